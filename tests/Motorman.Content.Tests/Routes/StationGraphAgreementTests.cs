/*
 * Parses and builds each listed route, publishes its track manager and path finder in the static
 * GameController and Game, and runs frames until the platforms are initialised. Only then does it
 * ask the finder, for each station and graph neighbour, whether some platform leads there. Failed
 * pairs are collected and reported together.
 */
using Motorman.Catalogue;
using Motorman.Content.Routes;
using Motorman.Content.Tests.Catalogue;
using Motorman.Engine;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routes;

/// <summary>The catalogue's station graph and the track network say the same thing: every station the
/// menus offer as next or previous on the line can be reached from some platform of the station on the tracks.</summary>
public class StationGraphAgreementTests
{
    [Theory]
    [InlineData("mumbai.route.json")]
    [InlineData("chennai.route.json")]
    public void Every_graph_neighbour_is_reachable_on_the_tracks(string file)
    {
        try
        {
            using var host = new HeadlessHost();
            var catalogue = CatalogueContentTests.LoadCatalogue();
            var d = RouteParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "routes", file));
            var built = RouteBuilder.Build(d);
            built.trackManager.tracks.AddRange(built.tracks.Values);
            GameController.trackManager = built.trackManager;
            var finder = new GameObject("PathFinder").AddComponent<PathFinder>();
            Game.pathfinder = finder;
            Assert.True(host.RunUntil(() => built.trackManager.checkIfAllPlatformsInitialized(), 120));

            var onThisRoute = new HashSet<int>(built.trackSetData.stationIDs);
            var platforms = built.trackManager.platforms;
            var checkedPairs = 0;
            var unreachable = new List<string>();
            foreach (int id in onThisRoute)
            {
                var city = catalogue.GetCityClassFromID(id);
                Assert.True(city != null, $"station {id} of the route is not in the station graph");
                var neighbours = catalogue.GetNextCities(city).Concat(catalogue.GetPreviousCities(city)).ToList();
                Assert.NotEmpty(neighbours);
                foreach (var n in neighbours)
                {
                    Assert.Contains(n.stationid, onThisRoute);
                    checkedPairs++;
                    // One platform is enough, searched in its own direction, since a platform
                    // serving one sense of travel need not reach the neighbours on both sides.
                    bool reached = platforms.Where(p => p.station_id == id)
                        .Any(p => finder.FindIfPathExists(p.GetComponent<TrackItem>()!, p.direction, n.stationid));
                    if (!reached) unreachable.Add($"{(StationEnum)id} -> {(StationEnum)n.stationid}");
                }
            }
            Assert.True(unreachable.Count == 0, "graph neighbours not reachable on the tracks: " + string.Join(", ", unreachable));
            // A line of n stations has n - 1 links, each met from both ends: five stations give 1
            // + 2 + 2 + 2 + 1 = 8 = 2 * 4. Without this, a graph that had lost links could pass by
            // having fewer pairs to check.
            Assert.True(checkedPairs >= 2 * (onThisRoute.Count - 1));
        }
        finally
        {
            // The host is disposed on leaving the try block, so the statics are cleared after it
            // and do not carry this scene into later tests.
            GameController.trackManager = null;
            Game.pathfinder = null;
        }
    }
}
