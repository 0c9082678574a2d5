using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Motorman.Engine.Texture2D;
using RayTexture = Raylib_cs.Texture2D;

namespace Motorman.Desktop.Ui;

/// <summary>
/// GPU copies of the engine textures the UI draws, keyed by texture object and refreshed when its
/// version changes. Textures not drawn for a while are released. A texture drawn for the first time (a
/// panel shown at last) costs its upload and no garbage: the entries are values in the table and the
/// rows are turned over in a native staging buffer.
/// </summary>
public sealed unsafe class UiTextureCache : IDisposable
{
    private struct Entry { public RayTexture gpu; public int version; public int width, height; public int lastUsed; }

    private readonly Dictionary<EngineTexture, Entry> entries = new(128, ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evictScratch = new(32);
    private byte* upload;
    private nuint uploadBytes;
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
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, tex, out bool known);
        if (!known)
        {
            e.gpu = Create(tex);
            e.version = tex.version;
            e.width = tex.width;
            e.height = tex.height;
        }
        else if (e.version != tex.version)
        {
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
    private byte* Flipped(EngineTexture tex)
    {
        int w = tex.width, h = tex.height;
        nuint bytes = (nuint)w * (nuint)h * 4;
        if (uploadBytes < bytes)
        {
            upload = (byte*)NativeMemory.Realloc(upload, bytes);
            uploadBytes = bytes;
        }
        var px = tex.GetPixels32();
        byte* o = upload;
        for (int y = h - 1; y >= 0; y--)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                var c = px[row + x];
                *o++ = c.r; *o++ = c.g; *o++ = c.b; *o++ = c.a;
            }
        }
        return upload;
    }

    private RayTexture Create(EngineTexture tex)
    {
        var img = new Image { Data = Flipped(tex), Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var gpu = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(gpu, tex.filterMode == Motorman.Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Update(RayTexture gpu, EngineTexture tex) => Raylib.UpdateTexture(gpu, Flipped(tex));

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.gpu);
        entries.Clear();
        NativeMemory.Free(upload);
        upload = null;
        uploadBytes = 0;
    }
}
