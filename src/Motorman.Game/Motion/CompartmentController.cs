namespace Motorman.Motion;

/// <summary>A coach point following the engine along the same tracks and changers.</summary>
/// <remarks>
/// Each point finds its own next item and crosses changers by itself, so every car takes a connecting
/// spline exactly where the engine did. Chain walks go through <see cref="connected_items"/>[1]. The
/// moving along the track is the <see cref="point"/>'s, as it is for the engine.
/// </remarks>
public sealed class CompartmentController : Component
{
    /// <summary>How far beyond the far checkpoint of a changer a point lands at the least.</summary>
    public const float LandingMargin = TrackPoint.LandingMargin;

    /// <summary>Where this coach's point is and how it crosses changers.</summary>
    [NonSerialized] public readonly TrackPoint point = new();

    public TrainController? trainController;
    public TrackItem?[] connected_items = new TrackItem?[2];
    public TrackItem? nextTrackItem;
    public bool isTrackItemExists;

    public SplineFollower? mysplinewalkerdistance { get => point.walker; set => point.walker = value; }
    public Spline? current_track { get => point.track; set => point.track = value; }
    public Direction direction { get => point.direction; set => point.direction = value; }
    public float current_speed { get => point.speed; set => point.speed = value; }
    public bool is_connecting_spline { get => point.onConnectingSpline; set => point.onConnectingSpline = value; }
    public Direction connecting_spline_direction { get => point.connectingDirection; set => point.connectingDirection = value; }
    public ConnectingTrack? connectingTrack { get => point.changer; set => point.changer = value; }
    public float current_position { get => point.position; set => point.position = value; }
    public float track_change_offset { get => point.changeOffset; set => point.changeOffset = value; }

    [NonSerialized] private TrackItem? ownItem;

    private TrackItem? pointItem => ownItem ??= GetComponent<TrackItem>();

    protected override void Awake()
    {
        mysplinewalkerdistance = GetComponent<SplineFollower>();
        current_track = mysplinewalkerdistance?.Spline;
    }

    private SplineFollower? takeFollower()
    {
        if (mysplinewalkerdistance == null)
        {
            mysplinewalkerdistance = GetComponent<SplineFollower>();
            current_track ??= mysplinewalkerdistance?.Spline;
        }
        return mysplinewalkerdistance;
    }

    private CompartmentController? behind() => connected_items[1]?.GetComponent<CompartmentController>();

    public void init(TrainController train)
    {
        for (var p = this; p != null; p = p.behind()) p.trainController = train;
    }

    /// <summary>Runs at the engine's speed <paramref name="_current_speed"/>, in this coach's own sense of travel.</summary>
    public void Drive(float _current_speed)
    {
        if (takeFollower() == null) return;
        float s = MathF.Abs(_current_speed);
        current_speed = Sense.isForward(direction) ? s : -s;
        try
        {
            if (point.driveTowardsEnd(out var end)) changedTrack(end);
        }
        catch (Exception e)
        {
            Log.Exception(e, "coach point " + name);
        }
    }

    public void MyUpdate(bool isActive, float diff)
    {
        try
        {
            var follower = takeFollower();
            if (follower == null) return;
            current_position = follower.Distance;
            var next = nextTrackItem;
            if (isTrackItemExists && next != null && ReferenceEquals(next.connected_track, current_track))
                reactToTrackChanger();
            detectNextTrackItems();

            if (isActive)
            {
                follower.Step(Time.deltaTime);
            }
            else
            {
                // Far from the camera: keep the distance true without placing the object.
                bool forward = Sense.isForward(is_connecting_spline ? connecting_spline_direction : direction);
                float step = MathF.Abs(diff);
                current_position = forward ? current_position + step : current_position - step;
                follower.Distance = current_position;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "coach point " + name);
        }
    }

    public void reactToTrackChanger()
    {
        var item = nextTrackItem;
        if (item == null) return;
        if (!Sense.isPassed(direction, current_position, item.track_position)) return;

        point.reRegister(pointItem);

        if (item.trackItemType == TrackItemType.trackchange)
        {
            changeTrack(item);
            var train = trainController;
            if (train != null && !train.isReverse && connected_items[1] == null) reportCrossing(item);
        }

        isTrackItemExists = false;
    }

    public void detectNextTrackItems()
    {
        // Standing exactly on the next item is not passing it: keep it, or a checkpoint landed on
        // exactly would be replaced by the item beyond and the point would never take the changer.
        var next = nextTrackItem;
        if (isTrackItemExists && next != null && next.track_position == current_position
            && ReferenceEquals(next.connected_track, current_track))
            return;

        var nearest = point.itemsHere()?.NextAheadAny(Sense.isForward(direction), current_position);
        if (nearest != null)
        {
            nextTrackItem = nearest;
            isTrackItemExists = true;
        }
    }

    public void changeTrack(TrackItem _ti)
    {
        int e = TrackPoint.endOf(_ti);
        var changer = _ti.transform.parent?.gameObject.GetComponent<ConnectingTrack>();
        connectingTrack = changer;

        bool live = changer != null && TrackPoint.isSetFor(changer, e, direction);
        // The changer may have been set for another train since the point ahead was here (its queue head
        // changed): this point goes the way the train went, so the train never splits over two tracks.
        var train = trainController;
        bool take = train != null ? train.followCheckpoint(_ti, live) : live;

        if (changer != null && take)
        {
            var spline = changer.spline ?? changer.GetComponent<Spline>();
            if (spline != null && takeFollower() != null)
                point.enter(changer, _ti, spline, MathF.Abs(current_position - _ti.track_position), pointItem);
        }

        isTrackItemExists = false;
    }

    public void changedTrack(Direction _d)
    {
        takeFollower();
        var landed = point.land(_d, pointItem, "coach point " + name);

        if (connected_items[1] == null) reportCrossing(landed);

        nextTrackItem = null;
        isTrackItemExists = false;
        connectingTrack = null;
    }

    // The last point of the train is what lets go of a changer; see the engine's partial report.
    private void reportCrossing(TrackItem item)
    {
        var train = trainController;
        var finder = train?.pathFinder;
        var engineItem = train?.trainItem;
        if (finder != null && engineItem != null) finder.track_item_crossed(item, engineItem);
    }

    public void swapDirection()
    {
        for (var p = this; p != null; p = p.behind())
        {
            p.direction = Sense.flip(p.direction);
            p.nextTrackItem = null;
            p.isTrackItemExists = false;
        }
    }

    public void flushValues()
    {
        for (var p = this; p != null; p = p.behind())
        {
            p.nextTrackItem = null;
            p.isTrackItemExists = false;
        }
    }

    public bool checkIfConnectingSpline()
    {
        for (var p = this; p != null; p = p.behind())
            if (p.is_connecting_spline) return true;
        return false;
    }

    public void fastInterpolation(bool _switch)
    {
        for (var p = this; p != null; p = p.behind())
        {
            var follower = p.takeFollower();
            if (follower != null) follower.FastInterpolation = _switch;
        }
    }
}
