namespace Motorman.Engine;

/// <summary>How a window smooths the stair-steps along the scene's edges.</summary>
public enum AntiAliasing
{
    Off,
    /// <summary>4x multisampling: chosen when the window is made, fixed afterwards. On a software rasteriser it costs
    /// about four times the pixel work, and its resolve weighs on every frame however little is drawn.</summary>
    Multisample4x,
    /// <summary>The scene drawn off-screen, then one full-screen pass that blends across the edges it finds by
    /// luminance contrast; the overlays are drawn sharp on top. It follows a switch of preset at once.</summary>
    EdgeFilter,
}

/// <summary>One graphics preset.</summary>
public sealed record QualityPreset(string name, bool shadows, float drawDistanceFactor, int pixelLightCount, bool fog, AntiAliasing antiAliasing);

/// <summary>
/// Three graphics presets (0 low, 1 medium, 2 high), switchable while running. Only the high preset smooths
/// edges, with the post-process edge filter: a fraction of what multisampling costs a software renderer.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityPreset> presets = new[]
    {
        new QualityPreset("Low", shadows: false, drawDistanceFactor: 0.5f, pixelLightCount: 0, fog: false, antiAliasing: AntiAliasing.Off),
        new QualityPreset("Medium", shadows: false, drawDistanceFactor: 0.75f, pixelLightCount: 2, fog: true, antiAliasing: AntiAliasing.Off),
        new QualityPreset("High", shadows: true, drawDistanceFactor: 1f, pixelLightCount: 4, fog: true, antiAliasing: AntiAliasing.EdgeFilter),
    };

    public const int DefaultLevel = 2;

    private sealed class State { public int level = DefaultLevel; }

    private static readonly State Fallback = new();

    private static State Get()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return Fallback;
        var s = rt.GetService<State>();
        if (s == null) { s = new State(); rt.SetService(s); }
        return s;
    }

    public static string[] names
    {
        get
        {
            var n = new string[presets.Count];
            for (int i = 0; i < n.Length; i++) n[i] = presets[i].name;
            return n;
        }
    }

    public static int GetQualityLevel() => Get().level;

    /// <summary>Out-of-range levels are clamped to the nearest preset.</summary>
    public static void SetQualityLevel(int level)
    {
        var s = Get();
        int clamped = Math.Clamp(level, 0, presets.Count - 1);
        if (clamped == s.level) return;
        s.level = clamped;
        Log.Info($"graphics quality set to {clamped} ({presets[clamped].name})");
    }

    public static QualityPreset current => presets[Get().level];
    public static bool shadows => current.shadows;
    public static float drawDistanceFactor => current.drawDistanceFactor;
    public static int pixelLightCount => current.pixelLightCount;
}
