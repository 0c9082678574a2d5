using System.Numerics;

namespace Motorman.Engine;

/// <summary>Orientation helpers in the engine frame: +Y up, +Z forward, +X right (left-handed).</summary>
public static class Orientation
{
    /// <summary>
    /// Rotation that turns +Z onto <paramref name="forward"/> and keeps +Y as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity. When forward is
    /// parallel to up (or up is zero) the up direction is undefined, so one is picked from the
    /// world axes: a forward of +Y ends with its up on -Z, as if it had pitched up from +Z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float lenSq = forward.LengthSquared();
        if (!(lenSq > 1e-20f)) return Quaternion.Identity; // also catches NaN
        var z = forward / MathF.Sqrt(lenSq);

        var x = Vector3.Cross(up, z);
        float xLenSq = x.LengthSquared();
        if (!(xLenSq > 1e-12f))
        {
            // Take the world axis least aligned with forward and make it perpendicular.
            var a = MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            x = a - z * Vector3.Dot(a, z);
            xLenSq = x.LengthSquared();
        }
        x /= MathF.Sqrt(xLenSq);
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Quaternion of the rotation taking the unit axes onto the orthonormal basis (x, y, z) with
    /// y = z × x, so that the basis is a proper rotation and never a mirror.
    /// </summary>
    private static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Rotation matrix R with columns x, y, z (R * UnitZ = z); System.Numerics applies q as
        // v' = q v q*, which matches that column convention.
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }
}
