namespace Motorman.Routing;

public enum PathSelectState { free = 0, train = 1, subscription = 2, no_way = 3 }
public enum PathFinderState { no_path = 0, half_path = 1, full_path = 2 }
public enum PathFinderStatus { no_path = 0, running = 1, subscription_stop = 2, train_stop = 3, track_change_stop = 4 }
public enum RefreshState { needs_refresh = 0, recently_refreshed = 1, not_refreshed = 2 }

public delegate void TrackItemCrossed(TrackItem _item);
public delegate void FindPathDelegate();

/// <summary>One path entry's travel direction and whether the engine has passed it.</summary>
public sealed class PathInfo
{
    public Direction direction;
    public bool isCrossed;

    public PathInfo() { direction = Direction.forward; }
    public PathInfo(Direction _direction) { direction = _direction; }
}

public sealed class PathDetails
{
    public PathSelectState path_state = PathSelectState.free;
    public List<string> trains = new();
    public int track_changes;
    public int max_subscriptions;
    public int total_subscription;

    public void AddTrain(string train) => throw new NotImplementedException();
    public void makeDisticnt() => throw new NotImplementedException();
    public void setMaxSubs(int _val) => throw new NotImplementedException();
}

public sealed class PathType
{
    public List<TrackItem> path = new();
    public List<PathInfo> directions = new();
    public List<int> stations = new();
    public bool isFullyFound;
    public PathDetails? path_details;

    public PathType() { }
    public PathType(PathType p) => throw new NotImplementedException();
    public void Add(TrackItem _ti, Direction _d) => throw new NotImplementedException();
    public void removeTrains() => throw new NotImplementedException();
}
