/*
 * Drives the supervision of the player's train through station stops, missed stations, route
 * changes, train set-up and the end of a run. Most tests begin with Departed, which returns a rig
 * whose train has left the start platform, then put the train at a chosen distance with StandAt
 * and let frames run so that the supervision reacts. Results are read from the score, the door and
 * path states, the readouts and the message queue. The queue, the run's state and the train's
 * speed are static, so tests clear the queue before the step whose messages they check. The later
 * tests skip the journey and call the camera, naming and end-of-run code directly.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Catalogue;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Game.Tests.Services;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Sound;
using Motorman.Track;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

/// <summary>Station stops on a straight line of three stations, the set-up of the player's train and the end
/// of the run.</summary>
public class StationStopTests
{
    private const int Cst = (int)StationEnum.Chhatrapati_Shivaji_Terminus, Byculla = (int)StationEnum.Byculla, Dadar = (int)StationEnum.Dadar;
    /// <summary>
    /// Distances along the rig's 3000-unit main track; tests place the train relative to these,
    /// minus for short of the stop and plus for beyond it.
    /// </summary>
    private const float BycullaAt = 600f, DadarAt = 1100f;

    /// <summary>The train at the start platform with its route to Byculla taken up and the first stop over.</summary>
    private static (SupervisionRig rig, PlayerTrainManager ptm) Departed(int coaches = 0, bool byculllaReachesDadar = true)
    {
        // The order of the stations is the order of the run: the first is the start and the second
        // becomes the train's first target.
        var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        var start = rig.net.Platform(rig.main, 100, Cst, Direction.forward, PlatformType.passenger, Byculla, Dadar);
        // The trailing stations are those the platform leads on to. Leaving Dadar out gives a
        // Byculla from which no next platform can be found.
        if (byculllaReachesDadar) rig.net.Platform(rig.main, BycullaAt, Byculla, Direction.forward, PlatformType.passenger, Dadar);
        else rig.net.Platform(rig.main, BycullaAt, Byculla, Direction.forward);
        rig.net.Platform(rig.main, DadarAt, Dadar, Direction.forward);
        // Each coach moves the engine 20 units further on, so the last vehicle stays at 102: with
        // two coaches the engine is at 142 and the coaches at 122 and 102.
        var ptm = rig.Spawn(102 + 20f * coaches, start, coaches);
        rig.Route();
        // The start station's stop: the doors close 13 seconds in.
        rig.host.RunSeconds(14f);
        Assert.Equal(DoorState.close, ptm.doorState);
        Assert.True(ptm.StationChangeActivitiesCheck);
        // The rig goes to the caller, who must dispose it; the tests do so through their using
        // variable _r.
        return (rig, ptm);
    }

    /// <summary>
    /// Moves the train without driving it. The three frames give the supervision time to notice the
    /// new position before the caller asserts.
    /// </summary>
    private static void StandAt(SupervisionRig rig, float at)
    {
        rig.Place(at);
        rig.host.RunFrames(3);
    }

    /// <summary>
    /// The points are the unused share of the 30-unit window as a whole percentage: 10 short leaves
    /// 20 of 30, so 66; 29 short leaves 1 of 30, so 3.
    /// </summary>
    [Theory]
    [InlineData(10f, 66)]
    [InlineData(0f, 100)]
    [InlineData(29f, 3)]
    public void A_stop_inside_the_window_scores_its_accuracy(float short_, int points)
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        StandAt(rig, BycullaAt - short_);

        Assert.Equal(1, ptm.scoremanager!.stationsStopped);
        Assert.Equal(points, ptm.scoremanager.stopAccuracyPoints);
        Assert.Equal(DoorState.open, ptm.doorState);
        // An accepted stop ends the current route, so the train has no path until the next leg is
        // taken up.
        Assert.Equal(PlayerPathStatus.no_path, ptm.playerPathStatus);
        Assert.Equal(PlayerTrainManager.gameUIgreen, rig.Readout(AlertType.next_station).color);
    }

    /// <summary>
    /// One unit outside the 30-unit window. The extra second shows that waiting there does not turn
    /// it into a stop: the route stays, the readout keeps its yellow and shows the 31 units left.
    /// </summary>
    [Fact]
    public void A_stop_31_units_short_is_no_stop()
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        StandAt(rig, BycullaAt - 31f);
        rig.host.RunSeconds(1f);

        Assert.Equal(0, ptm.scoremanager!.stationsStopped);
        Assert.Equal(PlayerPathStatus.in_path, ptm.playerPathStatus);
        Assert.Equal(PlayerTrainManager.gameUIyellow, rig.Readout(AlertType.next_station).color);
        Assert.Equal("31", rig.Readout(AlertType.next_station).text);
    }

    [Fact]
    public void Three_stations_end_in_success_at_the_third_with_REACHED_at_the_second_only()
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        // Drops whatever the departure queued, so that message 5 can only come from the stop at
        // Byculla.
        SupervisionRig.Queued.Clear();
        StandAt(rig, BycullaAt - 5f);

        Assert.Contains(5, SupervisionRig.Queued);
        Assert.Equal("REACHED:\tBYCULLA", rig.board.kind[5].phrase);
        // The rig starts this index at 1 for Byculla; the stop moves both it and the train's
        // target on to Dadar.
        Assert.Equal(2, GameStatics.next_station_index);
        Assert.Equal(Dadar, rig.train.target_station);

        // The route to Dadar is searched during the stop; the doors close 10 seconds after it began.
        rig.host.RunSeconds(11f);
        Assert.Equal(DoorState.close, ptm.doorState);
        Assert.Equal(PlayerPathStatus.in_path, ptm.playerPathStatus);
        Assert.Equal(Dadar, GameStatics.target_station!.GetComponent<PlatformController>()!.station_id);

        // Needed for the check below that message 5 is absent, since the stop at Byculla has
        // already queued it.
        SupervisionRig.Queued.Clear();
        StandAt(rig, DadarAt - 3f);
        rig.host.RunFrames(2);

        Assert.Equal(GameState.gameover, ptm.gameState);
        // The last stop ends the run with message 22 in place of the REACHED message.
        Assert.Equal(22, SupervisionRig.Queued[^1]);
        Assert.DoesNotContain(5, SupervisionRig.Queued);
        Assert.Equal(2, ptm.scoremanager!.stationsStopped);
        // With no career chapter in play, a success still raises both counters, but leaves the
        // career's finished mark unset.
        Assert.Equal(1, Prefs.GetInt("SimulationsCompleted"));
        Assert.Equal(1, Prefs.GetInt("ChapterCompleteData"));
        Assert.False(Prefs.HasKey("CareerFinished"));
    }

    [Fact]
    public void The_approach_is_announced_once_below_200_units()
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        SupervisionRig.Queued.Clear();
        StandAt(rig, BycullaAt - 250f);
        Assert.DoesNotContain(6, SupervisionRig.Queued);

        StandAt(rig, BycullaAt - 150f);
        // Thirty frames inside the 200-unit range would fill the queue with repeats if the
        // announcement were made on each frame.
        rig.host.RunFrames(30);
        Assert.Equal(new[] { 6 }, SupervisionRig.Queued);
        Assert.Equal("APPROACHING STATION:\tBYCULLA", rig.board.kind[6].phrase);
        Assert.True(ptm.distToStationBlinker);
    }

    /// <summary>
    /// The window reaches 30 units before the stop and 15 beyond it. Going forward, 10 over is
    /// accepted and 20 over is not; after reversing, the 30 applies on the far side, so 20 over is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(10f, false, true)]
    [InlineData(20f, false, false)]
    // Backing, the bounds trade places: 30 behind the item is inside.
    [InlineData(20f, true, true)]
    public void After_an_overshoot_the_window_depends_on_the_sense_of_travel(float over, bool reverse, bool accepted)
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        StandAt(rig, BycullaAt + over);
        // The reversing case must first be seen as a missed station, which shows that the later
        // stop comes from the change of direction.
        if (!accepted || reverse) Assert.Equal(PlayerPathStatus.station_missed, ptm.playerPathStatus);
        if (reverse)
        {
            rig.train.reverseTrain();
            rig.host.RunFrames(3);
        }
        rig.host.RunFrames(3);

        Assert.Equal(accepted ? 1 : 0, ptm.scoremanager!.stationsStopped);
        // The stored window is never turned round.
        Assert.Equal(15f, ptm.min_value);
        Assert.Equal(30f, ptm.max_value);
    }

    /// <summary>Counts loads of the downloaded route's game scene in this test's runtime.</summary>
    private sealed class SceneLoads { public int count; }

    [Fact]
    public void At_a_station_on_two_routes_the_run_starts_again_from_it_on_the_route_of_the_next_leg()
    {
        // The static callback captures nothing, so it finds the counter through the current
        // runtime and does nothing in a runtime that has none.
        SceneManager.Register("TrackSet_Server", static () =>
        {
            var loads = EngineRuntime.Current?.GetService<SceneLoads>();
            if (loads != null) loads.count++;
        });
        var (rig, ptm) = Departed();
        using var _r = rig;
        var loads = new SceneLoads();
        rig.host.runtime.SetService(loads);
        // Byculla lies on both routes, CST only on the first and Dadar only on the second, so the
        // next leg cannot stay on the route just driven.
        var byculla = Catalogue.CatalogueFixture.Node("Byculla Junction", Byculla, 0, 1);
        var cst = Catalogue.CatalogueFixture.Node("CST", Cst, 0);
        var dadar = Catalogue.CatalogueFixture.Node("Dadar", Dadar, 1);
        Catalogue.CatalogueFixture.ManagerWithCities(cst, byculla, dadar);
        SupervisionRig.Queued.Clear();

        StandAt(rig, BycullaAt - 5f);
        Assert.Equal("REACHED:\tBYCULLA JUNCTION", rig.board.kind[5].phrase);
        rig.host.RunFrames(2);
        // The station list is cut down to begin at Byculla, which makes it the start platform of
        // the reloaded run.
        Assert.Equal(new[] { StationEnum.Byculla, StationEnum.Dadar }, rig.data.stationId);
        Assert.Equal(Route.Chennai, rig.data.route);

        // The scene loads between 3 and 4.5 seconds after this point, and once only; the check at
        // 3 seconds guards the delay.
        rig.host.RunSeconds(3f);
        Assert.Equal(0, loads.count);
        rig.host.RunSeconds(1.5f);
        Assert.Equal(1, loads.count);
    }

    [Fact]
    public void A_next_platform_that_cannot_be_found_is_asked_for_every_frame_and_logged_once()
    {
        // Collects only log lines with this text, so other messages cannot upset the count of one.
        using var log = new LogCapture("no platform of station");
        var (rig, ptm) = Departed(byculllaReachesDadar: false);
        using var _r = rig;
        StandAt(rig, BycullaAt - 5f);
        // Gives many frames of failed searches; a log entry for each would break the single-line
        // check.
        rig.host.RunSeconds(3f);

        Assert.Single(log.Lines);
        Assert.Contains("station " + Dadar, log.Lines[0].text);
        // Still waiting: the doors never close.
        Assert.Equal(DoorState.open, ptm.doorState);
    }

    [Fact]
    public void A_new_route_restarts_the_crowd_watch_instead_of_adding_one()
    {
        var (rig, ptm) = Departed();
        using var _r = rig;
        // Keeps the handle of the running watch, because the property holds the new task after the
        // route event.
        var first = ptm.relocateTask!;
        Assert.True(first.isRunning);

        // Stands in for a second route being found: the old watch has to end before its
        // replacement runs, or two would work on the same crowd.
        ptm.pathFoundEventFired();
        rig.host.RunSeconds(1.5f);

        Assert.False(first.isRunning);
        Assert.True(ptm.relocateTask!.isRunning);
    }

    [Fact]
    public void Coaches_are_respaced_only_where_both_points_are_on_one_spline()
    {
        var (rig, ptm) = Departed(coaches: 2);
        using var _r = rig;
        Assert.Equal(new[] { 20f, 20f }, ptm.Realigning_pos);
        // Slot 1 of connected_items is the link to the vehicle behind, so coach 2 is reached
        // through coach 1.
        var coach1 = rig.train.connected_items[1]!.GetComponent<SplineFollower>()!;
        var coach2 = coach1.GetComponent<CompartmentController>()!.connected_items[1]!.GetComponent<SplineFollower>()!;
        var other = rig.net.Track("Other", 5f);
        float engineAt = rig.train.GetComponent<SplineFollower>()!.Distance;
        // Five units too far back for the 20-unit spacing. With the engine at 142, the coach would
        // go from 117 to 122.
        coach1.Distance = engineAt - 25f;
        // A distance counts along its own spline, so the gap between coaches on different tracks
        // cannot be worked out by subtraction; this coach has to stay at 3.
        coach2.Spline = other.track;
        coach2.Distance = 3f;

        ptm.ReassigningPosition(rig.train.gameObject);

        Assert.Equal(engineAt - 20f, coach1.Distance, 3);
        Assert.Same(other.track, coach2.Spline);
        Assert.Equal(3f, coach2.Distance);
    }

    /// <summary>
    /// An enabled view is used as stored. A disabled or out-of-range one gives way to the first
    /// enabled view counted from 0: stored 1 yields 0 in the second case and 2 in the last, where 0
    /// is off too.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { true, false, false, true }, 3)]
    [InlineData(1, new[] { true, false, true, false }, 0)]
    [InlineData(9, new[] { true, true }, 0)]
    [InlineData(1, new[] { false, false, true, true }, 2)]
    public void The_stored_camera_view_is_used_only_if_it_is_enabled(int stored, bool[] enabled, int used)
    {
        using var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        var cams = new GameObject("cams").AddComponent<CameraControls>();
        cams.isCameraEnabled = enabled;
        rig.input.cameracontrols = cams;

        Assert.Equal(used, PlayerTrainManager.enabledView(stored));
    }

    [Fact]
    public void A_station_without_a_catalogue_city_is_named_after_its_id()
    {
        using var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        // With no catalogue entry the enum name is used, its underscores turned into spaces and
        // its letters into capitals.
        Assert.Equal("CHHATRAPATI SHIVAJI TERMINUS", PlayerTrainManager.CityName(Cst));
    }

    [Fact]
    public void A_career_success_records_the_level_in_a_progress_list_too_short_for_it()
    {
        using var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        var ptm = new GameObject("ptm").AddComponent<PlayerTrainManager>();
        var report = new GameObject("report").AddComponent<ReportMenuManager>();
        report.simulationCompletedValue = new GameObject("value").AddComponent<Text>();
        rig.input.reportMenuManager = report;
        GameStatics.chapteravailable = true;
        Prefs.SetInt("SelectedCity", 1);
        Prefs.SetInt("SelectedExperience1", 3);
        Prefs.SetInt("SublevelSelection", 2);
        Prefs.SetInt("ChapterCompleteData", 4);
        var saved = new SavedData();
        // Only one chapter is saved, but the result belongs in the second, so the chapter list has
        // to grow before anything can be written.
        saved.chapterClass.Add(new Chapterdata { subLevelsCompleted = { 1 } });
        Prefs.SetString("ChapterComplete", SerializationMorvell.Encode(saved));
        rig.host.RunFrames(2);

        // Runs the end of a successful run alone, with the message number 22 that a completed
        // journey queues last.
        ptm.StartTask(ptm.EndGameRoutine(22));
        rig.host.RunFrames(3);

        var back = SerializationMorvell.Decode<SavedData>(Prefs.GetString("ChapterComplete"));
        Assert.Equal(new[] { 1 }, back.chapterClass[0].subLevelsCompleted);
        // The new chapter's list is filled with zeros up to its fourth entry, which takes the
        // result; the first chapter stays as it was.
        Assert.Equal(new[] { 0, 0, 0, 3 }, back.chapterClass[1].subLevelsCompleted);
        Assert.Equal(1, Prefs.GetInt("SimulationsCompleted"));
        Assert.Equal(5, Prefs.GetInt("ChapterCompleteData"));
        // The report shows the raised total, 4 + 1, and not the count of simulations, which is 1.
        Assert.Equal("5", report.simulationCompletedValue.text);
        GameStatics.chapteravailable = false;
    }

    [Fact]
    public void Unreadable_career_progress_still_counts_the_run_and_opens_the_report()
    {
        using var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        var ptm = new GameObject("ptm").AddComponent<PlayerTrainManager>();
        var report = new GameObject("report").AddComponent<ReportMenuManager>();
        report.ReportMenu = new GameObject("ReportMenu");
        // Closed beforehand, so that finding it active later proves the routine opened it.
        report.ReportMenu.SetActive(false);
        report.simulationCompletedValue = new GameObject("value").AddComponent<Text>();
        rig.input.reportMenuManager = report;
        GameStatics.chapteravailable = true;
        // Neither the city number nor the stored record can be used, so saving career progress
        // fails; the counters and the report must not depend on it.
        Prefs.SetInt("SelectedCity", -7);
        Prefs.SetString("ChapterComplete", "not a stored record");
        rig.host.RunFrames(2);

        ptm.StartTask(ptm.EndGameRoutine(22));
        rig.host.RunFrames(3);

        Assert.Equal(1, Prefs.GetInt("SimulationsCompleted"));
        Assert.Equal(1, Prefs.GetInt("ChapterCompleteData"));
        Assert.True(report.ReportMenu.activeSelf);
        Assert.Equal("1", report.simulationCompletedValue.text);
        GameStatics.chapteravailable = false;
    }

    [Fact]
    public void The_set_up_finds_the_door_leaves_the_sound_and_the_consist_length_and_the_leaves_follow_the_doors()
    {
        using var rig = new SupervisionRig(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        // Optional content: only with its template does the train get a sound to feed.
        Templates.Register(PlayerTrainManager.SoundTemplate, () =>
        {
            var go = new GameObject("TrainSound");
            go.AddComponent<TrainSoundManager>();
            return go;
        });
        var start = rig.net.Platform(rig.main, 100, Cst, Direction.forward, PlatformType.passenger, Byculla);
        var leaves = new Dictionary<string, GameObject>();
        // The dress callback runs before the supervision is added to the train, so the leaves are
        // already in place when its set-up searches for them.
        var ptm = rig.Spawn(162, start, coaches: 2, coachLength: 19f, dress: root =>
        {
            // The leaves sit deep in the coach models; the supervision looks through the whole train.
            var doorway = SupervisionRig.Child("doorway", SupervisionRig.Child("CoachModel", root));
            foreach (var n in new[] { "left_door_clockwise", "left_door_anticlockwise", "right_door_clockwise", "right_door_anticlockwise" })
                leaves[n] = SupervisionRig.Child(n, doorway);
        });

        Assert.Equal(new[] { leaves["left_door_clockwise"], leaves["left_door_anticlockwise"] }, ptm.leftdoors);
        Assert.Equal(new[] { leaves["right_door_clockwise"], leaves["right_door_anticlockwise"] }, ptm.rightdoors);
        // Each pair is (clockwise, right), both read from the leaf's name, in the order in which
        // the leaves were created.
        var flags = leaves.Values.Select(l => (l.GetComponent<DoorScript>()!.clockwise, l.GetComponent<DoorScript>()!.right)).ToArray();
        Assert.Equal(new[] { (true, false), (false, false), (true, true), (false, true) }, flags);
        // One engine of 20 and two coaches of 19 make 58; the odd coach length shows that the
        // measured lengths are used.
        Assert.Equal(20f + 2 * 19f, ptm.train_length);

        var sound = ptm.soundManager;
        Assert.NotNull(sound);
        Assert.Same(rig.train.transform, sound!.transform.parent);
        // Writes 40 km/h on each frame, since the speed model would otherwise let the train slow
        // down. The sound receives a two-hundredth of it: 40 gives 0.2.
        new GameObject("hold").AddComponent<HoldAt40>();
        rig.host.RunFrames(2);
        // Whichever runs first in the frame, the speed model takes a hundredth of a km/h or so off 40.
        Assert.InRange(sound.speed, 0.199f, 0.2f);

        // The two leaves of a doorway slide apart, each back over its width, and close again.
        var leaf = leaves["left_door_clockwise"].transform;
        var other = leaves["left_door_anticlockwise"].transform;
        ptm.doorState = DoorState.open;
        rig.host.RunSeconds(1f);
        // The leaves move by the same 0.62 in opposite directions along X; one second is enough
        // for the whole travel either way.
        Assert.Equal(-0.62f, leaf.localPosition.X, 3);
        Assert.Equal(0.62f, other.localPosition.X, 3);
        ptm.doorState = DoorState.close;
        rig.host.RunSeconds(1f);
        Assert.Equal(0f, leaf.localPosition.X, 4);
        Assert.Equal(0f, other.localPosition.X, 4);

        // A swinging leaf turns its reaching edge outwards about the jamb.
        var swing = leaves["right_door_clockwise"].GetComponent<DoorScript>()!;
        // Switches this leaf from sliding to turning before the doors open again, so the next
        // movement is a swing.
        swing.slides = false;
        ptm.doorState = DoorState.open;
        rig.host.RunSeconds(1f);
        // Turns the closed leaf's edge, which lies along X, by the leaf's present rotation.
        // Without a swing its Z would be 0.
        var edge = Vector3.Transform(new Vector3(swing.reach, 0f, 0f), swing.transform.localRotation);
        Assert.True(edge.Z > 0.9f, "the leaf's edge points to " + edge);
    }

    private sealed class HoldAt40 : Component
    {
        protected override void Update() => PlayerTrainManager.speed = 40f;
    }
}
