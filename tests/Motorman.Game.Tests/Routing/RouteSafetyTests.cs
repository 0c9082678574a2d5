using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

public class RouteSafetyTests
{
    /// <summary>Track A: train T at 0, signals S1..S3 at 50, 100, 150, target platform at 400.</summary>
    private static (RouteNet r, TrackType a, TrainController t, TrackItem[] s) line()
    {
        var r = new RouteNet();
        var a = r.Track("A");
        var s = new[] { r.Signal(a, 50, "S1"), r.Signal(a, 100, "S2"), r.Signal(a, 150, "S3") };
        r.Platform(a, 400, 2);
        var t = r.Train("T", a, 0, 2);
        r.Settle();
        return (r, a, t, s);
    }

    [Fact]
    public void A_cleared_free_route_is_safe()
    {
        var (r, _, t, _) = line();
        using (r)
        {
            r.Search(t);
            Assert.Empty(new RouteSafety().Check(r.manager));
        }
    }

    [Fact]
    public void Another_train_inside_a_cleared_section_is_reported()
    {
        var (r, a, t, s) = line();
        using (r)
        {
            r.Search(t);
            // Placed by hand, behind the refresh's back: S1 (green) now protects an occupied section.
            var intruder = r.Train("Intruder", r.Track("Elsewhere", 30), 0, -1);
            r.Settle();
            intruder.current_track = a.track;
            intruder.current_position = 75;
            var found = new RouteSafety().Check(r.manager);
            Assert.Contains(found, v => v.StartsWith("S1 shows Green") && v.Contains("Intruder"));
            Assert.DoesNotContain(found, v => v.StartsWith("S2") || v.StartsWith("S3"));
        }
    }

    [Fact]
    public void A_cleared_signal_without_a_holder_is_reported()
    {
        var (r, _, _, s) = line();
        using (r)
        {
            s[1].GetComponent<SignalController>()!.changeSignalState(SignalState.Yellow, "");
            var found = Assert.Single(new RouteSafety().Check(r.manager));
            Assert.StartsWith("S2 shows Yellow with no train", found);
        }
    }

    [Fact]
    public void A_cleared_signal_before_a_changer_held_first_by_another_train_is_reported()
    {
        using var r = new RouteNet();
        var a = r.Track("A"); var b = r.Track("B", 5);
        var s1 = r.Signal(a, 50, "S1");
        var x = r.Changer("X", a, 100, Direction.forward, b, 120, Direction.backward);
        r.Platform(b, 300, 2);
        var t = r.Train("T", a, 0, 2);
        var other = r.Train("O", r.Track("C", 9), 0, -1);
        r.Settle();
        var f = r.Search(t);
        Assert.Empty(new RouteSafety().Check(r.manager));

        // Slipped in at the head of the queue: the refresh would stop at it, the checker must see it.
        x.subscription.Insert(0, new TrackSubscription { switched = false, train = other.GetComponent<TrackItem>(), checkPoint = x.connectedTrackItems[1] });
        Assert.Contains(new RouteSafety().Check(r.manager), v => v.StartsWith("S1") && v.Contains("held first by O"));
        f.refreshPath();
        Assert.Empty(new RouteSafety().Check(r.manager));
        Assert.Equal(SignalState.Red, s1.GetComponent<SignalController>()!.state);
    }

    [Fact]
    public void A_signal_past_the_obstruction_that_the_train_holds_first_goes_to_red_and_others_keep_theirs()
    {
        var (r, _, t, s) = line();
        using (r)
        {
            var f = r.Search(t);
            var gone = r.Train("Gone", r.Track("G", 20), 0, -1);
            var holder = r.Train("Holder", r.Track("H", 25), 0, -1);
            r.Settle();
            // S3 was cleared by a train that has given it up; S2 is now held first by another train.
            s[1].subscribed.Insert(0, holder.GetComponent<TrackItem>()!);
            s[1].GetComponent<SignalController>()!.changeSignalState(SignalState.Green, "");
            s[2].GetComponent<SignalController>()!.changeSignalState(SignalState.Green, "");
            f.refreshPath();
            var aspects = s.Select(i => i.GetComponent<SignalController>()!.state).ToArray();
            Assert.Equal(new[] { SignalState.Red, SignalState.Green, SignalState.Red }, aspects);
            Assert.Same(holder, f.dependantTrain);
        }
    }

    /// <summary>
    /// Double track with a crossover, both tracks forward: X from A@300 to B@320, then Y from B@500
    /// to a branch C@520. Train One on A at 0 runs through X and Y to station 2 on C; train Two on B
    /// at 0 runs straight along B to station 3, past X's far end and Y's near end, both of which One
    /// holds first. Trains are moved over their items by hand, reporting crossings as an engine
    /// without coaches does.
    /// </summary>
    [Fact]
    public void Two_trains_at_a_contested_changer_wait_in_turn_and_stay_safe_throughout()
    {
        try { twoTrains(); }
        finally { Motorman.Run.Game.isInitialised = false; }
    }

    private static void twoTrains()
    {
        // Refresh timers on: a release asked for while the track manager is still refreshing is
        // picked up by the trains' own timers within about six seconds.
        using var r = new RouteNet();
        Motorman.Run.Game.isInitialised = true;
        var a = r.Track("A"); var b = r.Track("B", 5); var c = r.Track("C", 10);
        var sa1 = r.Signal(a, 100, "SA1"); var sa2 = r.Signal(a, 250, "SA2");
        var sb1 = r.Signal(b, 100, "SB1"); var sb2 = r.Signal(b, 250, "SB2");
        var x = r.Changer("X", a, 300, Direction.forward, b, 320, Direction.backward);
        var sb3 = r.Signal(b, 400, "SB3");
        var y = r.Changer("Y", b, 500, Direction.forward, c, 520, Direction.backward);
        r.Platform(c, 700, 2);
        r.Platform(b, 700, 3);
        var one = r.Train("One", a, 0, 2);
        var two = r.Train("Two", b, 0, 3);
        r.Settle();
        var safety = new RouteSafety();
        var violations = new List<string>();
        void frames(int n)
        {
            for (int i = 0; i < n; i++) { r.host.RunFrames(1); violations.AddRange(safety.Check(r.manager)); }
        }
        SignalState aspect(TrackItem s) => s.GetComponent<SignalController>()!.state;

        var f1 = r.Search(one);
        frames(10);
        Assert.Equal("SA1,SA2,CP000,CP001,SB3,CP000,CP001", RouteNet.Names(f1.selected_path!.path.Take(7)));
        Assert.Equal((SignalState.Green, SignalState.Green, SignalState.Yellow), (aspect(sa1), aspect(sa2), aspect(sb3)));

        var f2 = r.Search(two);
        frames(10);
        Assert.Equal("SB1,SB2,CP001,SB3,CP000", RouteNet.Names(f2.selected_path!.path.Take(5)));
        // SB3 is One's first: Two's reservation leaves the aspect One was given alone.
        Assert.Equal(SignalState.Yellow, aspect(sb3));
        // X is One's first: Two stops at SB2.
        Assert.Same(one, f2.dependantTrain);
        Assert.Equal((SignalState.Yellow, SignalState.Red), (aspect(sb1), aspect(sb2)));

        var oneItem = one.GetComponent<TrackItem>()!;
        void moveTo(TrackType? track, float at)
        {
            r.manager.removeTrackItem(oneItem);
            if (track == null) { one.is_connecting_spline = true; return; }
            one.is_connecting_spline = false;
            one.connectingTrack = null;
            one.current_track = track.track;
            one.current_position = at;
            oneItem.connected_track = track.track;
            oneItem.track_position = at;
            r.manager.AddTrackItem(oneItem);
        }
        void pass(TrackItem item, TrackType? onto, float at)
        {
            f1.track_item_crossed(item, oneItem);
            moveTo(onto, at);
            frames(5);
        }
        void enter(ConnectingTrack changer)
        {
            pass(changer.connectedTrackItems[0]!, null, 0);
            one.connectingTrack = changer; one.current_track = changer.spline; one.current_position = 5;
            frames(5);
        }

        pass(sa1, a, 110);
        pass(sa2, a, 260);
        enter(x);
        Assert.Equal(SignalState.Red, aspect(sb2));      // One is inside X
        pass(x.connectedTrackItems[1]!, b, 330);
        Assert.DoesNotContain(x.subscription, s => ReferenceEquals(s.train, oneItem));
        frames(30);
        Assert.Equal(SignalState.Red, aspect(sb2));      // X is free, but One stands right beyond it
        pass(sb3, b, 450);
        frames(30);
        Assert.Equal(SignalState.Red, aspect(sb3));
        enter(y);
        frames(400);
        // One is inside Y: Two may run up to SB3.
        Assert.Equal((SignalState.Green, SignalState.Yellow, SignalState.Red), (aspect(sb1), aspect(sb2), aspect(sb3)));
        Assert.Same(one, f2.dependantTrain);
        pass(y.connectedTrackItems[1]!, c, 530);
        frames(400);
        Assert.Equal((SignalState.Green, SignalState.Green, SignalState.Yellow), (aspect(sb1), aspect(sb2), aspect(sb3)));
        Assert.Null(f2.dependantTrain);
        Assert.Empty(violations);
    }
}
