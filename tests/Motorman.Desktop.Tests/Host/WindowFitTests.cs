namespace Motorman.Desktop.Tests.Host;

/// <summary>The first window's size and place on screens a test display cannot be (panels, frames, second monitors).</summary>
public class WindowFitTests
{
    public static TheoryData<ScreenRect, bool, ScreenRect?> Cases => new()
    {
        // Room to spare, or just enough with nothing drawing a frame: the window stays as the library made it.
        { new ScreenRect(0, 0, 1920, 1040), true, null },
        { new ScreenRect(0, 0, 1280, 720), false, null },
        // Just enough for the window but not its title bar: smaller, so the frame fits too.
        { new ScreenRect(0, 0, 1280, 720), true, new ScreenRect(43, 40, 1194, 672) },
        // A netbook with a top panel: below the panel, the frame's bottom on the area's bottom.
        { new ScreenRect(0, 27, 1024, 573), true, new ScreenRect(45, 67, 933, 525) },
        // A second monitor right of the first: centred on that one.
        { new ScreenRect(1920, 0, 1024, 768), false, new ScreenRect(1920, 96, 1024, 576) },
        // A portrait screen: as wide as it is, the height following the shape.
        { new ScreenRect(0, 0, 800, 1280), false, new ScreenRect(0, 415, 800, 450) },
        // Smaller than any usable window: the least size, from the area's corner.
        { new ScreenRect(10, 20, 300, 200), false, new ScreenRect(10, 20, 320, 240) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_that_does_not_fit_is_made_smaller_of_the_same_shape_and_centred(ScreenRect area, bool framed, ScreenRect? expected)
    {
        var place = WindowFit.Fit(1280, 720, area, framed);
        Assert.Equal(expected, place);
        if (place is not { } p || p.width == WindowFit.MinWidth) return;
        Assert.InRange(p.width / (double)p.height, 16 / 9.0 - 0.01, 16 / 9.0 + 0.01);
        // The whole frame is on the area.
        int frameW = framed ? WindowFit.FrameWidth : 0, frameH = framed ? WindowFit.FrameHeight : 0;
        Assert.True(p.x - frameW / 2 >= area.x && p.x + p.width + frameW / 2 <= area.x + area.width, "the frame leaves the area sideways");
        Assert.True(p.y - (frameH - frameW / 2) >= area.y && p.y + p.height + frameW / 2 <= area.y + area.height, "the frame leaves the area up or down");
    }
}
