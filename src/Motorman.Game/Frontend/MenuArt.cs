/*
 * Paints the menu background and the tile pictures into pixel canvases and wraps them as sprites.
 * For hands out one instance per runtime, and Background and Tile draw a picture on first request
 * and keep it. Coordinates run from the top left with y pointing down, so "above" means a smaller
 * y. Shapes are painted back to front, and moving a call changes what covers what.
 */
namespace Motorman.Frontend;

/// <summary>What a main-menu tile pictures.</summary>
public enum TileArt { Career, QuickPlay, CustomDrive, Settings, Store }

/// <summary>
/// The menus' pictures, drawn by code once per runtime: the background (a city line at dusk under the
/// overhead wires) and the emblem of each tile.
/// </summary>
public sealed class MenuArt
{
    /// <summary>
    /// Matches the tile size in MainMenuLayout, so one pixel of the picture covers one unit of the
    /// tile.
    /// </summary>
    public const int TileW = 262, TileH = 300;
    private readonly Dictionary<TileArt, Sprite> tiles = new();
    private Sprite? background;

    public static MenuArt For(EngineRuntime? rt)
    {
        // With no runtime there is nowhere to keep the instance, so each such call returns a fresh
        // one that draws its pictures again.
        if (rt == null) return new MenuArt();
        var a = rt.GetService<MenuArt>();
        if (a == null) rt.SetService(a = new MenuArt());
        return a;
    }

    /// <summary>The colour of each tile's ground, top and bottom.</summary>
    public static (Color32 top, Color32 bottom) TileColours(TileArt art) => art switch
    {
        TileArt.Career => (new Color32(214, 92, 56, 255), new Color32(120, 38, 40, 255)),
        TileArt.QuickPlay => (new Color32(250, 170, 30, 255), new Color32(176, 88, 10, 255)),
        TileArt.CustomDrive => (new Color32(46, 150, 190, 255), new Color32(20, 64, 120, 255)),
        TileArt.Settings => (new Color32(96, 110, 138, 255), new Color32(44, 52, 72, 255)),
        _ => (new Color32(70, 170, 110, 255), new Color32(24, 92, 64, 255)),
    };

    public Sprite Background() => background ??= new Sprite(DrawBackground(640, 360)) { name = "menu background" };

    public Sprite Tile(TileArt art)
    {
        // On a miss the sprite is drawn, stored and left in `s` by the one chained assignment, so
        // both paths return `s`.
        if (!tiles.TryGetValue(art, out var s)) tiles[art] = s = new Sprite(DrawTile(art)) { name = "tile " + art };
        return s;
    }

    // ------------------------------------------------------------------ drawing


    private static Texture2D DrawBackground(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        // Dusk: deep blue overhead to a warm band at the horizon.
        int horizon = (int)(h * 0.70f);
        // One colour per row. Here the horizon is at row 252 of 360; above it the sky is blended,
        // below it the ground.
        for (int y = 0; y < h; y++)
        {
            // The power holds the warm colour close to the horizon: halfway down the sky, 0.5 to
            // the power 2.2 is about 0.22, so only a fifth of it is mixed in. The ground blends
            // evenly.
            Color32 col = y < horizon
                ? PixelCanvas.Lerp(new Color32(12, 16, 34, 255), new Color32(120, 64, 60, 255), MathF.Pow(y / (float)horizon, 2.2f))
                : PixelCanvas.Lerp(new Color32(30, 26, 34, 255), new Color32(12, 12, 18, 255), (y - horizon) / (float)(h - horizon));
            // Written straight to the pixel array, whose rows run from the bottom up, so y has to
            // be turned over: y = 0 lands in row h - 1.
            for (int x = 0; x < w; x++) c.px[(h - 1 - y) * w + x] = col;
        }
        // Painted before the city, so a tall block can cover part of it.
        c.Circle(w * 0.78f, horizon - 26f, 18f, new Color32(255, 190, 120, 120));
        // The city: blocks in two depths, a few windows lit.
        var rng = new System.Random(7);
        // The fixed seed repeats the same skyline on each draw. Both layers and the windows share
        // one sequence, so adding or dropping a NextDouble call changes everything drawn after it.
        // Layer 0 is the paler, taller distance, with blocks 30 to 100 high; layer 1 is darker, 16
        // to 70 high, and goes over it.
        for (int layer = 0; layer < 2; layer++)
        {
            var colour = layer == 0 ? new Color32(40, 34, 52, 255) : new Color32(22, 20, 30, 255);
            // The step is the block's own random width, added at the end of the body; it is at
            // least 18, so the loop ends. Starting at -10 lets the first block be cut by the left
            // edge.
            for (float x = -10f; x < w; )
            {
                float bw = 18f + (float)rng.NextDouble() * (layer == 0 ? 30f : 44f);
                float bh = (layer == 0 ? 30f : 16f) + (float)rng.NextDouble() * (layer == 0 ? 70f : 54f);
                // Two pixels narrower than the step, which leaves a gap between neighbours.
                c.Rect(x, horizon - bh, x + bw - 2f, horizon, colour);
                if (layer == 1)
                    for (float wy = horizon - bh + 5f; wy < horizon - 4f; wy += 7f)
                        for (float wx = x + 3f; wx < x + bw - 6f; wx += 6f)
                            if (rng.NextDouble() < 0.22) c.Rect(wx, wy, wx + 2.5f, wy + 3f, new Color32(255, 200, 120, 200));
                x += bw;
            }
        }
        // The line: the embankment, two rails and the overhead wire on its masts.
        c.Rect(0, horizon, w, horizon + 10f, new Color32(34, 30, 36, 255));
        c.Rect(0, horizon + 2f, w, horizon + 3.2f, new Color32(150, 150, 160, 255));
        c.Rect(0, horizon + 6f, w, horizon + 7.2f, new Color32(150, 150, 160, 255));
        // Masts at 20, 110, 200 and so on to 560. They rise 62 above the horizon, higher than the
        // wires at 52 and 46, which are drawn across them afterwards.
        for (float x = 20f; x < w; x += 90f)
        {
            c.Rect(x, horizon - 62f, x + 3f, horizon + 2f, new Color32(16, 16, 22, 255));
            c.Rect(x - 10f, horizon - 60f, x + 14f, horizon - 58f, new Color32(16, 16, 22, 255));
        }
        c.Line(0, horizon - 52f, w, horizon - 52f, 1.2f, new Color32(20, 20, 26, 255));
        c.Line(0, horizon - 46f, w, horizon - 46f, 0.8f, new Color32(20, 20, 26, 255));
        // A train passing, its windows lit.
        float tx = w * 0.12f;
        // Cars 60 long at a step of 64, leaving gaps of 4. Each has six windows, starting 6 to 51
        // from its left end, so the last one ends 3 short of the body's edge.
        for (int car = 0; car < 4; car++)
        {
            float x0 = tx + car * 64f;
            c.RoundRect(x0, horizon - 24f, x0 + 60f, horizon + 1f, 3f, new Color32(36, 44, 60, 255));
            for (float wx = x0 + 6f; wx < x0 + 54f; wx += 9f) c.Rect(wx, horizon - 19f, wx + 6f, horizon - 13f, new Color32(255, 220, 150, 230));
            c.Rect(x0, horizon - 9f, x0 + 60f, horizon - 7f, new Color32(230, 120, 40, 255));
        }
        return c.ToTexture("menu background");
    }

    /// <summary>
    /// Lays down the ground gradient and faint light stripes, then the emblem for `art`. The
    /// emblems are placed around (cx, cy), so they can be moved together there.
    /// </summary>
    private static Texture2D DrawTile(TileArt art)
    {
        var c = new PixelCanvas(TileW, TileH);
        var (top, bottom) = TileColours(art);
        c.Gradient(top, bottom);
        // Soft diagonal light.
        for (int i = 0; i < 3; i++)
            c.Line(-40f + i * 120f, TileH + 20f, 120f + i * 120f, -20f, 34f, new Color32(255, 255, 255, 14));
        var ink = new Color32(255, 255, 255, 235);
        var shadow = new Color32(0, 0, 0, 60);
        // With a height of 300, cy is 102. That keeps the emblems clear of the caption band, which
        // MainMenuLayout lays over the picture from row 204 down.
        float cx = TileW / 2f, cy = TileH * 0.34f;
        switch (art)
        {
            case TileArt.Career:
                // Three bars 34, 60 and 86 high on a common base at cy + 44. The shadow goes
                // first, shifted by 3 both ways, so the bar covers all but its edge.
                for (int i = 0; i < 3; i++)
                {
                    float x0 = cx - 66f + i * 46f, hgt = 34f + i * 26f;
                    c.RoundRect(x0 + 3f, cy + 44f - hgt + 3f, x0 + 38f + 3f, cy + 44f + 3f, 4f, shadow);
                    c.RoundRect(x0, cy + 44f - hgt, x0 + 38f, cy + 44f, 4f, ink);
                }
                Star(c, cx + 50f, cy - 52f, 22f, new Color32(255, 230, 120, 255));
                break;
            case TileArt.QuickPlay:
                // The front of a multiple unit: body, windscreen, lamps, and the buffer beam.
                c.RoundRect(cx - 58f + 3f, cy - 56f + 3f, cx + 58f + 3f, cy + 60f + 3f, 16f, shadow);
                c.RoundRect(cx - 58f, cy - 56f, cx + 58f, cy + 60f, 16f, ink);
                c.RoundRect(cx - 44f, cy - 44f, cx + 44f, cy - 6f, 8f, new Color32(40, 50, 72, 255));
                c.Rect(cx - 58f, cy + 16f, cx + 58f, cy + 26f, new Color32(230, 110, 30, 255));
                c.Circle(cx - 34f, cy + 42f, 8f, new Color32(255, 240, 190, 255));
                c.Circle(cx + 34f, cy + 42f, 8f, new Color32(255, 240, 190, 255));
                c.Rect(cx - 4f, cy - 72f, cx + 4f, cy - 56f, ink);
                c.Line(cx - 22f, cy - 72f, cx + 22f, cy - 72f, 4f, ink);
                break;
            case TileArt.CustomDrive:
                c.Line(cx - 90f, cy + 40f, cx - 30f, cy - 10f, 8f, ink);
                c.Line(cx - 30f, cy - 10f, cx + 30f, cy + 20f, 8f, ink);
                c.Line(cx + 30f, cy + 20f, cx + 90f, cy - 40f, 8f, ink);
                // Only three of the four route points get a dot, because the pin drawn below
                // covers the end of the last line.
                foreach (var (px, py) in new[] { (cx - 90f, cy + 40f), (cx - 30f, cy - 10f), (cx + 30f, cy + 20f) })
                {
                    c.Circle(px, py, 13f, ink);
                    // A smaller disc in the ground's lower colour makes the white one look like a
                    // ring.
                    c.Circle(px, py, 6f, bottom);
                }
                // The pin at the destination.
                c.Circle(cx + 90f, cy - 62f, 20f, new Color32(255, 230, 120, 255));
                c.Triangle(new Vector2(cx + 72f, cy - 54f), new Vector2(cx + 108f, cy - 54f), new Vector2(cx + 90f, cy - 28f), new Color32(255, 230, 120, 255));
                c.Circle(cx + 90f, cy - 62f, 8f, bottom);
                break;
            case TileArt.Settings:
                // Eight teeth, 45 degrees apart, reaching from 40 to 62 from the centre. The ring
                // goes out to 50, so it overlaps their roots and leaves no gap.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    c.Line(cx + MathF.Cos(a) * 40f, cy + MathF.Sin(a) * 40f, cx + MathF.Cos(a) * 62f, cy + MathF.Sin(a) * 62f, 20f, ink);
                }
                c.Ring(cx, cy, 22f, 50f, ink);
                break;
            // Store is drawn here, as would be any TileArt value without its own case; TileColours
            // has a matching default.
            default:
                c.RoundRect(cx - 52f, cy - 30f, cx + 52f, cy + 56f, 10f, ink);
                c.Ring(cx, cy - 30f, 20f, 28f, ink);
                c.Rect(cx - 52f, cy - 6f, cx + 52f, cy, new Color32(0, 0, 0, 40));
                break;
        }
        return c.ToTexture("tile " + art);
    }

    /// <summary>
    /// Draws a filled five-pointed star whose outer points lie at `r` and inner ones at 0.45 of it;
    /// for r = 22 the inner radius is 9.9.
    /// </summary>
    private static void Star(PixelCanvas c, float cx, float cy, float r, Color32 col)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y points down, and turns 36
            // degrees a step. Even steps are tips, odd ones notches.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f, rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        var centre = new Vector2(cx, cy);
        // Fans triangles out from the centre, one per edge. The remainder closes the outline: for
        // i = 9 the edge runs from point 9 back to point 0.
        for (int i = 0; i < 10; i++) c.Triangle(centre, pts[i], pts[(i + 1) % 10], col);
    }
}
