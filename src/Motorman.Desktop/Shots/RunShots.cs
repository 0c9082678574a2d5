using System.Globalization;
using System.Numerics;
using System.Text;
using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Driving;
using Motorman.Hud;
using Motorman.Run;
using Motorman.Cameras;
using Motorman.Track;

namespace Motorman.Desktop;

/// <summary>
/// `motorman shots`: scripted runs in the window that save a fixed set of pictures, so what a player sees
/// can be checked again after a change. The first run (noon, clear) drives off with the keys, brakes hard,
/// goes through every enabled camera view, pauses, rests the mouse on three buttons for their tooltips, then
/// runs on to its next station and its report; a night run and a fog run each drive a little and take one
/// picture. Driving uses scripted keys only, exactly as a player at the keyboard would.
/// </summary>
public static class RunShots
{
    /// <summary>File names of the camera views by view number.</summary>
    public static readonly string[] ViewNames =
    {
        "driver", "cab", "front", "rear", "signal", "chase", "orbit", "engine", "passenger", "coach-side",
        "coach-back", "career",
    };

    public const string DeskDriving = "desk-driving.png";
    public const string Message = "message.png";
    /// <summary>The first run's first help hint, its arrow at the accelerator.</summary>
    public const string Hint = "hint.png";
    public const string Paused = "paused.png";
    /// <summary>The pointer resting on the horn, the pause button and the direction button, each naming its key.</summary>
    public const string TooltipSide = "tooltip-horn.png", TooltipPause = "tooltip-pause.png", TooltipDirection = "tooltip-direction.png";
    public const string SnapshotPanel = "snapshot-panel.png";
    public const string StationStop = "station-stop.png";
    /// <summary>The driver's view running in to the first stop, its platform crowd ahead.</summary>
    public const string StationApproach = "station-approach.png";
    public const string Report = "report.png";
    public const string Night = "night.png";
    public const string Fog = "fog.png";
    public const string Rain = "rain.png", Lightning = "lightning.png";
    public const string RouteWatch = "route-watch.png", RouteWatchClosed = "route-watch-closed.png";
    /// <summary>Written beside the pictures: one line per step, "ok" or what was not reached.</summary>
    public const string Summary = "shots.txt";

    public static string ViewFile(int view) =>
        $"view-{view.ToString("00", CultureInfo.InvariantCulture)}-{(view < ViewNames.Length ? ViewNames[view] : "view")}.png";

    public static int Run(Options o)
    {
        var folder = o.outDir ?? throw new ArgumentException("shots needs a folder");
        if (OutputPaths.FolderProblem(folder) is string problem)
        {
            Log.Error("shots: --out: " + problem);
            return 2;
        }
        var day = o.run.Clone();
        // Without a station list of its own the first run stops once on the way, where a crowd boards, and ends
        // at the station after it, so the report follows that stop.
        if (!o.extra.ContainsKey("--stations") && day.stations.Count > 3) day.stations.RemoveRange(3, day.stations.Count - 3);
        day.time = TimeOfDay.Noon;
        day.weather = Weather.Clear;
        var night = day.Clone();
        night.time = TimeOfDay.Night;
        var fog = day.Clone();
        fog.weather = Weather.Fog;
        var rain = day.Clone();
        rain.weather = Weather.Overcast;
        rain.experience = ExperiencesType.Rain;

        var log = new List<string>();
        bool ok = RunOne(o, day, ShotPlan.Day, folder, log)
                  & RunOne(o, night, ShotPlan.Night, folder, log)
                  & RunOne(o, fog, ShotPlan.Fog, folder, log)
                  & RunOne(o, rain, ShotPlan.Rain, folder, log);
        foreach (var line in log) Log.Info("shots: " + line);
        try { File.WriteAllLines(Path.Combine(folder, Summary), log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shots: could not write {Path.Combine(folder, Summary)} ({e.Message})");
            ok = false;
        }
        return ok ? 0 : 1;
    }

    /// <summary>One scripted run in its own window. True when every step of the plan was reached.</summary>
    public static bool RunOne(Options o, RunOptions run, ShotPlan plan, string folder, List<string> log, int maxSeconds = 900)
    {
        // Shots are taken with the first-start settings (every view on, the default graphics level), never
        // with the player's own, so the set is the same on every machine.
        var settings = SettingsStore.InMemory();
        Motorman.Frontend.MenuInstantiator.PrepareSettings(settings);
        var engine = new EngineOptions { seed = o.seed ?? 1, settings = settings };
        var hostOptions = new DesktopHostOptions { width = o.width, height = o.height, title = "Motorman shots", engine = engine };
        using var host = new DesktopHost(hostOptions);
        var script = new InputScript();
        Launcher.AddStandardPasses(host, script);

        Scenes.RegisterAll();
        string scene = "Shots" + plan;
        var director = new DirectorSettings { plan = plan, folder = folder, script = script, maxSeconds = maxSeconds };
        SceneManager.Register(scene, () =>
        {
            RunSetup.BuildRunScene(run);
            var go = new GameObject("Shot director");
            go.AddComponent<ShotDirector>().settings = director;
        });
        MenuStandIn.Register(run, loop: false, () => DesktopHost.Current?.RequestClose());
        Log.Info($"shots: {plan} run, {run}");
        try { host.Run(scene); }
        catch (InvalidOperationException e) when (e.Message.Contains("window"))
        {
            log.Add($"{plan}: {e.Message}");
            return false;
        }
        finally { Motorman.Services.FeatureManager.Flush(); }
        log.AddRange(director.log);
        if (host.failure != null)
        {
            log.Add($"{plan}: the run could not start: {host.failure}");
            return false;
        }
        if (!director.finished) log.Add($"{plan}: the run did not reach its end within {maxSeconds} s");
        return director.finished && director.allReached;
    }
}

public enum ShotPlan { Day, Night, Fog, Drive, Rain, RouteWatch }

/// <summary>What a director is told and what it reports back.</summary>
public sealed class DirectorSettings
{
    public ShotPlan plan;
    public string folder = ".";
    public InputScript script = new();
    public int maxSeconds = 600;
    public readonly List<string> log = new();
    public bool allReached = true;
    public bool finished;
}

/// <summary>Plays the scripted run of a plan and saves its pictures at the end of the frames it chooses.</summary>
public sealed class ShotDirector : Component
{
    public DirectorSettings? settings;

    private DirectorSettings S => settings!;
    private InputScript Keys => S.script;
    private float deadline;

    protected override void Start()
    {
        if (settings == null) return;
        deadline = Time.realtimeSinceStartup + S.maxSeconds;
        StartTask(Routine());
    }

    private IEnumerator<Wait> Routine()
    {
        // The start-up and the first stop need no picture: run them ahead of the clock, so that a slow
        // machine (or a night scene on a software renderer) does not run out the real-time waits below.
        FastForward(FastFrames);
        bool spawned = false;
        foreach (var w in Until(() => Game.player != null && Game.playerTrainManager != null, 90f, "the player's train spawned", r => spawned = r)) yield return w;
        if (!spawned) { Leave(); yield break; }
        // The desk is set up a few frames after the spawn; give the picture a moment to settle.
        foreach (var w in Until(() => InputController.everythingInitialised, 15f, "the driving desk initialised", _ => { })) yield return w;
        // The levers come up once the train's route is found and the doors are shut.
        foreach (var w in Until(DeskReading.LeversShown, 60f, "the levers shown", _ => { })) yield return w;
        FastForward(1);
        yield return Wait.RealSeconds(1.5f);

        switch (S.plan)
        {
            case ShotPlan.Day:
                foreach (var w in DayRun()) yield return w;
                break;
            case ShotPlan.Night:
            case ShotPlan.Fog:
                foreach (var w in DriveOff(120f, 0.8f)) yield return w;
                foreach (var w in Shot(S.plan == ShotPlan.Night ? RunShots.Night : RunShots.Fog)) yield return w;
                Leave();
                break;
            case ShotPlan.Rain:
                foreach (var w in DriveOff(120f, 0.8f)) yield return w;
                foreach (var w in Shot(RunShots.Rain)) yield return w;
                foreach (var w in LightningFlash()) yield return w;
                Leave();
                break;
            case ShotPlan.RouteWatch:
                foreach (var w in RouteWatchRun()) yield return w;
                Leave();
                break;
            case ShotPlan.Drive:
                foreach (var w in Shot("standing.png")) yield return w;
                foreach (var w in DriveOff(300f, 1f)) yield return w;
                foreach (var w in Shot("driving.png")) yield return w;
                Leave();
                break;
        }
    }

    private IEnumerable<Wait> DayRun()
    {
        // The settings are a first start's, so help is on: standing ready, the player is shown the accelerator.
        foreach (var w in Until(() => MessageSystem.HelpMenu != null && MessageSystem.HelpMenu.activeInHierarchy, 10f,
                     "a help hint on the board", _ => { })) yield return w;
        yield return Wait.RealSeconds(0.5f);
        foreach (var w in Shot(RunShots.Hint)) yield return w;
        foreach (var w in DriveOff(300f, 1f)) yield return w;
        foreach (var w in Shot(RunShots.DeskDriving)) yield return w;

        // Space is the emergency brake; the board says so.
        Keys.PressKey(KeyCode.Space);
        foreach (var w in Until(() => MessageSystem.messageDisplayed, 3f, "a message on the board", _ => { })) yield return w;
        yield return Wait.RealSeconds(0.4f);
        foreach (var w in Shot(RunShots.Message)) yield return w;
        foreach (var w in Until(() => PlayerTrainManager.speed < 0.5f, 60f, "the train stopped after the emergency brake", _ => { })) yield return w;

        foreach (var w in Views()) yield return w;

        Keys.PressKey(KeyCode.Escape);
        foreach (var w in Until(() => Game.inputController?.pauseMenuManager?.is_pause == true, 3f, "the run paused", _ => { })) yield return w;
        yield return Wait.RealSeconds(0.5f);
        foreach (var w in Shot(RunShots.Paused)) yield return w;
        Keys.PressKey(KeyCode.Escape);
        foreach (var w in Until(() => Game.inputController?.pauseMenuManager?.is_pause != true, 3f, "the run resumed", _ => { })) yield return w;

        // Standing after the emergency brake, so the direction button is up too.
        var input = Game.inputController;
        foreach (var w in Hover(input?.horn_btn, RunShots.TooltipSide)) yield return w;
        foreach (var w in Hover(input?.pauseMenuManager?.pause_btn, RunShots.TooltipPause)) yield return w;
        foreach (var w in Hover(input?.isReverse == true ? input.fwd_btn : input?.rev_btn, RunShots.TooltipDirection)) yield return w;
        foreach (var w in Snapshot()) yield return w;

        foreach (var w in StopAndReport()) yield return w;
    }

    /// <summary>Rests the mouse on <paramref name="button"/> until its tooltip shows, takes the picture and moves
    /// the mouse off to the middle of the window.</summary>
    private IEnumerable<Wait> Hover(Button? button, string file)
    {
        if (button == null || !EngineObject.IsAlive(button) || !button.gameObject.activeInHierarchy)
        {
            Missed(file + " (the button is not shown)");
            yield break;
        }
        var r = button.rectTransform.screenRect;
        Keys.MoveMouse(r.center);
        bool shown = false;
        foreach (var w in Until(() => TooltipOverlay.Of(EngineRuntime.Current)?.shownFor?.gameObject == button.gameObject, 3f,
                     "the tooltip of " + button.name, x => shown = x)) yield return w;
        if (shown)
        {
            yield return Wait.RealSeconds(0.2f);
            foreach (var w in Shot(file)) yield return w;
        }
        Keys.MoveMouse(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        yield return Wait.RealSeconds(0.2f);
    }

    /// <summary>G takes a snapshot: the panel over the paused run, its picture saved beside the shots (never
    /// into the player's Pictures folder), and Cancel back to the run.</summary>
    private IEnumerable<Wait> Snapshot()
    {
        var gallery = EngineObject.FindObjectOfType<Motorman.Cameras.CameraToGallery>();
        if (gallery == null) { Missed("the snapshot panel"); yield break; }
        Keys.PressKey(KeyCode.G);
        bool up = false;
        foreach (var w in Until(() => gallery.texture != null && gallery.ButtonParent?.activeInHierarchy == true, 3f, "the snapshot panel shown", r => up = r)) yield return w;
        if (!up) yield break;
        yield return Wait.RealSeconds(0.3f);
        foreach (var w in Shot(RunShots.SnapshotPanel)) yield return w;
        if (gallery.SaveTo(S.folder)) S.log.Add($"{S.plan}: snapshot saved as {Path.GetFileName(gallery.lastSaved)}");
        else Missed("the snapshot saved");
        gallery.CancelButtons();
        foreach (var w in Until(() => Game.inputController?.pauseMenuManager?.is_pause != true, 3f, "the run resumed after the snapshot", _ => { })) yield return w;
    }

    /// <summary>Every enabled camera view in turn, then back to the driver's view.</summary>
    private IEnumerable<Wait> Views()
    {
        var cameras = Game.inputController?.cameracontrols;
        if (cameras == null) { Missed("the camera views (no camera controls)"); yield break; }
        int taken = 0;
        // The camera button cycles views 0 to 11 only; 12 and 13 have switches but no place to go to.
        for (int n = 0; n < Math.Min(12, cameras.isCameraEnabled.Length); n++)
        {
            if (!cameras.isCameraEnabled[n]) continue;
            if (!Try(() => cameras.CameraScripts(n), $"view {n}")) continue;
            // The follow and orbit views ease into place.
            yield return Wait.RealSeconds(1f);
            foreach (var w in Shot(RunShots.ViewFile(n))) yield return w;
            taken++;
        }
        if (taken == 0) Missed("the camera views (none enabled)");
        Try(() => cameras.CameraScripts(0), "back to the driver's view");
        yield return Wait.RealSeconds(0.5f);
    }

    /// <summary>Runs on to the next station with the keys, as a careful player would: W and S keep the speed
    /// a little under the limit (and under the next one when its board is near), and S brings the train to a
    /// stop at the platform; then waits for the stop and, at the last station, the report.</summary>
    private IEnumerable<Wait> StopAndReport()
    {
        var ptm = Game.playerTrainManager;
        bool stopped = false;
        foreach (var w in DriveToStop(r => stopped = r, approachShot: true)) yield return w;
        if (!stopped) Missed("a station stop");
        bool onTheWay = stopped && ptm != null && ptm.gameState == GameState.playing && !ReportShown();
        if (onTheWay)
        {
            // A stop on the way: the riders get off, and two seconds later the platform's crowd walks to the doors.
            FastForward(1);
            yield return Wait.Seconds(6f);
            // The stop's own view looks down over the roofs; the picture is taken from the platform, among the crowd.
            var platformView = PlatformCamera();
            yield return Wait.NextFrame;
            foreach (var w in Shot(RunShots.StationStop)) yield return w;
            if (platformView != null) EngineObject.Destroy(platformView);
            FastForward(FastFrames);
            foreach (var w in Until(() => ptm!.doorState == DoorState.close && DeskReading.LeversShown(), 120f, "the doors closed and the route found", _ => { })) yield return w;
            stopped = false;
            foreach (var w in DriveToStop(r => stopped = r)) yield return w;
            if (!stopped) Missed("the last station's stop");
        }
        // At the last station the report follows the stop at once: the picture is taken before it.
        yield return Wait.RealSeconds(0.3f);
        if (!onTheWay) foreach (var w in Shot(RunShots.StationStop)) yield return w;

        bool report = false;
        foreach (var w in Until(ReportShown, 60f, "the run report", r => report = r)) yield return w;
        yield return Wait.RealSeconds(1f);
        foreach (var w in Shot(RunShots.Report)) yield return w;
        var manager = Game.inputController?.reportMenuManager;
        // The report's OK leaves the run through the menu scene, which ends this window.
        if (report && manager != null)
        {
            S.finished = true;
            if (Try(manager.OkBtn, "the report's OK")) yield break;
        }
        Leave();
    }

    /// <summary>
    /// A camera of the director's own, drawn over the run's view: at head height on the platform, a few metres
    /// back from the train, looking along it at the people walking to its doors. None when no crowd is out.
    /// </summary>
    private static GameObject? PlatformCamera()
    {
        var crowds = Game.peopleManager;
        var player = Game.player;
        if (crowds == null || player == null || !EngineObject.IsAlive(player)) return null;
        var sum = Vector3.Zero;
        int n = 0;
        var train = player.transform.position;
        // Only this platform's people: those who stayed behind at the last station are still standing there.
        foreach (var set in new[] { crowds.peopleSet1, crowds.peopleSet2 })
            foreach (var f in set)
                if (EngineObject.IsAlive(f) && f.activeInHierarchy && Vector3.Distance(f.transform.position, train) < 250f)
                {
                    // Looking at someone on their way to a door, and so at the knot they came from.
                    if (n == 0 || f.GetComponent<Motorman.Passengers.HumanMovement>()?.playingAnim == "walk") sum = f.transform.position;
                    n++;
                }
        if (n == 0) return null;
        var centre = sum;
        var along = player.transform.forward;
        along.Y = 0f;
        along = Vector3.Normalize(along);
        var across = centre - train - along * Vector3.Dot(centre - train, along);
        across.Y = 0f;
        var outward = across.LengthSquared() > 1e-4f ? Vector3.Normalize(across) : Vector3.Cross(Vector3.UnitY, along);
        var go = new GameObject("Shot platform camera");
        var cam = go.AddComponent<Camera>();
        cam.depth = 10f;
        cam.fieldOfView = 60f;
        go.transform.position = centre + outward * 4f + along * 6f + Vector3.UnitY * 1.7f;
        go.transform.rotation = MathX.LookRotation(Vector3.Normalize(centre - outward * 1.2f + Vector3.UnitY * 0.9f - go.transform.position));
        return go;
    }

    /// <summary>Drives on to the next station with the keys; reports whether the train stopped there.</summary>
    private IEnumerable<Wait> DriveToStop(Action<bool> result, bool approachShot = false)
    {
        var ptm = Game.playerTrainManager;
        int stopsBefore = Game.next_station_index;
        bool stopped = false;
        float end = Time.realtimeSinceStartup + 480f, nextNote = 0f;
        bool approach = false;
        FastForward(FastFrames);
        while (Time.realtimeSinceStartup < end && !OverTime())
        {
            if (ptm == null || !EngineObject.IsAlive(ptm)) break;
            if (Game.next_station_index != stopsBefore || ptm.doorState != DoorState.close)
            {
                stopped = true;
                break;
            }
            // A report before any stop: the run ended on the way.
            if (ReportShown()) break;
            float kmh = PlayerTrainManager.speed;
            float toStation = ptm.dist_to_trackitem[(int)TrackItemType.station];
            float toBoard = ptm.dist_to_trackitem[(int)TrackItemType.speedlimit];
            float target = Limit(ptm.current_speedlimit);
            if (toBoard > 0f && toBoard < StoppingDistance(kmh) + 40f) target = MathF.Min(target, Limit(ptm.next_speedlimit));
            // The stop counts only with the platform item still ahead: plan on half the closed accelerator's
            // braking and the lever's travel, crawl the last units and stop a few short of the item.
            approach |= toStation > 0f && toStation < StoppingDistance(kmh) + 10f;
            if (approach) target = toStation > 7f ? 7f : 0f;
            bool up = kmh < target - 3f, down = kmh > target + 1f || target == 0f;
            Hold(KeyCode.W, up);
            Hold(KeyCode.S, down);
            if (approachShot && toStation > 0f && toStation < 170f)
            {
                approachShot = false;
                foreach (var w in Shot(RunShots.StationApproach)) yield return w;
            }
            if (Time.realtimeSinceStartup >= nextNote)
            {
                nextNote = Time.realtimeSinceStartup + (toStation < 300f ? 2f : 15f);
                Log.Info($"shots: {kmh:0} km/h, aiming at {target:0}, {toStation:0} units to the station");
            }
            yield return Wait.NextFrame;
        }
        Hold(KeyCode.W, false);
        Hold(KeyCode.S, false);
        result(stopped);
    }

    private readonly bool[] held = new bool[2];

    private void Hold(KeyCode key, bool on)
    {
        int i = key == KeyCode.W ? 0 : 1;
        if (held[i] == on) return;
        held[i] = on;
        if (on) Keys.HoldKey(key);
        else Keys.ReleaseKey(key);
    }

    private static float Limit(float boardKmh) => boardKmh > 0f ? MathF.Min(boardKmh, 80f) - 4f : 26f;

    /// <summary>Units a stop from <paramref name="kmh"/> is planned to take: a second of lever travel, then
    /// half the 7 km/h a second that the closed accelerator brakes (1 km/h is 0.205 units a second).</summary>
    private static float StoppingDistance(float kmh)
    {
        float v = kmh * 0.205f;
        return v + v * v / (2f * 3.5f * 0.205f);
    }

    private static bool ReportShown()
    {
        var menu = Game.inputController?.reportMenuManager?.ReportMenu;
        return menu != null && menu.activeInHierarchy && !Physics.IsZeroScaled(menu.transform);
    }

    /// <summary>Brings the next lightning flash on now and takes it at its brightest.</summary>
    private IEnumerable<Wait> LightningFlash()
    {
        var lightning = Game.weatherInitialiser?.lightning;
        var light = lightning != null ? lightning.GetComponent<Light>() : null;
        if (lightning == null || light == null) { Missed("the lightning of the rain"); yield break; }
        lightning.NextLightningTime = Time.time;
        lightning.NextLightningLength = 0.8f;
        lightning.NextLightningFlashes = 1;
        lightning.FlashCooldown = 0f;
        bool lit = false;
        foreach (var w in Until(() => light.enabled, 30f, "a lightning flash", r => lit = r)) yield return w;
        if (!lit) yield break;
        foreach (var w in Shot(RunShots.Lightning)) yield return w;
    }

    /// <summary>
    /// The route watch: the first signal ahead of the standing player is taken by a computer train, as when
    /// that train has reserved it first; the player waits for it and the window opens on it. Then the train
    /// gives the signal up, the route clears and the window closes, giving the controls back.
    /// </summary>
    private IEnumerable<Wait> RouteWatchRun()
    {
        var ptm = Game.playerTrainManager;
        var watch = Game.renderCamScript;
        const int signalSlot = (int)TrackItemType.Signal;
        var signal = ptm?.stored_track_item[signalSlot];
        float distance = ptm != null ? ptm.dist_to_trackitem[signalSlot] : 0f;
        // A train that waits for nobody itself, so the chain of waiting ends at it.
        Motorman.AI.AITrainManager? holder = null;
        foreach (var ai in EngineObject.FindObjectsOfType<Motorman.AI.AITrainManager>())
        {
            var f = ai.GetComponent<Motorman.Routing.TrainPathFinder>();
            if (holder == null || f != null && f.dependantTrain == null) holder = ai;
            if (f != null && f.dependantTrain == null) break;
        }
        var holderItem = holder != null ? holder.GetComponent<TrackItem>() : null;
        if (ptm == null || watch == null || signal == null || holderItem == null)
        {
            Missed("a signal ahead, a computer train and the route watch");
            yield break;
        }
        S.log.Add($"{S.plan}: waiting at {signal.name}, {distance:0} units ahead, for {holder!.name}");
        signal.subscribed.Insert(0, holderItem);
        signal.GetComponent<SignalController>()?.changeSignalState(SignalState.Red, "", holderItem);
        float blockedAt = Time.time;
        var finder = Game.player != null ? Game.player.GetComponent<Motorman.Routing.TrainPathFinder>() : null;
        bool named = false;
        foreach (var w in Until(() => finder != null && finder.dependantTrain != null, 30f, "the player's route naming the train it waits for", r => named = r)) yield return w;
        if (!named) yield break;
        float namedAt = Time.time;
        bool opened = false;
        foreach (var w in Until(() => watch.isRenderCamActive, 30f, "the route watch opened", r => opened = r)) yield return w;
        if (!opened) yield break;
        S.log.Add($"{S.plan}: the route named {finder!.dependantTrain!.name} {namedAt - blockedAt:0.0} s after the signal was taken; the window opened {Time.time - namedAt:0.0} s after that, controls {(DeskReading.LeversShown() ? "shown" : "hidden")}");
        // The view swoops onto the train before the picture.
        long swoopBytes = GC.GetAllocatedBytesForCurrentThread();
        int swoopFrame = Time.frameCount;
        yield return Wait.Seconds(RenderCamScript.OpenCloseSeconds + 1.5f);
        S.log.Add($"{S.plan}: bytes allocated a frame while the window opened and swooped onto its train: {(GC.GetAllocatedBytesForCurrentThread() - swoopBytes) / (double)Math.Max(1, Time.frameCount - swoopFrame):0} B over {Time.frameCount - swoopFrame} frames");
        S.log.Add($"{S.plan}: watching {watch.currentTarget?.name}, caption \"{Game.RenderCamText?.text}\", pause caption \"{Game.camTargetCount?.text}\"");
        foreach (var w in Shot(RunShots.RouteWatch)) yield return w;

        // What the open window costs the main thread a frame: with the pointer away, resting on the window,
        // and moving over it.
        var rect = Game.renderCamScript?.rendercam?.GetComponent<Camera>()?.pixelRect ?? new Rect(0, 0, 1, 1);
        var centre = new Vector2(rect.x + rect.width * 0.5f, Screen.height - (rect.y + rect.height * 0.5f));
        var costs = new StringBuilder();
        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 0) Keys.MoveMouse(4f, 4f);
            else Keys.MoveMouse(centre);
            for (int i = 0; i < 30; i++) yield return Wait.NextFrame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 240;
            for (int i = 0; i < frames; i++)
            {
                if (pass == 2) Keys.MoveMouse(centre + new Vector2(MathF.Sin(i * 0.2f) * 80f, MathF.Cos(i * 0.13f) * 40f));
                yield return Wait.NextFrame;
            }
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            costs.Append(pass == 0 ? "pointer away " : pass == 1 ? ", resting on it " : ", moving over it ").Append(perFrame.ToString("0.0", CultureInfo.InvariantCulture)).Append(" B");
        }
        Keys.MoveMouse(4f, 4f);
        S.log.Add($"{S.plan}: bytes allocated a frame with the window open: {costs}");

        signal.subscribed.Remove(holderItem);
        float clearedAt = Time.time;
        bool closed = false;
        foreach (var w in Until(() => !watch.isRenderCamActive && DeskReading.LeversShown(), 30f, "the route watch closed and the controls back", r => closed = r)) yield return w;
        if (!closed) yield break;
        S.log.Add($"{S.plan}: the window closed {Time.time - clearedAt:0.0} s after the signal was given up");
        yield return Wait.Seconds(0.5f);
        foreach (var w in Shot(RunShots.RouteWatchClosed)) yield return w;
    }

    /// <summary>Pushes the accelerator up with W for <paramref name="leverSeconds"/> and waits until the
    /// train has run <paramref name="units"/> from where it stood.</summary>
    private IEnumerable<Wait> DriveOff(float units, float leverSeconds)
    {
        var player = Game.player;
        var start = player != null ? player.transform.position : Vector3.Zero;
        Keys.HoldKey(KeyCode.W);
        yield return Wait.RealSeconds(leverSeconds);
        Keys.ReleaseKey(KeyCode.W);
        FastForward(FastFrames);
        foreach (var w in Until(() => player != null && EngineObject.IsAlive(player) && Vector3.Distance(player.transform.position, start) >= units,
                     150f, $"{units:0} units driven", _ => { })) yield return w;
    }

    /// <summary>Saves the frame being finished as <paramref name="file"/>, with the desk's readings beside it.</summary>
    private IEnumerable<Wait> Shot(string file)
    {
        if (FastForward(1)) yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        var capture = EngineRuntime.Current?.GetService<IFrameCapture>();
        if (capture == null) { Missed(file + " (no frame capture)"); yield break; }
        var rgb = capture.CaptureRgb24(out int w, out int h);
        string path = Path.Combine(S.folder, file);
        if (DesktopHost.SavePng(path, rgb, w, h)) S.log.Add($"{S.plan}: {file}: saved");
        else Missed(file);
        DeskReading.Append(Path.Combine(S.folder, "desk.txt"), file);
    }

    /// <summary>Waits for <paramref name="condition"/> at most <paramref name="seconds"/> of real time; a
    /// step not reached is written down and the script goes on with what there is.</summary>
    private IEnumerable<Wait> Until(Func<bool> condition, float seconds, string what, Action<bool> result)
    {
        float end = Time.realtimeSinceStartup + seconds;
        while (true)
        {
            bool met;
            try { met = condition(); }
            catch (Exception e) { Log.Exception(e, "shots: waiting for " + what); met = false; }
            if (met) { result(true); yield break; }
            if (Time.realtimeSinceStartup >= end || OverTime()) { Missed(what); result(false); yield break; }
            yield return Wait.NextFrame;
        }
    }

    private bool OverTime() => Time.realtimeSinceStartup >= deadline;

    /// <summary>Frames run per frame drawn while the train is only being driven somewhere.</summary>
    private const int FastFrames = 8;

    /// <summary>Sets the window's fast-forward; true when it changed (the next frame is the first at the new pace).</summary>
    private static bool FastForward(int frames)
    {
        var host = DesktopHost.Current;
        if (host == null || host.fastForward == frames) return false;
        host.fastForward = frames;
        return true;
    }

    private bool Try(Action step, string what)
    {
        try { step(); return true; }
        catch (Exception e)
        {
            Log.Warning($"shots: {what}: {e.GetType().Name}: {e.Message}");
            Missed(what);
            return false;
        }
    }

    private void Missed(string what)
    {
        S.allReached = false;
        S.log.Add($"{S.plan}: not reached: {what}");
        Log.Warning($"shots: {S.plan}: not reached: {what}");
    }

    /// <summary>Leaves the run the way the game does, through the menu scene.</summary>
    private void Leave()
    {
        S.finished = true;
        SceneManager.LoadScene(MenuStandIn.SceneName);
    }
}

/// <summary>What the desk shows at a picture: the speed readout's text and place, the accelerator handle's
/// place on the screen, the lever counter and any tooltip with its place. Pixels, origin bottom-left.</summary>
public static class DeskReading
{
    /// <summary>The accelerator can be worked: its collider is up and nothing above it is shrunk to nothing.</summary>
    public static bool LeversShown()
    {
        var collider = Game.inputController?.accbrakecontrols?.accCollider;
        return collider != null && EngineObject.IsAlive(collider) && collider.activeInHierarchy && !Physics.IsZeroScaled(collider.transform);
    }

    private static readonly List<MeshRenderer> Renderers = new();

    /// <summary>Where the knob at the end of a lever's shaft is drawn, in the world: the shaft turns about its
    /// foot, so its knob is what moves on the screen.</summary>
    private static Vector3? Knob(GameObject? shaft)
    {
        if (shaft == null || !EngineObject.IsAlive(shaft)) return null;
        Renderers.Clear();
        shaft.GetComponentsInChildren(Renderers, false);
        foreach (var r in Renderers)
            if (r.name.EndsWith("Knob", StringComparison.Ordinal)) return r.bounds.center;
        return Renderers.Count > 0 ? Renderers[^1].bounds.center : shaft.transform.position;
    }

    public static void Append(string path, string shot)
    {
        var sb = new StringBuilder();
        sb.Append(shot);
        var speed = Game.messagingSystem?.alertText[(int)AlertType.trainspeed];
        if (speed != null && EngineObject.IsAlive(speed))
        {
            var r = speed.GetComponent<RectTransform>()?.screenRect;
            sb.Append(" speed=").Append(speed.text.Replace(' ', '_'));
            if (r.HasValue) sb.Append(CultureInfo.InvariantCulture, $" speedRect={r.Value.x:0},{r.Value.y:0},{r.Value.width:0},{r.Value.height:0}");
        }
        var levers = Game.inputController?.accbrakecontrols;
        var hud = levers?.Camera_HUD ?? Game.inputController?.Camera_HUD;
        if (levers != null && EngineObject.IsAlive(levers))
        {
            sb.Append(CultureInfo.InvariantCulture, $" accCounter={levers.accCounter:0.##}");
            sb.Append(" leverShown=").Append(LeversShown() ? "yes" : "no");
            var knob = Knob(levers.accelerator);
            if (knob.HasValue && hud != null)
            {
                var p = hud.WorldToScreenPoint(knob.Value);
                sb.Append(CultureInfo.InvariantCulture, $" handle={p.X:0},{p.Y:0}");
            }
        }
        sb.Append(CultureInfo.InvariantCulture, $" kmh={PlayerTrainManager.speed:0.#}");
        var tip = TooltipOverlay.Of(EngineRuntime.Current);
        if (tip != null && tip.isShowing)
        {
            var t = tip.screenRect;
            sb.Append(CultureInfo.InvariantCulture, $" tooltipRect={t.x:0},{t.y:0},{t.width:0},{t.height:0} tooltip={tip.shownText.Replace(' ', '_')}");
        }
        // A help hint on the board: its text, and where its arrow is drawn.
        var help = MessageSystem.HelpMenu;
        var arrow = MessageSystem.helpArrow;
        if (help != null && EngineObject.IsAlive(help) && help.activeInHierarchy && arrow != null && EngineObject.IsAlive(arrow))
        {
            var a = arrow.GetComponent<RectTransform>()?.screenRect;
            var board = MessageSystem.board;
            if (board != null) sb.Append(" hint=").Append(board.currentIndex);
            if (a.HasValue) sb.Append(CultureInfo.InvariantCulture, $" arrowRect={a.Value.x:0},{a.Value.y:0},{a.Value.width:0},{a.Value.height:0}");
        }
        // The readings go beside the pictures; losing them must not end the script that takes the rest.
        try { File.AppendAllText(path, sb.ToString() + Environment.NewLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"shots: could not write {path} ({e.Message})"); }
    }
}
