using Motorman.Engine;

namespace Motorman.Game.Tests.Services;

/// <summary>
/// Collects the log lines that contain a marker. The log is one for the whole process and other
/// tests write to it at the same time, so every test looks only for its own marker.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly List<(LogLevel level, string text)> lines = new();
    private readonly Log.Sink sink;

    public LogCapture(string marker)
    {
        this.marker = marker;
        sink = (level, text) =>
        {
            if (!text.Contains(marker, StringComparison.Ordinal)) return;
            lock (lines) lines.Add((level, text));
        };
        Log.AddSink(sink);
    }

    public List<(LogLevel level, string text)> Lines
    {
        get { lock (lines) return new(lines); }
    }

    public void Dispose() => Log.RemoveSink(sink);
}
