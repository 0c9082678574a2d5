using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// A piece of the desktop host's frame that another subsystem owns (UI drawing, input polling).
/// Passes run in the order they were added.
/// </summary>
public interface IHostPass
{
    /// <summary>Before the engine frame: read input, lay out.</summary>
    void BeforeFrame(EngineRuntime rt);
    /// <summary>Inside the drawing, after every camera: 2D on top of the 3D view, window pixels, origin top-left.</summary>
    void DrawOverlay(EngineRuntime rt);
    /// <summary>After the frame has been shown.</summary>
    void AfterFrame(EngineRuntime rt);
}
