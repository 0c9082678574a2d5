/*
 * Checks what a TrainPathFinder answers about a route its train already holds: distances, next
 * items, who reserved first, and when reservations are given up. Most tests build a Crossover,
 * which joins two tracks by a changer and installs a hand-made route without running a search.
 * They then edit the route, the train's position or its detector slots and query the finder. A
 * route's path and directions lists run in parallel, so tests that drop entries trim both.
 */
using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

public class RouteQueryTests
{
    /// <summary>
    /// Track A: train at 10, S1 at 50, limit at 80, changer X from A@100 (CP000) to B@120 (CP001),
    /// platform on B at 300. The held route is S1, limit, CP000, CP001, platform.
    /// </summary>
    private sealed class Crossover : IDisposable
    {
        public readonly RouteNet r = new();
        public readonly TrackType a, b;
        public readonly TrackItem s1, limit, cp0, cp1, platform;
        public readonly ConnectingTrack x;
        public readonly TrainController train;

        /// <summary>
        /// The world is built and settled before the changer's checkpoints are read and put into
        /// the route. No search runs, so the constructor itself sets what a finished one would
        /// leave: reservations, selected_path and the full_path state.
        /// </summary>
        public Crossover()
        {
            a = r.Track("A"); b = r.Track("B", 5);
            s1 = r.Signal(a, 50, "S1");
            limit = r.Limit(a, 80);
            x = r.Changer("X", a, 100, Direction.forward, b, 120, Direction.backward);
            platform = r.Platform(b, 300, 2);
            train = r.Train("T", a, 10, 2);
            r.Settle();
            cp0 = x.connectedTrackItems[0]!;
            cp1 = x.connectedTrackItems[1]!;
            var route = new PathType();
            foreach (var i in new[] { s1, limit, cp0, cp1, platform }) route.Add(i, Direction.forward);
            route.isFullyFound = true;
            finder.getPermissionForPath(route);
            finder.selected_path = route;
            finder.state = PathFinderState.full_path;
        }

        public TrainPathFinder finder => RouteNet.Finder(train);
        public TrackItem own => train.GetComponent<TrackItem>()!;
        public float splineLength => x.spline!.Length;
        public void Dispose() => r.Dispose();
    }

    [Fact]
    public void Reservation_holds_signals_platforms_and_the_changer_switched()
    {
        // The route names both checkpoints of X, yet X gets a single reservation, marked switched
        // because the route runs from cp0 on to cp1.
        using var c = new Crossover();
        Assert.Same(c.own, c.s1.getSubscribedItem(0));
        Assert.Same(c.own, c.platform.getSubscribedItem(0));
        Assert.Empty(c.limit.subscribed);
        Assert.True(c.x.getSwitchState(c.own));
        Assert.True(c.x.switchTracks);
        Assert.Single(c.x.subscription);
    }

    [Fact]
    public void Distances_along_the_route_on_the_tracks()
    {
        using var c = new Crossover();
        var f = c.finder;
        Assert.Equal(40f, f.getDistanceToSignal(), 3);
        Assert.Equal(70f, f.getDistanceToSpeedLimitItem(), 3);
        // Three legs add up: 100 - 10 = 90 on A, the length of the spline, and 300 - 120 = 180 on
        // B.
        Assert.Equal(90f + c.splineLength + 180f, f.getDistanceToStation(), 3);
        Assert.Equal(90f, f.getDistanceToTrackChangeItem(c.cp0), 3);
        Assert.Equal(90f + c.splineLength, f.getDistanceToTrackChangeItem(c.cp1), 3);
        Assert.Equal(0f, f.getDistanceToTrackChangeItem(c.r.Limit(c.b, 500)));
    }

    [Theory]
    [InlineData(Direction.forward, Direction.forward, 3f)]    // entered at CP000: what remains is length - position
    [InlineData(Direction.forward, Direction.backward, 3f)]   // the train's own direction does not matter
    [InlineData(Direction.backward, Direction.forward, 3f)]   // entered at the far end: what remains is the position
    public void On_a_connecting_spline_only_the_part_still_ahead_counts(Direction splineSense, Direction trainDirection, float position)
    {
        using var c = new Crossover();
        var f = c.finder;
        // The engine has passed S1, the limit and CP000 (its coaches still hold the changer).
        f.selected_path!.path.RemoveRange(0, 2);
        f.selected_path.directions.RemoveRange(0, 2);
        // itemCrossed only marks cp0 and leaves it in the path, so the queries below have to skip
        // a crossed first entry.
        f.itemCrossed(c.cp0);
        var t = c.train;
        // On the spline the position is measured along the spline, so track, flag and position
        // must change together.
        t.is_connecting_spline = true;
        t.current_track = c.x.spline;
        t.connecting_spline_direction = splineSense;
        t.direction = trainDirection;
        t.current_position = position;

        // The spline's sense alone picks the formula: at position 3, forward leaves splineLength -
        // 3 and backward leaves 3.
        float ahead = splineSense == Direction.forward ? c.splineLength - position : position;
        Assert.Equal(ahead + 180f, f.getDistanceToStation(), 3);
        Assert.Equal(ahead, f.getDistanceToTrackChangeItem(c.cp1), 3);
        Assert.Equal(0f, f.getDistanceToSignal());
    }

    [Fact]
    public void Entries_passed_but_still_held_are_not_counted()
    {
        using var c = new Crossover();
        var f = c.finder;
        f.selected_path!.path.RemoveRange(0, 2);
        f.selected_path.directions.RemoveRange(0, 2);
        // Stayed on A past CP000 (say the changer was not taken): measured from the engine, CP000 behind it.
        f.itemCrossed(c.cp0);
        c.train.current_position = 105;
        // The engine at 105 is 5 past CP000 on A. That stretch adds nothing, neither 5 nor -5, and
        // the sum starts with the spline.
        Assert.Equal(c.splineLength + 180f, f.getDistanceToStation(), 3);
    }

    [Fact]
    public void The_next_items_of_the_route()
    {
        using var c = new Crossover();
        var f = c.finder;
        Assert.Same(c.s1, f.getNextSignalItem());
        Assert.Same(c.limit, f.getNextSpeedLimitItem());
        Assert.Same(c.platform, f.getNextStationItem());
        Assert.Same(c.s1, f.getFirstSubscribedItem());

        // The detector sees CP000 ahead: it is where the route turns off.
        c.train.track_item[0] = c.cp0;
        c.train.is_item_exist[0] = true;
        Assert.Same(c.cp0, f.getNextTrackChangeItem());
        Assert.Equal(90f, f.getDistanceToTrackChangeItem(), 3);

        // An empty route and a null one are both valid states: items come back as null and
        // distances as 0, without an exception.
        f.selected_path = new PathType();
        Assert.Null(f.getNextStationItem());
        Assert.Null(f.getNextSignalItem());
        Assert.Equal(0f, f.getDistanceToStation());
        f.selected_path = null;
        Assert.Equal(0f, f.getDistanceToSignal());
        Assert.Null(f.getNextTrackChangeItem());
    }

    [Fact]
    public void A_straight_passage_is_no_track_change_ahead()
    {
        using var c = new Crossover();
        var f = c.finder;
        var route = new PathType();
        // Here cp0 is followed by an item on A instead of cp1, so the train stays on A and the
        // changer is reserved unswitched.
        route.Add(c.cp0, Direction.forward);
        route.Add(c.r.Limit(c.a, 400), Direction.forward);
        c.r.Settle();
        // Drops the switched reservation made by the constructor, so that the switch state read
        // below comes from the straight route.
        c.x.subscription.Clear();
        f.getPermissionForPath(route);
        f.selected_path = route;
        c.train.track_item[0] = c.cp0;
        c.train.is_item_exist[0] = true;
        Assert.False(c.x.getSwitchState(c.own));
        Assert.Null(f.getNextTrackChangeItem());
        Assert.Equal(0f, f.getDistanceToTrackChangeItem());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("1 2", true)]
    [InlineData("2 1", false)]
    [InlineData("", false)]
    [InlineData("3", false)]
    public void Reserved_before_another(string reservers, bool expected)
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        var s = r.Signal(t, 50, "S");
        var trains = new[] { r.Train("T1", r.Track("B", 3), 0, -1), r.Train("T2", r.Track("C", 6), 0, -1), r.Train("T3", r.Track("D", 9), 0, -1) };
        r.Settle();
        // Each digit picks a train, '2' giving index 1, and the order of the digits becomes the
        // order of the signal's queue.
        foreach (var ch in reservers.Replace(" ", "")) s.subscribe(trains[ch - '1'].GetComponent<TrackItem>()!, null);
        var f = RouteNet.Finder(trains[0]);
        // The first train must itself hold the signal: 1 alone beats an absent 2, while 3 alone or
        // an empty queue gives false.
        Assert.Equal(expected, f.checkIfSubscribedBefore(trains[0].GetComponent<TrackItem>()!, trains[1].GetComponent<TrackItem>()!, s));
        Assert.False(f.checkIfSubscribedBefore(trains[0].GetComponent<TrackItem>()!, trains[1].GetComponent<TrackItem>()!, null));
    }

    /// <summary>
    /// Which crossings release the changer: "0" the engine passes CP000, "1" CP001; a trailing "c"
    /// means the engine only marks it crossed (the train has coaches) and "L0"/"L1" the last coach.
    /// </summary>
    [Theory]
    [InlineData(true, "0", true)]          // alone, into the changer: still held
    [InlineData(true, "0 1", false)]       // alone, out at the far end: released
    [InlineData(false, "0", false)]        // straight past: released at once
    [InlineData(true, "0c 1c", true)]      // with coaches the engine releases nothing
    [InlineData(true, "0c 1c L0", true)]   // the last coach enters: still held
    [InlineData(true, "0c 1c L0 L1", false)]
    public void Release_points_at_a_changer(bool throughIt, string crossings, bool stillHeld)
    {
        using var c = new Crossover();
        var f = c.finder;
        if (!throughIt)
        {
            // The constructor's switched reservation has to go first, or the count at the end
            // could include it.
            c.x.subscription.Clear();
            var straight = new PathType();
            straight.Add(c.cp0, Direction.forward);
            straight.Add(c.r.Limit(c.a, 400), Direction.forward);
            c.r.Settle();
            f.getPermissionForPath(straight);
            f.selected_path = straight;
        }
        else
        {
            f.selected_path!.path.RemoveRange(0, 2);
            f.selected_path.directions.RemoveRange(0, 2);
        }

        foreach (var step in crossings.Split(' '))
        {
            // Steps 0, 0c and L0 select cp0; 1, 1c and L1 fall through to cp1.
            var cp = step.EndsWith("0") || step == "0c" ? c.cp0 : c.cp1;
            // A bare digit and an L step make the same call. In 0c 1c L0 L1 the first two steps
            // only mark the checkpoints, L0 still keeps the changer, and L1 at the far checkpoint
            // frees it.
            if (step.EndsWith("c")) { f.itemCrossed(cp); f.ItemCrossedEvent(cp); }
            else f.track_item_crossed(cp, c.own);
        }
        Assert.Equal(stillHeld, c.x.subscription.Count == 1);
    }

    [Fact]
    public void Passing_a_signal_or_platform_releases_and_drops_it_at_once()
    {
        using var c = new Crossover();
        var f = c.finder;
        var inPath = new List<TrackItem>();
        f.trackItemCrossedInPath += inPath.Add;
        // This one call gives up the reservation, turns the signal red, takes S1 out of the route
        // and raises the event once.
        f.track_item_crossed(c.s1, c.own);
        Assert.Empty(c.s1.subscribed);
        Assert.Equal(SignalState.Red, c.s1.GetComponent<SignalController>()!.state);
        Assert.DoesNotContain(c.s1, f.selected_path!.path);
        Assert.Equal(new[] { c.s1 }, inPath);
    }
}
