/*
 * Computes positions and sizes for the children of a UI object during a canvas layout pass. When
 * Canvas visits an object, an enabled ContentSizeFitter first resizes its rectangle, asking an
 * enabled layout group for its PreferredSize or, without one, measuring the text. Canvas then
 * hands the resulting rectangle and the eligible children to the group's Place, which stores a
 * rectangle on the children through Assign, and these are read when Canvas visits the children
 * next. Rectangles are in canvas units with y growing upwards, so the groups start at yMax and
 * subtract.
 */
using System.Numerics;

namespace Motorman.Engine.UI;

public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Per-child overrides for layout groups.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// When set, the child is left out of both measuring and placing, and its own anchors decide
    /// its rectangle.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>Negative means "not set": the child's own size is used.</summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
}

/// <summary>
/// Places the active children of its object in order, overriding their anchors for the layout pass
/// (their own anchor fields are left as written). Runs inside the canvas's layout pass.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Plain fields such as this one do not mark the canvas dirty, so a change made after this
    /// frame's layout shows at the first layout query of the next frame, unless something else
    /// forces a pass.
    /// </summary>
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// The rectangle is the group's own, padding not yet removed, and the results must be in that
    /// same space. The list is a scratch buffer that the canvas clears right after the call, so an
    /// implementation must not keep it.
    /// </summary>
    internal abstract void Place(UiRect inner, List<RectTransform> children);

    /// <summary>The size the children need along each axis, padding included.</summary>
    internal abstract Vector2 PreferredSize(UiRect own, List<RectTransform> children);

    /// <summary>
    /// An override of 0 counts as set and gives a zero-width child; only negative values fall
    /// through to sizeDelta.
    /// </summary>
    protected static float ChildWidth(RectTransform c)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled && le.preferredWidth >= 0f) return le.preferredWidth;
        return c.sizeDelta.X;
    }

    /// <summary>
    /// Takes the width because wrapped text gets taller as it gets narrower; callers must settle
    /// the child's width first and pass the same one when measuring and placing, or the total will
    /// not match the placed heights.
    /// </summary>
    protected static float ChildHeight(RectTransform c, float width)
    {
        var go = c.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.enabled && le.preferredHeight >= 0f) return le.preferredHeight;
        // A text that fits its height to its content takes the height its wrapped lines need.
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled && fitter.verticalFit == FitMode.PreferredSize)
        {
            var text = go.GetComponent<Text>();
            if (text != null && go.GetComponent<LayoutGroup>() == null) return text.preferredHeightFor(width);
        }
        return c.sizeDelta.Y;
    }

    /// <summary>
    /// Canvas.Visit uses groupRect in place of the anchor result only while placedByGroup is set,
    /// then clears the flag, so a placement lasts for one visit and must be assigned again in the
    /// next pass.
    /// </summary>
    protected static void Assign(RectTransform c, float x, float y, float w, float h)
    {
        c.placedByGroup = true;
        c.groupRect = new UiRect(x, y, w, h);
    }

    /// <summary>
    /// Relies on TextAnchor being numbered in rows of three, from the upper left. Value 5 gives 5 %
    /// 3 * 0.5 = 1, the right edge, and 5 / 3 * 0.5 = 0.5, halfway down.
    /// </summary>
    protected float AlignX => (int)childAlignment % 3 * 0.5f;
    protected float AlignYFromTop => (int)childAlignment / 3 * 0.5f;

    protected void MarkDirty() => gameObject.GetComponent<RectTransform>()?.MarkLayoutDirty();
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch each child to the group's inner width.</summary>
    public bool childControlWidth = true;

    internal override void Place(UiRect own, List<RectTransform> children)
    {
        float innerW = own.width - padding.horizontal;
        float total = PreferredSize(own, children).Y - padding.vertical;
        float innerH = own.height - padding.vertical;
        // Here y is the top edge of the next child. Clamping the spare height at 0 makes children
        // that need more than the inner height start at the top and run over the bottom, whatever
        // the alignment.
        float y = own.yMax - padding.top - MathF.Max(0f, innerH - total) * AlignYFromTop;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float w = childControlWidth ? innerW : ChildWidth(c);
            float h = ChildHeight(c, w);
            float x = own.x + padding.left + (innerW - w) * AlignX;
            // A rectangle's y is its bottom edge, hence y - h. With the top at 200, heights of 30
            // and spacing 10, the children land at y 170 and 130.
            Assign(c, x, y - h, w, h);
            y -= h + spacing;
        }
    }

    internal override Vector2 PreferredSize(UiRect own, List<RectTransform> children)
    {
        float innerW = own.width - padding.horizontal;
        float h = 0f, w = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            // With childControlWidth the children report the width they are given, so the
            // preferred width equals the group's present width as long as there is a child.
            float cw = childControlWidth ? innerW : ChildWidth(children[i]);
            h += ChildHeight(children[i], cw);
            w = MathF.Max(w, cw);
        }
        if (children.Count > 1) h += spacing * (children.Count - 1);
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch each child to the group's inner height.</summary>
    public bool childControlHeight = true;

    internal override void Place(UiRect own, List<RectTransform> children)
    {
        float innerH = own.height - padding.vertical;
        float innerW = own.width - padding.horizontal;
        float total = PreferredSize(own, children).X - padding.horizontal;
        // With an inner width of 300 and two children of 100 spaced by 20, the total is 220;
        // centred, the spare 80 puts the first child 40 in and the second 160 in.
        float x = own.x + padding.left + MathF.Max(0f, innerW - total) * AlignX;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float w = ChildWidth(c);
            float h = childControlHeight ? innerH : ChildHeight(c, w);
            float y = own.yMax - padding.top - h - (innerH - h) * AlignYFromTop;
            Assign(c, x, y, w, h);
            x += w + spacing;
        }
    }

    internal override Vector2 PreferredSize(UiRect own, List<RectTransform> children)
    {
        float innerH = own.height - padding.vertical;
        float w = 0f, h = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float cw = ChildWidth(children[i]);
            w += cw;
            h = MathF.Max(h, childControlHeight ? innerH : ChildHeight(children[i], cw));
        }
        if (children.Count > 1) w += spacing * (children.Count - 1);
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns used for <paramref name="count"/> children in a rectangle <paramref name="innerWidth"/> wide.</summary>
    public int ColumnsFor(int count, float innerWidth)
    {
        // Zero is returned only here. Callers divide by the result, so they must handle an empty
        // list first; the return also keeps the Clamp below valid, as its upper bound is then at
        // least 1.
        if (count <= 0) return 0;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, constraintCount);
                // Rounds up so that the children fit in the given rows: 7 children in 3 rows need
                // (7 + 2) / 3 = 3 columns.
                return (count + rows - 1) / rows;
            default:
                float step = cellSize.X + spacing.X;
                // One spacing is added because the last column has none after it: cells of 100
                // spaced by 10 in 320 give 330 / 110 = 3. The small term stops rounding error from
                // losing a column that fits exactly. A step of 0 or less puts all children in one
                // row.
                int fit = step > 0f ? (int)MathF.Floor((innerWidth + spacing.X) / step + 1e-4f) : count;
                return Math.Clamp(fit, 1, count);
        }
    }

    internal override void Place(UiRect own, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        float innerW = own.width - padding.horizontal, innerH = own.height - padding.vertical;
        int cols = ColumnsFor(n, innerW);
        int rows = (n + cols - 1) / cols;
        // A fixed column count may exceed the number of children; aligning by the columns in use
        // centres 2 children as a pair even when 5 columns are set.
        int usedCols = Math.Min(cols, n);
        float gridW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float gridH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = own.x + padding.left + (innerW - gridW) * AlignX;
        float top = own.yMax - padding.top - (innerH - gridH) * AlignYFromTop;
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            float x = x0 + col * (cellSize.X + spacing.X);
            float y = top - row * (cellSize.Y + spacing.Y) - cellSize.Y;
            Assign(children[i], x, y, cellSize.X, cellSize.Y);
        }
    }

    internal override Vector2 PreferredSize(UiRect own, List<RectTransform> children)
    {
        int n = children.Count;
        float innerW = own.width - padding.horizontal;
        int cols = ColumnsFor(n, innerW);
        if (cols == 0) return new Vector2(padding.horizontal, padding.vertical);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        return new Vector2(usedCols * cellSize.X + (usedCols - 1) * spacing.X + padding.horizontal,
            rows * cellSize.Y + (rows - 1) * spacing.Y + padding.vertical);
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to what its layout group needs (a scroll view's content, typically).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
    [NonSerialized] private readonly List<RectTransform> scratch = new(16);

    /// <summary>Resizes <paramref name="local"/> about the object's pivot to the text's wrapped size.</summary>
    internal UiRect FitText(RectTransform rt, UiRect local, Text text)
    {
        var p = rt.pivot;
        if (horizontalFit == FitMode.PreferredSize)
        {
            // Width goes first because the height below is measured by wrapping at the new width.
            float w = text.preferredWidth;
            float px = local.x + local.width * p.X;
            // Keeps the pivot point still: a box from 0 to 200 with pivot 0.5 and text 80 wide
            // becomes 60 to 140.
            local = new UiRect(px - w * p.X, local.y, w, local.height);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float h = text.preferredHeightFor(local.width);
            float py = local.y + local.height * p.Y;
            local = new UiRect(local.x, py - h * p.Y, local.width, h);
        }
        return local;
    }

    /// <summary>Resizes <paramref name="local"/> about the object's pivot to the group's preferred size.</summary>
    internal UiRect Fit(RectTransform rt, UiRect local, LayoutGroup group)
    {
        scratch.Clear();
        var t = rt.transform;
        // This filter must select the same children as Canvas.VisitChildren, otherwise the fitted
        // size would not match what Place lays out.
        for (int i = 0; i < t.childCount; i++)
        {
            var cgo = t.GetChild(i).gameObject;
            if (!cgo.activeSelf) continue;
            var le = cgo.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            scratch.Add(cgo.GetOrAddComponent<RectTransform>());
        }
        // Measured once, against the incoming rectangle, so the height is not worked out again if
        // the width changes below.
        var pref = group.PreferredSize(local, scratch);
        scratch.Clear();
        var p = rt.pivot;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float px = local.x + local.width * p.X;
            local = new UiRect(px - pref.X * p.X, local.y, pref.X, local.height);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float py = local.y + local.height * p.Y;
            // With pivot y 1 the top edge stays put and growth goes downwards: a box from 0 to 100
            // that needs 250 becomes -150 to 100.
            local = new UiRect(local.x, py - pref.Y * p.Y, local.width, pref.Y);
        }
        return local;
    }
}
