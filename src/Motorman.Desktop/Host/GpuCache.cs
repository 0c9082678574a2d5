/*
 * Uploads engine meshes and textures to Raylib on first use and hands the uploaded copies to the
 * renderer. Each Get looks up the entry for the engine object, uploads if the stored version
 * differs, and stamps the entry with the current frame number. BeginFrame advances that number and
 * periodically frees entries whose stamp is too old, so it has to run once per frame for ageing to
 * work. The cache owns what it returns: callers must not unload it or keep it past eviction or
 * Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Motorman.Engine;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>A mesh as uploaded: one or more parts, since Raylib indexes with 16 bits.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// A new entry is uploaded because -1 differs from the mesh's own version.
    /// </summary>
    public int version = -1;
    public RlMesh[] parts = Array.Empty<RlMesh>();
    public int lastUsedFrame;
}

internal sealed class GpuTexture
{
    public int version = -1;
    public RlTexture texture;
    public int lastUsedFrame;
}

/// <summary>
/// GPU copies of engine meshes and textures, keyed by the engine object itself and uploaded again
/// (the old copy freed) when its version changes. Copies unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxVerticesPerPart = 65535;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> evict = new();
    private int frame;

    public int meshCount => meshes.Count;
    public int textureCount => textures.Count;

    public void BeginFrame()
    {
        frame++;
        // The sweep runs on every 120th frame, so an entry is freed 601 to 720 frames after its
        // last use: one last used at frame 120 survives frame 720 (age exactly 600) and goes at
        // frame 840.
        if (frame % 120 != 0) return;
        // Keys are gathered first and removed afterwards, so neither dictionary changes while it
        // is being enumerated.
        evict.Clear();
        foreach (var kv in meshes) if (frame - kv.Value.lastUsedFrame > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var kv in textures) if (frame - kv.Value.lastUsedFrame > EvictAfterFrames) evict.Add(kv.Key);
        for (int i = 0; i < evict.Count; i++)
        {
            if (evict[i] is Engine.Mesh m && meshes.Remove(m, out var gm)) Free(gm);
            else if (evict[i] is Engine.Texture2D t && textures.Remove(t, out var gt)) Raylib.UnloadTexture(gt.texture);
        }
        // Drops the references, so the list does not keep evicted engine objects alive.
        evict.Clear();
    }

    public GpuMesh? Get(Engine.Mesh mesh)
    {
        // Null means nothing to draw. A mesh emptied after upload also stops here, so its old
        // parts stay until they age out.
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        if (!meshes.TryGetValue(mesh, out var gm)) { gm = new GpuMesh(); meshes.Add(mesh, gm); }
        if (gm.version != mesh.version)
        {
            // Does nothing for a new entry, which has no parts. The GpuMesh object itself is
            // reused across versions; only its parts are replaced.
            Free(gm);
            Upload(mesh, gm);
            gm.version = mesh.version;
        }
        gm.lastUsedFrame = frame;
        return gm;
    }

    public RlTexture Get(Engine.Texture2D? tex, RlTexture fallback)
    {
        if (tex == null) return fallback;
        if (!textures.TryGetValue(tex, out var gt)) { gt = new GpuTexture(); textures.Add(tex, gt); }
        if (gt.version != tex.version)
        {
            if (gt.texture.Id != 0) Raylib.UnloadTexture(gt.texture);
            gt.texture = Upload(tex);
            // Recorded even when the upload gave id 0, so a failed texture yields the fallback and
            // is not retried until its version changes.
            gt.version = tex.version;
        }
        gt.lastUsedFrame = frame;
        return gt.texture.Id != 0 ? gt.texture : fallback;
    }

    private static RlTexture Upload(Engine.Texture2D tex)
    {
        // Engine rows run bottom-up and so do OpenGL's, so UV (0, 0) is the first pixel on both sides.
        var px = tex.GetPixels32();
        uint id;
        fixed (Color32* p = px) id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new RlTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id == 0) return t;
        // Updates t.Mipmaps through the ref; if it stays at 1, the Trilinear case below falls
        // through to Bilinear.
        if (tex.mipmaps) Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, tex.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when t.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return t;
    }

    private static void Free(GpuMesh gm)
    {
        for (int i = 0; i < gm.parts.Length; i++) Raylib.UnloadMesh(gm.parts[i]);
        // UnloadMesh has released the buffers, so emptying the array keeps a later Free from
        // releasing them twice.
        gm.parts = Array.Empty<RlMesh>();
    }

    private static void Upload(Engine.Mesh mesh, GpuMesh gm)
    {
        var src = mesh.vertices;
        var tris = mesh.triangles;
        var normals = mesh.normals.Length == src.Length ? mesh.normals : FlatNormals(mesh);
        // With at most 65535 vertices the highest index is 65534, which fits a ushort, so the
        // mesh's own indices serve unchanged.
        if (src.Length <= MaxVerticesPerPart)
        {
            var all = new int[src.Length];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            // Trailing indices that form no whole triangle are cut: 8 indices give a count of 6.
            gm.parts = new[] { Part(mesh, normals, all, tris, 0, tris.Length - tris.Length % 3) };
            return;
        }
        // Large meshes (long extrusions) are split into parts, each with its own vertex subset.
        var parts = new List<RlMesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var partTris = new List<int>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // A triangle can add up to three new vertices, so the part is closed before it could
            // overflow: 65532 vertices still accept one, 65533 do not.
            if (order.Count + 3 > MaxVerticesPerPart)
            {
                parts.Add(Part(mesh, normals, order.ToArray(), partTris.ToArray(), 0, partTris.Count));
                remap.Clear(); order.Clear(); partTris.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                // Mesh indices become part indices in order of first use: in an empty part,
                // triangles (70000, 5, 9) and (5, 70001, 9) become (0, 1, 2) and (1, 3, 2). A
                // vertex used by two parts is copied into both.
                if (!remap.TryGetValue(v, out int local)) { local = order.Count; order.Add(v); remap[v] = local; }
                partTris.Add(local);
            }
        }
        if (partTris.Count > 0) parts.Add(Part(mesh, normals, order.ToArray(), partTris.ToArray(), 0, partTris.Count));
        gm.parts = parts.ToArray();
    }

    /// <summary>Builds and uploads one part from the vertices listed in <paramref name="verts"/>.</summary>
    private static RlMesh Part(Engine.Mesh mesh, Vector3[] normals, int[] verts, int[] tris, int start, int count)
    {
        // The values in tris are positions in verts, not indices into mesh.vertices.
        int n = verts.Length;
        var rm = new RlMesh { VertexCount = n, TriangleCount = count / 3 };
        // These arrays come from Raylib's allocator because UnloadMesh later frees them along with
        // the GPU buffers.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        // Colours and UVs count only when there is one per mesh vertex; otherwise Colors stays
        // null and the UVs are zero.
        bool hasColors = mesh.colors.Length == mesh.vertices.Length;
        if (hasColors) rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        for (int i = 0; i < n; i++)
        {
            int s = verts[i];
            var p = mesh.vertices[s];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var nn = normals[s];
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var uv = hasUv ? mesh.uv[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var c = mesh.colors[s];
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
        }
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        for (int i = 0; i < count; i += 3)
        {
            RaylibFrame.FlipWinding(tris[start + i], tris[start + i + 1], tris[start + i + 2], out int a, out int b, out int c);
            rm.Indices[i] = (ushort)a; rm.Indices[i + 1] = (ushort)b; rm.Indices[i + 2] = (ushort)c;
        }
        // Fills in the GPU buffer ids through the ref, so rm must be returned after this call.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Sums face normals per vertex, so vertices shared between triangles come out smoothed; only
    /// unshared ones are truly flat.
    /// </summary>
    private static Vector3[] FlatNormals(Engine.Mesh mesh)
    {
        var n = new Vector3[mesh.vertices.Length];
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Left unnormalised on purpose: its length is twice the triangle's area, so larger
            // faces weigh more. Edges (2, 0, 0) and (0, 3, 0) give (0, 0, 6).
            var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
        }
        // Vertices in no triangle, or whose face normals cancel out, get straight up, since
        // normalising a zero vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-24f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Must run while Raylib's window is still open, as unloading needs its OpenGL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var gm in meshes.Values) Free(gm);
        foreach (var gt in textures.Values) if (gt.texture.Id != 0) Raylib.UnloadTexture(gt.texture);
        meshes.Clear();
        textures.Clear();
    }
}
