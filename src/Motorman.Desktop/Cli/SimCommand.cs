using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.BundleServer;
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
/// leaves the wall-clock fields out so two runs of a seed compare equal; --seeds A..B runs every seed from A to
/// B at once, one runtime per thread, and prints their summaries one after the other in seed order; --record-audio FILE.wav
/// writes the mixer's output of the run as a WAV and adds an "audio" part to the summary. Exit status 0 when the run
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
        List<int>? seeds;
        try { seeds = SeedsOf(o); }
        catch (RunOptionsException e)
        {
            error.WriteLine("motorman sim: " + e.Message);
            return 2;
        }
        var all = new List<SimOptions>();
        try
        {
            if (seeds == null) all.Add(SimOptions.From(o.extra, o.seed, RunOptionsOf(o)));
            else foreach (int seed in seeds) all.Add(SimOptions.From(o.extra, seed, RunOptionsOf(o)));
        }
        catch (RunOptionsException e)
        {
            error.WriteLine("motorman sim: " + e.Message);
            return 2;
        }
        BundleService? embedded = null;
        try
        {
            var first = all[0].run;
            bool downloads = !RunChoices.IsBuiltIn(first.route) || first.engineId == RunChoices.DownloadedEngine.id;
            string[]? servers = downloads ? BundleServers.Configured(o.extra.TryGetValue("--bundle-server", out var b) ? b : null) : null;
            if (downloads && servers == null)
            {
                embedded = BundleService.StartAsync(new BundleServiceOptions { source = new BuilderBundleSource() }).GetAwaiter().GetResult();
                servers = embedded.baseUrls;
            }
            foreach (var so in all) so.bundleServers = servers;
            return RunAll(o, all, output, error);
        }
        catch (CommandLineException e)
        {
            error.WriteLine("motorman sim: " + e.Message);
            return 2;
        }
        finally { embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private static int RunAll(Options o, List<SimOptions> all, TextWriter output, TextWriter error)
    {
        // Standard output carries the summary; ordinary log lines would break it as JSON.
        if (o.logLevel != "debug" && Log.Level < LogLevel.Warning) Log.Level = LogLevel.Warning;

        // Every run has a runtime of its own, on a thread of its own: they share nothing, so as many run
        // at once as there are cores, and each prints what it would print alone, in seed order.
        var outputs = new string?[all.Count];
        var errors = new string?[all.Count];
        var codes = new int[all.Count];
        if (all.Count == 1) codes[0] = RunOne(all[0], out outputs[0], out errors[0]);
        else
        {
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
            Parallel.For(0, all.Count, parallel, i => codes[i] = RunOne(all[i], out outputs[i], out errors[i]));
        }
        int code = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (outputs[i] != null) output.WriteLine(outputs[i]);
            if (errors[i] != null) error.WriteLine("motorman sim: " + (all.Count > 1 ? "seed " + all[i].seed + ": " : "") + errors[i]);
            code = Math.Max(code, codes[i]);
        }
        return code;
    }

    /// <summary>One run: 0 when it broke no rule, 1 when it failed or broke one, 2 when the options could not
    /// make it (the summary is then not printed).</summary>
    private static int RunOne(SimOptions so, out string? summaryText, out string? problem)
    {
        summaryText = null;
        problem = null;
        using var runner = new SimRunner(so);
        runner.Start();
        if (runner.installProblem != null)
        {
            problem = runner.installProblem;
            return 1;
        }
        // A run whose scene could not be built (a damaged route) would only step an empty world to its time limit.
        if (runner.host.runtime.sceneBuildFailure is { } failure)
        {
            problem = "the run could not start: " + failure.message;
            return 1;
        }
        var summary = runner.RunToEnd();
        if (runner.capacityProblem != null)
        {
            problem = runner.capacityProblem;
            return 2;
        }
        summaryText = summary.ToJson(timing: !so.noTiming);
        bool ok = (summary.result == SimSummary.Completed || summary.result == SimSummary.Running)
            && summary.violationCount == 0 && summary.errorsLogged == 0 && summary.exceptionsCaught == 0;
        return ok ? 0 : 1;
    }

    /// <summary>The seeds of <c>--seeds A..B</c> (both ends included), or null without the option.</summary>
    public static List<int>? SeedsOf(Options o)
    {
        if (!o.extra.TryGetValue("--seeds", out var text)) return null;
        if (o.seed.HasValue) throw new RunOptionsException("--seed and --seeds cannot be given together");
        var parts = text.Split("..");
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int first)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int last))
            throw new RunOptionsException($"--seeds takes a range of seeds FIRST..LAST, such as 1..20, not '{text}'");
        if (last < first) throw new RunOptionsException($"--seeds {text}: the last seed comes before the first");
        if ((long)last - first >= MaxSeeds) throw new RunOptionsException($"--seeds {text}: at most {MaxSeeds} seeds in one go");
        var list = new List<int>();
        for (long s = first; s <= last; s++) list.Add((int)s);
        return list;
    }

    /// <summary>The most seeds one <c>--seeds</c> range may hold.</summary>
    public const int MaxSeeds = 10000;

    /// <summary>The run the command line read, if it read one.</summary>
    private static RunOptions? RunOptionsOf(Options o) => o.run;
}
