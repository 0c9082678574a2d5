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
/// [--levels 0,1,2] [--route mumbai|chennai] [--time night] [--weather fog] [--warm SECONDS] [--no-passes] [--no-cells] [--shots DIR] [--check-culling] [--breakdown] [--by-component]
/// [--aa off|msaa|filter]
/// [--rain] [--route-watch] [--crowds run|full|none|ab] [--ab-part figures|bystanders|both|rain]`.
/// `--aa` forces the window's anti-aliasing (off, 4x multisampling or the edge filter) whatever the level's own.
/// `--rain` runs the Rain experience (rain, wet look, lightning); `--route-watch` opens the route-watch window on
/// a computer train before the views are timed and keeps it open, so its cost and allocation show in every view;
/// `--rain --crowds ab --ab-part rain` switches the rain's streaks on and off while each view is timed;
/// `--crowds ab --ab-part aa` the edge filter, `--ab-part finest` the scenery's finest layer.
/// The run starts as a player's would, with the first-start settings (every view on, sound on) and seed 1; the
/// start-up spawns the player's train and the computer trains, and measuring begins once the player's train and
/// five computer trains are out (or after a wait if fewer come) and then --warm seconds more (8 by default) of the
/// start's own work. Each view is shown for a settling moment, then
/// timed for SECONDS. For each view the report gives the median frame rate, the 99th-percentile frame and its ratio
/// to the median, the bytes the main thread allocated per frame (and which component types allocated them), and
/// what the renderer did per frame: renderers it looked at, objects drawn, draw calls, triangles. Those counts do
/// not depend on the machine's load, the times do. `--no-passes` leaves the passes out (the scene and the run alone);
/// `--no-cells` has every camera look at every renderer instead of the cells it sees;
/// `--shots DIR` saves each view's picture at the end of its settling (and, where the edge filter ran, the same
/// frame's scene before it, without the overlays); `--check-culling` compares, every frame, what
/// the renderer collected with a plain test of every renderer against the view and reports any object missed;
/// `--breakdown` lists the main camera's triangles by what they belong to; `--by-component` says which component
/// types and task routines allocated (the meter's tables are made before the timed frames and it makes nothing while
/// it counts, so the totals are the same with it).
/// Without it the bytes are still split between the host's passes, the drawing and the engine's update.
/// Crowds: `run` leaves them as the run has them (by the time the views are timed the start platform's crowd has
/// boarded, but for the one in five who stay); `full` puts every figure of both pools on the start platform, idling,
/// in front of the cab where the driver's view sees them, with the platforms' bystanders; `none` switches the pools
/// and the bystanders off; `ab` places them as `full` does and switches them on and off every half second while
/// each view is timed, so that both are measured under the same load (on a machine others share, the only fair
/// comparison), and reports the two frame rates side by side.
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
        if (Array.IndexOf(args, "--rain") >= 0) options.experience = ExperiencesType.Rain;
        bool routeWatch = Array.IndexOf(args, "--route-watch") >= 0;
        options.seed = 1;
        bool passes = Array.IndexOf(args, "--no-passes") < 0;
        // With ab: switch the crowd figures, the platforms' bystanders or both.
        RunProbe.AbPart = Option(args, "--ab-part") ?? "both";
        var crowds = Option(args, "--crowds") switch
        {
            null or "run" => RunProbe.Crowds.AsRun,
            "full" => RunProbe.Crowds.Full,
            "none" => RunProbe.Crowds.None,
            "ab" => RunProbe.Crowds.AB,
            var c => throw new ArgumentException("--crowds takes run, full, none or ab, not " + c),
        };
        RenderStats.everyRenderer = Array.IndexOf(args, "--no-cells") >= 0;
        var settings = new ProbeSettings
        {
            seconds = seconds,
            shots = Option(args, "--shots"),
            checkCulling = Array.IndexOf(args, "--check-culling") >= 0,
            breakdown = Array.IndexOf(args, "--breakdown") >= 0,
            crowds = crowds,
            routeWatch = routeWatch,
            componentMeter = Array.IndexOf(args, "--by-component") >= 0,
            warmSeconds = Option(args, "--warm") is { } wa ? double.Parse(wa, CultureInfo.InvariantCulture) : 8,
            antiAliasing = Option(args, "--aa") switch
            {
                null => null,
                "off" => AntiAliasing.Off,
                "msaa" => AntiAliasing.Multisample4x,
                "filter" => AntiAliasing.EdgeFilter,
                var a => throw new ArgumentException("--aa takes off, msaa or filter, not " + a),
            },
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
        if (RunInstall.NeedsDownloads(options))
        {
            using var servers = BundleServerSession.Start(Option(args, "--bundle-server"));
            if (Launcher.InstallRun(options, servers) is { } problem)
            {
                Console.WriteLine("run-fps: the run cannot start: " + problem);
                return;
            }
        }

        Console.WriteLine($"1280x720, uncapped, {route} run {options.time} {options.weather}{(options.experience == ExperiencesType.Rain ? " rain" : "")}{(routeWatch ? ", route watch open" : "")}, {seconds:0.#} s per view, " +
                          (passes ? "through the game's passes (input, UI, sound)" : "without the game's passes") +
                          (RenderStats.everyRenderer ? ", every renderer looked at" : "") +
                          $", crowds: {crowds}" + (settings.antiAliasing is { } aa ? $", anti-aliasing {aa} at every level" : "") + $"; load average {LoadAverage()}");
        var bare = Measure(BareScene, 1, settings, null, passes: false);
        Console.WriteLine($"bare window (clear only), level 1: {bare.Line(0)}");
        foreach (int level in levels)
        {
            var r = Measure(RunSetup.SceneName, level, settings, options, passes);
            Console.WriteLine($"graphics level {level}: waited {r.waitSeconds:0.0} s for the player's train and {r.computerTrains} computer trains; {r.figuresShown} crowd figures on the start platform; scenery {r.scenery}");
            for (int i = 0; i < r.views.Count; i++)
            {
                Console.WriteLine(r.views[i] < 0 ? $"  run update only (view 0, nothing drawn): {r.Line(i)}" : $"  view {r.views[i],2}: {r.Line(i)}");
                if (bare.results.Count > 0 && r.results[i].medianFps > 0)
                    Console.WriteLine($"           {r.results[i].medianFps / bare.results[0].medianFps:0.000} of the bare window's median");
                if (r.results[i].allocators.Length > 0) Console.WriteLine($"           allocating: {r.results[i].allocators}");
                if (r.results[i].partTimes.Length > 0) Console.WriteLine($"           ms median/99th percentile: {r.results[i].partTimes}");
                if (settings.checkCulling) Console.WriteLine($"           culling check: {r.results[i].cullingCheck}");
                if (r.breakdowns.Count > i) Console.WriteLine($"           main camera's triangles by group: {r.breakdowns[i]}");
            }
            if (crowds == RunProbe.Crowds.AB)
                for (int i = 0; i < r.offResults.Count; i++)
                    Console.WriteLine($"  {(r.views[i] < 0 ? "update only" : "view " + r.views[i].ToString().PadLeft(2))}: {RunProbe.AbPart switch { "rain" => "rain", "aa" => "edge filter", "finest" => "finest scenery layer", _ => "crowds" }} on {r.results[i].medianFps:0.0} fps, off {r.offResults[i].fps:0.0} fps (on/off {r.results[i].medianFps / Math.Max(1e-9, r.offResults[i].fps):0.000}; 99th percentile {r.results[i].p99ms:0.00} against {r.offResults[i].p99ms:0.00} ms; on: {r.offResults[i].drawnOn}; off: {r.offResults[i].drawnOff})");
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
        var o = new DesktopHostOptions { width = 1280, height = 720, targetFps = 0, title = "Motorman run frame rate", engine = engine, antiAliasing = settings.antiAliasing };
        settings.hostOptions = o;
        if (run != null && settings.crowds == RunProbe.Crowds.AB && RunProbe.AbPart == "aa") o.antiAliasing = AntiAliasing.EdgeFilter;
        using var host = new DesktopHost(o);
        // The level must be set on the host's runtime before the window opens, which reads its anti-aliasing.
        host.runtime.MakeCurrent();
        // The run to start is the window runtime's own choice: set on it, not on the thread before it existed
        // (or every run would be the default one, whatever the options said).
        if (run != null) RunSetup.Next = run.Clone();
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
    public RunProbe.Crowds crowds;
    /// <summary>Opens the route-watch window on a computer train before timing and keeps it open.</summary>
    public bool routeWatch;
    public bool componentMeter;
    public double warmSeconds = 8;
    /// <summary>The window's anti-aliasing whatever the level; null: the level's own.</summary>
    public AntiAliasing? antiAliasing;
    internal DesktopHostOptions? hostOptions;
    internal HostMeters? meters;
}

/// <summary>One view's figures.</summary>
public readonly record struct ViewResult(
    double medianFps, double meanFps, double medianMs, double p99ms, int frames, double bytesPerFrame,
    double visited, double drawn, double drawCalls, double instanced, double pixelLit, double triangles, string allocators, string cullingCheck, string partTimes);

/// <summary>Waits for the run's trains, then shows each camera view and times its frames.</summary>
public sealed class RunProbe : Component
{
    /// <summary>The settings the next probe made in a scene takes (components are made by the engine).</summary>
    internal static RunProbe? Next;

    internal static string AbPart = "both";

    public enum Crowds { AsRun, Full, None, AB }

    public bool bare;
    public Crowds crowds;
    public int figuresShown;
    public string scenery = "";
    internal ProbeSettings settings = new();
    internal DesktopHost? host;
    public readonly List<int> views = new();
    public readonly List<ViewResult> results = new();
    public readonly List<string> breakdowns = new();
    /// <summary>With <see cref="Crowds.AB"/>: the frames timed with the crowds off (<see cref="results"/> has those with them on).</summary>
    public readonly List<(double fps, double p99ms, string drawnOn, string drawnOff)> offResults = new();
    public double waitSeconds;
    public int computerTrains;

    private const int SettleFrames = 90;
    private const double MaxWaitSeconds = 40;
    private RunProbe? report;
    private TaskHandle? watchTask;
    private bool watchOpened;
    private int viewIndex = -1, frame;
    private long last, viewStart, allocStart;
    private double warmedFor;
    private double[] times = new double[4096], timesOff = new double[4096];
    private int timed, timedOff;
    // A/B: frames per half, whether the crowds are shown, and whether the last frame switched them.
    private const int AbFrames = 30;
    private bool abOn = true, abSwitched;
    private GameObject? pools;
    // [0] with the crowds off, [1] on: objects, draws, instanced batches, triangles.
    private readonly (int objects, int draws, int instanced, long triangles)[] drawnBy = new (int, int, int, long)[2];
    private readonly List<GameObject> bystanders = new();
    private readonly List<MeshRenderer> finest = new();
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
        crowds = settings.crowds;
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
                // The window opens, swoops onto its train and settles before the views are timed.
                if (settings.routeWatch && !watchOpened) { watchOpened = true; watchTask = OpenRouteWatch(); return; }
                if (watchTask != null && watchTask.isRunning) return;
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
            // The meter is made a frame early: its own tables are not the view's bytes.
            if (frame == SettleFrames - 1 && !bare && settings.componentMeter) meter = new AllocationMeter();
            if (frame == SettleFrames && !bare)
            {
                settings.meters?.Mark();
                if (meter != null) host!.runtime.allocationMeter = meter;
                if (settings.checkCulling) check = new CullingCheck(host!.runtime);
            }
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        // This frame's time is the last frame's: drawn as the last update left the crowds. The frame after a
        // switch is left out (it pays for the switch).
        if (crowds != Crowds.AB || abOn)
        {
            if (!abSwitched) Record(ref times, ref timed, dt);
        }
        else if (!abSwitched) Record(ref timesOff, ref timedOff, dt);
        abSwitched = false;
        if (crowds == Crowds.AB && (frame - SettleFrames) % AbFrames == 0)
        {
            // What the last frame of this half drew.
            drawnBy[abOn ? 1 : 0] = (RenderStats.objects, RenderStats.drawCalls, RenderStats.instancedBatches, RenderStats.triangles);
            abOn = !abOn;
            ShowCrowds(abOn);
            abSwitched = true;
        }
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
        // Beside a filtered picture, the same frame's scene before the filter.
        if (host.CaptureUnfiltered(out int uw, out int uh) is { } scene)
            DesktopHost.SavePng(Path.Combine(settings.shots!, $"level{QualitySettings.GetQualityLevel()}-unfiltered-{name}"), scene, uw, uh);
    }

    private static void Record(ref double[] into, ref int count, double dt)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = dt;
    }

    private void ShowCrowds(bool on)
    {
        if (AbPart == "finest")
        {
            foreach (var r in finest) r.enabled = on;
            return;
        }
        if (AbPart == "aa")
        {
            // The window reads its anti-aliasing every frame.
            if (settings.hostOptions != null) settings.hostOptions.antiAliasing = on ? AntiAliasing.EdgeFilter : AntiAliasing.Off;
            return;
        }
        if (AbPart == "rain")
        {
            // The rain's own cost: its streaks on and off under the same sky.
            var rain = Game.weatherInitialiser?.rain;
            if (rain != null) rain.gameObject.SetActive(on);
            return;
        }
        if (AbPart != "bystanders") pools?.SetActive(on);
        if (AbPart != "figures") foreach (var b in bystanders) b.SetActive(on);
    }

    // The watch loop would close a window the player is not really waiting behind: it is stopped, and the
    // window aimed at the first computer train as if the player waited for it.
    private static TaskHandle? OpenRouteWatch()
    {
        var watch = Game.renderCamScript;
        var ai = EngineObject.FindObjectOfType<AITrainManager>();
        if (watch == null || ai == null) { Console.WriteLine("  (no route watch or no computer train: timed without the window)"); return null; }
        watch.StopAllTasks();
        watch.dependantTrainsList.Clear();
        watch.dependantTrainsList.Add(ai.gameObject);
        return watch.StartTask(watch.SetTarget(ai.gameObject, true));
    }

    private void NextView()
    {
        viewIndex++;
        frame = 0;
        timed = timedOff = 0;
        if (crowds == Crowds.AB && !abOn) { abOn = true; ShowCrowds(true); }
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
        if (viewIndex == 0)
        {
            // Placed from the driver's seat, looking ahead.
            controls.CameraScripts(0);
            report!.figuresShown = SetCrowds(crowds);
            report.scenery = GameObject.Find(SceneNames.MumbaiRoot) != null ? SceneNames.MumbaiRoot
                : GameObject.Find(SceneNames.TrackSet) is { } set ? "the downloaded route's" : "none found";
            if (host != null) report.scenery += host.edgeFiltered ? ", edge filter on" : ", no edge filter";
        }
        bool updateOnly = viewIndex == RunFrameRate.CameraViews.Length;
        controls.CameraScripts(updateOnly ? 0 : RunFrameRate.CameraViews[viewIndex]);
        var cam = Camera.main;
        if (cam == null) return;
        if (viewIndex == 0) mask = cam.cullingMask;
        cam.cullingMask = updateOnly ? 0 : mask;
    }

    /// <summary>Puts the crowds the measurement asks for in place; returns how many figures stand on the start platform.</summary>
    private int SetCrowds(Crowds mode)
    {
        // An A/B of the rain leaves the crowds as the run has them.
        if (AbPart == "finest")
        {
            // The scenery's finest layer, everywhere along the line.
            finest.Clear();
            foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
                if (r.transform.parent?.name == "Finest") finest.Add(r);
            return 0;
        }
        if (AbPart is "rain" or "aa") return 0;
        pools = GameObject.Find(Motorman.Passengers.PeopleManager.SamplesName);
        bystanders.Clear();
        foreach (var f in EngineObject.FindObjectsOfType<MeshFilter>())
            if (f.gameObject.name == Motorman.Content.People.Bystanders.ObjectName) bystanders.Add(f.gameObject);
        if (pools == null) return 0;
        if (mode == Crowds.None)
        {
            ShowCrowds(false);
            return 0;
        }
        var cam = Camera.main;
        var player = GameObject.Find("player");
        Transform? spots = null;
        float best = float.MaxValue;
        foreach (var p in EngineObject.FindObjectsOfType<Motorman.Track.PlatformController>())
        {
            var s = p.transform.Find(Motorman.Passengers.PeopleManager.PeopleName + "/" + Motorman.Passengers.PeopleManager.IdlePositionsName);
            if (s == null || s.childCount == 0 || player == null) continue;
            float d = System.Numerics.Vector3.Distance(s.GetChild(0).position, player.transform.position);
            if (d < best) { best = d; spots = s; }
        }
        if (spots == null || cam == null) return 0;
        // The platform's side as the driver sees it, and its height.
        var eye = cam.transform.position;
        var ahead = cam.transform.forward with { Y = 0f };
        ahead = System.Numerics.Vector3.Normalize(ahead);
        var right = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, ahead);
        float side = System.Numerics.Vector3.Dot(spots.GetChild(0).position - eye, right) >= 0f ? 1f : -1f;
        float floor = spots.GetChild(0).position.Y;
        int shown = 0;
        for (int k = 0; k < pools.transform.childCount; k++)
        {
            var pool = pools.transform.GetChild(k);
            for (int i = 0; i < pool.childCount; i++)
            {
                var figure = pool.GetChild(i).gameObject;
                bool standing = figure.activeInHierarchy && figure.transform.position.Y > -500f
                    && System.Numerics.Vector3.Distance(figure.transform.position, spots.GetChild(0).position) < 300f;
                if (mode is Crowds.Full or Crowds.AB)
                {
                    // On the platform ahead of the cab, in knots, a pool to a row, facing the track.
                    var at = eye + ahead * (8f + i * 1.6f) + right * (side * (3.3f + 0.8f * k));
                    at.Y = floor;
                    figure.transform.SetParent(pool, true);
                    figure.transform.SetPositionAndRotation(at, MathX.LookRotation(-right * side));
                    figure.SetActive(true);
                    standing = true;
                }
                if (standing) shown++;
            }
        }
        return shown;
    }

    private void Finish()
    {
        // Everything the main thread allocated over the timed frames: the run's update, the drawing, the window.
        double bytesPerFrame = timed > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)timed : 0;
        string allocators = "", partTimes = "";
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
            partTimes = settings.meters?.TimesSinceMark() ?? "";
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
            visited / n, drawn / n, calls / n, instanced / n, pixelLit / n, triangles / n, allocators, check?.Summary() ?? "", partTimes));
        check = null;
        if (crowds == Crowds.AB)
        {
            double off = 0;
            for (int i = 0; i < timedOff; i++) off += timesOff[i];
            Array.Sort(timesOff, 0, timedOff);
            double p99Off = timedOff > 0 ? timesOff[Math.Min(timedOff - 1, (int)Math.Ceiling(timedOff * 0.99) - 1)] : 0;
            string Drawn(int i) => $"{drawnBy[i].objects} objects in {drawnBy[i].draws} draws ({drawnBy[i].instanced} instanced), {drawnBy[i].triangles / 1000}k triangles";
            report.offResults.Add((off > 0 ? timedOff / off : 0, p99Off * 1000, Drawn(1), Drawn(0)));
        }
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
/// Bytes the main thread allocated, and the time it spent, in each part of the window's frame outside the
/// components: each host pass's three steps, the engine's update, its drawing step (the cameras and the passes'
/// overlays) apart from the overlays, and the window's present. Times are kept frame by frame, so that a part
/// that breaks the pacing shows as a 99th percentile well above its median.
/// </summary>
internal sealed class HostMeters : IFrameHook
{
    private sealed class Metered : IHostPass, IDisposable
    {
        public readonly IHostPass inner;
        public readonly HostMeters owner;
        public readonly int index;
        public long before, overlay, after;
        public Metered(IHostPass inner, HostMeters owner, int index) { this.inner = inner; this.owner = owner; this.index = index; }
        public void BeforeFrame(EngineRuntime rt)
        {
            if (index == 0) owner.FrameStart();
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            inner.BeforeFrame(rt);
            owner.Add(Part(0), Stopwatch.GetTimestamp() - t);
            before += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        public void DrawOverlay(EngineRuntime rt)
        {
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            inner.DrawOverlay(rt);
            long spent = Stopwatch.GetTimestamp() - t;
            owner.Add(Part(1), spent);
            owner.overlayTicks += spent;
            overlay += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        public void AfterFrame(EngineRuntime rt)
        {
            // The first pass's after-step comes right after the window's present.
            if (index == 0) owner.Add(PresentPart, Stopwatch.GetTimestamp() - owner.frameEndAt);
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            inner.AfterFrame(rt);
            owner.Add(Part(2), Stopwatch.GetTimestamp() - t);
            after += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        private int Part(int step) => FixedParts + index * 3 + step;
        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    // Parts timed each frame: the engine's update, its drawing without the overlays, the present; then each pass's steps.
    private const int UpdatePart = 0, DrawPart = 1, PresentPart = 2, FixedParts = 3;
    private readonly List<Metered> passes = new();
    private long drawStart, drawBytes, updateStart, updateBytes;
    private long updateAt, drawAt, frameEndAt, overlayTicks;
    private long[] mark = Array.Empty<long>();
    // Ticks per part for each frame since the mark; row = frame.
    private long[] ticks = Array.Empty<long>();
    private int parts, frames;
    private bool recording;

    public static HostMeters Install(DesktopHost host)
    {
        var m = new HostMeters();
        // The host's own list: each pass is swapped for a metered one in its place, so the order stays.
        var field = typeof(DesktopHost).GetField("passes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(host) is List<IHostPass> list)
            for (int i = 0; i < list.Count; i++)
            {
                var w = new Metered(list[i], m, i);
                m.passes.Add(w);
                list[i] = w;
            }
        m.parts = FixedParts + m.passes.Count * 3;
        m.mark = new long[m.passes.Count * 3 + 2];
        m.ticks = new long[m.parts * 8192];
        host.runtime.AddHook(m);
        return m;
    }

    private void FrameStart()
    {
        if (!recording) return;
        if ((frames + 1) * parts > ticks.Length) Array.Resize(ref ticks, ticks.Length * 2);
        frames++;
    }

    private void Add(int part, long spent)
    {
        if (recording && frames > 0) ticks[(frames - 1) * parts + part] += spent;
    }

    public void OnPhase(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
        if (phase == FramePhase.BeforeUpdate)
        {
            if (passes.Count == 0) FrameStart();
            updateStart = now;
            updateAt = t;
        }
        else if (phase == FramePhase.AfterLateUpdate)
        {
            updateBytes += now - updateStart;
            drawStart = now;
            Add(UpdatePart, t - updateAt);
            drawAt = t;
            overlayTicks = 0;
        }
        else if (phase == FramePhase.FrameEnd)
        {
            drawBytes += now - drawStart;
            Add(DrawPart, t - drawAt - overlayTicks);
            frameEndAt = t;
        }
    }

    private long[] Totals() => Totals(new long[passes.Count * 3 + 2]);

    private long[] Totals(long[] t)
    {
        for (int i = 0; i < passes.Count; i++) { t[i * 3] = passes[i].before; t[i * 3 + 1] = passes[i].overlay; t[i * 3 + 2] = passes[i].after; }
        long overlays = 0;
        foreach (var p in passes) overlays += p.overlay;
        t[^2] = drawBytes - overlays;
        t[^1] = updateBytes;
        return t;
    }

    public void Mark()
    {
        // Into the array of the last mark: the mark, made inside a frame's update, must not allocate.
        if (mark.Length != passes.Count * 3 + 2) mark = new long[passes.Count * 3 + 2];
        Totals(mark);
        frames = 0;
        Array.Clear(ticks);
        recording = true;
    }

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

    /// <summary>Each part's median and 99th-percentile time over the frames since the mark, the largest first; then stops recording.</summary>
    public string TimesSinceMark()
    {
        recording = false;
        // The last frame is still open: leave it out.
        int n = frames - 1;
        if (n < 10) return "";
        var column = new double[n];
        var rows = new List<(string name, double median, double p99)>();
        string[] steps = { "before", "overlay", "after" };
        for (int p = 0; p < parts; p++)
        {
            for (int f = 0; f < n; f++) column[f] = ticks[f * parts + p] * 1000.0 / Stopwatch.Frequency;
            Array.Sort(column);
            double median = column[n / 2], p99 = column[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
            if (p99 < 0.05) continue;
            string name = p switch
            {
                UpdatePart => "update",
                DrawPart => "drawing",
                PresentPart => "present",
                _ => $"{passes[(p - FixedParts) / 3].inner.GetType().Name}.{steps[(p - FixedParts) % 3]}",
            };
            rows.Add((name, median, p99));
        }
        return string.Join(", ", rows.OrderByDescending(r => r.p99).Select(r => $"{r.name} {r.median:0.00}/{r.p99:0.00}"));
    }
}
