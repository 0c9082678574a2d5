using Motorman.Catalogue;

namespace Motorman.Run;

/// <summary>The player spawn: the player's engine from the catalogue, built on a free start platform and
/// handed to the player's supervision.</summary>
public sealed partial class Game
{
    /// <summary>The persistent consist builder, made by the front end (<see cref="TrainManager.Create"/>).</summary>
    public static TrainManager? trainManager { get => FrontEndState.Current.trainManager; set => FrontEndState.Current.trainManager = value; }
    public static PlayerTrainManager? playerTrainManager { get => RunState.Current.playerTrainManager; set => RunState.Current.playerTrainManager = value; }
    /// <summary>The catalogue entry of the player's engine.</summary>
    public static AssetBundleClass? engine_bundle { get => RunState.Current.engine_bundle; set => RunState.Current.engine_bundle = value; }

    /// <summary>The player's engine parts taken from its template or bundle: body, traction, coach holder.</summary>
    public GameObject? engine_model;
    public GameObject? coach_model;
    public GameObject? engine_power;
    public int Coach_id;
    /// <summary>The free start platforms from which the first target can be reached.</summary>
    public List<TrackItem>? stations_list;

    public const string EngineModelName = "EngineModel";
    public const string EnginePowerName = "EnginePower";
    public const string CoachName = "Coach";

    // The bundle service this run's engine load was asked of, while its answer is awaited.
    [NonSerialized] private IAssetBundleDownload? engineSource;

    /// <summary>
    /// Builds the player's train and hands it over: engine parts, start platform, the train itself, its
    /// supervision, a refresh of every train's route, and finally the target platform of the chosen route.
    /// </summary>
    public IEnumerator<Wait> SpawnPlayer()
    {
        engine_model = null;
        coach_model = null;
        engine_power = null;
        Coach_id = 0;
        guarded(fetchEngine, "fetching the player's engine");

        while (!EngineObject.IsAlive(engine_model)) yield return Wait.NextFrame;
        while (!EngineObject.IsAlive(coach_model)) yield return Wait.NextFrame;

        var coachData = coach_model!.GetComponent<CoachData>();
        compartment_count = coachData != null ? coachData.TrainOrder.Length : 0;

        var data = gameData;
        var manager = GameController.trackManager;
        if (data == null || data.stationId.Count < 2 || manager == null)
        {
            Log.Error(name + " no route to station");
            yield break;
        }
        stations_list = null;
        guarded(() => stations_list = manager.getStation((int)data.stationId[0], (int)data.stationId[1], PlatformType.passenger),
            "finding a start platform");
        if (stations_list == null || stations_list.Count == 0)
        {
            Log.Error(name + " no route to station");
            yield break;
        }
        currentStation = stations_list[Rng.Index(stations_list.Count)];

        total_target_stations = data.stationId.Count;
        next_station_index = 1;

        var trainPlayer = new GameObject(TrainManager.PlayerParentName);
        guarded(() => player = builder().indianTrainGeneratingOnpoint(currentStation, trainPlayer, engine_model!, coach_model,
            engine_power!, true), "building the player's train");
        if (player == null) Log.Error("Game: the player's train could not be built; the run waits for it");
        while (!EngineObject.IsAlive(player)) yield return Wait.NextFrame;

        guarded(() => handOver(trainPlayer, data), "handing the train to the player");

        // The point template carries no computer driver, so there is none to remove.
        guarded(() => seatOccupants(trainPlayer, data), "seating the coach's passengers");
        var controls = inputController;
        if (controls != null && EngineObject.IsAlive(controls)) guarded(controls.Init, "initialising the driving controls");
        // The computer-driven trains' spawn declares the run initialised and refreshes every route at its end.
        startEnemySpawn();
        yield return Wait.NextFrame;

        var finder = player!.GetComponent<TrainController>()?.pathFinder;
        while (finder == null || finder.selected_path == null || finder.selected_path.path.Count == 0)
        {
            yield return Wait.NextFrame;
            if (!EngineObject.IsAlive(player)) yield break;
            finder ??= player.GetComponent<TrainController>()?.pathFinder;
        }
        var path = finder.selected_path.path;
        target_station = path[path.Count - 1];
    }

    // The coach the passenger view looks into: the Mumbai unit's third car, or a downloaded train's.
    private static void seatOccupants(GameObject trainPlayer, GameData data)
    {
        var occupants = peopleManagerNew;
        if (occupants == null || !EngineObject.IsAlive(occupants)) return;
        var coach = trainPlayer.transform.Find(data.route == Route.Mumbai ? "Coach03(Clone)/" + SceneNames.Interior : "Coach3(Clone)/" + SceneNames.Exterior);
        if (coach == null)
        {
            Log.Warning("Game: the player's train has no coach to seat passengers in");
            return;
        }
        occupants.PeopleSpawn(coach.gameObject);
    }

    private static TrainManager builder()
    {
        if (trainManager != null && EngineObject.IsAlive(trainManager)) return trainManager;
        Log.Warning("Game: no consist builder was published; making one");
        return TrainManager.Create();
    }

    private void handOver(GameObject trainPlayer, GameData data)
    {
        var front = player!;
        front.name = "player";
        var supervision = front.AddComponent<PlayerTrainManager>();
        playerTrainManager = supervision;
        supervision.engine = engine_model;
        var built = builder();
        for (int i = 0; i < built.num_car.Length; i++)
        {
            var body = built.num_car[i];
            if (body == null) continue;
            supervision.coachlist.Add(body);
            // The coach's inside is switched off in its template; the player's train shows it.
            if (body.transform.childCount > 0)
            {
                var first = body.transform.GetChild(0);
                if (first.childCount > 0) first.GetChild(0).gameObject.SetActive(true);
            }
        }
        supervision.isPlayerOnly = built.isEngineonly;
        supervision.isDoubleEngine = built.doubleEngineOnly;
        supervision.no_of_compartments = compartment_count;
        supervision.last = TrainManager.last_compart;

        var train = front.GetComponent<TrainController>()!;
        var engineRecord = engine_bundle != null ? engine_bundle.GetComponent<EngineClass>() : null;
        train.platformType = engineRecord != null && engineRecord.jobType != JobType.Passenger ? PlatformType.both : PlatformType.passenger;
        train.trainType = TrainType.superfast;
        front.transform.SetParent(trainPlayer.transform);
        if (GameScene != null && EngineObject.IsAlive(GameScene)) trainPlayer.transform.SetParent(GameScene.transform);
        train.target_station = (int)data.stationId[1];
    }

    private void fetchEngine()
    {
        int id = gameData != null ? gameData.train.ID : 0;
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        var entry = catalogue != null ? catalogue.GetAssetFromID(id) : null;
        engine_bundle = entry;
        if (entry == null)
        {
            Log.Error("Game: the catalogue has no engine " + id + "; the run waits for its parts");
            return;
        }

        if (entry.downloadState == DownloadState.built_in)
        {
            var template = Templates.Load(entry.local_link);
            if (template == null)
            {
                Log.Error("Game: engine " + id + " has no built-in template \"" + entry.local_link + "\"; the run waits for its parts");
                return;
            }
            takeEngineParts(template);
            return;
        }

        var service = EngineRuntime.Current?.GetService<IAssetBundleDownload>();
        if (service == null || !service.checkIfLocal(entry))
        {
            Log.Error("Game: engine " + id + " is neither built in nor in the local cache; the run waits for its parts");
            return;
        }
        engineSource = service;
        service.downloadResultEvent += OnDownloadComplete;
        service.loadFromLocal(entry, BundleType.Manual);
    }

    /// <summary>
    /// Listener for the bundle service's results. Every listener hears every result, so a result for
    /// another entry is passed over and the wait for this one goes on; the engine's own result ends the
    /// listening, and only a successful load of an engine bundle gives the engine its parts.
    /// </summary>
    public void OnDownloadComplete(DownloadResultDataNew data)
    {
        var entry = engine_bundle;
        if (data == null || entry == null || data.id != entry.id) return;

        var source = engineSource;
        if (source != null) source.downloadResultEvent -= OnDownloadComplete;
        engineSource = null;

        if (!data.success || data.asset == null)
        {
            Log.Error("Game: loading engine bundle " + entry.id + " failed; the run waits for its parts");
            return;
        }
        if (entry.assetType != AssetBundleType.engine)
        {
            Log.Error("Game: bundle " + entry.id + " is not an engine bundle; the run waits for its parts");
            return;
        }
        guarded(() => takeEngineParts(data.asset), "taking the engine's parts from its bundle");
    }

    private void takeEngineParts(GameObject source)
    {
        var model = source.transform.Find(EngineModelName);
        var power = source.transform.Find(EnginePowerName);
        var coach = source.transform.Find(CoachName);
        if (model == null || power == null || coach == null)
        {
            Log.Error("Game: engine \"" + source.name + "\" lacks \"" + EngineModelName + "\", \"" + EnginePowerName
                + "\" or \"" + CoachName + "\"; the run waits for its parts");
            return;
        }
        engine_model = EngineObject.Instantiate(model.gameObject);
        engine_power = EngineObject.Instantiate(power.gameObject);
        coach_model = EngineObject.Instantiate(coach.gameObject);
    }
}
