/*
 * Walks the program's menus in a child process and judges them by the colours in the pictures the
 * walk saves. A test hands a script to Walk, which writes it to a temporary directory, runs it and
 * fails the test unless the child exits with 0. AssertMainMenu and AssertSettings then load the
 * pictures by name and count pixels in fixed boxes. Walk returns normally when no window can be
 * opened, so a test that reads pictures first looks for the last one its script saves.
 */
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// The program as a newcomer starts it: the main menu, the settings, a setting changed and back, walked once
/// with the mouse and once with the keyboard, each screen checked in its picture.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-menu-window-").FullName;

    public MenuWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        // A failed delete is swallowed, so a leftover directory cannot turn a passed test into a
        // failed one.
        try { Directory.Delete(dir, true); } catch { }
    }

    // Where things are at 1280 x 720 (pixels from the top left).
    private static readonly (int x0, int y0, int x1, int y1) QuickPlayTile = (640 - 142 - 120, 230, 640 - 142 + 120, 400);
    /// <summary>
    /// The box is 200 by 385 pixels, 77,000 in all; AssertSettings wants more than 40,000 of them
    /// teal and more than 6,000 beige.
    /// </summary>
    private static readonly (int x0, int y0, int x1, int y1) TabColumn = (35, 130, 235, 515);
    /// <summary>The knob of the "miles per hour" switch: grey at its left while off, covered in orange while on.</summary>
    private const int MilesKnobX = 640 + 513 - 17, MilesKnobY = 360 + 107;

    /// <summary>
    /// The right and bottom edges are left out, so a box from 35 to 235 covers exactly 200 columns.
    /// </summary>
    private static int Count(Picture p, (int x0, int y0, int x1, int y1) box, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                if (match(p.At(x, y))) n++;
        return n;
    }

    /// <summary>
    /// No grey can pass, because red must be above 200 while blue stays below 90; that lets one
    /// pixel tell the switch's two states apart.
    /// </summary>
    private static bool Orange((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 120 and < 200 && c.b < 90;
    private static bool Teal((byte r, byte g, byte b) c) => Math.Abs(c.r - 107) < 12 && Math.Abs(c.g - 197) < 12 && Math.Abs(c.b - 197) < 12;
    private static bool Beige((byte r, byte g, byte b) c) => Math.Abs(c.r - 216) < 12 && Math.Abs(c.g - 204) < 12 && Math.Abs(c.b - 170) < 12;

    private void AssertMainMenu(string file)
    {
        var p = Picture.Load(Path.Combine(dir, file));
        // The tile is 240 by 170 pixels, 40,800 in all, so more than 13,600 of them must be
        // orange.
        int area = (QuickPlayTile.x1 - QuickPlayTile.x0) * (QuickPlayTile.y1 - QuickPlayTile.y0);
        int orange = Count(p, QuickPlayTile, Orange);
        output.WriteLine($"{file}: quick play tile {orange} of {area} orange");
        Assert.True(orange > area / 3, $"{file} does not show the main menu's quick play tile");
        Assert.True(Count(p, TabColumn, Teal) < 100, $"{file} still shows the settings' tabs");
    }

    private void AssertSettings(string file, bool milesOn)
    {
        var p = Picture.Load(Path.Combine(dir, file));
        int teal = Count(p, TabColumn, Teal), beige = Count(p, TabColumn, Beige);
        output.WriteLine($"{file}: tabs {teal} teal, {beige} open");
        Assert.True(teal > 40_000, $"{file} does not show the settings' tabs");
        Assert.True(beige > 6_000, $"{file} shows no open tab");
        var knob = p.At(MilesKnobX, MilesKnobY);
        output.WriteLine($"{file}: miles switch at its left {knob}");
        Assert.Equal(milesOn, Orange(knob));
    }

    private async Task Walk(string name, string script)
    {
        // The size given here and the --size option below must agree, because the boxes and the
        // knob are fixed pixel positions at 1280 x 720.
        using var window = new WindowProcess("1280x720x24");
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        int code = await window.RunChild(output, Path.Combine(dir, name + "-home"), TimeSpan.FromMinutes(3),
            "menu-walk", file, dir, "--size", "1280x720", "--seed", "1");
        Assert.True(code == 0, "the walk failed:\n" + window.lastOutput);
    }

    [Fact]
    public async Task With_the_mouse_alone_the_settings_open_a_switch_changes_and_back_returns_to_the_menu()
    {
        await Walk("mouse", """
            seconds 0.8
            shot mouse-main.png
            click MainMenu/Settings
            screen OptionsMenu
            wait 2
            shot mouse-settings.png
            click GamePlay/gameplay4
            int gameplay4 1
            wait 2
            shot mouse-changed.png
            click BottomBar/back
            screen MainMenu
            wait 2
            shot mouse-back.png
            """);
        // Without a window there are no pictures and the test ends here; a walk that failed has
        // already thrown in Walk.
        if (!File.Exists(Path.Combine(dir, "mouse-back.png"))) return;
        AssertMainMenu("mouse-main.png");
        AssertSettings("mouse-settings.png", milesOn: false);
        AssertSettings("mouse-changed.png", milesOn: true);
        AssertMainMenu("mouse-back.png");
    }

    [Fact]
    public async Task With_the_keyboard_alone_the_settings_open_a_switch_changes_and_escape_returns_to_the_menu()
    {
        // Right to the settings tile, Enter; down the seven tabs to the fifth gameplay switch, Enter; Escape.
        var steps = new List<string> { "seconds 0.8", "key RightArrow", "key RightArrow", "key RightArrow", "key RightArrow",
            "focus MainMenu/Settings", "shot keys-main.png", "key Return", "screen OptionsMenu", "wait 2", "shot keys-settings.png" };
        // Twelve presses are the seven tabs plus five switches, gameplay0 to gameplay4; a tab or
        // switch added ahead of that one changes the count.
        for (int i = 0; i < 12; i++) steps.Add("key DownArrow");
        steps.AddRange(new[] { "focus GamePlay/gameplay4", "key Return", "int gameplay4 1", "wait 2", "shot keys-changed.png",
            "key Escape", "screen MainMenu", "wait 2", "shot keys-back.png", "int gameplay4 1" });
        await Walk("keys", string.Join("\n", steps));
        if (!File.Exists(Path.Combine(dir, "keys-back.png"))) return;
        AssertMainMenu("keys-main.png");
        AssertSettings("keys-settings.png", milesOn: false);
        AssertSettings("keys-changed.png", milesOn: true);
        AssertMainMenu("keys-back.png");
    }

    [Fact]
    public async Task A_run_started_from_the_menus_returns_to_them_when_it_is_left()
    {
        // No picture is taken here, so the child's exit code is the whole check. The script names
        // popCount 1 before the run and 2 once the menu is back.
        await Walk("run", """
            seconds 0.8
            int popCount 1
            draw LoadingScreen
            scene TrackSet0 60
            run 180
            key Escape
            wait 5
            click exit_btn
            scene Menu 30
            screen MainMenu 10
            int popCount 2
            """);
    }
}
