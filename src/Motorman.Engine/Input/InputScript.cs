using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// Scripted input for the headless host. Calls queue events for the next frame the host runs, or a
/// later one after <see cref="NextFrame"/>/<see cref="Wait"/>; taps and clicks release by themselves
/// one frame after they go down. Positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputScript
{
    private enum Kind { KeyDown, KeyUp, MouseMove, MouseDown, MouseUp, Scroll, TouchDown, TouchMove, TouchUp, Text, PadAxis, PadDown, PadUp, PadConnect, Focus }

    private struct Event
    {
        public int due;
        public Kind kind;
        public int code;
        public Vector2 value;
        public string? text;
    }

    private readonly List<Event> pending = new();
    private readonly List<(int id, Vector2 pos)> heldTouches = new();
    private int applied;  // frames applied so far
    private int cursor;   // frames ahead of the next frame that new events go to

    /// <summary>Events queued from now on go one frame later.</summary>
    public InputScript NextFrame() => Wait(1);

    public InputScript Wait(int frames)
    {
        cursor += Math.Max(0, frames);
        return this;
    }

    public int pendingCount => pending.Count;

    public InputScript HoldKey(KeyCode k) => Add(Kind.KeyDown, (int)k, default);
    public InputScript ReleaseKey(KeyCode k) => Add(Kind.KeyUp, (int)k, default);

    /// <summary>Down on the next frame, up on the one after.</summary>
    public InputScript PressKey(KeyCode k)
    {
        Add(Kind.KeyDown, (int)k, default);
        return Add(Kind.KeyUp, (int)k, default, 1);
    }

    public InputScript MoveMouse(Vector2 position) => Add(Kind.MouseMove, 0, position);
    public InputScript MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));
    public InputScript HoldMouse(int button = 0) => Add(Kind.MouseDown, button, default);
    public InputScript ReleaseMouse(int button = 0) => Add(Kind.MouseUp, button, default);

    /// <summary>Moves to <paramref name="position"/> and presses there; releases one frame later.</summary>
    public InputScript Click(Vector2 position, int button = 0)
    {
        Add(Kind.MouseMove, 0, position);
        Add(Kind.MouseDown, button, default);
        return Add(Kind.MouseUp, button, default, 1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps over <paramref name="frames"/>
    /// frames to <paramref name="to"/>, and releases on the frame after. The cursor ends after the release.</summary>
    public InputScript Drag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        frames = Math.Max(1, frames);
        Add(Kind.MouseMove, 0, from);
        Add(Kind.MouseDown, button, default);
        for (int i = 1; i <= frames; i++) Add(Kind.MouseMove, 0, Vector2.Lerp(from, to, (float)i / frames), i);
        Add(Kind.MouseUp, button, default, frames + 1);
        cursor += frames + 2;
        return this;
    }

    public InputScript Scroll(float notches) => Add(Kind.Scroll, 0, new Vector2(0f, notches));

    public InputScript TouchDown(int fingerId, Vector2 position) => Add(Kind.TouchDown, fingerId, position);
    public InputScript TouchMove(int fingerId, Vector2 position) => Add(Kind.TouchMove, fingerId, position);
    public InputScript TouchUp(int fingerId) => Add(Kind.TouchUp, fingerId, default);

    public InputScript Type(string text)
    {
        pending.Add(new Event { due = applied + cursor, kind = Kind.Text, text = text });
        return this;
    }

    public InputScript ConnectGamepad(bool connected = true) => Add(Kind.PadConnect, connected ? 1 : 0, default);
    public InputScript SetGamepadAxis(GamepadAxis axis, float value) => Add(Kind.PadAxis, (int)axis, new Vector2(value, 0f));
    public InputScript HoldGamepadButton(GamepadButton b) => Add(Kind.PadDown, (int)b, default);
    public InputScript ReleaseGamepadButton(GamepadButton b) => Add(Kind.PadUp, (int)b, default);

    public InputScript PressGamepadButton(GamepadButton b)
    {
        Add(Kind.PadDown, (int)b, default);
        return Add(Kind.PadUp, (int)b, default, 1);
    }

    public InputScript LoseFocus() => Add(Kind.Focus, 0, default);
    public InputScript GainFocus() => Add(Kind.Focus, 1, default);

    private InputScript Add(Kind kind, int code, Vector2 value, int extraFrames = 0)
    {
        pending.Add(new Event { due = applied + cursor + extraFrames, kind = kind, code = code, value = value });
        return this;
    }

    /// <summary>Feeds this frame's events into <paramref name="state"/>; the host calls it between
    /// <see cref="InputState.BeginFrame"/> and <see cref="InputState.Commit"/>.</summary>
    public void Apply(InputState state)
    {
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.due <= applied) Perform(state, e);
            else pending[w++] = e;
        }
        pending.RemoveRange(w, pending.Count - w);
        for (int i = 0; i < heldTouches.Count; i++) state.ReportTouch(heldTouches[i].id, heldTouches[i].pos);
        applied++;
        if (cursor > 0) cursor--;
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < heldTouches.Count; i++) if (heldTouches[i].id == id) return i;
        return -1;
    }

    private void Perform(InputState s, in Event e)
    {
        switch (e.kind)
        {
            case Kind.KeyDown: s.PressKey((KeyCode)e.code); break;
            case Kind.KeyUp: s.ReleaseKey((KeyCode)e.code); break;
            case Kind.MouseMove: s.SetMousePosition(e.value); break;
            case Kind.MouseDown: s.PressMouseButton(e.code); break;
            case Kind.MouseUp: s.ReleaseMouseButton(e.code); break;
            case Kind.Scroll: s.AddScroll(e.value); break;
            case Kind.TouchDown:
            case Kind.TouchMove:
            {
                int i = FindTouch(e.code);
                if (i >= 0) heldTouches[i] = (e.code, e.value);
                else if (e.kind == Kind.TouchDown) heldTouches.Add((e.code, e.value));
                break;
            }
            case Kind.TouchUp:
            {
                int i = FindTouch(e.code);
                if (i >= 0) heldTouches.RemoveAt(i);
                break;
            }
            case Kind.Text: s.AddText(e.text ?? ""); break;
            case Kind.PadConnect: s.SetGamepadConnected(e.code != 0); break;
            case Kind.PadAxis: s.SetGamepadAxis((GamepadAxis)e.code, e.value.X); break;
            case Kind.PadDown:
                if (!s.GetGamepadButton((GamepadButton)e.code)) s.SetGamepadButton((GamepadButton)e.code, true, true, false);
                break;
            case Kind.PadUp:
                if (s.GetGamepadButton((GamepadButton)e.code)) s.SetGamepadButton((GamepadButton)e.code, false, false, true);
                break;
            case Kind.Focus: s.SetFocused(e.code != 0); break;
        }
    }
}
