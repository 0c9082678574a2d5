namespace Motorman.Run;

public sealed partial class Game
{
    /// <summary>How many trains the last <see cref="SpawnMoreEnemies"/> placed, and whether it is still at it.</summary>
    [NonSerialized] public int extraTrainsPlaced;
    [NonSerialized] public bool extraTrainsSpawning;

    /// <summary>
    /// More computer-driven trains than a run has, for load tests and benchmarks: <paramref name="count"/>
    /// trains, at the stations of <paramref name="stations"/> taken in turn and round again (a station named
    /// twice gets its next free platform that reaches a target; a station with none left is passed over),
    /// each planned, built and configured exactly as the run's own, all of the route's local classes. Stops
    /// early once a whole round of the stations places nothing: the route takes no more.
    /// <see cref="extraTrainsPlaced"/> tells how many were placed.
    /// Meant to start once <see cref="SpawnEnemy"/> has finished, while the run's trains still stand at their
    /// platforms: the computer trains' first reservations are let go and the run waits, uninitialised, until
    /// the extra trains are placed, as it does for its own, so that no train is built on a stretch another has
    /// already reserved. Every route is refreshed at the end.
    /// </summary>
    public IEnumerator<Wait> SpawnMoreEnemies(IReadOnlyList<CityClass> stations, int count)
    {
        extraTrainsPlaced = 0;
        extraTrainsSpawning = true;
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        isInitialised = false;
        var manager = GameController.trackManager;
        for (int i = 0; i < AITrains.Count; i++)
        {
            var tc = EngineObject.IsAlive(AITrains[i]) ? AITrains[i].GetComponent<TrainController>() : null;
            if (tc != null && manager != null) guarded(() => manager.unsubscribeAll(tc), "letting a computer train's first route go");
        }
        // Past the first two, which are the run's expresses.
        int classCounter = MaxAITrains;
        int misses = 0;
        for (int i = 0; extraTrainsPlaced < count && misses < stations.Count && stations.Count > 0; i++)
        {
            var station = stations[i % stations.Count];
            misses++;
            classCounter++;
            EnemyPlan? plan = null;
            try { plan = planEnemy(catalogue, station, classCounter); }
            catch (Exception e) { FeatureManager.handleException("Game: planning an extra computer-driven train: " + e); }
            // The player's train keeps its route: a platform on it is not free.
            if (plan == null || plan.platform.getSubscribedNumber() > 0) continue;

            bool loading = false;
            try { loading = startModels(plan.engine); }
            catch (Exception e) { FeatureManager.handleException("Game: loading an extra computer-driven train's engine: " + e); }
            if (!loading) continue;
            while (!EngineObject.IsAlive(engine_model) && !enemyLoadAnswered) yield return Wait.NextFrame;
            while (!EngineObject.IsAlive(coach_model) && !enemyLoadAnswered) yield return Wait.NextFrame;
            if (!EngineObject.IsAlive(engine_model) || !EngineObject.IsAlive(coach_model) || !EngineObject.IsAlive(engine_power))
            {
                Log.Error("Game: engine " + plan.engine.id + " gave no parts; no extra computer-driven train at " + plan.station.name);
                dropParts();
                continue;
            }

            var holder = new GameObject(AIHolderPrefix.TrimEnd());
            GameObject? front = null;
            try { front = builder().indianTrainGeneratingOnpoint(plan.platform, holder, engine_model!, coach_model!, engine_power!, false); }
            catch (Exception e) { FeatureManager.handleException("Game: building an extra computer-driven train: " + e); }
            tempAI = front;
            if (front == null)
            {
                EngineObject.Destroy(holder);
                continue;
            }
            yield return Wait.NextFrame;

            try
            {
                configureEnemy(front, holder, plan, classCounter);
                extraTrainsPlaced++;
                misses = 0;
            }
            catch (Exception e) { FeatureManager.handleException("Game: configuring an extra computer-driven train: " + e); }
        }

        yield return Wait.NextFrame;
        extraTrainsSpawning = false;
        isInitialised = true;
        guarded(() => GameController.trackManager?.refreshAllTrains(null), "refreshing every train's route");
    }
}
