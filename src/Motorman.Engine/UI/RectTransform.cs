using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), the pivot's offset from the anchor point and the size beyond the anchors' span,
/// all in canvas units. Scale comes from the object's transform and applies about the pivot.
/// The computed rectangles are refreshed by the owning canvas's layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinV = new(0.5f, 0.5f);
    private Vector2 anchorMaxV = new(0.5f, 0.5f);
    private Vector2 pivotV = new(0.5f, 0.5f);
    private Vector2 anchoredPos;
    private Vector2 sizeDeltaV = new(100f, 100f);

    // ---- results of the last layout pass (not copied meaning: recomputed on the copy) ----
    [NonSerialized] internal UiRect localRect;      // in the parent's unscaled space
    [NonSerialized] internal UiRect worldRect;      // canvas units after every scale
    [NonSerialized] internal Vector2 worldScale = Vector2.One;
    [NonSerialized] internal Vector2 worldOffset;
    [NonSerialized] internal UiRect clip = UiRect.Infinite;      // what clips this object
    [NonSerialized] internal UiRect childClip = UiRect.Infinite; // what clips its children
    [NonSerialized] internal bool visible;          // active, every scale non-zero, under an enabled canvas
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal bool blocksRaycasts = true;
    [NonSerialized] internal bool groupInteractable = true;
    [NonSerialized] internal Canvas? layoutCanvas;
    [NonSerialized] internal int layoutStamp = -1;
    [NonSerialized] internal bool placedByGroup;
    [NonSerialized] internal UiRect groupRect;
    // components found on the object during the pass
    [NonSerialized] internal Image? image;
    [NonSerialized] internal Text? text;
    [NonSerialized] internal Selectable? selectable;
    [NonSerialized] internal ScrollRect? scrollRect;
    [NonSerialized] internal int subtreeEnd;        // index after this node's last descendant in the canvas's node list

    // ---- the last layout pass's results, read by hosts while drawing (no layout is triggered) ----
    /// <summary>Drawn at all: active, every scale non-zero, on an enabled canvas.</summary>
    public bool drawVisible => visible;
    /// <summary>Rectangle on the canvas (canvas units, bottom-left origin).</summary>
    public UiRect drawRect => worldRect;
    /// <summary>What masks above this object clip it to (canvas units); <see cref="UiRect.Infinite"/> when unclipped.</summary>
    public UiRect drawClip => clip;
    public float drawAlpha => groupAlpha;
    /// <summary>Product of this object's and its ancestors' scales (x, y).</summary>
    public Vector2 drawScale => worldScale;
    public Image? drawImage => image;
    public Text? drawText => text;

    public Vector2 anchorMin { get => anchorMinV; set { if (anchorMinV != value) { anchorMinV = value; MarkLayoutDirty(); } } }
    public Vector2 anchorMax { get => anchorMaxV; set { if (anchorMaxV != value) { anchorMaxV = value; MarkLayoutDirty(); } } }
    public Vector2 pivot { get => pivotV; set { if (pivotV != value) { pivotV = value; MarkLayoutDirty(); } } }
    public Vector2 anchoredPosition { get => anchoredPos; set { if (anchoredPos != value) { anchoredPos = value; MarkLayoutDirty(); } } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { if (sizeDeltaV != value) { sizeDeltaV = value; MarkLayoutDirty(); } } }

    /// <summary>Sets the anchors, pivot, position and size in one step.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        anchorMinV = anchorMin; anchorMaxV = anchorMax; pivotV = pivot; anchoredPos = anchoredPosition; sizeDeltaV = sizeDelta;
        MarkLayoutDirty();
    }

    /// <summary>Anchors at the parent's corners with zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Sets the size along one axis whatever the anchors (the anchors' span is subtracted).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectSize();
        var s = sizeDeltaV;
        if (axis == 0) s.X = size - parentSize.X * (anchorMaxV.X - anchorMinV.X);
        else s.Y = size - parentSize.Y * (anchorMaxV.Y - anchorMinV.Y);
        sizeDelta = s;
    }

    /// <summary>The rectangle in this object's own space, relative to its pivot (canvas units, before scale).</summary>
    public UiRect rect
    {
        get
        {
            EnsureLayout();
            var r = localRect;
            return new UiRect(-pivotV.X * r.width, -pivotV.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>The rectangle on its canvas, every ancestor's scale applied (canvas units, origin bottom-left).</summary>
    public UiRect canvasRect { get { EnsureLayout(); return worldRect; } }

    /// <summary>The rectangle on the screen in pixels, origin bottom-left.</summary>
    public UiRect screenRect
    {
        get
        {
            EnsureLayout();
            return worldRect.Scaled(layoutCanvas?.scaleFactor ?? 1f);
        }
    }

    /// <summary>Whether the last layout found the object drawable: active, every scale non-zero, canvas enabled.</summary>
    public bool isVisible { get { EnsureLayout(); return visible; } }

    /// <summary>The canvas this object is laid out on, if any.</summary>
    public Canvas? canvas { get { EnsureLayout(); return layoutCanvas; } }

    /// <summary>Converts a screen pixel to this object's own space (relative to its pivot), false if a scale is zero.</summary>
    public bool ScreenPointToLocal(Vector2 pixel, out Vector2 local)
    {
        EnsureLayout();
        float k = layoutCanvas?.scaleFactor ?? 1f;
        var c = pixel / k;
        if (worldScale.X == 0f || worldScale.Y == 0f) { local = default; return false; }
        var inOwn = (c - worldOffset) / worldScale; // in the parent's unscaled space, scaled about our pivot
        var pivotPoint = new Vector2(localRect.x + pivotV.X * localRect.width, localRect.y + pivotV.Y * localRect.height);
        local = inOwn - pivotPoint;
        return true;
    }

    internal void MarkLayoutDirty()
    {
        var c = layoutCanvas;
        if (c != null && EngineObject.IsAlive(c)) { c.layoutDirty = true; return; }
        if (owner == null) return;
        for (var t = transform; t != null; t = t.parent)
        {
            var cv = t.gameObject.GetComponent<Canvas>();
            if (cv != null) cv.layoutDirty = true;
        }
    }

    private void EnsureLayout()
    {
        var c = FindRootCanvas();
        if (c != null) c.EnsureLayout();
        else { layoutCanvas = null; visible = false; localRect = ComputeLocal(Vector2.Zero); worldRect = localRect; }
    }

    internal Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = transform; t != null; t = t.parent)
        {
            var cv = t.gameObject.GetComponent<Canvas>();
            if (cv != null) found = cv;
        }
        return found;
    }

    private Vector2 ParentRectSize()
    {
        var p = transform.parent;
        var prt = p?.gameObject.GetComponent<RectTransform>();
        if (prt == null) return Vector2.Zero;
        return prt.rect.size;
    }

    /// <summary>The rectangle in the parent's space from anchors, pivot, position and size.</summary>
    internal UiRect ComputeLocal(UiRect parent) => ComputeLocal(parent.min, parent.size);

    private UiRect ComputeLocal(Vector2 parentSize) => ComputeLocal(Vector2.Zero, parentSize);

    private UiRect ComputeLocal(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + anchorMinV * parentSize;
        var aMax = parentMin + anchorMaxV * parentSize;
        var size = aMax - aMin + sizeDeltaV;
        var pivotPos = aMin + (aMax - aMin) * pivotV + anchoredPos;
        var min = pivotPos - size * pivotV;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    protected internal override void OnEnable() => MarkLayoutDirty();
    protected internal override void OnDisable() => MarkLayoutDirty();
}
