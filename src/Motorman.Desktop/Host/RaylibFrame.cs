using System.Numerics;

namespace Motorman.Desktop;

/// <summary>
/// The one place where the engine's left-handed frame meets Raylib's right-handed OpenGL one.
///
/// The engine's camera looks along its +Z with +X right and +Y up. OpenGL's eye space looks along -Z:
/// it is the engine's camera space mirrored in Z. Instead of mirroring every vertex and rotation, the
/// mirror is folded into the projection: <see cref="Motorman.Engine.Camera.BuildProjection"/> already
/// produces clip coordinates with w = distance in front and depth -1..1 from near to far, which is exactly
/// what OpenGL expects after its own (mirrored) view and projection. So mesh vertices, normals, object
/// matrices, light directions and the camera position all stay in engine world space, in the shaders too.
///
/// What the mirror does change is winding: engine front faces are clockwise on screen, OpenGL's are
/// counter-clockwise. Meshes are therefore uploaded with each triangle's last two indices swapped
/// (<see cref="FlipWinding"/>), and back-face culling stays at OpenGL's default.
///
/// Matrices: the engine uses System.Numerics row vectors (p' = p * M); Raylib's Matrix is column-vector
/// with the same memory mapping, so every matrix handed to Raylib is transposed (<see cref="ToRaylib"/>).
/// </summary>
internal static class RaylibFrame
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Index order for triangle (a, b, c) as uploaded.</summary>
    public static void FlipWinding(int a, int b, int c, out int o0, out int o1, out int o2)
    {
        o0 = a; o1 = c; o2 = b;
    }

    public static Raylib_cs.Color ToRaylib(Motorman.Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));
}
