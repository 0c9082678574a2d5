/*
 * Builds trains on a small route described in JSON and checks where their points, bodies and track
 * items end up. Network sets up the headless host, the built route and the TrainManager; its Build
 * makes a train at a platform and hands back its points, front first. A train of n coaches has n +
 * 2 points, since the engine and each coach sit between two neighbouring points, so the tests can
 * compare whole lists of distances along the track. Turning round goes through
 * SwappingTrainOnepoint, which either moves those same points or logs an error and leaves them
 * where they are.
 */
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Run;

/// <summary>Building a train at a platform of a described route, and turning it round where it stands.</summary>
public class ConsistTests
{
    /// <summary>
    /// Each test owns one Network and disposes it with using. The host comes from a field
    /// initialiser, so it exists before the constructor body registers templates and builds the
    /// route.
    /// </summary>
    private sealed class Network : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly BuiltRoute built;
        public readonly TrainManager builder;

        public Network(string route)
        {
            SpawnFixture.RegisterTemplates();
            built = RouteBuilder.Build(RouteParser.Parse(route, "consist.route.json"));
            // The built tracks go into the track manager, and that manager becomes the static
            // GameController.trackManager, before the TrainManager is created and the first frames
            // run.
            built.trackManager.tracks.AddRange(built.tracks.Values);
            GameController.trackManager = built.trackManager;
            builder = TrainManager.Create();
            host.RunFrames(2);
        }

        /// <summary>
        /// The name carries the platform's number and sense, as in Byculla/Platform1_forward; a
        /// platform described as "both" can be found under its forward name.
        /// </summary>
        public TrackItem Platform(string station, string name) =>
            built.stationPoints.transform.Find(station + "/" + name)!.gameObject.GetComponent<TrackItem>()!;

        /// <summary>Builds a train of <paramref name="coaches"/> of the fixture's coaches at the platform.</summary>
        public (TrainController train, List<GameObject> points, GameObject parent) Build(TrackItem platform, int coaches, string parentName = "AI")
        {
            var (model, power, coach) = Parts();
            var data = coach.GetComponent<CoachData>()!;
            // The length of TrainOrder decides how many coaches are built, so the order is cut to
            // its first entries. Zero gives an empty order and an engine alone; asking for more
            // than the fixture's order holds throws here.
            data.TrainOrder = data.TrainOrder[..coaches];
            var parent = new GameObject(parentName);
            var front = builder.indianTrainGeneratingOnpoint(platform, parent, model, coach, power, false);
            Assert.NotNull(front);
            host.RunFrames(3);
            Assert.False(EngineObject.IsAlive(coach), "the coach holder is used up by the build");
            var train = front!.GetComponent<TrainController>()!;
            return (train, SpawnFixture.Points(train), parent);
        }

        /// <summary>
        /// Makes new instances of the three template parts on each call, because a build uses up
        /// the coach holder and hangs the other parts into the train.
        /// </summary>
        public static (GameObject model, GameObject power, GameObject coach) Parts()
        {
            var engine = Templates.Load(SpawnFixture.EnginePath)!;
            return (EngineObject.Instantiate(engine.transform.Find("EngineModel")!.gameObject),
                EngineObject.Instantiate(engine.transform.Find("EnginePower")!.gameObject),
                EngineObject.Instantiate(engine.transform.Find("Coach")!.gameObject));
        }

        public void Dispose()
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Platform 1 of the first station faces up the line and platform 2 down it, so both signs of
    /// the offsets are covered. X leaves Line at 850, well beyond every platform, so a train meets
    /// it only when a test drives it there.
    /// </summary>
    private const string Line = """
    {
      "route": "Mumbai",
      "tracks": [ { "name": "Line", "points": [[0, 0, 0], [0, 0, 1000]] }, { "name": "Other", "points": [[8, 0, 0], [8, 0, 1000]] } ],
      "stations": [
        { "id": 1, "platforms": [ { "number": 1, "track": "Line", "at": 100, "direction": "forward" },
                                  { "number": 2, "track": "Line", "at": 400, "direction": "backward" } ] },
        { "id": 2, "platforms": [ { "number": 1, "track": "Line", "at": 700, "direction": "both" } ] },
      ],
      "changers": [ { "name": "X", "from": { "track": "Line", "at": 850 }, "to": { "track": "Other", "at": 890 },
                      "directionCompatible": ["forward", "backward"], "switchTracks": true } ],
    }
    """;

    /// <summary>
    /// Distance along the spline the point is on, not a world position; two results compare only
    /// while both points are on the same spline.
    /// </summary>
    private static float At(GameObject point) => point.GetComponent<SplineFollower>()!.Distance;

    [Theory]
    // The front stands 2 beyond the platform in its direction; each point one car length behind the one ahead.
    [InlineData("Chhatrapati_Shivaji_Terminus", "Platform1_forward", false, 3, new[] { 102f, 82f, 64f, 45f, 28f })]
    [InlineData("Chhatrapati_Shivaji_Terminus", "Platform2_backward", false, 3, new[] { 398f, 418f, 436f, 455f, 472f })]
    // A platform for both senses: every point at the platform's own distance.
    [InlineData("Byculla", "Platform1_forward", true, 2, new[] { 700f, 700f, 700f, 700f })]
    // No coaches: the engine's two points only.
    [InlineData("Chhatrapati_Shivaji_Terminus", "Platform1_forward", false, 0, new[] { 102f, 82f })]
    public void A_train_is_built_at_a_platform_with_its_points_one_car_length_apart(string station, string platformName,
        bool both, int coaches, float[] expected)
    {
        using var net = new Network(Line);
        var platform = net.Platform(station, platformName);
        // The override must come before the build, which takes its sense from the platform. Left
        // alone, this platform builds a forward train with its front at 702.
        if (both) platform.GetComponent<PlatformController>()!.direction = Direction.both;
        var direction = platform.GetComponent<PlatformController>()!.direction;
        var (train, points, parent) = net.Build(platform, coaches);

        // The gaps are 20 for the engine, then 18, 19 and 17 for the coaches: forward from 102
        // that gives 82, 64, 45 and 28, and backward from 398 the same gaps are added instead.
        Assert.Equal(expected, points.ConvertAll(At));
        var line = net.built.tracks["Line"].track;
        foreach (var p in points)
        {
            Assert.Same(line, p.GetComponent<SplineFollower>()!.Spline);
            var item = p.GetComponent<TrackItem>()!;
            Assert.Contains(item, net.built.tracks["Line"].track_items);
            // A point's place is held twice, by its follower and by its track item, and the two
            // must agree.
            Assert.Equal(At(p), item.track_position);
        }
        Assert.Equal(direction, train.direction);
        // Starts at 1 because the front carries the TrainController, while the points behind it
        // carry a CompartmentController. Point 1 is the engine's rear and keeps its clone name;
        // points 2, 3 and 4 are compartment1, compartment2 and compartment3.
        for (int i = 1; i < points.Count; i++)
        {
            var cc = points[i].GetComponent<CompartmentController>()!;
            Assert.Equal(direction, cc.direction);
            Assert.Same(train, cc.trainController);
            Assert.Equal(i == 1 ? "CompartmentPoint(Clone)" : "compartment" + (i - 1), points[i].name);
            Assert.Same(parent.transform, points[i].transform.parent);
        }

        // Every body, the engine's first, sits between its own two points, with one placement each.
        var bodies = new List<GameObject> { parent.transform.Find("EngineModel(Clone)")!.gameObject };
        bodies.AddRange(net.builder.num_car!);
        Assert.Equal(coaches, net.builder.num_car.Length);
        // Body i lies between points i and i + 1, so three coaches make four bodies on five
        // points, and reference[0] is the end nearer the front.
        for (int i = 0; i < bodies.Count; i++)
        {
            var placements = new List<PhysicalPosition>();
            bodies[i].GetComponentsInChildren(placements, true);
            Assert.Single(placements);
            Assert.Same(points[i], placements[0].reference[0]);
            Assert.Same(points[i + 1], placements[0].reference[1]);
        }
        // last_compart is static, so a build without coaches has to leave it null and not pointing
        // at some other train's coach.
        if (coaches == 0) Assert.Null(TrainManager.last_compart);
        else Assert.Same(bodies[^1], TrainManager.last_compart);
        Assert.Same(points[^1].GetComponent<TrackItem>(), net.builder.FindlastItem(train.GetComponent<TrackItem>()!));
    }

    [Fact]
    public void A_body_that_brings_its_own_placement_keeps_just_that_one_and_the_player_s_train_puts_the_cabin_light_out()
    {
        using var net = new Network(Line);
        // The light has to exist before the build, because the build for the player is what
        // switches it off.
        var light = new GameObject("cabinlight");
        var (model, power, coach) = Network.Parts();
        // Added to the model before the build, so the builder meets a body that already has a
        // placement and must fill in its references without adding a second.
        var own = model.AddComponent<PhysicalPosition>();
        var front = net.builder.indianTrainGeneratingOnpoint(net.Platform("Chhatrapati_Shivaji_Terminus", "Platform1_forward"),
            new GameObject(TrainManager.PlayerParentName), model, coach, power, true)!;

        var placements = new List<PhysicalPosition>();
        model.GetComponentsInChildren(placements, true);
        Assert.Same(own, Assert.Single(placements));
        Assert.Same(front, own.reference[0]);
        Assert.False(light.activeSelf);
        Assert.Same(front.transform, power.transform.parent);
    }

    [Fact]
    public void Turning_a_three_car_train_round_puts_its_front_where_its_last_point_stood_and_keeps_every_gap()
    {
        using var net = new Network(Line);
        var (train, points, _) = net.Build(net.Platform("Chhatrapati_Shivaji_Terminus", "Platform1_forward"), 3);
        // The distances are taken as numbers before the turn, since the same point objects are
        // moved by it.
        var before = points.ConvertAll(At);
        var engineItem = train.GetComponent<TrackItem>()!;

        net.builder.SwappingTrainOnepoint(engineItem);

        Assert.Equal(Direction.backward, train.direction);
        // Old last point at 28: the chain now runs up the line behind a front facing the other way.
        float[] gaps = { 20f, 18f, 19f, 17f };
        var after = points.ConvertAll(At);
        // The points start at 102, 82, 64, 45 and 28. The front goes to 28 and the gaps are laid
        // out again from the engine backwards, giving 48, 66, 85 and 102. Only the two ends swap
        // exactly; the inner points shift, because the engine's gap of 20 is now at the other end.
        Assert.Equal(before[^1], after[0]);
        for (int k = 1; k < after.Count; k++) Assert.Equal(after[k - 1] + gaps[k - 1], after[k], 3);
        Assert.Equal(new List<float> { 20f, 18f, 19f, 17f }, net.builder.value_difference);
        // The builder's position list holds the four items behind the front, in train order,
        // matching the four gaps in value_difference.
        Assert.Equal(points.GetRange(1, 4).ConvertAll(p => p.GetComponent<TrackItem>()!), net.builder.position);
        foreach (var p in points)
        {
            var item = p.GetComponent<TrackItem>()!;
            Assert.Equal(At(p), item.track_position);
            Assert.Contains(item, net.built.tracks["Line"].track_items);
        }
        for (int i = 1; i < points.Count; i++) Assert.Equal(Direction.backward, points[i].GetComponent<CompartmentController>()!.direction);

        // Taken off the line and put back, the items are in distance order again.
        var items = net.built.tracks["Line"].track_items;
        for (int i = 1; i < items.Count; i++) Assert.True(items[i - 1].track_position <= items[i].track_position);

        // Turning it round again brings it back to where it was built, facing the line again.
        net.builder.SwappingTrainOnepoint(engineItem);
        Assert.Equal(Direction.forward, train.direction);
        var again = points.ConvertAll(At);
        // From 102 the gaps are now subtracted, which gives 82, 64, 45 and 28, the distances of
        // the first build.
        Assert.Equal(after[^1], again[0]);
        for (int k = 1; k < again.Count; k++) Assert.Equal(again[k - 1] - gaps[k - 1], again[k], 3);
    }

    [Fact]
    public void A_train_standing_over_a_changer_is_not_turned_round()
    {
        using var net = new Network(Line);
        var (train, points, _) = net.Build(net.Platform("Byculla", "Platform1_forward"), 2);
        var driver = new GameObject("driver").AddComponent<FixedSpeedDriver>();
        driver.train = train;
        driver.speed = 15f;
        // Forward from 702 the front reaches the changer at 850 and the rear is still on the line behind it.
        Assert.True(net.host.RunUntil(() => ReferenceEquals(train.current_track, net.built.tracks["Other"].track), 2000));
        // Stopped as soon as the front is on Other. The last point is 20 + 18 + 19 = 57 behind it,
        // so the train is spread over more than one spline when the turn is asked for.
        driver.speed = 0f;
        net.host.RunFrames(1);
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // The log is shared with tests on other threads, so only errors from this thread are kept.
        // The sink has to come off again in the finally, or it would go on collecting after the
        // test.
        Log.Sink sink = (level, text) => { if (Environment.CurrentManagedThreadId == thread && level == LogLevel.Error) lock (errors) errors.Add(text); };
        Log.AddSink(sink);
        try
        {
            var before = points.ConvertAll(At);
            net.builder.SwappingTrainOnepoint(train.GetComponent<TrackItem>()!);
            // A refusal must leave everything alone: no point moves and the train keeps its
            // direction.
            Assert.Equal(before, points.ConvertAll(At));
            Assert.Equal(Direction.forward, train.direction);
            Assert.Contains(errors, e => e.Contains("does not stand on one track"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
