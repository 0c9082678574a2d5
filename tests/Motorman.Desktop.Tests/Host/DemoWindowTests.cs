/*
 * Has a child process draw the demo scene in a real window and save a screenshot, then judges that
 * picture by its pixels. The test starts the child and waits for it, CheckPng decodes the file,
 * and CheckPixels looks for sky, ground, track, car and label by colour. The checks are loose
 * ranges and counts rather than a comparison with a stored image, so small drawing differences do
 * not fail them.
 */
using Raylib_cs;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

public sealed class DemoWindowTests
{
    private readonly ITestOutputHelper output;
    public DemoWindowTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public async Task Demo_scene_draws_sky_ground_track_car_and_label_in_a_real_window()
    {
        using var window = new WindowProcess();
        // Where no window can be had the test returns early and counts as passed; the reason
        // appears only in its output.
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "motorman-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "demo.png");
            Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromSeconds(120), "demo-screenshot", png, "60"));
            Assert.True(File.Exists(png));

            CheckPng(png);
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot replace the result of the test.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // Decoding a PNG needs no window, so it is done here in the runner.
    private unsafe void CheckPng(string png)
    {
        // The image and its colour array are native memory that the garbage collector does not
        // free, so each has its own finally, and the pointer must not be used after the inner one.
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
        // A step of 97 shares no factor with the width of 1280, so the samples wander over the
        // columns instead of returning to a few.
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
        // Green must lead both other channels by more than 15; grey needs nearly equal channels
        // and a red between 60 and 200, which leaves out black and white. Both are sampled at
        // every second pixel each way, so 1000 counts stand for about 4000 pixels.
        int green = 0, grey = 0, red = 0;
        for (int y = h / 2; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var c = At(x, y);
                if (c.G > c.R + 15 && c.G > c.B + 15) green++;
                if (Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 20 && c.R > 60 && c.R < 200) grey++;
            }
        // Red is counted at every pixel of the whole frame, since the car may reach above the
        // lower half.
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
