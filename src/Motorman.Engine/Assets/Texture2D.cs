namespace Motorman.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>RGBA texture held in memory; row 0 is the bottom row, as the engine's screen convention.</summary>
public sealed class Texture2D : Asset
{
    public int width { get; private set; }
    public int height { get; private set; }
    public bool mipmaps;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    private Color32[] pixels;
    public int version { get; private set; }

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} out of range");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        pixels = new Color32[width * height];
    }

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;

    /// <summary>The pixel array itself (bottom row first); call <see cref="Apply"/> after writing it.</summary>
    public Color32[] GetPixels32() => pixels;

    public void SetPixels32(Color32[] data)
    {
        if (data.Length != width * height) throw new ArgumentException("pixel count does not match the texture size");
        pixels = data;
    }

    /// <summary>Marks the GPU copy stale.</summary>
    public void Apply() => version++;

    public void Fill(Color32 c)
    {
        Array.Fill(pixels, c);
        version++;
    }
}

/// <summary>A region of a texture used by UI images.</summary>
public sealed class Sprite : Asset
{
    public Texture2D texture;
    /// <summary>Region in pixels: x, y (from the bottom), width, height.</summary>
    public (float x, float y, float w, float h) rect;
    /// <summary>Pivot in normalised sprite coordinates.</summary>
    public System.Numerics.Vector2 pivot;
    public float pixelsPerUnit = 100f;

    public Sprite(Texture2D texture)
    {
        this.texture = texture;
        rect = (0, 0, texture.width, texture.height);
        pivot = new System.Numerics.Vector2(0.5f, 0.5f);
    }

    public static Sprite Create(Texture2D tex, (float x, float y, float w, float h) rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(tex) { rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit };
}
