/*
 * Checks the geometry and flags of the two multiple units' doors, lamps, cab fittings and ground
 * shadows. Bodies lists the engine model and its coaches, and BoxIn measures a part in a chosen
 * frame, so positions can be compared whatever the part's own placement. Throughout, the front of
 * the train is towards minus Z in the model's frame. The static constructor must register both
 * units before a test loads one by path.
 */
using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Motion;

namespace Motorman.Content.Tests.Trains;

/// <summary>The parts of the multiple units that the camera views, night rules, lamps and doors work on.</summary>
public class TrainLookPartsTests
{
    static TrainLookPartsTests()
    {
        Templates.Register(TrainTemplates.MumbaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Mumbai));
        Templates.Register(TrainTemplates.ChennaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Chennai));
    }

    public static TheoryData<string> Engines => new() { TrainTemplates.MumbaiPath, TrainTemplates.ChennaiPath };

    /// <summary>
    /// The engine model comes first, followed by the coaches in train order, so the tests that use
    /// this list cover the driving car as well.
    /// </summary>
    private static List<GameObject> Bodies(GameObject engine)
    {
        var bodies = new List<GameObject> { engine.transform.Find("EngineModel")!.gameObject };
        bodies.AddRange(engine.transform.Find("Coach")!.GetComponent<CoachData>()!.TrainOrder);
        return bodies;
    }

    // A mesh's box in the frame of `body`.
    private static (Vector3 min, Vector3 max) BoxIn(Transform body, GameObject part)
    {
        var mesh = part.GetComponent<MeshFilter>()!.mesh!;
        // Vectors are rows here, so the product applies from left to right: part to world, then
        // world to body. Swapping the factors gives wrong boxes.
        var toBody = part.transform.localToWorldMatrix * body.worldToLocalMatrix;
        // The limits start reversed so that the first vertex replaces both; a mesh without
        // vertices would return min above max. Transforming each vertex, not the corners of the
        // mesh's box, keeps the result tight for turned parts.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            var p = Vector3.Transform(v, toBody);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Leaves are gathered by name prefix for each side of the car, then sorted along it and
    /// checked in pairs, one pair to a doorway.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public void Door_leaves_hang_at_their_jambs_and_close_on_each_other_at_the_doorways_middle(string path)
    {
        using var host = new HeadlessHost();
        foreach (var body in Bodies(Templates.Load(path)!))
            foreach (var side in new[] { "left_door_", "right_door_" })
            {
                var leaves = new List<(float pivot, float from, float to, string name)>();
                foreach (var t in body.GetComponentsInChildren<MeshRenderer>(true))
                {
                    if (!t.name.StartsWith(side)) continue;
                    var (min, max) = BoxIn(body.transform, t.gameObject);
                    float pivot = body.transform.InverseTransformPoint(t.transform.position).Z;
                    // Hung from an edge: the pivot is one end of the leaf along the car, not its middle.
                    Assert.True(Math.Abs(pivot - min.Z) < 0.005f || Math.Abs(pivot - max.Z) < 0.005f, $"{body.name}/{t.name} pivots inside the leaf");
                    // A leaf slides along its own X, which runs along the car.
                    var right = body.transform.InverseTransformDirection(t.transform.right);
                    // The absolute value accepts either direction, since a leaf may be turned half
                    // round about the vertical.
                    Assert.True(Math.Abs(right.Z) > 0.999f, $"{body.name}/{t.name} right axis {right}");
                    leaves.Add((pivot, min.Z, max.Z, t.name));
                }
                Assert.NotEmpty(leaves);
                leaves.Sort((a, b) => a.from.CompareTo(b.from));
                // An even count also keeps the second index of each pair within the list.
                Assert.True(leaves.Count % 2 == 0, $"{body.name}: an odd number of {side} leaves");
                // After sorting by near edge, neighbours form a doorway. Leaves spanning 2.0 to
                // 2.6 and 2.6 to 3.2 meet at 2.6 and must pivot at 2.0 and 3.2.
                for (int i = 0; i < leaves.Count; i += 2)
                {
                    var (front, rear) = (leaves[i], leaves[i + 1]);
                    // Named so that each leaf's reach (its flags in DoorScript) takes it back into its pocket.
                    Assert.Equal((side + "anticlockwise", side + "clockwise"), (front.name, rear.name));
                    Assert.True(Math.Abs(front.to - rear.from) < 0.01f, $"{body.name}: leaves at {front.to} and {rear.from} do not meet");
                    // The pivots are the outer edges: the jambs, not the meeting edges.
                    Assert.Equal(front.from, front.pivot, 0.005f);
                    Assert.Equal(rear.to, rear.pivot, 0.005f);
                }
            }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void Head_light_and_both_beams_point_ahead_and_the_second_beam_reaches_further_in_a_narrower_cone(string path)
    {
        using var host = new HeadlessHost();
        var model = Templates.Load(path)!.transform.Find("EngineModel")!;
        // The direction is taken from the model's frame to world space, because the lamps' forward
        // vectors are compared in world space.
        var ahead = model.TransformDirection(-Vector3.UnitZ);
        var head = model.Find("headlight")!.GetComponent<Light>()!;
        Assert.Equal(LightType.Spot, head.type);
        Assert.True(Vector3.Dot(head.transform.forward, ahead) > 0.99f);

        var beams = model.Find("UltralightBeam")!;
        var lights = new Light[2];
        var cones = new (Vector3 min, Vector3 max)[2];
        for (int i = 0; i < 2; i++)
        {
            var beam = beams.GetChild(i);
            Assert.False(beam.gameObject.activeSelf); // the head-light button switches them on
            lights[i] = beam.GetComponent<Light>()!;
            Assert.Equal(LightType.Spot, lights[i].type);
            Assert.True(Vector3.Dot(beam.forward, ahead) > 0.99f);
            // The beam is switched off, so the search has to include inactive objects to find its
            // cone.
            var cone = beam.gameObject.GetComponentInChildren<MeshRenderer>(true)!;
            Assert.True(cone.sharedMaterial!.transparent, "a beam's visible cone must be see-through");
            // Measured in the beam's own frame, where plus Z is the way it shines: the cone must
            // start at the lamp and run more than 10 m out.
            cones[i] = BoxIn(beam, cone.gameObject);
            Assert.True(cones[i].min.Z > -0.01f && cones[i].max.Z > 10f, "the cone does not run ahead of the lamp");
        }
        Assert.True(lights[1].range > lights[0].range && lights[1].spotAngle < lights[0].spotAngle);
        Assert.True(cones[1].max.Z > cones[0].max.Z);
        // Half width over length compares the slopes of the cones, whatever their lengths: 2 m at
        // 40 m gives 0.05, narrower than 3 m at 30 m with 0.1.
        Assert.True(cones[1].max.X / cones[1].max.Z < cones[0].max.X / cones[0].max.Z);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void The_drivers_eye_sits_in_the_detailed_cab_behind_the_desk_looking_out_of_the_front(string path)
    {
        using var host = new HeadlessHost();
        var model = Templates.Load(path)!.transform.Find("EngineModel")!;
        var cab = model.Find("TrainCabin_Highpoly")!;
        var shell = cab.Find("Cab")!.gameObject;
        // The box is taken in the model's frame, the same one the eye positions are converted to
        // below; mixing frames would make the comparison meaningless.
        var (min, max) = BoxIn(model, shell);
        foreach (var name in new[] { "campos0/pos0", "campos1" })
        {
            var eye = model.InverseTransformPoint(model.Find(name)!.position);
            Assert.True(eye.X > min.X && eye.X < max.X && eye.Y > min.Y && eye.Y < max.Y && eye.Z > min.Z && eye.Z < max.Z, $"{name} at {eye} is outside the cab {min}..{max}");
            Assert.True(model.InverseTransformDirection(model.Find(name)!.forward).Z < -0.95f, $"{name} does not look ahead");
        }
        // The instruments and screens stand in front of the driver, below the line of sight.
        var eye0 = model.InverseTransformPoint(model.Find("campos0/pos0")!.position);
        foreach (var name in new[] { "Gauges", "Screens" })
        {
            // Ahead is minus Z, so the largest Z is the edge nearest the driver. That edge and the
            // top both have to clear the eye, which puts the whole part in front and below.
            var (imin, imax) = BoxIn(model, cab.Find(name)!.gameObject);
            Assert.True(imax.Z < eye0.Z && imax.Y < eye0.Y, $"{name} is not ahead of and below the driver's eye");
            Assert.Equal("Emissive", cab.Find(name)!.GetComponent<MeshRenderer>()!.sharedMaterial!.shaderName);
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void Every_car_lays_one_shared_soft_shadow_on_the_track_under_its_body(string path)
    {
        using var host = new HeadlessHost();
        // Taken from the first body and compared with all the later ones, so the mesh is shared
        // between the engine model and its coaches too.
        Mesh? shared = null;
        foreach (var body in Bodies(Templates.Load(path)!))
        {
            var shadow = body.transform.Find("Shadow")!.gameObject;
            Assert.True(shadow.activeSelf);
            var r = shadow.GetComponent<MeshRenderer>()!;
            Assert.True(r.sharedMaterial!.transparent);
            var mesh = shadow.GetComponent<MeshFilter>()!.mesh!;
            shared ??= mesh;
            Assert.Same(shared, mesh); // one mesh for the whole rake, so the shadows draw instanced
            var (min, max) = BoxIn(body.transform, shadow);
            Assert.InRange(min.Y, -0.05f, 0.05f);
            // Equal lowest and highest Y means the shadow lies flat, within 5 cm of the rails'
            // zero height.
            Assert.Equal(min.Y, max.Y, 0.001f);
            Assert.True(max.Z - min.Z > 19f && max.X - min.X > 3.5f, $"the shadow {min}..{max} is smaller than the car");
            // Dark in the middle, clear at the rim: no hard edge on the ballast.
            byte rim = 0, middle = 0;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                var v = mesh.vertices[i];
                byte a = mesh.colors[i].a;
                // A vertex counts as rim beyond 2 m sideways or 9.5 m lengthwise: (0, 9.8) is rim,
                // (1.5, 5) is middle. Changing the shadow's size means revisiting these limits.
                if (Math.Abs(v.X) > 2f || Math.Abs(v.Z) > 9.5f) rim = Math.Max(rim, a);
                else middle = Math.Max(middle, a);
            }
            // Both values are maxima: zero means no rim vertex has any opacity, while the middle
            // needs just one vertex above 60 of 255.
            Assert.Equal(0, rim);
            Assert.True(middle > 60);
        }
    }
}
