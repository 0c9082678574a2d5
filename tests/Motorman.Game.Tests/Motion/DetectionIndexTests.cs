using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

/// <summary>
/// The engine's slots and a coach point's next item, found through the sorted index, against a plain walk
/// over every track and every item in list order, on a generated network full of ties and odd entries.
/// </summary>
public class DetectionIndexTests
{
    private static bool ahead(Direction d, float position, float p) => d == Direction.forward ? position < p : position > p;

    private static (TrackItem?[] slots, int[] counts) engineWalk(TrackManager m, Spline spline, Direction d, float position)
    {
        var slots = new TrackItem?[TrainController.SlotCount];
        var counts = new int[TrainController.SlotCount];
        foreach (var track in m.tracks)
        {
            if (!ReferenceEquals(track.track, spline)) continue;
            foreach (var item in track.track_items)
            {
                int kind = (int)item.trackItemType;
                if (kind < 0 || kind >= TrainController.SlotCount) continue;
                if (!item.isInitialized || !ReferenceEquals(item.connected_track, spline)) continue;
                float p = item.track_position;
                if (!ahead(d, position, p)) continue;
                var held = slots[kind];
                if (counts[kind]++ == 0 || (d == Direction.forward ? p < held!.track_position : p > held!.track_position))
                    slots[kind] = item;
            }
        }
        return (slots, counts);
    }

    private static TrackItem? coachWalk(TrackManager m, Spline spline, Direction d, float position)
    {
        TrackItem? nearest = null;
        foreach (var track in m.tracks)
        {
            if (!ReferenceEquals(track.track, spline)) continue;
            foreach (var item in track.track_items)
            {
                if (item.trackItemType is TrackItemType.Train or TrackItemType.Compartment) continue;
                float p = item.track_position;
                if (!ahead(d, position, p)) continue;
                if (nearest == null || (d == Direction.forward ? p < nearest.track_position : p > nearest.track_position))
                    nearest = item;
            }
        }
        return nearest;
    }

    /// <summary>An item put straight into a track's list, outside the normal set-up (which it never gets).</summary>
    private static TrackItem stray(TrackType into, Spline? names, float p, TrackItemType type, bool initialized)
    {
        var go = new GameObject("stray " + type + "@" + p);
        go.SetActive(false);
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = type;
        item.connected_track = names;
        item.track_position = p;
        item.isInitialized = initialized;
        into.sortAndInsertTrackItems(item);
        return item;
    }

    private static List<float> probes(IEnumerable<TrackItem> items, Random rng)
    {
        var at = new List<float> { -5f, 0f, 1000f, 1005f, float.NaN };
        foreach (var item in items)
        {
            float p = item.track_position;
            at.Add(p);
            at.Add(p - 0.5f);
            at.Add(p + 0.5f);
            at.Add(MathF.BitDecrement(p));
            at.Add(MathF.BitIncrement(p));
        }
        for (int i = 0; i < 40; i++) at.Add((float)rng.NextDouble() * 1000f);
        return at;
    }

    private static List<string> compare(MotionNet net, TrainController train, CompartmentController coach, IEnumerable<Spline> splines, List<float> positions)
    {
        var wrong = new List<string>();
        foreach (var spline in splines)
        foreach (var d in new[] { Direction.forward, Direction.backward })
        foreach (float x in positions)
        {
            train.FlushNextTrackItems();
            train.current_track = spline;
            train.direction = d;
            train.current_position = x;
            train.detectNextTrackItems();
            var (slots, counts) = engineWalk(net.manager, spline, d, x);
            for (int k = 0; k < TrainController.SlotCount; k++)
            {
                if (!ReferenceEquals(train.track_item[k], slots[k]) || train.is_item_exist[k] != (slots[k] != null) || train.iterations[k] != counts[k])
                    wrong.Add($"{spline.name} {d} at {x} kind {k}: slot {train.track_item[k]?.name} ({train.iterations[k]} ahead), walk {slots[k]?.name} ({counts[k]})");
            }

            coach.current_track = spline;
            coach.direction = d;
            coach.current_position = x;
            coach.nextTrackItem = null;
            coach.isTrackItemExists = false;
            coach.detectNextTrackItems();
            var expected = coachWalk(net.manager, spline, d, x);
            if (!ReferenceEquals(coach.nextTrackItem, expected) || coach.isTrackItemExists != (expected != null))
                wrong.Add($"{spline.name} {d} at {x} coach: {coach.nextTrackItem?.name}, walk {expected?.name}");
        }
        return wrong;
    }

    [Fact]
    public void The_index_finds_what_a_walk_over_every_track_and_item_finds_and_follows_changes_to_the_network()
    {
        using var net = new MotionNet();
        var a = net.Track("A", Vector3.Zero, Vector3.UnitZ * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        // A second track on A's spline: every item of A is listed on both, and the walk sees both lists.
        var a2 = new GameObject("A2").AddComponent<TrackType>();
        a2.track = a.track;
        net.manager.tracks.Add(a2);

        var rng = new Random(11);
        foreach (var track in new[] { a, b })
        {
            // Whole metres over a short stretch, so that many items share a distance with others of their kind and of other kinds.
            for (int n = 0; n < 80; n++)
                net.Item(track, rng.Next(0, 300) * 3.5f, (TrackItemType)rng.Next(0, 4));
        }
        var (train, _, coaches) = net.Train("T", a, 500, Direction.forward, coaches: 2);
        net.Settle();

        // Entries the walk must skip or treat apart: one never set up, one naming another spline, a kind no
        // slot exists for, and an engine item left at a stale distance.
        stray(a, a.track, 101.5f, TrackItemType.Signal, initialized: false);
        stray(a, b.track, 203f, TrackItemType.station, initialized: true);
        stray(b, b.track, 304.5f, (TrackItemType)7, initialized: true);
        train.trainItem!.track_position = 42f;

        var splines = new[] { a.track!, b.track! };
        var positions = probes(net.fixedItems, rng);
        Assert.Empty(compare(net, train, coaches[0], splines, positions));

        // Later in the run: new items come, one moves and one is set up late; the next frame's answers follow.
        var added = net.Item(b, 500.25f, TrackItemType.speedlimit);
        net.Item(b, 500.25f, TrackItemType.speedlimit);
        var late = stray(b, b.track, 610f, TrackItemType.Signal, initialized: false);
        net.host.RunFrames(2);
        net.fixedItems[3].track_position += 1.75f;
        late.isInitialized = true;
        net.host.RunFrames(1);
        Assert.True(added.isInitialized);
        positions = probes(net.fixedItems.Append(late), rng);
        Assert.Empty(compare(net, train, coaches[0], splines, positions));

        // An item registered in the middle of a frame is seen at once by the points that look after it.
        stray(a, a.track, 750.5f, TrackItemType.Signal, initialized: true);
        Assert.Empty(compare(net, train, coaches[0], splines, new List<float> { 700f, 750f, 751f, 800f }));
    }
}
