/*
 * Runs the program in a child process through scripted drives and compares the pictures and text
 * it leaves with each other. Each test starts a WindowProcess, returns early if that gives a
 * reason to skip, and passes its own output folder to the child. Where a control is drawn comes
 * from desk.txt: Reading picks a picture's line, Numbers splits its rectangles, and
 * Picture.Difference measures the change at that place. The route watch test reads the child's
 * printed lines instead, and the last test also compares the brightness and saturation of whole
 * scenes.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>Runs driven in a real window with scripted keys, checked on the pictures they saved.</summary>
public sealed class RunWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-run-window-").FullName;

    public RunWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        // An error while deleting is ignored, so it cannot hide the test's own result.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>One line of desk.txt: the picture's name, then key=value readings.</summary>
    private static Dictionary<string, string> Reading(string deskFile, string shot)
    {
        // The first line whose first word is the picture's name wins. Values cannot hold spaces,
        // because the line is split at them; that is why the tooltip texts compared below have
        // underscores.
        foreach (var line in File.ReadAllLines(deskFile))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0] != shot) continue;
            var d = new Dictionary<string, string>();
            foreach (var p in parts.Skip(1))
            {
                // The split is at the first equals sign, so a value may contain more of them. A
                // word without one, or with nothing before it, is passed over.
                int eq = p.IndexOf('=');
                if (eq > 0) d[p[..eq]] = p[(eq + 1)..];
            }
            return d;
        }
        // A missing line fails the test here with the picture's name, rather than later on a
        // missing key.
        throw new Xunit.Sdk.XunitException($"no desk reading for {shot}");
    }

    /// <summary>
    /// Turns "10,20,30,40" into four numbers, used below as left edge, vertical edge, width and
    /// height; a part that is not a whole number throws.
    /// </summary>
    private static int[] Numbers(string csv) => csv.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public async Task Driving_off_with_the_keys_changes_the_speed_readout_and_moves_the_accelerator()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string shots = Path.Combine(dir, "drive");
        // The child's Drive returns 0 only when RunShots.RunOne reports success, so the pictures
        // are read only after a completed plan.
        Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromMinutes(5), "drive", shots));

        var standing = Picture.Load(Path.Combine(shots, "standing.png"));
        var driving = Picture.Load(Path.Combine(shots, "driving.png"));
        Assert.Equal((1280, 720), (driving.width, driving.height));
        Assert.True(standing.DistinctColours() > 20 && driving.DistinctColours() > 20, "a picture is nearly blank");

        string desk = Path.Combine(shots, "desk.txt");
        var before = Reading(desk, "standing.png");
        var after = Reading(desk, "driving.png");
        output.WriteLine($"standing: {string.Join(' ', before)}");
        output.WriteLine($"driving: {string.Join(' ', after)}");

        // The readout shows the new speed: its text changed, and so did its pixels.
        Assert.True(float.Parse(after["kmh"], CultureInfo.InvariantCulture) > 5f, "the train is not moving");
        Assert.NotEqual(before["speed"], after["speed"]);
        // Both pictures are compared inside the rectangle read while driving, so the rest of the
        // moving scene does not count towards the change.
        var r = Numbers(after["speedRect"]);
        double readoutChange = standing.Difference(driving, r[0], r[1], r[2], r[3]);
        output.WriteLine($"speed readout change {readoutChange:0.0}");
        Assert.True(readoutChange > 2.0, "the speed readout looks the same in both pictures");

        // The accelerator handle left its place and stands higher, and the pixels at both places changed.
        Assert.True(float.Parse(after["accCounter"], CultureInfo.InvariantCulture) > 0f, "the accelerator was not moved");
        var h0 = Numbers(before["handle"]);
        var h1 = Numbers(after["handle"]);
        // Handle positions grow upwards, so a raised lever has the larger second number.
        Assert.True(h1[1] - h0[1] > 10, $"the handle did not rise on the screen: {h0[1]} -> {h1[1]}");
        // A square of 24 by 24 centred on the handle's old position, and the next one on its new
        // position. Both must change: the old place shows that the handle left, the new one that
        // it arrived.
        double atOld = standing.Difference(driving, h0[0] - 12, h0[1] - 12, 24, 24);
        double atNew = standing.Difference(driving, h1[0] - 12, h1[1] - 12, 24, 24);
        output.WriteLine($"handle change at its old place {atOld:0.0}, at its new place {atNew:0.0}");
        Assert.True(atOld > 10 && atNew > 10, "the accelerator handle is drawn where it was");
    }

    [Fact]
    public async Task Waiting_at_a_red_signal_for_another_train_opens_the_route_watch_on_it_and_a_clear_route_closes_it()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string shots = Path.Combine(dir, "watch");
        int code = await window.RunChild(output, dir, TimeSpan.FromMinutes(5), "route-watch", shots, "--seed", "1");
        // The child's printed lines are the evidence for this test; trimming also removes a
        // carriage return at a line's end.
        var lines = window.lastOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, code);

        // The player's route named the train that holds the signal; the window opened on it within 2 s of that,
        // with the controls hidden, captioned with its name; it closed once the signal was given up.
        var waitingFor = lines.Single(l => l.Contains("waiting at")).Split(" for ")[1];
        var opened = lines.Single(l => l.Contains("; the window opened "));
        // The space after the name matters: without it a name that is only the beginning of
        // another would match as well.
        Assert.Contains("the route named " + waitingFor + " ", opened);
        // The number is the first word after "window opened ", so "window opened 1.2 s" would give
        // 1.2.
        float openAfter = float.Parse(opened.Split("window opened ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        // The limit is the 2 seconds named above with 0.05 to spare.
        Assert.True(openAfter <= 2.05f, opened);
        Assert.Contains("controls hidden", opened);
        var watching = lines.Single(l => l.Contains("watching "));
        Assert.Contains("watching " + waitingFor + ",", watching);
        Assert.Contains("view - ", watching);
        Assert.Contains("pause caption \"waiting for " + waitingFor + "\"", watching);
        Assert.Contains(lines, l => l.Contains("the window closed"));

        // In the window's place the picture with it open differs from the one after it closed.
        var open = Picture.Load(Path.Combine(shots, "route-watch.png"));
        var closed = Picture.Load(Path.Combine(shots, "route-watch-closed.png"));
        // The window's place is given in fractions of the picture; at 1280 x 720 that is about 460
        // by 324 pixels, starting at 422 and 223.
        int x = (int)(0.33f * open.width), y = (int)(0.31f * open.height), w = (int)(0.36f * open.width), h = (int)(0.45f * open.height);
        double inWindow = open.Difference(closed, x, y, w, h);
        output.WriteLine($"route watch window area changed by {inWindow:0.0}");
        Assert.True(inWindow > 10, "the route watch window is not drawn");
    }

    [Fact]
    public async Task Shots_saves_its_whole_set_and_ends_the_program()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string shots = Path.Combine(dir, "shots");
        int code = await window.RunChild(output, dir, TimeSpan.FromMinutes(15), "motorman", "shots", "--route", "mumbai", "--out", shots, "--seed", "2");
        // The program's own report is printed before the exit code is checked, so it is there to
        // read when the run failed.
        output.WriteLine(File.Exists(Path.Combine(shots, "shots.txt")) ? File.ReadAllText(Path.Combine(shots, "shots.txt")) : "no shots.txt");
        Assert.Equal(0, code);

        // These names are required one by one. The camera views are found by pattern further down,
        // because their number depends on which views are enabled.
        var expected = new List<string>
        {
            "desk-driving.png", "message.png", "paused.png", "station-approach.png", "station-stop.png", "report.png", "night.png", "fog.png",
            "view-00-driver.png", "tooltip-horn.png", "tooltip-pause.png", "tooltip-direction.png", "hint.png",
        };
        foreach (var file in expected)
        {
            string path = Path.Combine(shots, file);
            Assert.True(File.Exists(path), $"{file} is missing");
            Assert.True(Picture.Load(path).DistinctColours() > 20, $"{file} is nearly blank");
        }
        // Every enabled view has a picture, and no two views look alike.
        var views = Directory.GetFiles(shots, "view-*.png").Select(Picture.Load).ToList();
        // The loop below compares each view with the one before it in the list, so at least two
        // are needed for it to check anything.
        Assert.True(views.Count >= 3, $"only {views.Count} camera views");
        for (int i = 1; i < views.Count; i++)
            Assert.True(views[i].Difference(views[i - 1], 0, 0, views[i].width, views[i].height) > 1.0, "two camera views look the same");
        // Each tooltip is drawn where the desk says it is: there its picture differs from the one of another button's.
        string desk = Path.Combine(shots, "desk.txt");
        // Each entry pairs a picture with one that shows another button's tooltip, and gives the
        // text expected in desk.txt.
        foreach (var (shot, other, text) in new[]
                 {
                     ("tooltip-horn.png", "tooltip-pause.png", "Horn_(H,_hold)"),
                     ("tooltip-pause.png", "tooltip-horn.png", "Pause_(Esc)"),
                     ("tooltip-direction.png", "tooltip-horn.png", "Forward_/_reverse_(R,_while_standing)"),
                 })
        {
            var reading = Reading(desk, shot);
            Assert.Equal(text, reading["tooltip"]);
            var r = Numbers(reading["tooltipRect"]);
            // Only the tooltip's own rectangle is compared; elsewhere the two pictures may differ
            // for other reasons.
            double change = Picture.Load(Path.Combine(shots, shot)).Difference(Picture.Load(Path.Combine(shots, other)), r[0], r[1], r[2], r[3]);
            output.WriteLine($"{shot}: tooltip at {reading["tooltipRect"]}, {change:0.0} from {other} there");
            Assert.True(change > 15, $"{shot}: no tooltip drawn at {reading["tooltipRect"]}");
        }
        // The first run's first hint is the accelerator's, its arrow drawn beside the lever: there the hint's
        // picture differs from a later one of the same desk without it.
        var hint = Reading(desk, "hint.png");
        Assert.Equal("53", hint["hint"]);
        var ar = Numbers(hint["arrowRect"]);
        var lever = Numbers(hint["handle"]);
        output.WriteLine($"hint arrow at {hint["arrowRect"]}, accelerator knob at {hint["handle"]}");
        // The arrow's centre is its edge plus half its size: an edge of 100 and a width of 40 give
        // 120. It must lie within 200 pixels of the knob across and 250 up or down.
        Assert.True(Math.Abs(ar[0] + ar[2] / 2 - lever[0]) < 200 && Math.Abs(ar[1] + ar[3] / 2 - lever[1]) < 250,
            "the hint's arrow is not beside the accelerator");
        // The arrow is the desk's accent yellow.
        var hintPicture = Picture.Load(Path.Combine(shots, "hint.png"));
        int yellow = 0;
        // The rectangle is cut to the picture, so an arrow that reaches past an edge does not ask
        // for pixels outside it.
        for (int y = Math.Max(0, ar[1]); y < Math.Min(hintPicture.height, ar[1] + ar[3]); y++)
            for (int x = Math.Max(0, ar[0]); x < Math.Min(hintPicture.width, ar[0] + ar[2]); x++)
            {
                // The desk's readings count rows from the bottom and the picture counts them from
                // the top, so row 0 becomes row 719 in a picture 720 high.
                var c = hintPicture.At(x, hintPicture.height - 1 - y);
                if (c.r > 200 && c.g > 160 && c.g < 240 && c.b < 90) yellow++;
            }
        Assert.True(yellow > 30, $"no arrow drawn at {hint["arrowRect"]} ({yellow} accent pixels)");

        // Night is darker than the day and fog is greyer.
        var day = Picture.Load(Path.Combine(shots, "desk-driving.png"));
        var night = Picture.Load(Path.Combine(shots, "night.png"));
        // Brightness runs from 0 to 255, and night must be more than 20 below the day, so a slight
        // difference is not enough.
        Assert.True(Brightness(night) < Brightness(day) - 20, "the night picture is not darker than the day");
        var fog = Picture.Load(Path.Combine(shots, "fog.png"));
        Assert.True(Saturation(fog) < Saturation(day), "the fog picture is not greyer than the day");
    }

    private static double Brightness(Picture p) => Mean(p, c => (c.r + c.g + c.b) / 3.0);

    /// <summary>
    /// The gap between the strongest and the weakest channel: a grey such as (223, 223, 223) gives
    /// 0 and (255, 174, 0) gives 255.
    /// </summary>
    private static double Saturation(Picture p) => Mean(p, c => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)));

    // Over the upper half, where the scene is and the desk mostly is not.
    private static double Mean(Picture p, Func<(byte r, byte g, byte b), double> f)
    {
        double sum = 0;
        int n = 0;
        // Every fourth pixel of every fourth row is read, which makes 28,800 samples for a picture
        // of 1280 x 720.
        for (int y = 0; y < p.height / 2; y += 4)
            for (int x = 0; x < p.width; x += 4) { sum += f(p.At(x, y)); n++; }
        return sum / n;
    }
}
