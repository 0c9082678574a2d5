using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Desktop.Ui;
using Motorman.Services;

namespace Motorman.Desktop;

/// <summary>Starts the game window with the runtime, settings and scenes the command line asked for.</summary>
public static class Launcher
{
    public static int Play(Options o)
    {
        var settings = SettingsStore.Open(Folders.SettingsFile);
        var engine = new EngineOptions { seed = o.seed ?? Environment.TickCount, settings = settings };
        var hostOptions = new DesktopHostOptions { width = o.width, height = o.height, fullscreen = o.fullscreen, engine = engine };
        Motorman.Track.TrackManager.developerKeys = o.developer;
        Scenes.RegisterAll();
        string scene = o.scene ?? Scenes.First;
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Error($"there is no scene called '{scene}'");
            return 2;
        }
        Log.Info($"motorman {Entry.Version}: seed {engine.seed}, data in {Folders.Data}, settings in {Folders.SettingsFile}");

        if (o.shots != null) return SceneryShots.Run(o.shots, hostOptions);
        using var host = new DesktopHost(hostOptions);
        AddStandardPasses(host);
        try
        {
            if (o.frames.HasValue) return host.RunFrames(o.frames.Value, o.screenshot, scene) ? 0 : 1;
            if (o.screenshot != null) Log.Warning("--screenshot needs --frames; ignored");
            host.Run(scene);
            return 0;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window"))
        {
            Log.Error(e.Message);
            return 1;
        }
        finally { FeatureManager.Flush(); }
    }

    /// <summary>What every window run has: failure reports, input, the UI fed from it and drawn, sound.
    /// The host frees the passes when it closes its window.</summary>
    public static void AddStandardPasses(DesktopHost host)
    {
        var rt = host.runtime;
        FeatureManager.Attach(rt);
        UiInput.InstallWithInput(rt);
        host.AddPass(new RaylibInput());
        host.AddPass(new UiRenderer());
        host.AddPass(RaylibAudioOutput.Open());
    }
}

/// <summary>The scenes the program knows; the first one opens with the window.</summary>
public static class Scenes
{
    /// <summary>Until the menus and the driving desk exist the window opens on a Mumbai run with the player's
    /// train spawned at the terminus.</summary>
    public const string First = Motorman.Content.Showcase.RunShowcase.SceneName;

    public static void RegisterAll()
    {
        EngineDemo.Register();
        Motorman.Content.Trains.TrainShowcase.Register();
        Motorman.Content.Showcase.RunShowcase.Register();
        Motorman.Content.Scenery.SceneryPreview.Register();
    }
}
