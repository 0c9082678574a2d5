using Motorman.Content.Routes;
using Motorman.Content.Tests.Routes;
using Motorman.Engine;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Run;

/// <summary>A route described in a data file, built into a scene, runs the game scene's start-up to the
/// point where the player's train is spawned.</summary>
public class RouteStartUpTests
{
    private static string RegisterScene(string file)
    {
        string name = "RouteStartUp-" + Guid.NewGuid().ToString("N");
        var description = RouteParser.ParseFile(RouteTestData.PathOf(file));
        SceneManager.Register(name, () => RouteBuilder.BuildScene(description));
        return name;
    }

    private static GameData MakeRunRecord(params StationEnum[] stations)
    {
        var go = new GameObject("GameData");
        EngineObject.DontDestroyOnLoad(go);
        var data = go.AddComponent<GameData>();
        data.route = Route.Mumbai;
        data.stationId.AddRange(stations);
        Game.gameData = data;
        return data;
    }

    private static void AssertReadyForTheSpawn(HeadlessHost host, TrackManager? previous)
    {
        Assert.True(host.RunUntil(() => Game.reachedPlayerSpawn, 3000), "the start-up never reached the player spawn");
        var manager = GameController.trackManager;
        Assert.NotNull(manager);
        Assert.NotSame(previous, manager);
        Assert.True(EngineObject.IsAlive(manager));
        Assert.NotEmpty(manager!.platforms);
        Assert.True(manager.checkIfAllPlatformsInitialized());
        Assert.Equal(2, manager.tracks.Count);
        Assert.NotNull(Game.pathfinder);
        Assert.True(EngineObject.IsAlive(Game.pathfinder));

        // calculateTargetsForAllPlatforms ran: the terminus platform facing the line reaches both stations
        // beyond it, through the crossover too.
        var terminusForward = manager.platforms.Find(p => p.station_id == 1 && p.direction == Direction.forward)!;
        Assert.Contains(2, terminusForward.possible_targets_ids);
        Assert.Contains(3, terminusForward.possible_targets_ids);
        var bycullaBack = manager.platforms.Find(p => p.station_id == 2 && p.direction == Direction.backward)!;
        Assert.Contains(1, bycullaBack.possible_targets_ids);
        Assert.NotNull(manager.getStation(1, 2, PlatformType.passenger));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    [InlineData(true, 17)]
    [InlineData(true, 101)]
    public void A_described_route_starts_up_to_the_player_spawn_in_any_set_up_order_and_again_on_a_second_run(bool shuffle, int seed)
    {
        using var host = new HeadlessHost(new EngineOptions { shuffleOrder = shuffle, shuffleSeed = seed, seed = seed });
        try
        {
            MakeRunRecord(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
            string scene = RegisterScene("junction.route.json");
            host.runtime.LoadSceneNow(scene);
            AssertReadyForTheSpawn(host, null);
            var first = GameController.trackManager;
            int firstFrames = Game.playerSpawnFrame;

            // Leaving and starting again in the same process: no reference of the first run survives.
            SceneManager.LoadScene(scene);
            host.RunFrames(1);
            Assert.False(Game.reachedPlayerSpawn);
            Assert.Null(GameController.trackManager); // cleared with the old scene, set again by the new one
            Assert.Null(Game.pathfinder);
            int startFrame = Time.frameCount;
            AssertReadyForTheSpawn(host, first);
            Assert.InRange(Game.playerSpawnFrame - startFrame, 1, firstFrames + 30);
        }
        finally
        {
            Game.gameData = null;
        }
    }
}
