using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;
using Motorman.TestSupport;

namespace Motorman.Game.Tests.AI;

public class ChangerExitTests
{
    /// <summary>
    /// Leaving a connecting spline a point lands beside the far checkpoint, which must then lie behind
    /// it: landing short of it or on it, the point would pass it again, and the crossing would be
    /// reported (and counted by the driver's supervision) twice. The speeds put the last step on the
    /// spline at many different distances from its end.
    /// </summary>
    [Theory]
    [InlineData(6.0f)]
    [InlineData(7.3f)]
    [InlineData(9.1f)]
    [InlineData(11.7f)]
    [InlineData(13.9f)]
    [InlineData(17.2f)]
    [InlineData(19.6f)]
    [InlineData(22.5f)]
    public void Every_point_passes_each_checkpoint_of_a_changer_once(float speed)
    {
        using var net = new AINet(initialised: false);
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6);
        var x = net.r.Changer("X", a, 300, Direction.forward, b, 360, Direction.backward);
        net.r.Platform(b, 900, 2);
        var (tc, ai) = net.Train("T", a, 240, 2, Direction.forward, 20, 20, 20);
        ai.enabled = false;
        net.r.Settle();
        var finder = net.r.Search(tc);
        Assert.NotNull(finder.selected_path);
        var far = x.connectedTrackItems[1]!;
        var near = x.connectedTrackItems[0]!;
        int farReports = 0, nearReports = 0;
        finder.trackItemCrossed += item =>
        {
            if (ReferenceEquals(item, far)) farReports++;
            if (ReferenceEquals(item, near)) nearReports++;
        };

        var driver = new GameObject("driver").AddComponent<SteadyDriver>();
        driver.train = tc;
        driver.speed = speed;
        var last = SpawnLast(tc);
        Assert.True(net.host.RunUntil(() => ReferenceEquals(last.current_track, b.track) && last.current_position > 420f, 60 * 120),
            "the last coach never came through");

        // The engine's own report and the last coach's, for each checkpoint.
        Assert.Equal(2, nearReports);
        Assert.Equal(2, farReports);
        Assert.Equal(0, tc.pendingCheckpointDecisions);
        Assert.Empty(x.subscription);
    }

    private static CompartmentController SpawnLast(TrainController t)
    {
        CompartmentController? last = null;
        var next = t.connected_items[1];
        while (next != null)
        {
            last = next.GetComponent<CompartmentController>()!;
            next = last.connected_items[1];
        }
        return last!;
    }
}
