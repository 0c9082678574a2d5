namespace Motorman.Motion;

public delegate void TrainControllerDelegate(TrackItem? item);

/// <summary>Moves an engine along tracks and across changers, keeping the nearest fixed item of each kind ahead.</summary>
public sealed class TrainController : Component
{
    /// <summary>How far beyond the far checkpoint of a changer a point lands at the least.</summary>
    public const float LandingMargin = TrackPoint.LandingMargin;

    /// <summary>Number of fixed item kinds a train keeps a slot for (track changer, speed limit, station, signal).</summary>
    public const int SlotCount = 4;

    public TrainType trainType;
    public PlatformType platformType;
    public TrackItem?[] track_item = new TrackItem?[SlotCount];
    public bool[] is_item_exist = new bool[SlotCount];
    public TrainPathFinder? pathFinder;
    public int target_station = -1;
    public bool isLog;
    public bool isReverse;
    public TrackItem?[] connected_items = new TrackItem?[2];
    public bool isPlayer;
    public float diff, prev_value;
    public int[] iterations = new int[SlotCount];
    public event TrainControllerDelegate? trainDerail;
    public event TrainControllerDelegate? trainSignalCrossed;
    /// <summary>The deceleration its driver brakes at in service, in units per second per second: what a
    /// signal's approach lock reckons with. The player's full brake by default; a computer driver sets its own.</summary>
    public float serviceBrakeRate = 7f * 0.205f;

    /// <summary>Where the engine's front is and how it crosses changers; every coach has one of its own.</summary>
    [NonSerialized] public readonly TrackPoint point = new();

    public SplineFollower? mysplinewalkerdistance { get => point.walker; set => point.walker = value; }
    public Spline? current_track { get => point.track; set => point.track = value; }
    public Direction direction { get => point.direction; set => point.direction = value; }
    /// <summary>Units per second, positive in the sense of the track's growing distance.</summary>
    public float current_speed { get => point.speed; set => point.speed = value; }
    public bool is_connecting_spline { get => point.onConnectingSpline; set => point.onConnectingSpline = value; }
    public Direction connecting_spline_direction { get => point.connectingDirection; set => point.connectingDirection = value; }
    public ConnectingTrack? connectingTrack { get => point.changer; set => point.changer = value; }
    public float current_position { get => point.position; set => point.position = value; }
    public float track_change_offset { get => point.changeOffset; set => point.changeOffset = value; }

    [NonSerialized] private TrackItem? ownItem;
    // Slots whose item was passed in a frame that ended early at a track changer checkpoint.
    [NonSerialized] private readonly bool[] passedPending = new bool[SlotCount];
    // Per kind, an item the engine's front stands exactly on, and whether it was passed in such a frame.
    [NonSerialized] private readonly TrackItem?[] standingAt = new TrackItem?[SlotCount];
    [NonSerialized] private readonly bool[] standingPending = new bool[SlotCount];
    // What the first point of this train to reach a changer checkpoint did there, so that every later
    // point does the same even if the changer's queue head changes meanwhile: a train must never split.
    [NonSerialized] private readonly List<CheckpointDecision> checkpointDecisions = new();
    [NonSerialized] private readonly Stack<CheckpointDecision> spareDecisions = new();
    // One list of twins per depth of crossings inside crossings, kept for the next crossing at that depth.
    [NonSerialized] private readonly List<List<TrackItem>> twinLists = new();
    [NonSerialized] private int crossingDepth;

    /// <summary>Simulated time at which the train last moved (NaN before its first update).</summary>
    [NonSerialized] public double lastMovedAt = double.NaN;

    /// <summary>Seconds the train has stood still; 0 while it moves.</summary>
    public double standingSeconds => double.IsNaN(lastMovedAt) ? 0 : Time.timeAsDouble - lastMovedAt;

    /// <summary>Units the train needs to come to rest from its present speed at <see cref="serviceBrakeRate"/>.</summary>
    public float brakingDistance
    {
        get
        {
            float v = MathF.Abs(current_speed);
            return serviceBrakeRate > 0f ? v * v / (2f * serviceBrakeRate) : float.PositiveInfinity;
        }
    }

    /// <summary>
    /// How far ahead of the engine <paramref name="item"/> lies: along the held route when it is on it,
    /// otherwise on the engine's own track in its sense of travel; -1 when it is behind or elsewhere.
    /// </summary>
    public float distanceAheadTo(TrackItem item)
    {
        var finder = pathFinder;
        if (finder != null)
        {
            float d = finder.routeDistanceTo(item);
            if (d >= 0f) return d;
        }
        if (is_connecting_spline || !ReferenceEquals(item.connected_track, current_track)) return -1f;
        float ahead = Sense.isForward(direction) ? item.track_position - current_position : current_position - item.track_position;
        return ahead >= 0f ? ahead : -1f;
    }

    /// <summary>The engine's own track item (type <c>Train</c>), the reserver of everything its route holds.</summary>
    public TrackItem? trainItem => ownItem ??= GetComponent<TrackItem>();

    protected override void Start()
    {
        try
        {
            for (int i = 0; i < is_item_exist.Length; i++) is_item_exist[i] = false;
            mysplinewalkerdistance = GetComponent<SplineFollower>();
            current_track = mysplinewalkerdistance?.Spline;
            ownItem = GetComponent<TrackItem>();
            pathFinder = GetComponent<TrainPathFinder>() ?? gameObject.AddComponent<TrainPathFinder>();
            initCompartments();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
        StartTask(register());
    }

    // The track manager is published a little after the scene's objects come alive.
    private IEnumerator<Wait> register()
    {
        while (GameController.trackManager == null) yield return Wait.NextFrame;
        GameController.trackManager.AddTrain(this);
    }

    public void initCompartments()
    {
        var first = connected_items[1];
        if (first == null) return;
        first.GetComponent<CompartmentController>()?.init(this);
    }

    public void MyUpdate(bool active)
    {
        if (MathF.Abs(current_speed) > SignalController.StandstillSpeed || double.IsNaN(lastMovedAt)) lastMovedAt = Time.timeAsDouble;
        var follower = mysplinewalkerdistance ??= GetComponent<SplineFollower>();
        if (follower == null) return;
        if (current_track == null)
        {
            current_track = follower.Spline;
            return;
        }

        try
        {
            current_position = follower.Distance;
            Drive();
            reactToTrackItems();
            detectNextTrackItems();
            prev_value = follower.Distance;
            follower.Step(Time.deltaTime);
            diff = follower.Distance - prev_value;
            var first = connected_items[1];
            if (first != null) moveConnectedItems(first, active, diff);
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    public void Drive()
    {
        if (point.driveTowardsEnd(out var end)) changedTrack(end);
    }

    public void reactToTrackItems()
    {
        Direction before = direction;
        float position = current_position;
        for (int i = 0; i < SlotCount; i++)
        {
            // The item the engine's front stood exactly on: it was neither ahead nor passed then.
            var standing = standingAt[i];
            if (standing != null)
            {
                bool onTrack = ReferenceEquals(standing.connected_track, current_track);
                float sp = standing.track_position;
                if (standingPending[i] || (onTrack && Sense.isPassed(direction, current_position, sp)))
                {
                    standingAt[i] = null;
                    standingPending[i] = false;
                    track_change_offset = Sense.isForward(direction) ? current_position - sp : sp - current_position;
                    if (handlePassed(standing))
                    {
                        holdOver(i, standing, before, position);
                        break;
                    }
                }
                else if (!onTrack || Sense.isAhead(direction, current_position, sp))
                {
                    standingAt[i] = null;
                }
            }

            if (!is_item_exist[i]) continue;
            var item = track_item[i];
            if (item == null) continue;

            bool held = passedPending[i];
            passedPending[i] = false;
            float p = item.track_position;
            track_change_offset = Sense.isForward(direction) ? current_position - p : p - current_position;
            if (!held && !Sense.isPassed(direction, current_position, p)) continue;

            if (handlePassed(item))
            {
                holdOver(i, item, before, position);
                break;
            }
        }
    }

    /// <summary>Reacts to one passed item; true when it was a track changer checkpoint.</summary>
    private bool handlePassed(TrackItem item)
    {
        // A held-over item may be handled after the engine has left for a connecting spline, where
        // its item belongs to no track: the point leaves it alone there.
        point.reRegister(trainItem);

        var type = item.trackItemType;
        if (type == TrackItemType.trackchange)
        {
            changeTrack(item);
            if (isReverse || connected_items[1] == null) reportFullCrossing(item);
            else reportPartialCrossing(item);
        }
        else
        {
            crossAllAt(item);
        }

        fastInterpolation(!checkIfConnectingSpline());
        return type == TrackItemType.trackchange;
    }

    // Items of one kind at one place (a platform served both ways has one per sense of travel) are passed
    // together, in their order on the track whichever of them the slot watched: one never reported would
    // stay reserved on the route behind the train and counted into every distance along it. Changer
    // checkpoints are not handled so: a point takes one changer at a time.
    private void crossAllAt(TrackItem passed)
    {
        // A listener that moves this train on from inside a crossing gets a list of its own.
        while (twinLists.Count <= crossingDepth) twinLists.Add(new List<TrackItem>(4));
        var twins = twinLists[crossingDepth];
        twins.Clear();
        var manager = GameController.trackManager;
        var spline = passed.connected_track;
        var items = manager != null && spline != null ? point.indexOf(manager).Find(spline) : null;
        if (items != null)
        {
            int kind = (int)passed.trackItemType;
            var (from, to) = items.RangeAt(kind, passed.track_position);
            // Taken out first: the crossings' listeners may change the network, and the index with it.
            for (int i = from; i < to; i++) twins.Add(items.ItemAt(kind, i));
        }
        if (!twins.Contains(passed)) twins.Insert(0, passed);

        crossingDepth++;
        try
        {
            for (int i = 0; i < twins.Count; i++)
            {
                var item = twins[i];
                if (item.trackItemType == TrackItemType.Signal)
                {
                    trainSignalCrossed?.Invoke(item);
                    item.GetComponent<SignalController>()?.releaseApproachLock(trainItem);
                }
                reportFullCrossing(item);
            }
        }
        finally
        {
            crossingDepth--;
            twins.Clear();
        }
    }

    // Passing a checkpoint ends the frame's slot processing: the engine may now be on a connecting spline,
    // where the other items' distances mean nothing. Whatever else was passed in the same frame is held
    // over to the next one rather than dropped by the next detection pass, so that a passed signal is
    // still reported and released.
    private void holdOver(int from, TrackItem handled, Direction before, float position)
    {
        for (int j = from; j < SlotCount; j++)
        {
            var later = track_item[j];
            if (is_item_exist[j] && later != null && !ReferenceEquals(later, handled)
                && Sense.isPassed(before, position, later.track_position))
                passedPending[j] = true;
            var standing = standingAt[j];
            if (standing != null && !ReferenceEquals(standing, handled)
                && Sense.isPassed(before, position, standing.track_position))
                standingPending[j] = true;
        }
    }

    public void detectNextTrackItems()
    {
        for (int j = 0; j < SlotCount; j++) iterations[j] = 0;

        bool forward = Sense.isForward(direction);
        float position = current_position;

        // On a connecting spline no track has the spline: nothing is found and every slot empties below.
        var items = point.itemsHere();
        if (items != null)
        {
            for (int type = 0; type < SlotCount; type++)
            {
                if (passedPending[type]) continue;
                // Not ahead and not passed: remembered, so that moving on still counts as passing it.
                var level = items.LastAt(type, position);
                if (level != null && !standingPending[type]) standingAt[type] = level;

                var next = items.NextAhead(type, forward, position, out iterations[type]);
                if (next != null)
                {
                    track_item[type] = next;
                    is_item_exist[type] = true;
                }
            }
        }

        for (int j = 0; j < SlotCount; j++)
        {
            if (passedPending[j]) continue;
            var held = track_item[j];
            bool behind = held != null && (forward ? held.track_position < position : held.track_position > position);
            if (iterations[j] == 0 || held == null || behind)
            {
                track_item[j] = null;
                is_item_exist[j] = false;
            }
        }
    }

    public void changeTrack(TrackItem _ti)
    {
        int e = TrackPoint.endOf(_ti);
        var changer = _ti.transform.parent?.gameObject.GetComponent<ConnectingTrack>();
        connectingTrack = changer;
        if (changer == null)
        {
            Log.Error("Track changer checkpoint " + _ti.name + " has no changer above it");
            return;
        }

        if (!followCheckpoint(_ti, TrackPoint.isSetFor(changer, e, direction))) return;

        var spline = changer.spline ?? changer.GetComponent<Spline>();
        if (spline == null)
        {
            Log.Error("Track changer " + changer.name + " has no connecting spline");
            return;
        }
        point.enter(changer, _ti, spline, track_change_offset, trainItem);
    }

    public void changedTrack(Direction _d)
    {
        var changer = connectingTrack;
        var landed = point.land(_d, trainItem, "train " + name);

        if (connected_items[1] == null) reportFullCrossing(landed);
        else reportPartialCrossing(landed);

        int e = Sense.index(_d);
        if (!changer!.switchTracks && !changer.force_change[e]) trainDerail?.Invoke(null);

        connectingTrack = null;
    }

    private void reportFullCrossing(TrackItem item)
    {
        var own = trainItem;
        if (pathFinder != null && own != null) pathFinder.track_item_crossed(item, own);
    }

    // With coaches behind, the last coach releases a changer; the engine only marks it and tells listeners.
    private void reportPartialCrossing(TrackItem item)
    {
        if (pathFinder == null) return;
        pathFinder.itemCrossed(item);
        pathFinder.ItemCrossedEvent(item);
    }

    public void moveConnectedItems(TrackItem? connectedItem, bool active, float diff)
    {
        var item = connectedItem;
        while (item != null && item.trackItemType == TrackItemType.Compartment)
        {
            var coach = item.GetComponent<CompartmentController>();
            if (coach == null) break;
            coach.Drive(current_speed);
            coach.MyUpdate(active, diff);
            item = coach.connected_items[1];
        }
    }

    public bool checkIfConnectingSpline()
    {
        if (is_connecting_spline) return true;
        var coach = firstCoach();
        return coach != null && coach.checkIfConnectingSpline();
    }

    public void fastInterpolation(bool _switch)
    {
        var follower = mysplinewalkerdistance ??= GetComponent<SplineFollower>();
        if (follower != null) follower.FastInterpolation = _switch;
        firstCoach()?.fastInterpolation(_switch);
    }

    public void FlushNextTrackItems()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            track_item[i] = null;
            is_item_exist[i] = false;
            passedPending[i] = false;
            standingAt[i] = null;
            standingPending[i] = false;
        }
        firstCoach()?.flushValues();
    }

    public void reverseTrain()
    {
        // Backing, the points reach the checkpoints in the other order: what was decided no longer applies.
        forgetCheckpointDecisions();
        direction = Sense.flip(direction);
        firstCoach()?.swapDirection();
        FlushNextTrackItems();
        isReverse = !isReverse;
    }

    /// <summary>
    /// The decision a point of this train applies at changer checkpoint <paramref name="checkpoint"/>: the
    /// first point to reach it records <paramref name="live"/> (its own test of the changer), every later
    /// point gets that record back whatever the changer says now, and the record goes once every point
    /// of the train has been through.
    /// </summary>
    internal bool followCheckpoint(TrackItem checkpoint, bool live)
    {
        for (int i = 0; i < checkpointDecisions.Count; i++)
        {
            var d = checkpointDecisions[i];
            if (!ReferenceEquals(d.checkpoint, checkpoint)) continue;
            bool took = d.took;
            if (++d.passed >= d.points)
            {
                checkpointDecisions.RemoveAt(i);
                d.checkpoint = null;
                spareDecisions.Push(d);
            }
            return took;
        }

        int points = countPoints();
        if (points > 1)
        {
            var d = spareDecisions.Count > 0 ? spareDecisions.Pop() : new CheckpointDecision();
            d.checkpoint = checkpoint;
            d.took = live;
            d.passed = 1;
            d.points = points;
            checkpointDecisions.Add(d);
        }
        return live;
    }

    /// <summary>Checkpoints some but not all points of this train have been through.</summary>
    internal int pendingCheckpointDecisions => checkpointDecisions.Count;

    /// <summary>Drops every recorded checkpoint decision (the train reversed or was moved as a whole).</summary>
    internal void forgetCheckpointDecisions()
    {
        for (int i = 0; i < checkpointDecisions.Count; i++)
        {
            checkpointDecisions[i].checkpoint = null;
            spareDecisions.Push(checkpointDecisions[i]);
        }
        checkpointDecisions.Clear();
    }

    // The engine's front point and every point behind it.
    private int countPoints()
    {
        int n = 1;
        var item = connected_items[1];
        // Bounded: a chain that links back on itself in faulty content must not hang the frame.
        for (int guard = 0; item != null && guard < 1024; guard++)
        {
            var coach = item.GetComponent<CompartmentController>();
            if (coach == null) break;
            n++;
            item = coach.connected_items[1];
        }
        return n;
    }

    private sealed class CheckpointDecision
    {
        public TrackItem? checkpoint;
        public bool took;
        public int passed;
        public int points;
    }

    private CompartmentController? firstCoach() => connected_items[1]?.GetComponent<CompartmentController>();

    internal void RaiseDerail(TrackItem? item) => trainDerail?.Invoke(item);
    internal void RaiseSignalCrossed(TrackItem? item) => trainSignalCrossed?.Invoke(item);
}
