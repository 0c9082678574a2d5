using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>Whatever fog a scene asks for, what the shader gets hazes everything out before the far plane.</summary>
public sealed class FogReachTests
{
    // The shader's fog amount at a distance, for the mode and parameters it is given.
    private static float Amount(int mode, System.Numerics.Vector3 p, float d) => mode switch
    {
        1 => Math.Clamp((d - p.X) / Math.Max(p.Y - p.X, 1e-4f), 0f, 1f),
        2 => 1f - MathF.Exp(-p.Z * d),
        _ => 1f - MathF.Exp(-(p.Z * d) * (p.Z * d)),
    };

    [Theory]
    // fog on, mode, start, end, density, quality fog, far plane
    [InlineData(true, FogMode.Linear, 120f, 440f, 0f, true, 150f)]   // the scene's haze ends beyond the far plane
    [InlineData(true, FogMode.Linear, 4f, 110f, 0f, true, 230f)]     // thick fog well inside it stays as asked
    [InlineData(false, FogMode.Linear, 0f, 300f, 0f, true, 200f)]    // no fog in the scene
    [InlineData(true, FogMode.Linear, 60f, 190f, 0f, false, 100f)]   // the quality level turns fog off
    [InlineData(true, FogMode.Exponential, 0f, 0f, 0.001f, true, 200f)]
    [InlineData(true, FogMode.ExponentialSquared, 0f, 0f, 0.002f, true, 200f)]
    public void Everything_is_hazed_out_before_the_far_plane(bool fog, FogMode mode, float start, float end, float density, bool qualityFog, float far)
    {
        var env = new RenderEnvironment { fog = fog, fogMode = mode, fogStartDistance = start, fogEndDistance = end, fogDensity = density };
        var (m, colour, p) = SceneRenderer.FogFor(env, qualityFog, far);
        Assert.True(Amount(m, p, far * 0.98f) >= 0.99f, $"only {Amount(m, p, far * 0.98f):0.00} fog at the far plane");
        // Nearby stays clear unless the scene itself asked for thick fog.
        if (!fog || !qualityFog || start > 50f) Assert.True(Amount(m, p, far * 0.5f) < 0.05f, "the haze closes in on the near scene");
        if (fog && qualityFog && mode == FogMode.Linear && end < far * 0.97f) Assert.Equal((start, end), (p.X, p.Y));
        // The band where fog is off takes the horizon's colour, so scenery fades into the sky behind it.
        Assert.Equal(fog && qualityFog ? env.fogColor : env.skyHorizonColor, colour);
    }
}
