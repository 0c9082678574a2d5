/*
 * Paints small textures pixel by pixel and synthesises a sound clip, so these assets come from
 * arithmetic instead of loaded files. The methods share no mutable state: each call allocates a
 * new texture or sample buffer, fills it completely and wraps it in a sprite or clip, with nothing
 * cached. Output depends only on the arguments, since the sound's noise uses a fixed seed.
 */
using Motorman.Engine;

namespace Motorman.Content.Career;

/// <summary>The career's pictures and sounds, made by code.</summary>
internal static class CareerArt
{
    /// <summary>A 96 x 60 card for an experience: a sky of its hour, the line, and a mark of its own.</summary>
    public static Sprite Thumbnail(ExperiencesType type, Route route)
    {
        const int w = 96, h = 60;
        var tex = new Texture2D(w, h);
        var (skyTop, skyLow) = type switch
        {
            ExperiencesType.Early_Morning => (new Color32(70, 90, 150, 255), new Color32(245, 170, 110, 255)),
            ExperiencesType.Last_Local => (new Color32(10, 12, 30, 255), new Color32(30, 35, 70, 255)),
            ExperiencesType.Rain => (new Color32(90, 95, 105, 255), new Color32(140, 145, 150, 255)),
            ExperiencesType.Visarjan => (new Color32(120, 40, 90, 255), new Color32(250, 140, 60, 255)),
            _ => (new Color32(80, 140, 210, 255), new Color32(190, 220, 245, 255)),
        };
        // Types without a mark of their own take the route's colour: for Mumbai the same dark red
        // as the train body, otherwise the blue of the band.
        Color32 mark = type switch
        {
            ExperiencesType.Ladies_Only => new Color32(220, 60, 130, 255),
            ExperiencesType.Match_Day => new Color32(40, 95, 220, 255),
            ExperiencesType.Maintenance => new Color32(255, 130, 15, 255),
            ExperiencesType.Dabbawala => new Color32(245, 245, 240, 255),
            ExperiencesType.Vendors => new Color32(240, 190, 40, 255),
            ExperiencesType.Visarjan => new Color32(255, 150, 20, 255),
            ExperiencesType.EMU_Shed => new Color32(60, 70, 90, 255),
            ExperiencesType.Fast_Service => new Color32(230, 200, 40, 255),
            _ => route == Route.Mumbai ? new Color32(140, 26, 34, 255) : new Color32(30, 70, 160, 255),
        };
        Color32 ground = new(70, 62, 52, 255), rail = new(170, 170, 175, 255);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // row 0 is the bottom row
            float t = y / (float)h;
            // The sky fades upwards: y = 16 gives exactly skyLow, y = 38 the midpoint, and y = 59
            // gives 43/44, just short of skyTop. Later assignments overwrite c, so their order is
            // the painting order.
            Color32 c = y < 16 ? ground : Lerp(skyLow, skyTop, (y - 16) / (float)(h - 16));
            if (y == 6 || y == 10) c = rail;
            // The train: a body in the route's colour with a band, and the experience's mark on the roof.
            bool body = x >= 14 && x <= 70 && y >= 12 && y <= 30;
            if (body) c = route == Route.Mumbai ? new Color32(140, 26, 34, 255) : new Color32(236, 238, 242, 255);
            if (body && y >= 14 && y <= 17) c = route == Route.Mumbai ? new Color32(242, 227, 184, 255) : new Color32(30, 70, 160, 255);
            // Windows are five columns wide with gaps of three, such as 18 to 22 and 66 to 70; the
            // left edge cuts the first to the single column x = 14.
            if (body && y >= 22 && y <= 27 && (x % 8) >= 2 && (x % 8) <= 6) c = new Color32(40, 52, 64, 255);
            // A disc of radius 7 centred on (81, 37), clear of the body, which ends at x = 70.
            if (x >= 74 && x <= 88 && y >= 30 && y <= 44 && (x - 81) * (x - 81) + (y - 37) * (y - 37) <= 49) c = mark;
            _ = t;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex) { name = type + "Thumbnail" };
    }

    /// <summary>
    /// Expects t from 0 to 1, which keeps the byte casts in range; fractions are truncated and the
    /// result is opaque.
    /// </summary>
    static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);

    /// <summary>A small square picture: a padlock, an open padlock or a tick.</summary>
    public static Sprite Symbol(string kind)
    {
        const int s = 32;
        var tex = new Texture2D(s, s);
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            // The open padlock keeps only the right leg, its bar turned outwards. Any unrecognised
            // kind falls to the last arm instead of failing.
            bool on = kind switch
            {
                "lock" => (x >= 8 && x <= 23 && y >= 4 && y <= 17) || (y >= 17 && y <= 26 && ((x >= 10 && x <= 12) || (x >= 19 && x <= 21))) || (y >= 24 && y <= 26 && x >= 10 && x <= 21),
                "unlock" => (x >= 8 && x <= 23 && y >= 4 && y <= 17) || (y >= 17 && y <= 28 && x >= 19 && x <= 21) || (y >= 26 && y <= 28 && x >= 19 && x <= 28),
                _ => Math.Abs(y - (x < 13 ? 16 - (13 - x) : 16 + (x - 13) * 0.9f - 3f)) < 2.2f && x >= 5 && x <= 27,
            };
            tex.SetPixel(x, y, on ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0));
        }
        tex.Apply();
        return new Sprite(tex) { name = kind };
    }

    const int Rate = 22050;

    /// <summary>Two seconds of track work: hammer strikes on steel, twice a second, with a ring.</summary>
    public static AudioClip Hammering()
    {
        var data = new float[Rate * 2];
        var rng = new Random(7);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Rate;
            // Time since the latest strike, restarting every 11025 samples, so the clip holds
            // exactly four strikes.
            double since = t % 0.5;
            // Falls to about 0.0001 after half a second, so the next strike starts from near
            // silence.
            double env = Math.Exp(-since * 18);
            double v = Math.Sin(2 * Math.PI * 1480 * since) * 0.6 + Math.Sin(2 * Math.PI * 2210 * since) * 0.3 + (rng.NextDouble() - 0.5) * 0.5 * Math.Exp(-since * 60);
            // The parts of v sum to at most 1.15, so samples stay within about 0.4 and cannot
            // clip.
            data[i] = (float)(0.35 * env * v);
        }
        return new AudioClip("TrackWork", data, 1, Rate);
    }
}
