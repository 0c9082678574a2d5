namespace Motorman.Engine;

/// <summary>
/// What one runtime has to draw and hit: the cameras, renderers, lights and colliders that are
/// currently enabled on active objects. Components join in OnEnable and leave in OnDisable, so the
/// host and the ray casts never walk the scene tree.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new();
    private readonly List<Camera> sortedCameras = new();
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<BoxCollider> colliders = new();

    /// <summary>The renderers sorted into cells on the ground, for the cameras to look at only the cells they see.</summary>
    public RenderCells cells { get; } = new();

    /// <summary>Enabled cameras in the order they became enabled.</summary>
    public IReadOnlyList<Camera> cameraList => cameras;
    public IReadOnlyList<MeshRenderer> rendererList => renderers;
    public IReadOnlyList<Light> lightList => lights;
    public IReadOnlyList<BoxCollider> colliderList => colliders;

    public static RenderWorld Of(EngineRuntime runtime)
    {
        var w = runtime.GetService<RenderWorld>();
        if (w == null) { w = new RenderWorld(); runtime.SetService(w); }
        return w;
    }

    internal static RenderWorld? Current => EngineRuntime.Current is { } rt ? Of(rt) : null;

    internal static RenderWorld? For(Component c)
    {
        var rt = c.gameObject.space.runtime ?? EngineRuntime.Current;
        return rt == null ? null : Of(rt);
    }

    /// <summary>Cameras sorted by depth; equal depths keep their enabling order. The list is reused.</summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        sortedCameras.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = sortedCameras.Count;
            sortedCameras.Add(c);
            // Insertion sort: a handful of cameras, stable, and no comparer allocation.
            while (j > 0 && sortedCameras[j - 1].depth > c.depth)
            {
                sortedCameras[j] = sortedCameras[j - 1];
                j--;
            }
            sortedCameras[j] = c;
        }
        return sortedCameras;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.worldSlot >= 0) return;
        r.worldSlot = renderers.Count;
        renderers.Add(r);
        cells.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.worldSlot;
        if (i < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.worldSlot = i;
        renderers.RemoveAt(last);
        r.worldSlot = -1;
        cells.Remove(r);
    }

    internal void Add(BoxCollider c)
    {
        if (c.worldSlot >= 0) return;
        c.worldSlot = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(BoxCollider c)
    {
        int i = c.worldSlot;
        if (i < 0) return;
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[i] = moved;
        moved.worldSlot = i;
        colliders.RemoveAt(last);
        c.worldSlot = -1;
    }
}
