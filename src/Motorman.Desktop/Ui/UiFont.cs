/*
 * Picks a font file, bakes a fixed set of glyphs into a texture and reports how wide a character
 * is at a requested size. Load is the way in: it gets a path from FindFontFile, hands the
 * Codepoints list to Raylib, then has Index fill the advance table from the loaded glyphs. Advance
 * later scales those stored base-size widths, so measuring a known character needs no Raylib call.
 * The fallback font belongs to Raylib, which is why isDefaultFont decides what Dispose unloads.
 */
using Motorman.Engine;
using Motorman.Engine.UI;
using Raylib_cs;

namespace Motorman.Desktop.Ui;

/// <summary>
/// The UI's TrueType font, loaded once at a large size with mipmapped filtering so it stays sharp from
/// small labels up to titles, and the <see cref="ITextMeasurer"/> that reads its glyph advances, so the
/// engine's line breaking matches what is drawn.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    public const int AtlasSize = 64;
    /// <summary>Line spacing as a multiple of the font size.</summary>
    public const float LineRatio = 1.2f;

    public Font font { get; private set; }
    public bool isDefaultFont { get; private set; }
    public string? path { get; private set; }
    private readonly float[] latin = new float[0x250]; // base-size advances for the common range
    private readonly Dictionary<char, float> others = new();
    private int metricsVersion;

    /// <summary>
    /// Goes up when Index rebuilds the advances, so a changed number means widths measured earlier
    /// may no longer hold.
    /// </summary>
    public int version => metricsVersion;

    /// <summary>Loads the first usable font (needs an open window). Falls back to Raylib's built-in font.</summary>
    public static UiFont Load()
    {
        var f = new UiFont();
        var p = FindFontFile();
        if (p != null)
        {
            var codepoints = Codepoints();
            var loaded = Raylib.LoadFontEx(p, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
            {
                // Font is a struct, so the texture is changed through ref before the copy into
                // f.font; trilinear filtering needs the mipmaps to exist first.
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                f.font = loaded;
                f.path = p;
                // Index reads the font property, so it must run after font is assigned.
                f.Index();
                Log.Info($"UI font: {p}");
                return f;
            }
        }
        f.font = Raylib.GetFontDefault();
        f.isDefaultFont = true;
        f.Index();
        Log.Warning("no TrueType font found (install fonts-dejavu-core or set MOTORMAN_FONT); UI text uses the built-in bitmap font");
        return f;
    }

    /// <summary>Candidate font files, best first: an explicit choice, common sans faces, then any .ttf on the system.</summary>
    public static string? FindFontFile()
    {
        var env = Environment.GetEnvironmentVariable("MOTORMAN_FONT");
        // A path that is set but doesn't exist is passed over without an error, and the search
        // goes on.
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf",
        };
        foreach (var k in known) if (File.Exists(k)) return k;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") };
        foreach (var r in roots)
        {
            if (!Directory.Exists(r)) continue;
            // A root that can't be read is skipped and the next one tried. Within a root, the
            // first upright sans face ends the search at once; the first other .ttf is kept only
            // as a second choice.
            try
            {
                string? anyTtf = null;
                foreach (var file in Directory.EnumerateFiles(r, "*.ttf", SearchOption.AllDirectories))
                {
                    var name = Path.GetFileName(file);
                    // Prefer an upright regular face over bold, italic or symbol fonts.
                    if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("Bold", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Italic", StringComparison.OrdinalIgnoreCase) && !name.Contains("Oblique", StringComparison.OrdinalIgnoreCase))
                        return file;
                    anyTtf ??= file;
                }
                if (anyTtf != null) return anyTtf;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Only characters listed here get a glyph of their own in the atlas: 95 ASCII, 224 Latin and
    /// 19 extras, 338 in all. New UI symbols must be added to extra.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 and Latin Extended-A
        int[] extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B2, 0x25BC, 0x25B6, 0x25C0 };
        list.AddRange(extra);
        return list.ToArray();
    }

    /// <summary>
    /// Fills the table for codes below 0x250 and drops the lazily cached rest, which would hold
    /// widths of an earlier font.
    /// </summary>
    private unsafe void Index()
    {
        metricsVersion++;
        others.Clear();
        for (int c = 0; c < latin.Length; c++) latin[c] = BaseAdvance(c);
    }

    /// <summary>
    /// Width at the font's base size. A glyph with no advance of its own uses its atlas rectangle's
    /// width, and an unusable index gives half the base size.
    /// </summary>
    private unsafe float BaseAdvance(int codepoint)
    {
        if (font.GlyphCount <= 0) return font.BaseSize * 0.5f;
        int gi = Raylib.GetGlyphIndex(font, codepoint);
        if (gi < 0 || gi >= font.GlyphCount) return font.BaseSize * 0.5f;
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    /// <summary>
    /// Scales the stored width linearly: a base advance of 40 in a 64-unit font gives 10 at size
    /// 16. Line breaks have no width, and characters outside the table are looked up once and then
    /// cached.
    /// </summary>
    public float Advance(char c, float fontSize)
    {
        if (c == '\n' || c == '\r') return 0f;
        float k = fontSize / Math.Max(1, font.BaseSize);
        if (c < latin.Length) return latin[c] * k;
        if (!others.TryGetValue(c, out float a)) { a = BaseAdvance(c); others[c] = a; }
        return a * k;
    }

    public float LineHeight(float fontSize) => fontSize * LineRatio;

    /// <summary>
    /// Clearing font leaves GlyphCount at zero, so a second call unloads nothing.
    /// </summary>
    public void Dispose()
    {
        if (!isDefaultFont && font.GlyphCount > 0) Raylib.UnloadFont(font);
        font = default;
    }
}
