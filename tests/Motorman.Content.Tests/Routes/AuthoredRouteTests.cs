/*
 * Checks the two authored route descriptions in three stages: as parsed data, as built objects,
 * and as a scene that starts up. Tests parse the file themselves; those that need objects open a
 * HeadlessHost before calling RouteBuilder, and dispose it when the test ends. The neighbour
 * tables hold the expected line: their keys give the station set and their values the stations to
 * be reached without passing another. The reachability and start-up tests also write static
 * members of Game and GameController, which are shared beyond the test that sets them.
 */
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Routing;
using Motorman.Run;
using System.Numerics;
using Motorman.Track;

namespace Motorman.Content.Tests.Routes;

/// <summary>The two shipped route descriptions: clean for the checker, laid out the way the start-up expects,
/// and every station joined on the tracks to its neighbours on the line.</summary>
public class AuthoredRouteTests
{
    /// <summary>
    /// The path starts at the folder of the test binaries, not the working directory, so the route
    /// files must be present in a "routes" folder there.
    /// </summary>
    private static string RouteFile(string name) => Path.Combine(AppContext.BaseDirectory, "routes", name);

    /// <summary>
    /// Neighbours are stations a train can meet next on some branch, so Kurla lists both Ghatkopar
    /// and Mumbai_Shed. Links are entered from both ends, because the reachability test walks one
    /// way per entry. The keys are also compared with the built station ids, so a station added to
    /// the route needs a key here.
    /// </summary>
    private static readonly Dictionary<StationEnum, StationEnum[]> MumbaiNeighbours = new()
    {
        [StationEnum.Chhatrapati_Shivaji_Terminus] = new[] { StationEnum.Byculla },
        [StationEnum.Byculla] = new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Dadar },
        [StationEnum.Dadar] = new[] { StationEnum.Byculla, StationEnum.Kurla },
        [StationEnum.Kurla] = new[] { StationEnum.Dadar, StationEnum.Ghatkopar, StationEnum.Mumbai_Shed },
        [StationEnum.Mumbai_Shed] = new[] { StationEnum.Kurla, StationEnum.Ghatkopar },
        [StationEnum.Ghatkopar] = new[] { StationEnum.Kurla, StationEnum.Thane, StationEnum.Mumbai_Shed },
        [StationEnum.Thane] = new[] { StationEnum.Ghatkopar, StationEnum.Dombivli },
        [StationEnum.Dombivli] = new[] { StationEnum.Thane, StationEnum.Kalyan_Junction },
        [StationEnum.Kalyan_Junction] = new[] { StationEnum.Dombivli },
    };

    /// <summary>
    /// Chennai_Beach, Harbor and Park link to one another in a triangle, while Tambaram_Shed hangs
    /// off Tambaram alone. Links are again entered from both ends.
    /// </summary>
    private static readonly Dictionary<StationEnum, StationEnum[]> ChennaiNeighbours = new()
    {
        [StationEnum.Chennai_Beach] = new[] { StationEnum.Park, StationEnum.Harbor },
        [StationEnum.Harbor] = new[] { StationEnum.Chennai_Beach, StationEnum.Park },
        [StationEnum.Park] = new[] { StationEnum.Chennai_Beach, StationEnum.Harbor, StationEnum.Egmor },
        [StationEnum.Egmor] = new[] { StationEnum.Park, StationEnum.Nungambakkam },
        [StationEnum.Nungambakkam] = new[] { StationEnum.Egmor, StationEnum.Mambalam },
        [StationEnum.Mambalam] = new[] { StationEnum.Nungambakkam, StationEnum.Guindy },
        [StationEnum.Guindy] = new[] { StationEnum.Mambalam, StationEnum.Tirusulam },
        [StationEnum.Tirusulam] = new[] { StationEnum.Guindy, StationEnum.Chrompet },
        [StationEnum.Chrompet] = new[] { StationEnum.Tirusulam, StationEnum.Tambaram },
        [StationEnum.Tambaram] = new[] { StationEnum.Chrompet, StationEnum.Tambaram_Shed },
        [StationEnum.Tambaram_Shed] = new[] { StationEnum.Tambaram },
    };

    [Theory]
    [InlineData("mumbai.route.json")]
    [InlineData("chennai.route.json")]
    public void The_shipped_route_passes_the_checker(string file)
    {
        var path = RouteFile(file);
        var problems = RouteLinter.Check(RouteParser.ParseFile(path), path);
        // The checker returns its findings as a list, and joining them into the message makes one
        // failing run show the lot.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The shed is found by its position under "station points", not by its name: index 4 is the
    /// fifth child on Mumbai, index 1 the second on Chennai. Reordering the station objects would
    /// therefore make another station the one switched off.
    /// </summary>
    [Theory]
    [InlineData("mumbai.route.json", Route.Mumbai, "TrackSet0", 4, StationEnum.Mumbai_Shed)]
    [InlineData("chennai.route.json", Route.Chennai, "TrackSet1", 1, StationEnum.Tambaram_Shed)]
    public void The_shed_is_the_station_points_child_the_start_up_switches_off(string file, Route route, string trackSet, int child, StationEnum shed)
    {
        using var host = new HeadlessHost();
        var d = RouteParser.ParseFile(RouteFile(file));
        Assert.Equal(route, d.Route);
        var built = RouteBuilder.Build(d);
        Assert.Equal(trackSet, built.root.name);

        var points = built.root.transform.Find("Others/station points")!;
        // A list that is too short fails here as an assertion, before GetChild is asked for an
        // index that does not exist.
        Assert.True(points.childCount > child);
        var shedChild = points.GetChild(child).gameObject;
        var shedPlatforms = new List<PlatformController>();
        shedChild.GetComponentsInChildren(shedPlatforms, true);
        // Assert.All passes on an empty list, so without this check a shed child with no platforms
        // would go unnoticed.
        Assert.NotEmpty(shedPlatforms);
        Assert.All(shedPlatforms, p => Assert.Equal((int)shed, p.station_id));

        // No shed platform hides anywhere else: switching that one child off takes the whole shed away.
        var all = new List<PlatformController>();
        points.gameObject.GetComponentsInChildren(all, true);
        Assert.Equal(shedPlatforms.Count, all.Count(p => p.station_id == (int)shed));

        // Both sides are sorted, so order does not matter, but a missing, extra or repeated id
        // still fails.
        var expected = (route == Route.Mumbai ? MumbaiNeighbours : ChennaiNeighbours).Keys.Select(s => (int)s).OrderBy(i => i);
        Assert.Equal(expected, built.trackSetData.stationIDs.OrderBy(i => i));
    }

    [Theory]
    [InlineData("mumbai.route.json")]
    [InlineData("chennai.route.json")]
    public void Every_station_reaches_its_neighbours_on_the_line_in_both_directions(string file)
    {
        try
        {
            using var host = new HeadlessHost();
            var d = RouteParser.ParseFile(RouteFile(file));
            var built = RouteBuilder.Build(d);
            // Build alone does not run the start-up, so the test hands over the tracks, the
            // manager and the path finder itself before any platform looks for its targets.
            built.trackManager.tracks.AddRange(built.tracks.Values);
            GameController.trackManager = built.trackManager;
            var finder = new GameObject("PathFinder").AddComponent<PathFinder>();
            Game.pathfinder = finder;
            // Targets are worked out from the platforms, so the test waits until they have
            // initialised, for at most 120 frames.
            Assert.True(host.RunUntil(() => built.trackManager.checkIfAllPlatformsInitialized(), 120));
            built.trackManager.calculateTargetsForAllPlatforms();

            var neighbours = d.Route == Route.Mumbai ? MumbaiNeighbours : ChennaiNeighbours;
            var platforms = built.trackManager.platforms;
            var missing = new List<string>();
            foreach (var (station, next) in neighbours)
            {
                var own = platforms.Where(p => p.station_id == (int)station).ToList();
                // Catches a station that has a table entry but no platform in the built scene,
                // which would otherwise show up as a list of missing links.
                Assert.NotEmpty(own);
                foreach (var n in next)
                {
                    // Directly: the first platform facing the train on some branch belongs to the neighbour.
                    var from = own.FirstOrDefault(p => p.possible_targets.Any(t => t.station_id == (int)n));
                    // A missing link is noted and the loop goes on, so the last assertion can name
                    // every broken pair at once.
                    if (from == null) { missing.Add($"{station} -> {n}"); continue; }
                    // The search starts in the platform's own direction, since a platform item
                    // serves one sense of travel.
                    Assert.True(finder.FindIfPathExists(from.GetComponent<TrackItem>()!, from.direction, (int)n), $"{station} -> {n}: no path");
                    // The last item of the first path found must be a platform of the wanted
                    // station, so a path that stops short or runs past it fails.
                    var last = finder.paths[0].path[^1].GetComponent<PlatformController>()!;
                    Assert.Equal((int)n, last.station_id);
                }
            }
            Assert.True(missing.Count == 0, "not reachable: " + string.Join(", ", missing));
        }
        finally
        {
        }
    }

    [Theory]
    [InlineData("mumbai.route.json", "DnSlow", "UpSlow")]
    [InlineData("mumbai.route.json", "DnFast", "UpFast")]
    [InlineData("chennai.route.json", "DnLine", "UpLine")]
    public void The_two_tracks_of_a_pair_stay_parallel_on_curves_and_straights(string file, string a, string b)
    {
        var d = RouteParser.ParseFile(RouteFile(file));
        var ta = new SplineCurve(d.FindTrack(a)!.Points);
        var tb = new SplineCurve(d.FindTrack(b)!.Points);
        var sideways = new List<float>();
        // Samples the first track every 50 m from its start; the last stretch of less than 50 m
        // may go unsampled.
        for (float at = 0; at <= ta.Length; at += 50f)
        {
            var p = ta.GetPositionAtDistance(at);
            var tangent = Vector3.Normalize(ta.GetTangentAtDistance(at));
            // The nearest point of the other track lies square to this one, 4.5 m away.
            float best = float.MaxValue;
            // On a curve the outer track is longer, so the nearest point drifts away from the same
            // distance; the window allows 20 m either way, cut at the track's ends. A step of 5 cm
            // misses the nearest point by at most 2.5 cm along the track, which adds less than 0.1
            // mm to a 4.5 m gap. An empty window leaves float.MaxValue, which fails the range
            // check below.
            for (float q = Math.Max(0, at - 20f); q <= Math.Min(tb.Length, at + 20f); q += 0.05f)
                best = Math.Min(best, Vector3.Distance(p, tb.GetPositionAtDistance(q)));
            sideways.Add(best);
            // The absolute value accepts tracks drawn in opposite directions. A limit of 0.99
            // allows about 8 degrees, which leaves room for comparing at equal distances rather
            // than at nearest points.
            Assert.True(Math.Abs(Vector3.Dot(tangent, Vector3.Normalize(tb.GetTangentAtDistance(Math.Min(at, tb.Length))))) > 0.99f);
        }
        Assert.InRange(sideways.Min(), 4.4f, 4.6f);
        Assert.InRange(sideways.Max(), 4.4f, 4.6f);
    }

    [Fact]
    public void The_Mumbai_scene_starts_up_with_every_platform_ready_and_the_shed_switched_off()
    {
        using var host = new HeadlessHost();
        try
        {
            // The run record is made before the scene is loaded and marked to outlive the load,
            // because the start-up needs it there.
            var go = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(go);
            var data = go.AddComponent<GameData>();
            data.route = Route.Mumbai;
            data.stationId.AddRange(new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar });
            Game.gameData = data;

            var description = RouteParser.ParseFile(RouteFile("mumbai.route.json"));
            // Scenes are registered by name in a static manager, so a fresh GUID keeps this one
            // apart from any registered by other tests.
            string scene = "MumbaiStartUp-" + Guid.NewGuid().ToString("N");
            SceneManager.Register(scene, () => RouteBuilder.BuildScene(description));
            host.runtime.LoadSceneNow(scene);

            Assert.True(host.RunUntil(() => Game.reachedPlayerSpawn, 3000), "the start-up never reached the player spawn");
            var manager = GameController.trackManager!;
            // Nothing is added to the manager by hand here, so a matching count shows that the
            // start-up filled it.
            Assert.Equal(description.Tracks.Count, manager.tracks.Count);
            Assert.True(manager.checkIfAllPlatformsInitialized());
            Assert.All(manager.platforms, p => Assert.True(p.IsPossible));

            // A platform described as "both" is built as two items, so this sum of entries matches
            // the manager's list as long as the Mumbai file describes its platforms one sense at a
            // time.
            int described = description.Stations.Where(s => s.Id != (int)StationEnum.Mumbai_Shed).Sum(s => s.Platforms.Count);
            Assert.Equal(described, manager.platforms.Count);
            Assert.DoesNotContain(manager.platforms, p => p.station_id == (int)StationEnum.Mumbai_Shed);

            // The run's first leg can be started: a free terminus platform reaches Byculla.
            Assert.NotNull(manager.getStation((int)StationEnum.Chhatrapati_Shivaji_Terminus, (int)StationEnum.Byculla, PlatformType.passenger));
        }
        finally
        {
        }
    }
}
