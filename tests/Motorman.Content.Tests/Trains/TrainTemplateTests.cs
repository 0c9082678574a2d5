/*
 * Checks the train templates built by TrainTemplates: which parts they contain, how their car
 * bodies lie in space, which meshes they share and whether copies are independent. The static
 * constructor registers the builders, then each test opens a HeadlessHost, loads a template by
 * path and walks its hierarchy through Part. A missing part therefore fails as a named test
 * failure rather than a null reference. The last test goes further, letting TrainShowcase assemble
 * a whole train and running frames to compare body positions with the track arithmetic.
 */
using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.Content.Tests.Trains;

public class TrainTemplateTests
{
    // Other suites register their own point templates under the game's paths; these tests load the
    // builders under paths of their own so that no test changes what another one loads.
    private const string Prefix = "TrainTemplateTests/";

    /// <summary>
    /// Runs once, before the first use of a static member or the first test instance, so the paths
    /// are registered before any Load here. The engines go under the TrainTemplates paths, which
    /// the tests and TrainShowcase.Build use, while the two points take the prefix.
    /// </summary>
    static TrainTemplateTests()
    {
        Templates.Register(Prefix + "EnginePoint", TrainTemplates.BuildEnginePoint);
        Templates.Register(Prefix + "CompartmentPoint", TrainTemplates.BuildCompartmentPoint);
        Templates.Register(TrainTemplates.MumbaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Mumbai));
        Templates.Register(TrainTemplates.ChennaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Chennai));
    }

    /// <summary>
    /// The second value is the name expected at index 2 of that engine's TrainOrder. The spelling
    /// differs between the two (Coach03 against Coach3), so it has to travel with the path.
    /// </summary>
    public static TheoryData<string, string> Engines => new()
    {
        { TrainTemplates.MumbaiPath, "Coach03" },
        { TrainTemplates.ChennaiPath, "Coach3" },
    };

    /// <summary>
    /// Doubles as an assertion: calling it and discarding the result is enough to require the part.
    /// The name may be a slash-separated path such as campos0/pos0, which descends through
    /// children.
    /// </summary>
    private static GameObject Part(GameObject engine, string name) =>
        engine.transform.Find(name)?.gameObject ?? throw new Xunit.Sdk.XunitException($"no '{name}' under '{engine.name}'");

    [Fact]
    public void The_engine_point_has_no_children_and_no_computer_driver_and_the_rear_point_is_a_coach_point()
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(Prefix + "EnginePoint")!;
        Assert.Equal(0, engine.transform.childCount);
        Assert.NotNull(engine.GetComponent<TrainController>());
        Assert.Equal(TrackItemType.Train, engine.GetComponent<TrackItem>()!.trackItemType);
        var follower = engine.GetComponent<SplineFollower>()!;
        Assert.True(follower.SetOrientation && follower.FastInterpolation);
        Assert.Null(engine.GetComponent<ITrainSoundSwitch>());
        Assert.False(engine.GetComponent<TrainController>()!.isLog);

        var rear = Templates.Load(Prefix + "CompartmentPoint")!;
        Assert.NotNull(rear.GetComponent<CompartmentController>());
        Assert.NotNull(rear.GetComponent<SplineFollower>());
        Assert.Equal(TrackItemType.Compartment, rear.GetComponent<TrackItem>()!.trackItemType);
        Assert.Null(rear.GetComponent<TrainController>());
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void An_engine_has_the_parts_and_names_the_game_looks_up(string path, string seatCoach)
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(path)!;
        var model = Part(engine, "EngineModel");
        var power = Part(engine, "EnginePower");
        var holder = Part(engine, "Coach");

        // The same 20 is required of the coaches below, and the showcase test's expected positions
        // are worked out from it.
        Assert.Equal(20f, model.GetComponent<TrainLength>()!.length);
        var traction = power.GetComponent<EnginePowerCalculation>()!;
        // A curve with fewer than two keys could not describe a change, so two is the least
        // accepted.
        Assert.True(traction.top_speed > 0 && traction.max_power > 0 && traction.power_curve.length >= 2);
        Assert.NotNull(power.transform.Find("EngineSoundObject"));

        // The exterior is child 2 and its first child the hanging-people group, authored hidden.
        Assert.Equal("WAP_new", model.transform.GetChild(2).name);
        // activeSelf reads the object's own flag, so this fails if the group is merely hidden by
        // an inactive parent.
        Assert.False(model.transform.GetChild(2).GetChild(0).gameObject.activeSelf);
        // Cab and head lamps are authored off; the desk switches the player's.
        Assert.False(Part(model, "cabinlight").activeSelf);
        Assert.False(Part(model, "headlight").activeSelf);
        // No Assert is needed in this loop because Part throws for the first name it cannot find.
        foreach (var name in new[] { "headlight", "outviewlight", "TrainCabin_Highpoly", "TrainCabin_Lowpoly", "campos0/pos0",
                     "campos1", "campos2", "campos5", "campos7", "camposOnBoard" })
            Part(model, name);
        Assert.True(Part(model, "UltralightBeam").transform.childCount >= 2);
        // Passing true includes inactive objects in the search, so the component is found whether
        // or not its branch is switched on.
        var pan = model.GetComponentInChildren<panthograph>(true)!;
        Assert.NotNull(pan.transform.Find("pantograph-01"));
        Assert.NotNull(pan.transform.Find("pantograph-02"));

        // TrainOrder is read by index as well as by name: index 2 must be the seat coach, neither
        // earlier entry may share its name, and names must be distinct so that a lookup by name
        // has one answer.
        var order = holder.GetComponent<CoachData>()!.TrainOrder;
        Assert.True(order.Length >= 3);
        Assert.Equal(seatCoach, order[2].name);
        Assert.DoesNotContain(order[..2], b => b.name == seatCoach);
        Assert.Equal(order.Length, order.Select(b => b.name).Distinct().Count());
        foreach (var body in order)
        {
            Assert.Same(holder.transform, body.transform.parent);
            // The bodies keep their own flag on although their holder is off. A body instantiated
            // outside the holder is then live at once, which the copying test relies on.
            Assert.True(body.activeSelf);
            Assert.Equal(20f, body.GetComponent<TrainLength>()!.length);
            // Child positions matter here, not just names: 0 is the exterior and 1 the interior.
            // The three checks that follow reach hidden groups by index, so inserting a child
            // ahead of them would break both.
            Assert.Equal("Exterior", body.transform.GetChild(0).name);
            Assert.Equal("Interior", body.transform.GetChild(1).name);
            Assert.False(body.transform.GetChild(0).GetChild(0).gameObject.activeSelf);
            Assert.False(body.transform.GetChild(0).GetChild(1).gameObject.activeSelf);
            Assert.False(body.transform.GetChild(1).GetChild(0).gameObject.activeSelf);
            Part(body, "campos3");
            // Door names are gathered from the whole body, so the doors may sit at any depth, but
            // their exact names are fixed.
            var names = new HashSet<string>();
            body.transform.CollectNames(names);
            foreach (var door in new[] { "left_door_clockwise", "left_door_anticlockwise", "right_door_clockwise", "right_door_anticlockwise" })
                Assert.Contains(door, names);
        }
        // These camera positions belong to particular coaches: three to the seat coach at index 2
        // and one to the coach before it.
        foreach (var name in new[] { "campos8", "campos9", "campos10" }) Part(order[2], name);
        Part(order[1], "campos11");
        // The holder's copy lives only until the consist is built: nothing under it may draw or run meanwhile.
        Assert.False(holder.activeSelf);
        // Only the engine may carry the cab light: the player's spawn switches off the first one it finds.
        Assert.DoesNotContain(order, b => b.transform.Find("cabinlight") != null);
    }

    /// <summary>
    /// Engines supplies two values per row, so the coach name has to be accepted here even though
    /// this test discards it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public void Car_bodies_stand_on_the_rails_centred_on_their_origin_with_the_cab_towards_minus_z(string path, string _)
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(path)!;
        var model = Part(engine, "EngineModel");
        var shell = Part(model, "WAP_new/Shell").GetComponent<MeshFilter>()!.mesh!;
        // These bounds are the mesh's own, so they test how the geometry is modelled around its
        // origin, not where the object is placed.
        var b = shell.bounds;
        Assert.InRange(b.min.Y, -0.01f, 0.01f);                      // wheels on the rail
        Assert.InRange(b.max.Y, 3.7f, 4.3f);
        Assert.InRange(b.size.X, 3.5f, 3.8f);
        Assert.InRange(b.size.Z, 19f, 21f);                           // about one car length
        Assert.InRange(b.center.X, -0.01f, 0.01f);
        // The cab face stands at the front (-Z): the head lamp shines that way and the driver sits there.
        Assert.True(Part(model, "headlight").transform.localPosition.Z < -9f);
        // A dot product above 0.9 allows the lamp to tilt up to about 26 degrees from -Z. The
        // camera below must exceed 0.99, which leaves only about 8 degrees.
        Assert.True(Vector3.Dot(Part(model, "headlight").transform.localRotation.Forward(), -Vector3.UnitZ) > 0.9f);
        Assert.True(Part(model, "campos0").transform.localPosition.Z < -8f);
        Assert.True(Vector3.Dot(Part(model, "campos0").transform.localRotation.Forward(), -Vector3.UnitZ) > 0.99f);

        var coach = Part(engine, "Coach").GetComponent<CoachData>()!.TrainOrder[0];
        var cb = coach.transform.Find("Exterior/Shell")!.gameObject.GetComponent<MeshFilter>()!.mesh!.bounds;
        Assert.InRange(cb.min.Y, -0.01f, 0.01f);
        Assert.InRange(cb.center.Z, -0.5f, 0.5f);
    }

    [Fact]
    public void Trailer_coaches_share_their_meshes_so_the_renderer_can_batch_them()
    {
        using var host = new HeadlessHost();
        var order = Part(Templates.Load(TrainTemplates.MumbaiPath)!, "Coach").GetComponent<CoachData>()!.TrainOrder;
        var a = order[0].transform.Find("Exterior/Shell")!.gameObject.GetComponent<MeshFilter>()!.mesh;
        var b = order[1].transform.Find("Exterior/Shell")!.gameObject.GetComponent<MeshFilter>()!.mesh;
        // Same compares references, so two meshes with equal contents would still fail.
        Assert.Same(a, b);
        // Three indices make one triangle, so the accepted range is 1,500 to 60,000 indices.
        Assert.InRange(a!.triangles.Length / 3, 500, 20_000);
    }

    /// <summary>
    /// Instantiating the holder must also redirect the references held in TrainOrder. If they still
    /// pointed at the template, changing one train's coach would change the template and later
    /// copies too.
    /// </summary>
    [Fact]
    public void Copies_of_an_engines_parts_are_independent_and_their_coach_order_points_into_the_copy()
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(TrainTemplates.MumbaiPath)!;
        var templateHolder = Part(engine, "Coach");
        var templateOrder = templateHolder.GetComponent<CoachData>()!.TrainOrder;

        var copy1 = EngineObject.Instantiate(templateHolder);
        var copy2 = EngineObject.Instantiate(templateHolder);
        var order1 = copy1.GetComponent<CoachData>()!.TrainOrder;
        var order2 = copy2.GetComponent<CoachData>()!.TrainOrder;
        Assert.NotSame(templateOrder, order1);
        for (int i = 0; i < order1.Length; i++)
        {
            // The parent check shows that the entry is the body inside this copy, not merely some
            // object other than the template's.
            Assert.Same(copy1.transform, order1[i].transform.parent);
            Assert.NotSame(templateOrder[i], order1[i]);
            Assert.NotSame(order2[i], order1[i]);
        }
        // Writes 5 into one copy only. The template and the second copy must both still read 20,
        // which shows the component's data is not shared.
        order1[0].GetComponent<TrainLength>()!.length = 5f;
        Assert.Equal(20f, templateOrder[0].GetComponent<TrainLength>()!.length);
        Assert.Equal(20f, order2[0].GetComponent<TrainLength>()!.length);

        // A body made from the order is named as the game looks it up, and is live even though the holder is not.
        var seat = EngineObject.Instantiate(order1[2]);
        // Instantiate appends (Clone) to the source name, so lookups of spawned bodies must
        // include the suffix.
        Assert.Equal("Coach03(Clone)", seat.name);
        // activeInHierarchy also depends on the parents, so it would be false if the new body had
        // been placed under the inactive holder.
        Assert.True(seat.activeInHierarchy);
        Assert.NotNull(seat.transform.Find("Interior"));
        var model1 = EngineObject.Instantiate(Part(engine, "EngineModel"));
        var model2 = EngineObject.Instantiate(Part(engine, "EngineModel"));
        // Adds a key to one copy's curve. Were the curve shared, both lengths would grow together
        // and stay equal.
        model1.GetComponent<EnginePowerCalculation>()!.power_curve.AddKey(3f, 9f);
        Assert.NotEqual(model1.GetComponent<EnginePowerCalculation>()!.power_curve.length, model2.GetComponent<EnginePowerCalculation>()!.power_curve.length);
    }

    [Fact]
    public void The_showcase_places_every_body_between_its_points()
    {
        using var host = new HeadlessHost();
        TrainShowcase.Build(TrainTemplates.MumbaiPath);
        host.RunFrames(5);
        var train = GameObject.Find("trainShowcase")!;
        Assert.Equal(6, train.transform.childCount);
        var engine = train.transform.Find("EngineModel(Clone)")!;
        // Front point at 105 m along a track that starts at z = -100, rear point one car length further.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 15f), engine.position) < 1e-2f, engine.position.ToString());
        // Forward is +Z, while the cab is modelled towards -Z, so the cab faces the front point at
        // the lower z.
        Assert.True(Vector3.Dot(engine.forward, Vector3.UnitZ) > 0.999f);
        var seat = train.transform.Find("Coach03(Clone)")!;
        // The seat coach is the third body behind the engine, each 20 long: 15 + 3 * 20 = 75.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 75f), seat.position) < 1e-2f, seat.position.ToString());
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Adds the starting transform's own name and then recurses through its children. The set
    /// merges repeated names, so it can show that a name is present but not how often.
    /// </summary>
    public static void CollectNames(this Transform t, HashSet<string> names)
    {
        names.Add(t.name);
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).CollectNames(names);
    }

    /// <summary>
    /// Rotates +Z by the quaternion: identity gives (0, 0, 1), and a half turn about Y gives (0, 0,
    /// -1), the direction expected of the cab's lamp and camera.
    /// </summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
