using Motorman.Cameras;
using Motorman.Content.Run;
using Motorman.Content.Trains;
using Motorman.Desktop;
using Motorman.Engine;
using Motorman.Run;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>The card the window shows while a run starts.</summary>
public sealed class LoadingCardTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-loading-card-").FullName;

    public LoadingCardTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void The_card_covers_a_run_from_its_first_frame_until_the_drivers_view_is_up_and_only_then()
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 3 });
        Scenes.RegisterAll();
        RunSetup.Next = RunOptions.Default();
        host.runtime.LoadSceneNow(Scenes.CommandLineRun);
        var card = new LoadingCard();
        Assert.True(card.Covers());

        // Asked every frame, as the window does: up through the framing of the train at the platform, gone on
        // the first frame the driver's view is.
        bool framed = false;
        Assert.True(host.RunUntil(() =>
        {
            framed |= Camera.main?.GetComponent<MouseOrbit>()?.enabled == true;
            return !card.Covers();
        }, 3000), "the card never went");
        Assert.True(framed, "the card went before the start's framing of the train");
        var cameras = Game.inputController!.cameracontrols!;
        Assert.Equal(0, cameras.CamCount);
        Assert.Same(cameras.CamposObjects[0]!.transform, Camera.main!.transform.parent);

        // A view that is not the cab later on (a stop's framing) does not bring it back.
        cameras.StartTask(cameras.StationCamera(null, false));
        host.RunFrames(3);
        Assert.Null(Camera.main.transform.parent);
        Assert.False(card.Covers());

        // A scene that is not a run never has it; the next run has its own.
        host.runtime.LoadSceneNow(TrainShowcase.SceneName);
        host.RunFrames(2);
        Assert.False(card.Covers());
        host.runtime.LoadSceneNow(Scenes.CommandLineRun);
        Assert.True(card.Covers());
    }

    [Fact]
    public async Task The_window_shows_the_card_with_the_route_while_the_run_starts()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string png = Path.Combine(dir, "start.png");
        Assert.Equal(0, await window.RunChild(output, dir, TimeSpan.FromMinutes(2), "motorman", "--route", "mumbai", "--frames", "20", "--screenshot", png, "--seed", "1"));

        var picture = Picture.Load(png);
        int ground = 0, heading = 0, text = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var p = picture.At(x, y);
                if (p == (24, 27, 33)) ground++;
                else if (p.r > 220 && p.g is > 160 and < 230 && p.b < 100) heading++;
                else if (p.r > 200 && p.g > 200 && p.b > 200) text++;
            }
        output.WriteLine($"card ground {ground}, heading {heading}, text {text} of {picture.width * picture.height} pixels");
        // Nothing of the scene or the desk: the card's ground, its heading (the route) and its lines (the stations).
        Assert.True(ground > picture.width * picture.height * 0.9, "the picture is not the loading card");
        Assert.True(heading > 300, "no route name on the card");
        Assert.True(text > 300, "no stations on the card");
    }
}
