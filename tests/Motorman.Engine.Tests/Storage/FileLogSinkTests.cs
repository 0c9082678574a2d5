/*
 * Attaches FileLogSink to temporary folders, writes through the static Log and reads the files
 * back. Attach starts motorman.log and keeps the previous run's file as motorman.prev.log; Detach
 * ends the recording. Log is shared by the whole process, so lines from elsewhere may land in the
 * same file: the tests that read lines tag their own with a GUID marker and look for that.
 */
using System.Text.RegularExpressions;

namespace Motorman.Engine.Tests.Storage;

public class FileLogSinkTests
{
    private static readonly Regex LinePattern = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (DEBUG|INFO|WARNING|ERROR) ");

    private static string[] ReadLines(string path)
    {
        // The sink may still hold the file open for writing, so the reader has to allow that; on
        // Windows a narrower share mode would be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void WritesStampedLinesAndKeepsThePreviousRun()
    {
        using var temp = new TempFolder();
        string logs = Path.Combine(temp.Path, "logs");
        string marker = Guid.NewGuid().ToString("N");

        var first = FileLogSink.Attach(logs);
        Assert.True(first.IsOpen);
        Log.Warning("first run " + marker);
        // Flushed per line: readable while the sink is still attached.
        string line = Assert.Single(ReadLines(first.FilePath), l => l.Contains("first run " + marker));
        Assert.Matches(LinePattern, line);
        Assert.Contains(" WARNING first run " + marker, line);
        first.Detach();
        Log.Info("after detach " + marker);

        // Attaching to the same folder again is what turns the first run's file into the previous
        // one.
        var second = FileLogSink.Attach(logs);
        Log.Error("second run " + marker);
        second.Detach();

        string[] previous = ReadLines(Path.Combine(logs, "motorman.prev.log"));
        string[] current = ReadLines(Path.Combine(logs, "motorman.log"));
        Assert.Contains(previous, l => l.EndsWith(" WARNING first run " + marker));
        Assert.DoesNotContain(previous, l => l.Contains("after detach " + marker));
        Assert.Contains(current, l => l.EndsWith(" ERROR second run " + marker));
        Assert.DoesNotContain(current, l => l.Contains("first run " + marker));
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        using var temp = new TempFolder();
        string marker = Guid.NewGuid().ToString("N");
        var sink = FileLogSink.Attach(temp.Path);

        // Eight threads of 200 lines make the 1600 expected below. Thread numbers 0 to 7 have one
        // digit, which the pattern relies on.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) Log.Info($"{marker} thread {t} line {i} end");
        });
        sink.Detach();

        var mine = ReadLines(sink.FilePath).Where(l => l.Contains(marker)).ToArray();
        Assert.Equal(1600, mine.Length);
        // The pattern is anchored at both ends, so a line mixed with another fails. The 12
        // characters are the time with milliseconds, HH:mm:ss.fff.
        Assert.All(mine, l => Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} [\d:.]{12} INFO " + marker + @" thread \d line \d+ end$"), l));
    }

    [Fact]
    public void UnopenableLogFolderLeavesTheGameRunning()
    {
        using var temp = new TempFolder();
        // An ordinary file takes the place of the log folder, so no log can be created beneath it.
        // Attach must still return a sink, closed, and not throw.
        string blocker = temp.File("not-a-folder");
        File.WriteAllText(blocker, "x");

        var sink = FileLogSink.Attach(blocker);
        Log.Info("still fine");
        sink.Detach();
        // A second Detach must do no harm, even on a sink that never opened.
        sink.Detach();

        Assert.False(sink.IsOpen);
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}
