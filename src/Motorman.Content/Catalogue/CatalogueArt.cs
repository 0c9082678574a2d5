using Motorman.Engine;

namespace Motorman.Content.Catalogue;

/// <summary>Store thumbnails and the catalogue's sound previews, made by code.</summary>
internal static class CatalogueArt
{
    /// <summary>A 64 x 40 card: a body colour with a band, a row of windows and a roof line.</summary>
    public static Sprite Thumbnail(Color body, Color band)
    {
        const int w = 64, h = 40;
        var tex = new Texture2D(w, h);
        Color32 b = body, s = band, glass = new Color32(40, 52, 64), roof = new Color32(90, 90, 96);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // row 0 is the bottom row
            Color32 c = y < 8 ? new Color32(30, 30, 30) : y < 14 ? s : y > 33 ? roof : b;
            bool window = y >= 20 && y <= 28 && (x % 10) >= 3 && (x % 10) <= 8;
            tex.SetPixel(x, y, window ? glass : c);
        }
        tex.Apply();
        return new Sprite(tex) { name = "thumbnail" };
    }

    private const int Rate = 22050;

    /// <summary>One second of traction hum that loops cleanly: whole cycles of a fundamental and two
    /// harmonics, with a slow beat so it does not sound like a test tone.</summary>
    public static AudioClip Hum(string name, float fundamental, float roughness)
    {
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Rate;
            double v = Math.Sin(2 * Math.PI * fundamental * t)
                + 0.5 * Math.Sin(2 * Math.PI * fundamental * 3 * t)
                + roughness * Math.Sin(2 * Math.PI * fundamental * 0.5 * t) * Math.Sin(2 * Math.PI * 2 * t);
            data[i] = (float)(0.22 * v);
        }
        return new AudioClip(name, data, 1, Rate);
    }

    /// <summary>A two-tone horn with a soft attack and release.</summary>
    public static AudioClip Horn(string name, float low, float high, float seconds)
    {
        var data = new float[(int)(Rate * seconds)];
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1.0, t / 0.05) * Math.Min(1.0, (seconds - t) / 0.12);
            double v = Math.Tanh(2.5 * Math.Sin(2 * Math.PI * low * t)) + Math.Tanh(2.5 * Math.Sin(2 * Math.PI * high * t));
            data[i] = (float)(0.3 * env * v);
        }
        return new AudioClip(name, data, 1, Rate);
    }
}
