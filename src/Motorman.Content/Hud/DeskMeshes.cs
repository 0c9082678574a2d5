using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Hud;

/// <summary>
/// The lever pieces. They are drawn unlit with their shading baked into vertex colours from a fixed studio light,
/// so the desk reads the same by day, at night and in rain, whatever light the route has.
/// </summary>
internal static class DeskMeshes
{
    internal static readonly Color32 DeckColour = new(44, 49, 60, 255);
    internal static readonly Color32 GateColour = new(22, 24, 29, 255);
    internal static readonly Color32 HousingColour = new(92, 98, 110, 255);
    internal static readonly Color32 NotchColour = new(170, 178, 192, 255);
    internal static readonly Color32 ShaftColour = new(196, 202, 212, 255);
    internal static readonly Color32 PowerKnob = new(40, 200, 96, 255);
    internal static readonly Color32 BrakeKnob = new(226, 52, 40, 255);

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.55f));

    internal static Material Material(Color32 colour) => new("Unlit") { name = "desk " + colour, color = colour };

    /// <summary>Bakes the studio light into the mesh's vertex colours (grey, times the material colour).</summary>
    internal static Mesh Shade(Mesh m, float ambient = 0.42f, float shine = 0.35f)
    {
        var colours = new Color32[m.vertices.Length];
        var toCamera = new Vector3(0f, 0f, -1f);
        var half = Vector3.Normalize(Light + toCamera);
        for (int i = 0; i < colours.Length; i++)
        {
            var n = i < m.normals.Length ? Vector3.Normalize(m.normals[i]) : Vector3.UnitY;
            float diffuse = MathF.Max(0f, Vector3.Dot(n, Light));
            float spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 24f) * shine;
            float v = Math.Clamp(ambient + (1f - ambient) * diffuse, 0f, 1f);
            // Highlights push towards white beyond the material colour.
            byte g = (byte)Math.Clamp(v * 255f, 0f, 255f);
            byte a = (byte)Math.Clamp(spec * 255f, 0f, 255f);
            colours[i] = new Color32((byte)Math.Min(255, g + a), (byte)Math.Min(255, g + a), (byte)Math.Min(255, g + a), 255);
        }
        m.colors = colours;
        m.MarkChanged();
        return m;
    }

    private static Mesh Offset(Mesh m, Vector3 by)
    {
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] += by;
        m.MarkChanged();
        return m;
    }

    /// <summary>The backplate of the lever panel: a slab with a raised rim.</summary>
    internal static Mesh Deck(float width, float height, float depth, float rim)
    {
        var slab = Primitives.Box(new Vector3(width, height, depth));
        var top = Offset(Primitives.Box(new Vector3(width, rim, depth * 2f)), new Vector3(0f, height * 0.5f, -depth * 0.5f));
        var bottom = Offset(Primitives.Box(new Vector3(width, rim, depth * 2f)), new Vector3(0f, -height * 0.5f, -depth * 0.5f));
        var left = Offset(Primitives.Box(new Vector3(rim, height, depth * 2f)), new Vector3(-width * 0.5f, 0f, -depth * 0.5f));
        var right = Offset(Primitives.Box(new Vector3(rim, height, depth * 2f)), new Vector3(width * 0.5f, 0f, -depth * 0.5f));
        return Shade(Merge("Deck", slab, top, bottom, left, right), 0.55f, 0.1f);
    }

    /// <summary>The dark slot a lever travels in.</summary>
    internal static Mesh Gate(float width, float height, float depth) => Shade(Primitives.Box(new Vector3(width, height, depth)), 0.8f, 0f);

    /// <summary>The pivot housing: a drum across the swing axis on a block.</summary>
    internal static Mesh Housing()
    {
        var drum = Primitives.Cylinder(0.13f, 0.34f, 20);
        // The drum's axis is Y; lay it along X.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Turn(drum, q);
        var block = Offset(Primitives.Box(new Vector3(0.3f, 0.22f, 0.2f)), new Vector3(0f, 0f, 0.12f));
        return Shade(Merge("Housing", drum, block), 0.4f, 0.5f);
    }

    /// <summary>A shaft from the origin along +Y.</summary>
    internal static Mesh Shaft(float length, float radius)
    {
        var m = Offset(Primitives.Cylinder(radius, length, 14), new Vector3(0f, length * 0.5f, 0f));
        return Shade(m, 0.4f, 0.7f);
    }

    /// <summary>The knob at the shaft's end: a ball with a collar.</summary>
    internal static Mesh Knob(float radius)
    {
        var ball = Primitives.Sphere(radius, 20, 14);
        var collar = Offset(Primitives.Cylinder(radius * 0.45f, radius * 0.9f, 14), new Vector3(0f, -radius * 0.9f, 0f));
        return Shade(Merge("Knob", ball, collar), 0.35f, 0.8f);
    }

    private static void Turn(Mesh m, Quaternion q)
    {
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] = Vector3.Transform(m.vertices[i], q);
        for (int i = 0; i < m.normals.Length; i++) m.normals[i] = Vector3.Transform(m.normals[i], q);
        m.MarkChanged();
    }

    internal static Mesh Merge(string name, params Mesh[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var p in parts)
        {
            int b = v.Count;
            v.AddRange(p.vertices);
            n.AddRange(p.normals);
            uv.AddRange(p.uv.Length == p.vertices.Length ? p.uv : new Vector2[p.vertices.Length]);
            foreach (var i in p.triangles) t.Add(b + i);
        }
        var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
