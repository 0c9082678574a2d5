namespace Motorman.Track;

/// <summary>
/// Anything a train must know about that sits at a distance on one track: changer checkpoints, speed
/// limit boards, platforms, signals, and the engine and coach points of every train.
/// </summary>
public sealed class TrackItem : Component
{
    public TrackItemType trackItemType;
    public Spline? connected_track;
    public float track_position;
    public TrackItem?[] adjacent_track_items = new TrackItem?[2];
    public bool isInitialized;
    public List<TrackItem> subscribed = new();

    private const int ReservationRoom = 4;

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        while (GameController.trackManager == null) yield return Wait.NextFrame;

        if (trackItemType == TrackItemType.Train || trackItemType == TrackItemType.Compartment)
        {
            var follower = GetComponent<SplineFollower>();
            connected_track = follower?.Spline;
            track_position = follower != null ? follower.InitialDistance : 0f;
        }
        else
        {
            // Room for the trains that reserve a fixed item at once, made now rather than at the first reservation.
            if (subscribed.Capacity < ReservationRoom) subscribed.Capacity = ReservationRoom;
            var align = GetComponent<SplineAlign>();
            connected_track = align?.Spline;
            track_position = align != null ? align.Distance : 0f;
        }

        GameController.trackManager.AddTrackItem(this);
        isInitialized = true;
    }

    /// <summary>The neighbour on this item's track in the given sense of travel (<c>both</c> looks back).</summary>
    public TrackItem? getAdjacent(Direction d) => adjacent_track_items[DirectionIndex.Of(d)];

    /// <summary>The changer a checkpoint belongs to (its parent object carries it); null for other items.</summary>
    public ConnectingTrack? getConnectingTrack()
    {
        if (trackItemType != TrackItemType.trackchange) return null;
        var parent = transform.parent;
        return parent?.gameObject.GetComponent<ConnectingTrack>();
    }

    public void subscribe(TrackItem _train, TrackItem? next)
    {
        if (trackItemType == TrackItemType.trackchange)
        {
            var changer = getConnectingTrack();
            if (changer == null)
            {
                Log.Error("Track changer checkpoint " + name + " has no changer above it");
                return;
            }
            changer.Subscribe(this, next, _train);
            return;
        }
        AddItem(_train);
    }

    public void AddItem(TrackItem _train)
    {
        for (int i = 0; i < subscribed.Count; i++)
            if (ReferenceEquals(subscribed[i], _train)) return;
        subscribed.Add(_train);
    }

    public int getSubscribedNumber()
    {
        if (trackItemType == TrackItemType.trackchange)
            return getConnectingTrack()?.subscription.Count ?? 0;
        return subscribed.Count;
    }

    public void removeSubscription(TrackItem? _train, TrackItem? next)
    {
        if (_train == null || !EngineObject.IsAlive(_train)) return;

        if (trackItemType == TrackItemType.trackchange)
        {
            getConnectingTrack()?.removeSubscription(_train, next);
            return;
        }

        int at = -1;
        for (int i = 0; i < subscribed.Count; i++)
            if (ReferenceEquals(subscribed[i], _train)) { at = i; break; }
        // The list keeps its room: the next reservation of this item would only grow it again.
        if (at >= 0) subscribed.RemoveAt(at);

        if (trackItemType == TrackItemType.Signal)
            GetComponent<SignalController>()?.crossedSignal(_train);
    }

    public TrackItem? getSubscribedItem(int id)
    {
        if (trackItemType == TrackItemType.trackchange)
            return getConnectingTrack()?.getSubscribedItem(id);
        return id >= 0 && id < subscribed.Count ? subscribed[id] : null;
    }

    public TrainController? getTrainController()
    {
        switch (trackItemType)
        {
            case TrackItemType.Train:
                return GetComponent<TrainController>();
            case TrackItemType.Compartment:
                return GetComponent<CompartmentController>()?.trainController;
            default:
                Log.Info("Non train asks for train controller, bad coding.");
                return null;
        }
    }

    public Direction getDirection()
    {
        switch (trackItemType)
        {
            case TrackItemType.Compartment:
                return GetComponent<CompartmentController>()?.direction ?? Direction.both;
            case TrackItemType.Train:
                return GetComponent<TrainController>()?.direction ?? Direction.both;
            default:
                return Direction.both;
        }
    }
}
