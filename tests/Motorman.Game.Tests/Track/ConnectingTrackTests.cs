/*
 * Checks a track changer, which joins two tracks by a spline of its own: how it finds its end
 * checkpoints, when the direction flips, and how its queue of reservations sets the switch. Tests
 * reserve either through subscribe on a checkpoint, which works out from the next item whether the
 * route crosses the spline, or through SubscribeSwitch, which is told so. They release through
 * removeSubscription on a checkpoint. Both checkpoints work on the one queue in x.subscription,
 * and its first entry decides switchTracks. Junction builds the usual scene and runs frames first,
 * because the changer registers its checkpoints during set-up.
 */
using Motorman.Engine;
using Motorman.Track;

namespace Motorman.Game.Tests.Track;

public class ConnectingTrackTests
{
    /// <summary>Two parallel tracks joined by changer X (CP000 on A at 100, CP001 on B at 120).</summary>
    private sealed class Junction : IDisposable
    {
        public readonly TrackNet net = new();
        public readonly TrackType a, b;
        public readonly ConnectingTrack x;
        public readonly TrackItem cp0, cp1;

        /// <summary>
        /// Builds the tracks and the changer before running any frame, so that set-up finds all of
        /// them. The index given to Checkpoint follows the order of the pairs passed to Changer, so
        /// cp0 lies on A and cp1 on B.
        /// </summary>
        public Junction()
        {
            a = net.Track("A");
            b = net.Track("B", origin: new System.Numerics.Vector3(5, 0, 0));
            x = net.Changer("X", (a, 100f), (b, 120f));
            net.host.RunFrames(3);
            cp0 = TrackNet.Checkpoint(x, 0);
            cp1 = TrackNet.Checkpoint(x, 1);
        }

        public void Dispose() => net.Dispose();
    }

    [Fact]
    public void Set_up_finds_the_first_and_last_checkpoint_and_registers_them_on_their_tracks()
    {
        using var j = new Junction();
        Assert.Same(j.cp0, j.x.connectedTrackItems[0]);
        Assert.Same(j.cp1, j.x.connectedTrackItems[1]);
        Assert.Same(j.x.GetComponent<Spline>(), j.x.spline);
        // Each track lists just the checkpoint on its own spline, although both checkpoints belong
        // to the same changer.
        Assert.Equal(new[] { j.cp0 }, j.a.track_items);
        Assert.Equal(new[] { j.cp1 }, j.b.track_items);
    }

    [Fact]
    public void Checkpoints_are_counted_up_to_the_first_missing_name()
    {
        using var net = new TrackNet();
        var t = net.Track("T");
        var three = net.Changer("Three", (t, 1f), (t, 2f), (t, 3f));
        var single = net.Changer("Single", (t, 10f));
        var gap = net.Changer("Gap", (t, 20f), (t, 21f), (t, 22f));
        // Leaves CP000, CPX and CP002. Counting stops at the missing CP001, so CP002 is not
        // reached and CP000 serves as both first and last.
        gap.transform.Find("CP001")!.gameObject.name = "CPX";
        // Init is called directly and no frame is run, so the result comes from this call and sees
        // the renamed child.
        foreach (var c in new[] { three, single, gap }) c.Init();

        Assert.Same(TrackNet.Checkpoint(three, 0), three.connectedTrackItems[0]);
        // Of three checkpoints the two ends are kept, so slot 1 holds CP002 and the middle one is
        // left out.
        Assert.Same(TrackNet.Checkpoint(three, 2), three.connectedTrackItems[1]);
        Assert.Same(single.connectedTrackItems[0], single.connectedTrackItems[1]);
        Assert.NotNull(single.connectedTrackItems[0]);
        Assert.Same(TrackNet.Checkpoint(gap, 0), gap.connectedTrackItems[1]);
    }

    [Theory]
    [InlineData(Direction.forward, Direction.forward, true)]
    [InlineData(Direction.backward, Direction.backward, true)]
    [InlineData(Direction.forward, Direction.backward, false)]
    public void Equal_entry_senses_at_both_ends_mean_the_direction_flips(Direction e0, Direction e1, bool swapped)
    {
        using var j = new Junction();
        // The entry senses are replaced after set-up, so Init has to run again to derive
        // isSwappedDirection from them. Forward at both ends gives true, forward and backward
        // gives false.
        j.x.directionCompatible = new[] { e0, e1 };
        // A leftover entry, there to show that Init also empties the queue.
        j.x.subscription.Add(new TrackSubscription());
        j.x.Init();
        Assert.Equal(swapped, j.x.isSwappedDirection);
        Assert.Empty(j.x.subscription);
    }

    [Fact]
    public void The_route_over_the_connecting_spline_reserves_switched_and_a_route_to_another_changer_not()
    {
        using var j = new Junction();
        var other = j.net.Changer("Y", (j.a, 300f), (j.b, 320f));
        // Gives the second changer its own set-up before one of its checkpoints is used as a next
        // item.
        j.net.host.RunFrames(2);
        var over = j.net.Train("Over");
        var past = j.net.Train("Past");
        var plain = j.net.Train("Plain");

        // The next item decides the switched flag. cp1 belongs to the same changer, so this route
        // crosses the spline and gives true. The next two give false: one leads to a checkpoint of
        // changer Y, the other to a plain item on B.
        j.cp0.subscribe(over, j.cp1);
        j.cp0.subscribe(past, TrackNet.Checkpoint(other, 0));
        j.cp1.subscribe(plain, j.net.Item(j.b, 200f));

        Assert.Equal(new[] { true, false, false }, j.x.subscription.Select(s => s.switched));
        Assert.Same(j.cp1, j.x.subscription[2].checkPoint);
        Assert.True(j.x.getSwitchState(over));
        Assert.False(j.x.getSwitchState(past));
        // Only one train reserved at cp1, yet it reports three, because a checkpoint answers from
        // the changer's shared queue. For the same reason index 1 at cp1 is the train that
        // reserved at cp0.
        Assert.Equal(3, j.cp1.getSubscribedNumber());
        Assert.Same(past, j.cp1.getSubscribedItem(1));
        // Three entries fill indexes 0 to 2, so 3 is the first one past the end and gives null
        // instead of throwing.
        Assert.Null(j.cp0.getSubscribedItem(3));
    }

    [Fact]
    public void A_reservation_without_a_next_item_is_refused()
    {
        using var j = new Junction();
        using var log = new LogCapture();
        // Without a next item the changer cannot tell whether the route crosses the spline, so it
        // logs the problem and queues nothing.
        j.cp0.subscribe(j.net.Train("Lost"), null);
        Assert.Empty(j.x.subscription);
        Assert.True(log.Count("no next item to track changer, please check code") >= 1);
    }

    [Fact]
    public void The_head_of_the_queue_sets_the_position_and_the_last_release_keeps_it()
    {
        using var j = new Junction();
        var a = j.net.Train("A");
        var b = j.net.Train("B");
        j.x.SubscribeSwitch(a, true, j.cp0);
        j.x.SubscribeSwitch(b, false, j.cp1);
        // The queue is now a (true), b (false). The later entry does not move the switch while a
        // is at the head.
        Assert.True(j.x.switchTracks);

        j.cp0.removeSubscription(a, null);
        Assert.False(j.x.switchTracks);
        Assert.Same(b, j.x.getSubscribedItem(0));

        // Now a queues again behind b, so the position stays false until b lets go and a becomes
        // the head.
        j.x.SubscribeSwitch(a, true, j.cp0);
        j.cp1.removeSubscription(b, null);
        Assert.True(j.x.switchTracks);
        j.cp0.removeSubscription(a, null);
        Assert.Empty(j.x.subscription);
        // With the queue empty there is no head to follow, so the switch stays where the last
        // holder had it.
        Assert.True(j.x.switchTracks);
    }

    [Fact]
    public void A_second_reservation_by_the_same_train_is_ignored()
    {
        using var j = new Junction();
        var a = j.net.Train("A");
        j.x.SubscribeSwitch(a, false, j.cp0);
        // Differs from the first call in both flag and checkpoint, so the assertions below would
        // show it if the old entry were overwritten or a new one added.
        j.x.SubscribeSwitch(a, true, j.cp1);
        Assert.Single(j.x.subscription);
        Assert.False(j.x.subscription[0].switched);
        Assert.Same(j.cp0, j.x.subscription[0].checkPoint);
        Assert.False(j.x.switchTracks);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Trains_that_share_a_name_or_have_none_keep_their_own_reservations(string? sharedName)
    {
        using var j = new Junction();
        var first = j.net.Train("first");
        var second = j.net.Train("second");
        // Both trains carry one name, so the queue has to tell them apart by object. A null row
        // falls back to "AI Local".
        first.gameObject.name = second.gameObject.name = sharedName ?? "AI Local";

        j.x.SubscribeSwitch(first, true, j.cp0);
        j.x.SubscribeSwitch(second, false, j.cp1);
        Assert.Equal(2, j.x.subscription.Count);
        Assert.True(j.x.getSwitchState(first));
        Assert.False(j.x.getSwitchState(second));

        // The second train letting go must not take the first one's place in the queue.
        j.cp1.removeSubscription(second, null);
        Assert.Single(j.x.subscription);
        Assert.Same(first, j.x.getSubscribedItem(0));
        Assert.True(j.x.switchTracks);

        j.x.SubscribeSwitch(second, false, j.cp1);
        Assert.False(j.x.compareWithFirstElement(second, j.cp1)); // the head goes over the spline
        // Releasing the head moves the second train up, and the switch takes over that train's
        // flag, false.
        j.cp0.removeSubscription(first, null);
        Assert.Same(second, j.x.getSubscribedItem(0));
        Assert.False(j.x.switchTracks);
    }

    [Fact]
    public void Heading_for_the_other_checkpoint_keeps_the_reservation_and_another_changer_does_not()
    {
        using var j = new Junction();
        var other = j.net.Changer("Y", (j.a, 300f), (j.b, 320f));
        j.net.host.RunFrames(2);
        var a = j.net.Train("A");
        j.cp0.subscribe(a, j.cp1);

        // The next item is the other end of the same changer, so the train still has the spline
        // ahead of it and must keep its place.
        j.cp0.removeSubscription(a, j.cp1);
        Assert.Single(j.x.subscription);

        // The next item now belongs to changer Y, so the train is leaving this one. The entry made
        // at cp0 is released through cp1.
        j.cp1.removeSubscription(a, TrackNet.Checkpoint(other, 0));
        Assert.Empty(j.x.subscription);
    }

    /// <summary>
    /// The answer is true when the asking train is second in the queue, neither it nor the head
    /// crosses the spline, and it asks at a different checkpoint from the head's. The fourth row
    /// shows that the checkpoint passed in counts: B reserved at 1 but asks at 0, where the head
    /// is, and gets false.
    /// </summary>
    public static IEnumerable<object[]> CompareCases() => new[]
    {
        // queue entries as (train, switched, checkpoint index); asking train; asking checkpoint; expected
        new object[] { new[] { ("A", false, 0), ("B", false, 1) }, "B", 1, true },
        new object[] { new[] { ("A", false, 0), ("B", false, 1) }, "A", 0, false },       // head itself
        new object[] { new[] { ("A", false, 0), ("B", false, 0) }, "B", 0, false },       // same checkpoint as head
        new object[] { new[] { ("A", false, 0), ("B", false, 1) }, "B", 0, false },       // asks at the head's checkpoint
        new object[] { new[] { ("A", true, 0), ("B", false, 1) }, "B", 1, false },        // head goes over the spline
        new object[] { new[] { ("A", false, 0), ("B", true, 1) }, "B", 1, false },        // second goes over it
        new object[] { new[] { ("A", false, 0), ("B", false, 1), ("C", false, 1) }, "C", 1, false }, // third
        new object[] { new[] { ("A", false, 0) }, "B", 1, false },                        // holds nothing
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void A_second_train_passes_straight_through_at_another_checkpoint_without_waiting(
        (string train, bool switched, int cp)[] queue, string asking, int askingCp, bool expected)
    {
        using var j = new Junction();
        var trains = new Dictionary<string, TrackItem>();
        // All three trains are made for every row, because the asking train may hold no
        // reservation, as B in the last row.
        foreach (var n in new[] { "A", "B", "C" }) trains[n] = j.net.Train(n);
        var cps = new[] { j.cp0, j.cp1 };
        foreach (var (train, switched, cp) in queue) j.x.SubscribeSwitch(trains[train], switched, cps[cp]);
        Assert.Equal(expected, j.x.compareWithFirstElement(trains[asking], cps[askingCp]));
    }

    [Fact]
    public void A_logging_train_reports_its_reservations_by_name()
    {
        using var j = new Junction();
        using var log = new LogCapture();
        var train = j.net.Train("Loco7", isLog: true);
        j.cp0.subscribe(train, j.cp1);
        // A repeat of the reservation just made, needed to bring out the "Already Exists" line.
        j.x.SubscribeSwitch(train, true, j.cp0);
        j.cp1.removeSubscription(train, null);

        // These texts must match the changer's messages down to spelling and spacing, so a change
        // to a message has to be made here too.
        Assert.Equal(1, log.Count("Subscribe Track Change true:Loco7 item :CP000 connnector:X"));
        Assert.Equal(1, log.Count("Subscribed:True Train:Loco7 connnector:X  calling itemCP000"));
        Assert.Equal(2, log.Count("Xswitched to :True  train:Loco7  calling itemCP000"));
        Assert.Equal(1, log.Count("Already Exists:Loco7 item : connnector:X  calling itemCP000"));
        Assert.Equal(1, log.Count("remove subs called, isremoveTrue changer:X"));
        Assert.Equal(1, log.Count("REMOVED SUBSTrue changer:X"));
        Assert.Equal(1, log.Count("subs0:Loco7  train:Loco7\n"));
    }

    [Fact]
    public void A_quiet_train_writes_no_changer_lines()
    {
        using var j = new Junction();
        using var log = new LogCapture();
        var train = j.net.Train("Quiet7");
        j.cp0.subscribe(train, j.cp1);
        j.cp1.removeSubscription(train, null);
        // The name is peculiar to this test, so searching for it catches any line about this train
        // whatever the rest of the wording.
        Assert.Equal(0, log.CountContaining("Quiet7"));
    }
}
