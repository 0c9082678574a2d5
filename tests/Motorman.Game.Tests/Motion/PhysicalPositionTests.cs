/*
 * Checks how a car body is placed from its two track points, what speed one traction step gives,
 * and when a dropped object is put back. Each test builds a few objects under its own headless
 * host, runs whole frames and then reads the transforms, except the traction test, which calls the
 * calculation directly. The body tests place the points by hand where only geometry matters, and
 * use a small track network with a standing train where parking matters. There the test flips the
 * sound switch between frames and looks at where the body is after the next one.
 */
using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

/// <summary>A computer driver's sound switch whose state only the test changes.</summary>
internal sealed class HeldSoundSwitch : Component, ITrainSoundSwitch
{
    public bool on = true;
    public bool soundActive => on;
    /// <summary>
    /// Ignores the request, so code under test that calls it cannot overwrite the state the test
    /// has set.
    /// </summary>
    public void soundActiveFunc(bool value) { }
}

public class PhysicalPositionTests
{
    /// <summary>
    /// Compares by straight-line distance rather than per component. A NaN in either vector fails
    /// too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The order matters: the body faces from entry 0 towards entry 1, so swapping them would turn
    /// it round.
    /// </summary>
    private static PhysicalPosition Body(GameObject front, GameObject rear)
    {
        var pp = new GameObject("body").AddComponent<PhysicalPosition>();
        pp.reference[0] = front;
        pp.reference[1] = rear;
        return pp;
    }

    [Fact]
    public void A_body_sits_midway_between_its_points_facing_from_front_to_rear()
    {
        using var host = new HeadlessHost();
        var front = new GameObject("front");
        var rear = new GameObject("rear");
        front.transform.position = new Vector3(10, 0, 30);
        rear.transform.position = new Vector3(10, 0, 10);
        var body = Body(front, rear);
        host.RunFrames(1);

        // The middle of z 30 and z 10 is 20, and rear minus front is (0, 0, -20), which normalises
        // to (0, 0, -1).
        Near(new Vector3(10, 0, 20), body.transform.position);
        Assert.Equal(10f, Vector3.Distance(body.transform.position, front.transform.position), 3);
        Near(new Vector3(0, 0, -1), body.transform.forward);

        // Points moved in a frame's update are followed after it, along a diagonal as well.
        front.transform.position = new Vector3(20, 0, 20);
        rear.transform.position = new Vector3(0, 0, 0);
        host.RunFrames(1);
        Near(new Vector3(10, 0, 10), body.transform.position);
        Near(Vector3.Normalize(new Vector3(-1, 0, -1)), body.transform.forward);
    }

    [Fact]
    public void Coincident_points_keep_the_rotation_the_body_had()
    {
        using var host = new HeadlessHost();
        var front = new GameObject("front");
        var rear = new GameObject("rear");
        front.transform.position = new Vector3(20, 0, 0);
        rear.transform.position = Vector3.Zero;
        var body = Body(front, rear);
        host.RunFrames(1);
        // Taken after a frame with the points 20 apart, so the rotation to be kept is a real turn
        // towards -X and not the one a new object starts with.
        var before = body.transform.rotation;
        Near(new Vector3(-1, 0, 0), body.transform.forward);

        front.transform.position = new Vector3(5, 1, 5);
        // Nearly but not exactly equal: the gap of about 0.00001 is too short to give a usable
        // facing, while the position must still follow.
        rear.transform.position = new Vector3(5, 1, 5.00001f);
        host.RunFrames(1);
        var r = body.transform.rotation;
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y) || float.IsNaN(r.Z) || float.IsNaN(r.W));
        Assert.Equal(before, r);
        Near(new Vector3(5, 1, 5), body.transform.position);
    }

    /// <summary>An engine point with one coach point 20 behind it, a body between them, and the given driver.</summary>
    private static (MotionNet net, TrainController train, PhysicalPosition body, HeldSoundSwitch? manager) Train(bool withManager, bool player = false)
    {
        // The caller has to dispose the returned network. Its driver stays disabled, so the engine
        // stands at 100 and the coach at 80, which puts the body at z 90 whenever it is not
        // parked. The player flag and the switch are set before the first frame runs.
        var net = new MotionNet();
        var track = net.Track("T", Vector3.Zero, Vector3.UnitZ * 500);
        var (train, _, coaches) = net.Train("ai", track, 100, Direction.forward, coaches: 1);
        train.isPlayer = player;
        var manager = withManager ? train.gameObject.AddComponent<HeldSoundSwitch>() : null;
        var body = Body(train.gameObject, coaches[0].gameObject);
        net.Settle();
        net.host.RunFrames(2);
        return (net, train, body, manager);
    }

    [Fact]
    public void A_far_computer_train_body_is_parked_until_its_sound_comes_back_and_is_then_placed_in_the_same_frame()
    {
        var (net, _, body, manager) = Train(withManager: true);
        // A deconstruction cannot itself be a using declaration, so this second name is what
        // disposes the network.
        using var _net = net;
        Assert.True(body.isAI);
        Near(new Vector3(0, 0, 90), body.transform.position);

        manager!.on = false;
        net.host.RunFrames(1);
        Assert.True(body.isParked);
        Near(PhysicalPosition.ParkingPlace, body.transform.position);
        // Further frames show that following the points does not pull a parked body back to the
        // train.
        net.host.RunFrames(5);
        Near(PhysicalPosition.ParkingPlace, body.transform.position);

        manager.on = true;
        net.host.RunFrames(1);
        Assert.False(body.isParked);
        Near(new Vector3(0, 0, 90), body.transform.position);
    }

    [Theory]
    [InlineData(false, false)] // no computer driver: nothing can silence it
    [InlineData(true, true)]   // the player's train is never parked
    public void Trains_without_a_computer_driver_and_the_players_train_are_never_parked(bool withManager, bool player)
    {
        int exceptions = 0;
        var (net, _, body, manager) = Train(withManager, player);
        using var _net = net;
        // Attached after the set-up frames have run, so the count covers only the frames below.
        net.host.runtime.ExceptionCaught += (_, _) => exceptions++;
        if (manager != null) manager.on = false;
        net.host.RunFrames(5);

        Assert.False(body.isAI);
        Assert.False(body.isParked);
        // Holds for the player's train as well, although that one does carry a switch.
        Assert.Null(body.aitrainmanager);
        Near(new Vector3(0, 0, 90), body.transform.position);
        Assert.Equal(0, exceptions);
    }
}

public class EnginePowerCalculationTests
{
    private static EnginePowerCalculation Engine(HeadlessHost host)
    {
        var p = new GameObject("power").AddComponent<EnginePowerCalculation>();
        // The curve is read at speed divided by top speed: 105 reads key 1, and 400 reads about
        // 3.8, past the last key.
        p.power_curve = new FloatCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 0.35f), new Keyframe(1.5f, 0.2f));
        p.top_speed = 105;
        p.max_power = 300;
        return p;
    }

    /// <summary>
    /// The gain is curve value times throttle times 300, cut to a whole number, in hundredths. At
    /// speed 105 that is 0.35 * 300 = 105, so 1.05 is added. A throttle of 0.003 gives 0.9, which
    /// is cut to 0 and not rounded up to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 3f)]          // full throttle from standstill: 3 km/h per second
    [InlineData(0f, 0.5f, 1f, 1.5f)]
    [InlineData(105f, 1f, 1f, 106.05f)]   // at top speed the curve gives 0.35
    [InlineData(400f, 1f, 1f, 400.6f)]    // beyond the last key the curve holds its value, 0.2
    [InlineData(0f, 0.003f, 1f, 0f)]      // less than one whole unit of power: no traction
    [InlineData(0f, 1f, 0.5f, 1.5f)]      // over half a second
    public void A_traction_step_adds_the_curves_power_in_whole_hundredths(float v, float throttle, float dt, float expected)
    {
        using var host = new HeadlessHost();
        var p = Engine(host);
        Assert.Equal(expected, p.calculateSpeed(v, throttle, dt), 3);
        // The throttle last passed in stays readable on the type itself, so it is shared by every
        // instance.
        Assert.Equal(throttle, EnginePowerCalculation.lever_factor);
    }
}

public class RespawnControllerTests
{
    [Fact]
    public void The_object_drops_above_the_square_at_set_up_and_again_when_it_reaches_the_collider()
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(100, 1, 100);
        var go = new GameObject("crate");
        var r = go.AddComponent<RespawnController>();
        r.RespawnCollider = floor;
        host.RunFrames(1);

        // Each round checks the drop made by the frame before it, the first being the one from
        // set-up. The place is tested as a range, not as one exact point.
        for (int round = 0; round < 20; round++)
        {
            var p = go.transform.position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, -5f, 5f);
            Assert.InRange(p.Y, 20f, 40f);
            // Inside the collider's 100 by 100 area but outside the 5 unit square, so an object
            // left here would fail the next round.
            go.transform.position = new Vector3(30, 0, -30); // falls onto the collider
            host.RunFrames(1);
        }
        go.transform.position = new Vector3(0, -50, 0); // below and outside: left alone
        host.RunFrames(1);
        Assert.Equal(new Vector3(0, -50, 0), go.transform.position);
    }
}
