namespace Motorman.Driving;

public sealed partial class PlayerTrainManager
{
    public const float NoItem = 15000f;
    /// <summary>A speed-limit board's value that marks a buffer stop.</summary>
    public const float BufferLimit = -10f;

    private TrainPathFinder? finder => trainController != null ? trainController.pathFinder : null;

    private bool routeSelected
    {
        get
        {
            var f = finder;
            return f != null && f.selected_path != null;
        }
    }

    private static bool routeWatchOn => TrackManager.isRouteWatchActive != null && TrackManager.isRouteWatchActive();

    /// <summary>The frame's watch over the line ahead: item distances, the station, signal, changer and limit.</summary>
    public void CheckForTrackItems()
    {
        try
        {
            var train = trainController;
            if (train == null) return;
            var own = train.trainItem;
            if (own != null) own.track_position = train.current_position;
            getDistanceToItems();
            showNextStation();
            if (Game.target_station != null)
            {
                var f = finder;
                if (f != null && f.state == PathFinderState.full_path)
                {
                    if (gameState == GameState.playing) CheckForStation();
                }
                else desk.stationUnknown();
            }
            CheckForSignal();
            CheckForTrackChange();
            getDistanceToSpeedLimit();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>The desk names the station the run goes to next.</summary>
    private void showNextStation()
    {
        var data = Game.gameData;
        int next = Game.next_station_index;
        int id = data != null && next >= 0 && next < data.stationId.Count ? (int)data.stationId[next] : -1;
        if (id == namedStation) return;
        namedStation = id;
        desk.nextStation(id >= 0 ? CityName(id) : "");
    }

    [NonSerialized] private int namedStation = -1;

    /// <summary>Keeps the distance to the next item of each kind on the route (see <see cref="RouteLookahead"/>).</summary>
    public void getDistanceToItems()
    {
        var train = trainController;
        var f = finder;
        if (train == null || f == null || f.selected_path == null) return;
        for (int i = 0; i < 4; i++) ahead.refresh(i, train, f);
    }

    /// <summary>The route's next item of a kind, or null.</summary>
    public TrackItem? getNextIteminPath(TrackItemType type)
    {
        var f = finder;
        return f != null ? RouteLookahead.nextOnRoute(f, type) : null;
    }

    /// <summary>The distance along the route to <paramref name="item"/>.</summary>
    public float getDistanceToItem(TrackItem item)
    {
        var f = finder;
        return f != null ? f.getDistanceToTrackChangeItem(item) : 0f;
    }

    // ---------------------------------------------------------------- signals

    public void CheckForSignal()
    {
        var train = trainController;
        if (train == null) return;
        condition = false;
        const int kind = (int)TrackItemType.Signal;
        var stored = stored_track_item[kind];
        if (stored == null || !routeSelected)
        {
            if (train.is_item_exist[kind] && train.track_item[kind] is { } seen)
            {
                condition = true;
                traincon_state = (int)aspectOf(seen);
                if (traincon_state != stored_state)
                {
                    stored_track_item[kind] = seen;
                    stored_state = traincon_state;
                    refreshSignalLights();
                }
                dist_to_trackitem[kind] = MathF.Abs(train.current_position - seen.track_position);
            }
        }
        else
        {
            condition = true;
            traincon_state = (int)aspectOf(stored);
            if (traincon_state != stored_state)
            {
                stored_state = traincon_state;
                refreshSignalLights();
            }
        }

        float d = dist_to_trackitem[kind];
        if (d < near_limit && d > 3f && !train.isReverse && condition)
        {
            if (!withinSignalRange)
            {
                withinSignalRange = true;
                refreshSignalLights();
                setSignalActive(true);
                // Already standing when the signal comes into view (a start at a red starter): there is no
                // stop to notice it by, so it is noticed now.
                if (speed == 0f) noticeWaitAtRed();
            }
            desk.number(AlertType.upcoming_signal, (int)(d - 3f));
        }
        else if (withinSignalRange)
        {
            withinSignalRange = false;
            setSignalActive(false);
        }
    }

    private static SignalState aspectOf(TrackItem signal)
    {
        var sc = signal.GetComponent<SignalController>();
        return sc != null ? sc.state : SignalState.Red;
    }

    /// <summary>The desk's signal lamp shows the stored signal's aspect.</summary>
    public void refreshSignalLights()
    {
        var stored = stored_track_item[(int)TrackItemType.Signal];
        if (stored == null) return;
        shownAspect = aspectOf(stored);
        desk.signalAspect(shownAspect);
    }

    /// <summary>Shows or hides the signal card; showing it again re-arms the notice at a red signal.</summary>
    public void setSignalActive(bool active)
    {
        if (!desk.showSignal(active)) return;
        signalShown = active;
        stoppedAtSignal = false;
    }

    // What the signal card shows: whether it is up, and the aspect on its lamp (red until a signal is seen).
    [NonSerialized] private bool signalShown = true;
    [NonSerialized] private SignalState shownAspect = SignalState.Red;

    /// <summary>The train has just stopped (<paramref name="stopped"/>) or started: the controls are told, and a
    /// stop in front of a red signal of the route is answered once.</summary>
    public void SpeedChangeFunc(bool stopped)
    {
        var input = Game.inputController;
        if (input != null && EngineObject.IsAlive(input)) guarded(() => input.FwdRevBtnTrainHalt(stopped), "offering the reverser");
        if (stopped) noticeWaitAtRed();
    }

    // Standing at the red signal on the card: "WAIT FOR GREEN LIGHT" once, on the route.
    private void noticeWaitAtRed()
    {
        // Off the route there is nothing to wait for yet; the notice keeps for when the route comes.
        if (stoppedAtSignal || playerPathStatus != PlayerPathStatus.in_path) return;
        if (!signalShown || shownAspect != SignalState.Red) return;
        queue(9);
        stoppedAtSignal = true;
    }

    // ---------------------------------------------------------------- track changers

    public void CheckForTrackChange()
    {
        var train = trainController;
        if (train == null) return;
        const int kind = (int)TrackItemType.trackchange;
        var item = stored_track_item[kind];
        float d = dist_to_trackitem[kind];
        bool due = item != null && ReferenceEquals(item.connected_track, train.current_track)
            && !train.is_connecting_spline && d < near_limit;
        if (due)
        {
            if (!isShowing[kind])
            {
                isShowing[kind] = true;
                queue(speedLimitKnown && speed > current_speedlimit ? 27 : 29);
                desk.show(AlertType.upcoming_trackchange, true);
            }
            desk.number(AlertType.upcoming_trackchange, (int)d);
        }
        else if (isShowing[kind])
        {
            isShowing[kind] = false;
            desk.show(AlertType.upcoming_trackchange, false);
            ahead.remeasure(kind);
        }
    }

    // ---------------------------------------------------------------- speed limits

    /// <summary>
    /// The limits: the one in force is what the last board passed says for the sense the train passed it in,
    /// and it holds up to the next board; the next board ahead on the route, the limit it sets for the sense
    /// the train will pass it in, and the distance to it go on the desk together.
    /// </summary>
    public void getDistanceToSpeedLimit()
    {
        var train = trainController;
        if (train == null) return;
        // Turned round, the board behind is another one. (A changer that turns the sense of travel round
        // leaves the limit as it was: the train runs on from the same board.)
        if (!speedLimitKnown || train.isReverse != limitReversed) takeLimitBehind(train);

        if (limitKnown)
        {
            float shown = displayedLimit;
            if (is_kmph) desk.limit(shown);
            else desk.number(AlertType.speedlimit, nearest(MathF.Abs(shown * MphPerKmh)));
        }
        else desk.limitUnknown();

        const int kind = (int)TrackItemType.speedlimit;
        var item = stored_track_item[kind];
        var sense = train.direction;
        if (item != null) sense = senseOnRoute(item, sense);
        else if (!routeSelected && train.is_item_exist[kind] && train.track_item[kind] is { } seen)
        {
            item = seen;
            dist_to_trackitem[kind] = MathF.Abs(seen.track_position - train.current_position);
        }
        var board = item != null ? item.GetComponent<SpeedLimitController>() : null;
        speedlimit_item = board != null ? item : null;
        // A buffer's board is the end of the line, not a limit to slow for.
        if (board == null || board.limitFor(sense) == BufferLimit)
        {
            if (board != null) next_speedlimit = BufferLimit;
            if (desk.shown(AlertType.upcoming_speedlimit_dist)) desk.nextLimit(false, 0, 0);
            return;
        }

        next_speedlimit = board.limitFor(sense);
        bool watching = routeWatchOn;
        if (!watching) storedViewRestored = false;
        else if (!desk.shown(AlertType.upcoming_speedlimit_dist))
        {
            // Once a watch: re-applied every frame, the view would snap back from every look around the cab.
            if (!storedViewRestored) DeskPresenter.restoreStoredView(Cameras);
            storedViewRestored = true;
            return;
        }
        desk.nextLimit(true, is_kmph ? nearest(next_speedlimit) : nearest(MathF.Abs(next_speedlimit * MphPerKmh)),
            nearest(dist_to_trackitem[kind]));
    }

    /// <summary>Takes the limit in force from the nearest board behind the train on its track, if there is one.</summary>
    private void takeLimitBehind(TrainController train)
    {
        limitReversed = train.isReverse;
        speedLimitKnown = false;
        if (train.is_connecting_spline) return;
        var items = train.point.itemsHere();
        var behind = items?.NextAhead((int)TrackItemType.speedlimit, !Sense.isForward(train.direction), train.current_position, out _);
        var board = behind != null ? behind.GetComponent<SpeedLimitController>() : null;
        if (board == null) return;
        int v = board.limitFor(train.direction);
        if (v == BufferLimit) return;
        current_speedlimit = v;
        speedLimitKnown = true;
    }

    /// <summary>The sense of travel the route has at <paramref name="item"/>; <paramref name="otherwise"/> when it is not on it.</summary>
    private Direction senseOnRoute(TrackItem item, Direction otherwise)
    {
        var route = finder?.selected_path;
        if (route == null) return otherwise;
        int at = route.path.IndexOf(item);
        return at >= 0 && at < route.directions.Count ? route.directions[at].direction : otherwise;
    }

    // The stored camera view was put back during this spell of the route-watch view.
    [NonSerialized] private bool storedViewRestored;

    // Whether the train was backing when the limit in force was taken.
    [NonSerialized] private bool limitReversed;

    /// <summary>The limit as the desk shows it: an experience may divide it.</summary>
    private float displayedLimit
    {
        get
        {
            int div = Game.chapterSpeedLimitChanges;
            return div > 0 ? current_speedlimit / div : current_speedlimit;
        }
    }

    /// <summary>A limit is in force, from the last board passed or the nearest one behind the train (a buffer's
    /// board never sets one).</summary>
    public bool limitKnown => speedLimitKnown;

    /// <summary>Every 7 seconds: over the undivided limit is overspeeding, told to the player and the score.</summary>
    public IEnumerator<Wait> SpeedLimitCheck()
    {
        while (true)
        {
            bool over = limitKnown && speed > current_speedlimit;
            if (over) queue(10);
            var score = scoremanager;
            if (score != null && EngineObject.IsAlive(score))
            {
                try { score.PenaliseForSpeed(over); }
                catch (Exception e) { FeatureManager.handleException("scoring the speed: " + e); }
            }
            yield return Wait.Seconds(7f);
        }
    }

    /// <summary>Colours the speed readout against the displayed limit, often when near it.</summary>
    public IEnumerator<Wait> OverspeedingCheckRoutine()
    {
        while (true)
        {
            float shown = displayedLimit;
            OverSpeedingRed(limitKnown && speed > shown);
            yield return limitKnown && MathF.Abs(speed - shown) <= 10f ? Wait.Seconds(0.1f) : Wait.Seconds(1f);
        }
    }

    public void OverSpeedingRed(bool setred) => desk.overspeed(setred);

    // ---------------------------------------------------------------- the route's events

    /// <summary>A route was chosen and reserved; only one to the player's next target counts.</summary>
    public void pathFoundEventFired()
    {
        try
        {
            var train = trainController;
            var data = Game.gameData;
            if (train == null || data == null) return;
            int next = Game.next_station_index;
            if (next < 0 || next >= data.stationId.Count || train.target_station != (int)data.stationId[next]) return;
            StartTask(routeFound());
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    private IEnumerator<Wait> routeFound()
    {
        try
        {
            var f = finder;
            var route = f?.selected_path;
            if (f == null || route == null || route.path.Count == 0) yield break;
            var last = route.path[route.path.Count - 1];
            bool changed = !ReferenceEquals(Game.target_station, last);
            Game.target_station = last;
            var platform = last.GetComponent<PlatformController>();
            if (platform != null)
            {
                Game.link_stationId = platform.station_id;
                Game.link_platformId = platform.platform_id;
            }
            if (changed) Game.currentStation = last;

            relocateDist = MathF.Abs(f.getDistanceToStation());
            clearStoredItems();
            CheckForTrackItems();
            StationChangeActivitiesCheck = true;
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
            yield break;
        }

        yield return Wait.Seconds(1f);

        try
        {
            relocateTask?.Stop();
            relocateTask = StartTask(RelocateRoutine());
            playerPathStatus = PlayerPathStatus.in_path;
            if (waitingForRoute)
            {
                waitingForRoute = false;
                queue(RouteClear);
            }
            if (speed == 0f) noticeWaitAtRed();
            var input = Game.inputController;
            var target = Game.target_station;
            if (input != null && EngineObject.IsAlive(input) && EngineObject.IsAlive(input.stopper) && target != null)
            {
                var stopper = input.stopper!.transform;
                stopper.SetParent(target.transform, false);
                stopper.localPosition = new Vector3(0f, 0.142f, 0f);
                stopper.localEulerAngles = new Vector3(0f, 90f, 0f);
            }
            if (!routeWatchOn && doorState == DoorState.close) Levers?.HideorShowAccelerator(true);
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    private void clearStoredItems() => ahead.forget();

    /// <summary>The train crossed an item of its route: only signals count here.</summary>
    public void onTrackItemCrossedInPath(TrackItem item)
    {
        if (item.trackItemType != TrackItemType.Signal) return;
        switch (aspectOf(item))
        {
            case SignalState.Red:
                playerPathStatus = PlayerPathStatus.signal_missed;
                queue(2);
                break;
            case SignalState.Green:
                if (playerPathStatus == PlayerPathStatus.in_path) queue(3);
                break;
            case SignalState.Yellow:
                if (playerPathStatus == PlayerPathStatus.in_path) queue(1);
                break;
        }
    }

    /// <summary>The train crossed any item: the target overshot, a changer taken, a board or a buffer, a signal
    /// passed after a miss.</summary>
    public void onTrackItemCrossed(TrackItem item)
    {
        try
        {
            if (isTargetPlatform(item)) playerPathStatus = PlayerPathStatus.station_missed;

            switch (item.trackItemType)
            {
                case TrackItemType.trackchange:
                {
                    var changer = item.getConnectingTrack();
                    if (limitKnown && speed > current_speedlimit && changer != null && changer.switchTracks)
                    {
                        var score = scoremanager;
                        if (score != null && EngineObject.IsAlive(score)) score.PenaliseForComfort();
                    }
                    if (playerPathStatus == PlayerPathStatus.signal_missed) StartTask(EndGameRoutine(31));
                    else if (playerPathStatus == PlayerPathStatus.station_missed) StartTask(EndGameRoutine(11));
                    break;
                }
                case TrackItemType.speedlimit:
                {
                    StartTask(SpeedLimitLabelFlash());
                    var board = item.GetComponent<SpeedLimitController>();
                    var train = trainController;
                    if (board != null && train != null)
                    {
                        int v = board.limitFor(train.direction);
                        if (v == (int)BufferLimit) BufferCrash();
                        else
                        {
                            // From this board on, its limit holds.
                            current_speedlimit = v;
                            speedLimitKnown = true;
                            limitReversed = train.isReverse;
                        }
                    }
                    break;
                }
                case TrackItemType.Signal:
                    if (playerPathStatus == PlayerPathStatus.station_missed)
                    {
                        queue(8);
                        var score = scoremanager;
                        var target = Game.target_station;
                        var platform = target != null ? target.GetComponent<PlatformController>() : null;
                        if (score != null && EngineObject.IsAlive(score) && platform != null)
                            score.PenaliseForStationMissed(platform.station_id);
                    }
                    break;
            }

            if (playerPathStatus is PlayerPathStatus.signal_missed or PlayerPathStatus.station_missed) StartTask(EndGame());

            clearStoredItems();
            if (StationChangeActivitiesCheck) CheckForTrackItems();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>The platform of the station the player must stop at next; an intermediate platform of a part
    /// route is not it.</summary>
    private static bool isTargetPlatform(TrackItem item)
    {
        if (!ReferenceEquals(item, Game.target_station)) return false;
        var platform = item.GetComponent<PlatformController>();
        var data = Game.gameData;
        int next = Game.next_station_index;
        if (platform == null || data == null || next < 0 || next >= data.stationId.Count) return false;
        return platform.station_id == (int)data.stationId[next];
    }

    public IEnumerator<Wait> SpeedLimitLabelFlash() => desk.flashLimitCaption(routeWatchOn);

    /// <summary>The watch after a miss: a red signal passed ends the run; after an overshoot the train may wander
    /// 70 units from where the overshoot was noticed to come back to the platform.</summary>
    public IEnumerator<Wait> EndGame()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            var train = trainController;
            float position = train != null ? train.current_position : 0f;
            if (playerPathStatus == PlayerPathStatus.signal_missed) StartTask(EndGameRoutine(31));
            else if (playerPathStatus == PlayerPathStatus.station_missed && !stationMissed)
            {
                stationMissed = true;
                trainCurrentPos = position;
            }
            if (MathF.Abs(limit) >= 70f)
            {
                StartTask(EndGameRoutine(31));
                yield break;
            }
            if (!stationMissed || gameState != GameState.playing) yield break;
            limit = position - trainCurrentPos;
        }
    }

    /// <summary>The train ran onto a buffer stop: slowly it is a knock, from 20 km/h a crash that ends the run.
    /// Either way the train stands and both levers go to rest.</summary>
    public void BufferCrash()
    {
        if (speed < 20f) queue(32);
        else StartTask(EndGameRoutine(13));
        speed = 0f;
        var train = trainController;
        if (train != null)
        {
            train.current_speed = 0f;
            var follower = train.mysplinewalkerdistance ?? train.GetComponent<SplineFollower>();
            if (follower != null) follower.Speed = 0f;
        }
        var levers = Levers;
        if (levers != null) levers.SetLevers(0f, 0f);
    }

    public IEnumerator<Wait> ReverseBufferCheckLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(0.4f);
            var train = trainController;
            if (gameState == GameState.playing && speed > 0f && train != null && train.isReverse) ReverseBufferCheck();
        }
    }

    /// <summary>Backing, the leading end is a train's length behind the front point: a buffer board that near
    /// stops the train.</summary>
    public void ReverseBufferCheck()
    {
        var train = trainController;
        const int kind = (int)TrackItemType.speedlimit;
        if (train == null || !train.is_item_exist[kind] || train.track_item[kind] is not { } item) return;
        if (MathF.Abs(item.track_position - train.current_position) >= train_length) return;
        var board = item.GetComponent<SpeedLimitController>();
        if (board == null || train.direction == Direction.both) return;
        if (board.speedlimit[train.direction == Direction.forward ? 0 : 1] == (int)BufferLimit) BufferCrash();
    }
}
