/*
 * Checks the cell lookup that narrows down renderers before the exact view test, and the choice of
 * a coarser mesh by distance. Fixture runs the steps in the renderer's order: Frame steps the game
 * and refreshes the cells, then Look queries them and tests each candidate against the view
 * planes. EveryOneInView gives the reference answer by walking the whole renderer list without the
 * cells. Tests usually call Settle first, so that still objects sit in cells before something
 * changes.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Rendering;

/// <summary>
/// The cells must never leave out a renderer a camera sees: whatever moved, was enabled, disabled or given another
/// mesh, the renderers a camera gets from them include every one whose box is in its view.
/// </summary>
public class RenderCellsTests
{
    /// <summary>
    /// Shared by every box that brings no mesh of its own, so a test that edits vertices must make
    /// a separate cube or it would reshape the others.
    /// </summary>
    private static readonly Mesh Cube = Primitives.Cube();

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The same 1280 to 720 ratio is written out again in Look and EveryOneInView; the three
        /// have to agree.
        /// </summary>
        public readonly HeadlessHost host = new() { width = 1280, height = 720 };
        public readonly Camera cam;
        public readonly RenderWorld world;
        /// <summary>
        /// This list and the plane array are scratch space overwritten by each call. The sets
        /// handed back are new, so a test can keep an earlier result while asking again.
        /// </summary>
        private readonly List<MeshRenderer> found = new();
        private readonly Vector4[] planes = new Vector4[6];

        public Fixture()
        {
            host.Step();
            var go = new GameObject("cam");
            go.transform.position = new Vector3(0, 2, 0);
            cam = go.AddComponent<Camera>();
            // Limits the view to 200 units ahead, so the distances of 300 and more used in the
            // tests put a box well outside it.
            cam.farClipPlane = 200f;
            world = RenderWorld.Of(host.runtime);
        }

        public MeshRenderer Box(string name, Vector3 at, Transform? parent = null, Mesh? mesh = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.transform.SetParent(parent, false);
            // Under a parent, the place is the parent's own.
            go.transform.localPosition = at;
            go.AddComponent<MeshFilter>().mesh = mesh ?? Cube;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material();
            return r;
        }

        /// <summary>Frames enough for everything that keeps still to be placed in its cell.</summary>
        public void Settle()
        {
            // Tied to the cells' own constant, so the wait grows with it. The count restarts for
            // nothing here: the caller must not move objects meanwhile if it expects them settled.
            for (int i = 0; i < RenderCells.SettleFrames + 2; i++) Frame();
        }

        /// <summary>The game's frame (new objects come alive in it), then what the renderer does once a frame before the cameras.</summary>
        public void Frame()
        {
            host.Step();
            world.cells.Refresh();
        }

        /// <summary>What the renderer does for a camera: the candidates from the cells, then each tested where it is now.</summary>
        public (HashSet<MeshRenderer> candidates, HashSet<MeshRenderer> inView) Look()
        {
            var viewProj = cam.worldToCameraMatrix * cam.BuildProjection(1280f / 720f);
            Frustum.Planes(viewProj, planes);
            // The query needs a finite box round the view as well as the planes, so failing to get
            // one stops the test here.
            Assert.True(Frustum.Box(viewProj, out var min, out var max));
            found.Clear();
            world.cells.Query(planes, min, max, found);
            var candidates = new HashSet<MeshRenderer>(found);
            var inView = new HashSet<MeshRenderer>();
            // The cells may offer more than the camera sees, so each candidate is tested again
            // with its present bounds.
            foreach (var r in candidates)
                if (Frustum.Intersects(planes, r.bounds)) inView.Add(r);
            return (candidates, inView);
        }

        /// <summary>Every enabled renderer whose box lies in the view and in the box round it, tested one by one.</summary>
        public HashSet<MeshRenderer> EveryOneInView()
        {
            var viewProj = cam.worldToCameraMatrix * cam.BuildProjection(1280f / 720f);
            Frustum.Planes(viewProj, planes);
            Frustum.Box(viewProj, out var min, out var max);
            var set = new HashSet<MeshRenderer>();
            foreach (var r in world.rendererList)
            {
                var b = r.bounds;
                // A plane test alone can accept a box that lies past a corner of the view. Asking
                // for overlap with the surrounding box as well drops those, so the reference
                // demands none that the cells may rightly skip. Boxes that only touch count as
                // overlapping.
                bool inBox = b.max.X >= min.X && b.max.Y >= min.Y && b.max.Z >= min.Z && b.min.X <= max.X && b.min.Y <= max.Y && b.min.Z <= max.Z;
                if (inBox && Frustum.Intersects(planes, b)) set.Add(r);
            }
            return set;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_still_renderer_in_view_is_collected_and_one_out_of_view_is_not_even_looked_at()
    {
        using var f = new Fixture();
        var ahead = f.Box("ahead", new Vector3(0, 0, 30));
        var behind = f.Box("behind", new Vector3(0, 0, -400));
        var farSide = f.Box("far to the side", new Vector3(900, 0, 30));
        f.Settle();
        // Shows that all three have been placed in cells, so the missing candidates below are due
        // to where they were placed.
        Assert.Equal(0, f.world.cells.movingCount);
        var (candidates, inView) = f.Look();
        Assert.Contains(ahead, inView);
        Assert.DoesNotContain(behind, candidates);
        Assert.DoesNotContain(farSide, candidates);
    }

    /// <summary>
    /// Each name must match a case in the test's switch, and the prefix "mesh" also selects the
    /// set-up with an editable cube and no parent.
    /// </summary>
    public static IEnumerable<object[]> Changes => new[]
    {
        new object[] { "moved itself" }, new object[] { "parent moved" }, new object[] { "parent moved, position read since" },
        new object[] { "enabled" }, new object[] { "object activated" }, new object[] { "mesh swapped" }, new object[] { "mesh edited" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_brought_into_view_is_collected_in_the_same_frame(string change)
    {
        using var f = new Fixture();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 0, -500);
        bool meshChange = change.StartsWith("mesh");
        var editable = Primitives.Cube();
        var r = meshChange ? f.Box("box", new Vector3(0, 0, 30), mesh: editable) : f.Box("box", new Vector3(0, 0, 0), parent);
        if (meshChange) r.transform.position = new Vector3(300, 0, 30);
        if (change == "enabled") r.enabled = false;
        if (change == "object activated") r.gameObject.SetActive(false);
        f.Settle();
        // Without this the final check would prove nothing, as the box might have been in view all
        // along.
        Assert.DoesNotContain(r, f.Look().inView);

        switch (change)
        {
            case "moved itself": r.transform.position = new Vector3(5, 0, 40); break;
            case "parent moved": parent.position = new Vector3(5, 0, 40); break;
            case "parent moved, position read since":
                // The reads after the move work out the lazy poses before the cells refresh, so
                // the cells cannot count on finding the transforms still marked as dirty.
                parent.position = new Vector3(5, 0, 40);
                _ = r.transform.position;
                _ = parent.localToWorldMatrix;
                break;
            case "enabled": r.enabled = true; r.transform.position = new Vector3(5, 0, 40); break;
            case "object activated": r.gameObject.SetActive(true); r.transform.position = new Vector3(5, 0, 40); break;
            // The box stands at x 300, so a wall 700 wide reaches from -50 to 650 and crosses the
            // camera's line of sight.
            case "mesh swapped":
                // A long wall from the side right across the view.
                r.GetComponent<MeshFilter>()!.mesh = Primitives.Box(new Vector3(700, 2, 2));
                break;
            case "mesh edited":
                for (int i = 0; i < editable.vertices.Length; i++) editable.vertices[i].X *= 700f;
                // Writing into the vertex array gives no signal of its own; this call announces
                // the new shape.
                editable.MarkChanged();
                break;
        }
        f.Frame();
        Assert.Contains(r, f.Look().inView);
    }

    [Fact]
    public void Disabled_and_destroyed_renderers_leave_the_cells()
    {
        using var f = new Fixture();
        var a = f.Box("a", new Vector3(0, 0, 30));
        var b = f.Box("b", new Vector3(2, 0, 30));
        f.Settle();
        a.enabled = false;
        EngineObject.Destroy(b.gameObject);
        // Destruction takes effect at the end of the frame.
        f.Frame();
        var (candidates, _) = f.Look();
        Assert.DoesNotContain(a, candidates);
        Assert.DoesNotContain(b, candidates);
        // Looked for without another Frame, so enabling alone must put it back among the
        // candidates before the next refresh.
        a.enabled = true;
        Assert.Contains(a, f.Look().inView);
    }

    [Fact]
    public void Under_random_changes_no_renderer_in_view_is_ever_left_out()
    {
        using var f = new Fixture();
        // A fixed seed makes a failing frame repeatable. Adding or removing any draw shifts all
        // the later ones.
        var rng = new Random(7);
        var roots = new List<Transform>();
        var all = new List<MeshRenderer>();
        // Gives x and z from -600 up to 600 and y from -5 up to 15; a draw of 0.75 for y gives 10.
        Vector3 Anywhere() => new((float)(rng.NextDouble() * 1200 - 600), (float)(rng.NextDouble() * 20 - 5), (float)(rng.NextDouble() * 1200 - 600));
        for (int i = 0; i < 20; i++)
        {
            var root = new GameObject("root" + i).transform;
            root.position = Anywhere();
            roots.Add(root);
        }
        for (int i = 0; i < 400; i++)
        {
            // About a third hang under a root, where the place is local, so the sum can lie up to
            // 1200 out on an axis.
            var r = f.Box("r" + i, Anywhere(), rng.Next(3) == 0 ? roots[rng.Next(roots.Count)] : null);
            // One in ten is stretched, up to 399 times, to get boxes far longer than their
            // neighbours.
            if (rng.Next(10) == 0) r.transform.localScale = new Vector3(rng.Next(1, 400), 1, 1);
            all.Add(r);
        }
        for (int frame = 0; frame < 300; frame++)
        {
            // Six changes a frame among 400 renderers leave many untouched for long stretches, so
            // settled and moving ones are mixed while the camera looks.
            for (int k = 0; k < 6; k++)
            {
                var r = all[rng.Next(all.Count)];
                switch (rng.Next(6))
                {
                    case 0: r.transform.position = Anywhere(); break;
                    case 1: roots[rng.Next(roots.Count)].position = Anywhere(); break;
                    case 2: r.enabled = !r.enabled; break;
                    case 3: r.gameObject.SetActive(!r.gameObject.activeSelf); break;
                    case 4: r.transform.Rotate(new Vector3(0, rng.Next(360), 0)); break;
                    case 5: r.GetComponent<MeshFilter>()!.mesh = Primitives.Box(new Vector3(rng.Next(1, 300), 1, 1)); break;
                }
            }
            if (frame % 10 == 0) f.cam.transform.eulerAngles = new Vector3(0, rng.Next(360), 0);
            f.Frame();
            var (_, inView) = f.Look();
            var expected = f.EveryOneInView();
            // Takes the found ones away from the reference, so only misses remain; extra renderers
            // from Look are no failure.
            expected.ExceptWith(inView);
            Assert.True(expected.Count == 0, $"frame {frame}: {string.Join(", ", expected.Select(r => r.name))} in view but left out");
        }
        // Guards the test itself: it would mean little if the renderers had not been spread over a
        // good number of cells.
        Assert.True(f.world.cells.cellCount > 10);
    }
}

/// <summary>
/// Pins down MeshFrom's limit, which is exclusive: at 40 the fine mesh is still used, at 40.5 the
/// rough one.
/// </summary>
public class DistantMeshTests
{
    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    [InlineData(40.5f, true)]
    [InlineData(500f, true)]
    public void The_coarser_mesh_is_drawn_only_beyond_its_distance(float distance, bool coarse)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("car");
        var fine = Primitives.Sphere(1f, 32, 24);
        var rough = Primitives.Sphere(1f, 8, 6);
        go.AddComponent<MeshFilter>().mesh = fine;
        var r = go.AddComponent<MeshRenderer>();
        // With no distant mesh set, the fine one is used at any distance, 500 included.
        Assert.Same(fine, r.MeshFrom(distance));
        r.distantMesh = rough;
        r.distantFrom = 40f;
        Assert.Same(coarse ? rough : fine, r.MeshFrom(distance));
        // A copy keeps its coarser mesh: trains are copied from their templates.
        var copy = EngineObject.Instantiate(go).GetComponent<MeshRenderer>()!;
        // Same demands the very mesh objects of the source, so copying must share them and carry
        // the distance limit along.
        Assert.Same(coarse ? rough : fine, copy.MeshFrom(distance));
    }
}
