using System.Diagnostics;
using System.Globalization;
using Motorman.AI;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Desktop;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Bench;

/// <summary>
/// Frame rate of a whole run in a real window, uncapped, per camera view and graphics level, through the game's
/// own passes (input, the UI drawn over the scene, sound mixed and played: what every window run of the game
/// has), beside a bare window that only clears the screen, measured in the same process:
/// `xvfb-run -n 237 -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Motorman.Bench -- run-fps [SECONDS]
/// [--levels 0,1,2] [--route mumbai|chennai] [--time night] [--weather fog] [--warm SECONDS] [--no-passes] [--no-cells] [--shots DIR] [--check-culling] [--breakdown] [--by-component]`.
/// The run starts as a player's would, with the first-start settings (every view on, sound on) and seed 1; the
/// start-up spawns the player's train and the computer trains, and measuring begins once the player's train and
/// five computer trains are out (or after a wait if fewer come) and then --warm seconds more (8 by default) of the
/// start's own work. Each view is shown for a settling moment, then
/// timed for SECONDS. For each view the report gives the median frame rate, the 99th-percentile frame and its ratio
/// to the median, the bytes the main thread allocated per frame (and which component types allocated them), and
/// what the renderer did per frame: renderers it looked at, objects drawn, draw calls, triangles. Those counts do
/// not depend on the machine's load, the times do. `--no-passes` leaves the passes out (the scene and the run alone);
/// `--no-cells` has every camera look at every renderer instead of the cells it sees;
/// `--shots DIR` saves each view's picture at the end of its settling; `--check-culling` compares, every frame, what
/// the renderer collected with a plain test of every renderer against the view and reports any object missed;
/// `--breakdown` lists the main camera's triangles by what they belong to; `--by-component` says which component
/// types and task routines allocated (the meter itself allocates a little per frame, so the totals rise with it).
/// Without it the bytes are still split between the host's passes, the drawing and the engine's update.
/// Each level opens its own window: where other programs start and stop virtual displays at the same time, give
/// xvfb-run a server number of its own (`-n 237`) instead of `-a`, or a later window may find its display gone.
/// </summary>
public static class RunFrameRate
{
    public static readonly int[] CameraViews = { 0, 1, 2, 5, 6, 7 };
    private const string BareScene = "BareClearRun";

    public static void Report(string[] args)
    {
        double seconds = args.Length > 1 && !args[1].StartsWith("--") ? double.Parse(args[1], CultureInfo.InvariantCulture) : 6;
        int[] levels = Option(args, "--levels") is { } l ? Array.ConvertAll(l.Split(','), int.Parse) : new[] { 0, 1, 2 };
        var route = Option(args, "--route") is { } ro ? RunChoices.ParseRoute(ro) : Motorman.Route.Mumbai;
        var options = RunOptions.Default(route);
        if (Option(args, "--time") is { } t) options.time = RunChoices.ParseTime(t);
        if (Option(args, "--weather") is { } w) options.weather = RunChoices.ParseWeather(w);
        options.seed = 1;
        bool passes = Array.IndexOf(args, "--no-passes") < 0;
        RenderStats.everyRenderer = Array.IndexOf(args, "--no-cells") >= 0;
        var settings = new ProbeSettings
        {
            seconds = seconds,
            shots = Option(args, "--shots"),
            checkCulling = Array.IndexOf(args, "--check-culling") >= 0,
            breakdown = Array.IndexOf(args, "--breakdown") >= 0,
            componentMeter = Array.IndexOf(args, "--by-component") >= 0,
            warmSeconds = Option(args, "--warm") is { } wa ? double.Parse(wa, CultureInfo.InvariantCulture) : 8,
        };

        // The run reads and writes the settings store: keep the player's own out of it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MOTORMAN_HOME")))
            Environment.SetEnvironmentVariable("MOTORMAN_HOME", Path.Combine(Path.GetTempPath(), "motorman-run-fps-" + Environment.ProcessId));
        RunSetup.Register();
        SceneManager.Register(BareScene, () =>
        {
            var cam = new GameObject("Bare Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            new GameObject("Probe").AddComponent<RunProbe>().bare = true;
        });
        if (RunInstall.NeedsDownloads(options) && Launcher.InstallRun(options, Option(args, "--bundle-server")) is { } problem)
        {
            Console.WriteLine("run-fps: the run cannot start: " + problem);
            return;
        }

        Console.WriteLine($"1280x720, uncapped, {route} run {options.time} {options.weather}, {seconds:0.#} s per view, " +
                          (passes ? "through the game's passes (input, UI, sound)" : "without the game's passes") +
                          (RenderStats.everyRenderer ? ", every renderer looked at" : "") +
                          $"; load average {LoadAverage()}");
        var bare = Measure(BareScene, 1, settings, null, passes: false);
        Console.WriteLine($"bare window (clear only), level 1: {bare.Line(0)}");
        foreach (int level in levels)
        {
            RunSetup.Next = options.Clone();
            var r = Measure(RunSetup.SceneName, level, settings, options, passes);
            Console.WriteLine($"graphics level {level}: waited {r.waitSeconds:0.0} s for the player's train and {r.computerTrains} computer trains");
            for (int i = 0; i < r.views.Count; i++)
            {
                Console.WriteLine(r.views[i] < 0 ? $"  run update only (view 0, nothing drawn): {r.Line(i)}" : $"  view {r.views[i],2}: {r.Line(i)}");
                if (bare.results.Count > 0 && r.results[i].medianFps > 0)
                    Console.WriteLine($"           {r.results[i].medianFps / bare.results[0].medianFps:0.000} of the bare window's median");
                if (r.results[i].allocators.Length > 0) Console.WriteLine($"           allocating: {r.results[i].allocators}");
                if (settings.checkCulling) Console.WriteLine($"           culling check: {r.results[i].cullingCheck}");
                if (r.breakdowns.Count > i) Console.WriteLine($"           main camera's triangles by group: {r.breakdowns[i]}");
            }
        }
        Console.WriteLine($"load average at the end {LoadAverage()}");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static RunProbe Measure(string scene, int level, ProbeSettings settings, RunOptions? run, bool passes)
    {
        // The first-start settings, as a new player's game has them: every view on, the sound at its volumes.
        var store = SettingsStore.InMemory();
        Motorman.Frontend.SettingsKeys.WriteFirstStartDefaults(store);
        var engine = new EngineOptions { seed = 1, settings = store };
        var o = new DesktopHostOptions { width = 1280, height = 720, targetFps = 0, title = "Motorman run frame rate", engine = engine };
        using var host = new DesktopHost(o);
        // The level must be set on the host's runtime before the window opens, which reads its anti-aliasing.
        host.runtime.MakeCurrent();
        QualitySettings.SetQualityLevel(level);
        // The start-up prunes scenery detail by the stored level.
        Prefs.SetInt("graphics", level);
        if (passes) Launcher.AddStandardPasses(host);
        settings.meters = HostMeters.Install(host);
        var probe = new RunProbe { settings = settings, host = host };
        RunProbe.Next = probe;
        if (run != null) host.runtime.AddHook(new ProbePlanter());
        host.RunFrames(2_000_000, null, scene);
        return probe;
    }

    /// <summary>Puts the probe into the run scene once it has been built.</summary>
    private sealed class ProbePlanter : IFrameHook
    {
        private bool planted;
        public void OnPhase(FramePhase phase)
        {
            if (planted || phase != FramePhase.BeforeUpdate || GameObject.Find("GameSystems") == null) return;
            planted = true;
            var go = new GameObject("RunProbe");
            go.AddComponent<RunProbe>();
        }
    }
}

public sealed class ProbeSettings
{
    public double seconds = 6;
    public string? shots;
    public bool checkCulling;
    public bool breakdown;
    public bool componentMeter;
    public double warmSeconds = 8;
    internal HostMeters? meters;
}

/// <summary>One view's figures.</summary>
public readonly record struct ViewResult(
    double medianFps, double meanFps, double medianMs, double p99ms, int frames, double bytesPerFrame,
    double visited, double drawn, double drawCalls, double instanced, double pixelLit, double triangles, string allocators, string cullingCheck);

/// <summary>Waits for the run's trains, then shows each camera view and times its frames.</summary>
public sealed class RunProbe : Component
{
    /// <summary>The settings the next probe made in a scene takes (components are made by the engine).</summary>
    internal static RunProbe? Next;

    public bool bare;
    internal ProbeSettings settings = new();
    internal DesktopHost? host;
    public readonly List<int> views = new();
    public readonly List<ViewResult> results = new();
    public readonly List<string> breakdowns = new();
    public double waitSeconds;
    public int computerTrains;

    private const int SettleFrames = 90;
    private const double MaxWaitSeconds = 40;
    private RunProbe? report;
    private int viewIndex = -1, frame;
    private long last, viewStart, allocStart;
    private double warmedFor;
    private double[] times = new double[4096];
    private int timed;
    private bool done;
    private int mask = ~0;
    private double visited, drawn, calls, instanced, pixelLit, triangles;
    private AllocationMeter? meter;
    private CullingCheck? check;

    protected internal override void Awake()
    {
        report = Next ?? this;
        bare |= report.bare;
        settings = report.settings;
        host = report.host;
        last = Stopwatch.GetTimestamp();
    }

    protected internal override void Update()
    {
        if (done || report == null) return;
        long now = Stopwatch.GetTimestamp();
        double dt = (now - last) / (double)Stopwatch.Frequency;
        last = now;
        if (viewIndex < 0)
        {
            report.waitSeconds += dt;
            if (!bare)
            {
                var player = GameObject.Find("player");
                report.computerTrains = EngineObject.FindObjectsOfType<AITrainManager>().Count;
                bool ready = player != null && Game.inputController?.cameracontrols != null && report.computerTrains >= 5;
                if (!ready && (report.waitSeconds < MaxWaitSeconds || player == null)) return;
                // The start's own work (the first route searches, the crowd boarding) is set-up, not a frame's.
                if ((warmedFor += dt) < settings.warmSeconds) return;
            }
            NextView();
            return;
        }
        frame++;
        if (frame == SettleFrames - 10 && settings.shots != null && !bare && host != null) StartTask(SaveShot());
        if (frame <= SettleFrames)
        {
            viewStart = now;
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == SettleFrames && !bare)
            {
                settings.meters?.Mark();
                if (settings.componentMeter)
                {
                    meter = new AllocationMeter();
                    host!.runtime.allocationMeter = meter;
                }
                if (settings.checkCulling) check = new CullingCheck(host!.runtime);
            }
            return;
        }
        if (timed == times.Length) Array.Resize(ref times, times.Length * 2);
        times[timed++] = dt;
        // The counts of the frame drawn last (this update runs before the frame's own drawing).
        visited += RenderStats.visited;
        drawn += RenderStats.objects;
        calls += RenderStats.drawCalls;
        instanced += RenderStats.instancedBatches;
        pixelLit += RenderStats.pixelLitObjects;
        triangles += RenderStats.triangles;
        check?.Frame();
        if ((now - viewStart) / (double)Stopwatch.Frequency >= settings.seconds) { Finish(); NextView(); }
    }

    // The picture of the frame being finished: read after its drawing, before it is shown.
    private IEnumerable<Wait> SaveShot()
    {
        yield return Wait.EndOfFrame;
        var name = viewIndex < RunFrameRate.CameraViews.Length ? $"view-{RunFrameRate.CameraViews[viewIndex]}.png" : "update-only.png";
        var rgb = host!.CaptureFrame(out int w, out int h);
        Directory.CreateDirectory(settings.shots!);
        DesktopHost.SavePng(Path.Combine(settings.shots!, $"level{QualitySettings.GetQualityLevel()}-{name}"), rgb, w, h);
    }

    private void NextView()
    {
        viewIndex++;
        frame = 0;
        timed = 0;
        visited = drawn = calls = instanced = pixelLit = triangles = 0;
        // After the views, the driver's view once more with nothing drawn: what the run's own update costs.
        int count = bare ? 1 : RunFrameRate.CameraViews.Length + 1;
        if (viewIndex >= count)
        {
            done = true;
            host?.RequestClose();
            return;
        }
        if (bare) return;
        var controls = Game.inputController!.cameracontrols!;
        bool updateOnly = viewIndex == RunFrameRate.CameraViews.Length;
        controls.CameraScripts(updateOnly ? 0 : RunFrameRate.CameraViews[viewIndex]);
        var cam = Camera.main;
        if (cam == null) return;
        if (viewIndex == 0) mask = cam.cullingMask;
        cam.cullingMask = updateOnly ? 0 : mask;
    }

    private void Finish()
    {
        // Everything the main thread allocated over the timed frames: the run's update, the drawing, the window.
        double bytesPerFrame = timed > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)timed : 0;
        string allocators = "";
        if (meter != null || settings.meters != null)
        {
            host!.runtime.allocationMeter = null;
            var parts = new List<string>();
            foreach (var kv in meter?.Ranked() ?? new())
                if (kv.Value > 0) parts.Add($"{kv.Key.Name} {kv.Value / (double)Math.Max(1, timed):0.0}");
            foreach (var kv in meter?.RankedRoutines() ?? new())
                if (kv.Value > 0) parts.Add($"{kv.Key.DeclaringType?.Name}.{kv.Key.Name} {kv.Value / (double)Math.Max(1, timed):0.0}");
            if (settings.meters != null) parts.AddRange(settings.meters.SinceMark(timed));
            allocators = string.Join(", ", parts);
            meter = null;
        }
        double total = 0;
        for (int i = 0; i < timed; i++) total += times[i];
        Array.Sort(times, 0, timed);
        double p99 = timed > 0 ? times[Math.Min(timed - 1, (int)Math.Ceiling(timed * 0.99) - 1)] : 0;
        double median = timed > 0 ? (timed % 2 == 1 ? times[timed / 2] : 0.5 * (times[timed / 2 - 1] + times[timed / 2])) : 0;
        report!.views.Add(bare || viewIndex >= RunFrameRate.CameraViews.Length ? -1 : RunFrameRate.CameraViews[viewIndex]);
        double n = Math.Max(1, timed);
        report.results.Add(new ViewResult(median > 0 ? 1 / median : 0, total > 0 ? timed / total : 0, median * 1000, p99 * 1000, timed, bytesPerFrame,
            visited / n, drawn / n, calls / n, instanced / n, pixelLit / n, triangles / n, allocators, check?.Summary() ?? ""));
        check = null;
        if (settings.breakdown) report.breakdowns.Add(Breakdown());
    }

    /// <summary>The main camera's triangles by what they belong to: the scenery's layers by name, everything else by its root.</summary>
    private static string Breakdown()
    {
        var cam = Camera.main;
        if (cam == null) return "";
        float far = cam.farClipPlane * QualitySettings.current.drawDistanceFactor, saved = cam.farClipPlane;
        cam.farClipPlane = far;
        var viewProj = cam.worldToCameraMatrix * cam.BuildProjection(1280f / 720f);
        cam.farClipPlane = saved;
        Span<System.Numerics.Vector4> planes = stackalloc System.Numerics.Vector4[6];
        Frustum.Planes(viewProj, planes);
        var groups = new Dictionary<string, long>();
        foreach (var r in RenderWorld.Of(EngineRuntime.Current!).rendererList)
        {
            var mesh = r.mesh;
            if (mesh != null && r.distantMesh != null && System.Numerics.Vector3.Distance(cam.transform.position, r.bounds.center) > r.distantFrom)
                mesh = r.distantMesh;
            if (mesh == null || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0 || !Frustum.Intersects(planes, r.bounds)) continue;
            var t = r.transform;
            string key = t.parent?.name is "Basic" or "Detail" or "Finest" ? "scenery " + t.parent.name + " " + t.name.Split('_')[0] : CullingCheck.Below(t, 2) + "/../" + t.name + (mesh == r.distantMesh ? " (distant)" : "");
            groups[key] = groups.GetValueOrDefault(key) + mesh.triangles.Length / 3;
        }
        return string.Join(", ", groups.OrderByDescending(g => g.Value).Take(14).Select(g => $"{g.Key} {g.Value / 1000.0:0.0}k"));
    }

    public string Line(int i)
    {
        if (i >= results.Count) return "no result (the window closed or the views never came)";
        var r = results[i];
        return $"median {r.medianFps:0} fps ({r.medianMs:0.00} ms), 99th percentile {r.p99ms:0.00} ms ({(r.medianMs > 0 ? r.p99ms / r.medianMs : 0):0.0}x the median), " +
               $"mean {r.meanFps:0} fps, {r.bytesPerFrame:0.0} bytes per frame ({r.frames} frames); per frame {r.visited:0} renderers looked at, " +
               $"{r.drawn:0} drawn in {r.drawCalls:0} draws ({r.instanced:0} instanced), {r.pixelLit:0} lit per pixel, {r.triangles / 1000:0.0}k triangles";
    }
}

/// <summary>Turns on the renderer's own check of its cells over one view and says what it found.</summary>
internal sealed class CullingCheck
{
    private readonly long checkedAtStart, missedAtStart;
    private readonly RenderWorld world;
    private int frames;

    public CullingCheck(EngineRuntime rt)
    {
        world = RenderWorld.Of(rt);
        RenderStats.checkCulling = true;
        checkedAtStart = RenderStats.cullingChecked;
        missedAtStart = RenderStats.cullingMissed;
    }

    public void Frame() => frames++;

    public string Summary()
    {
        RenderStats.checkCulling = false;
        long inView = RenderStats.cullingChecked - checkedAtStart, missed = RenderStats.cullingMissed - missedAtStart;
        var c = world.cells;
        var last = RenderStats.lastMissed;
        RenderStats.lastMissed = null;
        string which = missed > 0 && last != null ? $" (the last: {Path(last.transform)}, {(last.cells == null ? "in no cells" : "cell " + last.cell)})" : "";
        return $"{missed} of {inView} renderers in view missed over {frames} frames{which}; {world.rendererList.Count} renderers, " +
               $"{c.movingCount} moving or new, {c.bigCount} too big for a cell, {c.cellCount} cells";
    }

    // The path of the ancestor <paramref name="depth"/> levels below the root.
    internal static string Below(Transform t, int depth)
    {
        var chain = new List<string>();
        for (var x = t; x != null; x = x.parent) chain.Add(x.name);
        chain.Reverse();
        return string.Join("/", chain.Take(depth + 1));
    }

    private static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}

/// <summary>
/// Bytes the main thread allocated in each part of the window's frame outside the components: each host pass's
/// three steps, and the engine's drawing step (the cameras and the passes' overlays) apart from the overlays.
/// </summary>
internal sealed class HostMeters : IFrameHook
{
    private sealed class Metered : IHostPass, IDisposable
    {
        public readonly IHostPass inner;
        public long before, overlay, after;
        public Metered(IHostPass inner) { this.inner = inner; }
        public void BeforeFrame(EngineRuntime rt) { long b = GC.GetAllocatedBytesForCurrentThread(); inner.BeforeFrame(rt); before += GC.GetAllocatedBytesForCurrentThread() - b; }
        public void DrawOverlay(EngineRuntime rt) { long b = GC.GetAllocatedBytesForCurrentThread(); inner.DrawOverlay(rt); overlay += GC.GetAllocatedBytesForCurrentThread() - b; }
        public void AfterFrame(EngineRuntime rt) { long b = GC.GetAllocatedBytesForCurrentThread(); inner.AfterFrame(rt); after += GC.GetAllocatedBytesForCurrentThread() - b; }
        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    private readonly List<Metered> passes = new();
    private long drawStart, drawBytes, updateStart, updateBytes;
    private long[] mark = Array.Empty<long>();

    public static HostMeters Install(DesktopHost host)
    {
        var m = new HostMeters();
        // The host's own list: each pass is swapped for a metered one in its place, so the order stays.
        var field = typeof(DesktopHost).GetField("passes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(host) is List<IHostPass> list)
            for (int i = 0; i < list.Count; i++)
            {
                var w = new Metered(list[i]);
                m.passes.Add(w);
                list[i] = w;
            }
        host.runtime.AddHook(m);
        return m;
    }

    public void OnPhase(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (phase == FramePhase.BeforeUpdate) updateStart = now;
        else if (phase == FramePhase.AfterLateUpdate) { updateBytes += now - updateStart; drawStart = now; }
        else if (phase == FramePhase.FrameEnd) drawBytes += now - drawStart;
    }

    private long[] Totals()
    {
        var t = new long[passes.Count * 3 + 2];
        for (int i = 0; i < passes.Count; i++) { t[i * 3] = passes[i].before; t[i * 3 + 1] = passes[i].overlay; t[i * 3 + 2] = passes[i].after; }
        long overlays = 0;
        foreach (var p in passes) overlays += p.overlay;
        t[^2] = drawBytes - overlays;
        t[^1] = updateBytes;
        return t;
    }

    public void Mark() => mark = Totals();

    public IEnumerable<string> SinceMark(int frames)
    {
        var now = Totals();
        if (mark.Length != now.Length) yield break;
        double n = Math.Max(1, frames);
        string[] steps = { "BeforeFrame", "DrawOverlay", "AfterFrame" };
        for (int i = 0; i < passes.Count; i++)
            for (int k = 0; k < 3; k++)
                if (now[i * 3 + k] > mark[i * 3 + k]) yield return $"{passes[i].inner.GetType().Name}.{steps[k]} {(now[i * 3 + k] - mark[i * 3 + k]) / n:0.0}";
        if (now[^2] > mark[^2]) yield return $"drawing (cameras, end of frame) {(now[^2] - mark[^2]) / n:0.0}";
        if (now[^1] > mark[^1]) yield return $"the engine's update (all components) {(now[^1] - mark[^1]) / n:0.0}";
    }
}
