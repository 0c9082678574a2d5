/*
 * Holds an engine's place on the network, made up of a track, a position on it and a direction,
 * together with the items found ahead and the items connected to it. Derailing and passing a
 * signal are announced through two events, which other classes in the assembly raise through the
 * internal methods at the end.
 */
namespace Motorman.Motion;

/// <summary>
/// The item may be null, so handlers must check it before use.
/// </summary>
public delegate void TrainControllerDelegate(TrackItem? item);

/// <summary>Moves an engine along tracks and across changers, keeping the nearest fixed item of each kind ahead.</summary>
public sealed class TrainController : Component
{
    public TrainType trainType;
    public PlatformType platformType;
    /// <summary>
    /// Shares its four-slot layout with is_item_exist and iterations; the same index should mean
    /// the same kind of item in each.
    /// </summary>
    public TrackItem?[] track_item = new TrackItem?[4];
    public bool[] is_item_exist = new bool[4];
    public Direction direction;
    public Spline? current_track;
    public float current_position;
    public float current_speed;
    public bool is_connecting_spline;
    public Direction connecting_spline_direction;
    public ConnectingTrack? connectingTrack;
    public TrainPathFinder? pathFinder;
    public SplineFollower? mysplinewalkerdistance;
    /// <summary>
    /// Starts at -1 rather than the int default, so that 0 remains distinct from the starting
    /// value.
    /// </summary>
    public int target_station = -1;
    public bool isLog;
    public bool isReverse;
    public TrackItem?[] connected_items = new TrackItem?[2];
    /// <summary>
    /// PlayerTrainManager sets this in its Awake on the controller it finds on its own object;
    /// other engines keep false.
    /// </summary>
    public bool isPlayer;
    public float diff, prev_value;
    public int[] iterations = new int[4];
    public event TrainControllerDelegate? trainDerail;
    public event TrainControllerDelegate? trainSignalCrossed;
    public float track_change_offset;

    public void initCompartments() => throw new NotImplementedException();
    public void MyUpdate(bool active) => throw new NotImplementedException();
    public void Drive() => throw new NotImplementedException();
    public void reactToTrackItems() => throw new NotImplementedException();
    public void detectNextTrackItems() => throw new NotImplementedException();
    public void changeTrack(TrackItem _ti) => throw new NotImplementedException();
    public void changedTrack(Direction _d) => throw new NotImplementedException();
    public void moveConnectedItems(TrackItem? connectedItem, bool active, float diff) => throw new NotImplementedException();
    public bool checkIfConnectingSpline() => throw new NotImplementedException();
    public void fastInterpolation(bool _switch) => throw new NotImplementedException();
    public void FlushNextTrackItems() => throw new NotImplementedException();
    public void reverseTrain() => throw new NotImplementedException();

    /// <summary>
    /// C# lets only the declaring class invoke an event, hence this method and the next. With no
    /// subscribers the call does nothing; otherwise handlers run at once in subscription order, and
    /// one that throws stops those after it.
    /// </summary>
    internal void RaiseDerail(TrackItem? item) => trainDerail?.Invoke(item);
    internal void RaiseSignalCrossed(TrackItem? item) => trainSignalCrossed?.Invoke(item);
}
