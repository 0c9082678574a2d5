using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;
using Motorman.TestSupport;

namespace Motorman.Game.Tests.Routing;

/// <summary>Releasing everything of a train that stands with its tail on a connecting spline.</summary>
public class KeptChangerTests
{
    /// <summary>
    /// One (two coaches) runs from A through X (A@300 to B@340) onto B and stops with its coaches on
    /// the connecting spline; Two, behind it on A, holds X second to run straight past CP000 (set for
    /// One it would turn Two off onto the spline), behind signal S. After releasing everything of One, X must stay set for One until its last coach is
    /// off the spline, whether One then holds a new route (one that does not use X) or none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changer_under_the_tail_stays_held_until_the_last_coach_leaves_it(bool newRoute)
    {
        using var r = new RouteNet();
        var a = r.Track("A"); var b = r.Track("B", 5);
        var x = r.Changer("X", a, 300, Direction.forward, b, 340, Direction.backward);
        var s = r.Signal(a, 150, "S");
        var p2 = r.Platform(b, 600, 2);
        var p3 = r.Platform(a, 700, 3);
        var (one, _) = DrivenRouteTests.train(r, "One", a, 250, 2, 2);
        var two = r.Train("Two", a, 50, 3);
        var pusher = new GameObject("pusher").AddComponent<SteadyDriver>();
        r.Settle();
        var cp0 = x.connectedTrackItems[0]!;
        var cp1 = x.connectedTrackItems[1]!;
        var oneItem = one.GetComponent<TrackItem>()!;
        var twoItem = two.GetComponent<TrackItem>()!;
        var f1 = RouteNet.Finder(one);
        var f2 = RouteNet.Finder(two);
        hold(f1, Direction.forward, cp0, cp1, p2);
        hold(f2, Direction.forward, s, cp0, p3);
        Assert.Same(oneItem, x.getSubscribedItem(0));
        Assert.Same(twoItem, x.getSubscribedItem(1));

        var tail = one.connected_items[1]!.GetComponent<CompartmentController>()!.connected_items[1]!.GetComponent<CompartmentController>()!;
        pusher.train = one;
        pusher.speed = 10f;
        Assert.True(r.host.RunUntil(() => !one.is_connecting_spline && ReferenceEquals(one.current_track, b.track) && tail.is_connecting_spline, 60 * 20),
            "One never stood with its engine on B and its tail on X");
        pusher.speed = 0f;
        r.host.RunFrames(1);

        r.manager.unsubscribeAll(one);
        Assert.Null(f1.selected_path);
        Assert.Equal(new[] { oneItem, twoItem }, x.subscription.Select(q => q.train));
        Assert.True(x.switchTracks, "X was thrown for Two under One's tail");
        Assert.Empty(p2.subscribed);
        if (newRoute) hold(f1, Direction.forward, p2);

        var safety = new RouteSafety();
        var violations = new List<string>();
        void frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                r.host.RunFrames(1);
                foreach (var v in safety.Check(r.manager)) violations.Add(v);
            }
        }

        frames(60);  // the refresh that releasing everything starts
        f2.refreshPath();
        Assert.True(x.switchTracks);
        Assert.Same(one, f2.dependantTrain);
        Assert.Equal(SignalState.Red, s.GetComponent<SignalController>()!.state);

        // Crossing checkpoints that are not on a route while a point is still on the spline keeps X.
        f1.track_item_crossed(cp1, oneItem);
        Assert.Same(oneItem, x.getSubscribedItem(0));

        pusher.speed = 10f;
        Assert.True(r.host.RunUntil(() => !tail.is_connecting_spline, 60 * 20), "the tail never left X");
        pusher.speed = 0f;
        Assert.Equal(new[] { twoItem }, x.subscription.Select(q => q.train));
        Assert.False(x.switchTracks);
        Assert.False(TrainPathFinder.carriesPointOf(x, one));
        if (newRoute) Assert.Same(p2, f1.selected_path!.path[0]);

        frames(60);
        f2.refreshPath();
        Assert.Null(f2.dependantTrain);
        Assert.Equal(SignalState.Yellow, s.GetComponent<SignalController>()!.state);
        Assert.Empty(violations);
    }

    private static void hold(TrainPathFinder f, Direction dir, params TrackItem[] items)
    {
        var route = new PathType();
        foreach (var i in items) route.Add(i, dir);
        route.isFullyFound = true;
        f.getPermissionForPath(route);
        f.selected_path = route;
        f.state = PathFinderState.full_path;
    }
}
