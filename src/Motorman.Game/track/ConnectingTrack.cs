/*
 * Data of a scene component that joins two track items along a spline, with a list of
 * TrackSubscription records in which each one ties a train to a checkpoint and a switched flag.
 */
namespace Motorman.Track;

/// <summary>One reservation in a track changer's queue.</summary>
public sealed class TrackSubscription
{
    public bool switched;
    public TrackItem? train;
    public TrackItem? checkPoint;
}

public sealed class ConnectingTrack : Component
{
    public Spline? spline;
    public bool switchTracks;
    public bool isSwappedDirection;
    /// <summary>
    /// Both entries start as the enum's zero value, so an unassigned direction looks the same as a
    /// chosen one.
    /// </summary>
    public Direction[] directionCompatible = new Direction[2];
    /// <summary>
    /// Two slots that start as null; check an entry before following it.
    /// </summary>
    public TrackItem?[] connectedTrackItems = new TrackItem?[2];
    public bool[] force_change = new bool[2];
    public List<TrackSubscription> subscription = new();

    public void Init() => throw new NotImplementedException();
    public void Subscribe(TrackItem current, TrackItem? next, TrackItem train) => throw new NotImplementedException();
    public void SubscribeSwitch(TrackItem train, bool isSwitch, TrackItem callingItem) => throw new NotImplementedException();
    public void removeSubscription(TrackItem train, TrackItem? next) => throw new NotImplementedException();
    public TrackItem? getSubscribedItem(int id) => throw new NotImplementedException();
    public bool getSwitchState(TrackItem _train) => throw new NotImplementedException();
    public bool compareWithFirstElement(TrackItem _train, TrackItem subscribed_checkpoint) => throw new NotImplementedException();
}
