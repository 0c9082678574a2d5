using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// What the game takes over from Raylib for the whole process, before the first window or sound device opens.
/// <para>Raylib's log goes into the game's log: it lands in motorman.log, at the level the player chose, and Raylib's
/// start-up chatter stays out of the terminal unless the level is debug.</para>
/// <para>Raylib writes no file. F12 is the game's screenshot key (the picture goes to the Pictures folder), but
/// Raylib's own frame end answers F12 too, by writing screenshotNNN.png into the working folder (and Ctrl+F12 an
/// animated GIF): a capture compiled into the native library that no flag turns off. It writes through Raylib's
/// file writer, and the game saves every file of its own itself (<see cref="DesktopHost.SavePng"/>), so the writer
/// refuses them all and the capture never reaches the disk.</para>
/// </summary>
internal static unsafe class RaylibHooks
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(Log.Level <= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&TraceLog);
        Raylib.SetSaveFileDataCallback(&RefuseFile);
    }

    /// <summary>Whether <paramref name="path"/> is one of the files Raylib's own F12 capture writes.</summary>
    internal static bool IsBuiltInCapture(string path)
    {
        string name = Path.GetFileName(path);
        return (name.StartsWith("screenshot", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal))
            || (name.StartsWith("screenrec", StringComparison.Ordinal) && name.EndsWith(".gif", StringComparison.Ordinal));
    }

    // Called from native code: nothing may throw out of these.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool RefuseFile(sbyte* fileName, void* data, int size)
    {
        try
        {
            string path = fileName == null ? "" : new string(fileName);
            if (IsBuiltInCapture(path)) Log.Debug($"raylib's own F12 capture is not saved ({path}); the game's screenshot is");
            else Log.Warning($"raylib was asked to write {path}; the game writes its files itself, so it was not written");
        }
        catch { }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write(LevelOf((TraceLogLevel)level, message), "raylib: " + message);
        }
        catch { }
    }

    internal static LogLevel LevelOf(TraceLogLevel level, string message)
    {
        // What Raylib says after its capture was refused: the refusal itself is already in the log.
        if (message.Contains("Screenshot could not be saved", StringComparison.Ordinal)
            || message.Contains("Failed to export image", StringComparison.Ordinal))
            return LogLevel.Debug;
        return level switch
        {
            >= TraceLogLevel.Error => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Debug,
        };
    }
}
