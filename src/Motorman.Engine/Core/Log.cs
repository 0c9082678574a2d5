/*
 * Filters log lines by severity and hands them to registered sinks on the calling thread. The
 * level helpers and the exception formatter all end in Write, which drops lines below the
 * threshold and calls the sinks in the order they were added. The sink array is shared state:
 * changes happen under a lock and swap in a fresh copy, so Write can loop without locking.
 */
using System.Text;

namespace Motorman.Engine;

/// <summary>
/// The numeric order matters because Write compares levels with &lt;. A threshold of Off exceeds
/// the four message levels, so it silences them.
/// </summary>
public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Off = 4 }

/// <summary>One log for the whole program. Sinks receive every line at or above <see cref="Level"/>.</summary>
public static class Log
{
    public delegate void Sink(LogLevel level, string text);

    private static readonly object Gate = new();
    private static Sink[] sinks = Array.Empty<Sink>();

    public static LogLevel Level { get; set; } = LogLevel.Info;

    public static void AddSink(Sink sink)
    {
        // Without the lock, two simultaneous adds could copy the same old array and one sink would
        // be lost.
        lock (Gate)
        {
            var next = new Sink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    public static void RemoveSink(Sink sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(sinks, sink);
            // An unknown sink is ignored. A sink added twice gets each line twice, and one call
            // here removes just its first entry.
            if (i < 0) return;
            var next = new Sink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, i);
            Array.Copy(sinks, i + 1, next, i, sinks.Length - i - 1);
            sinks = next;
        }
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null)
    {
        var sb = new StringBuilder();
        if (context != null) sb.Append(context).Append(": ");
        sb.Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n').Append(e.StackTrace);
        Write(LogLevel.Error, sb.ToString());
    }

    public static void Write(LogLevel level, string text)
    {
        if (level < Level || level == LogLevel.Off) return;
        var current = sinks; // sinks are replaced, never mutated: a plain read is a snapshot
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](level, text); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    public static LogLevel ParseLevel(string s) => s.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "off" or "none" => LogLevel.Off,
        _ => throw new ArgumentException($"unknown log level '{s}'"),
    };
}
