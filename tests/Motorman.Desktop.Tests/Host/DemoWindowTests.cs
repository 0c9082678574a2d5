using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

public sealed class DemoWindowTests
{
    private readonly ITestOutputHelper output;
    public DemoWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A display to draw on: the current one, or an Xvfb we start; null with the reason when neither.</summary>
    private static Process? StartDisplay(out string? display, out string? skipReason)
    {
        skipReason = null;
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return null;
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { skipReason = "no DISPLAY and no Xvfb installed"; display = null; return null; }
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (!p.HasExited) { display = $":{n}"; return p; }
        }
        skipReason = "Xvfb would not start";
        display = null;
        return null;
    }

    [Fact]
    public async Task Demo_scene_draws_sky_ground_track_car_and_label_in_a_real_window()
    {
        var xvfb = StartDisplay(out var display, out var skip);
        if (skip != null) { output.WriteLine($"SKIPPED: {skip}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "motorman-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "demo.png");
            string self = typeof(WindowChild).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", self, "demo-screenshot", png, "60" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display!;
            psi.Environment["MOTORMAN_HOME"] = dir;
            using var child = Process.Start(psi)!;
            var so = child.StandardOutput.ReadToEndAsync();
            var se = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await child.WaitForExitAsync(timeout.Token);
            output.WriteLine(await so);
            output.WriteLine(await se);
            Assert.Equal(0, child.ExitCode);
            Assert.True(File.Exists(png));

            CheckPng(png);
        }
        finally
        {
            if (xvfb != null) { try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch { } xvfb.Dispose(); }
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // Decoding a PNG needs no window, so it is done here in the runner.
    private unsafe void CheckPng(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var px = Raylib.LoadImageColors(img);
            try { CheckPixels(px, img.Width, img.Height); }
            finally { Raylib.UnloadImageColors(px); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    // The image is top row first.
    private unsafe void CheckPixels(Raylib_cs.Color* px, int w, int h)
    {
        Raylib_cs.Color At(int x, int yTop) => px[yTop * w + x];
        var distinct = new HashSet<int>();
        for (int i = 0; i < w * h; i += 97) distinct.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
        output.WriteLine($"distinct colours sampled: {distinct.Count}");
        Assert.True(distinct.Count > 20, "the frame is nearly blank");

        // Sky at the top: blue dominant, as the demo's sky gradient.
        var top = At(w / 2, 90);
        output.WriteLine($"top {top.R},{top.G},{top.B}");
        Assert.True(top.B > top.R + 30 && top.B > 150, $"top of the frame is not sky: {top.R},{top.G},{top.B}");

        // Ground or track below: not sky-blue.
        var bottom = At(w / 2, h - 20);
        output.WriteLine($"bottom {bottom.R},{bottom.G},{bottom.B}");
        Assert.False(bottom.B > bottom.R + 30 && bottom.B > 150, "the bottom of the frame shows sky");
        int green = 0, grey = 0, red = 0;
        for (int y = h / 2; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var c = At(x, y);
                if (c.G > c.R + 15 && c.G > c.B + 15) green++;
                if (Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 20 && c.R > 60 && c.R < 200) grey++;
            }
        for (int i = 0; i < w * h; i++) { var c = px[i]; if (c.R > 120 && c.G < 70 && c.B < 70) red++; }
        output.WriteLine($"green {green}, grey {grey}, red {red}");
        Assert.True(green > 1000, "no ground in the lower half");
        Assert.True(grey > 200, "no track in the lower half");
        Assert.True(red > 500, "the car is not in view");

        // The label: its yellow text in the top-left box.
        int label = 0;
        for (int y = 15; y < 60; y++)
            for (int x = 15; x < 420; x++)
            {
                var c = At(x, y);
                if (c.R > 200 && c.G > 190 && c.B < 90) label++;
            }
        output.WriteLine($"label pixels {label}");
        Assert.True(label > 100, "the label text is missing");
    }
}
