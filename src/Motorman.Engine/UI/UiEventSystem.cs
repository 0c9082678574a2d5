using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>
/// Routes the primary pointer to the UI of one runtime: hit tests the enabled canvases topmost first,
/// tracks the pressed widget and raises its down, up and click, scrolls the scroll view under the
/// pointer by wheel and drag, and tells the game whether the pointer is over UI. It runs as a frame
/// hook before the updates, on the sample given to <see cref="Feed"/> (or read from <see cref="pointerSource"/>).
/// </summary>
public sealed class UiEventSystem : IFrameHook
{
    /// <summary>Pixels the pointer may move while held before the press turns into a scroll drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>When set, polled once per frame in place of the sample given to <see cref="Feed"/>.</summary>
    public Func<PointerSample>? pointerSource;

    private readonly EngineRuntime runtime;
    private PointerSample pending;
    private bool hasPending;
    private Vector2 lastPosition = new(-1e6f, -1e6f);
    private Selectable? pressed;
    private Selectable? hovered;
    private ScrollRect? dragScroll;
    private Vector2 pressStart;
    private bool pressTracked;
    private bool dragging;
    private bool overUi;
    private bool pressOverUi;
    private RectTransform? lastHit;
    private int presses;

    private UiEventSystem(EngineRuntime runtime) { this.runtime = runtime; }

    /// <summary>Adds the event system to <paramref name="runtime"/> (once; later calls return the same one).</summary>
    public static UiEventSystem Install(EngineRuntime runtime)
    {
        var existing = runtime.GetService<UiEventSystem>();
        if (existing != null) return existing;
        var es = new UiEventSystem(runtime);
        runtime.SetService(es);
        runtime.AddHook(es);
        return es;
    }

    public static UiEventSystem? Of(EngineRuntime? runtime) => runtime?.GetService<UiEventSystem>();

    public static UiEventSystem? current => Of(EngineRuntime.Current);

    /// <summary>Whether the pointer was over a UI element that takes pointer input, as of this frame.</summary>
    public bool IsPointerOverUi => overUi;

    /// <summary>Whether the press being held began over UI: camera drags ignore it even after the pointer leaves the UI.</summary>
    public bool pressStartedOverUi => pressTracked && pressOverUi;

    /// <summary>The topmost element under the pointer that takes pointer input, as of this frame, or null.</summary>
    public RectTransform? hoveredElement => lastHit;

    /// <summary>Presses of the pointer so far; a change since the last look means a press came in between.</summary>
    public int pressCount => presses;

    /// <summary>Whether the pointer's button is held (a press is being tracked), wherever it began.</summary>
    public bool isPressHeld => pressTracked;

    public Vector2 pointerPosition => lastPosition;
    public Selectable? pressedWidget => pressed;
    public bool isDragging => dragging;

    /// <summary>
    /// Gives this frame's pointer state. Several calls before a frame merge: the last position and held
    /// state win, edges and wheel notches accumulate.
    /// </summary>
    public void Feed(PointerSample sample)
    {
        if (hasPending)
        {
            sample.down |= pending.down;
            sample.up |= pending.up;
            sample.scrollDelta += pending.scrollDelta;
        }
        pending = sample;
        hasPending = true;
    }

    void IFrameHook.OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate) return;
        PointerSample s;
        if (pointerSource != null) s = pointerSource();
        else if (hasPending) s = pending;
        else s = new PointerSample(lastPosition, held: pressTracked);
        hasPending = false;
        Process(s);
    }

    /// <summary>Handles one pointer sample now (the frame hook calls this; tests may too).</summary>
    public void Process(PointerSample s)
    {
        var prevPos = lastPosition;
        lastPosition = s.position;
        var hit = Raycast(s.position);
        lastHit = hit;
        overUi = hit != null;
        var handler = HandlerOf(hit);

        if (hovered != handler)
        {
            if (hovered != null && EngineObject.IsAlive(hovered)) hovered.SetHovered(false);
            hovered = handler;
            hovered?.SetHovered(true);
        }

        if (s.down) Press(handler, hit, s.position);
        else if (pressTracked && (s.held || s.up)) Drag(s.position, s.position - prevPos);

        if (s.up) Release(handler);

        if (s.scrollDelta != Vector2.Zero)
        {
            var sr = ScrollRectOf(hit);
            sr?.OnScroll(s.scrollDelta);
        }
    }

    private void Press(Selectable? handler, RectTransform? hit, Vector2 position)
    {
        if (pressTracked) Release(null); // a press without a release in between: close the old one
        presses++;
        pressTracked = true;
        pressOverUi = hit != null;
        dragging = false;
        pressStart = position;
        dragScroll = ScrollRectOf(hit);
        pressed = handler != null && handler.IsInteractableNow() ? handler : null;
        if (pressed == null) return;
        pressed.SetPressed(true);
        pressed.OnPress();
    }

    private void Drag(Vector2 position, Vector2 delta)
    {
        if (dragScroll == null || !EngineObject.IsAlive(dragScroll) || !dragScroll.isActiveAndEnabled) return;
        if (!dragging)
        {
            if (Vector2.Distance(position, pressStart) < dragThreshold) return;
            dragging = true;
            delta = position - pressStart; // catch up with the movement that was under the threshold
            pressed?.SetPressed(false);
        }
        var canvas = dragScroll.rectTransform.canvas;
        float k = canvas != null ? canvas.scaleFactor : 1f;
        dragScroll.ScrollBy(delta / k);
    }

    private void Release(Selectable? handlerUnderPointer)
    {
        var p = pressed;
        bool wasDrag = dragging;
        pressed = null;
        pressTracked = false;
        dragging = false;
        dragScroll = null;
        if (p == null || !EngineObject.IsAlive(p)) return;
        p.SetPressed(false);
        p.OnRelease(handlerUnderPointer == p);
        if (!wasDrag && handlerUnderPointer == p && p.IsInteractableNow()) p.OnActivate();
    }

    // ---------------------------------------------------------------- helpers for tests and tools

    /// <summary>Presses and releases <paramref name="widget"/> as a pointer would, wherever it is; false if it would not take the press.</summary>
    public bool Click(Selectable widget)
    {
        if (!widget.IsInteractableNow()) return false;
        widget.SetPressed(true);
        widget.OnPress();
        widget.SetPressed(false);
        widget.OnRelease(true);
        if (widget.IsInteractableNow()) widget.OnActivate();
        return true;
    }

    /// <summary>A press and release at <paramref name="pixel"/> processed at once; returns the widget under it that took the press.</summary>
    public Selectable? SimulateClickAt(Vector2 pixel)
    {
        var target = HandlerOf(Raycast(pixel));
        Process(new PointerSample(pixel, down: true, held: true));
        Process(new PointerSample(pixel, up: true));
        return target != null && target.IsInteractableNow() ? target : null;
    }

    /// <summary>Whether a pointer at <paramref name="pixel"/> would land on UI.</summary>
    public bool IsPointerOverUiAt(Vector2 pixel) => Raycast(pixel) != null;

    /// <summary>The topmost element under <paramref name="pixel"/> that takes pointer input, or null.</summary>
    public RectTransform? Raycast(Vector2 pixel)
    {
        var reg = CanvasRegistry.Of(runtime);
        if (reg == null) return null;
        var list = reg.Ordered();
        for (int ci = list.Count - 1; ci >= 0; ci--)
        {
            var canvas = list[ci];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            canvas.EnsureLayout();
            var p = pixel / canvas.scaleFactor;
            var nodes = canvas.nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (!n.visible || !n.blocksRaycasts) continue;
                if (!n.worldRect.Contains(p) || !n.clip.Contains(p)) continue;
                if (TakesPointer(n)) return n;
            }
        }
        return null;
    }

    private static bool TakesPointer(RectTransform n)
    {
        if (n.image != null && n.image.enabled && n.image.raycastTarget && EngineObject.IsAlive(n.image)) return true;
        if (n.text != null && n.text.enabled && n.text.raycastTarget && EngineObject.IsAlive(n.text)) return true;
        if (n.selectable != null && n.selectable.enabled && EngineObject.IsAlive(n.selectable)) return true;
        if (n.scrollRect != null && n.scrollRect.enabled && EngineObject.IsAlive(n.scrollRect)) return true;
        return false;
    }

    private static Selectable? HandlerOf(RectTransform? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && s.enabled) return s;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) break;
        }
        return null;
    }

    private static ScrollRect? ScrollRectOf(RectTransform? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<ScrollRect>();
            if (s != null && s.isActiveAndEnabled) return s;
        }
        return null;
    }
}
