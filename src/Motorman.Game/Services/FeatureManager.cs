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

    public const string ReportSubject = "Reporting Issue in Vantory", SuggestionSubject = "Suggestions for Vantory";

    /// <summary>
    /// Opens the mail composer on the support address: kind 2 a problem report, kind 1 a suggestion, any other an
    /// empty mail. Subject and body are percent-encoded into the mailto address; only the game's and the
    /// machine's description goes in, nothing about the player.
    /// </summary>
    public static bool SendEmail_2(int kind)
    {
        var (subject, body) = MailFor(kind, DeviceLines());
        return Motorman.Frontend.MenuLinks.Mail(subject, body);
    }

    /// <summary>The subject and body of a kind of mail, from the description's seven values in order.</summary>
    public static (string subject, string body) MailFor(int kind, string[] device)
    {
        string[] labels = { "Game Version: ", "\nDevice Model: ", "\nDevice OS: ", "\nGraphics Device Name: ", "\nGraphics Memory Size: ", "\nSystem Memory Size: ", "\nProcessor Type: " };
        int lines = kind == 2 ? 7 : kind == 1 ? 3 : 0;
        if (lines == 0) return ("", "");
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < lines; i++) sb.Append(labels[i]).Append(i < device.Length ? device[i] : "");
        sb.Append("\n\n\n\n\n\n");
        return (kind == 2 ? ReportSubject : SuggestionSubject, sb.ToString());
    }

    /// <summary>The game's version and a description of the machine (no names, no identifiers).</summary>
    public static string[] DeviceLines()
    {
        var version = typeof(FeatureManager).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion.Split('+')[0] : "0";
        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        return new[]
        {
            version,
            "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture,
            System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            "",
            "",
            memory.ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB",
            System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + ", " + Environment.ProcessorCount + " cores",
        };
    }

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
