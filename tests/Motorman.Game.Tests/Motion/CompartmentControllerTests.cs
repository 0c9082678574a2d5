/*
 * Runs trains with coaches along tracks and over changers, and checks how the points hand over
 * from track to connecting spline and back. A test lays out tracks, changers and a train in a
 * MotionNet, lets it settle, then uses Drive to step the host until a condition on the coaches
 * holds. Crossings and route releases are recorded by callbacks while the train moves, because the
 * state that matters has gone by the end. One theory skips the driving and calls changeTrack
 * directly. The last two tests need only a HeadlessHost and cover the trainRotation and
 * panthograph components.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Motion;

public class CompartmentControllerTests
{
    private static readonly Vector3 Z = Vector3.UnitZ;

    /// <summary>
    /// The frame limit turns a stuck train into a failed assertion instead of an endless loop. The
    /// driver is left enabled on return, so frames run afterwards keep the train moving at the same
    /// speed.
    /// </summary>
    private static void Drive(MotionNet net, TestDriver driver, float speed, Func<bool> until, int maxFrames = 5_000)
    {
        driver.speed = speed;
        driver.enabled = true;
        Assert.True(net.host.RunUntil(until, maxFrames), "the train never got where the test drives it");
    }

    /// <summary>
    /// Items must be given in the order the train will meet them. They are entered as
    /// Direction.forward whichever way the train heads; the reversed test passes cp1 before cp0 and
    /// still uses forward.
    /// </summary>
    private static PathType Route(params TrackItem[] items)
    {
        var route = new PathType();
        foreach (var item in items) route.Add(item, Direction.forward);
        return route;
    }

    [Fact]
    public void Coaches_follow_the_engine_across_a_changer_and_only_the_last_one_releases_its_checkpoints()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var cp0 = MotionNet.Checkpoint(changer, 0);
        var cp1 = MotionNet.Checkpoint(changer, 1);
        // Something beyond the checkpoint on A, and the coaches' steps land exactly on it: standing on
        // the checkpoint must not let the item beyond take its place.
        net.Item(a, 320, TrackItemType.speedlimit);
        // The coaches stand 20 apart behind the engine, at 250 and 230. At 15 a second a frame
        // covers 0.25, so the first coach needs 200 whole steps to reach the checkpoint at 300.
        var (train, driver, coaches) = net.Train("T", a, 270, Direction.forward, coaches: 2);
        net.Settle();
        var last = coaches[1];
        Assert.Same(train, coaches[0].trainController);
        Assert.Same(train, last.trainController);

        var finder = train.pathFinder!;
        finder.selected_path = Route(cp0, cp1);
        var crossed = MotionNet.RecordCrossings(train);
        var released = new List<(TrackItem item, bool lastOnSpline, Spline? lastTrack)>();
        // The last coach's state is copied at the moment of release, since by the end of the drive
        // it is on B whatever happened in between.
        finder.trackItemCrossedInPath += i => released.Add((i, last.is_connecting_spline, last.current_track));
        bool markedWhileHeld = false;
        // Sampled after the driver's updates, because the marked but unreleased state exists only
        // while the train is crossing. Once cp0 has left the route IndexOf gives -1, and the check
        // on at keeps that from being used as an index.
        driver.afterUpdate = t =>
        {
            var route = finder.selected_path!;
            int at = route.path.IndexOf(cp0);
            if (t.is_connecting_spline && at >= 0) markedWhileHeld |= route.directions[at].isCrossed;
        };

        // The last coach has to be past 345, five beyond the exit at 340, so that the release of
        // cp1 is over before the route is examined.
        Drive(net, driver, 15f, () => coaches.TrueForAll(cc => ReferenceEquals(cc.current_track, b.track))
            && last.current_position > 345);

        // The engine only marks a checkpoint crossed; the route lets go when the last coach has passed it.
        Assert.True(markedWhileHeld);
        Assert.Equal(2, released.Count);
        Assert.Same(cp0, released[0].item);
        Assert.True(released[0].lastOnSpline, "the changer was released before the last coach entered it");
        Assert.Same(cp1, released[1].item);
        Assert.False(released[1].lastOnSpline);
        Assert.Same(b.track, released[1].lastTrack);
        Assert.Empty(finder.selected_path!.path);
        Assert.Contains(cp0, crossed);
        Assert.Contains(cp1, crossed);

        // Every point is back on a track, registered there, one car length apart.
        Assert.False(train.checkIfConnectingSpline());
        float front = train.mysplinewalkerdistance!.Distance;
        // The first coach is measured against the engine and the next against the coach ahead. On
        // B the train runs forward, so the one in front has the larger distance and the gap comes
        // out positive.
        for (int i = 0; i < coaches.Count; i++)
        {
            var cc = coaches[i];
            Assert.Equal(Direction.forward, cc.direction);
            Assert.False(cc.is_connecting_spline);
            Assert.Contains(cc.GetComponent<TrackItem>()!, b.track_items);
            float gap = (i == 0 ? front : coaches[i - 1].mysplinewalkerdistance!.Distance) - cc.mysplinewalkerdistance!.Distance;
            Assert.InRange(gap, 19.5f, 20.5f);
        }
    }

    [Fact]
    public void With_the_engine_reversed_it_releases_the_entry_checkpoint_itself_and_the_coach_reports_no_passing()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var cp0 = MotionNet.Checkpoint(changer, 0);
        var cp1 = MotionNet.Checkpoint(changer, 1);
        // Heading backward, the engine starts at 360 with its coach behind it at about 380. It
        // therefore meets cp1 at 340 on B first and cp0 at 300 on A second, which is the order of
        // the route below.
        var (train, driver, coaches) = net.Train("T", b, 360, Direction.backward, coaches: 1);
        net.Settle();
        train.isReverse = true;
        var finder = train.pathFinder!;
        finder.selected_path = Route(cp1, cp0);
        var released = new List<(TrackItem item, bool coachOnSpline)>();
        finder.trackItemCrossedInPath += i => released.Add((i, coaches[0].is_connecting_spline));
        var crossed = MotionNet.RecordCrossings(train);

        Drive(net, driver, 15f, () => ReferenceEquals(coaches[0].current_track, a.track) && coaches[0].current_position < 295);

        // Backing, the engine releases at once what it passes; the coach passing the entry checkpoint
        // reports nothing, and its leaving the spline completes the exit.
        Assert.Equal(new[] { cp1, cp0 }, released.Select(r => r.item));
        // When the engine lets go of cp1 the coach is still some 20 behind and not on the spline,
        // so the release can't have waited for it. The single recorded crossing of cp1 is the
        // engine's; one from the coach would make it two.
        Assert.False(released[0].coachOnSpline);
        Assert.Equal(1, crossed.Count(x => ReferenceEquals(x, cp1)));
        Assert.Empty(finder.selected_path!.path);
        Assert.Equal(Direction.backward, coaches[0].direction);
    }

    [Fact]
    public void On_a_swapping_changer_each_point_flips_as_it_leaves_so_a_train_half_across_has_both_directions()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        // C is laid the opposite way to A: distance 60 on it lies at z = 400 - 60 = 340. A train
        // moving towards larger z on A is therefore moving towards smaller distance on C, which is
        // why its direction must turn from forward to backward.
        var c = net.Track("C", new Vector3(10, 0, 400), new Vector3(10, 0, -600));
        net.Changer("S", a, 300, c, 60, Direction.forward, Direction.forward);
        var (train, driver, coaches) = net.Train("T", a, 280, Direction.forward, coaches: 2);
        net.Settle();

        // Stops as soon as the first coach is clear of the connection. The connection spans 40
        // along and 10 across, so it is at least 41 long, and the last coach, 20 behind, is still
        // on it and keeps the direction it had on A.
        Drive(net, driver, 12f, () => ReferenceEquals(train.current_track, c.track) && !coaches[0].is_connecting_spline
            && ReferenceEquals(coaches[0].current_track, c.track));
        Assert.Equal(Direction.backward, train.direction);
        Assert.Equal(Direction.backward, coaches[0].direction);
        Assert.Equal(Direction.forward, coaches[1].direction);

        var last = coaches[1];
        Drive(net, driver, 12f, () => ReferenceEquals(last.current_track, c.track) && !last.is_connecting_spline);
        float left = last.mysplinewalkerdistance!.Distance;
        // Thirty frames at 12 a second cover about 6 units, so the threshold of 5 below leaves
        // room for rounding while still proving the direction of travel.
        net.host.RunFrames(30);
        Assert.Equal(Direction.backward, last.direction);
        Assert.True(last.mysplinewalkerdistance.Distance < left - 5f, "the last coach should run on along C towards smaller distance");
        // Running backward, the coach behind has the larger distance, so the subtraction is the
        // other way round from the forward case.
        Assert.InRange(coaches[0].mysplinewalkerdistance!.Distance - train.mysplinewalkerdistance!.Distance, 19.5f, 20.5f);
    }

    [Fact]
    public void A_far_coach_keeps_its_distance_true_without_being_placed()
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var (train, driver, coaches) = net.Train("T", a, 300, Direction.forward, coaches: 1);
        net.Settle();
        var coach = coaches[0];
        var placedAt = coach.transform.position;
        float start = coach.mysplinewalkerdistance!.Distance;

        // With the driver's active flag off the coach's transform stays put while its distance
        // goes on counting: 60 frames at 12 a second make 12 units. The distance must stay exactly
        // 20 behind the engine's.
        driver.active = false;
        driver.speed = 12f;
        driver.enabled = true;
        net.host.RunFrames(60);

        Assert.Equal(placedAt, coach.transform.position);
        float moved = coach.mysplinewalkerdistance.Distance - start;
        Assert.InRange(moved, 11.5f, 12.5f);
        Assert.Equal(train.mysplinewalkerdistance!.Distance - 20f, coach.mysplinewalkerdistance.Distance, 2);
    }

    [Theory]
    [InlineData(0, 0f, 0.01f)]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(1, 0f, -0.01f)]
    [InlineData(1, 0.3f, -0.3f)]
    public void A_coach_entering_a_connecting_spline_starts_its_overshoot_in_and_never_closer_than_a_hundredth(
        int end, float overshoot, float expected)
    {
        var net = new MotionNet();
        using var _net = net;
        var a = net.Track("A", Vector3.Zero, Z * 1000);
        var b = net.Track("B", new Vector3(5, 0, 0), new Vector3(5, 0, 1000));
        var changer = net.Changer("C", a, 300, b, 340, Direction.forward, Direction.backward);
        var cp = MotionNet.Checkpoint(changer, end);
        var (_, _, coaches) = net.Train("T", end == 0 ? a : b, end == 0 ? 340 : 300, end == 0 ? Direction.forward : Direction.backward, coaches: 1);
        net.Settle();
        var coach = coaches[0];

        // The approach is set up by hand, with no frames run, so the overshoot is exact. For end 1
        // and 0.3 the coach stands at 340 - 0.3 = 339.7, having passed the checkpoint while going
        // backward.
        coach.current_position = cp.track_position + (end == 0 ? overshoot : -overshoot);
        coach.nextTrackItem = cp;
        coach.isTrackItemExists = true;
        coach.changeTrack(cp);

        float length = changer.spline!.Length;
        Assert.True(coach.is_connecting_spline);
        Assert.False(coach.isTrackItemExists);
        Assert.Same(changer.spline, coach.mysplinewalkerdistance!.Spline);
        // A negative expectation is measured back from the far end, so -0.3 means length - 0.3.
        // With no overshoot the coach still starts 0.01 inside, never exactly on the end of the
        // spline.
        Assert.Equal(expected >= 0 ? expected : length + expected, coach.current_position, 4);
    }

    [Fact]
    public void trainRotation_turns_its_model_about_its_own_vertical_axis_at_forty_degrees_a_second()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("model");
        go.transform.localEulerAngles = new Vector3(0, 0, 90); // lying on its side: its own up is world -X
        var spin = go.AddComponent<trainRotation>();
        host.RunFrames(1);
        Assert.Equal(40f, spin.speed);

        var upBefore = go.transform.up;
        host.RunFrames(60);
        Assert.True(Vector3.Distance(upBefore, go.transform.up) < 1e-4f, "it must turn about its own up axis");
        // The starting tilt is about Z, so forward begins at world Z and its angle to Z is the
        // amount turned: 61 / 60 * 40 is about 40.7 degrees. The clamp keeps a dot product rounded
        // just above 1 from making Acos return NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(go.transform.forward), Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
        // 61 frames in all, the first included: a little over one second.
        Assert.InRange(turned, 39f, 41.5f);
    }

    [Fact]
    public void panthograph_raises_its_arm_to_ninety_degrees_in_its_first_update_and_then_stays()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("pan");
        var arm = new GameObject("pantograph-01");
        arm.transform.SetParent(go.transform);
        arm.transform.localEulerAngles = new Vector3(80, 0, 0);
        var head = new GameObject("pantograph-02");
        head.transform.SetParent(go.transform);
        // The children are named and parented before the first frame, as the component looks them
        // up by then. The arm starts at 80, so a hundred steps of 0.1 bring it to 90, all within
        // one update.
        var pan = go.AddComponent<panthograph>();

        host.RunFrames(1);
        Assert.Same(arm, pan.panthograph1);
        Assert.Same(head, pan.panthograph2);
        // About a hundred steps: the arm up by a tenth of a degree each, the head tilted by a degree each
        // and lifted a little along its own up.
        Assert.InRange(turnedDegrees(arm.transform.localRotation), 89.9f, 90.2f);
        Assert.InRange(turnedDegrees(head.transform.localRotation), 99f, 102f);
        Assert.InRange(head.transform.localPosition.Length(), 0.05f, 0.11f);

        var headPose = head.transform.localPosition;
        // Further frames must leave the pose alone; a raise repeated per update would keep lifting
        // the head.
        host.RunFrames(5);
        Assert.Equal(headPose, head.transform.localPosition);
    }

    /// <summary>
    /// W is the cosine of half the angle, so 0.7071 gives 2 * 45 = 90 degrees. The absolute value
    /// is needed because q and -q are the same rotation; results therefore lie between 0 and 180.
    /// </summary>
    private static float turnedDegrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
}
