/*
 * Checks which views can be reached and how the camera button moves between them. Init works out
 * the enabled views from the stored settings, the experience and the coaches present; NextCamera
 * then steps through those, and LastView brings a stored view to one of them. The rig writes the
 * settings and normally calls Init itself, so tests that need other settings or a time of day pass
 * init: false and call it once these are in place.
 */
using Motorman.Cameras;
using Motorman.Engine;

namespace Motorman.Game.Tests.Cameras;

public sealed class CameraSwitchingTests
{
    [Fact]
    public void With_only_driver_signal_and_fixed_views_the_signal_view_goes_and_the_button_does_nothing()
    {
        // Dropping the signal view leaves two views, and the button needs more than two to work.
        using var rig = new CameraRig(views: new[] { 0, 4, 7 });
        Assert.False(rig.controls.isCameraEnabled[4]);
        Assert.False(rig.controls.signalenabled);
        Assert.Equal(2, CameraControls.cameraEnabledCount);
        Assert.False(CameraControls.ButtonCyclesViews);
    }

    // enabled views, experience -> views left, their count
    [Theory]
    [InlineData(new[] { 0, 4, 7, 9 }, ExperiencesType.None, new[] { 0, 4, 7, 9 })]
    [InlineData(new[] { 0, 7, 11 }, ExperiencesType.Rush_Hour, new[] { 0, 7 })]
    [InlineData(new[] { 0, 7, 11 }, ExperiencesType.Vendors, new[] { 0, 7, 11 })]
    // Counted again once view 11 is gone: three remain, so the button still works.
    [InlineData(new[] { 0, 4, 7, 11 }, ExperiencesType.None, new[] { 0, 4, 7 })]
    public void Set_up_keeps_the_views_the_options_and_the_run_allow(int[] views, ExperiencesType experience, int[] left)
    {
        // View 11 stays for Vendors but not for Rush_Hour or no experience. In the last row the
        // signal view survives although 0, 4 and 7 are what remains, whereas choosing just those
        // three in the settings loses it.
        using var rig = new CameraRig(views: views, experience: experience);
        for (int n = 0; n < CameraControls.CycledViews; n++)
            Assert.Equal(Array.IndexOf(left, n) >= 0, rig.controls.isCameraEnabled[n]);
        Assert.Equal(left.Length, CameraControls.cameraEnabledCount);
        Assert.Equal(left.Length > 2, CameraControls.ButtonCyclesViews);
    }

    [Fact]
    public void A_store_without_view_settings_has_every_view_on()
    {
        // The rig's constructor writes the keys, so they are deleted before Init reads them. A
        // missing key counts as on. Thirteen keys go, camera0 to camera12, and with view 11 off
        // for lack of an experience the expected count is 12.
        using var rig = new CameraRig(init: false);
        for (int n = 0; n <= 12; n++) Prefs.DeleteKey("camera" + n);
        rig.controls.Init();
        for (int n = 0; n < CameraControls.CycledViews; n++) Assert.Equal(n != 11, rig.controls.isCameraEnabled[n]);
        Assert.Equal(12, CameraControls.cameraEnabledCount);
    }

    /// <summary>
    /// Presses the button the given number of times and records the view after each press, so the
    /// view held before the first press is not in the list.
    /// </summary>
    private static List<int> Cycle(CameraRig rig, int presses)
    {
        var seen = new List<int>();
        for (int i = 0; i < presses; i++) { rig.controls.NextCamera(); seen.Add(rig.controls.CamCount); }
        return seen;
    }

    [Fact]
    public void The_button_steps_through_the_enabled_views_in_order_and_wraps_after_view_11()
    {
        // No view has been applied yet, so the first press lands on 0. View 12 is switched on but
        // never comes up in the cycle. The seventh press goes from 0 to 2, which is why the
        // previous view ends as 0.
        using var rig = new CameraRig(views: new[] { 0, 2, 4, 8, 11, 12 }, experience: ExperiencesType.Dabbawala);
        Assert.Equal(new[] { 0, 2, 4, 8, 11, 0, 2 }, Cycle(rig, 7));
        Assert.Equal(0, rig.controls.prevCamCount);
    }

    [Fact]
    public void Reversing_skips_the_signal_view_until_the_train_runs_forward_again()
    {
        // Starting from 3, the first press in reverse passes over 4 and lands on 5. Going forward
        // again, the presses after 5 give 0, 3 and then 4.
        using var rig = new CameraRig(views: new[] { 0, 3, 4, 5 });
        rig.controls.CameraScripts(3);
        rig.train.isReverse = true;
        Assert.Equal(new[] { 5, 0, 3, 5 }, Cycle(rig, 4));
        rig.train.isReverse = false;
        Assert.Equal(new[] { 0, 3, 4 }, Cycle(rig, 3));
    }

    [Fact]
    public void With_no_other_view_to_go_to_the_button_leaves_the_view_as_it_is()
    {
        // Two views, the other being the signal view, while reversing: nothing else can be taken.
        using var rig = new CameraRig(views: new[] { 0, 4 });
        rig.controls.CameraScripts(0);
        rig.train.isReverse = true;
        rig.controls.NextCamera();
        Assert.Equal(0, rig.controls.CamCount);
        // The camera must still hang on the driver's eye point: a press that leads nowhere may not
        // take the current view down first.
        Assert.Same(rig.EnginePoint("campos0/pos0"), rig.cam.transform.parent);
    }

    // stored "lastCameraAngle", enabled views -> view to apply
    [Theory]
    [InlineData(7, new[] { 0, 7 }, 7)]
    [InlineData(5, new[] { 0, 7 }, 0)]
    [InlineData(99, new[] { 0, 7 }, 0)]
    [InlineData(-3, new[] { 2, 7 }, 2)]
    [InlineData(12, new[] { 3, 12 }, 3)]
    public void A_stored_view_is_brought_to_an_enabled_one(int stored, int[] views, int expected)
    {
        // A stored number that is disabled, negative or too large falls back to the lowest enabled
        // view: 5 gives 0, and -3 gives 2. View 12 is never returned, even when switched on, so it
        // gives 3 here.
        using var rig = new CameraRig(views: views);
        Prefs.SetInt("lastCameraAngle", stored);
        Assert.Equal(expected, rig.controls.LastView());
        Assert.Equal(expected, rig.controls.EnabledViewOr(stored));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void Short_trains_set_up_and_lose_only_the_views_whose_points_they_lack(int coachCount)
    {
        // Coaches count from 0, so a train of two has no coach 2 and loses views 6, 8, 9 and 10
        // but keeps 11, which needs coach 1. View 3 needs only some last coach.
        using var rig = new CameraRig(coachCount: coachCount, experience: ExperiencesType.Vendors);
        var on = rig.controls.isCameraEnabled;
        // Coach 2 carries the passenger, side, back and orbit points; coach 1 the experience point.
        foreach (var v in new[] { 6, 8, 9, 10 }) Assert.False(on[v]);
        Assert.Equal(coachCount >= 2, on[11]);
        Assert.Equal(coachCount >= 1, on[3]);
        foreach (var v in new[] { 0, 1, 2, 4, 5, 7 }) Assert.True(on[v]);
        // The views that remain still cycle without touching a missing coach.
        var seen = new HashSet<int>();
        // At most eight views remain, so twelve presses go all the way round and past the wrap.
        for (int i = 0; i < 12; i++) { rig.controls.NextCamera(); seen.Add(rig.controls.CamCount); }
        Assert.DoesNotContain(8, seen);
        Assert.Contains(7, seen);
    }

    [Fact]
    public void A_view_without_its_point_leaves_the_camera_free_instead_of_failing()
    {
        // CameraScripts is called directly and does not turn down the disabled view: the number is
        // taken over, but with no coach 2 there is no point to hang the camera on.
        using var rig = new CameraRig(coachCount: 1);
        rig.controls.CameraScripts(8);
        Assert.Equal(8, rig.controls.CamCount);
        Assert.Null(rig.cam.transform.parent);
    }

    [Fact]
    public void At_night_coaches_1_and_2_are_lit_inside_and_out()
    {
        // The rig's constructor sets gameData to null, so the night data can only be put in
        // afterwards, and Init must wait for it.
        using var rig = new CameraRig(init: false);
        var dataGo = new GameObject("GameData");
        dataGo.SetActive(false);
        var data = dataGo.AddComponent<Motorman.Run.GameData>();
        data.time = TimeOfDay.Night;
        Motorman.Run.Game.gameData = data;
        rig.controls.Init();
        // Coaches 0 and 3 are included to show that the lighting stops at the neighbours. The rig
        // starts with the interiors and night parts switched off, so what is on here was switched
        // on by Init.
        for (int c = 0; c < 4; c++)
        {
            var coach = rig.coaches[c].transform;
            bool lit = c is 1 or 2;
            Assert.Equal(lit, coach.Find("Interior")!.gameObject.activeSelf);
            Assert.Equal(lit, coach.Find("Interior/NightInterior")!.gameObject.activeSelf);
            Assert.Equal(lit, coach.Find("Exterior/NightExterior")!.gameObject.activeSelf);
        }
    }
}
