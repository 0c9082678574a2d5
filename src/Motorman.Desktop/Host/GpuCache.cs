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
    public int version = -1;
    public RlMesh[] parts = Array.Empty<RlMesh>();
    public int lastUsedFrame;
    // The one-part array of the last upload, kept for the next one.
    internal RlMesh[]? single;
}

internal sealed class GpuTexture
{
    public int version = -1;
    public RlTexture texture;
    public int lastUsedFrame;
}

/// <summary>
/// GPU copies of engine meshes and textures, keyed by the engine object itself and uploaded again
/// (the old copy freed) when its version changes. Copies unused for a while are freed. A mesh seen again
/// after its copy was freed (a view that swings back, a train coming round again) costs its upload and no
/// garbage: the records of freed copies are kept for the next.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxVerticesPerPart = 65535;
    private const int EvictAfterFrames = 600;

    // At most this many copies of each kind are freed in one round; the rest in the next.
    private const int EvictPerRound = 256;

    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(2048, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> textures = new(256, ReferenceEqualityComparer.Instance);
    private readonly Engine.Mesh[] evictMeshes = new Engine.Mesh[EvictPerRound];
    private readonly Engine.Texture2D[] evictTextures = new Engine.Texture2D[EvictPerRound];
    private readonly Stack<GpuMesh> spareMeshes = new(EvictPerRound);
    private readonly Stack<GpuTexture> spareTextures = new(EvictPerRound);
    private int frame;

    public int meshCount => meshes.Count;
    public int textureCount => textures.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        int nm = 0, nt = 0;
        foreach (var kv in meshes)
        {
            if (nm == EvictPerRound) break;
            if (frame - kv.Value.lastUsedFrame > EvictAfterFrames) evictMeshes[nm++] = kv.Key;
        }
        foreach (var kv in textures)
        {
            if (nt == EvictPerRound) break;
            if (frame - kv.Value.lastUsedFrame > EvictAfterFrames) evictTextures[nt++] = kv.Key;
        }
        for (int i = 0; i < nm; i++)
        {
            if (meshes.Remove(evictMeshes[i], out var gm))
            {
                Free(gm);
                if (spareMeshes.Count < EvictPerRound) spareMeshes.Push(gm);
            }
            evictMeshes[i] = null!;
        }
        for (int i = 0; i < nt; i++)
        {
            if (textures.Remove(evictTextures[i], out var gt))
            {
                if (gt.texture.Id != 0) Raylib.UnloadTexture(gt.texture);
                gt.texture = default;
                if (spareTextures.Count < EvictPerRound) spareTextures.Push(gt);
            }
            evictTextures[i] = null!;
        }
    }

    public GpuMesh? Get(Engine.Mesh mesh)
    {
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        if (!meshes.TryGetValue(mesh, out var gm))
        {
            gm = spareMeshes.Count > 0 ? spareMeshes.Pop() : new GpuMesh();
            gm.version = -1;
            meshes.Add(mesh, gm);
        }
        if (gm.version != mesh.version)
        {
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
        if (!textures.TryGetValue(tex, out var gt))
        {
            gt = spareTextures.Count > 0 ? spareTextures.Pop() : new GpuTexture();
            gt.version = -1;
            textures.Add(tex, gt);
        }
        if (gt.version != tex.version)
        {
            if (gt.texture.Id != 0) Raylib.UnloadTexture(gt.texture);
            gt.texture = Upload(tex);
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
        if (gm.parts.Length == 1)
        {
            gm.parts[0] = default;
            gm.single = gm.parts;
        }
        gm.parts = Array.Empty<RlMesh>();
    }

    // Work buffers of the uploads, kept and reused: a mesh seen for the first time (a view that swings over new
    // ground, the route watch following its train) costs its GPU copy and no garbage on the managed heap.
    private int[] partVerts = Array.Empty<int>();
    private int[] partTris = Array.Empty<int>();
    private int[] localOf = Array.Empty<int>();
    private Vector3[] flatNormals = Array.Empty<Vector3>();
    private readonly List<RlMesh> partList = new();

    private void Upload(Engine.Mesh mesh, GpuMesh gm)
    {
        var src = mesh.vertices;
        var tris = mesh.triangles;
        var normals = mesh.normals.Length == src.Length ? mesh.normals : FlatNormals(mesh);
        if (src.Length <= MaxVerticesPerPart)
        {
            var one = gm.single ?? new RlMesh[1];
            gm.single = null;
            one[0] = Part(mesh, normals, null, src.Length, tris, tris.Length - tris.Length % 3);
            gm.parts = one;
            return;
        }
        // Large meshes (long extrusions) are split into parts, each with its own vertex subset.
        sink.mesh = mesh;
        sink.normals = normals;
        partList.Clear();
        Split(tris, src.Length, MaxVerticesPerPart, sink);
        gm.parts = partList.ToArray();
        partList.Clear();
        sink.mesh = null;
        sink.normals = null;
    }

    /// <summary>Takes the parts a split hands over.</summary>
    internal interface IPartSink { void Part(int[] verts, int n, int[] tris, int count); }

    private sealed class UploadSink : IPartSink
    {
        public readonly List<RlMesh> into;
        public Engine.Mesh? mesh;
        public Vector3[]? normals;
        public UploadSink(List<RlMesh> into) { this.into = into; }
        public void Part(int[] verts, int n, int[] tris, int count) => into.Add(GpuCache.Part(mesh!, normals!, verts, n, tris, count));
    }

    private UploadSink? uploadSink;
    private UploadSink sink => uploadSink ??= new UploadSink(partList);

    /// <summary>
    /// Splits the triangles <paramref name="tris"/> over <paramref name="vertexCount"/> vertices into parts of at
    /// most <paramref name="maxVertices"/> vertices, in triangle order: each part gets the list of the mesh's
    /// vertices it uses and its triangles in indices into that list. The lists handed over are work buffers,
    /// good until the next part.
    /// </summary>
    internal void Split(int[] tris, int vertexCount, int maxVertices, IPartSink into)
    {
        int usable = tris.Length - tris.Length % 3;
        // localOf maps a mesh vertex to its place in the part being filled (-1: not in it yet).
        if (localOf.Length < vertexCount) localOf = new int[vertexCount];
        Array.Fill(localOf, -1, 0, vertexCount);
        if (partVerts.Length < maxVertices) partVerts = new int[maxVertices];
        if (partTris.Length < usable) partTris = new int[usable];
        int verts = 0, count = 0;
        for (int i = 0; i < usable; i += 3)
        {
            if (verts + 3 > maxVertices)
            {
                into.Part(partVerts, verts, partTris, count);
                for (int k = 0; k < verts; k++) localOf[partVerts[k]] = -1;
                verts = count = 0;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                int local = localOf[v];
                if (local < 0) { local = verts; partVerts[verts++] = v; localOf[v] = local; }
                partTris[count++] = local;
            }
        }
        if (count > 0) into.Part(partVerts, verts, partTris, count);
    }

    /// <summary>
    /// Builds and uploads one part: the first <paramref name="n"/> vertices listed in <paramref name="verts"/>
    /// (null: the mesh's own first n, in order) and the first <paramref name="count"/> indices of <paramref name="tris"/>.
    /// </summary>
    private static RlMesh Part(Engine.Mesh mesh, Vector3[] normals, int[]? verts, int n, int[] tris, int count)
    {
        var rm = new RlMesh { VertexCount = n, TriangleCount = count / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        bool hasColors = mesh.colors.Length == mesh.vertices.Length;
        if (hasColors) rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        for (int i = 0; i < n; i++)
        {
            int s = verts != null ? verts[i] : i;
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
            RaylibFrame.FlipWinding(tris[i], tris[i + 1], tris[i + 2], out int a, out int b, out int c);
            rm.Indices[i] = (ushort)a; rm.Indices[i + 1] = (ushort)b; rm.Indices[i + 2] = (ushort)c;
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private Vector3[] FlatNormals(Engine.Mesh mesh)
    {
        var v = mesh.vertices;
        if (flatNormals.Length < v.Length) flatNormals = new Vector3[v.Length];
        var n = flatNormals;
        Array.Clear(n, 0, v.Length);
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
        }
        for (int i = 0; i < v.Length; i++) n[i] = n[i].LengthSquared() > 1e-24f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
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
