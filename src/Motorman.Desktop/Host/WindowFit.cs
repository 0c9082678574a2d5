namespace Motorman.Desktop;

/// <summary>A rectangle of the desktop in screen units, origin top-left.</summary>
public readonly record struct ScreenRect(int x, int y, int width, int height)
{
    public ScreenRect Intersect(ScreenRect o)
    {
        int left = Math.Max(x, o.x), top = Math.Max(y, o.y);
        int right = Math.Min(x + width, o.x + o.width), bottom = Math.Min(y + height, o.y + o.height);
        return right > left && bottom > top ? new ScreenRect(left, top, right - left, bottom - top) : default;
    }

    public bool IsEmpty => width <= 0 || height <= 0;
}

/// <summary>
/// Where the first window goes when no size was asked for: the wished size when it fits the work area (the
/// monitor less the desktop's panels and task bar), else the largest window of the same shape that fits, centred.
/// </summary>
public static class WindowFit
{
    /// <summary>Room kept around the window for the frame and title bar a window manager draws: the sides and
    /// bottom border together, and the border plus title bar above.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>
    /// The window's place and size within <paramref name="area"/>, or null when the wished size fits as it is (the
    /// window then stays where the library put it). <paramref name="framed"/>: a window manager draws a frame
    /// around the window, which must fit too.
    /// </summary>
    public static ScreenRect? Fit(int wishW, int wishH, ScreenRect area, bool framed)
    {
        if (area.IsEmpty || wishW <= 0 || wishH <= 0) return null;
        int frameW = framed ? FrameWidth : 0, frameH = framed ? FrameHeight : 0;
        int roomW = area.width - frameW, roomH = area.height - frameH;
        if (wishW <= roomW && wishH <= roomH) return null;
        double scale = Math.Min((double)roomW / wishW, (double)roomH / wishH);
        int w = Math.Max(MinWidth, (int)Math.Floor(wishW * scale));
        int h = Math.Max(MinHeight, (int)Math.Floor(wishH * scale));
        // The frame centred in the area, and never above or left of it (the title bar stays reachable).
        int x = area.x + Math.Max(0, (area.width - w - frameW) / 2) + frameW / 2;
        int y = area.y + Math.Max(0, (area.height - h - frameH) / 2) + (frameH - frameW / 2);
        return new ScreenRect(x, y, w, h);
    }
}
