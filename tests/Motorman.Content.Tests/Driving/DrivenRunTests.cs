/*
 * Plays whole runs over one described line in a headless host and checks how they end. StartRun
 * prepares templates, catalogue and run record, loads the scene and waits until the train has a
 * target. LeverDriver then works the throttle in its Update while BoardWatch collects the
 * messages, and the tests step frames until a condition holds or the time allowed runs out. Game,
 * PlayerTrainManager.speed and MessageSystem are static and shared by these parts, which is why
 * StartRun sets the speed back to zero before building anything.
 */
using Motorman.Content.Hud;
using Motorman.Content.Routes;
using Motorman.Content.Tests.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Driving;

/// <summary>
/// Works the accelerator the way a player drags it, from what the supervision knows: full throttle below the
/// speed that still lets the train stop at its stopping point, released (the automatic brake then brakes)
/// above it. The stopping point is a few units short of the target platform, or short of a red signal ahead.
/// Each way of getting it wrong is a switch.
/// </summary>
internal sealed class LeverDriver : Component
{
    /// <summary>
    /// Upper bound in km/h on the speed aimed for, however much room lies ahead.
    /// </summary>
    public float cruise = 50f;
    public float stopShort = 5f;
    /// <summary>Drives through red signals.</summary>
    public bool ignoreRed;
    /// <summary>Pays no attention to stations at all.</summary>
    public bool ignoreStations;
    /// <summary>Aims this far beyond the platform item instead of short of it.</summary>
    public float overshoot;

    // Braking from v km/h at the automatic brake's 7 km/h per second covers about 0.0146 v² units.
    private const float StopFactor = 0.0146f;

    /// <summary>
    /// Works the throttle out afresh each frame from the distance left. It stays 0 while the desk
    /// is hidden, the doors are not closed or the game is not in play, and nothing is touched until
    /// the manager, input and levers exist.
    /// </summary>
    protected override void Update()
    {
        var ptm = Game.playerTrainManager;
        var input = Game.inputController;
        var levers = input?.accbrakecontrols;
        if (ptm == null || input == null || levers == null) return;
        float throttle = 0f;
        // The desk can be hidden by deactivation or by scaling it to nothing, so both are tested.
        bool deskShown = levers.accelerator != null && levers.accelerator.activeInHierarchy && input.transform.localScale.X > 0f;
        if (deskShown && ptm.gameState == GameState.playing && ptm.doorState == DoorState.close)
        {
            float room = float.PositiveInfinity;
            // The station distance is used only with a route in force; otherwise room stays
            // infinite and cruise alone limits the speed.
            if (!ignoreStations && ptm.StationChangeActivitiesCheck && ptm.playerPathStatus == PlayerPathStatus.in_path)
                room = ptm.dist_to_trackitem[(int)TrackItemType.station] - stopShort + overshoot;
            var signal = ptm.stored_track_item[(int)TrackItemType.Signal];
            // A red signal can only shorten the room: the nearer of the platform point and 8 units
            // before the signal wins.
            if (!ignoreRed && signal != null && signal.GetComponent<SignalController>()!.state == SignalState.Red)
                room = MathF.Min(room, ptm.dist_to_trackitem[(int)TrackItemType.Signal] - 8f);
            // With no path there is nowhere to go, so zero room holds the train, except for a
            // driver told to ignore stations, who runs on.
            if (ptm.playerPathStatus == PlayerPathStatus.no_path && !ignoreStations) room = 0f;
            // Inverts the braking distance and keeps 15 percent in hand. With 36.5 units of room
            // the square root gives 50 km/h, so 42.5 is allowed; from about 50.5 units on, a
            // cruise of 50 is the limit. The inner Max keeps a negative room, past the stopping
            // point, from turning into NaN.
            float allowed = MathF.Min(cruise, 0.85f * MathF.Sqrt(MathF.Max(0f, room) / StopFactor));
            throttle = PlayerTrainManager.speed < allowed ? 100f : 0f;
        }
        // The levers are set only when the value changes, not on every frame.
        if (levers.accCounter != throttle) levers.SetLevers(throttle, 1f);
    }
}

/// <summary>Records every message the board was asked to show and what it showed.</summary>
internal sealed class BoardWatch : Component
{
    public readonly HashSet<int> seen = new();
    public readonly List<string> shown = new();

    protected override void LateUpdate()
    {
        // Reads the queue as well as the board, so a message is recorded whether it is still
        // waiting or already on display.
        foreach (int q in MessageSystem.queue) seen.Add(q);
        var board = MessageSystem.board;
        if (MessageSystem.messageDisplayed && board != null) seen.Add(board.currentIndex);
        var text = MessageSystem.messageText?.text;
        // A text that stays up for many frames is stored once; it is stored again only after a
        // different text has come between.
        if (!string.IsNullOrEmpty(text) && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
    }
}

/// <summary>Whole runs over a described line through three stations, the levers worked by a scripted player.</summary>
public class DrivenRunTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// The GUID gives each run a scene name of its own, so registrations cannot collide. The
    /// description has to pass the linter first, and its problems are turned into strings so that a
    /// failure prints them.
    /// </summary>
    private static string RegisterScene()
    {
        string name = "DrivenRun-" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(AppContext.BaseDirectory, "driving", "data", "line.route.json");
        var description = RouteParser.ParseFile(path);
        Assert.Empty(RouteLinter.Check(description, path).Select(p => p.ToString()));
        SceneManager.Register(name, () => RouteBuilder.BuildScene(description));
        return name;
    }

    /// <summary>
    /// Catalogue and run record must be in place before the scene loads, because the run is built
    /// from them. The first station is where the run begins, the others are its stops. The caller
    /// owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessHost host, BoardWatch watch) StartRun(params StationEnum[] stations)
    {
        var host = new HeadlessHost(new EngineOptions { seed = 5 }, Frame);
        PlayerTrainManager.speed = 0f;
        SpawnFixture.RegisterTemplates();
        DeskTemplates.Register();
        SpawnFixture.ShippedCatalogue();
        TrainManager.Create();
        SpawnFixture.RunRecord(Motorman.Content.Catalogue.CatalogueIds.MumbaiEmu, stations);
        host.runtime.LoadSceneNow(RegisterScene());
        // 3000 frames are 100 seconds of game time, the limit for getting a route.
        Assert.True(host.RunUntil(() => Game.playerTrainManager != null && Game.target_station != null, 3000),
            "the player's train never got its route");
        // Created after the wait, so messages from the start-up are not in its record.
        var watch = new GameObject("watch").AddComponent<BoardWatch>();
        return (host, watch);
    }

    /// <summary>
    /// Returns the first item with that name and throws if there is none, so a misspelt name fails
    /// here and not as a null later. Needs the scene that StartRun loads.
    /// </summary>
    private static TrackItem ItemNamed(string name)
    {
        foreach (var t in GameController.trackManager!.tracks)
            foreach (var i in t.track_items)
                if (i.name == name) return i;
        throw new InvalidOperationException("no item " + name);
    }

    /// <summary>
    /// The switches of the returned driver should be set before the next frame runs, since its
    /// Update reads them.
    /// </summary>
    private static LeverDriver Drive() => new GameObject("driver").AddComponent<LeverDriver>();

    /// <summary>
    /// Turns game seconds into frames, dropping any fraction: 10 seconds are about 300 frames.
    /// </summary>
    private static int Seconds(float s) => (int)(s / Frame);

    [Fact]
    public void A_lawful_run_stops_at_both_stations_waits_at_a_held_signal_and_completes()
    {
        var (host, watch) = StartRun(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        using var _h = host;
        {
            var ptm = Game.playerTrainManager!;
            var train = Game.player!.GetComponent<TrainController>()!;
            // Someone else holds S2, between Byculla and Dadar: the route to Dadar will be reserved behind it.
            var s2 = ItemNamed("S2");
            // A bare item of type Train is enough to hold a signal; no second train has to run.
            var blocker = new GameObject("blocker").AddComponent<TrackItem>();
            blocker.trackItemType = TrackItemType.Train;
            s2.subscribe(blocker, null);
            Drive();

            bool sawDoorsOpen = false;
            Assert.True(host.RunUntil(() =>
            {
                // Open doors are a passing state and the final condition wants them closed, so the
                // sighting is latched while the frames go by.
                sawDoorsOpen |= ptm.doorState == DoorState.open && ptm.scoremanager!.stationsStopped == 1;
                return ptm.scoremanager!.stationsStopped == 1 && ptm.doorState == DoorState.close && ptm.playerPathStatus == PlayerPathStatus.in_path;
            }, Seconds(200)), "no stop at Byculla with the doors closed again and the next route: at " + train.current_position);
            Assert.True(sawDoorsOpen);
            Assert.Contains(6, watch.seen);
            Assert.Contains(5, watch.seen);
            // The stop must lie within the last 30 units before 700.
            Assert.InRange(train.current_position, 700f - 30f, 700f);
            Assert.Equal((int)StationEnum.Dadar, train.target_station);
            Assert.Equal((int)StationEnum.Dadar, Game.target_station!.GetComponent<PlatformController>()!.station_id);

            // The train comes to a stand short of the red S2 and stays there while S2 is held.
            Assert.True(host.RunUntil(() => PlayerTrainManager.speed == 0f && train.current_position > 800f, Seconds(120)),
                "the train never stood before S2: at " + train.current_position);
            // Ten more seconds show that the train keeps standing and did not merely touch zero
            // speed.
            host.RunFrames(Seconds(10));
            Assert.Equal(SignalState.Red, s2.GetComponent<SignalController>()!.state);
            Assert.InRange(train.current_position, 860f, 900f);
            Assert.Equal(GameState.playing, ptm.gameState);

            // The hold goes first and the refresh second, so the refresh already finds S2 free and
            // the waiting train can get its way.
            s2.removeSubscription(blocker, null);
            GameController.trackManager!.refreshAllTrains(null);
            Assert.True(host.RunUntil(() => ptm.gameState == GameState.gameover, Seconds(200)),
                "the run never ended: at " + train.current_position + ", status " + ptm.playerPathStatus);
            // One more second gives the board time to show the closing message.
            host.RunFrames(Seconds(1));

            Assert.True(2 == ptm.scoremanager!.stationsStopped, "ended at " + train.current_position + " with " + string.Join(",", watch.seen));
            Assert.InRange(train.current_position, 1240f - 30f, 1240f);
            Assert.Contains(22, watch.seen);
            Assert.Contains("SIMULATION SUCCESSFULLY COMPLETED", watch.shown);
            // Message 31 belongs to wandering off the route, so a completed run must not have
            // raised it.
            Assert.DoesNotContain(31, watch.seen);
            Assert.Equal(1, Prefs.GetInt("SimulationsCompleted"));
        }
    }

    [Fact]
    public void Passing_a_red_signal_of_the_route_ends_the_run_as_wandered_off()
    {
        var (host, watch) = StartRun(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        using var _h = host;
        {
            var ptm = Game.playerTrainManager!;
            var s1 = ItemNamed("S1");
            // S1 is on the route to Byculla; held by someone else it stays red for the player.
            var blocker = new GameObject("blocker").AddComponent<TrackItem>();
            blocker.trackItemType = TrackItemType.Train;
            // StartRun returns with the route already reserved, so the player's own holds are
            // released before the blocker takes S1.
            GameController.trackManager!.unsubscribeAll(Game.player!.GetComponent<TrainController>()!);
            s1.subscribe(blocker, null);
            var driver = Drive();
            driver.ignoreRed = true;

            Assert.True(host.RunUntil(() => ptm.gameState == GameState.gameover, Seconds(200)), "the run never ended");
            host.RunFrames(Seconds(1));
            Assert.Contains(31, watch.seen);
            Assert.Contains("YOU HAVE WANDERED OFF YOUR ROUTE; END OF SIMULATION.", watch.shown);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, Prefs.GetInt("CareerFinished", -1));
            Assert.False(Prefs.HasKey("SimulationsCompleted"));
        }
    }

    /// <summary>
    /// The driver aims 115 units past the platform item, 120 less the usual 5, so it runs through
    /// without a stop. Either message 11 or 31 is accepted, as the test does not fix which rule
    /// ends the run first.
    /// </summary>
    [Fact]
    public void Overshooting_the_target_platform_ends_the_run()
    {
        var (host, watch) = StartRun(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        using var _h = host;
        {
            var ptm = Game.playerTrainManager!;
            var driver = Drive();
            driver.overshoot = 120f;

            Assert.True(host.RunUntil(() => ptm.gameState == GameState.gameover, Seconds(200)), "the run never ended");
            Assert.Equal(0, ptm.scoremanager!.stationsStopped);
            Assert.True(watch.seen.Contains(11) || watch.seen.Contains(31));
        }
    }

    /// <summary>
    /// One case on each side of 20 km/h: at 30 the run ends with message 13, at 18 it goes on with
    /// message 32.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 13)]
    [InlineData(18f, false, 32)]
    public void Running_into_the_buffer_stops_the_train_and_ends_the_run_from_20_kmh(float cruise, bool ends, int message)
    {
        var (host, watch) = StartRun(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Dadar);
        using var _h = host;
        {
            var ptm = Game.playerTrainManager!;
            var train = Game.player!.GetComponent<TrainController>()!;
            var driver = Drive();
            driver.ignoreStations = true;
            driver.cruise = cruise;

            // Waits for the message and not for the end of the game, because the slow case never
            // reaches gameover.
            Assert.True(host.RunUntil(() => watch.seen.Contains(message), Seconds(600)),
                "no buffer message: at " + train.current_position + ", speed " + PlayerTrainManager.speed);
            Assert.Equal(ends ? GameState.gameover : GameState.playing, ptm.gameState);
            // Both cases must come to rest at the buffer, whether or not the run ends there.
            Assert.InRange(train.current_position, 1280f, 1291f);
        }
    }
}
