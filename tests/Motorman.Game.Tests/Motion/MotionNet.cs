using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

/// <summary>Drives one train each frame the way its manager would: signed speed, then the update.</summary>
internal sealed class TestDriver : Component
{
    public TrainController? train;
    /// <summary>Unsigned speed in distance units per second; the sign follows the train's direction.</summary>
    public float speed;
    public bool active = true;
    public Action<TrainController>? afterUpdate;

    protected override void Update()
    {
        var t = train;
        if (t == null) return;
        t.current_speed = t.direction == Direction.forward ? speed : -speed;
        t.MyUpdate(active);
        afterUpdate?.Invoke(t);
    }
}

/// <summary>
/// A small network built by code with its own host: straight tracks, fixed items, changers, and trains
/// made of an engine point and coach points. Publishes the track manager as the start-up does.
/// </summary>
internal sealed class MotionNet : IDisposable
{
    public readonly HeadlessHost host;
    public readonly TrackManager manager;
    public readonly List<TrackItem> fixedItems = new();

    public MotionNet()
    {
        host = new HeadlessHost();
        GameController.trackManager = null;
        manager = new GameObject("TrackManager").AddComponent<TrackManager>();
        GameController.trackManager = manager;
    }

    /// <summary>A straight track from <paramref name="from"/> to <paramref name="to"/>; distance grows towards <paramref name="to"/>.</summary>
    public TrackType Track(string name, Vector3 from, Vector3 to)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Spline>();
        spline.controlPoints.Add(from);
        spline.controlPoints.Add(to);
        var track = go.AddComponent<TrackType>();
        track.track = spline;
        manager.tracks.Add(track);
        return track;
    }

    public TrackItem Item(TrackType track, float distance, TrackItemType type, string? name = null)
    {
        var go = new GameObject(name ?? type + "@" + track.name + distance);
        var align = go.AddComponent<SplineAlign>();
        align.Spline = track.track;
        align.Distance = distance;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = type;
        if (type == TrackItemType.Signal) go.AddComponent<SignalController>();
        fixedItems.Add(item);
        return item;
    }

    /// <summary>A changer from <paramref name="startTrack"/> ("CP000") to <paramref name="endTrack"/> ("CP001").</summary>
    public ConnectingTrack Changer(string name, TrackType startTrack, float startDistance, TrackType endTrack, float endDistance,
        Direction compatibleAtStart, Direction compatibleAtEnd, bool switched = true, bool forceStart = false, bool forceEnd = false)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Spline>();
        spline.useChildNodes = true;
        var ends = new[] { (startTrack, startDistance), (endTrack, endDistance) };
        for (int i = 0; i < ends.Length; i++)
        {
            var (track, d) = ends[i];
            var cp = new GameObject(ConnectingTrack.checkpointName(i));
            cp.transform.SetParent(go.transform);
            cp.transform.position = track.track!.GetPositionAtDistance(d);
            var align = cp.AddComponent<SplineAlign>();
            align.Spline = track.track;
            align.Distance = d;
            var item = cp.AddComponent<TrackItem>();
            item.trackItemType = TrackItemType.trackchange;
            fixedItems.Add(item);
        }
        var changer = go.AddComponent<ConnectingTrack>();
        changer.directionCompatible[0] = compatibleAtStart;
        changer.directionCompatible[1] = compatibleAtEnd;
        changer.switchTracks = switched;
        changer.force_change[0] = forceStart;
        changer.force_change[1] = forceEnd;
        return changer;
    }

    public static TrackItem Checkpoint(ConnectingTrack changer, int end) =>
        changer.transform.Find(ConnectingTrack.checkpointName(end))!.gameObject.GetComponent<TrackItem>()!;

    /// <summary>
    /// An engine point at <paramref name="distance"/> with <paramref name="coaches"/> coach points behind it,
    /// one car length apart against the sense of travel, and the driver that moves it.
    /// </summary>
    public (TrainController train, TestDriver driver, List<CompartmentController> coaches) Train(string name, TrackType track,
        float distance, Direction direction, int coaches = 0, float carLength = 20f)
    {
        var go = new GameObject(name);
        var follower = go.AddComponent<SplineFollower>();
        follower.Spline = track.track;
        follower.InitialDistance = distance;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = TrackItemType.Train;
        var tc = go.AddComponent<TrainController>();
        tc.direction = direction;

        var points = new List<CompartmentController>();
        TrackItem?[] link = tc.connected_items;
        float behind = direction == Direction.forward ? -carLength : carLength;
        for (int i = 0; i < coaches; i++)
        {
            var cgo = new GameObject(name + "-coach" + i);
            var cf = cgo.AddComponent<SplineFollower>();
            cf.Spline = track.track;
            cf.InitialDistance = distance + behind * (i + 1);
            var citem = cgo.AddComponent<TrackItem>();
            citem.trackItemType = TrackItemType.Compartment;
            var cc = cgo.AddComponent<CompartmentController>();
            cc.direction = direction;
            link[1] = citem;
            link = cc.connected_items;
            points.Add(cc);
        }

        var driver = new GameObject(name + "-driver").AddComponent<TestDriver>();
        driver.enabled = false;
        driver.train = tc;
        return (tc, driver, points);
    }

    /// <summary>Lets every set-up (items registering, changers finding their checkpoints) finish.</summary>
    public void Settle() => host.RunFrames(3);

    /// <summary>Every crossing the train's route finder announces, in order.</summary>
    public static List<TrackItem> RecordCrossings(TrainController train)
    {
        var seen = new List<TrackItem>();
        train.pathFinder!.trackItemCrossed += seen.Add;
        return seen;
    }

    public void Dispose()
    {
        GameController.trackManager = null;
        host.Dispose();
    }
}
