using Motorman.Engine;
using Motorman.Game.Tests.Routing;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Track;

/// <summary>
/// A signal shown proceed to a train may not go back to red in front of it while the train could no
/// longer stop short of it. Trains brake at 2 units/s² here, so at 10 units/s one needs 25 units, 30 with
/// the margin. Nobody drives the trains: the tests set their speeds and move them by hand.
/// </summary>
public class ApproachLockTests
{
    private const float Rate = 2f;

    private static SignalController sc(TrackItem item) => item.GetComponent<SignalController>()!;

    /// <summary>Track A: train T at 0 bound for station 2 at 400, signal S1 at <paramref name="s1"/> and S2 at 250, route cleared.</summary>
    private static (RouteNet r, TrackType a, TrainController t, TrackItem s1, TrackItem s2) line(float s1At)
    {
        var r = new RouteNet();
        var a = r.Track("A");
        var s1 = r.Signal(a, s1At, "S1");
        var s2 = r.Signal(a, 250, "S2");
        r.Platform(a, 400, 2);
        var t = r.Train("T", a, 0, 2);
        r.Settle();
        t.serviceBrakeRate = Rate;
        r.Search(t);
        Assert.Equal((SignalState.Green, SignalState.Yellow), (sc(s1).state, sc(s2).state));
        Assert.Same(t.trainItem, sc(s1).clearedFor);
        return (r, a, t, s1, s2);
    }

    [Theory]
    [InlineData(10f, 20f, true)]     // 20 < 25 + 5
    [InlineData(10f, 29f, true)]
    [InlineData(10f, 31f, false)]    // far enough to stop
    [InlineData(-10f, 20f, true)]    // speed counts whatever its sign
    [InlineData(4f, 8f, true)]       // 4 + 5
    [InlineData(4f, 10f, false)]
    [InlineData(0.06f, 4f, true)]    // still rolling: the margin alone
    [InlineData(0.04f, 4f, false)]   // stopped short of it
    [InlineData(0f, 4f, false)]
    public void A_request_for_red_is_refused_while_the_cleared_train_cannot_stop_short_of_the_signal(float v, float d, bool refused)
    {
        var (r, _, t, s1, _) = line(d);
        using (r)
        {
            t.current_speed = v;
            sc(s1).changeSignalState(SignalState.Red, "");
            Assert.Equal(refused, sc(s1).isApproachLocked());
            Assert.Equal(refused ? SignalState.Green : SignalState.Red, sc(s1).state);
            Assert.Equal(refused ? 1 : 0, sc(s1).refusedRestrictions);
            Assert.Equal(refused ? t.trainItem : null, sc(s1).clearedFor);
        }
    }

    [Fact]
    public void The_lock_holds_up_to_the_signal_and_ends_as_the_engine_passes_it()
    {
        var (r, a, t, s1, _) = line(40f);
        using (r)
        {
            var signal = sc(s1);
            bool passed = false;
            t.trainSignalCrossed += item => passed |= ReferenceEquals(item, s1);
            t.current_speed = 10f;
            int refusedBefore = 0;
            for (int frame = 0; frame < 600 && !passed; frame++)
            {
                r.host.RunFrames(1);
                t.MyUpdate(true);
                if (passed) break;
                // Past the point of no return someone asks for red on every frame; the signal says no.
                if (t.current_position < 40f - 28f) continue;
                signal.changeSignalState(SignalState.Red, "");
                Assert.Equal(SignalState.Green, signal.state);
                refusedBefore = signal.refusedRestrictions;
            }
            Assert.True(passed, "T never passed S1: at " + t.current_position);
            Assert.True(refusedBefore > 0);
            Assert.Equal(SignalState.Red, signal.state);
            Assert.Null(signal.clearedFor);
            Assert.False(signal.isApproachLocked());
            // Nothing of the lock is left behind the train: a later proceed aspect may be taken back at once.
            signal.changeSignalState(SignalState.Green, "");
            signal.changeSignalState(SignalState.Red, "");
            Assert.Equal(SignalState.Red, signal.state);
            Assert.Equal(refusedBefore, signal.refusedRestrictions);
        }
    }

    /// <summary>
    /// One on A runs through S1 and S2 and off at Y to station 2 on C; Two on B joins A at X, between
    /// them, and runs through S2 to station 3 on A. One reserved first and stands still, so no lock
    /// protects its aspects: only the reservation rule does.
    /// </summary>
    [Fact]
    public void A_second_train_reserving_through_a_signal_another_holds_first_leaves_its_aspect_alone()
    {
        using var r = new RouteNet();
        var a = r.Track("A"); var b = r.Track("B", 5); var c = r.Track("C", 10);
        var s1 = r.Signal(a, 100, "S1");
        r.Changer("X", b, 100, Direction.forward, a, 150, Direction.backward);
        var s2 = r.Signal(a, 200, "S2");
        r.Changer("Y", a, 300, Direction.forward, c, 320, Direction.backward);
        r.Platform(c, 500, 2);
        r.Platform(a, 500, 3);
        var one = r.Train("One", a, 0, 2);
        var two = r.Train("Two", b, 0, 3);
        r.Settle();
        r.Search(one);
        Assert.Equal((SignalState.Green, SignalState.Yellow), (sc(s1).state, sc(s2).state));

        var f2 = r.Search(two);
        Assert.Contains(s2, f2.selected_path!.path);
        Assert.Equal(new[] { one.trainItem, two.trainItem }, s2.subscribed.Take(2));
        Assert.Equal(SignalState.Yellow, sc(s2).state);
        Assert.Same(one.trainItem, sc(s2).clearedFor);
        // Never even asked: the aspect was not saved by the lock.
        Assert.Equal(0, sc(s2).refusedRestrictions);
    }

    public static TheoryData<bool> Obstructions => new() { true, false };

    /// <summary>
    /// T runs at 10 units/s 20 short of S1 when something turns up beyond it: another train slipped in at
    /// the head of S2's queue, or a train standing just past S1. Its own refresh would put S1 to red.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstructions))]
    public void The_train_s_own_refresh_keeps_the_aspect_it_cannot_stop_for_and_takes_it_back_once_stopped(bool reservedAhead)
    {
        var (r, a, t, s1, s2) = line(20f);
        using (r)
        {
            var other = r.Train("O", r.Track("G", 30), 0, -1);
            r.Settle();
            var otherItem = other.trainItem!;
            if (reservedAhead)
            {
                s2.subscribed.Insert(0, otherItem);
            }
            else
            {
                r.manager.removeTrackItem(otherItem);
                other.current_track = a.track;
                other.current_position = 30f;
                otherItem.connected_track = a.track;
                otherItem.track_position = 30f;
                r.manager.AddTrackItem(otherItem);
            }
            var f = RouteNet.Finder(t);

            t.current_speed = 10f;
            f.refreshPath();
            Assert.Same(other, f.dependantTrain);
            Assert.NotEqual(SignalState.Red, sc(s1).state);
            Assert.True(sc(s1).refusedRestrictions > 0);

            t.current_speed = 0f;
            f.refreshPath();
            Assert.Equal(SignalState.Red, sc(s1).state);
            Assert.Null(sc(s1).clearedFor);
        }
    }
}
