namespace Motorman.Routing;

/// <summary>
/// Synchronous questions over the track network (one per run, on the object carrying Game): which
/// platforms come next from a platform, whether a path exists, and how long it is. Every walk is depth
/// first with no record of visited items; each branch goes on with its own copy of the path so far.
/// </summary>
public sealed class PathFinder : Component
{
    /// <summary>
    /// Valid content never makes a walk pass this many changers: a walk leaves a track only through a
    /// changer entered in its compatible direction and every branch ends at a track end, a success or
    /// a stop. Faulty content with a one-way loop of tracks would otherwise walk until the stack ran out.
    /// </summary>
    public const int MaxChangersPerWalk = 256;

    public List<PathType> paths = new();
    public List<PlatformController> stations_possible = new();

    // One error line per query is enough to point at the faulty content.
    private bool loopReported;

    public List<PlatformController> getAllPossibleStations(TrackItem _station, Direction _direction, bool isLog)
    {
        stations_possible.Clear();
        loopReported = false;
        stationsWalk(0, _station, _direction, isLog, 0);

        var distinct = new List<PlatformController>(stations_possible.Count);
        for (int i = 0; i < stations_possible.Count; i++)
        {
            var pc = stations_possible[i];
            bool seen = false;
            for (int k = 0; k < distinct.Count; k++)
                if (ReferenceEquals(distinct[k], pc)) { seen = true; break; }
            if (!seen) distinct.Add(pc);
        }
        return distinct;
    }

    public bool FindIfPathExists(TrackItem station, Direction direction, int destination)
    {
        paths.Clear();
        FindPathInLoop(destination, new PathType(), station, direction);
        return paths.Count > 0;
    }

    public bool FindIfPathExists(TrackItem station, Direction direction, TrackItem destination)
    {
        paths.Clear();
        FindPath(destination, new PathType(), station, direction);
        return paths.Count > 0;
    }

    /// <summary>
    /// Length of a path from <paramref name="item1"/> to <paramref name="item2"/>, trying forward first
    /// and then backward; 0 when neither finds one. <paramref name="direction"/> is not used: callers
    /// pass their train's direction, but the answer must not depend on which way it happens to face.
    /// </summary>
    public float FindDistanceBetween(TrackItem item1, TrackItem item2, Direction direction)
    {
        paths.Clear();
        FindPath(item2, new PathType(), item1, Direction.forward);
        if (paths.Count == 0) FindPath(item2, new PathType(), item1, Direction.backward);
        if (paths.Count == 0) return 0f;
        return getDistance(item1);
    }

    /// <summary>
    /// Length of <c>paths[0]</c> from <paramref name="start_item"/>. On leaving a track the far
    /// checkpoint is the first item on the new one; the run through the changer is its spline's length.
    /// </summary>
    public float getDistance(TrackItem start_item)
    {
        if (paths.Count == 0) return 0f;
        var track = start_item.connected_track;
        float position = start_item.track_position;
        float sum = 0f;
        var list = paths[0].path;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (ReferenceEquals(item.connected_track, track))
            {
                sum += MathF.Abs(position - item.track_position);
            }
            else
            {
                var changerSpline = item.transform.parent?.gameObject.GetComponent<Spline>();
                if (changerSpline != null) sum += changerSpline.Length;
                track = item.connected_track;
            }
            position = item.track_position;
        }
        return sum;
    }

    // ------------------------------------------------------------------ neighbour walk

    /// <summary>Neighbour walk to the very item <paramref name="dest"/>; successes go to <see cref="paths"/>.</summary>
    public void FindPath(TrackItem? dest, PathType path, TrackItem? current_node, Direction direction)
    {
        loopReported = false;
        neighbourWalk(dest, 0, true, path, current_node, direction, 0);
    }

    /// <summary>Neighbour walk to a platform of station <paramref name="dest"/> serving the walk's direction.</summary>
    public void FindPath(int dest, PathType path, TrackItem? current_node, Direction direction)
    {
        loopReported = false;
        neighbourWalk(null, dest, false, path, current_node, direction, 0);
    }

    private void neighbourWalk(TrackItem? itemDest, int stationDest, bool byItem, PathType path,
        TrackItem? current, Direction direction, int changers)
    {
        while (true)
        {
            if (current == null) return;
            path.Add(current, direction);
            if (isSuccess(current, itemDest, stationDest, byItem, direction))
            {
                paths.Add(new PathType(path));
                return;
            }
            if (current.trackItemType != TrackItemType.trackchange)
            {
                // Nothing else holds this path, so the branch can keep extending it in place.
                current = next(current, direction);
                continue;
            }

            // Straight on first, in full, then through the changer.
            neighbourWalk(itemDest, stationDest, byItem, new PathType(path), next(current, direction), direction, changers);

            var changer = changerOf(current);
            if (changer == null) return;
            int near = nearEnd(current);
            if (direction != changer.directionCompatible[near]) return;
            if (!admitChanger(changers, current)) return;
            changers++;
            if (changer.isSwappedDirection) direction = flip(direction);
            current = changer.connectedTrackItems[1 - near];
            path = new PathType(path);
        }
    }

    // ------------------------------------------------------------------ track-list walk

    public void FindPathInLoop(TrackItem? dest, PathType path, TrackItem? current_node, Direction direction)
    {
        loopReported = false;
        trackListWalk(dest, 0, true, path, current_node, direction, 0);
    }

    public void FindPathInLoop(int dest, PathType path, TrackItem? current_node, Direction direction)
    {
        loopReported = false;
        trackListWalk(null, dest, false, path, current_node, direction, 0);
    }

    private void trackListWalk(TrackItem? itemDest, int stationDest, bool byItem, PathType path,
        TrackItem? current, Direction direction, int changers)
    {
        if (current == null) return;
        var track = trackOf(current);
        if (track == null) return;
        var items = track.track_items;
        bool forward = direction == Direction.forward;
        int count = items.Count;
        bool met = false;
        for (int n = 0; n < count; n++)
        {
            var item = items[forward ? n : count - 1 - n];
            if (!met)
            {
                if (ReferenceEquals(item, current))
                {
                    met = true;
                    path.Add(item, direction);
                }
                continue;
            }

            path.Add(item, direction);
            if (isSuccess(item, itemDest, stationDest, byItem, direction))
            {
                paths.Add(new PathType(path));
                return;
            }
            if (item.trackItemType == TrackItemType.trackchange)
                changerPassage(itemDest, new PathType(path), item, direction, byItem ? 0 : 1, stationDest, false, changers);
        }
    }

    // ------------------------------------------------------------------ changer passage

    /// <summary>
    /// Goes through the changer owning checkpoint <paramref name="current_node"/> when the walk enters
    /// it the compatible way. <paramref name="type"/>: 0 track-list walk to <paramref name="dest"/>,
    /// 1 track-list walk to station <paramref name="int_dest"/>, 2 platform reachability.
    /// </summary>
    public void handleTrackChangeItem(TrackItem? dest, PathType? path, TrackItem current_node, Direction direction,
        int type, int int_dest, bool isLog)
    {
        loopReported = false;
        changerPassage(dest, path, current_node, direction, type, int_dest, isLog, 0);
    }

    private void changerPassage(TrackItem? dest, PathType? path, TrackItem current, Direction direction,
        int type, int int_dest, bool isLog, int changers)
    {
        var changer = changerOf(current);
        if (changer == null) return;
        int near = nearEnd(current);
        if (direction != changer.directionCompatible[near]) return;
        if (!admitChanger(changers, current)) return;

        var newDirection = changer.isSwappedDirection ? flip(direction) : direction;
        var newStart = changer.connectedTrackItems[1 - near];
        switch (type)
        {
            case 0: trackListWalk(dest, 0, true, path ?? new PathType(), newStart, newDirection, changers + 1); break;
            case 1: trackListWalk(null, int_dest, false, path ?? new PathType(), newStart, newDirection, changers + 1); break;
            case 2: stationsWalk(int_dest, newStart, newDirection, isLog, changers + 1); break;
        }
    }

    // ------------------------------------------------------------------ platform reachability

    /// <summary>
    /// Finds on every branch the first platform facing the direction of travel. <paramref name="dest"/>
    /// is carried along only; <paramref name="path"/> is not used.
    /// </summary>
    public void FindPathInLoopStations(int dest, PathType? path, TrackItem? current_node, Direction direction, bool isLog)
    {
        loopReported = false;
        stationsWalk(dest, current_node, direction, isLog, 0);
    }

    private void stationsWalk(int dest, TrackItem? current, Direction direction, bool isLog, int changers)
    {
        if (current == null) return;
        var track = trackOf(current);
        if (track == null) return;
        if (isLog) Log.Info("Platform Path:  Called From" + current.gameObject.name + " direction:" + direction.ToString());

        var items = track.track_items;
        bool forward = direction == Direction.forward;
        int count = items.Count;
        bool met = false;
        for (int n = 0; n < count; n++)
        {
            var item = items[forward ? n : count - 1 - n];
            if (!met)
            {
                if (ReferenceEquals(item, current))
                {
                    met = true;
                    if (isLog)
                        Log.Info("Platform Path : Item Found" + item.gameObject.name + " parent:" + (item.transform.parent?.gameObject.name ?? ""));
                }
                continue;
            }

            if (forward && isLog) Log.Info("ALL Items:" + item.gameObject.name);
            switch (item.trackItemType)
            {
                case TrackItemType.station:
                {
                    var pc = item.GetComponent<PlatformController>();
                    if (pc != null && pc.direction == direction)
                    {
                        if (isLog) Log.Info("Platform Path : Station  Found " + item.gameObject.name);
                        stations_possible.Add(pc);
                        return;
                    }
                    break;
                }
                case TrackItemType.Signal:
                {
                    var sc = item.GetComponent<SignalController>();
                    if (sc != null && sc.direction != Direction.both && sc.direction != direction)
                    {
                        if (isLog) Log.Info("Platform Path : Signal Direction Broke " + item.gameObject.name);
                        return;
                    }
                    if (isLog) Log.Info("Platform Path : Signal passed " + item.gameObject.name);
                    break;
                }
                case TrackItemType.trackchange:
                    if (isLog) Log.Info("Platform Path : TrackChanged" + (item.transform.parent?.gameObject.name ?? ""));
                    changerPassage(null, null, item, direction, 2, dest, isLog, changers);
                    break;
            }
        }
    }

    // ------------------------------------------------------------------ helpers

    private static bool isSuccess(TrackItem item, TrackItem? itemDest, int stationDest, bool byItem, Direction direction)
    {
        if (byItem) return itemDest != null && ReferenceEquals(item, itemDest);
        if (item.trackItemType != TrackItemType.station) return false;
        var pc = item.GetComponent<PlatformController>();
        return pc != null && pc.station_id == stationDest && pc.direction == direction;
    }

    // Anything that is not forward looks backward: "both" must never index past the neighbour pair.
    private static TrackItem? next(TrackItem item, Direction direction) =>
        item.adjacent_track_items[direction == Direction.forward ? 1 : 0];

    private static Direction flip(Direction d) => d == Direction.forward ? Direction.backward : Direction.forward;

    private static int nearEnd(TrackItem checkpoint) =>
        string.Equals(checkpoint.gameObject.name, "CP000", StringComparison.Ordinal) ? 0 : 1;

    private static ConnectingTrack? changerOf(TrackItem checkpoint) =>
        checkpoint.transform.parent?.gameObject.GetComponent<ConnectingTrack>();

    private static TrackType? trackOf(TrackItem item) => item.connected_track?.gameObject.GetComponent<TrackType>();

    private bool admitChanger(int passed, TrackItem checkpoint)
    {
        if (passed < MaxChangersPerWalk) return true;
        if (!loopReported)
        {
            loopReported = true;
            Log.Error("Path search passed " + MaxChangersPerWalk + " track changers without an end, at "
                + (checkpoint.transform.parent?.gameObject.name ?? checkpoint.gameObject.name)
                + ": the route has a loop of tracks in one direction; the branch is abandoned");
        }
        return false;
    }
}
