using System.Diagnostics;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Sound;
using Motorman.Track;

namespace Motorman.Content.Sim;

/// <summary>
/// A whole run, headless and as fast as the processor allows: the run scene built from options on a
/// <see cref="HeadlessHost"/> stepped at a fixed 1/60 s (the game's own frame rate, so that every timed
/// wait and speed step is what a player gets), the autopilot on the player's train if asked, the
/// invariant checks every frame, and a summary of what happened. The same options and seed give the same
/// summary, wall-clock fields apart.
/// </summary>
public sealed class SimRunner : IDisposable
{
    /// <summary>How long the run goes on after it has ended, so that the end message reaches the board.</summary>
    public const float AfterEndSeconds = 2f;

    public readonly SimOptions options;
    public readonly SimSummary summary = new();
    public HeadlessHost host { get; }
    public SimInvariants invariants { get; }

    private readonly Observer observer;
    private readonly Stopwatch wall = new();
    private readonly Stopwatch build = new();
    private bool started;

    private Recording? recording;
    /// <summary>Note the sounds to listen for in the summary even without a recording.</summary>
    public bool watchSounds;
    /// <summary>The settings key of the game's master volume.</summary>
    public const string MasterVolumeKey = "sound1";

    /// <summary>The recording's file, and the loudest sample written to it.</summary>
    private sealed class Recording : IAudioSink
    {
        public readonly WavFileWriter file;
        public float peak;
        public Recording(WavFileWriter file) { this.file = file; }

        public void Write(ReadOnlySpan<float> interleavedStereo, int rate)
        {
            for (int i = 0; i < interleavedStereo.Length; i++)
            {
                float v = MathF.Abs(interleavedStereo[i]);
                if (v > peak) peak = v;
            }
            file.Write(interleavedStereo, rate);
        }
    }

    /// <summary>
    /// Mixes every frame's sound from now on, as a device would take it, and hands each block to
    /// <paramref name="sink"/>; the run is heard at the player's first-start volume unless its settings say otherwise.
    /// </summary>
    public void Listen(IAudioSink sink)
    {
        host.audio.advanceOnly = false;
        host.audio.sink = sink;
        // The sim's own settings have never been written: without this the game's master volume is 0.
        var store = host.runtime.settings;
        var volume = Motorman.Frontend.SettingsKeys.Find(MasterVolumeKey);
        if (!store.HasKey(MasterVolumeKey) && volume != null) store.SetFloat(MasterVolumeKey, volume.FloatDefault);
    }

    /// <summary>Ends the recording (its file is then complete) and notes it in the summary.</summary>
    private void closeRecording()
    {
        var r = recording;
        if (r == null) return;
        recording = null;
        host.audio.sink = null;
        r.file.Dispose();
        var a = summary.audio ??= new SimSummary.AudioRecording();
        a.file = r.file.path;
        a.seconds = r.file.seconds;
        a.sampleRate = host.audio.outputRate;
        a.peak = r.peak;
    }

    /// <summary>Set when the route could not take the extra trains asked for; the run stops at once.</summary>
    public string? capacityProblem;
    /// <summary>Set when content the run needs could not be downloaded; the run does not start.</summary>
    public string? installProblem;



    public SimRunner(SimOptions options)
    {
        this.options = options;
        host = new HeadlessHost(new EngineOptions { seed = options.seed }, options.frameTime);
        // Nobody listens unless asked: mixing a frame's sound would cost a fifth of the run. The sounds still
        // run their course (a horn ends, a one-shot's object goes), at next to no cost.
        host.audio.advanceOnly = true;
        if (options.recordAudio != null)
        {
            // Every frame's mix, as a device would take it, written out as the run goes.
            recording = new Recording(new WavFileWriter(options.recordAudio, host.audio.outputRate));
            Listen(recording);
        }
        invariants = new SimInvariants(host.runtime) { maxStill = options.maxStill, maxStarve = options.maxStarve };
        // Without the autopilot nobody drives the player's train: its standing is no fault of the game.
        if (!options.autopilot) invariants.exempt = static t => t.isPlayer;
        observer = new Observer(this);
        host.runtime.AddHook(observer);

        summary.route = options.run.route.ToString();
        summary.seed = options.seed;
        foreach (var s in options.run.stations) summary.stations.Add(RunChoices.DisplayName(s));
        summary.autopilot = options.autopilot;
        summary.extraTrains = options.extraTrains;
    }

    /// <summary>Builds the run scene; the start-up then spawns the trains over the next frames.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        build.Start();
        RunSetup.Register();
        RunInstall.EnsureWholeCatalogue();
        installProblem = InstallDownloads();
        if (installProblem == null)
        {
            RunSetup.Next = options.run.Clone();
            host.runtime.LoadSceneNow(RunSetup.SceneName);
        }
        build.Stop();
    }

    /// <summary>
    /// Installs in a world of its own: how many frames a download takes depends on the network, and the run's
    /// own world must start the same whatever the cache held, so that a seed gives the same summary.
    /// </summary>
    private string? InstallDownloads()
    {
        if (!RunInstall.NeedsDownloads(options.run)) return null;
        try
        {
            using var installer = new HeadlessHost(new EngineOptions { seed = options.seed }, options.frameTime);
            RunInstall.EnsureWholeCatalogue();
            return RunInstall.Install(installer, options.run, options.bundleServers, options.frameTime);
        }
        finally { host.runtime.MakeCurrent(); }
    }

    /// <summary>Whether the run has ended (in success or failure) and its end has been shown.</summary>
    public bool finished => observer.endedAt.HasValue && host.runtime.time.time - observer.endedAt.Value >= AfterEndSeconds;

    /// <summary>Runs until the run ends or the time limit passes, then fills the summary.</summary>
    public SimSummary RunToEnd()
    {
        Start();
        long maxFrames = (long)Math.Ceiling(options.simSeconds / options.frameTime - 1e-4);
        wall.Start();
        while (installProblem == null && summary.frames < maxFrames && !finished && capacityProblem == null) Step();
        wall.Stop();
        return Finish();
    }

    public void Step()
    {
        // A bundle opens on the thread pool; waiting for it here lands it on the same frame on every run.
        var bundles = BundleLoader.For(host.runtime);
        while (bundles.decodingCount > 0) Thread.Sleep(1);
        host.Step();
        summary.frames++;
    }

    public SimSummary Finish()
    {
        summary.simSeconds = host.runtime.time.time;
        summary.wallSeconds = wall.Elapsed.TotalSeconds;
        summary.buildSeconds = build.Elapsed.TotalSeconds;
        var player = Game.playerTrainManager;
        if (!EngineObject.IsAlive(player)) summary.result = SimSummary.NotStarted;
        else if (player!.gameState == GameState.playing) summary.result = SimSummary.Running;
        else summary.result = observer.succeeded ? SimSummary.Completed : SimSummary.Failed;
        // The board takes nothing after the end message, so the last one shown is it.
        summary.endMessage = summary.result is SimSummary.Completed or SimSummary.Failed ? observer.lastMessage : null;

        summary.violations.Clear();
        summary.violations.AddRange(invariants.violations);
        summary.violationCount = invariants.total;
        summary.errorsLogged = invariants.errorsLogged;
        summary.exceptionsCaught = invariants.exceptionsCaught;
        summary.firstErrors.Clear();
        summary.firstErrors.AddRange(invariants.firstErrors);
        summary.computerTrains = observer.computerTrains;
        closeRecording();
        return summary;
    }

    public static SimSummary Run(SimOptions options)
    {
        using var runner = new SimRunner(options);
        return runner.RunToEnd();
    }

    public void Dispose()
    {
        closeRecording();
        invariants.Dispose();
        host.runtime.RemoveHook(observer);
        host.Dispose();
    }

    /// <summary>Looks at the run once per frame, at its end: puts the autopilot on the player's train, and
    /// notes the messages shown, the station stops and every train's arrivals.</summary>
    private sealed class Observer : IFrameHook
    {
        private readonly SimRunner runner;
        public double? endedAt;
        private int completedBefore = -1;
        public string? lastMessage;
        public int computerTrains;

        private PlayerTrainManager? player;
        private int stopsSeen;
        private double playerSince;
        private string? lastText;
        private readonly Dictionary<TrainController, int> targets = new();
        private readonly List<TrainController> trains = new();

        public Observer(SimRunner runner) => this.runner = runner;

        public void OnPhase(FramePhase phase)
        {
            if (phase != FramePhase.FrameEnd) return;
            double now = runner.host.runtime.time.time;
            if (completedBefore < 0) completedBefore = Prefs.GetInt("SimulationsCompleted", 0);
            watchPlayer(now);
            watchExtraTrains();
            watchMessages(now);
            watchArrivals(now);
            if (runner.recording != null || runner.watchSounds) sounds.watch(runner, trains, now);
        }

        private readonly SoundWatch sounds = new();

        private void watchPlayer(double now)
        {
            var p = Game.playerTrainManager;
            if (!EngineObject.IsAlive(p)) return;
            if (!ReferenceEquals(p, player))
            {
                player = p;
                stopsSeen = 0;
                playerSince = now;
                if (runner.options.autopilot && p!.GetComponent<Autopilot>() == null)
                {
                    Autopilot.EnsureLevers();
                    p.gameObject.AddComponent<Autopilot>().supervision = p;
                }
            }
            var s = player!;
            if (!runner.summary.firstRouteSeconds.HasValue && s.playerPathStatus == PlayerPathStatus.in_path)
                runner.summary.firstRouteSeconds = now - playerSince;
            // Every arrival is scored the moment its stop begins, the last one included.
            var score = s.scoremanager;
            int stopped = score != null && EngineObject.IsAlive(score) ? score.stationsStopped : 0;
            if (stopped > stopsSeen && Game.target_station != null) recordStop(s, Game.target_station, now);
            stopsSeen = Math.Max(stopsSeen, stopped);
            if (s.gameState != GameState.playing && !endedAt.HasValue) endedAt = now;
        }

        /// <summary>The success end counts itself in the settings store; a failure never does.</summary>
        public bool succeeded => Prefs.GetInt("SimulationsCompleted", 0) > completedBefore;

        private void recordStop(PlayerTrainManager s, TrackItem platform, double now)
        {
            var tc = s.trainController;
            var pc = platform.GetComponent<PlatformController>();
            if (tc == null || pc == null) return;
            float d = ReferenceEquals(platform.connected_track, tc.current_track)
                ? platform.track_position - tc.current_position
                : s.dist_to_trackitem[(int)TrackItemType.station];
            float accuracy = MathF.Abs(d);
            int points = (int)AccBrakeControls.Remap(accuracy, 0f, 30f, 100f, 0f);
            runner.summary.stationsReached.Add(new SimSummary.StationStop(StationName(pc.station_id), now, accuracy, points));
            runner.summary.arrivals.Add(new SimSummary.Arrival(tc.name, 0, StationName(pc.station_id), now));
        }

        private bool extraStarted, extraCounted;
        private Game? spawner;

        // The run's own trains first; once they are placed, the extra ones at the stations after the first
        // five, round the list again when there are more trains than stations. A route that takes fewer than
        // were asked for ends the run at once: the figures of a lighter load would pass for the heavier one.
        private void watchExtraTrains()
        {
            int n = runner.options.extraTrains;
            if (n <= 0) return;
            if (!extraStarted)
            {
                if (!Game.isInitialised) return;
                var game = EngineObject.FindObjectOfType<Game>();
                var all = Game.AI_Stations;
                if (game == null || all.Count == 0) return;
                extraStarted = true;
                spawner = game;
                var list = new List<Motorman.Catalogue.CityClass>(all.Count);
                for (int i = 0; i < all.Count; i++) list.Add(all[(Game.MaxAITrains + i) % all.Count]);
                // Its first step runs at once and marks the spawning begun.
                game.StartTask(game.SpawnMoreEnemies(list, n));
                return;
            }
            if (extraCounted || spawner == null || !EngineObject.IsAlive(spawner) || spawner.extraTrainsSpawning) return;
            extraCounted = true;
            int placed = spawner.extraTrainsPlaced;
            runner.summary.extraTrainsPlaced = placed;
            if (placed < n)
                runner.capacityProblem = "--extra-trains " + n + ": the " + runner.options.run.route + " route takes at most "
                    + placed + " extra trains beside the run's own: every platform where another computer train could start"
                    + " and reach a target is taken";
        }

        private void watchMessages(double now)
        {
            var text = MessageSystem.messageText;
            if (text == null) return;
            var t = text.text;
            if (ReferenceEquals(t, lastText) || string.IsNullOrEmpty(t) || t == lastText) { lastText = t; return; }
            lastText = t;
            var board = player?.messageSystem;
            int index = board != null ? board.currentIndex : -1;
            runner.summary.messages.Add(new SimSummary.Message(index, t, now));
            lastMessage = t;
        }

        private void watchArrivals(double now)
        {
            var manager = GameController.trackManager;
            if (!EngineObject.IsAlive(manager)) return;
            var list = manager!.train_list;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!EngineObject.IsAlive(t) || t.isPlayer || targets.ContainsKey(t)) continue;
                targets.Add(t, t.target_station);
                trains.Add(t);
                computerTrains++;
            }
            for (int i = 0; i < trains.Count; i++)
            {
                var t = trains[i];
                if (!EngineObject.IsAlive(t)) continue;
                int before = targets[t];
                if (before == t.target_station) continue;
                // A computer train gives up its target when it has stopped there and looks for the next.
                if (before > 0) runner.summary.arrivals.Add(new SimSummary.Arrival(t.name, i + 1, StationName(before), now));
                targets[t] = t.target_station;
            }
        }

        private static string StationName(int id) =>
            StationIds.IsStation((StationEnum)id) ? RunChoices.DisplayName((StationEnum)id) : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What a listener to the recording can listen for, and when: every horn, the player's clatter
    /// over joints and flange noise through changers, the player's train starting to roll and standing, and
    /// the stations' announcements.</summary>
    private sealed class SoundWatch
    {
        private readonly Dictionary<TrainSoundManager, bool> hornOn = new();
        private int clatters, flanges;
        private bool rolling;

        public void watch(SimRunner runner, List<TrainController> computerTrains, double now)
        {
            var events = (runner.summary.audio ??= new SimSummary.AudioRecording()).events;
            var p = Game.playerTrainManager;
            if (EngineObject.IsAlive(p))
            {
                bool moving = PlayerTrainManager.speed > 0f;
                if (moving != rolling) events.Add(new(moving ? "rolling" : "standing", p!.name, now));
                rolling = moving;
                var s = p!.soundManager;
                if (s != null && EngineObject.IsAlive(s))
                {
                    horn(events, s, p.name, now);
                    for (; clatters < s.clatterCount; clatters++) events.Add(new("clatter", p.name, now));
                    for (; flanges < s.trackChangeCount; flanges++) events.Add(new("flange", p.name, now));
                }
            }
            for (int i = 0; i < computerTrains.Count; i++)
            {
                var t = computerTrains[i];
                if (!EngineObject.IsAlive(t)) continue;
                var ai = t.GetComponent<Motorman.AI.AITrainManager>();
                var s = ai != null ? ai.soundManager : null;
                if (s != null && EngineObject.IsAlive(s)) horn(events, s, t.name, now);
            }
            announcements(events, now);
        }

        private List<Motorman.Passengers.AmbientStationSound>? stations;
        private int[] announced = Array.Empty<int>();

        // The stations' announcements within hearing of the camera, named by the station (the ambience's parent).
        private void announcements(List<SimSummary.SoundEvent> events, double now)
        {
            if (stations == null)
            {
                stations = EngineObject.FindObjectsOfType<Motorman.Passengers.AmbientStationSound>(true);
                announced = new int[stations.Count];
            }
            var ear = AudioMixer.Of(EngineRuntime.Current!).activeListener;
            for (int i = 0; i < stations.Count; i++)
            {
                var a = stations[i];
                if (!EngineObject.IsAlive(a)) continue;
                for (; announced[i] < a.announcementCount; announced[i]++)
                {
                    var speaker = a.anouncement.Length > 0 ? a.anouncement[0] : null;
                    bool heard = ear != null && speaker != null
                        && System.Numerics.Vector3.Distance(ear.transform.position, speaker.transform.position) < speaker.maxDistance;
                    if (heard) events.Add(new("announcement", a.transform.parent != null ? a.transform.parent.name : a.name, now));
                }
            }
        }

        private void horn(List<SimSummary.SoundEvent> events, TrainSoundManager s, string train, double now)
        {
            bool on = s.hornSound != null && s.hornSound.isPlaying;
            hornOn.TryGetValue(s, out bool was);
            if (on && !was) events.Add(new("horn", train, now));
            hornOn[s] = on;
        }
    }
}
