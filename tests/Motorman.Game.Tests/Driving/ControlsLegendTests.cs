/*
 * Tries the keys, pad buttons and axis directions one by one on a live driving desk, and requires
 * that the ones which cause something are just the ones DrivingControls.All declares. DeskWatch
 * does the noticing: it counts button events and compares lever and pause state with a neutral
 * setting, which has to be restored after each try. The other tests need no desk; they compare the
 * declared controls with the legend lines and fix the wording of a few lines. A new control
 * therefore has to be declared and given a legend line, or a test here fails.
 */
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Game.Tests.Driving;

/// <summary>The pause menu's legend against what the controls really answer.</summary>
public sealed class ControlsLegendTests
{
    /// <summary>
    /// Notices anything a key or pad control does on the driving desk: a press, hold or click of any button,
    /// either lever moving, the pause, the desk hidden. Puts it all back between two tries.
    /// </summary>
    private sealed class DeskWatch
    {
        private readonly ControlsRig rig;
        private int buttonEvents;

        public DeskWatch(ControlsRig rig)
        {
            this.rig = rig;
            // Both events feed one count, so a button that is only held down and one that only
            // clicks are noticed alike.
            foreach (var b in new[] { rig.cameraBtn, rig.hornBtn, rig.brakeBtn, rig.cabinBtn, rig.headBtn, rig.fwdBtn, rig.revBtn,
                         rig.pauseBtn, rig.resumeBtn, rig.exitBtn, rig.okBtn })
            {
                b.onDown.AddListener(() => buttonEvents++);
                b.onClick.AddListener(() => buttonEvents++);
            }
            Reset();
        }

        /// <summary>
        /// Covers everything since the last Reset, so it has to be read before the next one. The 50
        /// is the lever setting Reset makes.
        /// </summary>
        public bool SomethingHappened =>
            buttonEvents > 0 || rig.levers.accCounter != 50f || rig.levers.brakeCounter != 50f || rig.pause.is_pause || rig.pause.presentationMode;

        /// <summary>
        /// The pause is left through PauseBtn, which restores what it hid. The presentation flag is
        /// written directly, so the three objects it hides are switched on here by hand.
        /// </summary>
        public void Reset()
        {
            if (rig.pause.is_pause) rig.pause.PauseBtn(false);
            if (rig.pause.presentationMode)
            {
                rig.pause.presentationMode = false;
                rig.pauseBtn.gameObject.SetActive(true);
                rig.hud.SetActive(true);
                rig.panel.SetActive(true);
            }
            // Mid-travel, so a key that moves a lever either way shows.
            rig.levers.SetLevers(50f, 50f);
            rig.input.FwdRevBtnTrainHalt(true);
            // Cleared last, so that button events raised by the steps above are not charged to the
            // next key.
            buttonEvents = 0;
        }
    }

    private static ControlsRig DrivingDesk()
    {
        var rig = new ControlsRig().Init();
        // The brake lever is in use, so its keys count as well.
        PlayerTrainManager.Accelsimple = 1;
        return rig;
    }

    [Fact]
    public void Every_key_and_pad_control_the_desk_answers_is_in_the_legend_and_nothing_else_is()
    {
        using var rig = DrivingDesk();
        var watch = new DeskWatch(rig);
        var input = rig.host.input;

        var keys = new List<KeyCode>();
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None) continue;
            // Three frames held and two released let press, hold and click actions all show before
            // the watch is read.
            input.HoldKey(key);
            rig.host.RunFrames(3);
            input.ReleaseKey(key);
            rig.host.RunFrames(2);
            if (watch.SomethingHappened) keys.Add(key);
            watch.Reset();
        }

        input.ConnectGamepad();
        rig.host.RunFrames(1);
        var buttons = new List<GamepadButton>();
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            input.HoldGamepadButton(button);
            rig.host.RunFrames(3);
            input.ReleaseGamepadButton(button);
            rig.host.RunFrames(2);
            if (watch.SomethingHappened) buttons.Add(button);
            watch.Reset();
        }

        // Sticks and triggers: the levers, and the camera views' look-around (read the way the views read it).
        var axes = new List<PadDirection>();
        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            // The two ends of an axis are tried apart, because the controls declare a direction
            // and not a whole axis.
            foreach (float sign in new[] { 1f, -1f })
            {
                input.SetGamepadAxis(axis, sign);
                rig.host.RunFrames(3);
                // Read while the axis is still deflected; once it is back at 0 there is no
                // look-around left to see.
                bool looks = CameraInput.StickDrag(out _);
                input.SetGamepadAxis(axis, 0f);
                rig.host.RunFrames(2);
                if (looks || watch.SomethingHappened) axes.Add(new PadDirection(axis, sign));
                watch.Reset();
            }
        }

        var all = DrivingControls.All;
        // Sorting makes the order irrelevant, but duplicates still count: a key declared by two
        // controls would stand twice on the expected side and once among the keys found.
        Assert.Equal(all.SelectMany(c => c.keys.ToArray()).OrderBy(k => k), keys.OrderBy(k => k));
        Assert.Equal(all.SelectMany(c => c.buttons.ToArray()).OrderBy(b => b), buttons.OrderBy(b => b));
        Assert.Equal(all.SelectMany(c => c.axes.ToArray()).OrderBy(a => a.ToString()), axes.OrderBy(a => a.ToString()));
    }

    [Fact]
    public void Every_control_is_on_one_legend_line_that_names_its_keys_and_pad_and_no_key_does_two_things()
    {
        var all = DrivingControls.All;
        foreach (var control in all)
        {
            var rows = DrivingControls.Legend.Where(r => r.controls.Contains(control)).ToList();
            Assert.True(rows.Count == 1, $"{control.name} is on {rows.Count} legend lines");
            var row = rows[0];
            // A substring check, since one line can carry several names, as in "W / S, Up / Down".
            foreach (var key in control.keys) Assert.Contains(DrivingControls.KeyName(key), row.keys);
            foreach (var button in control.buttons) Assert.Contains(DrivingControls.PadName(button), row.pad);
            // A control without keys needs the whole key column to read Nothing, so it cannot
            // share a line with one that has keys. The pad column is blank only when buttons and
            // axes are both missing.
            if (control.keys.Length == 0) Assert.Equal(DrivingControls.Nothing, row.keys);
            if (control.buttons.Length == 0 && control.axes.Length == 0) Assert.Equal(DrivingControls.Nothing, row.pad);
        }
        var keys = all.SelectMany(c => c.keys.ToArray()).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var buttons = all.SelectMany(c => c.buttons.ToArray()).ToList();
        Assert.Equal(buttons.Count, buttons.Distinct().Count());
    }

    // How a line reads: pairs side by side, one stick's two ways merged, a control without pad or keys.
    [Theory]
    [InlineData(0, "W / S, Up / Down", "Left stick up / down")]
    [InlineData(1, "Q / E, PgDn / PgUp", "RT / LT")]
    [InlineData(3, "H", "X")]
    [InlineData(7, "R", "-")]
    [InlineData(8, "Esc", "B / Start")]
    [InlineData(10, "-", "Right stick")]
    public void A_legend_line_reads_as_the_player_would_write_it(int line, string keys, string pad)
    {
        // The line number is a zero-based index into Legend, so inserting or moving a legend line
        // shifts the cases above.
        var row = DrivingControls.Legend[line];
        Assert.Equal(keys, row.keys);
        Assert.Equal(pad, row.pad);
    }
}
