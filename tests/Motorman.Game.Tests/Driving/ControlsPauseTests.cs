/*
 * Checks what pauses a run, what the pause hides and restores, and how the pause menu and the
 * end-of-run report lead back to the menu scene. Each test builds its own ControlsRig, and calling
 * Init is what separates a run that is set up from one still loading. AssertPaused holds the
 * common rule that the flag, time scale, sound volume, pause menu and pause button change
 * together. The leaving tests step time to just before and just after a deadline and count the
 * loads of the menu scene.
 */
using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

public sealed class ControlsPauseTests
{
    /// <summary>
    /// The two frames let the press and its release both be handled before the state is read.
    /// </summary>
    private static void Press(ControlsRig rig, KeyCode key)
    {
        rig.host.input.PressKey(key);
        rig.host.RunFrames(2);
    }

    /// <summary>
    /// Not for presentation mode, where the pause button is hidden although nothing is paused. The
    /// driving panels are left to the tests, because they depend on whether there is a route.
    /// </summary>
    private static void AssertPaused(ControlsRig rig, bool paused)
    {
        Assert.Equal(paused, rig.pause.is_pause);
        Assert.Equal(paused ? 0f : 1f, Time.timeScale);
        Assert.Equal(paused ? 0f : GameStatics.masterVolume, AudioListener.volume);
        Assert.Equal(paused, rig.pause.pauseMenu!.activeSelf);
        Assert.Equal(!paused, rig.pauseBtn.gameObject.activeSelf);
    }

    [Fact]
    public void The_back_key_toggles_the_pause_only_after_set_up()
    {
        using var rig = new ControlsRig();
        Press(rig, KeyCode.Escape);
        Assert.False(rig.pause.is_pause);
        Assert.Equal(1f, Time.timeScale);

        rig.Init();
        // A volume other than 1, so that a resume which simply set full volume would fail the
        // check.
        GameStatics.masterVolume = 0.7f;
        Press(rig, KeyCode.Escape);
        AssertPaused(rig, true);
        Assert.False(rig.panel.activeSelf);
        Assert.False(rig.hud.activeSelf);
        Assert.False(rig.messageMenu.activeSelf);

        Press(rig, KeyCode.Escape);
        AssertPaused(rig, false);
        Assert.True(rig.panel.activeSelf);
        Assert.True(rig.messageMenu.activeSelf);

        // The pad's pause button and the on-screen buttons do the same.
        rig.host.input.ConnectGamepad().PressGamepadButton(GamepadButton.Start);
        rig.host.RunFrames(2);
        AssertPaused(rig, true);
        rig.resumeBtn.onClick.Invoke();
        AssertPaused(rig, false);
    }

    [Fact]
    public void Without_a_route_the_pause_leaves_the_driving_panels_as_they_are()
    {
        using var rig = new ControlsRig().Init();
        // Published after Init, so the controls see a player without a path when the pause button
        // is clicked. The panel must stay up both on pausing and on resuming.
        rig.Supervision(GameState.playing, PlayerPathStatus.no_path);
        rig.pauseBtn.onClick.Invoke();
        AssertPaused(rig, true);
        Assert.True(rig.panel.activeSelf);
        rig.pause.PauseBtn(false);
        Assert.True(rig.panel.activeSelf);
    }

    [Fact]
    public void Presentation_mode_hides_the_pause_button_so_the_back_key_does_nothing()
    {
        using var rig = new ControlsRig().Init();
        // O switches presentation mode on, and the second press below switches it off again.
        Press(rig, KeyCode.O);
        Assert.False(rig.pauseBtn.gameObject.activeSelf);
        Assert.False(rig.hud.activeSelf);
        Assert.False(rig.panel.activeSelf);
        Press(rig, KeyCode.Escape);
        // The hidden pause button is what blocks the key: nothing is paused, yet Escape has no
        // effect until the button is back.
        Assert.False(rig.pause.is_pause);

        Press(rig, KeyCode.O);
        Assert.True(rig.pauseBtn.gameObject.activeSelf);
        Assert.True(rig.panel.activeSelf);
        Press(rig, KeyCode.Escape);
        Assert.True(rig.pause.is_pause);
    }

    [Fact]
    public void Losing_focus_pauses_a_run_in_progress_only()
    {
        using (var rig = new ControlsRig())
        {
            // Init has not been called on this rig, so there is no run to pause yet.
            rig.host.input.LoseFocus();
            rig.host.RunFrames(2);
            Assert.False(rig.pause.is_pause);   // still loading
        }
        using (var rig = new ControlsRig().Init())
        {
            rig.Supervision(GameState.gameover);
            rig.host.input.LoseFocus();
            rig.host.RunFrames(2);
            Assert.False(rig.pause.is_pause);   // the report owns the screen
        }
        using (var rig = new ControlsRig().Init())
        {
            rig.host.input.LoseFocus();
            rig.host.RunFrames(2);
            AssertPaused(rig, true);
            // Coming back does not resume by itself.
            rig.host.input.GainFocus();
            rig.host.RunFrames(2);
            Assert.True(rig.pause.is_pause);
        }
    }

    [Fact]
    public void Set_up_done_is_forgotten_when_a_scene_loads()
    {
        using var rig = new ControlsRig().Init();
        Assert.True(InputController.everythingInitialised);
        // The flag is static and would otherwise still say "ready" in the next scene, before its
        // controls are set up.
        rig.host.runtime.LoadSceneNow(ControlsRig.MenuScene);
        Assert.False(InputController.everythingInitialised);
    }

    [Fact]
    public void Exit_from_the_pause_menu_loads_the_menu_two_seconds_later_and_once()
    {
        using var rig = new ControlsRig().Init();
        rig.pauseBtn.onClick.Invoke();
        rig.report.SetValues(GameMode.playnow);
        rig.exitBtn.onClick.Invoke();
        // The clock has to run again at once, since the pause had stopped it and the exit still
        // has its two seconds to wait.
        Assert.Equal(1f, Time.timeScale);
        // The report's button, pressed while the exit is under way, stands down.
        rig.okBtn.onClick.Invoke();
        // A report button that acted would close the report and stop its timer, as it does when no
        // exit is under way.
        Assert.True(rig.report.ReportMenu!.activeSelf);
        Assert.True(rig.report.autoExitRoutine!.isRunning);

        // 1.9 seconds fall short of the two-second wait, and the next 0.2 pass it.
        rig.host.RunSeconds(1.9f);
        Assert.Equal(0, rig.menuLoads);
        rig.host.RunSeconds(0.2f);
        Assert.Equal(1, rig.menuLoads);
        Assert.Equal(ControlsRig.MenuScene, rig.host.runtime.activeSceneName);
    }

    [Fact]
    public void The_report_opens_above_the_board_and_leaves_by_itself_after_ten_seconds()
    {
        using var rig = new ControlsRig().Init();
        rig.report.SetValues(GameMode.career_mode);
        Assert.True(rig.report.ReportMenu!.activeSelf);
        Assert.Equal(new Vector2(4f, 449f), rig.messageMenu.GetComponent<Motorman.Engine.UI.RectTransform>()!.anchoredPosition);

        // 9.9 seconds fall short of the ten, and the next 0.2 pass them.
        rig.host.RunSeconds(9.9f);
        Assert.Equal(0, rig.menuLoads);
        rig.host.RunSeconds(0.2f);
        Assert.Equal(1, rig.menuLoads);
        // First return after installation: the front end measures its loading from this.
        Assert.True(Prefs.HasKey("endTime"));
    }

    [Fact]
    public void Ok_leaves_at_once_stops_the_timer_and_writes_no_end_time_once_installed()
    {
        using var rig = new ControlsRig().Init();
        // With this key set the return no longer counts as the first one, so "endTime" must stay
        // unwritten.
        Prefs.SetInt("firstTime", 1);
        rig.report.SetValues(GameMode.playnow);
        rig.host.RunSeconds(3f);
        // Fetched before the click, so the very routine that was running can be asked afterwards
        // whether it stopped.
        var timer = rig.report.autoExitRoutine!;
        rig.okBtn.onClick.Invoke();
        Assert.False(timer.isRunning);
        Assert.False(rig.report.ReportMenu!.activeSelf);
        // One frame is enough here, unlike the two seconds of the pause menu's exit.
        rig.host.RunFrames(1);
        Assert.Equal(1, rig.menuLoads);
        Assert.False(Prefs.HasKey("endTime"));
    }
}
