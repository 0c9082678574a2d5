/*
 * Times two track operations: the train's scan for the items ahead, and the sorted registration of
 * all items on a track. TrackItemBench builds one ItemNetwork in its global setup and disposes it
 * in the cleanup; both benchmarks work on that network's track, train and items. The network lives
 * inside a headless host and publishes its manager through the static GameController.trackManager,
 * so one network at a time can be current.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motorman;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Bench;

/// <summary>A 20 km track carrying 2,000 fixed items of the four kinds, registered with the track manager.</summary>
internal sealed class ItemNetwork : IDisposable
{
    public readonly HeadlessHost host;
    public readonly TrackType track;
    public readonly TrackItem[] items;
    public readonly TrainController train;

    public ItemNetwork(int count = 2000)
    {
        host = new HeadlessHost(new EngineOptions { seed = 3 });
        var manager = new GameObject("TrackManager").AddComponent<TrackManager>();
        GameController.trackManager = manager;
        var trackGo = new GameObject("Main");
        var spline = trackGo.AddComponent<Spline>();
        // The 41 points lie 500 m apart along z, from 0 to 20,000, swaying up to 50 m sideways, so
        // the spline is slightly longer than 20 km.
        for (int i = 0; i <= 40; i++) spline.controlPoints.Add(new Vector3(MathF.Sin(i * 0.1f) * 50f, 0, i * 500f));
        track = trackGo.AddComponent<TrackType>();
        track.track = spline;
        manager.tracks.Add(track);

        items = new TrackItem[count];
        // Dividing by count + 1 keeps items off both ends: 2,000 items stand about 10 m apart, and
        // a given kind recurs about every 40 m.
        float step = spline.Length / (count + 1);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("item" + i);
            var ti = go.AddComponent<TrackItem>();
            ti.trackItemType = (TrackItemType)(i % 4);
            ti.connected_track = spline;
            ti.track_position = step * (i + 1);
            ti.isInitialized = true;
            items[i] = ti;
        }
        // Registration order is the order the items' set-ups happen to run in: shuffled.
        var order = (TrackItem[])items.Clone();
        new RandomSource(5).Shuffle(order);
        foreach (var ti in order) track.sortAndInsertTrackItems(ti);

        var engine = new GameObject("engine");
        train = engine.AddComponent<TrainController>();
        train.current_track = spline;
        train.direction = Direction.forward;
    }

    public void Dispose()
    {
        // Clears the static reference before the host that owns the manager goes.
        GameController.trackManager = null;
        host.Dispose();
    }
}

[MemoryDiagnoser]
public class TrackItemBench
{
    private ItemNetwork net = null!;
    private TrackItem[] shuffled = null!;
    private float position;

    [GlobalSetup]
    public void Setup()
    {
        net = new ItemNetwork();
        shuffled = (TrackItem[])net.items.Clone();
        new RandomSource(9).Shuffle(shuffled);
    }

    [GlobalCleanup] public void Cleanup() => net.Dispose();

    /// <summary>One frame's scan of the engine's track for the nearest item of each kind ahead; 0 B expected.</summary>
    [Benchmark]
    public void DetectNextTrackItems()
    {
        // Wraps after about 510 calls and stops short of the track's end, so about 1 km of items
        // still lies ahead.
        position = (position + 37.3f) % 19_000f;
        net.train.current_position = position;
        net.train.detectNextTrackItems();
    }

    /// <summary>Registering all 2,000 fixed items on an empty track in set-up order.</summary>
    [Benchmark]
    public int RegisterTwoThousandItems()
    {
        // The list outlives the call; without clearing it, each run would insert into an ever
        // longer list.
        net.track.track_items.Clear();
        for (int i = 0; i < shuffled.Length; i++) net.track.sortAndInsertTrackItems(shuffled[i]);
        return net.track.track_items.Count;
    }
}
