using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>The program's window as a player meets it: its first size, its screenshot key, what it says in the terminal.</summary>
public sealed class WindowSurfaceTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-window-surface-").FullName;

    public WindowSurfaceTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    // The demo scene's last frame, saved by the program, has the window's size.
    [Theory]
    [InlineData("1024x600x24", null, 1024, 576)]    // a netbook: the largest 16:9 window that fits
    [InlineData("800x1280x24", null, 800, 450)]     // a portrait screen: as wide as it is
    [InlineData("1920x1080x24", null, 1280, 720)]   // room to spare: the usual size
    [InlineData("1024x600x24", "800x600", 800, 600)] // a size asked for is kept, whatever its shape
    public async Task The_first_window_fits_the_screen_unless_a_size_is_given(string screen, string? size, int w, int h)
    {
        using var window = new WindowProcess(screen);
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string png = Path.Combine(dir, "last.png");
        var args = new List<string> { "motorman", "--scene", "EngineDemo", "--frames", "3", "--screenshot", png };
        if (size != null) args.AddRange(new[] { "--size", size });
        Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromMinutes(2), args.ToArray()));
        var picture = Picture.Load(png);
        Assert.Equal((w, h), (picture.width, picture.height));
        // Drawn for that size, not a larger frame cut down: the demo's sky is at the top and its ground at the bottom.
        Assert.True(picture.At(w / 2, 2).b > picture.At(w / 2, 2).g, "the top row is not sky");
        Assert.True(picture.At(w / 8, h - 3).g > picture.At(w / 8, h - 3).b, "the bottom row is not ground");
    }

    [Fact]
    public async Task F12_saves_the_games_screenshot_only_and_the_start_of_a_run_keeps_the_terminal_quiet()
    {
        using var window = new WindowProcess("1280x720x24");
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string home = Path.Combine(dir, "home"), work = Path.Combine(dir, "work");
        Directory.CreateDirectory(work);
        window.workingDirectory = work;
        int code = await window.RunChild(output, home, TimeSpan.FromMinutes(3), "press-f12", "--route", "mumbai", "--frames", "240", "--seed", "1");
        if (code == WindowChild.NoFakeKeys) { output.WriteLine("SKIPPED: no key presses on this display"); return; }
        Assert.Equal(0, code);

        // The presses reached the game: its pictures are in the Pictures folder.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, "pictures"), "motorman-*.png"));
        // Raylib's own capture key wrote nothing into the folder the program ran in.
        Assert.Empty(Directory.GetFileSystemEntries(work));

        var lines = window.lastOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Raylib speaks through the game's log, and says nothing about the capture it was not let write.
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO:") || l.StartsWith("WARNING:"));
        Assert.DoesNotContain(lines, l => l.Contains("creenshot") && !l.Contains("screenshot saved to"));
        // Content that comes later (the route-watch view, a free platform for every computer train) is not news to a player.
        foreach (var quiet in new[] { "no built-in template", "RenderTrainCam", "No Route" })
            Assert.DoesNotContain(lines, l => l.Contains(quiet));
    }
}
