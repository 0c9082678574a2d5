using System.Numerics;
using Motorman.Engine;
using Raylib_cs;
using EngineButton = Motorman.Engine.GamepadButton;
using EngineAxis = Motorman.Engine.GamepadAxis;
using RayButton = Raylib_cs.GamepadButton;
using RayAxis = Raylib_cs.GamepadAxis;

namespace Motorman.Desktop;

/// <summary>
/// Fills the runtime's <see cref="InputState"/> from Raylib. Call <see cref="Update"/> once per frame
/// before <see cref="EngineRuntime.Frame"/> (Raylib has polled its events at the end of the previous
/// frame's drawing). Positions come out in framebuffer pixels with the origin at the bottom-left.
/// </summary>
public sealed class RaylibInput : IHostPass
{
    private static readonly (KeyboardKey ray, KeyCode key)[] KeyMap = BuildKeyMap();

    private static readonly (RayButton ray, EngineButton button)[] PadMap =
    {
        (RayButton.RightFaceDown, EngineButton.South), (RayButton.RightFaceRight, EngineButton.East),
        (RayButton.RightFaceLeft, EngineButton.West), (RayButton.RightFaceUp, EngineButton.North),
        (RayButton.LeftFaceUp, EngineButton.DpadUp), (RayButton.LeftFaceDown, EngineButton.DpadDown),
        (RayButton.LeftFaceLeft, EngineButton.DpadLeft), (RayButton.LeftFaceRight, EngineButton.DpadRight),
        (RayButton.LeftTrigger1, EngineButton.LeftShoulder), (RayButton.RightTrigger1, EngineButton.RightShoulder),
        (RayButton.LeftTrigger2, EngineButton.LeftTrigger), (RayButton.RightTrigger2, EngineButton.RightTrigger),
        (RayButton.MiddleLeft, EngineButton.Select), (RayButton.Middle, EngineButton.Guide),
        (RayButton.MiddleRight, EngineButton.Start), (RayButton.LeftThumb, EngineButton.LeftStick),
        (RayButton.RightThumb, EngineButton.RightStick),
    };

    private static readonly MouseButton[] Mouse = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>
    /// Scripted input in place of the devices: while set, keyboard, mouse, pad and focus come from the script
    /// only, so a scripted run in a window (shots, window tests) cannot be disturbed by a real desk or by a
    /// display that never gives the window focus.
    /// </summary>
    public InputScript? script;

    private bool everFocused;

    void IHostPass.BeforeFrame(EngineRuntime rt) => Update(rt);
    void IHostPass.DrawOverlay(EngineRuntime rt) { }
    void IHostPass.AfterFrame(EngineRuntime rt) { }

    public void Update(EngineRuntime runtime)
    {
        var s = InputState.Of(runtime);
        s.BeginFrame();
        if (script != null)
        {
            script.Apply(s);
            s.Commit();
            return;
        }
        FeedFocus(s, Raylib.IsWindowFocused());

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (ray, key) = KeyMap[i];
            s.SetKey(key, Raylib.IsKeyDown(ray), Raylib.IsKeyPressed(ray), Raylib.IsKeyReleased(ray));
        }
        // Plus has no key of its own on most layouts: it is Shift with Equals.
        bool shift = s.GetKey(KeyCode.LeftShift) || s.GetKey(KeyCode.RightShift);
        s.SetKey(KeyCode.Plus, shift && s.GetKey(KeyCode.Equals), shift && s.GetKeyDown(KeyCode.Equals),
            s.GetKey(KeyCode.Plus) && (!shift || s.GetKeyUp(KeyCode.Equals)));

        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        s.SetMousePosition(ToEnginePixels(Raylib.GetMousePosition(), screenW, screenH, renderW, renderH));
        for (int b = 0; b < Mouse.Length; b++)
            s.SetMouseButton(b, Raylib.IsMouseButtonDown(Mouse[b]), Raylib.IsMouseButtonPressed(Mouse[b]), Raylib.IsMouseButtonReleased(Mouse[b]));
        s.AddScroll(Raylib.GetMouseWheelMoveV());

        // Raylib's desktop backend reports the mouse as touch point 0; that one is already finger 0 here,
        // so only further points (real multi-touch screens) become fingers 1 and up.
        int points = Raylib.GetTouchPointCount();
        for (int i = 1; i < points && i < InputState.MaxTouches; i++)
            s.ReportTouch(Raylib.GetTouchPointId(i) + 1, ToEnginePixels(Raylib.GetTouchPosition(i), screenW, screenH, renderW, renderH));

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) s.AddText((char)c);
            else
            {
                int v = c - 0x10000;
                s.AddText((char)(0xD800 + (v >> 10)));
                s.AddText((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        s.SetGamepadConnected(pad);
        if (pad) ReadGamepad(s);

        s.Commit();
    }

    /// <summary>
    /// The window's focus as the runs see it. A window that has not been focused yet has lost nothing: some
    /// window managers hand focus over a few frames after the window opens, and a display without one never
    /// does, and neither should pause a run that has just started.
    /// </summary>
    internal void FeedFocus(InputState s, bool windowFocused)
    {
        everFocused |= windowFocused;
        if (everFocused) s.SetFocused(windowFocused);
    }

    private static void ReadGamepad(InputState s)
    {
        // Raylib's stick y grows downwards and its triggers rest at -1.
        s.SetGamepadAxis(EngineAxis.LeftStickX, Raylib.GetGamepadAxisMovement(0, RayAxis.LeftX));
        s.SetGamepadAxis(EngineAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(0, RayAxis.LeftY));
        s.SetGamepadAxis(EngineAxis.RightStickX, Raylib.GetGamepadAxisMovement(0, RayAxis.RightX));
        s.SetGamepadAxis(EngineAxis.RightStickY, -Raylib.GetGamepadAxisMovement(0, RayAxis.RightY));
        s.SetGamepadAxis(EngineAxis.LeftTrigger, TriggerToUnit(Raylib.GetGamepadAxisMovement(0, RayAxis.LeftTrigger)));
        s.SetGamepadAxis(EngineAxis.RightTrigger, TriggerToUnit(Raylib.GetGamepadAxisMovement(0, RayAxis.RightTrigger)));
        for (int i = 0; i < PadMap.Length; i++)
        {
            var (ray, button) = PadMap[i];
            s.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, ray), Raylib.IsGamepadButtonPressed(0, ray), Raylib.IsGamepadButtonReleased(0, ray));
        }
    }

    internal static float TriggerToUnit(float raylib) => Math.Clamp((raylib + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Raylib's window coordinates (top-left origin, y down, in screen units) to the engine's
    /// framebuffer pixels (bottom-left origin, y up). Under HiDPI the framebuffer is larger than the
    /// window, and the game divides drags by the framebuffer width, so both must share one space.
    /// </summary>
    internal static Vector2 ToEnginePixels(Vector2 ray, int screenW, int screenH, int renderW, int renderH)
    {
        float sx = screenW > 0 ? (float)renderW / screenW : 1f;
        float sy = screenH > 0 ? (float)renderH / screenH : 1f;
        return new Vector2(ray.X * sx, renderH - 1 - ray.Y * sy);
    }

    internal static KeyCode Map(KeyboardKey ray)
    {
        for (int i = 0; i < KeyMap.Length; i++) if (KeyMap[i].ray == ray) return KeyMap[i].key;
        return KeyCode.None;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>(120);
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        });
        return list.ToArray();
    }
}
