namespace Motorman.Frontend;

/// <summary>
/// What the menus ask of the program that runs them: to end, and to change the window. The desktop host puts
/// one on the runtime; without it (headless runs, tests) the requests are only recorded.
/// </summary>
public class MenuHost
{
    /// <summary>Times <see cref="Quit"/> was asked for.</summary>
    public int quitRequests { get; private set; }

    public static MenuHost Of(EngineRuntime? rt)
    {
        if (rt == null) return new MenuHost();
        var h = rt.GetService<MenuHost>();
        if (h == null) rt.SetService(h = new MenuHost());
        return h;
    }

    public static MenuHost Current => Of(EngineRuntime.Current);

    /// <summary>Ends the program (the exit pop-up's yes).</summary>
    public void Quit()
    {
        quitRequests++;
        OnQuit();
    }

    protected virtual void OnQuit() { }

    /// <summary>Window mode and size, as the settings screen chose; the host applies them when it can.</summary>
    public virtual void ApplyWindow(bool fullscreen, int width, int height) { }

    /// <summary>The window sizes the player may choose, largest last.</summary>
    public virtual IReadOnlyList<(int width, int height)> WindowSizes => DefaultSizes;

    private static readonly (int, int)[] DefaultSizes = { (1280, 720), (1600, 900), (1920, 1080) };
}
