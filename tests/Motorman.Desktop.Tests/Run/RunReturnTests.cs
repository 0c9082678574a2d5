using Motorman.Content.Run;
using Motorman.Desktop;
using Motorman.Engine;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Desktop.Tests.Run;

/// <summary>The window's first run, and where leaving a run goes: the program's end, or with --loop the next run.</summary>
public class RunReturnTests
{
    /// <summary>
    /// The callback counts in a local because a lambda can't capture an out parameter. The caller
    /// gets the count as it stood on return, so closes that come later don't show in it.
    /// </summary>
    private static HeadlessHost StartDefaultRun(string line, out int closes)
    {
        var o = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var host = new HeadlessHost(new EngineOptions { seed = 3 });
        Scenes.RegisterAll();
        RunSetup.Next = o.run.Clone();
        int count = 0;
        MenuStandIn.Register(o.run, o.loop, () => count++);
        host.runtime.LoadSceneNow(Scenes.CommandLineRun);
        Assert.True(host.RunUntil(() => Game.target_station != null, 5000), "the player's train never spawned");
        closes = count;
        return host;
    }

    private static int StartStation() => Game.currentStation!.GetComponent<PlatformController>()!.station_id;

    [Fact]
    public void The_window_opens_on_the_default_run_and_leaving_it_ends_the_program()
    {
        // An empty line splits into no arguments, which leaves the parser's defaults in force.
        using var host = StartDefaultRun("", out _);
        int closes = 0;
        // Registering again ties the close callback to this test's own counter, which is still
        // readable after the scene change.
        MenuStandIn.Register(RunOptions.Default(), loop: false, () => closes++);
        {
            Assert.Equal(RunSetup.SceneName, host.runtime.activeSceneName);
            Assert.Equal((int)StationEnum.Chhatrapati_Shivaji_Terminus, StartStation());
            Assert.Equal(RunOptions.DefaultMumbaiStations, Game.gameData!.stationId);
            Assert.Equal(TimeOfDay.Noon, Game.gameData.time);

            // The report's OK, its timer and the pause menu's Exit all load the menu scene.
            SceneManager.LoadScene(MenuStandIn.SceneName);
            host.RunFrames(3);
            Assert.Equal(1, closes);
            Assert.Equal(MenuStandIn.SceneName, host.runtime.activeSceneName);
            Assert.Null(Game.player);
        }
    }

    [Fact]
    public void With_loop_leaving_a_run_starts_the_next_with_the_same_options_on_a_running_clock()
    {
        using var host = StartDefaultRun("--stations dadar,kurla --time evening --loop", out _);
        {
            Assert.Equal((int)StationEnum.Dadar, StartStation());
            // Kept for comparison, since the first run's player and target station would satisfy
            // the wait below at once.
            var firstPlayer = Game.player;
            // Left from the pause menu: the clock may still be stopped.
            Time.timeScale = 0f;
            SceneManager.LoadScene(MenuStandIn.SceneName);
            host.RunFrames(3);
            Assert.True(host.RunUntil(() => Game.target_station != null && Game.player != null && Game.player != firstPlayer, 5000),
                "the next run never spawned its train");
            Assert.Equal(RunSetup.SceneName, host.runtime.activeSceneName);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal((int)StationEnum.Dadar, StartStation());
            Assert.Equal(new[] { StationEnum.Dadar, StationEnum.Kurla }, Game.gameData!.stationId);
            Assert.Equal(TimeOfDay.Evening, Game.gameData.time);
            // A second GameData here would mean that the first run's had outlived it.
            Assert.Single(EngineObject.FindObjectsOfType<GameData>());
        }
    }
}
