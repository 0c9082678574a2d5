/*
 * Runs the game's start-up headless on a scene built by code and checks the state it reaches.
 * StartUpScene registers a builder under a unique name, and each load of that name builds the
 * objects anew and refills the scene's lists. A test creates a host, calls PublishRun for the
 * choices the front end would make, loads the scene, and steps with RunToSpawn until the player
 * spawn is reached. AssertReadyAtSpawn then compares the network and the run's state with the
 * scene's lists. Experience type and event handlers belong to the run, so they are set after the
 * load.
 */
using System.Numerics;
using Motorman;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Game.Tests.Routing;
using Motorman.Game.Tests.Services;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using GameComponent = Motorman.Run.Game;

namespace Motorman.Game.Tests.Run;

/// <summary>A game scene as content lays it out, built by code: only the objects the start-up finds by name.</summary>
internal sealed class StartUpScene
{
    /// <summary>
    /// Eight characters of a GUID keep the names of scenes registered by different tests apart.
    /// </summary>
    public readonly string name = "StartUp-" + Guid.NewGuid().ToString("N")[..8];
    public TimeOfDay time = TimeOfDay.Morning;

    // Filled by each build: the run's objects, looked up by the tests.
    public List<PlatformController> platforms = new();
    /// <summary>
    /// Kept apart from platforms because they count towards the network only in the shed
    /// experience; otherwise they must end up inactive.
    /// </summary>
    public List<PlatformController> shedPlatforms = new();
    public List<GameObject> layers = new();
    public Transform? shedPoints;
    public List<TrackType> tracks = new();
    public Gameinstantiator? instantiator;
    public WeatherInitialiser? weather;
    public TrackSet? trackSetHolder;
    public GameObject? game;

    /// <summary>
    /// Only registers the builder. The lists stay empty until the scene is loaded, so tests read
    /// them after the load.
    /// </summary>
    public StartUpScene() => SceneManager.Register(name, Build);

    private void Build()
    {
        // A reload calls this method again on the same instance. New lists make the asserts of a
        // second run compare with that run's objects and not with the first run's.
        platforms = new();
        shedPlatforms = new();
        layers = new();
        tracks = new();

        var mainSplines = new GameObject("main Splines");
        var net = new TestNetwork(mainSplines);
        var t1 = net.Track("T1");
        var t2 = net.Track("T2");
        // A child without a TrackType among the tracks. It is left out of the tracks list, so the
        // start-up has to skip it for the comparison to hold.
        new GameObject("junk").transform.SetParent(mainSplines.transform);
        tracks.Add(t1);
        tracks.Add(t2);

        var set = new GameObject("TrackSet0");
        var others = new GameObject("Others");
        others.transform.SetParent(set.transform);
        var signal = new GameObject("signal");
        signal.transform.SetParent(others.transform);
        for (int i = 0; i < 3; i++) new GameObject("sig" + i).transform.SetParent(signal.transform);
        var points = new GameObject("station points");
        points.transform.SetParent(others.transform);
        // Groups 0 to 2 hold the stations, group 3 the changer and group 4 the shed platforms.
        var groups = new Transform[5];
        for (int i = 0; i < 5; i++)
        {
            groups[i] = new GameObject("sp" + i).transform;
            groups[i].SetParent(points.transform);
        }
        shedPoints = groups[4];

        // Items are left for their own set-up to register: the test is the start-up, not the fixture.
        platforms.Add(net.Platform(t1, "CST_1", 10, 1, Direction.forward, link: false, parent: groups[0]));
        // Two platforms share station id 2 and face opposite ways. A train from CST at 10 going
        // forward meets the one at 300, not the backward one at 200.
        platforms.Add(net.Platform(t1, "Byculla_1", 300, 2, Direction.forward, link: false, parent: groups[1]));
        platforms.Add(net.Platform(t1, "Byculla_2", 200, 2, Direction.backward, link: false, parent: groups[1]));
        platforms.Add(net.Platform(t2, "Dadar_1", 400, 3, Direction.forward, link: false, parent: groups[2]));
        // Leaves T1 at 100 and joins T2 at 150, so a forward train from CST can get to Dadar at
        // 400. SetParent moves the changer out of main Splines, where TestNetwork puts it, so that
        // it is not taken for a track.
        net.Changer("X1", t1, 100, t2, 150, Direction.forward, Direction.backward, link: false).transform.SetParent(groups[3]);
        shedPlatforms.Add(net.Platform(t2, "Shed_1", 600, 5, Direction.forward, link: false, parent: groups[4]));
        shedPlatforms.Add(net.Platform(t2, "Shed_2", 700, 5, Direction.backward, link: false, parent: groups[4]));

        new GameObject("TrackManager").AddComponent<TrackManager>();
        var holder = new GameObject("TrackSet");
        trackSetHolder = holder.AddComponent<TrackSet>();
        holder.AddComponent<TrackSetData>();
        weather = new GameObject("WeatherInitialiser").AddComponent<WeatherInitialiser>();
        new GameObject("PeopleManager");
        new GameObject("PeopleSample");

        var scenery = new GameObject("Vantory_MK3");
        var groupObject = new GameObject("buildings");
        groupObject.transform.SetParent(scenery.transform);
        var detail = groupObject.AddComponent<AssetDetail>();
        // One slot for each level of detail. Pruning goes by the index in this array, so layers[k]
        // in the scene's list is level k.
        var piece = new TrackSetDetail { details = new GameObject?[4] };
        for (int k = 0; k < 4; k++)
        {
            var layer = new GameObject("layer" + k);
            layer.transform.SetParent(groupObject.transform);
            piece.details[k] = layer;
            layers.Add(layer);
        }
        detail.assets = new[] { piece };
        // The second slot is empty on purpose, so pruning during the start-up has to get past a
        // missing group.
        scenery.AddComponent<RouteAssetType>().AssetTypeData = new GameObject?[] { groupObject, null };

        game = new GameObject("Game");
        game.AddComponent<GameComponent>();
        new GameObject("GameController").AddComponent<GameController>();
        instantiator = new GameObject("Gameinstantiator").AddComponent<Gameinstantiator>();
    }

    /// <summary>
    /// Publishes the choices a run starts from. Call it with a host current and before the scene
    /// load: the object is marked to survive the load, and the record and the game mode are kept
    /// across it.
    /// </summary>
    public static void PublishRun(HeadlessHost host, TimeOfDay time, GameMode mode = GameMode.custom_mode)
    {
        var dataObject = new GameObject("GameData");
        EngineObject.DontDestroyOnLoad(dataObject);
        var data = dataObject.AddComponent<GameData>();
        data.route = Route.Mumbai;
        data.time = time;
        data.weather = Weather.Fog;
        GameComponent.gameData = data;
        GameComponent.gamemode = mode;
    }

    public static bool Alive(GameObject go) => EngineObject.IsAlive(go);
}

public class StartUpTests
{
    /// <summary>
    /// The seed drives both the engine's random numbers and the shuffled set-up order, so a failing
    /// case can be repeated. The preferences are the values the asserts rely on: volume 0.4, and
    /// graphics level 1, which keeps layers 0 and 1 by day.
    /// </summary>
    private static HeadlessHost NewHost(bool shuffle, int seed)
    {
        var host = new HeadlessHost(new EngineOptions { shuffleOrder = shuffle, shuffleSeed = seed, seed = seed });
        Prefs.SetFloat("sound1", 0.4f);
        Prefs.SetInt("graphics", 1);
        return host;
    }

    private static void RunToSpawn(HeadlessHost host)
    {
        // The wait is limited, so a start-up that hangs fails with the message below instead of
        // running on for ever.
        host.RunUntil(() => GameComponent.reachedPlayerSpawn, 1200);
        Assert.True(GameComponent.reachedPlayerSpawn, "the start-up never reached the player spawn");
    }

    /// <summary>
    /// Call this right after RunToSpawn in a run outside the shed experience: it expects the shed
    /// platforms to be off and the run not yet initialised.
    /// </summary>
    private static void AssertReadyAtSpawn(StartUpScene scene)
    {
        var manager = GameController.trackManager!;
        Assert.NotNull(manager);
        // Equality includes order: T1 before T2, with the junk child left out.
        Assert.Equal(scene.tracks, manager.tracks);
        Assert.Equal(scene.platforms.Count, manager.platforms.Count);
        Assert.All(scene.platforms, p => Assert.True(p.IsPossible));
        // Targets were worked out: CST reaches Byculla straight on and Dadar through the changer.
        var cst = scene.platforms[0];
        // Station 3 comes first: the changer at 100 lies before Byculla_1 at 300, so the branch to
        // Dadar is met before the stop straight ahead.
        Assert.Equal(new[] { 3, 2 }, cst.possible_targets_ids);
        Assert.Same(scene.game!.GetComponent<PathFinder>(), GameComponent.pathfinder);
        Assert.Same(scene.weather, GameComponent.weatherInitialiser);
        // Exactly one initialisation, whatever the set-up order, and with the Fog that PublishRun
        // chose.
        Assert.Equal(1, scene.weather!.initializeCount);
        Assert.Equal(Weather.Fog, scene.weather.requestedWeather);
        Assert.Same(scene.trackSetHolder, GameComponent.trackSet);
        Assert.NotNull(GameComponent.GameScene);
        Assert.Same(GameComponent.GameScene!.transform, GameComponent.tierData!.transform.parent);
        Assert.Equal(4, GameComponent.tierData.cities[0].Count);
        Assert.All(scene.shedPlatforms, p => Assert.False(p.gameObject.activeSelf));
        Assert.Equal(1, GameComponent.chapterSpeedLimitChanges);
        Assert.Equal(0, GameComponent.next_station_index);
        // The spawn is reached before the run counts as initialised; these are two separate
        // stages.
        Assert.False(GameComponent.isInitialised);
    }

    /// <summary>
    /// The first case keeps the engine's unshuffled order. The other three shuffle it with
    /// different seeds, and the outcome must be the same.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    [InlineData(true, 11)]
    [InlineData(true, 29)]
    public void The_start_up_reaches_the_player_spawn_with_the_network_ready_in_any_set_up_order(bool shuffle, int seed)
    {
        using var host = NewHost(shuffle, seed);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Morning);
        int handOvers = 0;
        Action count = () => handOvers++;
        try
        {
            host.runtime.LoadSceneNow(scene.name);
            // The event belongs to the run, which the scene load has just begun.
            GameComponent.playerSpawnHandOver += count;
            RunToSpawn(host);
            Assert.Equal(1, handOvers);
            AssertReadyAtSpawn(scene);
            // The sound is still muted at the spawn. The stored volume of 0.4 comes only in the
            // seconds that follow.
            Assert.Equal(0f, AudioListener.volume);

            // Gives the steps after the hand-over time to finish: volume, signal list, scenery
            // pruning and the frame-rate check.
            host.RunSeconds(6f);
            Assert.Equal(0.4f, GameComponent.masterVolume);
            Assert.Equal(0.4f, AudioListener.volume);
            // The names must come in child order under the signal object, not in the order in
            // which components were set up.
            Assert.Equal(new[] { "sig0", "sig1", "sig2" }, scene.instantiator!.signalList.ConvertAll(s => s.name));
            Assert.Equal(new[] { true, true, false, false }, scene.layers.ConvertAll(StartUpScene.Alive));
            Assert.Equal(1, Prefs.GetInt("checkFrame"));
            Assert.NotNull(GameObject.Find("Checkframerate"));
            Assert.NotNull(GameObject.Find("PeopleManager"));
            // Counted again after the extra seconds, so a late second hand-over would be noticed.
            Assert.Equal(1, handOvers);
        }
        finally { GameComponent.playerSpawnHandOver -= count; }
    }

    [Fact]
    public void A_second_run_in_the_same_process_starts_like_the_first_with_fresh_statics()
    {
        using var host = NewHost(true, 5);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Morning);
        var data = GameComponent.gameData;
        host.runtime.LoadSceneNow(scene.name);
        RunToSpawn(host);
        host.RunSeconds(6f);
        Assert.Single(checkFrameObjects(host));
        // Fills the run's fields with values the next scene load has to clear. Without this, the
        // null checks below could pass on fields that had never been set.
        GameComponent.player = new GameObject("player");
        GameComponent.currentStation = scene.platforms[0].GetComponent<TrackItem>();
        GameComponent.target_station = scene.platforms[1].GetComponent<TrackItem>();
        GameComponent.experience_type = ExperiencesType.EMU_Shed;
        GameComponent.isInitialised = true;
        var firstManager = GameController.trackManager;

        // Unlike LoadSceneNow, this request is carried out by the host's next step.
        SceneManager.LoadScene(scene.name);
        host.Step();

        // Checked after a single step, before the new start-up has had time to fill these fields
        // again.
        Assert.Null(GameController.trackManager);
        Assert.Null(GameComponent.pathfinder);
        Assert.Null(GameComponent.weatherInitialiser);
        Assert.Null(GameComponent.player);
        Assert.Null(GameComponent.GameScene);
        Assert.Null(GameComponent.trackSet);
        Assert.Null(GameComponent.trackSetData);
        Assert.Null(GameComponent.tierData);
        Assert.Null(GameComponent.inputController);
        Assert.Null(GameComponent.currentStation);
        Assert.Null(GameComponent.target_station);
        Assert.Equal(ExperiencesType.None, GameComponent.experience_type);
        Assert.False(GameComponent.isInitialised);
        Assert.False(GameComponent.reachedPlayerSpawn);
        // The front end's choices are the exception: the same record and mode carry over to the
        // second run.
        Assert.Same(data, GameComponent.gameData);
        Assert.Equal(GameMode.custom_mode, GameComponent.gamemode);

        RunToSpawn(host);
        // A new manager proves that the network was built again. The asserts that follow read the
        // scene's lists, which the second build has replaced.
        Assert.NotSame(firstManager, GameController.trackManager);
        AssertReadyAtSpawn(scene);
        host.RunSeconds(6f);
        // The frame-rate check object is made only on the first run: the key is there now.
        Assert.Empty(checkFrameObjects(host));
    }

    /// <summary>
    /// Looks through the scene roots and skips destroyed objects, so the count covers only live
    /// ones.
    /// </summary>
    private static List<GameObject> checkFrameObjects(HeadlessHost host)
    {
        var found = new List<GameObject>();
        foreach (var root in host.runtime.sceneRoots)
            if (root.name == "Checkframerate" && EngineObject.IsAlive(root)) found.Add(root);
        return found;
    }

    [Fact]
    public void In_the_shed_experience_the_shed_platforms_stay_and_join_the_network()
    {
        using var host = NewHost(true, 2);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Noon);
        host.runtime.LoadSceneNow(scene.name);
        // Set after the load because a scene load resets the experience type to None, and before
        // the first step so that the start-up sees it.
        GameComponent.experience_type = ExperiencesType.EMU_Shed;

        RunToSpawn(host);

        Assert.All(scene.shedPlatforms, p => Assert.True(p.gameObject.activeSelf && p.IsPossible));
        // Four line platforms and two shed platforms make six in the network.
        Assert.Equal(scene.platforms.Count + scene.shedPlatforms.Count, GameController.trackManager!.platforms.Count);
    }

    [Fact]
    public void Graphics_level_0_switches_the_crowds_off()
    {
        using var host = NewHost(false, 1);
        // Overrides the level 1 that NewHost stored, before the start-up reads it.
        Prefs.SetInt("graphics", 0);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Morning);
        var people = new List<GameObject>();
        host.runtime.LoadSceneNow(scene.name);
        // Gathers the crowd objects before the start-up runs, while both are still active, so the
        // test keeps hold of them once they are switched off.
        foreach (var root in host.runtime.sceneRoots)
            if (root.name is "PeopleManager" or "PeopleSample") people.Add(root);
        Assert.Equal(2, people.Count);

        RunToSpawn(host);

        Assert.All(people, p => Assert.False(p.activeSelf));
        // Level 0 leaves only the first layer, even by day.
        Assert.Equal(new[] { true, false, false, false }, scene.layers.ConvertAll(StartUpScene.Alive));
    }

    [Fact]
    public void A_main_splines_child_without_a_track_is_skipped_with_an_error()
    {
        using var host = NewHost(false, 1);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Morning);
        // Opened before the load, so that nothing logged during the start-up is missed.
        using var log = new LogCapture("child \"junk\" has no TrackType");
        host.runtime.LoadSceneNow(scene.name);

        // Stops as soon as the track manager is published, since the track list is all this test
        // needs.
        host.RunUntil(() => GameController.trackManager != null, 300);

        Assert.Equal(scene.tracks, GameController.trackManager!.tracks);
        Assert.Single(log.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Each case breaks one selection and expects the log to name it. Cities 5 and -1 fail at once;
    /// city 1 is accepted and its experience -2 fails; city 0 with experience 1 is accepted and
    /// sublevel -4 fails.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, "\"SelectedCity\" 5")]
    [InlineData(-1, 0, 0, "\"SelectedCity\" -1")]
    [InlineData(1, -2, 0, "\"SelectedExperience1\" -2")]
    [InlineData(0, 1, -4, "\"SublevelSelection\" -4")]
    public void A_career_selection_out_of_range_runs_the_level_outside_career_mode(int city, int experience, int sublevel, string named)
    {
        using var host = NewHost(true, 4);
        var scene = new StartUpScene();
        StartUpScene.PublishRun(host, TimeOfDay.Night, GameMode.career_mode);
        GameComponent.gameData!.chapterLevel_Object = new GameObject("Chapter");
        // The chapter object belongs to the published record, so it too has to survive the scene
        // load.
        EngineObject.DontDestroyOnLoad(GameComponent.gameData.chapterLevel_Object);
        Prefs.SetInt("SelectedCity", city);
        // The experience is stored under a key that ends in the city number: city 1 gives
        // "SelectedExperience1", the name the third case looks for in the log.
        Prefs.SetInt("SelectedExperience" + city, experience);
        Prefs.SetInt("SublevelSelection", sublevel);
        using var log = new LogCapture(named);
        host.runtime.LoadSceneNow(scene.name);
        // A stale shed experience must not survive a level that cannot be resolved.
        GameComponent.experience_type = ExperiencesType.EMU_Shed;

        RunToSpawn(host);

        Assert.Single(log.Lines, l => l.level == LogLevel.Error);
        Assert.Equal(ExperiencesType.None, GameComponent.experience_type);
        Assert.All(scene.shedPlatforms, p => Assert.False(p.gameObject.activeSelf));
        // The run is at night, so only layer 0 stays although the graphics level is 1.
        Assert.Equal(new[] { true, false, false, false }, scene.layers.ConvertAll(StartUpScene.Alive));
    }

    /// <summary>
    /// By day layer k stays when k is at most the level: level 2 keeps 0 to 2, and level 7 keeps
    /// all four. Layer 0 stays even at level -3. At night the level makes no difference, so 3 gives
    /// the same result as -1.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Morning, 1, new[] { true, true, false, false })]
    [InlineData(TimeOfDay.Evening, 2, new[] { true, true, true, false })]
    [InlineData(TimeOfDay.Noon, 7, new[] { true, true, true, true })]
    [InlineData(TimeOfDay.Noon, 0, new[] { true, false, false, false })]
    [InlineData(TimeOfDay.Noon, -3, new[] { true, false, false, false })]
    [InlineData(TimeOfDay.Night, 3, new[] { true, false, false, false })]
    [InlineData(TimeOfDay.Night, -1, new[] { true, false, false, false })]
    public void Pruning_keeps_layers_up_to_the_graphics_level_by_day_and_only_layer_0_at_night(TimeOfDay time, int graphics, bool[] kept)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("scenery");
        var groups = new List<GameObject?>();
        var all = new List<GameObject>[2];
        for (int g = 0; g < 2; g++)
        {
            var group = new GameObject("group" + g);
            var detail = group.AddComponent<AssetDetail>();
            all[g] = new();
            var piece = new TrackSetDetail { details = new GameObject?[4] };
            for (int k = 0; k < 4; k++) all[g].Add((piece.details[k] = new GameObject("g" + g + "layer" + k))!);
            // The second piece has only empty slots, which pruning must step over without failing.
            detail.assets = new[] { piece, new TrackSetDetail { details = new GameObject?[] { null, null } } };
            groups.Add(group);
        }
        root.AddComponent<RouteAssetType>().AssetTypeData = groups.ToArray();

        // Calls the pruning directly, with no scene or start-up, so the time and level come from
        // the arguments alone.
        Gameinstantiator.PruneSceneryDetail(root, time, graphics);
        // One frame passes before the check, so that removals put off until the end of a frame
        // have taken effect.
        host.RunFrames(1);

        // Both groups must show the same pattern, which proves that pruning does not stop after
        // the first.
        for (int g = 0; g < 2; g++) Assert.Equal(kept, all[g].ConvertAll(StartUpScene.Alive));
    }
}
