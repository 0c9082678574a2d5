using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary><c>motorman sim [options]</c>: one whole run headless, its summary printed as JSON on standard output.</summary>
public static class SimCommand
{
    /// <summary>The sub-command's options that take no value.</summary>
    public static readonly string[] Flags = SimOptions.Flags;

    public const string HelpText =
"""
motorman sim: a whole run headless, as fast as the processor allows, stepped at a fixed 1/60 s.
Prints one JSON object: stations reached with stop accuracies, result, messages shown, every train's
arrivals, invariant violations, errors logged, frames, simulated seconds, wall time, real-time factor.

  --route, --stations, --time, --weather, --engine   the run, as for the window
  --seed N             seed of the run (default 1); the same seed gives the same summary
  --sim-seconds S      stop after S simulated seconds (default 3600)
  --autopilot          drive the player's train (otherwise it stands at its first platform)
  --extra-trains N     N more computer-driven trains at further platforms, for load
  --max-still S        a train standing S seconds with nothing to explain it is stuck (default 300)
  --no-timing          leave out the wall-clock fields, so two runs of a seed compare equal

Exit status: 0 when the run completed (or was still running at the time limit) with no violation
and nothing logged at error level, 1 otherwise, 2 for a usage error. Log lines below warning level
stay out of standard output unless --log-level debug asks for them.
""";

    public static int Run(Options o) => Run(o, Console.Out, Console.Error);

    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        SimOptions so;
        try { so = SimOptions.From(o.extra, o.seed, RunOptionsOf(o)); }
        catch (RunOptionsException e)
        {
            error.WriteLine("motorman sim: " + e.Message);
            return 2;
        }
        // Standard output carries the summary; ordinary log lines would break it as JSON.
        if (o.logLevel != "debug" && Log.Level < LogLevel.Warning) Log.Level = LogLevel.Warning;

        var summary = SimRunner.Run(so);
        output.WriteLine(summary.ToJson(timing: !so.noTiming));
        bool ok = (summary.result == SimSummary.Completed || summary.result == SimSummary.Running)
            && summary.violationCount == 0 && summary.errorsLogged == 0 && summary.exceptionsCaught == 0;
        return ok ? 0 : 1;
    }

    /// <summary>The run the command line read, if it read one.</summary>
    private static RunOptions? RunOptionsOf(Options o) => null;
}
