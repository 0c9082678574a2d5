namespace Motorman.Routing;

/// <summary>
/// The interlocking's safety rule, checked from outside: no signal shows green or yellow while the
/// stretch it protects (up to the next signal of the route it was cleared for) is held first by
/// another train or has another train's engine or coach on it. Meant to run every frame in tests and
/// in headless runs; it reads positions from the trains themselves, not from the links the routing
/// uses, so a fault in those links cannot hide a violation.
/// </summary>
public sealed class RouteSafety
{
    private readonly List<string> found = new();
    private readonly List<TrainPoint> points = new();

    private struct TrainPoint
    {
        public TrainController train;
        public Spline? track;
        public float position;
        public ConnectingTrack? onChanger;
    }

    /// <summary>
    /// Every violation now, one line each; empty when the network is safe. The list is this checker's
    /// own and is refilled by the next call, so a safe network costs no allocation per frame.
    /// </summary>
    public List<string> Check(TrackManager manager)
    {
        found.Clear();
        collectPoints(manager);
        var tracks = manager.tracks;
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.trackItemType != TrackItemType.Signal) continue;
                var sc = item.GetComponent<SignalController>();
                if (sc == null || sc.state == SignalState.Red) continue;
                checkSignal(manager, item, sc);
            }
        }
        return found;
    }

    private void checkSignal(TrackManager manager, TrackItem signal, SignalController sc)
    {
        var holder = signal.getSubscribedItem(0);
        if (holder == null)
        {
            found.Add(signal.name + " shows " + sc.state + " with no train holding it");
            return;
        }
        var train = holder.getTrainController();
        var route = train?.pathFinder?.selected_path;
        if (train == null || route == null)
        {
            found.Add(signal.name + " shows " + sc.state + " for " + holder.name + ", which holds no route");
            return;
        }
        int at = route.path.IndexOf(signal);
        if (at < 0)
        {
            found.Add(signal.name + " shows " + sc.state + " for " + holder.name + ", whose route does not pass it");
            return;
        }

        var list = route.path;
        for (int i = at; i < list.Count; i++)
        {
            var entry = list[i];
            if (i > at && entry.trackItemType == TrackItemType.Signal) break;

            if (i > at && heldByOther(entry, holder))
                found.Add(signal.name + " shows " + sc.state + " for " + holder.name + " but " + entry.name + " is held first by "
                    + firstHolder(entry));

            if (entry.trackItemType == TrackItemType.trackchange)
            {
                var changer = entry.getConnectingTrack();
                var other = changer != null ? pointOnChanger(changer, train) : null;
                if (other != null)
                    found.Add(signal.name + " shows " + sc.state + " for " + holder.name + " but " + other.name
                        + " stands on changer " + changer!.name);
            }

            if (i + 1 < list.Count)
            {
                var next = list[i + 1];
                if (ReferenceEquals(entry.connected_track, next.connected_track))
                {
                    var other = pointBetween(entry.connected_track, entry.track_position, next.track_position, train);
                    if (other != null)
                        found.Add(signal.name + " shows " + sc.state + " for " + holder.name + " but " + other.name
                            + " stands between " + entry.name + " and " + next.name);
                }
            }
        }
    }

    private static bool heldByOther(TrackItem entry, TrackItem holder)
    {
        switch (entry.trackItemType)
        {
            case TrackItemType.station:
            {
                var head = entry.getSubscribedItem(0);
                return head != null && !ReferenceEquals(head, holder);
            }
            case TrackItemType.trackchange:
            {
                var changer = entry.getConnectingTrack();
                var head = changer?.getSubscribedItem(0);
                if (changer == null || head == null || ReferenceEquals(head, holder)) return false;
                // Two trains running straight past different ends of one changer do not meet.
                return !changer.compareWithFirstElement(holder, entry);
            }
            default:
                return false;
        }
    }

    private static string firstHolder(TrackItem entry) => entry.getSubscribedItem(0)?.name ?? "";

    private TrainController? pointBetween(Spline? track, float a, float b, TrainController except)
    {
        if (track == null) return null;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (ReferenceEquals(p.train, except) || p.onChanger != null || !ReferenceEquals(p.track, track)) continue;
            if (p.position >= lo && p.position <= hi) return p.train;
        }
        return null;
    }

    private TrainController? pointOnChanger(ConnectingTrack changer, TrainController except)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!ReferenceEquals(p.train, except) && ReferenceEquals(p.onChanger, changer)) return p.train;
        }
        return null;
    }

    private void collectPoints(TrackManager manager)
    {
        points.Clear();
        var trains = manager.train_list;
        for (int i = 0; i < trains.Count; i++)
        {
            var train = trains[i];
            if (!EngineObject.IsAlive(train)) continue;
            points.Add(new TrainPoint
            {
                train = train,
                track = train.current_track,
                position = train.current_position,
                onChanger = train.is_connecting_spline ? train.connectingTrack : null,
            });
            var next = train.connected_items[1];
            int guard = 0;
            while (next != null && guard++ < 1000)
            {
                var coach = next.GetComponent<CompartmentController>();
                if (coach == null) break;
                points.Add(new TrainPoint
                {
                    train = train,
                    track = coach.current_track,
                    position = coach.current_position,
                    onChanger = coach.is_connecting_spline ? coach.connectingTrack : null,
                });
                next = coach.connected_items[1];
            }
        }
    }
}
