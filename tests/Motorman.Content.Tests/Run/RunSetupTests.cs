/*
 * Starts complete run scenes headlessly from a RunOptions and checks what the start-up leaves
 * behind: the run record, start and target platforms, sky and scenery. Options reach the scene
 * through the static RunSetup.Next, so they have to be set before the scene is loaded; StartRun
 * does this for the tests that expect a run to succeed. The other tests cover runs that must not
 * start: option sets that RunChoices.Problem turns down, and damaged route files, whose failure is
 * read from the runtime after the load. One more test holds the list of built-in engines against
 * the catalogue template.
 */
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Routes;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Engine;
using Motorman.Platform;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Run;

/// <summary>A whole run scene built from options on the shipped Mumbai route.</summary>
public class RunSetupTests
{
    /// <summary>
    /// Returns a host whose player spawn has finished, recognised by Game.target_station being set.
    /// The host stays open for further loads in the same world, and the caller disposes it.
    /// </summary>
    private static HeadlessHost StartRun(RunOptions o)
    {
        var host = new HeadlessHost(new EngineOptions { seed = 5 });
        RunSetup.Register();
        RunSetup.Next = o;
        host.runtime.LoadSceneNow(RunSetup.SceneName);
        // The first frame already shows the run's sky, before the start-up gets round to it.
        var sky = SkyWeather.For(host.runtime);
        Assert.Equal((o.time, o.weather), (sky.timeOfDay, sky.weather));
        Assert.True(EngineObject.IsAlive(RenderEnvironment.Of(host.runtime).sun), "the scene has no sun");
        Assert.True(host.RunUntil(() => Game.target_station != null, 5000), "the player spawn never chose its target platform");
        return host;
    }

    [Theory]
    [InlineData(new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar, StationEnum.Kurla }, TimeOfDay.Noon, Weather.Clear)]
    [InlineData(new[] { StationEnum.Dadar, StationEnum.Kurla }, TimeOfDay.Night, Weather.Fog)]
    [InlineData(new[] { StationEnum.Kurla, StationEnum.Dadar, StationEnum.Byculla }, TimeOfDay.Morning, Weather.Overcast)]
    public void The_player_s_train_spawns_at_the_first_station_with_the_run_record_from_the_options(
        StationEnum[] stations, TimeOfDay time, Weather weather)
    {
        // Only stations, time and weather are chosen here; the engine stays at its RunOptions
        // default, which the catalogue id check below relies on.
        var o = Run(stations);
        o.time = time;
        o.weather = weather;
        using var host = StartRun(o);
        {
            var data = Game.gameData!;
            Assert.Equal(Route.Mumbai, data.route);
            Assert.Equal(stations, data.stationId);
            Assert.Equal(time, data.time);
            Assert.Equal(weather, data.weather);
            Assert.Equal(CatalogueIds.MumbaiEmu, data.train.ID);

            var start = Game.currentStation!.GetComponent<PlatformController>()!;
            // A platform's station_id is the numeric value of its StationEnum member, hence the
            // casts. The first station listed is where the train stands and the second is its
            // first target.
            Assert.Equal((int)stations[0], start.station_id);
            Assert.Equal((int)stations[1], Game.target_station!.GetComponent<PlatformController>()!.station_id);
            // The total counts the starting station too: the four-station case expects 4, although
            // only three stations lie ahead of the train.
            Assert.Equal(stations.Length, Game.total_target_stations);
            Assert.NotNull(Game.player);
            Assert.NotNull(GameObject.Find(SceneryBuilder.RootNameFor(Route.Mumbai)));

            // The start-up hands the weather initialiser the run's choice.
            Assert.Equal(time, Game.weatherInitialiser!.requestedTime);
            Assert.Equal(weather, Game.weatherInitialiser.requestedWeather);
        }
    }

    [Fact]
    public void A_second_run_in_the_same_world_rewrites_the_run_record_and_keeps_one_catalogue()
    {
        using var host = StartRun(RunOptions.Default());
        {
            // Next is replaced before the second load. Both the stations and the engine differ
            // from what is set for a default run, so values left over from the first run would
            // show up below.
            RunSetup.Next = Run(StationEnum.Byculla, StationEnum.Dadar);
            RunSetup.Next.engineId = CatalogueIds.ExpressElectric;
            SceneManager.LoadScene(RunSetup.SceneName);
            // The load takes effect as frames run. Without these frames the wait below could be
            // met at once by the first run's target station.
            host.RunFrames(2);
            Assert.True(host.RunUntil(() => Game.target_station != null, 5000), "the second run never spawned");

            // The catalogue manager and the run record outlive the scene change. Single fails on
            // none as well as on two, so the second run has to reuse them rather than add its own.
            Assert.Single(EngineObject.FindObjectsOfType<AllAssetManager>());
            Assert.Single(EngineObject.FindObjectsOfType<GameData>());
            Assert.Equal(new[] { StationEnum.Byculla, StationEnum.Dadar }, Game.gameData!.stationId);
            Assert.Equal(CatalogueIds.ExpressElectric, Game.gameData.train.ID);
            Assert.Equal((int)StationEnum.Byculla, Game.currentStation!.GetComponent<PlatformController>()!.station_id);
        }
    }

    /// <summary>
    /// Fills in the stations alone and leaves each other option at its default, so a test changes
    /// just what it is about.
    /// </summary>
    private static RunOptions Run(params StationEnum[] stations) => new() { stations = stations.ToList() };

    /// <summary>
    /// Each row pairs a fragment of the expected message with options that have one thing wrong.
    /// The engine and time rows keep the default stations, so their refusal can't come from the
    /// station list. A single station is refused because it gives a start but no target.
    /// </summary>
    public static TheoryData<string, RunOptions> BadOptions => new()
    {
        { "at least one", Run(StationEnum.Dadar) },
        { "not a station of the Mumbai line", Run(StationEnum.Dadar, StationEnum.Guindy) },
        // The shed is for the shed experience only.
        { "not a station of the Mumbai line", Run(StationEnum.Kurla, StationEnum.Mumbai_Shed) },
        { "does not exist", Run(StationEnum.Dadar, (StationEnum)77) },
        { "follows itself", Run(StationEnum.Dadar, StationEnum.Dadar, StationEnum.Kurla) },
        { "no built-in engine with id 3", new RunOptions { engineId = CatalogueIds.GoodsElectric } },
        { "time of day", new RunOptions { time = TimeOfDay.None } },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_that_cannot_make_a_run_are_refused_before_anything_is_built(string expected, RunOptions o)
    {
        // Problem returns the refusal as text, and BuildRunScene has to throw exactly that text,
        // so a caller that asks first and one that builds straight away get the same answer.
        var problem = RunChoices.Problem(o);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);

        // A fresh host holds no earlier run, so a game systems object found at the end could only
        // come from the refused build.
        using var host = new HeadlessHost();
        var e = Assert.Throws<RunOptionsException>(() => RunSetup.BuildRunScene(o));
        Assert.Equal(problem, e.Message);
        Assert.Null(GameObject.Find(RouteBuilder.GameSystemsName));
    }

    [Fact]
    public void The_built_in_engines_are_the_catalogue_s_built_in_engine_entries()
    {
        using var host = new HeadlessHost();
        CatalogueTemplates.Register();
        var info = Templates.Load(CatalogueTemplates.Paths[CatalogueSlots.Engine])!;
        var fromCatalogue = new List<(int, string)>();
        // An entry counts as a built-in engine when it carries both the bundle and the engine
        // component and its state is built_in; other children are passed over.
        foreach (var entry in info.transform.Children)
        {
            var bundle = entry.GetComponent<AssetBundleClass>();
            var engine = entry.GetComponent<EngineClass>();
            if (bundle != null && engine != null && bundle.downloadState == DownloadState.built_in)
                fromCatalogue.Add((bundle.id, engine.nameValue));
        }
        var ours = RunChoices.BuiltInEngines.Select(e => (e.id, e.name)).ToList();
        // Both sides are sorted by id, so the order of either list is free, but a missing, extra
        // or renamed engine fails.
        Assert.Equal(fromCatalogue.OrderBy(x => x.Item1), ours.OrderBy(x => x.Item1));
    }

    // Ways the route file a run is built on can be damaged, and what the run is stopped with.
    public static TheoryData<string, string> DamagedRoutes => new()
    {
        { "cut short", "line 117, column 33: Expected end of string" },
        { "a station without platforms", "$.stations[1]: Byculla has no platforms" },
        { "a changer back onto its own track", "$.changers[0]: changer 'Self' joins track 'DnSlow' to itself (1000 m to 1100 m)" },
        { "too large", "cannot be read" },
        { "a named pipe", "it is a named pipe, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(DamagedRoutes))]
    public async Task A_damaged_route_file_stops_the_run_scene_with_what_is_wrong(string damage, string words)
    {
        // The pipe is made with mkfifo, which Windows doesn't have, so this case ends there
        // without checking anything.
        if (damage == "a named pipe" && OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("motorman-damaged-route-").FullName;
        try
        {
            string shipped = File.ReadAllText(SceneryPreview.ShippedRouteFile(Route.Mumbai));
            string file = Path.Combine(dir, "mumbai.route.json");
            switch (damage)
            {
                // The expected line and column depend on the shipped text up to this cut, so an
                // edit to the early part of the Mumbai route can move them.
                case "cut short": File.WriteAllText(file, shipped[..30000]); break;
                case "a station without platforms":
                    int at = shipped.IndexOf("\"name\": \"Byculla\"", StringComparison.Ordinal);
                    Assert.True(at > 0);
                    // Takes the first '[' after the station's name and the first ']' after that,
                    // then drops what lies between, leaving "platforms": []. This works while the
                    // platform entries hold no arrays of their own.
                    int open = shipped.IndexOf('[', at), close = shipped.IndexOf(']', open);
                    File.WriteAllText(file, shipped[..(open + 1)] + shipped[close..]);
                    break;
                case "a changer back onto its own track":
                    // The new changer goes in at the head of the list, which is why the expected
                    // path is $.changers[0]. Its trailing comma keeps the shipped changers after
                    // it valid.
                    File.WriteAllText(file, shipped.Replace("\"changers\": [",
                        "\"changers\": [ { \"name\": \"Self\", \"from\": { \"track\": \"DnSlow\", \"at\": 1000 }, \"to\": { \"track\": \"DnSlow\", \"at\": 1100 }, \"directionCompatible\": [\"forward\", \"backward\"] },"));
                    break;
                // Trailing spaces leave the JSON itself intact, so size is the only thing wrong,
                // however long the shipped text is.
                case "too large": File.WriteAllText(file, shipped + new string(' ', RouteParser.MaxFileBytes)); break;
                case "a named pipe":
                    using (var p = System.Diagnostics.Process.Start("mkfifo", file)) p.WaitForExit();
                    break;
            }
            // The scene's failure is only searched for "cannot be read"; the exact size limit is
            // checked here on the reader itself.
            if (damage == "too large")
                Assert.Contains("more than the 1 MB a route file may hold", Assert.Throws<RouteFileException>(() => RunSetup.ReadRoute(file)).Message);

            // Built as the window builds it: the scene load records the failure for the host to show.
            using var host = new HeadlessHost(new EngineOptions { seed = 5 });
            RunSetup.Register();
            var o = Run(new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla });
            o.routeFile = file;
            RunSetup.Next = o;
            // Opening a pipe that nobody writes to can block for good. Loading on another thread
            // with a time limit turns such a hang into a failed test.
            await Task.Run(() => host.runtime.LoadSceneNow(RunSetup.SceneName)).WaitAsync(TimeSpan.FromSeconds(60));
            var failure = host.runtime.sceneBuildFailure;
            Assert.NotNull(failure);
            // The message leads with the path, so whoever sees it knows which file to mend.
            Assert.StartsWith(file + ": ", failure!.message);
            Assert.Contains(words, failure.message);
            Assert.Null(GameObject.Find(RouteBuilder.GameSystemsName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
