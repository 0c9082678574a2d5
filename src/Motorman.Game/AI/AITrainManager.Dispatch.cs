namespace Motorman.AI;

/// <summary>
/// Giving way: a computer train that has stood waiting for a route (or for its route to clear) longer than
/// its patience (<see cref="GiveUpSeconds"/> and more) lets go of what it has reserved and takes another
/// way or target, so that two trains each waiting for what the other holds cannot stand for ever. The one
/// holding the fewest items gives way first (every item held adds <see cref="GiveUpSecondsPerItem"/> to its
/// patience), ties by train number.
/// </summary>
public sealed partial class AITrainManager
{
    /// <summary>How long a train stands waiting before it gives way: well past a station stop and the wait
    /// at a red signal for a train clearing the block ahead on this line.</summary>
    public const float GiveUpSeconds = 90f;
    public const float GiveUpSecondsPerItem = 4f;
    /// <summary>A target given up on is not taken again for this long, unless nothing else is left.</summary>
    public const float AvoidTargetSeconds = 600f;
    /// <summary>Below this (speed units) the train counts as standing.</summary>
    private const float StandingSpeed = 0.5f;

    /// <summary>The train's number among the computer trains, 1 first; orders who gives way first.</summary>
    public int trainNumber;
    /// <summary>Simulated time at which the train last moved or took a new target.</summary>
    [NonSerialized] public double waitingSince = double.NaN;
    /// <summary>How often the train has given way.</summary>
    [NonSerialized] public int giveUps;
    // Targets given up on, each with the time until which it is not taken again.
    [NonSerialized] private readonly int[] avoidedTargets = { -1, -1, -1, -1 };
    [NonSerialized] private readonly double[] avoidedUntil = new double[4];
    [NonSerialized] private TaskHandle? givingWay;
    [NonSerialized] private readonly List<AITargetCandidate> wayCandidates = new(4);
    [NonSerialized] private readonly List<CityClass> wayCities = new(4);

    /// <summary>Seconds this train stands waiting before it gives way now.</summary>
    public float patience()
    {
        int held = 0;
        var route = trainController?.pathFinder?.selected_path;
        if (route != null)
        {
            var list = route.path;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i].trackItemType;
                if (t == TrackItemType.Signal || t == TrackItemType.station || t == TrackItemType.trackchange) held++;
            }
        }
        return GiveUpSeconds + GiveUpSecondsPerItem * held + 1f * (trainNumber % 32);
    }

    // Once a frame, after the state rules.
    private void waitCheck()
    {
        double now = Time.timeAsDouble;
        // A train that means to go (its signal has cleared) is not waiting, even before it has picked up speed.
        bool going = state != AIState.stop && state != AIState.signalStop;
        if (double.IsNaN(waitingSince) || going || MathF.Abs(speed) > StandingSpeed || !Game.isInitialised)
        {
            waitingSince = now;
            return;
        }
        if (givingWay != null && givingWay.isRunning) return;
        if (now - waitingSince <= patience()) return;
        waitingSince = now;
        givingWay = RestartTask(givingWay, giveWay());
    }

    /// <summary>
    /// At a platform: lets go of every reservation and takes another target one or two stations away. On
    /// the way: gives back what its route holds beyond the next signal and searches on from there, behind
    /// the trains now queued for it; what lies before that signal it may already be committed to.
    /// </summary>
    private IEnumerator<Wait> giveWay()
    {
        var tc = trainController;
        var manager = GameController.trackManager;
        if (tc == null || manager == null) yield break;
        giveUps++;
        var finder = tc.pathFinder;
        int here = platformStoodAt(tc);
        bool holdsNothing = finder == null || finder.selected_path == null;
        bool atPlatform = isStation || here > 0 || holdsNothing;
        if (here > 0) current_station = here;
        if (!atPlatform)
        {
            if (tc.isLog) Log.Info(name + " gives way on the line: its route beyond the next signal goes back");
            // Nothing beyond a signal to give back: the route ends at a platform short of the target, and
            // that platform's station becomes the target; from there the train chooses afresh.
            if (finder != null && finder.selected_path != null && !finder.giveBackBeyondFirstSignal())
            {
                int failedTarget = tc.target_station;
                if (finder.endAtLastPlatform() > 0)
                {
                    avoid(failedTarget);
                    forgetStoredItems();
                }
            }
            yield break;
        }

        int failed = tc.target_station;
        avoid(failed);
        if (tc.isLog) Log.Info(name + " gives way at its platform: no way to " + failed);

        // A rerouting at the platform that finds no free platform for any target would try the same ones
        // again; this choice replaces it.
        if (rerouting != null) { StopTask(rerouting); rerouting = null; }
        // No target while it chooses, so that nothing searches a route for the one given up.
        tc.target_station = -1;
        finder?.abandonSearch();
        manager.unsubscribeAll(tc);
        tc.FlushNextTrackItems();
        forgetStoredItems();
        yield return Wait.NextFrame;

        // At its platform the train chooses from the station it stands at; on the way, from the one it left.
        int from = current_station;
        var cat = catalogue();
        var city = cat?.GetCityClassFromID(from);
        if (cat == null || city == null)
        {
            keepTrying(tc, failed);
            yield break;
        }
        candidatesFrom(cat, city, cityDirection == 1, wayCandidates, wayCities);
        bool canTurn = !tc.checkIfConnectingSpline();
        AITargetCandidate? choice = null;
        double now = Time.timeAsDouble;
        for (int i = 0; i < wayCandidates.Count && choice == null; i++)
        {
            var c = wayCandidates[i];
            if (c.stationId == failed || isAvoided(c.stationId, now)) continue;
            if (!canTurn && c.ahead != cityDirection) continue;
            if (isStation && freePlatforms(manager, from, c.stationId, PlatformType.passenger, tc, wayPlatforms) == 0) continue;
            choice = c;
        }
        if (choice == null)
        {
            keepTrying(tc, failed);
            yield break;
        }
        takeTarget(tc, manager, choice.Value);
        waitingSince = Time.timeAsDouble;
        manager.refreshAllTrains(null);
    }

    [NonSerialized] private readonly List<TrackItem> wayPlatforms = new(4);

    // The station whose platform the train stands at (the engine within the stopping window of one of its
    // platform items, either side), or -1. There a starter signal lies ahead of it before any changer, so
    // it may let go of everything.
    private static int platformStoodAt(TrainController tc)
    {
        var own = tc.trainItem;
        if (own == null || tc.is_connecting_spline) return -1;
        for (int side = 0; side < 2; side++)
        {
            var next = own.adjacent_track_items[side];
            for (int hop = 0; next != null && hop < 8; hop++)
            {
                if (MathF.Abs(next.track_position - tc.current_position) >= StationStopDistance) break;
                if (next.trackItemType == TrackItemType.station && next.GetComponent<PlatformController>() is { } pc)
                    return pc.station_id;
                next = next.adjacent_track_items[side];
            }
        }
        return -1;
    }

    // The oldest entry makes room: a train that gave up on one target after another keeps the latest few.
    private void avoid(int station)
    {
        if (station <= 0) return;
        int slot = 0;
        for (int i = 0; i < avoidedTargets.Length; i++)
        {
            if (avoidedTargets[i] == station) { slot = i; break; }
            if (avoidedUntil[i] < avoidedUntil[slot]) slot = i;
        }
        avoidedTargets[slot] = station;
        avoidedUntil[slot] = Time.timeAsDouble + AvoidTargetSeconds;
    }

    private bool isAvoided(int station, double now)
    {
        for (int i = 0; i < avoidedTargets.Length; i++)
            if (avoidedTargets[i] == station && now < avoidedUntil[i]) return true;
        return false;
    }

    // Nothing else to go to: the same target again, behind the trains now queued for it, or at the
    // platform a fresh rerouting.
    private void keepTrying(TrainController tc, int failed)
    {
        if (failed > 0)
        {
            tc.target_station = failed;
            isStation = false;
        }
        else if (isStation)
        {
            tc.target_station = current_station;
            rerouting = rerouteHandle = RestartTask(rerouteHandle, reroute());
        }
    }
}
