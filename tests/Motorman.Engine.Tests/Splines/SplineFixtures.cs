using System.Numerics;

namespace Motorman.Engine.Tests.Splines;

internal static class SplineFixtures
{
    /// <summary>
    /// A long track built the way routes are: control points every <paramref name="spacing"/> metres
    /// along a path of straights, left and right curves (radius 60 m to 400 m) and a gentle grade.
    /// </summary>
    public static List<Vector3> CurvedTrack(float spacing = 20f)
    {
        // (length, curvature) pieces; curvature is 1 / radius, signed for left or right.
        (float Length, float Curvature)[] pieces =
        {
            (200f, 0f), (150f, 1f / 60f), (120f, 0f), (300f, -1f / 150f), (250f, 0f),
            (400f, 1f / 400f), (100f, -1f / 80f), (300f, 0f), (180f, 1f / 100f), (200f, 0f),
        };
        var points = new List<Vector3> { new(1200f, 15f, -800f) };
        var position = points[0];
        float heading = 0.3f;
        float travelled = 0f, nextPoint = spacing;
        const float step = 0.05f;
        foreach (var (length, curvature) in pieces)
        {
            for (float s = 0f; s < length; s += step)
            {
                heading += curvature * step;
                float grade = 0.01f * MathF.Sin(travelled / 300f);
                position += new Vector3(MathF.Sin(heading), grade, MathF.Cos(heading)) * step;
                travelled += step;
                if (travelled >= nextPoint)
                {
                    points.Add(position);
                    nextPoint += spacing;
                }
            }
        }
        return points;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} (off by {d})");
    }

    public static void Finite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");

    public static void Finite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");
}
