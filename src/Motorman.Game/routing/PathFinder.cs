/*
 * Answers reachability and distance questions through plain return values, so the caller has its
 * answer when the call returns. The path and platform lists belong to the component, so callers
 * using the same instance share them.
 */
namespace Motorman.Routing;

/// <summary>Synchronous questions over the track network (one per run, on the object carrying Game).</summary>
public sealed class PathFinder : Component
{
    public List<PathType> paths = new();
    public List<PlatformController> stations_possible = new();

    public List<PlatformController> getAllPossibleStations(TrackItem _station, Direction _direction, bool isLog) => throw new NotImplementedException();
    /// <summary>
    /// Takes the destination as a number, where the overload below takes the track item itself.
    /// </summary>
    public bool FindIfPathExists(TrackItem station, Direction direction, int destination) => throw new NotImplementedException();
    public bool FindIfPathExists(TrackItem station, Direction direction, TrackItem destination) => throw new NotImplementedException();
    public float FindDistanceBetween(TrackItem item1, TrackItem item2, Direction direction) => throw new NotImplementedException();
    public float getDistance(TrackItem start_item) => throw new NotImplementedException();
}
