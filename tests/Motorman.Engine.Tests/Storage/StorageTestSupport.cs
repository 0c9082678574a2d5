using System.Collections.Concurrent;

namespace Motorman.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "motorman-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch { /* a leftover temp folder is not worth failing a test over */ }
    }
}

/// <summary>
/// Collects log lines while a test runs. The log is global and other tests run in parallel, so
/// tests look only for lines that mention their own temp folder.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private readonly Log.Sink sink;

    public LogCapture()
    {
        sink = (level, text) => lines.Enqueue((level, text));
        Log.AddSink(sink);
    }

    public List<string> Matching(LogLevel level, string fragment)
    {
        var found = new List<string>();
        foreach (var (l, text) in lines)
            if (l == level && text.Contains(fragment, StringComparison.Ordinal)) found.Add(text);
        return found;
    }

    public void Dispose() => Log.RemoveSink(sink);
}
