/*
 * Drives two trains over a small signalled net and checks that their routes keep them apart where
 * they share changers. In each frame RouteDriver derives a speed from the route held by the path
 * finder and from the signal ahead, and passes it on through MyUpdate. Drivers are built disabled:
 * the test settles the net, searches a route for One and then for Two, and only then enables both.
 * After each frame RouteSafety inspects the net, until both trains have arrived or the time is up.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;
using Motorman.TestSupport;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Routing;

/// <summary>
/// Drives a train the simplest lawful way: at a set speed while it holds a route, stopping short of
/// a red signal ahead and at the end of its route.
/// </summary>
internal sealed class RouteDriver : Component
{
    public TrainController? train;
    public float speed = 10f;
    public float stopShort = 12f;
    /// <summary>
    /// Holds the names of signals that were red at the moment of crossing; a lawful run leaves it
    /// empty.
    /// </summary>
    public readonly List<string> passedAtDanger = new();
    /// <summary>
    /// Set once and never cleared, so it still holds after the train has come to a stand.
    /// </summary>
    public bool arrived;
    public int framesStopped;

    /// <summary>
    /// The speed is worked out afresh in each frame, starting from full speed and cut to zero by
    /// any one reason to stop. The train therefore moves off by itself once the reason is gone.
    /// </summary>
    protected override void Update()
    {
        var t = train;
        if (t == null || t.pathFinder == null) return;
        float v = speed;
        var f = t.pathFinder;
        if (f.selected_path == null) v = 0f;
        int slot = (int)TrackItemType.Signal;
        var signal = t.is_item_exist[slot] ? t.track_item[slot] : null;
        if (signal != null && signal.GetComponent<SignalController>()!.state == SignalState.Red &&
            MathF.Abs(signal.track_position - t.current_position) < stopShort)
            v = 0f;
        // Only a full path counts, so the end of a partial route is not taken for arrival. The
        // tracks are compared first because positions are measured along a single track.
        if (f.selected_path != null && f.state == PathFinderState.full_path && f.getNextStationItem() is { } last &&
            ReferenceEquals(last.connected_track, t.current_track) && MathF.Abs(last.track_position - t.current_position) < 5f)
        {
            v = 0f;
            arrived = true;
        }
        if (v == 0f) framesStopped++;
        // Running backward needs a negative speed.
        t.current_speed = t.direction == Direction.forward ? v : -v;
        t.MyUpdate(true);
    }

    /// <summary>
    /// Call this once, after train is set; a second call would record each crossing twice.
    /// </summary>
    public void Watch()
    {
        train!.trainSignalCrossed += item =>
        {
            if (item != null && item.GetComponent<SignalController>()!.state == SignalState.Red) passedAtDanger.Add(item.name);
        };
    }
}

public class DrivenRouteTests
{
    internal static (TrainController engine, RouteDriver driver) train(RouteNet r, string name, TrackType track, float at, int target, int coaches)
    {
        var tc = TestConsist.Build(name, track.track!, at, target, coaches);
        var driver = new GameObject(name + "-driver").AddComponent<RouteDriver>();
        driver.train = tc;
        driver.enabled = false;
        return (tc, driver);
    }

    /// <summary>
    /// Double track with a crossover: One runs from A through X onto B and through Y onto the branch
    /// C (station 2); Two runs straight along B (station 3) past the two changers One holds first.
    /// Both have two coaches and start together.
    /// </summary>
    [Fact]
    public void Two_driven_trains_share_a_crossover_without_a_signal_cleared_into_an_occupied_section()
    {
        // This flag is static, so the finally block resets it even when an assertion fails.
        RunGame.isInitialised = true;
        try
        {
            using var r = new RouteNet();
            var a = r.Track("A"); var b = r.Track("B", 5); var c = r.Track("C", 10);
            var sa1 = r.Signal(a, 100, "SA1"); r.Signal(a, 250, "SA2");
            var sb1 = r.Signal(b, 100, "SB1"); var sb2 = r.Signal(b, 250, "SB2");
            var x = r.Changer("X", a, 300, Direction.forward, b, 320, Direction.backward);
            r.Signal(b, 400, "SB3");
            var y = r.Changer("Y", b, 500, Direction.forward, c, 520, Direction.backward);
            r.Signal(c, 600, "SC1");
            r.Platform(c, 750, 2);
            r.Platform(b, 750, 3);
            var (one, d1) = train(r, "One", a, 60, 2, 2);
            var (two, d2) = train(r, "Two", b, 60, 3, 2);
            r.Settle();
            d1.Watch(); d2.Watch();

            // One must search first: it then holds X and Y ahead of Two, which is why Two depends
            // on it below.
            var f1 = r.Search(one);
            var f2 = r.Search(two);
            Assert.NotNull(f1.selected_path);
            Assert.NotNull(f2.selected_path);
            Assert.Same(one, f2.dependantTrain);

            var safety = new RouteSafety();
            var violations = new List<string>();
            bool twoWaitedForOne = false;
            float twoStoppedAt = -1;
            d1.enabled = d2.enabled = true;
            // The limit of 9000 frames turns a deadlock into a failed arrival check instead of an
            // endless loop.
            for (int frame = 0; frame < 60 * 150 && !(d1.arrived && d2.arrived); frame++)
            {
                r.host.RunFrames(1);
                foreach (var v in safety.Check(r.manager)) violations.Add(frame + ": " + v);
                // Samples Two only while it stands on B short of position 300, before X joins at
                // 320. The flag is accumulated because the dependency ends once One has cleared
                // the way.
                if (!d2.arrived && two.current_speed == 0f && ReferenceEquals(two.current_track, b.track) && two.current_position < 300)
                {
                    twoWaitedForOne |= ReferenceEquals(f2.dependantTrain, one);
                    twoStoppedAt = two.current_position;
                }
            }

            // At most ten entries are shown, so that a lasting violation does not flood the
            // message.
            Assert.Empty(violations.Take(10));
            Assert.Empty(d1.passedAtDanger.Concat(d2.passedAtDanger));
            Assert.True(d1.arrived, "One did not reach its platform: at " + one.current_position);
            Assert.True(d2.arrived, "Two did not reach its platform: at " + two.current_position);
            Assert.True(twoWaitedForOne, "Two never stood waiting for One");
            // SB2 is at 250 and the driver stops within 12 of it, so Two must have stood between
            // 238 and 250.
            Assert.InRange(twoStoppedAt, 250f - 12f, 250f);  // short of SB2
            Assert.Same(c.track, one.current_track);
            // Both changers must be released once the trains have passed; a leftover subscription
            // would go on holding them.
            Assert.Empty(x.subscription);
            Assert.Empty(y.subscription);
        }
        finally { RunGame.isInitialised = false; }
    }
}
