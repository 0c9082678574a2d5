/*
 * Runs the Spline, SplineAlign and SplineFollower components on game objects inside a
 * HeadlessHost. Each test creates the host before its objects; where a component has to place
 * itself, RunFrames comes before the assertions. Expected positions mostly come from the spline's
 * own distance queries, so these tests cover world placement and component state, while the curve
 * mathematics is tested on SplineCurve.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Splines;

public class SplineComponentTests
{
    /// <summary>
    /// Builds a three-node track a little over 200 long that bends at its middle node. The control
    /// points are local: origin moves the game object and leaves the points alone.
    /// </summary>
    private static Spline Track(Vector3 origin)
    {
        var go = new GameObject("track");
        go.transform.position = origin;
        var s = go.AddComponent<Spline>();
        s.controlPoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(20, 0, 200) });
        return s;
    }

    [Fact]
    public void Spline_is_evaluated_in_world_space_and_child_nodes_can_define_it()
    {
        using var host = new HeadlessHost();
        var s = Track(new Vector3(1000, 0, 0));
        // Node 1 is (0, 0, 100) locally, so the object's offset must bring it to (1000, 0, 100).
        // Its distance is looked up because the curve bends and need not measure exactly 100
        // there.
        Assert.True(Vector3.Distance(new Vector3(1000, 0, 100), s.GetPositionAtDistance(s.GetNodeDistance(1))) < 1e-3f);

        var changer = new GameObject("changer").AddComponent<Spline>();
        changer.useChildNodes = true;
        for (int i = 0; i < 3; i++)
        {
            var cp = new GameObject($"CP{i:000}");
            cp.transform.SetParent(changer.transform);
            // Set after parenting, as a world position. The parent is at its default place and the
            // nodes become (0,0,0), (2,0,10) and (4,0,20).
            cp.transform.position = new Vector3(i * 2, 0, i * 10);
        }
        Assert.Equal(3, changer.NodeCount);
        Assert.InRange(changer.SegmentLength(0) + changer.SegmentLength(1), changer.Length - 1e-3f, changer.Length + 1e-3f);
        // Index 2 is the last node, which starts no segment: the answer is zero, not an exception.
        Assert.Equal(0f, changer.SegmentLength(2));
    }

    [Fact]
    public void Align_places_the_item_at_its_distance_along_the_curve()
    {
        using var host = new HeadlessHost();
        var s = Track(Vector3.Zero);
        var signal = new GameObject("signal").AddComponent<SplineAlign>();
        signal.Spline = s;
        signal.Distance = 50;
        host.RunFrames(1);
        Assert.True(Vector3.Distance(s.GetPositionAtDistance(50), signal.transform.position) < 1e-3f);
        Assert.True(Vector3.Distance(s.GetTangentAtDistance(50), signal.transform.forward) < 1e-3f);
        // A check that does not rely on the spline's own answer: 50 along a first leg of about 100
        // must lie near Z = 50, with slack for the bend.
        Assert.InRange(signal.transform.position.Z, 45f, 55f);
    }

    [Fact]
    public void Follower_takes_its_initial_distance_steps_unclamped_and_places_clamped()
    {
        using var host = new HeadlessHost();
        var s = Track(Vector3.Zero);
        var f = new GameObject("EnginePoint").AddComponent<SplineFollower>();
        f.Spline = s;
        f.InitialDistance = 10;
        f.Speed = -5; // made non-negative at set-up
        host.RunFrames(3);
        Assert.Equal(10f, f.Distance); // it never steps itself
        Assert.Equal(5f, f.Speed);
        Assert.True(Vector3.Distance(s.GetPositionAtDistance(10), f.transform.position) < 1e-2f);

        f.Speed = 100;
        f.Step(10); // far past the end
        // 10 + 100 * 10 = 1010, far more than the track's length. Distance keeps the overrun,
        // while the object is placed at the end.
        Assert.Equal(1010f, f.Distance);
        Assert.True(Vector3.Distance(s.GetPositionAtDistance(s.Length), f.transform.position) < 1e-2f);

        var before = f.transform.position;
        f.Distance = 20; // setting the distance alone does not move it
        Assert.Equal(before, f.transform.position);
        f.Place();
        Assert.True(Vector3.Distance(s.GetPositionAtDistance(20), f.transform.position) < 1e-2f);
    }

    [Fact]
    public void Fast_and_exact_placement_agree_within_a_centimetre()
    {
        using var host = new HeadlessHost();
        var s = Track(Vector3.Zero);
        // The 3.7 step takes samples at varying offsets within the segments, not just at nodes.
        for (float d = 0; d < s.Length; d += 3.7f)
            Assert.True(Vector3.Distance(s.GetPositionAtDistance(d, true), s.GetPositionAtDistance(d, false)) < 0.01f);
    }
}
