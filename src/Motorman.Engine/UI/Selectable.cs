namespace Motorman.Engine.UI;

/// <summary>Tints of a widget's target graphic per state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        disabledColor = new Color32(200, 200, 200, 128),
    };
}

/// <summary>Base of the widgets the pointer presses: interactable flag, target graphic and its tint.</summary>
public abstract class Selectable : Component
{
    private bool interactableV = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] internal bool pressed;
    [NonSerialized] internal bool hovered;

    public bool interactable
    {
        get => interactableV;
        set { if (interactableV == value) return; interactableV = value; RefreshTint(); }
    }

    public bool isPressed => pressed;

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Whether a press would reach this widget now: enabled, active, interactable, drawn and not under a non-interactable group.</summary>
    public bool IsInteractableNow()
    {
        if (!interactableV || !isActiveAndEnabled) return false;
        var rt = rectTransform;
        return rt.isVisible && rt.groupInteractable;
    }

    internal void RefreshTint()
    {
        var g = targetGraphic;
        if (g == null) return;
        bool groupOk = gameObject.GetComponent<RectTransform>()?.groupInteractable ?? true;
        g.tint = !interactableV || !groupOk ? colors.disabledColor
            : pressed ? colors.pressedColor
            : hovered ? colors.highlightedColor
            : colors.normalColor;
    }

    internal void SetPressed(bool value) { if (pressed != value) { pressed = value; RefreshTint(); } }
    internal void SetHovered(bool value) { if (hovered != value) { hovered = value; RefreshTint(); } }

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Image>();
        RefreshTint();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        hovered = false;
        RefreshTint();
    }

    internal abstract void OnPress();
    internal abstract void OnRelease(bool inside);
    internal abstract void OnActivate();
}

/// <summary>
/// A pressable widget. A press raises <see cref="onDown"/>, its release <see cref="onUp"/>, then
/// <see cref="onClick"/> when released over the same button while it is interactable and drawn.
/// By convention its caption is a child "label" <see cref="Text"/>.
/// </summary>
public sealed class Button : Selectable
{
    // Handlers are wired at run time and never copied with the object.
    [NonSerialized] public readonly ClickList onClick = new();
    [NonSerialized] public readonly ClickList onDown = new();
    [NonSerialized] public readonly ClickList onUp = new();

    /// <summary>The caption: a child named "label", else the first text below the button.</summary>
    public Text? label
    {
        get
        {
            var t = transform.Find("label");
            return t?.gameObject.GetComponent<Text>() ?? gameObject.GetComponentInChildren<Text>(true);
        }
    }

    internal override void OnPress() => onDown.Invoke();
    internal override void OnRelease(bool inside) => onUp.Invoke();
    internal override void OnActivate() => onClick.Invoke();
}

/// <summary>
/// An on/off widget. A click flips <see cref="isOn"/>; setting it from code raises
/// <see cref="onValueChanged"/> too, as a click would, but only when the value changes.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool on;
    /// <summary>Shown while on (typically a check mark image).</summary>
    public Graphic? graphic;
    public ToggleGroup? group;
    [NonSerialized] public readonly ValueList<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        if (!value && group != null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        on = value;
        RefreshGraphic();
        if (value && group != null) group.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void RefreshGraphic()
    {
        if (graphic != null) graphic.tint = new Color(graphic.tint.r, graphic.tint.g, graphic.tint.b, on ? 1f : 0f);
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshGraphic();
        if (group != null) group.Register(this);
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    internal override void OnPress() { }
    internal override void OnRelease(bool inside) { }
    internal override void OnActivate() => isOn = !on;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NonSerialized] private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].isOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle keep)
    {
        Register(keep);
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != keep && toggles[i].isOn) toggles[i].isOn = false;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }
}
