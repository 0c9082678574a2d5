/*
 * Keeps one Raylib texture per engine texture, so UI code can draw from CPU-side pixels.
 * BeginFrame advances the frame counter and periodically unloads idle entries; Get creates,
 * refreshes or reuses a copy and stamps it with that counter. Create and Update both take their
 * bytes from Flipped, which rewrites a single shared buffer, so each upload must finish before the
 * next conversion. The calls need the thread that owns Raylib's graphics context.
 */
using Raylib_cs;
using EngineTexture = Motorman.Engine.Texture2D;
using RayTexture = Raylib_cs.Texture2D;

namespace Motorman.Desktop.Ui;

/// <summary>
/// GPU copies of the engine textures the UI draws, keyed by texture object and refreshed when its
/// version changes. Textures not drawn for a while are released.
/// </summary>
public sealed class UiTextureCache : IDisposable
{
    private sealed class Entry { public RayTexture gpu; public int version; public int width, height; public int lastUsed; }

    /// <summary>
    /// Keys match by object identity, and an entry keeps its engine texture reachable until it is
    /// evicted.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evictScratch = new();
    private byte[] upload = Array.Empty<byte>();
    private int frame;
    public int evictAfterFrames = 600;

    public int count => entries.Count;

    public void BeginFrame()
    {
        frame++;
        // Sweeps run every 120 frames, so eviction lags the limit: with 600, an entry last used at
        // frame 120 survives frame 720 (exactly 600 idle) and goes at 840.
        if (frame % 120 != 0) return;
        evictScratch.Clear();
        foreach (var kv in entries)
            if (frame - kv.Value.lastUsed > evictAfterFrames) evictScratch.Add(kv.Key);
        for (int i = 0; i < evictScratch.Count; i++)
        {
            Raylib.UnloadTexture(entries[evictScratch[i]].gpu);
            entries.Remove(evictScratch[i]);
        }
        // Drops the references so evicted textures can be collected.
        evictScratch.Clear();
    }

    public RayTexture Get(EngineTexture tex)
    {
        if (!entries.TryGetValue(tex, out var e))
        {
            e = new Entry { gpu = Create(tex), version = tex.version, width = tex.width, height = tex.height };
            entries[tex] = e;
        }
        else if (e.version != tex.version)
        {
            // An in-place upload needs identical dimensions; any other size needs a new GPU
            // texture.
            if (e.width == tex.width && e.height == tex.height) Update(e.gpu, tex);
            else
            {
                Raylib.UnloadTexture(e.gpu);
                e.gpu = Create(tex);
                e.width = tex.width;
                e.height = tex.height;
            }
            e.version = tex.version;
        }
        e.lastUsed = frame;
        return e.gpu;
    }

    /// <summary>Engine rows run bottom-up; the GPU's first row is the top one.</summary>
    private byte[] Flipped(EngineTexture tex)
    {
        int w = tex.width, h = tex.height;
        int bytes = w * h * 4;
        // The buffer only grows, so bytes past w * h * 4 may be left over from a larger texture.
        if (upload.Length < bytes) upload = new byte[bytes];
        var px = tex.GetPixels32();
        int o = 0;
        for (int y = h - 1; y >= 0; y--)
        {
            // For a 2x2 texture, y = 1 comes first, giving source pixels 2, 3, then 0, 1.
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                var c = px[row + x];
                upload[o++] = c.r; upload[o++] = c.g; upload[o++] = c.b; upload[o++] = c.a;
            }
        }
        return upload;
    }

    private unsafe RayTexture Create(EngineTexture tex)
    {
        var data = Flipped(tex);
        RayTexture gpu;
        fixed (byte* p = data)
        {
            // The image borrows pinned managed memory, so it must not go to UnloadImage; the pin
            // need only last through the upload.
            var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, tex.filterMode == Motorman.Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private unsafe void Update(RayTexture gpu, EngineTexture tex)
    {
        var data = Flipped(tex);
        fixed (byte* p = data) Raylib.UpdateTexture(gpu, p);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.gpu);
        entries.Clear();
    }
}
