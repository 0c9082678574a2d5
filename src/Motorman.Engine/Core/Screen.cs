/*
 * Keeps the window size, dpi and full-screen flag per runtime, as a service created with defaults
 * on first access. The host writes through Configure, and the properties read the current
 * runtime's state, or a shared 1280 by 720 fallback when there is none.
 */
namespace Motorman.Engine;

/// <summary>The window as the game sees it: pixels of the framebuffer, origin bottom-left.</summary>
public static class Screen
{
    private sealed class State { public int width = 1280, height = 720; public float dpi = 96f; public bool fullScreen; }

    private static State Get(EngineRuntime? rt)
    {
        if (rt == null) return Fallback;
        var s = rt.GetService<State>();
        if (s == null) { s = new State(); rt.SetService(s); }
        return s;
    }

    private static readonly State Fallback = new();

    public static int width => Get(EngineRuntime.Current).width;
    public static int height => Get(EngineRuntime.Current).height;
    public static float dpi => Get(EngineRuntime.Current).dpi;
    public static bool fullScreen => Get(EngineRuntime.Current).fullScreen;

    /// <summary>Hosts report the window size before each frame.</summary>
    public static void Configure(EngineRuntime rt, int width, int height, float dpi = 96f, bool fullScreen = false)
    {
        var s = Get(rt);
        // A minimised window may report zero; clamping to 1 keeps divisions such as width / height
        // finite.
        s.width = Math.Max(1, width);
        s.height = Math.Max(1, height);
        s.dpi = dpi;
        s.fullScreen = fullScreen;
    }
}
