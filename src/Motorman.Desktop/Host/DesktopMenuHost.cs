using Motorman.Engine;
using Motorman.Frontend;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// The menus' requests to the window: the exit pop-up's yes closes it; the settings screen's window mode and
/// size are applied before the next frame (never in the middle of one).
/// </summary>
public sealed class DesktopMenuHost : MenuHost, IHostPass
{
    private readonly DesktopHost host;
    private (bool fullscreen, int width, int height)? pending;

    public DesktopMenuHost(DesktopHost host, DesktopHostOptions options)
    {
        this.host = host;
        host.AddPass(this);
    }

    protected override void OnQuit() => host.RequestClose();

    public override void ApplyWindow(bool fullscreen, int width, int height) => pending = (fullscreen, width, height);

    public void BeforeFrame(EngineRuntime rt)
    {
        if (pending is not { } p) return;
        pending = null;
        if (!Raylib.IsWindowReady()) return;
        if (p.fullscreen != Raylib.IsWindowFullscreen())
        {
            if (p.fullscreen)
            {
                // Full screen at the monitor's own size.
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
        }
        if (!p.fullscreen && p.width > 0 && p.height > 0) Raylib.SetWindowSize(p.width, p.height);
        Log.Info($"window: {(p.fullscreen ? "full screen" : $"{p.width}x{p.height} windowed")}");
    }

    public void DrawOverlay(EngineRuntime rt) { }
    public void AfterFrame(EngineRuntime rt) { }
}
