/*
 * Checks the shipped chapters of both routes by building them in a headless engine and walking
 * their object trees. The first test goes through each experience, its three levels and the menu
 * objects, the second measures where the maintenance crews stand against the track geometry, and
 * the third packs the Chennai chapter into a bundle and opens it again. The tests share no state:
 * each makes its own host first, then registers what it loads, then builds the chapter. The two
 * private helpers supply the difficulty score and the distance measure.
 */
using System.Numerics;
using Motorman.Career;
using Motorman.Content.Bundles;
using Motorman.Content.Career;
using Motorman.Content.Catalogue;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Tests.Career;

/// <summary>The chapters as shipped: real runs getting harder, the experience objects, the Chennai bundle.</summary>
public class ChapterContentTests
{
    /// <summary>
    /// Scores a level so that two can be compared. A station adds 10, each step of the time value
    /// 2, fog 3 and overcast 1. Four stations at time value 2 in fog give 40 + 4 + 3 = 47; five
    /// stations at the same time in other weather than fog or overcast give 54, so one more stop
    /// outweighs any weather.
    /// </summary>
    static int Hardness(GameData level) =>
        level.stationId.Count * 10 + (int)level.time * 2 + (level.weather == Weather.Fog ? 3 : level.weather == Weather.Overcast ? 1 : 0);

    [Theory]
    [InlineData(Route.Mumbai)]
    [InlineData(Route.Chennai)]
    public void EveryExperienceIsALadderOfThreeRunsThatGetsHarder(Route route)
    {
        using var host = new HeadlessHost();
        RunSetup.RegisterTemplates();
        // The Mumbai chapter comes from a registered template and the Chennai one is built
        // directly, so the templates must be registered before this line.
        var chapterObject = route == Route.Mumbai ? EngineObject.Instantiate(Templates.Load(BuiltInLinks.MumbaiChapter)!) : ChapterContent.Build(route);
        var chapter = chapterObject.GetComponent<ChapterData>()!;
        Assert.True(chapter.levels.Length >= 8, "a chapter offers a good handful of experiences");
        // Kept across the whole loop, because an experience type may occur only once in a chapter.
        var types = new HashSet<ExperiencesType>();
        for (int e = 0; e < chapter.levels.Length; e++)
        {
            var experience = chapter.Experience(e)!;
            Assert.NotEqual("", experience.Description);
            Assert.NotNull(experience.thumbNail);
            Assert.Equal(100, experience.maleCrowdPercentage + experience.femaleCrowdPercentage);
            Assert.Equal(3, experience.levels.Length);
            var type = experience.levels[0].Experience_Type;
            Assert.True(types.Add(type), type + " appears twice");
            for (int s = 0; s < 3; s++)
            {
                var level = experience.levels[s];
                // The type is stored on each level, so all three must agree with the first.
                Assert.Equal(type, level.Experience_Type);
                Assert.Equal(route, level.route);
                // Rebuilds the choices a player would have to make for this level. A null problem
                // means the run rules accept that combination of route, stations, time, weather
                // and engine.
                var options = new RunOptions { route = route, stations = new List<StationEnum>(level.stationId), time = level.time, weather = level.weather, engineId = level.train.ID };
                Assert.Null(RunChoices.Problem(options));
                // The comparison is strict: a level with the same score as the one before fails.
                // The first level has nothing to be compared with.
                if (s > 0) Assert.True(Hardness(level) > Hardness(experience.levels[s - 1]), $"{type} level {s + 1} is not harder than level {s}");
            }
        }
        // The experience buttons and the level panel the menus show, one button per experience.
        Assert.Equal(chapter.levels.Length, chapterObject.transform.Find(ChapterData.ButtonsParent)!.childCount);
        // Counting the children is not enough, since a child without an Experience component would
        // still be counted.
        Assert.All(Enumerable.Range(0, chapter.levels.Length), k =>
            Assert.NotNull(chapterObject.transform.Find(ChapterData.ButtonsParent)!.GetChild(k).GetComponent<Experience>()));
        var grid = chapter.chapterLevelUI!.transform.Find("Grid")!;
        Assert.Equal(3, grid.childCount);
        Assert.All(Enumerable.Range(0, 3), j => Assert.NotNull(grid.GetChild(j).GetComponent<LevelInfo>()!.tickSprite));
    }

    [Theory]
    [InlineData(Route.Mumbai)]
    [InlineData(Route.Chennai)]
    public void MaintenanceCrewsStandBesideTheirTrackShortOfEachStationTheLadderCallsAt(Route route)
    {
        using var host = new HeadlessHost();
        RunSetup.RegisterTemplates();
        var chapter = ChapterContent.Build(route).GetComponent<ChapterData>()!;
        // Single throws when the chapter has no maintenance experience or more than one, so either
        // case fails the test here.
        var experience = chapter.levels.Select(l => l.GetComponent<ChapterExperience>()!).Single(x => x.levels[0].Experience_Type == ExperiencesType.Maintenance);
        var model = experience.modelobject!;
        // The crews have to start switched off.
        Assert.False(model.activeSelf);
        var d = RunSetup.ReadRoute(SceneryPreview.ShippedRouteFile(route));
        // The first station of each level is where the run starts, so no crew is expected short of
        // it. Stations shared by several levels are kept once.
        var targets = experience.levels.SelectMany(l => l.stationId.Skip(1)).Distinct().ToList();
        var named = new HashSet<string>();
        for (int g = 0; g < model.transform.childCount; g++)
        {
            var group = model.transform.GetChild(g);
            for (int c = 0; c < group.childCount; c++)
            {
                var crew = group.GetChild(c);
                // A group may hold other objects besides crews; those are passed over.
                if (!crew.gameObject.name.StartsWith(ChapterExperienceMechanism.CrewPrefix, StringComparison.Ordinal)) continue;
                // The crew's name carries its data: the second part between underscores is the
                // track name and the third the station number. An underscore inside a track name
                // would shift the parts.
                var parts = crew.gameObject.name.Split('_');
                var track = d.FindTrack(parts[1]);
                Assert.NotNull(track);
                Assert.Contains((StationEnum)int.Parse(parts[2]), targets);
                // Close enough to its track that a passing train comes within the distance that restores the limits.
                float nearest = float.MaxValue;
                // Takes the smallest distance over all segments of the track, starting at 1
                // because each segment needs the point before it.
                for (int i = 1; i < track!.Points.Count; i++) nearest = MathF.Min(nearest, DistanceToSegment(crew.position, track.Points[i - 1], track.Points[i]));
                // The lower bound keeps the crew off the rails, and the upper one leaves half a
                // unit to spare inside the reach distance.
                Assert.InRange(nearest, 2f, ChapterExperienceMechanism.ReachedCrew - 0.5f);
                // Collected for the check after the loops, which matches the ending with its
                // underscore, so that station 2 is not satisfied by a crew for station 12.
                named.Add(crew.gameObject.name);
            }
        }
        // Each target station has a crew for a track of its platforms.
        foreach (var station in targets) Assert.Contains(named, n => n.EndsWith("_" + (int)station, StringComparison.Ordinal));
        // The sound sits in different places: on the first child of each group for Mumbai, on the
        // fourth group itself for Chennai.
        if (route == Route.Mumbai)
            Assert.All(Enumerable.Range(0, model.transform.childCount), g => Assert.NotNull(model.transform.GetChild(g).GetChild(0).GetComponent<AudioSource>()));
        else
            Assert.NotNull(model.transform.GetChild(3).GetComponent<AudioSource>());
    }

    /// <summary>
    /// Distance from p to the nearest point of the segment, not of the endless line. With a =
    /// (0,0,0), b = (10,0,0) and p = (14,3,0), t is 1.4, clamped to 1, so the distance is measured
    /// to b and is 5. The two ends must differ, as the squared length is the divisor.
    /// </summary>
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void TheChennaiChapterBundleOpensWithItsExperiencesLevelsAndObjects()
    {
        var link = ContentBundles.ServerLinkOf(CatalogueIds.ChennaiChapter);
        Assert.Contains(link, ContentBundles.ServerLinks);
        var bytes = ContentBundles.Build(link);
        Assert.NotNull(bytes);
        using var host = new HeadlessHost();
        // The types have to be known before the bundle is opened, because its objects are rebuilt
        // from them.
        ContentBundles.RegisterTypes();
        var open = Bundle.LoadFromMemoryAsync(bytes!);
        // Loading is asynchronous, so the host is run until it reports done; the sleep lets real
        // time pass between the checks.
        Assert.True(host.RunUntil(() => { Thread.Sleep(5); return open.isDone; }, 6000));
        // Being done does not mean success, so the bundle is checked separately and the error text
        // becomes the message.
        Assert.True(open.bundle != null, open.error);
        var root = Assert.IsType<GameObject>(open.bundle!.LoadAsset(ContentBundles.ChennaiChapterAsset));
        var chapter = root.GetComponent<ChapterData>()!;
        Assert.Equal(ChapterLevels.Chennai.Length, chapter.levels.Length);
        for (int e = 0; e < chapter.levels.Length; e++)
        {
            var experience = chapter.Experience(e)!;
            Assert.Equal(ChapterLevels.Chennai[e].type, experience.levels[0].Experience_Type);
            // Compares the stations of the third level in order with the source table, which shows
            // that nested level data survives packing.
            Assert.Equal(ChapterLevels.Chennai[e].levels[2].stations, experience.levels[2].stationId);
            Assert.NotNull(experience.thumbNail);
        }
        var maintenance = chapter.levels.Select(l => l.GetComponent<ChapterExperience>()!).Single(x => x.levels[0].Experience_Type == ExperiencesType.Maintenance);
        Assert.NotNull(maintenance.modelobject);
        Assert.NotNull(chapter.chapterLevelUI);
    }
}
