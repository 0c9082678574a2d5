namespace Motorman.Run;

/// <summary>
/// What outlives a scene in one engine runtime: the front end's choices (the run record, mode, chapter),
/// the spawn bookkeeping kept between runs, the settings-derived driving values and the persistent
/// consist builder. The run of one scene is in <see cref="RunState"/>.
/// </summary>
public sealed class FrontEndState
{
    /// <summary>The front end's state of the calling thread's runtime, made at its first use.</summary>
    public static FrontEndState Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return orphan ??= new FrontEndState();
            return rt.sessionState as FrontEndState ?? (FrontEndState)(rt.sessionState = new FrontEndState());
        }
    }

    [ThreadStatic] private static FrontEndState? orphan;

    // CameraControls
    public int cameraEnabledCount;
    public Vector3 originalLightPos;
    public Vector3 CabinLightPos;

    // EnginePowerCalculation
    public float lever_factor;

    // PlayerTrainManager
    public int maxspeed = 200;
    public int Accelsimple;

    // MessageSystem
    public Vector3[] arrowPositions = new Vector3[10];
    public Quaternion[] arrowAngles = new Quaternion[4];

    // Game
    public GameObject? mainCanvas;
    public TrainManager? trainManager;

    // Game
    public GameData? gameData;
    public GameMode gamemode;
    public int chapter;
    public int chapter_Level;
    public bool chapteravailable;
    public int chapterSpeedLimitChanges;
    public int uniqueID;
    public int compartment_count;
    public int next_station_index;
    public int total_target_stations;
    public int platform_id;
    public int link_stationId;
    public int link_platformId;
    public float link_spawnDistance;
    public float total_val;
    public float masterVolume;
    public List<int>[] usedIDs = { new(), new() };

    // TrackManager
    public bool developerKeys;

    // Career: the saved progress as the menus last loaded it
    public SavedData? careerSaveData;
    public Motorman.Frontend.MenuType careerEngineCoach;
    public int careerCurrentExperience;
    public int careerRewardData;

    // Adverts: a rewarded advert was just watched, so the next way out of a run shows no interstitial.
    public bool isRewardShowed;
    // DownloadInstance: the latest transfer's progress, shared by every instance
    public float downloadPercentage;
    public float downloadProgress;
    // AssetInstaller: the bundle server in use
    public int serverCount;
    public int totalDownloadCount;

    // MenuDovrane: the menu scene's services and what the front end keeps for the game's life
    public Motorman.Frontend.UIManager? uiManager;
    public TierData? tierData;
    public BaseData? baseData;
    public AllAssetManager? menuAssetManager;
    public AssetBundleClass? gameInfoAssetBundle;
    public Component? commonItemsInMenu;
    public AssetBundleDownload? assetBundleDownload;
    public AssetInstaller? assetInstaller;
    public Motorman.Services.GameAnalytics? gameAnalytics;
    public string? menuMessage;
    public Motorman.Frontend.ComingSoonData? csd_global;
    public Motorman.Frontend.VersionData? vd_global;
    /// <summary>UIManager.AdScriptInit has run once since the game started.</summary>
    public bool adScriptInitCalled;
    /// <summary>UIManager.check: the end-of-run and pause screens recorded "endTime".</summary>
    public bool menuCheck;
    // MainMenu
    public bool mainMenuIsExit = true;
    public bool mainMenuIsFirstTime = true;

    // CitySelectionMenu: the name of the arrival station last shown
    public string? toRoute;
}
