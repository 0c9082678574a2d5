using Motorman.Content.Scenery;
using Motorman.Desktop;
using Motorman.Desktop.Tests.Host;
using Motorman.Engine;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Run;

/// <summary>A run on a damaged route file, and a picture that cannot be saved: told, with a failing exit code,
/// never a crash, an empty world stepped to its end, or a black window.</summary>
public sealed class DamagedRouteTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-damaged-").FullName;

    public DamagedRouteTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>The shipped Mumbai route cut short in the middle of a track's points.</summary>
    private string CutShortRoute()
    {
        string path = Path.Combine(dir, "mumbai.route.json");
        File.WriteAllText(path, File.ReadAllText(SceneryPreview.ShippedRouteFile(Route.Mumbai))[..30000]);
        return path;
    }

    [Fact]
    public void Sim_stops_at_once_with_what_is_wrong_and_prints_no_summary()
    {
        var o = CommandLine.Parse(new[] { "sim", "--sim-seconds", "3600", "--autopilot" });
        o.run.routeFile = CutShortRoute();
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var started = System.Diagnostics.Stopwatch.StartNew();

        int code = SimCommand.Run(o, stdout, stderr);

        Assert.Equal(1, code);
        Assert.Equal("", stdout.ToString());
        Assert.Equal($"motorman sim: the run could not start: {o.run.routeFile}: line 117, column 33: Expected end of string, but instead reached end of data.",
            stderr.ToString().Trim());
        // An hour of an empty world would take a good while even headless.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), $"took {started.Elapsed}");
    }

    [Fact]
    public void A_picture_whose_folder_cannot_be_made_is_logged_and_not_saved()
    {
        string file = Path.Combine(dir, "a file");
        File.WriteAllText(file, "");
        var lines = new List<string>();
        Log.Sink sink = (level, text) => { if (level == LogLevel.Error) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            string path = Path.Combine(file, "shot.png");
            Assert.False(DesktopHost.SavePng(path, new byte[4 * 3 * 3], 4, 3));
            Assert.Contains(lines, l => l.StartsWith($"could not save the picture {path}: its folder cannot be made", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task The_window_shows_what_is_wrong_and_exits_1_even_under_frames()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string route = CutShortRoute(), png = Path.Combine(dir, "error.png");

        int code = await window.RunChild(output, dir, TimeSpan.FromMinutes(2), "play-route", route, "--frames", "20", "--screenshot", png);

        Assert.Equal(1, code);
        var picture = Picture.Load(png);
        // The error screen: its heading in amber on a dark ground, and text in light grey below it.
        Assert.True(Count(picture, p => p.r > 220 && p.g is > 160 and < 230 && p.b < 100) > 500, "no heading on the picture");
        Assert.True(Count(picture, p => p.r > 200 && p.g > 200 && p.b > 200) > 500, "no message on the picture");
        string log = File.ReadAllText(Path.Combine(dir, "data", "logs", "motorman.log"));
        Assert.Contains($"the game could not start: {route}: line 117, column 33", log);
    }

    private static int Count(Picture picture, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
                if (match(picture.At(x, y))) n++;
        return n;
    }
}
