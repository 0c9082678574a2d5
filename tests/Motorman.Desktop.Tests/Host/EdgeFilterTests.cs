using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>When the edge filter runs, and how its off-screen target follows the window.</summary>
public sealed class EdgeFilterTests
{
    [Theory]
    // graphics level, the window's own choice (null: the level's), window made multisampled, filtered
    [InlineData(0, null, false, false)]
    [InlineData(1, null, false, false)]
    [InlineData(2, null, false, true)]
    [InlineData(2, AntiAliasing.Off, false, false)]          // a window made without anti-aliasing stays so
    [InlineData(0, AntiAliasing.EdgeFilter, false, true)]    // ... and one made with the filter keeps it at any level
    [InlineData(2, AntiAliasing.Multisample4x, true, false)] // never on top of multisampling
    [InlineData(2, null, true, false)]
    public void The_filter_runs_where_the_level_or_the_window_asks_for_it(int level, AntiAliasing? chosen, bool multisampled, bool filtered)
    {
        Assert.Equal(filtered, EdgeFilter.Wanted(chosen, multisampled, QualitySettings.presets[level]));
    }

    [Fact]
    public void No_preset_asks_for_multisampling()
    {
        // Multisampling is fixed when the window is made and would outlive a switch of level; its cost on a software
        // rasteriser is the reason the filter exists.
        Assert.All(QualitySettings.presets, p => Assert.NotEqual(AntiAliasing.Multisample4x, p.antiAliasing));
    }

    private sealed class Targets
    {
        public readonly List<(int id, int w, int h)> made = new();
        public readonly List<int> freed = new();
        public bool failing;
        public int? Make(int w, int h)
        {
            if (failing) return null;
            made.Add((made.Count + 1, w, h));
            return made.Count;
        }
    }

    [Fact]
    public void The_target_follows_the_windows_size()
    {
        var t = new Targets();
        var sized = new WindowSizedTarget<int>(t.Make, t.freed.Add);
        Assert.Equal(1, sized.Fit(1280, 720));
        Assert.Equal(1, sized.Fit(1280, 720));            // the same size keeps the target
        Assert.Equal(2, sized.Fit(960, 540));              // a new size: a new target, the old one freed
        Assert.Equal(new[] { (1, 1280, 720), (2, 960, 540) }, t.made);
        Assert.Equal(new[] { 1 }, t.freed);
        Assert.Null(sized.Fit(0, 0));                      // minimised: none, and the last one freed
        Assert.Equal(new[] { 1, 2 }, t.freed);
        Assert.Equal(3, sized.Fit(960, 540));              // back from the taskbar: made again
        Assert.Equal((960, 540), (sized.width, sized.height));
        sized.Release();
        Assert.Equal(new[] { 1, 2, 3 }, t.freed);
        Assert.Null(sized.target);
    }

    [Fact]
    public void A_target_that_cannot_be_made_is_tried_again_at_the_next_size_not_every_frame()
    {
        var t = new Targets { failing = true };
        int tries = 0;
        var sized = new WindowSizedTarget<int>((w, h) => { tries++; return t.Make(w, h); }, t.freed.Add);
        Assert.Null(sized.Fit(1280, 720));
        t.failing = false;
        Assert.Null(sized.Fit(1280, 720));
        Assert.Equal(1, tries);
        Assert.Equal(1, sized.Fit(1024, 576));
        Assert.Equal(2, tries);
        Assert.Empty(t.freed);
    }
}
