/*
 * Checks what the player's train does about the line ahead: desk readouts, queued messages, score
 * changes and the end of a run. A test lays a line with Line() or its own SupervisionRig, spawns a
 * train, sets speed, route or position by hand, then calls a check directly or runs frames of the
 * host. Messages are compared by number in the static SupervisionRig.Queued, which many tests
 * clear between setup and action. Speed and target station are static too, so the order of setup,
 * clearing and action matters.
 */
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

/// <summary>The watch over the line ahead: signal, speed limit and changer readouts, the messages and the
/// failure triggers of a run.</summary>
public class SupervisionTests
{
    /// <summary>
    /// Platform and missedStationID work with station ids as plain ints, so the enum values are
    /// cast once here.
    /// </summary>
    private const int Cst = (int)StationEnum.Chhatrapati_Shivaji_Terminus, Byculla = (int)StationEnum.Byculla, Dadar = (int)StationEnum.Dadar;

    /// <summary>A start platform at 100, the target Byculla at 600 and Dadar at 1100, all on the straight line.</summary>
    private static (SupervisionRig rig, TrackItem start, TrackItem byculla) Line(params StationEnum[] stations)
    {
        // A call without arguments gives an empty params array, not null, so Length decides
        // between the caller's stations and the default three. The same three platforms are laid
        // in either case.
        var rig = new SupervisionRig(stations.Length > 0 ? stations
            : new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar });
        // Places are units along the main track. The tests spawn the train at 102, two units past
        // this platform, so their first distances are a place minus 102.
        var start = rig.net.Platform(rig.main, 100, Cst, Direction.forward, PlatformType.passenger, Byculla, Dadar);
        var byculla = rig.net.Platform(rig.main, 600, Byculla, Direction.forward, PlatformType.passenger, Dadar);
        rig.net.Platform(rig.main, 1100, Dadar, Direction.forward);
        return (rig, start, byculla);
    }

    /// <summary>
    /// Adds a new holder object on every call and leaves earlier ones in place, so several may
    /// write the speed in one frame and the last to update decides. The halved limit test changes
    /// kmh on its one holder instead.
    /// </summary>
    private static void HoldSpeed(SupervisionRig rig, float kmh) =>
        new GameObject("hold").AddComponent<SpeedHolder>().kmh = kmh;

    /// <summary>Keeps the player's speed where a test wants it, whatever the levers do.</summary>
    private sealed class SpeedHolder : Component
    {
        public float kmh;
        /// <summary>
        /// Works only while the host runs frames. Tests that call a check directly set
        /// PlayerTrainManager.speed themselves.
        /// </summary>
        protected override void Update() => PlayerTrainManager.speed = kmh;
    }

    /// <summary>
    /// Three units are taken off the distance: from 102 to the signal at 352 is 250, shown as 247,
    /// and from 200 it is 152, shown as 149. At 349.5 only 2.5 units remain, so the readout hides.
    /// </summary>
    [Fact]
    public void The_signal_readout_counts_down_to_three_units_short_and_hides_nearer_or_while_reversing()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        rig.net.Signal(rig.main, 352, "S1");
        var ptm = rig.Spawn(102, start);
        var readout = rig.Readout(AlertType.upcoming_signal);
        // Hidden beforehand, so that finding it active afterwards proves the check itself switched
        // it on.
        readout.gameObject.SetActive(false);

        ptm.CheckForTrackItems();
        Assert.Equal("247", readout.text);
        Assert.True(readout.gameObject.activeSelf);
        Assert.True(rig.signalDisplay.activeSelf);
        // A red signal puts the lamp at its red place in the desk's red.
        Assert.Equal(PlayerTrainManager.gameUIred, rig.lamp.color);

        rig.Place(349.5f);
        rig.host.RunFrames(1);
        ptm.CheckForTrackItems();
        Assert.False(readout.gameObject.activeSelf);

        rig.Place(200f);
        rig.host.RunFrames(1);
        ptm.CheckForTrackItems();
        Assert.True(readout.gameObject.activeSelf);
        Assert.Equal("149", readout.text);
        // The train stays at 200, where the readout has just been shown, so only the reverse flag
        // can be what hides it.
        rig.train.isReverse = true;
        ptm.CheckForTrackItems();
        Assert.False(readout.gameObject.activeSelf);
    }

    /// <summary>
    /// Message 9 is queued when SpeedChangeFunc gets true while the player is in the path, the lamp
    /// is red and the signal is shown. After that it is held back, so true, false and true again
    /// give one message.
    /// </summary>
    [Fact]
    public void Stopping_at_a_red_signal_on_the_route_asks_once_to_wait_until_the_display_is_shown_again()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var ptm = rig.Spawn(102, start);
        ptm.playerPathStatus = PlayerPathStatus.in_path;
        rig.lamp.color = PlayerTrainManager.gameUIred;
        rig.signalDisplay.SetActive(true);
        rig.Readout(AlertType.upcoming_signal).gameObject.SetActive(false);
        ptm.setSignalActive(true);
        SupervisionRig.Queued.Clear();

        ptm.SpeedChangeFunc(true);
        ptm.SpeedChangeFunc(false);
        ptm.SpeedChangeFunc(true);
        Assert.Equal(new[] { 9 }, SupervisionRig.Queued);

        // Switching the signal off and on arms the request again, so the next stop adds a second
        // 9.
        ptm.setSignalActive(false);
        ptm.setSignalActive(true);
        ptm.SpeedChangeFunc(true);
        Assert.Equal(new[] { 9, 9 }, SupervisionRig.Queued);

        // Off the route (or at a yellow lamp) there is nothing to wait for.
        ptm.setSignalActive(false);
        ptm.setSignalActive(true);
        ptm.playerPathStatus = PlayerPathStatus.no_path;
        ptm.SpeedChangeFunc(true);
        Assert.Equal(new[] { 9, 9 }, SupervisionRig.Queued);
    }

    [Fact]
    public void A_train_ready_before_its_route_is_told_to_wait_then_that_it_may_go_and_a_red_starter_asks_to_wait()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        // Out of the signal card's range from where the train stands.
        var starter = rig.net.Signal(rig.main, 450, "S1");
        var ptm = rig.Spawn(102, start);
        ptm.StopAllTasks();
        SupervisionRig.Queued.Clear();

        // The doors close with no route found yet.
        ptm.CloseDoor();
        Assert.Equal(new[] { PlayerTrainManager.WaitForRoute }, SupervisionRig.Queued);

        // The route comes: the player may go.
        SupervisionRig.Queued.Clear();
        rig.Route();
        Assert.Equal(new[] { PlayerTrainManager.RouteClear }, SupervisionRig.Queued);

        // Standing when a red signal comes into sight (no stop to notice it by): asked to wait, once.
        starter.GetComponent<SignalController>()!.changeSignalState(SignalState.Red, "test", null);
        // From 102 the signal at 450 is 348 units off. From 200 it is 250 off, the distance at
        // which the readout test already sees a signal shown.
        rig.Place(200f);
        ptm.CheckForTrackItems();
        ptm.CheckForTrackItems();
        Assert.Equal(new[] { PlayerTrainManager.RouteClear, 9 }, SupervisionRig.Queued);
        // The stop would ask for the same wait, but the request made by CheckForTrackItems already
        // counts, so no second 9 follows.
        ptm.SpeedChangeFunc(true);
        Assert.Equal(new[] { PlayerTrainManager.RouteClear, 9 }, SupervisionRig.Queued);
    }

    /// <summary>
    /// Walks one run through its moments in order: waiting, route found, speed 20, speed 45. The
    /// whole list of hints is compared after the steps, so a hint that comes out of turn or twice
    /// fails the test.
    /// </summary>
    [Fact]
    public void On_a_first_run_each_help_hint_goes_on_the_board_once_at_its_moment()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        rig.net.Limit(rig.main, 50).gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { 60, 20 };
        var ptm = rig.Spawn(102, start);
        ptm.StopAllTasks();
        // These message fields are static and outlive a single test, so the board, the help switch
        // and the shown marks are set here. A mark left true would keep its hint from being
        // queued.
        MessageSystem.board = rig.board;
        MessageSystem.helpRequired = true;
        Array.Fill(MessageSystem.helpDisplayed, false);
        ptm.doorState = DoorState.close;
        SupervisionRig.Queued.Clear();
        // Numbers above LastPlainMessage are the hints. Filtering the queue afresh at each call
        // keeps the ordinary run messages out of the comparison without clearing it, so the list
        // grows through the test.
        int[] Hints() => SupervisionRig.Queued.Where(q => q > MessageSystem.LastPlainMessage).ToArray();

        // Ready with no route: after a while the route-watch view is suggested.
        rig.host.RunSeconds(HelpHints.WaitBeforeRouteWatch - 2f);
        Assert.Empty(Hints());
        // Two seconds short of the wait plus these three make one second past it, so the hint has
        // to come within this stretch.
        rig.host.RunSeconds(3f);
        Assert.Equal(new[] { HelpHints.RouteWatch }, Hints());

        // The route comes: the accelerator; under way, the station and the limits; faster, the emergency brake.
        rig.Route();
        rig.host.RunFrames(2);
        Assert.Equal(new[] { HelpHints.RouteWatch, HelpHints.Accelerator }, Hints());
        HoldSpeed(rig, 20f);
        rig.host.RunFrames(5);
        HoldSpeed(rig, 45f);
        rig.host.RunFrames(5);
        Assert.Equal(new[] { HelpHints.RouteWatch, HelpHints.Accelerator, HelpHints.NextStation, HelpHints.Limits, HelpHints.EmergencyBrake },
            Hints());

        // Each only once, however often its moment comes again.
        HoldSpeed(rig, 0f);
        rig.host.RunFrames(5);
        // Rising from a stand to 45 passes the speeds of the last three hints again, and the count
        // still has to stay at five.
        HoldSpeed(rig, 45f);
        rig.host.RunFrames(5);
        Assert.Equal(5, Hints().Length);
    }

    [Fact]
    public void The_route_watch_puts_the_stored_view_back_once_not_over_every_look_round()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        rig.net.Limit(rig.main, 2500).gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { 40, 60 };
        var cams = new GameObject("cams").AddComponent<CameraControls>();
        cams.isCameraEnabled = new[] { true, true, true };
        rig.input.cameracontrols = cams;
        Prefs.SetInt("lastCameraAngle", 1);
        var ptm = rig.Spawn(102, start);
        ptm.StopAllTasks();
        rig.Readout(AlertType.upcoming_speedlimit_dist).gameObject.SetActive(false);
        // The watch is asked about through a replaceable static delegate, so the test can open and
        // close it without building the view itself.
        TrackManager.isRouteWatchActive = () => true;

        ptm.CheckForTrackItems();
        Assert.Equal(1, cams.CamCount);
        // The player turns to another view while the watch stays open: it is left alone.
        cams.CamCount = 2;
        ptm.CheckForTrackItems();
        ptm.CheckForTrackItems();
        Assert.Equal(2, cams.CamCount);

        // A later watch puts the stored view back again.
        TrackManager.isRouteWatchActive = () => false;
        // This check has to run while the watch is closed. It is what makes the next opening count
        // as a new one, for which the stored view 1 replaces the player's view 2.
        ptm.CheckForTrackItems();
        rig.Readout(AlertType.upcoming_speedlimit_dist).gameObject.SetActive(false);
        TrackManager.isRouteWatchActive = () => true;
        ptm.CheckForTrackItems();
        Assert.Equal(1, cams.CamCount);
    }

    /// <summary>
    /// One board gives two thresholds: 60 divided by 2 makes 30 for the readout's colour, while
    /// message 10 and the penalty go by the full 60. So 45 is red but free, 65 costs a point, and
    /// 20 is yellow again.
    /// </summary>
    [Fact]
    public void A_halved_limit_turns_the_readout_red_above_half_while_overspeeding_counts_only_above_the_full_limit()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        // The board behind the start sets 60 going forward; the one ahead sets 40.
        rig.net.Limit(rig.main, 50).gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { 60, 20 };
        // The first entry of speedlimit applies going forward and the second going backward, so
        // this train reads 40 here.
        rig.net.Limit(rig.main, 2500).gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { 40, 60 };
        var ptm = rig.Spawn(102, start);
        GameStatics.chapterSpeedLimitChanges = 2;
        // The board ahead is 2500 - 102 = 2398 units away. The raised near_limit brings it within
        // reach, so that its two readouts get filled.
        ptm.near_limit = 10000f;
        ptm.CheckForTrackItems();

        Assert.Equal("30", rig.Readout(AlertType.speedlimit).text);
        // The next limit is not divided.
        Assert.Equal("40", rig.Readout(AlertType.upcoming_speedlimit_number).text);
        Assert.Equal("2398", rig.Readout(AlertType.upcoming_speedlimit_dist).text);

        var speedReadout = rig.Readout(AlertType.trainspeed);
        SupervisionRig.Queued.Clear();
        HoldSpeed(rig, 45f);
        // Fifteen seconds are enough for a penalty, as the same wait at 65 shows below, so its
        // absence at 45 is not due to too short a run.
        rig.host.RunSeconds(15f);
        Assert.Equal(PlayerTrainManager.gameUIred, speedReadout.color);
        Assert.DoesNotContain(10, SupervisionRig.Queued);
        Assert.Equal(0f, ptm.scoremanager!.speedPenalty);

        EngineObject.FindObjectOfType<SpeedHolder>()!.kmh = 65f;
        rig.host.RunSeconds(15f);
        Assert.Contains(10, SupervisionRig.Queued);
        Assert.Equal(1f, ptm.scoremanager.speedPenalty);

        EngineObject.FindObjectOfType<SpeedHolder>()!.kmh = 20f;
        rig.host.RunSeconds(2f);
        Assert.Equal(PlayerTrainManager.gameUIyellow, speedReadout.color);
    }

    /// <summary>
    /// No board is laid, so the limit stays unknown. Holding 50 for the same 15 seconds that cost a
    /// point in the halved limit test then changes neither colour, queue nor score.
    /// </summary>
    [Fact]
    public void Before_any_board_is_read_there_is_no_limit_to_break()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var ptm = rig.Spawn(102, start);
        var speedReadout = rig.Readout(AlertType.trainspeed);
        SupervisionRig.Queued.Clear();
        HoldSpeed(rig, 50f);
        rig.host.RunSeconds(15f);

        Assert.Equal(PlayerTrainManager.gameUIyellow, speedReadout.color);
        Assert.DoesNotContain(10, SupervisionRig.Queued);
        Assert.Equal(0f, ptm.scoremanager!.speedPenalty);
    }

    /// <summary>
    /// Message 29 only announces the changer, 27 warns about the speed as well. Both rows run at
    /// 50; in the first no limit is known, so there is nothing to exceed, and in the second 50 is
    /// above 30.
    /// </summary>
    [Theory]
    [InlineData(false, 29)]
    [InlineData(true, 27)]
    public void A_changer_on_the_route_is_announced_with_a_speed_warning_only_above_a_known_limit(bool boardRead, int expected)
    {
        var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        using var _r = rig;
        var branch = rig.net.Track("Branch", 5f);
        var start = rig.net.Platform(rig.main, 100, Cst, Direction.forward, PlatformType.passenger, Byculla);
        rig.net.Changer("X", rig.main, 400, Direction.forward, branch, 420, Direction.backward);
        // Byculla lies on the branch here, so the route has to lead over the changer at 400. From
        // 102 that is the 298 expected in the readout.
        rig.net.Platform(branch, 800, Byculla, Direction.forward);
        var ptm = rig.Spawn(102, start);
        ptm.near_limit = 10000f;
        rig.Route();
        if (boardRead)
        {
            ptm.current_speedlimit = 30f;
            ptm.speedLimitKnown = true;
        }
        // Set after the route is found and with no frame run before the check, so nothing in the
        // train's own motion can change it.
        PlayerTrainManager.speed = 50f;
        SupervisionRig.Queued.Clear();
        var readout = rig.Readout(AlertType.upcoming_trackchange);
        readout.gameObject.SetActive(false);
        ptm.isShowing[0] = false;

        ptm.CheckForTrackChange();

        Assert.Equal(new[] { expected }, SupervisionRig.Queued);
        Assert.True(readout.gameObject.activeSelf);
        Assert.Equal("298", readout.text);
    }

    /// <summary>
    /// Comfort falls by 2, from 100 to 98, only when a limit is known, the changer is set and the
    /// speed is above 30. The other rows break one condition each: no board read, changer not set,
    /// or a speed of 25.
    /// </summary>
    [Theory]
    [InlineData(false, true, 50f, 100)]
    [InlineData(true, true, 50f, 98)]
    [InlineData(true, false, 50f, 100)]
    [InlineData(true, true, 25f, 100)]
    public void A_set_changer_taken_above_a_known_limit_costs_comfort(bool boardRead, bool set, float kmh, int comfort)
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var branch = rig.net.Track("Branch", 5f);
        var changer = rig.net.Changer("X", rig.main, 2000, Direction.forward, branch, 2020, Direction.backward);
        var ptm = rig.Spawn(102, start);
        changer.switchTracks = set;
        if (boardRead)
        {
            ptm.current_speedlimit = 30f;
            ptm.speedLimitKnown = true;
        }
        PlayerTrainManager.speed = kmh;

        // Takes the changer's first connected item, or the item on its first child when that slot
        // is null, so the crossing is reported for an item of the changer itself.
        ptm.onTrackItemCrossed(changer.connectedTrackItems[0] ?? changer.transform.GetChild(0).GetComponent<TrackItem>()!);

        Assert.Equal(comfort, ptm.scoremanager!.comfort);
        Assert.Equal(GameState.playing, ptm.gameState);
    }

    /// <summary>
    /// The crossing only marks the route as signal_missed and queues message 2. The run ends when
    /// later frames act on that status, so the state is still playing after both direct calls and
    /// gameover after three frames.
    /// </summary>
    [Fact]
    public void Passing_a_red_signal_of_the_route_ends_the_run_with_the_wandered_off_message()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var red = rig.net.Signal(rig.main, 2000, "Red");
        var ptm = rig.Spawn(102, start);
        ptm.playerPathStatus = PlayerPathStatus.in_path;
        SupervisionRig.Queued.Clear();

        ptm.onTrackItemCrossedInPath(red);
        Assert.Equal(PlayerPathStatus.signal_missed, ptm.playerPathStatus);
        Assert.Equal(new[] { 2 }, SupervisionRig.Queued);
        ptm.onTrackItemCrossed(red);
        Assert.Equal(GameState.playing, ptm.gameState);

        rig.host.RunFrames(3);
        Assert.Equal(GameState.gameover, ptm.gameState);
        // The end message is high: it clears "BROKE SIGNAL".
        Assert.Equal(new[] { 31 }, SupervisionRig.Queued);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the end of
        // the run wrote the value.
        Assert.Equal(0, Prefs.GetInt("CareerFinished", -1));
        Assert.False(Prefs.HasKey("SimulationsCompleted"));
    }

    /// <summary>
    /// The same green signal is crossed twice: silently before the status is in_path, and with
    /// message 3 after it. A yellow one queues message 1 and leaves the status alone, so it does
    /// not count as missed.
    /// </summary>
    [Fact]
    public void A_signal_passed_in_the_clear_is_praised_only_on_the_route()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var signal = rig.net.Signal(rig.main, 2000, "S");
        var ptm = rig.Spawn(102, start);
        signal.GetComponent<SignalController>()!.changeSignalState(SignalState.Green, "");
        SupervisionRig.Queued.Clear();

        ptm.onTrackItemCrossedInPath(signal);
        Assert.Empty(SupervisionRig.Queued);
        ptm.playerPathStatus = PlayerPathStatus.in_path;
        ptm.onTrackItemCrossedInPath(signal);
        Assert.Equal(new[] { 3 }, SupervisionRig.Queued);
        SupervisionRig.Queued.Clear();
        signal.GetComponent<SignalController>()!.changeSignalState(SignalState.Yellow, "");
        ptm.onTrackItemCrossedInPath(signal);
        Assert.Equal(new[] { 1 }, SupervisionRig.Queued);
        Assert.Equal(PlayerPathStatus.in_path, ptm.playerPathStatus);
    }

    /// <summary>
    /// Being the target of the route is not enough: Dadar is passed without effect because Byculla
    /// is the next stop of the run. Crossing Byculla changes the status but queues nothing; message
    /// 8 comes with the signals, one per crossing.
    /// </summary>
    [Fact]
    public void Only_the_next_target_station_s_platform_counts_as_missed_and_each_signal_after_it_says_so()
    {
        var (rig, start, byculla) = Line();
        using var _r = rig;
        var dadar = rig.net.Platform(rig.main, 1500, Dadar, Direction.forward);
        var signal = rig.net.Signal(rig.main, 2000, "S");
        var ptm = rig.Spawn(102, start);
        ptm.playerPathStatus = PlayerPathStatus.in_path;

        // A part route ending at another station's platform: crossing it is not a missed stop.
        GameStatics.target_station = dadar;
        ptm.onTrackItemCrossed(dadar);
        Assert.Equal(PlayerPathStatus.in_path, ptm.playerPathStatus);

        GameStatics.target_station = byculla;
        SupervisionRig.Queued.Clear();
        ptm.onTrackItemCrossed(byculla);
        Assert.Equal(PlayerPathStatus.station_missed, ptm.playerPathStatus);
        ptm.onTrackItemCrossed(signal);
        ptm.onTrackItemCrossed(signal);
        Assert.Equal(new[] { 8, 8 }, SupervisionRig.Queued);
        // The penalty belongs to the missed station, so it is 1 although two signal crossings
        // followed.
        Assert.Equal(1f, ptm.scoremanager!.stationMissedPenalty);
        Assert.Equal(Byculla, ptm.scoremanager.missedStationID);
    }

    /// <summary>
    /// The distance counts from where the train stood when the miss was noticed, at 1700. At 1640
    /// it is 60 away and the run goes on; at 1629 it is 71 away and the run ends. Both moves go
    /// back towards the platform, so that direction counts too.
    /// </summary>
    [Fact]
    public void After_an_overshoot_the_train_may_wander_seventy_units_before_the_run_ends()
    {
        var (rig, start, byculla) = Line();
        using var _r = rig;
        var ptm = rig.Spawn(102, start);
        ptm.playerPathStatus = PlayerPathStatus.in_path;
        GameStatics.target_station = byculla;
        rig.Place(1700f);
        // The frames come before the crossing is reported so that the train has taken up its new
        // place, from which the wandering is measured.
        rig.host.RunFrames(2);

        ptm.onTrackItemCrossed(byculla);
        rig.host.RunFrames(3);
        Assert.True(ptm.stationMissed);
        Assert.Equal(1700f, ptm.trainCurrentPos, 2);

        rig.Place(1640f);
        rig.host.RunFrames(5);
        Assert.Equal(GameState.playing, ptm.gameState);
        rig.Place(1629f);
        rig.host.RunFrames(5);
        Assert.Equal(GameState.gameover, ptm.gameState);
        Assert.Equal(new[] { 31 }, SupervisionRig.Queued);
    }

    /// <summary>
    /// The status is set to station_missed by hand, so no platform has to be passed first. The
    /// changer alone then has to end the run, with message 11 and not the 31 of a train that
    /// wandered off.
    /// </summary>
    [Fact]
    public void Crossing_a_changer_after_an_overshoot_ends_the_run_as_a_skipped_station()
    {
        var (rig, start, byculla) = Line();
        using var _r = rig;
        var branch = rig.net.Track("Branch", 5f);
        rig.net.Changer("X", rig.main, 2000, Direction.forward, branch, 2020, Direction.backward);
        var ptm = rig.Spawn(102, start);
        var checkpoint = rig.main.track_items.Find(i => i.trackItemType == TrackItemType.trackchange)!;
        ptm.playerPathStatus = PlayerPathStatus.station_missed;
        GameStatics.target_station = byculla;

        ptm.onTrackItemCrossed(checkpoint);
        rig.host.RunFrames(2);
        Assert.Equal(GameState.gameover, ptm.gameState);
        Assert.Equal(11, SupervisionRig.Queued[^1]);
    }

    /// <summary>
    /// The rows lie on either side of 20: at 25 the run ends with message 13, at 15 it goes on with
    /// message 32. Speed and levers are reset in both cases.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 13)]
    [InlineData(15f, false, 32)]
    public void A_buffer_stop_crossed_stops_the_train_and_ends_the_run_from_20_kmh(float kmh, bool ends, int message)
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var buffer = rig.net.Limit(rig.main, 2900);
        // A limit of -10 marks a buffer stop. It stands in the forward entry here, the direction
        // in which the train crosses it.
        buffer.gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { -10, 30 };
        var ptm = rig.Spawn(102, start);
        rig.levers.SetLevers(80f, 50f);
        PlayerTrainManager.speed = kmh;
        // The speed is held twice, in km/h for the desk and in track units for the motion. Both
        // are set, so that the zeros below show that both were stopped.
        rig.train.current_speed = kmh * PlayerTrainManager.UnitsPerKmh;
        SupervisionRig.Queued.Clear();

        ptm.onTrackItemCrossed(buffer);
        rig.host.RunFrames(2);

        Assert.Equal(ends ? GameState.gameover : GameState.playing, ptm.gameState);
        Assert.Equal(message, SupervisionRig.Queued[^1]);
        Assert.Equal(0f, PlayerTrainManager.speed);
        Assert.Equal(0f, rig.train.current_speed);
        // The stop has to reset the levers as well: both accelerator counters go to 0 and the
        // brake counter to 1, so no power is left on after the speed is cleared.
        Assert.Equal(0f, rig.levers.accCounter);
        Assert.Equal(0f, rig.levers.oldAccCounter);
        Assert.Equal(1f, rig.levers.brakeCounter);
    }

    /// <summary>
    /// Two coaches make the train 60 units long, so with the engine at 2000 it reaches back to 1940
    /// and the buffer at 1950 lies within it. The -10 stands in the backward entry, which applies
    /// once the train is reversed.
    /// </summary>
    [Fact]
    public void A_reversing_train_finds_a_buffer_within_its_own_length_behind_the_engine()
    {
        var (rig, start, _) = Line();
        using var _r = rig;
        var buffer = rig.net.Limit(rig.main, 1950);
        buffer.gameObject.AddComponent<SpeedLimitController>().speedlimit = new[] { 60, -10 };
        var ptm = rig.Spawn(102, start, coaches: 2);
        Assert.Equal(60f, ptm.train_length);
        rig.Place(2000f);
        rig.host.RunFrames(2);
        rig.train.reverseTrain();
        rig.host.RunFrames(2);
        // A speed of 5 is below 20, so message 32 is expected and not the end of the run. It is
        // set after the frames, directly before the check.
        PlayerTrainManager.speed = 5f;
        SupervisionRig.Queued.Clear();

        ptm.ReverseBufferCheck();

        Assert.Equal(new[] { 32 }, SupervisionRig.Queued);
        Assert.Equal(0f, PlayerTrainManager.speed);
    }

    [Fact]
    public void Passing_a_platform_served_both_ways_releases_both_of_its_items()
    {
        var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Dadar);
        using var _r = rig;
        var start = rig.net.Platform(rig.main, 100, Cst, Direction.forward, PlatformType.passenger, Dadar);
        // Byculla on the way: one item per sense of travel at one place.
        var forward = rig.net.Platform(rig.main, 600, Byculla, Direction.forward, PlatformType.passenger, Dadar);
        var backward = rig.net.Platform(rig.main, 600, Byculla, Direction.backward, PlatformType.passenger, Cst);
        rig.net.Platform(rig.main, 1100, Dadar, Direction.forward);
        var ptm = rig.Spawn(102, start);
        var route = rig.Route();
        Assert.Contains(forward, route.selected_path!.path);
        Assert.Contains(backward, route.selected_path.path);

        // The new place lies between Byculla at 600 and Dadar at 1100, so 450 units remain. The
        // frames let the passing be noticed, which must drop both items from the path and end the
        // train's subscription to them.
        rig.Place(650f);
        rig.host.RunFrames(3);

        Assert.DoesNotContain(forward, route.selected_path!.path);
        Assert.DoesNotContain(backward, route.selected_path.path);
        var own = rig.train.GetComponent<TrackItem>()!;
        Assert.DoesNotContain(own, forward.subscribed);
        Assert.DoesNotContain(own, backward.subscribed);
        // The distance to Dadar is measured from the train, not from the platform left behind.
        ptm.CheckForTrackItems();
        Assert.Equal(450f, ptm.dist_to_trackitem[(int)TrackItemType.station], 1);
    }

    [Fact]
    public void Without_a_complete_route_the_station_readout_says_TDB_in_yellow()
    {
        var (rig, start, byculla) = Line();
        using var _r = rig;
        var ptm = rig.Spawn(102, start);
        GameStatics.target_station = byculla;
        var readout = rig.Readout(AlertType.next_station);
        // Starts from green, so the yellow found after the check must have been set by it.
        readout.color = PlayerTrainManager.gameUIgreen;

        ptm.CheckForTrackItems();

        Assert.Equal("TDB", readout.text);
        Assert.Equal(Color.yellow, readout.color);
        // The engine's yellow counts as yellow when the window turns the readout green.
        ptm.DistToStationGreen(true);
        Assert.Equal(PlayerTrainManager.gameUIgreen, readout.color);
        // Leaving green gives the desk's own gameUIyellow, while the check above wrote
        // Color.yellow. Code that compares the colour has to take either one as yellow.
        ptm.DistToStationGreen(false);
        Assert.Equal(PlayerTrainManager.gameUIyellow, readout.color);
    }
}
