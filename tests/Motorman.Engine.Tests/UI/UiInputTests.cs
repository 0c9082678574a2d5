/*
 * Drives a button end to end, from a scripted mouse click in the headless host, through the input
 * snapshot, to the button's listeners. Frames must run after set-up and after each click before
 * results are read.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

public class UiInputTests
{
    [Fact]
    public void A_scripted_mouse_click_reaches_a_button_through_the_input_snapshot()
    {
        using var host = new HeadlessHost();
        UiInput.InstallWithInput(host.runtime);
        var canvas = UiFactory.CreateCanvas("Canvas");
        // Centred 200x100 button on a 1280x720 canvas: pixels 540..740 by 310..410 (y up).
        var button = UiFactory.CreateButton(canvas.transform, "Play", "Play", new Vector2(200, 100));
        var order = new List<string>();
        button.onDown.AddListener(() => order.Add("down"));
        button.onUp.AddListener(() => order.Add("up"));
        button.onClick.AddListener(() => order.Add("click"));
        host.RunFrames(2);

        host.input.Click(new Vector2(100, 100)); // outside
        host.RunFrames(3);
        Assert.Empty(order);

        // The canvas centre lies inside the button, and one click must raise the three events in
        // this order.
        host.input.Click(new Vector2(640, 360));
        host.RunFrames(3);
        Assert.Equal(new[] { "down", "up", "click" }, order);
    }
}
