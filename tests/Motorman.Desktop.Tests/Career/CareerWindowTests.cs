using Motorman.Desktop.Tests.Host;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Career;

/// <summary>The career as a player reaches it in the window: main menu, chapter screen, level screen, a run.</summary>
public sealed class CareerWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-career-window-").FullName;

    public CareerWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public async Task TheCareerIsReachedFromTheMainMenuAndALockedLevelCannotBeStarted()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string shots = Path.Combine(dir, "walk");
        string script = Path.Combine(dir, "career.txt");
        File.WriteAllLines(script, new[]
        {
            "seconds 0.8",
            "click MainMenu/Career",
            "screen CarrierSelectionMenu",
            "seconds 0.3",
            "shot chapters.png",
            "click Chapter0",
            "screen CareerLevelSelection",
            "int SublevelSelection 0",
            "seconds 0.3",
            "shot levels.png",
            // The third sub-level is locked: choosing it leaves the play button disabled and nothing starts.
            "click Level3",
            "int SublevelSelection 2",
            "click BottomBar/select",
            "seconds 0.5",
            "screen CareerLevelSelection",
            "shot locked.png",
            "click Level1",
            "click BottomBar/select",
            // The open level starts: the run's scene loads.
            "scene TrackSet0 90",
        });
        Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromMinutes(4), "menu-walk", script, shots, "--data-dir", Path.Combine(dir, "data")));

        var levels = Picture.Load(Path.Combine(shots, "levels.png"));
        var locked = Picture.Load(Path.Combine(shots, "locked.png"));
        Assert.True(levels.DistinctColours() > 20, "the level screen is nearly blank");
        // The play button (bottom right) reads Play in the accent colour, then Locked and dimmed.
        var play = levels.At(1240, 700);
        var dimmed = locked.At(1240, 700);
        Assert.True(play.r > 200 && play.g > 140, $"the play button is not lit: {play}");
        Assert.True(dimmed.r < play.r - 40, $"the play button of a locked level is not dimmed: {dimmed} against {play}");
    }
}
