/*
 * Runs the scenery and graphics components on a HeadlessHost, where time moves only as the test
 * steps frames, so flash lengths and frame rates can be foretold from frameTime. Some tests let
 * components update through the host and read their public fields, others call Sample, LevelFor or
 * Thin directly. The frame rate tests also go through Prefs and a recording notice service, which
 * show what was stored and what the player was told.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Platform;

namespace Motorman.Game.Tests.Environment;

public sealed class EnvironmentComponentTests
{
    [Fact]
    public void A_lightning_event_of_two_flashes_flashes_twice_with_a_short_pause_then_waits_long()
    {
        // Frames of 0.01 s make the tolerance of 0.02 in the checks below two frames wide.
        using var host = new HeadlessHost(frameTime: 0.01f);
        var go = new GameObject("Lightning");
        go.AddComponent<Light>();
        var lightning = go.AddComponent<Lightning>();
        var light = go.GetComponent<Light>()!;
        // The first step lets the component draw its random plan. The fields can be overwritten
        // only after it, or the plan would replace the test's values.
        host.Step();
        Assert.False(light.enabled);
        Assert.InRange(lightning.NextLightningTime - Time.time, 5f, 25f);
        Assert.InRange(lightning.NextLightningLength, 0.2f, 0.8f);
        Assert.InRange(lightning.NextLightningFlashes, 1, 2);

        lightning.NextLightningFlashes = 2;
        lightning.NextLightningTime = Time.time + 0.5f;
        var ons = new List<float>();
        var offs = new List<float>();
        bool was = false;
        float firstIntensity = 0f, lowest = float.MaxValue;
        // 300 frames are 3 seconds. The longest event takes 0.5 + 0.8 + 0.6 + 0.8 = 2.7, and the
        // next one is at least 5 seconds off, so exactly two flashes fit.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // Comparing with the state of the frame before records only the changes, so a flash
            // lasting many frames gives one time in each list.
            if (light.enabled && !was) { ons.Add(Time.time); if (ons.Count == 1) firstIntensity = light.intensity; }
            if (!light.enabled && was) offs.Add(Time.time);
            if (light.enabled && ons.Count == 1) lowest = MathF.Min(lowest, light.intensity);
            was = light.enabled;
        }
        Assert.Equal(2, ons.Count);
        Assert.Equal(2, offs.Count);
        Assert.Equal(1.5f, firstIntensity);
        Assert.True(lowest < 1.5f && lowest > 0f, $"the flash fades: {lowest}");
        float length = offs[0] - ons[0];
        Assert.InRange(length, 0.2f - 0.02f, 0.8f + 0.02f);
        Assert.InRange(ons[1] - offs[0], 0.3f - 0.02f, 0.6f + 0.02f);
        Assert.InRange(lightning.NextLightningTime - offs[1], 5f - 0.02f, 25f + 0.02f);
    }

    [Fact]
    public void The_sky_follows_a_camera_that_is_made_after_it()
    {
        using var host = new HeadlessHost();
        var sky = new GameObject("Sky").AddComponent<SkyboxApplying>();
        host.RunFrames(3);
        Assert.Null(sky.mycam);
        var cam = new GameObject(SkyboxApplying.CameraName);
        cam.transform.position = new Vector3(30f, 1.5f, -40f);
        host.RunFrames(1);
        Assert.Same(cam, sky.mycam);
        // Only x and z follow the camera. The height is 95 and not the camera's 1.5.
        Assert.Equal(new Vector3(30f, 95f, -40f), sky.transform.position);
    }

    /// <summary>
    /// Both limits belong to the middle level: 20 and 40 give 1, just above 40 gives 2 and just
    /// below 20 gives 0.
    /// </summary>
    [Theory]
    [InlineData(40f, 1)]
    [InlineData(40.5f, 2)]
    [InlineData(20f, 1)]
    [InlineData(19.9f, 0)]
    [InlineData(30f, 1)]
    public void The_average_frame_rate_picks_the_graphics_level(float average, int level)
    {
        Assert.Equal(level, CheckFrameRate.LevelFor(average));
        Assert.Equal(level switch { 0 => "Graphics set to Low", 1 => "Graphics set to Medium", _ => "Graphics set to High" }, CheckFrameRate.MessageFor(level));
    }

    [Fact]
    public void A_window_at_60_lifts_the_initial_average_to_45_and_a_left_out_window_changes_nothing()
    {
        using var host = new HeadlessHost();
        var check = new GameObject("c").AddComponent<CheckFrameRate>();
        check.enabled = false;
        // Stops as soon as the first window is counted; the cap of 40 keeps a window that never
        // closes from hanging the test. A window of 60 leading to 45 fits a plain mean with a
        // starting value of 30.
        for (int i = 0; i < 40 && check.average_count == 1; i++) check.Sample(1f / 60f, 99);
        Assert.Equal(2, check.average_count);
        Assert.InRange(check.m_lastFramerate, 58f, 62f);
        Assert.InRange(check.m_Average, 44f, 46f);
        float before = check.m_Average;
        // Fills the window up to its last frames, then the next loop carries it over the end. The
        // last rate of about 10 shows that the window did close, while count and average stay as
        // they were because 20 was passed in place of 99.
        for (int i = 0; i < 40 && check.m_frameCounter < 39; i++) check.Sample(1f / 10f, 20);
        for (int i = 0; i < 10; i++) check.Sample(1f / 10f, 20);
        Assert.Equal((2, before), (check.average_count, check.m_Average));
        Assert.True(check.m_lastFramerate < 12f);
    }

    [Fact]
    public void A_slow_machine_is_set_to_low_once_and_the_check_goes_away()
    {
        using var host = new HeadlessHost(frameTime: 1f / 12f);
        var notices = new RecordingNoticeService();
        Notices.Register(host.runtime, notices);
        Assert.False(Prefs.HasKey("checkFrame"));
        var check = CheckFrameRate.CreateOnce();
        Assert.NotNull(check);
        Assert.Equal(1, Prefs.GetInt("checkFrame"));
        Assert.Null(CheckFrameRate.CreateOnce()); // the first run's check is the only one

        // The decision has to fall between 9.5 and 10.5 seconds; until then the level is -1. By 15
        // seconds the object must have removed itself, with no second notice.
        host.RunSeconds(9.5f);
        Assert.Equal(-1, check!.decidedLevel);
        host.RunSeconds(1f);
        Assert.Equal(0, check.decidedLevel);
        // The default of 1 differs from the expected 0, so a missing key would fail here.
        Assert.Equal(0, Prefs.GetInt("graphics", 1));
        Assert.Equal(new[] { "Graphics set to Low" }, notices.Toasts);
        host.RunSeconds(4.5f);
        Assert.Null(GameObject.Find(CheckFrameRate.ObjectName));
        Assert.Single(notices.Toasts);
    }

    [Fact]
    public void Frames_drawn_while_paused_are_sampled_in_real_time()
    {
        // A paused run still draws its frames; counted with no time they would read as a machine of
        // thousands of frames a second and set a slow machine to High.
        using var host = new HeadlessHost(frameTime: 1f / 12f);
        var check = new GameObject(CheckFrameRate.ObjectName).AddComponent<CheckFrameRate>();
        Time.timeScale = 0f;
        host.RunSeconds(3f);
        Time.timeScale = 1f;
        host.RunSeconds(1f);
        // Four seconds at 12 frames a second are about 48 frames, enough to close a window.
        Assert.True(check.average_count > 1);
        Assert.InRange(check.m_lastFramerate, 10f, 14f);
        Assert.True(check.m_Average < 30f, $"average {check.m_Average}");
    }
}

public sealed class HangingPeopleTests
{
    /// <summary>
    /// People times percent has to reach 100, one whole person, before anybody is hidden: 4 x 30 =
    /// 120 does, 3 x 30 = 90 does not. Only whether some are hidden is checked, not how many.
    /// </summary>
    [Theory]
    [InlineData(10, 0, false)]  // none hidden at 0 %
    [InlineData(3, 30, false)]  // 3 x 30 is below 100: too small a group
    [InlineData(4, 30, true)]
    [InlineData(10, 50, true)]
    public void A_share_of_the_hanging_people_goes_inside_unless_the_group_is_too_small(int people, int percent, bool someHidden)
    {
        using var host = new HeadlessHost();
        var group = new GameObject("group");
        for (int i = 0; i < people; i++) new GameObject("person" + i).transform.SetParent(group.transform, false);
        var t = new GameObject("TimeInitialiser").AddComponent<TimeInitialiser>();
        t.hangingPer = percent;
        t.Thin(group.transform);
        int hidden = 0;
        for (int i = 0; i < people; i++) if (!group.transform.GetChild(i).gameObject.activeSelf) hidden++;
        Assert.Equal(someHidden, hidden > 0);
    }
}
