/*
 * Follows a train's route search from start to finish: exploring candidates, grading them,
 * reserving the chosen one, then refreshing signals and announcing the route. The work is spread
 * over frames, so nothing advances until the host runs them; tests either run a whole search or
 * step frame by frame to look in between. RouteNet supplies the network and must settle before a
 * finder is used. The finder's flags, its selected path and the subscriptions on track items are
 * the shared state that these tests watch.
 */
using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Routing;

public class RoutePipelineTests
{
    /// <summary>Track A, forward: train T at 0, signals every 50 from 50, target platform (station 2) at 400.</summary>
    private sealed class Line : IDisposable
    {
        public readonly RouteNet r = new();
        public readonly TrackType a;
        public readonly List<TrackItem> signals = new();
        public readonly TrackItem platform;
        public readonly TrainController train;
        /// <summary>
        /// Counts route announcements, so a test can tell one completed search from none or from
        /// two.
        /// </summary>
        public int found;

        /// <summary>
        /// Signals go at 50, 100, 150 and so on, in the order of the list, with the target platform
        /// at 400. The network has to settle before the subscription, because the train's finder is
        /// added while frames run.
        /// </summary>
        public Line(int signalCount, bool player = false)
        {
            a = r.Track("A");
            for (int i = 0; i < signalCount; i++) signals.Add(r.Signal(a, 50 + 50 * i, "S" + (i + 1)));
            platform = r.Platform(a, 400, 2);
            train = r.Train("T", a, 0, 2, player: player);
            r.Settle();
            finder.subscribe(() => found++);
        }

        public TrainPathFinder finder => RouteNet.Finder(train);
        public TrackItem own => train.GetComponent<TrackItem>()!;
        /// <summary>
        /// Reads the signals afresh at each call, in travel order, so a test can compare them
        /// before and after a refresh.
        /// </summary>
        public SignalState[] aspects => signals.Select(s => s.GetComponent<SignalController>()!.state).ToArray();
        public void Dispose() => r.Dispose();
    }

    [Fact]
    public void A_free_route_is_reserved_announced_and_cleared_green_to_a_yellow_last_signal()
    {
        using var line = new Line(3);
        var f = line.r.Search(line.train);

        Assert.Equal("S1,S2,S3," + line.platform.name, RouteNet.Names(f.selected_path!.path));
        Assert.Equal(PathFinderState.full_path, f.state);
        Assert.Equal(PathFinderStatus.running, f.train_state);
        Assert.Equal(1, line.found);
        Assert.All(line.signals, s => Assert.Same(line.own, s.getSubscribedItem(0)));
        Assert.Same(line.own, line.platform.getSubscribedItem(0));
        // With nothing in the way, the signals clear to green except the last one before the
        // platform, which shows yellow.
        Assert.Equal(new[] { SignalState.Green, SignalState.Green, SignalState.Yellow }, line.aspects);
        Assert.Null(f.dependantTrain);
        Assert.False(f.isPossibilitiesFound || f.isFindingPath || f.shortListingPath);
    }

    [Fact]
    public void A_route_blocked_at_its_fourth_signal_shows_green_yellow_red_and_waits_for_its_holder()
    {
        using var line = new Line(4);
        // The other train has target -1, for which a search is refused, so it holds its signal
        // without looking for a route of its own.
        var other = line.r.Train("Other", line.r.Track("B", 9), 0, -1);
        line.r.Settle();
        line.signals[3].subscribe(other.GetComponent<TrackItem>()!, null);

        var f = line.r.Search(line.train);
        Assert.NotNull(f.selected_path);
        // Reserving turns every signal of the route red; the refresh leaves the holder's signal alone.
        Assert.Equal(SignalState.Red, line.aspects[3]);
        // The holder's signal is set to green by hand so that the refresh can be seen to leave it
        // alone: had it been touched, it would not still be green. The signals before it step down
        // to red at S3, the last one in front of the held signal.
        line.signals[3].GetComponent<SignalController>()!.changeSignalState(SignalState.Green, "");
        f.refreshPath();
        Assert.Equal(new[] { SignalState.Green, SignalState.Yellow, SignalState.Red, SignalState.Green }, line.aspects);
        Assert.Same(other, f.dependantTrain);
    }

    [Fact]
    public void A_train_standing_just_beyond_an_entry_stops_the_route_there()
    {
        using var line = new Line(2);
        // The limit at 60 gives the route an entry right behind S1, and the standing train is 10
        // beyond it at 70. The route is still chosen as far as the platform, but both signals stay
        // red and the finder names the train it is waiting for.
        var limit = line.r.Limit(line.a, 60);
        var ahead = line.r.Train("Ahead", line.a, 70, -1);
        line.r.Settle();
        var f = line.r.Search(line.train);
        Assert.Equal("S1," + limit.name + ",S2," + line.platform.name, RouteNet.Names(f.selected_path!.path));
        Assert.Same(ahead, f.dependantTrain);
        Assert.Equal(new[] { SignalState.Red, SignalState.Red }, line.aspects);

        // Choosing the route marks the train running after its first refresh; the next refresh stops it.
        Assert.Equal(PathFinderStatus.running, f.train_state);
        f.refreshPath();
        Assert.Equal(PathFinderStatus.train_stop, f.train_state);
    }

    /// <summary>
    /// Each text selects one setup that must block a search: no target station, a reversing train,
    /// or a full route already held.
    /// </summary>
    [Theory]
    [InlineData("no target")]
    [InlineData("backing")]
    [InlineData("full route held")]
    public void A_search_is_refused(string why)
    {
        using var line = new Line(1);
        var f = line.finder;
        if (why == "no target") line.train.target_station = -1;
        if (why == "backing") line.train.isReverse = true;
        if (why == "full route held") { f.selected_path = new PathType(); f.state = PathFinderState.full_path; }
        f.StartTask(f.findAllPaths());
        Assert.False(f.isSearchRunning || f.isFindingPath);
        // The extra frames show that nothing was merely postponed: no candidates turn up and no
        // route is announced later.
        line.r.host.RunFrames(5);
        Assert.Empty(f.paths);
        Assert.Equal(0, line.found);
    }

    [Fact]
    public void A_second_start_in_the_frames_between_search_steps_is_refused()
    {
        using var line = new Line(2);
        var f = line.finder;
        f.StartTask(f.findAllPaths());
        // The frame after exploring, before grading: none of the public flags is set.
        Assert.True(line.r.host.RunUntil(() => f.isPossibilitiesFound && !f.isFindingPath, 20));
        Assert.False(f.shortListingPath);
        // The finder still counts the search as running here, even though the flags for its
        // separate steps are off, and this is what turns the second start away.
        var second = f.StartTask(f.findAllPaths());
        Assert.False(second.isRunning);

        // Once reserved, the route is never given up and taken again by a second run of the pipeline.
        bool reserved = false, dropped = false;
        // Looks at the platform's subscriptions after each frame. Once the count has been above
        // zero, a fall back to zero is remembered in dropped, even if the platform is reserved
        // again later.
        for (int i = 0; i < 30; i++)
        {
            line.r.host.RunFrames(1);
            bool now = line.platform.getSubscribedNumber() > 0;
            dropped |= reserved && !now;
            reserved |= now;
        }
        Assert.True(reserved && !dropped);
        Assert.False(f.isSearchRunning);
        Assert.Equal(1, line.found);
        Assert.Same(line.own, line.platform.getSubscribedItem(0));
        // S1, S2 and the platform make three entries; a second run that extended the route would
        // have left more.
        Assert.Equal(3, f.selected_path!.path.Count);
    }

    [Fact]
    public void Crossing_an_item_while_exploring_stops_the_search_and_every_branch_it_started()
    {
        using var r = new RouteNet();
        var a = r.Track("A"); var b = r.Track("B", 5);
        var s = r.Signal(a, 20, "S0");
        for (int i = 0; i < 4; i++)
            r.Changer("X" + i, a, 100 + 100 * i, Direction.forward, b, 120 + 100 * i, Direction.backward);
        r.Platform(a, 900, 2);
        r.Platform(b, 900, 2);
        var tc = r.Train("T", a, 0, 2);
        var starter = new GameObject("starter").AddComponent<Probe>();
        r.Settle();
        var f = RouteNet.Finder(tc);

        // Started by another object, as the track manager does.
        starter.StartTask(f.findAllPaths());
        r.host.RunFrames(1);
        Assert.True(f.isFindingPath);
        Assert.True(f.searchGroup.runningCount > 0);

        // A path is put in place just for the crossing call and taken away again, so that the
        // later search starts without a held route.
        f.selected_path = new PathType();
        f.track_item_crossed(s, tc.GetComponent<TrackItem>()!);
        f.selected_path = null;
        // No frame has run since the crossing, so the branches must have been stopped within the
        // call itself.
        Assert.Equal(0, f.searchGroup.runningCount);
        Assert.False(f.isSearchRunning || f.isFindingPath);

        // A new search is not disturbed by leftovers of the old one.
        var again = r.Search(tc);
        Assert.Equal(0, again.pathFinder_threads);
        Assert.Equal(5, again.paths.Count); // straight on, and through each of the four changers
        Assert.NotNull(again.selected_path);
    }

    /// <summary>
    /// An empty component that lets a task be started from an object other than the train.
    /// </summary>
    private sealed class Probe : Component { }

    [Fact]
    public void The_outer_task_waits_for_its_own_search_only()
    {
        using var r = new RouteNet();
        var (_, _, tc) = r.HalfPathLine();
        var f = RouteNet.Finder(tc);
        var first = f.StartTask(f.findAllPaths());
        Assert.True(r.host.RunUntil(() => !f.isSearchRunning, 60));
        Assert.True(first.isRunning); // it sees the end in the next frame

        // The half path is extended by a second search admitted before the first outer task looks again.
        var second = f.StartTask(f.findAllPaths());
        Assert.True(f.isSearchRunning);
        // The second search is still running when the first outer task looks again. The first must
        // end all the same, which shows that it waits for its own search and not for the shared
        // running flag.
        r.host.RunFrames(1);
        Assert.False(first.isRunning);
        Assert.True(second.isRunning);
        Assert.True(r.host.RunUntil(() => !second.isRunning, 60));
        Assert.Equal(PathFinderState.full_path, f.state);

        // A search the scheduler refuses (the train's object is inactive) leaves nothing to wait for.
        f.selected_path = null;
        f.state = PathFinderState.no_path;
        tc.gameObject.SetActive(false);
        var probe = new GameObject("starter").AddComponent<Probe>();
        var refused = probe.StartTask(f.findAllPaths());
        Assert.False(refused.isRunning || f.isSearchRunning);
    }

    [Fact]
    public void After_route_not_selected_the_next_search_grades_the_same_candidates_without_searching()
    {
        using var line = new Line(1);
        // The list is built at once because the query creates trains and tracks: going through it
        // lazily in both loops below would create them again.
        var holders = Enumerable.Range(0, 3).Select(i => line.r.Train("H" + i, line.r.Track("H" + i, 10 + i), 0, -1)).ToList();
        line.r.Settle();
        // Three subscriptions on the single signal are enough here to keep the candidate from
        // being chosen, yet it stays in paths and the possibilities flag stays set for the next
        // start.
        foreach (var h in holders) line.signals[0].subscribe(h.GetComponent<TrackItem>()!, null);

        var f = line.r.Search(line.train);
        Assert.Null(f.selected_path);
        Assert.True(f.isPossibilitiesFound);
        var candidate = Assert.Single(f.paths);

        foreach (var h in holders) line.signals[0].removeSubscription(h.GetComponent<TrackItem>()!, null);
        f.StartTask(f.findAllPaths());
        // Reserved, one frame before the refresh and the announcement: a crossing now stops nothing.
        Assert.True(line.r.host.RunUntil(() => f.selected_path != null, 20));
        Assert.True(f.isSearchRunning);
        f.track_item_crossed(line.r.Limit(line.a, 5), line.own);
        Assert.True(line.r.host.RunUntil(() => !f.isSearchRunning, 20));
        // The route held is a copy of that candidate (the candidate's record goes back to the next search).
        Assert.Equal(candidate.path, f.selected_path!.path);
        Assert.NotSame(candidate, f.selected_path);
        Assert.False(f.isPossibilitiesFound);
        // The first search ended without a route and announced nothing, so the count comes from
        // the second alone.
        Assert.Equal(1, line.found);
        Assert.Equal(PathFinderStatus.running, f.train_state);
    }

    [Fact]
    public void A_half_path_ends_at_an_intermediate_platform_and_is_extended_behind_the_held_entries()
    {
        using var r = new RouteNet();
        var (_, end, tc) = r.HalfPathLine();

        var f = r.Search(tc);
        Assert.Equal(PathFinderState.half_path, f.state);
        // Mid belongs to station 3 but lists station 2 as reachable, so the first search may end
        // there. The second keeps S1 and Mid at the front and adds S2 and End behind them.
        Assert.Equal("S1,Mid", RouteNet.Names(f.selected_path!.path));

        f = r.Search(tc);
        Assert.Equal(PathFinderState.full_path, f.state);
        Assert.Equal("S1,Mid,S2,End", RouteNet.Names(f.selected_path!.path));
        Assert.Equal(f.selected_path.path.Count, f.selected_path.directions.Count);
        Assert.Same(tc.GetComponent<TrackItem>(), end.getSubscribedItem(0));
    }

    /// <summary>
    /// The limit on remaining entries depends on the train type: a passenger train with 6 entries
    /// searches again and one with 7 does not, while a superfast train already does so at 7.
    /// </summary>
    [Theory]
    [InlineData(7, TrainType.passenger, false)]
    [InlineData(6, TrainType.passenger, true)]
    [InlineData(7, TrainType.superfast, true)]
    public void The_refresh_timer_extends_a_short_half_path(int entries, TrainType type, bool extends)
    {
        try
        {
            using var r = new RouteNet();
            var a = r.Track("A");
            var held = new PathType();
            for (int i = 0; i < entries; i++) held.Add(r.Limit(a, 10 + 10 * i), Direction.forward);
            var tc = r.Train("T", a, 0, 2);
            tc.trainType = type;
            r.Settle();
            var f = RouteNet.Finder(tc);
            f.selected_path = held;
            f.state = PathFinderState.half_path;
            // This flag is static and would carry over into other tests, so it is cleared in the
            // finally block even when a check fails. It is set after the held route is in place.
            RunGame.isInitialised = true;

            bool searched = r.host.RunUntil(() => f.isSearchRunning, 60 * 7);
            Assert.Equal(extends, searched);
            // The timer has to keep running in every case, whether or not it started a search.
            Assert.True(f.isRefreshTimerRunning);
        }
        finally { RunGame.isInitialised = false; }
    }

    [Fact]
    public void A_one_way_loop_of_faulty_content_ends_its_branch_with_an_error()
    {
        using var log = new LogCapture();
        using var r = new RouteNet();
        var a = r.Track("Ring");
        // From 900 back to 100 on the same track, going forward both times: a train could circle for ever.
        r.Changer("Back", a, 900, Direction.forward, a, 100, Direction.backward);
        var tc = r.Train("T", a, 0, 2);
        r.Settle();
        // The track has no platform, so circling is all the walk can do. The frame limit makes the
        // test fail if the search does not end by itself.
        var f = r.Search(tc, maxFrames: 200);
        Assert.Empty(f.paths);
        Assert.Null(f.selected_path);
        Assert.Equal(1, log.CountContaining("without an end"));
    }
}
