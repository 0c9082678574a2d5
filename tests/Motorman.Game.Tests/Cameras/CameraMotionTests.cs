/*
 * Checks how player input moves the camera within a view: pinch and wheel zoom, head turning,
 * orbiting, swinging the chase view, and the signal view's change of signal. Each test builds its
 * own CameraRig, picks a view with CameraScripts, queues input on the headless host and then runs
 * frames so that the camera behaviours consume it. The assertions read both the behaviours' angles
 * and the camera's resulting transform. Input does nothing until frames are run, so each gesture
 * needs enough of them to play out.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;
using Motorman.Track;

namespace Motorman.Game.Tests.Cameras;

public sealed class CameraMotionTests
{
    // view, pinch spread in pixels per frame (apart = zoom in), frames -> field of view, from the middle of the range
    [Theory]
    [InlineData(0, 40f, 20, 15f)]
    [InlineData(0, -20f, 20, 50f)]
    [InlineData(1, 40f, 20, 30f)]
    [InlineData(1, -20f, 20, 60f)]
    [InlineData(0, 10f, 1, 27f)]
    [InlineData(1, -10f, 1, 48f)]
    public void Pinching_in_the_cab_views_zooms_within_their_limits(int view, float spread, int frames, float fov)
    {
        // The rows cover both limits and the rate between them. In view 0 a 10 pixel spread in one
        // frame takes 30 to 27, which is 0.3 degrees a pixel; 40 pixels over 20 frames would go
        // far below zero at that rate and has to stop at 15.
        using var rig = new CameraRig();
        rig.controls.CameraScripts(view);
        rig.cam.fieldOfView = view == 0 ? 30f : 45f;
        var input = rig.host.input;
        float half = 300f;
        input.TouchDown(1, new Vector2(640 - half, 300)).TouchDown(2, new Vector2(640 + half, 300)).NextFrame();
        for (int i = 1; i <= frames; i++)
        {
            // Each finger takes half the spread. At -20 over 20 frames the half distance falls
            // from 300 to 100, so the fingers never cross.
            float h = half + spread * i / 2f;
            input.TouchMove(1, new Vector2(640 - h, 300)).TouchMove(2, new Vector2(640 + h, 300)).NextFrame();
        }
        // One frame for the touch-down and one for each move, matching the NextFrame calls above.
        rig.host.RunFrames(frames + 1);
        Assert.Equal(fov, rig.cam.fieldOfView, 3);
    }

    // view, wheel notches (away = zoom in) -> field of view
    [Theory]
    [InlineData(0, 2f, 40f)]
    [InlineData(0, 20f, 15f)]
    [InlineData(0, -3f, 50f)]
    [InlineData(1, 20f, 30f)]
    [InlineData(1, -3f, 60f)]
    [InlineData(2, 3f, 60f)]
    public void The_wheel_zooms_where_a_pinch_would(int view, float notches, float fov)
    {
        // The field of view is not set here, unlike in the pinch test, so the rows count from what
        // the switch to the view leaves. Twenty notches overshoot to the narrow limit and minus
        // three reach the wide one.
        using var rig = new CameraRig();
        rig.controls.CameraScripts(view);
        rig.host.input.Scroll(notches);
        rig.host.RunFrames(2);
        Assert.Equal(fov, rig.cam.fieldOfView, 3);
    }

    /// <summary>
    /// Drags with the default button in 10 steps, then runs 13 frames so that the press, the moves
    /// and the release are all consumed before the caller asserts.
    /// </summary>
    private static void LeftDrag(CameraRig rig, Vector2 from, Vector2 to)
    {
        rig.host.input.Drag(from, to, 10);
        rig.host.RunFrames(13);
    }

    // train's heading, eye's turn from straight ahead, drag in pixels -> yaw, pitch of the look
    [Theory]
    [InlineData(0f, 0f, -600f, 0f, -15f, 0f)]
    [InlineData(200f, 0f, -600f, 0f, -15f, 0f)]
    [InlineData(200f, 0f, 600f, 0f, 60f, 0f)]
    [InlineData(90f, 10f, -600f, 0f, -5f, 0f)]
    [InlineData(0f, 0f, 0f, -600f, 0f, 25f)]
    [InlineData(0f, 0f, 0f, 600f, 0f, -5f)]
    // An eye turned past the upper limit leaves one yaw: the upper limit.
    [InlineData(0f, 100f, -600f, 0f, 60f, 0f)]
    public void Dragging_in_the_driver_view_turns_the_head_within_limits(float trainYaw, float eyeYaw, float dx, float dy,
        float yaw, float pitch)
    {
        // The yaw is measured from the train's heading, so 200 degrees of train yaw gives the same
        // limits as 0. The lower limit moves with the eye: -15 for an eye straight ahead, -15 + 10
        // = -5 for one turned by 10. An eye at 100 would put it at 85, above the upper limit of
        // 60, and 60 wins.
        using var rig = new CameraRig(trainYaw: trainYaw, eyeYaw: eyeYaw);
        rig.controls.CameraScripts(0);
        var rotate = rig.Behaviour<CamRotate>();
        var start = new Vector2(300, 300);
        LeftDrag(rig, start, start + new Vector2(dx, dy));
        Assert.Equal(yaw, rotate.x, 2);
        Assert.Equal(pitch, rotate.y, 2);
        // The stored angles could be right while the camera is not turned, so the local rotation,
        // taken relative to the eye point, is compared as well.
        var expected = MathX.Euler(pitch, yaw, 0f);
        Assert.True(MathX.Angle(expected, rig.cam.transform.localRotation) < 0.05f);
    }

    [Fact]
    public void A_drag_among_the_side_buttons_does_not_turn_the_head()
    {
        using var rig = new CameraRig();
        rig.controls.CameraScripts(0);
        // Right of width / 1.2 is where the desk's side buttons are.
        float x = rig.host.width / 1.2f + 20f;
        // The drag moves 100 pixels on both axes, so a turn in either yaw or pitch would show.
        LeftDrag(rig, new Vector2(x, 300), new Vector2(x + 100, 200));
        Assert.Equal((0f, 0f), (rig.Behaviour<CamRotate>().x, rig.Behaviour<CamRotate>().y));
    }

    [Fact]
    public void A_drag_that_starts_on_a_lever_belongs_to_the_lever()
    {
        // The desk camera and the lever stand 5000 units below the scene, with the lever ten units
        // ahead on the camera's axis. A press at the screen's centre therefore hits the lever's
        // collider, and one at (100, 100) misses it.
        using var rig = new CameraRig();
        var hudGo = new GameObject("Camera_HUD");
        hudGo.transform.position = new Vector3(0, -5000, -10);
        var hud = hudGo.AddComponent<Camera>();
        hud.cullingMask = 1 << CameraLayers.Hud;
        var lever = new GameObject("accCollider") { layer = CameraLayers.Hud };
        lever.transform.position = new Vector3(0, -5000, 0);
        lever.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        // Only its desk camera is needed: the desk's own set-up and frame work stay off.
        var deskGo = new GameObject("InputController");
        deskGo.SetActive(false);
        var desk = deskGo.AddComponent<Motorman.Driving.InputController>();
        desk.Camera_HUD = hud;
        // The rig's Dispose does not reset this static, so the finally block clears it even when
        // an assertion fails; otherwise the desk would outlive its test.
        Motorman.Run.Game.inputController = desk;
        try
        {
            rig.host.RunFrames(1);
            rig.controls.CameraScripts(0);
            var centre = new Vector2(rig.host.width / 2f, rig.host.height / 2f);
            LeftDrag(rig, centre, centre + new Vector2(-400, 0));
            Assert.Equal(0f, rig.Behaviour<CamRotate>().x);
            // Off the lever the same drag turns the head.
            LeftDrag(rig, new Vector2(100, 100), new Vector2(500, 100));
            // Reaching the upper yaw limit here shows that the zero above came from the lever and
            // not from drags being ignored altogether.
            Assert.Equal(60f, rig.Behaviour<CamRotate>().x);
        }
        finally { Motorman.Run.Game.inputController = null; }
    }

    [Fact]
    public void A_right_drag_orbits_the_orbit_view_and_a_left_drag_in_it_too()
    {
        using var rig = new CameraRig();
        rig.controls.CameraScripts(6);
        rig.host.RunFrames(2);
        var orbit = rig.Behaviour<MouseOrbit>();
        float x0 = orbit.x;
        // Button 1 is the right button; the second drag below leaves the button out and so tests
        // the left one.
        rig.host.input.Drag(new Vector2(300, 300), new Vector2(400, 300), 5, button: 1);
        rig.host.RunFrames(8);
        Assert.True(orbit.x > x0 + 1f, $"{x0} -> {orbit.x}");
        var centre = orbit.target!.position;
        // Orbiting may change the angle only: the camera has to stay at the set distance from its
        // target.
        Assert.Equal(CameraControls.OrbitDistance, Vector3.Distance(centre, rig.cam.transform.position), 3);
        // Dragged far down the screen the orbit stops at its upper pitch limit.
        rig.host.input.Drag(new Vector2(300, 300), new Vector2(300, 0), 5);
        rig.host.RunFrames(8);
        Assert.Equal(60f, orbit.y, 3);
    }

    [Fact]
    public void A_right_drag_swings_the_chase_view_around_its_point()
    {
        // The swing is kept as yawOffset on SmoothFollow. The camera must move while staying 0.5
        // units from the followed point, which tells a swing apart from a shift.
        using var rig = new CameraRig();
        rig.controls.CameraScripts(5);
        var follow = rig.Behaviour<SmoothFollow>();
        var point = follow.target!;
        rig.host.RunFrames(2);
        var before = rig.cam.transform.position;
        rig.host.input.Drag(new Vector2(300, 300), new Vector2(700, 300), 5, button: 1);
        rig.host.RunFrames(8);
        Assert.True(follow.yawOffset > 10f, $"offset {follow.yawOffset}");
        Assert.True(Vector3.Distance(before, rig.cam.transform.position) > 0.1f);
        Assert.Equal(0.5f, Vector3.Distance(point.position, rig.cam.transform.position), 3);
        // A left drag is the desk's in this view.
        float offset = follow.yawOffset;
        LeftDrag(rig, new Vector2(300, 300), new Vector2(700, 300));
        Assert.Equal(offset, follow.yawOffset);
    }

    [Fact]
    public void The_right_stick_turns_the_head_like_a_drag()
    {
        // Full deflection has to build up yaw over the frames. A reading of 0.05 must count as no
        // input, or a stick that does not return quite to zero would keep turning the head.
        using var rig = new CameraRig();
        rig.controls.CameraScripts(0);
        rig.host.input.ConnectGamepad().SetGamepadAxis(GamepadAxis.RightStickX, 1f);
        rig.host.RunFrames(30);
        float x = rig.Behaviour<CamRotate>().x;
        Assert.True(x > 5f, $"yaw {x}");
        rig.host.input.SetGamepadAxis(GamepadAxis.RightStickX, 0.05f);
        // This frame lets the new stick reading arrive before the settled yaw is recorded.
        rig.host.RunFrames(1);
        float settled = rig.Behaviour<CamRotate>().x;
        rig.host.RunFrames(10);
        Assert.Equal(settled, rig.Behaviour<CamRotate>().x);
    }

    [Fact]
    public void The_signal_view_waits_at_each_signal_until_the_train_is_nearer_the_next()
    {
        // Four views are switched on because with only 0, 4 and 7 the set-up drops the signal
        // view.
        using var rig = new CameraRig(views: new[] { 0, 4, 7, 9 });
        var a = rig.Signal("SigA", 100f, new Vector3(0, 0, -100));
        var b = rig.Signal("SigB", 400f, new Vector3(0, 0, -400));
        var at = (TrackItem s) => s.transform.Find("campos4")!.position;
        rig.train.current_position = 20f;
        rig.SeeSignal(a);
        rig.controls.CameraScripts(4);
        // No frame has been run since the switch, so CameraScripts itself must place the camera at
        // the signal's point.
        Assert.Equal(at(a), rig.cam.transform.position);
        Assert.True(rig.Behaviour<LookAtTarget>().enabled);
        Assert.Same(rig.engine.transform, rig.Behaviour<LookAtTarget>().target);

        // Past A the engine sees B, but is still nearer A.
        rig.train.current_position = 110f;
        rig.SeeSignal(b);
        rig.host.RunFrames(2);
        Assert.Equal(at(a), rig.cam.transform.position);
        Assert.Equal(SignalAssign.NextSignalFound, rig.controls.assign);

        // The change falls halfway between the signals, at 250. At 110 the train is 10 from A and
        // 290 from B, so A is kept; at 260 it is 160 from A and 140 from B, so B takes over.
        rig.train.current_position = 260f;
        rig.host.RunFrames(2);
        Assert.Equal(at(b), rig.cam.transform.position);
        Assert.Equal(SignalAssign.SignalAssigned, rig.controls.assign);
        Assert.Same(b, CameraControls.prev_signal);
    }

    [Fact]
    public void The_signal_view_waits_for_a_signal_when_none_is_ahead()
    {
        using var rig = new CameraRig();
        // With no signal ahead the view is still entered, and it keeps looking each frame: a
        // single frame after A appears is enough to place the camera.
        rig.SeeSignal(null);
        rig.controls.CameraScripts(4);
        rig.host.RunFrames(2);
        Assert.Equal(SignalAssign.NoSignalAssigned, rig.controls.assign);
        var a = rig.Signal("SigA", 100f, new Vector3(3, 0, -100));
        rig.SeeSignal(a);
        rig.host.RunFrames(1);
        Assert.Equal(a.transform.Find("campos4")!.position, rig.cam.transform.position);
    }
}
