/*
 * Checks how scripted input reaches game code as a per-frame snapshot. Tests queue actions on
 * host.input, and RunFrames feeds them in frame by frame; the static Input facade or InputState is
 * then read. An edge such as key down or key up, a scroll or typed text shows for one frame only,
 * so the number of frames run between two assertions matters. The facade answers for the current
 * runtime, which the last test switches.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Input;

public sealed class InputSnapshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no input state carries over from
    /// one test to the next.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Reads the facade from inside Update, as game code does.</summary>
    private sealed class KeyProbe : Component
    {
        public KeyCode key;
        public readonly List<(bool held, bool down, bool up)> frames = new();
        /// <summary>
        /// Adds one entry per frame, so the index in the list is the frame number since the last
        /// Clear.
        /// </summary>
        protected internal override void Update() =>
            frames.Add((Engine.Input.GetKey(key), Engine.Input.GetKeyDown(key), Engine.Input.GetKeyUp(key)));
    }

    private sealed class EscapeTaker : Component
    {
        public int taken;
        protected internal override void Update() { if (Engine.Input.ConsumeEscape()) taken++; }
    }

    /// <summary>
    /// Runs one frame to get the probe started and then drops what it recorded, so that entry 0 is
    /// the first frame with the test's input.
    /// </summary>
    private KeyProbe Probe(KeyCode key)
    {
        var p = new GameObject("probe").AddComponent<KeyProbe>();
        p.key = key;
        host.RunFrames(1);
        p.frames.Clear();
        return p;
    }

    [Fact]
    public void Key_tap_gives_one_frame_of_down_then_one_of_up()
    {
        var p = Probe(KeyCode.P);
        // A press is held for a single frame and released on the next, which gives the three
        // states below.
        host.input.PressKey(KeyCode.P);
        host.RunFrames(3);
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, p.frames);
    }

    [Fact]
    public void Held_key_has_its_down_edge_only_on_the_first_frame()
    {
        var p = Probe(KeyCode.LeftShift);
        // The queued wait keeps the key down for 3 frames; the release falls on the 4th and the
        // 5th shows nothing.
        host.input.HoldKey(KeyCode.LeftShift).Wait(3).ReleaseKey(KeyCode.LeftShift);
        host.RunFrames(5);
        Assert.Equal(new[]
        {
            (true, true, false), (true, false, false), (true, false, false),
            (false, false, true), (false, false, false),
        }, p.frames);
    }

    [Fact]
    public void Press_and_release_inside_one_frame_still_shows_both_edges()
    {
        var state = InputState.Of(host.runtime);
        // Drives the state directly, without the script: BeginFrame opens the frame, SetKey writes
        // to it, and the getters are read after Commit.
        state.BeginFrame();
        state.SetKey(KeyCode.O, held: false, down: true, up: true);
        state.Commit();
        Assert.True(state.GetKeyDown(KeyCode.O));
        Assert.True(state.GetKeyUp(KeyCode.O));
        Assert.False(state.GetKey(KeyCode.O));
        // A frame without any key report must clear both edges, or one tap would count again.
        state.BeginFrame();
        state.Commit();
        Assert.False(state.GetKeyDown(KeyCode.O) || state.GetKeyUp(KeyCode.O));
    }

    [Fact]
    public void Escape_is_consumed_by_its_first_reader_once_per_press()
    {
        var a = new GameObject("menu").AddComponent<EscapeTaker>();
        var b = new GameObject("hud").AddComponent<EscapeTaker>();
        host.RunFrames(1);
        host.input.PressKey(KeyCode.Escape);
        host.RunFrames(3);
        // The sum is checked because either component may read first; what matters is that the
        // other one finds the press already taken.
        Assert.Equal(1, a.taken + b.taken);
        host.input.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Equal(2, a.taken + b.taken);
        // Held down, it is not taken again.
        host.input.HoldKey(KeyCode.Escape);
        host.RunFrames(5);
        Assert.Equal(3, a.taken + b.taken);
    }

    [Fact]
    public void Mouse_is_bottom_left_y_up_and_is_touch_zero()
    {
        var state = InputState.Of(host.runtime);
        host.input.MoveMouse(100, 50);
        host.RunFrames(1);
        Assert.Equal(new Vector3(100, 50, 0), Engine.Input.mousePosition);
        // A mouse that moves without its button down is not a touch.
        Assert.Equal(0, Engine.Input.touchCount);

        // Drag upwards: y grows, so the delta and the "Mouse Y" axis are positive.
        host.input.Drag(new Vector2(100, 50), new Vector2(100, 80), 3);
        host.RunFrames(1);
        Assert.True(state.GetMouseButtonDown(0));
        var t = Engine.Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 50)), (t.fingerId, t.phase, t.position));

        host.RunFrames(1);
        t = Engine.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        Assert.Equal(new Vector2(0, 10), t.deltaPosition);
        Assert.Equal(10f, Engine.Input.GetAxisRaw("Mouse Y"));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.GetMouseButtonDown(0));

        host.RunFrames(2);
        Assert.Equal(new Vector2(100, 80), Engine.Input.GetTouch(0).position);
        host.RunFrames(1);
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        // The ended touch is still listed for this one frame so that readers can see the release;
        // it is gone on the next.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        host.RunFrames(1);
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Mouse Y"));
    }

    [Fact]
    public void Other_mouse_buttons_are_not_touches()
    {
        // Button 1 goes down where the mouse already is; only button 0 stands in for a finger.
        host.input.MoveMouse(10, 10).Click(new Vector2(10, 10), 1);
        host.RunFrames(1);
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Fingers_go_through_their_phases_and_focus_loss_cancels_them()
    {
        // Each NextFrame moves what follows to a later frame. The script fills 5 frames, and the
        // loop runs a 6th to see the list empty.
        host.input.TouchDown(1, new Vector2(10, 10)).NextFrame()
            .TouchDown(2, new Vector2(50, 50)).NextFrame()
            .TouchMove(1, new Vector2(12, 10)).NextFrame()
            .TouchUp(2).NextFrame()
            .LoseFocus();
        var seen = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            host.RunFrames(1);
            var parts = new List<string>();
            for (int i = 0; i < Engine.Input.touchCount; i++)
            {
                var t = Engine.Input.GetTouch(i);
                parts.Add($"{t.fingerId}:{t.phase}");
            }
            seen.Add(string.Join(" ", parts));
        }
        // An ended finger is listed once more and then dropped. Losing focus gives finger 1
        // Canceled instead of Ended, although it was never lifted.
        Assert.Equal(new[]
        {
            "1:Began",
            "1:Stationary 2:Began",
            "1:Moved 2:Stationary",
            "1:Stationary 2:Ended",
            "1:Canceled",
            "",
        }, seen);
        Assert.False(Engine.Input.isFocused);
    }

    [Fact]
    public void Scroll_and_typed_text_last_one_frame()
    {
        host.input.Scroll(-2f).Type("ab");
        host.RunFrames(1);
        // Wheel movement arrives as the y part of the delta and, with the same sign, on the scroll
        // axis.
        Assert.Equal(new Vector2(0, -2), Engine.Input.mouseScrollDelta);
        Assert.Equal(-2f, Engine.Input.GetAxisRaw("Mouse ScrollWheel"));
        Assert.Equal("ab", Engine.Input.inputString);
        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, Engine.Input.mouseScrollDelta);
        Assert.Equal("", Engine.Input.inputString);
    }

    [Fact]
    public void Gamepad_axes_and_buttons()
    {
        host.input.ConnectGamepad().SetGamepadAxis(GamepadAxis.LeftStickY, 0.6f).PressGamepadButton(GamepadButton.South);
        host.RunFrames(1);
        Assert.True(Engine.Input.gamepadConnected);
        Assert.Equal(0.6f, Engine.Input.GetGamepadAxis(GamepadAxis.LeftStickY));
        // The left stick also feeds the "Vertical" axis, with its value unchanged.
        Assert.Equal(0.6f, Engine.Input.GetAxisRaw("Vertical"));
        Assert.True(Engine.Input.GetGamepadButtonDown(GamepadButton.South));
        host.RunFrames(1);
        Assert.True(Engine.Input.GetGamepadButtonUp(GamepadButton.South));
        Assert.False(Engine.Input.GetGamepadButton(GamepadButton.South));
        // Arrow keys win over the stick.
        host.input.HoldKey(KeyCode.DownArrow);
        host.RunFrames(1);
        // The stick is still at 0.6, so -1 shows that the key replaces its value; adding them
        // would give -0.4.
        Assert.Equal(-1f, Engine.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Each_runtime_has_its_own_snapshot()
    {
        host.input.HoldKey(KeyCode.Space);
        host.RunFrames(1);
        // A new host becomes the current one, so the facade now reads its empty snapshot.
        using var other = new HeadlessHost();
        other.RunFrames(1);
        Assert.False(Engine.Input.GetKey(KeyCode.Space));
        // Switching back is enough: the first host kept its own state, in which Space is still
        // held.
        host.runtime.MakeCurrent();
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
    }
}
