using System.Diagnostics;
using System.Globalization;
using Motorman.Content.Run;
using Motorman.Content.Sim;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- sim [SECONDS]`: the headless run as the seeds
/// script drives it (Mumbai, autopilot, the run's five computer trains), on one thread. Reports the
/// real-time factor of the steady state (the start-up's first minute left out: it builds the scene, the
/// desk and every train), the cost of a simulated second with 0, 5, 10 and 20 extra computer trains, and
/// the bytes allocated per frame in the steady state; then where a simulated second's time goes, by component
/// type (updates, hooks and owned tasks, each counting its own time), for the default run and with 20 extra
/// trains.
/// </summary>
public static class SimBenchmark
{
    /// <summary>Simulated seconds left out at the start of every measurement.</summary>
    public const float WarmUp = 60f;

    public static void Report(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 600f;
        Console.WriteLine($"sim benchmark: Mumbai, {seconds.ToString(CultureInfo.InvariantCulture)} simulated s after {WarmUp} s of start-up, one thread");

        var baseRun = Measure(extraTrains: 0, autopilot: true, seconds);
        Console.WriteLine($"  autopilot, 5 computer trains: {baseRun.factor,8:0.0}x real time, {baseRun.msPerSimSecond,7:0.00} ms per simulated s, "
            + $"{baseRun.bytesPerFrame,8:0.0} bytes allocated per frame ({baseRun.trains} computer trains, run {baseRun.result})");

        Console.WriteLine("  cost per simulated second by extra computer trains (no autopilot, the player's train stands):");
        double? first = null;
        foreach (int extra in new[] { 0, 5, 10, 20 })
        {
            var m = Measure(extra, autopilot: false, seconds);
            first ??= m.msPerSimSecond;
            Console.WriteLine($"    +{extra,2}: {m.trains,2} computer trains, {m.msPerSimSecond,7:0.00} ms per simulated s ({m.msPerSimSecond / first.Value,4:0.00}x), "
                + $"{m.factor,7:0.0}x real time, {m.bytesPerFrame,8:0.0} bytes per frame, {m.violations} violations");
        }

        var gc = Garbage(extraTrains: 20, seconds);
        Console.WriteLine($"  garbage with 20 extra trains over {seconds:0} simulated s: {gc.gen0} gen-0 collections, {gc.gen1} gen-1, "
            + $"{gc.gen2} gen-2, longest pause {gc.longestPauseMs:0.00} ms, {gc.totalPauseMs:0.0} ms paused in all");

        foreach (var (extra, autopilot) in new[] { (0, true), (20, false) })
        {
            var meter = new Motorman.Engine.AllocationMeter { measureTime = true };
            var m = Measure(extra, autopilot, seconds, meter);
            double simulated = seconds;
            Console.WriteLine($"  where the time goes, +{extra} extra trains{(autopilot ? ", autopilot" : "")} (metered: {m.factor:0.0}x real time), ms per simulated s:");
            double metered = 0;
            foreach (var p in meter.RankedTime()) metered += p.Value;
            foreach (var p in meter.RankedTime().Take(12))
                Console.WriteLine($"    {p.Value * 1000.0 / simulated,7:0.000}  {p.Key.Name}");
            Console.WriteLine($"    {(m.msPerSimSecond - metered * 1000.0 / simulated),7:0.000}  outside components (the engine's own loop: transforms, followers, the scheduler)");
            Console.WriteLine("    by task routine:");
            foreach (var p in meter.RankedRoutineTime().Take(6))
                Console.WriteLine($"    {p.Value * 1000.0 / simulated,7:0.000}  {p.Key.FullName}");
        }
    }

    public readonly record struct GarbageFigures(int gen0, int gen1, int gen2, double longestPauseMs, double totalPauseMs);

    /// <summary>Collections and pauses over a steady run with extra trains: the price of the garbage the
    /// event-driven work (searches, reroutes) makes. The longest pause is looked for after every frame.</summary>
    public static GarbageFigures Garbage(int extraTrains, float seconds)
    {
        var o = new SimOptions { run = RunOptions.Default(), seed = 1, simSeconds = WarmUp + seconds, extraTrains = extraTrains, noTiming = true };
        using var runner = new SimRunner(o);
        runner.Start();
        for (int i = 0, n = (int)(WarmUp / o.frameTime); i < n; i++) runner.Step();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pausedBefore = GC.GetTotalPauseDuration();
        long lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        double longest = 0;
        for (int done = 0, frames = (int)(seconds / o.frameTime); done < frames && !runner.finished; done++)
        {
            runner.Step();
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            if (info.Index == lastIndex) continue;
            lastIndex = info.Index;
            foreach (var p in info.PauseDurations) longest = Math.Max(longest, p.TotalMilliseconds);
        }
        return new GarbageFigures(GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, longest,
            (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
    }

    public readonly record struct Measurement(double factor, double msPerSimSecond, double bytesPerFrame, int trains, string result, int violations);

    public static Measurement Measure(int extraTrains, bool autopilot, float seconds, Motorman.Engine.AllocationMeter? meter = null)
    {
        var o = new SimOptions
        {
            run = RunOptions.Default(),
            seed = 1,
            simSeconds = WarmUp + seconds,
            autopilot = autopilot,
            extraTrains = extraTrains,
            noTiming = true,
        };
        using var runner = new SimRunner(o);
        runner.Start();
        int warmFrames = (int)(WarmUp / o.frameTime);
        for (int i = 0; i < warmFrames; i++) runner.Step();

        int frames = (int)(seconds / o.frameTime);
        double simStart = runner.host.runtime.time.time;
        runner.host.runtime.allocationMeter = meter;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int done = 0;
        // A run that ends early stops the count there; its frames so far are still a fair sample.
        for (; done < frames && !runner.finished; done++) runner.Step();
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double simulated = runner.host.runtime.time.time - simStart;
        var summary = runner.Finish();
        double wall = clock.Elapsed.TotalSeconds;
        return new Measurement(
            factor: simulated / wall,
            msPerSimSecond: wall * 1000.0 / simulated,
            bytesPerFrame: done > 0 ? (double)bytes / done : 0,
            trains: summary.computerTrains,
            result: summary.result,
            violations: summary.violationCount);
    }
}
