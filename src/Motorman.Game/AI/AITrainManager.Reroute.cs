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

    // The catalogue outlives the run; looked for once (a search of the whole scene), then kept.
    [NonSerialized] private AllAssetManager? knownCatalogue;

    private AllAssetManager? catalogue()
    {
        if (knownCatalogue != null && EngineObject.IsAlive(knownCatalogue)) return knownCatalogue;
        var found = EngineObject.FindObjectOfType<AllAssetManager>();
        return knownCatalogue = found != null && EngineObject.IsAlive(found) ? found : null;
    }

    /// <summary>
    /// Targets one and two stations on from <paramref name="city"/>, each drawn at random among the
    /// neighbours, ahead first when <paramref name="aheadFirst"/>, else back first. The direction each
    /// query writes on a node is copied at once: the next query may write over it.
    /// </summary>
    public static List<AITargetCandidate> candidatesFrom(AllAssetManager catalogue, CityClass city, bool aheadFirst)
    {
        var list = new List<AITargetCandidate>(4);
        candidatesFrom(catalogue, city, aheadFirst, list, new List<CityClass>(4));
        return list;
    }

    /// <summary>As <see cref="candidatesFrom(AllAssetManager, CityClass, bool)"/>, into <paramref name="into"/>
    /// (emptied first), with <paramref name="cities"/> as room for the neighbour queries.</summary>
    public static void candidatesFrom(AllAssetManager catalogue, CityClass city, bool aheadFirst,
        List<AITargetCandidate> into, List<CityClass> cities)
    {
        into.Clear();
        addTwo(catalogue, city, aheadFirst, into, cities);
        addTwo(catalogue, city, !aheadFirst, into, cities);
    }

    private static void addTwo(AllAssetManager catalogue, CityClass city, bool ahead, List<AITargetCandidate> into,
        List<CityClass> cities)
    {
        int flag = ahead ? 1 : 0;
        catalogue.Neighbours(city, ahead, cities);
        var one = pick(cities);
        if (one == null) return;
        into.Add(new AITargetCandidate(one.stationid, flag, one.direction));
        catalogue.Neighbours(one, ahead, cities);
        var two = pick(cities);
        if (two != null) into.Add(new AITargetCandidate(two.stationid, flag, two.direction));
    }

    private static CityClass? pick(List<CityClass> cities) => cities.Count == 0 ? null : cities[Rng.Index(cities.Count)];

    /// <summary>
    /// At the target platform: lets go of the route, picks a new target one or two stations away that a
    /// free platform here reaches, turns the train round when the target lies the other way, and leaves
    /// the search of the new route to the route refresh. A frame's grace, then the candidates in turn, a
    /// second apart, and four seconds between rounds, until one has a free platform here.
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
        try
        {
            manager.unsubscribeAll(tc);
            tc.FlushNextTrackItems();
            var cat = catalogue();
            var city = cat?.GetCityClassFromID(tc.target_station);
            // A station missing from the graph gives nothing to choose from: the retry loop keeps asking.
            if (cat != null && city != null) candidatesFrom(cat, city, cityDirection == 1, rerouteCandidates, rerouteCities);
            else rerouteCandidates.Clear();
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
            for (int next = 0; next < rerouteCandidates.Count; next++)
            {
                var c = rerouteCandidates[next];
                bool any = false;
                try { any = freePlatforms(manager, current_station, c.stationId, PlatformType.passenger, tc, reroutePlatforms) > 0; }
                catch (Exception e) { FeatureManager.handleException(e.ToString()); }
                if (any)
                {
                    _ = reroutePlatforms[Rng.Index(reroutePlatforms.Count)];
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

    // Room for the candidates and the queries, kept for the next rerouting.
    [NonSerialized] private readonly List<AITargetCandidate> rerouteCandidates = new(4);
    [NonSerialized] private readonly List<CityClass> rerouteCities = new(4);
    [NonSerialized] private readonly List<TrackItem> reroutePlatforms = new(4);
    // The rerouting task's handle, kept for the next stop once this rerouting has ended.
    [NonSerialized] private TaskHandle? rerouteHandle;

    private void takeTarget(TrainController tc, TrackManager manager, AITargetCandidate c)
    {
        lastChosen = c;
        // A search still under way was asked for the old target, maybe the other way round.
        tc.pathFinder?.abandonSearch();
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
        var found = new List<TrackItem>();
        return freePlatforms(manager, station, destination, type, own, found) > 0 ? found : null;
    }

    /// <summary>As the query above, into <paramref name="into"/> (emptied first); the number found.</summary>
    public static int freePlatforms(TrackManager manager, int station, int destination, PlatformType type, TrainController? own,
        List<TrackItem> into)
    {
        into.Clear();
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
                into.Add(item);
            }
        }
        return into.Count;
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
