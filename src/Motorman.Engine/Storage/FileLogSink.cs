using System.Globalization;
using System.Text;

namespace Motorman.Engine;

/// <summary>
/// Writes the log to logs/motorman.log, one "yyyy-MM-dd HH:mm:ss.fff LEVEL text" line per entry,
/// flushed as it goes so the file is complete up to a crash. The previous run's log is kept as
/// motorman.prev.log, which is usually the one a player's bug report needs.
/// </summary>
public sealed class FileLogSink
{
    public const string FileName = "motorman.log";
    public const string PreviousFileName = "motorman.prev.log";

    private readonly object gate = new();
    private readonly Log.Sink sink;
    private StreamWriter? writer;

    private FileLogSink(string path, StreamWriter? writer)
    {
        FilePath = path;
        this.writer = writer;
        sink = Write;
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened or the sink was detached.</summary>
    public bool IsOpen
    {
        get { lock (gate) return writer != null; }
    }

    /// <summary>
    /// Starts writing the log into <paramref name="logsFolder"/>. If the file cannot be opened the
    /// game runs on without a log file: the returned sink is closed and a warning goes to the
    /// other sinks.
    /// </summary>
    public static FileLogSink Attach(string logsFolder)
    {
        string path = Path.Combine(logsFolder, FileName);
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(logsFolder);
            if (File.Exists(path)) File.Move(path, Path.Combine(logsFolder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = false };
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the log file {path}: {e.Message}");
        }

        var result = new FileLogSink(path, writer);
        if (writer != null) Log.AddSink(result.sink);
        return result;
    }

    public void Detach()
    {
        Log.RemoveSink(sink);
        lock (gate)
        {
            if (writer == null) return;
            try { writer.Dispose(); }
            catch { /* closing a broken file must not fail the shutdown */ }
            writer = null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                Span<char> stamp = stackalloc char[32];
                if (DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
                    writer.Write(stamp[..n]);
                writer.Write(' ');
                writer.Write(LevelName(level));
                writer.Write(' ');
                writer.Write(text);
                writer.Write('\n');
                writer.Flush();
            }
            catch
            {
                // A full disk must not stop the game; the line is lost, later ones may get through.
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "LOG",
    };
}
