using Motorman.AI;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Sim;

/// <summary>One broken rule seen during a run: what kind, when (simulated seconds) and what exactly.</summary>
public readonly record struct SimViolation(string kind, double time, string detail);

/// <summary>
/// Watches a headless run from outside, once per frame after every train has moved: the interlocking's
/// rule (<see cref="RouteSafety"/>), trains sharing a stretch of track, computer trains passing red,
/// trains standing still with nothing to explain it, and errors reaching the log. A fault is recorded
/// when it begins, not again on every frame it lasts, so a summary stays readable. A run that breaks no
/// rule costs no allocation per frame.
/// </summary>
public sealed class SimInvariants : IFrameHook, IDisposable
{
    public const string RouteSafetyKind = "route-safety";
    public const string CollisionKind = "collision";
    public const string RedSignalKind = "passed-red";
    public const string StuckKind = "stuck";
    public const string ExceptionKind = "exception";
    public const string ErrorKind = "error-logged";
    /// <summary>Every train has stood still longer than <see cref="maxStill"/>, whatever each one's reason.</summary>
    public const string GridlockKind = "gridlock";
    /// <summary>A computer train has not arrived anywhere for longer than <see cref="maxStarve"/>.</summary>
    public const string StarvedKind = "starved";

    /// <summary>Units either side of a fixed item within which a point counts as being handed over there.</summary>
    public const float HandOverTolerance = 0.1f;

    /// <summary>Details kept per run; the count goes on past it.</summary>
    public const int MaxKept = 200;

    public readonly List<SimViolation> violations = new();
    public int total;
    /// <summary>Error lines that reached the log while this run's runtime was current, the first few kept.</summary>
    public int errorsLogged;
    public readonly List<string> firstErrors = new();
    /// <summary>Exceptions the engine caught in component code.</summary>
    public int exceptionsCaught;

    /// <summary>Seconds a train may stand without a reason before it counts as stuck.</summary>
    public float maxStill = 300f;
    /// <summary>Seconds a computer train may go without arriving at a station before it counts as starved.</summary>
    public float maxStarve = 1800f;
    /// <summary>Trains left out of the stuck check (the player's train when nobody drives it).</summary>
    public Func<TrainController, bool>? exempt;
    /// <summary>More reasons a train may stand; the built-in ones
    /// are a red signal ahead, a route not yet wholly reserved, a computer train's stop at its platform and
    /// the player's station stop or ended run.</summary>
    public Func<TrainController, bool>? explainsStandstill;

    private readonly EngineRuntime runtime;
    private readonly RouteSafety routeSafety = new();
    private readonly Log.Sink sink;
    private readonly Action<Exception, string> onCaught;
    private bool disposed;

    private HashSet<string> safetyNow = new(), safetyBefore = new();
    private HashSet<long> pairsNow = new(), pairsBefore = new();

    private readonly Dictionary<TrainController, TrainWatch> watched = new();
    private int computerTrainsSeen;
    private readonly List<TrainController> watchList = new();
    private readonly List<TrainWatch> watchInfo = new();
    private readonly Dictionary<Spline, int> trackIndex = new();
    private readonly List<float[]> stretches = new();
    private readonly List<int> stretchSourceCount = new();
    private readonly List<TrackType> indexedTracks = new();
    private readonly Dictionary<ConnectingTrack, int> changerIndex = new();
    private readonly List<float> scratch = new();

    private PointKey[] points = new PointKey[64];
    private ulong pointSignature;
    private readonly List<SignalController[]> signalsByTrack = new();
    private readonly List<SignalController> signalScratch = new();
    private long[] keys = new long[64];

    private Spline? lastTrack;
    private int lastTrackIndex;
    private long[] lastKeys = new long[64];
    private int[] lastTrains = new int[64];
    private int lastPointCount = -1;

    private bool pointsSameAsLast(int n)
    {
        for (int i = 0; i < n; i++) if (points[i].train != lastTrains[i]) return false;
        return true;
    }

    private struct PointKey
    {
        public int train;
    }

    private sealed class TrainWatch
    {
        public int id;
        /// <summary>A train is placed on its track in its first frame; it is watched from the next.</summary>
        public int firstFrame;
        public Spline? track;
        public float position;
        public double stillSince;
        /// <summary>When the train last moved, whatever the reasons for standing since (the gridlock check).</summary>
        public double lastMoved;
        /// <summary>When the reasons for standing were last looked at.</summary>
        public double lastExplained;
        public bool reportedStuck;
        public TrainControllerDelegate? handler;
        public TrackItem? chainHead;
        public CompartmentController[]? coaches;
        /// <summary>0 for the player's train; computer trains 1, 2, .. in the order first seen.</summary>
        public int number;
        public int target = int.MinValue;
        public double lastArrival;
        public bool reportedStarved;
    }

    public SimInvariants(EngineRuntime runtime)
    {
        this.runtime = runtime;
        sink = onLog;
        onCaught = onException;
        runtime.AddHook(this);
        runtime.ExceptionCaught += onCaught;
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.RemoveSink(sink);
        runtime.ExceptionCaught -= onCaught;
        runtime.RemoveHook(this);
        foreach (var pair in watched)
            if (pair.Value.handler != null) pair.Key.trainSignalCrossed -= pair.Value.handler;
        watched.Clear();
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.AfterLateUpdate) Check();
    }

    private double now => runtime.time.time;

    private void add(string kind, string detail)
    {
        total++;
        if (violations.Count < MaxKept) violations.Add(new SimViolation(kind, now, detail));
    }

    /// <summary>All the per-frame checks; the frame hook calls it, tests may too.</summary>
    public void Check()
    {
        var manager = GameController.trackManager;
        if (!EngineObject.IsAlive(manager)) return;
        watchTrains(manager!);
        checkCollisions(manager!);
        checkRouteSafety(manager!);
        checkStandstill();
        checkLiveness();
    }

    // The interlocking's rule looks at the signals' aspects, the trains' routes and reservations, and where
    // each train's points stand relative to the fixed items. Between frames in which none of the aspects,
    // none of the stretches holding a point and none of the trains' routes changed (most frames: trains
    // cross an item every few seconds) its answer cannot change, so the full check is skipped.
    private ulong lastSafetyInputs;
    private bool safetyChecked;

    private void checkRouteSafety(TrackManager manager)
    {
        ulong inputs = safetyInputs();
        if (safetyChecked && inputs == lastSafetyInputs) return;
        safetyChecked = true;
        lastSafetyInputs = inputs;
        var found = routeSafety.Check(manager);
        (safetyNow, safetyBefore) = (safetyBefore, safetyNow);
        safetyNow.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            if (safetyNow.Add(found[i]) && !safetyBefore.Contains(found[i])) add(RouteSafetyKind, found[i]);
        }
    }

    private ulong safetyInputs()
    {
        ulong h = pointSignature;
        for (int t = 0; t < signalsByTrack.Count; t++)
        {
            var list = signalsByTrack[t];
            for (int i = 0; i < list.Length; i++) h = mix(h, (ulong)list[i].state);
        }
        for (int i = 0; i < watchList.Count; i++)
        {
            var f = watchList[i].pathFinder;
            if (f == null) { h = mix(h, 1); continue; }
            var route = f.selected_path;
            h = mix(h, route == null ? 2UL : (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(route));
            h = mix(h, route == null ? 0UL : (ulong)route.path.Count);
            h = mix(h, (ulong)f.state);
        }
        return h;
    }

    private static ulong mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private void watchTrains(TrackManager manager)
    {
        var trains = manager.train_list;
        for (int i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (EngineObject.IsAlive(t) && !watched.ContainsKey(t)) startWatching(t);
        }
    }

    // Apart from the loop: a lambda capturing the loop's variable would cost an allocation every pass.
    private void startWatching(TrainController t)
    {
        var w = new TrainWatch
        {
            id = watchList.Count, firstFrame = runtime.time.frameCount, track = t.current_track, position = t.current_position,
            stillSince = now, lastMoved = now, lastArrival = now, target = t.target_station, number = t.isPlayer ? 0 : ++computerTrainsSeen,
        };
        if (!t.isPlayer)
        {
            w.handler = item => onSignalCrossed(t, item);
            t.trainSignalCrossed += w.handler;
        }
        watched.Add(t, w);
        watchList.Add(t);
        watchInfo.Add(w);
    }

    private void onSignalCrossed(TrainController train, TrackItem? item)
    {
        // The player's train is judged by the game itself; this rule is about the computer's drivers.
        if (train.isPlayer || item == null) return;
        var sc = item.GetComponent<SignalController>();
        if (sc != null && sc.state == SignalState.Red)
            add(RedSignalKind, train.name + " passed " + item.name + " at red (" + passingDetail(train, item, sc) + ")");
    }

    // Only when a violation is recorded: which way each faces, and whether the train held the signal.
    private string passingDetail(TrainController train, TrackItem item, SignalController sc)
    {
        var route = train.pathFinder?.selected_path;
        bool onRoute = route != null && route.path.Contains(item);
        var head = item.getSubscribedItem(0);
        return "train " + (watched.TryGetValue(train, out var w) ? w.number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?")
            + " running " + train.direction + ", signal for " + sc.direction
            + (onRoute ? ", on its route" : ", not on its route")
            + (head == null ? ", held by nobody" : ", held first by " + nameOf(head.getTrainController()))
            + ", " + (train.GetComponent<AITrainManager>() is { } ai ? "driving " + ai.state + " at " + ai.speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    // ---------------------------------------------------------------- two trains on one stretch

    private void checkCollisions(TrackManager manager)
    {
        refreshStretches(manager);
        int n = 0;
        for (int i = 0; i < watchList.Count; i++)
        {
            var t = watchList[i];
            var w = watchInfo[i];
            if (!EngineObject.IsAlive(t) || w.firstFrame == runtime.time.frameCount) continue;
            // A point hands over at a changer's checkpoint the frame after it has passed it, so up to one
            // frame's travel past an item it may still be on its way out of the stretch behind.
            float handOver = MathF.Max(HandOverTolerance, MathF.Abs(t.current_speed) * Time.deltaTime + 0.01f);
            n = addPoint(n, i, t.current_track, t.current_position, t.is_connecting_spline ? t.connectingTrack : null, handOver);
            var coaches = coachesOf(t, w);
            for (int k = 0; k < coaches.Length; k++)
            {
                var coach = coaches[k];
                n = addPoint(n, i, coach.current_track, coach.current_position, coach.is_connecting_spline ? coach.connectingTrack : null, handOver);
            }
        }

        // Most frames no point leaves its stretch: then nothing below can come out differently.
        if (n == lastPointCount && keys.AsSpan(0, n).SequenceEqual(lastKeys.AsSpan(0, n)) && pointsSameAsLast(n)) return;
        if (lastKeys.Length < n) { lastKeys = new long[keys.Length]; lastTrains = new int[keys.Length]; }
        Array.Copy(keys, lastKeys, n);
        for (int i = 0; i < n; i++) lastTrains[i] = points[i].train;
        lastPointCount = n;

        Array.Sort(keys, points, 0, n);
        ulong sig = 14695981039346656037UL;
        for (int i = 0; i < n; i++) sig = mix(mix(sig, (ulong)keys[i]), (ulong)points[i].train);
        pointSignature = mix(sig, (ulong)n);
        (pairsNow, pairsBefore) = (pairsBefore, pairsNow);
        pairsNow.Clear();
        int start = 0;
        while (start < n)
        {
            int end = start + 1;
            while (end < n && keys[end] == keys[start]) end++;
            for (int a = start; a < end; a++)
                for (int b = a + 1; b < end; b++)
                {
                    int ta = points[a].train, tb = points[b].train;
                    if (ta == tb) continue;
                    long pair = ta < tb ? ((long)ta << 32) | (uint)tb : ((long)tb << 32) | (uint)ta;
                    if (pairsNow.Add(pair) && !pairsBefore.Contains(pair)) reportCollision(ta, tb, keys[start]);
                }
            start = end;
        }
    }

    // A consist keeps its coaches for the whole run; turning it round re-links them from another first
    // coach, which is when the list is taken again.
    private static CompartmentController[] coachesOf(TrainController t, TrainWatch w)
    {
        var head = t.connected_items[1];
        if (ReferenceEquals(head, w.chainHead) && w.coaches != null) return w.coaches;
        var list = new List<CompartmentController>();
        var next = head;
        while (next != null && list.Count < 1000)
        {
            var coach = next.GetComponent<CompartmentController>();
            if (coach == null) break;
            list.Add(coach);
            next = coach.connected_items[1];
        }
        w.chainHead = head;
        w.coaches = list.ToArray();
        return w.coaches;
    }

    private void reportCollision(int a, int b, long key)
    {
        var ta = watchList[a];
        var tb = watchList[b];
        string where = "";
        if (key < 0)
        {
            foreach (var c in changerIndex)
                if (c.Value == (int)(-key - 1)) { where = "changer " + c.Key.name; break; }
        }
        else
        {
            int track = (int)(key >> 20);
            where = indexedTracks[track].name + " stretch " + (key & 0xFFFFF);
        }
        add(CollisionKind, nameOf(ta) + " and " + nameOf(tb) + " on " + where);
    }

    private int addPoint(int n, int train, Spline? track, float position, ConnectingTrack? changer, float handOver)
    {
        long key;
        if (changer != null)
        {
            if (!changerIndex.TryGetValue(changer, out int c)) changerIndex.Add(changer, c = changerIndex.Count);
            key = -1 - c;
        }
        else
        {
            if (track == null) return n;
            // A train's points are nearly always on one track: the last lookup is asked first.
            int ti;
            if (ReferenceEquals(track, lastTrack)) ti = lastTrackIndex;
            else
            {
                if (!trackIndex.TryGetValue(track, out ti)) return n;
                lastTrack = track;
                lastTrackIndex = ti;
            }
            var fixedItems = stretches[ti];
            int stretch = stretchOf(fixedItems, position);
            // A point on the very item it is being handed over at (a changer's checkpoint) belongs to no
            // stretch for that frame: next frame it is on the connecting spline, or past the item.
            if ((stretch > 0 && position - fixedItems[stretch - 1] < handOver)
                || (stretch < fixedItems.Length && fixedItems[stretch] - position < handOver))
                return n;
            key = ((long)ti << 20) | (long)stretch;
        }
        if (n == points.Length)
        {
            Array.Resize(ref points, n * 2);
            Array.Resize(ref keys, n * 2);
        }
        points[n].train = train;
        keys[n] = key;
        return n + 1;
    }

    /// <summary>How many of the track's fixed items lie at or before <paramref name="position"/>.</summary>
    private static int stretchOf(float[] fixedItems, float position)
    {
        int lo = 0, hi = fixedItems.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (fixedItems[mid] <= position) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // Fixed items are registered once at start-up; the trains' own items come and go on the same lists,
    // so the cached stretch bounds are rebuilt only when a track's list changes length.
    private void refreshStretches(TrackManager manager)
    {
        var tracks = manager.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tt = tracks[i];
            var spline = tt.track;
            if (spline == null) continue;
            if (!trackIndex.TryGetValue(spline, out int ti))
            {
                ti = indexedTracks.Count;
                trackIndex.Add(spline, ti);
                indexedTracks.Add(tt);
                stretches.Add(Array.Empty<float>());
                stretchSourceCount.Add(-1);
                signalsByTrack.Add(Array.Empty<SignalController>());
            }
            if (stretchSourceCount[ti] == tt.track_items.Count) continue;
            stretchSourceCount[ti] = tt.track_items.Count;
            scratch.Clear();
            signalScratch.Clear();
            var items = tt.track_items;
            for (int k = 0; k < items.Count; k++)
            {
                var type = items[k].trackItemType;
                if (type is TrackItemType.Train or TrackItemType.Compartment) continue;
                scratch.Add(items[k].track_position);
                if (type == TrackItemType.Signal && items[k].GetComponent<SignalController>() is { } sc) signalScratch.Add(sc);
            }
            if (signalsByTrack[ti].Length != signalScratch.Count) signalsByTrack[ti] = new SignalController[signalScratch.Count];
            signalScratch.CopyTo(signalsByTrack[ti]);
            scratch.Sort();
            if (stretches[ti].Length != scratch.Count) stretches[ti] = new float[scratch.Count];
            scratch.CopyTo(stretches[ti]);
        }
    }

    // ---------------------------------------------------------------- standing still

    private void checkStandstill()
    {
        double t = now;
        for (int i = 0; i < watchList.Count; i++)
        {
            var train = watchList[i];
            if (!EngineObject.IsAlive(train)) continue;
            var w = watchInfo[i];
            if (!ReferenceEquals(w.track, train.current_track) || MathF.Abs(w.position - train.current_position) > 0.01f)
            {
                w.track = train.current_track;
                w.position = train.current_position;
                w.stillSince = t;
                w.lastMoved = t;
                w.reportedStuck = false;
                continue;
            }
            if (w.reportedStuck) continue;
            // Standing for a reason (a red signal, no route yet) does not count: the time runs from when the
            // last reason ended, looked at once a simulated second rather than every frame.
            if (t - w.lastExplained >= 1.0 || t - w.stillSince > maxStill)
            {
                w.lastExplained = t;
                if ((exempt != null && exempt(train)) || standstillExplained(train)) { w.stillSince = t; continue; }
            }
            if (t - w.stillSince <= maxStill) continue;
            w.reportedStuck = true;
            add(StuckKind, train.name + " has stood " + ((int)(t - w.stillSince)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " s at " + (train.current_track?.name ?? "?") + " " + train.current_position.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                + " with a clear road");
        }
    }

    // ---------------------------------------------------------------- the line as a whole keeps moving

    private bool gridlocked;

    // Standing still for a good reason is no excuse here: when every train stands, no reason can ever
    // clear, and a computer train that never arrives is starved whatever it is waiting for.
    private void checkLiveness()
    {
        double t = now;
        int counted = 0, standing = 0;
        for (int i = 0; i < watchList.Count; i++)
        {
            var train = watchList[i];
            if (!EngineObject.IsAlive(train)) continue;
            var w = watchInfo[i];
            if (!train.isPlayer) checkArrival(train, w, t);
            if (exempt != null && exempt(train)) continue;
            // The player's train at rest after its run has ended is not part of the traffic any more.
            var player = train.isPlayer ? train.GetComponent<PlayerTrainManager>() : null;
            if (player != null && player.gameState != GameState.playing) continue;
            counted++;
            if (t - w.lastMoved > maxStill) standing++;
        }
        bool locked = counted > 0 && standing == counted;
        if (locked && !gridlocked) add(GridlockKind, "every train has stood still for more than " + whole(maxStill) + " s: " + describeAll());
        gridlocked = locked;
    }

    private void checkArrival(TrainController train, TrainWatch w, double t)
    {
        int target = train.target_station;
        if (target != w.target)
        {
            // A computer train gives up its target when it has stopped there and looks for the next one.
            if (w.target > 0) { w.lastArrival = t; w.reportedStarved = false; }
            w.target = target;
        }
        if (w.reportedStarved || t - w.lastArrival <= maxStarve) return;
        w.reportedStarved = true;
        add(StarvedKind, "train " + w.number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + train.name
            + ") has not arrived anywhere for " + whole(t - w.lastArrival) + " s: " + describe(train));
    }

    /// <summary>Where a train stands, what it waits for and which train holds that.</summary>
    public string describe(TrainController train)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("at ").Append(train.current_track?.name ?? "?").Append(' ')
          .Append(train.current_position.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        if (train.is_connecting_spline) sb.Append(" (in changer ").Append(train.connectingTrack?.name ?? "?").Append(')');
        sb.Append(", target ").Append(train.target_station.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var finder = train.pathFinder;
        if (finder == null) return sb.Append(", no route finder").ToString();
        sb.Append(", route ").Append(finder.state.ToString());
        var ai = train.GetComponent<AITrainManager>();
        if (ai != null) sb.Append(", driving ").Append(ai.state.ToString());
        var own = train.trainItem;
        var route = finder.selected_path;
        if (route != null && own != null)
        {
            // The first item of the route held first by another train is what this one waits for.
            foreach (var item in route.path)
            {
                var head = item.trackItemType switch
                {
                    TrackItemType.Signal or TrackItemType.station => item.getSubscribedItem(0),
                    TrackItemType.trackchange => item.getConnectingTrack()?.getSubscribedItem(0),
                    _ => null,
                };
                if (head == null || ReferenceEquals(head, own)) continue;
                sb.Append(", waits for ").Append(item.name).Append(" held by ").Append(nameOf(head.getTrainController()));
                return sb.ToString();
            }
        }
        if (finder.dependantTrain != null) sb.Append(", waits for ").Append(nameOf(finder.dependantTrain));
        return sb.ToString();
    }

    private string nameOf(TrainController? train)
    {
        if (train == null) return "?";
        string where = " at " + (train.current_track?.name ?? "?") + " "
            + train.current_position.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return watched.TryGetValue(train, out var w)
            ? "train " + w.number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + train.name + ")" + where
            : train.name + where;
    }

    private string describeAll()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < watchList.Count && sb.Length < 2000; i++)
        {
            var train = watchList[i];
            if (!EngineObject.IsAlive(train)) continue;
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(nameOf(train)).Append(' ').Append(describe(train));
        }
        return sb.ToString();
    }

    private static string whole(double seconds) => ((long)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private bool standstillExplained(TrainController train)
    {
        var finder = train.pathFinder;
        // Waiting for items another train holds: the route is not (yet) reserved to its end.
        if (finder == null || finder.selected_path == null || finder.state != PathFinderState.full_path) return true;
        if (isRed(train.is_item_exist[(int)TrackItemType.Signal] ? train.track_item[(int)TrackItemType.Signal] : null)) return true;
        if (isRed(finder.getNextSignalItem())) return true;
        var player = train.GetComponent<PlayerTrainManager>();
        if (player != null && (player.gameState != GameState.playing || player.doorState == DoorState.open
            || player.playerPathStatus == PlayerPathStatus.no_path)) return true;
        // A computer train at its platform, looking for its next target.
        var ai = train.GetComponent<AITrainManager>();
        if (ai != null && ai.isStation) return true;
        return explainsStandstill != null && explainsStandstill(train);
    }

    private static bool isRed(TrackItem? signal) =>
        signal != null && signal.GetComponent<SignalController>() is { } sc && sc.state == SignalState.Red;

    // ---------------------------------------------------------------- errors

    private void onLog(LogLevel level, string text)
    {
        // The log is shared by every runtime in the process; count only this run's lines.
        if (level < LogLevel.Error || EngineRuntime.Current != runtime || disposed) return;
        errorsLogged++;
        if (firstErrors.Count < 5) firstErrors.Add(firstLine(text));
        add(ErrorKind, firstLine(text));
    }

    private void onException(Exception e, string where)
    {
        exceptionsCaught++;
        add(ExceptionKind, where + ": " + e.GetType().Name + ": " + e.Message);
    }

    private static string firstLine(string text)
    {
        int nl = text.IndexOf('\n');
        string line = nl < 0 ? text : text.Substring(0, nl);
        return line.Length > 300 ? line.Substring(0, 300) : line;
    }
}
