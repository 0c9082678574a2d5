namespace Motorman.Catalogue;

/// <summary>
/// Load-time checks of the station graph. The next/previous queries and the menus' path walk trust the
/// graph's shape (a junction's line ids parallel to its neighbours, links that can be walked back), so
/// each fault is written to the log by name; the queries then read a missing line id as 0 instead of
/// failing.
/// </summary>
public static class StationGraph
{
    /// <summary>Checks the nodes of <paramref name="info"/>'s <c>cities</c>, logs each fault as an error
    /// and returns them (empty for a sound graph).</summary>
    public static List<string> Validate(Routeinfo info)
    {
        var nodes = new List<CityClass>();
        var faults = new List<string>();
        for (int i = 0; i < info.cities.Count; i++)
        {
            var go = info.cities[i];
            var city = EngineObject.IsAlive(go) ? go.GetComponent<CityClass>() : null;
            if (city == null) faults.Add($"station graph: entry {i} ({(go == null ? "missing object" : go.name)}) carries no CityClass");
            else nodes.Add(city);
        }
        Check(nodes, faults);
        for (int i = 0; i < faults.Count; i++) Log.Error(faults[i]);
        return faults;
    }

    /// <summary>The faults of a graph given as its nodes, without logging.</summary>
    public static List<string> Check(IReadOnlyList<CityClass> nodes)
    {
        var faults = new List<string>();
        Check(nodes, faults);
        return faults;
    }

    private static void Check(IReadOnlyList<CityClass> nodes, List<string> faults)
    {
        var seen = new Dictionary<int, CityClass>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var c = nodes[i];
            string name = c.name;
            if (!c.isJunctionNode)
            {
                if (seen.TryGetValue(c.stationid, out var first))
                    faults.Add($"station graph: {name}: station id {c.stationid} already used by {first.name}; lookups by id find only the first");
                else seen[c.stationid] = c;
            }

            CheckNulls(c, c.next_cities, "next_cities", faults);
            CheckNulls(c, c.previous_cities, "previous_cities", faults);

            if (c.isJunctionNode)
            {
                if (c.route_id.Count < c.next_cities.Count)
                    faults.Add($"station graph: {name}: junction has {c.next_cities.Count} next cities but {c.route_id.Count} line ids");
                if (c.route_id.Count < c.previous_cities.Count)
                    faults.Add($"station graph: {name}: junction has {c.previous_cities.Count} previous cities but {c.route_id.Count} line ids");
                if (!SameOrder(c.next_cities, c.previous_cities))
                    faults.Add($"station graph: {name}: junction's next and previous cities differ; its line ids cannot be parallel to both");
                CheckJunctionNeighbours(c, c.next_cities, faults);
                CheckJunctionNeighbours(c, c.previous_cities, faults);
                continue;
            }

            CheckStationLink(c, c.next_cities, forward: true, faults);
            CheckStationLink(c, c.previous_cities, forward: false, faults);
        }
    }

    private static void CheckNulls(CityClass c, List<CityClass> list, string field, List<string> faults)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null || !EngineObject.IsAlive(list[i]))
                faults.Add($"station graph: {c.name}: {field}[{i}] is empty");
    }

    private static void CheckJunctionNeighbours(CityClass junction, List<CityClass> list, List<string> faults)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n != null && n.isJunctionNode)
                faults.Add($"station graph: {junction.name}: neighbour {n.name} is a junction too; junctions must be joined by a station");
        }
    }

    // A station leads to exactly one node each way (only the first neighbour is ever walked); that node
    // must lead back to it, or the walk in the other sense would take another way.
    private static void CheckStationLink(CityClass c, List<CityClass> list, bool forward, List<string> faults)
    {
        if (list.Count == 0) return;
        var n = list[0];
        if (n == null) return;
        var back = n.isJunctionNode ? (forward ? n.next_cities : n.previous_cities) : (forward ? n.previous_cities : n.next_cities);
        if (!back.Contains(c))
        {
            string field = n.isJunctionNode ? (forward ? "next_cities" : "previous_cities") : (forward ? "previous_cities" : "next_cities");
            faults.Add($"station graph: {c.name}: {(forward ? "next" : "previous")} node {n.name} does not list it in its {field}");
        }
    }

    private static bool SameOrder(List<CityClass> a, List<CityClass> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }
}
