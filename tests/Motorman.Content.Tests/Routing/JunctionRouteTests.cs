/*
 * Stands one train on the junction's Main track, runs its path finder once for the target station,
 * and checks the route, the changer, the signal and the safety findings. Order matters: statics
 * are cleared before the scene is built, frames run before the train's path finder is read, and
 * the search must end before its result is used.
 */
using Motorman.Content.Routes;
using Motorman.Content.Tests.Routes;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routing;

/// <summary>Route search on the described junction: a main line with a crossover to a branch.</summary>
public class JunctionRouteTests
{
    private static void clearStatics()
    {
        GameController.trackManager = null;
        Game.pathfinder = null;
        Game.isInitialised = false;
    }

    /// <summary>
    /// Dadar lies over the crossover, so its route has both CP000 and CP001 and the changer is
    /// switched; Byculla lies straight on, past CP000 alone.
    /// </summary>
    [Theory]
    [InlineData(StationEnum.Dadar, "speedlimit,S1,CP000,CP001,Platform1_forward", true)]
    [InlineData(StationEnum.Byculla, "speedlimit,S1,CP000,Platform1_forward", false)]
    public void A_train_leaving_the_terminus_finds_its_way_to_each_station(StationEnum target, string expected, bool switched)
    {
        clearStatics();
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // Sinks are added to a static log, so the thread check leaves out messages written by
        // tests on other threads.
        Log.Sink sink = (level, text) => { if (Environment.CurrentManagedThreadId == thread && text.Contains("without an end")) lock (errors) errors.Add(text); };
        Log.AddSink(sink);
        try
        {
            using var host = new HeadlessHost();
            // Left uninitialised so that route refreshes do not begin and the result comes from
            // the search started below.
            var built = RouteTestData.Start(host, RouteParser.ParseFile(RouteTestData.PathOf("junction.route.json")), initialised: false);

            var go = new GameObject("Local");
            var follower = go.AddComponent<SplineFollower>();
            follower.Spline = built.tracks["Main"].track;
            follower.InitialDistance = 310;
            go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
            var tc = go.AddComponent<TrainController>();
            tc.direction = Direction.forward;
            tc.target_station = (int)target;
            host.RunFrames(3);

            var f = tc.pathFinder!;
            f.StartTask(f.findAllPaths());
            Assert.True(host.RunUntil(() => !f.isSearchRunning, 300));

            Assert.NotNull(f.selected_path);
            var names = string.Join(",", f.selected_path!.path.Select(i => i.trackItemType == TrackItemType.speedlimit ? "speedlimit" : i.name));
            Assert.Equal(expected, names);
            Assert.Equal(PathFinderState.full_path, f.state);
            Assert.Equal(switched, built.changers[0].getSwitchState(go.GetComponent<TrackItem>()!));
            var s1 = f.selected_path.path.First(i => i.name == "S1").GetComponent<SignalController>()!;
            // S1 is the only signal on either expected route, hence also the last, and shows
            // yellow although the path is full.
            Assert.Equal(SignalState.Yellow, s1.state);
            Assert.Empty(new RouteSafety().Check(built.trackManager));
            Assert.Empty(errors);
        }
        finally
        {
            Log.RemoveSink(sink);
            clearStatics();
        }
    }
}
