using System.Numerics;
using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// One off-screen target kept at the window's size: made at the first frame that needs it, made again when the
/// window's size changes, freed when no longer wanted. A size of zero (a minimised window) has no target; a size
/// for which none could be made is not tried again until the size changes.
/// </summary>
internal sealed class WindowSizedTarget<T> where T : struct
{
    private readonly Func<int, int, T?> make;
    private readonly Action<T> free;

    public T? target { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }

    /// <param name="make">A new target of that size, or null when none can be made.</param>
    public WindowSizedTarget(Func<int, int, T?> make, Action<T> free)
    {
        this.make = make;
        this.free = free;
    }

    /// <summary>The target for a window of <paramref name="w"/> by <paramref name="h"/>, or null when there is none.</summary>
    public T? Fit(int w, int h)
    {
        if (w == width && h == height && (target != null || failed)) return target;
        Release();
        if (w <= 0 || h <= 0) return null;
        target = make(w, h);
        width = w;
        height = h;
        failed = target == null;
        return target;
    }

    private bool failed;

    public void Release()
    {
        if (target is { } t) free(t);
        target = null;
        width = height = 0;
        failed = false;
    }
}

/// <summary>
/// The post-process anti-aliasing: while it is on, the cameras draw into an off-screen colour and depth target of
/// the window's size, and <see cref="End"/> puts that on screen through one full-screen pass that smooths the edges
/// (<see cref="Shaders.EdgeFilterFragment"/>). What is drawn after it, the overlays, stays sharp.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    private readonly Shader mark, shader;
    private readonly WindowSizedTarget<RenderTexture2D> target;
    private bool drawing;

    /// <summary>Whether the filter is wanted this frame: the window's own choice when one was given, else the current
    /// preset's; never over a window that already multisamples.</summary>
    public static bool Wanted(AntiAliasing? chosen, bool windowMultisampled, QualityPreset current) =>
        !windowMultisampled && (chosen ?? current.antiAliasing) == AntiAliasing.EdgeFilter;

    /// <summary>The filter's shaders; null (logged) when they do not compile, and the scene is then drawn unfiltered.</summary>
    /// <param name="edges">Another fragment shader for the edges (the benchmarks time candidates).</param>
    public static EdgeFilter? TryLoad(string? edges = null)
    {
        var c = Raylib.LoadShaderFromMemory(null, Shaders.EdgeFilterMarkFragment);
        var s = Raylib.LoadShaderFromMemory(Shaders.EdgeFilterVertex, edges ?? Shaders.EdgeFilterFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (c.Id == 0 || c.Id == fallback || s.Id == 0 || s.Id == fallback)
        {
            if (c.Id != 0 && c.Id != fallback) Raylib.UnloadShader(c);
            if (s.Id != 0 && s.Id != fallback) Raylib.UnloadShader(s);
            Log.Warning("the edge filter's shaders did not compile; edges are drawn unsmoothed");
            return null;
        }
        return new EdgeFilter(c, s);
    }

    private EdgeFilter(Shader mark, Shader shader)
    {
        this.mark = mark;
        this.shader = shader;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "steps"), 6, ShaderUniformDataType.Int);
        target = new WindowSizedTarget<RenderTexture2D>(Make, Raylib.UnloadRenderTexture);
    }

    private static RenderTexture2D? Make(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(t))
        {
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
            Log.Warning($"no off-screen target of {w}x{h} could be made; edges are drawn unsmoothed");
            return null;
        }
        // Read between pixels, never across the picture's border.
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Points the drawing at the off-screen target, cleared; false (nothing changed) when there is none.</summary>
    public bool Begin(int w, int h)
    {
        if (target.Fit(w, h) is not { } t) return false;
        Raylib.BeginTextureMode(t);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        drawing = true;
        return true;
    }

    /// <summary>
    /// Back to the window, and the filtered scene over all of it: copied with its edges marked in the window's depth
    /// buffer, then drawn again, smoothed, where the marks let it through. Depth test and writes are off after it,
    /// as the overlays want them.
    /// </summary>
    public void End()
    {
        if (!drawing || target.target is not { } t) return;
        drawing = false;
        Raylib.EndTextureMode();
        // The target's rows run bottom-up: drawn with its height negated, it stands the right way up.
        var whole = new Rectangle(0, 0, t.Texture.Width, -t.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        // Depth alone: every colour is written by the copy.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.BeginShaderMode(mark);
        Raylib.DrawTextureRec(t.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTextureRec(t.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The last scene drawn, before the filter (RGB, rows bottom-up), for side-by-side pictures; null without one.</summary>
    public unsafe byte[]? CaptureUnfiltered(out int width, out int height)
    {
        width = height = 0;
        if (target.target is not { } t) return null;
        var img = Raylib.LoadImageFromTexture(t.Texture);
        try
        {
            width = img.Width;
            height = img.Height;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[width * height * 3];
            new ReadOnlySpan<byte>(img.Data, rgb.Length).CopyTo(rgb);
            return rgb;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Frees the target (the filter was switched off); the next <see cref="Begin"/> makes a new one.</summary>
    public void ReleaseTarget() => target.Release();

    public void Dispose()
    {
        target.Release();
        Raylib.UnloadShader(mark);
        Raylib.UnloadShader(shader);
    }
}
