using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Motorman.Content.Routes;
using Motorman.Content.Scenery;
using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>A route's whole scene from its description: parsing, the track network and the scenery.</summary>
[MemoryDiagnoser]
public class SceneryBuildBench
{
    [Params(Motorman.Route.Mumbai, Motorman.Route.Chennai)]
    public Motorman.Route route;

    [Benchmark]
    public int BuildScene()
    {
        using var host = new HeadlessHost();
        var d = RouteParser.ParseFile(SceneryPreview.ShippedRouteFile(route));
        RouteBuilder.BuildScene(d);
        return SceneryBuilder.Build(d).renderers;
    }
}

/// <summary>
/// Frame rate of a route's preview scene in a real window, uncapped, against a bare window that only
/// clears the screen: `dotnet run -c Release --project bench/Motorman.Bench -- scenery-fps [SECONDS] [--msaa|--no-msaa]`
/// under `xvfb-run -a -s "-screen 0 1280x720x24"`. Without either switch the window takes anti-aliasing as the
/// graphics level does (level 1: none).
/// </summary>
public static class SceneryFrameRate
{
    private const string BareScene = "BareClear";
    /// <summary>4x anti-aliasing forced on or off; null: as the graphics level's preset says.</summary>
    public static bool? Msaa;
    public const int GraphicsLevel = 1;

    public static void Report(double seconds)
    {
        SceneManager.Register(BareScene, () =>
        {
            var cam = new GameObject("Bare Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            new GameObject("Meter").AddComponent<FrameMeter>();
        });
        SceneryPreview.Register();
        var aa = Msaa switch { true => AntiAliasing.Multisample4x, false => AntiAliasing.Off, null => QualitySettings.presets[GraphicsLevel].antiAliasing };
        Console.WriteLine($"1280x720, uncapped, graphics level {GraphicsLevel}, camera at line speed, {seconds:0} s each, anti-aliasing {aa}{(Msaa == null ? " (the level's own)" : " (forced)")}");
        Console.WriteLine($"bare window (clear only): {Measure(BareScene, null, seconds):0} fps");
        foreach (var route in new[] { Motorman.Route.Mumbai, Motorman.Route.Chennai })
            foreach (bool night in new[] { false, true })
            {
                var req = new PreviewRequest { night = night, graphics = GraphicsLevel };
                double fps = Measure(SceneryPreview.SceneFor(route), req, seconds);
                Console.WriteLine($"{route} {(night ? "night" : "day")}: {fps:0} fps (scene built in {req.buildSeconds * 1000:0} ms, " +
                                  $"{req.scenery?.renderers} renderers, {req.scenery?.triangles} triangles before pruning)");
            }
    }

    /// <summary>Runs the scene once briefly to learn its pace, then for about <paramref name="seconds"/>.</summary>
    private static double Measure(string scene, PreviewRequest? req, double seconds)
    {
        double pace = Run(scene, req, 240, out _);
        int frames = (int)Math.Clamp(pace * seconds, 300, 200000);
        return Run(scene, req, frames, out _);
    }

    private static double Run(string scene, PreviewRequest? req, int frames, out FrameMeter? meter)
    {
        var o = new DesktopHostOptions { width = 1280, height = 720, targetFps = 0, title = "Motorman frame rate", antiAliasing = Msaa switch { true => AntiAliasing.Multisample4x, false => AntiAliasing.Off, null => null } };
        using var host = new DesktopHost(o);
        // The level lives on the host's runtime and must be set before the window opens, which reads its anti-aliasing.
        host.runtime.MakeCurrent();
        QualitySettings.SetQualityLevel(GraphicsLevel);
        if (req != null) SceneryPreview.Configure(host.runtime, req);
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames, null, scene);
        meter = EngineObject.FindObjectOfType<FrameMeter>(true);
        // The meter is gone with the scene when the window closes; fall back to the wall clock.
        if (req?.meter != null) return req.meter.fps;
        return frames / watch.Elapsed.TotalSeconds;
    }
}
