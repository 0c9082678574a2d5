namespace Motorman.Engine;

/// <summary>The clock of one runtime.</summary>
public sealed class FrameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double realtimeSinceStartup;
    public int frameCount;
    private float scale = 1f;
    /// <summary>Longest step a single frame may take in scaled time, so a hitch never teleports a train.</summary>
    public float maximumDeltaTime = 1f / 3f;
    public const float FixedDeltaTime = 0.02f;

    public float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        deltaTime = scale == 0f ? 0f : MathF.Min(realDelta, maximumDeltaTime) * scale;
        time += deltaTime;
    }
}

/// <summary>Game-facing clock of the current runtime.</summary>
public static class Time
{
    private static FrameClock Clock => EngineRuntime.Current?.time ?? Idle;
    private static readonly FrameClock Idle = new();

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float time => (float)Clock.time;
    public static double timeAsDouble => Clock.time;
    public static float unscaledTime => (float)Clock.unscaledTime;
    public static float realtimeSinceStartup => (float)Clock.realtimeSinceStartup;
    public static int frameCount => Clock.frameCount;
    /// <summary>The constant physics step; it ignores the time scale and is what a paused frame still reads.</summary>
    public static float fixedDeltaTime => FrameClock.FixedDeltaTime;
    public static float maximumDeltaTime => Clock.maximumDeltaTime;

    public static float timeScale
    {
        get => Clock.timeScale;
        set { var c = EngineRuntime.Current?.time; if (c != null) c.timeScale = value; }
    }

    /// <summary>Local wall-clock date and time.</summary>
    public static DateTime now => DateTime.Now;
}
