using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// <c>motorman sim [options]</c>: one whole run headless, stepped at a fixed 1/60 s as fast as the processor
/// allows, its summary printed as one JSON object on standard output: stations reached with their stop
/// accuracies, result, messages shown, every train's arrivals, rule violations, errors logged, frames,
/// simulated seconds, wall time and real-time factor. The run options are the window's; --seed (default 1)
/// makes it repeatable; --sim-seconds S (default 3600) stops it; --autopilot drives the player's train;
/// --extra-trains N adds computer trains (a usage error when the route cannot take that many); --max-still S
/// (default 300) is the stuck threshold and the gridlock bound; --max-starve S (default 1800) is how long a
/// computer train may go without arriving anywhere; --no-timing
/// leaves the wall-clock fields out so two runs of a seed compare equal. Exit status 0 when the run
/// completed (or was still running at the time limit) with no violation and nothing logged at error level,
/// 1 otherwise (a run whose route cannot be read or built fails at once, with the reason on standard error),
/// 2 for a usage error. Log lines below warning level stay off standard output unless
/// --log-level debug asks for them.
/// </summary>
public static class SimCommand
{
    /// <summary>The sub-command's options that take no value.</summary>
    public static readonly string[] Flags = SimOptions.Flags;
    /// <summary>The sub-command's options that take one.</summary>
    public static readonly string[] Valued = SimOptions.Valued;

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

        using var runner = new SimRunner(so);
        runner.Start();
        // A run whose scene could not be built (a damaged route) would only step an empty world to its time limit.
        if (runner.host.runtime.sceneBuildFailure is { } failure)
        {
            error.WriteLine("motorman sim: the run could not start: " + failure.message);
            return 1;
        }
        var summary = runner.RunToEnd();
        if (runner.capacityProblem != null)
        {
            error.WriteLine("motorman sim: " + runner.capacityProblem);
            return 2;
        }
        output.WriteLine(summary.ToJson(timing: !so.noTiming));
        bool ok = (summary.result == SimSummary.Completed || summary.result == SimSummary.Running)
            && summary.violationCount == 0 && summary.errorsLogged == 0 && summary.exceptionsCaught == 0;
        return ok ? 0 : 1;
    }

    /// <summary>The run the command line read, if it read one.</summary>
    private static RunOptions? RunOptionsOf(Options o) => o.run;
}
