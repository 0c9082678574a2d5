namespace Motorman.Run;

/// <summary>
/// The computer-driven trains: one at a platform of each of the first five stations where they may
/// start, with a target one or two stations away, an engine and coaches from the express catalogue and
/// a name. When they are placed the run is declared initialised and every train searches its route.
/// </summary>
public sealed partial class Game
{
    /// <summary>At most this many computer-driven trains are placed per run.</summary>
    public const int MaxAITrains = 5;
    /// <summary>Station id that is never offered to computer-driven trains (the car shed).</summary>
    public const int ShedStationId = 5;
    /// <summary>The holder of each computer-driven train is named this followed by its running number.</summary>
    public const string AIHolderPrefix = "trainAI  ";

    /// <summary>The route's stations where computer-driven trains may start, in the catalogue's order.</summary>
    public static List<CityClass> AI_Stations { get => RunState.Current.AI_Stations; set => RunState.Current.AI_Stations = value; }

    /// <summary>Names for express trains; within one run no two share one.</summary>
    public readonly string[] trainName =
    {
        "Lalbagh Express", "Kaveri Express", "Brindavan Express", "Bagmati Express", "Chamundi Express",
        "Island Express", "Mumbai Gujarat Express", "Mumbai Saurashtra Mail", "Karnavati Express",
        "Bandra Bhuj Express", "Gujarat Mail", "Surya Nagiri Express", "Lok Shakthi Express",
        "Firozpur Janata Express", "Swaraj Express", "Paschim Express", "Jammu Tawi Special",
        "Golden Temple Malhour", "Jaipur AC Special", "Avantika Express", "Vivek Express", "Ajmer Express",
        "Vadodara Express", "Navajeevan Express",
    };

    /// <summary>Running number of computer-driven trains built in this scene.</summary>
    public int row;
    /// <summary>The express catalogue's classes whose engine is built in or cached.</summary>
    public List<GameObject> expressclassList = new();
    /// <summary>The express classes among <see cref="expressclassList"/>.</summary>
    public List<GameObject> expressclassListFilter = new();
    /// <summary>One entry per local class of <see cref="expressclassList"/>: the route's own local class.</summary>
    public List<GameObject> localclassListFilter = new();

    // The engine entry whose bundle load is awaited for a computer-driven train, the service asked, and
    // whether its answer has come (successful or not) so the wait for the parts can end.
    [NonSerialized] private AssetBundleClass? enemyBundle;
    [NonSerialized] private IAssetBundleDownload? enemySource;
    [NonSerialized] private bool enemyLoadAnswered;

    /// <summary>
    /// A random whole number in [0, <paramref name="length"/>) not yet given out for <paramref name="type"/>
    /// in this run; it is recorded as given and kept in <see cref="uniqueID"/>.
    /// </summary>
    public int getUniqueID(int type, int length)
    {
        var used = usedIDs[type];
        if (used.Count >= length)
        {
            // Every value is taken: drawing again could never end, so values may repeat from here on.
            Log.Warning("Game: all " + length + " identifiers of kind " + type + " are given out; they repeat from now on");
            used.Clear();
        }
        int id = Rng.RangeExclusive(0, length);
        while (used.Contains(id)) id = Rng.RangeExclusive(0, length);
        uniqueID = id;
        used.Add(id);
        return id;
    }

    /// <summary>Fills <see cref="AI_Stations"/> from the catalogue's station graph for this run's route, sheds left out.</summary>
    public static void prepareAIStations()
    {
        var list = new List<CityClass>();
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        if (catalogue != null)
        {
            var cities = catalogue.GetCityClassesFromRouteId((int)route, true);
            for (int i = 0; i < cities.Count; i++)
                if (cities[i].stationid != ShedStationId) list.Add(cities[i]);
        }
        AI_Stations = list;
    }

    /// <summary>
    /// Starts the spawning of computer-driven trains. Should it fail to start, the run is declared
    /// initialised at once: the route refresh timers of every train wait for that.
    /// </summary>
    private void startEnemySpawn()
    {
        try
        {
            StartTask(SpawnEnemy());
        }
        catch (Exception e)
        {
            FeatureManager.handleException("Game start-up, starting the computer-driven trains: " + e);
            isInitialised = true;
            guarded(() => GameController.trackManager?.refreshAllTrains(null), "refreshing every train's route");
        }
    }

    /// <summary>What step by step planning found for one computer-driven train.</summary>
    private sealed class EnemyPlan
    {
        public CityClass station = null!;
        public TrackItem platform = null!;
        public int target;
        public int cityDirection;
        public AssetBundleClass engine = null!;
        public JobType job;
        public int coaches;
        public int drawnIndex;
        public ExpressClass? drawn;
    }

    /// <summary>
    /// Places the computer-driven trains. Whatever goes wrong with one station is logged and that station
    /// is passed over; the run is always declared initialised at the end and every route refreshed.
    /// </summary>
    public IEnumerator<Wait> SpawnEnemy()
    {
        int classCounter = 0;
        expressclassList = new List<GameObject>();
        expressclassListFilter = new List<GameObject>();
        localclassListFilter = new List<GameObject>();
        AITrains.Clear();
        guarded(prepareAIStations, "preparing the stations of computer-driven trains");
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        guarded(() => collectClasses(catalogue), "collecting the express classes");
        yield return Wait.NextFrame;

        guarded(filterClasses, "sorting the express classes");
        yield return Wait.NextFrame;
        yield return Wait.Frames(3);

        // One train a station, in route order, until the run has its number: a station that takes none (the
        // player's first stop takes none) passes its train on to the next.
        for (int i = 0; i < AI_Stations.Count && AITrains.Count < MaxAITrains; i++)
        {
            classCounter++;
            EnemyPlan? plan = null;
            try { plan = planEnemy(catalogue, AI_Stations[i], classCounter); }
            catch (Exception e) { FeatureManager.handleException("Game: planning a computer-driven train: " + e); }
            if (plan == null) continue;

            bool loading = false;
            try { loading = startModels(plan.engine); }
            catch (Exception e) { FeatureManager.handleException("Game: loading a computer-driven train's engine: " + e); }
            if (!loading) continue;
            while (!EngineObject.IsAlive(engine_model) && !enemyLoadAnswered) yield return Wait.NextFrame;
            while (!EngineObject.IsAlive(coach_model) && !enemyLoadAnswered) yield return Wait.NextFrame;
            if (!EngineObject.IsAlive(engine_model) || !EngineObject.IsAlive(coach_model) || !EngineObject.IsAlive(engine_power))
            {
                Log.Error("Game: engine " + plan.engine.id + " gave no parts; no computer-driven train at " + plan.station.name);
                dropParts();
                continue;
            }

            var holder = new GameObject(AIHolderPrefix.TrimEnd());
            GameObject? front = null;
            try { front = builder().indianTrainGeneratingOnpoint(plan.platform, holder, engine_model!, coach_model!, engine_power!, false); }
            catch (Exception e) { FeatureManager.handleException("Game: building a computer-driven train: " + e); }
            tempAI = front;
            if (front == null)
            {
                Log.Error("Game: no computer-driven train could be built at " + plan.station.name);
                EngineObject.Destroy(holder);
                continue;
            }
            yield return Wait.NextFrame;

            try { configureEnemy(front, holder, plan, classCounter); }
            catch (Exception e) { FeatureManager.handleException("Game: configuring a computer-driven train: " + e); }
        }

        yield return Wait.NextFrame;
        isInitialised = true;
        guarded(() => GameController.trackManager?.refreshAllTrains(null), "refreshing every train's route");
        yield return Wait.NextFrame;
    }

    private void collectClasses(AllAssetManager? catalogue)
    {
        var holder = catalogue != null && CatalogueSlots.Express < catalogue.Infos.Length ? catalogue.Infos[CatalogueSlots.Express] : null;
        if (catalogue == null || !EngineObject.IsAlive(holder))
        {
            Log.Warning("Game: no express catalogue; no computer-driven trains");
            return;
        }
        var service = EngineRuntime.Current?.GetService<IAssetBundleDownload>();
        var t = holder!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var express = child.GetComponent<ExpressClass>();
            if (express == null) continue;
            var engine = catalogue.GetAssetFromID(express.engine_id);
            if (engine == null) continue;
            if (engine.downloadState == DownloadState.built_in || (service != null && service.checkIfLocal(engine)))
                expressclassList.Add(child);
        }
    }

    private void filterClasses()
    {
        // The first two usable classes are the two routes' local trains, in route order.
        int local = route == Route.Mumbai ? 0 : 1;
        for (int i = 0; i < expressclassList.Count; i++)
        {
            var express = expressclassList[i].GetComponent<ExpressClass>();
            if (express == null) continue;
            if (express.type == ExpressType.important) expressclassListFilter.Add(expressclassList[i]);
            else if (local < expressclassList.Count) localclassListFilter.Add(expressclassList[local]);
        }
    }

    private EnemyPlan? planEnemy(AllAssetManager? catalogue, CityClass station, int classCounter)
    {
        if (catalogue == null || station == null) return null;
        var manager = GameController.trackManager;
        if (manager == null)
        {
            Log.Error("Game: no track manager; no computer-driven train at " + station.name);
            return null;
        }
        var candidates = AITrainManager.candidatesFrom(catalogue, station, aheadFirst: true);

        engine_model = null;
        coach_model = null;
        engine_power = null;
        var plan = new EnemyPlan { station = station, coaches = Rng.RangeInclusive(4, 6) };

        // The first two trains are expresses, the rest the route's local trains; when the wanted kind
        // has no usable class the other kind stands in.
        var wanted = classCounter <= 2 ? expressclassListFilter : localclassListFilter;
        var other = classCounter <= 2 ? localclassListFilter : expressclassListFilter;
        var from = wanted.Count > 0 ? wanted : other;
        if (from.Count == 0)
        {
            Log.Warning("Game: no usable train class; no computer-driven train at " + station.name);
            return null;
        }
        plan.drawnIndex = Rng.Index(from.Count);
        plan.drawn = from[plan.drawnIndex].GetComponent<ExpressClass>();
        var engine = plan.drawn != null ? catalogue.GetAssetFromID(plan.drawn.engine_id) : null;
        if (engine == null)
        {
            Log.Warning("Game: the catalogue has no engine for class " + from[plan.drawnIndex].name + "; no computer-driven train at " + station.name);
            return null;
        }
        plan.engine = engine;
        var record = engine.GetComponent<EngineClass>();
        plan.job = record != null ? record.jobType : JobType.Passenger;
        var type = plan.job == JobType.Passenger ? PlatformType.passenger : PlatformType.both;

        for (int c = 0; c < candidates.Count; c++)
        {
            var found = manager.getStation(station.stationid, candidates[c].stationId, type);
            if (found == null) continue;
            TrackItem? platform = null;
            for (int k = 0; k < found.Count && platform == null; k++)
            {
                if (isAtPlayersFirstStop(found[k])) continue;
                if (plan.job == JobType.Passenger) platform = found[k];
                else if (found[k].GetComponent<PlatformController>() is { } pc && pc.platformType != PlatformType.passenger) platform = found[k];
            }
            if (platform == null) continue;
            plan.platform = platform;
            plan.target = candidates[c].stationId;
            plan.cityDirection = candidates[c].cityDirection;
            return plan;
        }
        Log.Info("temp station is null");
        return null;
    }

    /// <summary>
    /// A platform of the player's first stop, the run's second station. A computer train placed there at the
    /// start stands at the platform the player is bound for, or runs from it across the player's way, and
    /// the player would wait at the start platform without a route for as long as it took to clear.
    /// </summary>
    private static bool isAtPlayersFirstStop(TrackItem platform)
    {
        var data = gameData;
        if (data == null || data.stationId.Count < 2) return false;
        var pc = platform.GetComponent<PlatformController>();
        return pc != null && pc.station_id == (int)data.stationId[1];
    }

    /// <summary>Starts taking the engine's parts; false when they cannot come.</summary>
    private bool startModels(AssetBundleClass engine)
    {
        enemyLoadAnswered = false;
        if (engine.downloadState == DownloadState.built_in)
        {
            var template = Templates.Load(engine.local_link);
            if (template == null)
            {
                Log.Error("Game: engine " + engine.id + " has no built-in template \"" + engine.local_link + "\"");
                return false;
            }
            takeEngineParts(template);
            enemyLoadAnswered = true;
            return EngineObject.IsAlive(engine_model) && EngineObject.IsAlive(coach_model);
        }
        var service = EngineRuntime.Current?.GetService<IAssetBundleDownload>();
        if (service == null || !service.checkIfLocal(engine))
        {
            Log.Error("Game: engine " + engine.id + " is neither built in nor in the local cache");
            return false;
        }
        enemyBundle = engine;
        enemySource = service;
        service.downloadResultEvent += OnEnemyDownloadComplete;
        service.loadFromLocal(engine, BundleType.Manual);
        return true;
    }

    /// <summary>
    /// Listener for the bundle service while a computer-driven train's engine loads: results for other
    /// entries are passed over; the engine's own result, success or failure, ends the wait for its parts.
    /// </summary>
    public void OnEnemyDownloadComplete(DownloadResultDataNew data)
    {
        var entry = enemyBundle;
        if (data == null || entry == null || data.id != entry.id) return;
        var source = enemySource;
        if (source != null) source.downloadResultEvent -= OnEnemyDownloadComplete;
        enemySource = null;
        enemyBundle = null;
        try
        {
            if (!data.success || data.asset == null) Log.Error("Game: loading engine bundle " + entry.id + " failed");
            else if (entry.assetType != AssetBundleType.engine) Log.Error("Game: bundle " + entry.id + " is not an engine bundle");
            else takeEngineParts(data.asset);
        }
        finally { enemyLoadAnswered = true; }
    }

    private void dropParts()
    {
        if (EngineObject.IsAlive(engine_model)) EngineObject.Destroy(engine_model!);
        if (EngineObject.IsAlive(coach_model)) EngineObject.Destroy(coach_model!);
        if (EngineObject.IsAlive(engine_power)) EngineObject.Destroy(engine_power!);
        engine_model = null;
        coach_model = null;
        engine_power = null;
    }

    private void configureEnemy(GameObject front, GameObject holder, EnemyPlan plan, int classCounter)
    {
        var train = front.GetComponent<TrainController>()
            ?? throw new InvalidOperationException("the engine point " + front.name + " has no TrainController");
        train.platformType = plan.job == JobType.Passenger ? PlatformType.passenger : PlatformType.both;
        var ai = front.GetOrAddComponent<AITrainManager>();
        ai.cityDirection = plan.cityDirection;

        q = route == Route.Mumbai && classCounter <= 2 ? 2 : 1;
        string expressName = nameFor(plan, plan.engine.id - q);
        ai.expressName = expressName;
        front.name = expressName;

        holder.name = AIHolderPrefix + row;
        row++;
        ai.no_of_compartments = plan.coaches;
        ai.current_station = plan.station.stationid;
        ai.ai_train_id = plan.engine.id;
        ai.last_AI_Compart = TrainManager.last_compart;
        front.transform.SetParent(holder.transform);
        if (EngineObject.IsAlive(GameScene)) holder.transform.SetParent(GameScene!.transform);
        train.target_station = plan.target;
        ai.trainNumber = AITrains.Count + 1;
        AITrains.Add(front);
    }

    // Express classes line up with catalogue engine ids (id minus q), so an express engine gets one of the
    // express names; every other train carries its local class's name.
    private string nameFor(EnemyPlan plan, int p)
    {
        if (p >= 0 && p < expressclassList.Count
            && expressclassList[p].GetComponent<ExpressClass>() is { type: ExpressType.important })
            return trainName[getUniqueID(0, trainName.Length)] ?? string.Empty;
        if (plan.drawnIndex < localclassListFilter.Count)
            return localclassListFilter[plan.drawnIndex].GetComponent<ExpressClass>()?.name ?? string.Empty;
        return plan.drawn?.name ?? string.Empty;
    }
}
