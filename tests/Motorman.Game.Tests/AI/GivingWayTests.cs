using Motorman.AI;
using Motorman.Engine;
using Motorman.Game.Tests.Routing;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.TestSupport;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.AI;

/// <summary>Computer trains that would otherwise wait for ever: for each other, for a train that never
/// moves, for platforms taken, for a train standing beyond a changer with no signal to stop them.</summary>
public class GivingWayTests
{
    /// <summary>
    /// A single line A between two stations, each train at its platform on a loop: One on W at station 1
    /// (starter S1, changer XW onto A at 400), Two on E at station 2 (starter S2, changer XE from A at 600).
    /// One is bound for station 2 at A 900, Two for station 1 at A 100. Each holds the changer at its own
    /// end first and needs the other's: neither signal clears. One, the lower number, gives way first,
    /// Two goes, and One follows once Two is off the single line.
    /// </summary>
    [Fact]
    public void Two_trains_each_holding_one_end_of_a_single_line_both_get_through()
    {
        using var net = new AINet();
        net.Line(1, 2);
        RunGame.trainManager = TrainManager.Create();
        var w = net.r.Track("W", -6); var a = net.r.Track("A", 0); var e = net.r.Track("E", 6);
        net.r.Platform(w, 200, 1, Direction.forward, PlatformType.passenger, 2);
        var s1 = net.r.Signal(w, 250, "S1", Direction.forward);
        var xw = net.r.Changer("XW", w, 300, Direction.forward, a, 400, Direction.backward);
        var xe = net.r.Changer("XE", a, 600, Direction.forward, e, 700, Direction.backward);
        var s2 = net.r.Signal(e, 750, "S2", Direction.backward);
        net.r.Platform(e, 800, 2, Direction.backward, PlatformType.passenger, 1);
        net.r.Platform(a, 100, 1, Direction.backward);
        net.r.Platform(a, 900, 2, Direction.forward);
        var (one, ai1) = net.Train("One", w, 195, 2, Direction.forward, 20, 20);
        var (two, ai2) = net.Train("Two", e, 805, 1, Direction.backward, 20, 20);
        ai1.trainNumber = 1;
        ai2.trainNumber = 2;
        net.r.Settle();

        Assert.NotNull(net.r.Search(one).selected_path);
        Assert.NotNull(net.r.Search(two).selected_path);
        // As if Two had reserved the changer at its end before One: One goes behind it in its queue.
        var oneItem = one.trainItem!;
        var mine = xe.subscription.Single(s => ReferenceEquals(s.train, oneItem));
        var (switched, at) = (mine.switched, mine.checkPoint!);
        xe.removeSubscription(oneItem, null);
        xe.SubscribeSwitch(oneItem, switched, at);
        Assert.Same(two.trainItem, xe.getSubscribedItem(0));
        Assert.Same(oneItem, xw.getSubscribedItem(0));
        one.pathFinder!.refreshPath();
        two.pathFinder!.refreshPath();
        Assert.Equal((SignalState.Red, SignalState.Red), (Aspect(s1), Aspect(s2)));

        var safety = new RouteSafety();
        var faults = new List<string>();
        WatchRed(one, faults);
        WatchRed(two, faults);
        var arrived = new Dictionary<string, int>();
        int? oneGaveUpBeforeTwoMoved = null, twoGaveUpBeforeItMoved = null;
        void each()
        {
            faults.AddRange(safety.Check(net.manager));
            // On the single line the engine still short of the other's engine is running at it head on.
            if (ReferenceEquals(one.current_track, a.track) && ReferenceEquals(two.current_track, a.track)
                && !one.is_connecting_spline && !two.is_connecting_spline && one.current_position < two.current_position)
                faults.Add($"head on at {Time.timeAsDouble:0}: One at {one.current_position:0.0}, Two at {two.current_position:0.0}");
            if (oneGaveUpBeforeTwoMoved == null && MathF.Abs(two.current_speed) > 0.1f)
            {
                oneGaveUpBeforeTwoMoved = ai1.giveUps;
                twoGaveUpBeforeItMoved = ai2.giveUps;
            }
            // The target is let go of a frame after the stop: what it was then is where the train arrived.
            if (ai1.isStation && !arrived.ContainsKey("One")) arrived["One"] = one.target_station;
            if (ai2.isStation && !arrived.ContainsKey("Two")) arrived["Two"] = two.target_station;
        }

        bool through = net.RunUntil(() => arrived.Count == 2, 60 * 600, each);
        Assert.True(through, $"after 600 s: One {Where(one, ai1)}, Two {Where(two, ai2)}");
        Assert.Empty(faults);
        Assert.Equal(2, arrived["One"]);
        Assert.Equal(1, arrived["Two"]);
        // The tie goes to the lower number: One let go before Two set off.
        Assert.True(oneGaveUpBeforeTwoMoved >= 1, $"One gave way {oneGaveUpBeforeTwoMoved} times, Two {twoGaveUpBeforeItMoved}, before Two moved");
        Assert.True(ReferenceEquals(one.current_track, a.track) && one.current_position > 800f, Where(one, ai1));
        Assert.True(ReferenceEquals(two.current_track, a.track) && two.current_position < 200f, Where(two, ai2));
    }

    /// <summary>
    /// A terminus of three platforms of station 2 (on A straight on, on B and C through changers off A),
    /// two of them with a train standing at them: the arriving train takes and stops at the third,
    /// wherever it lies among the ways found.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    public void At_a_terminus_with_one_platform_free_the_arriving_train_is_routed_to_it(string free)
    {
        using var net = new AINet();
        net.Line(1, 2);
        var tracks = new Dictionary<string, TrackType>
        {
            ["A"] = net.r.Track("A", 0), ["B"] = net.r.Track("B", 6), ["C"] = net.r.Track("C", 12),
        };
        var a = tracks["A"];
        net.r.Signal(a, 300, "SH", Direction.forward);
        net.r.Changer("XB", a, 400, Direction.forward, tracks["B"], 500, Direction.backward);
        net.r.Changer("XC", a, 450, Direction.forward, tracks["C"], 600, Direction.backward);
        var platforms = new Dictionary<string, TrackItem>();
        foreach (var (name, t) in tracks)
        {
            platforms[name] = net.r.Platform(t, 900, 2);
            // Standing engines at the other platforms, nothing driving them.
            if (name != free) net.r.Train("Standing" + name, t, 880, -1);
        }
        var (tc, ai) = net.Train("T", a, 100, 2, Direction.forward, 20, 20);
        net.r.Settle();
        net.manager.refreshAllTrains(null);

        Assert.True(net.RunUntil(() => ai.isStation, 60 * 300),
            $"never stopped: {Where(tc, ai)}, route {RouteNet.Names(tc.pathFinder?.selected_path?.path ?? new List<TrackItem>())}");
        Assert.Same(tracks[free].track, tc.current_track);
        Assert.InRange(MathF.Abs(platforms[free].track_position - tc.current_position), 0f, AITrainManager.StationStopDistance);
    }

    /// <summary>
    /// Two ways from A to station 2: straight on past the end of changer Y at A 700 (platform at A 900),
    /// or off through changer X at A 400 to B (platform at B 900). H holds Y, standing; F, which has not
    /// stood, holds X and the signal SB on B. Fewer held items make the straight way the better one, and
    /// the train takes it behind H while H has stood a short while. Once H has stood past the limit, the
    /// train routes around it.
    /// </summary>
    [Theory]
    [InlineData(60f, "A")]
    [InlineData(TrainPathFinder.StandingHolderSeconds + 10, "B")]
    public void A_train_holding_a_changer_long_while_standing_is_routed_around(float stood, string taken)
    {
        using var net = new AINet(initialised: false);
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6); var c = net.r.Track("C", -6);
        var x = net.r.Changer("X", a, 400, Direction.forward, b, 500, Direction.backward);
        var y = net.r.Changer("Y", c, 600, Direction.forward, a, 700, Direction.backward);
        var sb = net.r.Signal(b, 600, "SB", Direction.forward);
        var onA = net.r.Platform(a, 900, 2);
        var onB = net.r.Platform(b, 900, 2);
        var h = net.r.Train("H", c, 500, -1);
        var f = net.r.Train("F", b, 300, -1);
        var hDriver = new GameObject("H-driver").AddComponent<SteadyDriver>();
        hDriver.train = h;
        net.r.Settle();
        // H's way over Y and F's over X and SB, reserved as their searches would.
        y.SubscribeSwitch(h.trainItem!, true, y.connectedTrackItems[0]!);
        x.SubscribeSwitch(f.trainItem!, false, x.connectedTrackItems[1]!);
        sb.subscribe(f.trainItem!, null);
        net.host.RunSeconds(stood);

        var (tc, _) = net.Train("T", a, 100, 2, Direction.forward, 20, 20);
        net.r.Settle();
        var route = net.r.Search(tc).selected_path;

        Assert.NotNull(route);
        var end = route!.path[^1];
        Assert.Same(taken == "A" ? onA : onB, end);
        Assert.InRange(h.standingSeconds, stood - 1, stood + 1);
    }

    /// <summary>
    /// The train stands on A short of changer X (A 400 to B 460) with no signal on the way; O stands on B
    /// just beyond the changer's far end. Nothing shows the train red, yet it stays off the changer while
    /// O is there, and runs on to its platform at B 600 once O has gone on past the board at B 800.
    /// </summary>
    [Fact]
    public void A_train_blocked_beyond_a_changer_with_no_signal_between_stays_off_it_until_the_way_clears()
    {
        using var net = new AINet();
        net.Line(1, 2);
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6);
        var x = net.r.Changer("X", a, 400, Direction.forward, b, 460, Direction.backward);
        // Boards either side of the platform: a train next to it in the track's order would make it taken.
        net.r.Limit(b, 540);
        var platform = net.r.Platform(b, 600, 2);
        net.r.Limit(b, 800);
        var o = net.r.Train("O", b, 480, -1);
        var oDriver = new GameObject("O-driver").AddComponent<SteadyDriver>();
        oDriver.train = o;
        var (tc, ai) = net.Train("T", a, 330, 2, Direction.forward, 20, 20);
        net.r.Settle();
        net.manager.refreshAllTrains(null);

        Assert.True(net.RunUntil(() => tc.pathFinder?.selected_path != null, 60 * 20), "no route: " + Where(tc, ai));
        float furthest = tc.current_position;
        bool onChanger = false;
        net.RunUntil(() => false, 60 * 60, () =>
        {
            furthest = MathF.Max(furthest, tc.current_position);
            onChanger |= tc.checkIfConnectingSpline() || !ReferenceEquals(tc.current_track, a.track);
        });
        Assert.False(onChanger, Where(tc, ai));
        Assert.True(furthest < x.connectedTrackItems[0]!.track_position, $"ran to {furthest:0.0}");
        Assert.Equal(0f, tc.current_speed);

        oDriver.speed = 10f;
        Assert.True(net.RunUntil(() => o.current_position > 850f, 60 * 60), "O never got away");
        oDriver.speed = 0f;
        Assert.True(net.RunUntil(() => ai.isStation, 60 * 120), "never reached its platform: " + Where(tc, ai));
        Assert.Same(b.track, tc.current_track);
        Assert.InRange(MathF.Abs(platform.track_position - tc.current_position), 0f, AITrainManager.StationStopDistance);
    }

    private static SignalState Aspect(TrackItem signal) => signal.GetComponent<SignalController>()!.actualState;

    private static void WatchRed(TrainController train, List<string> faults) => train.trainSignalCrossed += item =>
    {
        if (item != null && item.GetComponent<SignalController>() is { } sc && sc.state == SignalState.Red)
            faults.Add(train.name + " passed " + item.name + " at red");
    };

    private static string Where(TrainController tc, AITrainManager ai) =>
        $"{tc.current_track?.name} {tc.current_position:0.0} speed {tc.current_speed:0.00} {ai.state} route {tc.pathFinder?.state} target {tc.target_station} give-ups {ai.giveUps}";
}
