using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with its materials. Materials are shared assets:
/// <see cref="sharedMaterials"/> is what content fills; <see cref="material"/> and <see cref="materials"/>
/// hand out this renderer's own copies, cloned on first access, so recolouring one renderer never
/// reaches another that started from the same material. The mesh has a single part, drawn with the
/// first material.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>
    /// A coarser mesh drawn in place of the filter's when the camera is further than <see cref="distantFrom"/> metres
    /// from the object's middle (details too fine to see from there left out; an empty mesh draws nothing there). It
    /// must lie within the filter's mesh: the view is tested with the filter's.
    /// </summary>
    public Mesh? distantMesh;
    public float distantFrom;

    // The clones this renderer made, slot by slot; a slot is ours only while it still holds that clone.
    [NonSerialized] private Material?[] owned = Array.Empty<Material?>();
    [NonSerialized] internal int worldSlot = -1;
    [NonSerialized] private MeshFilter? filter;
    // Its place in the world's cells (see RenderCells): which list, where in it, and what it was placed with.
    [NonSerialized] internal RenderCells? cells;
    [NonSerialized] internal int cell = RenderCells.CellNone, cellSlot, stillFrames, seenPose, placedMeshVersion;
    [NonSerialized] internal Mesh? placedMesh;
    [NonSerialized] internal Bounds placedBounds;
    // The next placed renderer on the same transform (a transform tells all of them when it moves).
    [NonSerialized] internal MeshRenderer? nextWatcher;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value == null) { sharedMaterials = Array.Empty<Material>(); return; }
            if (sharedMaterials.Length == 0) sharedMaterials = new Material[1];
            sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own first material, cloned from the shared one on first access.</summary>
    public Material material
    {
        get
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new[] { new Material() };
            return OwnSlot(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own materials (each slot cloned once). The array is the renderer's own list.</summary>
    public Material[] materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) OwnSlot(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    private Material OwnSlot(int i)
    {
        if (owned.Length != sharedMaterials.Length) Array.Resize(ref owned, sharedMaterials.Length);
        var current = sharedMaterials[i];
        if (current != null && ReferenceEquals(owned[i], current)) return current;
        var copy = current == null ? new Material() : current.Clone();
        copy.name = (current?.name ?? "Default") + " (Instance)";
        sharedMaterials[i] = copy;
        owned[i] = copy;
        return copy;
    }

    public MeshFilter? meshFilter
    {
        get
        {
            if (filter == null || filter.destroyed || filter.owner != owner) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? mesh => meshFilter?.mesh;

    /// <summary>The mesh drawn from <paramref name="distance"/> metres off: <see cref="distantMesh"/> beyond
    /// <see cref="distantFrom"/>, else the filter's.</summary>
    public Mesh? MeshFrom(float distance) => distantMesh != null && distance > distantFrom ? distantMesh : mesh;

    /// <summary>World-space box around the mesh (empty at the object's position without a mesh).</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            var l2w = transform.localToWorldMatrix;
            if (m == null) return new Bounds(l2w.Translation, Vector3.Zero);
            return TransformBounds(m.bounds, l2w);
        }
    }

    /// <summary>The box around an oriented box: the centre moves, the extents take the absolute axes.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.For(this)?.Remove(this);
}
