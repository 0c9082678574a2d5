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
    public static float speed;
    public static int maxspeed = 200;
    /// <summary>"gameplay0": 0 is automatic braking, anything else lets the player work the brake lever.</summary>
    public static int Accelsimple;
    public float temp_speed, speed_dt;
    public bool is_kmph = true;
    public PlayerState state = PlayerState.stopping;
    public EnginePowerCalculation? powerCalculator;
    public static readonly Color gameUIyellow = new(255 / 255f, 209 / 255f, 0f, 1f);
    public static readonly Color gameUIgreen = new(71 / 255f, 216 / 255f, 102 / 255f, 1f);
    public static readonly Color gameUIred = new(1f, 0f, 0f, 1f);
    /// <summary>The engine sound of the player's train; unset until the train sound exists.</summary>
    public Component? soundManager;

    // ---- supervision
    public PlayerPathStatus playerPathStatus = PlayerPathStatus.no_path;
    public TrackItem?[] stored_track_item = new TrackItem?[4];
    public float[] dist_to_trackitem = { 15000f, 15000f, 15000f, 15000f };
    public float[] stored_distance = new float[4];
    public float[] stored_train_pos = new float[4];
    public Spline?[] stored_train_track = new Spline?[4];
    public bool[] isSameTrack = new bool[4];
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

    protected override void Awake()
    {
        trainController = GetComponent<TrainController>();
        if (trainController != null) trainController.isPlayer = true;
    }

    public void SpeedChangeFunc(bool stopped) => throw new NotImplementedException();
    public IEnumerator<Wait> EndGameRoutine(int type) => throw new NotImplementedException();
}
