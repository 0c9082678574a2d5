using System.Numerics;

namespace Motorman.Engine;

/// <summary>A position and rotation along a path, for <see cref="Primitives.Extrude"/>.</summary>
public readonly record struct PathFrame(Vector3 position, Quaternion rotation);

/// <summary>
/// Procedural meshes in the engine's left-handed frame: front faces wind clockwise seen from outside,
/// so Cross(b - a, c - a) points out of every triangle, and normals point away from the solid.
/// </summary>
public static class Primitives
{
    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> tri = new();

        public int Add(Vector3 p, Vector3 normal, Vector2 t)
        {
            v.Add(p); n.Add(normal); uv.Add(t);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle facing <paramref name="outward"/>, whatever order the corners came in.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            tri.Add(a); tri.Add(b); tri.Add(c);
        }

        /// <summary>Quad a-b-c-d around its edge, facing <paramref name="outward"/>.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = v.ToArray(),
                normals = n.ToArray(),
                uv = uv.ToArray(),
                triangles = tri.ToArray(),
            };
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>Box centred on the origin, hard edges, one UV square per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            // Two axes spanning the face; their signs only matter for UV direction.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            var c = nrm * h;
            var hu = u * MathF.Abs(Vector3.Dot(u, h));
            var hw = w * MathF.Abs(Vector3.Dot(w, h));
            int i0 = b.Add(c - hu - hw, nrm, new Vector2(0, 0));
            int i1 = b.Add(c + hu - hw, nrm, new Vector2(1, 0));
            int i2 = b.Add(c + hu + hw, nrm, new Vector2(1, 1));
            int i3 = b.Add(c - hu + hw, nrm, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, nrm);
        }
        return b.Build("Box");
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>Flat rectangle in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width, float length, int segmentsX = 1, int segmentsZ = 1, float uvTiles = 1f)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder();
        for (int z = 0; z <= segmentsZ; z++)
            for (int x = 0; x <= segmentsX; x++)
            {
                float fx = (float)x / segmentsX, fz = (float)z / segmentsZ;
                b.Add(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * length), Vector3.UnitY, new Vector2(fx * uvTiles, fz * uvTiles));
            }
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>Cylinder along Y, centred on the origin, with capped ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = (float)i / segments;
            b.Add(dir * radius + new Vector3(0, -hy, 0), dir, new Vector2(u, 0));
            b.Add(dir * radius + new Vector3(0, hy, 0), dir, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            float mid = (i + 0.5f) * MathF.Tau / segments;
            var outward = new Vector3(MathF.Cos(mid), 0f, MathF.Sin(mid));
            b.Quad(a0, b0, b1, a1, outward);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            var nrm = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            float y = cap == 0 ? -hy : hy;
            int centre = b.Add(new Vector3(0, y, 0), nrm, new Vector2(0.5f, 0.5f));
            int first = b.v.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                b.Add(new Vector3(cx * radius, y, cz * radius), nrm, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
            }
            for (int i = 0; i < segments; i++)
                b.Tri(centre, first + i, first + (i + 1) % segments, nrm);
        }
        return b.Build("Cylinder");
    }

    /// <summary>Latitude-longitude sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int longitude = 16, int latitude = 12)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var b = new Builder();
        for (int y = 0; y <= latitude; y++)
        {
            float v = (float)y / latitude;
            float phi = v * MathF.PI;
            for (int x = 0; x <= longitude; x++)
            {
                float u = (float)x / longitude;
                float th = u * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(dir * radius, dir, new Vector2(u, v));
            }
        }
        int row = longitude + 1;
        for (int y = 0; y < latitude; y++)
            for (int x = 0; x < longitude; x++)
            {
                int i = y * row + x;
                var outward = Vector3.Normalize(b.n[i] + b.n[i + 1] + b.n[i + row] + b.n[i + row + 1]);
                if (y > 0) b.Tri(i, i + 1, i + row + 1, outward);
                if (y < latitude - 1) b.Tri(i, i + row + 1, i + row, outward);
            }
        return b.Build("Sphere");
    }

    /// <summary>
    /// Sweeps a 2D profile along a path. The profile lies in each frame's local X (right) / Y (up)
    /// plane; the path runs along the frames' +Z. Walking the profile from point to point, the
    /// surface faces to the left seen looking down the path: list an open top surface left to right,
    /// and a closed outline clockwise. Each profile edge gets its own vertices (hard edges); u runs
    /// along the profile in metres, v along the path in metres times <paramref name="vPerMetre"/>.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<PathFrame> frames, bool closedProfile = false,
        float vPerMetre = 1f, bool capEnds = false)
    {
        if (profile.Count < 2) throw new ArgumentException("a profile needs at least two points", nameof(profile));
        if (frames.Count < 2) throw new ArgumentException("a path needs at least two frames", nameof(frames));
        var b = new Builder();
        int edges = closedProfile ? profile.Count : profile.Count - 1;

        var along = new float[frames.Count];
        for (int k = 1; k < frames.Count; k++) along[k] = along[k - 1] + Vector3.Distance(frames[k - 1].position, frames[k].position);

        float u0 = 0f;
        for (int e = 0; e < edges; e++)
        {
            var p0 = profile[e];
            var p1 = profile[(e + 1) % profile.Count];
            var d = p1 - p0;
            float len = d.Length();
            if (len < 1e-9f) continue;
            var local = new Vector3(-d.Y / len, d.X / len, 0f);
            int first = b.v.Count;
            for (int k = 0; k < frames.Count; k++)
            {
                var f = frames[k];
                var nrm = Vector3.Transform(local, f.rotation);
                float v = along[k] * vPerMetre;
                b.Add(f.position + Vector3.Transform(new Vector3(p0, 0f), f.rotation), nrm, new Vector2(u0, v));
                b.Add(f.position + Vector3.Transform(new Vector3(p1, 0f), f.rotation), nrm, new Vector2(u0 + len, v));
            }
            for (int k = 0; k + 1 < frames.Count; k++)
            {
                int a = first + k * 2, bb = a + 1, c = a + 2, dd = a + 3;
                var outward = b.n[a] + b.n[c];
                // A then C (further along) then B gives the clockwise front face on the profile's left.
                b.Tri(a, c, bb, outward);
                b.Tri(bb, c, dd, outward);
            }
            u0 += len;
        }

        if (capEnds && closedProfile)
        {
            for (int end = 0; end < 2; end++)
            {
                var f = frames[end == 0 ? 0 : frames.Count - 1];
                var nrm = Vector3.Transform(end == 0 ? -Vector3.UnitZ : Vector3.UnitZ, f.rotation);
                var centre2 = Vector2.Zero;
                for (int i = 0; i < profile.Count; i++) centre2 += profile[i];
                centre2 /= profile.Count;
                int centre = b.Add(f.position + Vector3.Transform(new Vector3(centre2, 0f), f.rotation), nrm, centre2);
                int first = b.v.Count;
                for (int i = 0; i < profile.Count; i++)
                    b.Add(f.position + Vector3.Transform(new Vector3(profile[i], 0f), f.rotation), nrm, profile[i]);
                for (int i = 0; i < profile.Count; i++)
                    b.Tri(centre, first + i, first + (i + 1) % profile.Count, nrm);
            }
        }
        return b.Build("Extrusion");
    }

    /// <summary>Frames every <paramref name="step"/> metres along a curve given by position and rotation at a distance.</summary>
    public static List<PathFrame> SampleFrames(float length, float step, Func<float, PathFrame> at)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(step, 1e-3f)));
        var list = new List<PathFrame>(n + 1);
        for (int i = 0; i <= n; i++) list.Add(at(length * i / n));
        return list;
    }
}
