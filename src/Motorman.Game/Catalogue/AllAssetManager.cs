namespace Motorman.Catalogue;

/// <summary>
/// The catalogue manager. <see cref="Infos"/> holds the five catalogue holders in fixed slots (see
/// <see cref="CatalogueSlots"/>); every reader goes through the slot numbers. The queries are pure reads
/// that scan in stored order and return the first match, except that the next/previous queries write
/// <see cref="CityClass.direction"/> on the nodes they return.
/// </summary>
public sealed partial class AllAssetManager : Component
{
    public GameObject?[] Infos = new GameObject?[CatalogueSlots.Count];
    /// <summary>The "gameinfo" instance; held, not read.</summary>
    public GameObject? gameInfo;
    /// <summary>Bundle server base folders, in order of use.</summary>
    public List<string> serverLinks = new();
    public int count;

    /// <summary>The bundle record with catalogue id <paramref name="id"/>: slots 0 to 4 in turn, each
    /// holder's children in child order; children without a bundle record are skipped.</summary>
    public AssetBundleClass? GetAssetFromID(int id)
    {
        for (int slot = 0; slot < Infos.Length && slot < CatalogueSlots.Count; slot++)
        {
            var holder = Infos[slot];
            if (!EngineObject.IsAlive(holder)) continue;
            var t = holder!.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var abc = t.GetChild(i).gameObject.GetComponent<AssetBundleClass>();
                if (abc != null && abc.id == id) return abc;
            }
        }
        return null;
    }

    /// <summary>The route holder of slot 3, or null while the catalogue is not loaded.</summary>
    public Routeinfo? routeInfo
    {
        get
        {
            var holder = CatalogueSlots.Route < Infos.Length ? Infos[CatalogueSlots.Route] : null;
            return EngineObject.IsAlive(holder) ? holder!.GetComponent<Routeinfo>() : null;
        }
    }

    /// <summary>The first node of the station graph whose <c>stationid</c> is <paramref name="id"/>.</summary>
    public CityClass? GetCityClassFromID(int id)
    {
        var cities = routeInfo?.cities;
        if (cities == null) return null;
        for (int i = 0; i < cities.Count; i++)
        {
            var city = NodeOf(cities[i]);
            if (city != null && city.stationid == id) return city;
        }
        return null;
    }

    /// <summary>Every station served by line <paramref name="route_id"/>, once each, in graph order;
    /// junction nodes are never listed. With <paramref name="isSpawn"/> only stations where computer
    /// trains may start.</summary>
    public List<CityClass> GetCityClassesFromRouteId(int route_id, bool isSpawn)
    {
        var result = new List<CityClass>();
        var cities = routeInfo?.cities;
        if (cities == null) return result;
        for (int i = 0; i < cities.Count; i++)
        {
            var city = NodeOf(cities[i]);
            if (city == null || city.isJunctionNode) continue;
            if (isSpawn && !city.isAISpawn) continue;
            if (city.route_id.Contains(route_id) && !result.Contains(city)) result.Add(city);
        }
        return result;
    }

    /// <summary>The stations that follow <paramref name="current"/> along its line, each with the sense
    /// of travel towards it in <c>direction</c>: 1 to go on by its next cities, 0 by its previous ones.</summary>
    public List<CityClass> GetNextCities(CityClass? current) => Neighbours(current, true, new List<CityClass>());

    /// <summary>The stations before <paramref name="current"/> along its line; see <see cref="GetNextCities"/>.</summary>
    public List<CityClass> GetPreviousCities(CityClass? current) => Neighbours(current, false, new List<CityClass>());

    /// <summary>The next (<paramref name="forward"/>) or previous cities of <paramref name="current"/> into
    /// <paramref name="result"/>, emptied first; the list itself is returned.</summary>
    public List<CityClass> Neighbours(CityClass? current, bool forward, List<CityClass> result)
    {
        result.Clear();
        if (current == null) return result;
        var list = forward ? current.next_cities : current.previous_cities;
        if (list.Count == 0) return result;

        // Only the first neighbour counts: a station leads to one node in each sense.
        var n = list[0];
        if (n == null) return result;
        if (!n.isJunctionNode)
        {
            n.direction = forward ? 1 : 0;
            result.Add(n);
            return result;
        }

        var around = forward ? n.next_cities : n.previous_cities;
        int entry = around.IndexOf(current);
        // Not listed by the junction, or listed past the end of its line ids: read the line as 0,
        // as the validation at load time has already reported.
        int a = entry < 0 ? 0 : n.lineAt(entry);
        for (int q = 0; q < around.Count; q++)
        {
            var node = around[q];
            if (node == null || ReferenceEquals(node, current)) continue;
            bool sameLine = n.lineAt(q) == a;
            // Going on through a junction keeps the sense for the far side and turns it for
            // neighbours on the entry's own side; the previous-side reading is the mirror of that.
            node.direction = forward ? (sameLine ? 0 : 1) : (sameLine ? 1 : 0);
            result.Add(node);
        }
        return result;
    }

    private static CityClass? NodeOf(GameObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<CityClass>() : null;

    /// <summary>Checks the station graph of the route holder now loaded; see <see cref="StationGraph.Validate(Routeinfo)"/>.</summary>
    public List<string> ValidateStationGraph()
    {
        var info = routeInfo;
        return info == null ? new List<string>() : StationGraph.Validate(info);
    }
}

/// <summary>The fixed catalogue slots and the built-in templates that fill them.</summary>
public static class CatalogueSlots
{
    public const int Engine = 0;
    public const int Career = 1;
    public const int Sound = 2;
    public const int Route = 3;
    public const int Express = 4;
    public const int Count = 5;

    public const string GameInfoTemplate = "gameinfo";
    public const string GameInfoAssetBundleTemplate = "GameInfoAssetBundle";
    /// <summary>Child of the route holder whose children are the station graph's nodes.</summary>
    public const string CitiesObject = "cities";

    private static readonly string[] Names = { "EngineInfo", "CareerInfo", "SoundInfo", "RouteInfo", "ExpressInfo" };

    /// <summary>The built-in template of <paramref name="slot"/> (0..4).</summary>
    public static string TemplateName(int slot) => Names[slot];

    /// <summary>Store category of a slot's entries; the express slot has none (-1).</summary>
    public static int StoreCategory(int slot) => slot == Express ? -1 : slot;
}
