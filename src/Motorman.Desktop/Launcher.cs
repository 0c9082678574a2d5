using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Desktop.Ui;
using Motorman.Services;

namespace Motorman.Desktop;

/// <summary>Starts the game window with the runtime, settings and scenes the command line asked for.</summary>
public static class Launcher
{
    /// <param name="script">Scripted input in place of the devices (window tests).</param>
    /// <param name="onOpen">Called once the window's runtime is ready, before the first scene.</param>
    public static int Play(Options o, InputScript? script = null, Action<DesktopHost>? onOpen = null)
    {
        var settings = SettingsStore.Open(Folders.SettingsFile);
        // The one-time clearing of an old store, then the first-start defaults (views, volumes, graphics level):
        // without them a run would start with every view off and the sound silent.
        Motorman.Frontend.MenuInstantiator.PrepareSettings(settings);
        var engine = new EngineOptions { seed = o.seed ?? Environment.TickCount, settings = settings };
        var hostOptions = new DesktopHostOptions { width = o.width, height = o.height, fitToScreen = !o.sizeGiven, fullscreen = o.fullscreen, engine = engine, targetFps = o.uncapped ? 0 : 60 };
        ApplyStoredWindow(settings, o, hostOptions);
        Scenes.RegisterAll();
        // A run asked for on the command line ends the program when it is left (or starts again with --loop),
        // as scripts expect; otherwise every run returns to the menus.
        if (o.runAsked) MenuStandIn.Register(o.run, o.loop, () => DesktopHost.Current?.RequestClose());
        string scene = Scenes.FirstFor(o);
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Error($"there is no scene called '{scene}'");
            return 2;
        }
        Log.Info($"motorman {Entry.Version}: seed {engine.seed}, data in {Folders.Data}, settings in {Folders.SettingsFile}");

        if (o.shots != null) return SceneryShots.Run(o.shots, hostOptions);
        // The bundle servers for the whole session: downloads happen before a run and from the menus.
        BundleServerSession servers;
        try { servers = BundleServerSession.Start(o.extra.TryGetValue("--bundle-server", out var b) ? b : null); }
        catch (CommandLineException e)
        {
            Log.Error("the game cannot start: " + e.Message);
            return 1;
        }
        using var serverSession = servers;
        if (scene == RunSetup.SceneName && RunInstall.NeedsDownloads(o.run))
        {
            string? problem = InstallForWindow(o, servers);
            if (problem != null)
            {
                Log.Error("the run cannot start: " + problem);
                return 1;
            }
        }
        using var host = new DesktopHost(hostOptions);
        // The run and the developer keys are the window runtime's.
        host.runtime.MakeCurrent();
        servers.Publish(host.runtime);
        RunSetup.Next = o.run.Clone();
        Motorman.Track.TrackManager.developerKeys = o.developer;
        AddStandardPasses(host, script);
        // The menus' exit and window settings reach the window through it.
        host.runtime.SetService<Motorman.Frontend.MenuHost>(new DesktopMenuHost(host, hostOptions));
        // Notices in the window, house adverts, the local analytics log; made once, they outlive every scene.
        using var analytics = PlatformServices.RegisterDesktop(host.runtime, Folders.Data);
        PlatformServices.CreateObjects();
        onOpen?.Invoke(host);
        try
        {
            int code;
            if (o.frames.HasValue) code = host.RunFrames(o.frames.Value, o.screenshot, scene) ? 0 : 1;
            else
            {
                if (o.screenshot != null) Log.Warning("--screenshot needs --frames; ignored");
                host.Run(scene);
                code = 0;
            }
            if (host.failure == null) return code;
            Log.Error("the game could not start: " + host.failure);
            return 1;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window"))
        {
            Log.Error(e.Message);
            return 1;
        }
        finally { FeatureManager.Flush(); }
    }

    /// <summary>The window mode and size the player chose in the settings, where the command line says nothing.</summary>
    public static void ApplyStoredWindow(SettingsStore settings, Options o, DesktopHostOptions host)
    {
        if (!o.modeGiven && settings.GetInt("windowFullscreen", 0) == 1) host.fullscreen = true;
        int w = settings.GetInt("windowWidth", 0), h = settings.GetInt("windowHeight", 0);
        if (!o.sizeGiven && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
        {
            host.width = w;
            host.height = h;
        }
    }

    /// <summary>
    /// Downloads what the chosen run lacks into the cache before the window opens, from the session's bundle
    /// servers. Null once everything is there.
    /// </summary>
    private static string? InstallForWindow(Options o, BundleServerSession servers) => InstallRun(o.run, servers);

    /// <summary>The same for <paramref name="run"/> from <paramref name="servers"/> (benchmarks open their own windows).</summary>
    public static string? InstallRun(RunOptions run, BundleServerSession servers)
    {
        using var host = new HeadlessHost();
        RunSetup.RegisterTemplates();
        RunInstall.EnsureWholeCatalogue();
        Log.Info("downloading what the run needs from " + servers.baseFolders[0]);
        return RunInstall.Install(host, run, servers.baseFolders);
    }

    /// <summary>What every window run has: failure reports, input, the UI fed from it and drawn, sound.
    /// The host frees the passes when it closes its window.</summary>
    /// <param name="script">Scripted input in place of the keyboard, mouse and pad (shots, window tests).</param>
    public static void AddStandardPasses(DesktopHost host, InputScript? script = null)
    {
        var rt = host.runtime;
        FeatureManager.Attach(rt);
        UiInput.InstallWithInput(rt);
        host.AddPass(new RaylibInput { script = script });
        host.AddPass(new UiRenderer());
        host.AddPass(RaylibAudioOutput.Open());
    }
}

/// <summary>The scenes the program knows.</summary>
public static class Scenes
{
    /// <summary>The run the command line chose (its run options over the defaults).</summary>
    public const string CommandLineRun = RunSetup.SceneName;

    /// <summary>The window opens on the main menu, on the run when the command line asked for one, or on --scene.</summary>
    public static string FirstFor(Options o) => o.scene ?? (o.runAsked ? CommandLineRun : Motorman.Run.GameScenes.Menu);

    public static void RegisterAll()
    {
        RunSetup.Register();
        Motorman.Content.Frontend.MenuSetup.Register();
        EngineDemo.Register();
        Motorman.Content.Trains.TrainShowcase.Register();
        Motorman.Content.Showcase.RunShowcase.Register();
        Motorman.Content.Scenery.SceneryPreview.Register();
        Motorman.Content.Hud.DeskTemplates.RegisterShowcase();
        BundleConsoleScene.Register();
    }
}
