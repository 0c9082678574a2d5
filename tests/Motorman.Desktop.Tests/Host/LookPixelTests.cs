/*
 * Checks how the train looks at noon, at night, in fog and from the cab by measuring colours in
 * pictures of the real renderer. Shoot runs the app once for each scene and loads the screenshots,
 * while Project builds the same scene headless to find which pixel a point of the model lands on.
 * Mean, Luma and Distance then turn the pixels around that point into numbers to compare. This
 * works only while both sides use the same scene, camera and picture size.
 */
using System.Diagnostics;
using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Platform;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Pictures of the suburban unit under different skies, drawn by the real renderer in a child window, read at
/// points found by building the same scene headless and projecting model points through its camera.
/// </summary>
public sealed class LookPixelTests
{
    private const int W = 1280, H = 720;
    private readonly ITestOutputHelper output;
    public LookPixelTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Where a point of the scene lands in the picture (x, row from the top), built headless.</summary>
    private static List<(int x, int y)> Project(TimeOfDay time, Weather weather, string view, Func<Transform, Vector3[]> points)
    {
        using var host = new HeadlessHost();
        // The headless screen takes the picture's size, because the projection depends on the
        // aspect ratio.
        Screen.Configure(host.runtime, W, H);
        TrainTemplates.Register();
        TrainLook.Build(time, weather, view);
        host.RunFrames(3);
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var train = GameObject.Find("trainShowcase")!.transform;
        var result = new List<(int, int)>();
        foreach (var p in points(train))
        {
            var v = cam.WorldToViewportPoint(p);
            // A positive Z means the point lies in front of the camera. The 2% margin is about 25
            // columns and 14 rows, which leaves room for the patch that Mean reads around the
            // point.
            Assert.True(v.Z > 0 && v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"{p} is out of the picture ({v})");
            // Viewport Y grows upwards and picture rows grow downwards, so it is flipped: 0.75
            // becomes row 180 of 720.
            result.Add(((int)(v.X * W), (int)((1f - v.Y) * H)));
        }
        return result;
    }

    /// <summary>
    /// Averages a square of 2 * half + 1 pixels a side, 25 pixels by default, so that one stray
    /// pixel or a rounded position does not decide a check. The caller must keep the square inside
    /// the picture.
    /// </summary>
    private static (double r, double g, double b) Mean(Picture pic, (int x, int y) at, int half = 2)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = at.y - half; y <= at.y + half; y++)
            for (int x = at.x - half; x <= at.x + half; x++)
            {
                var c = pic.At(x, y);
                r += c.r; g += c.g; b += c.b; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// The usual Rec. 601 weights; they add up to 1, so the result stays on the 0 to 255 scale.
    /// </summary>
    private static double Luma((double r, double g, double b) c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;

    /// <summary>
    /// Takes every fourth pixel each way, which is 57600 samples for a 1280 by 720 picture.
    /// </summary>
    private static double PictureLuma(Picture pic)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < pic.height; y += 4)
            for (int x = 0; x < pic.width; x += 4) { var c = pic.At(x, y); sum += Luma((c.r, c.g, c.b)); n++; }
        return sum / n;
    }

    /// <summary>
    /// Mean difference per channel on the 0 to 255 scale; the engine colour is scaled up by 255
    /// first. A colour that is off by 12 in each channel gives 12.
    /// </summary>
    private static double Distance((double r, double g, double b) a, Color c) =>
        (Math.Abs(a.r - c.r * 255) + Math.Abs(a.g - c.g * 255) + Math.Abs(a.b - c.b * 255)) / 3;

    /// <summary>
    /// Shoots the scenes one after another on the same display and returns the pictures keyed by
    /// time, weather and view run together, such as NightClearCab. Null means that no window was to
    /// be had, and the caller must then stop. A child that exits with an error fails the test after
    /// its output has been printed.
    /// </summary>
    private async Task<Dictionary<string, Picture>?> Shoot(params (TimeOfDay time, Weather weather, string view)[] scenes)
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return null; }
        var dir = Path.Combine(Path.GetTempPath(), "motorman-look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pictures = new Dictionary<string, Picture>();
            string app = Path.Combine(AppContext.BaseDirectory, "motorman.dll");
            foreach (var (time, weather, view) in scenes)
            {
                string scene = TrainLook.SceneName(time, weather, view), png = Path.Combine(dir, scene + ".png");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "exec", app, "--scene", scene, "--frames", "20", "--screenshot", png }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = window.display!;
                psi.Environment["MOTORMAN_HOME"] = dir;
                using var child = Process.Start(psi)!;
                // Both streams are read from the start, because a child that fills a pipe nobody
                // empties would block and never exit.
                var so = child.StandardOutput.ReadToEndAsync();
                var se = child.StandardError.ReadToEndAsync();
                // Each scene has its own 120 seconds; after that the wait throws and the test
                // fails.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                await child.WaitForExitAsync(cancel.Token);
                if (child.ExitCode != 0) { output.WriteLine(await so); output.WriteLine(await se); }
                Assert.Equal(0, child.ExitCode);
                // The empty string makes this a text concatenation, as two enum values cannot be
                // added.
                pictures[time + "" + weather + view] = Picture.Load(png);
            }
            return pictures;
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public async Task Night_fog_lit_windows_and_the_head_lamp_beam_show_in_the_picture()
    {
        var p = await Shoot((TimeOfDay.Noon, Weather.Clear, "Side"), (TimeOfDay.Night, Weather.Clear, "Side"),
            (TimeOfDay.Noon, Weather.Fog, "Side"), (TimeOfDay.Night, Weather.Clear, "Cab"), (TimeOfDay.Night, Weather.Clear, "CabDark"));
        if (p == null) return;

        // Night is far darker than noon over the whole picture.
        double noon = PictureLuma(p["NoonClearSide"]), night = PictureLuma(p["NightClearSide"]);
        output.WriteLine($"mean luma noon {noon:0.0}, night {night:0.0}");
        Assert.True(night < noon * 0.35, "the night picture is not much darker than noon");

        // Beside the cab: a window of the saloon and the maroon panel under it, and the far end of the rake.
        Vector3[] SidePoints(Transform train)
        {
            // The first child is the car beside the camera and the last is the far end of the
            // rake. The two points on the first car differ only in height, 2.72 for the window and
            // 1.75 for the panel, so they compare one spot of the same side.
            var engine = train.GetChild(0);
            var last = train.GetChild(train.childCount - 1);
            float windowZ = CarLayoutWindowZ;
            return new[]
            {
                engine.TransformPoint(new Vector3(-1.86f, 2.72f, windowZ)),
                engine.TransformPoint(new Vector3(-1.86f, 1.75f, windowZ)),
                last.TransformPoint(new Vector3(-1.86f, 1.75f, 8f)),
            };
        }
        // The points are projected once, for night, and used on the noon pictures too, so the Side
        // view must place camera and train alike in each of them.
        var side = Project(TimeOfDay.Night, Weather.Clear, "Side", SidePoints);
        var nightPic = p["NightClearSide"];
        double window = Luma(Mean(nightPic, side[0])), body = Luma(Mean(nightPic, side[1]));
        output.WriteLine($"night window {window:0.0}, body {body:0.0}");
        Assert.True(window > body + 60, "the lit window is not clearly brighter than the body at night");

        // Fog swallows the far end of the rake into the fog colour; on a clear day it keeps its own colour.
        var fogColour = RenderSkyWeatherKit.Look(TimeOfDay.Noon, Weather.Fog).fogColour;
        var clearHorizon = RenderSkyWeatherKit.Look(TimeOfDay.Noon, Weather.Clear).skyHorizon;
        var farFog = Mean(p["NoonFogSide"], side[2]);
        var farClear = Mean(p["NoonClearSide"], side[2]);
        var nearFog = Mean(p["NoonFogSide"], side[1]);
        output.WriteLine($"far body in fog {farFog}, clear {farClear}, near body in fog {nearFog}");
        // The three limits work together: the far body must nearly match the fog colour and the
        // near one must not, so the fog has to grow with distance, and the clear picture shows
        // that the distance alone does not hide the car.
        Assert.True(Distance(farFog, fogColour) < 12, "the far end of the rake is not lost in the fog");
        Assert.True(Distance(farClear, clearHorizon) > 40, "the far end of the rake is hazed out on a clear day");
        Assert.True(Distance(nearFog, fogColour) > 25, "fog hides the car right beside the camera too");

        // From the driver's seat the beam lights the track ahead of the cab.
        var ahead = Project(TimeOfDay.Night, Weather.Clear, "Cab", train =>
            new[] { train.GetChild(0).TransformPoint(new Vector3(0f, 0f, -EmuModelsFront - 12f)) });
        double lit = Luma(Mean(p["NightClearCab"], ahead[0])), dark = Luma(Mean(p["NightClearCabDark"], ahead[0]));
        output.WriteLine($"track ahead with the beam {lit:0.0}, without {dark:0.0}");
        Assert.True(lit > dark * 2 && lit > dark + 20, "the head lamp does not light the track ahead");
    }

    // The motor car's second window bay, its second window (body frame), and the car's front end.
    private const float CarLayoutWindowZ = -4.65f + 1.5f * 1.25f;
    /// <summary>
    /// The front lies towards negative z in the car's own frame, hence the minus sign where this is
    /// used.
    /// </summary>
    private const float EmuModelsFront = 9.8f;
}
