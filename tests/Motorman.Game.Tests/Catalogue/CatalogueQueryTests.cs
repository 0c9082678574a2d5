/*
 * Checks the lookups that AllAssetManager runs over its slot holders and station graph, and the
 * rule by which Gameinstantiator calls a route built in. Objects come from CatalogueFixture or are
 * put together in the test, each time under a fresh HeadlessHost. The neighbour queries return
 * nodes and also write a direction on the nodes they return, so those tests check both the list
 * and the state left behind. The route tests build a small Routeinfo whose entries carry a
 * download state.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Run;
using static Motorman.Game.Tests.Catalogue.CatalogueFixture;

namespace Motorman.Game.Tests.Catalogue;

public class CatalogueQueryTests
{
    [Fact]
    public void GetAssetFromID_scans_slots_in_order_then_children_in_order_and_skips_entries_without_a_bundle_record()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        // The sound entry is made first but shares id 7 with the engine entries. The engine slot
        // comes earlier in the scan, so a lookup that followed creation order would return the
        // wrong object.
        Entry(m, CatalogueSlots.Sound, "sound", 7);
        var engineEntry = Entry(m, CatalogueSlots.Engine, "engine", 7);
        Entry(m, CatalogueSlots.Engine, "engine again", 7);
        var bare = new GameObject("no record");
        bare.transform.SetParent(m.Infos[CatalogueSlots.Engine]!.transform, false);
        // Moving the bare object to index 0 makes the scan meet it before the engine entry, so the
        // lookup must step over a child without an AssetBundleClass instead of stopping there.
        bare.transform.SetSiblingIndex(0);
        var express = Entry(m, CatalogueSlots.Express, "express", 40);

        Assert.Same(engineEntry, m.GetAssetFromID(7));
        Assert.Same(express, m.GetAssetFromID(40));
        Assert.Null(m.GetAssetFromID(8));

        // Slots that are not filled yet (1, 3) are passed over, not a crash.
        Assert.Null(m.Infos[CatalogueSlots.Career]);
        Assert.Null(m.GetAssetFromID(-5));
    }

    [Fact]
    public void GetAssetFromID_only_looks_at_direct_children_of_a_holder()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        var entry = Entry(m, CatalogueSlots.Route, "route", 31);
        var grandChild = new GameObject("deep");
        grandChild.transform.SetParent(entry.transform, false);
        // The grandchild has a real record with id 99 and hangs under an entry that the scan does
        // visit, so a null answer can only mean that the search does not descend.
        grandChild.AddComponent<AssetBundleClass>().id = 99;
        Assert.Null(m.GetAssetFromID(99));
    }

    [Fact]
    public void GetCityClassFromID_returns_the_first_node_with_the_id_or_null()
    {
        using var host = new HeadlessHost();
        var first = Node("Dadar", 3, 0);
        var second = Node("Dadar again", 3, 0);
        var junction = Node("points", -1);
        var m = ManagerWithCities(first, junction, second);
        Assert.Same(first, m.GetCityClassFromID(3));
        // A junction's id of -1 gets no special treatment here: the lookup compares ids only, so
        // it returns the first junction listed.
        Assert.Same(junction, m.GetCityClassFromID(-1));
        Assert.Null(m.GetCityClassFromID(4));

        // This manager never had its route slot filled, unlike those from ManagerWithCities. The
        // single lookup then answers null and the list query an empty list.
        var empty = new GameObject("empty manager").AddComponent<AllAssetManager>();
        Assert.Null(empty.GetCityClassFromID(3));
        Assert.Empty(empty.GetCityClassesFromRouteId(0, false));
    }

    [Fact]
    public void GetCityClassesFromRouteId_lists_each_station_once_in_order_skipping_junctions_and_non_spawn_stations_when_asked()
    {
        using var host = new HeadlessHost();
        var a = Node("A", 1, 0, 0);          // the same line twice
        var j = Node("J", -1, 0, 0, 1);      // a junction carrying the line id is still not a station
        var b = Node("B", 2, 1, 0);
        var shed = Node("Shed", 5, 0);
        shed.isAISpawn = false;
        var other = Node("Other", 10, 1);
        var m = ManagerWithCities(a, j, b, shed, other, a);

        Assert.Equal(new[] { a, b, shed }, m.GetCityClassesFromRouteId(0, false));
        Assert.Equal(new[] { a, b }, m.GetCityClassesFromRouteId(0, true));
        Assert.Equal(new[] { b, other }, m.GetCityClassesFromRouteId(1, true));
        Assert.Empty(m.GetCityClassesFromRouteId(2, false));
    }

    [Fact]
    public void A_station_whose_first_neighbour_is_a_station_gives_exactly_that_one()
    {
        using var host = new HeadlessHost();
        var m = ManagerWithCities();
        var s = Node("S", 1, 0);
        var first = Node("First", 2, 0);
        var extra = Node("Extra", 3, 0);
        s.next_cities.Add(first);
        s.next_cities.Add(extra);
        // The previous list holds the same two stations in reverse order, so each query must take
        // index 0 of its own list: first going forward, extra going back.
        s.previous_cities.Add(extra);
        s.previous_cities.Add(first);
        // Neither query writes 7, so a node that still shows 7 afterwards was not touched.
        first.direction = 7;
        extra.direction = 7;

        // A directly linked station gets direction 1 from the forward query and 0 from the
        // backward one. Only the returned node is written, which is why extra keeps its 7 until
        // the second query.
        var next = m.GetNextCities(s);
        Assert.Equal(new[] { first }, next);
        Assert.Equal(1, first.direction);
        Assert.Equal(7, extra.direction);

        var previous = m.GetPreviousCities(s);
        Assert.Equal(new[] { extra }, previous);
        Assert.Equal(0, extra.direction);
    }

    // A junction J with neighbours in this order: In (the station we come from), Same (on In's line
    // id), Far (on another line id). The expected directions are those of the next query going
    // forward and of the previous query going back.
    public static TheoryData<string, int[], bool, string[], int[]> JunctionCases => new()
    {
        // lines of J for (In, Same, Far), forward?, expected names, expected directions
        { "forward through a junction", new[] { 4, 4, 9 }, true, new[] { "Same", "Far" }, new[] { 0, 1 } },
        { "backward through a junction", new[] { 4, 4, 9 }, false, new[] { "Same", "Far" }, new[] { 1, 0 } },
        { "entry on line 0 forward", new[] { 0, 0, 1 }, true, new[] { "Same", "Far" }, new[] { 0, 1 } },
        { "entry on line 0 backward", new[] { 0, 0, 1 }, false, new[] { "Same", "Far" }, new[] { 1, 0 } },
        // Authoring fault: the junction has fewer line ids than neighbours. A missing id reads as 0.
        { "only In has a line id, forward", new[] { 4 }, true, new[] { "Same", "Far" }, new[] { 1, 1 } },
        { "no line ids at all, forward", Array.Empty<int>(), true, new[] { "Same", "Far" }, new[] { 0, 0 } },
        { "no line ids at all, backward", Array.Empty<int>(), false, new[] { "Same", "Far" }, new[] { 1, 1 } },
        { "Far's id missing, backward", new[] { 0, 0 }, false, new[] { "Same", "Far" }, new[] { 1, 1 } },
    };

    /// <summary>
    /// The entry line is the junction's line id at In's position. Going forward, a neighbour with
    /// the same id gets direction 0 and one with another id gets 1; going back swaps the two. With
    /// ids 4, 4, 9 forward, Same gets 0 and Far gets 1. With only the id 4 present, Same and Far
    /// both read as 0, differ from 4, and both get 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(JunctionCases))]
    public void Passing_a_junction_returns_its_other_neighbours_with_the_sense_set_by_their_line_ids(
        string _, int[] lines, bool forward, string[] names, int[] directions)
    {
        using var host = new HeadlessHost();
        var m = ManagerWithCities();
        var input = Node("In", 1, 0);
        var same = Node("Same", 2, 0);
        var far = Node("Far", 3, 0);
        var j = Node("J", -1);
        // The junction lists its neighbours in the same order both ways, because a line id belongs
        // to a neighbour only through its index. In is listed too, and the query has to leave it
        // out of the result.
        foreach (var n in new[] { input, same, far }) { j.next_cities.Add(n); j.previous_cities.Add(n); }
        j.route_id.AddRange(lines);
        (forward ? input.next_cities : input.previous_cities).Add(j);

        var got = forward ? m.GetNextCities(input) : m.GetPreviousCities(input);

        Assert.Equal(names, got.Select(c => c.name));
        Assert.Equal(directions, got.Select(c => c.direction));
    }

    [Fact]
    public void A_junction_that_does_not_list_the_station_reads_its_entry_line_as_0_and_returns_all_neighbours()
    {
        using var host = new HeadlessHost();
        var m = ManagerWithCities();
        var stranger = Node("Stranger", 1, 0);
        var x = Node("X", 2, 0);
        var y = Node("Y", 3, 0);
        var j = Junction("J", (x, 0), (y, 5));
        stranger.next_cities.Add(j);
        var got = m.GetNextCities(stranger);
        Assert.Equal(new[] { x, y }, got);
        Assert.Equal(new[] { 0, 1 }, got.Select(c => c.direction));
    }

    [Fact]
    public void Ends_of_the_line_and_empty_neighbours_give_an_empty_list()
    {
        using var host = new HeadlessHost();
        var m = ManagerWithCities();
        var end = Node("End", 9, 0);
        Assert.Empty(m.GetNextCities(end));
        Assert.Empty(m.GetPreviousCities(end));
        Assert.Empty(m.GetNextCities(null));
        // The list now has one element, but that element is null, which must count the same as
        // having no neighbour.
        end.next_cities.Add(null!);
        Assert.Empty(m.GetNextCities(end));

        // A junction with an empty neighbour slot returns the others and skips the hole.
        var a = Node("A", 1, 0);
        var b = Node("B", 2, 0);
        var j = Junction("J", (a, 1), (null!, 0), (b, 0));
        a.next_cities.Add(j);
        Assert.Equal(new[] { b }, m.GetNextCities(a));
    }
}

/// <summary>
/// Covers how a run decides whether its route ships with the game or comes from a bundle. Only the
/// state built_in counts: fully_downloaded still answers false.
/// </summary>
public class RouteBuiltInTests
{
    [Theory]
    [InlineData(Route.Mumbai, DownloadState.built_in, DownloadState.not_downloaded, true)]
    [InlineData(Route.Chennai, DownloadState.built_in, DownloadState.not_downloaded, false)]
    [InlineData(Route.Chennai, DownloadState.built_in, DownloadState.fully_downloaded, false)]
    // What ships decides, not the route's name: a catalogue shipping Chennai and fetching Mumbai.
    [InlineData(Route.Chennai, DownloadState.not_downloaded, DownloadState.built_in, true)]
    [InlineData(Route.Mumbai, DownloadState.not_downloaded, DownloadState.built_in, false)]
    public void The_run_s_route_is_built_in_by_its_catalogue_entry(Route route, DownloadState mumbai, DownloadState chennai, bool builtIn)
    {
        using var host = new HeadlessHost();
        var info = new GameObject("RouteInfo").AddComponent<Routeinfo>();
        // Both routes are present in every case, with different states, so reading the other
        // route's entry would give the wrong answer.
        info.routeClass = new[] { RouteEntry(info, "Mumbai", mumbai), RouteEntry(info, "Chennai", chennai) };
        Assert.Equal(builtIn, Gameinstantiator.IsRouteBuiltIn(info, route));
    }

    [Fact]
    public void Without_a_catalogue_entry_the_route_counts_as_built_in_so_nothing_waits_for_a_bundle()
    {
        using var host = new HeadlessHost();
        var info = new GameObject("RouteInfo").AddComponent<Routeinfo>();
        // The one entry present is Mumbai's and is not_downloaded, so a true answer for Chennai
        // shows that another route's state is not borrowed.
        info.routeClass = new[] { RouteEntry(info, "Mumbai", DownloadState.not_downloaded) };
        Assert.True(Gameinstantiator.IsRouteBuiltIn(info, Route.Chennai));
        Assert.True(Gameinstantiator.IsRouteBuiltIn(null, Route.Chennai));
    }

    /// <summary>
    /// Puts the download state on an AssetBundleClass beside the RouteClass on one object, under
    /// the holder. The caller must still place the returned component in routeClass.
    /// </summary>
    private static RouteClass RouteEntry(Routeinfo info, string name, DownloadState state)
    {
        var go = new GameObject(name);
        go.transform.SetParent(info.transform, false);
        go.AddComponent<AssetBundleClass>().downloadState = state;
        return go.AddComponent<RouteClass>();
    }
}
