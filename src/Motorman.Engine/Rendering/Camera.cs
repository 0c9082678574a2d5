using System.Numerics;

namespace Motorman.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Everything here is in the engine's left-handed frame: the camera looks
/// along its +Z, +X is right on screen, +Y up. Screen pixels have their origin at the bottom-left of
/// the window; the viewport <see cref="rect"/> is normalised with the same origin.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Normalised viewport (x, y, width, height), origin bottom-left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    public bool orthographic;
    /// <summary>Half the viewport's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Cameras draw in increasing depth order; later ones draw over earlier ones.</summary>
    public float depth;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Layer bits of the objects this camera draws (and that casts from it may hit).</summary>
    public int cullingMask = ~0;

    [NonSerialized] private bool listed;

    // ---- the camera set ----

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var w = RenderWorld.Current;
            if (w == null) return null;
            var list = w.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].gameObject.CompareTag(MainCameraTag)) return list[i];
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, sorted by depth. The list is reused by the next call.</summary>
    public static IReadOnlyList<Camera> allCameras =>
        RenderWorld.Current?.CamerasByDepth() ?? Array.Empty<Camera>();

    public static int allCamerasCount => RenderWorld.Current?.cameras.Count ?? 0;

    protected internal override void OnEnable()
    {
        var w = RenderWorld.For(this);
        if (w != null && !listed) { w.cameras.Add(this); listed = true; }
    }

    protected internal override void OnDisable()
    {
        var w = RenderWorld.For(this);
        if (w != null && listed) { w.cameras.Remove(this); listed = false; }
    }

    protected internal override void OnDestroy() => OnDisable();

    // ---- viewport ----

    /// <summary>The viewport in window pixels (origin bottom-left), clipped to the window.</summary>
    public Rect pixelRect
    {
        get
        {
            float sw = Screen.width, sh = Screen.height;
            float x0 = Math.Clamp(rect.x, 0f, 1f), y0 = Math.Clamp(rect.y, 0f, 1f);
            float x1 = Math.Clamp(rect.x + rect.width, 0f, 1f), y1 = Math.Clamp(rect.y + rect.height, 0f, 1f);
            return new Rect(x0 * sw, y0 * sh, MathF.Max(0f, x1 - x0) * sw, MathF.Max(0f, y1 - y0) * sh);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport in pixels, taken from the window each time it is read.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
    }

    // ---- matrices (System.Numerics row-vector convention: p' = p * M) ----

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>
    /// Camera space to clip space for a left-handed camera looking along +Z: clip w is the distance in
    /// front, and depth runs from -1 at the near plane to +1 at the far plane.
    /// </summary>
    public Matrix4x4 projectionMatrix => BuildProjection(aspect);

    public Matrix4x4 BuildProjection(float aspectRatio)
    {
        float n = nearClipPlane, f = MathF.Max(farClipPlane, nearClipPlane + 1e-4f);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspectRatio;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float ty = 1f / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float tx = ty / aspectRatio;
        return new Matrix4x4(
            tx, 0, 0, 0,
            0, ty, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    // ---- conversions ----

    /// <summary>Half-extents of the view at one unit in front (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents(float aspectRatio)
    {
        if (orthographic) return new Vector2(orthographicSize * aspectRatio, orthographicSize);
        float hy = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        return new Vector2(hy * aspectRatio, hy);
    }

    /// <summary>Window pixels to viewport coordinates (0..1 across the camera's own rect).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(
            r.width > 0 ? (screen.X - r.x) / r.width : 0f,
            r.height > 0 ? (screen.Y - r.y) / r.height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>Viewport point (x, y in 0..1, z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var e = HalfExtents(aspect);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var local = orthographic
            ? new Vector3(nx * e.X, ny * e.Y, viewport.Z)
            : new Vector3(nx * e.X * viewport.Z, ny * e.Y * viewport.Z, viewport.Z);
        return Vector3.Transform(local, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World point to viewport (x, y in 0..1 inside the view; z = distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var e = HalfExtents(aspect);
        float nx, ny;
        if (orthographic) { nx = c.X / e.X; ny = c.Y / e.Y; }
        else
        {
            // Behind the camera the division flips the point, as a projection does; callers check z.
            float z = MathF.Abs(c.Z) < 1e-20f ? 1e-20f : c.Z;
            nx = c.X / (z * e.X);
            ny = c.Y / (z * e.Y);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    /// <summary>World point to window pixels (origin bottom-left); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Ray from the near plane through a viewport point (0..1 across the camera's rect).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var e = HalfExtents(aspect);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var toWorld = cameraToWorldMatrix;
        if (orthographic)
        {
            var o = Vector3.Transform(new Vector3(nx * e.X, ny * e.Y, nearClipPlane), toWorld);
            return new Ray(o, transform.forward);
        }
        var dirLocal = new Vector3(nx * e.X, ny * e.Y, 1f);
        var origin = Vector3.Transform(dirLocal * nearClipPlane, toWorld);
        return new Ray(origin, Vector3.TransformNormal(dirLocal, toWorld));
    }

    /// <summary>Ray through a window pixel (origin bottom-left), respecting the viewport rect.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var v = ScreenToViewportPoint(new Vector3(pixel, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

    /// <summary>True when the window pixel lies inside this camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => pixelRect.Contains(pixel);
}
