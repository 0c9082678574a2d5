using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

/// <summary>A train takes a changer as one: whatever the changer says after its first point went through.</summary>
public class TrainCohesionTests
{
    private static readonly Vector3 Z = Vector3.UnitZ;

    private static void Drive(MotionNet net, TestDriver driver, float speed, Func<bool> until, int maxFrames = 5_000)
    {
        driver.speed = speed;
        driver.enabled = true;
        Assert.True(net.host.RunUntil(until, maxFrames), "the train never got where the test drives it");
    }

    private static void AssertOneCarLengthApart(TrainController train, List<CompartmentController> coaches)
    {
        float previous = train.mysplinewalkerdistance!.Distance;
        foreach (var cc in coaches)
        {
            float here = cc.mysplinewalkerdistance!.Distance;
            Assert.InRange(MathF.Abs(previous - here), 19.5f, 20.5f);
            previous = here;
        }
    }

    [Theory]
    [InlineData(true)]   // the engine took the connecting spline, then the changer was set straight for another train
    [InlineData(false)]  // the engine went straight on, then the changer was set over for another train
    public void Every_point_goes_the_way_the_engine_went_when_the_changer_is_reset_under_the_train(bool switchedForEngine)
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward, switched: switchedForEngine);
        var (train, driver, coaches) = net.Train("T", a, 270, Direction.forward, coaches: 2);
        net.Settle();

        Drive(net, driver, 15f, () => train.is_connecting_spline
            || (ReferenceEquals(train.current_track, a.track) && train.current_position > 303f));
        Assert.Equal(switchedForEngine, train.is_connecting_spline);
        Assert.Equal(1, train.pendingCheckpointDecisions);
        // What an unsubscribe at a stop, or another train at the head of the queue, does to the changer.
        changer.switchTracks = !switchedForEngine;

        var expected = switchedForEngine ? b.track : a.track;
        var last = coaches[^1];
        Drive(net, driver, 15f, () => ReferenceEquals(last.current_track, expected) && !last.is_connecting_spline
            && (switchedForEngine ? last.current_position > 345f : last.current_position > 305f));

        Assert.Same(expected, train.current_track);
        Assert.All(coaches, cc => Assert.Same(expected, cc.current_track));
        Assert.All(coaches, cc => Assert.Contains(cc.GetComponent<TrackItem>()!, (switchedForEngine ? b : a).track_items));
        AssertOneCarLengthApart(train, coaches);
        // Every point has been through: the train's record of the checkpoint is gone.
        Assert.Equal(0, train.pendingCheckpointDecisions);
    }

    [Fact]
    public void Without_a_record_each_train_tests_the_changer_itself_and_reversing_drops_the_record()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward, switched: true);
        var (first, firstDriver, _) = net.Train("T1", a, 270, Direction.forward, coaches: 1);
        var (second, secondDriver, secondCoaches) = net.Train("T2", a, 150, Direction.forward, coaches: 1);
        net.Settle();

        Drive(net, firstDriver, 15f, () => first.is_connecting_spline);
        firstDriver.enabled = false;
        // The first train's record is its own: the second train, set straight, goes straight through.
        changer.switchTracks = false;
        Drive(net, secondDriver, 15f, () => ReferenceEquals(secondCoaches[0].current_track, a.track)
            && secondCoaches[0].current_position > 305f);
        Assert.Same(a.track, second.current_track);
        Assert.Equal(0, second.pendingCheckpointDecisions);
        Assert.Equal(1, first.pendingCheckpointDecisions);

        // Backing out, the points meet the checkpoints in the other order: the record no longer applies.
        first.reverseTrain();
        Assert.Equal(0, first.pendingCheckpointDecisions);
    }

    [Theory]
    [InlineData(80f, 100)]
    [InlineData(89.95f, 1)]
    [InlineData(90f, 0)]
    [InlineData(135f, 0)]
    [InlineData(-30f, 1200)]
    [InlineData(-179.9f, 2699)]
    [InlineData(float.NaN, 0)]
    public void The_pantograph_raise_takes_whole_steps_from_its_normalised_start(float start, int steps)
    {
        Assert.Equal(steps, panthograph.RaiseSteps(start));
    }

    [Theory]
    [InlineData(330f, -30f)]
    [InlineData(270f, -90f)]
    [InlineData(540f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(45f, 45f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Pantograph_angles_are_read_in_the_range_above_minus_180_up_to_180(float degrees, float expected)
    {
        Assert.Equal(expected, panthograph.normalisedDegrees(degrees), 3);
    }

    [Fact]
    public void A_pantograph_arm_lowered_below_the_horizontal_is_raised_to_ninety_degrees_in_one_update()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("pan");
        var arm = new GameObject("pantograph-01");
        arm.transform.SetParent(go.transform);
        // Read back from its rotation this is 330: taken as it stands, the arm would count as raised already.
        arm.transform.localEulerAngles = new Vector3(-30, 0, 0);
        var head = new GameObject("pantograph-02");
        head.transform.SetParent(go.transform);
        go.AddComponent<panthograph>();

        host.RunFrames(1);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.transform.localRotation)) > 0.99999f,
            "the arm should stand at ninety degrees");
        var pose = arm.transform.localRotation;
        host.RunFrames(3);
        Assert.Equal(pose, arm.transform.localRotation);
    }
}
