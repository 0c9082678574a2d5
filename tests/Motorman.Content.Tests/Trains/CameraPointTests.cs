using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Motion;
using Motorman.Engine;

namespace Motorman.Content.Tests.Trains;

/// <summary>
/// Where the engines' camera points stand in their models, checked against the meshes the views draw: rays from
/// the driver's eye over his view, the seated and standing places in the coaches against their saloons.
/// </summary>
public class CameraPointTests
{
    static CameraPointTests()
    {
        TrainFixtures.RegisterEngines();
    }

    public static TheoryData<string> Engines => new()
    {
        TrainTemplates.MumbaiPath, TrainTemplates.ChennaiPath, TrainTemplates.ExpressPath, TrainTemplates.SuperfastPath,
        TrainTemplates.GoodsElectricPath, TrainTemplates.GoodsDieselPath,
    };

    public static TheoryData<string> PassengerEngines => TrainFixtures.PassengerEngines();

    /// <summary>The triangles of every mesh under <paramref name="root"/>, in the engine's frame, and which are glazing.</summary>
    private sealed class Surfaces
    {
        private readonly List<(Vector3 a, Vector3 b, Vector3 c, bool glass)> tris = new();

        public Surfaces(Transform root, Transform frame)
        {
            var filters = new List<MeshFilter>();
            root.gameObject.GetComponentsInChildren(filters, true);
            Matrix4x4.Invert(frame.localToWorldMatrix, out var toFrame);
            foreach (var f in filters)
            {
                var m = f.mesh!;
                var toEngine = f.transform.localToWorldMatrix * toFrame;
                for (int i = 0; i < m.triangles.Length; i += 3)
                {
                    int i0 = m.triangles[i], i1 = m.triangles[i + 1], i2 = m.triangles[i + 2];
                    bool glass = m.colors.Length > 0 && IsGlass(m.colors[i0]) && IsGlass(m.colors[i1]) && IsGlass(m.colors[i2]);
                    tris.Add((Vector3.Transform(m.vertices[i0], toEngine), Vector3.Transform(m.vertices[i1], toEngine),
                        Vector3.Transform(m.vertices[i2], toEngine), glass));
                }
            }
        }

        private static bool IsGlass(Color32 c) => c.r == EmuLivery.Glass.r && c.g == EmuLivery.Glass.g && c.b == EmuLivery.Glass.b;

        /// <summary>The nearest hit along the ray, and the nearest hit on glazing (infinity: none).</summary>
        public (float any, float glass) Cast(Vector3 from, Vector3 dir)
        {
            float any = float.PositiveInfinity, glass = float.PositiveInfinity;
            foreach (var (a, b, c, isGlass) in tris)
            {
                float t = Hit(from, dir, a, b, c);
                if (t < any) any = t;
                if (isGlass && t < glass) glass = t;
            }
            return (any, glass);
        }

        public float NearestDistance(Vector3 p)
        {
            float best = float.PositiveInfinity;
            foreach (var (a, b, c, _) in tris) best = MathF.Min(best, Vector3.Distance(p, Closest(p, a, b, c)));
            return best;
        }

        public Bounds bounds
        {
            get
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var (a, b, c, _) in tris)
                {
                    min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                    max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
                }
                return new Bounds((min + max) * 0.5f, max - min);
            }
        }

        private static float Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) return float.PositiveInfinity;
            var s = o - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f) return float.PositiveInfinity;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0f || u + v > 1f) return float.PositiveInfinity;
            float t = Vector3.Dot(e2, q) / det;
            return t > 1e-4f ? t : float.PositiveInfinity;
        }

        private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            var ab = b - a; var ac = c - a; var ap = p - a;
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0 && d2 <= 0) return a;
            var bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0 && d4 <= d3) return b;
            float vc = d1 * d4 - d3 * d2;
            if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
            var cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0 && d5 <= d6) return c;
            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
            float va = d3 * d6 - d5 * d4;
            if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
            float denom = 1f / (va + vb + vc);
            return a + ab * (vb * denom) + ac * (vc * denom);
        }
    }

    private static Transform Find(Transform t, string path) =>
        t.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under '{t.name}'");

    /// <summary>
    /// The driver's view shows the cab without the body's outside, so everything the driver sees must be the cab
    /// itself or the outside through a window: a ray over his view (and straight up, down, to either side and
    /// back) that meets neither the cab nor, at the body's skin, its glass looks out through a hole in the cab.
    /// Straight ahead he looks out through the windscreen, with nothing of the cab in the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public void The_driver_sits_in_his_own_closed_cab_and_looks_out_through_the_windscreen(string path)
    {
        using var host = new HeadlessHost();
        var model = Find(Templates.Load(path)!.transform, "EngineModel");
        var cab = new Surfaces(Find(model, "TrainCabin_Highpoly"), model);
        var skin = new Surfaces(Find(model, "WAP_new/Shell"), model);
        var eye = Find(model, "campos0/pos0");
        Matrix4x4.Invert(model.localToWorldMatrix, out var toModel);
        var at = Vector3.Transform(eye.position, toModel);
        var turn = eye.rotation * Quaternion.Inverse(model.rotation);

        // The skin is not drawn in this view: a ray sees the cab wherever it meets it, and the outside only
        // where it leaves through the skin's glass.
        string? Looks(Vector3 dir)
        {
            if (float.IsFinite(cab.Cast(at, dir).any)) return "cab";
            return float.IsFinite(skin.Cast(at, dir).glass) ? "window" : null;
        }

        var holes = new List<string>();
        // The driver's view: 50 degrees high on a 16:9 screen.
        float ty = MathF.Tan(25f * MathX.Deg2Rad), tx = ty * 16f / 9f;
        for (int j = -8; j <= 8; j++)
            for (int i = -14; i <= 14; i++)
            {
                var dir = Vector3.Normalize(Vector3.Transform(new Vector3(tx * i / 14.5f, ty * j / 8.5f, 1f), turn));
                if (Looks(dir) == null) holes.Add($"towards {at + dir * skin.Cast(at, dir).any}");
            }
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ })
            if (Looks(axis) == null) holes.Add(axis.ToString());
        Assert.True(holes.Count == 0, $"the driver of {path} at {at} sees out through the cab at {string.Join(' ', holes.Take(12))} ({holes.Count} rays)");

        var ahead = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, turn));
        Assert.True(Vector3.Dot(ahead, -Vector3.UnitZ) > 0.99f);
        Assert.Equal("window", Looks(ahead));
    }

    /// <summary>
    /// The points the views inside coach 2 (and the view in coach 1) look from stand in the saloon, in the clear:
    /// above the floor by at least a seated passenger's eye, below the ceiling, not inside a seat, a berth or a
    /// partition, and looking along the coach.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassengerEngines))]
    public void The_views_in_the_coaches_look_from_clear_places_in_the_saloon_along_it(string path)
    {
        using var host = new HeadlessHost();
        var order = Find(Templates.Load(path)!.transform, "Coach").gameObject.GetComponent<CoachData>()!.TrainOrder;
        foreach (var (coach, point) in new[] { (2, "campos8"), (2, "campos9"), (2, "campos10"), (1, "campos11") })
        {
            var body = order[coach].transform;
            var saloon = new Surfaces(Find(body, "Interior/Saloon"), body);
            var room = saloon.bounds;
            var p = Find(body, point);
            Matrix4x4.Invert(body.localToWorldMatrix, out var toBody);
            var at = Vector3.Transform(p.position, toBody);
            string where = $"{path} coach {coach} {point} at {at}";
            Assert.True(at.Y > room.min.Y + 1.1f && at.Y < room.max.Y - 0.3f, $"{where}: not between the saloon's floor ({room.min.Y:0.00}) and ceiling ({room.max.Y:0.00})");
            Assert.True(at.X > room.min.X + 0.2f && at.X < room.max.X - 0.2f && at.Z > room.min.Z && at.Z < room.max.Z, $"{where}: outside the saloon");
            float clear = saloon.NearestDistance(at);
            Assert.True(clear > 0.15f, $"{where}: only {clear:0.00} m from the saloon's fittings");
            var look = Vector3.Transform(Vector3.UnitZ, p.rotation * Quaternion.Inverse(body.rotation));
            Assert.True(MathF.Abs(look.Z) > MathF.Cos(30f * MathX.Deg2Rad), $"{where}: looks {look}, not along the coach");
        }
    }
}
