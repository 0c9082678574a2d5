namespace Motorman.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text block in its rectangle. Sizes are canvas units. Markup is off unless asked for, so text from
/// a server shows literally. Layout uses the runtime's <see cref="ITextMeasurer"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportsMarkup;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Overflow draws every line even past the bottom; Truncate draws only lines that fit.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public FontStyle fontStyle = FontStyle.Normal;

    // Made with the text, so that the first frame a panel is shown lays its texts out without garbage.
    [NonSerialized] private readonly TextLayout layoutCache = new();
    [NonSerialized] private TextLayout? measureCache;

    public Text() { raycastTarget = false; }

    public string text { get => value; set => this.value = value ?? ""; }

    /// <summary>The height the text needs when wrapped to <paramref name="width"/> canvas units.</summary>
    public float preferredHeightFor(float width)
    {
        measureCache ??= new TextLayout();
        measureCache.Update(value, width, fontSize, horizontalOverflow == HorizontalWrapMode.Wrap, supportsMarkup, TextMetrics.current);
        return measureCache.lines.Count * measureCache.lineHeight * lineSpacing;
    }

    /// <summary>Preferred height at the current rectangle's width.</summary>
    public float preferredHeight => preferredHeightFor(rectTransform.rect.width);

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            measureCache ??= new TextLayout();
            measureCache.Update(value, float.PositiveInfinity, fontSize, false, supportsMarkup, TextMetrics.current);
            return measureCache.width;
        }
    }

    /// <summary>The lines as they are drawn in the current rectangle (cached until text, size or width change).</summary>
    public TextLayout GetLayout(float width, ITextMeasurer measurer)
    {
        layoutCache.Update(value, width, fontSize, horizontalOverflow == HorizontalWrapMode.Wrap, supportsMarkup, measurer);
        return layoutCache;
    }

    /// <summary>Horizontal alignment as 0 (left), 0.5 or 1 (right).</summary>
    public float alignX => (int)alignment % 3 * 0.5f;

    /// <summary>Vertical alignment as 0 (top), 0.5 or 1 (bottom).</summary>
    public float alignYFromTop => (int)alignment / 3 * 0.5f;
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
