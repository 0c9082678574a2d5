/*
 * Checks what the camera does when the train stops at a station: StationCamera leaves the current
 * view, orbits coach 2 from the side away from the platform and, at the first career stop, may go
 * on to an experience view. The tests start it as a task on the camera controls and run a few
 * frames before looking at the result. Others follow the career board and the message queue that
 * go with that stop. The desk and the message queue are static, so tests that touch them clear
 * them in a finally block.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Track;

namespace Motorman.Game.Tests.Cameras;

public sealed class CameraStationTests
{
    /// <summary>
    /// Frames a stop with no station item, so no platform side is known. StationCamera is a task
    /// that needs frames to advance, hence the three after starting it.
    /// </summary>
    private static void Frame(CameraRig rig, bool first)
    {
        rig.controls.StartTask(rig.controls.StationCamera(null, first));
        rig.host.RunFrames(3);
    }

    [Fact]
    public void A_stop_orbits_the_whole_train_around_coach_2()
    {
        // Starting from view 0 makes the change visible: the head turning must go off, the camera
        // must leave its parent, and the engine's outside must show.
        using var rig = new CameraRig();
        rig.controls.CameraScripts(0);
        Frame(rig, first: false);
        var orbit = rig.Behaviour<MouseOrbit>();
        Assert.True(orbit.enabled);
        Assert.False(rig.Behaviour<CamRotate>().enabled);
        Assert.Null(rig.cam.transform.parent);
        // Coaches count from 0, so coach 2 is the third one behind the engine.
        Assert.Same(rig.coaches[2].transform.Find("campos10"), orbit.target);
        Assert.Equal((CameraControls.OrbitDistance, 15f, 60f, -360f, 360f), (orbit.Distance, orbit.yMinLimit, orbit.yMaxLimit, orbit.xMinLimit, orbit.xMaxLimit));
        Assert.True(rig.EnginePart("WAP_new").activeSelf);
        for (int i = 0; i < rig.coaches.Count; i++) Assert.True(rig.ExteriorShown(i));
        // The framing is not a choice of the player, so the stored view must still be the 0 set by
        // CameraScripts.
        Assert.Equal(0, Prefs.GetInt("lastCameraAngle"));
    }

    // the platform's side for the driver, whether the train stands in reverse -> the side of coach 2 (its +X: 1)
    // the camera stands on
    [Theory]
    [InlineData(PlatFormPosition.left, false, -1)]
    [InlineData(PlatFormPosition.right, false, 1)]
    [InlineData(PlatFormPosition.left, true, 1)]
    [InlineData(PlatFormPosition.right, true, -1)]
    [InlineData(PlatFormPosition.both, false, 1)]
    [InlineData(null, false, 1)]
    public void A_stop_frames_coach_2_square_from_its_side_a_little_above_across_the_track_from_the_platform(
        PlatFormPosition? platform, bool reversing, int side)
    {
        // A train turned by 30 degrees keeps the coach's axes off the world's, so an offset worked
        // out in world axes would fail. The engine's front is its -Z, which puts the driver's left
        // on the coach's +X; for a left platform the camera belongs on -X, hence -1. Reversing
        // swaps the sides, and a platform on both sides or no station gives +1.
        using var rig = new CameraRig(trainYaw: 30f);
        rig.controls.CameraScripts(0);
        rig.train.isReverse = reversing;
        TrackItem? station = null;
        if (platform is PlatFormPosition p)
        {
            var go = new GameObject("platform");
            // Switched off before the components are added, so that they serve as plain data and
            // their own start-up does not run.
            go.SetActive(false);
            station = go.AddComponent<TrackItem>();
            go.AddComponent<PlatformController>().platformPosition = p;
        }
        rig.controls.StartTask(rig.controls.StationCamera(station, false));
        rig.host.RunFrames(3);

        var coach = rig.coaches[2].transform;
        var centre = coach.Find("campos10")!.position;
        var offset = rig.cam.transform.position - centre;
        // Projecting the offset on the coach's own axes splits it into sideways and lengthways
        // parts; square to the coach means that the lengthways part is nearly zero.
        float across = Vector3.Dot(offset, coach.right), along = Vector3.Dot(offset, coach.forward);
        Assert.Equal(side, Math.Sign(across));
        Assert.True(MathF.Abs(along) < 0.01f, $"not square to the coach: {along:0.00} along it");
        // Height over distance is the sine of the elevation. An offset 10 long and 5 high, for
        // example, gives 30 degrees, inside the allowed 15 to 40.
        float above = MathF.Asin(offset.Y / offset.Length()) / MathX.Deg2Rad;
        Assert.InRange(above, 15f, 40f);
        // Looking at the coach, which is wholly in the picture from end to end.
        Assert.True(Vector3.Dot(rig.cam.transform.forward, Vector3.Normalize(-offset)) > 0.999f);
        foreach (float end in new[] { -10f, 10f })
        {
            // Viewport coordinates run from 0 to 1 across the picture. Z has to be checked too,
            // since a point behind the camera can also project into that range.
            var v = rig.cam.WorldToViewportPoint(coach.TransformPoint(new Vector3(0f, 2f, end)));
            Assert.True(v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f, $"the coach's end at {end} is out of the picture: {v}");
        }
    }

    // experience, first stop, experience view enabled -> the view the framing ends in
    [Theory]
    [InlineData(ExperiencesType.Rush_Hour, true, true, 10)]
    [InlineData(ExperiencesType.Match_Day, true, true, 10)]
    [InlineData(ExperiencesType.Visarjan, true, true, 11)]
    [InlineData(ExperiencesType.Rush_Hour, false, true, 7)]
    [InlineData(ExperiencesType.Rush_Hour, true, false, 7)]
    [InlineData(ExperiencesType.Maintenance, true, true, 7)]
    public void The_first_career_stop_shows_the_experience_view_without_remembering_it(ExperiencesType experience,
        bool first, bool enabled, int expected)
    {
        // The shorter list leaves out the experience views 10 and 11, so there is none to end in
        // and the view stays at 7.
        var views = enabled ? CameraRig.AllViews : new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9 };
        using var rig = new CameraRig(views: views, experience: experience, mode: GameMode.career_mode);
        // Stores 7 as the last view. The framing may then move CamCount to 10 or 11, but the
        // stored value must stay 7, so that a later start does not open in a view the player did
        // not pick.
        rig.controls.CameraScripts(7);
        Frame(rig, first);
        Assert.Equal(expected, rig.controls.CamCount);
        Assert.Equal(7, Prefs.GetInt("lastCameraAngle"));
        Assert.False(rig.controls.careerCameraChanged);
        // The next switch by the player is remembered again.
        rig.controls.CameraScripts(2);
        Assert.Equal(2, Prefs.GetInt("lastCameraAngle"));
    }

    [Fact]
    public void The_career_board_shows_the_experience_and_goes_after_twelve_seconds()
    {
        // The desk gets only the board, its panel and text, and the bottom text. It stays
        // inactive, so the panel is shown and hidden by the camera's task rather than by the
        // desk's own frame work.
        using var rig = new CameraRig(experience: ExperiencesType.Ladies_Only, mode: GameMode.career_mode);
        var deskGo = new GameObject("InputController");
        deskGo.SetActive(false);
        var desk = deskGo.AddComponent<Motorman.Driving.InputController>();
        var boardGo = new GameObject("CareerScenario");
        boardGo.SetActive(false);
        desk.CareerScenarioDB = boardGo.AddComponent<Motorman.Driving.CareerScenario>();
        var panel = new GameObject("careerObject");
        panel.SetActive(false);
        desk.CareerScenarioDB.careerObject = panel;
        desk.CareerScenarioDB.careerText = new GameObject("text").AddComponent<Motorman.Engine.UI.Text>();
        desk.textBottom = new GameObject("textBottom");
        desk.textBottom.SetActive(false);
        Motorman.Run.Game.inputController = desk;
        try
        {
            Frame(rig, first: true);
            Assert.True(panel.activeSelf);
            Assert.Equal("Ladies Only", desk.CareerScenarioDB.careerText.text);
            // The two checks bracket the twelve seconds: the panel is still up after about 11 and
            // gone after about 12.5, when the bottom text comes on in its place.
            rig.host.RunSeconds(11f);
            Assert.True(panel.activeSelf);
            rig.host.RunSeconds(1.5f);
            Assert.False(panel.activeSelf);
            Assert.True(desk.textBottom.activeSelf);
        }
        finally { Motorman.Run.Game.inputController = null; }
    }

    /// <summary>
    /// Gives the supervision a message board so that the views have somewhere to announce. The
    /// board must be initialised before it is switched off; tests then read the static queue
    /// directly.
    /// </summary>
    private static MessageSystem Board(CameraRig rig)
    {
        var board = new GameObject("MessageMenu").AddComponent<MessageSystem>();
        board.init();
        // Kept off so that the queue stays as the views leave it instead of going onto the board.
        board.gameObject.SetActive(false);
        rig.supervision.messageSystem = board;
        return board;
    }

    [Fact]
    public void The_first_career_stop_announces_the_experience_once()
    {
        using var rig = new CameraRig(experience: ExperiencesType.Dabbawala, mode: GameMode.career_mode);
        var board = Board(rig);
        try
        {
            Frame(rig, first: true);
            Assert.Equal(11, rig.controls.CamCount);
            Assert.Equal(new[] { 37 }, MessageSystem.queue);
            Assert.False(board.is_firsttimeDisplay);
            // Emptied so that anything found later must come from the two switches below. They
            // enter both experience views again, and the used-up first-time flag has to keep them
            // silent.
            MessageSystem.queue.Clear();
            rig.controls.CameraScripts(10);
            rig.controls.CameraScripts(11);
            Assert.Empty(MessageSystem.queue);
        }
        finally { MessageSystem.queue.Clear(); }
    }

    [Fact]
    public void Outside_the_career_framing_the_experience_views_only_use_up_the_announcement()
    {
        // No stop is framed here; the views are entered directly. View 9 leaves the first-time
        // flag alone, while view 10 clears it without queuing a message.
        using var rig = new CameraRig(experience: ExperiencesType.Rush_Hour, mode: GameMode.career_mode);
        var board = Board(rig);
        try
        {
            rig.controls.CameraScripts(9);
            Assert.True(board.is_firsttimeDisplay);
            rig.controls.CameraScripts(10);
            Assert.False(board.is_firsttimeDisplay);
            Assert.Empty(MessageSystem.queue);
        }
        finally { MessageSystem.queue.Clear(); }
    }
}
