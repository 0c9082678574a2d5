/*
 * Runs the track manager against small networks that each test builds in code, stepping a headless
 * host frame by frame so that set-up code and timed work happen only when a test says so. The
 * first tests ask about platforms: readiness, counts, numbers and which items suit a destination.
 * The middle ones start route refreshes and follow them through the manager's refresh handle, its
 * running flag and each finder's refresh state. The last ones cover releasing a train's
 * reservations and switching train sounds by distance. Objects must be given frames before the
 * manager is questioned, because their set-up registers them.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Track;

public class TrackManagerTests
{
    [Theory]
    [InlineData(new bool[0], false)]             // none registered: the start-up keeps waiting
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, true }, true)]
    [InlineData(new[] { true, false }, false)]
    public void All_platforms_are_ready_only_when_there_is_one_and_each_is_possible(bool[] ready, bool expected)
    {
        // The platforms go straight into the manager's list and no frame is run, so the answer
        // rests on the flags given here. The empty case matters because a plain "all of them" test
        // would be true for an empty list.
        using var net = new TrackNet();
        foreach (var r in ready)
        {
            var pc = new GameObject("P").AddComponent<PlatformController>();
            pc.IsPossible = r;
            net.manager.platforms.Add(pc);
        }
        Assert.Equal(expected, net.manager.checkIfAllPlatformsInitialized());
    }

    /// <summary>Station 3 with platforms 1 and 2, two items each (one on track A, one on B); station 4 elsewhere.</summary>
    private sealed class Station : IDisposable
    {
        public readonly TrackNet net = new();
        public readonly TrackType a, b;
        /// <summary>
        /// Tests refer to these by index: 0 is A at 100 (platform 1), 1 is A at 300 (platform 2), 2
        /// is B at 100 (platform 1), 3 is B at 300 (platform 2). The item of station 4 is left out
        /// of the list on purpose, so it has no index.
        /// </summary>
        public readonly List<(TrackItem item, PlatformController pc)> items = new();

        public Station()
        {
            a = net.Track("A");
            b = net.Track("B", origin: new Vector3(10, 0, 0));
            items.Add(net.Platform(a, 100f, 3, 1, PlatformType.passenger, 7));
            items.Add(net.Platform(a, 300f, 3, 2, PlatformType.goods, 7));
            items.Add(net.Platform(b, 100f, 3, 1, PlatformType.both, 7));
            items.Add(net.Platform(b, 300f, 3, 2, PlatformType.passenger, 8));
            net.Platform(a, 600f, 4, 1, PlatformType.passenger, 7);
            // The items register themselves on their tracks during set-up, so the manager can find
            // them only after frames have run.
            net.host.RunFrames(2);
        }

        public void Dispose() => net.Dispose();
    }

    /// <summary>
    /// Station 3 has four items but only the numbers 1 and 2, each on both tracks. Four items make
    /// two pairs, and both numbers are free on both tracks, so total and available are each 2.
    /// </summary>
    [Fact]
    public void Station_data_counts_platform_pairs_and_repeated_free_platform_numbers()
    {
        using var s = new Station();
        var data = s.net.manager.getStationData(3);
        Assert.Equal(2, data.total_platforms);
        Assert.Equal(2, data.available_platforms);
    }

    [Fact]
    public void A_train_next_to_one_item_or_a_reservation_of_one_makes_its_platform_unavailable()
    {
        using var s = new Station();
        // At 90 on track A the train's neighbour is item 0 at 100. Platform 1 is then lost
        // although its other item, on track B, is still free, which leaves only platform 2.
        s.net.Train("Parked", s.a, 90f);
        s.net.host.RunFrames(2);
        Assert.Equal(1, s.net.manager.getStationData(3).available_platforms);

        // A reservation counts like a standing train: item 3 belongs to platform 2, so the last
        // free platform goes. The total stays 2 because it does not depend on what is free.
        s.items[3].item.subscribe(s.net.Train("Booked"), null);
        var data = s.net.manager.getStationData(3);
        Assert.Equal(0, data.available_platforms);
        Assert.Equal(2, data.total_platforms);
    }

    [Fact]
    public void Platform_ids_come_in_track_order_with_repeats()
    {
        using var s = new Station();
        // Track A gives 1, 2 and then track B gives 1, 2; repeats are kept. An unknown station
        // gives an empty result, not null.
        Assert.Equal(new[] { 1, 2, 1, 2 }, s.net.manager.getPlatformIDs(3));
        Assert.Equal(new[] { 1 }, s.net.manager.getPlatformIDs(4));
        Assert.Empty(s.net.manager.getPlatformIDs(9));
    }

    /// <summary>
    /// An item must suit the type and also list the destination. For passenger and 7, item 0
    /// matches, item 2 matches as "both", item 1 is goods, and item 3 is passenger but reaches only
    /// 8. Asking for "both" is no wildcard: it finds only item 2.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.passenger, 7, new[] { 0, 2 })]   // goods skipped, both kept
    [InlineData(PlatformType.goods, 7, new[] { 1, 2 })]
    [InlineData(PlatformType.passenger, 8, new[] { 3 })]
    [InlineData(PlatformType.both, 7, new[] { 2 })]
    public void Stations_are_found_by_platform_type_and_destination(PlatformType type, int destination, int[] expected)
    {
        using var s = new Station();
        var found = s.net.manager.getStation(3, destination, type);
        Assert.Equal(expected.Select(i => s.items[i].item), found);
    }

    [Fact]
    public void No_free_matching_platform_is_no_route()
    {
        using var s = new Station();
        using var log = new LogCapture();
        // Item 3 at 300 on track B is the only one that reaches 8, and a train at 305 stands next
        // to it. Destination 99 is reached by no item at all. Both cases must give null, not an
        // empty list.
        s.net.Train("Parked", s.b, 305f);
        s.net.host.RunFrames(2);
        Assert.Null(s.net.manager.getStation(3, 8, PlatformType.passenger));
        Assert.Null(s.net.manager.getStation(3, 99, PlatformType.both));
        // Callers expect it and carry on, so a player's log (info and up) hears nothing of it.
        Assert.Equal(0, log.CountContaining("TrackManager: no free"));
    }

    [Fact]
    public void The_platform_number_form_ignores_whether_the_platform_is_free()
    {
        using var s = new Station();
        s.net.Train("Parked", s.a, 305f);
        s.net.host.RunFrames(2);
        // An integer as third argument selects the overload by platform number. Item 1 is returned
        // although the train at 305 stands beside it. For platform 1 and destination 7 both items
        // 0 and 2 fit, and the first in track order wins; neither of them reaches 8, hence the
        // null.
        Assert.Same(s.items[1].item, s.net.manager.getStation(3, 7, 2));
        Assert.Same(s.items[3].item, s.net.manager.getStation(3, 8, 2));
        Assert.Same(s.items[0].item, s.net.manager.getStation(3, 7, 1));
        Assert.Null(s.net.manager.getStation(3, 8, 1));
    }

    private static (TrainController tc, TrainPathFinder finder) RoutedTrain(TrackNet net, string name, TrainType type = TrainType.passenger)
    {
        var item = net.Train(name);
        var tc = item.GetComponent<TrainController>()!;
        tc.trainType = type;
        var finder = item.gameObject.AddComponent<TrainPathFinder>();
        // Controller and finder must point at each other before Listed runs a frame. The refresh
        // state is set after that frame, so nothing done during set-up can overwrite it.
        finder.trainController = tc;
        tc.pathFinder = finder;
        Listed(net, tc);
        // As the train's own refresh timer leaves it once its last refresh is old.
        finder.refreshState = RefreshState.not_refreshed;
        return (tc, finder);
    }

    /// <summary>An engine lists itself with the manager at its set-up; make sure it is listed exactly once.</summary>
    private static void Listed(TrackNet net, TrainController tc)
    {
        // The frame gives the engine its chance to list itself first; adding it beforehand could
        // leave it in the list twice, and a refresh would then visit it twice.
        net.host.RunFrames(1);
        if (!net.manager.train_list.Contains(tc)) net.manager.AddTrain(tc);
        Assert.Equal(1, net.manager.train_list.Count(t => ReferenceEquals(t, tc)));
    }

    [Fact]
    public void Asking_for_a_refresh_while_one_runs_starts_no_second_one()
    {
        using var net = new TrackNet();
        RoutedTrain(net, "Local");
        net.manager.refreshAllTrains(null);
        // Holding the handle lets the test compare it with the one after the second request, and
        // still ask whether it runs once the manager has dropped it.
        var first = net.manager.refresh;
        Assert.NotNull(first);
        Assert.True(net.manager.isRefreshing);
        net.host.RunFrames(2);
        net.manager.refreshAllTrains(null);
        Assert.Same(first, net.manager.refresh);

        net.host.RunSeconds(2f);
        Assert.Null(net.manager.refresh);
        Assert.False(net.manager.isRefreshing);
        Assert.False(first!.isRunning);
    }

    [Fact]
    public void Refreshes_asked_for_again_and_again_make_no_garbage()
    {
        using var net = new TrackNet();
        // A train due a search that would be turned away at once: it has no target yet.
        var (idle, idleFinder) = RoutedTrain(net, "NoTarget");
        idle.target_station = -1;
        void Refreshes(int n)
        {
            for (int k = 0; k < n; k++)
            {
                // Set again each time, because a train left as recently refreshed would only be
                // marked and not searched, and the search path would go unmeasured.
                idleFinder.refreshState = RefreshState.not_refreshed;
                net.manager.refreshAllTrains(null);
                // Asked again in the frame it ends: it runs beside the one ending, on the other handle.
                while (net.manager.refresh != null) net.host.RunFrames(1);
                net.manager.refreshAllTrains(null);
                net.host.RunFrames(6);
            }
        }
        // Unmeasured first rounds, so that one-time allocations such as first-call compilation are
        // over before counting starts.
        Refreshes(5);
        // The runtime itself may allocate on this thread now and then while the suite runs (a method's
        // optimised version put in): a round that allocates nothing is the proof, and a refresh that made
        // garbage would make it in every round.
        var rounds = new List<long>();
        // Stops at the first round with zero bytes and gives up after three, so the last entry
        // decides. Rounds of 400 and 0 bytes would pass after two.
        for (int round = 0; round < 3 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Refreshes(20);
            // The difference is worked out before Add is entered, so growth of the list itself is
            // never counted. The counter covers this thread only, which keeps tests on other
            // threads out of it.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, "bytes allocated in each round: " + string.Join(", ", rounds));
        net.host.RunSeconds(1f);
        Assert.False(net.manager.isRefreshing);
        Assert.False(idleFinder.isSearchRunning);
        Assert.Equal(RefreshState.recently_refreshed, idleFinder.refreshState);
    }

    /// <summary>
    /// One refresh moves the state one step: an old route is searched and becomes recent, a recent
    /// one is only marked as needing a refresh, and one already marked stays so.
    /// </summary>
    [Theory]
    [InlineData(RefreshState.not_refreshed, RefreshState.recently_refreshed)]
    [InlineData(RefreshState.recently_refreshed, RefreshState.needs_refresh)]
    [InlineData(RefreshState.needs_refresh, RefreshState.needs_refresh)]
    public void A_train_without_a_route_is_searched_once_then_marked_for_refresh(RefreshState before, RefreshState after)
    {
        using var net = new TrackNet();
        var (_, finder) = RoutedTrain(net, "Local");
        finder.refreshState = before;
        net.manager.refreshAllTrains(null);
        net.host.RunSeconds(2f);
        Assert.Equal(after, finder.refreshState);
    }

    [Fact]
    public void The_named_train_is_left_out_and_the_refresh_still_reaches_the_others()
    {
        using var net = new TrackNet();
        var (leftOut, leftFinder) = RoutedTrain(net, "LeftOut");
        var (_, other) = RoutedTrain(net, "Other");
        // The train to leave out is named by its track item, not its controller. It was listed
        // first, so a pass that stopped there instead of skipping it would leave the other train
        // unrefreshed.
        net.manager.refreshAllTrains(leftOut.GetComponent<TrackItem>());
        net.host.RunSeconds(2f);
        Assert.Equal(RefreshState.not_refreshed, leftFinder.refreshState);
        Assert.Equal(RefreshState.recently_refreshed, other.refreshState);
    }

    [Fact]
    public void The_second_pass_takes_one_train_every_0_3_seconds()
    {
        using var net = new TrackNet();
        var finders = new List<TrainPathFinder>();
        for (int i = 0; i < 4; i++) finders.Add(RoutedTrain(net, "T" + i).finder);
        net.manager.refreshAllTrains(null);
        // two frames, one frame per train (4), one frame: the second pass begins at frame 7
        net.host.RunFrames(7);
        // Counted from the start of the pass, trains are taken at about 0, 0.3 and 0.6 seconds. At
        // 0.45 two are done, with a margin on both sides for the frame length; the fourth comes at
        // about 0.9, well within the extra second.
        net.host.RunSeconds(0.45f);
        int done = finders.Count(f => f.refreshState == RefreshState.recently_refreshed);
        Assert.Equal(2, done);
        net.host.RunSeconds(1f);
        Assert.All(finders, f => Assert.Equal(RefreshState.recently_refreshed, f.refreshState));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Key_P_refreshes_every_route_only_with_developer_keys(bool developer, int refreshes)
    {
        using var net = new TrackNet();
        var (_, finder) = RoutedTrain(net, "Local");
        TrackManager.developerKeys = developer;
        net.host.RunFrames(1);
        net.host.input.PressKey(KeyCode.P);
        net.host.RunFrames(2);
        // Looked at after only two frames, while a refresh started by the key is still under way.
        // Without developer keys the flag stays false and the finder keeps its old state.
        Assert.Equal(refreshes == 1, net.manager.isRefreshing);
        net.host.RunSeconds(2f);
        Assert.Equal(refreshes == 1 ? RefreshState.recently_refreshed : RefreshState.not_refreshed, finder.refreshState);
    }

    [Fact]
    public void Releasing_all_of_a_train_frees_every_item_and_drops_its_route()
    {
        using var net = new TrackNet();
        var a = net.Track("A");
        var b = net.Track("B", origin: new Vector3(5, 0, 0));
        var (signalItem, signal) = net.Signal(a, 50f);
        var (platformItem, _) = net.Platform(a, 80f, 1, 1);
        var changer = net.Changer("X", (a, 100f), (b, 120f));
        var (tc, finder) = RoutedTrain(net, "Local");
        var other = net.Train("Other");
        net.host.RunFrames(3);

        var train = tc.GetComponent<TrackItem>()!;
        // The train reserves a chain: signal, platform, checkpoint 0, checkpoint 1. The second
        // train holds only the signal, so the test can tell releasing one holder from clearing an
        // item completely.
        signalItem.subscribe(train, platformItem);
        signalItem.subscribe(other, platformItem);
        platformItem.subscribe(train, TrackNet.Checkpoint(changer, 0));
        TrackNet.Checkpoint(changer, 0).subscribe(train, TrackNet.Checkpoint(changer, 1));
        signal.changeSignalState(SignalState.Green, "");
        // The route fields get values that differ from the cleared ones, otherwise the checks
        // after the release would prove nothing.
        finder.selected_path = new PathType();
        finder.state = PathFinderState.full_path;
        finder.isPossibilitiesFound = true;

        net.manager.unsubscribeAll(tc);

        Assert.Equal(new[] { other }, signalItem.subscribed);
        Assert.Equal(SignalState.Green, signal.state); // another train still holds it
        Assert.Empty(platformItem.subscribed);
        Assert.Empty(changer.subscription);
        Assert.Null(finder.selected_path);
        Assert.Equal(PathFinderState.no_path, finder.state);
        Assert.False(finder.isPossibilitiesFound);
        // Nothing above asked for a refresh, so this handle comes from the release: freed items
        // may open routes for other trains.
        Assert.NotNull(net.manager.refresh);
    }

    /// <summary>Stands in for a computer-driven train's sound switch.</summary>
    private sealed class FakeSound : Component, ITrainSoundSwitch
    {
        /// <summary>
        /// Tests set this field directly, so the counter below records only switches made through
        /// the interface.
        /// </summary>
        public bool on;
        public int switches;
        public bool soundActive => on;
        public void soundActiveFunc(bool value) { on = value; switches++; }
    }

    [Theory]
    [InlineData(150f, false, false, false, true)]   // near and silent: on
    [InlineData(150f, true, false, false, true)]
    [InlineData(220f, false, false, false, false)]  // in the gap: keeps what it has
    [InlineData(220f, true, false, false, true)]
    [InlineData(300f, true, false, false, false)]   // far and loud: off
    [InlineData(300f, true, true, false, true)]     // route watch on: never off
    [InlineData(300f, false, false, false, false)]
    [InlineData(150f, false, false, true, false)]   // the player's train is not touched
    public void Sounds_of_computer_trains_follow_the_distance_to_the_main_camera(
        float distance, bool on, bool watching, bool player, bool expected)
    {
        using var net = new TrackNet();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Camera and train share x and height, so the distance between them is exactly the z value
        // of the case.
        cam.transform.position = new Vector3(0, 10, 0);
        var item = net.Train("AI");
        item.transform.position = new Vector3(0, 10, distance);
        var tc = item.GetComponent<TrainController>()!;
        tc.isPlayer = player;
        var sound = item.gameObject.AddComponent<FakeSound>();
        sound.on = on;
        Listed(net, tc);
        if (watching) TrackManager.isRouteWatchActive = () => true;
        net.host.RunFrames(1);

        net.manager.checkTrainSounds();
        Assert.Equal(expected, sound.on);
    }

    [Fact]
    public void The_proximity_check_runs_every_two_seconds_and_skips_missing_pieces()
    {
        using var net = new TrackNet();
        var item = net.Train("AI");
        item.transform.position = new Vector3(0, 0, 50);
        var sound = item.gameObject.AddComponent<FakeSound>();
        Listed(net, item.GetComponent<TrainController>()!);
        Listed(net, net.Train("No sound").GetComponent<TrainController>()!);

        // Checks fall at about 2 and 4 seconds. The first finds no camera and must do nothing; at
        // 3.5 seconds the camera exists but no check is due; by 4.5 the sound is on, after a
        // single switch. The train without a sound component must not stop the check.
        net.host.RunSeconds(2.5f);
        Assert.False(sound.on); // no main camera yet

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        net.host.RunSeconds(1.0f);
        Assert.False(sound.on);
        net.host.RunSeconds(1.0f);
        Assert.True(sound.on);
        Assert.Equal(1, sound.switches);
    }
}
