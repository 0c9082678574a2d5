/*
 * Hands out sprites by route, time of day or weather, drawing each on first request and returning
 * the cached one afterwards. Callers get the shared instance through For, then ask Unit, Sky or
 * WeatherLook; each looks in its own dictionary and, on a miss, runs the matching Draw method on a
 * new PixelCanvas and wraps the texture in a named sprite. The drawing uses fixed coordinates with
 * y growing downwards, and later shapes cover earlier ones, so the order of the calls is part of
 * the picture.
 */
namespace Motorman.Frontend;

/// <summary>
/// The set-up screens' pictures, drawn by code once per runtime: a multiple unit in its route's colours, the
/// sky of each time of day and the look of each weather.
/// </summary>
public sealed class DriveArt
{
    /// <summary>
    /// Keyed by route number alone; the colours passed to Unit are no part of the key.
    /// </summary>
    private readonly Dictionary<int, Sprite> units = new();
    private readonly Dictionary<int, Sprite> skies = new();
    private readonly Dictionary<int, Sprite> weathers = new();

    /// <summary>
    /// Without a runtime the caller gets a fresh instance with empty caches, so nothing drawn
    /// through it is shared. Otherwise the instance is registered as a service on first use and
    /// found there later.
    /// </summary>
    public static DriveArt For(EngineRuntime? rt)
    {
        if (rt == null) return new DriveArt();
        var a = rt.GetService<DriveArt>();
        if (a == null) rt.SetService(a = new DriveArt());
        return a;
    }

    /// <summary>A unit of route <paramref name="route"/> at a platform under the wires.</summary>
    public Sprite Unit(int route, Color body, Color band, Color sky)
    {
        // The colours count only on the first call for a route: a later call with other colours
        // returns the sprite already drawn.
        if (!units.TryGetValue(route, out var s)) units[route] = s = new Sprite(DrawUnit(body, band, sky)) { name = "unit " + route };
        return s;
    }

    public Sprite Sky(TimeOfDay time)
    {
        if (!skies.TryGetValue((int)time, out var s)) skies[(int)time] = s = new Sprite(DrawSky(time)) { name = "sky " + time };
        return s;
    }

    public Sprite WeatherLook(Weather weather)
    {
        if (!weathers.TryGetValue((int)weather, out var s)) weathers[(int)weather] = s = new Sprite(DrawWeather(weather)) { name = "weather " + weather };
        return s;
    }

    // ------------------------------------------------------------------ drawing

    private static Color32 Shade(Color32 c, float k) => new((byte)Math.Clamp(c.r * k, 0, 255), (byte)Math.Clamp(c.g * k, 0, 255), (byte)Math.Clamp(c.b * k, 0, 255), c.a);

    private static Texture2D DrawUnit(Color bodyC, Color bandC, Color skyC)
    {
        const int w = 560, h = 300;
        var p = new PixelCanvas(w, h);
        Color32 sky = skyC;
        // The sky fades from a lightened to a darkened shade and ends at row 230, where the
        // platform begins.
        p.Gradient(Shade(sky, 1.25f), Shade(sky, 0.45f), 0, 230);
        // Far city and the platform.
        var city = new Color32(20, 24, 38, 255);
        for (int i = 0; i < 14; i++)
        {
            // Multiplying and taking the remainder gives an uneven skyline that is the same on
            // every run: tops of 120, 148, 176, 134 and 162, then repeating. Blocks are 36 wide
            // with gaps of 8; the first starts at -10 and the last at 562, past the 560 canvas.
            float x = i * 44f - 10f, top = 120f + (i * 37 % 5) * 14f;
            p.Rect(x, top, x + 36f, 232f, city);
            // The test below leaves about a third of the windows dark. In the first block (x -10,
            // top 120), row 130 gives 120 / 7 = 17, remainder 2, lit; row 162 gives 152 / 7 = 21,
            // remainder 0, dark.
            for (float wy = top + 10f; wy < 220f; wy += 16f)
                if (((int)(wy + x) / 7) % 3 != 0) p.Rect(x + 8f, wy, x + 13f, wy + 6f, new Color32(230, 190, 110, 200));
        }
        p.Rect(0, 230, w, h, new Color32(40, 42, 48, 255));
        p.Rect(0, 262, w, 268, new Color32(150, 150, 156, 255));
        p.Rect(0, 276, w, 282, new Color32(150, 150, 156, 255));
        // Overhead wire and masts.
        p.Line(0, 58, w, 58, 2f, new Color32(30, 30, 34, 255));
        // Masts stand at 40, 280 and 520. They come before the unit so that its body covers them.
        for (float x = 40f; x < w; x += 240f) p.Rect(x, 40f, x + 6f, 262f, new Color32(36, 38, 44, 255));

        Color32 body = bodyC, band = bandC;
        var glass = new Color32(34, 46, 60, 255);
        float x0 = 40f, x1 = 520f, y0 = 104f, y1 = 250f;
        // Pantograph.
        p.Line(250, 104, 280, 66, 3f, new Color32(30, 30, 34, 255));
        p.Line(310, 104, 280, 66, 3f, new Color32(30, 30, 34, 255));
        p.Rect(262, 60, 300, 64, new Color32(30, 30, 34, 255));
        // The darker shape goes first; the body colour on top is inset by 2 at the sides and top
        // and by 6 below, which leaves a shaded rim.
        p.RoundRect(x0, y0, x1, y1, 14f, Shade(body, 0.8f));
        p.RoundRect(x0 + 2, y0 + 2, x1 - 2, y1 - 6, 12f, body);
        p.Rect(x0 + 4, 196, x1 - 4, 214, band);
        p.Rect(x0 + 4, 118, x1 - 4, 124, band);
        // Seven windows start at 62, 124 and so on up to 434. The limit of x1 - 40 keeps a full
        // window inside the body.
        for (float x = x0 + 22f; x < x1 - 40f; x += 62f) p.RoundRect(x, 136, x + 40f, 176, 5f, glass);
        // Doors.
        foreach (float d in new[] { 150f, 330f })
        {
            // Doors are painted after the windows and bands because they overlap them: the door at
            // 150 covers part of the windows at 124 and 186.
            p.Rect(d, 130, d + 40, 246, Shade(body, 0.7f));
            p.RoundRect(d + 6, 138, d + 34, 176, 4f, glass);
        }
        // Wheels.
        foreach (float wx in new[] { 90f, 140f, 420f, 470f }) p.Circle(wx, 252f, 13f, new Color32(24, 24, 26, 255));
        return p.ToTexture("unit");
    }

    /// <summary>
    /// The last arm serves night and any value not named above it, as the default case in DrawSky
    /// does.
    /// </summary>
    private static (Color32 top, Color32 bottom) SkyColours(TimeOfDay t) => t switch
    {
        TimeOfDay.Morning => (new Color32(122, 176, 230, 255), new Color32(250, 196, 140, 255)),
        TimeOfDay.Noon => (new Color32(60, 140, 226, 255), new Color32(170, 214, 246, 255)),
        TimeOfDay.Evening => (new Color32(70, 60, 120, 255), new Color32(246, 130, 70, 255)),
        _ => (new Color32(8, 12, 30, 255), new Color32(30, 40, 80, 255)),
    };

    private static Texture2D DrawSky(TimeOfDay t)
    {
        const int w = 240, h = 150;
        var p = new PixelCanvas(w, h);
        var (top, bottom) = SkyColours(t);
        p.Gradient(top, bottom);
        switch (t)
        {
            case TimeOfDay.Morning: p.Circle(70, 110, 22, new Color32(255, 236, 180, 255)); break;
            case TimeOfDay.Noon: p.Circle(120, 44, 24, new Color32(255, 248, 210, 255)); break;
            case TimeOfDay.Evening: p.Circle(170, 116, 26, new Color32(255, 170, 90, 255)); break;
            default:
                p.Circle(178, 40, 18, new Color32(236, 236, 220, 255));
                // A disc in the sky's top colour, shifted 8 right and 6 up, bites into the moon
                // and leaves a crescent.
                p.Circle(186, 34, 16, top);
                // Star places are computed, not random: star 5 lands at 265 % 240 = 25 and 145 %
                // 90 = 55. Rows stay below 90, so the skyline, which starts at 104, hides none of
                // them.
                for (int i = 0; i < 24; i++) p.Circle((i * 53) % w, (i * 29) % 90, 1.1f, new Color32(255, 255, 255, 200));
                break;
        }
        var ground = t == TimeOfDay.Night ? new Color32(10, 12, 20, 255) : new Color32(30, 34, 44, 255);
        for (int i = 0; i < 9; i++)
        {
            // Roof tops step through 104, 128, 120 and 112. Being drawn last, the blocks hide the
            // lower part of the morning and evening suns.
            float x = i * 28f, top2 = 104f + (i * 31 % 4) * 8f;
            p.Rect(x, top2, x + 24f, h, ground);
        }
        return p.ToTexture("sky " + t);
    }

    private static Texture2D DrawWeather(Weather wth)
    {
        const int w = 240, h = 150;
        var p = new PixelCanvas(w, h);
        var cloud = new Color32(236, 240, 246, 255);
        switch (wth)
        {
            case Weather.Clear:
                p.Gradient(new Color32(56, 140, 226, 255), new Color32(160, 210, 246, 255));
                p.Circle(120, 70, 28, new Color32(255, 226, 120, 255));
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6f;
                    // Twelve rays, 30 degrees apart, run from radius 36 to 48, clear of the disc
                    // of radius 28. Ray 3 points straight down, from (120, 106) to (120, 118).
                    p.Line(120 + MathF.Cos(a) * 36, 70 + MathF.Sin(a) * 36, 120 + MathF.Cos(a) * 48, 70 + MathF.Sin(a) * 48, 4f, new Color32(255, 226, 120, 255));
                }
                break;
            case Weather.Overcast:
                p.Gradient(new Color32(110, 120, 136, 255), new Color32(170, 176, 186, 255));
                Cloud(p, 90, 70, 1.1f, new Color32(210, 214, 222, 255));
                Cloud(p, 150, 84, 1.0f, cloud);
                break;
            default:
                p.Gradient(new Color32(150, 158, 168, 255), new Color32(206, 210, 216, 255));
                // Odd bars are shorter than even ones, 50 to 194 against 30 to 210, which staggers
                // the fog's edges.
                for (int i = 0; i < 5; i++) p.RoundRect(30 + (i % 2) * 20, 36 + i * 18, 210 - (i % 2) * 16, 44 + i * 18, 4f, new Color32(245, 246, 248, 230));
                break;
        }
        return p.ToTexture("weather " + wth);
    }

    /// <summary>
    /// Three discs over a rounded base, all offsets scaled by k around (cx, cy). One colour for all
    /// four makes them read as a single shape.
    /// </summary>
    private static void Cloud(PixelCanvas p, float cx, float cy, float k, Color32 c)
    {
        p.Circle(cx - 26 * k, cy + 6 * k, 18 * k, c);
        p.Circle(cx, cy - 8 * k, 26 * k, c);
        p.Circle(cx + 28 * k, cy + 4 * k, 20 * k, c);
        p.RoundRect(cx - 44 * k, cy + 4 * k, cx + 48 * k, cy + 24 * k, 10 * k, c);
    }
}
