using Motorman.Engine.UI;

namespace Motorman.Run;

/// <summary>
/// Everything that belongs to one run: the scene's objects the parts find each other by, the run's values,
/// the trains, the message queue, the camera's pieces and the player's speed. One per engine runtime,
/// made with the scene and dropped with it: a run never starts with anything a previous one left behind,
/// and two runtimes (two runs on two threads) share nothing. The run-wide names stay as static
/// properties of their classes (<c>Game.isInitialised</c>, <c>MessageSystem.queue</c>, ...) forwarding
/// here; new run state belongs here, never in a new static field.
/// </summary>
public sealed class RunState
{
    /// <summary>The run of the scene loaded in the calling thread's runtime, made at its first use.</summary>
    public static RunState Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return orphan ??= new RunState();
            return rt.sceneState as RunState ?? (RunState)(rt.sceneState = new RunState());
        }
    }

    // Code that runs with no runtime current on its thread (a test setting values up before its host
    // exists) gets one run of its own per thread.
    [ThreadStatic] private static RunState? orphan;

    // CameraControls
    // LoadRouteAssets: the loaded route bundle's root
    public GameObject? routeAssets;
    public GameObject? player_engine;
    public TrackItem? prev_signal;
    public TrackItem? current_signal;
    public GameObject? headLight;
    public GameObject? cabinHighPoly;
    public GameObject? cabinLowPoly;
    public GameObject? cabinLight;
    public GameObject? ultralightBeam;
    public GameObject? Rain;

    // InputController
    public bool everythingInitialised;
    public Action? hornSounded;

    // PlayerTrainManager
    public float speed;

    // ReportMenuManager
    public bool runExitClaimed;

    // AutoHide
    public GameObject? sidebar;
    public int sidebarcount;
    public bool isSidebarHiding;

    // MessageSystem
    public Text? messageText;
    public bool messageDisplayed;
    public bool helpRequired;
    public GameObject? arrowParent;
    public GameObject? helpArrow;
    public GameObject? HelpMenu;
    public GameObject? skipHelp;
    public bool arrowFlag = true;
    public MessageSystem? board;
    public List<int> queue = new();
    public bool[] helpDisplayed = new bool[10];

    // Game
    public List<CityClass> AI_Stations = new();

    // Game
    public PlayerTrainManager? playerTrainManager;
    public AssetBundleClass? engine_bundle;

    // Game
    public GameObject? GameScene;
    public TrackSet? trackSet;
    public TrackSetData? trackSetData;
    public TierData? tierData;
    public InputController? inputController;
    public MessagingSystem? messagingSystem;
    public GameObject? RenderTrainCamParent;
    public GameObject? RenderCamTarget;
    public Text? RenderCamText;
    public RenderCamScript? renderCamScript;
    public Text? camTargetCount;
    public WeatherInitialiser? weatherInitialiser;
    public PathFinder? pathfinder;
    public GameObject? player;
    public TrackItem? currentStation;
    public TrackItem? target_station;
    public GameObject? tempAI;
    public ExperiencesType experience_type;
    public Motorman.Career.ChapterExperienceMechanism? experience;
    public Motorman.Career.ChapterExperience? CareerLevel;
    public bool isInitialised;
    public bool reachedPlayerSpawn;
    public List<GameObject> AITrains = new();
    public int playerSpawnFrame = -1;
    public Action? playerSpawnHandOver;

    // GameController
    public TrackManager? trackManager;

    // TrainManager
    public GameObject? last_compart;

    // TrackManager
    public Func<bool>? isRouteWatchActive;

    // Passengers: the crowd and occupant managers, the doors and spots the crowd figures walk to
    public Motorman.Passengers.PeopleManager? peopleManager;
    public Motorman.Passengers.PeopleNew? peopleManagerNew;
    public List<GameObject> possibleTargets = new();
    public Vector3[] possibleTargetspos = Array.Empty<Vector3>();
    public Vector3[] possibleTargetsrot = Array.Empty<Vector3>();
    public List<GameObject> possibleTargets2 = new();
    public Vector3[] possibleTargetspos2 = Array.Empty<Vector3>();
    public Vector3[] possibleTargetsrot2 = Array.Empty<Vector3>();
}
