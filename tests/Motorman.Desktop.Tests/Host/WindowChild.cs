using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Entry point of this test assembly when a window test runs it as a child process
/// (<c>dotnet exec Motorman.Desktop.Tests.dll demo-screenshot PATH FRAMES</c>): Raylib keeps one
/// window and native state per process, so windows never open inside the test runner itself.
/// </summary>
public static class WindowChild
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "demo-screenshot") return EngineDemo.ScreenshotMain(args[1..]);
        // The program itself, as a player starts it.
        if (args.Length >= 1 && args[0] == "motorman") return Entry.Run(args[1..]);
        // The program driven through its menus by a script (see MenuWalk): "menu-walk SCRIPT DIR [motorman options]".
        if (args.Length >= 3 && args[0] == "menu-walk") return MenuWalk.RunScript(args[1], args[2], args[3..]);
        // The window on a run over another route file (a damaged copy): "play-route FILE [motorman options]".
        if (args.Length >= 2 && args[0] == "play-route") return PlayRoute(args[1], args[2..]);
        // One scripted drive off the start platform with the keys: "drive DIR [motorman options]".
        if (args.Length >= 2 && args[0] == "drive") return Drive(args[1], args[2..]);
        // The route watch opened and closed on a standing player's train: "route-watch DIR [motorman options]".
        if (args.Length >= 2 && args[0] == "route-watch") return Drive(args[1], args[2..], ShotPlan.RouteWatch);
        // The rain run's pictures, with a lightning flash: "rain DIR [motorman options]".
        if (args.Length >= 2 && args[0] == "rain") return Drive(args[1], args[2..], ShotPlan.Rain);
        // The GPU caches' uploads, measured for garbage: "cache-upload".
        if (args.Length >= 1 && args[0] == "cache-upload") return CacheUploadAllocationTests.Run();
        // One of the edge filter's pictures: "edge-filter plain|filtered|resized PNG".
        if (args.Length >= 3 && args[0] == "edge-filter") return EdgeFilterWindowTests.ChildMain(args[1], args[2]);
        // The program as a player starts it, with F12 pressed on the display every few tenths of a second: "press-f12 ARGS...".
        if (args.Length >= 1 && args[0] == "press-f12") return WithF12Pressed(args[1..]);
        Console.Error.WriteLine("usage: demo-screenshot PATH [FRAMES] | motorman ARGS... | play-route FILE [OPTIONS...] | drive DIR [OPTIONS...] | route-watch DIR [OPTIONS...] | rain DIR [OPTIONS...] | press-f12 ARGS... | edge-filter plain|filtered|resized PNG | cache-upload");
        return 2;
    }

    /// <summary>What <see cref="WithF12Pressed"/> exits with when no key can be pressed on this display.</summary>
    public const int NoFakeKeys = 77;

    private static int WithF12Pressed(string[] args)
    {
        using var done = new ManualResetEventSlim();
        string? reason = null;
        bool opened = false;
        using var ready = new ManualResetEventSlim();
        // Its own connection to the display, on its own thread, so the presses come while the program runs.
        var presser = new Thread(() =>
        {
            using var keys = FakeKeys.Open(out reason);
            opened = keys != null;
            ready.Set();
            if (keys == null) return;
            while (!done.Wait(300)) keys.Tap(FakeKeys.F12);
        }) { IsBackground = true };
        presser.Start();
        ready.Wait();
        if (!opened)
        {
            Console.Error.WriteLine("no key presses on this display: " + reason);
            return NoFakeKeys;
        }
        try { return Entry.Run(args); }
        finally
        {
            done.Set();
            presser.Join();
        }
    }

    private static int Drive(string dir, string[] options, ShotPlan plan = ShotPlan.Drive)
    {
        var o = CommandLine.Parse(new[] { "shots", "--out", dir }.Concat(options).ToArray());
        Folders.Configure(null);
        Folders.EnsureCreated();
        var log = new List<string>();
        if (plan == ShotPlan.Rain)
        {
            o.run.weather = Weather.Overcast;
            o.run.experience = ExperiencesType.Rain;
        }
        bool ok = RunShots.RunOne(o, o.run, plan, dir, log, maxSeconds: 240);
        foreach (var line in log) Console.Out.WriteLine(line);
        return ok ? 0 : 1;
    }

    private static int PlayRoute(string file, string[] options)
    {
        var o = CommandLine.Parse(options);
        CommandLine.CheckOutputs(o);
        o.run.routeFile = file;
        // A run on that file is what is asked for, as a run option would ask.
        o.runAsked = true;
        Folders.Configure(null);
        Folders.EnsureCreated();
        var log = FileLogSink.Attach(Folders.Logs);
        try { return Launcher.Play(o); }
        finally { log.Detach(); }
    }
}
