using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> (its own rectangle when not
/// set) by wheel and drag, keeping the content covering the view. Scroll bars are shown only while the
/// content overflows along their axis.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Shown only while the content is taller than the view.</summary>
    public GameObject? verticalScrollbar;
    /// <summary>The bar's thumb; its anchors are set to the visible part of the content.</summary>
    public RectTransform? verticalScrollbarHandle;
    public GameObject? horizontalScrollbar;
    public RectTransform? horizontalScrollbarHandle;

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();
    private RectTransform View => viewport ?? rectTransform;

    /// <summary>Whether the content is taller than the view.</summary>
    public bool overflowsVertically
    {
        get
        {
            if (content == null) return false;
            return content.canvasRect.height > View.canvasRect.height + 0.5f;
        }
    }

    public bool overflowsHorizontally
    {
        get
        {
            if (content == null) return false;
            return content.canvasRect.width > View.canvasRect.width + 0.5f;
        }
    }

    /// <summary>1 at the top of the content, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1f;
            var v = View.canvasRect; var c = content.canvasRect;
            float range = c.height - v.height;
            return range <= 0.5f ? 1f : Math.Clamp((v.yMin - c.yMin) / range, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            var v = View.canvasRect; var c = content.canvasRect;
            float range = c.height - v.height;
            if (range <= 0f) return;
            float targetMin = v.yMin - Math.Clamp(value, 0f, 1f) * range;
            MoveContent(new Vector2(0f, targetMin - c.yMin));
        }
    }

    /// <summary>0 at the left of the content, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0f;
            var v = View.canvasRect; var c = content.canvasRect;
            float range = c.width - v.width;
            return range <= 0.5f ? 0f : Math.Clamp((v.xMin - c.xMin) / range, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            var v = View.canvasRect; var c = content.canvasRect;
            float range = c.width - v.width;
            if (range <= 0f) return;
            float targetMin = v.xMin - Math.Clamp(value, 0f, 1f) * range;
            MoveContent(new Vector2(targetMin - c.xMin, 0f));
        }
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units on the enabled axes, then keeps it in range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content == null) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        MoveContent(delta);
        Clamp();
    }

    /// <summary>Wheel notches: turning the wheel away from the user shows what is above.</summary>
    public void OnScroll(Vector2 notches)
    {
        var d = new Vector2(-notches.X, -notches.Y) * scrollSensitivity;
        if (horizontal && !vertical && notches.X == 0f) d.X = notches.Y * scrollSensitivity;
        ScrollBy(d);
    }

    /// <summary>Keeps the content covering the view: its top edge at the view's top when it is shorter.</summary>
    public void Clamp()
    {
        if (content == null) return;
        var v = View.canvasRect; var c = content.canvasRect;
        Vector2 d = Vector2.Zero;
        if (c.height <= v.height) d.Y = v.yMax - c.yMax;
        else if (c.yMax < v.yMax) d.Y = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) d.Y = v.yMin - c.yMin;
        if (c.width <= v.width) d.X = v.xMin - c.xMin;
        else if (c.xMin > v.xMin) d.X = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) d.X = v.xMax - c.xMax;
        if (!vertical) d.Y = 0f;
        if (!horizontal) d.X = 0f;
        if (MathF.Abs(d.X) > 1e-3f || MathF.Abs(d.Y) > 1e-3f) MoveContent(d);
    }

    private void MoveContent(Vector2 canvasDelta)
    {
        if (content == null || canvasDelta == Vector2.Zero) return;
        // The content's anchored position is in its parent's units; undo the ancestors' scale.
        var parentRt = content.transform.parent?.gameObject.GetComponent<RectTransform>();
        var s = parentRt != null ? parentRt.worldScale : Vector2.One;
        if (s.X == 0f || s.Y == 0f) return;
        content.anchoredPosition += canvasDelta / s;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        Clamp();
        UpdateBar(verticalScrollbar, verticalScrollbarHandle, true);
        UpdateBar(horizontalScrollbar, horizontalScrollbarHandle, false);
    }

    private void UpdateBar(GameObject? bar, RectTransform? handle, bool verticalAxis)
    {
        if (bar == null) return;
        bool show = verticalAxis ? overflowsVertically : overflowsHorizontally;
        if (bar.activeSelf != show) bar.SetActive(show);
        if (!show || handle == null) return;
        var v = View.canvasRect; var c = content!.canvasRect;
        if (verticalAxis)
        {
            float f = Math.Clamp(v.height / c.height, 0.05f, 1f);
            float lo = (1f - f) * verticalNormalizedPosition;
            handle.anchorMin = new Vector2(0f, lo);
            handle.anchorMax = new Vector2(1f, lo + f);
        }
        else
        {
            float f = Math.Clamp(v.width / c.width, 0.05f, 1f);
            float lo = (1f - f) * horizontalNormalizedPosition;
            handle.anchorMin = new Vector2(lo, 0f);
            handle.anchorMax = new Vector2(lo + f, 1f);
        }
    }
}
