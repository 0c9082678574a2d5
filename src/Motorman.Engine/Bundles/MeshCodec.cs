/*
 * Converts a Mesh to and from a flat binary block whose length follows entirely from the counts in
 * its header. Encode and Decode walk the arrays in the same order (vertices, normals, uvs,
 * colours, indices) with a running offset p that the small read and write helpers advance, so a
 * change to the layout has to be made in both and in the size formula each one holds. Decode
 * settles the counts and the exact length before it allocates, then checks floats and indices as
 * it reads them. It reports bad data as BundleFormatException, while Encode reports an unusable
 * mesh as ArgumentException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// Meshes in bundles: "MMSH", format version, then counts (vertices, normals, uvs, colours, indices;
/// each attribute is either absent or one per vertex) and the arrays, all little-endian.
/// </summary>
public static class MeshCodec
{
    private const int Version = 1;
    /// <summary>
    /// Four bytes of magic and six 32-bit integers (the version and five counts), 28 bytes in all.
    /// </summary>
    private const int HeaderBytes = 4 + 4 * 6;

    public static byte[] Encode(Mesh mesh)
    {
        int vc = mesh.vertices.Length;
        int nc = mesh.normals.Length, uc = mesh.uv.Length, cc = mesh.colors.Length, ic = mesh.triangles.Length;
        // A zero count means the attribute is absent; otherwise it must equal the vertex count,
        // the same rule Decode applies.
        if ((nc != 0 && nc != vc) || (uc != 0 && uc != vc) || (cc != 0 && cc != vc))
            throw new ArgumentException($"mesh '{mesh.name}' has attribute arrays that do not match its {vc} vertices");
        // Summed as long so large counts cannot wrap. A triangle with 3 vertices, 3 normals, no
        // uvs or colours and 3 indices takes 28 + 36 + 36 + 12 = 112 bytes.
        long size = HeaderBytes + (long)vc * 12 + (long)nc * 12 + (long)uc * 8 + (long)cc * 4 + (long)ic * 4;
        if (size > int.MaxValue) throw new ArgumentException($"mesh '{mesh.name}' is too large");
        var buf = new byte[size];
        var s = buf.AsSpan();
        "MMSH"u8.CopyTo(s);
        int p = 4;
        // This order fixes the offsets Decode reads from: version at 4, then the counts at 8, 12,
        // 16, 20 and 24.
        foreach (int v in new[] { Version, vc, nc, uc, cc, ic }) { BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p), v); p += 4; }
        foreach (var v in mesh.vertices) { WriteVec3(s, ref p, v); }
        foreach (var v in mesh.normals) { WriteVec3(s, ref p, v); }
        foreach (var v in mesh.uv) { WriteF(s, ref p, v.X); WriteF(s, ref p, v.Y); }
        foreach (var c in mesh.colors) { s[p] = c.r; s[p + 1] = c.g; s[p + 2] = c.b; s[p + 3] = c.a; p += 4; }
        foreach (var i in mesh.triangles)
        {
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails
            // like an index that is too high. With no vertices, any index fails.
            if ((uint)i >= (uint)vc) throw new ArgumentException($"mesh '{mesh.name}' has index {i} outside its {vc} vertices");
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p), i); p += 4;
        }
        return buf;
    }

    public static Mesh Decode(ReadOnlySpan<byte> data, BundleLimits? limits = null, string name = "")
    {
        limits ??= BundleLimits.Default;
        // The length is tested first, so the fixed header reads below stay inside the data.
        if (data.Length < HeaderBytes || !data.Slice(0, 4).SequenceEqual("MMSH"u8))
            throw new BundleFormatException("not a mesh entry (bad magic)");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(4));
        if (version != Version) throw new BundleFormatException($"mesh format version {version} is not supported");
        int vc = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(8));
        int nc = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(12));
        int uc = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(16));
        int cc = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(20));
        int ic = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(24));
        // Limiting the vertex count also limits normals, uvs and colours, since each must be zero
        // or equal to it. That check comes before the size is computed and the arrays are created.
        if (vc < 0 || vc > limits.maxMeshVertices) throw new BundleFormatException($"mesh vertex count {vc} is out of range");
        if (ic < 0 || ic > limits.maxMeshIndices) throw new BundleFormatException($"mesh index count {ic} is out of range");
        if (ic % 3 != 0) throw new BundleFormatException("mesh index count is not a multiple of three");
        if ((nc != 0 && nc != vc) || (uc != 0 && uc != vc) || (cc != 0 && cc != vc))
            throw new BundleFormatException("mesh attribute counts do not match its vertex count");
        long size = HeaderBytes + (long)vc * 12 + (long)nc * 12 + (long)uc * 8 + (long)cc * 4 + (long)ic * 4;
        // An exact match is required, so trailing bytes are refused as well as missing ones, and
        // the loops below can read without further length checks.
        if (size != data.Length) throw new BundleFormatException($"mesh entry is {data.Length} bytes, its counts say {size}");

        int p = HeaderBytes;
        var mesh = new Mesh { name = name };
        mesh.vertices = new Vector3[vc];
        for (int i = 0; i < vc; i++) mesh.vertices[i] = ReadVec3(data, ref p);
        mesh.normals = new Vector3[nc];
        for (int i = 0; i < nc; i++) mesh.normals[i] = ReadVec3(data, ref p);
        mesh.uv = new Vector2[uc];
        // x goes into a local first because each ReadF moves p; the two reads must happen in
        // stored order.
        for (int i = 0; i < uc; i++) { float x = ReadF(data, ref p); mesh.uv[i] = new Vector2(x, ReadF(data, ref p)); }
        mesh.colors = new Color32[cc];
        for (int i = 0; i < cc; i++) { mesh.colors[i] = new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]); p += 4; }
        mesh.triangles = new int[ic];
        for (int i = 0; i < ic; i++)
        {
            int idx = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(p)); p += 4;
            if ((uint)idx >= (uint)vc) throw new BundleFormatException($"mesh index {idx} is outside its {vc} vertices");
            mesh.triangles[i] = idx;
        }
        // Called once the arrays are filled, because the loops write into them directly.
        mesh.MarkChanged();
        return mesh;
    }

    private static void WriteF(Span<byte> s, ref int p, float v) { BinaryPrimitives.WriteSingleLittleEndian(s.Slice(p), v); p += 4; }
    private static void WriteVec3(Span<byte> s, ref int p, Vector3 v) { WriteF(s, ref p, v.X); WriteF(s, ref p, v.Y); WriteF(s, ref p, v.Z); }

    /// <summary>
    /// Reads one float and moves p past it. NaN and infinities are refused here, which covers
    /// positions, normals and uvs alike.
    /// </summary>
    private static float ReadF(ReadOnlySpan<byte> s, ref int p)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(s.Slice(p));
        p += 4;
        if (!float.IsFinite(v)) throw new BundleFormatException("mesh holds a value that is not a finite number");
        return v;
    }

    private static Vector3 ReadVec3(ReadOnlySpan<byte> s, ref int p)
    {
        float x = ReadF(s, ref p), y = ReadF(s, ref p);
        return new Vector3(x, y, ReadF(s, ref p));
    }
}
