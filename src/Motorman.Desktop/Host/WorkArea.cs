using System.Runtime.InteropServices;

namespace Motorman.Desktop;

/// <summary>
/// The part of a monitor a window may use: the monitor less the panels, docks and task bars the desktop keeps for
/// itself. Raylib gives the monitor's size but not this, so it is asked of the desktop: X11's _NET_WORKAREA, Windows'
/// work area. Without an answer (no window manager on X11, another system) the whole monitor is used.
/// </summary>
internal static unsafe partial class WorkArea
{
    /// <summary>The work area within <paramref name="monitor"/>, and whether a window manager frames the windows.</summary>
    public static (ScreenRect area, bool framed) Of(ScreenRect monitor)
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                var desktop = X11WorkArea();
                // X11 without a work area has no window manager (a bare X server, Xvfb): nothing frames the window.
                if (desktop == null) return (monitor, false);
                var inside = desktop.Value.Intersect(monitor);
                return (inside.IsEmpty ? monitor : inside, true);
            }
            if (OperatingSystem.IsWindows())
            {
                Rect r = default;
                if (SystemParametersInfoW(SpiGetWorkArea, 0, &r, 0) != 0)
                {
                    var inside = new ScreenRect(r.left, r.top, r.right - r.left, r.bottom - r.top).Intersect(monitor);
                    // The call answers for the main monitor only; on another one its whole size is used.
                    return (inside.IsEmpty ? monitor : inside, true);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
        return (monitor, true);
    }

    // --- X11 -----------------------------------------------------------------------------

    private const string X11 = "libX11.so.6";
    private const nuint XaCardinal = 6;

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial int XFree(nint data);

    /// <summary>The current desktop's work area over the whole X screen, or null when no window manager sets one.</summary>
    private static ScreenRect? X11WorkArea()
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            nuint root = XDefaultRootWindow(display);
            var areas = Cardinals(display, root, "_NET_WORKAREA");
            if (areas == null || areas.Length < 4) return null;
            var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP");
            long desktop = current is { Length: > 0 } ? current[0] : 0;
            if (desktop < 0 || desktop * 4 + 4 > areas.Length) desktop = 0;
            int i = (int)desktop * 4;
            return new ScreenRect((int)areas[i], (int)areas[i + 1], (int)areas[i + 2], (int)areas[i + 3]);
        }
        finally { XCloseDisplay(display); }
    }

    // A CARDINAL property of the root window; 32-bit items come as C longs.
    private static long[]? Cardinals(nint display, nuint root, string name)
    {
        nuint atom = XInternAtom(display, name, 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, root, atom, 0, 64, 0, XaCardinal, out var type, out int format, out var items, out _, out var data) != 0)
            return null;
        try
        {
            if (data == 0 || type != XaCardinal || format != 32 || items == 0) return null;
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally { if (data != 0) XFree(data); }
    }

    // --- Windows -------------------------------------------------------------------------

    private const uint SpiGetWorkArea = 0x0030;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int left, top, right, bottom; }

    [LibraryImport("user32.dll")] private static partial int SystemParametersInfoW(uint action, uint param, void* data, uint winIni);
}
