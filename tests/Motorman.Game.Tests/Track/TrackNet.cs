using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Track;

/// <summary>
/// A small track network built by code, with its own engine host. Publishes the manager the way the
/// start-up does and clears the run-wide statics again when disposed.
/// </summary>
internal sealed class TrackNet : IDisposable
{
    public readonly HeadlessHost host;
    public readonly TrackManager manager;

    public TrackNet(bool publish = true)
    {
        host = new HeadlessHost();
        manager = new GameObject("TrackManager").AddComponent<TrackManager>();
        if (publish) GameController.trackManager = manager;
    }

    /// <summary>A straight track along +Z from <paramref name="origin"/>, handed to the manager.</summary>
    public TrackType Track(string name, float length = 1000f, Vector3 origin = default, bool register = true)
    {
        var go = new GameObject(name);
        go.transform.position = origin;
        var spline = go.AddComponent<Spline>();
        spline.controlPoints.Add(Vector3.Zero);
        spline.controlPoints.Add(new Vector3(0, 0, length));
        var track = go.AddComponent<TrackType>();
        track.track = spline;
        if (register) manager.tracks.Add(track);
        return track;
    }

    /// <summary>A fixed item standing at a distance on a track (its set-up registers it).</summary>
    public TrackItem Item(TrackType track, float distance, TrackItemType type = TrackItemType.speedlimit, string? name = null)
    {
        var go = new GameObject(name ?? type + "@" + distance);
        var align = go.AddComponent<SplineAlign>();
        align.Spline = track.track;
        align.Distance = distance;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = type;
        return item;
    }

    public (TrackItem item, SignalController signal) Signal(TrackType track, float distance, string? name = null)
    {
        var item = Item(track, distance, TrackItemType.Signal, name ?? "S@" + distance);
        return (item, item.gameObject.AddComponent<SignalController>());
    }

    public (TrackItem item, PlatformController platform) Platform(TrackType track, float distance, int station, int platformId,
        PlatformType type = PlatformType.passenger, params int[] reachable)
    {
        var item = Item(track, distance, TrackItemType.station, $"P{station}.{platformId}@{distance}");
        var pc = item.gameObject.AddComponent<PlatformController>();
        pc.station_id = station;
        pc.platform_id = platformId;
        pc.platformType = type;
        pc.possible_targets_ids.AddRange(reachable);
        return (item, pc);
    }

    /// <summary>
    /// An engine point: a train item on <paramref name="track"/> at <paramref name="distance"/> (or on no
    /// track when null) with its train controller.
    /// </summary>
    public TrackItem Train(string name, TrackType? track = null, float distance = 0f, bool isLog = false)
    {
        var go = new GameObject(name);
        if (track != null)
        {
            var follower = go.AddComponent<SplineFollower>();
            follower.Spline = track.track;
            follower.InitialDistance = distance;
        }
        var tc = go.AddComponent<TrainController>();
        tc.isLog = isLog;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = TrackItemType.Train;
        return item;
    }

    /// <summary>A changer whose checkpoints CP000.. stand on the given tracks at the given distances.</summary>
    public ConnectingTrack Changer(string name, params (TrackType track, float distance)[] ends)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Spline>();
        spline.useChildNodes = true;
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
        }
        return go.AddComponent<ConnectingTrack>();
    }

    public static TrackItem Checkpoint(ConnectingTrack changer, int i) =>
        changer.transform.Find(ConnectingTrack.checkpointName(i))!.gameObject.GetComponent<TrackItem>()!;

    public void Dispose()
    {
        host.Dispose();
    }
}

/// <summary>Collects the log lines written while it lives that contain a given marker.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = new();
    private readonly Log.Sink sink;

    public LogCapture()
    {
        sink = (_, text) => { lock (lines) lines.Add(text); };
        Log.AddSink(sink);
    }

    public List<string> Lines { get { lock (lines) return new List<string>(lines); } }

    public int Count(string exact) { lock (lines) return lines.Count(l => l == exact); }
    public int CountContaining(string part) { lock (lines) return lines.Count(l => l.Contains(part)); }

    public void Dispose() => Log.RemoveSink(sink);
}
