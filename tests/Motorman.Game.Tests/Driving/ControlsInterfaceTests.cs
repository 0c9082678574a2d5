/*
 * Exercises the driving controls through a rig that supplies the host window, cameras, buttons and
 * lights. The layout tests vary the window size and compare the fitted positions, while the others
 * click buttons or feed keys to the host and run frames so that the input is handled. Results are
 * read from the control's own state and from which objects are active. Each test builds and
 * disposes its own rig, and most call Init before acting on it.
 */
using System.Numerics;
using Motorman;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

/// <summary>
/// Aspect is width divided by height, so 1280 by 720 gives 1.778 and 2300 by 1000 gives 2.3. The
/// expected numbers are the layout itself: a change to a band's values or limits must be matched in
/// these rows.
/// </summary>
public sealed class ControlsInterfaceTests
{
    // width, height -> HUD size, fwd/rev x, report title y, route-watch x and width
    [Theory]
    [InlineData(1280, 720, 2.91f, 793f, -125f, 0.33f, 0.375f)]   // 16:9, just below 1.78
    [InlineData(1024, 768, 3.89f, 793f, -166f, 0.25f, 0.5f)]     // 4:3
    [InlineData(1000, 800, 4.14f, 775f, -170f, 0.253f, 0.53f)]   // 5:4
    [InlineData(1600, 1000, 3.24f, 801f, -138f, 0.3f, 0.42f)]    // 16:10
    [InlineData(2000, 1000, 2.59f, 815f, -123f, 0.29f, 0.36f)]   // exactly 2: the band up to and including 2
    [InlineData(2200, 1000, 2.62f, 815f, -123f, 0.29f, 0.36f)]
    [InlineData(2300, 1000, 2.22f, 815f, -123f, 0.29f, 0.36f)]
    public void The_panel_is_fitted_by_aspect_band(int w, int h, float hudSize, float fwdX, float titleY, float watchX, float watchW)
    {
        using var rig = new ControlsRig(w, h).Init();
        Assert.Equal(hudSize, rig.hudCamera.orthographicSize, 4);
        Assert.Equal(fwdX, rig.input.fwd_rev_parent!.GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        Assert.Equal(titleY, rig.report.gametitle!.GetComponent<RectTransform>()!.anchoredPosition.Y, 3);
        // The title's x is the same in every band; only its y comes from the row.
        Assert.Equal(-116.8f, rig.report.gametitle.GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        var view = rig.watchCamera.GetComponent<Camera>()!.rect;
        // The watch camera's rect is in fractions of the window. Its lower edge and height are
        // fixed at 0.31 and 0.45, while x and width follow the band.
        Assert.Equal(new Rect(watchX, 0.31f, watchW, 0.45f), view);
        Assert.Equal(5f, rig.report.reportbg!.transform.localScale.X);
    }

    [Fact]
    public void A_window_wider_than_the_bands_keeps_the_authored_layout_and_a_resize_refits()
    {
        using var rig = new ControlsRig(2400, 1000);
        // 2400 by 1000 is an aspect of 2.4, beyond the bands. The size of 7 is set before Init and
        // matches no band, so finding it unchanged shows that nothing was fitted.
        rig.hudCamera.orthographicSize = 7f;
        rig.Init();
        Assert.Equal(7f, rig.hudCamera.orthographicSize);

        rig.host.width = 1280;
        rig.host.height = 720;
        // The new size is picked up during a frame, without a second Init.
        rig.host.RunFrames(1);
        Assert.Equal(2.91f, rig.hudCamera.orthographicSize, 4);

        // 2.05 sits in the inclusive band that also moves the throttle bar.
        rig.host.width = 2050;
        rig.host.height = 1000;
        rig.host.RunFrames(1);
        Assert.Equal(2.62f, rig.hudCamera.orthographicSize, 4);
        Assert.Equal(new Vector2(-81f, -36f), rig.levers.accelindication!.rectTransform.anchoredPosition);
    }

    [Fact]
    public void The_forward_reverse_pair_shows_only_while_standing_with_the_view_and_levers_up()
    {
        using var rig = new ControlsRig().Init();
        var pair = rig.input.fwd_rev_parent!;

        // True means the train stands still. The control starts out going forward, so the button
        // offered is the one for reverse.
        rig.input.FwdRevBtnTrainHalt(true);
        Assert.True(pair.activeSelf);
        Assert.True(rig.revBtn.gameObject.activeSelf);
        Assert.False(rig.fwdBtn.gameObject.activeSelf);

        rig.input.FwdRevBtnTrainHalt(false);
        Assert.False(pair.activeSelf);

        // An active watch camera keeps the pair hidden even at a halt. The halt call is repeated
        // after each change because the conditions are being tested at the moment of that call.
        rig.watchCamera.SetActive(true);
        rig.input.FwdRevBtnTrainHalt(true);
        Assert.False(pair.activeSelf);
        rig.watchCamera.SetActive(false);

        // The same holds for a hidden lever panel; it is shown again afterwards so that the button
        // clicks below start from a visible pair.
        rig.panel.SetActive(false);
        rig.input.FwdRevBtnTrainHalt(true);
        Assert.False(pair.activeSelf);
        rig.panel.SetActive(true);

        // Reversing shows the button that goes forward again.
        rig.input.FwdRevBtnTrainHalt(true);
        rig.revBtn.onClick.Invoke();
        Assert.True(rig.input.isReverse);
        Assert.True(rig.fwdBtn.gameObject.activeSelf);
        Assert.False(rig.revBtn.gameObject.activeSelf);
        rig.fwdBtn.onClick.Invoke();
        Assert.False(rig.input.isReverse);
        Assert.True(rig.revBtn.gameObject.activeSelf);
    }

    private static readonly Color32 Green = new(29, 206, 59, 255), Blue = new(29, 140, 206, 255), White = new(255, 255, 255, 255);

    /// <summary>
    /// Each array lists the state after successive clicks, starting from 0. Mumbai cycles 1, 2, 0,
    /// whereas Chennai skips 1 and alternates between 2 and 0.
    /// </summary>
    [Theory]
    [InlineData(Route.Mumbai, new[] { 1, 2, 0, 1 })]
    [InlineData(Route.Chennai, new[] { 2, 0, 2, 0 })]
    public void The_head_light_steps_through_its_states_by_route(Route route, int[] states)
    {
        using var rig = new ControlsRig().Init();
        var data = new GameObject("GameData").AddComponent<Motorman.Run.GameData>();
        data.route = route;
        // The route is set only after Init, so the button has to read it later than that. It lives
        // in a static field, which each row overwrites with its own data.
        GameStatics.gameData = data;
        var graphic = rig.headBtn.targetGraphic!;
        int before = 0;
        foreach (int state in states)
        {
            rig.headBtn.onClick.Invoke();
            Assert.Equal(state, rig.input.offHeadLight);
            // The stored preference trails the live state by one click: for Mumbai it reads 0, 1,
            // 2, 0 while the state reads 1, 2, 0, 1. The default of -1 equals no state, so a
            // missing entry fails.
            Assert.Equal(before, Prefs.GetInt("headLightOn", -1));
            Assert.True(rig.beam.activeSelf);
            // The first beam child belongs to state 1 in Mumbai but to state 2 elsewhere; the
            // second child is lit only by Mumbai's state 2. The parent stays active throughout, so
            // state 0 is dark because both children are off.
            bool child0 = state == 1 && route == Route.Mumbai || state == 2 && route != Route.Mumbai;
            bool child1 = state == 2 && route == Route.Mumbai;
            Assert.Equal(child0, rig.beam.transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal(child1, rig.beam.transform.GetChild(1).gameObject.activeSelf);
            Assert.Equal(state != 0, rig.headLight.activeSelf);
            // Colour follows the lit child rather than the state number: state 2 is blue in Mumbai
            // and green in Chennai.
            Assert.Equal(state == 0 ? White : child1 ? Blue : Green, graphic.color32);
            before = state;
        }
    }

    [Fact]
    public void The_cabin_light_toggles_with_its_button_colour()
    {
        using var rig = new ControlsRig().Init();
        rig.cabinBtn.onClick.Invoke();
        Assert.True(rig.cabinLight.activeSelf);
        Assert.Equal(Green, rig.cabinBtn.targetGraphic!.color32);
        rig.cabinBtn.onClick.Invoke();
        Assert.False(rig.cabinLight.activeSelf);
        Assert.Equal(White, rig.cabinBtn.targetGraphic.color32);
    }

    [Fact]
    public void Side_button_keys_click_only_buttons_on_screen_and_the_horn_is_held()
    {
        using var rig = new ControlsRig().Init();
        var events = new List<string>();
        rig.hornBtn.onDown.AddListener(() => events.Add("down"));
        rig.hornBtn.onUp.AddListener(() => events.Add("up"));
        rig.hornBtn.onClick.AddListener(() => events.Add("click"));
        int brakes = 0, lights = 0;
        rig.brakeBtn.onClick.AddListener(() => brakes++);
        rig.cabinBtn.onClick.AddListener(() => lights++);

        rig.host.input.HoldKey(KeyCode.H);
        rig.host.RunFrames(5);
        // Five frames of holding give a single "down" and no click; the click comes only with the
        // release, after "up".
        Assert.Equal(new[] { "down" }, events);
        rig.host.input.ReleaseKey(KeyCode.H);
        rig.host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, events);

        rig.host.input.PressKey(KeyCode.Space);
        rig.host.input.ConnectGamepad().PressGamepadButton(GamepadButton.South);
        rig.host.input.PressKey(KeyCode.K);
        // The frames give the queued presses time to become clicks before the counts are read.
        rig.host.RunFrames(3);
        Assert.Equal(1, brakes);   // key and pad in the same frame are one press
        Assert.Equal(1, lights);
        // One click leaves the light on; a doubled click would have toggled it off again.
        Assert.True(rig.cabinLight.activeSelf);

        // Before the first stop the whole interface is shrunk to nothing: no key reaches it.
        rig.root.transform.localScale = Vector3.Zero;
        rig.host.input.PressKey(KeyCode.Space);
        rig.host.input.PressKey(KeyCode.K);
        rig.host.RunFrames(3);
        // Both counts stay at 1, which proves that the presses made at zero scale were dropped.
        Assert.Equal(1, brakes);
        Assert.Equal(1, lights);
    }

    [Fact]
    public void R_presses_the_visible_direction_button_only_while_the_pair_is_shown()
    {
        using var rig = new ControlsRig().Init();
        // With the train moving the pair is hidden, so R must leave the direction alone.
        rig.input.FwdRevBtnTrainHalt(false);
        rig.host.input.PressKey(KeyCode.R);
        rig.host.RunFrames(3);
        Assert.False(rig.input.isReverse);

        rig.input.FwdRevBtnTrainHalt(true);
        rig.host.input.PressKey(KeyCode.R);
        rig.host.RunFrames(3);
        Assert.True(rig.input.isReverse);
        // After the first press the forward button has replaced the reverse one, so the same key
        // now clicks that and clears isReverse.
        rig.host.input.PressKey(KeyCode.R);
        rig.host.RunFrames(3);
        Assert.False(rig.input.isReverse);
    }
}
