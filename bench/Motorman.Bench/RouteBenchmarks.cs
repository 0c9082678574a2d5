using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motorman;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Bench;

/// <summary>
/// A generated double-track line of 30 stations and 60 changers, built by code the way a route's
/// scene holds it: tracks Up and Down side by side, 1 km per station, a platform with an item for
/// each sense on both tracks at every station, two signals per track between stations, and after
/// every station a crossover each way (Up to Down, then Down to Up) that forward trains may take.
/// Station ids run 1..30 (more than the built-in station list has, so this is no route file).
/// </summary>
internal sealed class GeneratedLine : IDisposable
{
    public const int Stations = 30;
    public const float Spacing = 1000f;

    public readonly HeadlessHost host;
    public readonly TrackManager manager;
    public readonly TrackType up, down;
    public readonly List<ConnectingTrack> changers = new();
    public int signals, platformItems;

    /// <summary>Log lines of the loop guards (route search and path search) written while the line lives.</summary>
    public readonly List<string> loopGuardLines = new();
    private readonly Log.Sink sink;

    public GeneratedLine()
    {
        host = new HeadlessHost(new EngineOptions { seed = 11 });
        sink = (_, text) => { if (text.Contains("without an end")) lock (loopGuardLines) loopGuardLines.Add(text); };
        Log.AddSink(sink);
        Game.isInitialised = false;  // no refresh timers: only the work under measurement runs
        manager = new GameObject("TrackManager").AddComponent<TrackManager>();
        GameController.trackManager = manager;
        Game.pathfinder = new GameObject("PathFinder").AddComponent<PathFinder>();

        float length = Stations * Spacing;
        up = track("Up", 0f, length);
        down = track("Down", 5f, length);

        for (int s = 1; s <= Stations; s++)
        {
            float b = (s - 1) * Spacing;
            foreach (var t in new[] { up, down })
            {
                signal(t, b + 100f);
                signal(t, b + 400f);
                int number = ReferenceEquals(t, up) ? 1 : 2;
                platform(t, b + 500f, s, number, Direction.forward);
                platform(t, b + 500f, s, number, Direction.backward);
            }
            // Forward trains cross Up to Down at X, and Down to Up at Y; backing trains the other way.
            changers.Add(changer("X" + s, (up, b + 650f), (down, b + 700f)));
            changers.Add(changer("Y" + s, (down, b + 800f), (up, b + 850f)));
        }

        if (!host.RunUntil(manager.checkIfAllPlatformsInitialized, 120))
            throw new InvalidOperationException("the generated line's platforms did not finish their set-up");
        manager.calculateTargetsForAllPlatforms();
        host.RunFrames(4);
    }

    private TrackType track(string name, float x, float length)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Spline>();
        // Gentle curves so distances along the track are not those of a ruler.
        for (int i = 0; i <= 60; i++) spline.controlPoints.Add(new Vector3(x + MathF.Sin(i * 0.3f) * 20f, 0, i * length / 60f));
        var t = go.AddComponent<TrackType>();
        t.track = spline;
        manager.tracks.Add(t);
        return t;
    }

    private static TrackItem item(TrackType t, float at, TrackItemType type, string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        var align = go.AddComponent<SplineAlign>();
        align.Spline = t.track;
        align.Distance = at;
        var ti = go.AddComponent<TrackItem>();
        ti.trackItemType = type;
        return ti;
    }

    private void signal(TrackType t, float at)
    {
        var ti = item(t, at, TrackItemType.Signal, "S" + t.name + (int)at);
        ti.gameObject.AddComponent<SignalController>().direction = Direction.both;
        signals++;
    }

    private void platform(TrackType t, float at, int station, int number, Direction d)
    {
        var ti = item(t, at, TrackItemType.station, "Platform" + number + "_" + d);
        var pc = ti.gameObject.AddComponent<PlatformController>();
        pc.station_id = station;
        pc.platform_id = number;
        pc.direction = d;
        pc.platformType = PlatformType.both;
        platformItems++;
    }

    private static ConnectingTrack changer(string name, (TrackType track, float at) from, (TrackType track, float at) to)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Spline>();
        spline.useChildNodes = true;
        int i = 0;
        foreach (var (t, at) in new[] { from, to })
        {
            var cp = item(t, at, TrackItemType.trackchange, ConnectingTrack.checkpointName(i++), go.transform);
            cp.transform.position = t.track!.GetPositionAtDistance(at);
        }
        var c = go.AddComponent<ConnectingTrack>();
        c.directionCompatible[0] = Direction.forward;
        c.directionCompatible[1] = Direction.backward;
        return c;
    }

    /// <summary>An engine without coaches standing on <paramref name="t"/>, set up and ready to search.</summary>
    public TrainPathFinder Train(string name, TrackType t, float at, Direction d, int target)
    {
        var go = new GameObject(name);
        var follower = go.AddComponent<SplineFollower>();
        follower.Spline = t.track;
        follower.InitialDistance = at;
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
        var tc = go.AddComponent<TrainController>();
        tc.direction = d;
        tc.target_station = target;
        tc.platformType = PlatformType.passenger;
        host.RunFrames(4);
        return tc.pathFinder ?? go.GetComponent<TrainPathFinder>()
            ?? throw new InvalidOperationException("train " + name + " has no route finder");
    }

    /// <summary>Runs one route search of <paramref name="f"/> frame by frame; returns the frames it took.</summary>
    public int Search(TrainPathFinder f, ref double worstMs, int maxFrames = 2000)
    {
        f.StartTask(f.findAllPaths());
        int frames = 0;
        do
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > worstMs) worstMs = ms;
            if (++frames > maxFrames) throw new InvalidOperationException("route search of " + f.name + " did not end");
        } while (f.isSearchRunning);
        return frames;
    }

    /// <summary>Gives back every reservation of the train's route and forgets it, so the next search starts afresh.</summary>
    public static void Release(TrainPathFinder f)
    {
        var own = f.GetComponent<TrackItem>();
        var route = f.selected_path;
        if (route != null)
            foreach (var entry in route.path) entry.removeSubscription(own, null);
        f.selected_path = null;
        f.state = PathFinderState.no_path;
        f.isPossibilitiesFound = false;
    }

    /// <summary>Takes a train off the line: its item leaves the track (a destroyed item would stay listed there).</summary>
    public void Remove(TrainPathFinder f)
    {
        var own = f.GetComponent<TrackItem>();
        if (own != null) manager.removeTrackItem(own);
        EngineObject.Destroy(f.gameObject);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        GameController.trackManager = null;
        Game.pathfinder = null;
        host.Dispose();
    }
}

/// <summary>
/// Route search and refresh on the generated line. A second train on Down holds its own route first,
/// so the measured train grades candidates with reservations on them.
/// </summary>
[MemoryDiagnoser]
public class RouteSearchBench
{
    private GeneratedLine line = null!;
    private TrainPathFinder train = null!, held = null!;

    [GlobalSetup]
    public void Setup()
    {
        line = new GeneratedLine();
        var other = line.Train("Other", line.down, 550f, Direction.forward, GeneratedLine.Stations);
        double worst = 0;
        line.Search(other, ref worst);
        train = line.Train("Local", line.up, 550f, Direction.forward, GeneratedLine.Stations);
        held = line.Train("Held", line.up, 10_550f, Direction.forward, GeneratedLine.Stations);
        line.Search(held, ref worst);
        if (held.selected_path == null) throw new InvalidOperationException("the refreshed train found no route");
    }

    [GlobalCleanup] public void Cleanup() => line.Dispose();

    /// <summary>
    /// A whole route search, from the start of <c>findAllPaths</c> to the route chosen, reserved and
    /// refreshed, frames stepped in the host; the route is given back afterwards for the next one.
    /// </summary>
    [Benchmark]
    public int WholeRouteSearch()
    {
        double worst = 0;
        int frames = line.Search(train, ref worst);
        if (train.selected_path == null) throw new InvalidOperationException("the measured search reserved no route");
        GeneratedLine.Release(train);
        return frames;
    }

    /// <summary>One refresh of a held route: aspects and the train waited for.</summary>
    [Benchmark]
    public void RefreshPath() => held.refreshPath();
}

/// <summary>The `route-search` report: whole-search time, its worst frame, refresh allocation, loop guard.</summary>
public static class RouteSearchReport
{
    public static void Report(int searches)
    {
        using var line = new GeneratedLine();
        Console.WriteLine($"generated line: {GeneratedLine.Stations} stations, {line.changers.Count} changers, " +
                          $"{line.signals} signals, {line.platformItems} platform items, " +
                          $"{line.up.track_items.Count + line.down.track_items.Count} items on the tracks");

        var other = line.Train("Other", line.down, 550f, Direction.forward, GeneratedLine.Stations);
        double ignored = 0;
        line.Search(other, ref ignored);
        var f = line.Train("Local", line.up, 550f, Direction.forward, GeneratedLine.Stations);

        // Warm up so tiered compilation has settled before anything is timed.
        for (int i = 0; i < 3000; i++) { line.Search(f, ref ignored); GeneratedLine.Release(f); }

        var totals = new List<double>();
        double worstFrame = 0;
        int frames = 0, candidates = 0, entries = 0;
        for (int i = 0; i < searches; i++)
        {
            double worst = 0;
            long start = Stopwatch.GetTimestamp();
            frames = line.Search(f, ref worst);
            totals.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            worstFrame = Math.Max(worstFrame, worst);
            candidates = f.paths.Count;
            entries = f.selected_path?.path.Count ?? 0;
            if (i < searches - 1) GeneratedLine.Release(f);
        }
        totals.Sort();
        Console.WriteLine($"route search ({searches} runs): total ms median {totals[totals.Count / 2]:0.000}, " +
                          $"max {totals[^1]:0.000}; worst frame ms {worstFrame:0.000}; frames {frames}; " +
                          $"candidates {candidates}; route entries {entries}; state {f.state}");

        // Whole searches with the route given back after each, as the timed runs above did.
        GeneratedLine.Release(f);
        long searchBefore = GC.GetAllocatedBytesForCurrentThread();
        const int allocRuns = 200;
        for (int i = 0; i < allocRuns; i++) { line.Search(f, ref ignored); if (i < allocRuns - 1) GeneratedLine.Release(f); }
        long perSearch = (GC.GetAllocatedBytesForCurrentThread() - searchBefore) / allocRuns;
        Console.WriteLine($"route search: {perSearch} bytes allocated per whole search (mean of {allocRuns})");

        for (int i = 0; i < 100; i++) f.refreshPath();
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.refreshPath();
        long one = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"refreshPath: {one} bytes allocated by one call on a route of {entries} entries");
        GeneratedLine.Release(f);
        GeneratedLine.Release(other);
        line.Remove(f);
        line.Remove(other);

        // Every start the line offers: each station, both tracks, both senses, towards the far terminus.
        int runs = 0, found = 0;
        foreach (var t in new[] { line.up, line.down })
        {
            for (int s = 1; s <= GeneratedLine.Stations; s++)
            {
                float at = (s - 1) * GeneratedLine.Spacing + 500f;
                foreach (var d in new[] { Direction.forward, Direction.backward })
                {
                    int target = d == Direction.forward ? GeneratedLine.Stations : 1;
                    if (s == target) continue;
                    var probe = line.Train("Probe" + t.name + s + d, t, d == Direction.forward ? at + 50f : at - 50f, d, target);
                    line.Search(probe, ref ignored);
                    runs++;
                    if (probe.selected_path != null) found++;
                    GeneratedLine.Release(probe);
                    line.Remove(probe);
                    line.host.RunFrames(2);
                }
            }
        }
        Console.WriteLine($"loop guard: {runs} searches from every station, track and sense ({found} reserved a route), " +
                          $"plus the {line.platformItems} platforms' station walks at set-up: " +
                          $"{line.loopGuardLines.Count} branches stopped by the guard");
        foreach (var l in line.loopGuardLines.Take(5)) Console.WriteLine("  " + l);
    }
}
