using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Frontend;
using static Motorman.Game.Tests.Catalogue.CatalogueFixture;

namespace Motorman.Game.Tests.Frontend;

public class StationWalkTests
{
    private static string Names(RouteInfoMenu path) => string.Join(" ", path.cities.Select(c => c.name));

    /// <summary>
    /// A - B - J - {C, D}, and both branches run on to E (C - E and D - E): J has B on its terminus side
    /// (line 1) and C, D beyond it (line 0).
    /// </summary>
    private static Dictionary<string, CityClass> Diamond()
    {
        var a = Node("A", 1, 0);
        var b = Node("B", 2, 0);
        var c = Node("C", 3, 0);
        var d = Node("D", 4, 0);
        var e = Node("E", 5, 0);
        Link(a, b);
        var j = Junction("J", (b, 1), (c, 0), (d, 0));
        b.next_cities.Add(j);
        c.previous_cities.Add(j);
        d.previous_cities.Add(j);
        Link(c, e);
        Link(d, e);
        return new[] { a, b, c, d, e, j }.ToDictionary(n => n.name);
    }

    public static TheoryData<string, string, string[]> Walks => new()
    {
        // Along the line: one path with every station between, in order.
        { "A", "B", new[] { "A B" } },
        // Through the junction, one path per branch that reaches the arrival; the first branch is path 0.
        { "A", "E", new[] { "A B C E", "A B D E" } },
        { "B", "D", new[] { "B D" } },
        // Nothing ahead: the walk back by previous cities finds it, turning at the junction.
        { "E", "A", new[] { "E C B A" } },
        { "D", "B", new[] { "D B" } },
        // From one branch to the other the walk crosses the junction's far side.
        { "C", "D", new[] { "C D" } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Paths_go_forward_first_then_back_with_one_copy_per_branch(string from, string to, string[] expected)
    {
        using var host = new HeadlessHost();
        var g = Diamond();
        var results = StationWalk.FindPaths(g[from], g[to], new List<RouteInfoMenu>());
        Assert.Equal(expected, results.Select(Names));
    }

    [Fact]
    public void A_loop_in_the_graph_ends_the_walk_instead_of_running_for_ever()
    {
        using var host = new HeadlessHost();
        // A ring A - B - C - A, and a junction that lists its own entry twice over a second ring.
        var a = Node("A", 1, 0);
        var b = Node("B", 2, 0);
        var c = Node("C", 3, 0);
        var x = Node("X", 4, 0);
        Link(a, b);
        Link(b, c);
        Link(c, a);
        var j = Junction("J", (c, 1), (x, 0), (a, 0));
        c.next_cities.Insert(0, j);
        x.next_cities.Add(c);

        var toX = StationWalk.FindPaths(a, x, new List<RouteInfoMenu>());
        Assert.Equal(new[] { "A B C X" }, toX.Select(Names));
        var toD = StationWalk.FindPaths(a, Node("D", 9, 0), new List<RouteInfoMenu>());
        Assert.Empty(toD);
        Assert.Equal(new[] { "B", "C", "X" }, StationWalk.Reachable(a).Select(n => n.name).OrderBy(n => n));
    }

    [Fact]
    public void Reachable_stations_are_listed_once_without_the_departure_and_without_junctions()
    {
        using var host = new HeadlessHost();
        var g = Diamond();
        Assert.Equal(new[] { "C", "E", "D", "A" }, StationWalk.Reachable(g["B"]).Select(n => n.name));
        Assert.Equal(new[] { "B", "C", "E", "D" }, StationWalk.Reachable(g["A"]).Select(n => n.name));
        Assert.Empty(StationWalk.Reachable(Node("Alone", 7, 0)));
    }
}
