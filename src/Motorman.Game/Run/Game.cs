/*
 * Keeps the run's shared state behind static properties and brings a run up step by step. The
 * public properties hold nothing themselves but forward to FrontEndState.Current or
 * RunState.Current, and that choice decides how long a value lives. Start launches setUp, a task
 * spread over many frames that waits in turn for the weather, the track manager and the platforms,
 * then raises the hand-over event and starts SpawnPlayer. Steps run through guarded are reported
 * when they throw, and start-up goes on to the next. Update separately passes frames to the
 * driving controls.
 */
using Motorman.Engine.UI;

namespace Motorman.Run;

/// <summary>The game scene's run-wide state and its start-up task. Statics pointing at scene objects are
/// cleared whenever a scene unloads, so a second run starts exactly like the first.</summary>
public sealed partial class Game : Component
{
    // ---- set by the front end; kept across scenes
    public static GameData? gameData { get => FrontEndState.Current.gameData; set => FrontEndState.Current.gameData = value; }
    public static GameMode gamemode { get => FrontEndState.Current.gamemode; set => FrontEndState.Current.gamemode = value; }
    public static int chapter { get => FrontEndState.Current.chapter; set => FrontEndState.Current.chapter = value; }
    public static int chapter_Level { get => FrontEndState.Current.chapter_Level; set => FrontEndState.Current.chapter_Level = value; }
    public static bool chapteravailable { get => FrontEndState.Current.chapteravailable; set => FrontEndState.Current.chapteravailable = value; }

    // ---- scene objects of the run; cleared on unload
    public static GameObject? GameScene { get => RunState.Current.GameScene; set => RunState.Current.GameScene = value; }
    public static TrackSet? trackSet { get => RunState.Current.trackSet; set => RunState.Current.trackSet = value; }
    public static TrackSetData? trackSetData { get => RunState.Current.trackSetData; set => RunState.Current.trackSetData = value; }
    public static TierData? tierData { get => RunState.Current.tierData; set => RunState.Current.tierData = value; }
    public static InputController? inputController { get => RunState.Current.inputController; set => RunState.Current.inputController = value; }
    public static MessagingSystem? messagingSystem { get => RunState.Current.messagingSystem; set => RunState.Current.messagingSystem = value; }
    public static GameObject? RenderTrainCamParent { get => RunState.Current.RenderTrainCamParent; set => RunState.Current.RenderTrainCamParent = value; }
    public static GameObject? RenderCamTarget { get => RunState.Current.RenderCamTarget; set => RunState.Current.RenderCamTarget = value; }
    public static Text? RenderCamText { get => RunState.Current.RenderCamText; set => RunState.Current.RenderCamText = value; }
    public static RenderCamScript? renderCamScript { get => RunState.Current.renderCamScript; set => RunState.Current.renderCamScript = value; }
    public static Text? camTargetCount { get => RunState.Current.camTargetCount; set => RunState.Current.camTargetCount = value; }
    /// <summary>The canvas the driving desk hangs on; the front end's may outlive a scene, and one that went
    /// with its scene reads as none.</summary>
    public static GameObject? mainCanvas
    {
        get { var c = FrontEndState.Current.mainCanvas; return EngineObject.IsAlive(c) ? c : null; }
        set => FrontEndState.Current.mainCanvas = value;
    }
    public static WeatherInitialiser? weatherInitialiser { get => RunState.Current.weatherInitialiser; set => RunState.Current.weatherInitialiser = value; }
    public static PathFinder? pathfinder { get => RunState.Current.pathfinder; set => RunState.Current.pathfinder = value; }
    /// <summary>
    /// Null until SpawnPlayer has built the train; that routine and its later steps wait on this
    /// being alive.
    /// </summary>
    public static GameObject? player { get => RunState.Current.player; set => RunState.Current.player = value; }
    /// <summary>
    /// The start platform, drawn at random by SpawnPlayer from the platforms that getStation
    /// returns.
    /// </summary>
    public static TrackItem? currentStation { get => RunState.Current.currentStation; set => RunState.Current.currentStation = value; }
    /// <summary>
    /// The last track item of the player's selected path, so it is set only once the path finder
    /// has chosen a route, some frames after the train exists.
    /// </summary>
    public static TrackItem? target_station { get => RunState.Current.target_station; set => RunState.Current.target_station = value; }
    /// <summary>
    /// Entries can be destroyed objects, so test them with EngineObject.IsAlive before use, as
    /// SpawnMoreEnemies does.
    /// </summary>
    public static List<GameObject> AITrains { get => RunState.Current.AITrains; set => RunState.Current.AITrains = value; }
    /// <summary>
    /// The front of the computer-driven train built last; SpawnMoreEnemies stores null here when a
    /// build fails.
    /// </summary>
    public static GameObject? tempAI { get => RunState.Current.tempAI; set => RunState.Current.tempAI = value; }
    /// <summary>The platform crowds; none when the graphics level is 0.</summary>
    public static PeopleManager? peopleManager { get => RunState.Current.peopleManager; set => RunState.Current.peopleManager = value; }
    /// <summary>The coach occupants.</summary>
    public static PeopleNew? peopleManagerNew { get => RunState.Current.peopleManagerNew; set => RunState.Current.peopleManagerNew = value; }

    // ---- run values
    public static ExperiencesType experience_type { get => RunState.Current.experience_type; set => RunState.Current.experience_type = value; }
    /// <summary>The experience component of a career run, found by the start-up.</summary>
    public static ChapterExperienceMechanism? experience { get => RunState.Current.experience; set => RunState.Current.experience = value; }
    /// <summary>The experience whose sub-level this career run is.</summary>
    public static ChapterExperience? CareerLevel { get => RunState.Current.CareerLevel; set => RunState.Current.CareerLevel = value; }
    public static int chapterSpeedLimitChanges { get => FrontEndState.Current.chapterSpeedLimitChanges; set => FrontEndState.Current.chapterSpeedLimitChanges = value; }
    public static List<int>[] usedIDs { get => FrontEndState.Current.usedIDs; set => FrontEndState.Current.usedIDs = value; }
    public static int uniqueID { get => FrontEndState.Current.uniqueID; set => FrontEndState.Current.uniqueID = value; }
    /// <summary>
    /// False from early in setUp until the computer-driven trains are placed, and false again while
    /// SpawnMoreEnemies adds more.
    /// </summary>
    public static bool isInitialised { get => RunState.Current.isInitialised; set => RunState.Current.isInitialised = value; }
    /// <summary>
    /// Length of the coach's TrainOrder, or 0 when the coach model has no CoachData; SpawnPlayer
    /// sets it before the train is built.
    /// </summary>
    public static int compartment_count { get => FrontEndState.Current.compartment_count; set => FrontEndState.Current.compartment_count = value; }
    /// <summary>
    /// Index into the run's list of stations: setUp puts it at 0, and SpawnPlayer moves it to 1
    /// because entry 0 is where the train starts.
    /// </summary>
    public static int next_station_index { get => FrontEndState.Current.next_station_index; set => FrontEndState.Current.next_station_index = value; }
    /// <summary>
    /// Counts the start station too: a run with three entries in stationId gives 3, not 2.
    /// </summary>
    public static int total_target_stations { get => FrontEndState.Current.total_target_stations; set => FrontEndState.Current.total_target_stations = value; }
    public static int platform_id { get => FrontEndState.Current.platform_id; set => FrontEndState.Current.platform_id = value; }
    public static int link_stationId { get => FrontEndState.Current.link_stationId; set => FrontEndState.Current.link_stationId = value; }
    public static int link_platformId { get => FrontEndState.Current.link_platformId; set => FrontEndState.Current.link_platformId = value; }
    public static float link_spawnDistance { get => FrontEndState.Current.link_spawnDistance; set => FrontEndState.Current.link_spawnDistance = value; }
    public static float total_val { get => FrontEndState.Current.total_val; set => FrontEndState.Current.total_val = value; }
    public static float masterVolume { get => FrontEndState.Current.masterVolume; set => FrontEndState.Current.masterVolume = value; }

    /// <summary>
    /// Raised when the start-up reaches the player spawn, with the track network and every platform
    /// ready. The consist builder takes over from here.
    /// </summary>
    public static event Action? playerSpawnHandOver { add => RunState.Current.playerSpawnHandOver += value; remove => RunState.Current.playerSpawnHandOver -= value; }
    /// <summary>True once this run's start-up has reached the player spawn.</summary>
    public static bool reachedPlayerSpawn { get => RunState.Current.reachedPlayerSpawn; set => RunState.Current.reachedPlayerSpawn = value; }
    /// <summary>Frame at which the start-up reached the player spawn; -1 before.</summary>
    public static int playerSpawnFrame { get => RunState.Current.playerSpawnFrame; set => RunState.Current.playerSpawnFrame = value; }

    /// <summary>Work value of the spawning routines, zero at every start.</summary>
    public int q;

    /// <summary>
    /// Valid "SelectedCity" values run from 0 to one below this, so 0 and 1 pass and 2 is refused.
    /// </summary>
    private const int CareerCities = 2;

    /// <summary>
    /// Only launches the task and returns; nothing setUp prepares may be taken as ready when Start
    /// ends.
    /// </summary>
    protected override void Start() => StartTask(setUp());

    /// <summary>Drives the driver's levers and the pause menu; trains are moved by their own managers.</summary>
    protected override void Update()
    {
        // An exception from the controls is reported here and goes no further, so the next frame
        // calls them again.
        try
        {
            var input = inputController;
            // The reference can outlive its scene object, so being non-null is not enough; before
            // the controls exist the frame simply does nothing.
            if (input != null && EngineObject.IsAlive(input)) input.GameFrame();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>Sets the master audio volume to the player's "sound1", and the effects' to "effectsVolume".</summary>
    public static void SoundInit()
    {
        masterVolume = Prefs.GetFloat("sound1");
        AudioListener.volume = masterVolume;
        AudioVolumes.ApplyEffects();
    }

    /// <summary>
    /// Falls back to Mumbai without a run record, which lets the start-up steps below ask for the
    /// route without a null test.
    /// </summary>
    private static Route route => gameData != null ? gameData.route : Route.Mumbai;

    /// <summary>
    /// The order matters: the career level is read before the rain and the shed platforms that
    /// depend on it, and platform targets are calculated before the player spawn, which looks for a
    /// start platform.
    /// </summary>
    private IEnumerator<Wait> setUp()
    {
        if (gameData == null) Log.Warning("Game: no run record published; starting as a Mumbai free run");

        // When this finds nothing the loop below keeps waiting, so a weather initialiser published
        // later by other code still lets the run continue.
        guarded(publishWeatherInitialiser, "finding the weather initialiser");
        while (!EngineObject.IsAlive(weatherInitialiser)) yield return Wait.NextFrame;
        guarded(() => weatherInitialiser!.Initialize(), "initialising the weather");

        guarded(readCareerLevel, "reading the career level");
        // Comes after readCareerLevel, which sets the experience type and level of a career run.
        guarded(() => weatherInitialiser!.careerRain(), "starting a career level's rain");

        q = 0;
        // Kept in FrontEndState, which lasts across scenes, so a value from an earlier run must be
        // overwritten here; the same goes for next_station_index, usedIDs and uniqueID.
        chapterSpeedLimitChanges = 1;
        next_station_index = 0;

        // Outside a career run the type is None, so the shed platforms are hidden there too; only
        // a shed level keeps them.
        if (experience_type != ExperiencesType.EMU_Shed) guarded(hideShedPlatforms, "hiding the shed platforms");

        while (!EngineObject.IsAlive(GameController.trackManager)) yield return Wait.NextFrame;
        // Two new empty lists replace the old ones, so IDs noted during an earlier run do not
        // count as used in this one.
        usedIDs = new[] { new List<int>(), new List<int>() };
        isInitialised = false;
        yield return Wait.Seconds(1f);

        uniqueID = 0;
        guarded(applyGraphicsLevel, "applying the graphics level");
        // Added to this same game object, so it is destroyed along with it.
        pathfinder = gameObject.AddComponent<PathFinder>();
        // The readouts are optional: with no messaging system the step is skipped, not waited for.
        if (messagingSystem != null) guarded(() => messagingSystem.init(), "initialising the readouts");

        while (!allPlatformsReady()) yield return Wait.NextFrame;
        // Must follow the wait above, since the targets are worked out over all platforms and
        // SpawnPlayer and the enemy planning choose among those platforms afterwards.
        guarded(() => GameController.trackManager!.calculateTargetsForAllPlatforms(), "calculating platform targets");
        yield return Wait.NextFrame;

        // The flag and the frame number are set before the event is raised, so a listener that
        // reads them already sees the new values.
        reachedPlayerSpawn = true;
        playerSpawnFrame = Time.frameCount;
        // With no listeners this does nothing. If one throws, the listeners after it are not
        // called, but the exception is caught and the player spawn below still starts.
        guarded(() => RunState.Current.playerSpawnHandOver?.Invoke(), "handing over to the player spawn");
        // SpawnPlayer runs as a task of its own, and setUp does not wait for it; the train may
        // still be loading when the lines below run.
        guarded(() => StartTask(SpawnPlayer()), "starting the player spawn");
        yield return Wait.Frames(2);
        SoundInit();
        yield return Wait.Seconds(5f);

        // The frame-rate check runs on the first run only.
        guarded(() => CheckFrameRate.CreateOnce(), "creating the frame-rate check");
        yield return Wait.NextFrame;
    }

    private static void publishWeatherInitialiser()
    {
        // A downloaded route publishes its own when its weather object arrives.
        if (route != Route.Mumbai) return;
        // Both the object and its component must be there; either one missing ends in the warning,
        // with weatherInitialiser left as it was.
        var found = GameObject.Find(SceneNames.WeatherInitialiser);
        var wi = found != null ? found.GetComponent<WeatherInitialiser>() : null;
        if (wi == null)
        {
            Log.Warning("Game: scene object \"WeatherInitialiser\" with its component not found; the run waits for one");
            return;
        }
        weatherInitialiser = wi;
    }

    private static void readCareerLevel()
    {
        // Outside career mode it keeps None: the unload reset makes sure no career run leaks into this one.
        if (gamemode != GameMode.career_mode) return;
        if (!TryReadCareerSelection(out int city, out int experienceIndex, out int sublevel))
        {
            // CareerLevel is left unset as well, so a refused selection has neither a type nor a
            // level.
            experience_type = ExperiencesType.None;
            return;
        }
        // The null-forgiving marks here rest on TryReadCareerSelection having just resolved the
        // same chapter, experience and level; keep the lookups in step with its checks.
        var chapter = CareerProgress.ChapterOf(gameData!.chapterLevel_Object)!;
        var level = chapter.Experience(experienceIndex)!;
        experience_type = level.Level(sublevel)!.Experience_Type;
        CareerLevel = level;
        Log.Info("Game: career run, chapter " + city + " experience " + experienceIndex + " level " + sublevel + " (" + experience_type + ")");
    }

    /// <summary>
    /// The career selection is user-editable, so every index is checked before it is used: a bad one
    /// runs the level as if it were not a career level. The chapter's experience and sub-level lists
    /// come with the career catalogue; until they are there no level can be resolved.
    /// </summary>
    internal static bool TryReadCareerSelection(out int city, out int experience, out int sublevel)
    {
        // The out values are filled as the checks advance: on a refusal, indexes not yet read stay
        // at -1, while the one that failed keeps its bad value.
        city = Prefs.GetInt("SelectedCity");
        experience = -1;
        sublevel = -1;
        if (city < 0 || city >= CareerCities)
        {
            Log.Error("Game: career \"SelectedCity\" " + city + " is not a chapter; the level runs outside career mode");
            return false;
        }
        // The experience is stored per city, so city 1 reads "SelectedExperience1"; the sub-level
        // below has one key for all cities.
        experience = Prefs.GetInt("SelectedExperience" + city);
        if (experience < 0)
        {
            Log.Error("Game: career \"SelectedExperience" + city + "\" " + experience + " is not an experience; the level runs outside career mode");
            return false;
        }
        sublevel = Prefs.GetInt("SublevelSelection");
        if (sublevel < 0)
        {
            Log.Error("Game: career \"SublevelSelection\" " + sublevel + " is not a level; the level runs outside career mode");
            return false;
        }
        var chapterObject = gameData != null ? gameData.chapterLevel_Object : null;
        // A destroyed chapter object is refused like a missing one, before its component is looked
        // up.
        if (!EngineObject.IsAlive(chapterObject))
        {
            Log.Error("Game: career run without a chapter object; the level runs outside career mode");
            return false;
        }
        var chapter = CareerProgress.ChapterOf(chapterObject);
        var level = chapter != null ? chapter.Experience(experience) : null;
        // Null covers two cases, a chapter object that yields no chapter and an index the chapter
        // does not have; the message gives 0 as the count in the first.
        if (level == null)
        {
            Log.Error("Game: career experience " + experience + " is not one of the chapter's " + (chapter != null ? chapter.levels.Length : 0) + "; the level runs outside career mode");
            return false;
        }
        if (level.Level(sublevel) == null)
        {
            Log.Error("Game: career level " + sublevel + " is not one of the experience's " + level.levels.Length + "; the level runs outside career mode");
            return false;
        }
        return true;
    }

    private static void hideShedPlatforms()
    {
        bool mumbai = route == Route.Mumbai;
        string setName = mumbai ? "TrackSet0" : "TrackSet1";
        // Position of the shed among the station points' children, which differs between the two
        // track sets; reordering those children in the scene would hide the wrong platforms.
        int index = mumbai ? 4 : 1;
        var set = GameObject.Find(setName);
        var points = set != null ? set.transform.Find(SceneNames.Others + "/" + SceneNames.StationPoints) : null;
        // The index must be below the child count: Mumbai's index 4 needs at least five children,
        // the other route's index 1 at least two.
        if (points == null || points.childCount <= index)
        {
            Log.Warning("Game: \"" + setName + "/Others/station points\" has no child " + index + "; no shed platforms hidden");
            return;
        }
        var shed = points.GetChild(index);
        // Switches off the platforms one by one and leaves their parent active.
        for (int i = 0; i < shed.childCount; i++) shed.GetChild(i).gameObject.SetActive(false);
    }

    private static void applyGraphicsLevel()
    {
        // Any level but 0 keeps the crowds and publishes their manager; at 0 both the crowds and
        // their samples are switched off and peopleManager is not set.
        if (Prefs.GetInt("graphics") != 0)
        {
            var crowds = GameObject.Find(PeopleManager.ObjectName);
            if (crowds != null) peopleManager = crowds.GetComponent<PeopleManager>();
            return;
        }
        GameObject.Find(PeopleManager.ObjectName)?.SetActive(false);
        GameObject.Find(PeopleManager.SamplesName)?.SetActive(false);
    }

    /// <summary>
    /// Asked once a frame by setUp until it answers true.
    /// </summary>
    private static bool allPlatformsReady()
    {
        var manager = GameController.trackManager;
        if (manager == null) return false;
        try { return manager.checkIfAllPlatformsInitialized(); }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
            // A failed check counts as not ready, so setUp asks again next frame, and a lasting
            // failure is reported every frame.
            return false;
        }
    }

    /// <summary>
    /// Lets iterators such as setUp protect a step, since C# forbids yield return inside a try
    /// block that has a catch. It covers only what the step does before returning, not the later
    /// frames of a task it starts. Callers learn nothing of a failure, so they must test the result
    /// they need, as SpawnPlayer does with stations_list.
    /// </summary>
    private static void guarded(Action step, string what)
    {
        try { step(); }
        catch (Exception e)
        {
            FeatureManager.handleException("Game start-up, " + what + ": " + e);
        }
    }
}
