using System.Numerics;
using Motorman.Engine;
using Raylib_cs;
using Xunit.Abstractions;
using EColor = Motorman.Engine.Color;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// The edge filter in a real window: a dark tilted panel on a light background, with a tilted triangle drawn as an
/// overlay, saved unfiltered, filtered, and filtered after the window was made smaller.
/// </summary>
public sealed class EdgeFilterWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-edge-filter-").FullName;

    public EdgeFilterWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    private static readonly (byte r, byte g, byte b) Background = (230, 230, 230), Panel = (26, 26, 51), Overlay = (200, 30, 30);
    // Where the overlay's triangle lies, in window pixels from the top-left.
    private const int OverlayLeft = 30, OverlayTop = 30, OverlaySize = 160;

    [Fact]
    public async Task The_high_levels_frame_is_drawn_with_its_edges_smoothed_and_its_overlays_sharp()
    {
        using var window = new WindowProcess("1280x720x24");
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        // A window to a process: Raylib's native state is not made for a second one.
        foreach (var picture in new[] { "plain", "filtered", "resized" })
            Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromMinutes(2), "edge-filter", picture, Path.Combine(dir, picture + ".png")));
        var plain = Picture.Load(Path.Combine(dir, "plain.png"));
        var filtered = Picture.Load(Path.Combine(dir, "filtered.png"));
        var resized = Picture.Load(Path.Combine(dir, "resized.png"));
        Assert.Equal((1280, 720), (plain.width, plain.height));
        Assert.Equal((1280, 720), (filtered.width, filtered.height));
        // The off-screen target followed the window to its new size: the whole picture is drawn at that size.
        Assert.Equal((960, 540), (resized.width, resized.height));

        var plainChanges = Changes(plain, 40);
        int edge = Count(plain, plainChanges);
        output.WriteLine($"unfiltered: {edge} edge pixels, {Blends(plain)} blended");
        Assert.True(edge > 1500, $"the panel's edges are not in the picture ({edge} edge pixels)");
        Assert.Equal(0, Blends(plain));
        foreach (var (name, pic, scale) in new[] { ("filtered", filtered, 1.0), ("resized", resized, 0.75) })
        {
            int blends = Blends(pic);
            output.WriteLine($"{name}: {blends} blended pixels");
            // Along the staircases the colour ramps from one step to the next.
            Assert.True(blends > edge * scale / 3, $"{name}: only {blends} blended pixels along some {edge * scale:0} edge pixels");
            // Away from the edges the picture is the scene as drawn, not a blurred or empty one.
            var near = pic == filtered ? plainChanges : Changes(pic, 8);
            var basis = pic == filtered ? plain : null;
            int changed = 0;
            ForEachOutsideOverlay(pic, (x, y) =>
            {
                if (NearChange(pic, near, x, y)) return;
                var c = pic.At(x, y);
                if (basis != null ? c != basis.At(x, y) : !Near(c, Background) && !Near(c, Panel)) changed++;
            });
            Assert.Equal(0, changed);
            // Nothing moved: along the edges a pixel takes at most half of its neighbour's colour, never all of it.
            if (basis != null)
            {
                int moved = 0;
                ForEachOutsideOverlay(pic, (x, y) => { if (Math.Abs(pic.At(x, y).g - basis.At(x, y).g) > 150) moved++; });
                Assert.Equal(0, moved);
            }
            Assert.True(Near(pic.At(pic.width / 2, pic.height / 2), Panel), $"{name}: the panel is not in the middle");
            Assert.True(Near(pic.At(pic.width - 3, 2), Background), $"{name}: the background is not in the corner");
            // The overlay is drawn after the filter: two colours and nothing between.
            Assert.Equal(0, OverlayBlends(pic));
            Assert.True(Near(pic.At(OverlayLeft + 40, OverlayTop + OverlaySize - 10), Overlay), $"{name}: the overlay is missing");
        }
    }

    private static bool Near((byte r, byte g, byte b) c, (byte r, byte g, byte b) k, int tolerance = 6) =>
        Math.Abs(c.r - k.r) <= tolerance && Math.Abs(c.g - k.g) <= tolerance && Math.Abs(c.b - k.b) <= tolerance;

    private static void ForEachOutsideOverlay(Picture pic, Action<int, int> each)
    {
        for (int y = 3; y < pic.height - 3; y++)
            for (int x = 3; x < pic.width - 3; x++)
                if (x >= OverlayLeft + OverlaySize + 8 || y >= OverlayTop + OverlaySize + 8) each(x, y);
    }

    /// <summary>Pixels whose right or lower neighbour differs by more than <paramref name="step"/> in green.</summary>
    private static bool[] Changes(Picture pic, int step)
    {
        var changes = new bool[pic.width * pic.height];
        for (int y = 0; y < pic.height - 1; y++)
            for (int x = 0; x < pic.width - 1; x++)
            {
                int g = pic.At(x, y).g;
                changes[y * pic.width + x] = Math.Abs(pic.At(x + 1, y).g - g) > step || Math.Abs(pic.At(x, y + 1).g - g) > step;
            }
        return changes;
    }

    private static int Count(Picture pic, bool[] changes)
    {
        int n = 0;
        ForEachOutsideOverlay(pic, (x, y) => { if (changes[y * pic.width + x]) n++; });
        return n;
    }

    private static bool NearChange(Picture pic, bool[] changes, int x, int y)
    {
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (changes[(y + dy) * pic.width + x + dx]) return true;
        return false;
    }

    /// <summary>Pixels of neither the panel's colour nor the background's, outside the overlay's box.</summary>
    private static int Blends(Picture pic)
    {
        int n = 0;
        ForEachOutsideOverlay(pic, (x, y) => { var c = pic.At(x, y); if (!Near(c, Background) && !Near(c, Panel)) n++; });
        return n;
    }

    private static int OverlayBlends(Picture pic)
    {
        int n = 0;
        for (int y = OverlayTop - 4; y < OverlayTop + OverlaySize + 4; y++)
            for (int x = OverlayLeft - 4; x < OverlayLeft + OverlaySize + 4; x++)
            {
                var c = pic.At(x, y);
                if (!Near(c, Background, 2) && !Near(c, Overlay, 2)) n++;
            }
        return n;
    }

    // ---- the child process ----

    private const string SceneName = "EdgeFilterProbe";

    /// <summary>"edge-filter plain|filtered|resized PNG": the picture without the filter, with it, or with it after the
    /// window was made 960x540 part-way through.</summary>
    public static int ChildMain(string picture, string png)
    {
        SceneManager.Register(SceneName, BuildScene);
        var aa = picture switch { "plain" => AntiAliasing.Off, "multisampled" => AntiAliasing.Multisample4x, _ => AntiAliasing.EdgeFilter };
        bool resize = picture == "resized";
        using var host = new DesktopHost(new DesktopHostOptions { width = 1280, height = 720, antiAliasing = aa, title = "edge filter" });
        host.AddPass(new OverlayPass { resize = resize });
        if (!host.RunFrames(resize ? 40 : 8, png, SceneName)) return 1;
        if (host.edgeFiltered != (aa == AntiAliasing.EdgeFilter))
        {
            Console.Error.WriteLine($"asked for {aa}, the frame was {(host.edgeFiltered ? "" : "not ")}filtered");
            return 1;
        }
        return 0;
    }

    private static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new EColor(Background.r / 255f, Background.g / 255f, Background.b / 255f);
        var panel = new GameObject("Panel");
        panel.transform.SetPositionAndRotation(new Vector3(0f, 0f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));
        panel.AddComponent<MeshFilter>().mesh = Primitives.Box(new Vector3(7f, 7f, 0.5f));
        panel.AddComponent<MeshRenderer>().sharedMaterial = new Motorman.Engine.Material("Unlit") { color = new EColor(Panel.r / 255f, Panel.g / 255f, Panel.b / 255f) };
    }

    /// <summary>A tilted triangle over the scene, as the UI draws; with <see cref="resize"/> it makes the window smaller.</summary>
    private sealed class OverlayPass : IHostPass
    {
        public bool resize;
        private int frames;

        public void BeforeFrame(EngineRuntime rt)
        {
            if (resize && frames++ == 3) Raylib.SetWindowSize(960, 540);
        }

        public void DrawOverlay(EngineRuntime rt) =>
            Raylib.DrawTriangle(new Vector2(OverlayLeft, OverlayTop + OverlaySize), new Vector2(OverlayLeft + OverlaySize, OverlayTop + OverlaySize),
                new Vector2(OverlayLeft + 40, OverlayTop), new Raylib_cs.Color(Overlay.r, Overlay.g, Overlay.b, (byte)255));

        public void AfterFrame(EngineRuntime rt) { }
    }
}
