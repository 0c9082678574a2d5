/*
 * Checks the items placed along a track: their set-up and registration, their subscriptions by
 * trains, and what they answer about direction, neighbours and speed limits. Set-up waits for
 * GameController.trackManager, then enters the item, in order of position, on the registered
 * tracks that use its spline. Tests that pass publish: false hold set-up back, to study the wait
 * itself or to work on an item by hand.
 */
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Game.Tests.Track;

public class TrackItemTests
{
    [Fact]
    public void Set_up_waits_for_the_manager_then_registers_on_the_track_of_its_spline()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        // Made before the nearer item, so the order asserted at the end must come from position
        // and not from creation.
        var far = net.Item(track, 40f);
        var near = net.Item(track, 10f);
        net.host.RunFrames(5);
        Assert.False(near.isInitialized);
        Assert.Empty(track.track_items);

        GameController.trackManager = net.manager;
        net.host.RunFrames(2);
        Assert.True(near.isInitialized && far.isInitialized);
        // The item keeps the spline, not the TrackType that owns it. This spline is what matches
        // it to its tracks.
        Assert.Same(track.track, near.connected_track);
        Assert.Equal(10f, near.track_position);
        Assert.Equal(new[] { near, far }, track.track_items);
    }

    [Fact]
    public void A_train_item_takes_its_place_from_the_follower()
    {
        using var net = new TrackNet();
        var track = net.Track("T");
        var sign = net.Item(track, 50f);
        var train = net.Train("Local", track, 30f);
        net.host.RunFrames(2);
        Assert.Equal(30f, train.track_position);
        // The train at 30 comes before the sign at 50 although the sign was made first.
        Assert.Equal(new[] { train, sign }, track.track_items);
    }

    [Fact]
    public void An_item_on_a_spline_of_no_track_is_initialised_but_on_no_list()
    {
        using var net = new TrackNet();
        var track = net.Track("T");
        // A spline that the manager has in none of its tracks. The item on it must still finish
        // set-up, or it would wait for ever.
        var loose = net.Track("Loose", register: false);
        var item = net.Item(loose, 5f);
        net.host.RunFrames(2);
        Assert.True(item.isInitialized);
        Assert.Empty(track.track_items);
        Assert.Empty(loose.track_items);
    }

    [Fact]
    public void Every_track_sharing_the_spline_receives_the_item_and_removal_takes_it_from_all()
    {
        using var net = new TrackNet();
        var a = net.Track("A");
        var twin = new GameObject("A twin").AddComponent<TrackType>();
        // Two tracks share one spline object, so matching by spline finds both. The twin is added
        // to the manager by hand.
        twin.track = a.track;
        net.manager.tracks.Add(twin);
        var item = net.Item(a, 5f);
        net.host.RunFrames(2);
        Assert.Single(a.track_items);
        Assert.Single(twin.track_items);

        net.manager.removeTrackItem(item);
        Assert.Empty(a.track_items);
        Assert.Empty(twin.track_items);
    }

    [Fact]
    public void Subscribing_the_same_train_twice_leaves_one_entry()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var (item, _) = net.Signal(track, 10f);
        var train = net.Train("Local");
        // A signal's item accepts a missing next item, unlike a changer's checkpoint, which
        // refuses the reservation.
        item.subscribe(train, null);
        item.subscribe(train, null);
        Assert.Equal(1, item.getSubscribedNumber());
        Assert.Same(train, item.getSubscribedItem(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(5)]
    public void getSubscribedItem_beyond_the_list_is_null(int id)
    {
        using var net = new TrackNet(publish: false);
        var item = net.Item(net.Track("T"), 1f, TrackItemType.station);
        item.subscribe(net.Train("Local"), null);
        // One train is subscribed, so 0 is the only valid index. The rows try the first index past
        // the end, a negative one and one far beyond.
        Assert.Null(item.getSubscribedItem(id));
    }

    [Fact]
    public void Releasing_one_of_two_trains_keeps_the_signal_and_releasing_the_last_turns_it_red()
    {
        using var net = new TrackNet(publish: false);
        var (item, signal) = net.Signal(net.Track("T"), 10f);
        var a = net.Train("A");
        var b = net.Train("B");
        item.subscribe(a, null);
        item.subscribe(b, null);
        // Set after both trains subscribed, so that any later change of colour comes from a
        // release.
        signal.changeSignalState(SignalState.Green, "A");

        item.removeSubscription(a, null);
        // b still holds the signal, so it keeps its state. Only the release that empties the list
        // turns it red.
        Assert.Equal(SignalState.Green, signal.state);
        Assert.Equal(new[] { b }, item.subscribed);

        item.removeSubscription(b, null);
        Assert.Equal(SignalState.Red, signal.state);
        Assert.Empty(item.subscribed);
    }

    [Fact]
    public void Releasing_a_train_that_is_gone_or_never_subscribed_changes_nothing()
    {
        using var net = new TrackNet(publish: false);
        var (item, signal) = net.Signal(net.Track("T"), 10f);
        var holder = net.Train("Holder");
        var gone = net.Train("Gone");
        var stranger = net.Train("Stranger");
        net.host.RunFrames(1); // the signal's set-up shows red first
        item.subscribe(holder, null);
        item.subscribe(gone, null);
        signal.changeSignalState(SignalState.Yellow, "");
        EngineObject.Destroy(gone.gameObject);
        // The frame lets the destruction take effect before the release is tried.
        net.host.RunFrames(1);

        item.removeSubscription(gone, null);
        item.removeSubscription(null, null);
        item.removeSubscription(stranger, null);
        // Both entries remain, the destroyed train's included. As nothing was released, the signal
        // is not turned red either.
        Assert.Equal(2, item.getSubscribedNumber());
        Assert.Equal(SignalState.Yellow, signal.state);
    }

    [Fact]
    public void Direction_and_train_controller_of_each_kind_of_item()
    {
        using var net = new TrackNet(publish: false);
        using var log = new LogCapture();
        var platform = net.Item(net.Track("T"), 1f, TrackItemType.station);
        var engine = net.Train("Engine");
        engine.GetComponent<TrainController>()!.direction = Direction.forward;
        var coachGo = new GameObject("Coach");
        var coach = coachGo.AddComponent<CompartmentController>();
        coach.trainController = engine.GetComponent<TrainController>();
        // Opposite to the engine's direction, to show that a coach answers with its own and does
        // not take over the train's.
        coach.direction = Direction.backward;
        var coachItem = coachGo.AddComponent<TrackItem>();
        coachItem.trackItemType = TrackItemType.Compartment;

        Assert.Equal(Direction.both, platform.getDirection());
        Assert.Equal(Direction.forward, engine.getDirection());
        Assert.Equal(Direction.backward, coachItem.getDirection());

        Assert.Same(engine.GetComponent<TrainController>(), engine.getTrainController());
        // A coach has no TrainController on its own object and reaches the engine's through its
        // compartment.
        Assert.Same(engine.GetComponent<TrainController>(), coachItem.getTrainController());
        // A platform belongs to no train: the answer is null and a log line, not an exception.
        Assert.Null(platform.getTrainController());
        Assert.True(log.Count("Non train asks for train controller, bad coding.") >= 1);
    }

    [Theory]
    [InlineData(Direction.forward, 1)]
    [InlineData(Direction.backward, 0)]
    [InlineData(Direction.both, 0)]
    [InlineData((Direction)7, 0)]
    public void A_direction_indexes_the_neighbour_links_and_both_looks_back(Direction d, int index)
    {
        // Forward gives 1 and anything else gives 0, even a value outside the enum such as 7.
        Assert.Equal(index, DirectionIndex.Of(d));

        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var before = net.Item(track, 1f);
        var middle = net.Item(track, 2f);
        var after = net.Item(track, 3f);
        foreach (var i in new[] { before, middle, after })
        {
            // No set-up runs here, so the position is copied from the follower by hand. It has to
            // be there before the insertion, which sorts by it.
            i.track_position = i.GetComponent<SplineAlign>()!.Distance;
            track.sortAndInsertTrackItems(i);
        }
        // Link 1 leads to the next item along the track and link 0 to the one before, so both
        // directions at once looks back.
        Assert.Same(index == 1 ? after : before, middle.getAdjacent(d));
    }

    [Theory]
    [InlineData(Direction.forward, 80, 60)]
    [InlineData(Direction.backward, 60, 80)]
    [InlineData(Direction.both, 60, 80)]
    public void A_speed_limit_board_gives_element_0_going_forward_and_element_1_otherwise(Direction d, int limit, int other)
    {
        using var host = new HeadlessHost();
        var board = new GameObject("Board").AddComponent<SpeedLimitController>();
        board.speedlimit = new[] { 80, 60 };
        Assert.Equal(limit, board.limitFor(d));
        // otherLimitFor reads the opposite element: with 80 and 60, going forward gives 80 as the
        // limit and 60 as the other.
        Assert.Equal(other, board.otherLimitFor(d));
    }

    [Theory]
    [InlineData(Direction.forward, false)]
    [InlineData(Direction.backward, true)]
    [InlineData(Direction.both, true)]
    public void A_buffer_in_element_1_ends_the_line_only_for_trains_not_going_forward(Direction d, bool end)
    {
        using var host = new HeadlessHost();
        var board = new GameObject("Buffer").AddComponent<SpeedLimitController>();
        // The end mark stands in the element that is read when not going forward. A forward train
        // reads 30, an ordinary limit, and may go on.
        board.speedlimit = new[] { 30, SpeedLimitController.EndOfLine };
        Assert.Equal(end, board.isEndOfLine(d));
    }
}
