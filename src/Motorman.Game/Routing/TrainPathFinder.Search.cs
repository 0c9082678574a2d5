namespace Motorman.Routing;

/// <summary>Route search over the network, grading of the candidates and the choice of one.</summary>
public sealed partial class TrainPathFinder
{
    // True from the moment a search is admitted until its task ends, however it ends. The public flags
    // leave two frames uncovered (before short-listing, after appending a half path); a timer starting
    // a second search in them would grade and reserve the same candidates twice.
    [NonSerialized] private bool pipelineRunning;

    // Numbers the admitted searches, so that whoever waits for one can tell it from a later one.
    [NonSerialized] private int searchRuns;

    // Bumped by every search: a branch of an earlier search that is stopped late never touches the
    // counter of the current one.
    [NonSerialized] private int searchGeneration;

    // A branch passing more changers than this is circling a one-way loop of faulty content.
    [NonSerialized] private int changerBound;

    /// <summary>Whether a search of this train is anywhere in its pipeline (exploring, grading, reserving).</summary>
    public bool isSearchRunning => pipelineRunning;

    /// <summary>
    /// Whether a search asked for now would be turned away at its first step (one under way, the train
    /// reversing or without a target, a full route held): the timers that ask every few seconds skip it then,
    /// rather than make a search's tasks for nothing.
    /// </summary>
    public bool searchRefused
    {
        get
        {
            var train = trainController;
            return train == null || pipelineRunning || train.isReverse || train.target_station == -1 || isFindingPath ||
                   (selected_path != null && state == PathFinderState.full_path) || shortListingPath;
        }
    }

    /// <summary>
    /// Starts a search for whoever does not wait for it (the timers): the search itself, in
    /// <see cref="searchGroup"/>, without the task that <see cref="findAllPaths"/> adds to wait on it; nothing
    /// at all when it would be turned away.
    /// </summary>
    public void startSearch()
    {
        if (!searchRefused) RunTask(searchPipeline(), searchGroup);
    }

    /// <summary>
    /// Searches, grades, selects, reserves and announces a route. Whoever starts this task, the work
    /// runs as a task of this train in <see cref="searchGroup"/>, so a crossing mid-search stops it
    /// together with every branch it spawned; this outer task just waits for it.
    /// </summary>
    public IEnumerator<Wait> findAllPaths()
    {
        if (pipelineRunning) yield break;
        RunTask(searchPipeline(), searchGroup);
        // A search that got in has taken its first step and waits; one refused is over already.
        int run = searchRuns;
        while (pipelineRunning && searchRuns == run) yield return Wait.NextFrame;
    }

    /// <summary>
    /// The search itself: explore (or reuse the candidates of a search whose choice failed), grade,
    /// choose, reserve, then refresh and announce a frame later. Whenever it ends, stopped or not, a
    /// search that got in lets the next one in.
    /// </summary>
    private IEnumerator<Wait> searchPipeline()
    {
        if (searchRefused) yield break;
        var train = trainController!;

        pipelineRunning = true;
        searchRuns++;
        bool startedShortList = false;
        try
        {
            isFindingPath = true;
            yield return Wait.NextFrame;

            if (selected_path != null && state == PathFinderState.full_path)
                GameController.trackManager?.unsubscribeAll(train);
            int dest = train.target_station;

            if (isPossibilitiesFound)
            {
                yield return Wait.NextFrame;
                // Nothing left to explore: a crossing from here on must let grading and reservation
                // finish (a second start is kept out by the pipeline flag instead).
                isFindingPath = false;
            }
            else
            {
                paths.Clear();
                recycleSearchRecords();
                isFindingPath = true;
                pathFinder_threads = 1;
                searchGeneration++;
                changerBound = countCheckpoints() + 1;

                TrackItem? from = ownItem();
                var dir = train.direction;
                var held = selected_path;
                if (state == PathFinderState.half_path && held != null && held.path.Count > 0)
                {
                    // Extended from its end in the sense the route runs there: a changer on the way may
                    // have turned it round relative to the train.
                    int last = held.path.Count - 1;
                    from = held.path[last];
                    if (last < held.directions.Count) dir = held.directions[last].direction;
                }
                RunTask(branch(dest, rentRecord(), from, dir, 0, searchGeneration), searchGroup);

                while (pathFinder_threads > 0) yield return Wait.NextFrame;
                isFindingPath = false;
                if (train.isLog) Log.Info("path finding done");
                isPossibilitiesFound = true;
                yield return Wait.NextFrame;
            }

            if (!isPossibilitiesFound)
            {
                isFindingPath = false;
                yield break;
            }

            shortListingPath = true;
            startedShortList = true;
            // Grading runs to its end at once; it needs no task of its own.
            try { gradeAll(); }
            catch (Exception e) { Log.Exception(e, "short-listing the routes of " + name); }
            while (shortListingPath) yield return Wait.NextFrame;
            startedShortList = false;

            selected_path_temp = selectPath();
            var chosen = selected_path_temp;
            if (chosen == null)
            {
                if (train.isLog) Log.Info("route not selected");
                setNextSignalToRed(false);
                isFindingPath = false;
                yield break;
            }

            isPossibilitiesFound = false;
            if (chosen.path.Count > 0)
            {
                chosen.path.RemoveAt(0);
                chosen.directions.RemoveAt(0);
            }
            chosen.removeTrains();

            if (chosen.path.Count > 0 && chosen.path[0].trackItemType == TrackItemType.station)
            {
                var first = chosen.path[0];
                int slot = (int)TrackItemType.station;
                if (!train.is_item_exist[slot])
                    Log.Error("train" + name + "station not found " + first.name);
                else if (!ReferenceEquals(train.track_item[slot], first))
                    Log.Error("train" + name + "station not the same " + first.name);
            }

            getPermissionForPath(chosen);

            // The candidate's record and marks go back to the next search; the route held keeps copies.
            if (state == PathFinderState.half_path && selected_path != null)
                selected_path.AppendOwned(chosen);
            else
                selected_path = holdChosen(chosen);
            state = chosen.isFullyFound ? PathFinderState.full_path : PathFinderState.half_path;
            yield return Wait.NextFrame;

            try { refreshPath(); }
            catch (Exception e) { Log.Exception(e, "refreshing the new route of " + name); }
            train_state = PathFinderStatus.running;
            if (selected_path != null) pathFoundEvent?.Invoke();
            isFindingPath = false;
        }
        finally
        {
            pipelineRunning = false;
            // Short-listing stopped with the search must not leave the next search refused forever.
            if (startedShortList) shortListingPath = false;
            startedShortList = false;
        }
    }

    /// <summary>One search branch from <paramref name="current_node"/> along its track.</summary>
    public IEnumerator<Wait> FindPathInLoop(int dest, PathType path, TrackItem? current_node, Direction direction)
    {
        if (changerBound <= 0) changerBound = countCheckpoints() + 1;
        return branch(dest, path, current_node, direction, 0, searchGeneration);
    }

    /// <summary>
    /// Walks the track of <paramref name="current_node"/> from there: ends at a platform it may stop at or
    /// a signal against it, and waits a frame after each changer it sends a branch through.
    /// </summary>
    /// <remarks>
    /// The track's list changes while the branch waits, but only by trains' points coming and going:
    /// fixed items are never reordered or removed, and the walk skips trains' points anyway. So after a
    /// wait the branch finds the changer it stopped at in the live list and walks on from there, which
    /// meets the same fixed items a copy of the list would, without copying it.
    /// </remarks>
    private IEnumerator<Wait> branch(int dest, PathType path, TrackItem? current_node, Direction direction,
        int changers, int generation)
    {
        try
        {
            if (current_node == null) yield break;
            var track = current_node.connected_track?.gameObject.GetComponent<TrackType>();
            if (track == null) yield break;
            var items = track.track_items;
            bool forward = direction == Direction.forward;
            int at = walkIndex(items, current_node, forward);
            if (at < 0) yield break;
            addEntry(path, current_node, direction);

            for (int next = at + 1; next < items.Count; next++)
            {
                var item = items[forward ? next : items.Count - 1 - next];
                var type = item.trackItemType;
                if (type == TrackItemType.Train || type == TrackItemType.Compartment) continue;
                addEntry(path, item, direction);

                switch (type)
                {
                    case TrackItemType.station:
                    {
                        var pc = item.GetComponent<PlatformController>();
                        if (pc == null || pc.direction != direction) break;
                        if (pc.station_id == dest)
                        {
                            path.isFullyFound = true;
                            paths.Add(copyRecord(path));
                            yield break;
                        }
                        if (!pc.possible_targets_ids.Contains(dest)) yield break;
                        // A platform right after the start is the one the train stands at or leaves.
                        if (path.path.Count < 3) break;
                        path.isFullyFound = false;
                        paths.Add(copyRecord(path));
                        yield break;
                    }
                    case TrackItemType.Signal:
                    {
                        var sc = item.GetComponent<SignalController>();
                        if (sc != null && sc.direction != Direction.both && sc.direction != direction) yield break;
                        break;
                    }
                    case TrackItemType.trackchange:
                        // The branch through the changer starts at once, from the path as it stands here.
                        passChanger(dest, path, item, direction, changers, generation);
                        yield return Wait.NextFrame;
                        // Walk on from the changer where it stands in the list now.
                        next = walkIndex(items, item, forward);
                        if (next < 0) yield break;
                        break;
                }
            }
        }
        finally
        {
            if (generation == searchGeneration) pathFinder_threads--;
        }
    }

    // Where the item stands in the walking order of the list; -1 when it is not on the track.
    private static int walkIndex(List<TrackItem> list, TrackItem item, bool forward)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(list[i], item)) return forward ? i : n - 1 - i;
        return -1;
    }

    /// <summary>Starts a new branch through the changer of <paramref name="current_node"/> when it may be entered.</summary>
    public IEnumerator<Wait> handleTrackChangeItem(int dest, PathType path, TrackItem current_node, Direction direction)
    {
        if (changerBound <= 0) changerBound = countCheckpoints() + 1;
        return passage(dest, path, current_node, direction, 0, searchGeneration);
    }

    private IEnumerator<Wait> passage(int dest, PathType path, TrackItem current_node, Direction direction,
        int changers, int generation)
    {
        passChanger(dest, path, current_node, direction, changers, generation);
        yield return Wait.NextFrame;
    }

    private void passChanger(int dest, PathType path, TrackItem current_node, Direction direction, int changers, int generation)
    {
        try { enterChanger(dest, path, current_node, direction, changers, generation); }
        catch (Exception e) { Log.Error("trach changer handling error" + current_node.name + "\n" + e.StackTrace); }
    }

    private void enterChanger(int dest, PathType path, TrackItem checkpoint, Direction direction, int changers, int generation)
    {
        var changer = checkpoint.transform.parent!.gameObject.GetComponent<ConnectingTrack>()!;
        int near = string.Equals(checkpoint.name, "CP000", StringComparison.Ordinal) ? 0 : 1;
        if (direction != changer.directionCompatible[near]) return;

        if (changers + 1 > changerBound)
        {
            Log.Error("Route search of " + name + " passed " + changers + " track changers without an end, at "
                + changer.name + ": the route has a loop of tracks in one direction; the branch is abandoned");
            return;
        }

        var newDirection = changer.isSwappedDirection ? flip(direction) : direction;
        var far = changer.connectedTrackItems[1 - near];
        if (generation != searchGeneration) return;
        pathFinder_threads++;
        RunTask(branch(dest, copyRecord(path), far, newDirection, changers + 1, generation), searchGroup);
    }

    /// <summary>Grades every candidate by the reservations on it and orders them best first.</summary>
    public IEnumerator<Wait> shortListPaths()
    {
        gradeAll();
        yield return Wait.NextFrame;
    }

    private void gradeAll()
    {
        shortListingPath = true;
        gradeRecordsUsed = 0;
        bool log = trainController != null && trainController.isLog;
        for (int c = 0; c < paths.Count; c++) gradeCandidate(c, log);
        if (log) Log.Info("number of paths shortlisted:" + paths.Count);

        orderCandidates(paths);

        shortListingPath = false;
    }

    private void gradeCandidate(int index, bool log)
    {
        var candidate = paths[index];
        candidate.stations.Clear();
        var details = rentGrade();
        candidate.path_details = details;
        var list = candidate.path;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            switch (item.trackItemType)
            {
                case TrackItemType.Signal:
                    countReservations(item, index, details);
                    break;
                case TrackItemType.station:
                {
                    if (item.getSubscribedNumber() > 0)
                    {
                        if (log)
                            Log.Info(index + "not selected, station subscribed by train" + item.getSubscribedItem(0)?.name
                                + "   platform:" + lastPlatformId(candidate));
                        setPathState(PathSelectState.no_way, index);
                        return;
                    }
                    if (trainNextTo(item, 1, index, log) || trainNextTo(item, 0, index, log))
                    {
                        setPathState(PathSelectState.no_way, index);
                        return;
                    }
                    break;
                }
                case TrackItemType.trackchange:
                {
                    countReservations(item, index, details);
                    var prev = list[i - 1];
                    if (prev.trackItemType == TrackItemType.trackchange && prev.transform.parent != null &&
                        prev.transform.parent == item.transform.parent)
                        details.track_changes++;
                    break;
                }
            }
        }
    }

    /// <summary>A computer train routes around items held first by a train that has stood this long: the
    /// player's train left standing, or a train stuck itself, may hold them for ever.</summary>
    public const double StandingHolderSeconds = 120;

    private void countReservations(TrackItem item, int index, PathDetails details)
    {
        int n = item.getSubscribedNumber();
        if (n <= 0) return;
        var own = trainController;
        if (own != null && !own.isPlayer)
        {
            var holder = item.getSubscribedItem(0)?.getTrainController();
            if (holder != null && !ReferenceEquals(holder, own) && holder.standingSeconds > StandingHolderSeconds)
            {
                setPathState(PathSelectState.no_way, index);
                return;
            }
        }
        details.setMaxSubs(n);
        details.total_subscription++;
        setPathState(PathSelectState.subscription, index);
        for (int k = 0; k < n; k++)
        {
            var reserver = item.getSubscribedItem(k);
            if (reserver != null) details.AddTrainOnce(reserver.name);
        }
        var head = item.getSubscribedItem(0);
        if (head != null) dependantTrain = head.getTrainController();
    }

    private bool trainNextTo(TrackItem platform, int side, int index, bool log)
    {
        try
        {
            var n = platform.adjacent_track_items[side];
            if (n == null || (n.trackItemType != TrackItemType.Train && n.trackItemType != TrackItemType.Compartment)) return false;
            var other = n.getTrainController();
            if (other != null && ReferenceEquals(other, trainController)) return false;
            if (log)
                Log.Info(index + "not selected due to Station with train nearby" + (other != null ? other.name : n.name)
                    + "   platform:" + lastPlatformId(paths[index]));
            return true;
        }
        catch (Exception e)
        {
            if (side == 1) Log.Exception(e, "looking beside platform " + platform.name);
            else Log.Error("Exception at" + platform.name + "  train:" + name + "\n" + e.StackTrace);
            return false;
        }
    }

    private static string lastPlatformId(PathType candidate)
    {
        var list = candidate.path;
        if (list.Count == 0) return "";
        var pc = list[list.Count - 1].GetComponent<PlatformController>();
        return pc != null ? pc.platform_id.ToString() : "";
    }

    /// <summary>Chooses among the graded candidates; null when none may be taken now.</summary>
    public PathType? selectPath()
    {
        var train = trainController;
        var platformType = train != null ? train.platformType : PlatformType.passenger;
        for (int i = paths.Count - 1; i >= 0; i--)
        {
            var p = paths[i];
            if (!p.isFullyFound || p.path.Count == 0) continue;
            var pc = p.path[p.path.Count - 1].GetComponent<PlatformController>();
            if (pc != null && pc.platformType != PlatformType.both && pc.platformType != platformType) paths.RemoveAt(i);
        }

        if (train != null && !train.isPlayer) holdOffForPlayer();

        for (int i = 0; i < paths.Count; i++)
        {
            if (stateOf(paths[i]) != PathSelectState.free) continue;
            dependantTrain = null;
            return paths[i];
        }

        bool player = train != null && train.isPlayer;
        for (int i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            // A way that ends at (or runs past) a platform another train holds or stands at can never be
            // taken; graded early, it often sorts first, and it must not hide the ways behind it.
            if (stateOf(p) == PathSelectState.no_way) continue;
            int count = 100;
            if (stateOf(p) == PathSelectState.subscription)
            {
                p.path_details!.makeDisticnt();
                count = Math.Min(p.path_details.trains.Count, 100);
            }
            if (!player && count > 2) return null;
            if (stateOf(p) == PathSelectState.subscription && count < 100) return p;
        }

        for (int i = 0; i < paths.Count; i++)
            if (stateOf(paths[i]) == PathSelectState.train) return paths[i];
        return null;
    }

    /// <summary>
    /// The player goes first: while the player's train waits for a route, a computer train takes no way
    /// ending at a platform of the station the player is bound for. Under heavy traffic the computer
    /// trains would otherwise take every platform there as it frees, and the player would never leave.
    /// </summary>
    private void holdOffForPlayer()
    {
        var ptm = Game.playerTrainManager;
        var player = ptm != null && EngineObject.IsAlive(ptm) ? ptm.trainController : null;
        var playerFinder = player?.pathFinder;
        if (player == null || playerFinder == null || playerFinder.selected_path != null || player.target_station < 0) return;
        for (int i = 0; i < paths.Count; i++)
        {
            var list = paths[i].path;
            if (list.Count == 0) continue;
            var pc = list[list.Count - 1].GetComponent<PlatformController>();
            if (pc != null && pc.station_id == player.target_station) setPathState(PathSelectState.no_way, i);
        }
    }

    private static PathSelectState stateOf(PathType p) => p.path_details?.path_state ?? PathSelectState.free;

    /// <summary>Raises candidate <paramref name="i"/>'s grade to <paramref name="_state"/>; grades never improve.</summary>
    public void setPathState(PathSelectState _state, int i)
    {
        var details = paths[i].path_details ??= new PathDetails();
        if (_state > details.path_state) details.path_state = _state;
    }

    public void subscribe(FindPathDelegate listener) => pathFoundEvent += listener;
    public void unsubscribe(FindPathDelegate listener) => pathFoundEvent -= listener;

    private TrackItem? ownItem() => GetComponent<TrackItem>();

    private static Direction flip(Direction d) => d == Direction.forward ? Direction.backward : Direction.forward;

    private static int countCheckpoints()
    {
        var manager = GameController.trackManager;
        if (manager == null) return PathFinder.MaxChangersPerWalk;
        int n = 0;
        var tracks = manager.tracks;
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
                if (items[i].trackItemType == TrackItemType.trackchange) n++;
        }
        return n;
    }

    /// <summary>Best first: fewest reservations on one item, then fewest reserved items, then fewest
    /// track changes, then the order of discovery (three stable passes, last key most significant).</summary>
    internal static void orderCandidates(List<PathType> list)
    {
        stableSort(list, static p => p.path_details!.track_changes);
        stableSort(list, static p => p.path_details!.total_subscription);
        stableSort(list, static p => p.path_details!.max_subscriptions);
    }

    // List.Sort is not stable, and the order of discovery must survive equal grades.
    private static void stableSort(List<PathType> list, Func<PathType, int> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int k = key(item);
            int j = i - 1;
            while (j >= 0 && key(list[j]) > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
