using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class TextAndFormatTests
{
    [Theory]
    [InlineData(22.5f, "22.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(100f, "100")]
    [InlineData(-3.25f, "-3.25")]
    [InlineData(1f / 3f, "0.33333334")]
    public void Shortest_prints_the_shortest_round_trip_text(float value, string expected)
    {
        Assert.Equal(expected, UiFormat.Shortest(value));
        // Parsing must give back the identical float, so the short text loses nothing; the
        // invariant culture keeps the decimal point independent of the machine's settings.
        Assert.Equal(value, float.Parse(UiFormat.Shortest(value), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4; 2.6 is no tie and rounds to
    /// the nearest.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(0.5f, 0)]
    public void RoundHalfEven_ties_to_even(float value, int expected) => Assert.Equal(expected, UiFormat.RoundHalfEven(value));

    /// <summary>
    /// Truncation goes towards zero: -2.7 gives -2, where a floor would give -3.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 2)]
    [InlineData(-2.7f, -2)]
    [InlineData(59.999f, 59)]
    public void Truncate_drops_the_fraction(float value, int expected) => Assert.Equal(expected, UiFormat.Truncate(value));

    // The headless measurer: every glyph half the font size wide, lines 1.2 font sizes apart.
    private static readonly ITextMeasurer M = FixedWidthTextMeasurer.Instance;

    /// <summary>
    /// At width 100, "aaaa bbbb" takes 90 and a third word would need 140, so it wraps. A word too
    /// long for width 50 is cut every five glyphs, and a width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 100f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", 50f, new[] { "aaaa", "bbbb", "cccc" })]
    [InlineData("abcdefghijkl", 50f, new[] { "abcde", "fghij", "kl" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("no width yet", 0f, new[] { "no width yet" })]
    public void Lines_wrap_at_spaces_and_break_long_words(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, width, 20f, wrap: true, markup: false, M);
        var got = new List<string>();
        // Lines are start and length ranges into the source text, and the space at a wrap belongs
        // to neither line.
        foreach (var l in layout.lines) got.Add(text.Substring(l.start, l.length));
        Assert.Equal(expected, got);
        foreach (var l in layout.lines) Assert.True(width <= 0f || l.width <= width, $"line '{text.Substring(l.start, l.length)}' is {l.width} wide");
    }

    [Fact]
    public void Tabs_advance_to_the_next_stop_and_markup_is_literal_unless_enabled()
    {
        // 10 per glyph at size 20, stops every 40
        Assert.Equal(70f, TextLayout.MeasureRange("\tMPH", 0, 4, false, M, 20f), 3);
        // Two glyphs reach 20, the tab moves on to 40, and the last glyph ends at 50.
        Assert.Equal(50f, TextLayout.MeasureRange("ab\tc", 0, 4, false, M, 20f), 3);
        // Four glyphs end exactly on the stop at 40, so the tab must still advance, to 80.
        Assert.Equal(90f, TextLayout.MeasureRange("abcd\tx", 0, 6, false, M, 20f), 3);

        const string marked = "<b>x</b><color=#ff0000>y</color>";
        Assert.Equal(marked.Length * 10f, TextLayout.MeasureRange(marked, 0, marked.Length, false, M, 20f), 3);
        Assert.Equal(20f, TextLayout.MeasureRange(marked, 0, marked.Length, true, M, 20f), 3);
        // The colour tag starts at index 8, after "<b>x</b>", and is 15 characters long; with no
        // alpha digits it reads as opaque.
        Assert.True(TextMarkup.ColorTag(marked, 8, 15, out var c));
        Assert.Equal(new Color32(255, 0, 0, 255), c);
        Assert.Equal(0, TextMarkup.TagLength("<unknown>", 0));
    }

    [Fact]
    public void Preferred_height_grows_with_wrapped_lines_and_uses_the_registered_measurer()
    {
        using var w = new UiWorld();
        var t = UiFactory.CreateText(w.root, "news", "aaaa bbbb cccc dddd", 20, new Vector2(100, 10));
        Assert.False(t.supportsMarkup);
        Assert.Equal(2 * 24f, t.preferredHeightFor(100f), 3);
        Assert.Equal(4 * 24f, t.preferredHeightFor(50f), 3);
        Assert.Equal(24f, t.preferredHeightFor(1000f), 3);
        // Without an argument the height follows the text's own width of 100, hence two lines; the
        // preferred width below is the unwrapped 19 glyphs.
        Assert.Equal(2 * 24f, t.preferredHeight, 3);
        Assert.Equal(190f, t.preferredWidth, 3);

        // Glyphs are now 20 wide, so two words no longer fit in 100. That width was already asked
        // for above, so a layout kept from the old measurer would give the wrong height.
        TextMetrics.Register(w.host.runtime, new FixedWidthTextMeasurer { advanceRatio = 1f, lineRatio = 1f });
        Assert.Equal(4 * 20f, t.preferredHeightFor(100f), 3);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_in_layout_hit_testing_and_text()
    {
        using var w = new UiWorld();
        var sr = UiFactory.CreateScrollView(w.root, "list", new Vector2(300, 200));
        for (int i = 0; i < 8; i++) UiFactory.CreateButton(sr.content!.transform, "row" + i, "Row\t" + i, new Vector2(0, 40));
        var grid = UiFactory.CreateRect(w.root, "grid", new Vector2(400, 400));
        grid.gameObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++) UiFactory.CreateImage(grid.transform, "c" + i, Vector2.One, Color.white);
        var text = UiFactory.CreateText(w.root, "t", "some words that wrap over lines", 20, new Vector2(120, 60));
        w.Settle(3);
        var p = new Vector2(640, 360);
        void Work()
        {
            w.canvas.ForceLayout();
            w.events.Process(new PointerSample(p, down: true, held: true));
            w.events.Process(new PointerSample(p, held: true));
            w.events.Process(new PointerSample(p, up: true, scrollDelta: new Vector2(0, -1)));
            text.GetLayout(120f, FixedWidthTextMeasurer.Instance);
            _ = text.preferredHeightFor(120f);
            _ = text.drawColor;
        }
        // These rounds let one-time costs, such as buffers growing and first-call compilation,
        // fall outside the measurement.
        for (int i = 0; i < 3; i++) Work();
        // The count covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Work();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_panel_shown_for_the_first_time_lays_its_texts_out_without_garbage()
    {
        using var w = new UiWorld();
        var texts = new List<Text>();
        for (int i = 0; i < 6; i++) texts.Add(UiFactory.CreateText(w.root, "t" + i, "NEXT STATION " + i, 20, new Vector2(200, 40)));
        // Another text laid out first, so the measurer and the layout code are warm.
        UiFactory.CreateText(w.root, "warm", "warm", 20, new Vector2(200, 40)).GetLayout(200f, FixedWidthTextMeasurer.Instance);
        // No frame has run and none of these texts has been laid out, so the loop measures each
        // one's first layout.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts) t.GetLayout(200f, FixedWidthTextMeasurer.Instance);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Checked after the byte count is compared, because the assertions may allocate
        // themselves.
        Assert.All(texts, t => Assert.Single(t.GetLayout(200f, FixedWidthTextMeasurer.Instance).lines));
    }
}
