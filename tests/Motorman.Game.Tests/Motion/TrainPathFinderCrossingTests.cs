/*
 * Checks what a TrainPathFinder does when its train passes an item: announcing it, releasing the
 * train's subscription, removing it from the held route and stopping a search under way. The
 * nested Fixture builds two tracks and one settled train at 100 on A, and writes both crossing
 * events into one list so that their order can be compared. A test places items, gives the train a
 * route with Hold, subscribes items where a reservation matters, and then calls the finder
 * directly without driving. Later tests cover marking entries as crossed, setting signals to red
 * and telling whether an item is ahead.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Game.Tests.Services;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

/// <summary>What a train's route finder does as the train runs over its items.</summary>
public class TrainPathFinderCrossingTests
{
    private static readonly Vector3 Z = Vector3.UnitZ;

    private sealed class Fixture : IDisposable
    {
        public readonly MotionNet net = new();
        public readonly TrackType a, b;
        public readonly TrainController train;
        public readonly TrainPathFinder finder;
        public readonly TrackItem trainItem;
        /// <summary>
        /// Holds both kinds of announcement in one list, in the order they were raised.
        /// </summary>
        public readonly List<string> events = new();

        public Fixture(string name = "T")
        {
            a = net.Track("A", Vector3.Zero, Z * 1000);
            b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
            (train, _, _) = net.Train(name, a, 100, Direction.forward);
            // Settling comes before the next two reads, because the train's route finder and item
            // are taken from it as non-null.
            net.Settle();
            finder = train.pathFinder!;
            trainItem = train.trainItem!;
            finder.trackItemCrossedInPath += i => events.Add("inPath " + i.name);
            finder.trackItemCrossed += i => events.Add("crossed " + i.name);
        }

        /// <summary>
        /// Puts a route straight into the finder without a search. It does not subscribe the train
        /// to the items, so a test that checks releases has to do that itself. The returned route
        /// is the held object, so removals can be seen in it.
        /// </summary>
        public PathType Hold(params TrackItem[] items)
        {
            var route = new PathType();
            foreach (var item in items) route.Add(item, Direction.forward);
            finder.selected_path = route;
            return route;
        }

        public void Dispose() => net.Dispose();
    }

    /// <summary>
    /// An empty component that can own a task, used to run part of a search on another object than
    /// the finder.
    /// </summary>
    private sealed class Probe : Component { }

    /// <summary>
    /// Does not end by itself, so a task running it stops only when something stops it.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }

    [Fact]
    public void Crossing_with_no_route_logs_the_error_and_still_tells_listeners()
    {
        string name = "T-" + Guid.NewGuid().ToString("N");
        using var f = new Fixture(name);
        using var log = new LogCapture(name);
        var signal = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");

        f.finder.track_item_crossed(signal, f.trainItem);

        // The missing route is logged as an error but does not cut the call short. With nothing
        // held, the in-path event is left out.
        Assert.Equal(new[] { (LogLevel.Error, "train" + name + "No path while crossing the track item") }, log.Lines);
        Assert.Equal(new[] { "crossed S1" }, f.events);
    }

    [Fact]
    public void An_item_off_the_route_releases_nothing_but_is_still_announced()
    {
        using var f = new Fixture();
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        var s2 = f.net.Item(f.a, 250, TrackItemType.Signal, "S2");
        f.net.Settle();
        // The second argument is the item that follows on the route, or null when there is none.
        s2.subscribe(f.trainItem, null);
        var route = f.Hold(s2);

        f.finder.track_item_crossed(s1, f.trainItem);

        Assert.Equal(new[] { "crossed S1" }, f.events);
        Assert.Equal(new[] { s2 }, route.path);
        Assert.Single(route.directions);
        // The train keeps its reservation of S2, since passing S1 says nothing about items still
        // to come.
        Assert.Equal(new[] { f.trainItem }, s2.subscribed);
    }

    [Fact]
    public void A_passed_signal_is_announced_in_the_route_then_released_removed_and_announced()
    {
        using var f = new Fixture();
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        var st = f.net.Item(f.a, 250, TrackItemType.station, "P1");
        f.net.Settle();
        s1.subscribe(f.trainItem, null);
        st.subscribe(f.trainItem, null);
        var route = f.Hold(s1, st);
        int subscribersWhenAnnounced = -1;
        // Counts the subscribers at the moment of the in-path event. A result of 1 shows that
        // listeners are told while the train still holds the signal, and the start value of -1
        // would show that the event was not raised.
        f.finder.trackItemCrossedInPath += i => subscribersWhenAnnounced = i.subscribed.Count;
        // Set so that the check below can see the crossing clear it.
        f.finder.isPossibilitiesFound = true;

        f.finder.track_item_crossed(s1, f.trainItem);

        Assert.Equal(new[] { "inPath S1", "crossed S1" }, f.events);
        Assert.Equal(1, subscribersWhenAnnounced);
        Assert.Empty(s1.subscribed);
        Assert.Equal(new[] { st }, route.path);
        Assert.Single(route.directions);
        Assert.False(f.finder.isPossibilitiesFound);
        // The refresh may be under way or just queued when the call returns, so either sign is
        // accepted.
        Assert.True(f.net.manager.isRefreshing || f.net.manager.refresh != null, "every train's route is refreshed");
    }

    [Fact]
    public void Out_of_order_crossings_are_logged_as_errors_and_released_all_the_same()
    {
        string name = "T-" + Guid.NewGuid().ToString("N");
        using var f = new Fixture(name);
        var (other, _, _) = f.net.Train("Other", f.b, 10, Direction.forward);
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        var s2 = f.net.Item(f.a, 250, TrackItemType.Signal, "S2");
        f.net.Settle();
        var otherItem = other.trainItem!;
        // The order matters: the other train subscribes first, which makes this train second in
        // line and sets off the first of the two errors. The route with S1 before S2 sets off the
        // second.
        s2.subscribe(otherItem, null);
        s2.subscribe(f.trainItem, null);
        f.Hold(s1, s2);
        using var log = new LogCapture(name);

        f.finder.track_item_crossed(s2, f.trainItem);

        Assert.Equal(new[]
        {
            "train" + name + "not the first to subscribe, yet crossed first  item_name:S2",
            "train" + name + "not the first item in the list: S1  item_name:S2",
        }, log.Lines.Select(l => l.text));
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.level));
        // Only this train's subscription goes, and the other train keeps its place.
        Assert.Equal(new[] { otherItem }, s2.subscribed);
        Assert.Equal(new[] { s1 }, f.finder.selected_path!.path);
    }

    [Theory]
    // route after the near checkpoint: its partner (inside the changer), an item beyond, or nothing
    [InlineData("partner", true)]
    [InlineData("beyond", false)]
    [InlineData("none", false)]
    public void A_checkpoint_releases_its_changer_unless_the_route_goes_on_through_it(string next, bool keeps)
    {
        string name = "T-" + Guid.NewGuid().ToString("N");
        using var f = new Fixture(name);
        // Turns on the train's logging, which the check of the log line at the end relies on.
        f.train.isLog = true;
        var changer = f.net.Changer("C", f.a, 300, f.b, 340, Direction.forward, Direction.backward);
        var cp0 = MotionNet.Checkpoint(changer, 0);
        var cp1 = MotionNet.Checkpoint(changer, 1);
        var beyond = f.net.Item(f.a, 400, TrackItemType.Signal, "S9");
        f.net.Settle();
        var route = next switch
        {
            "partner" => f.Hold(cp0, cp1),
            "beyond" => f.Hold(cp0, beyond),
            _ => f.Hold(cp0),
        };
        cp0.subscribe(f.trainItem, route.path.Count > 1 ? route.path[1] : null);
        // With no next item the test subscribes the changer itself, so that the three cases start
        // with exactly one subscription to keep or release.
        if (next == "none") changer.SubscribeSwitch(f.trainItem, false, cp0);
        Assert.Single(changer.subscription);
        using var log = new LogCapture("try unsubscribing track change");

        f.finder.track_item_crossed(cp0, f.trainItem);

        // With CP001 next on the route the train is still inside the changer, so releasing it now
        // would free it under the train. It is released when the route leads past it or ends.
        Assert.Equal(keeps ? 1 : 0, changer.subscription.Count);
        Assert.DoesNotContain(cp0, route.path);
        Assert.Equal(new[] { "inPath CP000", "crossed CP000" }, f.events);
        Assert.Contains(log.Lines, l => l.text == "try unsubscribing track changeCP000 index:0  item at index:CP000");
    }

    [Fact]
    public void A_crossing_mid_search_stops_every_task_of_the_search_and_a_later_stage_is_left_to_finish()
    {
        using var f = new Fixture();
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        f.net.Settle();
        var helper = new GameObject("helper").AddComponent<Probe>();
        f.net.host.RunFrames(1);
        // The two tasks have different owners but share the search group, so stopping just the
        // finder's own tasks would leave the branch running.
        var own = f.finder.StartTask(Forever(), f.finder.searchGroup);
        var branch = helper.StartTask(Forever(), f.finder.searchGroup);

        f.finder.isFindingPath = false; // short-listing: past exploring
        f.finder.track_item_crossed(s1, f.trainItem);
        Assert.True(own.isRunning && branch.isRunning);

        // With the flag set, the same crossing stops the whole group and clears the flag. No route
        // is held here, so stopping a search does not depend on having one.
        f.finder.isFindingPath = true;
        f.finder.track_item_crossed(s1, f.trainItem);
        Assert.False(own.isRunning);
        Assert.False(branch.isRunning);
        Assert.False(f.finder.isFindingPath);

        // Each train has its own group.
        using var g = new Fixture();
        Assert.NotSame(f.finder.searchGroup, g.finder.searchGroup);
    }

    [Fact]
    public void itemCrossed_marks_every_entry_of_the_item_and_ItemCrossedEvent_only_announces()
    {
        using var f = new Fixture();
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        var s2 = f.net.Item(f.a, 250, TrackItemType.Signal, "S2");
        f.net.Settle();
        // S1 is entered twice to show that marking does not stop at the first match.
        var route = f.Hold(s1, s2, s1);

        f.finder.itemCrossed(s1);
        Assert.Equal(new[] { true, false, true }, route.directions.Select(d => d.isCrossed));

        f.finder.ItemCrossedEvent(s2);
        Assert.Equal(new[] { "crossed S2" }, f.events);
        // Announcing leaves the route at its three entries. Removal belongs to track_item_crossed.
        Assert.Equal(3, route.path.Count);

        f.finder.selected_path = null;
        f.finder.itemCrossed(s1); // nothing held: nothing to mark, no failure
    }

    [Fact]
    public void setNextSignalToRed_turns_the_routes_first_signal_or_with_no_route_the_signal_detected_ahead()
    {
        using var f = new Fixture();
        var limit = f.net.Item(f.a, 120, TrackItemType.speedlimit, "L1");
        var s1 = f.net.Item(f.a, 150, TrackItemType.Signal, "S1");
        var s2 = f.net.Item(f.a, 250, TrackItemType.Signal, "S2");
        f.net.Settle();
        var sig1 = s1.GetComponent<SignalController>()!;
        var sig2 = s2.GetComponent<SignalController>()!;
        // Puts both signals back to green before a step, so that a red one must come from the call
        // under test.
        void allGreen()
        {
            sig1.changeSignalState(SignalState.Green, "");
            sig2.changeSignalState(SignalState.Green, "");
        }

        allGreen();
        // S2 comes before S1 here although it lies further along the track, so the result shows
        // that route order counts and not distance. The speed limit in front must be skipped.
        f.Hold(limit, s2, s1);
        // Only a signal the train holds first is its to set.
        f.finder.setNextSignalToRed(true);
        Assert.Equal((SignalState.Green, SignalState.Green), (sig1.actualState, sig2.actualState));
        // The route alone was not enough: once the train is subscribed to S2, the same call turns
        // it red.
        s2.subscribe(f.train.trainItem!, null);
        f.finder.setNextSignalToRed(true);
        Assert.Equal((SignalState.Green, SignalState.Red), (sig1.actualState, sig2.actualState));

        allGreen();
        f.finder.setNextSignalToRed(false); // a route is held: the detector's signal is not touched
        Assert.Equal((SignalState.Green, SignalState.Green), (sig1.actualState, sig2.actualState));

        f.finder.selected_path = null;
        f.finder.setNextSignalToRed(true); // no route: nothing to select
        Assert.Equal((SignalState.Green, SignalState.Green), (sig1.actualState, sig2.actualState));

        f.finder.setNextSignalToRed(false); // nothing detected yet
        Assert.Equal(SignalState.Green, sig1.actualState);
        // The update fills the controller's item slots. From 100 the nearest signal ahead is S1 at
        // 150, so that one turns red.
        f.train.MyUpdate(true);
        f.finder.setNextSignalToRed(false);
        Assert.Equal((SignalState.Red, SignalState.Green), (sig1.actualState, sig2.actualState));
    }

    [Theory]
    [InlineData(Direction.forward, 150f, true)]
    [InlineData(Direction.forward, 50f, false)]
    [InlineData(Direction.forward, 100f, false)]
    [InlineData(Direction.backward, 50f, true)]
    [InlineData(Direction.backward, 150f, false)]
    [InlineData(Direction.both, 50f, true)]
    public void checkIfForward_tells_whether_an_item_is_still_ahead(Direction direction, float at, bool ahead)
    {
        using var f = new Fixture();
        var item = f.net.Item(f.a, at, TrackItemType.speedlimit);
        f.net.Settle();
        f.train.direction = direction;
        // Items at 50 and 150 lie on either side of this position. One at exactly 100 is not
        // ahead, and Direction.both gives the same answer as backward.
        f.train.current_position = 100f;
        Assert.Equal(ahead, f.finder.checkIfForward(item));
    }
}
