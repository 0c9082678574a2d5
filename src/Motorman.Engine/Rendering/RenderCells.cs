using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// The renderers of one <see cref="RenderWorld"/> sorted into square cells on the ground, so that a camera looks
/// only at the cells its view reaches instead of at every renderer. A renderer that has kept still for a few frames
/// is placed in the cell under its centre (or, when it is larger than a cell, in a short list of big ones tested one
/// by one); each cell keeps the box round its renderers, and a camera tests that box before any of them. A renderer
/// leaves its cell the moment its transform or any parent's moves (the transform tells), when its mesh is swapped or
/// edited (checked every frame), and when it is disabled or destroyed. Renderers that move, and new ones, wait in a
/// moving list that every camera looks at whole, as before. Nothing here allocates once the lists have grown.
/// </summary>
public sealed class RenderCells
{
    /// <summary>Frames a renderer must keep still before it is placed in a cell.</summary>
    public const int SettleFrames = 8;

    public readonly float cellSize;

    private sealed class Cell
    {
        public readonly List<MeshRenderer> members = new();
        public int index;
        public Bounds bounds;
        public bool boundsStale = true;
    }

    private readonly Dictionary<long, Cell> byKey = new();
    private readonly List<Cell> cells = new();
    private readonly List<MeshRenderer> moving = new();
    private readonly List<MeshRenderer> big = new();

    public RenderCells(float cellSize = 128f)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        this.cellSize = cellSize;
    }

    /// <summary>Renderers waiting to be placed (new or moving); every camera looks at each of them.</summary>
    public int movingCount => moving.Count;
    /// <summary>Placed renderers too large for a cell; every camera tests each of their boxes.</summary>
    public int bigCount => big.Count;
    public int cellCount => cells.Count;

    // Where a renderer is: CellNone = nowhere, CellMoving = in the moving list, CellBig = in the big list, else a cell's index.
    internal const int CellNone = -3, CellMoving = -2, CellBig = -1;

    internal void Add(MeshRenderer r)
    {
        if (r.cell != CellNone) return;
        r.cells = this;
        ToMoving(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.cell == CellNone) return;
        Take(r);
        r.cell = CellNone;
        r.cells = null;
    }

    /// <summary>The transform of a placed renderer (or a parent's) moved: it waits in the moving list again.</summary>
    internal void Unsettle(MeshRenderer r)
    {
        if (r.cell == CellNone || r.cell == CellMoving) return;
        Take(r);
        ToMoving(r);
    }

    /// <summary>Once a frame, before the cameras: places renderers that kept still, takes out those whose mesh changed.</summary>
    public void Refresh()
    {
        // Meshes are swapped and edited without telling anyone: compare each placed renderer's with the one it was placed with.
        for (int c = 0; c < cells.Count; c++)
        {
            var members = cells[c].members;
            for (int i = members.Count - 1; i >= 0; i--)
                if (MeshChanged(members[i])) Unsettle(members[i]);
        }
        for (int i = big.Count - 1; i >= 0; i--)
            if (MeshChanged(big[i])) Unsettle(big[i]);

        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var r = moving[i];
            var t = r.transform;
            // Working the pose out counts a change since it was last worked out.
            _ = t.localToWorldMatrix;
            var mesh = r.mesh;
            int meshVersion = mesh?.version ?? 0;
            if (t.poseVersion != r.seenPose || !ReferenceEquals(mesh, r.placedMesh) || meshVersion != r.placedMeshVersion)
            {
                r.stillFrames = 0;
                r.seenPose = t.poseVersion;
                r.placedMesh = mesh;
                r.placedMeshVersion = meshVersion;
                continue;
            }
            if (++r.stillFrames < SettleFrames) continue;
            Place(r, i);
        }
    }

    private static bool MeshChanged(MeshRenderer r)
    {
        var mesh = r.mesh;
        return !ReferenceEquals(mesh, r.placedMesh) || (mesh != null && mesh.version != r.placedMeshVersion);
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every renderer that may be in the view of <paramref name="planes"/>: the moving
    /// ones, the big ones whose box is in view and the members of the cells in view. <paramref name="min"/> and
    /// <paramref name="max"/> bound the view volume (<see cref="Frustum.Box"/>); only the cells under that box are looked at.
    /// </summary>
    public void Query(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max, List<MeshRenderer> results)
    {
        results.AddRange(moving);
        for (int i = 0; i < big.Count; i++)
            if (Frustum.Intersects(planes, big[i].placedBounds)) results.Add(big[i]);
        if (cells.Count == 0) return;
        // A member's centre lies in its cell and it is no larger than a cell, so its box reaches at most one cell further.
        double x0 = Math.Floor(min.X / cellSize) - 1, x1 = Math.Floor(max.X / cellSize) + 1;
        double z0 = Math.Floor(min.Z / cellSize) - 1, z1 = Math.Floor(max.Z / cellSize) + 1;
        double span = (x1 - x0 + 1) * (z1 - z0 + 1);
        if (!double.IsFinite(span) || span > cells.Count)
        {
            for (int c = 0; c < cells.Count; c++) AddIfVisible(cells[c], planes, results);
            return;
        }
        for (long x = (long)x0; x <= (long)x1; x++)
            for (long z = (long)z0; z <= (long)z1; z++)
                if (byKey.TryGetValue(Key(x, z), out var cell)) AddIfVisible(cell, planes, results);
    }

    private static void AddIfVisible(Cell cell, ReadOnlySpan<Vector4> planes, List<MeshRenderer> results)
    {
        var members = cell.members;
        if (members.Count == 0) return;
        if (cell.boundsStale)
        {
            var b = members[0].placedBounds;
            Vector3 mn = b.min, mx = b.max;
            for (int i = 1; i < members.Count; i++)
            {
                var m = members[i].placedBounds;
                mn = Vector3.Min(mn, m.min);
                mx = Vector3.Max(mx, m.max);
            }
            cell.bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
            cell.boundsStale = false;
        }
        if (!Frustum.Intersects(planes, cell.bounds)) return;
        results.AddRange(members);
    }

    private static long Key(long x, long z) => (x << 32) ^ (z & 0xffffffffL);

    private void ToMoving(MeshRenderer r)
    {
        r.cell = CellMoving;
        r.cellSlot = moving.Count;
        r.stillFrames = 0;
        r.seenPose = -1;
        moving.Add(r);
    }

    private void Place(MeshRenderer r, int movingIndex)
    {
        RemoveAt(moving, movingIndex);
        var mesh = r.placedMesh;
        var model = r.transform.localToWorldMatrix;
        r.placedBounds = mesh != null ? MeshRenderer.TransformBounds(mesh.bounds, model) : new Bounds(model.Translation, Vector3.Zero);
        r.seenPose = r.transform.poseVersion;
        var e = r.placedBounds.extents;
        if (!float.IsFinite(e.X + e.Y + e.Z + r.placedBounds.center.X + r.placedBounds.center.Z) || MathF.Max(e.X, e.Z) > cellSize)
        {
            r.cell = CellBig;
            r.cellSlot = big.Count;
            big.Add(r);
        }
        else
        {
            long x = (long)Math.Floor(r.placedBounds.center.X / cellSize), z = (long)Math.Floor(r.placedBounds.center.Z / cellSize);
            long key = Key(x, z);
            if (!byKey.TryGetValue(key, out var cell))
            {
                cell = new Cell { index = cells.Count };
                byKey.Add(key, cell);
                cells.Add(cell);
            }
            r.cell = cell.index;
            r.cellSlot = cell.members.Count;
            cell.members.Add(r);
            // Growing the box is enough; only a member leaving needs it worked out again.
            if (!cell.boundsStale)
            {
                var b = cell.bounds;
                var mn = Vector3.Min(b.min, r.placedBounds.min);
                var mx = Vector3.Max(b.max, r.placedBounds.max);
                cell.bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
            }
        }
        r.transform.Watch(r);
    }

    /// <summary>Takes <paramref name="r"/> out of whichever list holds it.</summary>
    private void Take(MeshRenderer r)
    {
        switch (r.cell)
        {
            case CellMoving: RemoveAt(moving, r.cellSlot); break;
            case CellBig: RemoveAt(big, r.cellSlot); r.transform.Unwatch(r); break;
            case >= 0:
                var cell = cells[r.cell];
                RemoveAt(cell.members, r.cellSlot);
                cell.boundsStale = true;
                r.transform.Unwatch(r);
                break;
        }
    }

    // Swap-removal: the last renderer takes the slot.
    private static void RemoveAt(List<MeshRenderer> list, int slot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved.cellSlot = slot;
        list.RemoveAt(last);
    }
}
