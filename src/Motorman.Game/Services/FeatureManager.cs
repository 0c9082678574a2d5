using System.Diagnostics;
using Motorman.Engine;
using Motorman.Platform;

namespace Motorman.Services;

/// <summary>
/// The failure reporter. Per-frame and set-up code hands it the stack trace of whatever it caught;
/// every report reaches the log at error level, bursts folded by the runtime's
/// <see cref="FailureReporter"/>. It also forwards toasts to the platform's notice service.
/// </summary>
public static class FeatureManager
{
    // Used when no runtime is current or the current one was never attached (tools, early start-up).
    private static readonly long StartStamp = Stopwatch.GetTimestamp();
    private static readonly FailureReporter Shared = new(static () => Stopwatch.GetElapsedTime(StartStamp).TotalSeconds);

    public static void handleException(string? text)
    {
        var rt = EngineRuntime.Current;
        var reporter = rt?.GetService<FailureReporter>() ?? Shared;
        reporter.Report(text);
    }

    /// <summary>Writes one report to the log as it stands; there is no mail service behind it on this platform.</summary>
    public static void SendEmail(string? text) => Log.Error(text ?? string.Empty);

    public static void showToast(string? text)
    {
        text ??= string.Empty;
        var notices = Notices.Current;
        if (notices != null) notices.ShowToast(text);
        else Log.Info(text);
    }

    /// <summary>
    /// Gives <paramref name="runtime"/> its own reporter, timed by the runtime's real-time clock and
    /// closing its windows at the end of each frame, and reports every exception the engine catches
    /// in component code. Calling it again changes nothing.
    /// </summary>
    public static FailureReporter Attach(EngineRuntime runtime, double windowSeconds = FailureReporter.DefaultWindowSeconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var reporter = runtime.GetService<FailureReporter>();
        if (reporter == null)
        {
            var clock = runtime.time;
            reporter = new FailureReporter(() => clock.realtimeSinceStartup, windowSeconds);
            runtime.SetService(reporter);
        }
        if (reporter.attached) return reporter;
        reporter.attached = true;
        runtime.AddHook(reporter);
        var target = reporter;
        runtime.ExceptionCaught += (e, where) => target.Report($"Exception in {where}: {e}");
        return reporter;
    }

    /// <summary>Writes the pending repeat counts of the current runtime's reporter and of the shared one.</summary>
    public static void Flush()
    {
        EngineRuntime.Current?.GetService<FailureReporter>()?.Flush();
        Shared.Flush();
    }
}
