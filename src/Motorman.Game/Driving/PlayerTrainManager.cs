namespace Motorman.Driving;

/// <summary>
/// Supervision of the player's train, added to the player's engine point by the spawn: the speed model, the
/// watch over the route ahead (signals, changers, limits, stations), the station stops and the end of the run.
/// </summary>
public sealed partial class PlayerTrainManager : Component
{
    // ---- the train's parts, filled by the spawn
    /// <summary>The engine's car body.</summary>
    public GameObject? engine;
    /// <summary>The coach bodies, from the engine backwards.</summary>
    public List<GameObject> coachlist = new();
    public bool isPlayerOnly;
    public bool isDoubleEngine;
    public int no_of_compartments;
    /// <summary>The last coach body; null for an engine without coaches.</summary>
    public GameObject? last;

    // ---- speed model
    /// <summary>The player's speed in km/h, never negative; the sense of travel is the train's direction.</summary>
    public static float speed { get => RunState.Current.speed; set => RunState.Current.speed = value; }
    public static int maxspeed { get => FrontEndState.Current.maxspeed; set => FrontEndState.Current.maxspeed = value; }
    /// <summary>"gameplay0": 0 is automatic braking, anything else lets the player work the brake lever.</summary>
    public static int Accelsimple { get => FrontEndState.Current.Accelsimple; set => FrontEndState.Current.Accelsimple = value; }
    public float temp_speed, speed_dt;
    public bool is_kmph = true;
    public PlayerState state = PlayerState.stopping;
    public EnginePowerCalculation? powerCalculator;
    public static readonly Color gameUIyellow = DeskPresenter.gameUIyellow;
    public static readonly Color gameUIgreen = DeskPresenter.gameUIgreen;
    public static readonly Color gameUIred = DeskPresenter.gameUIred;
    /// <summary>The engine sound of the player's train; set only when the sound template exists.</summary>
    public TrainSoundManager? soundManager;

    // ---- supervision
    public PlayerPathStatus playerPathStatus = PlayerPathStatus.no_path;
    /// <summary>What lies ahead on the route, kind by kind; the arrays below are its.</summary>
    [NonSerialized] public readonly RouteLookahead ahead = new();
    public TrackItem?[] stored_track_item => ahead.item;
    public float[] dist_to_trackitem => ahead.distance;
    public float[] stored_distance => ahead.measured;
    public float[] stored_train_pos => ahead.measuredAt;
    public Spline?[] stored_train_track => ahead.measuredOn;
    public bool[] isSameTrack => ahead.onSameTrack;
    public bool[] isShowing = { true, true, true, true };
    public float near_limit = 300f;
    public bool withinSignalRange;
    public bool stoppedAtSignal = true;
    public bool condition;
    public int traincon_state, stored_state = 5;
    public float current_speedlimit, next_speedlimit;
    public TrackItem? speedlimit_item;
    public float relocateDist;
    public bool stationMissed;
    public float trainCurrentPos, limit;
    public float train_length;
    /// <summary>The player's engine, marked as the player's at set-up.</summary>
    public TrainController? trainController;
    public MessageSystem? messageSystem;
    public ScoreManager? scoremanager;

    // ---- station stops and the end of the run
    public GameState gameState = GameState.playing;
    public bool StationChangeActivitiesCheck;
    public DoorState doorState = DoorState.close;
    public PlatFormPosition platFormPosition = PlatFormPosition.left;
    public List<GameObject> leftdoors = new(), rightdoors = new();
    public float min_value = 15f, max_value = 30f;
    public Direction actualTrainDirection;
    public float temp_station;
    public bool distToStationBlinker;
    public List<float> Realigning_pos = new();

    /// <summary>Shows on the desk what these rules decide; the rules never read the desk back.</summary>
    [NonSerialized] public readonly DeskPresenter desk = new();

    // Set once a speed-limit board has been read: before that the limit is unknown, not zero.
    [NonSerialized] internal bool speedLimitKnown;
    [NonSerialized] internal TaskHandle? relocateTask;
    [NonSerialized] private TrainPathFinder? subscribedFinder;
    [NonSerialized] private FindPathDelegate? onPathFound;
    [NonSerialized] private TrackItemCrossed? onCrossed, onCrossedInPath;

    protected override void Awake() => guarded(SetUp, "setting up the player's train");

    protected override void OnDestroy()
    {
        var finder = subscribedFinder;
        if (finder == null) return;
        if (onPathFound != null) finder.pathFoundEvent -= onPathFound;
        if (onCrossed != null) finder.trackItemCrossed -= onCrossed;
        if (onCrossedInPath != null) finder.trackItemCrossedInPath -= onCrossedInPath;
        subscribedFinder = null;
    }

    /// <summary>The per-frame work: start and stop notices, the speed model, the move, the watch ahead, the sound.</summary>
    protected override void Update()
    {
        try
        {
            // Input first, then the speed model, then the readouts: one way within the frame.
            var input = Game.inputController;
            if (input != null && EngineObject.IsAlive(input)) input.GameFrame();
            if (state == PlayerState.stopping && speed > 0f)
            {
                state = PlayerState.running;
                SpeedChangeFunc(false);
            }
            else if (state == PlayerState.running && speed == 0f)
            {
                state = PlayerState.stopping;
                SpeedChangeFunc(true);
            }
            ApplySpeeds();
            trainController?.MyUpdate(true);
            if (StationChangeActivitiesCheck) CheckForTrackItems();
            var sound = soundManager;
            if (sound != null)
            {
                var levers = Levers;
                sound.speed = speed / 200f;
                sound.throttle = levers != null ? levers.accCounterTranslation : 0f;
                sound.braking = levers != null ? levers.brakeCounterTranslation : 0f;
            }
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>The driving levers, when the driving controls exist.</summary>
    internal static AccBrakeControls? Levers
    {
        get
        {
            var input = Game.inputController;
            if (input == null || !EngineObject.IsAlive(input)) return null;
            var levers = input.accbrakecontrols;
            return levers != null && EngineObject.IsAlive(levers) ? levers : null;
        }
    }

    private static PauseMenuManager? PauseMenu
    {
        get
        {
            var input = Game.inputController;
            if (input == null || !EngineObject.IsAlive(input)) return null;
            var pause = input.pauseMenuManager;
            return pause != null && EngineObject.IsAlive(pause) ? pause : null;
        }
    }

    private static CameraControls? Cameras
    {
        get
        {
            var input = Game.inputController;
            if (input == null || !EngineObject.IsAlive(input)) return null;
            var cams = input.cameracontrols;
            return cams != null && EngineObject.IsAlive(cams) ? cams : null;
        }
    }

    /// <summary>Runs one step of a set-up or a stop; a fault in one collaborator is reported and the rest goes on.</summary>
    private static void guarded(Action step, string what)
    {
        try { step(); }
        catch (Exception e)
        {
            FeatureManager.handleException(what + ": " + e);
        }
    }
}
