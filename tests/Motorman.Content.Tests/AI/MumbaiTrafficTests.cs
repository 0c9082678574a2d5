/*
 * Runs the Mumbai scene for a long stretch of simulated time and checks that the computer-driven
 * trains keep moving without breaking the route rules. The set-up registers templates, fills the
 * catalogue and sets the run options before the scene loads, because the scene reads them as it
 * starts. The player's train is then taken out of the traffic. Each frame is stepped by hand while
 * arrivals, visited stations, rule violations and caught exceptions are gathered, and they are
 * judged only after the last frame.
 */
using Motorman.AI;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Run;
using Motorman.Content.Tests.Run;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.AI;

/// <summary>The shipped Mumbai route run headless with its five computer-driven trains and nothing else moving.</summary>
public class MumbaiTrafficTests
{
    private const float Minutes = 20f;
    /// <summary>
    /// Twenty minutes at sixty frames a second make 72,000 steps.
    /// </summary>
    private const int Frames = (int)(Minutes * 60f * 60f);

    /// <summary>The catalogue the front end keeps, with all five holders: the spawner reads the express
    /// classes and the station graph besides the engines.</summary>
    private static void FullCatalogue()
    {
        CatalogueTemplates.Register();
        var managerObject = new GameObject("AllAssetManager");
        // Must outlive the scene load that follows, or the spawner would find no catalogue.
        EngineObject.DontDestroyOnLoad(managerObject);
        var manager = managerObject.AddComponent<AllAssetManager>();
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
            manager.Infos[slot] = EngineObject.Instantiate(Templates.Load(CatalogueTemplates.Paths[slot])!, managerObject.transform);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Five_computer_trains_keep_arriving_at_stations_with_the_interlocking_safe(int seed)
    {
        var problems = new List<string>();
        // The log is the whole process's, and other tests run beside this one: only this thread's lines.
        int thread = Environment.CurrentManagedThreadId;
        // Runs on whichever thread writes the log, so the list is locked; only error lines that
        // mention an exception are kept.
        Log.Sink sink = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            if (level >= LogLevel.Error && text.Contains("Exception")) lock (problems) problems.Add(text);
        };
        Log.AddSink(sink);
        using var host = new HeadlessHost(new EngineOptions { seed = seed });
        // Needs no thread filter, as the event belongs to this host's own runtime.
        host.runtime.ExceptionCaught += (e, where) => { lock (problems) problems.Add(where + ": " + e); };
        try
        {
            RunSetup.RegisterTemplates();
            FullCatalogue();
            RunSetup.Register();
            var o = RunOptions.Default();
            o.seed = seed;
            // Has to be set before the scene loads, since the run takes its options from here.
            RunSetup.Next = o;
            host.runtime.LoadSceneNow(RunSetup.SceneName);
            Assert.True(host.RunUntil(() => Game.isInitialised && Game.target_station != null, 6000),
                "the computer-driven trains were never all placed");
            // Nobody drives the player's train here: withdrawn, it stands at its platform holding nothing,
            // instead of holding its route out of the terminus for ever.
            var player = Game.player!.GetComponent<TrainController>()!;
            player.target_station = -1;
            GameController.trackManager!.unsubscribeAll(player);

            var trains = Game.AITrains.Select(t => t.GetComponent<AITrainManager>()!).ToList();
            Assert.Equal(Game.MaxAITrains, trains.Count);
            // Two managers on one train would both drive it, so exactly one is required.
            Assert.All(Game.AITrains, t => Assert.Single(t.GetComponents<AITrainManager>()));
            var names = trains.Select(t => t.expressName).ToList();
            // The first two trains are expresses and must differ in name; the remaining ones are
            // locals.
            Assert.Equal(2, names.Take(2).Distinct().Count());
            Assert.All(names.Skip(2), n => Assert.Equal("Mumbai Local", n));

            var arrivals = new int[trains.Count];
            var wasAt = new bool[trains.Count];
            var visited = trains.Select(_ => new HashSet<int>()).ToList();
            var safety = new RouteSafety();
            var violations = new List<string>();
            for (int frame = 0; frame < Frames; frame++)
            {
                host.Step();
                for (int i = 0; i < trains.Count; i++)
                {
                    bool at = trains[i].isStation;
                    // Counts only the change from away to standing: a train that stays for 600
                    // frames adds one arrival, not 600. Because wasAt starts as false, a train
                    // already at a station in the first frame counts as one.
                    if (at && !wasAt[i])
                    {
                        arrivals[i]++;
                        visited[i].Add(trains[i].trainController!.target_station);
                    }
                    wasAt[i] = at;
                }
                // Checking every tenth frame gives 7,200 checks. Once ten violations are held the
                // checks stop, though the last one may carry the list past ten.
                if (frame % 10 == 0 && violations.Count < 10)
                    foreach (var v in safety.Check(GameController.trackManager!)) violations.Add(frame + ": " + v);
            }

            Assert.Empty(violations);
            lock (problems) Assert.Empty(problems.Take(5));
            // Built once for both assertions below, so a failure shows the state of all the trains
            // and not only the one that stuck.
            string report = string.Join("; ", trains.Select((t, i) =>
            {
                var tc = t.trainController!;
                return $"{t.expressName}: {arrivals[i]} arrivals at [{string.Join(",", visited[i])}], now {t.state} on "
                    + $"{tc.current_track?.name} at {tc.current_position:0} {tc.direction}, target {tc.target_station}, route {tc.pathFinder?.state}";
            }));
            for (int i = 0; i < trains.Count; i++)
            {
                // Three arrivals rule out a train that stops for good; two different stations rule
                // out one that leaves and re-enters the same place.
                Assert.True(arrivals[i] >= 3, "a train stopped arriving: " + report);
                Assert.True(visited[i].Count >= 2, "a train kept to one station: " + report);
            }
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
