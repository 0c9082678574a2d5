using System.Diagnostics;
using Motorman.AI;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Desktop;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Bench;

/// <summary>
/// Frame rate of a whole Mumbai run in a real window, uncapped, per camera view and graphics level, beside a
/// bare window that only clears the screen:
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Motorman.Bench -- run-fps [SECONDS] [--levels 0,1,2] [--time night] [--weather fog] [--rain] [--route-watch] [--crowds run|full|none|ab] [--ab-part figures|bystanders|both|rain]`.
/// `--rain` runs the Rain experience (rain, wet look, lightning); `--route-watch` opens the route-watch window on
/// a computer train before the views are timed and keeps it open, so its cost and allocation show in every view;
/// `--rain --crowds ab --ab-part rain` switches the rain's streaks on and off while each view is timed.
/// The run starts as a player's would (the start-up spawns the player's train and the computer trains);
/// measuring begins once the player's train and five computer trains are out, or after a wait if fewer come.
/// Each view is shown for a settling moment, then timed for SECONDS; the report gives the mean frame rate
/// and the 99th-percentile frame time, with what the renderer drew. Each level opens its own window: where other
/// programs start and stop virtual displays at the same time, give xvfb-run a server number of its own (`-n 237`)
/// instead of `-a`, or a later window may find its display gone.
/// Crowds: `run` leaves them as the run has them (by the time the views are timed the start platform's crowd has
/// boarded, but for the one in five who stay); `full` puts every figure of both pools on the start platform, idling,
/// in front of the cab where the driver's view sees them, with the platforms' bystanders; `none` switches the pools
/// and the bystanders off; `ab` places them as `full` does and switches them on and off every half second while
/// each view is timed, so that both are measured under the same load (on a machine others share, the only fair
/// comparison), and reports the two frame rates side by side.
/// </summary>
public static class RunFrameRate
{
    public static readonly int[] CameraViews = { 0, 1, 2, 5, 6, 7 };
    private const string BareScene = "BareClearRun";

    public static void Report(string[] args)
    {
        double seconds = args.Length > 1 && !args[1].StartsWith("--") ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6;
        int[] levels = Option(args, "--levels") is { } l ? Array.ConvertAll(l.Split(','), int.Parse) : new[] { 0, 1, 2 };
        var options = RunOptions.Default(Motorman.Route.Mumbai);
        if (Option(args, "--time") is { } t) options.time = RunChoices.ParseTime(t);
        if (Option(args, "--weather") is { } w) options.weather = RunChoices.ParseWeather(w);
        if (Array.IndexOf(args, "--rain") >= 0) options.experience = ExperiencesType.Rain;
        bool routeWatch = Array.IndexOf(args, "--route-watch") >= 0;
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

        Console.WriteLine($"1280x720, uncapped, Mumbai run {options.time} {options.weather}{(options.experience == ExperiencesType.Rain ? " rain" : "")}{(routeWatch ? ", route watch open" : "")}, {seconds:0.#} s per view, crowds: {crowds}");
        var bare = Measure(BareScene, 1, seconds, null, crowds);
        Console.WriteLine($"bare window (clear only), level 1: {bare.Line(0)}");
        foreach (int level in levels)
        {
            var r = Measure(RunSetup.SceneName, level, seconds, options, crowds, routeWatch);
            Console.WriteLine($"graphics level {level}: waited {r.waitSeconds:0.0} s for the player's train and {r.computerTrains} computer trains; {r.figuresShown} crowd figures on the start platform");
            for (int i = 0; i < r.views.Count; i++)
                Console.WriteLine(r.views[i] < 0 ? $"  run update only (view 0, nothing drawn): {r.Line(i)}" : $"  view {r.views[i],2}: {r.Line(i)}");
            if (crowds == RunProbe.Crowds.AB)
                for (int i = 0; i < r.offResults.Count; i++)
                    Console.WriteLine($"  {(r.views[i] < 0 ? "update only" : "view " + r.views[i].ToString().PadLeft(2))}: {(RunProbe.AbPart == "rain" ? "rain" : "crowds")} on {r.results[i].fps:0.0} fps, off {r.offResults[i].fps:0.0} fps (on/off {r.results[i].fps / Math.Max(1e-9, r.offResults[i].fps):0.000}; 99th percentile {r.results[i].p99ms:0.00} against {r.offResults[i].p99ms:0.00} ms; on: {r.offResults[i].drawnOn}; off: {r.offResults[i].drawnOff})");
        }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static RunProbe Measure(string scene, int level, double seconds, RunOptions? run, RunProbe.Crowds crowds, bool routeWatch = false)
    {
        var o = new DesktopHostOptions { width = 1280, height = 720, targetFps = 0, title = "Motorman run frame rate" };
        using var host = new DesktopHost(o);
        // The level must be set on the host's runtime before the window opens, which reads its anti-aliasing.
        host.runtime.MakeCurrent();
        // The run's options are the runtime's own: set them on this window's runtime, not the one before it.
        if (run != null) RunSetup.Next = run.Clone();
        QualitySettings.SetQualityLevel(level);
        // The start-up prunes scenery detail by the stored level.
        Prefs.SetInt("graphics", level);
        var probe = new RunProbe { seconds = seconds, host = host, crowds = crowds, routeWatch = routeWatch };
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

/// <summary>Waits for the run's trains, then shows each camera view and times its frames.</summary>
public sealed class RunProbe : Component
{
    /// <summary>The settings the next probe made in a scene takes (components are made by the engine).</summary>
    internal static RunProbe? Next;
    internal static string AbPart = "both";

    public enum Crowds { AsRun, Full, None, AB }

    public bool bare;
    /// <summary>Opens the route-watch window on a computer train before timing and keeps it open.</summary>
    public bool routeWatch;
    public double seconds = 6;
    public Crowds crowds;
    public int figuresShown;
    internal DesktopHost? host;
    public readonly List<int> views = new();
    public readonly List<(double fps, double p99ms, int frames, double bytesPerFrame, string drawn)> results = new();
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
    private double[] times = new double[4096], timesOff = new double[4096];
    private int timed, timedOff;
    // A/B: frames per half, whether the crowds are shown, and whether the last frame switched them.
    private const int AbFrames = 30;
    private bool abOn = true, abSwitched;
    private GameObject? pools;
    // [0] with the crowds off, [1] on: objects, draws, instanced batches, triangles.
    private readonly (int objects, int draws, int instanced, long triangles)[] drawnBy = new (int, int, int, long)[2];
    private readonly List<GameObject> bystanders = new();
    private bool done;
    private int mask = ~0;

    protected internal override void Awake()
    {
        report = Next ?? this;
        bare |= report.bare;
        routeWatch |= report.routeWatch;
        seconds = report.seconds;
        crowds = report.crowds;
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
                if (routeWatch && !watchOpened) { watchOpened = true; watchTask = OpenRouteWatch(); return; }
                if (watchTask != null && watchTask.isRunning) return;
            }
            NextView();
            return;
        }
        frame++;
        if (frame <= SettleFrames) { viewStart = now; allocStart = GC.GetAllocatedBytesForCurrentThread(); return; }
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
        if ((now - viewStart) / (double)Stopwatch.Frequency >= seconds) { Finish(); NextView(); }
    }

    private static void Record(ref double[] into, ref int count, double dt)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = dt;
    }

    private void ShowCrowds(bool on)
    {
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
        // After the views, the driver's view once more with nothing drawn: what the run's own update costs.
        int count = bare ? 1 : RunFrameRate.CameraViews.Length + 1;
        if (viewIndex >= count)
        {
            done = true;
            // Ends the window's frame loop where the host offers it; otherwise it runs out its frame budget.
            host?.GetType().GetMethod("RequestClose")?.Invoke(host, null);
            return;
        }
        if (bare) return;
        var controls = Game.inputController!.cameracontrols!;
        if (viewIndex == 0)
        {
            // Placed from the driver's seat, looking ahead.
            controls.CameraScripts(0);
            report!.figuresShown = SetCrowds(crowds);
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
        if (AbPart == "rain") return 0;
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
        double total = 0;
        for (int i = 0; i < timed; i++) total += times[i];
        Array.Sort(times, 0, timed);
        double p99 = timed > 0 ? times[Math.Min(timed - 1, (int)Math.Ceiling(timed * 0.99) - 1)] : 0;
        report!.views.Add(bare || viewIndex >= RunFrameRate.CameraViews.Length ? -1 : RunFrameRate.CameraViews[viewIndex]);
        string drawn = $"{RenderStats.cameras} cameras, {RenderStats.objects} objects in {RenderStats.drawCalls} draws ({RenderStats.instancedBatches} instanced), {RenderStats.pixelLitObjects} lit per pixel, {RenderStats.triangles / 1000}k triangles";
        report.results.Add((total > 0 ? timed / total : 0, p99 * 1000, timed, bytesPerFrame, drawn));
        if (crowds == Crowds.AB)
        {
            double off = 0;
            for (int i = 0; i < timedOff; i++) off += timesOff[i];
            Array.Sort(timesOff, 0, timedOff);
            double p99Off = timedOff > 0 ? timesOff[Math.Min(timedOff - 1, (int)Math.Ceiling(timedOff * 0.99) - 1)] : 0;
            string Drawn(int i) => $"{drawnBy[i].objects} objects in {drawnBy[i].draws} draws ({drawnBy[i].instanced} instanced), {drawnBy[i].triangles / 1000}k triangles";
            report.offResults.Add((off > 0 ? timedOff / off : 0, p99Off * 1000, Drawn(1), Drawn(0)));
        }
    }

    public string Line(int i) => i < results.Count
        ? $"{results[i].fps:0} fps, 99th percentile frame {results[i].p99ms:0.00} ms, {results[i].bytesPerFrame:0.0} bytes allocated per frame ({results[i].frames} frames; {results[i].drawn})"
        : "no result (the window closed or the views never came)";
}
