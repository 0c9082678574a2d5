/*
 * Exercises pointer input on the UI: which element a screen point hits, and which button events a
 * press and release produce. Tests build a small UiWorld through UiFactory, call Settle so that
 * changes to the tree take effect, then either ask the event system directly with Raycast or feed
 * it pointer states with Pointer. An EventLog wired to the buttons records the order of down, up
 * and click. The final test looks at the tint a button lays over its image in each state.
 */
using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Middle of the 1280x720 window, where elements created without a position are placed.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Later_siblings_and_children_are_hit_before_what_they_cover()
    {
        using var w = new UiWorld();
        var back = UiFactory.CreateImage(w.root, "back", new Vector2(200, 200), Color.white);
        var front = UiFactory.CreateImage(w.root, "front", new Vector2(100, 100), Color.white);
        w.Settle();
        Assert.Same(front.rectTransform, w.events.Raycast(Centre));
        // 80 units to the right lies outside front, which reaches 50 from the centre, but inside
        // back, which reaches 100.
        Assert.Same(back.rectTransform, w.events.Raycast(Centre + new Vector2(80, 0)));

        // Index 0 puts front before back among the siblings, so back now covers it.
        front.transform.SetSiblingIndex(0);
        w.Settle();
        Assert.Same(back.rectTransform, w.events.Raycast(Centre));

        var child = UiFactory.CreateImage(back.transform, "child", new Vector2(10, 10), Color.white);
        w.Settle();
        Assert.Same(child.rectTransform, w.events.Raycast(Centre));
        Assert.Null(w.events.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_hit_first_whatever_the_creation_order()
    {
        using var w = new UiWorld();
        var top = UiFactory.CreateCanvas("top", sortingOrder: 5);
        var onTop = UiFactory.CreateImage(top.transform, "a", new Vector2(50, 50), Color.white);
        var under = UiFactory.CreateImage(w.root, "b", new Vector2(50, 50), Color.white);
        w.Settle();
        Assert.Same(onTop.rectTransform, w.events.Raycast(Centre));
        // There is no Settle before the next raycast, so the new order has to count at once.
        top.sortingOrder = -1;
        Assert.Same(under.rectTransform, w.events.Raycast(Centre));
        // Disabling a canvas takes all its images out of hit testing, which leaves the one on the
        // canvas with the lower order.
        w.canvas.enabled = false;
        w.Settle();
        Assert.Same(onTop.rectTransform, w.events.Raycast(Centre));
    }

    [Fact]
    public void Zero_scale_inactive_and_disabled_take_no_input_but_keep_running()
    {
        using var w = new UiWorld();
        var under = UiFactory.CreateImage(w.root, "under", new Vector2(300, 300), Color.white);
        var panel = UiFactory.CreateRect(w.root, "panel", new Vector2(200, 200));
        var button = UiFactory.CreateButton(panel.transform, "b", "Go", new Vector2(100, 100));
        var counter = button.gameObject.AddComponent<UpdateCounter>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        w.Settle();
        Assert.Same(button, w.events.SimulateClickAt(Centre));
        Assert.Equal(1, clicks);

        panel.transform.localScale = new Vector3(1, 0, 1); // one axis is enough
        w.Settle();
        int updates = counter.updates;
        Assert.Null(w.events.SimulateClickAt(Centre));
        Assert.Same(under.rectTransform, w.events.Raycast(Centre));
        // Click addresses the button directly, without a position, and must still refuse while an
        // ancestor is scaled to nothing.
        Assert.False(w.events.Click(button));
        Assert.Equal(1, clicks);
        w.Settle();
        Assert.True(counter.updates > updates, "a zero-scaled object's components still update");

        panel.transform.localScale = Vector3.One;
        button.gameObject.SetActive(false);
        w.Settle();
        Assert.Same(under.rectTransform, w.events.Raycast(Centre));

        button.gameObject.SetActive(true);
        // The image is switched off as well as the button, so nothing on this object is left to
        // stop the ray before it reaches the image behind.
        button.enabled = false;
        button.GetComponent<Image>()!.enabled = false;
        w.Settle();
        Assert.Same(under.rectTransform, w.events.Raycast(Centre));
        Assert.Equal(1, clicks);

        // This was the last element that could be hit here, so the point no longer counts as over
        // the UI.
        under.raycastTarget = false;
        Assert.Null(w.events.Raycast(Centre));
        Assert.False(w.events.IsPointerOverUiAt(Centre));
    }

    [Fact]
    public void Press_raises_down_then_up_then_click_and_reports_pointer_over_ui()
    {
        using var w = new UiWorld();
        var b = UiFactory.CreateButton(w.root, "b", "Horn", new Vector2(100, 100));
        var log = new EventLog();
        log.Wire(b, "b");
        w.Settle();

        // A press is one call with down and held set, followed by calls with held alone while it
        // lasts, and one with up at the end.
        w.Pointer(Centre, down: true, held: true);
        Assert.Equal("b.down", log.ToString());
        Assert.True(w.events.IsPointerOverUi);
        Assert.True(b.isPressed);
        w.Pointer(new Vector2(10, 10), held: true); // dragged off the button and back
        Assert.False(w.events.IsPointerOverUi);
        // Unlike IsPointerOverUi, which follows the pointer, this flag remembers where the press
        // began and lasts until the release.
        Assert.True(w.events.pressStartedOverUi);
        w.Pointer(Centre, held: true);
        w.Pointer(Centre, up: true);
        // Leaving the button during the press does not cancel the click; what counts is that the
        // release happens over the same button.
        Assert.Equal("b.down,b.up,b.click", log.ToString());
        Assert.False(w.events.pressStartedOverUi);
        Assert.False(b.isPressed);

        w.Pointer(new Vector2(10, 10));
        Assert.False(w.events.IsPointerOverUi);
    }

    [Fact]
    public void No_click_when_released_elsewhere_or_not_interactable()
    {
        using var w = new UiWorld();
        var a = UiFactory.CreateButton(w.root, "a", "A", new Vector2(100, 100));
        var other = UiFactory.CreateButton(w.root, "o", "O", new Vector2(100, 100), new Vector2(300, 0));
        var log = new EventLog();
        log.Wire(a, "a");
        log.Wire(other, "o");
        w.Settle();

        w.Pointer(Centre, down: true, held: true);
        w.Pointer(Centre + new Vector2(300, 0), up: true); // released over another button
        // The up event goes to the button that was pressed, and the one under the pointer at
        // release hears nothing.
        Assert.Equal("a.down,a.up", log.ToString());

        log.entries.Clear();
        w.Pointer(Centre, down: true, held: true);
        w.Pointer(new Vector2(5, 5), up: true); // released over nothing
        Assert.Equal("a.down,a.up", log.ToString());

        log.entries.Clear();
        w.Pointer(Centre, down: true, held: true);
        // The pressed button still gets its up event, so down and up stay paired, but the click is
        // dropped.
        a.interactable = false; // switched off while held
        w.Pointer(Centre, up: true);
        Assert.Equal("a.down,a.up", log.ToString());

        log.entries.Clear();
        // The button is still not interactable from the step above, so this press raises no event
        // at all.
        w.Pointer(Centre, down: true, held: true);
        w.Pointer(Centre, up: true);
        Assert.Equal("", log.ToString());
        Assert.False(w.events.Click(a));
        Assert.True(w.events.IsPointerOverUi, "a non-interactable button still covers what is behind it");
    }

    [Fact]
    public void Target_graphic_tint_changes_with_state_and_leaves_the_colour_alone()
    {
        using var w = new UiWorld();
        var b = UiFactory.CreateButton(w.root, "b", "B", new Vector2(100, 100));
        var img = b.GetComponent<Image>()!;
        img.color = new Color32(200, 16, 16, 255);
        w.Settle();
        Assert.Equal(new Color32(200, 16, 16, 255), img.drawColor);
        w.Pointer(Centre, down: true, held: true);
        // The tint shows only in drawColor; the colour set by the caller must stay readable and
        // unchanged.
        Assert.NotEqual(img.color32, img.drawColor);
        Assert.Equal(new Color32(200, 16, 16, 255), img.color32);
        w.Pointer(new Vector2(5, 5), up: true);
        Assert.Equal(new Color32(200, 16, 16, 255), img.drawColor);
        b.interactable = false;
        // The image's own alpha is 255, so a disabled button is drawn at about half opacity.
        Assert.Equal(128, img.drawColor.a);
    }

    /// <summary>
    /// Counts its own updates, to show that an object which takes no input still runs.
    /// </summary>
    private sealed class UpdateCounter : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }
}
