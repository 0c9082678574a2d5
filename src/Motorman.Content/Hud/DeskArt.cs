using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Hud;

/// <summary>
/// The desk's pictures, drawn from distance functions at build time: rounded panels (drawn at the size they are
/// shown, since images stretch), lamp discs, button faces and the category glyphs of the message board.
/// </summary>
internal static class DeskArt
{
    /// <summary>A signed distance (negative inside) at a point of a unit square (0..1 both ways, y up).</summary>
    internal delegate float Shape(float x, float y);

    /// <summary>Renders a white shape with anti-aliased coverage as its alpha, <paramref name="size"/> pixels square.</summary>
    internal static Texture2D Glyph(int size, Shape shape)
    {
        var tex = new Texture2D(size, size) { wrapMode = TextureWrapMode.Clamp };
        var px = tex.GetPixels32();
        float aa = 1.2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = shape((x + 0.5f) / size, (y + 0.5f) / size);
                float a = Math.Clamp(0.5f - d / aa, 0f, 1f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A rounded panel <paramref name="w"/> by <paramref name="h"/> pixels: a vertical gradient from
    /// <paramref name="top"/> to <paramref name="bottom"/> inside, a <paramref name="borderPx"/> rim of
    /// <paramref name="border"/>.
    /// </summary>
    internal static Texture2D Panel(int w, int h, float radiusPx, Color32 top, Color32 bottom, Color32 border, float borderPx)
    {
        var tex = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp };
        var px = tex.GetPixels32();
        // Only the band along the edge needs the distance; the inside is the row's gradient colour.
        int band = (int)MathF.Ceiling(MathF.Max(radiusPx, borderPx)) + 2;
        for (int y = 0; y < h; y++)
        {
            float t = h > 1 ? y / (float)(h - 1) : 0f;
            var fill = Lerp(bottom, top, t);
            bool innerRow = y >= band && y < h - band;
            for (int x = 0; x < w; x++)
            {
                if (innerRow && x == band && w - band > band)
                {
                    Array.Fill(px, fill, y * w + band, w - 2 * band);
                    x = w - band - 1;
                    continue;
                }
                float d = RoundBox(x + 0.5f - w * 0.5f, y + 0.5f - h * 0.5f, w * 0.5f, h * 0.5f, radiusPx);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                float rim = borderPx > 0f ? Math.Clamp(d + borderPx + 0.5f, 0f, 1f) : 0f;
                var c = Lerp(fill, border, rim);
                px[y * w + x] = new Color32(c.r, c.g, c.b, (byte)(c.a * cover + 0.5f));
            }
        }
        tex.Apply();
        return tex;
    }

    internal static Sprite PanelSprite(int w, int h, float radiusPx, Color32 top, Color32 bottom, Color32 border, float borderPx) =>
        new(Panel(w, h, radiusPx, top, bottom, border, borderPx));

    /// <summary>A disc with a soft highlight, for lamps and sockets (tinted by the image colour).</summary>
    internal static Sprite Lamp(int size, bool lit)
    {
        var tex = new Texture2D(size, size) { wrapMode = TextureWrapMode.Clamp };
        var px = tex.GetPixels32();
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cover = Math.Clamp(r - 0.5f - d, 0f, 1f);
                float k = d / r;
                // A lit lamp is bright at the centre; a socket is a dark recess with a lighter rim.
                float v = lit ? 1f - 0.35f * k * k : 0.55f + 0.45f * MathF.Pow(k, 6f);
                float hx = dx + r * 0.3f, hy = dy - r * 0.3f;
                float hl = lit ? MathF.Max(0f, 1f - MathF.Sqrt(hx * hx + hy * hy) / (r * 0.35f)) : 0f;
                byte g = (byte)Math.Clamp((v + 0.6f * hl) * 255f, 0f, 255f);
                px[y * size + x] = new Color32(g, g, g, (byte)(cover * 255f));
            }
        tex.Apply();
        return new Sprite(tex);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t + 0.5f), (byte)(a.g + (b.g - a.g) * t + 0.5f),
        (byte)(a.b + (b.b - a.b) * t + 0.5f), (byte)(a.a + (b.a - a.a) * t + 0.5f));

    // ---------------------------------------------------------------- distance functions

    internal static float RoundBox(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - hx + r, qy = MathF.Abs(py) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    internal static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    internal static float Ring(float x, float y, float cx, float cy, float r, float w) =>
        MathF.Abs(Circle(x, y, cx, cy, r)) - w;

    /// <summary>A stroke from (ax, ay) to (bx, by) of half width <paramref name="w"/>.</summary>
    internal static float Segment(float x, float y, float ax, float ay, float bx, float by, float w)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - w;
    }

    internal static float Box(float x, float y, float cx, float cy, float hx, float hy, float r = 0f) =>
        RoundBox(x - cx, y - cy, hx, hy, r);

    /// <summary>A filled triangle (any winding).</summary>
    internal static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float d = MathF.Min(MathF.Min(EdgeDist(p, a, b), EdgeDist(p, b, c)), EdgeDist(p, c, a));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float EdgeDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ba) / ba.LengthSquared(), 0f, 1f);
        return (p - a - ba * h).Length();
    }

    internal static float Union(float a, float b) => MathF.Min(a, b);
    internal static float Cut(float a, float b) => MathF.Max(a, -b);

    // ---------------------------------------------------------------- the board's category glyphs

    /// <summary>The nine category glyphs in category order: tutorial, speed, signal, station, track change,
    /// route, win, lose, experience.</summary>
    internal static Sprite[] CategoryGlyphs(int size = 96)
    {
        var sprites = new Sprite[CategoryShapes.Length];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = CategoryGlyph(i, size);
        return sprites;
    }

    internal static Sprite CategoryGlyph(int category, int size) => new(Glyph(size, CategoryShapes[category])) { name = "category" + category };

    private static readonly Shape[] CategoryShapes =
        {
            // tutorial: a question mark in a ring
            (x, y) => Union(Ring(x, y, 0.5f, 0.5f, 0.40f, 0.045f),
                Union(Cut(Cut(Ring(x, y, 0.5f, 0.6f, 0.14f, 0.05f), Box(x, y, 0.38f, 0.52f, 0.12f, 0.1f)), Box(x, y, 0.4f, 0.52f, 0.02f, 0.08f)),
                    Union(Segment(x, y, 0.5f, 0.46f, 0.5f, 0.38f, 0.05f), Circle(x, y, 0.5f, 0.25f, 0.055f)))),
            // speed: a gauge arc with a needle
            (x, y) => Union(Cut(Ring(x, y, 0.5f, 0.4f, 0.36f, 0.05f), Box(x, y, 0.5f, 0.18f, 0.5f, 0.22f)),
                Union(Segment(x, y, 0.5f, 0.4f, 0.72f, 0.62f, 0.045f), Circle(x, y, 0.5f, 0.4f, 0.08f))),
            // signal: a lamp head on a post
            (x, y) => Union(Cut(Box(x, y, 0.5f, 0.62f, 0.17f, 0.3f, 0.12f), Union(Circle(x, y, 0.5f, 0.75f, 0.08f), Circle(x, y, 0.5f, 0.5f, 0.08f))),
                Box(x, y, 0.5f, 0.18f, 0.04f, 0.12f)),
            // station: a roofed platform shelter
            (x, y) => Union(Triangle(x, y, new(0.12f, 0.62f), new(0.88f, 0.62f), new(0.5f, 0.86f)),
                Union(Box(x, y, 0.5f, 0.16f, 0.38f, 0.05f), Union(Box(x, y, 0.27f, 0.4f, 0.04f, 0.2f), Box(x, y, 0.73f, 0.4f, 0.04f, 0.2f)))),
            // track change: a line splitting in two
            (x, y) => Union(Segment(x, y, 0.5f, 0.12f, 0.5f, 0.5f, 0.06f),
                Union(Segment(x, y, 0.5f, 0.5f, 0.25f, 0.8f, 0.06f), Segment(x, y, 0.5f, 0.5f, 0.75f, 0.8f, 0.06f))),
            // route: an arrow ahead
            (x, y) => Union(Segment(x, y, 0.5f, 0.12f, 0.5f, 0.6f, 0.07f),
                Triangle(x, y, new(0.25f, 0.55f), new(0.75f, 0.55f), new(0.5f, 0.9f))),
            // win: a tick in a ring
            (x, y) => Union(Ring(x, y, 0.5f, 0.5f, 0.40f, 0.045f),
                Union(Segment(x, y, 0.3f, 0.5f, 0.44f, 0.35f, 0.055f), Segment(x, y, 0.44f, 0.35f, 0.72f, 0.66f, 0.055f))),
            // lose: a cross in a ring
            (x, y) => Union(Ring(x, y, 0.5f, 0.5f, 0.40f, 0.045f),
                Union(Segment(x, y, 0.34f, 0.34f, 0.66f, 0.66f, 0.055f), Segment(x, y, 0.34f, 0.66f, 0.66f, 0.34f, 0.055f))),
            // experience: a star
            (x, y) => Star(x, y, 0.5f, 0.48f, 0.42f, 0.18f),
        };

    /// <summary>A five-pointed star as the union of its five triangles around the centre.</summary>
    internal static float Star(float x, float y, float cx, float cy, float outer, float inner)
    {
        float d = float.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            float a0 = MathF.PI / 2f + k * 2f * MathF.PI / 5f;
            float a1 = a0 + MathF.PI / 5f, am = a0 - MathF.PI / 5f;
            var tip = new Vector2(cx + outer * MathF.Cos(a0), cy + outer * MathF.Sin(a0));
            var l = new Vector2(cx + inner * MathF.Cos(a1), cy + inner * MathF.Sin(a1));
            var r = new Vector2(cx + inner * MathF.Cos(am), cy + inner * MathF.Sin(am));
            d = MathF.Min(d, Triangle(x, y, tip, l, r));
            d = MathF.Min(d, Triangle(x, y, new Vector2(cx, cy), l, r));
        }
        return d;
    }

    // ---------------------------------------------------------------- the side buttons' glyphs

    internal static Sprite ButtonGlyph(string which, int size = 96)
    {
        Shape s = which switch
        {
            // a camera body with its lens
            "camera" => (x, y) => Union(Cut(Box(x, y, 0.5f, 0.45f, 0.36f, 0.22f, 0.06f), Circle(x, y, 0.5f, 0.45f, 0.13f)),
                Union(Circle(x, y, 0.5f, 0.45f, 0.07f), Box(x, y, 0.36f, 0.7f, 0.1f, 0.05f, 0.02f))),
            // a horn bell with sound waves
            "horn" => (x, y) => Union(Triangle(x, y, new(0.15f, 0.4f), new(0.15f, 0.6f), new(0.55f, 0.8f)),
                Union(Triangle(x, y, new(0.15f, 0.4f), new(0.55f, 0.2f), new(0.55f, 0.8f)),
                    Union(Cut(Ring(x, y, 0.55f, 0.5f, 0.18f, 0.035f), Box(x, y, 0.4f, 0.5f, 0.15f, 0.5f)),
                        Cut(Ring(x, y, 0.55f, 0.5f, 0.32f, 0.035f), Box(x, y, 0.4f, 0.5f, 0.15f, 0.5f))))),
            // an exclamation mark in a ring
            "brake" => (x, y) => Union(Ring(x, y, 0.5f, 0.5f, 0.40f, 0.05f),
                Union(Segment(x, y, 0.5f, 0.68f, 0.5f, 0.45f, 0.06f), Circle(x, y, 0.5f, 0.31f, 0.06f))),
            // a ceiling lamp with rays
            "cabinlight" => (x, y) => Union(Cut(Circle(x, y, 0.5f, 0.62f, 0.2f), Box(x, y, 0.5f, 0.84f, 0.3f, 0.2f)),
                Union(Segment(x, y, 0.5f, 0.28f, 0.5f, 0.14f, 0.035f),
                    Union(Segment(x, y, 0.3f, 0.36f, 0.2f, 0.24f, 0.035f), Segment(x, y, 0.7f, 0.36f, 0.8f, 0.24f, 0.035f)))),
            // a head lamp with beams ahead
            "headlight" => (x, y) => Union(Cut(Circle(x, y, 0.38f, 0.5f, 0.22f), Box(x, y, 0.14f, 0.5f, 0.12f, 0.3f)),
                Union(Segment(x, y, 0.66f, 0.7f, 0.88f, 0.7f, 0.035f),
                    Union(Segment(x, y, 0.66f, 0.5f, 0.88f, 0.5f, 0.035f), Segment(x, y, 0.66f, 0.3f, 0.88f, 0.3f, 0.035f)))),
            // an arrow up: drive forward
            "forward" => (x, y) => Union(Segment(x, y, 0.5f, 0.18f, 0.5f, 0.6f, 0.08f),
                Triangle(x, y, new(0.2f, 0.52f), new(0.8f, 0.52f), new(0.5f, 0.88f))),
            // an arrow down: drive in reverse
            "reverse" => (x, y) => Union(Segment(x, y, 0.5f, 0.82f, 0.5f, 0.4f, 0.08f),
                Triangle(x, y, new(0.2f, 0.48f), new(0.8f, 0.48f), new(0.5f, 0.12f))),
            // two bars
            "pause" => (x, y) => Union(Box(x, y, 0.37f, 0.5f, 0.07f, 0.25f, 0.02f), Box(x, y, 0.63f, 0.5f, 0.07f, 0.25f, 0.02f)),
            _ => (x, y) => Circle(x, y, 0.5f, 0.5f, 0.3f),
        };
        return new Sprite(Glyph(size, s)) { name = which };
    }
}
