using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Scenery;

/// <summary>
/// Grows one merged mesh: positions, normals, UVs and vertex colours. Scenery is merged per ground cell
/// and material so that a whole cell of buildings or track draws in a few calls; the colour of each
/// piece rides in its vertices instead of in its own material.
/// </summary>
internal sealed class GeometryBuffer
{
    public readonly List<Vector3> v = new();
    public readonly List<Vector3> n = new();
    public readonly List<Vector2> uv = new();
    public readonly List<Color32> c = new();
    public readonly List<int> tri = new();

    public int VertexCount => v.Count;
    public int TriangleCount => tri.Count / 3;

    public int Add(Vector3 p, Vector3 normal, Vector2 t, Color32 col)
    {
        v.Add(p); n.Add(normal); uv.Add(t); c.Add(col);
        return v.Count - 1;
    }

    /// <summary>Triangle facing <paramref name="outward"/> (left-handed frame: Cross(b - a, c - a) points out).</summary>
    public void Tri(int a, int b, int cc, Vector3 outward)
    {
        var face = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
        if (Vector3.Dot(face, outward) < 0f) (b, cc) = (cc, b);
        tri.Add(a); tri.Add(b); tri.Add(cc);
    }

    /// <summary>A flat quad p0-p1-p2-p3 (in order round its edge) with its own vertices.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color32 col,
        Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        int a = Add(p0, normal, t0, col), b = Add(p1, normal, t1, col), cc = Add(p2, normal, t2, col), d = Add(p3, normal, t3, col);
        Tri(a, b, cc, normal);
        Tri(a, cc, d, normal);
    }

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color32 col, Vector2 plainUv) =>
        Quad(p0, p1, p2, p3, normal, col, plainUv, plainUv, plainUv, plainUv);

    /// <summary>
    /// An upright box standing on <paramref name="baseCentre"/>, turned by the horizontal unit vectors
    /// <paramref name="along"/> (its length) and <paramref name="across"/> (its depth). Walls get facade UVs in
    /// metres divided by <paramref name="uvMetres"/> (zero: every face takes <paramref name="plainUv"/>);
    /// the top takes <paramref name="plainUv"/>. The bottom is never seen and is left out.
    /// </summary>
    public void Box(Vector3 baseCentre, Vector3 along, Vector3 across, float length, float depth, float height, Color32 col,
        Vector2 uvMetres, Vector2 plainUv, Vector2 uvOffset = default, bool top = true, Color32? topColour = null)
    {
        var hl = along * (length * 0.5f);
        var hd = across * (depth * 0.5f);
        var up = new Vector3(0, height, 0);
        var b0 = baseCentre - hl - hd; // back-left
        var b1 = baseCentre + hl - hd;
        var b2 = baseCentre + hl + hd;
        var b3 = baseCentre - hl + hd;
        Wall(b0, b1, up, -across, length, height, col, uvMetres, plainUv, uvOffset);
        Wall(b1, b2, up, along, depth, height, col, uvMetres, plainUv, uvOffset);
        Wall(b2, b3, up, across, length, height, col, uvMetres, plainUv, uvOffset);
        Wall(b3, b0, up, -along, depth, height, col, uvMetres, plainUv, uvOffset);
        if (top) Quad(b0 + up, b1 + up, b2 + up, b3 + up, Vector3.UnitY, topColour ?? col, plainUv);
    }

    private void Wall(Vector3 a, Vector3 b, Vector3 up, Vector3 normal, float width, float height, Color32 col, Vector2 uvMetres,
        Vector2 plainUv, Vector2 off)
    {
        if (uvMetres.X <= 0f) { Quad(a, b, b + up, a + up, normal, col, plainUv); return; }
        float u = width / uvMetres.X, w = height / uvMetres.Y;
        Quad(a, b, b + up, a + up, normal, col, off, off + new Vector2(u, 0), off + new Vector2(u, w), off + new Vector2(0, w));
    }

    /// <summary>A box in any orientation: centre, three half-axes. All six faces, plain UV.</summary>
    public void OrientedBox(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Color32 col, Vector2 plainUv)
    {
        Span<Vector3> axes = stackalloc Vector3[] { ax, ay, az };
        for (int i = 0; i < 3; i++)
        {
            var nrm = axes[i];
            var u = axes[(i + 1) % 3];
            var w = axes[(i + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var cc = centre + nrm * s;
                var dir = Vector3.Normalize(nrm * s);
                Quad(cc - u - w, cc + u - w, cc + u + w, cc - u + w, dir, col, plainUv);
            }
        }
    }

    /// <summary>A strip swept along <paramref name="path"/>: at each point the profile (x right, y up, in
    /// metres) is laid across the path using the matching horizontal <paramref name="rights"/> vector.
    /// Profile edges face to their left walking the profile (list a top surface left to right).</summary>
    public void Sweep(ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector3> rights, Color32 col,
        Vector2 plainUv, bool closed = false)
    {
        int edges = closed ? profile.Length : profile.Length - 1;
        for (int e = 0; e < edges; e++)
        {
            var p0 = profile[e];
            var p1 = profile[(e + 1) % profile.Length];
            var d = p1 - p0;
            float len = d.Length();
            if (len < 1e-6f) continue;
            float nx = -d.Y / len, ny = d.X / len;
            int first = v.Count;
            for (int k = 0; k < path.Length; k++)
            {
                var r = rights[k];
                var nrm = r * nx + Vector3.UnitY * ny;
                Add(path[k] + r * p0.X + Vector3.UnitY * p0.Y, nrm, plainUv, col);
                Add(path[k] + r * p1.X + Vector3.UnitY * p1.Y, nrm, plainUv, col);
            }
            for (int k = 0; k + 1 < path.Length; k++)
            {
                int a = first + k * 2, b = a + 1, cc = a + 2, dd = a + 3;
                var outward = n[a] + n[cc];
                Tri(a, cc, b, outward);
                Tri(b, cc, dd, outward);
            }
        }
    }

    /// <summary>
    /// A flat strip from profile point <paramref name="left"/> to <paramref name="right"/> swept along
    /// <paramref name="path"/>, textured: u runs 0 to 1 across, v is <paramref name="along"/> at each path point.
    /// </summary>
    public void SweepTextured(Vector2 left, Vector2 right, ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector3> rights,
        ReadOnlySpan<float> along, Color32 col)
    {
        var d = right - left;
        float len = d.Length();
        if (len < 1e-6f) return;
        float nx = -d.Y / len, ny = d.X / len;
        int first = v.Count;
        for (int k = 0; k < path.Length; k++)
        {
            var r = rights[k];
            var nrm = r * nx + Vector3.UnitY * ny;
            Add(path[k] + r * left.X + Vector3.UnitY * left.Y, nrm, new Vector2(0f, along[k]), col);
            Add(path[k] + r * right.X + Vector3.UnitY * right.Y, nrm, new Vector2(1f, along[k]), col);
        }
        for (int k = 0; k + 1 < path.Length; k++)
        {
            int a = first + k * 2, b = a + 1, cc = a + 2, dd = a + 3;
            var outward = n[a] + n[cc];
            Tri(a, cc, b, outward);
            Tri(b, cc, dd, outward);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            colors = c.ToArray(),
            triangles = tri.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
