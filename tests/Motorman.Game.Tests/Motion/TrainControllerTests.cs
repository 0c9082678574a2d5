/*
 * Drives a TrainController over small networks built in memory and checks how it finds items
 * ahead, reports passed ones, goes through track changers, reverses and sets itself up. A test
 * usually lays tracks, changers and items with MotionNet, adds a train, then calls Settle before
 * attaching listeners. It then either lets the TestDriver run the train through Drive, or sets the
 * follower's Distance and calls MyUpdate by hand to control what one frame passes. Event handlers
 * collect crossings in lists, so that order and count can both be compared. The set-up test uses a
 * bare HeadlessHost, because it needs a moment without a track manager.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Game.Tests.Services;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

public class TrainControllerTests
{
    private static readonly Vector3 Z = Vector3.UnitZ;

    /// <summary>Two parallel tracks A (x = 0) and B (x = 5), both with distance growing along +Z.</summary>
    private static (MotionNet net, TrackType a, TrackType b) TwoTracks()
    {
        // Both tracks start at z = 0 and run straight along +Z, so a distance on either one equals
        // the z coordinate, and equal distances on A and B lie side by side.
        var net = new MotionNet();
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        return (net, a, b);
    }

    /// <summary>
    /// Hands the train to its driver at a constant speed and runs frames until the condition holds.
    /// Running out of frames fails the test with the train's place and state, so a stuck train
    /// shows up as an assertion and not as an endless loop. The driver stays enabled afterwards, so
    /// later calls to RunFrames keep the train moving.
    /// </summary>
    private static void Drive(MotionNet net, TestDriver driver, float speed, Func<bool> until, int maxFrames = 20_000)
    {
        driver.speed = speed;
        driver.enabled = true;
        Assert.True(net.host.RunUntil(until, maxFrames), $"the train never got where the test drives it: at {driver.train!.current_position} on {driver.train.current_track?.name}, {driver.train.direction}, spline {driver.train.is_connecting_spline}");
    }

    // ---- the nearest items ahead

    [Theory]
    [InlineData(Direction.forward)]
    [InlineData(Direction.backward)]
    public void Slots_always_hold_the_nearest_item_of_each_kind_ahead_while_driving_over_a_network(Direction start)
    {
        var (net, a, b) = TwoTracks();
        using var _ = net;
        // Taken both ways: A forward into it at CP000, B backward into it at CP001.
        net.Changer("C1", a, 300, b, 340, Direction.forward, Direction.backward, switched: true);
        // Run past straight in either sense.
        net.Changer("C2", b, 600, a, 640, Direction.forward, Direction.backward, switched: false);
        net.Changer("C3", a, 410, b, 450, Direction.forward, Direction.backward, switched: false);

        // The fixed seed lays out the same items on each run, so a failure can be repeated.
        var rng = new Random(7);
        float[] checkpoints = { 300, 340, 410, 450, 600, 640 };
        foreach (var track in new[] { a, b })
        {
            for (int n = 0; n < 60; n++)
            {
                // Rounding to a tenth makes shared distances possible, which is why the check
                // below compares distances and not item identity.
                float d = MathF.Round((float)rng.NextDouble() * 1000f, 1);
                // Keep clear of checkpoints by more than a frame's travel: the frame that passes a checkpoint
                // holds other passed items over to the next frame by design.
                bool nearCheckpoint = false;
                // At speed 15 and 60 frames a second the train moves 0.25 a frame, so a gap of 1
                // keeps an item and a checkpoint out of the same frame.
                foreach (var c in checkpoints) nearCheckpoint |= MathF.Abs(c - d) < 1f;
                if (nearCheckpoint) continue;
                // The upper bound of Next is exclusive, so this gives kinds 1 to 3. Kind 0 is the
                // slot of the checkpoints, which come from the changers above.
                net.Item(track, d, (TrackItemType)rng.Next(1, 4));
            }
        }
        // Two items of one kind at one distance, and an item exactly where the train starts.
        net.Item(a, 200, TrackItemType.Signal);
        net.Item(a, 200, TrackItemType.Signal);
        net.Item(b, 800, TrackItemType.station);
        net.Item(b, 800, TrackItemType.station);
        net.Item(a, 50, TrackItemType.speedlimit);
        net.Item(b, 950, TrackItemType.speedlimit);

        // Each sense starts on the track from which C1 can be entered, and exactly on one of the
        // speed limits placed above. That item must not count as ahead in the first frame.
        var (train, driver, _) = start == Direction.forward
            ? net.Train("T", a, 50, Direction.forward)
            : net.Train("T", b, 950, Direction.backward);
        net.Settle();

        // These counters guard against an empty success: without them the test would also pass if
        // the callback had not run or the slots had stayed empty.
        int checkedFrames = 0, filledSlots = 0;
        var wrong = new List<string>();
        // After each update, works out the expected slots independently by scanning the whole list
        // of fixed items, and compares them with what the controller holds. Items on A and B do
        // not match while the train is on a connecting spline, so empty slots are expected there.
        driver.afterUpdate = t =>
        {
            checkedFrames++;
            for (int kind = 0; kind < TrainController.SlotCount; kind++)
            {
                TrackItem? best = null;
                foreach (var item in net.fixedItems)
                {
                    if ((int)item.trackItemType != kind || !item.isInitialized) continue;
                    if (!ReferenceEquals(item.connected_track, t.current_track)) continue;
                    float p = item.track_position;
                    // The comparison is strict: an item at exactly the train's distance is not
                    // ahead in either sense.
                    bool ahead = t.direction == Direction.forward ? t.current_position < p : t.current_position > p;
                    if (!ahead) continue;
                    if (best == null || (t.direction == Direction.forward ? p < best.track_position : p > best.track_position))
                        best = item;
                }
                var slot = t.track_item[kind];
                if (slot != null) filledSlots++;
                // Two items of a kind may share a distance, and either may fill the slot, so equal
                // distances are enough. If nothing is ahead, the slot must be null.
                bool same = best == null ? slot == null : slot != null && slot.track_position == best.track_position;
                // The flag in is_item_exist has to agree with the slot. Mismatches are gathered
                // here and asserted after the drive, so a failure can show more than the first
                // one.
                if (!same || t.is_item_exist[kind] != (slot != null))
                    wrong.Add($"at {t.current_position} on {t.current_track?.name} kind {kind}: slot {slot?.name} nearest {best?.name}");
            }
        };

        // The train must finish on the other track, which proves that it went through C1 and ran
        // past the two straight changers on its way.
        var endTrack = start == Direction.forward ? b.track : a.track;
        Drive(net, driver, 15f, () => ReferenceEquals(train.current_track, endTrack)
            && (start == Direction.forward ? train.current_position > 900 : train.current_position < 100));

        Assert.Empty(wrong);
        Assert.True(checkedFrames > 1000);
        // Compares a sum over the slots with the number of frames, so on average more than one
        // slot per frame must have been filled.
        Assert.True(filledSlots > checkedFrames, "the network should keep most slots filled");
    }

    [Fact]
    public void A_train_exactly_at_an_items_distance_has_neither_passed_it_nor_has_it_ahead()
    {
        var (net, a, _) = TwoTracks();
        using var _net = net;
        var at = net.Item(a, 100, TrackItemType.Signal);
        var further = net.Item(a, 150, TrackItemType.Signal);
        var (train, driver, _) = net.Train("T", a, 90, Direction.forward);
        net.Settle();
        int signalEvents = 0;
        train.trainSignalCrossed += _ => signalEvents++;
        var crossings = MotionNet.RecordCrossings(train);

        // The driver is not enabled in this test. Calling MyUpdate directly makes each call one
        // frame with a known position.
        train.MyUpdate(true);
        Assert.Same(at, train.track_item[(int)TrackItemType.Signal]);

        // Puts the train exactly on the first signal. With zero speed the update does not carry it
        // further, so the distance is still 100 when the items are checked.
        train.mysplinewalkerdistance!.Distance = 100f;
        train.current_speed = 0;
        train.MyUpdate(true);

        Assert.Equal(0, signalEvents);
        Assert.Empty(crossings);
        // The slot has already moved on to the signal at 150 although the one at 100 is still
        // unreported. The controller must therefore remember the item it stands on apart from the
        // slot.
        Assert.Same(further, train.track_item[(int)TrackItemType.Signal]);

        // Moving on from there is passing it: a signal landed on exactly is still reported and released.
        train.mysplinewalkerdistance!.Distance = 100.5f;
        train.MyUpdate(true);
        Assert.Equal(1, signalEvents);
        Assert.Equal(new[] { at }, crossings);
        // One more update at the same place must not report the signal again.
        train.MyUpdate(true);
        Assert.Single(crossings);
    }

    [Fact]
    public void Passing_the_nearer_of_two_signals_raises_the_event_and_the_other_takes_the_slot_that_frame()
    {
        var (net, a, _) = TwoTracks();
        using var _net = net;
        var near = net.Item(a, 120, TrackItemType.Signal);
        var far = net.Item(a, 180, TrackItemType.Signal);
        var (train, driver, _) = net.Train("T", a, 100, Direction.forward);
        net.Settle();
        var crossings = MotionNet.RecordCrossings(train);

        // The event fires during the update, before the final content of the slot can be judged.
        // The handler therefore stores the item with a null, and the callback after the same
        // update fills in what the slot then holds.
        var seen = new List<(TrackItem? item, TrackItem? slotAfter)>();
        train.trainSignalCrossed += s => seen.Add((s, null));
        driver.afterUpdate = t =>
        {
            if (seen.Count > 0 && seen[^1].slotAfter == null) seen[^1] = (seen[^1].item, t.track_item[(int)TrackItemType.Signal]);
        };
        // No update has run yet, so the signal slot is still empty. The two frames below move the
        // train about 0.5, far short of the signal at 120, and are enough to fill it.
        Assert.Null(train.track_item[3]);
        driver.speed = 15f;
        driver.enabled = true;
        net.host.RunFrames(2);
        Assert.Same(near, train.track_item[(int)TrackItemType.Signal]);

        Drive(net, driver, 15f, () => seen.Count > 0);
        Assert.Same(near, seen[0].item);
        Assert.Same(far, seen[0].slotAfter);
        Assert.Equal(new[] { near }, crossings);
    }

    [Theory]
    // sense of travel, start exactly on the pair of platforms, coach points behind the engine
    [InlineData(Direction.forward, false, 0)]
    [InlineData(Direction.backward, false, 2)]
    [InlineData(Direction.forward, true, 2)]
    [InlineData(Direction.backward, true, 0)]
    public void Every_item_of_a_kind_at_a_passed_place_is_crossed_once_in_its_order_on_the_track(Direction d, bool startOnPlatforms, int coaches)
    {
        // Starting on the platforms covers items the train already stands on: they are not ahead,
        // yet moving off must report both of them once. The coach counts vary the length of the
        // train without changing the expected crossings.
        var (net, a, _) = TwoTracks();
        using var _net = net;
        // A platform served both ways has one item per sense at one place; a pair of signals likewise.
        var up = net.Item(a, 400, TrackItemType.station, "platform up");
        var down = net.Item(a, 400, TrackItemType.station, "platform down");
        var g1 = net.Item(a, 600, TrackItemType.Signal, "signal 1");
        var g2 = net.Item(a, 600, TrackItemType.Signal, "signal 2");
        var board = net.Item(a, 600, TrackItemType.speedlimit, "board");
        // Without the platform start, the train begins 100 units outside the stretch from 400 to
        // 600, at 300 or 700, and passes both groups.
        float start = startOnPlatforms ? 400 : d == Direction.forward ? 300 : 700;
        if (startOnPlatforms && d == Direction.backward)
        {
            // Backing off the platforms, the signals lie behind; put a pair ahead instead.
            g1.GetComponent<SplineAlign>()!.Distance = 200;
            g2.GetComponent<SplineAlign>()!.Distance = 200;
            board.GetComponent<SplineAlign>()!.Distance = 200;
        }
        var (train, driver, _) = net.Train("T", a, start, d, coaches);
        net.Settle();
        var crossings = MotionNet.RecordCrossings(train);
        var signals = new List<TrackItem?>();
        train.trainSignalCrossed += signals.Add;

        float end = d == Direction.forward ? 700 : 100;
        // The engine's distance reads 0 until its first update.
        Drive(net, driver, 15f, () => d == Direction.forward ? train.current_position > end : train.current_position is > 0 and < 100);

        // The order within a pair is the same in both senses of travel: up before down, and signal
        // 1 before signal 2, even for a train running backward.
        var platforms = new[] { up, down };
        var signalPair = new[] { g1, g2 };
        // Within one frame the slots go by kind: the board before the signals.
        var atSignals = new[] { board }.Concat(signalPair);
        // Only a backward train starting at 700 meets the signals at 600 before the platforms at
        // 400. In the other cases the platforms come first, including the backward start at 400,
        // where the signals were moved to 200.
        var expected = d == Direction.forward || startOnPlatforms ? platforms.Concat(atSignals) : atSignals.Concat(platforms);
        Assert.Equal(expected, crossings.Where(i => i.trackItemType != TrackItemType.trackchange));
        Assert.Equal(signalPair, signals);
    }

    // ---- track changers

    [Theory]
    // travelling direction, switched, forced at CP000: whether the train takes the connecting spline
    [InlineData(Direction.backward, true, false, false)] // against directionCompatible
    [InlineData(Direction.forward, false, false, false)] // set straight
    [InlineData(Direction.forward, false, true, true)]   // set straight but forced
    [InlineData(Direction.forward, true, false, true)]
    public void A_passed_checkpoint_sets_the_changer_reports_the_crossing_and_takes_the_spline_only_when_allowed(
        Direction travel, bool switched, bool forced, bool takes)
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        // CP000 on A at 300; a train coming backward passes it from above.
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward, switched, forceStart: forced);
        var cp = MotionNet.Checkpoint(changer, 0);
        // The train starts 10 units from the checkpoint on the side it comes from. At speed 6 that
        // is about 100 frames, within the limit of 200 given to Drive.
        var (train, driver, _) = net.Train("T", a, travel == Direction.forward ? 290 : 310, travel);
        net.Settle();
        var crossings = MotionNet.RecordCrossings(train);
        // Sampled inside the listener to pin the order: connectingTrack must already name the
        // changer when the crossing is announced, even if the train then stays on its track.
        ConnectingTrack? changerAtCrossing = null;
        train.pathFinder!.trackItemCrossed += _ => changerAtCrossing = train.connectingTrack;

        Drive(net, driver, 6f, () => crossings.Count > 0, 200);

        Assert.Equal(new[] { cp }, crossings);
        Assert.Same(changer, changerAtCrossing);
        Assert.Equal(takes, train.is_connecting_spline);
        Assert.Same(takes ? changer.spline : a.track, train.current_track);
        // The controller's current track and the follower's spline have to change together, as the
        // follower turns a distance into a place on its own spline.
        Assert.Same(train.current_track, train.mysplinewalkerdistance!.Spline);
        // On the connecting spline the engine belongs to no track; on its track it stays registered.
        Assert.Equal(!takes, a.track_items.Contains(train.trainItem!));
    }

    /// <summary>
    /// Calls changeTrack directly to check the entry position. A negative expected value is
    /// measured back from the spline's end: entering at CP001 with an offset of 0.5 lands at the
    /// length minus 0.5. Offsets of 0 and 0.004 are both raised to 0.01.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.01f)]
    [InlineData(0, 0.004f, 0.01f)]
    [InlineData(0, 0.5f, 0.5f)]
    [InlineData(1, 0f, -0.01f)]
    [InlineData(1, 0.5f, -0.5f)]
    public void Entering_a_connecting_spline_starts_the_offset_in_from_the_entry_end_and_never_closer_than_a_hundredth(
        int end, float offset, float expected)
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var (train, _, _) = net.Train("T", end == 0 ? a : b, end == 0 ? 300 : 340, end == 0 ? Direction.forward : Direction.backward);
        net.Settle();

        train.track_change_offset = offset;
        train.changeTrack(MotionNet.Checkpoint(changer, end));

        float length = changer.spline!.Length;
        Assert.True(train.is_connecting_spline);
        // Distance on the connecting spline grows from CP000 to CP001, so a train that enters at
        // CP001 runs it backward.
        Assert.Equal(end == 0 ? Direction.forward : Direction.backward, train.connecting_spline_direction);
        float want = expected >= 0 ? expected : length + expected;
        Assert.Equal(want, train.mysplinewalkerdistance!.Distance, 4);
        // The position is already up to date when changeTrack returns, with no further update
        // needed.
        Assert.Equal(want, train.current_position, 4);
    }

    [Fact]
    public void At_low_speed_the_engine_leaves_forward_a_tenth_short_of_the_end_and_is_placed_just_beyond_the_checkpoint()
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var far = MotionNet.Checkpoint(changer, 1);
        var (train, driver, _) = net.Train("T", a, 299, Direction.forward);
        net.Settle();

        float lastOnSpline = -1;
        // Keeps the last position seen on the spline, which is the one from the frame before the
        // hand-over.
        driver.afterUpdate = t => { if (t.is_connecting_spline) lastOnSpline = t.current_position; };
        // The checkpoints are 40.3 apart in a straight line, so at 0.01 a frame the crossing needs
        // over 4000 frames. The limit of 10,000 leaves room for that.
        Drive(net, driver, 0.6f, () => ReferenceEquals(train.current_track, b.track), 10_000); // 0.01 a frame

        float length = changer.spline!.Length;
        // Cuts to two decimals without rounding up. With a length of 40.317 the cut gives 40.31,
        // so the last position on the spline must read below 40.21.
        float cut(float v) => MathF.Floor(v * 100f) / 100f;
        Assert.True(cut(lastOnSpline) < cut(length) - 0.1f, "it stayed on the spline one frame too long");
        // Short of the far checkpoint it would pass it a second time.
        Assert.Equal(TrainController.LandingMargin, train.track_change_offset);
        // The landing place is measured from the far checkpoint on B, at 340, and not from the end
        // of the spline.
        Assert.Equal(far.track_position + train.track_change_offset, train.current_position, 4);
        Assert.False(train.is_connecting_spline);
        Assert.Null(train.connectingTrack);
        Assert.Equal(Direction.forward, train.direction);
        Assert.Contains(train.trainItem!, b.track_items);
    }

    [Theory]
    [InlineData(Direction.forward)]
    [InlineData(Direction.backward)]
    public void A_changer_is_crossed_in_both_senses_and_the_engine_reports_its_checkpoints(Direction travel)
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var cp0 = MotionNet.Checkpoint(changer, 0);
        var cp1 = MotionNet.Checkpoint(changer, 1);
        bool fwd = travel == Direction.forward;
        // Both senses start 20 units before their entry checkpoint: 280 on A for CP000 at 300, or
        // 360 on B for CP001 at 340.
        var (train, driver, _) = fwd ? net.Train("T", a, 280, travel) : net.Train("T", b, 360, travel);
        net.Settle();
        var crossings = MotionNet.RecordCrossings(train);
        bool onSpline = false;
        driver.afterUpdate = t => onSpline |= t.is_connecting_spline;

        var destination = fwd ? b : a;
        Drive(net, driver, 12f, () => ReferenceEquals(train.current_track, destination.track)
            && (fwd ? train.current_position > 345 : train.current_position < 295), 2_000);

        Assert.True(onSpline);
        var entry = fwd ? cp0 : cp1;
        var exit = fwd ? cp1 : cp0;
        // The entry checkpoint is reported when the train leaves its track, and the exit one
        // follows on the way out. Take(2) leaves a possible third crossing to the checks below.
        Assert.Equal(new[] { entry, exit }, crossings.Take(2));
        // The hand-over may come up to a tenth before the spline's end; an engine placed that far short of
        // the exit checkpoint runs over it once more on the destination track, and stays there.
        Assert.All(crossings.Skip(2), x => Assert.Same(exit, x));
        Assert.InRange(crossings.Count, 2, 3);
        Assert.Equal(travel, train.direction);
        Assert.True(fwd ? train.current_position > 340 : train.current_position < 300);
        Assert.Contains(train.trainItem!, destination.track_items);
        // The engine must have left the list of its old track, or it would be registered on two
        // tracks at once.
        Assert.DoesNotContain(train.trainItem!, (fwd ? a : b).track_items);
    }

    [Fact]
    public void A_direction_swapping_changer_flips_direction_and_speed_and_the_train_runs_on_away_from_it()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        // C's distance grows towards -Z: it is met "backwards" when coming along A.
        var c = net.Track("C", new Vector3(10, 0, 400), new Vector3(10, 0, -600));
        var changer = net.Changer("S", a, 300, c, 60, Direction.forward, Direction.forward);
        var far = MotionNet.Checkpoint(changer, 1);
        var (train, driver, _) = net.Train("T", a, 280, Direction.forward);
        net.Settle();
        Assert.True(changer.isSwappedDirection);
        var crossings = MotionNet.RecordCrossings(train);

        float speedBefore = 0, speedAfter = 0;
        // From the hand-over on, every step along C goes towards smaller distance, away from the changer.
        float? last = null;
        bool steady = true;
        // Takes the speed of the last frame on the spline and of the first frame on C, then checks
        // that the follower's distance falls with each frame. The first frame on C has no earlier
        // distance, so it is compared with the train's current position.
        driver.afterUpdate = t =>
        {
            if (t.is_connecting_spline) speedBefore = t.current_speed;
            if (!ReferenceEquals(t.current_track, c.track)) return;
            if (last == null) speedAfter = t.current_speed;
            float now = t.mysplinewalkerdistance!.Distance;
            steady &= now < (last ?? t.current_position);
            last = now;
        };
        Drive(net, driver, 20f, () => ReferenceEquals(train.current_track, c.track), 2_000);
        Assert.Equal(Direction.backward, train.direction);
        // Direction and speed must change sign together. If just one of them flipped, the train
        // would run back into the changer it has left.
        Assert.True(speedBefore > 0 && speedAfter < 0, $"speed {speedBefore} then {speedAfter}");

        // At speed 20, 60 frames cover about 20 units, so the check for 15 beyond the far
        // checkpoint leaves some slack.
        net.host.RunFrames(60);
        Assert.True(steady, "the engine moved back towards the changer after leaving it");
        Assert.True(train.current_position < far.track_position - 15f);
        // Landed beyond the far checkpoint in the sense it now runs, so it crossed that checkpoint once.
        Assert.Single(crossings, x => ReferenceEquals(x, far));
        Assert.False(train.is_connecting_spline);
    }

    [Theory]
    [InlineData(true, false, false)]  // switched: a normal crossing
    [InlineData(false, true, false)]  // straight, but both ends forced
    [InlineData(false, false, true)]  // forced in only, and out through an end that is neither
    public void Leaving_through_an_end_neither_switched_nor_forced_derails(bool switched, bool forceEnd, bool derails)
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        // The start is forced in all three cases, so the train gets onto the spline whatever the
        // switch says and the outcome depends on how it leaves.
        net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward, switched, forceStart: true, forceEnd: forceEnd);
        var (train, driver, _) = net.Train("T", a, 290, Direction.forward);
        net.Settle();
        var derailed = new List<TrackItem?>();
        train.trainDerail += derailed.Add;

        // The train is expected to reach B even when it derails: the event reports the derailment
        // but does not stop the hand-over.
        Drive(net, driver, 12f, () => ReferenceEquals(train.current_track, b.track), 2_000);

        Assert.Equal(derails ? 1 : 0, derailed.Count);
        // The derailment is raised with null, so listeners have to cope with having no item.
        if (derails) Assert.Null(derailed[0]);
    }

    [Fact]
    public void A_passed_checkpoint_ends_the_frame_and_a_signal_passed_with_it_is_handled_the_next_frame()
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        // The changer is set straight, so the train stays on A after the checkpoint and can still
        // pass the signal half a unit further on.
        var changer = net.Changer("C", a, 100, b, 140, Direction.forward, Direction.backward, switched: false);
        var cp = MotionNet.Checkpoint(changer, 0);
        var signal = net.Item(a, 100.5f, TrackItemType.Signal);
        var (train, _, _) = net.Train("T", a, 99, Direction.forward);
        net.Settle();
        var crossings = MotionNet.RecordCrossings(train);
        var signals = new List<TrackItem?>();
        train.trainSignalCrossed += signals.Add;

        train.MyUpdate(true);
        Assert.Same(cp, train.track_item[0]);
        Assert.Same(signal, train.track_item[3]);

        // Jumps from 99 to 101 in one step, over the checkpoint at 100 and the signal at 100.5, so
        // both are passed in the same update.
        train.mysplinewalkerdistance!.Distance = 101f;
        train.MyUpdate(true);
        Assert.Equal(new[] { cp }, crossings);
        Assert.Empty(signals);

        // The signal was held over and not lost: the next update reports it although the train has
        // not been moved on by the test.
        train.MyUpdate(true);
        Assert.Equal(new[] { cp, signal }, crossings);
        Assert.Equal(new TrackItem?[] { signal }, signals);
        Assert.Null(train.track_item[3]);

        train.MyUpdate(true);
        Assert.Equal(2, crossings.Count);
    }

    // ---- reversing and flushing

    [Theory]
    [InlineData(Direction.forward, Direction.backward)]
    [InlineData(Direction.backward, Direction.forward)]
    [InlineData(Direction.both, Direction.forward)]
    public void reverseTrain_flips_engine_and_coaches_flushes_their_items_and_twice_restores(Direction start, Direction once)
    {
        var (net, a, _) = TwoTracks();
        using var _net = net;
        // One signal lies on each side of the train at 300, so it has one ahead whichever way it
        // faces.
        net.Item(a, 500, TrackItemType.Signal);
        net.Item(a, 10, TrackItemType.Signal);
        var (train, _, coaches) = net.Train("T", a, 300, start == Direction.both ? Direction.forward : start, coaches: 2);
        net.Settle();
        // The train was created with a plain direction, and the tested one is set after Settle.
        // This lets the case of Direction.both start from a fully set-up train.
        train.direction = start;
        foreach (var cc in coaches) cc.direction = start;
        train.MyUpdate(true);
        Assert.True(train.is_item_exist[3]);
        Assert.All(coaches, cc => Assert.True(cc.isTrackItemExists));

        train.reverseTrain();
        Assert.Equal(once, train.direction);
        Assert.True(train.isReverse);
        Assert.All(coaches, cc => Assert.Equal(once, cc.direction));
        // Checked without another update in between, so reverseTrain must empty the slots itself.
        // Items found for the old direction would otherwise count as ahead.
        Assert.All(train.is_item_exist, Assert.False);
        Assert.All(train.track_item, Assert.Null);
        Assert.All(coaches, cc => Assert.False(cc.isTrackItemExists));

        train.reverseTrain();
        // Direction.both does not come back: it turns to forward at the first call and to backward
        // at the second.
        Assert.Equal(start == Direction.both ? Direction.backward : start, train.direction);
        Assert.False(train.isReverse);
    }

    // ---- robustness

    [Fact]
    public void A_direction_other_than_forward_reads_as_backward_and_never_indexes_past_an_array()
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var behind = net.Item(a, 200, TrackItemType.speedlimit);
        net.Item(a, 400, TrackItemType.speedlimit);
        var (train, _, _) = net.Train("T", a, 250, Direction.forward);
        net.Settle();

        train.direction = Direction.both;
        train.MyUpdate(true);
        // From 250, the limit at 200 is ahead of a backward train and the one at 400 of a forward
        // train, so finding the first proves the backward reading.
        Assert.Same(behind, train.track_item[(int)TrackItemType.speedlimit]);

        // Leaving a connecting spline towards "both" comes out at CP000's end.
        train.connectingTrack = changer;
        // Sets by hand the state of a train on the connecting spline, so that changedTrack can be
        // called without driving there.
        train.is_connecting_spline = true;
        train.track_change_offset = 0;
        train.changedTrack(Direction.both);
        Assert.Same(a.track, train.current_track);
        // Coming out backward on A, the train lands below the checkpoint at 300. An offset of 0 is
        // raised to the landing margin.
        Assert.Equal(300f - TrainController.LandingMargin, train.current_position, 4);
    }

    [Fact]
    public void An_error_inside_the_update_goes_to_the_failure_reporter_and_the_train_moves_again_next_frame()
    {
        var (net, a, b) = TwoTracks();
        using var _net = net;
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        // The train carries a unique name and the capture filters on it, so log lines from other
        // trains do not disturb the counts.
        string marker = "T-" + Guid.NewGuid().ToString("N");
        var (train, driver, _) = net.Train(marker, a, 100, Direction.forward);
        net.Settle();
        using var log = new LogCapture(marker);

        // At the end of a connecting spline with its changer forgotten: leaving it cannot work.
        train.is_connecting_spline = true;
        train.connecting_spline_direction = Direction.forward;
        train.current_track = changer.spline;
        train.mysplinewalkerdistance!.Spline = changer.spline;
        train.mysplinewalkerdistance.Distance = changer.spline!.Length;
        train.connectingTrack = null;
        train.current_speed = 5f;
        // The exception must not leave MyUpdate: this plain call would fail the test if it did.
        train.MyUpdate(true);

        var report = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, report.level);
        Assert.Contains("TrainController.changedTrack", report.text);

        train.is_connecting_spline = false;
        train.current_track = a.track;
        train.mysplinewalkerdistance.Spline = a.track;
        train.mysplinewalkerdistance.Distance = 100f;
        train.MyUpdate(true);
        // The speed of 5 is still set, so one good update moves the train beyond 100, and the
        // single log line shows that nothing failed again.
        Assert.True(train.mysplinewalkerdistance.Distance > 100f);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Set_up_takes_the_track_adds_the_route_finder_and_registers_once_the_manager_exists()
    {
        using var host = new HeadlessHost();
        // This is static state, so it is cleared here for a known start and again in the finally
        // block, which keeps the manager out of later tests.
        GameController.trackManager = null;
        try
        {
            var spline = new GameObject("A").AddComponent<Spline>();
            spline.controlPoints.Add(Vector3.Zero);
            spline.controlPoints.Add(Z * 100);
            var go = new GameObject("T");
            var follower = go.AddComponent<SplineFollower>();
            follower.Spline = spline;
            go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
            var tc = go.AddComponent<TrainController>();
            // Set beforehand so that the later check can tell that set-up clears the flags.
            tc.is_item_exist[2] = true;
            host.RunFrames(3);

            Assert.Same(spline, tc.current_track);
            Assert.Same(follower, tc.mysplinewalkerdistance);
            Assert.False(tc.is_item_exist[2]);
            Assert.NotNull(tc.pathFinder);
            Assert.Same(tc.pathFinder, go.GetComponent<TrainPathFinder>());
            Assert.Same(tc, tc.pathFinder!.trainController);

            var manager = new GameObject("TrackManager").AddComponent<TrackManager>();
            GameController.trackManager = manager;
            // The train has been running without a manager until now, so it must notice the new
            // one later. Comparing the whole list shows that two frames add it once and not twice.
            host.RunFrames(2);
            Assert.Equal(new[] { tc }, manager.train_list);
        }
        finally
        {
            GameController.trackManager = null;
        }
    }
}
