namespace Motorman.Track;

/// <summary>
/// The registry of the scene's track network: tracks, trains and platforms. Registers items on their
/// tracks, answers station queries, releases a train's reservations and re-examines every route.
/// </summary>
public sealed class TrackManager : Component
{
    public List<TrackType> tracks = new();
    public List<TrainController> train_list = new();
    public List<PlatformController> platforms = new();
    public TaskHandle? refresh;
    public bool isRefreshing;

    /// <summary>Developer keyboard shortcuts (P refreshes every route); off for players, set from the command line.</summary>
    public static bool developerKeys { get => FrontEndState.Current.developerKeys; set => FrontEndState.Current.developerKeys = value; }

    /// <summary>Set by the route-watch view while it can show distant trains; null when there is no such view.</summary>
    public static Func<bool>? isRouteWatchActive { get => RunState.Current.isRouteWatchActive; set => RunState.Current.isRouteWatchActive = value; }

    public const float SoundOnDistance = 200f;
    public const float SoundOffDistance = 250f;

    protected override void Start() => StartTask(proximityCheck());

    protected override void Update()
    {
        if (developerKeys && Input.GetKeyDown(KeyCode.P)) refreshAllTrains(null);
    }

    public void AddTrackItem(TrackItem trackitem)
    {
        var spline = trackitem.connected_track;
        if (spline == null) return;
        for (int i = 0; i < tracks.Count; i++)
            if (ReferenceEquals(tracks[i].track, spline)) tracks[i].sortAndInsertTrackItems(trackitem);
    }

    public void removeTrackItem(TrackItem t)
    {
        var spline = t.connected_track;
        if (spline == null) return;
        for (int i = 0; i < tracks.Count; i++)
            if (ReferenceEquals(tracks[i].track, spline)) tracks[i].removeItem(t);
    }

    public void AddTrain(TrainController trainController) => train_list.Add(trainController);

    public bool checkIfAllPlatformsInitialized()
    {
        if (platforms.Count == 0) return false;
        for (int i = 0; i < platforms.Count; i++)
            if (!platforms[i].IsPossible) return false;
        return true;
    }

    public void calculateTargetsForAllPlatforms()
    {
        for (int i = 0; i < platforms.Count; i++) platforms[i].calculatePossibleTargets();
    }

    /// <summary>A platform is free when no engine or coach stands next to it on its track.</summary>
    public static bool isFree(TrackItem platformItem)
    {
        var links = platformItem.adjacent_track_items;
        for (int i = 0; i < links.Length; i++)
        {
            var n = links[i];
            if (n != null && (n.trackItemType == TrackItemType.Train || n.trackItemType == TrackItemType.Compartment))
                return false;
        }
        return true;
    }

    public List<TrackItem>? getStation(int station_id, int destination, PlatformType platform_type)
    {
        var found = new List<TrackItem>();
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var pc = platformOf(item, station_id);
                if (pc == null || !isFree(item)) continue;
                if (pc.platformType != platform_type && pc.platformType != PlatformType.both) continue;
                if (!pc.possible_targets_ids.Contains(destination)) continue;
                found.Add(item);
            }
        }
        if (found.Count == 0)
        {
            // Every caller expects this (a computer train tries the next target; the player's spawn says so itself).
            Log.Debug($"TrackManager: no free {platform_type} platform at station {station_id} towards {destination}");
            return null;
        }
        return found;
    }

    public TrackItem? getStation(int station_id, int destination, int platform_id)
    {
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var pc = platformOf(items[i], station_id);
                if (pc != null && pc.platform_id == platform_id && pc.possible_targets_ids.Contains(destination))
                    return items[i];
            }
        }
        return null;
    }

    public List<int> getPlatformIDs(int stationID)
    {
        var ids = new List<int>();
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var pc = platformOf(items[i], stationID);
                if (pc != null) ids.Add(pc.platform_id);
            }
        }
        return ids;
    }

    /// <summary>
    /// <c>total_platforms</c> counts the station's platform items in pairs; <c>available_platforms</c>
    /// counts how often a platform number repeats among the unreserved free items.
    /// </summary>
    public StationStatusData getStationData(int station_id)
    {
        var data = new StationStatusData();
        var open = new List<int>();
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var pc = platformOf(item, station_id);
                if (pc == null) continue;
                data.total_platforms++;
                if (item.getSubscribedNumber() == 0 && isFree(item)) open.Add(pc.platform_id);
            }
        }
        open.Sort();
        for (int i = 1; i < open.Count; i++)
            if (open[i] == open[i - 1]) data.available_platforms++;
        data.total_platforms /= 2;
        return data;
    }

    public void unsubscribeAll(TrainController train)
    {
        var trainItem = train.GetComponent<TrackItem>();
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.trackItemType == TrackItemType.Train) continue;
                // A changer with part of this train still on its connecting spline must not be thrown
                // for someone else under the tail; the last point to leave it lets it go.
                if (item.trackItemType == TrackItemType.trackchange && item.getConnectingTrack() is { } changer
                    && TrainPathFinder.carriesPointOf(changer, train))
                    continue;
                item.removeSubscription(trainItem, null);
            }
        }

        var finder = train.pathFinder;
        if (finder != null)
        {
            finder.setNextSignalToRed(false);
            finder.state = PathFinderState.no_path;
            finder.selected_path = null;
            finder.isPossibilitiesFound = false;
        }
        refreshAllTrains(null);
    }

    public void refreshAllTrains(TrackItem? except)
    {
        if (refresh != null && refresh.isRunning) return;
        refresh = null;
        // A refresh asked for in the last frame of the one before it runs beside it: two handles take turns.
        int slot = refreshHandles[0] == null || !refreshHandles[0]!.isRunning ? 0 : 1;
        var routine = refreshRoutines[slot] ??= new RefreshRoutine(this);
        var handle = refreshHandles[slot] = RestartTask(refreshHandles[slot], routine.Restart(except));
        // The task may already be over if it failed in its first step.
        if (handle.isRunning) refresh = handle;
        else isRefreshing = false;
    }

    /// <summary>
    /// The re-examination of every route: two frames' grace, every held route's signals set one train a
    /// frame, a frame more, then a search for each train without a route, 0.3 s apart. A refresh comes with
    /// every route let go and every signal passed, so the routine is kept and started again rather than
    /// made anew each time (one for each of the two handles).
    /// </summary>
    private sealed class RefreshRoutine : IEnumerator<Wait>
    {
        private readonly TrackManager manager;
        private TrackItem? except;
        private int step = Done, i;
        private Wait current;
        private const int Grace = 0, SecondGrace = 1, Routes = 2, Searches = 3, Ending = 4, Done = 5;

        public RefreshRoutine(TrackManager manager) { this.manager = manager; }

        public RefreshRoutine Restart(TrackItem? except)
        {
            this.except = except;
            step = Grace;
            i = 0;
            return this;
        }

        public Wait Current => current;
        object System.Collections.IEnumerator.Current => current;

        public bool MoveNext()
        {
            var m = manager;
            switch (step)
            {
                case Grace:
                    m.isRefreshing = true;
                    step = SecondGrace;
                    current = Wait.NextFrame;
                    return true;
                case SecondGrace:
                    step = Routes;
                    i = 0;
                    current = Wait.NextFrame;
                    return true;
                case Routes:
                    if (i < m.train_list.Count) m.refreshRouteOf(i++);
                    else
                    {
                        step = Searches;
                        i = 0;
                    }
                    current = Wait.NextFrame;
                    return true;
                case Searches:
                    if (i < m.train_list.Count)
                    {
                        m.searchIfDue(i++, except);
                        current = Wait.Seconds(0.3f);
                        return true;
                    }
                    m.refresh = null;
                    m.isRefreshing = false;
                    step = Ending;
                    current = Wait.NextFrame;
                    return true;
                default:
                    step = Done;
                    except = null;
                    return false;
            }
        }

        public void Reset() => Restart(except);

        public void Dispose()
        {
            step = Done;
            except = null;
        }
    }

    // The refresh tasks' handles and routines, kept for the next refreshes once they have ended.
    [NonSerialized] private readonly TaskHandle?[] refreshHandles = new TaskHandle?[2];
    [NonSerialized] private readonly RefreshRoutine?[] refreshRoutines = new RefreshRoutine?[2];

    private void refreshRouteOf(int i)
    {
        var finder = train_list[i].pathFinder;
        if (finder == null) return;
        if (finder.selected_path != null)
        {
            try { finder.refreshPath(); }
            catch (Exception e) { Log.Exception(e, "refreshing the route of " + train_list[i].name); }
        }
        else
        {
            try { finder.setNextSignalToRed(false); }
            catch (Exception e) { Log.Exception(e, "clearing the signal ahead of " + train_list[i].name); }
        }
    }

    private void searchIfDue(int i, TrackItem? except)
    {
        var train = train_list[i];
        var finder = train.pathFinder;
        bool skipped = except != null && ReferenceEquals(train.GetComponent<TrackItem>(), except);
        if (skipped || finder == null) return;
        if (finder.selected_path == null)
        {
            if (finder.refreshState == RefreshState.not_refreshed)
            {
                startRouteSearch(finder);
                finder.refreshState = RefreshState.recently_refreshed;
            }
            else finder.refreshState = RefreshState.needs_refresh;
        }
        else if (finder.state == PathFinderState.half_path && train.trainType == TrainType.superfast)
        {
            startRouteSearch(finder);
        }
    }

    /// <summary>Starts a train's route search, a task of that train; a failing search is reported by the
    /// task runner and ends alone, never taking the refresh of the other trains with it.</summary>
    private static void startRouteSearch(TrainPathFinder finder) => finder.startSearch();

    private IEnumerator<Wait> proximityCheck()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            checkTrainSounds();
        }
    }

    /// <summary>Switches the sound of computer-driven trains on near the main camera and off far from it.</summary>
    public void checkTrainSounds()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var camPos = cam.transform.position;
        var watch = isRouteWatchActive;
        bool watching = watch != null && watch();

        for (int i = 0; i < train_list.Count; i++)
        {
            var train = train_list[i];
            if (!EngineObject.IsAlive(train) || train.isPlayer) continue;
            var sound = train.GetComponent<ITrainSoundSwitch>();
            if (sound == null) continue;

            float d = Vector3.Distance(train.transform.position, camPos);
            if (!sound.soundActive)
            {
                if (d < SoundOnDistance) sound.soundActiveFunc(true);
            }
            else if (!watching && d > SoundOffDistance)
            {
                sound.soundActiveFunc(false);
            }
        }
    }

    private static PlatformController? platformOf(TrackItem item, int station_id)
    {
        if (item.trackItemType != TrackItemType.station) return null;
        var pc = item.GetComponent<PlatformController>();
        return pc != null && pc.station_id == station_id ? pc : null;
    }
}
