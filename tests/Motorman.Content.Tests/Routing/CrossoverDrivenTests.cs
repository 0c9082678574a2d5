using Motorman.Content.Routes;
using Motorman.Content.Tests.Routes;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using Motorman.TestSupport;

namespace Motorman.Content.Tests.Routing;

/// <summary>
/// Drives a train the simplest lawful way: at a set speed while it holds a route, stopping short of
/// a red signal ahead and at the last platform of a full route.
/// </summary>
internal sealed class LawfulDriver : Component
{
    public TrainController? train;
    public float speed = 10f;
    public float stopShort = 12f;
    public readonly List<string> passedAtDanger = new();
    public bool arrived;

    protected override void Update()
    {
        var t = train;
        if (t == null || t.pathFinder == null) return;
        var f = t.pathFinder;
        float v = f.selected_path == null ? 0f : speed;
        int slot = (int)TrackItemType.Signal;
        var signal = t.is_item_exist[slot] ? t.track_item[slot] : null;
        if (signal != null && signal.GetComponent<SignalController>()!.state == SignalState.Red &&
            MathF.Abs(signal.track_position - t.current_position) < stopShort)
            v = 0f;
        if (f.selected_path != null && f.state == PathFinderState.full_path && f.getNextStationItem() is { } last &&
            ReferenceEquals(last.connected_track, t.current_track) && MathF.Abs(last.track_position - t.current_position) < 5f)
        {
            v = 0f;
            arrived = true;
        }
        t.current_speed = t.direction == Direction.forward ? v : -v;
        t.MyUpdate(true);
    }

    public void Watch()
    {
        train!.trainSignalCrossed += item =>
        {
            if (item != null && item.GetComponent<SignalController>()!.state == SignalState.Red) passedAtDanger.Add(item.name);
        };
    }
}

/// <summary>Two trains with coaches searching, reserving and running over the described crossover line.</summary>
public class CrossoverDrivenTests
{
    internal static void clearStatics()
    {
        GameController.trackManager = null;
        Game.pathfinder = null;
        Game.isInitialised = false;
    }

    internal static (TrainController engine, LawfulDriver driver) train(TrackType track, string name, float at, StationEnum target, int coaches)
    {
        var tc = TestConsist.Build(name, track.track!, at, (int)target, coaches);
        var driver = new GameObject(name + "-driver").AddComponent<LawfulDriver>();
        driver.train = tc;
        driver.enabled = false;
        return (tc, driver);
    }

    private static SignalState aspect(BuiltRoute built, string name)
    {
        foreach (var t in built.tracks.Values)
            foreach (var item in t.track_items)
                if (item.name == name && item.GetComponent<SignalController>() is { } sc) return sc.state;
        throw new InvalidOperationException("no signal " + name);
    }

    private static string names(PathType route) =>
        string.Join(",", route.path.Select(i => i.trackItemType == TrackItemType.speedlimit ? "limit" : i.name));

    /// <summary>
    /// One leaves the terminus on Up for Dadar, through X onto Down and through Y onto the branch; Two
    /// leaves on Down for Byculla, straight past both changers that One holds first. Two waits at SB2
    /// until One has cleared them and follows; no signal is ever cleared into a section another train
    /// holds or stands in.
    /// </summary>
    [Fact]
    public void Two_trains_share_the_crossover_in_turn_with_the_signals_showing_how_far_each_may_go()
    {
        clearStatics();
        var loopErrors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        Log.Sink sink = (level, text) => { if (Environment.CurrentManagedThreadId == thread && text.Contains("without an end")) lock (loopErrors) loopErrors.Add(text); };
        Log.AddSink(sink);
        try
        {
            var path = RouteTestData.PathOf("crossover.route.json");
            var description = RouteParser.ParseFile(path);
            Assert.Empty(RouteLinter.Check(description, path).Select(p => p.ToString()));

            using var host = new HeadlessHost();
            var built = RouteTestData.Start(host, description);

            var up = built.tracks["Up"]; var down = built.tracks["Down"]; var branch = built.tracks["Branch"];
            var x = built.changers.Single(c => c.name == "X");
            var y = built.changers.Single(c => c.name == "Y");
            var (one, d1) = train(up, "One", 60, StationEnum.Dadar, 2);
            var (two, d2) = train(down, "Two", 60, StationEnum.Byculla, 2);
            host.RunFrames(4);
            d1.Watch(); d2.Watch();

            var f1 = one.pathFinder!;
            f1.StartTask(f1.findAllPaths());
            Assert.True(host.RunUntil(() => !f1.isSearchRunning, 600), "One's search did not end");
            var f2 = two.pathFinder!;
            f2.StartTask(f2.findAllPaths());
            Assert.True(host.RunUntil(() => !f2.isSearchRunning, 600), "Two's search did not end");
            var safety = new RouteSafety();

            Assert.Equal("SA1,SA2,CP000,CP001,SB3,CP000,CP001,SC1,Platform1_forward", names(f1.selected_path!));
            Assert.Equal("SB1,SB2,CP001,SB3,CP000,Platform1_forward", names(f2.selected_path!));
            Assert.Equal(PathFinderState.full_path, f1.state);
            Assert.Equal(PathFinderState.full_path, f2.state);
            var oneItem = one.GetComponent<TrackItem>()!;
            Assert.True(x.getSwitchState(oneItem) && y.getSwitchState(oneItem));
            Assert.Same(oneItem, x.getSubscribedItem(0));
            Assert.Same(oneItem, y.getSubscribedItem(0));
            // One's way is free to its end: green up to a yellow last signal. Two's is blocked at X,
            // held first by One: red at the last signal before it, yellow at the one before that.
            // Two reserving SB3 second leaves the aspect One, its first holder, was given.
            Assert.Null(f1.dependantTrain);
            string[] oneSignals = { "SA1", "SA2", "SB3", "SC1" };
            Assert.Equal(new[] { SignalState.Green, SignalState.Green, SignalState.Green, SignalState.Yellow },
                oneSignals.Select(s => aspect(built, s)));
            Assert.Same(one, f2.dependantTrain);
            Assert.Equal(SignalState.Yellow, aspect(built, "SB1"));
            Assert.Equal(SignalState.Red, aspect(built, "SB2"));
            f1.refreshPath();
            Assert.Equal(new[] { SignalState.Green, SignalState.Green, SignalState.Green, SignalState.Yellow },
                oneSignals.Select(s => aspect(built, s)));
            Assert.Empty(safety.Check(built.trackManager));

            var violations = new List<string>();
            bool twoWaitedForOne = false, twoMovedOn = false;
            float twoStoppedAt = -1;
            int frames = 0;
            d1.enabled = d2.enabled = true;
            for (; frames < 60 * 150 && !(d1.arrived && d2.arrived); frames++)
            {
                host.RunFrames(1);
                foreach (var v in safety.Check(built.trackManager)) violations.Add(frames + ": " + v);
                bool beforeX = ReferenceEquals(two.current_track, down.track) && two.current_position < 300;
                if (beforeX && two.current_speed == 0f && !d2.arrived)
                {
                    twoWaitedForOne |= ReferenceEquals(f2.dependantTrain, one);
                    twoStoppedAt = two.current_position;
                    // Standing at red while the changer is still One's: it must not be Two's yet.
                    if (ReferenceEquals(x.getSubscribedItem(0), oneItem)) Assert.Equal(SignalState.Red, aspect(built, "SB2"));
                }
                if (twoWaitedForOne && !beforeX && ReferenceEquals(two.current_track, down.track))
                {
                    twoMovedOn = true;
                    // Two passes X only once One is off it and has let it go.
                    Assert.False(TrainPathFinder.carriesPointOf(x, one));
                    Assert.DoesNotContain(oneItem, x.subscription.Select(s => s.train));
                }
            }

            Assert.Empty(violations.Take(10));
            Assert.Empty(d1.passedAtDanger.Concat(d2.passedAtDanger));
            Assert.True(d1.arrived, "One did not reach Dadar: at " + one.current_position);
            Assert.True(d2.arrived, "Two did not reach Byculla: at " + two.current_position);
            Assert.True(twoWaitedForOne, "Two never stood waiting for One");
            Assert.True(twoMovedOn, "Two never went on past the crossover");
            Assert.InRange(twoStoppedAt, 250f - 12f, 250f);  // short of SB2
            Assert.Same(branch.track, one.current_track);
            Assert.Same(down.track, two.current_track);
            Assert.Empty(x.subscription);
            Assert.Empty(y.subscription);
            Assert.Empty(loopErrors);
        }
        finally
        {
            Log.RemoveSink(sink);
            clearStatics();
        }
    }
}
