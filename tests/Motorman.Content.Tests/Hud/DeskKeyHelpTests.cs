/*
 * Spawns the desk on a HeadlessHost and checks its two kinds of key help. For tooltips, pointer
 * samples are fed to the event system frame by frame until the overlay appears, and its text and
 * place are compared with the button. For the pause menu, the laid-out cells are compared with the
 * tables in DrivingControls. Sizes and positions are read only after a frame has run, since
 * showing or hiding a widget takes effect in the layout then.
 */
using System.Numerics;
using Motorman.Content.Hud;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Tests.Hud;

/// <summary>What the desk tells the player about the keys: the pause menu's legend and the buttons' tooltips.</summary>
public sealed class DeskKeyHelpTests
{
    /// <summary>
    /// Fails with the widget's name when it is absent, which tells more than a null reference
    /// further on.
    /// </summary>
    private static GameObject Find(GameObject desk, string name) =>
        DeskBuilder.Deep(desk.transform, name)?.gameObject ?? throw new InvalidOperationException("the desk has no " + name);

    // button, what its tooltip says, the side of the button it keeps to
    [Theory]
    [InlineData("camera_btn", "Camera view (C)", TooltipSide.Right)]
    [InlineData("horn_btn", "Horn (H, hold)", TooltipSide.Right)]
    [InlineData("brake_btn", "Emergency brake (Space)", TooltipSide.Right)]
    [InlineData("cabinlight_btn", "Cabin light (K)", TooltipSide.Right)]
    [InlineData("headlight_btn", "Headlight (L)", TooltipSide.Right)]
    [InlineData("pause_btn", "Pause (Esc)", TooltipSide.Below)]
    [InlineData("fwd_btn", "Forward / reverse (R, while standing)", TooltipSide.Left)]
    [InlineData("rev_btn", "Forward / reverse (R, while standing)", TooltipSide.Left)]
    public void Each_button_names_its_key_once_the_pointer_rests_on_it(string button, string text, TooltipSide side)
    {
        using var host = new HeadlessHost();
        // Has to be installed before samples can be fed. The overlay belongs to the same runtime.
        var events = UiEventSystem.Install(host.runtime);
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        var input = desk.GetComponent<InputController>()!;
        // The pair shows one button at a time.
        input.fwd_btn!.gameObject.SetActive(button == "fwd_btn");
        // For a button outside the pair, rev_btn is the one left showing.
        input.rev_btn!.gameObject.SetActive(button != "fwd_btn");
        host.RunFrames(1);
        var widget = Find(desk, button).GetComponent<RectTransform>()!;
        var at = widget.screenRect.center;

        // The pointer is fed again before each step and stays on one point. Twenty steps must be
        // too few to open the tooltip, and forty enough.
        for (int i = 0; i < 20; i++) { events.Feed(new PointerSample(at)); host.Step(); }
        var overlay = TooltipOverlay.Of(host.runtime);
        // There may be no overlay at all yet, which counts as not showing.
        Assert.False(overlay?.isShowing ?? false);
        for (int i = 0; i < 20; i++) { events.Feed(new PointerSample(at)); host.Step(); }
        overlay = TooltipOverlay.Of(host.runtime)!;
        Assert.True(overlay.isShowing);
        Assert.Equal(text, overlay.shownText);

        var label = overlay.screenRect;
        var r = widget.screenRect;
        Assert.True(label.x >= 0f && label.y >= 0f && label.xMax <= host.width && label.yMax <= host.height, $"{label} leaves the window");
        // Window y grows upwards, so a label below the button has its upper edge at or under the
        // button's lower edge.
        bool beside = side switch
        {
            TooltipSide.Right => label.x >= r.xMax,
            TooltipSide.Left => label.xMax <= r.x,
            _ => label.yMax <= r.y,
        };
        Assert.True(beside, $"{label} is not {side} of {r}");

        // One step away from the button is enough to hide the tooltip; there is no delay on
        // leaving.
        events.Feed(new PointerSample(new Vector2(host.width * 0.5f, host.height * 0.5f)));
        host.Step();
        Assert.False(overlay.isShowing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_pause_menu_writes_every_legend_line_from_the_controls_table_each_in_its_columns(int width, int height)
    {
        using var host = new HeadlessHost { width = width, height = height };
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        var pause = desk.GetComponent<InputController>()!.pauseMenuManager!;
        // Opened before the frame runs, so that the menu's texts are laid out and visible when
        // measured.
        pause.pauseMenu!.SetActive(true);
        host.RunFrames(1);

        var rows = DrivingControls.Legend;
        // Holds the lower edge of the previous line. The maximum value lets the first line pass.
        float above = float.MaxValue;
        for (int i = 0; i < rows.Length; i++)
        {
            var line = Find(desk, "LegendRow" + i).transform;
            var cells = new[] { ("keys", rows[i].keys), ("pad", rows[i].pad), ("action", rows[i].action) };
            // Holds the right edge of the previous cell and starts afresh for each line.
            float right = float.MinValue;
            foreach (var (cell, expected) in cells)
            {
                var t = line.Find(cell)!.gameObject.GetComponent<Text>()!;
                Assert.Equal(expected, t.text);
                Assert.True(t.rectTransform.isVisible);
                var box = t.rectTransform.canvasRect;
                // Each cell keeps to its column, and its words to its box.
                Assert.True(box.x >= right, $"line {i}: {cell} overlaps the cell before it");
                // Compares the width the words need with the width they have, so a longer legend
                // text fails here.
                Assert.True(t.preferredWidth <= box.width, $"line {i}: \"{t.text}\" is wider than its column");
                right = box.xMax;
            }
            var rect = line.gameObject.GetComponent<RectTransform>()!.canvasRect;
            // The small tolerance absorbs rounding where two lines touch.
            Assert.True(rect.yMax <= above + 0.01f, $"line {i} overlaps the line above");
            above = rect.y;
        }
        var mouse = Find(desk, "LegendMouse").GetComponent<Text>()!;
        Assert.Equal(DrivingControls.MouseLegend, mouse.text);
        var panel = Find(desk, "PausePanel").GetComponent<RectTransform>()!.canvasRect;
        var m = mouse.rectTransform.canvasRect;
        // After the loop, above is the lower edge of the last legend line, so the mouse text must
        // fit between it and the panel's bottom.
        Assert.True(m.y >= panel.y && m.yMax <= above, "the mouse line sits under the legend, inside the panel");
        // Asks for the height the text needs at its actual width, so wrapped lines are counted.
        Assert.True(mouse.preferredHeightFor(m.width) <= m.height);
    }
}
