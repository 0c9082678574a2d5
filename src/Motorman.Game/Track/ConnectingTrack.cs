using System.Text;

namespace Motorman.Track;

/// <summary>One reservation in a track changer's queue.</summary>
public sealed class TrackSubscription
{
    public bool switched;
    public TrackItem? train;
    public TrackItem? checkPoint;
}

/// <summary>
/// A track changer: a connecting spline between two tracks, with checkpoints "CP000".. at its ends.
/// Trains reserve it in a queue; the head of the queue sets the changer's position.
/// </summary>
/// <remarks>
/// Reservations are told apart by the identity of the train's engine item, never by its object name:
/// computer-driven trains may share a name, and one train must not take or drop another's place.
/// </remarks>
public sealed class ConnectingTrack : Component
{
    public Spline? spline;
    public bool switchTracks;
    public bool isSwappedDirection;
    public Direction[] directionCompatible = new Direction[2];
    public TrackItem?[] connectedTrackItems = new TrackItem?[2];
    public bool[] force_change = new bool[2];
    public List<TrackSubscription> subscription = new();

    // Reservations given back, for the next train that reserves this changer: trains reserve and release
    // changers all the time, and nothing outside the queue keeps a reservation once it is dropped.
    [NonSerialized] private readonly Stack<TrackSubscription> spare = new(ReservationRoom);

    // Trains that usually hold one changer at once.
    private const int ReservationRoom = 4;

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        yield return Wait.NextFrame;
        Init();
        yield return Wait.NextFrame;
        spline?.Refresh();
    }

    public void Init()
    {
        spline = GetComponent<Spline>();

        TrackItem? first = null, last = null;
        int limit = countHierarchy(transform);
        for (int i = 0; i <= limit; i++)
        {
            var cp = transform.Find(checkpointName(i));
            if (cp == null) break;
            var item = cp.gameObject.GetComponent<TrackItem>();
            if (i == 0) first = item;
            last = item;
        }
        connectedTrackItems[0] = first;
        connectedTrackItems[1] = last;

        isSwappedDirection = directionCompatible[0] == directionCompatible[1];
        subscription.Clear();
        if (subscription.Capacity < ReservationRoom) subscription.Capacity = ReservationRoom;
        // Reservations made up front too: a changer is reserved and let go by train after train.
        while (spare.Count < ReservationRoom) spare.Push(new TrackSubscription());
    }

    public void Subscribe(TrackItem current, TrackItem? next, TrackItem train)
    {
        if (next == null)
        {
            Log.Info("no next item to track changer, please check code");
            return;
        }

        bool nextIsCheckpoint = next.trackItemType == TrackItemType.trackchange;
        var currentParent = current.transform.parent;
        if (nextIsCheckpoint && currentParent != null && next.transform.parent == currentParent)
        {
            if (isLogging(train))
                Log.Info("Subscribe Track Change true:" + nameOf(train) + " item :" + nameOf(current) + " connnector:" + name);
            SubscribeSwitch(train, true, current);
            return;
        }

        if (nextIsCheckpoint && isLogging(train))
            Log.Info("Subscribe Track Change false:" + nameOf(train) + " item :" + nameOf(current) + " connnector:" + name);
        SubscribeSwitch(train, false, current);
    }

    public void SubscribeSwitch(TrackItem train, bool isSwitch, TrackItem callingItem)
    {
        bool log = isLogging(train);
        bool found = false;
        for (int i = 0; i < subscription.Count; i++)
        {
            if (!ReferenceEquals(subscription[i].train, train)) continue;
            found = true;
            if (log)
                Log.Info("Already Exists:" + nameOf(train) + " item : connnector:" + name + "  calling item" + nameOf(callingItem));
        }

        if (!found)
        {
            if (log)
                Log.Info("Subscribed:" + isSwitch + " Train:" + nameOf(train) + " connnector:" + name + "  calling item" + nameOf(callingItem));
            var entry = spare.Count > 0 ? spare.Pop() : new TrackSubscription();
            entry.switched = isSwitch;
            entry.train = train;
            entry.checkPoint = callingItem;
            subscription.Add(entry);
        }

        var head = subscription[0];
        if (log)
            Log.Info(name + "switched to :" + head.switched + "  train:" + nameOf(head.train) + "  calling item" + nameOf(callingItem));
        switchTracks = head.switched;
    }

    public void removeSubscription(TrackItem train, TrackItem? next)
    {
        // Heading for the other end of this very changer: the train is about to run over the
        // connecting spline and keeps the changer until it passes the far checkpoint.
        bool release = !(next != null && next.transform.parent == transform);

        bool log = isLogging(train);
        if (log) Log.Info("remove subs called, isremove" + release + " changer:" + name);

        if (release)
        {
            StringBuilder? report = log ? new StringBuilder() : null;
            for (int i = 0; i < subscription.Count; i++)
            {
                var s = subscription[i];
                report?.Append("subs").Append(i).Append(':').Append(nameOf(s.train))
                    .Append("  train:").Append(nameOf(train)).Append('\n');
                if (ReferenceEquals(s.train, train))
                {
                    if (log) Log.Info("REMOVED SUBS" + release + " changer:" + name);
                    subscription.RemoveAt(i);
                    s.train = null;
                    s.checkPoint = null;
                    spare.Push(s);
                    break;
                }
            }
            if (report != null) Log.Info(report.ToString());
        }

        if (subscription.Count > 0) switchTracks = subscription[0].switched;
    }

    public TrackItem? getSubscribedItem(int id) =>
        id >= 0 && id < subscription.Count ? subscription[id].train : null;

    public bool getSwitchState(TrackItem _train)
    {
        for (int i = 0; i < subscription.Count; i++)
            if (ReferenceEquals(subscription[i].train, _train)) return subscription[i].switched;
        return false;
    }

    /// <summary>Whether a train second in the queue may pass without waiting for the head: both go straight
    /// through, and at different checkpoints.</summary>
    public bool compareWithFirstElement(TrackItem _train, TrackItem subscribed_checkpoint)
    {
        int at = -1;
        for (int i = 0; i < subscription.Count; i++)
            if (ReferenceEquals(subscription[i].train, _train)) { at = i; break; }
        if (at != 1) return false;

        var head = subscription[0];
        var mine = subscription[1];
        if (ReferenceEquals(head.train, _train)) return false;
        if (ReferenceEquals(head.checkPoint, subscribed_checkpoint)) return false;
        return !head.switched && !mine.switched;
    }

    /// <summary>"CP" and three digits: the checkpoint names content gives a changer's children.</summary>
    public static string checkpointName(int i) => "CP" + i.ToString("D3");

    private static int countHierarchy(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += countHierarchy(t.GetChild(i));
        return n;
    }

    private static bool isLogging(TrackItem? train)
    {
        if (train == null || !EngineObject.IsAlive(train)) return false;
        if (train.trackItemType != TrackItemType.Train && train.trackItemType != TrackItemType.Compartment) return false;
        var tc = train.getTrainController();
        return tc != null && tc.isLog;
    }

    private static string nameOf(TrackItem? item) => item != null && EngineObject.IsAlive(item) ? item.name : "";
}
