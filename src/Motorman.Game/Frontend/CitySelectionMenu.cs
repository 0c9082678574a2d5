namespace Motorman.Frontend;

/// <summary>
/// The station screen's worker: the departure list of the chosen route, the stations reachable from the
/// departure, the two choices and the paths between them. Positions are stored in the settings store
/// ("FromRoutes", "ToRoutes", "toRoutes") so the screen opens with the last choice; a stored position out
/// of range is brought into the list, and an empty list leaves its choice empty.
/// </summary>
public sealed class CitySelectionMenu
{
    public const string FromKey = "FromRoutes";
    public const string ToKey = "ToRoutes";
    public const string ToTappedKey = "toRoutes";

    public const string NoDepartureNotice = "No station of this route can be driven from yet.";
    public const string NoArrivalNotice = "No station can be reached from this departure.";
    public const string NoPathNotice = "No line runs between these two stations. Choose another arrival.";

    public List<CityClass> fromRoutes = new();
    public List<CityClass> toRoutes = new();
    public CityClass? fromObject;
    public CityClass? toObject;
    public int fromDropDown;
    public int toDropDown;
    /// <summary>The paths found from the departure to the arrival; path 0 is the run's.</summary>
    public List<RouteInfoMenu> CityList_Route = new();

    /// <summary>The name of the arrival last shown, kept while the game runs.</summary>
    public static string? toRoute { get => FrontEndState.Current.toRoute; set => FrontEndState.Current.toRoute = value; }

    /// <summary>The route the lists were built for.</summary>
    public int route { get; private set; }

    /// <summary>A run can be set up from the current choice: both stations chosen and a path between them.</summary>
    public bool canSelect => fromObject != null && toObject != null && CityList_Route.Count > 0;

    /// <summary>Why Select is off, or null when it is on.</summary>
    public string? notice =>
        fromObject == null ? NoDepartureNotice
        : toObject == null ? NoArrivalNotice
        : CityList_Route.Count == 0 ? NoPathNotice
        : null;

    /// <summary>
    /// Builds the departure list of the stored route (every station unavailable first, then those offered
    /// as departures whose line is the route and ready), and chooses the stored departure.
    /// </summary>
    public void Init(AllAssetManager? manager, IAssetBundleDownload? cache)
    {
        route = Prefs.GetInt("Route");
        if (Game.gameData != null) Game.gameData.route = (Route)route;
        fromDropDown = 0;
        toDropDown = 0;

        var stations = DriveContent.Stations(manager);
        fromRoutes.Clear();
        for (int i = 0; i < stations.Count; i++) stations[i].isAvailable = false;
        for (int i = 0; i < stations.Count; i++)
        {
            var c = stations[i];
            if (!c.isjuction) continue;
            for (int k = 0; k < c.route_id.Count; k++)
            {
                int r = c.route_id[k];
                if (DriveContent.IsThere(DriveContent.EntriesOf(manager, r).route, cache)) c.isAvailable = r == route;
            }
            if (c.isAvailable) fromRoutes.Add(c);
        }

        int stored = Prefs.GetInt(FromKey);
        fromDropDown = stored >= fromRoutes.Count ? fromRoutes.Count - 1 : stored;
        ChooseDeparture(fromDropDown);
    }

    /// <summary>Chooses the departure at position <paramref name="i"/> (brought into range) and with it the
    /// arrival list and the arrival.</summary>
    public void ChooseDeparture(int i)
    {
        toRoutes.Clear();
        CityList_Route.Clear();
        toObject = null;
        if (fromRoutes.Count == 0)
        {
            fromObject = null;
            fromDropDown = 0;
            return;
        }
        i = Math.Clamp(i, 0, fromRoutes.Count - 1);
        fromDropDown = i;
        fromObject = fromRoutes[i];
        Prefs.SetInt(FromKey, i);
        GameAnalytics.Send("drive", "route", "fromchanged");

        // Only stations a run on this route can stop at: a car shed, or a station of another line behind
        // a junction, is no arrival.
        var reachable = StationWalk.Reachable(fromObject);
        for (int k = 0; k < reachable.Count; k++)
            if (reachable[k].isAvailable) toRoutes.Add(reachable[k]);

        if (toRoutes.Count == 0) return;
        int stored = Prefs.GetInt(ToKey);
        int at;
        if (stored >= toRoutes.Count - 1)
        {
            at = toRoutes.Count - 1;
            Prefs.SetInt(ToKey, at);
        }
        else if (toRoute != null && IndexOfName(toRoutes, toRoute) is var named and >= 0)
        {
            at = named;
            Prefs.SetInt(ToKey, at);
        }
        else at = Math.Max(0, stored);
        ChooseArrival(at);
    }

    /// <summary>Chooses the arrival at position <paramref name="j"/> (brought into range): the station shown
    /// there is the one the run goes to. Then the paths to it are searched.</summary>
    public void ChooseArrival(int j)
    {
        CityList_Route.Clear();
        if (fromObject == null || toRoutes.Count == 0)
        {
            toObject = null;
            return;
        }
        j = Math.Clamp(j, 0, toRoutes.Count - 1);
        toDropDown = j;
        toObject = toRoutes[j];
        Prefs.SetInt(ToKey, j);
        GameAnalytics.Send("drive", "route", "tochanged");
        toRoute = toObject.gameObject.name;
        StationWalk.FindPaths(fromObject, toObject, CityList_Route);
    }

    /// <summary>A departure tile tapped.</summary>
    public void TapDeparture(int k)
    {
        Prefs.SetInt(FromKey, k);
        ChooseDeparture(k);
    }

    /// <summary>An arrival tile tapped.</summary>
    public void TapArrival(int k)
    {
        Prefs.SetInt(ToTappedKey, k);
        ChooseArrival(k);
    }

    /// <summary>
    /// Writes the stops of path 0 into <paramref name="data"/> and adds the route's departure candidates to
    /// the stations computer trains may serve. False, with nothing written, while <see cref="canSelect"/> is off.
    /// </summary>
    public bool Select(GameData data)
    {
        if (!canSelect) return false;
        var path = CityList_Route[0].cities;
        data.stationId.Clear();
        for (int i = 0; i < path.Count; i++) data.stationId.Add((StationEnum)path[i].stationid);
        Game.AI_Stations.AddRange(DriveContent.AIStations(fromRoutes, (int)data.route));
        return true;
    }

    /// <summary>A tile's number: 1-based, two digits below 10.</summary>
    public static string TileNumber(int position) => (position + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static int IndexOfName(List<CityClass> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].gameObject.name == name) return i;
        return -1;
    }
}
