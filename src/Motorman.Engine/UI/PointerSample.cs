using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>
/// The primary pointer as the UI sees it for one frame: pixels, origin bottom-left, y up (the
/// window's framebuffer space, the same as <see cref="Screen"/>).
/// </summary>
public struct PointerSample
{
    public Vector2 position;
    /// <summary>The primary button went down this frame.</summary>
    public bool down;
    /// <summary>The primary button is held (including the frame it went down).</summary>
    public bool held;
    /// <summary>The primary button was released this frame.</summary>
    public bool up;
    /// <summary>Wheel notches this frame; positive y is the wheel turned away from the user.</summary>
    public Vector2 scrollDelta;

    public PointerSample(Vector2 position, bool down = false, bool held = false, bool up = false, Vector2 scrollDelta = default)
    {
        this.position = position;
        this.down = down;
        this.held = held;
        this.up = up;
        this.scrollDelta = scrollDelta;
    }
}
