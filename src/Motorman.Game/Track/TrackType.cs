namespace Motorman.Track;

/// <summary>A track: one spline and the items on it, sorted by distance and linked to their neighbours.</summary>
public sealed class TrackType : Component
{
    public Spline? track;
    public List<TrackItem> track_items = new();

    public void AddTrackItem(TrackItem _ti) => sortAndInsertTrackItems(_ti);

    // Room made for trains' points when a track's list is full: enough for a few trains at once, so that
    // the list grows once, when the first train comes onto the track, not again at each new crowd.
    private const int MovingRoom = 48;

    public void sortAndInsertTrackItems(TrackItem _trackitem)
    {
        var kind = _trackitem.trackItemType;
        if (track_items.Count == track_items.Capacity && (kind == TrackItemType.Train || kind == TrackItemType.Compartment))
            track_items.Capacity = track_items.Count + MovingRoom;

        if (track_items.Count == 0)
        {
            track_items.Add(_trackitem);
            // A moving item re-added after leaving another track still points at its old neighbours.
            clearLinks(_trackitem);
            return;
        }

        for (int k = 0; k < track_items.Count; k++)
        {
            if (track_items[k].track_position > _trackitem.track_position)
            {
                track_items.Insert(k, _trackitem);
                setReference(k);
                if (k > 0) setReference(k - 1);
                if (k < track_items.Count - 1) setReference(k + 1);
                return;
            }
        }

        int n = track_items.Count;
        track_items.Add(_trackitem);
        setReference(n);
        setReference(n - 1);
    }

    public void removeItem(TrackItem _ti)
    {
        int k = -1;
        for (int i = 0; i < track_items.Count; i++)
            if (ReferenceEquals(track_items[i], _ti)) { k = i; break; }
        if (k < 0) return;

        track_items.RemoveAt(k);
        // An item off its track must not lead a search or a train to its former neighbours.
        clearLinks(_ti);
        if (k < track_items.Count) setReference(k);
        if (k > 0) setReference(k - 1);
    }

    internal void setReference(int i)
    {
        try
        {
            var links = track_items[i].adjacent_track_items;
            links[0] = i > 0 ? track_items[i - 1] : null;
            links[1] = i < track_items.Count - 1 ? track_items[i + 1] : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "track " + name + ": relinking item " + i);
        }
    }

    private static void clearLinks(TrackItem item)
    {
        item.adjacent_track_items[0] = null;
        item.adjacent_track_items[1] = null;
    }
}
