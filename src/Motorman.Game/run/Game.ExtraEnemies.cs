namespace Motorman.Run;

public sealed partial class Game
{
    /// <summary>
    /// More computer-driven trains than a run has, for load tests and benchmarks: one attempt per entry of
    /// <paramref name="stations"/>, each planned, built and configured exactly as the run's own (a station
    /// named twice gets its next free platform that reaches a target), all of the route's local classes.
    /// Meant to start once <see cref="SpawnEnemy"/> has finished, while the run's trains still stand at their
    /// platforms: the computer trains' first reservations are let go and the run waits, uninitialised, until
    /// the extra trains are placed, as it does for its own, so that no train is built on a stretch another has
    /// already reserved. Every route is refreshed at the end.
    /// </summary>
    public IEnumerator<Wait> SpawnMoreEnemies(IReadOnlyList<CityClass> stations)
    {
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
        for (int i = 0; i < stations.Count; i++)
        {
            classCounter++;
            EnemyPlan? plan = null;
            try { plan = planEnemy(catalogue, stations[i], classCounter); }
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

            try { configureEnemy(front, holder, plan, classCounter); }
            catch (Exception e) { FeatureManager.handleException("Game: configuring an extra computer-driven train: " + e); }
        }

        yield return Wait.NextFrame;
        isInitialised = true;
        guarded(() => GameController.trackManager?.refreshAllTrains(null), "refreshing every train's route");
    }
}
