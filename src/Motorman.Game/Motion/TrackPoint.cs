namespace Motorman.Motion;

/// <summary>
/// A point moving along the network: an engine's front or a coach's rear. It knows its track, where it is
/// on it and which way it goes, finds what lies ahead of it, and crosses track changers: onto the connecting
/// spline at one checkpoint, back onto the track beyond at the other, turning round where the changer swaps
/// the sense of travel. What a point does about the items it passes (the engine's slots and reports, a
/// coach's next checkpoint, which point lets go of a changer) stays with its controller.
/// </summary>
public sealed class TrackPoint
{
    /// <summary>How far beyond the far checkpoint of a changer a point lands at the least.</summary>
    public const float LandingMargin = 0.01f;

    /// <summary>Places the point's object on its spline.</summary>
    public SplineFollower? walker;
    public Spline? track;
    public Direction direction;
    public float position;
    /// <summary>Units per second along the track, positive in the spline's own sense of growing distance.</summary>
    public float speed;
    public bool onConnectingSpline;
    /// <summary>Which way the point runs along the connecting spline it is on.</summary>
    public Direction connectingDirection;
    /// <summary>The changer whose connecting spline the point is on, or last met.</summary>
    public ConnectingTrack? changer;
    /// <summary>How far past a checkpoint the point was when it took it: carried over to where it lands.</summary>
    public float changeOffset;

    private TrackManager? indexedManager;
    private TrackItemIndex? index;

    /// <summary>The items on the point's track, or null on a connecting spline (no track has it) or with no network.</summary>
    public TrackItemIndex.SplineItems? itemsHere()
    {
        var manager = GameController.trackManager;
        var spline = track;
        return manager != null && spline != null ? indexOf(manager).Find(spline) : null;
    }

    /// <summary>The index of <paramref name="manager"/>'s items, kept while the network stays the same.</summary>
    public TrackItemIndex indexOf(TrackManager manager)
    {
        if (!ReferenceEquals(manager, indexedManager) || index == null)
        {
            indexedManager = manager;
            index = TrackItemIndex.Of(manager);
        }
        return index;
    }

    /// <summary>Gives the walker this frame's speed. On a connecting spline that is the speed's size along the
    /// spline's way; true when the point has reached its end there, with <paramref name="end"/> the end reached
    /// and <see cref="changeOffset"/> how far it ran past it.</summary>
    public bool driveTowardsEnd(out Direction end)
    {
        var w = walker!;
        end = Direction.forward;
        if (!onConnectingSpline)
        {
            w.Speed = speed;
            return false;
        }

        float s = MathF.Abs(speed);
        if (Sense.isForward(connectingDirection))
        {
            w.Speed = s;
            float length = track!.Length;
            if (Sense.hundredths(position) < Sense.hundredths(length) - 0.1f) return false;
            changeOffset = position - length;
            end = Direction.forward;
            return true;
        }

        w.Speed = -s;
        if (Sense.hundredths(position) > 0.1f) return false;
        changeOffset = -position;
        end = Direction.backward;
        return true;
    }

    /// <summary>
    /// Takes the connecting spline of the changer above <paramref name="checkpoint"/>, entering
    /// <paramref name="offset"/> units along it. <paramref name="own"/>, the point's own item, leaves the
    /// track it was on.
    /// </summary>
    public void enter(ConnectingTrack changer, TrackItem checkpoint, Spline spline, float offset, TrackItem? own)
    {
        var w = walker!;
        // Unregister while the item still names the track it is leaving.
        if (own != null) GameController.trackManager?.removeTrackItem(own);
        onConnectingSpline = true;
        track = spline;
        w.Spline = spline;
        if (endOf(checkpoint) == 0)
        {
            connectingDirection = Direction.forward;
            w.Distance = offset < 0.01f ? 0.01f : offset;
        }
        else
        {
            connectingDirection = Direction.backward;
            float length = spline.Length;
            w.Distance = offset < 0.01f ? length - 0.01f : length - offset;
        }
        position = w.Distance;
    }

    /// <summary>
    /// Leaves the connecting spline through end <paramref name="end"/> onto the track of that end's checkpoint,
    /// <see cref="changeOffset"/> beyond it in the point's sense of travel there, and registers
    /// <paramref name="own"/> on that track. Returns the checkpoint landed beside.
    /// </summary>
    public TrackItem land(Direction end, TrackItem? own, string who)
    {
        var c = changer ?? throw new InvalidOperationException(who + " leaves a connecting spline without its changer");
        int e = Sense.index(end);
        var checkpoint = c.connectedTrackItems[e]
            ?? throw new InvalidOperationException("track changer " + c.name + " has no checkpoint at end " + e);

        // Landing short of the far checkpoint, or exactly on it, the point would pass it a second time.
        if (changeOffset < LandingMargin) changeOffset = LandingMargin;
        var w = walker!;
        track = checkpoint.connected_track;
        w.Spline = checkpoint.connected_track;

        // Turned round first: "beyond" is in the sense the point goes on the new track.
        if (c.isSwappedDirection)
        {
            direction = Sense.flip(direction);
            speed = -speed;
        }
        w.Distance = Sense.isForward(direction)
            ? checkpoint.track_position + changeOffset
            : checkpoint.track_position - changeOffset;
        position = w.Distance;

        if (own != null)
        {
            own.connected_track = track;
            own.track_position = position;
            GameController.trackManager?.AddTrackItem(own);
        }
        onConnectingSpline = false;
        // Back on a track the first step must go the point's way there: the connecting spline's own sense
        // may be the other one and would carry it back over the checkpoint it has just been placed beside.
        w.Speed = speed;
        return checkpoint;
    }

    /// <summary>Moves <paramref name="own"/> to the point's present place in the network's lists.</summary>
    public void reRegister(TrackItem? own)
    {
        if (own == null || onConnectingSpline) return;
        own.track_position = position;
        var manager = GameController.trackManager;
        if (manager == null) return;
        manager.removeTrackItem(own);
        manager.AddTrackItem(own);
    }

    /// <summary>Which end of its changer <paramref name="checkpoint"/> marks: 0 for CP000, 1 for the other.</summary>
    public static int endOf(TrackItem checkpoint) => checkpoint.name == "CP000" ? 0 : 1;

    /// <summary>Whether a point going <paramref name="direction"/> takes <paramref name="changer"/> at end
    /// <paramref name="e"/> as it is set now.</summary>
    public static bool isSetFor(ConnectingTrack changer, int e, Direction direction) =>
        Sense.isForward(direction) == Sense.isForward(changer.directionCompatible[e])
        && (changer.switchTracks || changer.force_change[e]);
}
