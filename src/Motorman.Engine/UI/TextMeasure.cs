namespace Motorman.Engine.UI;

/// <summary>
/// Glyph metrics of the font the host draws with, in canvas units for a given font size. Layout and
/// drawing both use it, so the lines the game measures are the lines the window shows.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after drawing <paramref name="c"/> at <paramref name="fontSize"/>.</summary>
    float Advance(char c, float fontSize);
    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float fontSize);
    /// <summary>Changes when the metrics change (another font loaded), invalidating cached layouts.</summary>
    int version { get; }
}

/// <summary>Headless metrics: every glyph the same width. Used when no host registered a real font.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();
    public float advanceRatio = 0.5f;
    public float lineRatio = 1.2f;
    public float Advance(char c, float fontSize) => c == '\n' ? 0f : fontSize * advanceRatio;
    public float LineHeight(float fontSize) => fontSize * lineRatio;
    public int version => 0;
}

/// <summary>Where the runtime's measurer lives: hosts register theirs, everything else asks here.</summary>
public static class TextMetrics
{
    private sealed class Holder { public ITextMeasurer measurer = FixedWidthTextMeasurer.Instance; }

    public static ITextMeasurer For(EngineRuntime? rt) => rt?.GetService<Holder>()?.measurer ?? FixedWidthTextMeasurer.Instance;

    public static ITextMeasurer current => For(EngineRuntime.Current);

    public static void Register(EngineRuntime rt, ITextMeasurer measurer)
    {
        var h = rt.GetService<Holder>();
        if (h == null) { h = new Holder(); rt.SetService(h); }
        h.measurer = measurer;
    }
}

/// <summary>One laid-out line: a slice of the source text and its width.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>
/// Breaks text into lines for a width: explicit line breaks, word wrap at spaces (a word wider than the
/// line breaks between letters), tabs to the next stop of four spaces, optional markup tags that take
/// no room. Reused per text so that steady frames allocate nothing.
/// </summary>
public sealed class TextLayout
{
    public const int TabSpaces = 4;
    public readonly List<TextLine> lines = new(4);
    public float lineHeight { get; private set; }
    public float width { get; private set; }
    public float height => lines.Count * lineHeight;

    // cache key
    private string? keyText;
    private float keyWidth = float.NaN;
    private float keySize = float.NaN;
    private bool keyWrap, keyMarkup;
    private ITextMeasurer? keyMeasurer;
    private int keyVersion;

    /// <summary>Lays out unless the same input was laid out last time; true when it did work.</summary>
    public bool Update(string text, float maxWidth, float fontSize, bool wrap, bool markup, ITextMeasurer m)
    {
        if (ReferenceEquals(text, keyText) && maxWidth == keyWidth && fontSize == keySize && wrap == keyWrap
            && markup == keyMarkup && ReferenceEquals(m, keyMeasurer) && m.version == keyVersion) return false;
        keyText = text; keyWidth = maxWidth; keySize = fontSize; keyWrap = wrap; keyMarkup = markup; keyMeasurer = m; keyVersion = m.version;
        // A rectangle with no width yet (not laid out, or collapsed) would put every letter on its own line.
        Build(text, wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity, fontSize, markup, m);
        return true;
    }

    /// <summary>The pen advance of <paramref name="c"/> at pen position <paramref name="x"/>, tabs included.</summary>
    public static float AdvanceAt(char c, float x, float fontSize, ITextMeasurer m)
    {
        if (c == '\t')
        {
            float stop = m.Advance(' ', fontSize) * TabSpaces;
            if (stop <= 0f) return 0f;
            return (MathF.Floor(x / stop + 1e-4f) + 1f) * stop - x;
        }
        return m.Advance(c, fontSize);
    }

    private void Build(string text, float maxWidth, float fontSize, bool markup, ITextMeasurer m)
    {
        lines.Clear();
        lineHeight = m.LineHeight(fontSize);
        width = 0f;
        int lineStart = 0;
        float x = 0f;
        int lastSpace = -1;          // index of the last breakable space on this line
        float widthAtSpace = 0f;     // line width up to (not including) that space
        float maxW = maxWidth;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (markup)
            {
                int tag = TextMarkup.TagLength(text, i);
                if (tag > 0) { i += tag; continue; }
            }
            if (c == '\n')
            {
                EmitLine(text, lineStart, i - lineStart, x, markup, m, fontSize);
                i++;
                lineStart = i; x = 0f; lastSpace = -1;
                continue;
            }
            if (c == '\r') { i++; continue; }
            float adv = AdvanceAt(c, x, fontSize, m);
            if (c == ' ') { lastSpace = i; widthAtSpace = x; }
            if (x + adv > maxW && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    EmitLine(text, lineStart, lastSpace - lineStart, widthAtSpace, markup, m, fontSize);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EmitLine(text, lineStart, i - lineStart, x, markup, m, fontSize);
                    lineStart = i;
                }
                lastSpace = -1;
                x = MeasureRange(text, lineStart, i - lineStart, markup, m, fontSize);
                continue; // re-measure this character on the new line (tabs depend on the pen)
            }
            x += adv;
            i++;
        }
        EmitLine(text, lineStart, text.Length - lineStart, x, markup, m, fontSize);
    }

    private void EmitLine(string text, int start, int length, float penX, bool markup, ITextMeasurer m, float fontSize)
    {
        // Trailing spaces take no room in the line's width (alignment ignores them).
        int end = start + length;
        while (end > start && text[end - 1] == ' ') end--;
        float w = end == start + length ? penX : MeasureRange(text, start, end - start, markup, m, fontSize);
        lines.Add(new TextLine(start, length, w));
        if (w > width) width = w;
    }

    /// <summary>Pen width of a slice of one line.</summary>
    public static float MeasureRange(string text, int start, int length, bool markup, ITextMeasurer m, float fontSize)
    {
        float x = 0f;
        int end = start + length;
        for (int i = start; i < end;)
        {
            if (markup)
            {
                int tag = TextMarkup.TagLength(text, i);
                if (tag > 0) { i += tag; continue; }
            }
            char c = text[i];
            if (c != '\r') x += AdvanceAt(c, x, fontSize, m);
            i++;
        }
        return x;
    }
}

/// <summary>The few rich-text tags the game's own strings use: b, i, size and color. Anything else is literal text.</summary>
public static class TextMarkup
{
    /// <summary>Length of a recognised tag starting at <paramref name="i"/>, else 0.</summary>
    public static int TagLength(string s, int i)
    {
        if (s[i] != '<') return 0;
        int close = s.IndexOf('>', i + 1);
        if (close < 0) return 0;
        int nameStart = i + 1;
        if (nameStart < close && s[nameStart] == '/') nameStart++;
        int nameEnd = nameStart;
        while (nameEnd < close && char.IsAsciiLetter(s[nameEnd])) nameEnd++;
        var name = s.AsSpan(nameStart, nameEnd - nameStart);
        bool known = name.SequenceEqual("b") || name.SequenceEqual("i") || name.SequenceEqual("size") || name.SequenceEqual("color");
        if (!known) return 0;
        if (nameEnd != close && s[nameEnd] != '=') return 0;
        return close - i + 1;
    }

    /// <summary>
    /// The colour a tag at <paramref name="i"/> sets: true with the colour for an opening color tag,
    /// true with null for a closing one, false for anything else.
    /// </summary>
    public static bool ColorTag(string s, int i, int length, out Color32? color)
    {
        color = null;
        if (length >= 8 && string.CompareOrdinal(s, i, "</color>", 0, 8) == 0) return true;
        if (length < 8 || string.CompareOrdinal(s, i, "<color=", 0, 7) != 0) return false;
        var v = s.AsSpan(i + 7, length - 8);
        if (v.Length > 0 && v[0] == '#') v = v[1..];
        if ((v.Length == 6 || v.Length == 8) && uint.TryParse(v, System.Globalization.NumberStyles.HexNumber, null, out uint hex))
        {
            if (v.Length == 6) hex = (hex << 8) | 0xFF;
            color = new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        color = v switch
        {
            "red" => new Color32(255, 0, 0),
            "green" => new Color32(0, 128, 0),
            "blue" => new Color32(0, 0, 255),
            "white" => new Color32(255, 255, 255),
            "black" => new Color32(0, 0, 0),
            "yellow" => new Color32(255, 255, 0),
            "orange" => new Color32(255, 165, 0),
            _ => null,
        };
        return color != null;
    }
}
