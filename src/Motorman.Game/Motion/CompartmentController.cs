namespace Motorman.Motion;

/// <summary>A coach point following the engine along the same tracks and changers.</summary>
/// <remarks>
/// Each point finds its own next item and crosses changers by itself, so every car takes a connecting
/// spline exactly where the engine did. Chain walks go through <see cref="connected_items"/>[1].
/// </remarks>
public sealed class CompartmentController : Component
{
    /// <summary>How far beyond the far checkpoint of a changer a point lands at the least.</summary>
    public const float LandingMargin = 0.01f;

    public TrainController? trainController;
    public SplineFollower? mysplinewalkerdistance;
    public Spline? current_track;
    public Direction direction;
    public float current_speed;
    public bool is_connecting_spline;
    public Direction connecting_spline_direction;
    public ConnectingTrack? connectingTrack;
    public TrackItem?[] connected_items = new TrackItem?[2];
    public TrackItem? nextTrackItem;
    public bool isTrackItemExists;
    public float current_position;
    public float track_change_offset;

    [NonSerialized] private TrackItem? ownItem;
    [NonSerialized] private TrackManager? indexedManager;
    [NonSerialized] private TrackItemIndex? index;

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

    public void Drive(float _current_speed)
    {
        var follower = takeFollower();
        if (follower == null) return;
        float s = MathF.Abs(_current_speed);

        if (!is_connecting_spline)
        {
            current_speed = Sense.isForward(direction) ? s : -s;
            follower.Speed = current_speed;
            return;
        }

        try
        {
            var spline = current_track!;
            if (Sense.isForward(connecting_spline_direction))
            {
                current_speed = s;
                float length = spline.Length;
                if (Sense.hundredths(current_position) >= Sense.hundredths(length) - 0.1f)
                {
                    track_change_offset = current_position - length;
                    changedTrack(Direction.forward);
                }
            }
            else
            {
                current_speed = -s;
                if (Sense.hundredths(current_position) <= 0.1f)
                {
                    track_change_offset = -current_position;
                    changedTrack(Direction.backward);
                }
            }
            follower.Speed = current_speed;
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

        var own = pointItem;
        var manager = GameController.trackManager;
        if (own != null)
        {
            own.track_position = current_position;
            if (manager != null)
            {
                manager.removeTrackItem(own);
                manager.AddTrackItem(own);
            }
        }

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
        var manager = GameController.trackManager;
        var spline = current_track;
        if (manager == null || spline == null) return;
        bool forward = Sense.isForward(direction);
        float position = current_position;

        // Standing exactly on the next item is not passing it: keep it, or a checkpoint landed on
        // exactly would be replaced by the item beyond and the point would never take the changer.
        var next = nextTrackItem;
        if (isTrackItemExists && next != null && next.track_position == position
            && ReferenceEquals(next.connected_track, spline))
            return;

        if (!ReferenceEquals(manager, indexedManager) || index == null)
        {
            indexedManager = manager;
            index = TrackItemIndex.Of(manager);
        }
        var nearest = index.Find(spline)?.NextAheadAny(forward, position);
        if (nearest != null)
        {
            nextTrackItem = nearest;
            isTrackItemExists = true;
        }
    }

    public void changeTrack(TrackItem _ti)
    {
        int e = _ti.name == "CP000" ? 0 : 1;
        var changer = _ti.transform.parent?.gameObject.GetComponent<ConnectingTrack>();
        connectingTrack = changer;

        bool live = changer != null
            && Sense.isForward(direction) == Sense.isForward(changer.directionCompatible[e])
            && (changer.switchTracks || changer.force_change[e]);
        // The changer may have been set for another train since the point ahead was here (its queue head
        // changed): this point goes the way the train went, so the train never splits over two tracks.
        var train = trainController;
        bool take = train != null ? train.followCheckpoint(_ti, live) : live;

        if (changer != null && take)
        {
            var spline = changer.spline ?? changer.GetComponent<Spline>();
            var follower = takeFollower();
            if (spline != null && follower != null)
            {
                var own = pointItem;
                if (own != null) GameController.trackManager?.removeTrackItem(own);
                is_connecting_spline = true;
                current_track = spline;
                follower.Spline = spline;

                float o = MathF.Abs(current_position - _ti.track_position);
                if (e == 0)
                {
                    connecting_spline_direction = Direction.forward;
                    follower.Distance = o < 0.01f ? 0.01f : o;
                }
                else
                {
                    connecting_spline_direction = Direction.backward;
                    float length = spline.Length;
                    follower.Distance = o < 0.01f ? length - 0.01f : length - o;
                }
                current_position = follower.Distance;
            }
        }

        isTrackItemExists = false;
    }

    public void changedTrack(Direction _d)
    {
        var changer = connectingTrack
            ?? throw new InvalidOperationException("coach point " + name + " leaves a connecting spline without its changer");
        int e = Sense.index(_d);
        var c = changer.connectedTrackItems[e]
            ?? throw new InvalidOperationException("track changer " + changer.name + " has no checkpoint at end " + e);

        // Landing short of the far checkpoint, or exactly on it, the point would pass it a second time.
        if (track_change_offset < LandingMargin) track_change_offset = LandingMargin;
        var follower = takeFollower()!;
        current_track = c.connected_track;
        follower.Spline = c.connected_track;

        if (changer.isSwappedDirection)
        {
            direction = Sense.flip(direction);
            current_speed = -current_speed;
        }

        follower.Distance = Sense.isForward(direction)
            ? c.track_position + track_change_offset
            : c.track_position - track_change_offset;
        current_position = follower.Distance;

        var own = pointItem;
        if (own != null)
        {
            own.connected_track = current_track;
            own.track_position = current_position;
            GameController.trackManager?.AddTrackItem(own);
        }
        is_connecting_spline = false;

        if (connected_items[1] == null) reportCrossing(c);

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
