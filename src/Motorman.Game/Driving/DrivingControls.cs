namespace Motorman.Driving;

/// <summary>A stick or trigger pushed one way: <see cref="sign"/> +1 for the axis's positive end, -1 for its negative one.</summary>
public readonly record struct PadDirection(GamepadAxis axis, float sign)
{
    /// <summary>How far the axis is pushed this way, in [0, 1]; 0 inside <paramref name="deadZone"/>.</summary>
    public float Amount(float deadZone)
    {
        float v = Input.GetGamepadAxis(axis) * sign;
        return v > deadZone ? v : 0f;
    }
}

/// <summary>
/// One thing the driver does from the keyboard or the pad: the keys and pad controls that do it and the
/// words the pause menu's legend and the buttons' tooltips use for it. The controls read their keys from
/// here, so what the player is told and what the game answers are the same list.
/// </summary>
public sealed class DrivingControl
{
    /// <summary>What it does, as a tooltip names it ("Camera view").</summary>
    public readonly string name;
    /// <summary>How the keys are worked when it matters ("hold", "while standing"), or null.</summary>
    public readonly string? note;
    private readonly KeyCode[] keyList;
    private readonly GamepadButton[] buttonList;
    private readonly PadDirection[] axisList;

    public DrivingControl(string name, KeyCode[] keys, GamepadButton[]? buttons = null, PadDirection[]? axes = null, string? note = null)
    {
        this.name = name;
        this.note = note;
        keyList = keys;
        buttonList = buttons ?? Array.Empty<GamepadButton>();
        axisList = axes ?? Array.Empty<PadDirection>();
        keyText = DrivingControls.KeyNames(keyList, " / ");
        tooltip = keyList.Length == 0 ? name : $"{name} ({keyText}{(note != null ? ", " + note : "")})";
    }

    public ReadOnlySpan<KeyCode> keys => keyList;
    public ReadOnlySpan<GamepadButton> buttons => buttonList;
    public ReadOnlySpan<PadDirection> axes => axisList;

    /// <summary>The keys as the legend writes them ("W / Up").</summary>
    public readonly string keyText;

    /// <summary>What the button that does this says when the pointer rests on it: "Horn (H, hold)".</summary>
    public readonly string tooltip;

    /// <summary>One of its keys is held.</summary>
    public bool KeyHeld()
    {
        var k = keyList;
        for (int i = 0; i < k.Length; i++) if (Input.GetKey(k[i])) return true;
        return false;
    }

    /// <summary>One of its keys or pad buttons is held.</summary>
    public bool Held()
    {
        if (KeyHeld()) return true;
        var b = buttonList;
        for (int i = 0; i < b.Length; i++) if (Input.GetGamepadButton(b[i])) return true;
        return false;
    }

    /// <summary>One of its keys or pad buttons went down this frame (two at once are one press).</summary>
    public bool Pressed()
    {
        var k = keyList;
        for (int i = 0; i < k.Length; i++) if (Input.GetKeyDown(k[i])) return true;
        var b = buttonList;
        for (int i = 0; i < b.Length; i++) if (Input.GetGamepadButtonDown(b[i])) return true;
        return false;
    }

    /// <summary>The furthest any of its sticks or triggers is pushed its way, 0 inside the dead zone.</summary>
    public float PadAmount(float deadZone)
    {
        float best = 0f;
        var a = axisList;
        for (int i = 0; i < a.Length; i++) best = MathF.Max(best, a[i].Amount(deadZone));
        return best;
    }
}

/// <summary>A line of the pause menu's legend: its keys, its pad controls and what they do.</summary>
public sealed record LegendRow(string keys, string pad, string action, DrivingControl[] controls);

/// <summary>
/// The desktop's driving keys and pad, one table for the controls and for what the player is told about them.
/// The levers (<see cref="AccBrakeControls"/>), the side buttons (<see cref="InputController"/>) and the pause
/// menu (<see cref="PauseMenuManager"/>) ask these for their input; the camera views read the right stick
/// themselves, and <see cref="LookAround"/> says so to the player.
/// </summary>
public static class DrivingControls
{
    public static readonly DrivingControl AcceleratorUp = new("Accelerator up", new[] { KeyCode.W, KeyCode.UpArrow },
        axes: new[] { new PadDirection(GamepadAxis.LeftStickY, 1f) });
    public static readonly DrivingControl AcceleratorDown = new("Accelerator down", new[] { KeyCode.S, KeyCode.DownArrow },
        axes: new[] { new PadDirection(GamepadAxis.LeftStickY, -1f) });
    public static readonly DrivingControl BrakeOn = new("Brake on", new[] { KeyCode.Q, KeyCode.PageDown },
        axes: new[] { new PadDirection(GamepadAxis.RightTrigger, 1f) });
    public static readonly DrivingControl BrakeOff = new("Brake off", new[] { KeyCode.E, KeyCode.PageUp },
        axes: new[] { new PadDirection(GamepadAxis.LeftTrigger, 1f) });
    public static readonly DrivingControl EmergencyBrake = new("Emergency brake", new[] { KeyCode.Space }, new[] { GamepadButton.South });
    public static readonly DrivingControl Horn = new("Horn", new[] { KeyCode.H }, new[] { GamepadButton.West }, note: "hold");
    public static readonly DrivingControl CameraView = new("Camera view", new[] { KeyCode.C }, new[] { GamepadButton.North });
    public static readonly DrivingControl HeadLight = new("Headlight", new[] { KeyCode.L }, new[] { GamepadButton.RightShoulder });
    public static readonly DrivingControl CabinLight = new("Cabin light", new[] { KeyCode.K }, new[] { GamepadButton.LeftShoulder });
    public static readonly DrivingControl Direction = new("Forward / reverse", new[] { KeyCode.R }, note: "while standing");
    public static readonly DrivingControl Pause = new("Pause", new[] { KeyCode.Escape }, new[] { GamepadButton.East, GamepadButton.Start });
    public static readonly DrivingControl HideDesk = new("Hide the desk", new[] { KeyCode.O });
    public static readonly DrivingControl LookAround = new("Look around", Array.Empty<KeyCode>(), axes: new[]
    {
        new PadDirection(GamepadAxis.RightStickX, 1f), new PadDirection(GamepadAxis.RightStickX, -1f),
        new PadDirection(GamepadAxis.RightStickY, 1f), new PadDirection(GamepadAxis.RightStickY, -1f),
    });

    /// <summary>Every control, in the legend's order.</summary>
    public static readonly DrivingControl[] All =
    {
        AcceleratorUp, AcceleratorDown, BrakeOn, BrakeOff, EmergencyBrake, Horn, CameraView, HeadLight, CabinLight,
        Direction, Pause, HideDesk, LookAround,
    };

    /// <summary>The pause menu's legend, a pair of opposite controls to a line.</summary>
    public static readonly LegendRow[] Legend =
    {
        Row("Accelerator up / down", AcceleratorUp, AcceleratorDown),
        Row("Brake on / off (brake lever)", BrakeOn, BrakeOff),
        Row("Emergency brake", EmergencyBrake),
        Row("Horn (hold)", Horn),
        Row("Next camera view", CameraView),
        Row("Headlight", HeadLight),
        Row("Cabin light", CabinLight),
        Row("Forward / reverse (standing)", Direction),
        Row("Pause / resume", Pause),
        Row("Hide / show the desk", HideDesk),
        Row("Look around", LookAround),
    };

    /// <summary>What the mouse does, under the legend.</summary>
    public const string MouseLegend = "Mouse: drag the levers, drag the view to look around, right-drag to orbit, wheel to zoom";

    /// <summary>Written where a control has no key or no pad control.</summary>
    public const string Nothing = "-";

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        _ => key.ToString(),
    };

    /// <summary>Pad buttons by the usual desktop pad's legends (A at the bottom).</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.ToString(),
    };

    public static string PadName(PadDirection d) => d.axis switch
    {
        GamepadAxis.LeftStickX => d.sign > 0f ? "Left stick right" : "Left stick left",
        GamepadAxis.LeftStickY => d.sign > 0f ? "Left stick up" : "Left stick down",
        GamepadAxis.RightStickX or GamepadAxis.RightStickY => "Right stick",
        GamepadAxis.LeftTrigger => "LT",
        _ => "RT",
    };

    internal static string KeyNames(KeyCode[] keys, string separator)
    {
        var names = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) names[i] = KeyName(keys[i]);
        return string.Join(separator, names);
    }

    /// <summary>The pad controls of <paramref name="c"/>, each name once ("B / Start", "Right stick").</summary>
    public static string PadText(DrivingControl c)
    {
        var names = new List<string>();
        foreach (var b in c.buttons) names.Add(PadName(b));
        foreach (var a in c.axes) names.Add(PadName(a));
        return names.Count == 0 ? Nothing : string.Join(" / ", names.Distinct());
    }

    private static LegendRow Row(string action, DrivingControl one) =>
        new(one.keys.Length == 0 ? Nothing : one.keyText, PadText(one), action, new[] { one });

    // A pair reads as its keys side by side ("W / S, Up / Down") and one stick's two ways as "Left stick up / down".
    private static LegendRow Row(string action, DrivingControl a, DrivingControl b)
    {
        if (a.keys.Length != b.keys.Length) throw new ArgumentException($"{a.name} and {b.name} need as many keys each");
        var pairs = new string[a.keys.Length];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = KeyName(a.keys[i]) + " / " + KeyName(b.keys[i]);
        return new(pairs.Length == 0 ? Nothing : string.Join(", ", pairs), Merge(PadText(a), PadText(b)), action, new[] { a, b });
    }

    /// <summary>"Left stick up" and "Left stick down" as "Left stick up / down"; without shared leading words, "RT / LT".</summary>
    private static string Merge(string a, string b)
    {
        if (a.Contains(" / ") || b.Contains(" / ")) return a + " / " + b;
        var wa = a.Split(' ');
        var wb = b.Split(' ');
        int same = 0;
        while (same < wa.Length - 1 && same < wb.Length - 1 && wa[same] == wb[same]) same++;
        if (same == 0) return a + " / " + b;
        return string.Join(' ', wa.Take(same)) + " " + string.Join(' ', wa.Skip(same)) + " / " + string.Join(' ', wb.Skip(same));
    }
}
