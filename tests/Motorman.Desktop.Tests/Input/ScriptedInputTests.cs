using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Input;

/// <summary>The input pass fed by a script (no window needed: the devices are not read then) and the
/// focus it hands the runs.</summary>
public sealed class ScriptedInputTests
{
    [Fact]
    public void A_held_key_stays_held_until_released_and_focus_follows_the_script()
    {
        using var host = new HeadlessHost();
        var script = new InputScript();
        var pass = new RaylibInput { script = script };
        var state = InputState.Of(host.runtime);
        script.HoldKey(KeyCode.W).Wait(3).ReleaseKey(KeyCode.W).NextFrame().LoseFocus();

        var held = new List<bool>();
        var lost = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            pass.Update(host.runtime);
            held.Add(state.GetKey(KeyCode.W));
            lost.Add(state.focusLostThisFrame);
        }
        Assert.Equal(new[] { true, true, true, false, false, false }, held);
        Assert.Equal(new[] { false, false, false, false, true, false }, lost);
        Assert.False(state.isFocused);
    }

    [Theory]
    // What the window reports frame by frame; the frame at which the run hears of a loss (-1: never); and
    // whether the run believes it has focus at the end.
    [InlineData(new[] { false, false, false }, -1, true)]          // a display that never focuses the window
    [InlineData(new[] { false, true, true, false }, 3, false)]     // focus arrives late, then goes
    [InlineData(new[] { true, false, true }, 1, true)]             // lost and given back
    public void Focus_is_lost_only_after_the_window_had_it(bool[] windowFocused, int firstLoss, bool focusedAtEnd)
    {
        using var host = new HeadlessHost();
        var pass = new RaylibInput();
        var state = InputState.Of(host.runtime);
        int seen = -1;
        for (int i = 0; i < windowFocused.Length; i++)
        {
            state.BeginFrame();
            pass.FeedFocus(state, windowFocused[i]);
            if (state.focusLostThisFrame && seen < 0) seen = i;
        }
        Assert.Equal(firstLoss, seen);
        Assert.Equal(focusedAtEnd, state.isFocused);
    }
}
