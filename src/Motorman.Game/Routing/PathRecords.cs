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
    public List<string> trains = new(8);
    public int track_changes;
    public int max_subscriptions;
    public int total_subscription;

    public void AddTrain(string train)
    {
        trains.Add(train);
        makeDisticnt();
    }

    /// <summary>Adds <paramref name="train"/> unless it is listed already: the list stays as
    /// <see cref="makeDisticnt"/> would leave it, first sightings in order, without growing on repeats.</summary>
    public void AddTrainOnce(string train)
    {
        for (int k = 0; k < trains.Count; k++)
            if (string.Equals(trains[k], train, StringComparison.Ordinal)) return;
        trains.Add(train);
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

    internal void Reset()
    {
        path_state = PathSelectState.free;
        trains.Clear();
        track_changes = 0;
        max_subscriptions = 0;
        total_subscription = 0;
    }

    internal void CopyFrom(PathDetails d)
    {
        path_state = d.path_state;
        trains.Clear();
        trains.AddRange(d.trains);
        track_changes = d.track_changes;
        max_subscriptions = d.max_subscriptions;
        total_subscription = d.total_subscription;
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

    /// <summary>An empty record with room for <paramref name="room"/> entries made up front: the finder's
    /// reused records are sized once, not grown entry by entry over the first hour of a run. A held
    /// record (<paramref name="held"/>) gets its own entry marks made up front too.</summary>
    internal PathType(int room, bool held = false)
    {
        path = new List<TrackItem>(room);
        directions = new List<PathInfo>(room);
        if (!held) return;
        ownedMarks = new List<PathInfo>(room);
        for (int i = 0; i < room; i++) ownedMarks.Add(new PathInfo());
    }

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

    // Entry marks this record made for itself (a held route's own copies), kept for its next reuse:
    // entries dropped as the train passes them leave their marks here until the record is reset.
    [NonSerialized] private List<PathInfo>? ownedMarks;
    [NonSerialized] private int ownedMarksUsed;
    [NonSerialized] internal PathDetails? heldDetails;

    /// <summary>Empties the record for reuse; marks it made for itself become free again.</summary>
    internal void Reset()
    {
        path.Clear();
        directions.Clear();
        stations.Clear();
        isFullyFound = false;
        path_details = null;
        ownedMarksUsed = 0;
    }

    /// <summary>The branch copy of the constructor, into this reused record: marks are shared.</summary>
    internal void CopyShared(PathType p)
    {
        Reset();
        path.AddRange(p.path);
        directions.AddRange(p.directions);
        isFullyFound = p.isFullyFound;
    }

    /// <summary>
    /// Appends <paramref name="p"/>'s entries from <paramref name="from"/> on with marks of this record's
    /// own, holding the same values: a held route must not share marks with search records reused later.
    /// </summary>
    internal void AppendOwned(PathType p, int from = 0)
    {
        var marks = ownedMarks ??= new List<PathInfo>();
        for (int i = from; i < p.path.Count; i++)
        {
            PathInfo mark;
            if (ownedMarksUsed < marks.Count) mark = marks[ownedMarksUsed];
            else { mark = new PathInfo(); marks.Add(mark); }
            ownedMarksUsed++;
            var src = i < p.directions.Count ? p.directions[i] : null;
            mark.direction = src != null ? src.direction : Direction.forward;
            mark.isCrossed = src != null && src.isCrossed;
            path.Add(p.path[i]);
            directions.Add(mark);
        }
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
