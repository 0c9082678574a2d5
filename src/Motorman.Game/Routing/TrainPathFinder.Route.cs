namespace Motorman.Routing;

/// <summary>The held route: reservation, the refresh that sets its signals, and the queries driving asks.</summary>
public sealed partial class TrainPathFinder
{
    [NonSerialized] private TaskHandle? refreshTimer;

    // Reused by every refresh so that the periodic refresh of every train allocates nothing.
    [NonSerialized] private readonly List<SignalController> passedSignals = new(8);

    protected override void Start()
    {
        trackItemCrossedInPath += signalToDangerBehindTrain;
        StartTask(setUp());
    }

    // A signal drops to red as the train passes it, even when later trains have reserved it too: the
    // aspect was cleared for this train, and the next holder's refresh clears it again for its own
    // route once the section is free. Left as it was, it would show green with this train just beyond.
    private void signalToDangerBehindTrain(TrackItem item)
    {
        if (item.trackItemType != TrackItemType.Signal) return;
        item.GetComponent<SignalController>()?.passedBy();
    }

    private IEnumerator<Wait> setUp()
    {
        refreshState = RefreshState.recently_refreshed;
        state = PathFinderState.no_path;
        train_state = PathFinderStatus.no_path;
        yield return Wait.NextFrame;
        while (!Game.isInitialised) yield return Wait.NextFrame;
        refreshTimer = StartTask(refreshLoop());
    }

    /// <summary>Whether the periodic refresh of this train has started.</summary>
    public bool isRefreshTimerRunning => refreshTimer != null && refreshTimer.isRunning;

    private IEnumerator<Wait> refreshLoop()
    {
        while (true)
        {
            if (refreshState != RefreshState.recently_refreshed) refreshStep();
            refreshState = RefreshState.recently_refreshed;
            yield return Wait.Seconds(4f);

            if (refreshState == RefreshState.recently_refreshed) refreshState = RefreshState.not_refreshed;
            while (true)
            {
                if (refreshState != RefreshState.not_refreshed)
                {
                    yield return Wait.NextFrame;
                    break;
                }
                if (selected_path != null)
                {
                    yield return Wait.Seconds(Rng.Range(1.1f, 2.2f));
                    yield return Wait.NextFrame;
                    break;
                }
                yield return Wait.Seconds(2f);
            }
        }
    }

    // The timer runs for the train's whole life: one failing refresh must not end it.
    private void refreshStep()
    {
        try
        {
            switch (state)
            {
                case PathFinderState.half_path:
                    refreshPath();
                    var train = trainController;
                    if ((train != null && train.trainType == TrainType.superfast) ||
                        (selected_path != null && selected_path.path.Count <= 6))
                        startSearch();
                    break;
                case PathFinderState.full_path:
                    refreshPath();
                    break;
                default:
                    startSearch();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "route refresh of " + name);
        }
    }

    /// <summary>Reserves every signal, platform and changer of <paramref name="current_path"/> for this train.</summary>
    public void getPermissionForPath(PathType current_path)
    {
        var own = ownItem();
        if (own == null) return;
        var list = current_path.path;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            switch (item.trackItemType)
            {
                case TrackItemType.Signal:
                    item.subscribe(own, null);
                    // Only a signal this train now holds first is its to set; one another train holds first
                    // keeps the aspect that train was given. The signal's approach lock has the last word.
                    if (ReferenceEquals(item.getSubscribedItem(0), own))
                        item.GetComponent<SignalController>()?.changeSignalState(SignalState.Red, "", own);
                    break;
                case TrackItemType.station:
                    item.subscribe(own, null);
                    break;
                case TrackItemType.trackchange:
                    item.subscribe(own, i + 1 < list.Count ? list[i + 1] : null);
                    break;
            }
        }
    }

    /// <summary>
    /// The route entry at which the last refresh found the way blocked before any signal of the route: no
    /// signal can show the train that it must stop, so its driver has to stop short of this entry. Null when
    /// the way is clear up to a signal (which then shows the train how far it may go).
    /// </summary>
    [NonSerialized] public TrackItem? blockedBeforeSignal;

    /// <summary>
    /// Clears the route's signals as far as the way is this train's: green up to two before the first
    /// item another train holds (or stands at), yellow at the last but one, red at the last.
    /// </summary>
    public void refreshPath()
    {
        passedSignals.Clear();
        blockedBeforeSignal = null;
        var train = trainController;
        bool log = train != null && train.isLog;
        if (log) Log.Info("Refresh Called");

        setNextSignalToRed(false);
        var route = selected_path;
        if (route == null) return;
        setNextSignalToRed(true);

        var own = ownItem();
        var list = route.path;
        var dirs = route.directions;
        bool free = false;
        int blockedAt = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            blockedAt = i;
            var entry = list[i];
            var dir = i < dirs.Count ? dirs[i].direction : Direction.forward;

            // Where the route turns off at a changer, what stands beyond the checkpoint on the straight track
            // is not in its way: the far checkpoint looks along the track the route goes on by.
            bool turnsOff = entry.trackItemType == TrackItemType.trackchange && i + 1 < list.Count
                && list[i + 1].trackItemType == TrackItemType.trackchange
                && ReferenceEquals(list[i + 1].transform.parent, entry.transform.parent);
            var beyond = turnsOff ? null : entry.adjacent_track_items[DirectionIndex.Of(dir)];
            if (beyond != null && (beyond.trackItemType == TrackItemType.Train || beyond.trackItemType == TrackItemType.Compartment))
            {
                var other = beyond.getTrainController();
                if (other != null && !ReferenceEquals(other, train))
                {
                    reportRunningInto(other, dir, own);
                    if (passedSignals.Count <= 2) train_state = PathFinderStatus.train_stop;
                    dependantTrain = other;
                    break;
                }
            }

            var type = entry.trackItemType;
            if (type == TrackItemType.Signal || type == TrackItemType.station)
            {
                var head = entry.getSubscribedItem(0);
                if (head != null && !ReferenceEquals(head, own))
                {
                    if (log) Log.Info(name + "- Refresh: Signal/Station Wait" + entry.name);
                    dependantTrain = head.getTrainController();
                    break;
                }
                if (type == TrackItemType.Signal)
                {
                    var sc = entry.GetComponent<SignalController>();
                    if (sc != null) passedSignals.Add(sc);
                }
            }
            else if (type == TrackItemType.trackchange)
            {
                var changer = entry.getConnectingTrack();
                var head = changer?.getSubscribedItem(0);
                if (changer != null && head != null && !ReferenceEquals(head, own) &&
                    !(own != null && changer.compareWithFirstElement(own, entry)))
                {
                    if (log) Log.Info(name + "- Refresh: Track Changer Wait" + changer.name);
                    dependantTrain = head.getTrainController();
                    break;
                }
            }

            if (i == list.Count - 1) free = true;
        }

        // A route cut short at a signal (given back beyond it) grants nothing past that signal: it stays
        // red, as it would in front of an obstruction.
        if (free && list.Count > 0 && list[list.Count - 1].trackItemType == TrackItemType.Signal) free = false;

        if (free)
        {
            if (log) Log.Info(name + "- Refresh: Full Free/all green");
            int last = passedSignals.Count - 1;
            for (int s = 0; s <= last; s++)
            {
                var sc = passedSignals[s];
                sc.changeSignalState(s == last ? SignalState.Yellow : SignalState.Green, sc.isLog ? name + ":" + sc.name : "", own);
            }
            dependantTrain = null;
            passedSignals.Clear();
            return;
        }

        int n = passedSignals.Count;
        if (n == 0 && blockedAt < list.Count) blockedBeforeSignal = list[blockedAt];
        if (n > 0)
        {
            passedSignals[n - 1].changeSignalState(SignalState.Red, "", own);
            if (n > 1) passedSignals[n - 2].changeSignalState(SignalState.Yellow, "", own);
            for (int s = 0; s < n - 2; s++) passedSignals[s].changeSignalState(SignalState.Green, name, own);
        }
        passedSignals.Clear();
        redBeyondBlock(list, blockedAt, own);
    }

    // Signals past the obstruction that this train holds first were cleared by an earlier refresh of
    // its own, or by a train that has since given them up; nobody else may set them, so they would
    // keep a stale green while another train stands in their section. Signals held first by other
    // trains are theirs to set and keep their aspects.
    private static void redBeyondBlock(List<TrackItem> list, int blockedAt, TrackItem? own)
    {
        for (int i = blockedAt; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.trackItemType != TrackItemType.Signal || !ReferenceEquals(entry.getSubscribedItem(0), own)) continue;
            var sc = entry.GetComponent<SignalController>();
            if (sc != null && sc.state != SignalState.Red) sc.changeSignalState(SignalState.Red, "");
        }
    }

    // Another train stands just beyond an entry of this route, heading the same way: this train
    // should never have got so far on its way, so say so.
    private void reportRunningInto(TrainController other, Direction dir, TrackItem? own)
    {
        if (other.direction != dir) return;
        var otherFinder = other.pathFinder;
        if (otherFinder != null && otherFinder.selected_path != null)
        {
            var otherItem = other.GetComponent<TrackItem>();
            if (own != null && otherItem != null && checkIfSubscribedBefore(own, otherItem, otherFinder.getFirstSubscribedItem()))
                Log.Warning(name + "- Refresh : tried to clear path while running");
        }
        else if (otherFinder == null || otherFinder.selected_path == null)
        {
            Log.Warning(name + "-Refresh : tried to clear path while running");
        }
    }

    /// <summary>
    /// Gives back every reservation beyond the route's first signal and keeps the route up to it as a half
    /// path, to be extended again by the next search behind the trains now queued there. What lies between
    /// the train and that signal stays reserved: the train may be committed to it already. False when the
    /// route has no signal, or nothing beyond it.
    /// </summary>
    public bool giveBackBeyondFirstSignal()
    {
        var route = selected_path;
        var own = ownItem();
        if (route == null || own == null || isFindingPath || shortListingPath) return false;
        var list = route.path;
        int k = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].trackItemType == TrackItemType.Signal) { k = i; break; }
        if (k < 0 || k == list.Count - 1) return false;
        for (int i = k + 1; i < list.Count; i++)
        {
            var item = list[i];
            switch (item.trackItemType)
            {
                case TrackItemType.Signal:
                case TrackItemType.station:
                    item.removeSubscription(own, null);
                    break;
                case TrackItemType.trackchange:
                    var changer = item.getConnectingTrack();
                    if (changer != null && trainController != null && carriesPointOf(changer, trainController)) break;
                    item.removeSubscription(own, null);
                    break;
            }
        }
        int keep = k + 1;
        list.RemoveRange(keep, list.Count - keep);
        if (route.directions.Count > keep) route.directions.RemoveRange(keep, route.directions.Count - keep);
        route.isFullyFound = false;
        state = PathFinderState.half_path;
        isPossibilitiesFound = false;
        GameController.trackManager?.refreshAllTrains(null);
        return true;
    }

    /// <summary>
    /// Makes a half path ending at a platform this train's whole route: the train's target becomes that
    /// platform's station. The station id, or -1 when the route does not end at a platform served in the
    /// sense the route runs there.
    /// </summary>
    public int endAtLastPlatform()
    {
        var route = selected_path;
        var train = trainController;
        if (route == null || train == null || state != PathFinderState.half_path || route.path.Count == 0) return -1;
        int last = route.path.Count - 1;
        var pc = route.path[last].GetComponent<PlatformController>();
        if (pc == null || last >= route.directions.Count || pc.direction != route.directions[last].direction) return -1;
        if (isFindingPath || shortListingPath) abandonSearch();
        route.isFullyFound = true;
        state = PathFinderState.full_path;
        train.target_station = pc.station_id;
        return pc.station_id;
    }

    /// <summary>The first entry of the route that is reserved: a checkpoint, a signal or a platform.</summary>
    public TrackItem? getFirstSubscribedItem()
    {
        var route = selected_path;
        if (route == null) return null;
        var list = route.path;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].trackItemType;
            if (t == TrackItemType.trackchange || t == TrackItemType.Signal || t == TrackItemType.station) return list[i];
        }
        return null;
    }

    /// <summary>Whether <paramref name="train1"/> reserved <paramref name="item"/> before <paramref name="train2"/> did.</summary>
    public bool checkIfSubscribedBefore(TrackItem train1, TrackItem train2, TrackItem? item)
    {
        if (item == null) return false;
        int n = item.getSubscribedNumber();
        for (int k = 0; k < n; k++)
        {
            var r = item.getSubscribedItem(k);
            if (ReferenceEquals(r, train1)) return true;
            if (ReferenceEquals(r, train2)) return false;
        }
        return false;
    }

    // ------------------------------------------------------------------ what lies ahead on the route

    public TrackItem? getNextSignalItem() => firstOfType(TrackItemType.Signal);
    public TrackItem? getNextSpeedLimitItem() => firstOfType(TrackItemType.speedlimit);

    public TrackItem? getNextStationItem()
    {
        var route = selected_path;
        if (route == null || route.path.Count == 0) return null;
        return route.path[route.path.Count - 1];
    }

    private TrackItem? firstOfType(TrackItemType type)
    {
        var route = selected_path;
        if (route == null) return null;
        var list = route.path;
        for (int i = 0; i < list.Count; i++) if (list[i].trackItemType == type) return list[i];
        return null;
    }

    /// <summary>Distance along the route to its last entry, the platform the route ends at.</summary>
    public float getDistanceToStation() => distanceAlong(null, true);

    /// <summary>Distance along the route to its first signal; 0 when it has none.</summary>
    public float getDistanceToSignal() => distanceAlong(TrackItemType.Signal, false);

    /// <summary>Distance along the route to its first speed limit board; 0 when it has none.</summary>
    public float getDistanceToSpeedLimitItem() => distanceAlong(TrackItemType.speedlimit, false);

    // Entries the engine has passed but still holds (a changer its coaches are in) lie behind it and
    // count for nothing; on a connecting spline only the part still ahead is counted.
    private float distanceAlong(TrackItemType? stopAt, bool skipFaults)
    {
        var route = selected_path;
        var train = trainController;
        if (route == null || train == null || route.path.Count == 0) return 0f;
        var list = route.path;
        int first = firstUncrossed(route);
        if (first < 0) return 0f;

        float sum = startTerm(train, list[first], out var refTrack, out float refPos);
        for (int i = first; i < list.Count; i++)
        {
            var entry = list[i];
            try
            {
                sum += step(entry, ref refTrack, ref refPos);
            }
            catch (Exception e)
            {
                Log.Exception(e, "distance along the route of " + name);
                if (!skipFaults) return 0f;
                refTrack = entry.connected_track;
                refPos = entry.track_position;
            }
            if (stopAt.HasValue && entry.trackItemType == stopAt.Value) return sum;
        }
        return stopAt.HasValue ? 0f : sum;
    }

    /// <summary>Distance along the route to <paramref name="_item"/>; 0 when it is not on the route.</summary>
    public float getDistanceToTrackChangeItem(TrackItem _item)
    {
        float d = routeDistanceTo(_item);
        return d < 0f ? 0f : d;
    }

    /// <summary>Distance along the route to <paramref name="_item"/>; -1 when it is not on the route still ahead.</summary>
    public float routeDistanceTo(TrackItem _item)
    {
        var route = selected_path;
        var train = trainController;
        if (route == null || train == null || route.path.Count == 0) return -1f;
        try
        {
            var list = route.path;
            int first = firstUncrossed(route);
            if (first < 0) return -1f;
            float sum = startTerm(train, list[first], out var refTrack, out float refPos);
            for (int i = first; i < list.Count; i++)
            {
                sum += step(list[i], ref refTrack, ref refPos);
                if (ReferenceEquals(list[i], _item)) return sum;
            }
            return -1f;
        }
        catch (Exception e)
        {
            Log.Exception(e, "distance to " + _item.name + " on the route of " + name);
            return -1f;
        }
    }

    private static int firstUncrossed(PathType route)
    {
        var dirs = route.directions;
        for (int i = 0; i < route.path.Count; i++)
            if (i >= dirs.Count || !dirs[i].isCrossed) return i;
        return -1;
    }

    // On a connecting spline what remains is measured along the spline's own sense of travel: the
    // train's direction on the tracks says nothing about which end it is heading for.
    private static float startTerm(TrainController train, TrackItem firstEntry, out Spline? refTrack, out float refPos)
    {
        if (train.is_connecting_spline)
        {
            float length = train.current_track != null ? train.current_track.Length : 0f;
            refTrack = firstEntry.connected_track;
            refPos = firstEntry.track_position;
            return train.connecting_spline_direction == Direction.forward
                ? MathF.Abs(length - train.current_position)
                : MathF.Abs(train.current_position);
        }
        refTrack = train.current_track;
        refPos = train.current_position;
        return 0f;
    }

    private static float step(TrackItem entry, ref Spline? refTrack, ref float refPos)
    {
        float add;
        if (ReferenceEquals(entry.connected_track, refTrack))
        {
            add = MathF.Abs(refPos - entry.track_position);
        }
        else
        {
            var spline = entry.transform.parent!.gameObject.GetComponent<Spline>()
                ?? throw new InvalidOperationException("entry " + entry.name + " changes track without a connecting spline");
            add = spline.Length;
            refTrack = entry.connected_track;
        }
        refPos = entry.track_position;
        return add;
    }

    /// <summary>The checkpoint ahead at which this train's route turns off its track, or null.</summary>
    public TrackItem? getNextTrackChangeItem()
    {
        try
        {
            var train = trainController;
            int slot = (int)TrackItemType.trackchange;
            if (train == null || !train.is_item_exist[slot]) return null;
            return divergingCheckpoint(train);
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
            return null;
        }
    }

    /// <summary>Distance from the engine to the next checkpoint at which the route turns off; 0 when none.</summary>
    public float getDistanceToTrackChangeItem()
    {
        try
        {
            var train = trainController;
            if (train == null) return 0f;
            if (divergingCheckpoint(train) == null) return 0f;
            var detected = train.track_item[(int)TrackItemType.trackchange];
            return detected == null ? 0f : MathF.Abs(detected.track_position - train.current_position);
        }
        catch (Exception e)
        {
            Log.Exception(e, "distance to the next track change of " + name);
            return 0f;
        }
    }

    private TrackItem? divergingCheckpoint(TrainController train)
    {
        var route = selected_path;
        var own = ownItem();
        var detected = train.track_item[(int)TrackItemType.trackchange];
        if (route == null || own == null || detected == null) return null;
        var list = route.path;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.trackItemType != TrackItemType.trackchange) continue;
            var changer = entry.getConnectingTrack();
            if (changer == null || !changer.getSwitchState(own)) continue;
            if (!ReferenceEquals(entry.connected_track, detected.connected_track)) continue;
            if (!checkIfForward(entry)) continue;
            return entry;
        }
        return null;
    }

    // ------------------------------------------------------------------ a changer under the tail

    /// <summary>
    /// Whether any point of <paramref name="train"/> (engine or coach) runs on the connecting spline of
    /// <paramref name="changer"/>: such a changer must stay reserved until the last coach is off it.
    /// </summary>
    public static bool carriesPointOf(ConnectingTrack changer, TrainController train)
    {
        if (train.is_connecting_spline && ReferenceEquals(train.connectingTrack, changer)) return true;
        var next = train.connected_items[1];
        int guard = 0;
        while (next != null && guard++ < 1000)
        {
            var coach = next.GetComponent<CompartmentController>();
            if (coach == null) break;
            if (coach.is_connecting_spline && ReferenceEquals(coach.connectingTrack, changer)) return true;
            next = coach.connected_items[1];
        }
        return false;
    }
}
