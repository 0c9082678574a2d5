/*
 * Builds the junction route in a headless host and compares the resulting object tree with what
 * the description asks for: names, order, components, distances and positions. Tests open the host
 * first, parse a description of their own through Junction, build it, and then look objects up by
 * name as the start-up does. Most use Build, which makes the tracks and their items, while one
 * uses BuildScene, which adds the objects of a run. The last test spoils the description and
 * expects the build to throw.
 */
using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routes;

public class RouteBuilderTests
{
    /// <summary>
    /// Parses the file again on each call, so a test may change its description without touching
    /// another's.
    /// </summary>
    private static RouteDescription Junction() => RouteParser.ParseFile(RouteTestData.PathOf("junction.route.json"));

    /// <summary>
    /// The tolerance is the straight-line distance between the points, not a limit per axis, and a
    /// distance equal to it still passes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Lists direct children in their order, so comparing with it checks the order and the absence
    /// of extra children as well as the names.
    /// </summary>
    private static string[] ChildNames(Transform t) => t.Children.Select(c => c.gameObject.name).ToArray();

    [Fact]
    public void Builds_the_objects_the_start_up_looks_up_by_name()
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(Junction());

        // Looking the root up by name must give the very object Build returned; a second object of
        // that name could be found in its place.
        var root = GameObject.Find("TrackSet0");
        Assert.Same(built.root, root);
        Assert.Equal(new[] { "Others" }, ChildNames(root!.transform));
        Assert.Equal(new[] { "signal", "station points", "speed limits", "track changers" }, ChildNames(root.transform.Find("Others")!));

        Assert.NotNull(GameObject.Find("TrackManager")!.GetComponent<TrackManager>());
        var trackSet = GameObject.Find("TrackSet")!;
        Assert.NotNull(trackSet.GetComponent<TrackSet>());
        Assert.Equal(new[] { 1, 2, 3 }, trackSet.GetComponent<TrackSetData>()!.stationIDs);

        // Tracks: the children of "main Splines", in description order, each its own spline's TrackType.
        var main = GameObject.Find("main Splines")!;
        Assert.Equal(new[] { "Main", "Branch" }, ChildNames(main.transform));
        // Each track object must point at the spline it carries itself, since a TrackType wired to
        // another track's spline would still have the right name.
        foreach (var child in main.transform.Children)
        {
            var tt = child.gameObject.GetComponent<TrackType>()!;
            Assert.Same(child.gameObject.GetComponent<Spline>(), tt.track);
        }
        // Branch begins at z = 900 and runs straight to 1900, so it is 1000 m long and a distance
        // of 50 along it lies at z = 950, which the changer test relies on.
        Assert.Equal(new[] { new Vector3(4, 0, 900), new Vector3(4, 0, 1900) }, built.tracks["Branch"].track!.controlPoints);
        Assert.Equal(1000f, built.tracks["Branch"].track!.Length, 2);
    }

    [Fact]
    public void Signals_carry_their_item_controller_and_red_lamp()
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(Junction());
        var signals = built.root.transform.Find("Others/signal")!;
        Assert.Equal(new[] { "S1", "S2" }, ChildNames(signals));

        var s1 = signals.Find("S1")!.gameObject;
        var align = s1.GetComponent<SplineAlign>()!;
        Assert.Same(built.tracks["Main"].track, align.Spline);
        Assert.Equal(800f, align.Distance);
        Assert.Equal(TrackItemType.Signal, s1.GetComponent<TrackItem>()!.trackItemType);
        // S1 holds trains of both senses and S2 forward ones, so the two show that the direction
        // is read per signal.
        Assert.Equal(Direction.both, s1.GetComponent<SignalController>()!.direction);
        var s2 = signals.Find("S2")!.gameObject;
        Assert.Equal(Direction.forward, s2.GetComponent<SignalController>()!.direction);
        Assert.Same(built.tracks["Branch"].track, s2.GetComponent<SplineAlign>()!.Spline);
        // The changing signal must refer to the object it sits on, or it would act on another
        // signal.
        Assert.Same(s1, s1.GetComponent<ChangingSignal>()!.signalitem);
        Assert.NotNull(s1.transform.Find("SignalRed")!.gameObject.GetComponent<MeshRenderer>());
        // Main runs along z from zero, so 800 m along it is z = 800. No frame has been run, so the
        // position must already be right when Build returns.
        Near(new Vector3(0, 0, 800), s1.transform.position);
    }

    [Fact]
    public void Each_sense_of_a_platform_is_its_own_item_under_the_station_object()
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(Junction());
        var points = built.root.transform.Find("Others/station points")!;
        Assert.Equal(new[] { "Chhatrapati_Shivaji_Terminus", "Byculla", "Dadar" }, ChildNames(points));

        var dadar = points.Find("Dadar")!;
        // Dadar's one platform is described for both senses and becomes two items. They share
        // station, number, side, track and distance, and differ in name and direction.
        Assert.Equal(new[] { "Platform1_forward", "Platform1_backward" }, ChildNames(dadar));
        var senses = new List<Direction>();
        foreach (var item in dadar.Children)
        {
            var pc = item.gameObject.GetComponent<PlatformController>()!;
            Assert.Equal((3, 1, PlatformType.both, PlatFormPosition.left), (pc.station_id, pc.platform_id, pc.platformType, pc.platformPosition));
            Assert.Equal(TrackItemType.station, item.gameObject.GetComponent<TrackItem>()!.trackItemType);
            var align = item.gameObject.GetComponent<SplineAlign>()!;
            Assert.Same(built.tracks["Branch"].track, align.Spline);
            Assert.Equal(700f, align.Distance);
            senses.Add(pc.direction);
        }
        Assert.Equal(new[] { Direction.forward, Direction.backward }, senses);
        Assert.Equal(PlatFormPosition.right,
            points.Find("Byculla/Platform1_backward")!.gameObject.GetComponent<PlatformController>()!.platformPosition);
    }

    [Fact]
    public void Boards_and_buffers_stop_the_sense_that_runs_into_the_end()
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(Junction());
        var boards = built.root.transform.Find("Others/speed limits")!;
        // The name carries the track and then the distance or the end. Limit boards come before
        // buffers in the list.
        Assert.Equal(new[] { "Limit_Main_320", "Buffer_Main_start", "Buffer_Main_end", "Buffer_Branch_start", "Buffer_Branch_end" }, ChildNames(boards));

        (int[] limits, float at, Spline? spline) Board(string name)
        {
            var go = boards.Find(name)!.gameObject;
            Assert.Equal(TrackItemType.speedlimit, go.GetComponent<TrackItem>()!.trackItemType);
            var a = go.GetComponent<SplineAlign>()!;
            return (go.GetComponent<SpeedLimitController>()!.speedlimit, a.Distance, a.Spline);
        }
        // The first limit applies to forward trains and the second to backward ones; this board
        // gives both the same.
        Assert.Equal(new[] { 60, 60 }, Board("Limit_Main_320").limits);
        var start = Board("Buffer_Main_start");
        // A train runs into the start of a track going backward, so the -10 stands in the second
        // slot, and at the end of the track in the first.
        Assert.Equal(new[] { 50, -10 }, start.limits);
        Assert.Equal(5f, start.at);
        var end = Board("Buffer_Main_end");
        Assert.Equal(new[] { -10, 50 }, end.limits);
        // An offset at the end is measured back from the track's length, whereas one at the start
        // is the distance itself.
        Assert.Equal(built.tracks["Main"].track!.Length - 5f, end.at, 3);
        var branchStart = Board("Buffer_Branch_start");
        // Branch gives 30 and 10 m where Main gives 50 and 5 m, so neither figure is common to all
        // buffers.
        Assert.Equal(new[] { 30, -10 }, branchStart.limits);
        Assert.Equal(10f, branchStart.at);
        Assert.Same(built.tracks["Branch"].track, branchStart.spline);
    }

    [Fact]
    public void A_changer_runs_from_a_checkpoint_on_one_track_through_its_nodes_to_one_on_the_other()
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(Junction());
        var x1 = built.root.transform.Find("Others/track changers/X1")!.gameObject;
        // The order of the children matters, because the changer's spline is drawn through them: a
        // checkpoint, the node, then the other checkpoint.
        Assert.Equal(new[] { "CP000", "Node001", "CP001" }, ChildNames(x1.transform));

        var ct = x1.GetComponent<ConnectingTrack>()!;
        Assert.Same(built.changers[0], ct);
        Assert.Equal(new[] { Direction.forward, Direction.backward }, ct.directionCompatible);
        Assert.Equal(new[] { false, false }, ct.force_change);
        Assert.False(ct.switchTracks);
        var spline = x1.GetComponent<Spline>()!;
        Assert.True(spline.useChildNodes);
        Assert.Same(spline, ct.spline);

        var main = built.tracks["Main"].track!;
        var branch = built.tracks["Branch"].track!;
        var first = x1.transform.Find("CP000")!.gameObject;
        var last = x1.transform.Find("CP001")!.gameObject;
        // The changer leaves Main at 850 m and joins Branch at 50 m, and both checkpoints must lie
        // on the tracks they belong to.
        foreach (var (cp, track, at) in new[] { (first, main, 850f), (last, branch, 50f) })
        {
            Assert.Equal(TrackItemType.trackchange, cp.GetComponent<TrackItem>()!.trackItemType);
            var align = cp.GetComponent<SplineAlign>()!;
            Assert.Same(track, align.Spline);
            Assert.Equal(at, align.Distance);
            Near(track.GetPositionAtDistance(at), cp.transform.position);
            // The align component's own placement at set-up must not move it off that spot.
            align.Align();
            Near(track.GetPositionAtDistance(at), cp.transform.position);
        }
        // The loop compared positions with the tracks' own splines; these fixed coordinates would
        // also show a fault in the splines. Branch at 50 m is z = 900 + 50 = 950, and the node
        // lies halfway, at (2, 0, 900).
        Near(new Vector3(0, 0, 850), first.transform.position, 0.01f);
        Near(new Vector3(4, 0, 950), last.transform.position, 0.01f);
        Near(new Vector3(2, 0, 900), x1.transform.Find("Node001")!.position);
        // The node shapes the curve and is no item on the track, unlike the checkpoints.
        Assert.Null(x1.transform.Find("Node001")!.gameObject.GetComponent<TrackItem>());

        // The spline is refreshed after the checkpoints were aligned again, so its ends are
        // measured from their present places. They must meet both tracks without a gap.
        spline.Refresh();
        Near(first.transform.position, spline.GetPositionAtDistance(0f));
        Near(last.transform.position, spline.GetPositionAtDistance(spline.Length));
    }

    [Fact]
    public void The_run_objects_complete_a_runnable_scene()
    {
        using var host = new HeadlessHost();
        var (route, run) = RouteBuilder.BuildScene(Junction());
        var systems = GameObject.Find("GameSystems")!;
        Assert.Same(run.gameSystems, systems);
        Assert.Same(run.game, systems.GetComponent<Game>());
        Assert.Same(run.gameController, systems.GetComponent<GameController>());
        Assert.Same(run.gameinstantiator, systems.GetComponent<Gameinstantiator>());
        Assert.Same(run.weatherInitialiser, GameObject.Find("WeatherInitialiser")!.GetComponent<WeatherInitialiser>());
        // The exact list of scene roots, in order, makes a stray object at the top level fail the
        // test.
        Assert.Equal(new[] { "main Splines", "TrackManager", "TrackSet", "TrackSet0", "GameSystems", "WeatherInitialiser" },
            host.runtime.sceneRoots.Select(r => r.name));
        Assert.NotNull(route.trackManager);
    }

    [Fact]
    public void An_unknown_track_stops_the_build_with_its_place()
    {
        using var host = new HeadlessHost();
        var d = Junction();
        // Index 1 is S2, and the message uses the same zero-based index. The linter lists an
        // unknown track as a problem, while the builder throws.
        d.Signals[1].Track = "Nowhere";
        var e = Assert.Throws<RouteBuildException>(() => RouteBuilder.Build(d));
        Assert.Contains("$.signals[1]: unknown track 'Nowhere'", e.Message);
    }
}
