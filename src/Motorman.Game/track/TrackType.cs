namespace Motorman.Track;

/// <summary>A track: one spline and the items on it, sorted by distance and linked to their neighbours.</summary>
public sealed class TrackType : Component
{
    public Spline? track;
    public List<TrackItem> track_items = new();

    public void AddTrackItem(TrackItem _ti) => sortAndInsertTrackItems(_ti);
    public void sortAndInsertTrackItems(TrackItem _trackitem) => throw new NotImplementedException();
    public void removeItem(TrackItem _ti) => throw new NotImplementedException();
    internal void setReference(int i) => throw new NotImplementedException();
}
