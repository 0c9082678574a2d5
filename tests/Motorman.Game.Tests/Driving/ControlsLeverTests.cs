/*
 * Checks how mouse drags, held keys, the pad stick and the emergency brake move the accelerator
 * and brake levers. Input goes in through the rig's headless host, frames are run, and the
 * counters of AccBrakeControls are read back: 0 to 100 for the accelerator and 1 to 100 for the
 * brake. A recurring concern is the remembered value (oldAccCounter, oldBrakeCounter) from which
 * the next drag starts, which keys and the emergency brake must keep up to date. Expected drag
 * distances rest on the rig's default width and lever factors.
 */
using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;

namespace Motorman.Game.Tests.Driving;

public sealed class ControlsLeverTests
{
    // Drags are scaled by the factor over the window width (1280), not its height.
    private const float PerPixel = 200f / 1280f;

    /// <summary>
    /// Starts at the centre of the lever's collider and moves by dy pixels, positive being up. The
    /// frames run afterwards outlast the 4 given to the drag, so the release has been handled
    /// before a test reads the levers.
    /// </summary>
    private static void Drag(ControlsRig rig, GameObject lever, float dy)
    {
        var from = rig.PixelOf(lever);
        rig.host.input.Drag(from, from + new Vector2(0f, dy), 4);
        rig.host.RunFrames(7);
    }

    [Fact]
    public void Drags_move_each_lever_relative_to_where_the_last_drag_ended_and_clamp()
    {
        using var rig = new ControlsRig().Init();
        var l = rig.levers;

        // From 0, 128 pixels give 20. The shaft then stands at -18 degrees, which an Euler angle
        // may report as 342, hence the wrap to the range around zero.
        Drag(rig, l.accCollider!, 128f);
        Assert.Equal(128f * PerPixel, l.accCounter, 3);
        Assert.Equal(l.accCounter, l.oldAccCounter, 3);
        Assert.Equal(l.accCounter / 100f, l.accCounterTranslation, 4);
        Assert.Equal(-90f * l.accCounterTranslation, MathX.Wrap180(l.accelerator!.transform.localEulerAngles.Z), 2);

        // Adds 10 to the remembered 20. A drag that began from zero again would end at 10.
        Drag(rig, l.accCollider!, 64f);
        Assert.Equal(192f * PerPixel, l.accCounter, 3);

        // 2000 pixels are worth 312.5 units and 3000 are worth 468.75, so both drags run far past
        // the ends and must stop at them.
        Drag(rig, l.accCollider!, 2000f);
        Assert.Equal(100f, l.accCounter);
        Drag(rig, l.accCollider!, -3000f);
        Assert.Equal(0f, l.accCounter);

        // The brake's factor is negative: dragging down applies it; it never falls below 1.
        Drag(rig, l.brakeCollider!, -320f);
        // The brake starts at 1, and 320 pixels add 50, which gives 51.
        Assert.Equal(1f + 320f * PerPixel, l.brakeCounter, 3);
        Drag(rig, l.brakeCollider!, 3000f);
        Assert.Equal(1f, l.brakeCounter);
        Assert.Equal(0.01f, l.brakeCounterTranslation, 5);
        // Neither brake drag has touched the accelerator.
        Assert.Equal(0f, l.accCounter);
    }

    [Fact]
    public void A_touch_beside_the_levers_or_on_a_hidden_lever_moves_nothing()
    {
        using var rig = new ControlsRig().Init();
        var l = rig.levers;
        var beside = rig.PixelOf(l.accCollider!) + new Vector2(-300f, 0f);
        rig.host.input.Drag(beside, beside + new Vector2(0f, 200f), 4);
        rig.host.RunFrames(7);
        Assert.Equal(0f, l.accCounter);

        // The panel stays active here and is hidden by its scale alone, which shrinks the
        // colliders to nothing. PixelOf then yields the panel's own position, because the
        // collider's offset is scaled away too.
        rig.panel.transform.localScale = Vector3.Zero;
        Drag(rig, l.accCollider!, 200f);
        Assert.Equal(0f, l.accCounter);
    }

    /// <summary>The game's update and the player's speed model both ask for this frame's input, in either
    /// order: it is read once a frame, so a held key moves the lever at its rate, not twice it.</summary>
    [Fact]
    public void A_second_caller_of_the_frame_s_input_does_not_run_it_twice()
    {
        using var rig = new ControlsRig().Init();
        // With the rig's own driver this makes two GameFrame calls in each frame.
        new GameObject("speed model stand-in").AddComponent<ControlsRig.FrameDriver>();
        var l = rig.levers;
        rig.host.input.HoldKey(KeyCode.W);
        rig.host.RunFrames(31);
        rig.host.input.ReleaseKey(KeyCode.W);
        rig.host.RunFrames(2);
        // The key rate is about one unit a frame, so 31 frames give about 30; input run twice
        // would give about 60.
        Assert.InRange(l.accCounter, 29f, 31.5f);
    }

    [Fact]
    public void Keys_act_as_a_held_drag_and_a_later_mouse_drag_continues_from_them()
    {
        using var rig = new ControlsRig().Init();
        var l = rig.levers;
        rig.host.input.HoldKey(KeyCode.W);
        rig.host.RunFrames(31);
        rig.host.input.ReleaseKey(KeyCode.W);
        rig.host.RunFrames(2);
        // Half a second at the key rate, give or take the frame the release lands on.
        float afterKey = l.accCounter;
        Assert.InRange(afterKey, 29f, 31.5f);
        // The release must store the reached value, or the mouse drag below would start from the
        // old one.
        Assert.Equal(afterKey, l.oldAccCounter);
        Assert.Equal(afterKey / 100f, l.accelindication!.fillAmount, 4);

        Drag(rig, l.accCollider!, 64f);
        Assert.Equal(afterKey + 64f * PerPixel, l.accCounter, 3);

        rig.host.input.HoldKey(KeyCode.DownArrow);
        // Far more frames than the roughly 40 units need, so the lever reaches 0 and has to stay
        // there while the key is still held.
        rig.host.RunFrames(200);
        Assert.Equal(0f, l.accCounter);
        rig.host.input.ReleaseKey(KeyCode.DownArrow);
        rig.host.RunFrames(2);
        Assert.Equal(0f, l.oldAccCounter);
    }

    [Theory]
    [InlineData(0, 1f)]   // automatic braking: the brake keys are not the player's
    [InlineData(1, 31f)]
    public void Brake_keys_work_only_when_the_player_works_the_brake(int accelSimple, float expected)
    {
        // The brake rests at 1, so half a second of Q brings it to about 31 when the player works
        // it, and leaves it at 1 otherwise.
        using var rig = new ControlsRig().Init();
        PlayerTrainManager.Accelsimple = accelSimple;
        rig.host.input.HoldKey(KeyCode.Q);
        rig.host.RunFrames(31);
        rig.host.input.ReleaseKey(KeyCode.Q);
        rig.host.RunFrames(2);
        Assert.InRange(rig.levers.brakeCounter, expected - 0.1f, expected + 1.5f);

        // The release key runs into the lower stop, which is 1 and not 0. With automatic braking
        // the lever has simply never left it.
        rig.host.input.HoldKey(KeyCode.PageUp);
        rig.host.RunFrames(200);
        Assert.Equal(1f, rig.levers.brakeCounter);
    }

    [Fact]
    public void Keys_and_the_pad_do_nothing_while_the_lever_panel_is_hidden()
    {
        // W and the stick are both held while the panel is hidden, so neither source may get
        // through.
        using var rig = new ControlsRig().Init();
        rig.panel.SetActive(false);
        rig.host.input.HoldKey(KeyCode.W);
        rig.host.input.ConnectGamepad().SetGamepadAxis(GamepadAxis.LeftStickY, 1f);
        rig.host.RunFrames(30);
        Assert.Equal(0f, rig.levers.accCounter);

        rig.panel.SetActive(true);
        // Released before another frame runs, so the rise that follows comes from the stick and
        // not from W. The bound is loose because only the fact of the rise matters, not its rate.
        rig.host.input.ReleaseKey(KeyCode.W);
        rig.host.RunFrames(30);
        Assert.True(rig.levers.accCounter > 20f, "the stick alone raises the accelerator once the panel is back");
    }

    [Theory]
    [InlineData(99.9f, "99%")]
    [InlineData(29f, "29%")]
    [InlineData(100f, "100%")]
    [InlineData(0.5f, "0%")]
    public void The_throttle_readout_truncates(float counter, string shown)
    {
        // SetLevers must refresh the text itself, as no frame is run before the reading.
        using var rig = new ControlsRig().Init();
        rig.levers.SetLevers(counter, 1f);
        Assert.Equal(shown, rig.readouts.alertText[(int)AlertType.acceleration]!.text);
    }

    /// <summary>
    /// The brake stands at 20 before each case. The button acts only if the throttle is open and
    /// the speed is above 10; the brake lever goes to 100 only if the player works it as well.
    /// </summary>
    public static TheoryData<float, float, int, float, float, bool> EmergencyCases => new()
    {
        // acc, speed, Accelsimple -> acc, brake after, message queued
        { 50f, 40f, 1, 0f, 100f, true },
        { 50f, 40f, 0, 0f, 20f, true },   // automatic braking leaves the brake lever alone
        { 50f, 10f, 1, 50f, 20f, false }, // 10 km/h is not above the threshold
        { 0f, 40f, 1, 0f, 20f, false },   // throttle already shut
    };

    [Theory]
    [MemberData(nameof(EmergencyCases))]
    public void Emergency_brake_rules(float acc, float speed, int accelSimple, float accAfter, float brakeAfter, bool message)
    {
        using var rig = new ControlsRig().Init();
        PlayerTrainManager.Accelsimple = accelSimple;
        PlayerTrainManager.speed = speed;
        rig.levers.SetLevers(acc, 20f);
        // No frame is run before the checks, so levers and message queue have to be changed within
        // this call.
        rig.input.EmergencyBrakeBtnFunc();

        Assert.Equal(accAfter, rig.levers.accCounter);
        Assert.Equal(brakeAfter, rig.levers.brakeCounter);
        Assert.Equal(message, MessageSystem.queue.Contains(12));
        if (!message) return;
        // The system's setting is remembered: the player's next drag moves on from a shut throttle.
        Assert.Equal(0f, rig.levers.oldAccCounter);
        Assert.Equal(brakeAfter, rig.levers.oldBrakeCounter);
        Assert.Equal(0f, rig.levers.accelindication!.fillAmount);
        Assert.Equal(0f, MathX.Wrap180(rig.levers.accelerator!.transform.localEulerAngles.Z), 3);
        Drag(rig, rig.levers.accCollider!, 64f);
        Assert.Equal(64f * PerPixel, rig.levers.accCounter, 3);
    }

    [Fact]
    public void Emergency_brake_during_a_drag_continues_the_drag_from_the_shut_throttle()
    {
        using var rig = new ControlsRig().Init();
        PlayerTrainManager.speed = 40f;
        var from = rig.PixelOf(rig.levers.accCollider!);
        rig.host.input.MoveMouse(from).HoldMouse();
        // 256 pixels up give 40, with the mouse button still held down.
        rig.host.input.NextFrame().MoveMouse(from + new Vector2(0f, 256f));
        rig.host.RunFrames(3);
        Assert.Equal(40f, rig.levers.accCounter, 3);

        rig.input.EmergencyBrakeBtnFunc();
        rig.host.RunFrames(1);
        // The mouse has not moved, so the drag in progress must not pull the throttle back up to
        // 40.
        Assert.Equal(0f, rig.levers.accCounter, 3);
        rig.host.input.MoveMouse(from + new Vector2(0f, 320f));
        rig.host.RunFrames(1);
        // Only the 64 pixels travelled since the emergency brake count, giving 10. Measured from
        // where the drag began, the 320 pixels would give 50.
        Assert.Equal(64f * PerPixel, rig.levers.accCounter, 3);
    }

    [Fact]
    public void Showing_the_controls_goes_by_what_is_seen_and_never_after_the_run_is_over()
    {
        using var rig = new ControlsRig().Init();
        var l = rig.levers;

        // Paused-style hiding of the panel alone: the shaft's own switch is still on, yet the controls are hidden.
        rig.panel.SetActive(false);
        Assert.True(l.accelerator!.activeSelf);
        l.HideorShowAccelerator(true);
        Assert.True(l.accelerator.activeInHierarchy);
        Assert.True(rig.sideButtons.activeSelf);
        Assert.True(rig.hud.activeSelf);

        l.HideorShowAccelerator(false);
        // Asks for each object's own switch, so none of them may merely seem hidden because its
        // parent is off.
        foreach (var go in new[] { rig.panel, l.accCollider!, l.brakeCollider!, l.accelerator, l.brake!, l.accelerationHandle!,
                     l.brakeHandle!, rig.sideButtons, rig.input.fwd_rev_parent!, rig.hud, rig.pause.accel_percentage!,
                     l.accelindication!.gameObject, rig.readouts.textBottom!, rig.readouts.alertText[(int)AlertType.acceleration]!.gameObject })
            Assert.False(go.activeSelf, go.name + " stays shown");

        rig.Supervision(GameState.gameover);
        l.HideorShowAccelerator(true);
        Assert.False(l.accelerator.activeInHierarchy);
        Assert.False(rig.sideButtons.activeSelf);
    }
}
