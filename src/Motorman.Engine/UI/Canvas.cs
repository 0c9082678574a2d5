using System.Numerics;

namespace Motorman.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window, blending width and height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

public enum CanvasRenderMode { ScreenSpaceOverlay }

/// <summary>
/// Root of a UI tree drawn over the whole window after the 3D views. The game positions widgets in
/// canvas units; <see cref="scaleFactor"/> pixels make one unit. Canvases draw in ascending
/// <see cref="sortingOrder"/> (ties in the order they were enabled) and are hit-tested the other way round.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private int sortOrder;
    private Vector2 refResolution = new(1280f, 720f);
    private float match = 0.5f;
    private float constantScale = 1f;

    [NonSerialized] internal bool layoutDirty = true;
    [NonSerialized] private int layoutFrame = -1;
    [NonSerialized] private int layoutW = -1, layoutH = -1;
    [NonSerialized] private float computedScale = 1f;
    [NonSerialized] internal readonly List<RectTransform> nodes = new(64);
    [NonSerialized] internal long enableSerial;
    [NonSerialized] private int stamp;
    [NonSerialized] private readonly List<RectTransform> childScratch = new(16);

    public int sortingOrder
    {
        get => sortOrder;
        set { if (sortOrder != value) { sortOrder = value; CanvasRegistry.Of(EngineRuntime.Current)?.MarkUnsorted(); } }
    }

    public Vector2 referenceResolution { get => refResolution; set { refResolution = value; layoutDirty = true; } }

    /// <summary>0 fits the width, 1 the height, in between blends them logarithmically.</summary>
    public float matchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); layoutDirty = true; } }

    public float constantScaleFactor { get => constantScale; set { constantScale = value > 0f ? value : 1f; layoutDirty = true; } }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float scaleFactor
    {
        get { EnsureLayout(); return computedScale; }
    }

    /// <summary>The canvas's own rectangle (the whole window) in canvas units.</summary>
    public UiRect pixelRectInUnits { get { EnsureLayout(); return new UiRect(0, 0, layoutW / computedScale, layoutH / computedScale); } }

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>
    /// Every object of this canvas in drawing order (depth first, children in order) as of the last
    /// layout pass; hosts draw it front to back after <see cref="EnsureLayout"/>, hit tests walk it backwards.
    /// </summary>
    public IReadOnlyList<RectTransform> drawList => nodes;

    /// <summary>The scale factor a window of the given size gets.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        if (refResolution.X <= 0f || refResolution.Y <= 0f) return 1f;
        float logW = MathF.Log2(width / refResolution.X);
        float logH = MathF.Log2(height / refResolution.Y);
        float s = MathF.Pow(2f, logW + (logH - logW) * match);
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Converts a screen pixel to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 units) => units * scaleFactor;

    protected internal override void OnEnable()
    {
        layoutDirty = true;
        CanvasRegistry.Of(EngineRuntime.Current, create: true)!.Add(this);
    }

    protected internal override void OnDisable()
    {
        CanvasRegistry.Of(EngineRuntime.Current)?.Remove(this);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Recomputes every rectangle under this canvas when something changed: a setter marked it, the
    /// window size differs, or a new frame began (activity, parenting and scale are not tracked by
    /// notification, so each frame's first query refreshes them). The pass allocates nothing once warm.
    /// </summary>
    public void EnsureLayout()
    {
        int w = Screen.width, h = Screen.height;
        int frame = Time.frameCount;
        if (!layoutDirty && frame == layoutFrame && w == layoutW && h == layoutH) return;
        Relayout(w, h, frame);
    }

    /// <summary>Forces a layout pass now.</summary>
    public void ForceLayout() => Relayout(Screen.width, Screen.height, Time.frameCount);

    private void Relayout(int w, int h, int frame)
    {
        layoutDirty = false;
        layoutFrame = frame;
        layoutW = w;
        layoutH = h;
        stamp++;
        computedScale = ScaleFactorFor(w, h);
        nodes.Clear();
        var root = rectTransform;
        var full = new UiRect(0, 0, w / computedScale, h / computedScale);
        bool canvasOn = isActiveAndEnabled;
        root.localRect = full;
        root.worldRect = full;
        root.worldScale = Vector2.One;
        root.worldOffset = Vector2.Zero;
        root.layoutCanvas = this;
        root.layoutStamp = stamp;
        root.clip = UiRect.Infinite;
        root.childClip = UiRect.Infinite;
        root.groupAlpha = 1f;
        root.blocksRaycasts = true;
        root.groupInteractable = true;
        root.visible = canvasOn;
        ApplyGroup(root);
        CacheComponents(root);
        nodes.Add(root);
        VisitChildren(root);
        root.subtreeEnd = nodes.Count;
    }

    private static void CacheComponents(RectTransform rt)
    {
        var go = rt.gameObject;
        rt.image = go.GetComponent<Image>();
        rt.text = go.GetComponent<Text>();
        rt.selectable = go.GetComponent<Selectable>();
        rt.scrollRect = go.GetComponent<ScrollRect>();
    }

    private static void ApplyGroup(RectTransform rt)
    {
        var g = rt.gameObject.GetComponent<CanvasGroup>();
        if (g == null || !g.enabled) return;
        rt.groupAlpha *= g.alpha;
        if (!g.blocksRaycasts) rt.blocksRaycasts = false;
        if (!g.interactable) rt.groupInteractable = false;
    }

    private void VisitChildren(RectTransform parent)
    {
        var pt = parent.transform;
        int n = pt.childCount;
        if (n == 0) return;
        var group = parent.gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.enabled)
        {
            // The group places its active children before they are visited.
            childScratch.Clear();
            for (int i = 0; i < n; i++)
            {
                var cgo = pt.GetChild(i).gameObject;
                if (!cgo.activeSelf) continue;
                var crt = cgo.GetOrAddComponent<RectTransform>();
                var le = cgo.GetComponent<LayoutElement>();
                if (le != null && le.enabled && le.ignoreLayout) continue;
                childScratch.Add(crt);
            }
            group.Place(parent.localRect, childScratch);
            childScratch.Clear();
        }
        for (int i = 0; i < pt.childCount; i++)
        {
            var child = pt.GetChild(i).gameObject;
            var rt = child.GetOrAddComponent<RectTransform>();
            Visit(rt, parent);
        }
    }

    private void Visit(RectTransform rt, RectTransform parent)
    {
        var go = rt.gameObject;
        rt.layoutCanvas = this;
        rt.layoutStamp = stamp;
        var fitter = go.GetComponent<ContentSizeFitter>();
        var group = go.GetComponent<LayoutGroup>();
        var local = rt.placedByGroup ? rt.groupRect : rt.ComputeLocal(parent.localRect);
        rt.placedByGroup = false;
        if (fitter != null && fitter.enabled && go.activeSelf)
        {
            if (group != null && group.enabled) local = fitter.Fit(rt, local, group);
            else if (go.GetComponent<Text>() is { } fitText) local = fitter.FitText(rt, local, fitText);
        }
        rt.localRect = local;

        var s3 = rt.transform.localScale;
        var s = new Vector2(s3.X, s3.Y);
        var pivotPos = new Vector2(local.x + rt.pivot.X * local.width, local.y + rt.pivot.Y * local.height);
        rt.worldScale = parent.worldScale * s;
        rt.worldOffset = parent.worldOffset + parent.worldScale * pivotPos * (Vector2.One - s);
        var wmin = rt.worldOffset + rt.worldScale * local.min;
        var wmax = rt.worldOffset + rt.worldScale * local.max;
        rt.worldRect = UiRect.MinMax(MathF.Min(wmin.X, wmax.X), MathF.Min(wmin.Y, wmax.Y), MathF.Max(wmin.X, wmax.X), MathF.Max(wmin.Y, wmax.Y));
        rt.visible = parent.visible && go.activeSelf && rt.worldScale.X != 0f && rt.worldScale.Y != 0f;
        rt.groupAlpha = parent.groupAlpha;
        rt.blocksRaycasts = parent.blocksRaycasts;
        rt.groupInteractable = parent.groupInteractable;
        rt.clip = parent.childClip;
        ApplyGroup(rt);
        CacheComponents(rt);
        var mask = go.GetComponent<RectMask>();
        // A mask clips what is under it, not the masking object itself.
        rt.childClip = mask != null && mask.enabled ? rt.clip.Intersect(rt.worldRect) : rt.clip;
        nodes.Add(rt);
        if (go.activeSelf) VisitChildren(rt);
        rt.subtreeEnd = nodes.Count;
    }

    /// <summary>False for a canvas placed under another canvas: it is then laid out and drawn as part of that one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }
}

/// <summary>The enabled canvases of one runtime, kept in drawing order (hosts read it to draw).</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    private bool sorted = true;
    private long serial;

    public static CanvasRegistry? Of(EngineRuntime? rt, bool create = false)
    {
        if (rt == null) return null;
        var r = rt.GetService<CanvasRegistry>();
        if (r == null && create) { r = new CanvasRegistry(); rt.SetService(r); }
        return r;
    }

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
        sorted = false;
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    internal void MarkUnsorted() => sorted = false;

    /// <summary>Enabled canvases, lowest sorting order first.</summary>
    public IReadOnlyList<Canvas> Ordered()
    {
        if (!sorted)
        {
            // Insertion sort: stable, allocation-free and the list is short.
            for (int i = 1; i < canvases.Count; i++)
            {
                var c = canvases[i];
                int j = i - 1;
                while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
                canvases[j + 1] = c;
            }
            sorted = true;
        }
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(canvases[i])) canvases.RemoveAt(i);
        return canvases;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSerial < b.enableSerial);
}
