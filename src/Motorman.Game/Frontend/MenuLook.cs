using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The front end's colours, sizes and the widgets every screen is made of, so that every screen looks like
/// the same game. Sizes are in the menu canvas's units (1280 x 720, scaled with the window).
/// </summary>
public static class MenuLook
{
    public const float Width = 1280f, Height = 720f;

    /// <summary>The selected button and the others, as every screen colours them.</summary>
    public static readonly Color32 Selected = new(255, 174, 0, 255);
    public static readonly Color32 Unselected = new(223, 223, 223, 255);
    /// <summary>Settings tabs and graphics levels: the open one and the others.</summary>
    public static readonly Color32 TabOpen = new(216, 204, 170, 255);
    public static readonly Color32 TabClosed = new(107, 197, 197, 255);

    public static readonly Color32 Ground = new(17, 21, 31, 255);
    public static readonly Color32 Panel = new(28, 34, 48, 235);
    public static readonly Color32 PanelEdge = new(62, 72, 96, 255);
    public static readonly Color32 Bar = new(12, 15, 23, 230);
    public static readonly Color32 Accent = Selected;
    public static readonly Color32 TextBright = new(240, 242, 246, 255);
    public static readonly Color32 TextDim = new(160, 168, 184, 255);
    public static readonly Color32 TextDark = new(24, 26, 32, 255);
    public static readonly Color32 Shade = new(0, 0, 0, 170);
    public static readonly Color32 Focus = new(255, 214, 92, 255);

    public const int TitleSize = 46, HeadingSize = 30, BodySize = 20, SmallSize = 16;

    /// <summary>A rectangle anchored at the parent's centre, <paramref name="pos"/> its centre's offset (y up).</summary>
    public static RectTransform Rect(Transform parent, string name, float w, float h, float x = 0f, float y = 0f) =>
        UiFactory.CreateRect(parent, name, new Vector2(w, h), new Vector2(x, y));

    /// <summary>A full-size child of <paramref name="parent"/>.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var r = UiFactory.CreateRect(parent, name, Vector2.Zero);
        r.Stretch();
        return r;
    }

    public static Image Box(Transform parent, string name, float w, float h, float x, float y, Color32 colour, bool catchesPointer = false)
    {
        var img = UiFactory.CreateImage(parent, name, new Vector2(w, h), colour, new Vector2(x, y));
        img.raycastTarget = catchesPointer;
        return img;
    }

    /// <summary>A panel with a one-unit edge.</summary>
    public static Image Card(Transform parent, string name, float w, float h, float x, float y, Color32? fill = null)
    {
        var edge = Box(parent, name, w, h, x, y, PanelEdge, catchesPointer: true);
        var inner = Box(edge.transform, "fill", w - 2f, h - 2f, 0f, 0f, fill ?? Panel);
        inner.raycastTarget = false;
        return edge;
    }

    public static Text Label(Transform parent, string name, string text, int size, float w, float h, float x, float y,
        Color32? colour = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UiFactory.CreateText(parent, name, text, size, new Vector2(w, h), new Vector2(x, y));
        t.color = colour ?? TextBright;
        t.alignment = align;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A flat button in the unselected colour with a dark caption and a focus frame.</summary>
    public static Button Button(Transform parent, string name, string caption, float w, float h, float x, float y, int size = BodySize)
    {
        var b = UiFactory.CreateButton(parent, name, caption, new Vector2(w, h), new Vector2(x, y));
        b.targetGraphic!.color = Unselected;
        Tints(b);
        var label = b.label!;
        label.fontSize = size;
        label.color = TextDark;
        label.fontStyle = FontStyle.Bold;
        AddFocusFrame(b);
        return b;
    }

    /// <summary>A button in the accent colour (the screen's main action).</summary>
    public static Button AccentButton(Transform parent, string name, string caption, float w, float h, float x, float y, int size = BodySize)
    {
        var b = Button(parent, name, caption, w, h, x, y, size);
        b.targetGraphic!.color = Selected;
        return b;
    }

    /// <summary>An on/off switch with a caption on its left, the whole row clickable.</summary>
    public static Toggle Switch(Transform parent, string name, string caption, float w, float h, float x, float y)
    {
        var row = Box(parent, name, w, h, x, y, new Color32(36, 44, 62, 255), catchesPointer: true);
        var t = row.gameObject.AddComponent<Toggle>();
        t.targetGraphic = row;
        Tints(t);
        Label(row.transform, "label", caption, BodySize, w - 130f, h, -55f, 0f, TextBright, TextAnchor.MiddleLeft);
        var track = Box(row.transform, "Track", 64f, 30f, w / 2f - 52f, 0f, new Color32(70, 78, 96, 255));
        var offKnob = Box(track.transform, "knobOff", 24f, 24f, -17f, 0f, new Color32(170, 176, 190, 255));
        var on = Box(track.transform, "Checkmark", 64f, 30f, 0f, 0f, Selected);
        var onKnob = Box(track.transform, "knobOn", 24f, 24f, 17f, 0f, TextBright);
        t.graphic = on;
        var look = row.gameObject.AddComponent<SwitchLook>();
        look.toggle = t;
        look.on = onKnob.gameObject;
        look.off = offKnob.gameObject;
        AddFocusFrame(t);
        return t;
    }

    /// <summary>Hover and press tints that keep the widget's own colour recognisable.</summary>
    public static void Tints(Selectable s)
    {
        s.colors = new ColorBlock
        {
            normalColor = new Color32(255, 255, 255, 255),
            highlightedColor = new Color32(255, 240, 215, 255),
            pressedColor = new Color32(215, 205, 190, 255),
            disabledColor = new Color32(140, 140, 140, 200),
        };
    }

    /// <summary>The frame drawn round the widget that keyboard or pad would press; hidden until it has the focus.</summary>
    public static GameObject AddFocusFrame(Selectable s, float thickness = 4f)
    {
        var frame = Fill(s.transform, FocusFrameName);
        Edge(frame.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, thickness), new Vector2(0f, thickness / 2f));
        Edge(frame.transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, thickness), new Vector2(0f, -thickness / 2f));
        Edge(frame.transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(thickness, thickness * 2f), new Vector2(-thickness / 2f, 0f));
        Edge(frame.transform, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(thickness, thickness * 2f), new Vector2(thickness / 2f, 0f));
        frame.gameObject.SetActive(false);
        return frame.gameObject;
    }

    public const string FocusFrameName = "focus";

    private static void Edge(Transform parent, Vector2 min, Vector2 max, Vector2 size, Vector2 offset)
    {
        var img = UiFactory.CreateImage(parent, "edge", Vector2.Zero, Focus);
        img.raycastTarget = false;
        img.rectTransform.Set(min, max, new Vector2(0.5f, 0.5f), offset, size);
    }

    /// <summary>A sprite of a texture, whole.</summary>
    public static Sprite SpriteOf(Texture2D tex) => new(tex);
}

/// <summary>Shows a switch's knob at the side its state is on.</summary>
public sealed class SwitchLook : Component
{
    public Toggle? toggle;
    public GameObject? on, off;

    protected override void Update()
    {
        if (toggle == null || on == null || off == null) return;
        bool isOn = toggle.isOn;
        if (on.activeSelf != isOn) on.SetActive(isOn);
        if (off.activeSelf == isOn) off.SetActive(!isOn);
    }
}
