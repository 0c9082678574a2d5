using System.Numerics;

namespace Motorman.Engine;

/// <summary>The six planes of a camera's view volume and the tests the renderer and its cells share.</summary>
public static class Frustum
{
    /// <summary>
    /// The planes (inside where <c>dot(plane.xyz, p) + plane.w ≥ 0</c>) of <paramref name="viewProj"/>, a row-vector
    /// view-projection matrix whose clip depth runs from -1 to 1.
    /// </summary>
    public static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // Row-vector clip = p * M, so each clip component is a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Whether the box reaches into the volume (conservative: a box near a corner may pass).</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
            float r = MathF.Abs(p.X) * b.extents.X + MathF.Abs(p.Y) * b.extents.Y + MathF.Abs(p.Z) * b.extents.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    /// <summary>The world box around the view volume's eight corners; false when the matrix cannot be inverted.</summary>
    public static bool Box(in Matrix4x4 viewProj, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (!Matrix4x4.Invert(viewProj, out var inv)) return false;
        for (int i = 0; i < 8; i++)
        {
            var c = Vector4.Transform(new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f, 1f), inv);
            if (MathF.Abs(c.W) < 1e-12f || !float.IsFinite(c.W)) return false;
            var p = new Vector3(c.X, c.Y, c.Z) / c.W;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return true;
    }
}
