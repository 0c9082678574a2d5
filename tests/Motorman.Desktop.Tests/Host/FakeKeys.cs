using System.Runtime.InteropServices;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Real key presses on an X display through the XTest extension: they reach a window as a typing player's do,
/// through the X server, the window library and Raylib, which scripted input (that stands in for the devices
/// above Raylib) cannot show. One connection, used only by the thread that opened it.
/// </summary>
internal sealed partial class FakeKeys : IDisposable
{
    public const ulong F12 = 0xFFC9; // the X key symbol

    private readonly nint display;

    private FakeKeys(nint display) { this.display = display; }

    /// <summary>A connection to the display in DISPLAY, or null (with the reason) when there is none or no XTest.</summary>
    public static FakeKeys? Open(out string? reason)
    {
        reason = null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) { reason = "the display cannot be opened"; return null; }
            if (XTestQueryExtension(d, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                reason = "the display has no XTest extension";
                return null;
            }
            return new FakeKeys(d);
        }
        catch (DllNotFoundException e) { reason = "no X11 or XTest library (libxtst6): " + e.Message; return null; }
    }

    /// <summary>Puts the pointer in the middle of the screen (with no window manager the keys go to the window
    /// under it), then presses and releases the key.</summary>
    public void Tap(ulong keysym)
    {
        XTestFakeMotionEvent(display, -1, XDisplayWidth(display, 0) / 2, XDisplayHeight(display, 0) / 2, 0);
        uint code = XKeysymToKeycode(display, (nuint)keysym);
        XTestFakeKeyEvent(display, code, 1, 0);
        XFlush(display);
        Thread.Sleep(40);
        XTestFakeKeyEvent(display, code, 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayHeight(nint display, int screen);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport(Xtst)] private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
