/*
 * Checks the data a renderer draws with: per-renderer material clones, shader fallback, quality
 * levels, world bounds, procedural meshes and screen capture. The material tests rest on one
 * distinction: sharedMaterial hands out the assigned object, while material swaps in a private
 * clone on first access and returns that clone afterwards. The mesh theory takes its shapes from
 * Meshes and tests every triangle by the sign of dot products, so it needs no table of expected
 * vertices. Each test that touches scene objects, quality or capture first creates a HeadlessHost.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Rendering;

public class MaterialAndMeshTests
{
    [Fact]
    public void Writing_through_one_renderers_material_never_recolours_another_or_the_template()
    {
        using var host = new HeadlessHost();
        var red = new Material { name = "RedLight", color = Color.red };
        var template = new GameObject("lamp");
        var r = template.AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { red };
        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(red, a.sharedMaterial);
        Assert.Same(red, b.sharedMaterial);

        var own = a.material;
        own.color = Color.black;
        Assert.NotSame(red, own);
        Assert.Same(own, a.material);            // cloned once, then kept
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.red, red.color);
        // Reading b.material gives b a clone of its own. Its red shows that the write through a
        // reached neither b nor the material both copies started from.
        Assert.Equal(Color.red, b.material.color);
        Assert.Equal(Color.red, r.sharedMaterial!.color);

        // A copy of a renderer that already owns a clone gets its own clone on first write.
        var c = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        c.material.color = Color.green;
        Assert.Equal(Color.black, a.material.color);

        // Assigning a shared material replaces the slot; the next write clones that one.
        var green = new Material { color = Color.green };
        a.sharedMaterial = green;
        // If the slot still counted as already cloned, blue would be written straight into the
        // newly assigned green material.
        a.material.color = Color.blue;
        Assert.Equal(Color.green, green.color);
    }

    [Fact]
    public void Materials_clones_every_slot_once()
    {
        using var host = new HeadlessHost();
        var m0 = new Material(); var m1 = new Material();
        var r = new GameObject("x").AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { m0, m1 };
        // Reading the array clones both slots in one go; the second read must return the same
        // clones, or earlier writes through it would be lost.
        var mats = r.materials;
        Assert.NotSame(m0, mats[0]);
        Assert.NotSame(m1, mats[1]);
        Assert.Same(mats[0], r.materials[0]);
    }

    [Fact]
    public void Unknown_shader_falls_back_to_standard_and_warns_once_per_name()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // The sink keeps just the warnings that mention this shader name, so other log output
        // cannot upset the count.
        Log.Sink sink = (level, text) => { if (level == LogLevel.Warning && text.Contains("NoSuchShader")) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            Assert.Equal("Unlit", ShaderRegistry.Resolve("Unlit").name);
            Assert.Equal(ShaderRegistry.Standard, ShaderRegistry.Resolve("NoSuchShader").name);
            Assert.Equal(ShaderRegistry.Standard, ShaderRegistry.Resolve("NoSuchShader").name);
            // Two lookups of the same missing name leave one line, which keeps a shader resolved
            // again and again from flooding the log.
            Assert.Single(lines);
            var m = new Material("NoSuchShader") { transparent = true };
            // Resolving by material combines the fallback's lighting with the material's own
            // transparent flag. The material keeps the name it was given, so the fallback does not
            // overwrite what was asked for.
            var info = ShaderRegistry.Resolve(m);
            Assert.True(info.transparent && info.lit);
            Assert.Equal("NoSuchShader", m.shaderName);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Quality_level_switches_at_run_time_and_is_clamped()
    {
        using var host = new HeadlessHost();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.False(QualitySettings.shadows);
        Assert.True(QualitySettings.drawDistanceFactor < 1f);
        // Level 7 is above the range and ends up as 2, the highest level.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.shadows);
    }

    [Fact]
    public void Renderer_bounds_follow_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("car");
        go.AddComponent<MeshFilter>().mesh = Primitives.Box(new Vector3(2, 1, 10));
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(5, 0, 0);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        go.transform.localScale = new Vector3(1, 2, 1);
        // Scale applies before rotation: the 2 x 1 x 10 box becomes 2 x 2 x 10, and the quarter
        // turn about Y swaps X and Z, giving 10 x 2 x 2 around the object's position.
        var b = r.bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(10, 2, 2), b.size) < 1e-3f);
    }

    public static IEnumerable<object[]> Meshes()
    {
        // Eleven frames that shift sideways and forward while yaw grows from 0 to 50 degrees in
        // steps of 5, so the extrusion is tried on a bending path as well as on the straight one
        // used further down.
        var frames = new List<PathFrame>();
        for (int i = 0; i <= 10; i++)
        {
            float a = i * 0.1f;
            frames.Add(new PathFrame(new Vector3(MathF.Sin(a) * 50, 0, MathF.Cos(a) * 50 - 50) * -1f + new Vector3(0, 0, i), MathX.Euler(0, i * 5f, 0)));
        }
        // Clockwise outline seen down the path: up the left side, across the top, down the right.
        var rail = new[] { new Vector2(-0.5f, 0), new Vector2(-0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0) };
        // The last value says whether outside can be judged as away from the centre of the bounds.
        // That works for the box, cylinder and sphere, but not for a flat plane or a bent rail.
        yield return new object[] { "box", Primitives.Box(new Vector3(1, 2, 3)), true };
        yield return new object[] { "cylinder", Primitives.Cylinder(1, 2, 12), true };
        yield return new object[] { "sphere", Primitives.Sphere(1, 12, 8), true };
        yield return new object[] { "plane", Primitives.Plane(4, 4, 2, 3), false };
        yield return new object[] { "rail", Primitives.Extrude(rail, frames, closedProfile: true), false };
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Procedural_meshes_wind_clockwise_from_outside_with_normals_along_each_face(string what, Mesh m, bool closed)
    {
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, what);
        var centre = m.bounds.center;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // With X right, Y up and Z forward, clockwise corners give a cross product that points
            // at the viewer. For example (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), a face seen from
            // above.
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            var avgNormal = m.normals[a] + m.normals[b] + m.normals[c];
            // Only the sign matters, so the normals are summed without dividing. A triangle with
            // no area has a zero cross product and fails here too.
            Assert.True(Vector3.Dot(face, avgNormal) > 0f, $"{what}: triangle {i / 3} winds against its normals");
            if (closed)
            {
                var mid = (m.vertices[a] + m.vertices[b] + m.vertices[c]) / 3f;
                // The vector from the centre of the bounds to the middle of the triangle points
                // outwards, so a negative product means the face would be seen from inside.
                Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{what}: triangle {i / 3} faces inwards");
            }
        }
        if (what == "plane") Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Extruded_top_surface_listed_left_to_right_faces_up()
    {
        var frames = new List<PathFrame> { new(Vector3.Zero, Quaternion.Identity), new(new Vector3(0, 0, 5), Quaternion.Identity) };
        // The profile is an open strip 2 wide at height 0.5, swept 5 units along Z, so the bounds
        // must be centred at Y = 0.5 and be 5 long.
        var top = Primitives.Extrude(new[] { new Vector2(-1, 0.5f), new Vector2(1, 0.5f) }, frames);
        Assert.All(top.normals, n => Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f));
        Assert.Equal(0.5f, top.bounds.center.Y, 5);
        Assert.Equal(5f, top.bounds.size.Z, 5);
    }

    [Fact]
    public void Headless_screen_capture_is_window_sized()
    {
        using var host = new HeadlessHost { width = 64, height = 32 };
        host.Step();
        var rgb = ScreenCapture.CaptureRgb24(out int w, out int h);
        Assert.Equal((64, 32), (w, h));
        // Three bytes per pixel with no row padding: 64 * 32 * 3 = 6144.
        Assert.Equal(64 * 32 * 3, rgb.Length);
        var tex = ScreenCapture.CaptureTexture();
        Assert.Equal((64, 32), (tex.width, tex.height));
    }
}
