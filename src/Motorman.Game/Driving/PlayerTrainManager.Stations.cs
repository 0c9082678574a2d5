namespace Motorman.Driving;

public sealed partial class PlayerTrainManager
{
    /// <summary>How near the target the approach is announced.</summary>
    public const float ApproachDistance = 200f;

    [NonSerialized] private bool platformSearchLogged;

    /// <summary>The frame's station check on a complete route: the stop window, the approach notice, the readout.</summary>
    public void CheckForStation()
    {
        var train = trainController;
        var target = Game.target_station;
        if (train == null || target == null) return;

        // Backing into a platform the near and far bounds trade places; the stored pair is never changed.
        bool reversing = train.isReverse;
        float near = reversing ? max_value : min_value;
        float far = reversing ? min_value : max_value;
        actualTrainDirection = reversing ? flip(train.direction) : train.direction;

        const int kind = (int)TrackItemType.station;
        float d = target.track_position - train.current_position;
        if (!reversing && stored_track_item[kind] == null) dist_to_trackitem[kind] = d;

        if (playerPathStatus == PlayerPathStatus.station_missed)
        {
            dist_to_trackitem[kind] = d;
            bool inWindow = actualTrainDirection == Direction.forward ? -near < d && d < far : -far < d && d < near;
            if (StationChangeActivitiesCheck && inWindow)
            {
                DistToStationGreen(true);
                if (train.current_speed == 0f) startStop();
            }
            else DistToStationGreen(false);
        }
        else
        {
            float sd = dist_to_trackitem[kind];
            if (StationChangeActivitiesCheck && MathF.Abs(sd) < far)
            {
                DistToStationGreen(true);
                const int slot = (int)TrackItemType.station;
                // Standing exactly on the platform item it is neither ahead nor passed, and still a stop on it.
                // A platform served both ways has an item per sense at one place: either is the target.
                var seen = train.is_item_exist[slot] ? train.track_item[slot] : null;
                bool atTarget = seen != null && (ReferenceEquals(seen, target)
                        || ReferenceEquals(seen.connected_track, target.connected_track) && seen.track_position == target.track_position)
                    || d == 0f && ReferenceEquals(target.connected_track, train.current_track);
                if (train.current_speed == 0f && atTarget) startStop();
            }
            else DistToStationGreen(false);

            if (routeSelected)
            {
                if (!StationChangeActivitiesCheck || MathF.Abs(dist_to_trackitem[kind]) >= ApproachDistance)
                    distToStationBlinker = false;
                else if (!distToStationBlinker)
                {
                    setPhrase(6, "APPROACHING STATION" + ":\t" + CityName(train.target_station));
                    queue(6);
                    distToStationBlinker = true;
                    StartTask(DistToStationFlash());
                }
            }
        }

        if (StationChangeActivitiesCheck) desk.number(AlertType.next_station, nearest(MathF.Abs(dist_to_trackitem[kind])));
        Game.link_spawnDistance = dist_to_trackitem[kind];
    }

    private void startStop()
    {
        // Cleared at once so that the stop starts only once.
        StationChangeActivitiesCheck = false;
        StartTask(StationChangeActivities(false));
    }

    private static Direction flip(Direction d) => d == Direction.forward ? Direction.backward : d == Direction.backward ? Direction.forward : d;

    /// <summary>Colours the distance-to-station readout green inside the window, yellow outside it.</summary>
    public void DistToStationGreen(bool setgreen)
    {
        inStationWindow = setgreen;
        desk.stationInWindow(setgreen);
    }

    /// <summary>Blinks the station caption on the approach, until the train is in the stop window.</summary>
    public IEnumerator<Wait> DistToStationFlash() => desk.flashStationCaption(approaching ??= () => distToStationBlinker && !inStationWindow);

    [NonSerialized] private bool inStationWindow;

    [NonSerialized] private Func<bool>? approaching;

    /// <summary>
    /// A station stop: <paramref name="firsttime"/> at the start platform, otherwise an arrival with its score,
    /// the next target and its route, the doors open for 10 seconds, and the end of the run at the last station.
    /// </summary>
    public IEnumerator<Wait> StationChangeActivities(bool firsttime)
    {
        playerPathStatus = PlayerPathStatus.no_path;
        StationChangeActivitiesCheck = false;
        var train = trainController;
        var data = Game.gameData;
        bool ended = false, lastStop = false;

        if (firsttime)
        {
            startStationCamera(Game.currentStation, true);
            yield return Wait.NextFrame;
            if (data == null || data.route == Route.Mumbai) guarded(() => placeCrowd(Game.currentStation), "placing the platform crowd");
            guarded(() =>
            {
                if (!Prefs.HasKey("firstTime")) Prefs.SetFloat("LoadingTimeMenuToScene", Time.realtimeSinceStartup);
            }, "noting the loading time");
            yield return Wait.Seconds(3f);
            guarded(() =>
            {
                var input = Game.inputController;
                if (input != null && EngineObject.IsAlive(input)) input.transform.localScale = Vector3.One;
            }, "showing the driving controls");
            guarded(() => OpenDoor(true), "opening the doors");
        }
        else
        {
            var reached = Game.target_station;
            guarded(() =>
            {
                var score = scoremanager;
                if (score != null && EngineObject.IsAlive(score))
                {
                    score.stationsStopped++;
                    score.stopAccuracyPoints += (int)AccBrakeControls.Remap(MathF.Abs(dist_to_trackitem[(int)TrackItemType.station]), 0f, 30f, 100f, 0f);
                }
            }, "scoring the stop");
            startStationCamera(reached, false);
            guarded(() => OpenDoor(false), "opening the doors");

            if (Game.next_station_index >= Game.total_target_stations - 1)
            {
                StartTask(EndGameRoutine(22));
                ended = true;
                lastStop = true;
            }
            else
            {
                Game.next_station_index++;
                var platform = reached != null ? reached.GetComponent<PlatformController>() : null;
                int reachedId = platform != null ? platform.station_id : (train != null ? train.target_station : -1);
                guarded(() =>
                {
                    setPhrase(5, "REACHED" + ":\t" + CityName(reachedId));
                    queue(5);
                }, "announcing the station");
                stationMissed = false;
                trainCurrentPos = 0f;
                limit = 0f;
                if (platform != null) Game.platform_id = platform.platform_id;

                if (data != null && isJunction(reachedId))
                {
                    guarded(() => data.stationId.RemoveRange(0, Math.Min(data.stationId.Count, Game.next_station_index - 1)), "shortening the run");
                    yield return Wait.NextFrame;
                    guarded(() => data.route = sharedRoute(data), "choosing the route beyond the junction");
                    StartTask(SenceReLOad());
                    ended = true;
                }
                else if (data != null && platform != null && Game.next_station_index < data.stationId.Count)
                {
                    int destination = (int)data.stationId[Game.next_station_index];
                    TrackItem? next = null;
                    platformSearchLogged = false;
                    while (true)
                    {
                        var manager = GameController.trackManager;
                        next = manager != null ? manager.getStation(platform.station_id, destination, platform.platform_id) : null;
                        if (next != null) break;
                        if (!platformSearchLogged)
                        {
                            platformSearchLogged = true;
                            Log.Warning("PlayerTrainManager: no platform of station " + destination + " reachable from platform "
                                + platform.platform_id + " of station " + platform.station_id + "; asking again every frame");
                        }
                        yield return Wait.NextFrame;
                    }
                    if (train != null)
                    {
                        train.target_station = destination;
                        if (Game.gamemode == GameMode.career_mode && Game.experience != null && EngineObject.IsAlive(Game.experience))
                        {
                            var track = train.current_track;
                            guarded(() => Game.experience!.ObjectOnorOff(destination, track != null ? track.gameObject.name : null, train.gameObject),
                                "placing the experience's objects");
                        }
                        var nextPlatform = next.GetComponent<PlatformController>();
                        if (nextPlatform != null && train.direction != nextPlatform.direction && !train.isReverse)
                        {
                            var item = train.trainItem;
                            if (item != null) guarded(() => Game.trainManager?.SwappingTrainOnepoint(item), "turning the train round");
                            if (Game.experience_type == ExperiencesType.RoundTrip) guarded(showRoundTripBoard, "showing the round-trip board");
                        }
                    }
                }
            }
        }

        var crowds = Game.peopleManager;
        if (!lastStop && crowds != null && EngineObject.IsAlive(crowds))
        {
            if (firsttime) guarded(() => crowds.StartTask(crowds.EnTrainPeople()), "boarding the passengers");
            else
            {
                guarded(() => crowds.StartTask(crowds.DeTrainPeople()), "letting the passengers off");
                yield return Wait.Seconds(2f);
                guarded(() => crowds.StartTask(crowds.EnTrainPeople()), "boarding the passengers");
            }
        }

        if (!ended)
        {
            if (train != null && train.isReverse)
            {
                var input = Game.inputController;
                if (input != null && EngineObject.IsAlive(input)) guarded(input.FwdRevBtnFunc, "running forward again");
            }
            if (!firsttime && train != null)
            {
                guarded(() =>
                {
                    GameController.trackManager?.unsubscribeAll(train);
                    var f = finder;
                    if (f != null) f.RunTask(f.findAllPaths());
                }, "searching the route to the next station");
            }
            yield return Wait.Seconds(10f);

            guarded(CloseDoor, "closing the doors");
            guarded(() =>
            {
                var cams = Cameras;
                DeskPresenter.restoreStoredView(cams);
                var hud = PauseMenu?.Hud_Component;
                if (hud != null) hud.SetActive(true);
            }, "restoring the camera view");
        }

        if (train != null && data != null && Game.next_station_index >= 0 && Game.next_station_index < data.stationId.Count)
            train.target_station = (int)data.stationId[Game.next_station_index];
    }

    private void showRoundTripBoard()
    {
        var input = Game.inputController;
        var board = input != null && EngineObject.IsAlive(input) ? input.CareerScenarioDB : null;
        if (board != null && board.careerObject != null) board.careerObject.SetActive(true);
        var cams = Cameras;
        if (cams != null) StartTask(cams.CareerScenarioDBHide());
    }

    private void startStationCamera(TrackItem? station, bool first)
    {
        var cams = Cameras;
        if (cams == null) return;
        guarded(() => StartTask(cams.StationCamera(station, first)), "the station camera");
    }

    /// <summary>The view stored by the player if it is enabled; otherwise view 0, or the first enabled one.</summary>
    internal static int enabledView(int stored) => DeskPresenter.enabledView(Cameras, stored);

    private static bool isJunction(int stationId)
    {
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        var city = catalogue != null ? catalogue.GetCityClassFromID(stationId) : null;
        return city != null && city.route_id.Count > 1;
    }

    // The route of the new first leg: one that both of its stations lie on, the last such in list order.
    private static Route sharedRoute(GameData data)
    {
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        if (catalogue == null || data.stationId.Count < 2) return data.route;
        var a = catalogue.GetCityClassFromID((int)data.stationId[0]);
        var b = catalogue.GetCityClassFromID((int)data.stationId[1]);
        if (a == null || b == null) return data.route;
        var route = data.route;
        for (int i = 0; i < a.route_id.Count; i++)
            for (int j = 0; j < b.route_id.Count; j++)
                if (a.route_id[i] == b.route_id[j]) route = (Route)a.route_id[i];
        return route;
    }

    /// <summary>Opens the doors on the platform's side and hides the driving desk for the stop.</summary>
    public void OpenDoor(bool firstTimeX)
    {
        var pause = PauseMenu;
        if (pause != null)
        {
            pause.Hud_Component?.SetActive(false);
            pause.gamemenu_Component?.SetActive(false);
            pause.accel_percentage?.SetActive(false);
        }
        doorState = DoorState.open;
        var station = firstTimeX ? Game.currentStation : Game.target_station;
        var platform = station != null ? station.GetComponent<PlatformController>() : null;
        if (platform != null) platFormPosition = platform.platformPosition;
        publishDoors();
    }

    // The crowd walks to the doors on the platform's side: their places as they stand now.
    private void publishDoors()
    {
        HumanMovement.possibleTargets = new List<GameObject>();
        var doors = platFormPosition == PlatFormPosition.left ? leftdoors : rightdoors;
        if (doors.Count == 0 || Game.peopleManager == null) return;
        var pos = new Vector3[doors.Count];
        var rot = new Vector3[doors.Count];
        for (int i = 0; i < doors.Count; i++)
        {
            if (!EngineObject.IsAlive(doors[i])) continue;
            pos[i] = doors[i].transform.position;
            rot[i] = doors[i].transform.eulerAngles;
        }
        HumanMovement.possibleTargets = doors;
        HumanMovement.possibleTargetspos = pos;
        HumanMovement.possibleTargetsrot = rot;
    }

    // A crowd waits on platforms that have a place for one.
    private static void placeCrowd(TrackItem? station)
    {
        var crowds = Game.peopleManager;
        if (crowds == null || !EngineObject.IsAlive(crowds) || station == null || !EngineObject.IsAlive(station)) return;
        var people = station.transform.Find(PeopleManager.PeopleName);
        if (people != null) crowds.SetPeople(people.gameObject);
    }

    /// <summary>Closes the doors; with the next route already found the desk comes back at once.</summary>
    public void CloseDoor()
    {
        doorState = DoorState.close;
        if (routeSelected) Levers?.HideorShowAccelerator(!routeWatchOn);
        else if (gameState == GameState.playing)
        {
            // Ready to go with no route yet: the player is told why the train waits, and told again when it may go.
            queue(WaitForRoute);
            waitingForRoute = true;
        }
    }

    /// <summary>"PASSENGERS HAVE BOARDED; WAIT FOR ROUTE TO BE CLEARED" and "YOUR ROUTE IS CLEAR; YOU MAY PROCEED".</summary>
    public const int WaitForRoute = 25, RouteClear = 26;

    // The doors closed before a route was found: its coming is announced.
    [NonSerialized] private bool waitingForRoute;

    /// <summary>Reloads the game scene of the run's route, which starts again from the junction station.</summary>
    public IEnumerator<Wait> SenceReLOad()
    {
        yield return Wait.Seconds(2f);
        GC.Collect();
        yield return Wait.Seconds(2f);
        var data = Game.gameData;
        SceneManager.LoadScene(GameScenes.RunSceneFor(data != null ? data.route : Route.Mumbai));
    }

    /// <summary>Watches for the train coming 300 units nearer the target after a route was found (where the
    /// platform crowd is filled).</summary>
    public IEnumerator<Wait> RelocateRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (MathF.Abs(relocateDist - dist_to_trackitem[(int)TrackItemType.station]) > 300f) break;
        }
        if (Game.target_station == null) yield break;
        yield return Wait.Seconds(2f);
        guarded(() => placeCrowd(Game.target_station), "placing the platform crowd");
        yield return Wait.NextFrame;
    }

    // ---------------------------------------------------------------- coach spacing

    /// <summary>Measures the gap between each vehicle of the train and the next, from where the spawn put them.</summary>
    public void RetakingTrainPosition(GameObject player)
    {
        Realigning_pos.Clear();
        var train = player.GetComponent<TrainController>();
        if (train == null) return;
        var ahead = train.GetComponent<SplineFollower>();
        var next = train.connected_items[1];
        for (int guard = 0; next != null && ahead != null && guard < 1024; guard++)
        {
            var behind = next.GetComponent<SplineFollower>();
            if (behind == null) break;
            Realigning_pos.Add(MathF.Abs(ahead.InitialDistance - behind.InitialDistance));
            ahead = behind;
            next = next.GetComponent<CompartmentController>()?.connected_items[1];
        }
    }

    public IEnumerator<Wait> ReassigningPositionLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(3f);
            var train = trainController;
            if (train == null || train.checkIfConnectingSpline()) continue;
            ReassigningPosition(gameObject);
        }
    }

    /// <summary>Puts each vehicle back at its measured gap behind the one ahead, where both are on one spline.</summary>
    public void ReassigningPosition(GameObject player)
    {
        var train = player.GetComponent<TrainController>();
        int gaps = Realigning_pos.Count;
        if (train == null || gaps == 0) return;
        float s;
        bool reversing = train.isReverse;
        if (train.direction == Direction.both) s = 0f;
        else if ((train.direction == Direction.forward) != reversing) s = 1f;
        else s = -1f;

        int k = 0;
        var ahead = train.GetComponent<SplineFollower>();
        var next = train.connected_items[1];
        for (int guard = 0; next != null && ahead != null && guard < 1024; guard++)
        {
            var behind = next.GetComponent<SplineFollower>();
            if (behind == null) break;
            // A pair across a changer is measured along two splines: its gap there means nothing.
            if (ReferenceEquals(ahead.Spline, behind.Spline)) behind.Distance = ahead.Distance - Realigning_pos[k] * s;
            k++;
            if (k >= gaps) k = 0;
            ahead = behind;
            next = next.GetComponent<CompartmentController>()?.connected_items[1];
        }
    }
}
