/*
 * Exercises the widgets and layout components inside a headless UiWorld: click lists, toggles,
 * scroll views, grids, stacks, image fills, notices, canvas groups and size fitters. The usual
 * path is to build widgets through UiFactory, run frames with Settle so layout and registration
 * take effect, then read canvas rectangles or send pointer input. Expected coordinates are in a
 * 1280x720 space with y pointing up, so the top edge of a rectangle has the larger y. Reading a
 * rectangle before Settle would bypass the step these tests rely on.
 */
using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Middle of the 1280x720 canvas, where widgets created without an offset are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Invoke works from the listeners present when it starts, so changes made by a handler count
    /// from the next call.
    /// </summary>
    [Fact]
    public void Click_list_snapshot_allows_self_removal_and_remove_all()
    {
        var list = new ClickList();
        var calls = new List<string>();
        // The variable is declared first so that the lambda can refer to itself when it
        // unsubscribes.
        Action? self = null;
        self = () => { calls.Add("self"); list.RemoveListener(self!); };
        list.AddListener(self);
        // This handler adds another "late" listener on each run, yet none of them runs in the call
        // that added it.
        list.AddListener(() => { calls.Add("b"); list.AddListener(() => calls.Add("late")); });
        // The exception must neither leave Invoke nor stop the handlers registered after it.
        list.AddListener(() => throw new InvalidOperationException("handler fault"));
        list.AddListener(() => calls.Add("after-throw"));

        list.Invoke();
        Assert.Equal(new[] { "self", "b", "after-throw" }, calls);
        // Four were registered, one removed itself and one was added during the call: 4 - 1 + 1 =
        // 4.
        Assert.Equal(4, list.listenerCount); // self gone, "late" added

        calls.Clear();
        list.Invoke();
        Assert.Equal(new[] { "b", "after-throw", "late" }, calls);

        calls.Clear();
        // It runs after "b", so the listener that "b" adds in the same call is cleared as well.
        list.AddListener(() => { calls.Add("clearer"); list.RemoveAllListeners(); });
        list.AddListener(() => calls.Add("still-runs-this-time"));
        list.Invoke();
        Assert.Contains("still-runs-this-time", calls);
        Assert.Equal(0, list.listenerCount);
        calls.Clear();
        list.Invoke();
        Assert.Empty(calls);
    }

    [Fact]
    public void Toggle_raises_on_code_set_only_when_the_value_changes_and_flips_on_click()
    {
        using var w = new UiWorld();
        var t = UiFactory.CreateToggle(w.root, "t", new Vector2(60, 60));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        w.Settle();

        // The second assignment repeats the value, so a single event is recorded.
        t.isOn = true;
        t.isOn = true;
        Assert.Equal(new[] { true }, seen);
        // The state changes but the recorded list stays at one entry, which leaves the toggle off
        // for the click below.
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.isOn);
        Assert.Single(seen);

        // The simulated click returns the widget that took it, here the toggle itself.
        Assert.Same(t, w.events.SimulateClickAt(Centre));
        Assert.True(t.isOn);
        w.events.SimulateClickAt(Centre);
        // The first entry comes from the assignment in code and the other two from clicks; the
        // silent reset left none.
        Assert.Equal(new[] { true, true, false }, seen);
        Assert.Equal(0, t.graphic!.drawColor.a); // check mark hidden while off
    }

    /// <summary>
    /// Instantiating a button copies its children, such as the label, but not its listeners. The
    /// click on the copy succeeds and the counter of the source button stays at zero.
    /// </summary>
    [Fact]
    public void Copied_button_has_its_own_empty_click_lists()
    {
        using var w = new UiWorld();
        var b = UiFactory.CreateButton(w.root, "b", "B", new Vector2(100, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(b.gameObject, w.root).GetComponent<Button>()!;
        Assert.NotSame(b.onClick, copy.onClick);
        Assert.Equal(0, copy.onClick.listenerCount);
        Assert.Equal("B", copy.label!.text);
        w.Settle();
        Assert.True(w.events.Click(copy));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Scroll_bar_shows_only_on_overflow_and_wheel_and_drag_scroll_within_bounds()
    {
        using var w = new UiWorld();
        var sr = UiFactory.CreateScrollView(w.root, "list", new Vector2(300, 200));
        Button? first = null;
        // Three rows of 50 make 150, which fits the 200 high view, so no bar is expected.
        for (int i = 0; i < 3; i++)
        {
            var b = UiFactory.CreateButton(sr.content!.transform, "row" + i, "Row " + i, new Vector2(0, 50));
            first ??= b;
        }
        w.Settle(2);
        Assert.False(sr.overflowsVertically);
        Assert.False(sr.verticalScrollbar!.activeSelf);

        // Ten rows make 500, which leaves 300 to scroll.
        for (int i = 3; i < 10; i++) UiFactory.CreateButton(sr.content!.transform, "row" + i, "Row " + i, new Vector2(0, 50));
        w.Settle(2);
        Assert.Equal(500f, sr.content!.canvasRect.height, 3);
        Assert.True(sr.overflowsVertically);
        Assert.True(sr.verticalScrollbar.activeSelf);
        // A normalized position of 1 is the top and 0 is the bottom.
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        // The content's top edge at rest is the reference for the scroll distances below.
        float top0 = sr.content.canvasRect.yMax;
        w.Pointer(Centre, scroll: new Vector2(0, -1)); // wheel toward the user: content moves up
        Assert.Equal(top0 + sr.scrollSensitivity, sr.content.canvasRect.yMax, 3);
        w.Pointer(Centre, scroll: new Vector2(0, 50)); // far past the top: clamped
        Assert.Equal(top0, sr.content.canvasRect.yMax, 3);
        // At the bottom the lower edges of content and viewport coincide, so no gap can open under
        // the last row.
        w.Pointer(Centre, scroll: new Vector2(0, -50)); // far past the bottom: clamped
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        Assert.Equal(sr.viewport!.canvasRect.yMin, sr.content.canvasRect.yMin, 3);

        // A drag that starts on a row scrolls and does not click it.
        sr.verticalNormalizedPosition = 1f;
        int clicks = 0;
        first!.onClick.AddListener(() => clicks++);
        // The view covers y 260 to 460, so at the top position the first row covers 410 to 460 and
        // this point at 435 is inside it.
        var start = new Vector2(640 - 10, 360 + 75);
        w.Pointer(start, down: true, held: true);
        w.Pointer(start + new Vector2(0, 30), held: true);
        w.Pointer(start + new Vector2(0, 60), up: true);
        // The content follows the pointer one to one: 60 pixels up moves it up by 60.
        Assert.Equal(top0 + 60f, sr.content.canvasRect.yMax, 3);
        // The press began on the row, but the movement turned it into a drag and the click is
        // dropped.
        Assert.Equal(0, clicks);

        // Removing rows hides the bar again.
        for (int i = sr.content.transform.childCount - 1; i >= 3; i--) sr.content.transform.GetChild(i).gameObject.SetActive(false);
        // Three active rows remain, 150 high again, so the content must also return to its top
        // position after having been scrolled by 60.
        w.Settle(2);
        Assert.False(sr.verticalScrollbar.activeSelf);
        Assert.Equal(top0, sr.content.canvasRect.yMax, 3);
    }

    /// <summary>
    /// A rect mask limits hit testing as well as what is visible. The view covers y 310 to 410, so
    /// rows 0 and 1 fill it and row 3 covers 210 to 260, where the tested point at 235 lies.
    /// </summary>
    [Fact]
    public void Clicks_outside_a_masked_viewport_do_not_reach_hidden_rows()
    {
        using var w = new UiWorld();
        var sr = UiFactory.CreateScrollView(w.root, "list", new Vector2(300, 100));
        for (int i = 0; i < 6; i++) UiFactory.CreateButton(sr.content!.transform, "row" + i, "Row", new Vector2(0, 50));
        w.Settle(2);
        // Row 3 lies below the viewport; the point is outside the view.
        var below = new Vector2(630, 360 - 50 - 75);
        Assert.Null(w.events.Raycast(below));
        sr.viewport!.GetComponent<RectMask>()!.enabled = false; // unmasked, the row is there to hit
        w.Settle();
        Assert.Equal("row3", w.events.Raycast(below)?.name);
    }

    /// <summary>
    /// Cells start 8 from the left and 4 from the top. The second column is at 8 + 100 + 10 = 118,
    /// and the second row is 50 + 5 = 55 lower. As the second child is inactive, the third one
    /// takes its place and the rest move up by one.
    /// </summary>
    [Fact]
    public void Grid_places_children_row_by_row_from_the_upper_left()
    {
        using var w = new UiWorld();
        var grid = UiFactory.CreateRect(w.root, "grid", Vector2.Zero);
        // Pins the grid to the canvas's upper-left corner, so its top edge is at y 720.
        grid.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.padding = new RectOffset(8, 0, 4, 0);
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 2;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(UiFactory.CreateRect(grid.transform, "c" + i, new Vector2(1, 1)));
        cells[1].gameObject.SetActive(false); // inactive children take no cell
        w.Settle();
        float top = 720 - 4;
        RectLayoutTests.AssertRect(new UiRect(8, top - 50, 100, 50), cells[0].canvasRect);
        RectLayoutTests.AssertRect(new UiRect(118, top - 50, 100, 50), cells[2].canvasRect);
        RectLayoutTests.AssertRect(new UiRect(8, top - 105, 100, 50), cells[3].canvasRect);
        RectLayoutTests.AssertRect(new UiRect(118, top - 105, 100, 50), cells[4].canvasRect);
    }

    /// <summary>
    /// Children are stretched across the stacking direction and keep their own size along it.
    /// </summary>
    [Fact]
    public void Vertical_and_horizontal_groups_stack_in_order_with_spacing_and_padding()
    {
        using var w = new UiWorld();
        var col = UiFactory.CreateRect(w.root, "col", new Vector2(200, 300));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(5, 5, 20, 0);
        var a = UiFactory.CreateRect(col.transform, "a", new Vector2(0, 40));
        var b = UiFactory.CreateRect(col.transform, "b", new Vector2(0, 60));
        var row = UiFactory.CreateRect(w.root, "row", new Vector2(300, 50), new Vector2(0, -200));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 4;
        h.childAlignment = TextAnchor.MiddleCenter;
        var r1 = UiFactory.CreateRect(row.transform, "r1", new Vector2(30, 10));
        var r2 = UiFactory.CreateRect(row.transform, "r2", new Vector2(50, 10));
        w.Settle();
        float colTop = 360 + 150;
        // The column covers x 540 to 740 and its top is at 510. Padding of 5 on both sides leaves
        // 190 of width, and the top padding of 20 puts the first child at y 450 to 490.
        RectLayoutTests.AssertRect(new UiRect(545, colTop - 20 - 40, 190, 40), a.canvasRect);
        RectLayoutTests.AssertRect(new UiRect(545, colTop - 20 - 40 - 10 - 60, 190, 60), b.canvasRect);
        // 84 wide in a 300 row, centred
        RectLayoutTests.AssertRect(new UiRect(640 - 42, 135, 30, 50), r1.canvasRect);
        // The second child starts after the first one's 30 and the spacing of 4. Its height grows
        // from 10 to the row's 50.
        RectLayoutTests.AssertRect(new UiRect(640 - 42 + 34, 135, 50, 50), r2.canvasRect);
    }

    /// <summary>
    /// Fill geometry is computed from the image's settings and the given rectangle, so the image
    /// needs no canvas.
    /// </summary>
    [Fact]
    public void Linear_and_radial_fills_cover_the_filled_part()
    {
        var go = new GameObject("detached");
        var img = go.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillAmount = 0.3f;
        var r = new UiRect(10, 20, 100, 50);
        var shown = img.LinearFill(r, out var uv);
        RectLayoutTests.AssertRect(new UiRect(10, 20, 30, 50), shown);
        // The right texture edge shrinks with the rectangle, so the picture is cropped and not
        // squeezed.
        Assert.Equal(0.3f, uv.Z, 4);
        img.fillMethod = FillMethod.Vertical;
        img.fillOrigin = 1; // from the top
        // 30 percent of 50 is 15, measured down from the top edge at 70, so the part starts at y
        // 55.
        RectLayoutTests.AssertRect(new UiRect(10, 55, 100, 15), img.LinearFill(r, out _));
        // Values above 1 are clamped when stored.
        img.fillAmount = 7f;
        Assert.Equal(1f, img.fillAmount);

        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 0;
        img.fillAmount = 0.25f; // a quarter clockwise from the bottom: bottom-middle to left-middle
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<Vector2> norm = stackalloc Vector2[8];
        // The fan starts at the centre and then follows the outline: start point, the corner
        // passed on the way, and end point.
        int n = img.RadialFan(new UiRect(0, 0, 1, 1), pts, norm);
        Assert.Equal(4, n);
        AssertNear(new Vector2(.5f, .5f), norm[0]);
        AssertNear(new Vector2(.5f, 0f), norm[1]);
        AssertNear(new Vector2(0f, 0f), norm[2]);
        AssertNear(new Vector2(0f, .5f), norm[3]);
        img.fillAmount = 1f;
        // A full turn needs the centre, the start point, four corners and the closing point, which
        // is 7 and fits the buffers of 8.
        Assert.Equal(7, img.RadialFan(new UiRect(0, 0, 1, 1), pts, norm));
        img.fillAmount = 0f;
        // An empty fill yields no points, so there is nothing to draw.
        Assert.Equal(0, img.RadialFan(new UiRect(0, 0, 1, 1), pts, norm));
    }

    private static void AssertNear(Vector2 e, Vector2 a) => Assert.True(Vector2.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void Notice_shows_for_real_seconds_even_while_paused_and_sits_above_other_canvases()
    {
        using var w = new UiWorld();
        // Game time stands still from here, so the notice can expire just by real time.
        Time.timeScale = 0f;
        var n = NoticeOverlay.Show("No mail program: the address was copied", 1f);
        Assert.True(n.isShowing);
        Assert.Equal("No mail program: the address was copied", n.message);
        // A second call reuses the overlay that is already showing instead of stacking another.
        Assert.Same(n, NoticeOverlay.Show("again", 1f));
        w.host.RunSeconds(0.9f);
        Assert.True(n.isShowing);
        // Together 1.1 seconds have passed, beyond the requested second, whereas the check at 0.9
        // was still within it.
        w.host.RunSeconds(0.2f);
        Assert.False(n.isShowing);
        Assert.True(n.GetComponent<Canvas>()!.sortingOrder > w.canvas.sortingOrder);
        Assert.Contains(n.gameObject, w.host.runtime.persistentRoots);
    }
}

/// <summary>
/// Covers components that act on a whole subtree: a canvas group's effect on drawing and input, and
/// size fitters nested in a layout group.
/// </summary>
public class GroupAndFitTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Canvas_group_fades_gates_and_lets_the_pointer_through()
    {
        using var w = new UiWorld();
        var under = UiFactory.CreateImage(w.root, "under", new Vector2(300, 300), Color.white);
        var panel = UiFactory.CreateRect(w.root, "panel", new Vector2(200, 200));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var b = UiFactory.CreateButton(panel.transform, "b", "B", new Vector2(100, 100));
        var img = b.GetComponent<Image>()!;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        group.alpha = 0.5f;
        w.Settle();
        // Half of 255 is 127.5, which is stored as 128.
        Assert.Equal(128, img.drawColor.a);

        // Turning off interaction stops clicks while the panel keeps its place in hit testing.
        group.interactable = false;
        w.Settle();
        Assert.Null(w.events.SimulateClickAt(Centre));
        Assert.Same(img.rectTransform, w.events.Raycast(Centre)); // still covers what is under it

        // With raycasts off the group is skipped in hit testing, so the image beneath it is found.
        group.blocksRaycasts = false;
        w.Settle();
        Assert.Same(under.rectTransform, w.events.Raycast(Centre));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The sizes depend on each other: the column sets the text width, the width sets the number of
    /// lines, and the text heights add up to the column height. One settled frame has to resolve
    /// the whole chain.
    /// </summary>
    [Fact]
    public void Fitted_texts_in_a_column_take_the_height_of_their_wrapped_lines()
    {
        using var w = new UiWorld();
        var col = UiFactory.CreateRect(w.root, "col", new Vector2(100, 400));
        col.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 5;
        col.gameObject.AddComponent<ContentSizeFitter>();
        var a = UiFactory.CreateText(col.transform, "a", "aaaa bbbb cccc", 20, new Vector2(0, 10));
        a.gameObject.AddComponent<ContentSizeFitter>();
        var b = UiFactory.CreateText(col.transform, "b", "one", 20, new Vector2(0, 10));
        b.gameObject.AddComponent<ContentSizeFitter>();
        w.Settle();
        // 10 units per glyph at size 20 in a 100 wide column: "aaaa bbbb" / "cccc", lines 24 apart
        Assert.Equal(48f, a.rectTransform.canvasRect.height, 3);
        Assert.Equal(24f, b.rectTransform.canvasRect.height, 3);
        Assert.Equal(a.rectTransform.canvasRect.yMin - 5f, b.rectTransform.canvasRect.yMax, 3);
        Assert.Equal(48f + 5f + 24f, col.canvasRect.height, 3);

        // The new text fits on one line, so the column must shrink from 77 to 53 without being
        // rebuilt.
        a.text = "short";
        w.Settle();
        Assert.Equal(24f + 5f + 24f, col.canvasRect.height, 3);
    }
}
