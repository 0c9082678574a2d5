using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routes;

internal static class RouteTestData
{
    /// <summary>
    /// Builds <paramref name="description"/> in the host's scene and brings it up as a run's start-up does:
    /// the track manager and route finder published, every platform's targets known, (with
    /// <paramref name="initialised"/>) the run declared initialised so route refreshes begin.
    /// </summary>
    public static BuiltRoute Start(HeadlessHost host, RouteDescription description, bool initialised = true, int settleFrames = 60)
    {
        var built = RouteBuilder.Build(description);
        built.trackManager.tracks.AddRange(built.tracks.Values);
        GameController.trackManager = built.trackManager;
        Game.pathfinder = new GameObject("PathFinder").AddComponent<PathFinder>();
        Assert.True(host.RunUntil(() => built.trackManager.checkIfAllPlatformsInitialized(), settleFrames));
        built.trackManager.calculateTargetsForAllPlatforms();
        if (initialised) Game.isInitialised = true;
        return built;
    }

    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "routes", "data", name);
    public static string Text(string name) => File.ReadAllText(PathOf(name));
}
