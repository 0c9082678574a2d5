/*
 * Checks how a track keeps its items sorted by position and linked to their neighbours through
 * insertion and removal. Tests build items with set positions, insert them through the track, then
 * compare the order of names and walk the links. In every link array slot 0 is the previous item
 * and slot 1 the next, with null at the ends of the track. No frame is run, so the items get only
 * the positions and the track entries given here.
 */
using Motorman.Engine;
using Motorman.Track;

namespace Motorman.Game.Tests.Track;

public class TrackTypeTests
{
    // Items are made without running a frame, so their own set-up never registers them a second time.
    private static List<TrackItem> Insert(TrackNet net, TrackType track, params float[] positions)
    {
        var items = new List<TrackItem>();
        for (int i = 0; i < positions.Length; i++)
        {
            var item = net.Item(track, positions[i], name: "i" + i);
            // Set by hand because the set-up that would work it out has not run, and the insertion
            // sorts by it. Names follow argument order, so "i1,i0" means the second item given
            // ended up first.
            item.track_position = positions[i];
            track.sortAndInsertTrackItems(item);
            items.Add(item);
        }
        return items;
    }

    private static string Order(TrackType track) => string.Join(",", track.track_items.Select(i => i.name));

    /// <summary>Every item's links are exactly its list neighbours.</summary>
    private static void AssertLinked(TrackType track)
    {
        var list = track.track_items;
        for (int i = 0; i < list.Count; i++)
        {
            // The first item must have no previous and the last no next, so links left over at the
            // ends fail here too.
            Assert.Same(i > 0 ? list[i - 1] : null, list[i].adjacent_track_items[0]);
            Assert.Same(i < list.Count - 1 ? list[i + 1] : null, list[i].adjacent_track_items[1]);
        }
        // Equal positions are allowed, so this checks only that the list never goes down.
        for (int i = 1; i < list.Count; i++) Assert.True(list[i - 1].track_position <= list[i].track_position);
    }

    /// <summary>
    /// In the last case i0 and i5 both stand at 10. The sorted positions are 0, 5, 10, 10, 15, 20,
    /// and i5 comes after i0 because it was inserted later.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 }, "i0")]
    [InlineData(new float[] { 5, 3 }, "i1,i0")]            // smaller than all: goes first
    [InlineData(new float[] { 5, 8 }, "i0,i1")]            // appended to a single item
    [InlineData(new float[] { 5, 5 }, "i0,i1")]            // equal position: after the one present
    [InlineData(new float[] { 3, 1, 2 }, "i1,i2,i0")]
    [InlineData(new float[] { 2, 2, 1, 2 }, "i2,i0,i1,i3")]
    [InlineData(new float[] { 10, 0, 20, 5, 15, 10 }, "i1,i3,i0,i5,i4,i2")]
    public void Insertion_keeps_distance_order_and_links_every_neighbour(float[] positions, string expected)
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        Insert(net, track, positions);
        Assert.Equal(expected, Order(track));
        AssertLinked(track);
    }

    [Fact]
    public void An_item_put_first_links_both_ways_with_the_former_first()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        // The third item, at 1, goes in front of the one at 5, so the former first must gain a
        // back link it did not have.
        var items = Insert(net, track, 5, 9, 1);
        Assert.Null(items[2].adjacent_track_items[0]);
        Assert.Same(items[0], items[2].adjacent_track_items[1]);
        Assert.Same(items[2], items[0].adjacent_track_items[0]);
    }

    [Fact]
    public void An_item_added_to_an_empty_track_loses_links_left_from_another_track()
    {
        using var net = new TrackNet(publish: false);
        var a = net.Track("A");
        var b = net.Track("B");
        var items = Insert(net, a, 1, 2, 3);
        var mover = items[1];
        a.removeItem(mover);
        // Planted after the removal, because removing clears the links itself. The insertion has
        // to reset both slots even when there is no neighbour to link.
        mover.adjacent_track_items[0] = items[0];   // as a stale link would look
        mover.adjacent_track_items[1] = items[2];
        b.sortAndInsertTrackItems(mover);
        Assert.Null(mover.adjacent_track_items[0]);
        Assert.Null(mover.adjacent_track_items[1]);
    }

    [Theory]
    [InlineData(0, "i1,i2")]   // the new first has no back link
    [InlineData(2, "i0,i1")]   // the new last has no forward link
    [InlineData(1, "i0,i2")]
    public void Removal_relinks_the_remaining_items_and_unlinks_the_removed_one(int removed, string expected)
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var items = Insert(net, track, 1, 2, 3);
        track.removeItem(items[removed]);
        Assert.Equal(expected, Order(track));
        AssertLinked(track);
        Assert.Null(items[removed].adjacent_track_items[0]);
        Assert.Null(items[removed].adjacent_track_items[1]);
    }

    [Fact]
    public void Removing_the_only_item_empties_the_track()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var items = Insert(net, track, 4);
        track.removeItem(items[0]);
        Assert.Empty(track.track_items);
    }

    [Fact]
    public void Removing_an_item_of_another_track_changes_nothing()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var other = net.Track("U");
        var items = Insert(net, track, 1, 2);
        // At 1.5 it would fit between the two items, and it is also named i0. Removal that went by
        // position or name instead of by the object would disturb this track.
        var stranger = Insert(net, other, 1.5f)[0];
        track.removeItem(stranger);
        Assert.Equal("i0,i1", Order(track));
        AssertLinked(track);
        Assert.Single(other.track_items);
    }

    [Fact]
    public void A_failing_link_is_logged_and_the_insertion_goes_on()
    {
        using var net = new TrackNet(publish: false);
        using var log = new LogCapture();
        var track = net.Track("BrokenLinks");
        var items = Insert(net, track, 1, 3);
        var odd = net.Item(track, 2, name: "odd");
        odd.track_position = 2;
        // The array has slot 0 only, so writing the next link in slot 1 throws. The item sits at
        // list index 1, which is the number in the logged line.
        odd.adjacent_track_items = new TrackItem?[1]; // content gave it a short array
        track.sortAndInsertTrackItems(odd);
        Assert.Equal("i0,odd,i1", Order(track));
        // The links of the two neighbours are checked one by one, since AssertLinked would read
        // slot 1 of the short array and throw.
        Assert.Same(odd, items[0].adjacent_track_items[1]);
        Assert.Same(odd, items[1].adjacent_track_items[0]);
        Assert.Equal(1, log.CountContaining("track BrokenLinks: relinking item 1"));
    }
}
