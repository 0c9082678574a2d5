namespace Motorman.Frontend;

/// <summary>
/// What the set-up menus ask of the catalogue about a route: whether its content is there to start a run,
/// what must be downloaded first, and which of a station's lines a run from it goes on.
/// </summary>
public static class DriveContent
{
    /// <summary>The engine, chapter and route entries of route <paramref name="route"/> in that order;
    /// an entry the catalogue lacks is null.</summary>
    public static (AssetBundleClass? engine, AssetBundleClass? chapter, AssetBundleClass? route) EntriesOf(AllAssetManager? manager, int route)
    {
        if (manager == null || route < 0) return (null, null, null);
        return (Holder<EngineInfo>(manager, CatalogueSlots.Engine)?.EntryOf(route), Holder<CareerInfo>(manager, CatalogueSlots.Career)?.EntryOf(route),
            Holder<Routeinfo>(manager, CatalogueSlots.Route)?.EntryOf(route));
    }

    /// <summary>The holder component in catalogue slot <paramref name="slot"/>; null while the slot is empty.</summary>
    internal static T? Holder<T>(AllAssetManager manager, int slot) where T : Component
    {
        var holder = slot >= 0 && slot < manager.Infos.Length ? manager.Infos[slot] : null;
        return EngineObject.IsAlive(holder) ? holder!.GetComponent<T>() : null;
    }

    /// <summary>Whether route <paramref name="route"/>'s scenery ships with the game.</summary>
    public static bool IsRouteBuiltIn(AllAssetManager? manager, int route)
    {
        var entry = EntriesOf(manager, route).route;
        return entry != null && entry.isBuiltIn;
    }

    /// <summary>Built in, or downloaded into the local cache.</summary>
    public static bool IsThere(AssetBundleClass? entry, IAssetBundleDownload? cache) =>
        entry != null && (entry.isBuiltIn || (cache != null && cache.checkIfLocal(entry)));

    /// <summary>Whether a run on route <paramref name="route"/> can start: its engine, chapter and route
    /// entries are each built in or cached.</summary>
    public static bool isDownloaded(AllAssetManager? manager, int route, IAssetBundleDownload? cache)
    {
        var (engine, chapter, routeEntry) = EntriesOf(manager, route);
        return IsThere(engine, cache) && IsThere(chapter, cache) && IsThere(routeEntry, cache);
    }

    /// <summary>The entries of route <paramref name="route"/> still to download, in the order engine,
    /// route, chapter, into <paramref name="into"/>.</summary>
    public static void AddMissing(AllAssetManager? manager, int route, IAssetBundleDownload? cache, List<AssetBundleClass> into)
    {
        var (engine, chapter, routeEntry) = EntriesOf(manager, route);
        if (engine != null && !IsThere(engine, cache)) into.Add(engine);
        if (routeEntry != null && !IsThere(routeEntry, cache)) into.Add(routeEntry);
        if (chapter != null && !IsThere(chapter, cache)) into.Add(chapter);
    }

    /// <summary>
    /// The line a run from <paramref name="station"/> goes on: the last of its line ids for which
    /// <paramref name="ready"/> holds, or -1 when none does. A station serving two routes thus never sends the
    /// run to the one whose content is missing.
    /// </summary>
    public static int ReadyLine(CityClass? station, Func<int, bool> ready)
    {
        if (station == null) return -1;
        for (int i = station.route_id.Count - 1; i >= 0; i--)
            if (ready(station.route_id[i])) return station.route_id[i];
        return -1;
    }

    /// <summary>The stations of the route holder's graph in child order, junction nodes left out.</summary>
    public static List<CityClass> Stations(AllAssetManager? manager)
    {
        var list = new List<CityClass>();
        var cities = manager?.routeInfo?.cities;
        if (cities == null) return list;
        for (int i = 0; i < cities.Count; i++)
        {
            var c = EngineObject.IsAlive(cities[i]) ? cities[i].GetComponent<CityClass>() : null;
            if (c != null && !c.isJunctionNode) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// The stations computer trains may serve on <paramref name="route"/>: each departure candidate once for
    /// every one of its line ids equal to the route.
    /// </summary>
    public static List<CityClass> AIStations(List<CityClass> departures, int route)
    {
        var list = new List<CityClass>();
        for (int i = 0; i < departures.Count; i++)
            for (int k = 0; k < departures[i].route_id.Count; k++)
                if (departures[i].route_id[k] == route) list.Add(departures[i]);
        return list;
    }
}
