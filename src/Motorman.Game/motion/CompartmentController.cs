/*
 * Gives a coach point its own track, position, direction and connecting-track state, much as the
 * engine's controller has, so that a coach can still be on one track when the engine is already on
 * another. It is tied to its engine by the TrainController given to init, and takes its speed and
 * activity as arguments.
 */
namespace Motorman.Motion;

/// <summary>A coach point following the engine along the same tracks and changers.</summary>
public sealed class CompartmentController : Component
{
    public TrainController? trainController;
    public SplineFollower? mysplinewalkerdistance;
    public Spline? current_track;
    public Direction direction;
    public float current_speed;
    public bool is_connecting_spline;
    public Direction connecting_spline_direction;
    public ConnectingTrack? connectingTrack;
    /// <summary>
    /// Two slots, both null at first, so a reader must allow for a missing neighbour.
    /// </summary>
    public TrackItem?[] connected_items = new TrackItem?[2];
    public TrackItem? nextTrackItem;
    public bool isTrackItemExists;
    public float current_position;
    public float track_change_offset;

    public void init(TrainController train) => throw new NotImplementedException();
    public void Drive(float _current_speed) => throw new NotImplementedException();
    public void MyUpdate(bool isActive, float diff) => throw new NotImplementedException();
    public void swapDirection() => throw new NotImplementedException();
    public void flushValues() => throw new NotImplementedException();
    public bool checkIfConnectingSpline() => throw new NotImplementedException();
    public void fastInterpolation(bool _switch) => throw new NotImplementedException();
}
