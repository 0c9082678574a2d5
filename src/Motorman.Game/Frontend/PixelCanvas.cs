/*
 * Draws simple shapes into an array of pixels and makes a texture from it. Each shape works out
 * how much of a pixel it covers and passes that to Put, which clips, blends and stores. Shapes
 * drawn later lie over earlier ones, so the order of calls matters. ToTexture comes last, when the
 * drawing is complete.
 */
namespace Motorman.Frontend;

/// <summary>
/// A picture drawn by code for the menus: smooth-edged rectangles, rounded rectangles, circles, rings, lines
/// and triangles blended over a pixel buffer (y from the top), turned into a texture once drawn.
/// </summary>
public sealed class PixelCanvas
{
    public readonly int w, h;
    public readonly Color32[] px;
    public PixelCanvas(int w, int h) { this.w = w; this.h = h; px = new Color32[w * h]; }

    /// <summary>Blends <paramref name="c"/> over pixel (x, y), y measured from the top.</summary>
    public void Put(int x, int y, Color32 c, float cover = 1f)
    {
        // Clipping happens here, so shapes may reach past the edges of the canvas.
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        float a = c.a / 255f * Math.Clamp(cover, 0f, 1f);
        if (a <= 0f) return;
        // Rows are stored from the bottom up while y counts from the top: with h = 4, y = 0 lands
        // in row 3.
        int i = (h - 1 - y) * w + x;
        var d = px[i];
        // Colours move towards c by the share a: 100 blended with 200 at 0.5 gives 150. Alpha
        // keeps the larger value, so a faint shape does not make a solid pixel transparent.
        px[i] = new Color32((byte)(d.r + (c.r - d.r) * a), (byte)(d.g + (c.g - d.g) * a), (byte)(d.b + (c.b - d.b) * a),
            (byte)Math.Max(d.a, (int)(255 * a)));
    }

    /// <summary>A vertical gradient over rows <paramref name="y0"/> to <paramref name="y1"/> (all rows when left out), blended over what is there.</summary>
    public void Gradient(Color32 top, Color32 bottom, int y0 = 0, int y1 = -1)
    {
        if (y1 < 0) y1 = h;
        for (int y = y0; y < y1; y++)
        {
            // Dividing by the rows less one makes the last row exactly the bottom colour: five
            // rows give 0, 0.25, 0.5, 0.75 and 1. Max avoids dividing by zero for a single row.
            var c = Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
            for (int x = 0; x < w; x++) Put(x, y, c);
        }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color32 c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
                Put(x, y, c, Coverage(x, x0, x1) * Coverage(y, y0, y1));
    }

    /// <summary>A rectangle with rounded corners of radius <paramref name="r"/>, smooth-edged.</summary>
    public void RoundRect(float x0, float y0, float x1, float y1, float r, Color32 c)
    {
        // hx and hy are half the size of the inner rectangle left after taking r off each side. A
        // pixel's distance to that rectangle, less r, is its distance to the rounded edge,
        // negative inside.
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hx = (x1 - x0) / 2f - r, hy = (y1 - y0) / 2f - r;
        for (int y = (int)y0 - 1; y <= (int)y1 + 1; y++)
            for (int x = (int)x0 - 1; x <= (int)x1 + 1; x++)
            {
                float qx = MathF.Max(MathF.Abs(x + 0.5f - cx) - hx, 0f), qy = MathF.Max(MathF.Abs(y + 0.5f - cy) - hy, 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) - r;
                Put(x, y, c, 0.5f - d);
            }
    }

    /// <summary>
    /// An inner radius of 0 switches off the ring's inner edge, which fills the middle.
    /// </summary>
    public void Circle(float cx, float cy, float r, Color32 c) => Ring(cx, cy, 0f, r, c);

    public void Ring(float cx, float cy, float inner, float outer, Color32 c)
    {
        for (int y = (int)(cy - outer) - 1; y <= (int)(cy + outer) + 1; y++)
            for (int x = (int)(cx - outer) - 1; x <= (int)(cx + outer) + 1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The nearer edge decides. With radii 10 and 14, a pixel centre at 14 gets 0.5 and
                // one at 12 gets 2.5, which Put limits to 1.
                float cover = MathF.Min(outer - d + 0.5f, inner <= 0f ? 1f : d - inner + 0.5f);
                Put(x, y, c, cover);
            }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Color32 c)
    {
        float minX = MathF.Min(x0, x1) - width, maxX = MathF.Max(x0, x1) + width;
        float minY = MathF.Min(y0, y1) - width, maxY = MathF.Max(y0, y1) + width;
        // The lower limit keeps a line of no length from dividing by zero; it becomes a dot.
        float dx = x1 - x0, dy = y1 - y0, len2 = MathF.Max(dx * dx + dy * dy, 1e-4f);
        for (int y = (int)minY; y <= (int)maxY; y++)
            for (int x = (int)minX; x <= (int)maxX; x++)
            {
                float px0 = x + 0.5f - x0, py0 = y + 0.5f - y0;
                // t is the nearest point along the line; holding it to 0..1 gives the line round
                // ends.
                float t = Math.Clamp((px0 * dx + py0 * dy) / len2, 0f, 1f);
                float ex = px0 - t * dx, ey = py0 - t * dy;
                Put(x, y, c, width / 2f - MathF.Sqrt(ex * ex + ey * ey) + 0.5f);
            }
    }

    /// <summary>A filled triangle (no smoothing; the emblems are large enough).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 col)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        for (int y = (int)minY; y <= (int)maxY; y++)
            for (int x = (int)minX; x <= (int)maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
                // Inside means the three signs do not conflict, so the corners may run either way
                // round, and points on an edge count as inside.
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos)) Put(x, y, col);
            }
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    /// <summary>
    /// The share of pixel i between lo and hi: with lo = 2.25, pixel 2 gets 0.75.
    /// </summary>
    private static float Coverage(int i, float lo, float hi) => Math.Clamp(MathF.Min(i + 1 - lo, hi - i), 0f, 1f);

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// t is not clamped, so callers must keep it within 0 and 1 for the bytes to stay in range.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
}
