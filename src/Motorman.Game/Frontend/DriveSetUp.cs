namespace Motorman.Frontend;

/// <summary>
/// The custom drive's writes into the run record: the engine and route of the engine screen, the time and
/// weather of the last screen, and the route the run finally goes on.
/// </summary>
public static class DriveSetUp
{
    public const string RouteKey = "Route";
    public const string EngineKey = "Engine";
    public const string TimeKey = "time";
    public const string WeatherKey = "weather";

    /// <summary>The published run record, made (persistent) when there is none yet.</summary>
    public static GameData EnsureGameData()
    {
        var data = Game.gameData;
        if (EngineObject.IsAlive(data)) return data!;
        var go = new GameObject("GameData");
        EngineObject.DontDestroyOnLoad(go);
        data = go.AddComponent<GameData>();
        Game.gameData = data;
        return data;
    }

    /// <summary>
    /// The engine screen's Select on a route whose content is there: the route and its engine go into
    /// <paramref name="data"/>. False when the catalogue has no engine for the route.
    /// </summary>
    public static bool ChooseEngine(AllAssetManager? manager, int route, GameData data)
    {
        var engineInfo = manager != null ? DriveContent.Holder<EngineInfo>(manager, CatalogueSlots.Engine) : null;
        if (engineInfo == null || route < 0 || route >= engineInfo.engineClass.Length) return false;
        var engine = engineInfo.engineClass[route];
        var entry = engine.gameObject.GetComponent<AssetBundleClass>();
        if (entry == null) return false;
        data.route = (Route)route;
        data.train.ID = entry.id;
        data.train.name = engine.nameValue;
        data.Experience_Type = ExperiencesType.None;
        data.chapterLevel_Object = null;
        return true;
    }

    /// <summary>
    /// The time-and-weather screen's Play: the stored time and weather (brought into range) go into the
    /// record, the computer trains' stations are emptied (the run start fills them) and the engine runs a
    /// passenger job.
    /// </summary>
    public static void TakeTimeAndWeather(AllAssetManager? manager, GameData data)
    {
        data.weather = (Weather)WeatherChoices.Clamp(Prefs.GetInt(WeatherKey), WeatherChoices.WeatherCount);
        data.time = (TimeOfDay)WeatherChoices.Clamp(Prefs.GetInt(TimeKey), WeatherChoices.TimeCount);
        Game.AI_Stations.Clear();
        var engine = manager?.GetAssetFromID(data.train.ID)?.gameObject.GetComponent<EngineClass>();
        if (engine != null) engine.jobType = JobType.Passenger;
    }

    /// <summary>
    /// The route the run goes on: the last line of the departure station whose content is there. A
    /// departure serving two routes therefore never switches the run to one that cannot load; when no line
    /// of it is ready the route chosen on the engine screen stays.
    /// </summary>
    public static void SettleRoute(AllAssetManager? manager, IAssetBundleDownload? cache, GameData data)
    {
        if (data.stationId.Count == 0 || manager == null) return;
        var departure = manager.GetCityClassFromID((int)data.stationId[0]);
        int line = DriveContent.ReadyLine(departure, r => DriveContent.isDownloaded(manager, r, cache));
        if (line >= 0) data.route = (Route)line;
    }
}
