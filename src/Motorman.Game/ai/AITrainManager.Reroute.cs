namespace Motorman.AI;

/// <summary>A station one or two stops away that a train standing at a platform could go on to.</summary>
public readonly struct AITargetCandidate
{
    public readonly int stationId;
    /// <summary>1 when the candidate lies ahead (by next cities) of the station, 0 when back.</summary>
    public readonly int ahead;
    /// <summary>The sense of travel the city queries wrote on the candidate's record.</summary>
    public readonly int cityDirection;

    public AITargetCandidate(int stationId, int ahead, int cityDirection)
    {
        this.stationId = stationId;
        this.ahead = ahead;
        this.cityDirection = cityDirection;
    }

    public override string ToString() => stationId + (ahead == 1 ? " ahead" : " back");
}

public sealed partial class AITrainManager
{
    public const float CandidateRetrySeconds = 1f;
    public const float RoundRetrySeconds = 4f;

    /// <summary>The target chosen by the last rerouting; null before.</summary>
    [NonSerialized] public AITargetCandidate? lastChosen;

    private static AllAssetManager? catalogue()
    {
        var found = EngineObject.FindObjectOfType<AllAssetManager>();
        return found != null && EngineObject.IsAlive(found) ? found : null;
    }

    /// <summary>
    /// Targets one and two stations on from <paramref name="city"/>, each drawn at random among the
    /// neighbours, ahead first when <paramref name="aheadFirst"/>, else back first. The direction each
    /// query writes on a node is copied at once: the next query may write over it.
    /// </summary>
    public static List<AITargetCandidate> candidatesFrom(AllAssetManager catalogue, CityClass city, bool aheadFirst)
    {
        var list = new List<AITargetCandidate>(4);
        if (aheadFirst)
        {
            addTwo(catalogue, city, true, list);
            addTwo(catalogue, city, false, list);
        }
        else
        {
            addTwo(catalogue, city, false, list);
            addTwo(catalogue, city, true, list);
        }
        return list;
    }

    private static void addTwo(AllAssetManager catalogue, CityClass city, bool ahead, List<AITargetCandidate> into)
    {
        int flag = ahead ? 1 : 0;
        var one = pick(ahead ? catalogue.GetNextCities(city) : catalogue.GetPreviousCities(city));
        if (one == null) return;
        into.Add(new AITargetCandidate(one.stationid, flag, one.direction));
        var two = pick(ahead ? catalogue.GetNextCities(one) : catalogue.GetPreviousCities(one));
        if (two != null) into.Add(new AITargetCandidate(two.stationid, flag, two.direction));
    }

    private static CityClass? pick(List<CityClass> cities) => cities.Count == 0 ? null : cities[Rng.Index(cities.Count)];

    /// <summary>
    /// At the target platform: lets go of the route, picks a new target one or two stations away that a
    /// free platform here reaches, turns the train round when the target lies the other way, and leaves
    /// the search of the new route to the route refresh.
    /// </summary>
    private IEnumerator<Wait> reroute()
    {
        yield return Wait.NextFrame;
        var tc = trainController;
        var manager = GameController.trackManager;
        if (tc == null || manager == null)
        {
            Log.Error("AITrainManager: " + name + " cannot reroute without its train and the track manager");
            yield break;
        }

        List<AITargetCandidate> candidates;
        try
        {
            manager.unsubscribeAll(tc);
            tc.FlushNextTrackItems();
            var cat = catalogue();
            var city = cat?.GetCityClassFromID(tc.target_station);
            // A station missing from the graph gives nothing to choose from: the retry loop keeps asking.
            candidates = cat != null && city != null ? candidatesFrom(cat, city, cityDirection == 1) : new List<AITargetCandidate>();
            current_station = tc.target_station;
            tc.target_station = -1;
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
            yield break;
        }

        while (true)
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                var c = candidates[i];
                List<TrackItem>? platforms = null;
                try { platforms = freePlatforms(manager, current_station, c.stationId, PlatformType.passenger, tc); }
                catch (Exception e) { FeatureManager.handleException(e.ToString()); }
                if (platforms != null && platforms.Count > 0)
                {
                    _ = platforms[Rng.Index(platforms.Count)];
                    try { takeTarget(tc, manager, c); }
                    catch (Exception e) { FeatureManager.handleException(e.ToString()); }
                    rerouting = null;
                    yield break;
                }
                Log.Info("NoRoute");
                yield return Wait.Seconds(CandidateRetrySeconds);
            }
            yield return Wait.Seconds(RoundRetrySeconds);
        }
    }

    private void takeTarget(TrainController tc, TrackManager manager, AITargetCandidate c)
    {
        lastChosen = c;
        if (cityDirection != c.ahead)
        {
            var builder = Game.trainManager;
            var own = tc.trainItem;
            if (builder != null && EngineObject.IsAlive(builder) && own != null) builder.SwappingTrainOnepoint(own);
            else Log.Error("AITrainManager: no consist builder to turn " + name + " round");
        }
        cityDirection = c.cityDirection;
        tc.target_station = c.stationId;
        forgetStoredItems();
        isStation = false;
        if (tc.pathFinder != null && tc.pathFinder.selected_path != null) manager.unsubscribeAll(tc);
    }

    /// <summary>
    /// The platforms of <paramref name="station"/> of the given type (or <c>both</c>) from which
    /// <paramref name="destination"/> can be reached and next to which no train stands, the asking train
    /// <paramref name="own"/> apart: a train always stands next to the platform it is asking from.
    /// Null when there is none.
    /// </summary>
    public static List<TrackItem>? freePlatforms(TrackManager manager, int station, int destination, PlatformType type, TrainController? own)
    {
        List<TrackItem>? found = null;
        var tracks = manager.tracks;
        for (int t = 0; t < tracks.Count; t++)
        {
            var items = tracks[t].track_items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.trackItemType != TrackItemType.station) continue;
                var pc = item.GetComponent<PlatformController>();
                if (pc == null || pc.station_id != station) continue;
                if (pc.platformType != type && pc.platformType != PlatformType.both) continue;
                if (!pc.possible_targets_ids.Contains(destination)) continue;
                if (!isFreeOf(item, own)) continue;
                (found ??= new List<TrackItem>()).Add(item);
            }
        }
        return found;
    }

    private static bool isFreeOf(TrackItem platform, TrainController? own)
    {
        var links = platform.adjacent_track_items;
        for (int i = 0; i < links.Length; i++)
        {
            var n = links[i];
            if (n == null || (n.trackItemType != TrackItemType.Train && n.trackItemType != TrackItemType.Compartment)) continue;
            if (own == null || !belongsTo(n, own)) return false;
        }
        return true;
    }

    private static bool belongsTo(TrackItem item, TrainController train)
    {
        if (ReferenceEquals(item, train.trainItem)) return true;
        var next = train.connected_items[1];
        for (int guard = 0; next != null && guard < MaxChain; guard++)
        {
            if (ReferenceEquals(next, item)) return true;
            var coach = next.GetComponent<CompartmentController>();
            next = coach != null ? coach.connected_items[1] : null;
        }
        return false;
    }
}
