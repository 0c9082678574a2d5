/*
 * Runs two searches with one finder and checks that what was obtained from the first keeps its
 * content. One test gives its route back, turns the train round and searches again; the other
 * extends a half path that is still held. Routes are compared as text, entry names through
 * RouteNet.Names, senses and crossed marks through Marks.
 */
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

/// <summary>
/// A finder reuses its search records from one search to the next; the routes it hands out must
/// not change under their holders when that happens.
/// </summary>
public class RouteReuseTests
{
    /// <summary>
    /// Writes one sense per entry and adds + to the crossed ones, as in forward+,forward.
    /// </summary>
    private static string Marks(PathType p) => string.Join(",", p.directions.Select(d => d.direction + (d.isCrossed ? "+" : "")));

    private static void GiveBack(TrainPathFinder f, TrackItem own)
    {
        // Reservations are removed while selected_path still lists their entries; clearing it
        // first would lose track of what to release.
        foreach (var entry in f.selected_path!.path) entry.removeSubscription(own, null);
        f.selected_path = null;
        f.state = PathFinderState.no_path;
        f.isPossibilitiesFound = false;
    }

    [Fact]
    public void A_route_handed_out_keeps_its_entries_and_senses_through_the_next_search()
    {
        using var r = new RouteNet();
        var a = r.Track("A");
        var back = r.Platform(a, 20, 3, Direction.backward);
        back.gameObject.name = "Back";
        r.Signal(a, 300, "S2");
        var ahead = r.Platform(a, 400, 2);
        ahead.gameObject.name = "Ahead";
        var tc = r.Train("T", a, 200, 2);
        r.Settle();
        var own = tc.GetComponent<TrackItem>()!;

        var f = r.Search(tc);
        var first = f.selected_path!;
        Assert.Equal("S2,Ahead", RouteNet.Names(first.path));

        GiveBack(f, own);
        // The train at 200 now looks back to station 3 at 20, so S2 and Ahead cannot belong to the
        // second route.
        tc.direction = Direction.backward;
        tc.target_station = 3;
        r.Search(tc);

        var second = f.selected_path!;
        Assert.NotSame(first, second);
        Assert.Equal("Back", RouteNet.Names(second.path));
        Assert.Equal("backward", Marks(second));
        Assert.Equal("S2,Ahead", RouteNet.Names(first.path));
        Assert.Equal("forward,forward", Marks(first));
    }

    [Fact]
    public void A_half_path_extended_by_a_new_search_keeps_the_marks_of_its_held_entries()
    {
        using var r = new RouteNet();
        var (s1, _, tc) = r.HalfPathLine();

        var f = r.Search(tc);
        Assert.Equal(PathFinderState.half_path, f.state);
        f.itemCrossed(s1);
        Assert.Equal("forward+,forward", Marks(f.selected_path!));

        // Exploring afresh reuses the first search's records; the held entries' marks are not among them.
        r.Search(tc);
        // The second search appends S2 and End to the held S1 and Mid.
        Assert.Equal("S1,Mid,S2,End", RouteNet.Names(f.selected_path!.path));
        Assert.Equal("forward+,forward,forward,forward", Marks(f.selected_path));
    }
}
