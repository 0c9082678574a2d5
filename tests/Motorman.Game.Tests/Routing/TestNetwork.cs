using System.Numerics;
using Motorman;
using Motorman.Engine;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

/// <summary>
/// Builds small track networks by code. Items are linked on their tracks straight away, so walks can
/// run without stepping frames; changers get their ends and direction rules set explicitly.
/// </summary>
internal sealed class TestNetwork
{
    public GameObject? root;

    public TestNetwork(GameObject? parent = null) => root = parent;

    public TrackType Track(string name, float length = 1000f)
    {
        var go = new GameObject(name);
        if (root != null) go.transform.SetParent(root.transform);
        var spline = go.AddComponent<Spline>();
        spline.controlPoints.Add(Vector3.Zero);
        spline.controlPoints.Add(new Vector3(0, 0, length));
        var track = go.AddComponent<TrackType>();
        track.track = spline;
        return track;
    }

    /// <summary>An item at <paramref name="distance"/> on <paramref name="track"/>, linked at once when <paramref name="link"/>.</summary>
    public TrackItem Item(TrackType track, string name, TrackItemType type, float distance, bool link = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        var align = go.AddComponent<SplineAlign>();
        align.Spline = track.track;
        align.Distance = distance;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = type;
        if (link)
        {
            item.connected_track = track.track;
            item.track_position = distance;
            track.sortAndInsertTrackItems(item);
        }
        return item;
    }

    public PlatformController Platform(TrackType track, string name, float distance, int stationId, Direction direction, bool link = true, Transform? parent = null)
    {
        var item = Item(track, name, TrackItemType.station, distance, link, parent);
        var pc = item.gameObject.AddComponent<PlatformController>();
        pc.station_id = stationId;
        pc.direction = direction;
        return pc;
    }

    public SignalController Signal(TrackType track, string name, float distance, Direction direction)
    {
        var item = Item(track, name, TrackItemType.Signal, distance);
        var sc = item.gameObject.AddComponent<SignalController>();
        sc.direction = direction;
        sc.track_item = item;
        return sc;
    }

    /// <summary>
    /// A changer from <paramref name="a"/> at <paramref name="da"/> ("CP000") to <paramref name="b"/> at
    /// <paramref name="db"/> ("CP001"); a train must travel <paramref name="enter0"/> at CP000 and
    /// <paramref name="enter1"/> at CP001 to take it.
    /// </summary>
    public ConnectingTrack Changer(string name, TrackType a, float da, TrackType b, float db,
        Direction enter0, Direction enter1, bool swapped = false, bool link = true)
    {
        var go = new GameObject(name);
        if (root != null) go.transform.SetParent(root.transform);
        var spline = go.AddComponent<Spline>();
        spline.useChildNodes = true;
        var changer = go.AddComponent<ConnectingTrack>();
        changer.spline = spline;
        var cp0 = Item(a, "CP000", TrackItemType.trackchange, da, link, go.transform);
        var cp1 = Item(b, "CP001", TrackItemType.trackchange, db, link, go.transform);
        cp0.transform.position = new Vector3(0, 0, da);
        cp1.transform.position = new Vector3(4, 0, db);
        changer.connectedTrackItems[0] = cp0;
        changer.connectedTrackItems[1] = cp1;
        changer.directionCompatible[0] = enter0;
        changer.directionCompatible[1] = enter1;
        changer.isSwappedDirection = swapped;
        return changer;
    }

    public static TrackItem ItemOf(Component c) => c.gameObject.GetComponent<TrackItem>()!;
}
