using System.Numerics;

namespace Motorman.Engine;

/// <summary>Ray casts against the box colliders of the current runtime.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>. Colliders that are disabled, on inactive objects, or on objects
    /// scaled to zero (on any axis, here or in a parent) are not there for the ray.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hitInfo = default;
        var world = RenderWorld.Current;
        if (world == null) return false;
        var list = world.colliders;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.distance < best))
            {
                found = true;
                best = h.distance;
                hitInfo = h;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        results.Clear();
        var world = RenderWorld.Current;
        if (world == null) return 0;
        var list = world.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            if (!c.Raycast(ray, maxDistance, out var h)) continue;
            int j = results.Count;
            results.Add(h);
            while (j > 0 && results[j - 1].distance > h.distance) { results[j] = results[j - 1]; j--; }
            results[j] = h;
        }
        return results.Count;
    }

    /// <summary>
    /// Casts through a window pixel (origin bottom-left) from <paramref name="camera"/>. Pixels outside
    /// the camera's viewport hit nothing; the camera's culling mask narrows <paramref name="layerMask"/>,
    /// as what a camera does not draw cannot be pointed at through it.
    /// </summary>
    public static bool RaycastFromCamera(Camera camera, Vector2 screenPixel, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (camera == null || !camera.pixelRect.Contains(screenPixel)) return false;
        var ray = camera.ScreenPointToRay(screenPixel);
        float reach = MathF.Min(maxDistance, camera.farClipPlane - camera.nearClipPlane);
        return Raycast(ray, out hitInfo, reach, layerMask & camera.cullingMask);
    }

    private static bool Eligible(BoxCollider c, int layerMask, bool hitTriggers)
    {
        if (!c.isActiveAndEnabled) return false;
        if (!hitTriggers && c.isTrigger) return false;
        var go = c.gameObject;
        if ((layerMask & (1 << (go.layer & 31))) == 0) return false;
        return !IsZeroScaled(c.transform);
    }

    /// <summary>True when the object or any parent has a zero scale on some axis.</summary>
    public static bool IsZeroScaled(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var s = p.localScale;
            if (s.X == 0f || s.Y == 0f || s.Z == 0f) return true;
        }
        return false;
    }
}
