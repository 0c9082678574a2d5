using System.Numerics;
using Motorman.Engine;
using EColor = Motorman.Engine.Color;

namespace Motorman.Content.Trains;

/// <summary>
/// Gathers primitives into one vertex-coloured mesh, so a whole car side, roof and running gear draw
/// as one batch under a single white material. Transforms are rotations and translations only:
/// a mirror would turn the faces inside out.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color32> c = new();
    private readonly List<int> t = new();

    public int triangleCount => t.Count / 3;

    public MeshKit Add(Mesh m, Vector3 at, Quaternion rotation, Color32 colour)
    {
        int first = v.Count;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v.Add(Vector3.Transform(m.vertices[i], rotation) + at);
            n.Add(Vector3.Transform(m.normals[i], rotation));
            uv.Add(i < m.uv.Length ? m.uv[i] : Vector2.Zero);
            c.Add(colour);
        }
        for (int i = 0; i < m.triangles.Length; i++) t.Add(first + m.triangles[i]);
        return this;
    }

    public MeshKit Add(Mesh m, Vector3 at, Color32 colour) => Add(m, at, Quaternion.Identity, colour);

    public MeshKit Box(Vector3 centre, Vector3 size, Color32 colour) => Add(Primitives.Box(size), centre, colour);

    public MeshKit Box(Vector3 centre, Vector3 size, Quaternion rotation, Color32 colour) =>
        Add(Primitives.Box(size), centre, rotation, colour);

    /// <summary>A disc-shaped solid whose axis runs along X (wheels, axles).</summary>
    public MeshKit CylinderX(Vector3 centre, float radius, float width, Color32 colour, int segments = 12) =>
        Add(Primitives.Cylinder(radius, width, segments), centre, MathX.Euler(0f, 0f, 90f), colour);

    /// <summary>A round solid whose axis runs along Z (lamps, buffers).</summary>
    public MeshKit CylinderZ(Vector3 centre, float radius, float length, Color32 colour, int segments = 12) =>
        Add(Primitives.Cylinder(radius, length, segments), centre, MathX.Euler(90f, 0f, 0f), colour);

    /// <summary>A cylinder standing upright (insulators, poles).</summary>
    public MeshKit CylinderY(Vector3 centre, float radius, float height, Color32 colour, int segments = 8) =>
        Add(Primitives.Cylinder(radius, height, segments), centre, colour);

    /// <summary>A cross-section swept straight along Z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public MeshKit Sweep(Vector2[] profile, float z0, float z1, Color32 colour, bool closed = false)
    {
        var frames = new[] { new PathFrame(new Vector3(0, 0, z0), Quaternion.Identity), new PathFrame(new Vector3(0, 0, z1), Quaternion.Identity) };
        return Add(Primitives.Extrude(profile, frames, closedProfile: closed, capEnds: closed), Vector3.Zero, colour);
    }

    /// <summary>Adds a mesh that already carries its own vertex colours, scaled alike in every direction by
    /// <paramref name="scale"/> (positive).</summary>
    public MeshKit AddColoured(Mesh m, Vector3 at, Quaternion rotation, float scale = 1f)
    {
        int first = v.Count;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v.Add(Vector3.Transform(m.vertices[i] * scale, rotation) + at);
            n.Add(Vector3.Transform(m.normals[i], rotation));
            uv.Add(i < m.uv.Length ? m.uv[i] : Vector2.Zero);
            c.Add(m.colors != null && i < m.colors.Length ? m.colors[i] : new Color32(255, 255, 255, 255));
        }
        for (int i = 0; i < m.triangles.Length; i++) t.Add(first + m.triangles[i]);
        return this;
    }

    /// <summary>
    /// Puts the triangles nearest <paramref name="eye"/> first (by their centres). An enclosure seen from inside
    /// (a cab from the driver's seat) then draws its desk and fittings before the walls, floor and ceiling behind
    /// them, and the depth test spares the hidden parts of those their shading; the picture is the same.
    /// </summary>
    public MeshKit NearestFirst(Vector3 eye)
    {
        int count = t.Count / 3;
        var order = new (float d, int i)[count];
        for (int i = 0; i < count; i++)
        {
            var centre = (v[t[3 * i]] + v[t[3 * i + 1]] + v[t[3 * i + 2]]) / 3f;
            order[i] = (Vector3.DistanceSquared(centre, eye), i);
        }
        // Stable: equal distances keep the order they were added in.
        Array.Sort(order, static (a, b) => a.d != b.d ? a.d.CompareTo(b.d) : a.i.CompareTo(b.i));
        var sorted = new int[count * 3];
        for (int i = 0; i < count; i++)
            for (int k = 0; k < 3; k++) sorted[3 * i + k] = t[3 * order[i].i + k];
        t.Clear();
        t.AddRange(sorted);
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            colors = c.ToArray(),
            triangles = t.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    public static Color32 C(float r, float g, float b) => new((byte)(r * 255f + 0.5f), (byte)(g * 255f + 0.5f), (byte)(b * 255f + 0.5f), 255);
}
