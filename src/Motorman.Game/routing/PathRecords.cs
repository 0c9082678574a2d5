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

/// <summary>How a candidate path grades: who holds what on it. Grades only ever get worse.</summary>
public sealed class PathDetails
{
    public PathSelectState path_state = PathSelectState.free;
    public List<string> trains = new();
    public int track_changes;
    public int max_subscriptions;
    public int total_subscription;

    public void AddTrain(string train)
    {
        trains.Add(train);
        makeDisticnt();
    }

    public void makeDisticnt()
    {
        // Quadratic, but a path is held by a handful of trains at most; keeps the first sighting's order.
        int write = 0;
        for (int read = 0; read < trains.Count; read++)
        {
            string name = trains[read];
            bool seen = false;
            for (int k = 0; k < write; k++)
                if (string.Equals(trains[k], name, StringComparison.Ordinal)) { seen = true; break; }
            if (!seen) trains[write++] = name;
        }
        if (write < trains.Count) trains.RemoveRange(write, trains.Count - write);
    }

    public void setMaxSubs(int _val)
    {
        if (_val > max_subscriptions) max_subscriptions = _val;
    }
}

/// <summary>
/// A candidate or chosen path: the items in the order a train meets them, each with its direction.
/// <see cref="path"/> and <see cref="directions"/> always have the same length.
/// </summary>
public sealed class PathType
{
    public List<TrackItem> path = new();
    public List<PathInfo> directions = new();
    public List<int> stations = new();
    public bool isFullyFound;
    public PathDetails? path_details;

    public PathType() { }

    /// <summary>
    /// A branch of <paramref name="p"/>. The entries' <see cref="PathInfo"/> objects are shared, not
    /// copied: marking an entry crossed on the chosen path marks it on every path of the same search.
    /// </summary>
    public PathType(PathType p)
    {
        path = new List<TrackItem>(p.path);
        directions = new List<PathInfo>(p.directions);
        isFullyFound = p.isFullyFound;
    }

    public void Add(TrackItem _ti, Direction _d)
    {
        path.Add(_ti);
        directions.Add(new PathInfo(_d));
    }

    /// <summary>Drops engine and coach points: another train's position is not part of a route.</summary>
    public void removeTrains()
    {
        int write = 0;
        for (int read = 0; read < path.Count; read++)
        {
            var item = path[read];
            var type = item.trackItemType;
            if (type == TrackItemType.Train || type == TrackItemType.Compartment) continue;
            path[write] = item;
            directions[write] = directions[read];
            write++;
        }
        if (write < path.Count)
        {
            path.RemoveRange(write, path.Count - write);
            directions.RemoveRange(write, directions.Count - write);
        }
    }
}
