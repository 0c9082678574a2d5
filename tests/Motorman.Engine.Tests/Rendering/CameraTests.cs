/*
 * Checks how a camera turns world points into window pixels and back, and which camera counts as
 * the main one. The tests build a HeadlessHost of a known window size, place cameras through
 * MakeCamera, and compare the results with values worked out by hand. The host comes first because
 * cameras belong to the runtime that is current when they are made. The window size is part of the
 * input: pixel rectangles and aspect are derived from it together with the viewport rect.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag is set before the Camera component is added, so the component starts life on an
    /// object that already carries it.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, string tag = "Untagged")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Offsets must land inside the view, because the test asserts that. In the last row the view
    /// is 384 by 432 pixels, so with an orthographic size of 4 half its width is 4 * 384 / 432 =
    /// 3.56 units, and x = -1 fits.
    /// </summary>
    public static IEnumerable<object[]> Views => new[]
    {
        // perspective / orthographic, viewport rect, point in the camera's right/up/forward terms
        new object[] { false, new Rect(0, 0, 1, 1), new Vector3(3, 1, 20) },
        new object[] { false, new Rect(0.5f, 0.31f, 0.5f, 0.45f), new Vector3(-2, 2, 15) },
        new object[] { true, new Rect(0, 0, 1, 1), new Vector3(2, -1, 8) },
        new object[] { true, new Rect(0.1f, 0.2f, 0.3f, 0.6f), new Vector3(-1, 0.5f, 30) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_then_ray_through_that_pixel_passes_through_the_point(bool ortho, Rect rect, Vector3 offset)
    {
        using var host = new HeadlessHost { width = 1280, height = 720 };
        host.Step();
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(5, 10, 0));
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        cam.rect = rect;
        var t = cam.transform;
        var world = t.position + t.right * offset.X + t.up * offset.Y + t.forward * offset.Z;
        var s = cam.WorldToScreenPoint(world);
        Assert.True(cam.pixelRect.Contains(new Vector2(s.X, s.Y)), $"{s} should be inside {cam.pixelRect}");
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Distance from the point to the ray's line.
        var toPoint = world - ray.origin;
        // This projection onto the line is right only for a ray direction of unit length.
        var closest = ray.origin + ray.direction * Vector3.Dot(toPoint, ray.direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses the point by {Vector3.Distance(closest, world)}");
        // The distance check measures against an endless line, so a ray pointing backwards would
        // pass it; the sign rules that out.
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0f);
        // z is the distance in front along the camera's forward.
        Assert.Equal(Vector3.Dot(world - cam.transform.position, cam.transform.forward), s.Z, 3);
        // And back again through the viewport.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(back, world) < 1e-3f);
    }

    [Fact]
    public void Viewport_rect_places_the_view_centre_and_sets_the_aspect()
    {
        using var host = new HeadlessHost { width = 1000, height = 500 };
        host.Step();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0.31f, 0.5f, 0.45f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The view starts at 500 pixels and is 500 wide, so its centre is 500 + 250 = 750.
        // Vertically it starts at 155 and is 225 high, giving 267.5.
        Assert.Equal(750f, centre.X, 2);
        Assert.Equal(500f * (0.31f + 0.225f), centre.Y, 2);
        Assert.Equal(500f / 225f, cam.aspect, 4);

        // The top edge of the view sits at half the vertical field of view.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10f * MathF.Tan(30f * MathX.Deg2Rad), 10));
        Assert.Equal(500f * 0.76f, top.Y, 2);

        // Resizing the window changes the aspect with no call on the camera.
        host.width = 500;
        host.Step();
        Assert.Equal(250f / 225f, cam.aspect, 4);
    }

    [Fact]
    public void Projection_matrix_maps_near_and_far_to_clip_depth_minus_one_and_one()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 5, 0), new Vector3(0, 90, 0));
        cam.nearClipPlane = 0.5f; cam.farClipPlane = 200f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        foreach (var (d, expected) in new[] { (0.5f, -1f), (200f, 1f) })
        {
            var p = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * d, 1f), vp);
            Assert.Equal(expected, p.Z / p.W, 3);
        }
        // +X right: a point to the camera's right lands right of centre.
        var right = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * 10 + cam.transform.right, 1f), vp);
        Assert.True(right.X / right.W > 0f);
    }

    [Fact]
    public void Main_is_the_first_enabled_active_camera_tagged_main_and_all_cameras_are_sorted_by_depth()
    {
        using var host = new HeadlessHost();
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero);
        untagged.depth = 5;
        // Two unusable cameras with the main tag are made before the usable one, so picking by tag
        // and creation order alone would return the wrong camera.
        var disabledMain = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        disabledMain.enabled = false;
        var inactiveMain = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        inactiveMain.gameObject.SetActive(false);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        main.depth = -1;
        var hud = MakeCamera(Vector3.Zero, Vector3.Zero);
        hud.depth = 2;
        host.Step();

        Assert.Same(main, Camera.main);
        Assert.Equal(new[] { main, hud, untagged }, Camera.allCameras.ToArray());

        main.enabled = false;
        Assert.Null(Camera.main);
        // Enabling or disabling a camera and changing its depth show up in main and allCameras at
        // once, with no Step between.
        disabledMain.enabled = true;
        Assert.Same(disabledMain, Camera.main);
        hud.depth = 10;
        Assert.Equal(new[] { disabledMain, untagged, hud }, Camera.allCameras.ToArray());

        // Destruction is followed by a Step before it is checked. The other two tagged cameras are
        // disabled or inactive by now, so no main camera remains.
        EngineObject.Destroy(disabledMain.gameObject);
        host.Step();
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Cameras_are_kept_per_runtime()
    {
        using var a = new HeadlessHost();
        MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        a.Step();
        using var b = new HeadlessHost();
        b.Step();
        Assert.Null(Camera.main);
        // The static Camera.main reads the current runtime: the second host has no camera, and
        // making the first current again brings its camera back.
        a.runtime.MakeCurrent();
        Assert.NotNull(Camera.main);
    }
}
