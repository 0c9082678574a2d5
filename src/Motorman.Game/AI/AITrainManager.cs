using Motorman.Catalogue;

namespace Motorman.AI;

/// <summary>Driving state of a computer-driven train; each has its own target speed (see <see cref="AITrainManager.TargetSpeedOf"/>).</summary>
public enum AIState
{
    run = 0,
    stop = 1,
    signalStop = 2,
    approachingStation = 3,
    approchingTrackchanger = 4,
    inTrackchanger = 5,
}

/// <summary>Drives a computer-driven train: its speed, its stops at signals and stations, and its next targets.</summary>
/// <remarks>
/// Speeds here are in the game's speed units (free running is 110); the follower moves at 0.205 world
/// units per second for each of them. Everything this component reads of the route goes through the
/// train's own <see cref="TrainPathFinder"/>; it never reserves anything itself.
/// </remarks>
public sealed partial class AITrainManager : Component, ITrainSoundSwitch
{
    public const int RunSpeed = 110;
    public const float Acceleration = 2f;
    public const float Deceleration = 16f;
    public const float FollowerFactor = 0.205f;
    /// <summary>A red signal nearer than this stops the train.</summary>
    public const float SignalStopDistance = 100f;
    /// <summary>A changer set to divert nearer than this slows the train.</summary>
    public const float TrackChangerDistance = 100f;
    public const float StationApproachDistance = 200f;
    /// <summary>Within this of the target platform the train stops.</summary>
    public const float StationStopDistance = 30f;
    /// <summary>The cached distance meaning "no item".</summary>
    public const float NoDistance = RouteLookahead.None;

    private const int StationSlot = (int)TrackItemType.station;
    private const int SignalSlot = (int)TrackItemType.Signal;

    public float speed;
    public TrainController? trainController;
    public AIState state = AIState.stop;
    public bool isStation;
    public int cityDirection;
    public int no_of_compartments;
    public int target_speed;
    public int current_station;
    public List<float> Realignning_pos = new();
    public TrainSoundManager? soundManager;
    public bool soundActive;
    public int ai_train_id;
    public GameObject? last_AI_Compart;
    public string expressName = "";
    public GameObject? ai_BeamLight;
    public bool pastTrackChanger, stationNear;
    /// <summary>What lies ahead on the route; the driver reads the station and the signal from it.</summary>
    [NonSerialized] public readonly RouteLookahead ahead = new();
    public TrackItem?[] stored_track_item => ahead.item;
    public float[] dist_to_trackitem => ahead.distance;

    /// <summary>The rerouting task while the train stands at its target platform looking for a new target.</summary>
    [NonSerialized] public TaskHandle? rerouting;
    /// <summary>How often the horn has sounded; the horn's audio comes with the train sound.</summary>
    [NonSerialized] public int hornCount;

    bool ITrainSoundSwitch.soundActive => soundActive;

    public static int TargetSpeedOf(AIState s) => s switch
    {
        AIState.run => RunSpeed,
        AIState.approachingStation => 40,
        AIState.approchingTrackchanger => 50,
        AIState.inTrackchanger => 40,
        _ => 0,
    };

    protected override void Start()
    {
        try
        {
            soundActive = false;
            makeSoundManager();
            trainController = GetComponent<TrainController>();
            if (trainController != null) trainController.serviceBrakeRate = Deceleration * FollowerFactor;
            isStation = false;
            recordSpacing();
            StartTask(respacing());
            findBeam();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>The spacing of every coupled pair as built, engine first.</summary>
    private void recordSpacing()
    {
        Realignning_pos.Clear();
        var tc = trainController;
        if (tc == null) return;
        var ahead = tc.GetComponent<SplineFollower>();
        var next = tc.connected_items[1];
        for (int guard = 0; next != null && ahead != null && guard < MaxChain; guard++)
        {
            var follower = next.GetComponent<SplineFollower>();
            var coach = next.GetComponent<CompartmentController>();
            if (follower == null || coach == null) break;
            Realignning_pos.Add(MathF.Abs(ahead.InitialDistance - follower.InitialDistance));
            ahead = follower;
            next = coach.connected_items[1];
        }
    }

    private void findBeam()
    {
        var parent = transform.parent;
        if (parent == null || parent.childCount == 0) return;
        var body = parent.GetChild(0);
        var beams = body.Find(SceneNames.HeadLightBeams);
        if (beams == null || beams.childCount == 0)
        {
            Log.Warning("AITrainManager: " + name + " has no \"UltralightBeam\" with a beam; it runs without one");
            return;
        }
        ai_BeamLight = beams.GetChild(0).gameObject;
        var data = Game.gameData;
        ai_BeamLight.SetActive(data != null && data.time == TimeOfDay.Night);
    }

    protected override void Update()
    {
        var tc = trainController;
        if (tc == null) return;
        try
        {
            var own = tc.trainItem;
            if (own != null) own.track_position = tc.current_position;
            refreshDistances();
            if (state != AIState.stop) trackChangerCheck();
            if (!isStation)
            {
                signalCheck();
                var finder = tc.pathFinder;
                if (!isStation && finder != null && finder.state == PathFinderState.full_path)
                {
                    if (state == AIState.stop || state == AIState.approachingStation) targetPlatformCheck();
                    else stationApproachCheck();
                }
                // A route not yet reserved to the target ends where the train's authority ends: it is
                // approached as a stop, so that the train can still halt there if the rest is not given.
                else if (!isStation && finder != null && finder.state == PathFinderState.half_path) stationApproachCheck();
            }
            waitCheck();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
            return;
        }

        try
        {
            applySpeeds(Time.deltaTime);
            tc.MyUpdate(soundActive);
            if (soundActive && soundManager != null) soundManager.speed = speed / 200f;
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    // ------------------------------------------------------------------ distances to the route's station and signal

    private void refreshDistances()
    {
        var tc = trainController!;
        var finder = tc.pathFinder;
        if (finder == null || finder.selected_path == null) return;
        ahead.refresh(StationSlot, tc, finder);
        ahead.refresh(SignalSlot, tc, finder);
    }

    /// <summary>Forgets the cached station and signal, so that the next frame measures them afresh.</summary>
    public void forgetStoredItems() => ahead.forget();

    // ------------------------------------------------------------------ state rules

    private void trackChangerCheck()
    {
        var tc = trainController!;
        pastTrackChanger = true;
        if (state == AIState.approchingTrackchanger)
        {
            if (tc.checkIfConnectingSpline())
            {
                state = AIState.inTrackchanger;
                pastTrackChanger = false;
                return;
            }
        }
        else
        {
            int slot = (int)TrackItemType.trackchange;
            var cp = tc.is_item_exist[slot] ? tc.track_item[slot] : null;
            var changer = cp?.getConnectingTrack();
            if (cp != null && changer != null && changer.switchTracks
                && MathF.Abs(cp.track_position - tc.current_position) < TrackChangerDistance)
            {
                if (state == AIState.run) state = AIState.approchingTrackchanger;
                pastTrackChanger = false;
                return;
            }
        }
        // The slow state lasts while any car is still on the connecting spline, not just the engine.
        if (pastTrackChanger && state == AIState.inTrackchanger && !tc.checkIfConnectingSpline()) state = AIState.run;
    }

    private void signalCheck()
    {
        var tc = trainController!;
        var finder = tc.pathFinder;
        var route = finder?.selected_path;
        if (finder == null || route == null)
        {
            state = AIState.stop;
            return;
        }

        // Blocked before the route's first signal (a train standing beyond a changer just ahead): nothing
        // shows red for it, so the train stops short of where the way is blocked as it would at a red signal.
        var blocked = finder.blockedBeforeSignal;
        if (blocked != null)
        {
            float d = finder.routeDistanceTo(blocked);
            if (d >= 0f && d < SignalStopDistance)
            {
                state = AIState.signalStop;
                return;
            }
        }

        var signal = stored_track_item[SignalSlot];
        if (signal != null)
        {
            bool red = isRed(signal);
            if (!red || dist_to_trackitem[SignalSlot] >= SignalStopDistance)
            {
                if (state == AIState.stop || state == AIState.signalStop) state = AIState.run;
            }
            else state = AIState.signalStop;
            return;
        }

        if (state == AIState.signalStop) state = AIState.run;
        bool complete = finder.state == PathFinderState.full_path;
        if (route.path.Count <= 1 && !complete && tc.is_item_exist[SignalSlot] && tc.track_item[SignalSlot] is { } ahead
            && isRed(ahead) && MathF.Abs(ahead.track_position - tc.current_position) < SignalStopDistance)
            state = AIState.signalStop;
        if (route.path.Count == 0 && !complete) state = AIState.signalStop;
    }

    private static bool isRed(TrackItem signal)
    {
        var sc = signal.GetComponent<SignalController>();
        return sc == null || sc.actualState == SignalState.Red;
    }

    private void targetPlatformCheck()
    {
        var tc = trainController!;
        stationNear = false;
        var platform = tc.is_item_exist[StationSlot] ? tc.track_item[StationSlot] : null;
        var pc = platform?.GetComponent<PlatformController>();
        bool inWindow = false;
        if (platform != null && pc != null && pc.direction == tc.direction && pc.station_id == tc.target_station)
        {
            stationNear = true;
            inWindow = MathF.Abs(platform.track_position - tc.current_position) < StationStopDistance;
            if (inWindow)
            {
                state = AIState.stop;
                if (MathF.Abs(tc.current_speed) < 1f)
                {
                    isStation = true;
                    rerouting = rerouteHandle = RestartTask(rerouteHandle, reroute());
                }
            }
        }
        // Short of the stopping window the approach rules apply, even with the platform in sight: a train
        // at rest there would otherwise never be sent on to it.
        if (!inWindow) stationApproachCheck();
    }

    private void stationApproachCheck()
    {
        var route = trainController!.pathFinder?.selected_path;
        bool near = route != null && stored_track_item[StationSlot] != null
            && dist_to_trackitem[StationSlot] < StationApproachDistance;
        if (near && state != AIState.stop && state != AIState.signalStop) state = AIState.approachingStation;
        // A train stopped anywhere but at its platform is handed to the signal check, which lets it go;
        // left in stop it would wait there for ever.
        else if (state == AIState.stop) state = AIState.signalStop;
    }

    /// <summary>Ramps <see cref="speed"/> towards the state's target and sets the follower speed from it.</summary>
    public void applySpeeds(float dt)
    {
        var tc = trainController!;
        target_speed = TargetSpeedOf(state);
        if (speed > target_speed)
        {
            speed -= Deceleration * dt;
            if ((state == AIState.stop || state == AIState.signalStop) && MathF.Abs(speed) < 1f) speed = 0f;
        }
        else if (speed < target_speed)
        {
            speed += Acceleration * dt;
        }
        float v = speed * FollowerFactor;
        tc.current_speed = Sense.isForward(tc.direction) ? v : -v;
    }

    // ------------------------------------------------------------------ coach spacing

    private const int MaxChain = 1024;

    private IEnumerator<Wait> respacing()
    {
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(3.1f, 5f));
            try
            {
                var tc = trainController;
                if (tc != null && !tc.checkIfConnectingSpline()) respace();
            }
            catch (Exception e)
            {
                FeatureManager.handleException(e.ToString());
            }
            yield return Wait.Frames(2);
        }
    }

    /// <summary>
    /// Puts every coach back at its recorded spacing behind the vehicle ahead of it. A pair standing on
    /// two different tracks is left alone: their distances are measured on different splines.
    /// </summary>
    public void respace()
    {
        var tc = trainController;
        if (tc == null) return;
        var aheadFollower = tc.mysplinewalkerdistance ?? tc.GetComponent<SplineFollower>();
        if (aheadFollower == null) return;
        float aheadAt = aheadFollower.Distance;
        var aheadSpline = aheadFollower.Spline;
        var next = tc.connected_items[1];
        for (int i = 0; next != null && i < Realignning_pos.Count; i++)
        {
            var coach = next.GetComponent<CompartmentController>();
            var follower = next.GetComponent<SplineFollower>();
            if (coach == null || follower == null) break;
            if (ReferenceEquals(follower.Spline, aheadSpline))
            {
                float sign = Sense.isForward(coach.direction) ? 1f : -1f;
                float at = aheadAt - Realignning_pos[i] * sign;
                follower.Distance = at;
                coach.current_position = at;
            }
            aheadAt = follower.Distance;
            aheadSpline = follower.Spline;
            next = coach.connected_items[1];
        }
    }

    // ------------------------------------------------------------------ sound

    /// <summary>Switches the train's sound on or off; switching on sounds the horn five seconds later.</summary>
    /// <remarks>The state is kept even without a sound object: the car bodies are shown or parked by it.</remarks>
    public void soundActiveFunc(bool active)
    {
        if (soundActive == active) return;
        soundActive = active;
        if (soundManager != null && EngineObject.IsAlive(soundManager)) soundManager.gameObject.SetActive(active);
        if (active) RunAfter(5f, hornCall ??= soundHorn);
    }

    [NonSerialized] private Action? hornCall;

    /// <summary>Sounds the horn if the train's sound is on.</summary>
    public void soundHorn()
    {
        if (!soundActive) return;
        hornCount++;
        if (soundManager != null && EngineObject.IsAlive(soundManager)) soundManager.AIsoundHorn();
    }

    /// <summary>
    /// The train's sound object under the engine, switched off as the sound is: it is set up, and its coaches
    /// given their sound, the first time the train comes near the camera. Without the template the train runs silent.
    /// </summary>
    private void makeSoundManager()
    {
        if (soundManager != null && EngineObject.IsAlive(soundManager)) return;
        if (!Templates.IsRegistered(TrainSoundManager.TemplateName)) return;
        var template = Templates.Load(TrainSoundManager.TemplateName);
        if (template == null) return;
        var go = EngineObject.Instantiate(template, transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        soundManager = go.GetComponent<TrainSoundManager>();
        go.SetActive(false);
    }

    // ------------------------------------------------------------------ route queries

    public TrackItem? getNextIteminPath(TrackItemType type)
    {
        var finder = trainController?.pathFinder;
        if (finder == null) return null;
        return type switch
        {
            TrackItemType.trackchange => finder.getNextTrackChangeItem(),
            TrackItemType.speedlimit => finder.getNextSpeedLimitItem(),
            TrackItemType.station => finder.getNextStationItem(),
            TrackItemType.Signal => finder.getNextSignalItem(),
            _ => null,
        };
    }

    public float getDistanceToItem(TrackItem item)
    {
        var finder = trainController?.pathFinder;
        return finder == null ? 0f : finder.getDistanceToTrackChangeItem(item);
    }
}
