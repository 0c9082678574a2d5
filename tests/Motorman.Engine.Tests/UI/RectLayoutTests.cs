/*
 * Checks how a RectTransform's anchors, pivot, position and size become a rectangle, first in
 * canvas units and then in window pixels. UiWorld supplies a canvas whose reference size is
 * 1280x720 and a host whose width and height stand for the window. Canvas units are multiplied by
 * the scale factor to give screen pixels, with y growing upwards from the bottom. Several tests
 * read the rectangles straight after a change, without Settle, so layout must be up to date
 * whenever it is read.
 */
using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The anchors span a box on the canvas and sizeDelta is added to its size, so in the row with
    /// anchors .25 to .75 the width is 640 + 10 = 650. The pivot point lies at the matching
    /// fraction of that box plus anchoredPosition. For the top-left row that is (10, 710), and
    /// taking off the pivot's share of the size, (0, 100), gives (10, 610). The last row ends up
    /// above the canvas, as positions are not clamped.
    /// </summary>
    public static IEnumerable<object[]> Placements => new[]
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, w, h on a 1280x720 canvas
        new object[] { new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(100, 50), new UiRect(590, 335, 100, 50) },
        new object[] { new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(-229, 0), new Vector2(100, 100), new UiRect(361, 310, 100, 100) },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(.5f, .5f), Vector2.Zero, new Vector2(-20, -40), new UiRect(10, 20, 1260, 680) },
        new object[] { new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(200, 100), new UiRect(10, 610, 200, 100) },
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-5, 5), new Vector2(50, 50), new UiRect(1225, 5, 50, 50) },
        new object[] { new Vector2(0, 1), Vector2.One, new Vector2(.5f, 1), Vector2.Zero, new Vector2(0, 80), new UiRect(0, 640, 1280, 80) },
        new object[] { new Vector2(.25f, 0), new Vector2(.75f, 0), new Vector2(0, 0), new Vector2(0, 4), new Vector2(10, 30), new UiRect(320, 4, 650, 30) },
        // "MessageMenu" at (4, 449) from the centre with a bottom-left pivot
        new object[] { new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(4, 449), new Vector2(300, 60), new UiRect(644, 809, 300, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        using var w = new UiWorld();
        var rt = UiFactory.CreateRect(w.root, "x", Vector2.Zero);
        rt.Set(aMin, aMax, pivot, pos, size);
        AssertRect(expected, rt.canvasRect);
        Assert.Equal(expected.width, rt.rect.width, 3);
        // The local rect is measured from the pivot: a width of 100 with pivot .5 starts at -50.
        Assert.Equal(-pivot.X * expected.width, rt.rect.x, 3);
    }

    /// <summary>
    /// A window of 2560x720 has a width ratio of 2 and a height ratio of 1. Match 0 takes the
    /// first, match 1 the second, and .5 their geometric mean, the square root of 2. With equal
    /// ratios, as in the first three cases, match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void Scale_factor_fits_the_reference_resolution_to_the_window(int width, int height, float match, float expected)
    {
        using var w = new UiWorld(width, height);
        w.canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, w.canvas.scaleFactor, 4);
    }

    [Fact]
    public void Screen_rect_is_canvas_units_times_the_scale_factor()
    {
        using var w = new UiWorld(1920, 1080);
        var rt = UiFactory.CreateRect(w.root, "x", new Vector2(100, 50));
        AssertRect(new UiRect(590, 335, 100, 50), rt.canvasRect);
        // At a factor of 1080 / 720 = 1.5, position and size both grow: 590 becomes 885 and 335
        // becomes 502.5.
        AssertRect(new UiRect(885, 502.5f, 150, 75), rt.screenRect);
        // Unit conversion the game uses for pixel values written into canvas positions.
        Assert.Equal(new Vector2(100, 200), w.canvas.ScreenToCanvas(new Vector2(150, 300)));
    }

    [Fact]
    public void Ancestor_scale_applies_about_each_pivot()
    {
        using var w = new UiWorld();
        var parent = UiFactory.CreateRect(w.root, "p", new Vector2(100, 100));
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = UiFactory.CreateRect(parent.transform, "c", new Vector2(10, 10), new Vector2(25, 0));
        AssertRect(new UiRect(540, 260, 200, 200), parent.canvasRect);
        // The parent's scale doubles the child's offset as well as its size: 25 becomes 50, so the
        // centre is at x 690 and the 20 wide rect starts at 680.
        AssertRect(new UiRect(680, 350, 20, 20), child.canvasRect);
        // The point is the child's pivot on screen, so it maps to the local origin.
        Assert.True(child.ScreenPointToLocal(new Vector2(690, 360), out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void Layout_follows_window_resizes_and_value_changes()
    {
        using var w = new UiWorld();
        var rt = UiFactory.CreateRect(w.root, "bar", Vector2.Zero);
        rt.Set(new Vector2(0, 1), Vector2.One, new Vector2(.5f, 1), Vector2.Zero, new Vector2(0, 80));
        w.Settle();
        AssertRect(new UiRect(0, 640, 1280, 80), rt.canvasRect);

        w.host.width = 1920; // same 16:9 shape at 1.5x: canvas units unchanged, pixels grow
        w.host.height = 1080;
        w.Settle();
        AssertRect(new UiRect(0, 640, 1280, 80), rt.canvasRect);
        AssertRect(new UiRect(0, 960, 1920, 120), rt.screenRect);

        // The width ratio is now 1.6875 and the height ratio still 1.5. Any factor below 1.6875
        // leaves more than 1280 units across; at 1.5 it would be 1440.
        w.host.width = 2160; // wider window: the canvas gets wider in units
        w.Settle();
        Assert.True(rt.canvasRect.width > 1280f);

        rt.sizeDelta = new Vector2(0, 40); // read back in the same frame
        Assert.Equal(40f, rt.canvasRect.height, 3);
    }

    /// <summary>
    /// Compares each component within 0.001, because scaling and anchoring in floats need not give
    /// exact results.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
