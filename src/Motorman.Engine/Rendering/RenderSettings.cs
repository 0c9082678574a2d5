/*
 * Keeps ambient light, fog and sky as one mutable set of values per engine runtime, and computes
 * how much fog covers a given distance. The static properties store nothing themselves: each
 * access looks up the current runtime again and reads or writes that runtime's environment, so
 * switching runtimes switches the values seen. With no current runtime they use one shared static
 * fallback.
 */
namespace Motorman.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>One runtime's ambient light, fog and sky. Read through <see cref="RenderSettings"/>.</summary>
public sealed class RenderEnvironment
{
    public Color ambientLight = new(0.35f, 0.37f, 0.42f, 1f);
    public bool fog;
    public Color fogColor = new(0.6f, 0.65f, 0.7f, 1f);
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Color skyTopColor = new(0.24f, 0.45f, 0.78f, 1f);
    public Color skyHorizonColor = new(0.70f, 0.80f, 0.90f, 1f);
    public Color skyGroundColor = new(0.35f, 0.33f, 0.30f, 1f);
    /// <summary>The directional light the sky and the lit shader treat as the sun; null: the first directional light.</summary>
    public Light? sun;

    public static RenderEnvironment Of(EngineRuntime runtime)
    {
        var e = runtime.GetService<RenderEnvironment>();
        // Registering the new instance lets later calls find it; without that, each call would
        // return fresh defaults and lose earlier writes.
        if (e == null) { e = new RenderEnvironment(); runtime.SetService(e); }
        return e;
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/>: 0 clear, 1 fully fogged.</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 0f;
        switch (fogMode)
        {
            case FogMode.Linear:
                float span = fogEndDistance - fogStartDistance;
                // An empty or reversed range becomes a hard edge at the end distance, which also
                // avoids dividing by zero.
                if (span <= 0f) return distance >= fogEndDistance ? 1f : 0f;
                // With start 0 and end 300, distance 75 gives 0.25.
                return MathX.Clamp01((distance - fogStartDistance) / span);
            case FogMode.Exponential:
                // Start and end distances play no part here; density 0.01 at distance 100 gives
                // about 0.63.
                return 1f - MathF.Exp(-fogDensity * distance);
            default:
                // Squaring keeps near points clearer: density 0.01 at distance 50 gives about
                // 0.22, against 0.39 for Exponential.
                float dd = fogDensity * distance;
                return 1f - MathF.Exp(-dd * dd);
        }
    }
}

/// <summary>Ambient light, fog and sky of the current runtime.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Values set here are not carried into a runtime that becomes current later.
    /// </summary>
    private static readonly RenderEnvironment Fallback = new();
    private static RenderEnvironment Env => EngineRuntime.Current is { } rt ? RenderEnvironment.Of(rt) : Fallback;

    public static Color ambientLight { get => Env.ambientLight; set => Env.ambientLight = value; }
    public static bool fog { get => Env.fog; set => Env.fog = value; }
    public static Color fogColor { get => Env.fogColor; set => Env.fogColor = value; }
    public static FogMode fogMode { get => Env.fogMode; set => Env.fogMode = value; }
    public static float fogDensity { get => Env.fogDensity; set => Env.fogDensity = value; }
    public static float fogStartDistance { get => Env.fogStartDistance; set => Env.fogStartDistance = value; }
    public static float fogEndDistance { get => Env.fogEndDistance; set => Env.fogEndDistance = value; }
    public static Color skyTopColor { get => Env.skyTopColor; set => Env.skyTopColor = value; }
    public static Color skyHorizonColor { get => Env.skyHorizonColor; set => Env.skyHorizonColor = value; }
    public static Color skyGroundColor { get => Env.skyGroundColor; set => Env.skyGroundColor = value; }
    public static Light? sun { get => Env.sun; set => Env.sun = value; }
}
