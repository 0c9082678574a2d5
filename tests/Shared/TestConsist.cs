using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.TestSupport;

/// <summary>Test trains put straight onto a spline: an engine point and its coaches, coupled, facing forward.</summary>
internal static class TestConsist
{
    /// <summary>
    /// An engine point named <paramref name="name"/> at <paramref name="at"/> on <paramref name="spline"/>, bound
    /// for <paramref name="target"/>, with <paramref name="coaches"/> coaches behind it every 20 units.
    /// </summary>
    public static TrainController Build(string name, Spline spline, float at, int target, int coaches)
    {
        var go = new GameObject(name);
        var follower = go.AddComponent<SplineFollower>();
        follower.Spline = spline;
        follower.InitialDistance = at;
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
        var tc = go.AddComponent<TrainController>();
        tc.direction = Direction.forward;
        tc.target_station = target;
        TrackItem?[] link = tc.connected_items;
        for (int i = 0; i < coaches; i++)
        {
            var cgo = new GameObject(name + "-coach" + i);
            var cf = cgo.AddComponent<SplineFollower>();
            cf.Spline = spline;
            cf.InitialDistance = at - 20f * (i + 1);
            var citem = cgo.AddComponent<TrackItem>();
            citem.trackItemType = TrackItemType.Compartment;
            var cc = cgo.AddComponent<CompartmentController>();
            cc.direction = Direction.forward;
            link[1] = citem;
            link = cc.connected_items;
        }
        return tc;
    }
}
