using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// The input snapshot of one runtime. Each frame the host calls <see cref="BeginFrame"/>, reports what
/// its devices say, then <see cref="Commit"/>, all before <see cref="EngineRuntime.Frame"/>; the game
/// reads it through <see cref="Input"/>. Down and up edges hold for exactly one frame. Positions are
/// pixels of the framebuffer with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    private const int MouseButtons = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[MouseButtons], mouseDown = new bool[MouseButtons], mouseUp = new bool[MouseButtons];
    private readonly bool[] padHeld = new bool[PadButtonCount], padDown = new bool[PadButtonCount], padUp = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];

    private Vector2 mousePos;
    private bool mouseKnown;
    private Vector2 mouseDeltaAcc;
    private Vector2 scroll;

    private readonly Touch[] touches = new Touch[MaxTouches];
    private int touchCountNow;
    private readonly Touch[] previous = new Touch[MaxTouches];
    private int previousCount;
    private readonly int[] reportedIds = new int[MaxTouches];
    private readonly Vector2[] reportedPos = new Vector2[MaxTouches];
    private int reportedCount;

    private readonly char[] typed = new char[64];
    private int typedCount;
    private string typedString = "";

    private bool focused = true;
    private bool focusLost;
    private bool escapeTaken;

    public static InputState Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<InputState>();
        if (s == null) { s = new InputState(); runtime.SetService(s); }
        return s;
    }

    // ------------------------------------------------------------------ reading

    public bool GetKey(KeyCode k) => keyHeld[(int)k];
    public bool GetKeyDown(KeyCode k) => keyDown[(int)k];
    public bool GetKeyUp(KeyCode k) => keyUp[(int)k];

    public bool GetMouseButton(int b) => (uint)b < MouseButtons && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b < MouseButtons && mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < MouseButtons && mouseUp[b];
    public Vector2 mousePosition => mousePos;
    public Vector2 mouseDelta => mouseDeltaAcc;
    /// <summary>Wheel notches this frame; y positive when rolled away from the user.</summary>
    public Vector2 mouseScrollDelta => scroll;

    public int touchCount => touchCountNow;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCountNow) throw new ArgumentOutOfRangeException(nameof(index), "touch index out of range");
        return touches[index];
    }

    public bool gamepadConnected { get; private set; }
    public float GetGamepadAxis(GamepadAxis a) => padAxes[(int)a];
    public bool GetGamepadButton(GamepadButton b) => padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => padUp[(int)b];

    /// <summary>Characters typed this frame ("" when none).</summary>
    public string inputString => typedString;

    public bool isFocused => focused;
    /// <summary>True in the frame the window lost focus (runs pause on it).</summary>
    public bool focusLostThisFrame => focusLost;

    /// <summary>True for the first caller in a frame in which Escape went down, false for everyone
    /// after it, so one press backs out of one screen only.</summary>
    public bool ConsumeEscape()
    {
        if (!keyDown[(int)KeyCode.Escape] || escapeTaken) return false;
        escapeTaken = true;
        return true;
    }

    // ------------------------------------------------------------------ filling (hosts)

    /// <summary>Ends the previous frame's edges and per-frame amounts.</summary>
    public void BeginFrame()
    {
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(padDown); Array.Clear(padUp);
        mouseDeltaAcc = Vector2.Zero;
        scroll = Vector2.Zero;
        typedCount = 0;
        typedString = "";
        reportedCount = 0;
        focusLost = false;
        escapeTaken = false;
    }

    /// <summary>For devices that report both the level and this frame's edges (a press and release
    /// inside one frame shows as down and up with held false).</summary>
    public void SetKey(KeyCode k, bool held, bool down, bool up)
    {
        int i = (int)k;
        keyHeld[i] = held;
        keyDown[i] |= down;
        keyUp[i] |= up;
    }

    public void PressKey(KeyCode k)
    {
        int i = (int)k;
        if (keyHeld[i]) return;
        keyHeld[i] = true;
        keyDown[i] = true;
    }

    public void ReleaseKey(KeyCode k)
    {
        int i = (int)k;
        if (!keyHeld[i]) return;
        keyHeld[i] = false;
        keyUp[i] = true;
    }

    /// <summary>Moves the pointer; the change since the last report adds to this frame's delta.</summary>
    public void SetMousePosition(Vector2 p)
    {
        if (mouseKnown) mouseDeltaAcc += p - mousePos;
        mousePos = p;
        mouseKnown = true;
    }

    public void SetMouseButton(int b, bool held, bool down, bool up)
    {
        if ((uint)b >= MouseButtons) return;
        mouseHeld[b] = held;
        mouseDown[b] |= down;
        mouseUp[b] |= up;
    }

    public void PressMouseButton(int b)
    {
        if ((uint)b >= MouseButtons || mouseHeld[b]) return;
        mouseHeld[b] = true;
        mouseDown[b] = true;
    }

    public void ReleaseMouseButton(int b)
    {
        if ((uint)b >= MouseButtons || !mouseHeld[b]) return;
        mouseHeld[b] = false;
        mouseUp[b] = true;
    }

    public void AddScroll(Vector2 notches) => scroll += notches;

    public void AddText(char c)
    {
        if (typedCount < typed.Length) typed[typedCount++] = c;
    }

    public void AddText(string s)
    {
        for (int i = 0; i < s.Length; i++) AddText(s[i]);
    }

    /// <summary>A finger that is down this frame. Finger 0 is the mouse; hosts number others from 1.</summary>
    public void ReportTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < reportedCount; i++)
            if (reportedIds[i] == fingerId) { reportedPos[i] = position; return; }
        if (reportedCount == MaxTouches) return;
        reportedIds[reportedCount] = fingerId;
        reportedPos[reportedCount] = position;
        reportedCount++;
    }

    public void SetGamepadConnected(bool connected)
    {
        gamepadConnected = connected;
        if (connected) return;
        Array.Clear(padAxes);
        for (int i = 0; i < padHeld.Length; i++) SetGamepadButton((GamepadButton)i, false, false, padHeld[i]);
    }

    public void SetGamepadAxis(GamepadAxis a, float value) => padAxes[(int)a] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    public void SetGamepadButton(GamepadButton b, bool held, bool down, bool up)
    {
        int i = (int)b;
        padHeld[i] = held;
        padDown[i] |= down;
        padUp[i] |= up;
    }

    public void SetFocused(bool value)
    {
        if (focused && !value) focusLost = true;
        focused = value;
    }

    /// <summary>Turns the reported fingers (and the primary mouse button) into this frame's touches.</summary>
    public void Commit()
    {
        if (mouseHeld[0] || mouseDown[0]) ReportTouch(0, mousePos);

        Array.Copy(touches, previous, touchCountNow);
        previousCount = touchCountNow;
        touchCountNow = 0;

        // Fingers still down from last frame keep their order; new ones follow.
        for (int p = 0; p < previousCount; p++)
        {
            ref readonly var old = ref previous[p];
            if (old.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int r = FindReported(old.fingerId);
            var t = new Touch { fingerId = old.fingerId };
            if (!focused)
            {
                t.position = old.position;
                t.phase = TouchPhase.Canceled;
            }
            else if (r < 0)
            {
                t.position = old.position;
                t.phase = TouchPhase.Ended;
            }
            else
            {
                t.position = reportedPos[r];
                t.deltaPosition = t.position - old.position;
                t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touches[touchCountNow++] = t;
        }
        // Without focus nothing new touches down; fingers still held come back as new touches later.
        if (focused)
        {
            for (int r = 0; r < reportedCount && touchCountNow < MaxTouches; r++)
            {
                if (WasDown(reportedIds[r])) continue;
                touches[touchCountNow++] = new Touch { fingerId = reportedIds[r], position = reportedPos[r], phase = TouchPhase.Began };
            }
        }
        typedString = typedCount == 0 ? "" : new string(typed, 0, typedCount);
    }

    private int FindReported(int id)
    {
        for (int i = 0; i < reportedCount; i++) if (reportedIds[i] == id) return i;
        return -1;
    }

    private bool WasDown(int id)
    {
        for (int p = 0; p < previousCount; p++)
        {
            ref readonly var old = ref previous[p];
            if (old.fingerId == id && old.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        }
        return false;
    }
}
