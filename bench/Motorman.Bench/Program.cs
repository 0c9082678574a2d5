using BenchmarkDotNet.Running;
using Motorman.Bench;

// `dotnet run -c Release --project bench/Motorman.Bench` runs every benchmark;
// `-- --filter *Frame*` picks some; `-- frame-alloc` prints the steady-state bytes per frame quickly;
// `-- route-search` times whole route searches on a generated line frame by frame.
if (args.Length > 0 && args[0] == "frame-alloc")
{
    FrameAllocation.Report(frames: args.Length > 1 ? int.Parse(args[1]) : 20000);
    return;
}
if (args.Length > 0 && args[0] == "route-search")
{
    RouteSearchReport.Report(searches: args.Length > 1 ? int.Parse(args[1]) : 200);
    return;
}
if (args.Length > 0 && args[0] == "scenery-fps")
{
    SceneryFrameRate.Msaa = Array.IndexOf(args, "--no-msaa") >= 0 ? false : Array.IndexOf(args, "--msaa") >= 0 ? true : null;
    SceneryFrameRate.Report(seconds: args.Length > 1 && !args[1].StartsWith("--") ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
    return;
}
if (args.Length > 0 && args[0] == "run-fps") { RunFrameRate.Report(args); return; }
if (args.Length > 0 && args[0] == "edge-filter-cost") { EdgeFilterCost.Report(args); return; }
if (args.Length > 0 && args[0] == "sim") { SimBenchmark.Report(args); return; }
if (args.Length > 0 && args[0] == "drive-alloc") { DriveAllocation.Report(args); return; }
if (args.Length > 0 && args[0] == "mix-cost") { MixCost.Report(args); return; }
if (args.Length > 0 && args[0] == "fuzz-input") { InputFuzz.Report(args); return; }
if (args.Length > 0 && args[0] == "fuzz-bundles") { BundleFuzz.Report(args); return; }
if (args.Length > 0 && args[0] == "fuzz-progress") { ProgressFuzz.Report(args); return; }
BenchmarkSwitcher.FromAssembly(typeof(EngineFrameBench).Assembly).Run(args);
