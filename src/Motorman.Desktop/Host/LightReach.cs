using System.Numerics;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// Which of a frame's point and spot lights reach an object. Only a lit object that some light reaches pays for the
/// per-pixel light loop, and then only for the lights that reach it: a head lamp lights what lies in its cone, not
/// the train behind it, and an unlit surface (a night facade, a lamplit platform) never needs the loop at all.
/// </summary>
internal static class LightReach
{
    /// <summary>Whether a light at <paramref name="position"/> reaching <paramref name="range"/> lights any of the box
    /// <paramref name="b"/>; a spot light (<paramref name="spot"/>) only within its cone, <paramref name="direction"/>
    /// (unit length) at its axis and <paramref name="halfAngle"/> (radians) to its edge.</summary>
    public static bool Reaches(Vector3 position, float range, bool spot, Vector3 direction, float halfAngle, in Bounds b)
    {
        var nearest = Vector3.Clamp(position, b.min, b.max);
        if (Vector3.DistanceSquared(nearest, position) > range * range) return false;
        if (!spot || nearest == position) return true;
        var centre = b.center;
        var e = b.extents;
        var v = centre - position;
        // Wholly behind the lamp: even the box's corner furthest along the beam lies behind the lamp's plane.
        float ahead = Vector3.Dot(v, direction) + MathF.Abs(e.X * direction.X) + MathF.Abs(e.Y * direction.Y) + MathF.Abs(e.Z * direction.Z);
        if (ahead <= 0f) return false;
        // The box's bounding sphere against the cone: the sphere reaches into it when the angle from the axis to its
        // centre, less the angle the sphere spans as seen from the lamp, is within the cone's half angle.
        float d = v.Length(), r = e.Length();
        if (d <= r) return true;
        float fromAxis = MathF.Acos(Math.Clamp(Vector3.Dot(v, direction) / d, -1f, 1f));
        return fromAxis - MathF.Asin(r / d) <= halfAngle;
    }

    /// <summary><see cref="Reaches(Vector3, float, bool, Vector3, float, in Bounds)"/> for a light as it stands.</summary>
    public static bool Reaches(Light l, in Bounds b)
    {
        var t = l.transform;
        bool spot = l.type == LightType.Spot;
        return Reaches(t.position, l.range, spot, spot ? t.forward : Vector3.UnitZ, l.spotAngle * 0.5f * MathX.Deg2Rad, b);
    }

    /// <summary>
    /// The lights of <paramref name="lights"/> (the first <paramref name="count"/>, at most eight) that light an object
    /// with box <paramref name="b"/>, one bit per light; none for an object its material draws unlit.
    /// </summary>
    public static int Mask(ReadOnlySpan<Light?> lights, int count, bool litMaterial, in Bounds b)
    {
        if (!litMaterial) return 0;
        int mask = 0;
        for (int i = 0; i < count && i < 8; i++)
            if (Reaches(lights[i]!, b)) mask |= 1 << i;
        return mask;
    }

    /// <summary>Two beams count as one lamp's when they leave from within this of each other...</summary>
    private const float TwinDistance = 0.05f;
    /// <summary>...and their axes are within about 3 degrees.</summary>
    private const float TwinAxisCos = 0.9986f;

    /// <summary>
    /// Packs the lights picked by <paramref name="mask"/> for the lit shader. In: per light (position, range), (colour
    /// times intensity) and (axis, cos of the cone's half angle; -2 for a point light). Out, per shader light:
    /// (position, 1/range), (colour, twin's share), (axis, cos) and (twin's cos, twin's 1/range). A spot light leaving
    /// from where an earlier packed one does, along the same axis, becomes that one's twin, so the shader works out
    /// the distance and direction once for both (a head lamp's two beams). Returns how many shader lights there are.
    /// </summary>
    public static int Pack(ReadOnlySpan<Vector4> posRange, ReadOnlySpan<Vector4> colour, ReadOnlySpan<Vector4> dirCos, int mask,
        Span<Vector4> outPos, Span<Vector4> outColour, Span<Vector4> outDir, Span<Vector4> outTwin)
    {
        int n = 0;
        for (int i = 0; i < posRange.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var p = new Vector3(posRange[i].X, posRange[i].Y, posRange[i].Z);
            float invRange = 1f / MathF.Max(posRange[i].W, 1e-3f);
            bool spot = dirCos[i].W > -1.5f;
            int twinOf = -1;
            for (int k = 0; spot && k < n; k++)
            {
                if (outDir[k].W <= -1.5f || outTwin[k].Y > 0f) continue;
                var q = new Vector3(outPos[k].X, outPos[k].Y, outPos[k].Z);
                var a = new Vector3(outDir[k].X, outDir[k].Y, outDir[k].Z);
                var b = new Vector3(dirCos[i].X, dirCos[i].Y, dirCos[i].Z);
                if (Vector3.DistanceSquared(p, q) <= TwinDistance * TwinDistance && Vector3.Dot(a, b) >= TwinAxisCos) { twinOf = k; break; }
            }
            if (twinOf >= 0)
            {
                // The twin's colour as a share of the first's: the beams of one lamp differ in strength, hardly in hue.
                float first = outColour[twinOf].X + outColour[twinOf].Y + outColour[twinOf].Z;
                float share = (colour[i].X + colour[i].Y + colour[i].Z) / MathF.Max(first, 1e-4f);
                outColour[twinOf].W = share;
                outTwin[twinOf] = new Vector4(dirCos[i].W, invRange, 0f, 0f);
                continue;
            }
            outPos[n] = new Vector4(p, invRange);
            outColour[n] = new Vector4(colour[i].X, colour[i].Y, colour[i].Z, 0f);
            outDir[n] = dirCos[i];
            // No twin: an edge no direction gets inside and no reach.
            outTwin[n] = new Vector4(2f, 0f, 0f, 0f);
            n++;
        }
        return n;
    }
}
