using Motorman.Catalogue;

namespace Motorman.Frontend;

/// <summary>One candidate path of the station graph: its stations in travel order.</summary>
public sealed class RouteInfoMenu
{
    public List<CityClass> cities;

    public RouteInfoMenu() => cities = new List<CityClass>();

    public RouteInfoMenu(RouteInfoMenu other) => cities = new List<CityClass>(other.cities);
}

/// <summary>
/// Walks of the station graph for the set-up menus: the paths a run may take from a departure to an
/// arrival, and the stations reachable from a departure at all. Junction nodes are passed through, never
/// listed.
/// </summary>
public static class StationWalk
{
    /// <summary>
    /// Extends <paramref name="path"/> from <paramref name="root"/> in <paramref name="direction"/> (1: by
    /// next cities, 0: by previous ones) and adds to <paramref name="results"/> a copy of the path each time
    /// it reaches <paramref name="dest"/>; the walk goes on past it. At a junction every branch walks on with
    /// its own copy. A node already on the path is never entered again, so a graph with a loop in it ends.
    /// </summary>
    public static void TraverseTravelCity(CityClass root, CityClass dest, int direction, RouteInfoMenu path, List<RouteInfoMenu> results)
    {
        while (true)
        {
            path.cities.Add(root);
            if (ReferenceEquals(root, dest)) results.Add(new RouteInfoMenu(path));

            var nb = direction == 1 ? root.next_cities : root.previous_cities;
            if (nb.Count == 0) return;
            var first = nb[0];
            if (first == null || !EngineObject.IsAlive(first)) return;

            if (!first.isJunctionNode)
            {
                if (path.cities.Contains(first)) return;
                // A straight line needs no copy of its own: nothing else walks on from this path.
                root = first;
                continue;
            }

            var junction = first;
            var around = direction == 1 ? junction.next_cities : junction.previous_cities;
            int entry = around.LastIndexOf(root);
            int a = entry < 0 ? 0 : junction.lineAt(entry);
            for (int q = 0; q < junction.next_cities.Count; q++)
            {
                var node = junction.next_cities[q];
                if (node == null || !EngineObject.IsAlive(node) || ReferenceEquals(node, root)) continue;
                if (node.isJunctionNode || path.cities.Contains(node)) continue;
                int b = junction.lineAt(q);
                int turn = a != 0 ? (b != a ? 1 : 0) : (b == 0 ? 1 : 0);
                TraverseTravelCity(node, dest, turn, new RouteInfoMenu(path), results);
            }
            return;
        }
    }

    /// <summary>
    /// The paths from <paramref name="from"/> to <paramref name="to"/> into <paramref name="results"/>
    /// (emptied first): those going on by next cities, or when there are none those going by previous ones.
    /// Path 0 is the one a run takes.
    /// </summary>
    public static List<RouteInfoMenu> FindPaths(CityClass from, CityClass to, List<RouteInfoMenu> results)
    {
        results.Clear();
        TraverseTravelCity(from, to, 1, new RouteInfoMenu(), results);
        if (results.Count == 0) TraverseTravelCity(from, to, 0, new RouteInfoMenu(), results);
        return results;
    }

    /// <summary>
    /// Every station reachable from <paramref name="root"/> by next and previous neighbours, next first,
    /// each once, in the order first met, without <paramref name="root"/> itself.
    /// </summary>
    public static List<CityClass> Reachable(CityClass root)
    {
        var listed = new List<CityClass>();
        var entered = new HashSet<CityClass> { root };
        Traverse(root, listed, entered);
        listed.Remove(root);
        return listed;
    }

    // Junctions are never listed, so the set of nodes entered is what ends the walk.
    private static void Traverse(CityClass root, List<CityClass> listed, HashSet<CityClass> entered)
    {
        Visit(root.next_cities, listed, entered);
        Visit(root.previous_cities, listed, entered);
    }

    private static void Visit(List<CityClass> around, List<CityClass> listed, HashSet<CityClass> entered)
    {
        for (int i = 0; i < around.Count; i++)
        {
            var node = around[i];
            if (node == null || !EngineObject.IsAlive(node) || !entered.Add(node)) continue;
            if (!node.isJunctionNode) listed.Add(node);
            Traverse(node, listed, entered);
        }
    }
}
