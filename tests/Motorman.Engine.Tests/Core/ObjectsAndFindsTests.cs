/*
 * Checks how objects are found by name or path, how transforms keep local and world poses in step,
 * how rotations convert to and from angles, and how components are looked up. Tests that make
 * objects open a HeadlessHost first, so the objects live in a runtime that is disposed at the end
 * of the test. Hierarchies are built by hand with SetParent, and creation order matters because
 * several lookups promise the first match. Poses and directions are compared through AssertNear,
 * since float arithmetic rarely lands on the exact value.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class ObjectsAndFindsTests
{
    [Fact]
    public void Find_returns_first_active_match_in_load_order_depth_first()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        // Sits one level below a, while the other "dup" is a root: depth-first search enters a's
        // subtree before it reaches b, where a level-by-level search would return b.
        var aChild = new GameObject("dup"); aChild.transform.SetParent(a.transform);
        var b = new GameObject("dup");
        Assert.Same(aChild, GameObject.Find("dup"));

        aChild.SetActive(false);
        Assert.Same(b, GameObject.Find("dup"));

        a.SetActive(false);
        aChild.SetActive(true); // active self, but its parent is not
        Assert.Same(b, GameObject.Find("dup"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("dup"));
    }

    [Theory]
    [InlineData("station points", true)]
    [InlineData("Others/station points", true)]
    [InlineData("TrackSet0/Others/station points", true)]
    [InlineData("Others/nope", false)]
    [InlineData("TrackSet0/station points", false)] // each segment is the direct parent of the next
    [InlineData("/Others/station points", false)]   // a leading slash anchors at a root
    [InlineData("/TrackSet0/Others", true)]
    [InlineData("", false)]
    [InlineData("//", false)]
    public void Find_by_path(string path, bool found)
    {
        // The tree is TrackSet0 > Others > station points. A path without a leading slash may
        // start at any depth, so "Others/station points" matches, while "/Others/station points"
        // fails because Others is not a root. Empty paths and bare slashes give null rather than
        // some object.
        using var host = new HeadlessHost();
        var root = new GameObject("TrackSet0");
        var others = new GameObject("Others"); others.transform.SetParent(root.transform);
        var sp = new GameObject("station points"); sp.transform.SetParent(others.transform);
        var hit = GameObject.Find(path);
        Assert.Equal(found, hit != null);
    }

    [Fact]
    public void Persistent_roots_are_searched_after_scene_roots_in_the_order_made_persistent()
    {
        using var host = new HeadlessHost();
        var p1 = new GameObject("svc");
        EngineObject.DontDestroyOnLoad(p1);
        var p2 = new GameObject("svc2");
        EngineObject.DontDestroyOnLoad(p2);
        Assert.Same(p1, GameObject.Find("svc"));
        // Made last, yet found ahead of p1: whether a root belongs to the scene counts before its
        // age.
        var scene = new GameObject("svc");
        Assert.Same(scene, GameObject.Find("svc"));
        // The child of p2 is made first on purpose. The search follows the order in which the
        // roots became persistent, so p1's later child still wins.
        var child = new GameObject("x"); child.transform.SetParent(p2.transform);
        var child1 = new GameObject("x"); child1.transform.SetParent(p1.transform);
        Assert.Same(child1, GameObject.Find("x"));
    }

    [Fact]
    public void Renamed_objects_are_found_by_their_new_name_only()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("EnginePoint");
        go.name = "player";
        Assert.Null(GameObject.Find("EnginePoint"));
        Assert.Same(go, GameObject.Find("player"));
    }

    [Fact]
    public void Transform_find_walks_direct_children_and_sees_inactive_ones()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("train");
        // Two siblings share a name, as copies of one template do. Only the first has an Exterior
        // below it, so the path lookup also shows which of the two was entered.
        var c1 = new GameObject("Coach03(Clone)"); c1.transform.SetParent(root.transform);
        var c2 = new GameObject("Coach03(Clone)"); c2.transform.SetParent(root.transform);
        var ext = new GameObject("Exterior"); ext.transform.SetParent(c1.transform);
        c1.SetActive(false);
        Assert.Same(c1.transform, root.transform.Find("Coach03(Clone)"));
        Assert.Same(ext.transform, root.transform.Find("Coach03(Clone)/Exterior"));
        // Exterior is a grandchild of root, so a bare name misses it; the search does not descend
        // unless the path says so.
        Assert.Null(root.transform.Find("Exterior"));
        Assert.Null(root.transform.Find("Coach03(Clone)/Nope"));
        Assert.Null(GameObject.Find("Exterior")); // global find skips it: its parent is inactive
    }

    /// <summary>
    /// World poses are worked out lazily and a change marks a subtree only down to the first transform that
    /// is dirty already: every order of reads and moves must still give the pose of the whole chain.
    /// </summary>
    [Theory]
    [InlineData("read-leaf move-root read-leaf")]
    [InlineData("read-mid move-root read-leaf")]
    [InlineData("move-root move-mid read-leaf")]
    [InlineData("read-leaf move-mid move-root read-mid read-leaf")]
    [InlineData("read-root move-leaf move-root read-leaf read-mid")]
    [InlineData("inv-mid move-root inv-mid move-mid inv-mid read-leaf")]
    public void A_moved_parent_moves_every_descendant_whatever_was_read_before(string steps)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.localPosition = new Vector3(0, 1, 0);
        leaf.localPosition = new Vector3(0, 0, 1);
        // Running model of the expected offsets: root at (x, 0, 0), mid at (0, 1, mz) below it,
        // leaf at (lx, 0, 1) below that. Nothing is turned or scaled, so world positions are plain
        // sums. After "move-mid move-root", mz is 2 and x is 10, so mid is expected at (10, 1, 2)
        // and leaf at (10, 1, 3).
        float x = 0, mz = 0, lx = 0;
        foreach (var step in steps.Split(' '))
        {
            // A word without a case here is skipped in silence, so a new step name in the data
            // needs its own case.
            switch (step)
            {
                case "move-root": x += 10; root.localPosition = new Vector3(x, 0, 0); break;
                case "move-mid": mz += 2; mid.localPosition = new Vector3(0, 1, mz); break;
                case "move-leaf": lx += 3; leaf.localPosition = new Vector3(lx, 0, 1); break;
                case "read-root": AssertNear(new Vector3(x, 0, 0), root.position); break;
                case "read-mid": AssertNear(new Vector3(x, 1, mz), mid.position); break;
                case "read-leaf": AssertNear(new Vector3(x + lx, 1, mz + 1), leaf.position); break;
                // Back from world space into the middle one's: the leaf's local position.
                case "inv-mid": AssertNear(new Vector3(lx, 0, 1), mid.InverseTransformPoint(new Vector3(x + lx, 1, mz + 1))); break;
            }
        }
        // Read once more after the last step, so a sequence that ends in a move is still checked.
        AssertNear(new Vector3(x + lx, 1, mz + 1), leaf.position);
    }

    [Fact]
    public void SetParent_keeps_world_pose_unless_told_to_keep_local_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.transform.position = new Vector3(1, 2, 3);
        // The one-argument form keeps the world pose, so the local pose has to be rebuilt against
        // the parent's offset and 90 degree yaw.
        child.transform.SetParent(parent.transform);
        AssertNear(new Vector3(1, 2, 3), child.transform.position);
        Assert.Equal(parent.transform.childCount - 1, child.transform.GetSiblingIndex());

        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(0, 0, 5);
        // With false the local numbers stay and the world pose changes: (0, 0, 5) turns to (5, 0,
        // 0) under the parent's yaw, and its offset of 10 makes (15, 0, 0).
        other.transform.SetParent(parent.transform, false);
        AssertNear(new Vector3(0, 0, 5), other.transform.localPosition);
        // +Z turned 90 degrees about +Y points along +X in this frame.
        AssertNear(new Vector3(15, 0, 0), other.transform.position);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 5f, 180f)]
    [InlineData(45f, 135f, 300f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Compares rotations, not angles, because different triples can describe one turn: (350,
        // 5, 180) and (190, 185, 0) are the same rotation.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.05f, $"{e} does not rebuild the rotation");
    }

    /// <summary>
    /// The vector is picked so that the order shows. If yaw came first, +X would go to -Z, which
    /// the roll about Z leaves alone, and the result would be -Z instead of +Y.
    /// </summary>
    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll 90 about Z then yaw 90 about Y: +X goes to +Y (roll), which yaw leaves alone.
        var q = MathX.Euler(0, 90, 90);
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        // Forward after yaw 90 is +X.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
    }

    [Fact]
    public void LookAt_a_coincident_point_keeps_the_rotation_and_never_gives_nan()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        go.transform.rotation = MathX.Euler(0, 30, 0);
        // The direction to the target has zero length and cannot be normalised, so the old
        // rotation has to stand.
        go.transform.LookAt(go.transform.position);
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), go.transform.rotation) < 0.01f);
        // Forward and up are parallel here, so their cross product is zero and gives no sideways
        // axis. The result must still turn +Z onto +Y, whatever roll it picks.
        var q = MathX.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Zero_scaled_parent_gives_no_nan_below_it()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("InputController");
        p.transform.localScale = Vector3.Zero;
        var c = new GameObject("c");
        // Keeping the world pose, and setting a world position below, both mean converting into
        // the parent's space, and a scale of zero has no inverse. Only the absence of NaN is
        // required; where the child ends up is left open.
        c.transform.SetParent(p.transform);
        c.transform.position = new Vector3(1, 1, 1);
        var pos = c.transform.position;
        Assert.False(float.IsNaN(pos.X) || float.IsNaN(c.transform.localPosition.X));
    }

    [Fact]
    public void Get_component_takes_the_first_in_add_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var a = go.AddComponent<Probe>();
        var b = go.AddComponent<Probe>();
        Assert.Same(a, go.GetComponent<Probe>());
        // Must hand back the existing component; the count of 2 further down would be 3 if this
        // call had added one.
        Assert.Same(a, go.GetOrAddComponent<Probe>());
        Assert.Null(go.GetComponent<Holder>());
        var h = go.GetOrAddComponent<Holder>();
        Assert.Same(h, go.GetComponent<Holder>());
        Assert.Equal(2, go.GetComponents<Probe>().Length);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Components_in_children_skip_inactive_unless_asked()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r");
        var hidden = new GameObject("exterior"); hidden.transform.SetParent(root.transform);
        var door = new GameObject("door"); door.transform.SetParent(hidden.transform);
        door.AddComponent<Probe>();
        // The door stays active itself, but its parent is not, and that is enough for the default
        // search to pass over its Probe.
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        var all = new List<Transform>();
        root.transform.GetDescendants(all);
        // Counts exterior and door: the starting transform is left out, and inactive ones are
        // included.
        Assert.Equal(2, all.Count);
    }

    /// <summary>
    /// Compares by straight-line distance. A NaN in either vector fails the check too, since a NaN
    /// distance is not below any tolerance.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
