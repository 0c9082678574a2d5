/*
 * Checks how failures and short notices reach the log or the player. FailureReporter writes the
 * first of a run of equal texts at once and the rest as one count when its time window closes,
 * while FeatureManager ties such a reporter to a runtime, hands texts and toasts on, and writes
 * emails unfolded. Tests that build a reporter themselves move its clock by hand; those with a
 * HeadlessHost run frames and let the attached one work. The log is shared by the whole process,
 * so each test looks for its own marker through a LogCapture opened before anything is reported.
 */
using System.Text.RegularExpressions;
using Motorman.Engine;
using Motorman.Platform;
using Motorman.Services;

namespace Motorman.Game.Tests.Services;

public class FeatureManagerTests
{
    /// <summary>
    /// A fresh GUID keeps the lines of one test apart from those other tests write to the shared
    /// log at the same time.
    /// </summary>
    private static string Marker() => "probe-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void A_burst_of_one_text_is_written_once_then_once_more_with_its_count()
    {
        string text = Marker();
        // The reporter reads the time through the closure over this variable, so changing it moves
        // the clock without any waiting.
        double now = 0;
        var reporter = new FailureReporter(() => now, windowSeconds: 2);
        using var log = new LogCapture(text);

        // Fifty reports fall between 0 and 0.49 s. The first is written at once and the other 49
        // are only counted.
        for (int i = 0; i < 50; i++)
        {
            reporter.Report(text);
            now += 0.01;
        }
        Assert.Equal(new[] { (LogLevel.Error, text) }, log.Lines);

        reporter.Tick();
        Assert.Single(log.Lines); // still inside the window
        // The window opened at 0, so this is exactly its length: a window closes when the elapsed
        // time reaches windowSeconds, not only once it is past.
        now = 2.0;
        reporter.Tick();
        Assert.Equal(new[] { (LogLevel.Error, text), (LogLevel.Error, text + " (repeated 49 times)") }, log.Lines);

        // The window has closed: the next occurrence is news again, and a lone one adds no count line.
        reporter.Report(text);
        now = 10;
        reporter.Tick();
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal((LogLevel.Error, text), log.Lines[2]);
    }

    [Fact]
    public void Distinct_reports_are_never_dropped_and_interleaved_bursts_still_fold()
    {
        string a = Marker() + " A", b = a.Replace(" A", " B");
        // Cutting off the last two characters leaves the part that both texts share, so one
        // capture collects the lines of both.
        string tag = a[..^2];
        double now = 0;
        var reporter = new FailureReporter(() => now, windowSeconds: 1);
        using var log = new LogCapture(tag);

        for (int i = 0; i < 30; i++)
        {
            reporter.Report(a);
            reporter.Report(b);
            now += 0.01;
        }
        // Only about 0.3 s of the 1 s window has passed; Flush writes the pending counts without
        // waiting for it to close.
        reporter.Flush();

        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.level));
        Assert.Equal(new[] { a, b, a + " (repeated 29 times)", b + " (repeated 29 times)" }, log.Lines.Select(l => l.text));
    }

    [Fact]
    public void More_distinct_texts_than_are_tracked_are_all_written_and_their_counts_kept()
    {
        string tag = Marker();
        double now = 0;
        // The 120 reports take 0.12 s on this clock, far inside the window, so a count written
        // before Flush comes from a text being pushed out and not from time.
        var reporter = new FailureReporter(() => now, windowSeconds: 100);
        using var log = new LogCapture(tag);

        // Each text repeats before the next arrives, so evicted texts have counts pending; and
        // round two brings back texts that were pushed out long ago.
        const int texts = 20;
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < texts; i++)
                for (int k = 0; k < 3; k++)
                {
                    reporter.Report($"{tag} #{i}");
                    now += 0.001;
                }
        reporter.Flush();

        var lines = log.Lines.Select(l => l.text).ToList();
        for (int i = 0; i < texts; i++)
        {
            // Two plain lines mean that the text had been forgotten by round two and was written
            // as new. Each round gives one plain line and a count of 2, so both rounds add up to
            // 6.
            Assert.Equal(2, lines.Count(l => l == $"{tag} #{i}"));
            Assert.Equal(6, Occurrences(lines, $"{tag} #{i}"));
        }
    }

    [Fact]
    public void Engine_caught_exceptions_reach_the_reporter_with_their_stack_trace_and_are_rate_limited()
    {
        string marker = Marker();
        using var log = new LogCapture(marker);
        using var host = new HeadlessHost();
        FeatureManager.Attach(host.runtime, windowSeconds: 1);
        FeatureManager.Attach(host.runtime, windowSeconds: 1); // a second attach must not double every report
        new GameObject("thrower").AddComponent<Thrower>().message = marker;

        host.RunSeconds(2.5f);
        // The last window is still open when the run stops. Without this its count would be
        // missing from the sum at the end.
        host.runtime.GetService<FailureReporter>()!.Flush();

        var lines = log.Lines;
        var ours = lines.Where(l => l.text.StartsWith("Exception in ", StringComparison.Ordinal)).ToList();
        int thrown = lines.Count - ours.Count; // the engine logs every exception itself as well
        Assert.True(thrown >= 140, $"only {thrown} exceptions were thrown");
        // Windows of 1 s can open three times in 2.5 s, and each gives at most a first line and a
        // count line, which makes 6.
        Assert.InRange(ours.Count, 2, 6);
        Assert.All(ours, l => Assert.Equal(LogLevel.Error, l.level));
        Assert.Contains("Thrower.Update(", ours[0].text);
        Assert.Contains("InvalidOperationException", ours[0].text);

        // Every exception is accounted for: written, or counted in a repeat line.
        int accounted = 0;
        foreach (var (_, text) in ours)
        {
            // A line without the suffix stands for one exception, and a repeat line for the number
            // in it.
            var m = Regex.Match(text, @" \(repeated (\d+) times\)$");
            accounted += m.Success ? int.Parse(m.Groups[1].Value) : 1;
        }
        Assert.Equal(thrown, accounted);
    }

    [Fact]
    public void Handed_texts_go_through_the_current_runtimes_reporter()
    {
        string text = Marker();
        using var log = new LogCapture(text);
        using var host = new HeadlessHost();
        FeatureManager.Attach(host.runtime, windowSeconds: 1);

        // No frame runs between these calls, so they share one window: one line is written and
        // nine are counted.
        for (int i = 0; i < 10; i++) FeatureManager.handleException(text);
        Assert.Single(log.Lines);
        host.RunSeconds(1.1f); // the window closes at the end of a frame, with no new report needed
        Assert.Equal(new[] { (LogLevel.Error, text), (LogLevel.Error, text + " (repeated 9 times)") }, log.Lines);
    }

    [Fact]
    public void SendEmail_writes_the_text_or_the_empty_text_at_error_level()
    {
        var seen = new List<(LogLevel, string)>();
        // LogCapture matches on a marker and cannot pick out an empty text, hence this second
        // sink. Other tests may log from their own threads meanwhile, so the list is locked and
        // later searched with Contains instead of being compared whole.
        Log.Sink sink = (level, text) => { if (text.Length == 0) lock (seen) seen.Add((level, text)); };
        string text = Marker();
        using var log = new LogCapture(text);
        Log.AddSink(sink);
        try
        {
            FeatureManager.SendEmail(text);
            FeatureManager.SendEmail(text);
            FeatureManager.SendEmail(null);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(new[] { (LogLevel.Error, text), (LogLevel.Error, text) }, log.Lines); // no folding here
        lock (seen) Assert.Contains((LogLevel.Error, ""), seen);
    }

    [Fact]
    public void Toasts_go_to_the_runtimes_notice_service_or_else_to_the_log()
    {
        string first = Marker(), second = Marker();
        using var log1 = new LogCapture(first);
        using var log2 = new LogCapture(second);
        using var host = new HeadlessHost();

        // No notice service is registered yet, so the toast falls back to the log, at Info level.
        FeatureManager.showToast(first);
        Assert.Equal(new[] { (LogLevel.Info, first) }, log1.Lines);

        var notices = new RecordingNoticeService();
        Notices.Register(host.runtime, notices);
        // The service is looked up at the time of the call, so one registered after the first
        // toast gets the second, and the log no longer does.
        FeatureManager.showToast(second);
        Assert.Equal(new[] { second }, notices.Toasts);
        Assert.Empty(log2.Lines);
    }

    /// <summary>
    /// Adds up how often a text was reported: 1 for a plain line, and the number given in a repeat
    /// line. Matching the whole text or the text plus the suffix keeps "#1" from also counting
    /// "#10".
    /// </summary>
    private static int Occurrences(List<string> lines, string text)
    {
        int n = 0;
        foreach (var line in lines)
        {
            if (line == text) n++;
            else if (line.StartsWith(text + " (repeated ", StringComparison.Ordinal))
                n += int.Parse(Regex.Match(line, @"\(repeated (\d+) times\)$").Groups[1].Value);
        }
        return n;
    }

    /// <summary>
    /// Throws in every update. Its message is the marker, so both the engine's own line and the
    /// reporter's line are captured.
    /// </summary>
    public sealed class Thrower : Component
    {
        public string message = "";

        protected override void Update() => throw new InvalidOperationException(message);
    }
}
