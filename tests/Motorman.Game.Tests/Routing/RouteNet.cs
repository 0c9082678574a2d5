using System.Numerics;
using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

/// <summary>
/// Small networks for routing tests: the track fixture plus trains that carry a route finder, and
/// changers with their entry senses. Trains stand still; tests move them by hand where needed.
/// </summary>
internal sealed class RouteNet : IDisposable
{
    public readonly TrackNet net = new();
    public HeadlessHost host => net.host;
    public TrackManager manager => net.manager;

    public TrackType Track(string name, float x = 0f) => net.Track(name, origin: new Vector3(x, 0, 0));

    public TrackItem Signal(TrackType t, float d, string name, Direction dir = Direction.both)
    {
        var (item, sc) = net.Signal(t, d, name);
        sc.direction = dir;
        return item;
    }

    public TrackItem Platform(TrackType t, float d, int station, Direction dir = Direction.forward,
        PlatformType type = PlatformType.passenger, params int[] reachable)
    {
        var (item, pc) = net.Platform(t, d, station, 1, type, reachable);
        pc.direction = dir;
        return item;
    }

    public TrackItem Limit(TrackType t, float d) => net.Item(t, d, TrackItemType.speedlimit);

    /// <summary>A two-ended changer from <paramref name="a"/> at <paramref name="da"/> to <paramref name="b"/> at <paramref name="db"/>.</summary>
    public ConnectingTrack Changer(string name, TrackType a, float da, Direction enter0, TrackType b, float db, Direction enter1)
    {
        var c = net.Changer(name, (a, da), (b, db));
        c.directionCompatible[0] = enter0;
        c.directionCompatible[1] = enter1;
        return c;
    }

    public TrainController Train(string name, TrackType t, float d, int target, Direction dir = Direction.forward,
        bool player = false, PlatformType platformType = PlatformType.passenger)
    {
        var item = net.Train(name, t, d);
        var tc = item.GetComponent<TrainController>()!;
        tc.direction = dir;
        tc.target_station = target;
        tc.isPlayer = player;
        tc.platformType = platformType;
        tc.current_position = d;
        return tc;
    }

    /// <summary>Lets set-ups run (items registered, changers initialised, finders added).</summary>
    public void Settle() => host.RunFrames(4);

    /// <summary>
    /// One track A: signal S1 at 50, platform "Mid" of station 3 at 100 (reaching station 2), S2 at 150,
    /// platform "End" of station 2 at 300, and train T at 0 bound for 2, settled: its first search ends at
    /// Mid (a half path), the next one at End.
    /// </summary>
    public (TrackItem s1, TrackItem end, TrainController train) HalfPathLine()
    {
        var a = Track("A");
        var s1 = Signal(a, 50, "S1");
        Platform(a, 100, 3, reachable: 2).gameObject.name = "Mid";
        Signal(a, 150, "S2");
        var end = Platform(a, 300, 2);
        end.gameObject.name = "End";
        var tc = Train("T", a, 0, 2);
        Settle();
        return (s1, end, tc);
    }

    public static TrainPathFinder Finder(TrainController tc) => tc.pathFinder ?? tc.GetComponent<TrainPathFinder>()!;

    /// <summary>Runs a whole route search of <paramref name="tc"/> and returns its finder.</summary>
    public TrainPathFinder Search(TrainController tc, int maxFrames = 600)
    {
        var f = Finder(tc);
        f.StartTask(f.findAllPaths());
        Assert.True(host.RunUntil(() => !f.isSearchRunning, maxFrames), "search did not end");
        return f;
    }

    public static string Names(IEnumerable<TrackItem> items) => string.Join(",", items.Select(i => i.name));

    public static ConnectingTrack ChangerOf(TrackItem cp) => cp.getConnectingTrack()!;

    public void Dispose() => net.Dispose();
}
