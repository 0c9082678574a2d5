/*
 * Checks the shipped station graph: which nodes it holds, how the lines run through them, and what
 * the route queries return. The tests start a headless host, load the catalogue or its route
 * template, and read the CityClass nodes listed by Routeinfo. GetNextCities and GetPreviousCities
 * step over junction nodes to the stations behind them and leave a direction on the returned
 * nodes. That direction is state kept on the shared nodes, so a later query can overwrite it, and
 * the last test checks that an instance keeps such writes away from its template.
 */
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Engine;

namespace Motorman.Content.Tests.Catalogue;

public class StationGraphContentTests
{
    /// <summary>
    /// Id 5 is absent because the walk takes the first neighbour at a fork, and 5 lies on the other
    /// branch.
    /// </summary>
    private static readonly int[] MumbaiOrder = { 1, 2, 3, 4, 6, 7, 8, 9 };
    /// <summary>
    /// Line order is not id order here: the ids fall from 20 to 10, skip 19, and end with 11, so
    /// sorting cannot replace this list.
    /// </summary>
    private static readonly int[] ChennaiOrder = { 20, 18, 17, 16, 15, 14, 13, 12, 10, 11 };

    private static Routeinfo Info(AllAssetManager m) => m.Infos[CatalogueSlots.Route]!.GetComponent<Routeinfo>()!;

    /// <summary>
    /// The null-forgiving operator checks nothing at run time, so an id missing from the catalogue
    /// reaches the caller as null.
    /// </summary>
    private static CityClass City(AllAssetManager m, StationEnum s) => m.GetCityClassFromID((int)s)!;

    [Fact]
    public void Every_station_appears_once_named_as_the_menus_show_it_under_the_cities_object()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var info = Info(m);
        var citiesObject = info.transform.Find(CatalogueSlots.CitiesObject);
        Assert.NotNull(citiesObject);
        // Both counts take in stations and junction nodes, so a child that is not listed, or a
        // listed node that is not a child, upsets the balance.
        Assert.Equal(citiesObject!.childCount, info.cities.Count);

        var stations = info.cities.Select(g => g.GetComponent<CityClass>()!).Where(c => !c.isJunctionNode).ToList();
        // Sorting both sides compares the ids whatever the list order, while a duplicate or a gap
        // in 1 to 20 still fails.
        Assert.Equal(Enumerable.Range(1, 20).OrderBy(i => i), stations.Select(c => c.stationid).OrderBy(i => i));
        foreach (var c in stations)
        {
            Assert.Same(citiesObject, c.transform.parent);
            Assert.Equal(((StationEnum)c.stationid).ToString(), c.gameObject.name);
            // Comparing whole arrays also pins the number of routes: ids 1 to 9 belong to route 0
            // alone, 10 to 20 to route 1 alone.
            Assert.Equal(c.stationid <= 9 ? new[] { 0 } : new[] { 1 }, c.route_id);
        }
        Assert.Equal(2, info.cities.Count(g => g.GetComponent<CityClass>()!.isJunctionNode));
        // The check gets the junction nodes too, since links between stations can pass through
        // them.
        Assert.Empty(StationGraph.Check(info.cities.Select(g => g.GetComponent<CityClass>()!).ToList()));
    }

    public static TheoryData<string, int[]> Lines => new()
    {
        { "Mumbai", MumbaiOrder },
        { "Chennai", ChennaiOrder },
    };

    /// <summary>
    /// Walks from one end until a query returns nothing, then does the same from the other end. The
    /// loops have no step limit, so they rely on the line having two ends. The string argument only
    /// labels the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_walks_forward_and_back_through_its_stations_in_line_order(string _, int[] order)
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();

        var forward = new List<int> { order[0] };
        var cur = m.GetCityClassFromID(order[0])!;
        while (true)
        {
            var next = m.GetNextCities(cur);
            if (next.Count == 0) break;
            cur = next[0]; // the main line is listed before a branch
            // Direction 1 means carry on through next_cities and 0 through previous_cities, so a
            // forward walk must keep getting 1.
            Assert.Equal(1, cur.direction);
            forward.Add(cur.stationid);
        }
        Assert.Equal(order, forward);

        // Starting at the far end, Mumbai must give 9, 8, 7, 6, 4, 3, 2, 1.
        var back = new List<int> { order[^1] };
        cur = m.GetCityClassFromID(order[^1])!;
        while (true)
        {
            var previous = m.GetPreviousCities(cur);
            if (previous.Count == 0) break;
            cur = previous[0];
            Assert.Equal(0, cur.direction);
            back.Add(cur.stationid);
        }
        Assert.Equal(order.Reverse(), back);
    }

    // Through a junction each returned node carries the sense in which to go on from it; following
    // that sense must lead away from the junction (or end), never straight back into it.
    public static TheoryData<StationEnum, bool, StationEnum[], int[]> Junctions => new()
    {
        { StationEnum.Chennai_Beach, true, new[] { StationEnum.Park, StationEnum.Harbor }, new[] { 1, 1 } },
        { StationEnum.Park, false, new[] { StationEnum.Chennai_Beach, StationEnum.Harbor }, new[] { 0, 1 } },
        { StationEnum.Harbor, false, new[] { StationEnum.Chennai_Beach, StationEnum.Park }, new[] { 0, 1 } },
        { StationEnum.Kurla, true, new[] { StationEnum.Ghatkopar, StationEnum.Mumbai_Shed }, new[] { 1, 1 } },
        { StationEnum.Ghatkopar, false, new[] { StationEnum.Kurla, StationEnum.Mumbai_Shed }, new[] { 0, 1 } },
        { StationEnum.Mumbai_Shed, false, new[] { StationEnum.Kurla, StationEnum.Ghatkopar }, new[] { 0, 1 } },
    };

    /// <summary>
    /// Going back from Park, for example, reaches Chennai_Beach with sense 0 and Harbor with sense
    /// 1: Harbor lies on the same side of the junction as Park, so a train turning into it has to
    /// go on forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Junctions))]
    public void Junctions_offer_every_other_branch_with_a_sense_that_leads_away_from_them(StationEnum from, bool forward,
        StationEnum[] expected, int[] directions)
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var start = City(m, from);
        var got = forward ? m.GetNextCities(start) : m.GetPreviousCities(start);
        // Compared as sequences, because callers that take the first entry depend on the main line
        // coming before the branch.
        Assert.Equal(expected.Select(s => (int)s), got.Select(c => c.stationid));
        Assert.Equal(directions, got.Select(c => c.direction));

        foreach (var node in got)
        {
            // The returned sense picks the neighbour list to follow. An empty list passes, as a
            // branch may end there.
            var further = node.direction == 1 ? node.next_cities : node.previous_cities;
            Assert.All(further, n => Assert.False(n.isJunctionNode, $"{node.name} leads back into the junction"));
        }
        // Harbor hangs off a real junction: a node that is not a station, with three neighbours.
        var junction = (forward ? start.next_cities : start.previous_cities)[0];
        Assert.True(junction.isJunctionNode);
        // The junction lists its three neighbours in next_cities, whichever side they lie on.
        Assert.Equal(3, junction.next_cities.Count);
    }

    [Fact]
    public void Computer_trains_are_offered_every_station_of_the_route_but_its_shed_in_line_order()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 7, 8, 9 }, m.GetCityClassesFromRouteId((int)Route.Mumbai, true).Select(c => c.stationid));
        // Differs from the walk along the line in its last entry: 19, on the branch, is offered
        // and 11 is not.
        Assert.Equal(new[] { 20, 18, 17, 16, 15, 14, 13, 12, 10, 19 }, m.GetCityClassesFromRouteId((int)Route.Chennai, true).Select(c => c.stationid));
        // With false the filter is off and 5 comes back, which shows that the flag, not missing
        // data, left it out above.
        Assert.Contains(m.GetCityClassesFromRouteId((int)Route.Mumbai, false), c => c.stationid == 5);
    }

    /// <summary>
    /// Instantiating must redirect the links between nodes to the copies; a link still pointing at
    /// the template would let one run change the graph of another.
    /// </summary>
    [Fact]
    public void An_instance_of_the_route_template_has_a_station_graph_of_its_own_nodes()
    {
        using var host = new HeadlessHost();
        CatalogueTemplates.Register();
        var template = Templates.Load("RouteInfo")!;
        var instance = EngineObject.Instantiate(template);
        // Compares by reference, so a copy with equal contents does not count as a template node.
        var templateNodes = new HashSet<CityClass>(ReferenceEqualityComparer.Instance);
        foreach (var go in template.GetComponent<Routeinfo>()!.cities) templateNodes.Add(go.GetComponent<CityClass>()!);

        var info = instance.GetComponent<Routeinfo>()!;
        Assert.Equal(template.GetComponent<Routeinfo>()!.cities.Count, info.cities.Count);
        foreach (var go in info.cities)
        {
            Assert.True(IsUnder(go.transform, instance.transform), go.name);
            var c = go.GetComponent<CityClass>()!;
            Assert.DoesNotContain(c, templateNodes);
            foreach (var n in c.next_cities.Concat(c.previous_cities))
            {
                Assert.DoesNotContain(n, templateNodes);
                Assert.True(IsUnder(n.transform, instance.transform), $"{c.name} -> {n.name}");
            }
        }
        Assert.All(info.routeClass, r => Assert.True(IsUnder(r.transform, instance.transform)));

        // Queries on the instance write their scratch direction on the instance's nodes only.
        var m = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        m.Infos[CatalogueSlots.Route] = instance;
        // The queries write 0 or 1, so -9 reveals any write that reaches the template.
        foreach (var n in templateNodes) n.direction = -9;
        var next = m.GetNextCities(m.GetCityClassFromID((int)StationEnum.Chennai_Beach));
        // Two results prove that the query went through the junction, so the check below is not
        // passing on an idle query.
        Assert.Equal(2, next.Count);
        Assert.All(templateNodes, n => Assert.Equal(-9, n.direction));
    }

    /// <summary>
    /// Climbs the parent chain from t itself, so root counts as being under root; false once the
    /// chain runs out.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }
}
