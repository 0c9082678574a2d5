using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

public class RouteSearchTests
{
    /// <summary>
    /// Lays out items on one track ahead of a train at 0 going forward, 10 apart, and returns the
    /// candidates of a search for station 2 as "full:name,name" / "half:..." lines. Tokens:
    /// P{station}{f|b}[:{reachable}] a platform, S{f|b|x} a signal (x = both ways), O another train.
    /// </summary>
    private static string[] candidatesFor(string layout)
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        float d = 10f;
        foreach (var token in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token[0])
            {
                case 'P':
                {
                    int station = token[1] - '0';
                    var dir = token[2] == 'f' ? Direction.forward : Direction.backward;
                    int[] reach = token.Length > 4 ? new[] { token[4] - '0' } : Array.Empty<int>();
                    var item = r.Platform(t, d, station, dir, PlatformType.passenger, reach);
                    item.gameObject.name = token;
                    break;
                }
                case 'S':
                    r.Signal(t, d, token, token[1] == 'f' ? Direction.forward : token[1] == 'b' ? Direction.backward : Direction.both);
                    break;
                case 'O':
                    r.Train("O", t, d, -1);
                    break;
            }
            d += 10f;
        }
        var tc = r.Train("T", t, 0f, 2);
        r.Settle();
        var f = RouteNet.Finder(tc);
        f.pathFinder_threads = 1;
        f.StartTask(f.FindPathInLoop(2, new PathType(), tc.GetComponent<TrackItem>(), Direction.forward), f.searchGroup);
        Assert.True(r.host.RunUntil(() => f.pathFinder_threads <= 0, 100));
        return f.paths.Select(p => (p.isFullyFound ? "full:" : "half:") + RouteNet.Names(p.path.Skip(1))).ToArray();
    }

    [Theory]
    [InlineData("P2f", "full:P2f")]
    [InlineData("P2b P2f", "full:P2b,P2f")]                 // the target's other-way platform is passed
    [InlineData("P3f:2 P2f", "full:P3f:2,P2f")]             // intermediate right after the start: passed
    [InlineData("Sx P3f:2 P2f", "half:Sx,P3f:2")]           // one entry further: a half path ends there
    [InlineData("Sx P3f:4 P2f", "")]                        // cannot lead to the target: nothing
    [InlineData("Sb P2f", "")]                              // one-way signal against the walk
    [InlineData("Sf O P2f", "full:Sf,P2f")]                 // trains on the way are not part of a path
    [InlineData("", "")]                                    // end of the track
    public void A_branch_ends_as_the_items_ahead_say(string layout, string expected)
    {
        var found = candidatesFor(layout);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, found);
    }

    /// <summary>
    /// Track A with changers X (A@100 to B@120) and Y (A@200 to C@220), target platforms at 300 on
    /// all three tracks; every track runs forward.
    /// </summary>
    private sealed class Fan : IDisposable
    {
        public readonly RouteNet r = new();
        public readonly TrackType a, b, c;
        public readonly ConnectingTrack x, y;
        public readonly TrackItem pa, pb, pc;
        public readonly TrainController train;

        public Fan(bool player = false)
        {
            a = r.Track("A"); b = r.Track("B", 5); c = r.Track("C", -5);
            x = r.Changer("X", a, 100, Direction.forward, b, 120, Direction.backward);
            y = r.Changer("Y", a, 200, Direction.forward, c, 220, Direction.backward);
            pa = r.Platform(a, 300, 2); pa.gameObject.name = "PA";
            pb = r.Platform(b, 300, 2); pb.gameObject.name = "PB";
            pc = r.Platform(c, 300, 2); pc.gameObject.name = "PC";
            train = r.Train("T", a, 0, 2, player: player);
            r.Settle();
        }

        public TrainPathFinder finder => RouteNet.Finder(train);
        public void Dispose() => r.Dispose();
    }

    [Fact]
    public void The_diverging_side_of_each_changer_is_found_first_and_each_branch_passes_one_checkpoint_a_frame()
    {
        using var fan = new Fan();
        var f = fan.finder;
        f.pathFinder_threads = 1;
        f.StartTask(f.FindPathInLoop(2, new PathType(), fan.train.GetComponent<TrackItem>(), Direction.forward), f.searchGroup);

        // Within the starting frame only the branch through X has run to its end.
        Assert.Equal(new[] { "PB" }, f.paths.Select(p => p.path[^1].name));
        fan.r.host.RunFrames(1);
        Assert.Equal(new[] { "PB", "PC" }, f.paths.Select(p => p.path[^1].name));
        fan.r.host.RunFrames(1);
        Assert.Equal(new[] { "PB", "PC", "PA" }, f.paths.Select(p => p.path[^1].name));
        fan.r.host.RunUntil(() => f.pathFinder_threads <= 0, 10);
        Assert.Equal(0, f.pathFinder_threads);
        fan.r.host.RunFrames(2);
        Assert.Equal(0, f.searchGroup.runningCount);

        // Through X the far checkpoint follows the near one.
        var viaB = f.paths[0].path;
        Assert.Same(fan.x.connectedTrackItems[0], viaB[1]);
        Assert.Same(fan.x.connectedTrackItems[1], viaB[2]);
    }

    [Fact]
    public void Of_equal_free_candidates_fewer_track_changes_come_first_and_ties_keep_discovery_order()
    {
        using var fan = new Fan();
        var f = fan.r.Search(fan.train);
        Assert.Equal(PathFinderState.full_path, f.state);
        // Graded order: straight on first, then the two diverging ones in the order found.
        Assert.Equal(new[] { "PA", "PB", "PC" }, f.paths.Select(p => p.path[^1].name));
        Assert.Equal(new[] { 0, 1, 1 }, f.paths.Select(p => p.path_details!.track_changes));
        Assert.Same(fan.pa, f.selected_path!.path[^1]);
    }

    [Fact]
    public void A_candidate_through_a_reserved_changer_counts_both_checkpoints_and_one_track_change()
    {
        using var fan = new Fan();
        var other = fan.r.Train("Other", fan.r.Track("Elsewhere", 20), 10, -1);
        fan.r.Settle();
        fan.x.SubscribeSwitch(other.GetComponent<TrackItem>()!, false, fan.x.connectedTrackItems[1]!);
        var f = fan.finder;
        f.paths.Add(viaChanger(fan));
        f.StartTask(f.shortListPaths());
        var d = f.paths[0].path_details!;
        Assert.Equal((2, 1, 1, PathSelectState.subscription), (d.total_subscription, d.track_changes, d.max_subscriptions, d.path_state));
        // Both checkpoints are held by the same train, which is listed once.
        Assert.Equal(new[] { "Other" }, d.trains);
        Assert.Same(other, f.dependantTrain);
    }

    private static PathType viaChanger(Fan fan)
    {
        var p = new PathType();
        p.Add(fan.train.GetComponent<TrackItem>()!, Direction.forward);
        p.Add(fan.x.connectedTrackItems[0]!, Direction.forward);
        p.Add(fan.x.connectedTrackItems[1]!, Direction.forward);
        p.Add(fan.pb, Direction.forward);
        p.isFullyFound = true;
        return p;
    }

    [Theory]
    [InlineData("platform reserved", PathSelectState.no_way)]
    [InlineData("train beside platform", PathSelectState.no_way)]
    [InlineData("own train beside platform", PathSelectState.free)]
    [InlineData("signal reserved twice", PathSelectState.subscription)]
    [InlineData("nothing", PathSelectState.free)]
    public void Grading_of_one_candidate(string situation, PathSelectState expected)
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        var s = r.Signal(t, 50, "S1");
        var p = r.Platform(t, 100, 2);
        var tc = r.Train("T", t, 0, 2);
        var o1 = r.Train("O1", r.Track("Far", 50), 10, -1);
        var o2 = r.Train("O2", r.Track("Far2", 80), 10, -1);
        TrainController? beside = situation switch
        {
            "train beside platform" => r.Train("Beside", t, 105, -1),
            _ => null,
        };
        r.Settle();
        var own = tc.GetComponent<TrackItem>()!;
        if (situation == "own train beside platform")
        {
            // Its own coach point next to the platform does not block the train.
            own.track_position = 101;
            r.manager.removeTrackItem(own);
            r.manager.AddTrackItem(own);
        }
        if (situation == "platform reserved") p.subscribe(o1.GetComponent<TrackItem>()!, null);
        if (situation == "signal reserved twice")
        {
            s.subscribe(o1.GetComponent<TrackItem>()!, null);
            s.subscribe(o2.GetComponent<TrackItem>()!, null);
        }

        var f = RouteNet.Finder(tc);
        var cand = new PathType();
        cand.Add(r.Train("Start", t, 1, -1).GetComponent<TrackItem>()!, Direction.forward);
        cand.Add(s, Direction.forward);
        cand.Add(p, Direction.forward);
        f.paths.Add(cand);
        f.StartTask(f.shortListPaths());
        Assert.Equal(expected, cand.path_details!.path_state);
        if (situation == "signal reserved twice")
        {
            Assert.Equal(2, cand.path_details.max_subscriptions);
            Assert.Same(o1, f.dependantTrain);
        }
    }

    [Fact]
    public void Sorting_is_by_most_reservations_on_one_item_then_reserved_items_then_track_changes()
    {
        // (max, total, changes) per candidate, in discovery order.
        var grades = new[] { (1, 1, 0), (0, 0, 2), (0, 0, 1), (1, 0, 0), (0, 0, 1), (0, 1, 0) };
        var list = new List<PathType>();
        for (int i = 0; i < grades.Length; i++)
        {
            var p = new PathType { path_details = new PathDetails
            {
                max_subscriptions = grades[i].Item1, total_subscription = grades[i].Item2, track_changes = grades[i].Item3,
            } };
            p.stations.Add(i); // the discovery index, to read the order back
            list.Add(p);
        }
        TrainPathFinder.orderCandidates(list);
        Assert.Equal(new[] { 2, 4, 1, 5, 3, 0 }, list.Select(p => p.stations[0]));
    }
}
