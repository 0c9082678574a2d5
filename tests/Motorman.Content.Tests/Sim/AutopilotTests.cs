using Motorman.Content.Catalogue;
using Motorman.Content.Trains;
using Motorman.Content.Routes;
using Motorman.Content.Sim;
using Motorman.Content.Tests.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Sim;

/// <summary>The autopilot driving the shipped Mumbai unit along a described line, through the game's own
/// supervision and levers.</summary>
public class AutopilotTests
{
    /// <summary>One straight track: the terminus platform at 150, Byculla at 1100 and Dadar at 1800, three
    /// signals between, a 60 board out of the terminus and a 30 board before Byculla.</summary>
    private const string Line = """
    {
      "route": "Mumbai",
      "tracks": [ { "name": "Main", "points": [[0, 0, 0], [0, 0, 2000]] } ],
      "stations": [
        { "id": 1, "name": "Chhatrapati_Shivaji_Terminus",
          "platforms": [ { "number": 1, "track": "Main", "at": 150, "direction": "forward" } ] },
        { "name": "Byculla", "platforms": [ { "number": 1, "track": "Main", "at": 1100, "direction": "forward" } ] },
        { "name": "Dadar", "platforms": [ { "number": 1, "track": "Main", "at": 1800, "direction": "forward" } ] },
      ],
      "signals": [
        { "name": "S1", "track": "Main", "at": 300 },
        { "name": "S2", "track": "Main", "at": 700 },
        { "name": "S3", "track": "Main", "at": 1300 },
      ],
      "speedLimits": [
        { "track": "Main", "at": 250, "forward": 60, "backward": 60 },
        { "track": "Main", "at": 900, "forward": 30, "backward": 30 },
      ],
      "buffers": [ { "track": "Main", "end": "start" }, { "track": "Main", "end": "end" } ],
    }
    """;

    [Fact]
    public void The_autopilot_stops_in_the_window_at_each_station_within_the_limits_and_completes_the_run()
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 4 });
        PlayerTrainManager.speed = 0f;
        using var checker = new SimInvariants(host.runtime);
        try
        {
            TrainTemplates.Register();
            SpawnFixture.ShippedCatalogue();
            TrainManager.Create();
            SpawnFixture.RunRecord(CatalogueIds.MumbaiEmu, StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
            var description = RouteParser.Parse(Line, "line.route.json");
            string scene = "AutopilotLine-" + Guid.NewGuid().ToString("N");
            SceneManager.Register(scene, () => RouteBuilder.BuildScene(description));
            host.runtime.LoadSceneNow(scene);
            Assert.True(host.RunUntil(() => EngineObject.IsAlive(Game.playerTrainManager), 5000), "the player was never spawned");

            // Bare levers when the driving desk's own template is not registered in this process.
            Autopilot.EnsureLevers();
            var supervision = Game.playerTrainManager!;
            var pilot = supervision.gameObject.AddComponent<Autopilot>();
            var train = supervision.GetComponent<TrainController>()!;

            var stops = new List<(int station, float d)>();
            // A board passed brings the next board's limit at once, unseen before: the driver may be over it
            // for as long as braking down takes, no longer.
            int overFrames = 0, longestOver = 0;
            int scored = 0;
            for (int frame = 0; frame < 60 * 600 && supervision.gameState == GameState.playing; frame++)
            {
                host.Step();
                // An arrival is scored the moment its stop begins.
                int stopped = supervision.scoremanager?.stationsStopped ?? 0;
                if (stopped > scored)
                {
                    scored = stopped;
                    stops.Add((Game.target_station!.GetComponent<PlatformController>()!.station_id,
                        Game.target_station.track_position - train.current_position));
                }
                bool over = supervision.current_speedlimit > 0f && PlayerTrainManager.speed > supervision.current_speedlimit;
                overFrames = over ? overFrames + 1 : 0;
                longestOver = Math.Max(longestOver, overFrames);
            }

            Assert.Equal(GameState.gameover, supervision.gameState);
            Assert.Equal(new[] { (int)StationEnum.Byculla, (int)StationEnum.Dadar }, stops.Select(s => s.station));
            Assert.All(stops, s => Assert.InRange(s.d, -15f, 15f));
            Assert.True(longestOver < 3 * 60, "over a limit for " + longestOver + " frames on end");
            Assert.NotEqual(PlayerPathStatus.signal_missed, supervision.playerPathStatus);
            Assert.NotEqual(PlayerPathStatus.station_missed, supervision.playerPathStatus);
            Assert.Empty(checker.violations);
        }
        finally
        {
            PlayerTrainManager.speed = 0f;
        }
    }
}
