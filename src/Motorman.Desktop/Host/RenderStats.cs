namespace Motorman.Desktop;

/// <summary>What the window's renderer drew in its last frame, over every camera (for benchmarks and overlays).</summary>
public static class RenderStats
{
    public static int cameras { get; internal set; }
    public static int objects { get; internal set; }
    public static int drawCalls { get; internal set; }
    public static int instancedBatches { get; internal set; }
    public static int pixelLitObjects { get; internal set; }
    public static long triangles { get; internal set; }
}
