namespace Motorman.Engine;

/// <summary>What a host offers for reading back the finished frame.</summary>
public interface IFrameCapture
{
    /// <summary>The last finished frame at framebuffer size, RGB 8-bit, rows from the bottom up.</summary>
    byte[] CaptureRgb24(out int width, out int height);
}

/// <summary>
/// Reads back the frame as the player saw it. Under a window host it is the real framebuffer; headless,
/// a black image the size of the window the game believes it has.
/// </summary>
public static class ScreenCapture
{
    public static byte[] CaptureRgb24(out int width, out int height)
    {
        var rt = EngineRuntime.Current;
        var host = rt?.GetService<IFrameCapture>();
        if (host != null) return host.CaptureRgb24(out width, out height);
        width = Screen.width;
        height = Screen.height;
        return new byte[width * height * 3];
    }

    /// <summary>The frame as a texture (row 0 at the bottom, as every engine texture).</summary>
    public static Texture2D CaptureTexture(bool mipmaps = true)
    {
        var rgb = CaptureRgb24(out int w, out int h);
        var tex = new Texture2D(w, h, mipmaps) { name = "ScreenCapture" };
        var px = tex.GetPixels32();
        for (int i = 0, j = 0; i < px.Length; i++, j += 3) px[i] = new Color32(rgb[j], rgb[j + 1], rgb[j + 2], 255);
        tex.Apply();
        return tex;
    }
}
