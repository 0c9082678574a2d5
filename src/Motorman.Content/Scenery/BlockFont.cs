/*
 * Turns a short text into a bordered name-board texture, using capital letters held as rows of
 * characters. Board sizes the picture with Measure, fills it with paper, draws the border, then
 * asks Ink about each font pixel and enlarges every inked one into a square of texels. The glyph
 * table is only read after it is built, so calls share no changing state and need no order between
 * them. CanDraw lets a caller find out beforehand which characters would come out blank for want
 * of a glyph.
 */
using Motorman.Engine;

namespace Motorman.Content.Scenery;

/// <summary>
/// A 5 by 7 pixel capital font drawn straight into textures, for station name boards: the engine
/// draws text only in the interface, so the boards carry their names as pictures.
/// </summary>
public static class BlockFont
{
    /// <summary>
    /// Ink checks x and y against these two sizes and then indexes the glyph rows directly, so
    /// every glyph needs at least seven rows of five characters; a shorter one would throw when
    /// drawn.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;
    /// <summary>
    /// Five columns of glyph and one blank column, so neighbouring letters do not touch.
    /// </summary>
    public const int Advance = GlyphWidth + 1;

    // Each glyph: seven rows, top first, '#' = ink.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['B'] = new[] { "#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### " },
        ['C'] = new[] { " ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### " },
        ['D'] = new[] { "#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['F'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    " },
        ['G'] = new[] { " ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####" },
        ['H'] = new[] { "#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['I'] = new[] { " ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        ['J'] = new[] { "  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  " },
        ['K'] = new[] { "#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #" },
        ['L'] = new[] { "#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####" },
        ['M'] = new[] { "#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #" },
        ['N'] = new[] { "#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['P'] = new[] { "#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    " },
        ['Q'] = new[] { " ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #" },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['U'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['V'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  " },
        ['W'] = new[] { "#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # " },
        ['X'] = new[] { "#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #" },
        ['Y'] = new[] { "#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['Z'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####" },
        ['0'] = new[] { " ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### " },
        ['1'] = new[] { "  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        ['2'] = new[] { " ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####" },
        ['3'] = new[] { "#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### " },
        ['4'] = new[] { "   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # " },
        ['5'] = new[] { "#####", "#    ", "#### ", "    #", "    #", "#   #", " ### " },
        ['6'] = new[] { "  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### " },
        ['7'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   " },
        ['8'] = new[] { " ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### " },
        ['9'] = new[] { " ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  " },
        ['-'] = new[] { "     ", "     ", "     ", " ### ", "     ", "     ", "     " },
        ['.'] = new[] { "     ", "     ", "     ", "     ", "     ", " ##  ", " ##  " },
        ['\''] = new[] { "  #  ", "  #  ", " #   ", "     ", "     ", "     ", "     " },
        [' '] = new[] { "     ", "     ", "     ", "     ", "     ", "     ", "     " },
    };

    /// <summary>
    /// Lower case counts as drawable because it is raised to capitals first. A space is in the
    /// table too, so true does not mean that any ink appears.
    /// </summary>
    public static bool CanDraw(char ch) => Glyphs.ContainsKey(char.ToUpperInvariant(ch));

    /// <summary>Whether font pixel (x, y) of <paramref name="ch"/> is ink; y counts from the top row.</summary>
    public static bool Ink(char ch, int x, int y) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g) && x >= 0 && x < GlyphWidth && y >= 0 && y < GlyphHeight && g[y][x] == '#';

    /// <summary>Width in font pixels of <paramref name="text"/> (no trailing gap).</summary>
    public static int Measure(string text) => text.Length == 0 ? 0 : text.Length * Advance - 1;

    /// <summary>
    /// A board picture: <paramref name="text"/> in capitals, <paramref name="scale"/> texels per font pixel, a
    /// margin of <paramref name="margin"/> texels and a border line, ink on paper. Characters the font
    /// lacks draw as blanks.
    /// </summary>
    public static Texture2D Board(string text, Color32 paper, Color32 ink, int scale = 4, int margin = 8)
    {
        text = text.ToUpperInvariant();
        // With the defaults, "PARK" measures 4 * 6 - 1 = 23 font pixels, giving 23 * 4 + 16 = 108
        // texels across and 7 * 4 + 16 = 44 down.
        int w = Measure(text) * scale + margin * 2, h = GlyphHeight * scale + margin * 2;
        // The minimum of 4 matters for an empty text with little or no margin, where the width
        // would otherwise reach zero.
        var tex = new Texture2D(Math.Max(w, 4), h, mipmaps: true) { name = "Board " + text, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[tex.width * tex.height];
        Array.Fill(px, paper);
        // Half a font pixel thick, 2 texels at scale 4; the lower limit keeps a line at scale 1,
        // where the division gives 0. A margin thinner than this lets the letters run into the
        // border.
        int border = Math.Max(1, scale / 2);
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                if (x < border || y < border || x >= tex.width - border || y >= tex.height - border) px[y * tex.width + x] = ink;
        for (int i = 0; i < text.Length; i++)
        {
            // The position comes from the index alone, so a character without a glyph still takes
            // its full cell. At the defaults the second letter starts at 8 + 6 * 4 = 32.
            int gx = margin + i * Advance * scale;
            for (int fy = 0; fy < GlyphHeight; fy++)
                for (int fx = 0; fx < GlyphWidth; fx++)
                {
                    if (!Ink(text[i], fx, fy)) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            // Texture rows run bottom-up; font rows top-down.
                            int ty = tex.height - 1 - (margin + fy * scale + sy);
                            // On the 44-texel board the top font row starts at row 43 - 8 = 35 and
                            // the last ends at 43 - (8 + 24 + 3) = 8, leaving 8 rows free at both
                            // edges. A negative margin could push this index outside the array.
                            px[ty * tex.width + gx + fx * scale + sx] = ink;
                        }
                }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
