using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>Which side of its widget a tooltip prefers; it goes to the other side when that one has no room.</summary>
public enum TooltipSide { Below, Above, Right, Left }

/// <summary>
/// A short label beside a widget, shown once the pointer has rested on the widget for <see cref="delay"/>
/// real seconds (so it works while the game is paused) and hidden as soon as the pointer leaves, the button
/// is held or the widget goes. A press on the widget puts its tooltip away until the pointer has left it.
/// "On the widget" is the UI's own hit test: the topmost element under the pointer is the widget or lies
/// inside it, so the widget (or a child) must take the pointer, and a panel drawn over it hides the tooltip.
/// The label is drawn by the runtime's <see cref="TooltipOverlay"/>, above every other canvas but the notices.
/// </summary>
public sealed class Tooltip : Component
{
    public string text = "";
    /// <summary>Real seconds of rest on the widget before the label shows.</summary>
    public float delay = 0.5f;
    public TooltipSide side = TooltipSide.Below;
    /// <summary>In the units of the widget's own canvas, so the label reads as large as the widget's caption.</summary>
    public int fontSize = 20;

    [NonSerialized] private float rested;
    [NonSerialized] private bool hovering, dismissed, showing;
    [NonSerialized] private int seenPresses = -1;

    /// <summary>Whether this tooltip's label is on screen.</summary>
    public bool isShowing => showing;

    /// <summary>Adds a tooltip to <paramref name="widget"/>.</summary>
    public static Tooltip Attach(GameObject widget, string text, TooltipSide side = TooltipSide.Below, int fontSize = 20)
    {
        var t = widget.GetOrAddComponent<Tooltip>();
        t.text = text;
        t.side = side;
        t.fontSize = fontSize;
        return t;
    }

    protected internal override void Update()
    {
        var ui = UiEventSystem.current;
        if (ui == null) { Leave(); return; }
        bool pressed = seenPresses != -1 && ui.pressCount != seenPresses;
        seenPresses = ui.pressCount;
        if (!PointerOnWidget(ui)) { Leave(); return; }
        if (!hovering)
        {
            hovering = true;
            rested = 0f;
        }
        // A press on the widget is the player using it: the label has said its piece.
        if (pressed) dismissed = true;
        if (dismissed || ui.isPressHeld)
        {
            rested = 0f;
            Hide();
            return;
        }
        rested += Time.unscaledDeltaTime;
        if (rested < delay) return;
        var overlay = TooltipOverlay.GetOrCreate(EngineRuntime.Current!);
        if (!showing)
        {
            showing = true;
            overlay.Show(this);
        }
        overlay.Place(this);
    }

    protected internal override void OnDisable()
    {
        Leave();
        // Whatever happened meanwhile, the next look starts afresh.
        seenPresses = -1;
    }

    private void Leave()
    {
        hovering = false;
        dismissed = false;
        rested = 0f;
        Hide();
    }

    private void Hide()
    {
        if (!showing) return;
        showing = false;
        TooltipOverlay.Of(EngineRuntime.Current)?.Hide(this);
    }

    private bool PointerOnWidget(UiEventSystem ui)
    {
        var hit = ui.hoveredElement;
        if (hit == null || !EngineObject.IsAlive(hit)) return false;
        var mine = transform;
        for (var t = hit.transform; t != null; t = t.parent)
            if (ReferenceEquals(t, mine)) return true;
        return false;
    }
}

/// <summary>
/// The one tooltip label of a runtime: a canvas above the others (below <see cref="NoticeOverlay"/>) drawn at
/// the scale of the canvas of the widget it speaks for. It never takes the pointer, so the label cannot come
/// between the pointer and the widget. It survives scene loads; a label whose widget is gone hides itself.
/// </summary>
public sealed class TooltipOverlay : Component
{
    public const int SortingOrder = NoticeOverlay.SortingOrder - 1000;
    /// <summary>Canvas units between the widget and the label, and kept free at the window's edges.</summary>
    public const float Gap = 8f, Margin = 6f;
    public const float PaddingX = 12f, PaddingY = 6f;

    public Canvas? canvas;
    public Image? rim, panel;
    public Text? label;

    [NonSerialized] private Tooltip? speaker;
    [NonSerialized] private Vector2 boxSize;

    /// <summary>The tooltip whose label is shown, or null.</summary>
    public Tooltip? shownFor => speaker;
    public bool isShowing => speaker != null && rim != null && rim.gameObject.activeSelf;
    public string shownText => label?.text ?? "";

    /// <summary>The label's rectangle in pixels, origin bottom-left (as of the last layout).</summary>
    public UiRect screenRect => rim != null ? rim.rectTransform.screenRect : default;

    private sealed class Holder { public TooltipOverlay? overlay; }

    public static TooltipOverlay? Of(EngineRuntime? rt)
    {
        var o = rt?.GetService<Holder>()?.overlay;
        return o != null && EngineObject.IsAlive(o) ? o : null;
    }

    public static TooltipOverlay GetOrCreate(EngineRuntime rt)
    {
        var h = rt.GetService<Holder>();
        if (h == null) { h = new Holder(); rt.SetService(h); }
        if (h.overlay != null && EngineObject.IsAlive(h.overlay)) return h.overlay;

        var canvas = UiFactory.CreateCanvas("TooltipOverlay", SortingOrder);
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var o = canvas.gameObject.AddComponent<TooltipOverlay>();
        o.canvas = canvas;
        // A light rim one unit wide around a dark face.
        var rim = UiFactory.CreateImage(canvas.transform, "Tooltip", Vector2.Zero, new Color32(150, 160, 176, 230));
        rim.raycastTarget = false;
        rim.rectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var panel = UiFactory.CreateImage(rim.transform, "Face", Vector2.Zero, new Color32(18, 21, 28, 240));
        panel.raycastTarget = false;
        panel.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f, -2f));
        var text = UiFactory.CreateText(panel.transform, "Label", "", 20, Vector2.Zero);
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = new Color32(240, 243, 248, 255);
        rim.gameObject.SetActive(false);
        o.rim = rim;
        o.panel = panel;
        o.label = text;
        h.overlay = o;
        return o;
    }

    /// <summary>Puts up <paramref name="tip"/>'s text in place of whatever was shown.</summary>
    public void Show(Tooltip tip)
    {
        if (rim == null || label == null) return;
        speaker = tip;
        label.text = tip.text;
        label.fontSize = tip.fontSize;
        boxSize = new Vector2(label.preferredWidth + 2f * PaddingX, label.preferredHeightFor(float.PositiveInfinity) + 2f * PaddingY);
        rim.rectTransform.sizeDelta = boxSize;
        rim.gameObject.SetActive(true);
        Place(tip);
    }

    /// <summary>Takes the label down, if it is <paramref name="tip"/>'s.</summary>
    public void Hide(Tooltip tip)
    {
        if (!ReferenceEquals(speaker, tip)) return;
        speaker = null;
        if (rim != null) rim.gameObject.SetActive(false);
    }

    /// <summary>Puts the label beside its widget (which may have moved), on its side if there is room, inside the window.</summary>
    public void Place(Tooltip tip)
    {
        if (!ReferenceEquals(speaker, tip) || canvas == null || rim == null) return;
        var widget = tip.gameObject.GetComponent<RectTransform>();
        var widgetCanvas = widget?.canvas;
        if (widget == null || widgetCanvas == null) return;
        float k = widgetCanvas.scaleFactor;
        if (canvas.constantScaleFactor != k) canvas.constantScaleFactor = k;
        var r = widget.canvasRect;
        var area = new Vector2(Screen.width / k, Screen.height / k);
        rim.rectTransform.anchoredPosition = Beside(r, boxSize, tip.side, area);
    }

    /// <summary>The bottom-left corner of a box of <paramref name="size"/> beside <paramref name="r"/>, all in canvas units.</summary>
    public static Vector2 Beside(UiRect r, Vector2 size, TooltipSide side, Vector2 area)
    {
        float x, y;
        switch (side)
        {
            case TooltipSide.Right:
            case TooltipSide.Left:
            {
                float right = r.xMax + Gap, left = r.xMin - Gap - size.X;
                bool rightFits = right + size.X <= area.X - Margin, leftFits = left >= Margin;
                x = side == TooltipSide.Right ? (rightFits || !leftFits ? right : left) : (leftFits || !rightFits ? left : right);
                y = r.center.Y - size.Y * 0.5f;
                break;
            }
            default:
            {
                float below = r.yMin - Gap - size.Y, above = r.yMax + Gap;
                bool belowFits = below >= Margin, aboveFits = above + size.Y <= area.Y - Margin;
                y = side == TooltipSide.Below ? (belowFits || !aboveFits ? below : above) : (aboveFits || !belowFits ? above : below);
                x = r.center.X - size.X * 0.5f;
                break;
            }
        }
        x = Math.Clamp(x, Margin, MathF.Max(Margin, area.X - Margin - size.X));
        y = Math.Clamp(y, Margin, MathF.Max(Margin, area.Y - Margin - size.Y));
        return new Vector2(x, y);
    }

    protected internal override void Update()
    {
        // A widget destroyed with its scene, or switched off without its tooltip hearing of it.
        if (speaker != null && (!EngineObject.IsAlive(speaker) || !speaker.isActiveAndEnabled)) Hide(speaker);
    }
}
