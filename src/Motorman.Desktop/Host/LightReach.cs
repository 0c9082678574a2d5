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
}
