/*
 * Places one item on a spline by a float position and ties it to two neighbours and to the track
 * items subscribed to it.
 */
namespace Motorman.Track;

public sealed class TrackItem : Component
{
    public TrackItemType trackItemType;
    public Spline? connected_track;
    public float track_position;
    /// <summary>
    /// Both slots are null at first and the type lets them stay so; test an entry before walking
    /// along it.
    /// </summary>
    public TrackItem?[] adjacent_track_items = new TrackItem?[2];
    public bool isInitialized;
    public List<TrackItem> subscribed = new();

    public void subscribe(TrackItem _train, TrackItem? next) => throw new NotImplementedException();
    public void AddItem(TrackItem _train) => throw new NotImplementedException();
    public int getSubscribedNumber() => throw new NotImplementedException();
    public void removeSubscription(TrackItem? _train, TrackItem? next) => throw new NotImplementedException();
    public TrackItem? getSubscribedItem(int id) => throw new NotImplementedException();
    public TrainController? getTrainController() => throw new NotImplementedException();
    public Direction getDirection() => throw new NotImplementedException();
}
