using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>Small catalogues and station graphs built by code.</summary>
internal static class CatalogueFixture
{
    public static CityClass Node(string name, int stationid, params int[] lines)
    {
        var c = new GameObject(name).AddComponent<CityClass>();
        c.stationid = stationid;
        c.route_id.AddRange(lines);
        return c;
    }

    public static CityClass Junction(string name, params (CityClass node, int line)[] around)
    {
        var j = Node(name, CityClass.JunctionId);
        foreach (var (node, line) in around)
        {
            j.next_cities.Add(node);
            j.previous_cities.Add(node);
            j.route_id.Add(line);
        }
        return j;
    }

    /// <summary>Links <paramref name="a"/> forward to <paramref name="b"/> (and b back to a).</summary>
    public static void Link(CityClass a, CityClass b)
    {
        a.next_cities.Add(b);
        b.previous_cities.Add(a);
    }

    /// <summary>A manager with a route holder listing <paramref name="nodes"/> as its cities.</summary>
    public static AllAssetManager ManagerWithCities(params CityClass[] nodes)
    {
        var manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        var holder = new GameObject("RouteInfo");
        var info = holder.AddComponent<Routeinfo>();
        foreach (var n in nodes) info.cities.Add(n.gameObject);
        manager.Infos[CatalogueSlots.Route] = holder;
        return manager;
    }

    /// <summary>Adds a child entry with a bundle record to the holder in <paramref name="slot"/>, making the holder if needed.</summary>
    public static AssetBundleClass Entry(AllAssetManager manager, int slot, string name, int id)
    {
        var holder = manager.Infos[slot] ??= new GameObject("slot" + slot);
        var go = new GameObject(name);
        go.transform.SetParent(holder.transform, false);
        var abc = go.AddComponent<AssetBundleClass>();
        abc.id = id;
        return abc;
    }
}
