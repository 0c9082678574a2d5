/*
 * Runs the whole start-up of a described route and checks the player's train it leaves behind.
 * StartRun registers templates, catalogue, run record and a scene, loads the scene and runs frames
 * until Game.target_station is set; the tests then read the result from static members of Game and
 * GameController, so those hold good only while that host is in use. The tests cover the train's
 * place and make-up, the choice of start platform by seed, and a drive through the changer X1 onto
 * the loop, during which the spacing is measured on every driver update.
 */
using System.Numerics;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Routes;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Run;

/// <summary>The start-up of a described route spawns the player's train, which then drives through a
/// changer that turns it round onto a loop.</summary>
public class PlayerSpawnTests
{
    /// <summary>
    /// A new Guid in the name keeps registrations from colliding when several runs register the
    /// same scene. The description is made at once, but the route is built only when the scene is
    /// loaded.
    /// </summary>
    private static string RegisterScene()
    {
        string name = "PlayerSpawn-" + Guid.NewGuid().ToString("N");
        var description = SpawnFixture.Description();
        SceneManager.Register(name, () => RouteBuilder.BuildScene(description));
        return name;
    }

    /// <summary>
    /// The seed sets both the engine's random numbers and its shuffled order, so a run can be
    /// repeated from one number. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost StartRun(int seed)
    {
        var host = new HeadlessHost(new EngineOptions { seed = seed, shuffleOrder = true, shuffleSeed = seed });
        SpawnFixture.RegisterTemplates();
        SpawnFixture.ShippedCatalogue();
        TrainManager.Create();
        SpawnFixture.RunRecord(CatalogueIds.MumbaiEmu, StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        host.runtime.LoadSceneNow(RegisterScene());
        // The target platform serves as the sign that the spawn has got through; the tests read
        // Game's members only after this.
        Assert.True(host.RunUntil(() => Game.target_station != null, 5000), "the player spawn never chose its target platform");
        return host;
    }

    /// <summary>
    /// Reads the static track manager, so it works only after StartRun has loaded the scene.
    /// </summary>
    private static TrackType TrackNamed(string name) =>
        GameController.trackManager!.tracks.Find(t => t.name == name)!;

    /// <summary>The lengths of the spawned train's cars, from the engine backwards.</summary>
    private static float[] Lengths()
    {
        // Entry i is the gap between points i and i + 1, so there is one length fewer than there
        // are points.
        var supervision = Game.playerTrainManager!;
        var lengths = new List<float> { supervision.engine!.GetComponent<TrainLength>()!.length };
        foreach (var body in supervision.coachlist) lengths.Add(body.GetComponent<TrainLength>()!.length);
        return lengths.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_player_s_train_stands_at_a_free_passenger_platform_that_reaches_the_first_target(int seed)
    {
        using var host = StartRun(seed);
        {
            var start = Game.currentStation!;
            var platform = start.GetComponent<PlatformController>()!;
            // Platforms 1 and 2 face the line; 3 is for goods and 4 faces the buffer.
            Assert.Equal(1, platform.station_id);
            // Which of the two is taken depends on the seed, so the expected track is worked out
            // from the platform that was chosen: 1 lies on Bay, 2 on Main.
            Assert.Contains(platform.platform_id, new[] { 1, 2 });
            var startTrack = TrackNamed(platform.platform_id == 1 ? "Bay" : "Main").track;
            var game = EngineObject.FindObjectOfType<Game>()!;
            Assert.Equal(2, game.stations_list!.Count);
            Assert.Equal(2, Game.total_target_stations);
            Assert.Equal(1, Game.next_station_index);
            int coaches = Game.compartment_count;
            Assert.True(coaches >= 3, "the shipped unit has at least three coaches");

            var player = Game.player!;
            Assert.Equal("player", player.name);
            var trainPlayer = player.transform.parent!;
            Assert.Equal("trainPlayer", trainPlayer.name);
            Assert.Same(Game.GameScene!.transform, trainPlayer.parent);

            var train = player.GetComponent<TrainController>()!;
            Assert.True(train.isPlayer);
            Assert.Equal(TrainType.superfast, train.trainType);
            Assert.Equal(PlatformType.passenger, train.platformType);
            Assert.Equal((int)StationEnum.Byculla, train.target_station);
            Assert.Equal(Direction.forward, train.direction);

            // Front 2 beyond the platform, every point one car length behind the one ahead, all on its track.
            var points = SpawnFixture.Points(train);
            // One point for each coach plus the engine's two; three coaches give five points.
            Assert.Equal(coaches + 2, points.Count);
            var lengths = Lengths();
            float expected = start.track_position + 2f;
            for (int i = 0; i < points.Count; i++)
            {
                var follower = points[i].GetComponent<SplineFollower>()!;
                Assert.Same(startTrack, follower.Spline);
                Assert.Equal(expected, follower.Distance, 3);
                // The last point has no car behind it and so no length to take off, hence the
                // guard.
                if (i < lengths.Length) expected -= lengths[i];
            }

            var supervision = Game.playerTrainManager!;
            Assert.Same(supervision, player.GetComponent<PlayerTrainManager>());
            Assert.Same(game.engine_model, supervision.engine);
            Assert.Equal(coaches, supervision.coachlist.Count);
            Assert.Equal(coaches, supervision.no_of_compartments);
            Assert.Same(supervision.coachlist[^1], supervision.last);
            Assert.All(supervision.coachlist, body => Assert.True(body.transform.GetChild(0).GetChild(0).gameObject.activeSelf));
            Assert.Same(trainPlayer, supervision.coachlist[0].transform.parent);

            // The chosen route ends at the target's platform on the loop, reached running down the loop.
            var target = Game.target_station!;
            var targetPlatform = target.GetComponent<PlatformController>()!;
            Assert.Equal((int)StationEnum.Byculla, targetPlatform.station_id);
            // The train starts out forward, so a target platform facing backward can only suit a
            // route that turns it round on the way.
            Assert.Equal(Direction.backward, targetPlatform.direction);
        }
    }

    [Fact]
    public void Different_seeds_pick_different_start_platforms_and_one_seed_always_the_same()
    {
        var picks = new Dictionary<int, int>();
        // Seed 1 comes twice, so its second run finds an earlier pick to compare with. Each host
        // is disposed at the end of its turn of the loop, before the next one is made.
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6, 1 })
        {
            using var host = StartRun(seed);
            {
                int platform = Game.currentStation!.GetComponent<PlatformController>()!.platform_id;
                if (picks.TryGetValue(seed, out int earlier)) Assert.Equal(earlier, platform);
                picks[seed] = platform;
            }
        }
        // Two different platforms over the six seeds means that both free ones were picked at
        // least once.
        Assert.Equal(2, new HashSet<int>(picks.Values).Count);
    }

    [Fact]
    public void Driven_through_a_changer_that_turns_it_round_the_train_keeps_its_spacing_and_its_tail_releases_the_changer()
    {
        using var host = StartRun(3);
        {
            var train = Game.player!.GetComponent<TrainController>()!;
            var engineItem = train.GetComponent<TrackItem>()!;
            var points = SpawnFixture.Points(train);
            var followers = points.ConvertAll(p => p.GetComponent<SplineFollower>()!);
            // Covers each point behind the front, the engine's rear point included, so this list
            // is one longer than the number of coaches.
            var coaches = points.GetRange(1, points.Count - 1).ConvertAll(p => p.GetComponent<CompartmentController>()!);
            var tail = coaches[^1];
            var lengths = Lengths();
            var main = TrackNamed("Main").track!;
            var loop = TrackNamed("Loop").track!;
            var changer = GameObject.Find("TrackSet0/Others/track changers/X1")!.GetComponent<ConnectingTrack>()!;

            // The player's route runs through the changer: it is reserved for the train and set over.
            Assert.True(changer.getSwitchState(engineItem));
            Assert.True(changer.switchTracks);

            // heldWhileStraddling starts true and one miss turns it false for good. It would also
            // stay true if the train never lay across the changer, which is why straddled is
            // checked as well.
            bool straddled = false, heldWhileStraddling = true;
            // shortestChord starts at 0 and can only fall. longestChord starts at minus infinity,
            // so that a largest difference below zero is still recorded: a 20 long car measuring
            // 19.6 gives -0.4 for both.
            float worstAlong = 0f, shortestChord = 0f, longestChord = float.NegativeInfinity;
            var driver = new GameObject("driver").AddComponent<FixedSpeedDriver>();
            driver.train = train;
            driver.speed = 12f;
            driver.afterUpdate = t =>
            {
                for (int i = 1; i < points.Count; i++)
                {
                    var ahead = followers[i - 1];
                    var behind = followers[i];
                    float length = lengths[i - 1];
                    // The inner absolute value makes the check hold in both directions: a car of
                    // 20 between 100 and 80 and one between 900 and 920 both give 0.
                    if (ReferenceEquals(ahead.Spline, behind.Spline))
                        worstAlong = MathF.Max(worstAlong, MathF.Abs(MathF.Abs(ahead.Distance - behind.Distance) - length));
                    else
                    {
                        // Across a track and a connecting spline the straight line is a little shorter than
                        // the way along the rails, never longer.
                        float chord = Vector3.Distance(points[i - 1].transform.position, points[i].transform.position);
                        shortestChord = MathF.Min(shortestChord, chord - length);
                        longestChord = MathF.Max(longestChord, chord - length);
                    }
                }
                // Front already on the loop and tail still on the main line: the changer lies
                // under the train and must stay reserved for it.
                if (ReferenceEquals(t.current_track, loop) && ReferenceEquals(tail.current_track, main))
                {
                    straddled = true;
                    heldWhileStraddling &= holds(changer, engineItem);
                }
            };

            // The train runs down the loop, so distances fall as it goes on. The limit lets the
            // tail get clear of the changer before the final checks.
            Assert.True(host.RunUntil(() => ReferenceEquals(tail.current_track, loop) && !tail.is_connecting_spline
                && tail.current_position < 1040f, 5000), "the train's tail never got onto the loop");
            driver.enabled = false;

            Assert.True(straddled, "the train was never across the changer");
            Assert.True(heldWhileStraddling, "the changer was let go before the tail had passed it");
            // Each hand-over at a changer end may shift a point by part of one frame's step.
            Assert.True(worstAlong < 0.5f, "points on one spline drifted apart by " + worstAlong);
            Assert.True(shortestChord > -1f && longestChord < 0.5f,
                "across the changer a car measured " + shortestChord + " to " + longestChord + " against its length");
            // Every point came off the changer turned round, on the loop, one car length from the one ahead.
            Assert.Equal(Direction.backward, train.direction);
            // Each point is turned as it passes the changer, so the ones behind are checked too
            // and not just the front.
            Assert.All(coaches, cc => Assert.Equal(Direction.backward, cc.direction));
            for (int i = 0; i < points.Count; i++) Assert.Same(loop, followers[i].Spline);
            // The difference is signed on purpose: with the train facing backward, the point
            // behind must lie at the greater distance. A car of 20 may measure from 19.5 to 20.5.
            for (int i = 1; i < points.Count; i++)
                Assert.InRange(followers[i].Distance - followers[i - 1].Distance, lengths[i - 1] - 0.5f, lengths[i - 1] + 0.5f);
            Assert.False(holds(changer, engineItem), "the tail passed the changer but the train still holds it");
        }
    }

    /// <summary>
    /// Compares by reference, so only a subscription of this very train counts; a changer without
    /// subscriptions gives false.
    /// </summary>
    private static bool holds(ConnectingTrack changer, TrackItem train)
    {
        foreach (var s in changer.subscription) if (ReferenceEquals(s.train, train)) return true;
        return false;
    }
}
