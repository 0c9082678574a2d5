namespace Motorman.Desktop;

/// <summary>What the window's renderer drew in its last frame, over every camera (for benchmarks and overlays).</summary>
public static class RenderStats
{
    public static int cameras { get; internal set; }
    public static int objects { get; internal set; }
    /// <summary>Renderers the cameras looked at (tested against their view), over every camera.</summary>
    public static int visited { get; internal set; }
    public static int drawCalls { get; internal set; }
    public static int instancedBatches { get; internal set; }
    public static int pixelLitObjects { get; internal set; }
    public static long triangles { get; internal set; }
    /// <summary>Benchmarks: every camera also tests every renderer one by one and counts, in <see cref="cullingChecked"/>
    /// and <see cref="cullingMissed"/>, the renderers in view and those of them that the cells left out.</summary>
    public static bool checkCulling { get; set; }
    /// <summary>Benchmarks: the cameras look at every renderer instead of the cells they see (to compare the two).</summary>
    public static bool everyRenderer { get; set; }
    public static long cullingChecked { get; set; }
    public static long cullingMissed { get; set; }
    /// <summary>The last renderer in view that the cells left out.</summary>
    public static Engine.MeshRenderer? lastMissed { get; set; }
}
