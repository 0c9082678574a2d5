using System.Globalization;
using System.Numerics;
using Motorman.Catalogue;
using Motorman.Content.Cameras;
using Motorman.Content.Catalogue;
using Motorman.Content.Hud;
using Motorman.Content.People;
using Motorman.Content.Routes;
using Motorman.Content.Scenery;
using Motorman.Content.Sound;
using Motorman.Content.Trains;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Platform;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Run;

/// <summary>What a run is started with: the choices the front end's menus will make.</summary>
public sealed class RunOptions
{
    /// <summary>Chhatrapati Shivaji Terminus out along the main line, three stops.</summary>
    public static readonly StationEnum[] DefaultMumbaiStations =
    {
        StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar, StationEnum.Kurla,
    };

    /// <summary>Chennai Beach out along the main line, three stops.</summary>
    public static readonly StationEnum[] DefaultChennaiStations =
    {
        StationEnum.Chennai_Beach, StationEnum.Park, StationEnum.Egmor, StationEnum.Nungambakkam,
    };

    public Route route = Route.Mumbai;
    /// <summary>In order: the start, then every station to stop at.</summary>
    public List<StationEnum> stations = new(DefaultMumbaiStations);
    public TimeOfDay time = TimeOfDay.Noon;
    public Weather weather = Weather.Clear;
    /// <summary>The experience the run is driven in: None, or Rain for a run in the rain with its lightning.</summary>
    public ExperiencesType experience = ExperiencesType.None;
    /// <summary>Catalogue id of the player's engine.</summary>
    public int engineId = CatalogueIds.MumbaiEmu;
    /// <summary>Seed of the run's random source; null keeps the runtime's own.</summary>
    public int? seed;
    /// <summary>A description of the route to use in place of the shipped one (a route author's draft, a test's
    /// damaged copy); null: the file shipped with the game.</summary>
    public string? routeFile;

    /// <summary>The default run of a route: its terminus and a few stations on, at noon in clear weather,
    /// with the route's own multiple unit.</summary>
    public static RunOptions Default(Route route = Route.Mumbai) => new()
    {
        route = route,
        stations = new List<StationEnum>(route == Route.Mumbai ? DefaultMumbaiStations : DefaultChennaiStations),
        engineId = route == Route.Mumbai ? CatalogueIds.MumbaiEmu : CatalogueIds.ChennaiEmu,
    };

    public RunOptions Clone() => new()
    {
        route = route,
        stations = new List<StationEnum>(stations),
        time = time,
        weather = weather,
        experience = experience,
        engineId = engineId,
        seed = seed,
        routeFile = routeFile,
    };

    public override string ToString() =>
        $"{route}: {string.Join(" -> ", stations.Select(RunChoices.DisplayName))}, {time}, {weather}, engine {engineId}" +
        (experience != ExperiencesType.None ? $", {experience}" : "") +
        (seed.HasValue ? $", seed {seed.Value.ToString(CultureInfo.InvariantCulture)}" : "") +
        (routeFile != null ? $", route file {routeFile}" : "");
}

/// <summary>A choice that cannot make a run; the message says which and why, for the player to read.</summary>
public sealed class RunOptionsException : Exception
{
    public RunOptionsException(string message) : base(message) { }
}

/// <summary>
/// Turns typed choices (command line, tools) into run options, and checks a whole set of options before a
/// run is built from it. Names are matched without regard to case, with '_' and ' ' alike.
/// </summary>
public static class RunChoices
{
    /// <summary>An engine that ships inside the game and so can start a run without a download.</summary>
    public readonly record struct BuiltInEngine(int id, string name, string objectName);

    /// <summary>The engines whose templates ship with the game; the catalogue holds the same ids and names.</summary>
    public static readonly BuiltInEngine[] BuiltInEngines =
    {
        new(CatalogueIds.MumbaiEmu, "Mumbai EMU", "MumbaiEMU"),
        new(CatalogueIds.ExpressElectric, "Mail Express Electric", "ExpressElectric"),
        new(CatalogueIds.SuperfastElectric, "Superfast Electric", "SuperfastElectric"),
    };

    /// <summary>The engine that comes as a download: a run with it installs its bundle first.</summary>
    public static readonly BuiltInEngine DownloadedEngine = new(CatalogueIds.ChennaiEmu, "Chennai EMU", "ChennaiEMU");

    /// <summary>Whether a route's scenery ships inside the game (Mumbai) or comes as a downloaded bundle.</summary>
    public static bool IsBuiltIn(Route route) => route == Route.Mumbai;

    public static string DisplayName(StationEnum station) => SceneryBuilder.DisplayName(station);

    /// <summary>The stations a run on <paramref name="route"/> may use, in line order (a branch's after the main
    /// line's); sheds are not stops.</summary>
    public static StationEnum[] StationsOf(Route route) =>
        route == Route.Mumbai ? StationGraphContent.MumbaiLine : ChennaiStops;

    // Harbor, on its branch off Chennai Beach, is a station the menus offer like any other.
    private static readonly StationEnum[] ChennaiStops = StationGraphContent.ChennaiLine.Append(StationEnum.Harbor).ToArray();

    public static Route ParseRoute(string text) =>
        Normal(text) switch
        {
            "mumbai" => Route.Mumbai,
            "chennai" => Route.Chennai,
            _ => throw new RunOptionsException($"there is no route '{text}' (mumbai or chennai)"),
        };

    public static TimeOfDay ParseTime(string text) =>
        Normal(text) switch
        {
            "morning" => TimeOfDay.Morning,
            "noon" => TimeOfDay.Noon,
            "evening" => TimeOfDay.Evening,
            "night" => TimeOfDay.Night,
            _ => throw new RunOptionsException($"there is no time of day '{text}' (morning, noon, evening or night)"),
        };

    public static Weather ParseWeather(string text) =>
        Normal(text) switch
        {
            "clear" => Weather.Clear,
            "overcast" => Weather.Overcast,
            "fog" => Weather.Fog,
            _ => throw new RunOptionsException($"there is no weather '{text}' (clear, overcast or fog)"),
        };

    /// <summary>The experiences a run outside the career can be driven in.</summary>
    public static ExperiencesType ParseExperience(string text) =>
        Normal(text) switch
        {
            "none" => ExperiencesType.None,
            "rain" => ExperiencesType.Rain,
            _ => throw new RunOptionsException($"there is no experience '{text}' outside the career (none or rain)"),
        };

    /// <summary>
    /// A station by its enumerator name or its display name (of any route: the run's check says when it is not
    /// on the route's line), or by the short code the route's own description gives it.
    /// </summary>
    /// <param name="codes">The route's codes, from <see cref="StationCodes"/>.</param>
    public static StationEnum ParseStation(string text, Route route, IReadOnlyList<(string code, StationEnum station)> codes)
    {
        string n = Normal(text);
        for (var s = StationIds.First; s <= StationIds.Last; s++)
        {
            if (s == StationEnum.Dummy) continue;
            if (Normal(StationIds.NameOf(s)) == n) return s;
        }
        foreach (var (code, station) in codes)
            if (Normal(code) == n) return station;
        throw new RunOptionsException($"there is no station '{text.Trim()}' on the {route} line; its stations are {StationList(route, codes)}");
    }

    /// <summary>A comma list of stations, in run order, by name or by the route's codes.</summary>
    public static List<StationEnum> ParseStations(string text, Route route)
    {
        var codes = StationCodes(route);
        var list = new List<StationEnum>();
        foreach (var part in text.Split(','))
        {
            if (part.Trim().Length == 0) throw new RunOptionsException($"the station list '{text}' has an empty entry");
            list.Add(ParseStation(part, route, codes));
        }
        return list;
    }

    /// <summary>
    /// The short codes the shipped description of <paramref name="route"/> gives its stations. None when that
    /// file cannot be read: names still work, and the run itself says what is wrong with the file.
    /// </summary>
    public static IReadOnlyList<(string code, StationEnum station)> StationCodes(Route route)
    {
        RouteDescription d;
        try { d = RouteParser.ParseFile(SceneryPreview.ShippedRouteFile(route)); }
        catch (Exception e) when (e is RouteParseException or RouteFileException) { return Array.Empty<(string, StationEnum)>(); }
        var codes = new List<(string, StationEnum)>();
        foreach (var s in d.Stations)
        {
            if (s.Code == null) continue;
            var station = s.Resolve(out var problem);
            if (problem == null) codes.Add((s.Code, station));
        }
        return codes;
    }

    // "Chhatrapati Shivaji Terminus (CST), Byculla (BY), ...": the stops of the line in order, with their codes.
    private static string StationList(Route route, IReadOnlyList<(string code, StationEnum station)> codes)
    {
        var names = new List<string>();
        foreach (var s in StationsOf(route))
        {
            string? code = null;
            foreach (var c in codes) if (c.station == s) { code = c.code; break; }
            names.Add(code != null ? $"{DisplayName(s)} ({code})" : DisplayName(s));
        }
        return string.Join(", ", names);
    }

    /// <summary>An engine by catalogue id or by name (its catalogue name or its template name).</summary>
    public static int ParseEngine(string text)
    {
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            foreach (var e in BuiltInEngines) if (e.id == id) return id;
            throw new RunOptionsException($"there is no built-in engine with id {id} ({EngineList()})");
        }
        string n = Normal(text).Replace(" ", "");
        foreach (var e in BuiltInEngines)
            if (Normal(e.name).Replace(" ", "") == n || Normal(e.objectName) == n) return e.id;
        throw new RunOptionsException($"there is no built-in engine '{text.Trim()}' ({EngineList()})");
    }

    /// <summary>Why these options cannot start a run, or null when they can.</summary>
    public static string? Problem(RunOptions o)
    {
        if (o.stations.Count < 2) return "a run needs a start station and at least one station to stop at";
        var allowed = StationsOf(o.route);
        for (int i = 0; i < o.stations.Count; i++)
        {
            var s = o.stations[i];
            if (Array.IndexOf(allowed, s) < 0)
                return StationIds.IsStation(s)
                    ? $"{DisplayName(s)} is not a station of the {o.route} line"
                    : $"station number {(int)s} does not exist";
            if (i > 0 && o.stations[i - 1] == s) return $"{DisplayName(s)} follows itself in the station list";
        }
        bool known = o.engineId == DownloadedEngine.id;
        foreach (var e in BuiltInEngines) known |= e.id == o.engineId;
        if (!known) return $"there is no built-in engine with id {o.engineId} ({EngineList()})";
        if (o.time == TimeOfDay.None) return "a run needs a time of day";
        if (o.weather == Weather.None) return "a run needs a weather";
        return null;
    }

    private static string EngineList() =>
        string.Join(", ", BuiltInEngines.Select(e => $"{e.id.ToString(CultureInfo.InvariantCulture)} {e.name}"));

    private static string Normal(string text) => text.Trim().Replace('_', ' ').ToLowerInvariant();
}

/// <summary>What <see cref="RunSetup.BuildRunScene"/> made, for tools and tests to look at.</summary>
public sealed class BuiltRunScene
{
    public RouteDescription description = null!;
    public BuiltRoute route = null!;
    public RunObjects run = null!;
    /// <summary>The scenery built with the scene; null for a route whose scenery comes from its bundle.</summary>
    public BuiltScenery? scenery;
    public GameData gameData = null!;
}

/// <summary>
/// Builds a whole run scene from options: the route's network and scenery, the start-up objects, the
/// run-wide objects the front end normally keeps (catalogue, consist builder, run record), the desk and camera
/// templates, and the sky of the run's time and weather.
/// The start-up then spawns the player's train at the first station by itself.
/// </summary>
public static class RunSetup
{
    public const string SceneName = GameScenes.CommandLineRun;

    /// <summary>The options the "GameRun" scene builds from when it is loaded: the front end's choice, kept
    /// by the calling thread's runtime (two runtimes, two choices).</summary>
    public static RunOptions Next
    {
        get => NextRun.Of(EngineRuntime.Current).options;
        set => NextRun.Of(EngineRuntime.Current).options = value;
    }

    private sealed class NextRun
    {
        public RunOptions options = RunOptions.Default();
        [ThreadStatic] private static NextRun? orphan;

        public static NextRun Of(EngineRuntime? rt)
        {
            if (rt == null) return orphan ??= new NextRun();
            var held = rt.GetService<NextRun>();
            if (held == null) rt.SetService(held = new NextRun());
            return held;
        }
    }

    private static readonly object Gate = new();
    private static bool templatesRegistered;

    /// <summary>Registers every template a run loads and the "GameRun" scene; calling it again is harmless.</summary>
    public static void Register()
    {
        RegisterTemplates();
        SceneManager.Register(SceneName, () => BuildRunScene(Next));
        // The menus' runs and the junction's reload: the run record says what to build.
        SceneManager.Register(GameScenes.MumbaiRun, () => BuildRunScene(ChosenRun(), keepChoice: true));
        SceneManager.Register(GameScenes.ServerRun, () => BuildRunScene(ChosenRun(), keepChoice: true));
    }

    /// <summary>
    /// The run the run record holds (the menus' choice, or the stretch beyond a junction), as options; the
    /// command line's run when there is no record yet. The seed is the command line's.
    /// </summary>
    public static RunOptions ChosenRun()
    {
        var data = Game.gameData;
        var o = Next.Clone();
        if (data == null || !EngineObject.IsAlive(data) || data.stationId.Count < 2) return o;
        o.route = data.route;
        o.stations = new List<StationEnum>(data.stationId);
        o.time = data.time;
        o.weather = data.weather;
        o.engineId = data.train.ID;
        o.routeFile = null;
        return o;
    }

    public const string GameScriptPath = "GameScript";
    /// <summary>The object that places a downloaded route's scenery.</summary>
    public const string RouteAssetsLoaderName = "RouteAssetsLoader";

    public static void RegisterTemplates()
    {
        lock (Gate)
        {
            if (templatesRegistered) return;
            TrainTemplates.Register();
            CatalogueTemplates.Register();
            Motorman.Content.Bundles.ContentBundles.RegisterTypes();
            TrainManager.RegisterTemplate();
            DeskTemplates.Register();
            MainCameraTemplate.Register();
            PeopleContent.RegisterTemplates();
            RouteWatchTemplate.Register();
            SnapshotPanelTemplate.Register();
            Motorman.Content.Career.ChapterContent.Register();
            // The run's script holder: start-up places it under "GameScene"; it carries nothing of its own.
            Templates.Register(GameScriptPath, static () => new GameObject(GameScriptPath));
            templatesRegistered = true;
        }
    }

    /// <summary>Builds the run of <paramref name="o"/> in the current runtime's active scene.</summary>
    /// <exception cref="RunOptionsException">The options cannot make a run.</exception>
    /// <param name="keepChoice">The run record's mode, experience and career level stay (a run chosen in the
    /// menus); otherwise the run is a quick run of the options.</param>
    public static BuiltRunScene BuildRunScene(RunOptions o, bool keepChoice = false)
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime is current on this thread");
        var problem = RunChoices.Problem(o);
        if (problem != null) throw new RunOptionsException(problem);
        RegisterTemplates();
        if (o.seed.HasValue) rt.random.Reseed(o.seed.Value);

        var result = new BuiltRunScene();
        // A run chosen in the menus keeps the record's mode, experience and career level; any other is a quick run.
        var data = Game.gameData;
        var kept = keepChoice && data != null && EngineObject.IsAlive(data)
            ? (data.Experience_Type, data.chapterLevel_Object, Game.gamemode) : ((ExperiencesType, GameObject?, GameMode)?)null;
        result.gameData = EnsureRunWideObjects(o);
        if (kept is { } k) (result.gameData.Experience_Type, result.gameData.chapterLevel_Object, Game.gamemode) = k;

        string file = o.routeFile ?? SceneryPreview.ShippedRouteFile(o.route);
        result.description = ReadRoute(file);
        if (result.description.Route != o.route)
            throw new RunOptionsException($"{file} describes the {result.description.Route} route, not the {o.route} route the run is on");
        (result.route, result.run) = RouteBuilder.BuildScene(result.description);
        // The murmur and announcements of every station with passengers.
        StationSounds.Build(result.route);
        PeopleContent.Build(o.seed ?? 1);
        Bystanders.Build(result.route, Prefs.GetInt("graphics"), o.time, o.seed ?? 1);
        if (RunChoices.IsBuiltIn(o.route))
        {
            // The start-up finds the scenery root by name and prunes its detail layers by the graphics level.
            bool night = o.time == TimeOfDay.Night;
            result.scenery = SceneryBuilder.Build(result.description, new SceneryOptions { night = night, seed = o.seed ?? 1 });
            // A career run's experience lives here; a downloaded route brings its own with its bundle.
            new GameObject(SceneNames.CareerObject).AddComponent<Motorman.Career.ChapterExperienceMechanism>();
        }
        else
        {
            // A downloaded route's scenery comes from its bundle in the local cache, placed by its loader.
            new GameObject(RouteAssetsLoaderName).AddComponent<LoadRouteAssets>();
        }
        // Birds in the morning, crickets at night.
        TrainSounds.BuildAmbience();
        TrainSounds.RegisterWeatherSounds(rt);
        // The start-up's weather initialiser asks the same of the kit a few frames on; asking now means the
        // first frame already shows the run's sky.
        var sky = SkyWeather.For(rt);
        sky.SetTimeOfDay(o.time);
        sky.SetWeather(o.weather);
        Log.Info("run: " + o);
        return result;
    }

    /// <summary>
    /// The route a run is built on, read and checked: a damaged file must stop the run with what is wrong
    /// rather than give a scene in which the player's train never comes (a station without platforms, a
    /// changer back onto its own track) or none at all.
    /// </summary>
    /// <exception cref="RouteParseException">The file is not a route description.</exception>
    /// <exception cref="RouteFaultException">The description has faults the game cannot run with.</exception>
    /// <exception cref="RouteFileException">The file cannot be read.</exception>
    public static RouteDescription ReadRoute(string file)
    {
        var description = RouteParser.ParseFile(file);
        var problems = RouteLinter.CheckDescription(description, out _);
        if (problems.Count > 0) throw new RouteFaultException(file, problems);
        return description;
    }

    /// <summary>
    /// Whichever of the run-wide objects is missing: the whole catalogue (engines for the player, the station
    /// graph and express classes the computer-driven trains are spawned from, the game's information), the
    /// consist builder, the bundle service and the run record, which it returns. All are kept across scenes.
    /// </summary>
    public static GameData EnsureCatalogue()
    {
        // A run started from the menus finds what their start-up made; one started directly gets the same.
        Motorman.Frontend.MenuInstantiator.EnsureCatalogue();
        if (!EngineObject.IsAlive(Game.trainManager)) TrainManager.Create();
        if (EngineRuntime.Current!.GetService<IAssetBundleDownload>() == null) AssetBundleDownload.Create();

        var data = Game.gameData;
        if (!EngineObject.IsAlive(data))
        {
            var go = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(go);
            data = go.AddComponent<GameData>();
            Game.gameData = data;
        }
        return data!;
    }

    /// <summary>The catalogue, the consist builder and the run record, kept across scenes; the record is
    /// rewritten from the options on every run.</summary>
    private static GameData EnsureRunWideObjects(RunOptions o)
    {
        var data = EnsureCatalogue();
        data!.route = o.route;
        data.time = o.time;
        data.weather = o.weather;
        data.train.ID = o.engineId;
        data.train.name = EngineName(o.engineId);
        data.stationId.Clear();
        data.stationId.AddRange(o.stations);
        data.Experience_Type = o.experience;
        data.chapterLevel_Object = null;
        Game.gamemode = GameMode.playnow;
        return data;
    }

    private static string EngineName(int id)
    {
        foreach (var e in RunChoices.BuiltInEngines) if (e.id == id) return e.name;
        return id == RunChoices.DownloadedEngine.id ? RunChoices.DownloadedEngine.name : string.Empty;
    }
}
