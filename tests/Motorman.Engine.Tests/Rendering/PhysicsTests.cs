/*
 * Checks ray casts against box colliders: nearest hit, layer masks, colliders that must be
 * ignored, turned and scaled boxes, and casts through a camera's pixel. Most scenes are built with
 * Box and probed with the shared Forward ray, which runs from the world origin along +Z, so
 * expected distances are plain Z values. Changes to a layer, transform, enabled flag or active
 * flag are cast against without a Step, which pins down that casts see the present state;
 * destruction gets a Step first.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Rendering;

public class PhysicsTests
{
    /// <summary>
    /// Without a size the box is a unit cube, so its near face lies 0.5 in front of its position.
    /// The casts rely on this: a box at z = 10 is hit at 9.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3? size = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        return c;
    }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void Nearest_hit_wins_whatever_the_order_and_reports_point_distance_and_normal()
    {
        using var host = new HeadlessHost();
        var far = Box("far", new Vector3(0, 0, 20));
        var near = Box("near", new Vector3(0, 0, 10));
        // Its Z is nearest of the three, but it spans x from 4.5 to 5.5 and the ray runs along x =
        // 0, so a sort by position instead of a real hit test would show up.
        Box("aside", new Vector3(5, 0, 5));
        host.Step();

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 9.5f), hit.point) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-4f);

        // The near face is 9.5 away, just beyond the limit of 9.
        Assert.False(Physics.Raycast(Forward, out _, maxDistance: 9f));
        var list = new List<RaycastHit>();
        // The return value is the number of hits, and the list is filled nearest first although
        // the far box was created first.
        Assert.Equal(2, Physics.RaycastAll(Forward, list));
        Assert.Same(near, list[0].collider);
        Assert.Same(far, list[1].collider);
    }

    [Fact]
    public void Layer_mask_filters_by_the_objects_layer()
    {
        using var host = new HeadlessHost();
        Box("near", new Vector3(0, 0, 10), layer: 8);
        var far = Box("far", new Vector3(0, 0, 20), layer: 9);
        host.Step();
        Assert.True(Physics.Raycast(Forward, out var hit, 100f, 1 << 9));
        Assert.Same(far, hit.collider);
        Assert.False(Physics.Raycast(Forward, out _, 100f, 1 << 3));
        // Moving the object takes it off layer 9 straight away, so the last cast with that mask
        // finds nothing.
        far.gameObject.layer = Physics.IgnoreRaycastLayer;
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Equal("near", hit.collider!.name);
        Assert.False(Physics.Raycast(Forward, out _, 100f, 1 << 9));
    }

    /// <summary>
    /// Ways to take the near box out of play. Two of them act on its parent, so the state and scale
    /// inherited through the hierarchy must count as well.
    /// </summary>
    public enum Removal { DisabledCollider, InactiveObject, InactiveParent, ZeroScale, ZeroScaledParent, Destroyed }

    [Theory]
    [InlineData(Removal.DisabledCollider)]
    [InlineData(Removal.InactiveObject)]
    [InlineData(Removal.InactiveParent)]
    [InlineData(Removal.ZeroScale)]
    [InlineData(Removal.ZeroScaledParent)]
    [InlineData(Removal.Destroyed)]
    public void Colliders_that_are_switched_off_or_scaled_to_zero_are_seen_through(Removal how)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var near = Box("near", new Vector3(0, 0, 10));
        near.transform.SetParent(parent.transform);
        var far = Box("far", new Vector3(0, 0, 20));
        host.Step();
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.collider);

        switch (how)
        {
            case Removal.DisabledCollider: near.enabled = false; break;
            case Removal.InactiveObject: near.gameObject.SetActive(false); break;
            case Removal.InactiveParent: parent.SetActive(false); break;
            // One zero axis is enough: the box has become flat and must not be hit, even though
            // the ray would run through its plane.
            case Removal.ZeroScale: near.transform.localScale = new Vector3(1, 0, 1); break;
            case Removal.ZeroScaledParent: parent.transform.localScale = new Vector3(0, 1, 1); break;
            case Removal.Destroyed: EngineObject.Destroy(near.gameObject); host.Step(); break;
        }
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_as_oriented_boxes()
    {
        using var host = new HeadlessHost();
        var c = Box("slab", new Vector3(0, 0, 10), new Vector3(4, 1, 1));
        // The centre is an offset in the object's own space, so it turns and scales with the
        // object in the steps below.
        c.center = new Vector3(1, 0, 0);
        host.Step();
        // Unrotated, local x in [-1, 3]: a ray at x = -2 passes beside it.
        var side = new Ray(new Vector3(-2, 0, 0), Vector3.UnitZ);
        Assert.False(Physics.Raycast(side, out _));

        // Turned 90 degrees about Y the slab's long axis runs along world Z; then scale it up.
        c.transform.eulerAngles = new Vector3(0, 90, 0);
        c.transform.localScale = new Vector3(1, 1, 3);
        // Local z (thickness 1) now lies along world -X... scaled by 3: world x in [-1.5, 1.5].
        Assert.True(Physics.Raycast(side.origin with { X = -1.4f }, Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.collider);
        Assert.False(Physics.Raycast(side.origin with { X = -1.6f }, Vector3.UnitZ, out _));
        // Local x in [-1, 3] turned onto world z: 10 + [-3, 1] so the near face is at z = 7.
        Assert.Equal(7f, hit.distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f);

        // A ray that starts inside the box does not hit it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 9), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Camera_casts_respect_the_viewport_and_work_orthographic()
    {
        using var host = new HeadlessHost { width = 1280, height = 720 };
        var camGo = new GameObject("hud cam");
        camGo.transform.position = new Vector3(100, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        // The camera owns the right half, 640 by 720 pixels. An orthographic size of 5 makes the
        // view 10 units high, or 72 pixels per unit, so the lever, 2 right and 3 up of the camera,
        // appears at pixel (960 + 144, 360 + 216) = (1104, 576).
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var lever = Box("lever", new Vector3(102, 3, 10), layer: 5);
        // The wall is 50 wide and spans x from 77 to 127. Pixel x = 100 would map to about x = 88,
        // so the refusal further down comes from the viewport and not from a miss.
        var behind = Box("behind", new Vector3(102, 3, 30), new Vector3(50, 50, 1), layer: 6);
        host.Step();

        var px = cam.WorldToScreenPoint(lever.transform.position);
        Assert.True(Physics.RaycastFromCamera(cam, new Vector2(px.X, px.Y), out var hit, 100f, ~0));
        Assert.Same(lever, hit.collider);
        Assert.True(Physics.RaycastFromCamera(cam, new Vector2(px.X, px.Y), out hit, 100f, 1 << 6));
        Assert.Same(behind, hit.collider);
        // Orthographic rays are parallel: the hit lies straight ahead of the pixel, not on a line to the eye.
        Assert.Equal(102f, hit.point.X, 2);
        Assert.Equal(3f, hit.point.Y, 2);

        // The left half of the window is not this camera's, even where the ray would meet the wall.
        Assert.False(Physics.RaycastFromCamera(cam, new Vector2(100, 360), out _, 100f, ~0));
        // Beyond the camera's culling mask nothing is hit.
        cam.cullingMask = 1 << 6;
        // The mask passed in allows every layer, yet the lever on layer 5 is skipped: a layer must
        // be in both the argument and the camera's culling mask.
        Assert.True(Physics.RaycastFromCamera(cam, new Vector2(px.X, px.Y), out hit, 100f, ~0));
        Assert.Same(behind, hit.collider);
    }
}
