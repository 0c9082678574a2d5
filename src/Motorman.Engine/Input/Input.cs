/*
 * Answers the game's input queries by forwarding them to the InputState of whichever runtime is
 * current at the moment of the call. The host fills that snapshot between BeginFrame and Commit,
 * before the frame runs, so game code reads finished values here. GetAxisRaw and anyKey add logic
 * of their own, combining several held keys, buttons or a stick into one answer. ConsumeEscape
 * differs from the plain reads because it marks the press as taken.
 */
using System.Numerics;

namespace Motorman.Engine;

/// <summary>Game-facing view of the current runtime's <see cref="InputState"/>.</summary>
public static class Input
{
    /// <summary>
    /// Answers while no runtime is current: no host fills it, so keys and axes read as released and
    /// zero, though isFocused reads true.
    /// </summary>
    private static readonly InputState Idle = new();

    private static InputState State
    {
        get { var rt = EngineRuntime.Current; return rt == null ? Idle : InputState.Of(rt); }
    }

    public static int touchCount => State.touchCount;
    /// <summary>
    /// Throws ArgumentOutOfRangeException unless index is from 0 to touchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool touchSupported => true;

    /// <summary>Pixels, origin bottom-left, y up (z is always 0).</summary>
    public static Vector3 mousePosition { get { var p = State.mousePosition; return new Vector3(p.X, p.Y, 0f); } }
    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool anyKey => AnyHeld(State);
    public static string inputString => State.inputString;

    /// <summary>See <see cref="InputState.ConsumeEscape"/>: true once per Escape press, for its first asker.</summary>
    public static bool ConsumeEscape() => State.ConsumeEscape();

    public static bool gamepadConnected => State.gamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => State.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);
    public static bool GetGamepadButtonUp(GamepadButton button) => State.GetGamepadButtonUp(button);

    public static bool isFocused => State.isFocused;

    /// <summary>
    /// Unsmoothed axes: "Mouse X"/"Mouse Y" (pixels moved this frame), "Mouse ScrollWheel" (notches),
    /// "Horizontal"/"Vertical" (arrows or WASD, else the left stick, in [-1, 1]). Unknown names read 0.
    /// </summary>
    public static float GetAxisRaw(string axisName)
    {
        var s = State;
        switch (axisName)
        {
            case "Mouse X": return s.mouseDelta.X;
            case "Mouse Y": return s.mouseDelta.Y;
            case "Mouse ScrollWheel": return s.mouseScrollDelta.Y;
            case "Horizontal":
            {
                // Each side counts once however many of its keys are held: Right with D gives 1 -
                // 0 = 1, while Right with A gives 1 - 1 = 0 and so falls through to the stick.
                float k = Keys(s, KeyCode.RightArrow, KeyCode.D) - Keys(s, KeyCode.LeftArrow, KeyCode.A);
                return k != 0f ? k : s.GetGamepadAxis(GamepadAxis.LeftStickX);
            }
            case "Vertical":
            {
                float k = Keys(s, KeyCode.UpArrow, KeyCode.W) - Keys(s, KeyCode.DownArrow, KeyCode.S);
                return k != 0f ? k : s.GetGamepadAxis(GamepadAxis.LeftStickY);
            }
            default: return 0f;
        }
    }

    private static float Keys(InputState s, KeyCode a, KeyCode b) => s.GetKey(a) || s.GetKey(b) ? 1f : 0f;

    private static bool AnyHeld(InputState s)
    {
        // The loop starts at 1, so the lowest KeyCode value never counts as a held key.
        var values = KeyValues;
        for (int i = 1; i < values.Length; i++) if (s.GetKey(values[i])) return true;
        for (int b = 0; b < 3; b++) if (s.GetMouseButton(b)) return true;
        return false;
    }

    /// <summary>
    /// Cached because Enum.GetValues builds a new array on each call; the values come sorted.
    /// </summary>
    private static readonly KeyCode[] KeyValues = Enum.GetValues<KeyCode>();
}
