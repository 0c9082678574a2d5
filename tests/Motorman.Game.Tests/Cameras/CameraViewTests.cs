/*
 * Checks what CameraControls.CameraScripts does to the camera, its behaviours and the train's
 * models when a view number is chosen. Each test builds its own CameraRig and calls CameraScripts
 * at least once, often from another view first, because state left over from the previous view is
 * what a faulty switch would keep. The Views table drives the main theory, and PointOf turns a
 * row's text into the transform the camera should be tied to. The other tests cover the coach
 * models, a chain of switches, and the head light's remembered position.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;

namespace Motorman.Game.Tests.Cameras;

public sealed class CameraViewTests
{
    /// <summary>
    /// Parented makes the camera a child of the point at zero offset, while Follow and Orbit leave
    /// it without a parent and give the point to SmoothFollow or MouseOrbit as target.
    /// </summary>
    public enum Placement { Parented, Follow, Orbit, Signal }

    // view, placement, the point (engine "campos.." path or coach index + point name), distance,
    // engine exterior, high-poly cab, low-poly cab (null: not set by the view), field of view, far plane
    public static TheoryData<int, Placement, string, float, bool?, bool, bool, float, float> Views => new()
    {
        { 0, Placement.Parented, "E:campos0/pos0", 0f, false, true, false, 50f, 230f },
        { 1, Placement.Parented, "E:campos1", 0f, false, true, false, 60f, 200f },
        { 2, Placement.Follow, "E:campos2", 0.1f, null, false, false, 60f, 200f },
        { 3, Placement.Follow, "C7:campos3", 0.1f, null, false, false, 60f, 200f },
        { 5, Placement.Follow, "E:campos5", 0.5f, true, false, false, 60f, 200f },
        { 6, Placement.Orbit, "C2:campos10", CameraControls.OrbitDistance, true, false, false, 60f, 200f },
        { 7, Placement.Parented, "E:campos7", 0f, true, false, true, 60f, 200f },
        { 8, Placement.Parented, "C2:campos8", 0f, null, false, false, 60f, 200f },
        { 9, Placement.Parented, "C2:campos9", 0f, null, false, false, 60f, 200f },
        { 10, Placement.Parented, "C2:campos10", 0f, null, false, false, 60f, 200f },
        { 11, Placement.Parented, "C1:campos11", 0f, null, false, false, 60f, 200f },
    };

    /// <summary>
    /// The text before the colon picks the holder and the rest is a path below it: "C7:campos3"
    /// looks for campos3 under coaches[7], and "E:campos0/pos0" looks for a nested child of the
    /// engine.
    /// </summary>
    private static Transform PointOf(CameraRig rig, string spec)
    {
        var parts = spec.Split(':');
        var holder = parts[0] == "E" ? rig.engine : rig.coaches[int.Parse(parts[0][1..])];
        return holder.transform.Find(parts[1])!;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_places_the_camera_and_shows_its_models(int view, Placement placement, string pointSpec,
        float distance, bool? exterior, bool high, bool low, float fov, float far)
    {
        // The turned train makes world and local rotation differ, so a camera given a world
        // rotation where a local one is meant fails the angle check below.
        using var rig = new CameraRig(trainYaw: 30f);
        // Start from a view that leaves every behaviour and model in another state.
        rig.controls.CameraScripts(view == 5 ? 0 : 5);
        // No row expects 33, so the field of view compared at the end must have been written by
        // the view itself.
        rig.cam.fieldOfView = 33f;
        rig.controls.CameraScripts(view);

        var point = PointOf(rig, pointSpec);
        var t = rig.cam.transform;
        var follow = rig.Behaviour<SmoothFollow>();
        var orbit = rig.Behaviour<MouseOrbit>();
        // These hold for the parented views too: there neither follow nor orbit may run, or it
        // would move the camera away from its parent point.
        Assert.Equal(placement == Placement.Follow, follow.enabled);
        Assert.Equal(placement == Placement.Orbit, orbit.enabled);
        Assert.Equal(view == 0, rig.Behaviour<CamRotate>().enabled);
        Assert.False(rig.Behaviour<LookAtTarget>().enabled);
        switch (placement)
        {
            case Placement.Parented:
                Assert.Same(point, t.parent);
                Assert.Equal(Vector3.Zero, t.localPosition);
                // Views 10 and 11 look the other way. 180 and -180 degrees are the same rotation,
                // so the check measures the angle between rotations instead of comparing Euler
                // numbers.
                float turn = view == 10 ? 180f : view == 11 ? -180f : 0f;
                Assert.True(MathX.Angle(MathX.Euler(0f, turn, 0f), t.localRotation) < 0.01f, $"turned {t.localEulerAngles}");
                break;
            case Placement.Follow:
                Assert.Null(t.parent);
                Assert.Same(point, follow.target);
                // The settings are compared exactly because they are assigned values; the
                // positions below are computed, so they are compared to three decimals.
                Assert.Equal(distance, follow.distance);
                Assert.Equal(0f, follow.height);
                Assert.Equal(4f, follow.heightDamping);
                Assert.Equal(3f, follow.rotationDamping);
                // Placed at once behind the point, level with it.
                Assert.Equal(distance, Vector3.Distance(point.position, t.position), 3);
                Assert.Equal(point.position.Y, t.position.Y, 3);
                break;
            case Placement.Orbit:
                Assert.Null(t.parent);
                Assert.Same(point, orbit.target);
                Assert.Equal((distance, 10f, 60f, -360f, 360f), (orbit.Distance, orbit.yMinLimit, orbit.yMaxLimit, orbit.xMinLimit, orbit.xMaxLimit));
                Assert.Equal(distance, Vector3.Distance(point.position, t.position), 3);
                break;
        }

        // A null in the row does not match the pattern, so the engine's exterior is left unchecked
        // for that view.
        if (exterior is bool shown) Assert.Equal(shown, rig.EnginePart("WAP_new").activeSelf);
        Assert.Equal(high, rig.EnginePart("TrainCabin_Highpoly").activeSelf);
        Assert.Equal(low, rig.EnginePart("TrainCabin_Lowpoly").activeSelf);
        Assert.Equal(0.07f, rig.cam.nearClipPlane);
        Assert.Equal(fov, rig.cam.fieldOfView);
        Assert.Equal(far, rig.cam.farClipPlane);
        // The view number has to reach both the live counter and the stored preference.
        Assert.Equal(view, rig.controls.CamCount);
        Assert.Equal(view, Prefs.GetInt("lastCameraAngle"));
    }

    // view: which coach shows its inside (-1 none), which coach keeps its outside (-1 none; -2 all)
    [Theory]
    [InlineData(0, -1, -1)]
    [InlineData(2, -1, -1)]
    [InlineData(3, -1, 7)]
    [InlineData(5, -1, -2)]
    [InlineData(8, 2, -1)]
    [InlineData(9, 2, -1)]
    [InlineData(10, 2, -1)]
    [InlineData(11, 1, -1)]
    public void Coach_outsides_and_insides_follow_the_view(int view, int inside, int outside)
    {
        using var rig = new CameraRig();
        // View 9 shows the inside of coach 2, so a row with inside -1 passes only when the switch
        // hides it again.
        rig.controls.CameraScripts(9);
        rig.controls.CameraScripts(view);
        for (int i = 0; i < rig.coaches.Count; i++)
        {
            // An outside of -2 makes this true for every coach. For view 3 it is true for coach 7
            // alone, the coach whose point the camera follows in that view.
            Assert.Equal(outside == -2 || outside == i, rig.ExteriorShown(i));
            // Insides are compared for coaches 1 and 2 only, the two that some row expects to see
            // from within.
            if (i is 1 or 2) Assert.Equal(inside == i, rig.InteriorShown(i));
        }
    }

    [Fact]
    public void Switching_views_resets_what_the_last_view_changed()
    {
        using var rig = new CameraRig();
        // The order 0, 2, 6, 1 goes from parented to follow to orbit and back to parented, so each
        // way of holding the camera is left once and its leftovers are checked.
        rig.controls.CameraScripts(0);
        Assert.NotNull(rig.cam.transform.parent);
        rig.controls.CameraScripts(2);
        // No longer a child of the eye, and the cab look-around no longer turns it.
        Assert.Null(rig.cam.transform.parent);
        Assert.False(rig.Behaviour<CamRotate>().enabled);
        rig.controls.CameraScripts(6);
        Assert.False(rig.Behaviour<SmoothFollow>().enabled);
        rig.controls.CameraScripts(1);
        Assert.False(rig.Behaviour<MouseOrbit>().enabled);
        Assert.Same(rig.EnginePoint("campos1"), rig.cam.transform.parent);
    }

    [Fact]
    public void The_head_light_returns_to_where_it_was_found_in_the_cab_views()
    {
        using var rig = new CameraRig();
        var light = rig.EnginePart("headlight");
        // Read before the light is moved below; view 1 has to bring back this position, not the
        // one the light had just before the switch.
        var found = light.transform.localPosition;
        Assert.False(light.activeSelf);
        Assert.False(rig.EnginePart("cabinlight").activeSelf);
        light.transform.localPosition = new Vector3(5, 5, 5);
        rig.controls.CameraScripts(1);
        Assert.Equal(found, light.transform.localPosition);
    }
}
