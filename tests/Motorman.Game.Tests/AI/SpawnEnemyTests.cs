using Motorman.AI;
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Game.Tests.Catalogue;
using Motorman.Game.Tests.Services;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.AI;

/// <summary>A bundle service whose cache holds every entry and whose loads answer with a foreign result, then a failure.</summary>
internal sealed class FailingBundles : IAssetBundleDownload
{
    public event DownloadResult? downloadResultEvent;
    public int loads;
    public bool checkIfLocal(AssetBundleClass abc) => true;

    public void loadFromLocal(AssetBundleClass abc, BundleType type)
    {
        loads++;
        downloadResultEvent?.Invoke(new DownloadResultDataNew { id = abc.id + 1000, success = true });
        downloadResultEvent?.Invoke(new DownloadResultDataNew { id = abc.id, success = false });
    }
}

public class SpawnEnemyTests
{
    private const int Local = 1, ChennaiLocal = 2, Express = 4, Superfast = 5;

    /// <summary>
    /// Seven stations on one line (5 is the shed), platforms at 400 m steps on one track, each reaching
    /// the stations after it; the catalogue has the two local classes and two express classes.
    /// </summary>
    private sealed class Spawn : IDisposable
    {
        public readonly AINet net = new(initialised: false);
        public readonly RunGame game;
        public readonly AllAssetManager catalogue;
        public readonly TrackType track;
        public readonly Dictionary<int, TrackItem> platforms = new();

        public Spawn(int[]? withoutPlatform = null, Action<AllAssetManager>? classes = null, string? expressLink = null,
            DownloadState expressState = DownloadState.built_in)
        {
            var nodes = net.Line(1, 2, 3, 4, 5, 6, 7);
            catalogue = net.catalogue!;
            track = net.r.Track("A");
            int[] ids = { 1, 2, 3, 4, 5, 6, 7 };
            for (int i = 0; i < ids.Length; i++)
            {
                // A platform with a train item next to it on the track counts as taken, however far away the
                // train is: boards between the stations keep each train beside its own platform only.
                net.r.Limit(track, 300 + 400 * i);
                if (withoutPlatform != null && withoutPlatform.Contains(ids[i])) continue;
                platforms[ids[i]] = net.r.Platform(track, 60 + 400 * i, ids[i], Direction.forward, PlatformType.passenger,
                    ids.Skip(i + 1).ToArray());
            }
            Engine(Local, AINet.EnginePath, DownloadState.built_in);
            Engine(ChennaiLocal, AINet.EnginePath, DownloadState.built_in);
            Engine(Express, expressLink ?? AINet.EnginePath, expressState);
            Engine(Superfast, expressLink ?? AINet.EnginePath, expressState);
            if (classes != null) classes(catalogue);
            else
            {
                Class("Test Local", Local, ExpressType.oridinary);
                Class("Chennai Test Local", ChennaiLocal, ExpressType.oridinary);
                Class("Test Express", Express, ExpressType.important);
                Class("Test Superfast", Superfast, ExpressType.important);
            }
            game = new GameObject("Game").AddComponent<RunGame>();
            RunGame.GameScene = new GameObject("GameScene");
            RunGame.usedIDs = new[] { new List<int>(), new List<int>() };
            net.r.Settle();
        }

        public void Engine(int id, string link, DownloadState state)
        {
            var abc = CatalogueFixture.Entry(catalogue, CatalogueSlots.Engine, "Engine" + id, id);
            abc.local_link = link;
            abc.downloadState = state;
            abc.assetType = AssetBundleType.engine;
            abc.gameObject.AddComponent<EngineClass>().jobType = JobType.Passenger;
        }

        public void Class(string name, int engine, ExpressType type) => SpawnEnemyTests.Class(catalogue, name, engine, type);

        public List<AITrainManager> Run()
        {
            game.StartTask(game.SpawnEnemy());
            Assert.True(net.host.RunUntil(() => RunGame.isInitialised, 3000), "the spawn never declared the run initialised");
            net.host.Step();
            Assert.True(net.manager.isRefreshing || net.manager.refresh != null, "no refresh of every train after the spawn");
            return RunGame.AITrains.Select(t => t.GetComponent<AITrainManager>()!).ToList();
        }

        public void Dispose()
        {
            RunGame.GameScene = null;
            net.Dispose();
        }
    }

    [Fact]
    public void Five_trains_at_the_first_five_stations_two_expresses_with_their_own_names_then_locals()
    {
        using var s = new Spawn();
        var stale = new GameObject("left from an earlier run");
        RunGame.AITrains.Add(stale);
        var trains = s.Run();

        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, RunGame.AI_Stations.Take(5).Select(c => c.stationid));
        Assert.DoesNotContain(stale, RunGame.AITrains);
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, trains.Select(t => t.current_station));
        Assert.All(RunGame.AITrains, t => Assert.Single(t.GetComponents<AITrainManager>()));

        var names = trains.Select(t => t.expressName).ToList();
        var express = s.game.trainName;
        Assert.All(names.Take(2), n => Assert.Contains(n, express));
        Assert.NotEqual(names[0], names[1]);
        Assert.Equal(new[] { "Test Local", "Test Local", "Test Local" }, names.Skip(2));
        Assert.Equal(names, RunGame.AITrains.Select(t => t.name));
        Assert.Equal(new[] { "trainAI  0", "trainAI  1", "trainAI  2", "trainAI  3", "trainAI  4" },
            RunGame.AITrains.Select(t => t.transform.parent!.name));
        Assert.All(RunGame.AITrains, t => Assert.Same(RunGame.GameScene!.transform, t.transform.parent!.parent));

        foreach (var t in trains)
        {
            var tc = t.GetComponent<TrainController>()!;
            // One or two stations on; every platform here reaches on down the line.
            Assert.InRange(tc.target_station - t.current_station, 1, t.current_station == 4 ? 3 : 2);
            Assert.InRange(t.no_of_compartments, 4, 6);
            Assert.NotNull(t.last_AI_Compart);
            Assert.Equal(1, t.cityDirection);
            Assert.Equal(PlatformType.passenger, tc.platformType);
        }
    }

    [Fact]
    public void A_station_without_a_platform_is_passed_over_and_the_stations_after_it_are_tried()
    {
        using var log = new LogCapture("temp station is null");
        using var s = new Spawn(withoutPlatform: new[] { 2 });
        var trains = s.Run();

        // Station 2 has no platform; 7, the last, reaches nowhere: each is passed over, and the run
        // goes on down the list for its trains instead of stopping after five turns.
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(new[] { 1, 3, 4, 6 }, trains.Select(t => t.current_station));
        // The second turn (an express one) went to the skipped station: only one express.
        Assert.Equal(1, trains.Count(t => t.expressName != "Test Local"));
    }

    [Fact]
    public void The_player_s_first_stop_takes_no_computer_train_and_the_next_station_takes_it()
    {
        using var s = new Spawn();
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.stationId.AddRange(new[] { (StationEnum)1, (StationEnum)3, (StationEnum)4 });
        RunGame.gameData = data;
        var trains = s.Run();

        // 7, the last, reaches nowhere and takes none either.
        Assert.Equal(new[] { 1, 2, 4, 6 }, trains.Select(t => t.current_station));
    }

    public static IEnumerable<object[]> BrokenCatalogues() => new[]
    {
        // only local classes: the express turns take them
        new object[] { "locals only", 5, new[] { "Test Local", "Test Local", "Test Local", "Test Local", "Test Local" } },
        // a class whose engine the catalogue lacks, and no express: nothing usable at all
        new object[] { "nothing usable", 0, Array.Empty<string>() },
        // the express engines' templates lack their coaches: only the local turns build trains
        new object[] { "express without coaches", 3, new[] { "Test Local", "Test Local", "Test Local" } },
        // the express engines come from bundles whose loads fail after a foreign result
        new object[] { "express bundle fails", 3, new[] { "Test Local", "Test Local", "Test Local" } },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void Faulty_content_skips_stations_and_the_spawn_still_ends_initialised(string fault, int built, string[] names)
    {
        Action<AllAssetManager>? classes = fault switch
        {
            "locals only" => m =>
            {
                Class(m, "Test Local", Local, ExpressType.oridinary);
                Class(m, "Chennai Test Local", ChennaiLocal, ExpressType.oridinary);
            },
            "nothing usable" => m => Class(m, "Ghost", 99, ExpressType.important),
            _ => null,
        };
        var bundles = new FailingBundles();
        using var s = new Spawn(classes: classes,
            expressLink: fault == "express without coaches" ? AINet.CoachlessEnginePath : null,
            expressState: fault == "express bundle fails" ? DownloadState.fully_downloaded : DownloadState.built_in);
        if (fault == "express bundle fails") s.net.host.runtime.SetService<IAssetBundleDownload>(bundles);
        var trains = s.Run();

        Assert.Equal(built, trains.Count);
        Assert.Equal(names, trains.Select(t => t.expressName));
        if (fault == "express bundle fails") Assert.Equal(2, bundles.loads);
    }

    internal static void Class(AllAssetManager m, string name, int engine, ExpressType type)
    {
        var holder = m.Infos[CatalogueSlots.Express] ??= new GameObject("ExpressInfo");
        var go = new GameObject(name.Replace(" ", ""));
        go.transform.SetParent(holder.transform, false);
        var c = go.AddComponent<ExpressClass>();
        c.name = name;
        c.engine_id = engine;
        c.type = type;
    }

    [Fact]
    public void A_train_whose_engine_lines_up_with_no_class_and_no_local_class_is_named_after_its_own_class()
    {
        // Engine 5 minus q points past the end of the usable classes, and with no local class the index
        // drawn lies outside the local list whichever express class is drawn.
        using var s = new Spawn(classes: m =>
        {
            Class(m, "Test Superfast A", Superfast, ExpressType.important);
            Class(m, "Test Superfast B", Superfast, ExpressType.important);
        });
        var trains = s.Run();

        Assert.Equal(5, trains.Count);
        Assert.All(trains, t => Assert.Contains(t.expressName, new[] { "Test Superfast A", "Test Superfast B" }));
    }

    [Fact]
    public void An_engine_point_that_already_carries_a_driver_gets_no_second_one()
    {
        Templates.Register(TrainManager.EnginePointPath, () =>
        {
            var go = new GameObject("EnginePoint");
            go.AddComponent<SplineFollower>();
            go.AddComponent<TrainController>();
            go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
            go.AddComponent<AITrainManager>();
            return go;
        });
        try
        {
            using var s = new Spawn();
            var trains = s.Run();
            Assert.Equal(5, trains.Count);
            Assert.All(RunGame.AITrains, t => Assert.Single(t.GetComponents<AITrainManager>()));
            Assert.All(trains, t => Assert.NotEqual(0, t.ai_train_id));
        }
        finally
        {
            Templates.Register(TrainManager.EnginePointPath, AINet.BuildEnginePoint);
        }
    }

    [Theory]
    [InlineData(2, 24)]
    [InlineData(24, 24)]
    public void Unique_ids_are_never_repeated_within_a_run(int asks, int length)
    {
        using var net = new AINet(initialised: false);
        var game = new GameObject("Game").AddComponent<RunGame>();
        RunGame.usedIDs = new[] { new List<int>(), new List<int>() };
        var drawn = Enumerable.Range(0, asks).Select(_ => game.getUniqueID(0, length)).ToList();
        Assert.Equal(asks, drawn.Distinct().Count());
        Assert.All(drawn, d => Assert.InRange(d, 0, length - 1));
        Assert.Equal(drawn[^1], RunGame.uniqueID);
        Assert.Empty(RunGame.usedIDs[1]);
    }
}
