/*
 * Checks how a path finder walks a track network: which platforms it can reach, which paths lead
 * to a station or an item, and how far apart two items are. Tests that need game objects open a
 * headless host first, then lay out tracks, platforms, signals and changers at chosen distances,
 * so the expected route can be read off the numbers. Walking forward means going towards larger
 * distances. The finder keeps its results in its own lists, paths and stations_possible, and
 * several tests read these after a call as well as the value returned. The second class covers the
 * records such a search produces: the path with its parallel direction list, and the path details.
 */
using Motorman;
using Motorman.Engine;
using Motorman.Game.Tests.Services;
using Motorman.Routing;
using Motorman.Track;
using static Motorman.Game.Tests.Routing.TestNetwork;

namespace Motorman.Game.Tests.Routing;

public class PathFinderTests
{
    private static PathFinder NewFinder() => new GameObject("Game").AddComponent<PathFinder>();

    /// <summary>
    /// Turns a path into its object names in walking order, so that an expected route can be
    /// written as a plain string array. A changer's ends show up as CP000 and CP001.
    /// </summary>
    private static string[] Names(PathType p)
    {
        var names = new string[p.path.Count];
        for (int i = 0; i < names.Length; i++) names[i] = p.path[i].gameObject.name;
        return names;
    }

    [Fact]
    public void Reachability_skips_a_platform_facing_the_other_way_and_stops_at_the_first_facing_ours()
    {
        // The forward walk starts at 0, passes Pback at 100 because it faces backward, and reports
        // Pfwd at 200. That match ends the branch, so Pbeyond at 300 must be absent although it
        // faces the right way.
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var start = net.Platform(a, "P0", 0, 1, Direction.forward);
        net.Platform(a, "Pback", 100, 2, Direction.backward);
        var ahead = net.Platform(a, "Pfwd", 200, 3, Direction.forward);
        net.Platform(a, "Pbeyond", 300, 4, Direction.forward);

        var found = NewFinder().getAllPossibleStations(ItemOf(start), Direction.forward, false);

        Assert.Equal(new[] { ahead }, found);
    }

    /// <summary>
    /// The signal at 50 stands between the start at 0 and the platform at 100. Facing backward, it
    /// ends a forward walk before the platform is seen; a signal for both directions counts as
    /// facing the walk and lets it through.
    /// </summary>
    [Theory]
    [InlineData(Direction.backward, false)]
    [InlineData(Direction.forward, true)]
    [InlineData(Direction.both, true)]
    public void A_signal_facing_against_the_walk_ends_the_branch(Direction signalFacing, bool platformReached)
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var start = net.Platform(a, "P0", 0, 1, Direction.forward);
        net.Signal(a, "S", 50, signalFacing);
        var beyond = net.Platform(a, "P1", 100, 2, Direction.forward);

        var found = NewFinder().getAllPossibleStations(ItemOf(start), Direction.forward, false);

        Assert.Equal(platformReached ? new[] { beyond } : Array.Empty<PlatformController>(), found);
    }

    /// <summary>
    /// The changer leaves A at 50 and joins B at 60, and enterAtCp000 is the direction in which a
    /// walk may enter it from A. Entered forward, it adds the platform at 200 on B; set to
    /// backward, it is passed by. The platform at 300 on A is found either way, because taking a
    /// changer does not replace the walk straight on.
    /// </summary>
    [Theory]
    [InlineData(Direction.forward, true)]
    [InlineData(Direction.backward, false)]
    public void A_changer_is_taken_only_in_its_compatible_direction(Direction enterAtCp000, bool diverges)
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var start = net.Platform(a, "P0", 0, 1, Direction.forward);
        var straight = net.Platform(a, "P1", 300, 2, Direction.forward);
        var side = net.Platform(b, "P2", 200, 3, Direction.forward);
        net.Changer("X", a, 50, b, 60, enterAtCp000, Direction.backward);

        var found = NewFinder().getAllPossibleStations(ItemOf(start), Direction.forward, false);

        // The diverging branch is explored before the walk goes on along the same track.
        Assert.Equal(diverges ? new[] { side, straight } : new[] { straight }, found);
    }

    [Fact]
    public void A_swapped_changer_turns_the_walk_round_on_the_new_track()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var start = net.Platform(a, "P0", 0, 1, Direction.forward);
        // The swapped changer puts the walk on B at 500 and reverses it, so it runs towards
        // smaller distances and meets the backward platform at 100. B_up at 700 would be the
        // result if the walk had kept going forward.
        var downB = net.Platform(b, "B_down", 100, 5, Direction.backward);
        net.Platform(b, "B_up", 700, 6, Direction.forward);
        net.Changer("X", a, 50, b, 500, Direction.forward, Direction.backward, swapped: true);

        var found = NewFinder().getAllPossibleStations(ItemOf(start), Direction.forward, false);

        Assert.Equal(new[] { downB }, found);
    }

    [Fact]
    public void A_platform_reached_over_two_branches_is_listed_once()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var start = net.Platform(a, "P0", 0, 1, Direction.forward);
        var target = net.Platform(a, "P1", 300, 2, Direction.forward);
        net.Changer("X", a, 50, b, 60, Direction.forward, Direction.backward);
        // The second changer brings the walk back to A at 250, short of the target at 300. The
        // target is therefore reached twice: straight along A, and by A 50, B 60, B 100, A 250.
        net.Changer("Y", b, 100, a, 250, Direction.forward, Direction.backward);
        var finder = NewFinder();

        var found = finder.getAllPossibleStations(ItemOf(start), Direction.forward, false);

        // The raw list keeps one entry for each branch that arrived, while the returned list has
        // duplicates removed. Code that reads stations_possible directly has to expect repeats.
        Assert.Equal(2, finder.stations_possible.Count);
        Assert.Equal(new[] { target }, found);
    }

    /// <summary>A: S(0) X.CP000(50) D1(300); B: X.CP001(60) D2(200); D1 and D2 both station 9 facing forward.</summary>
    private static (TrackItem s, TrackItem d1, TrackItem d2) TwoWaysToStation9(TestNetwork net)
    {
        var a = net.Track("A");
        var b = net.Track("B");
        var s = net.Platform(a, "S", 0, 1, Direction.forward);
        // Both platforms carry station number 9, so one query by station has two valid
        // destinations: D1 straight on and D2 through the changer. Queries by item can still tell
        // them apart.
        var d1 = net.Platform(a, "D1", 300, 9, Direction.forward);
        var d2 = net.Platform(b, "D2", 200, 9, Direction.forward);
        net.Changer("X", a, 50, b, 60, Direction.forward, Direction.backward);
        return (ItemOf(s), ItemOf(d1), ItemOf(d2));
    }

    [Fact]
    public void The_neighbour_walk_finds_straight_on_first_and_the_track_walk_diverging_first()
    {
        using var host = new HeadlessHost();
        var (s, _, _) = TwoWaysToStation9(new TestNetwork());
        var finder = NewFinder();

        finder.FindPath(9, new PathType(), s, Direction.forward);
        // The names are copied into a new list at once, so they outlive the clearing of
        // finder.paths, which both searches fill.
        var neighbour = finder.paths.ConvertAll(Names);
        finder.paths.Clear();
        Assert.True(finder.FindIfPathExists(s, Direction.forward, 9));
        var trackList = finder.paths.ConvertAll(Names);

        var straight = new[] { "S", "CP000", "D1" };
        var diverging = new[] { "S", "CP000", "CP001", "D2" };
        // Both searches find the same two routes but in opposite order. The order is part of what
        // is checked, so a change to when either walk explores a changer will show here.
        Assert.Equal(new[] { straight, diverging }, neighbour);
        Assert.Equal(new[] { diverging, straight }, trackList);
        foreach (var p in finder.paths)
        {
            // Each path entry needs its direction at the same index. The loop sees the paths of
            // the second search, since those of the first were cleared.
            Assert.Equal(p.path.Count, p.directions.Count);
            Assert.All(p.directions, d => Assert.Equal(Direction.forward, d.direction));
        }
    }

    [Fact]
    public void A_station_facing_the_other_way_is_not_a_destination()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var s = net.Platform(a, "S", 0, 1, Direction.forward);
        // Station 9 lies ahead at 100 but faces backward. The number alone is not enough for
        // either search: the platform must also face the way the walk arrives.
        net.Platform(a, "D", 100, 9, Direction.backward);
        var finder = NewFinder();

        Assert.False(finder.FindIfPathExists(ItemOf(s), Direction.forward, 9));
        finder.FindPath(9, new PathType(), ItemOf(s), Direction.forward);
        Assert.Empty(finder.paths);
    }

    [Fact]
    public void Path_exists_to_an_item_over_a_changer_and_not_to_one_behind()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var (s, _, d2) = TwoWaysToStation9(net);
        var finder = NewFinder();

        Assert.True(finder.FindIfPathExists(s, Direction.forward, d2));
        Assert.Equal(new[] { "S", "CP000", "CP001", "D2" }, Names(finder.paths[0]));
        // The reverse query starts on B at 200 and goes forward, away from the changer at 60, so
        // nothing leads back to S.
        Assert.False(finder.FindIfPathExists(d2, Direction.forward, s));
    }

    [Fact]
    public void Distance_to_an_item_behind_is_found_on_the_backward_attempt()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var front = net.Item(a, "front", TrackItemType.speedlimit, 340);
        net.Item(a, "between", TrackItemType.speedlimit, 200);
        var behind = net.Item(a, "behind", TrackItemType.speedlimit, 125);
        var finder = NewFinder();

        // The two items are 340 - 125 = 215 apart, and the item between them at 200 does not alter
        // the sum. Both calls pass a direction that leads away from the target, so the answer has
        // to come from trying the opposite one as well.
        Assert.Equal(215f, finder.FindDistanceBetween(front, behind, Direction.forward), 3);
        Assert.Equal(215f, finder.FindDistanceBetween(behind, front, Direction.backward), 3);
    }

    [Fact]
    public void Distance_over_a_changer_counts_its_spline_and_both_tracks()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var from = net.Item(a, "from", TrackItemType.speedlimit, 10);
        var to = net.Item(b, "to", TrackItemType.speedlimit, 160);
        var x = net.Changer("X", a, 50, b, 60, Direction.forward, Direction.backward);
        // The length is read from the changer's own spline, not written as a number, so the test
        // does not depend on how the curve is shaped. The check for a positive length matters:
        // with zero, the sum below would pass even if the changer were left out.
        float changerLength = x.GetComponent<Spline>()!.Length;
        Assert.True(changerLength > 0);

        float d = NewFinder().FindDistanceBetween(from, to, Direction.backward);

        // The parts are 50 - 10 = 40 on A, then the changer, then 160 - 60 = 100 on B.
        Assert.Equal(40f + changerLength + 100f, d, 3);
    }

    [Fact]
    public void Unreachable_items_give_zero_distance_and_no_paths()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var from = net.Item(a, "from", TrackItemType.speedlimit, 10);
        var to = net.Item(b, "to", TrackItemType.speedlimit, 160);
        var finder = NewFinder();

        // With no changer between the tracks, not found is reported as a distance of zero, without
        // an exception or a negative value. The empty path list is what marks the failure.
        Assert.Equal(0f, finder.FindDistanceBetween(from, to, Direction.forward));
        Assert.Empty(finder.paths);
        Assert.Equal(0f, finder.getDistance(from));
    }

    [Fact]
    public void A_start_item_missing_from_its_track_list_finds_nothing()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        net.Platform(a, "P1", 100, 9, Direction.forward);
        // Leaving the item unlinked keeps it out of the track's list, and the next line then sets
        // its track by hand. The item knows its track, but the track does not know the item, so a
        // walk has no position to start from. P1 at 100 would otherwise match both queries.
        var loose = net.Platform(a, "loose", 0, 1, Direction.forward, link: false);
        TestNetwork.ItemOf(loose).connected_track = a.track;
        var finder = NewFinder();

        Assert.Empty(finder.getAllPossibleStations(ItemOf(loose), Direction.forward, false));
        Assert.False(finder.FindIfPathExists(ItemOf(loose), Direction.forward, 9));
    }

    [Fact]
    public void Queries_empty_their_results_first()
    {
        using var host = new HeadlessHost();
        var (s, d1, _) = TwoWaysToStation9(new TestNetwork());
        var finder = NewFinder();

        // The first query leaves two paths behind. The second starts at the last platform on A and
        // finds none, so an empty list proves that the old results were dropped. The reachability
        // query is checked in the same way, with two platforms and then none.
        Assert.True(finder.FindIfPathExists(s, Direction.forward, 9));
        Assert.False(finder.FindIfPathExists(d1, Direction.forward, 9));
        Assert.Empty(finder.paths);
        Assert.Equal(2, finder.getAllPossibleStations(s, Direction.forward, false).Count);
        Assert.Empty(finder.getAllPossibleStations(d1, Direction.forward, false));
        Assert.Empty(finder.stations_possible);
    }

    [Fact]
    public void The_reachability_log_names_each_step()
    {
        using var host = new HeadlessHost();
        // A fresh marker is built into the object names and given to the log capture, so lines
        // written by other tests running at the same time are not counted.
        string m = "pfLog" + Guid.NewGuid().ToString("N")[..8];
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var start = net.Platform(a, "P0" + m, 0, 1, Direction.forward);
        net.Signal(a, "S" + m, 20, Direction.both);
        net.Signal(b, "Sb" + m, 80, Direction.backward);
        net.Changer("X" + m, a, 50, b, 60, Direction.forward, Direction.backward);
        net.Platform(a, "P1" + m, 300, 2, Direction.forward);
        using var log = new LogCapture(m);

        NewFinder().getAllPossibleStations(ItemOf(start), Direction.forward, true);

        var lines = log.Lines.ConvertAll(l => l.text);
        // The full order is checked. S at 20 is passed, the changer at 50 leads to B, and Sb at 80
        // ends that branch; only then does the walk resume on A and find P1 at 300. The changer
        // end CP001 has no marker in its name, but its line is captured because it also names the
        // parent.
        Assert.Equal(new[]
        {
            "Platform Path:  Called FromP0" + m + " direction:forward",
            "Platform Path : Item FoundP0" + m + " parent:",
            "ALL Items:S" + m,
            "Platform Path : Signal passed S" + m,
            "Platform Path : TrackChangedX" + m,
            "Platform Path : Item FoundCP001 parent:X" + m,
            "ALL Items:Sb" + m,
            "Platform Path : Signal Direction Broke Sb" + m,
            "ALL Items:P1" + m,
            "Platform Path : Station  Found P1" + m,
        }, lines); // lines naming only the checkpoints carry no marker and are not captured
    }

    [Fact]
    public void A_one_way_loop_in_faulty_content_is_cut_off_with_an_error()
    {
        using var host = new HeadlessHost();
        string m = "pfLoop" + Guid.NewGuid().ToString("N")[..8];
        var net = new TestNetwork();
        var a = net.Track("A");
        var b = net.Track("B");
        var start = net.Item(a, "start", TrackItemType.speedlimit, 0);
        var elsewhere = net.Track("C");
        var unreachable = net.Item(elsewhere, "nowhere", TrackItemType.speedlimit, 10);
        // A(100) -> B(0) and B(100) -> A(50): every lap returns to A ahead of the start.
        net.Changer("X" + m, a, 100, b, 0, Direction.forward, Direction.backward);
        net.Changer("Y" + m, b, 100, a, 50, Direction.forward, Direction.backward);
        var finder = NewFinder();
        using var log = new LogCapture(m);

        Assert.Empty(finder.getAllPossibleStations(start, Direction.forward, false));
        // This target sits on a track with no changer, and no platform has station 9 for the next
        // query, so neither search can stop early by succeeding. Each must run into the limit.
        Assert.False(finder.FindIfPathExists(start, Direction.forward, unreachable));
        Assert.False(finder.FindIfPathExists(start, Direction.forward, 9));

        var errors = log.Lines.FindAll(l => l.level == LogLevel.Error);
        // Three queries give three errors, one each: the walk stops at the limit and does not
        // report again for the same query. The message has to contain the limit itself.
        Assert.Equal(3, errors.Count);
        Assert.Contains(PathFinder.MaxChangersPerWalk.ToString(), errors[0].text);
    }
}

/// <summary>
/// Covers the data a search hands on: copying a path, stripping trains from it, and the list of
/// trains and subscription maximum in its details.
/// </summary>
public class PathRecordsTests
{
    [Fact]
    public void A_copy_shares_its_entries_infos_but_owns_its_lists()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        var i1 = net.Item(a, "i1", TrackItemType.Signal, 10);
        var i2 = net.Item(a, "i2", TrackItemType.Signal, 20);
        var original = new PathType { isFullyFound = true, path_details = new PathDetails() };
        original.stations.Add(4);
        original.Add(i1, Direction.backward);

        var copy = new PathType(original);
        copy.Add(i2, Direction.forward);
        // Changing the entry through the copy shows that the info objects are shared: an item
        // crossed on one path is crossed on the other too. The lists themselves are separate, so
        // adding i2 above leaves the original with one entry.
        copy.directions[0].isCrossed = true;

        Assert.Single(original.path);
        Assert.Equal(2, copy.path.Count);
        Assert.Same(original.directions[0], copy.directions[0]);
        Assert.True(original.directions[0].isCrossed);
        Assert.True(copy.isFullyFound);
        // Stations and details are not carried over, although the fully found flag is. Code that
        // copies a path must set these again if it needs them.
        Assert.Empty(copy.stations);
        Assert.Null(copy.path_details);
        Assert.Equal(Direction.backward, copy.directions[0].direction);
        Assert.Equal(Direction.forward, new PathInfo().direction);
        Assert.False(new PathInfo(Direction.backward).isCrossed);
    }

    [Fact]
    public void RemoveTrains_drops_engines_and_coaches_and_keeps_the_lists_aligned()
    {
        using var host = new HeadlessHost();
        var net = new TestNetwork();
        var a = net.Track("A");
        // Two compartments stand side by side on purpose: a removal loop that moves on after
        // deleting an entry would skip the second. Indexes 1, 2 and 4 must go, leaving 0, 3 and 5.
        var types = new[]
        {
            TrackItemType.Signal, TrackItemType.Compartment, TrackItemType.Compartment, TrackItemType.station,
            TrackItemType.Train, TrackItemType.trackchange,
        };
        var p = new PathType();
        for (int i = 0; i < types.Length; i++)
            p.Add(net.Item(a, "i" + i, types[i], i * 10, link: false), (Direction)(i % 2));
        // The infos are picked out before the removal, so the final check can show that each
        // remaining item still has its own direction entry.
        var keptInfos = new[] { p.directions[0], p.directions[3], p.directions[5] };

        p.removeTrains();

        Assert.Equal(new[] { "i0", "i3", "i5" }, p.path.ConvertAll(t => t.gameObject.name));
        Assert.Equal(keptInfos, p.directions);
    }

    [Fact]
    public void Details_keep_distinct_trains_in_first_seen_order_and_only_raise_max_subscriptions()
    {
        var d = new PathDetails();
        Assert.Equal(PathSelectState.free, d.path_state);
        // Adding straight to the list bypasses the check in AddTrain, which is how a duplicate
        // gets in. Making the list distinct keeps the first of each name, and AddTrain then
        // ignores "b" because it is already there.
        d.trains.AddRange(new[] { "a", "b", "a" });
        d.makeDisticnt();
        Assert.Equal(new[] { "a", "b" }, d.trains);

        d.AddTrain("c");
        d.AddTrain("b");
        Assert.Equal(new[] { "a", "b", "c" }, d.trains);

        d.setMaxSubs(3);
        // A lower value leaves the maximum alone: 3 followed by 2 stays 3.
        d.setMaxSubs(2);
        Assert.Equal(3, d.max_subscriptions);
    }
}
