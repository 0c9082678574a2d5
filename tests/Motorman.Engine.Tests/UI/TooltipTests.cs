using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class TooltipTests
{
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Away = new(40, 40);

    /// <summary>A 120x60 button in the middle of the window with a half-second tooltip.</summary>
    private static (UiWorld w, Button button, Tooltip tip) World()
    {
        var w = new UiWorld();
        var button = UiFactory.CreateButton(w.root, "horn", "HORN", new Vector2(120, 60));
        var tip = Tooltip.Attach(button.gameObject, "Horn (H, hold)");
        w.Settle();
        return (w, button, tip);
    }

    private static void Rest(UiWorld w, Vector2 at, float seconds)
    {
        int frames = (int)MathF.Round(seconds / w.host.frameTime);
        for (int i = 0; i < frames; i++) w.Pointer(at);
    }

    private static TooltipOverlay? Overlay(UiWorld w) => TooltipOverlay.Of(w.host.runtime);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // paused: the delay is real time
    public void The_label_shows_after_the_pointer_rests_for_the_delay_and_goes_as_it_leaves(float timeScale)
    {
        var (w, button, tip) = World();
        using var _ = w;
        Time.timeScale = timeScale;
        // A glyph that takes the pointer itself, inside the button: resting on it is resting on the button.
        var glyph = UiFactory.CreateImage(button.transform, "glyph", new Vector2(20, 20), Color.white, new Vector2(30, 0));
        w.Settle();
        var onCaption = Centre + new Vector2(30, 0);
        Assert.Same(glyph.rectTransform, w.events.Raycast(onCaption));

        Rest(w, onCaption, 0.4f);
        Assert.False(tip.isShowing);
        Assert.False(Overlay(w)?.isShowing ?? false);
        Rest(w, onCaption, 0.15f);
        Assert.True(tip.isShowing);
        var overlay = Overlay(w)!;
        Assert.True(overlay.isShowing);
        Assert.Same(tip, overlay.shownFor);
        Assert.Equal("Horn (H, hold)", overlay.shownText);
        // Below the button by default, and wide enough for its text.
        var label = overlay.screenRect;
        var widget = button.rectTransform.screenRect;
        Assert.True(label.yMax <= widget.yMin, $"label {label} is not below {widget}");
        Assert.True(label.width > 0f && label.height > 0f);

        w.Pointer(Away);
        Assert.False(tip.isShowing);
        Assert.False(overlay.isShowing);

        // Coming back starts the wait again.
        Rest(w, Centre, 0.25f);
        Assert.False(tip.isShowing);
        Rest(w, Centre, 0.3f);
        Assert.True(tip.isShowing);
    }

    [Fact]
    public void A_press_puts_the_label_away_until_the_pointer_has_left_the_widget()
    {
        var (w, button, tip) = World();
        using var _ = w;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Rest(w, Centre, 0.6f);
        Assert.True(tip.isShowing);

        // A click within one frame, then a long rest: the label stays away.
        w.Pointer(Centre, down: true, held: true, up: true);
        Assert.Equal(1, clicks);
        Assert.False(tip.isShowing);
        Rest(w, Centre, 1.5f);
        Assert.False(tip.isShowing);

        // A tap that arrives with the pointer (a touch screen) brings no label either.
        w.Pointer(Away);
        w.Pointer(Centre, down: true, held: true);
        Rest(w, Centre, 0.2f);   // held
        w.Pointer(Centre, up: true);
        Rest(w, Centre, 1f);
        Assert.False(tip.isShowing);

        w.Pointer(Away);
        Rest(w, Centre, 0.6f);
        Assert.True(tip.isShowing);
    }

    [Fact]
    public void A_covered_hidden_or_switched_off_widget_shows_no_label()
    {
        var (w, button, tip) = World();
        using var _ = w;
        var cover = UiFactory.CreateImage(w.root, "pause dim", new Vector2(400, 400), new Color32(0, 0, 0, 150));
        w.Settle();
        Rest(w, Centre, 1f);
        Assert.False(tip.isShowing);

        cover.gameObject.SetActive(false);
        Rest(w, Centre, 0.6f);
        Assert.True(tip.isShowing);
        // Switched off under the pointer (the pause button while paused): the label goes with it.
        button.gameObject.SetActive(false);
        w.Pointer(Centre);
        Assert.False(Overlay(w)!.isShowing);
        button.gameObject.SetActive(true);
        w.Pointer(Centre);
        Assert.False(tip.isShowing);
        Rest(w, Centre, 0.6f);
        Assert.True(tip.isShowing);

        // Destroyed with the label up: the overlay takes it down by itself.
        EngineObject.Destroy(button.gameObject);
        w.Pointer(Centre);
        w.Pointer(Centre);
        Assert.False(Overlay(w)!.isShowing);

        // Shrunk to nothing, as the desk is before the first stop.
        var desk = UiFactory.CreateRect(w.root, "desk", new Vector2(400, 400));
        var other = UiFactory.CreateButton(desk.transform, "camera", "CAMERA", new Vector2(120, 60));
        var otherTip = Tooltip.Attach(other.gameObject, "Camera view (C)");
        desk.transform.localScale = new Vector3(0f, 0f, 1f);
        w.Settle();
        Rest(w, Centre, 1f);
        Assert.False(otherTip.isShowing);
    }

    // widget rectangle (x, y, w, h), side -> the label's corner, for a 100x30 label in a 1000x600 area
    [Theory]
    [InlineData(0f, 250f, 120f, 90f, TooltipSide.Right, 128f, 280f)]      // a side button at the left edge
    [InlineData(880f, 0f, 120f, 90f, TooltipSide.Right, 772f, 30f)]       // no room right: to the left
    [InlineData(10f, 250f, 120f, 90f, TooltipSide.Left, 138f, 280f)]      // no room left: to the right
    [InlineData(916f, 516f, 84f, 84f, TooltipSide.Below, 894f, 478f)]     // the pause button: below, kept off the right edge
    [InlineData(400f, 10f, 100f, 40f, TooltipSide.Below, 400f, 58f)]      // no room below: above
    [InlineData(400f, 560f, 100f, 40f, TooltipSide.Above, 400f, 522f)]    // no room above: below
    [InlineData(450f, 280f, 100f, 40f, TooltipSide.Above, 450f, 328f)]
    public void The_label_goes_on_its_side_when_there_is_room_and_always_inside(float x, float y, float wd, float ht, TooltipSide side, float ex, float ey)
    {
        var at = TooltipOverlay.Beside(new UiRect(x, y, wd, ht), new Vector2(100f, 30f), side, new Vector2(1000f, 600f));
        Assert.Equal(ex, at.X, 3);
        Assert.Equal(ey, at.Y, 3);
    }

    [Fact]
    public void The_label_is_drawn_at_the_scale_of_its_widgets_canvas()
    {
        using var w = new UiWorld(1920, 1080);   // a 1280x720 reference: 1.5 pixels a unit
        var button = UiFactory.CreateButton(w.root, "b", "B", new Vector2(120, 60));
        Tooltip.Attach(button.gameObject, "Pause (Esc)", TooltipSide.Right, fontSize: 20);
        w.Settle();
        Rest(w, new Vector2(960, 540), 0.6f);
        var label = Overlay(w)!.screenRect;
        var widget = button.rectTransform.screenRect;
        Assert.Equal(widget.xMax + TooltipOverlay.Gap * 1.5f, label.x, 2);
        Assert.Equal(widget.center.Y, label.center.Y, 2);
        Assert.True(label.height >= 20f * 1.5f, $"a 20-unit font in {label.height} pixels");
    }

    [Fact]
    public void Resting_on_and_moving_off_a_widget_allocate_nothing_once_warm()
    {
        var (w, _, tip) = World();
        using var _w = w;
        void Work()
        {
            Rest(w, Centre, 0.6f);   // waits, shows, keeps it placed
            Rest(w, Away, 0.1f);
        }
        Work();
        Work();
        Assert.False(tip.isShowing);
        // The runtime itself may allocate once on this thread while the suite runs (the JIT putting in an
        // optimised version of a method part-way through): a round that allocates nothing is the proof, and a
        // tooltip that allocated as it works would allocate in every round.
        var rounds = new List<long>();
        for (int round = 0; round < 3 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) Work();
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, "bytes allocated in each round: " + string.Join(", ", rounds));
    }
}
