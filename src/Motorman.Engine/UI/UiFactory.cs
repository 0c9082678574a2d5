/*
 * Assembles GameObject trees for canvases, images, texts, buttons, toggles and scroll views, and
 * returns the main component of each so the caller can adjust it. CreateRect makes every child
 * object; CreateImage and CreateText add one component to its result, and the larger widgets are
 * composed from those. No state is kept between calls, and no click handlers are attached, so the
 * caller wires up behaviour on the returned component.
 */
using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>Builds the usual widget trees in code, so screens and tests share one shape for each widget.</summary>
public static class UiFactory
{
    /// <summary>
    /// The object gets no parent here, unlike everything else this class builds, which hangs below
    /// a given transform.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float refWidth = 1280f, float refHeight = 720f, float match = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.referenceResolution = new Vector2(refWidth, refHeight);
        c.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>A child object with a rect transform, centred on its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size, Vector2 anchoredPosition = default)
    {
        // Anchors and pivot are left at their defaults; a caller needing others calls Set or
        // Stretch on the result, as the scroll view and button label do.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>
    /// raycastTarget keeps its default. UiEventSystem tests that flag and never the colour, so a
    /// fully transparent image can still take the pointer.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color, Vector2 anchoredPosition = default)
    {
        var rt = CreateRect(parent, name, size, anchoredPosition);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, int fontSize, Vector2 size, Vector2 anchoredPosition = default)
    {
        var rt = CreateRect(parent, name, size, anchoredPosition);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    /// <summary>An image with a button on it and a centred child "label".</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Vector2 size, Vector2 anchoredPosition = default)
    {
        var img = CreateImage(parent, name, size, Color.white, anchoredPosition);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The label may be what the pointer hits, being a child of the image; UiEventSystem then
        // climbs the parents until it finds the Button.
        var label = CreateText(img.transform, "label", caption, 24, Vector2.Zero);
        label.rectTransform.Stretch();
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.black;
        return b;
    }

    /// <summary>A background box with a check mark child shown while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, Vector2 size, bool isOn = false, Vector2 anchoredPosition = default)
    {
        var bg = CreateImage(parent, name, size, Color.white, anchoredPosition);
        var t = bg.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        // The mark covers 70% of the box per axis: a 40 by 40 toggle gets a 28 by 28 mark.
        var check = CreateImage(bg.transform, "Checkmark", size * 0.7f, new Color32(40, 40, 40, 255));
        check.raycastTarget = false;
        t.graphic = check;
        // Applied after graphic is assigned, so the toggle already has its check mark when the
        // starting state is set.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>
    /// A scroll view: a masked viewport, a content column that grows with its children (a vertical
    /// layout), and a vertical bar on the right shown only on overflow.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, float barWidth = 12f, Vector2 anchoredPosition = default)
    {
        // Invisible, but still hit by the pointer, so wheel and drag also work over gaps between
        // the children.
        var root = CreateImage(parent, name, size, new Color32(0, 0, 0, 0), anchoredPosition);
        var sr = root.gameObject.AddComponent<ScrollRect>();

        var viewport = CreateRect(root.transform, "Viewport", Vector2.Zero);
        // Stretches over the root minus a strip on the right for the bar: a 300 wide view with a
        // 12 wide bar leaves 288. The strip stays reserved while the bar is hidden.
        viewport.Set(Vector2.Zero, Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(-barWidth, 0f));
        viewport.gameObject.AddComponent<RectMask>();
        var vimg = viewport.gameObject.AddComponent<Image>();
        vimg.color = new Color32(255, 255, 255, 0);

        var content = CreateRect(viewport.transform, "Content", Vector2.Zero);
        // Anchored to the viewport's top edge with the pivot at the top, so added height extends
        // downward and the first rows stay in place. Width follows the viewport.
        content.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        content.gameObject.AddComponent<ContentSizeFitter>();

        var bar = CreateImage(root.transform, "Scrollbar Vertical", Vector2.Zero, new Color32(0, 0, 0, 60));
        bar.rectTransform.Set(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 1f), Vector2.Zero, new Vector2(barWidth, 0f));
        var handle = CreateImage(bar.transform, "Handle", Vector2.Zero, new Color32(200, 200, 200, 255));
        handle.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Starts hidden; the ScrollRect receives the object below as its verticalScrollbar.
        bar.gameObject.SetActive(false);

        sr.viewport = viewport;
        // Callers parent their rows to this content, not to the returned object's own transform,
        // which would bypass the layout and the mask.
        sr.content = content;
        sr.verticalScrollbar = bar.gameObject;
        sr.verticalScrollbarHandle = handle.rectTransform;
        return sr;
    }
}
