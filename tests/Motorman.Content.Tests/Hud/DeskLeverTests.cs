/*
 * Checks the levers by the route a touch takes: KnobOnScreen projects a knob through Camera_HUD to
 * a screen point, and a ray from that point must meet the right collider. Shafts are turned
 * directly about z, from 0 at rest to -90 degrees at full, in place of a drag. Other tests check
 * that the touch boxes stay clear of the view-turning zone, that zero scale switches the desk off,
 * and that the desk camera sees the desk's pieces. Corners supplies the box corners for the bounds
 * checks.
 */
using System.Numerics;
using Motorman.Content.Hud;
using Motorman.Driving;
using Motorman.Engine;

namespace Motorman.Content.Tests.Hud;

/// <summary>The levers as the touch code meets them: rays from "Camera_HUD" through the knobs.</summary>
public sealed class DeskLeverTests
{
    /// <summary>
    /// Crosses three window sizes, two levers and three lever positions, which makes 18 cases.
    /// </summary>
    public static TheoryData<int, int, bool, float> Cases()
    {
        var d = new TheoryData<int, int, bool, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080) })
            foreach (bool accelerator in new[] { true, false })
                foreach (float fraction in new[] { 0f, 0.5f, 1f })
                    d.Add(w, h, accelerator, fraction);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_through_the_knob_hits_that_levers_collider_right_of_the_view_turning_zone(int width, int height, bool accelerator, float fraction)
    {
        using var host = new HeadlessHost { width = width, height = height };
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        host.RunFrames(1);
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        var shaft = accelerator ? levers.accelerator! : levers.brake!;
        // Turns the shaft by a share of its full travel: a fraction of 0.5 gives -45 degrees.
        shaft.transform.localRotation = MathX.Euler(0f, 0f, -90f * fraction);

        var screen = KnobOnScreen(levers, shaft);
        // The zone ends at width / 1.2. In a window 1280 wide that is about x 1067, and the knob
        // must lie to the right of it.
        Assert.True(screen.X > width / 1.2f, $"knob at x {screen.X} of {width}: drags there turn the view");
        Assert.InRange(screen.Y, 0f, height);
        Assert.True(Physics.RaycastFromCamera(levers.Camera_HUD!, screen, out var hit, float.PositiveInfinity, DeskTemplates.HudMask));
        // The hit must be this lever's own box. The other lever's box in front of it would catch
        // the drag instead.
        Assert.Same(accelerator ? levers.accCollider : levers.brakeCollider, hit.collider!.gameObject);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void Both_touch_boxes_lie_wholly_right_of_the_view_turning_zone(int width, int height)
    {
        using var host = new HeadlessHost { width = width, height = height };
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        host.RunFrames(1);
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        foreach (var box in new[] { levers.accCollider!, levers.brakeCollider! })
        {
            // The bounds enclose the whole box, so if their eight corners are clear of the zone,
            // the box is clear too.
            var b = box.GetComponent<BoxCollider>()!.bounds;
            foreach (var corner in Corners(b))
            {
                var s = levers.Camera_HUD!.WorldToScreenPoint(corner);
                // A box that reached over the limit would have a strip where one drag could both
                // move the lever and turn the view.
                Assert.True(s.X > width / 1.2f, $"{box.name} reaches x {s.X} of {width}");
                Assert.InRange(s.Y, 0f, height);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_knob_follows_the_drag_that_moves_its_lever(bool accelerator)
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        host.RunFrames(1);
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        var shaft = accelerator ? levers.accelerator! : levers.brake!;
        // Only the sign matters here: it says whether dragging up raises or lowers the lever.
        float factor = accelerator ? levers.accLeverFactor : levers.brakingFactor;

        shaft.transform.localRotation = MathX.Euler(0f, 0f, 0f);
        // The height is read at rest and again at full travel, without running a frame between, so
        // the projection must follow the transform at once.
        float rest = KnobOnScreen(levers, shaft).Y;
        shaft.transform.localRotation = MathX.Euler(0f, 0f, -90f);
        float full = KnobOnScreen(levers, shaft).Y;
        // A drag of +dy pixels moves the lever by factor * dy / width: the knob must travel the same way.
        Assert.True(MathF.Sign(full - rest) == MathF.Sign(factor), $"knob moves {full - rest} px for a factor of {factor}");
        // Sixty pixels is the least travel accepted. It also rules out a knob that hardly moves
        // but happens to have the right sign.
        Assert.True(MathF.Abs(full - rest) > 60f, "the knob should travel visibly");
    }

    [Fact]
    public void At_zero_scale_the_levers_take_no_touches_and_the_canvases_are_off()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        host.RunFrames(1);
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        // Taken while the desk still has its size. At zero scale the knob would collapse and its
        // screen point would mean nothing.
        var screen = KnobOnScreen(levers, levers.accelerator!);
        desk.transform.localScale = Vector3.Zero;
        host.RunFrames(1);
        // The same point that meets a lever at full size must now meet nothing on the desk's
        // layer.
        Assert.False(Physics.RaycastFromCamera(levers.Camera_HUD!, screen, out _, float.PositiveInfinity, DeskTemplates.HudMask));
        foreach (var canvas in desk.GetComponentsInChildren<Motorman.Engine.UI.Canvas>(true)) Assert.False(canvas.enabled);

        // Scale is the only switch: setting it back must restore both canvases and colliders after
        // one frame.
        desk.transform.localScale = Vector3.One;
        host.RunFrames(1);
        foreach (var canvas in desk.GetComponentsInChildren<Motorman.Engine.UI.Canvas>(true)) Assert.True(canvas.enabled);
        Assert.True(Physics.RaycastFromCamera(levers.Camera_HUD!, screen, out _, float.PositiveInfinity, DeskTemplates.HudMask));
    }

    [Fact]
    public void The_desk_camera_draws_only_the_desk_layer_over_the_main_view()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        var cam = desk.GetComponent<InputController>()!.Camera_HUD!;
        Assert.True(cam.orthographic);
        // Clears depth but not colour, so the main view stays visible around the desk.
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Equal(DeskTemplates.HudMask, cam.cullingMask);
        // Cameras with a greater depth draw later, which puts the desk on top.
        Assert.True(cam.depth > 0f);
        // Every drawn 3D piece is on the desk layer and far below any scenery.
        foreach (var r in desk.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Needed because the camera's mask lets only this layer through; a piece on another
            // layer would vanish from the desk.
            Assert.Equal(DeskTemplates.HudLayer, r.gameObject.layer);
            Assert.True(r.transform.position.Y < -4000f, r.name);
        }
    }

    [Fact]
    public void Every_desk_piece_lies_between_the_desk_cameras_clip_planes_at_any_lever_position_and_graphics_level()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        host.RunFrames(1);
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        var cam = levers.Camera_HUD!;
        // The renderer shortens the far plane by the graphics level's draw distance.
        float far = cam.farClipPlane * QualitySettings.presets.Min(p => p.drawDistanceFactor);
        // Both levers are turned together, since a turning shaft carries its parts nearer to the
        // camera or farther from it.
        foreach (float fraction in new[] { 0f, 0.5f, 1f })
        {
            levers.accelerator!.transform.localRotation = MathX.Euler(0f, 0f, -90f * fraction);
            levers.brake!.transform.localRotation = MathX.Euler(0f, 0f, -90f * fraction);
            foreach (var r in desk.GetComponentsInChildren<MeshRenderer>())
                foreach (var corner in Corners(r.bounds))
                {
                    // The z of a viewport point is the distance in front of the camera, in the
                    // same units as the clip planes. A corner outside them would be cut off.
                    float depth = cam.WorldToViewportPoint(corner).Z;
                    Assert.InRange(depth, cam.nearClipPlane, far);
                }
        }
    }

    /// <summary>
    /// The knob must be a child of the shaft, named after it with "Knob" added. The result is in
    /// window pixels; the depth is dropped.
    /// </summary>
    private static Vector2 KnobOnScreen(AccBrakeControls levers, GameObject shaft)
    {
        var knob = shaft.transform.Find(shaft.name + "Knob")!;
        var s = levers.Camera_HUD!.WorldToScreenPoint(knob.position);
        return new Vector2(s.X, s.Y);
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        // The three low bits of i choose minimum or maximum for x, y and z. For i = 5, binary 101,
        // that is maximum x, minimum y, maximum z.
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
    }
}
