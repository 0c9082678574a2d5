/*
 * Plays scripted walks from the main menu into a run, one per row of Walks, and checks what the
 * child process left behind. The test writes the row's steps to a script, runs it with menu-walk
 * and reads walk.txt for the run that was started. It then samples the saved pictures at fixed
 * points of the menu canvas through Shows, Near and InnerStops. The row's name also steers the
 * checks: its beginning and its ending decide which pictures are looked at and where.
 */
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// A newcomer starts the program and reaches a Mumbai run through quick play and through custom drive, with
/// the mouse alone and with the keyboard alone; every screen on the way is checked on its picture.
/// </summary>
public sealed class QuickDriveWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-quick-drive-").FullName;

    public QuickDriveWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        // Clean-up is best effort: an exception from the delete would otherwise be reported as a
        // test failure.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Near allows 24 per channel, and blue is what keeps this colour apart from Focus: 0 to 24
    /// here against 68 to 116 there, while their green ranges overlap.
    /// </summary>
    private static readonly (int r, int g, int b) Selected = (255, 174, 0);
    private static readonly (int r, int g, int b) Unselected = (223, 223, 223);
    private static readonly (int r, int g, int b) Focus = (255, 214, 92);

    /// <summary>The pixel of a point of the 1280 x 720 menu canvas (centre origin, y up).</summary>
    private static (byte r, byte g, byte b) At(Picture p, float x, float y) => p.At((int)(640 + x), (int)(360 - y));

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone, so with 24 a green of 198
    /// still matches 174 and 199 does not.
    /// </summary>
    private static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tolerance = 24) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>
    /// The point is in canvas units, so (-142, 139) reads the pixel 498 from the left and 221 from
    /// the top.
    /// </summary>
    private static void Shows(Picture p, float x, float y, (int, int, int) want, string what)
    {
        var c = At(p, x, y);
        Assert.True(Near(c, want), $"{what}: the pixel at ({x}, {y}) is {c}, not {want}");
    }

    /// <summary>The white dots of the stations between the ends on the station screen's line of stops.</summary>
    private static int InnerStops(Picture p)
    {
        int dots = 0;
        bool inDot = false;
        // One row of pixels is scanned, 470 from the top, from column 170 to column 1110.
        for (int x = -470; x <= 470; x++)
        {
            bool white = Near(At(p, x, -110f), (240, 242, 246), 12);
            // Only the step from not white to white counts, so a dot many pixels wide adds one.
            // Two dots that touched on this row would count as one.
            if (white && !inDot) dots++;
            inDot = white;
        }
        return dots;
    }

    /// <summary>
    /// Each row holds a name, the script's lines and the expected end of the run's line in
    /// walk.txt. The test branches on the name: it must start with "quick" or "custom", and the
    /// endings "mouse" and "keyboard" are compared too. The expected text follows from the steps:
    /// choosing StationTile03 gives the stations 1,2,3,4 and StationTile02 gives 1,2,3.
    /// </summary>
    public static TheoryData<string, string[], string> Walks => new()
    {
        {
            "quick play, mouse",
            new[]
            {
                "seconds 0.8", "shot main.png",
                "click MainMenu/QuickPlay",
                "scene TrackSet0 60", "run 150", "shot run.png",
            },
            "mode playnow"
        },
        {
            "quick play, keyboard",
            new[]
            {
                "seconds 0.8",
                "key Return", "key RightArrow", "focus MainMenu/QuickPlay", "shot main.png",
                "key Return",
                "scene TrackSet0 60", "run 150", "shot run.png",
            },
            "mode playnow"
        },
        {
            "quick play, pad",
            new[]
            {
                "seconds 0.8",
                "pad South", "pad DpadRight", "focus MainMenu/QuickPlay", "shot main.png",
                "pad South",
                "scene TrackSet0 60", "run 150", "shot run.png",
            },
            "mode playnow"
        },
        {
            "custom drive, mouse",
            new[]
            {
                "seconds 0.8", "shot main.png",
                "click MainMenu/CustomDrive", "screen TrainSelectionMenu", "wait 3",
                "click TrainSelectionMenu/Mumbai", "wait 3", "shot engine.png",
                "click BottomBar/select", "screen RouteSelectionMenu", "wait 3", "shot stations.png",
                "click RouteDispplay/toRouteBtn", "wait 3", "shot list.png",
                "click StationList/gridParent/StationTile03", "wait 3", "shot chosen.png",
                "click BottomBar/select", "screen Weather", "wait 3",
                "click Weather/time1", "click Weather/weather0", "wait 3", "shot weather.png",
                "int time 1", "int weather 0",
                "click BottomBar/select",
                "scene TrackSet0 60", "run 150", "shot run.png",
            },
            "Mumbai 1,2,3,4 Noon Clear mode custom_mode"
        },
        {
            "custom drive, keyboard",
            new[]
            {
                "seconds 0.8",
                "key Return", "key RightArrow", "key RightArrow", "focus MainMenu/CustomDrive", "shot main.png",
                "key Return", "screen TrainSelectionMenu", "wait 3",
                "key Return", "focus TrainSelectionMenu/Mumbai", "key Return", "wait 3", "shot engine.png",
                "key DownArrow", "key DownArrow", "key DownArrow", "focus BottomBar/select", "key Return",
                "screen RouteSelectionMenu", "wait 3", "shot stations.png",
                "key Return", "key RightArrow", "focus RouteDispplay/toRouteBtn", "key Return", "wait 3", "shot list.png",
                "key Return", "key RightArrow", "focus StationList/gridParent/StationTile02", "key Return", "wait 3", "shot chosen.png",
                "key Return", "key DownArrow", "key RightArrow", "focus BottomBar/select", "key Return",
                "screen Weather", "wait 3",
                "key Return", "focus Weather/time0", "key Return",
                "key DownArrow", "key RightArrow", "focus Weather/weather1", "key Return", "wait 3",
                "key DownArrow", "focus BottomBar/select", "shot weather.png",
                "int time 0", "int weather 1",
                "key Return",
                "scene TrackSet0 60", "run 150", "shot run.png",
            },
            "Mumbai 1,2,3 Morning Overcast mode custom_mode"
        },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public async Task A_newcomer_reaches_a_mumbai_run(string how, string[] steps, string expectedRun)
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        // The name becomes a file name: "quick play, mouse" turns into "quick-play-mouse". The
        // comma goes first, together with its space, so no double dash appears.
        string name = how.Replace(", ", "-").Replace(' ', '-');
        string script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, steps);
        string shots = Path.Combine(dir, name);
        int code = await window.RunChild(output, dir, TimeSpan.FromMinutes(5), "menu-walk", script, shots, "--data-dir", Path.Combine(dir, name + "-data"));
        // The walk's log is printed before the exit code is checked, so a failed walk still shows
        // how far it came. A missing log becomes an empty array, which leaves the exit code to
        // report the failure.
        var walk = File.Exists(Path.Combine(shots, "walk.txt")) ? File.ReadAllLines(Path.Combine(shots, "walk.txt")) : Array.Empty<string>();
        foreach (var line in walk) output.WriteLine(line);
        Assert.Equal(0, code);

        // The run is the one the screens showed.
        var run = walk.Single(l => l.StartsWith("  run ", StringComparison.Ordinal));
        // The line must begin with its two leading spaces; Single above also fails the test if the
        // log holds no such line or more than one.
        Assert.StartsWith("  run Mumbai ", run);
        Assert.EndsWith(expectedRun, run);

        var main = Picture.Load(Path.Combine(shots, "main.png"));
        // The canvas conversion has the centre fixed at (640, 360), so the points below mean
        // nothing at another picture size.
        Assert.Equal((1280, 720), (main.width, main.height));
        Assert.True(main.DistinctColours() > 200, "the main menu is nearly blank");
        if (!how.EndsWith("mouse", StringComparison.Ordinal))
        {
            // The focus frame on the tile Enter will press.
            float x = how.StartsWith("quick", StringComparison.Ordinal) ? -142f : 142f;
            Shows(main, x, 139f, Focus, "the focused main-menu tile");
        }

        if (how.StartsWith("custom", StringComparison.Ordinal))
        {
            // Selected and unselected buttons are sampled in the same picture, so a screen filled
            // with one colour cannot pass.
            var engine = Picture.Load(Path.Combine(shots, "engine.png"));
            Shows(engine, -250f, 100f, Selected, "the Mumbai route button");
            Shows(engine, -250f, -40f, Unselected, "the Chennai route button");
            Shows(engine, 560f, -313f, Selected, "NEXT");

            var stations = Picture.Load(Path.Combine(shots, "stations.png"));
            int line = 0;
            // From -440 to 440 in steps of 4 makes 221 points. About two thirds must have the
            // selected colour, which leaves room for the dots that lie over the line.
            for (int x = -440; x <= 440; x += 4) if (Near(At(stations, x, -110f), Selected)) line++;
            Assert.True(line > 150, $"the line of the run's stops shows on {line} of 221 points");
            Shows(stations, 560f, -313f, Selected, "NEXT on the station screen");

            var list = Picture.Load(Path.Combine(shots, "list.png"));
            // The arrival list opened on the chosen station (the first), the others unselected.
            Shows(list, -220f, 100f, Selected, "the chosen arrival tile");
            Shows(list, 160f, 100f, Unselected, "the next arrival tile");

            // The line of stops: none between the ends for the first arrival (the next station), then the
            // stations between the departure and the arrival chosen.
            Assert.Equal(0, InnerStops(stations));
            var chosen = Picture.Load(Path.Combine(shots, "chosen.png"));
            // In "run Mumbai 1,2,3,4 Noon" the third word is the station list; its four stations
            // less the two ends leave two inner dots. The keyboard walk's 1,2,3 leaves one.
            Assert.Equal(run.Trim().Split(' ')[2].Split(',').Length - 2, InnerStops(chosen));

            var weather = Picture.Load(Path.Combine(shots, "weather.png"));
            bool keyboard = how.EndsWith("keyboard", StringComparison.Ordinal);
            // Neighbouring tiles are 274 apart. The keyboard walk chose time0 and weather1, at
            // -411 and 0; the mouse walk chose time1 and weather0, at -137 and -274.
            float timeX = keyboard ? -411f : -137f, weatherX = keyboard ? 0f : -274f;
            Shows(weather, timeX + 100f, 55f, Selected, "the chosen time of day");
            Shows(weather, weatherX + 100f, -169f, Selected, "the chosen weather");
        }

        var picture = Picture.Load(Path.Combine(shots, "run.png"));
        // One pixel in each 8 by 8 block is sampled, 14,400 in a 1280 x 720 picture, and fewer
        // than 4,800 may have the card's colour. The tolerance of 3 is narrow so that few other
        // dark shades count.
        int card = 0;
        for (int y = 0; y < picture.height; y += 8)
        for (int x = 0; x < picture.width; x += 8)
            if (Near(picture.At(x, y), (24, 27, 33), 3)) card++;
        Assert.True(card < (picture.width / 8) * (picture.height / 8) / 3, "the run still shows the loading card");
        Assert.True(picture.DistinctColours() > 200, "the run's view is nearly blank");
    }
}
