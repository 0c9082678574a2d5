namespace Motorman.Frontend;

/// <summary>
/// Quick play's set-up: a departure, an arrival, a time and a weather drawn at random over the built-in
/// routes, written into the run record. Every draw is made among the candidates that can make a run, so
/// the set-up ends; when there is none it says so and sets up nothing.
/// </summary>
public static class QuickPlay
{
    public const string NoRunNotice = "Quick play has no stations to drive between. Try Custom Drive instead.";

    /// <summary>An inner station of the run is skipped when a draw of 0, 1 or 2 gives this.</summary>
    private const int SkipDraw = 2;

    /// <summary>
    /// Fills <paramref name="data"/> and the stations computer trains may serve with a random run; null when
    /// done, else the notice to show (the record is then left as it was).
    /// </summary>
    public static string? SetUp(AllAssetManager? manager, GameData data)
    {
        Game.gamemode = GameMode.playnow;
        Game.chapteravailable = false;
        GameAnalytics.Send("menu", "gamemode", "playnow");

        bool builtIn(int r) => DriveContent.IsRouteBuiltIn(manager, r);
        var departures = Departures(manager, builtIn);

        var paths = new List<RouteInfoMenu>();
        CityClass? departure = null;
        var order = Shuffled(departures.Count);
        for (int d = 0; d < order.Length && departure == null; d++)
        {
            var from = departures[order[d]];
            var arrivals = StationWalk.Reachable(from);
            arrivals.RemoveAll(static c => !c.isAvailable);
            var arrivalOrder = Shuffled(arrivals.Count);
            for (int k = 0; k < arrivalOrder.Length; k++)
            {
                if (StationWalk.FindPaths(from, arrivals[arrivalOrder[k]], paths).Count == 0) continue;
                departure = from;
                break;
            }
        }
        if (departure == null)
        {
            Log.Warning("quick play: no departure with a reachable arrival on a built-in route");
            return NoRunNotice;
        }

        var path = new List<CityClass>(paths[0].cities);
        int route = DriveContent.ReadyLine(departure, builtIn);
        if (Rng.RangeExclusive(0, 3) == SkipDraw && path.Count > 2)
        {
            int at = Rng.RangeInclusive(1, path.Count - 2);
            if (path[at].route_id.Count <= 1) path.RemoveAt(at);
        }

        data.route = (Route)route;
        data.stationId.Clear();
        for (int i = 0; i < path.Count; i++) data.stationId.Add((StationEnum)path[i].stationid);
        data.time = (TimeOfDay)Rng.Index(WeatherChoices.TimeCount);
        data.weather = (Weather)Rng.Index(WeatherChoices.WeatherCount);
        data.train.ID = route + 1;
        var engine = manager?.GetAssetFromID(data.train.ID)?.gameObject.GetComponent<EngineClass>();
        data.train.name = engine != null ? engine.nameValue : string.Empty;
        data.Experience_Type = ExperiencesType.None;
        data.chapterLevel_Object = null;
        Game.AI_Stations = DriveContent.AIStations(departures, route);
        return null;
    }

    /// <summary>
    /// The departure candidates in child order: stations offered as departures, each marked available when
    /// one of its lines is ready. Only the available ones are returned.
    /// </summary>
    public static List<CityClass> Departures(AllAssetManager? manager, Func<int, bool> ready)
    {
        var list = new List<CityClass>();
        foreach (var c in DriveContent.Stations(manager))
        {
            if (!c.isjuction) continue;
            c.isAvailable = DriveContent.ReadyLine(c, ready) >= 0;
            if (c.isAvailable) list.Add(c);
        }
        return list;
    }

    private static int[] Shuffled(int n)
    {
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = n - 1; i > 0; i--)
        {
            int j = Rng.RangeExclusive(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }
}

/// <summary>The choices of the time-and-weather screen, in <see cref="TimeOfDay"/> and <see cref="Weather"/> order.</summary>
public static class WeatherChoices
{
    public const int TimeCount = 4;
    public const int WeatherCount = 3;

    public static readonly string[] TimeNames = { "MORNING", "NOON", "EVENING", "NIGHT" };
    public static readonly string[] WeatherNames = { "CLEAR", "OVERCAST", "FOG" };

    /// <summary>A stored position brought into 0..<paramref name="count"/>-1.</summary>
    public static int Clamp(int stored, int count) => count <= 0 ? 0 : Math.Clamp(stored, 0, count - 1);
}
