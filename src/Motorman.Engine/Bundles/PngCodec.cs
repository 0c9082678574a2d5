/*
 * Translates between Texture2D pixels and PNG files, using ZLibStream for compression and its own
 * code for chunks, row filters and checksums. Encoding turns each pixel row into bytes, filters it
 * against the row above, compresses the result and wraps it in chunks. Decoding goes the other
 * way: it walks and checks the chunks, joins the image data, inflates it to exactly the size the
 * header implies, then undoes the filters row by row from the top. ApplyFilter and Unfilter are
 * inverses that share Paeth, so they have to change together. ReadFully also serves BundleLoader
 * when it reads a bundle file.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Motorman.Engine;

/// <summary>PNG colour types the codec reads (8 bits per sample only).</summary>
public enum PngColorType : byte { Grey = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6 }

/// <summary>
/// A small PNG codec for bundle textures: 8-bit grey, grey+alpha, RGB, RGBA and palette images,
/// non-interlaced, all five row filters, CRC checked. Anything else is refused with a message saying
/// what. PNG rows run top to bottom while a <see cref="Texture2D"/> keeps the bottom row first, so rows
/// are flipped both ways.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    // ---------------------------------------------------------------- encoding

    /// <summary>Encodes as RGBA, or RGB when every pixel is opaque, with a filter chosen per row.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        var px = texture.GetPixels32();
        bool opaque = true;
        // One pixel that is not fully opaque is enough to need alpha; without any, three bytes per
        // pixel are stored instead of four and no information is lost.
        for (int i = 0; i < px.Length; i++) if (px[i].a != 255) { opaque = false; break; }
        return Encode(texture, opaque ? PngColorType.Rgb : PngColorType.Rgba, filter: -1);
    }

    /// <summary>
    /// Encodes in the given colour type (grey types keep the red channel; palette needs at most 256
    /// distinct colours). <paramref name="filter"/> 0..4 forces one row filter, -1 picks per row.
    /// </summary>
    public static byte[] Encode(Texture2D texture, PngColorType colorType, int filter = -1)
    {
        if (filter is < -1 or > 4) throw new ArgumentOutOfRangeException(nameof(filter));
        int w = texture.width, h = texture.height;
        var px = texture.GetPixels32();
        byte[]? palette = null, paletteAlpha = null;
        Dictionary<Color32, byte>? index = null;
        if (colorType == PngColorType.Palette)
        {
            // Maps each distinct colour, alpha included, to its palette position in order of first
            // appearance.
            index = new Dictionary<Color32, byte>();
            var colours = new List<Color32>();
            for (int i = 0; i < px.Length; i++)
            {
                if (index.ContainsKey(px[i])) continue;
                // Reached only for a colour not seen yet, so exactly 256 colours still fit and
                // their indices 0..255 fill a byte.
                if (colours.Count == 256) throw new ArgumentException("more than 256 colours cannot be written as a palette image");
                index[px[i]] = (byte)colours.Count;
                colours.Add(px[i]);
            }
            palette = new byte[colours.Count * 3];
            paletteAlpha = new byte[colours.Count];
            bool anyAlpha = false;
            for (int i = 0; i < colours.Count; i++)
            {
                palette[i * 3] = colours[i].r; palette[i * 3 + 1] = colours[i].g; palette[i * 3 + 2] = colours[i].b;
                paletteAlpha[i] = colours[i].a;
                anyAlpha |= colours[i].a != 255;
            }
            // With an opaque palette the tRNS chunk is left out, as the decoder gives entries
            // without a stored alpha 255.
            if (!anyAlpha) paletteAlpha = null;
        }

        int bpp = BytesPerPixel(colorType);
        int stride = w * bpp;
        // raw is the current row and prev the unfiltered row above; they swap after each row. prev
        // starts as zeros, which is what PNG filters assume above the first row.
        var raw = new byte[stride];
        var prev = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        using var idat = new MemoryStream();
        // Must be disposed before idat is copied out, because closing it writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // With h = 3, y = 0 reads the texture's row 2 and y = 2 reads its row 0.
                int srcRow = (h - 1 - y) * w; // PNG's first row is the texture's top row
                for (int x = 0; x < w; x++)
                {
                    var c = px[srcRow + x];
                    int o = x * bpp;
                    switch (colorType)
                    {
                        case PngColorType.Grey: raw[o] = c.r; break;
                        case PngColorType.GreyAlpha: raw[o] = c.r; raw[o + 1] = c.a; break;
                        case PngColorType.Rgb: raw[o] = c.r; raw[o + 1] = c.g; raw[o + 2] = c.b; break;
                        case PngColorType.Rgba: raw[o] = c.r; raw[o + 1] = c.g; raw[o + 2] = c.b; raw[o + 3] = c.a; break;
                        case PngColorType.Palette: raw[o] = index![c]; break;
                    }
                }
                int chosen = filter;
                if (chosen < 0)
                {
                    // Tries the five filters and keeps the one with the smallest sum of absolute
                    // values, a common estimate of what compresses well. The comparison is strict,
                    // so a tie keeps the lower filter number.
                    long bestScore = long.MaxValue;
                    for (int f = 0; f <= 4; f++)
                    {
                        ApplyFilter(f, raw, prev, candidate, bpp);
                        long score = 0;
                        // Bytes count as signed distances from zero, so 254 scores 2. The cast to
                        // int comes before Abs because Abs on an sbyte throws for -128.
                        for (int i = 0; i < stride; i++) score += Math.Abs((int)(sbyte)candidate[i]);
                        // Swapping the arrays keeps the winner without copying it; the next filter
                        // overwrites the one that lost.
                        if (score < bestScore) { bestScore = score; chosen = f; (best, candidate) = (candidate, best); }
                    }
                }
                else ApplyFilter(chosen, raw, prev, best, bpp);
                // The filter number precedes its row in the compressed stream, which is why Decode
                // counts stride + 1 bytes per row.
                z.WriteByte((byte)chosen);
                z.Write(best, 0, stride);
                (prev, raw) = (raw, prev);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        // Width, height, bit depth and colour type are filled in. The last three bytes stay zero:
        // standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        WriteChunk(png, "IHDR", ihdr);
        // PNG requires the palette before its transparency, and both before the image data.
        if (palette != null) WriteChunk(png, "PLTE", palette);
        if (paletteAlpha != null) WriteChunk(png, "tRNS", paletteAlpha);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Predicts each byte from its neighbours a (left), b (above) and c (above left) and stores the
    /// difference modulo 256. Neighbours are one pixel, or bpp bytes, apart and count as 0 left of
    /// the first pixel. They are taken from the unfiltered rows, since those are what the decoder
    /// will have rebuilt. With filter 1, a byte 10 after a 12 is stored as 254.
    /// </summary>
    private static void ApplyFilter(int f, byte[] raw, byte[] prev, byte[] output, int bpp)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            int a = i >= bpp ? raw[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            output[i] = f switch
            {
                0 => raw[i],
                1 => (byte)(raw[i] - a),
                2 => (byte)(raw[i] - b),
                3 => (byte)(raw[i] - ((a + b) >> 1)),
                _ => (byte)(raw[i] - Paeth(a, b, c)),
            };
        }
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the chunk type and data but not the length, hence the slice. It is
        // carried from one call to the next and inverted once at the end.
        uint crc = Crc(head.Slice(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes a PNG into a new texture. Throws <see cref="BundleFormatException"/> on anything
    /// malformed, unsupported or over the limits.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, BundleLimits? limits = null, string name = "")
    {
        limits ??= BundleLimits.Default;
        if (data.Length < Signature.Length || !data.Slice(0, Signature.Length).SequenceEqual(Signature))
            throw new BundleFormatException("not a PNG file (bad signature)");
        int pos = Signature.Length;
        int w = 0, h = 0;
        var colorType = PngColorType.Rgba;
        bool haveHeader = false, haveEnd = false;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();

        while (pos < data.Length)
        {
            // The smallest chunk is 12 bytes: length, type and CRC, four each, with no data.
            if (data.Length - pos < 12) throw new BundleFormatException("PNG chunk header cut short");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos));
            // The 12 bytes are subtracted from what remains rather than added to len, so a huge
            // declared length cannot overflow past the check.
            if (len > int.MaxValue || len > data.Length - pos - 12) throw new BundleFormatException("PNG chunk runs past the end of the file");
            var typeBytes = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + (int)len));
            uint crc = Crc(body, Crc(typeBytes, 0xFFFFFFFFu)) ^ 0xFFFFFFFFu;
            string type = System.Text.Encoding.ASCII.GetString(typeBytes);
            // Tested before the switch, so a chunk's contents are not interpreted until its
            // checksum matches.
            if (crc != storedCrc) throw new BundleFormatException($"PNG chunk {Printable(type)} fails its CRC check");
            pos += 12 + (int)len;

            if (!haveHeader && type != "IHDR") throw new BundleFormatException("PNG does not start with IHDR");
            switch (type)
            {
                case "IHDR":
                    if (haveHeader) throw new BundleFormatException("PNG has two IHDR chunks");
                    if (len != 13) throw new BundleFormatException("PNG IHDR has the wrong length");
                    haveHeader = true;
                    uint uw = BinaryPrimitives.ReadUInt32BigEndian(body);
                    uint uh = BinaryPrimitives.ReadUInt32BigEndian(body.Slice(4));
                    // Both sides are limited before the pixel count, which stops a long thin
                    // image; the product below stops one that is large in both directions.
                    if (uw == 0 || uh == 0 || uw > limits.maxTextureSide || uh > limits.maxTextureSide)
                        throw new BundleFormatException($"PNG size {uw}x{uh} is outside 1..{limits.maxTextureSide}");
                    if ((long)uw * uh > limits.maxTexturePixels)
                        throw new BundleFormatException($"PNG has {(long)uw * uh} pixels, more than {limits.maxTexturePixels}");
                    w = (int)uw; h = (int)uh;
                    if (body[8] != 8) throw new BundleFormatException($"PNG bit depth {body[8]} is not supported (only 8)");
                    if (body[9] is not (0 or 2 or 3 or 4 or 6)) throw new BundleFormatException($"PNG colour type {body[9]} is not valid");
                    colorType = (PngColorType)body[9];
                    if (body[10] != 0 || body[11] != 0) throw new BundleFormatException("PNG uses an unknown compression or filter method");
                    if (body[12] != 0) throw new BundleFormatException("interlaced PNG is not supported");
                    break;
                case "PLTE":
                    // Three bytes per colour and at most 256 colours give the upper bound of 768.
                    if (len == 0 || len % 3 != 0 || len > 768) throw new BundleFormatException("PNG palette has a bad length");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept as raw bytes because the meaning depends on the colour type: one alpha
                    // per palette entry, or a single grey or RGB value to treat as transparent.
                    trns = body.ToArray();
                    break;
                case "IDAT":
                    // Image data may be split over several chunks that form one zlib stream, so
                    // they are joined first. The limit applies to the compressed total, before the
                    // new part is added.
                    if (idat.Length + len > limits.maxEntryBytes) throw new BundleFormatException("PNG image data is too large");
                    idat.Write(body);
                    break;
                case "IEND":
                    haveEnd = true;
                    // Ends the loop; bytes after IEND are ignored.
                    pos = data.Length;
                    break;
                default:
                    // Lower-case first letter: ancillary, safe to skip. Upper-case: critical and unknown.
                    if ((typeBytes[0] & 0x20) == 0) throw new BundleFormatException($"PNG has an unknown critical chunk {Printable(type)}");
                    break;
            }
        }
        if (!haveHeader) throw new BundleFormatException("PNG has no IHDR");
        if (!haveEnd) throw new BundleFormatException("PNG has no IEND (file cut short?)");
        if (idat.Length == 0) throw new BundleFormatException("PNG has no image data");
        if (colorType == PngColorType.Palette && palette == null) throw new BundleFormatException("palette PNG without a palette");

        int bpp = BytesPerPixel(colorType);
        int stride = w * bpp;
        // Each row has a filter byte in front of its pixels. A 2x2 RGB image has a stride of 6 and
        // expands to (6 + 1) * 2 = 14 bytes.
        long expected = (long)(stride + 1) * h;
        var raw = new byte[expected];
        // Writing left the position at the end, so the stream has to be rewound before it is
        // inflated.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = ReadFully(z, raw);
            if (got < expected) throw new BundleFormatException("PNG image data is shorter than the image");
            // Asking for one more byte shows whether the data goes on past the image, without
            // inflating the rest of it.
            if (z.ReadByte() >= 0) throw new BundleFormatException("PNG image data is longer than the image");
        }
        catch (InvalidDataException e) { throw new BundleFormatException("PNG image data is not valid zlib data", e); }

        var prev = new byte[stride];
        var tex = new Texture2D(w, h) { name = name };
        // The loop stores pixels straight into this array and nothing hands it back, so the result
        // depends on it being the texture's own storage.
        var px = tex.GetPixels32();
        int paletteCount = palette == null ? 0 : palette.Length / 3;
        for (int y = 0; y < h; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            var row = raw.AsSpan(rowStart + 1, stride);
            // Rebuilds the row in place. The filter may need the finished row above, so rows must
            // be handled in file order.
            Unfilter(filter, row, prev, bpp);
            int dst = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                int o = x * bpp;
                Color32 c;
                switch (colorType)
                {
                    case PngColorType.Grey:
                        c = new Color32(row[o], row[o], row[o], GreyKey(trns, row[o]));
                        break;
                    case PngColorType.GreyAlpha:
                        c = new Color32(row[o], row[o], row[o], row[o + 1]);
                        break;
                    case PngColorType.Rgb:
                        c = new Color32(row[o], row[o + 1], row[o + 2], RgbKey(trns, row[o], row[o + 1], row[o + 2]));
                        break;
                    case PngColorType.Rgba:
                        c = new Color32(row[o], row[o + 1], row[o + 2], row[o + 3]);
                        break;
                    default:
                        // Only palette images get here, as the header check admits no other colour
                        // types. The transparency list may be shorter than the palette, and
                        // colours past its end are opaque.
                        int i = row[o];
                        if (i >= paletteCount) throw new BundleFormatException($"PNG palette index {i} is past the palette ({paletteCount} colours)");
                        byte a = trns != null && i < trns.Length ? trns[i] : (byte)255;
                        c = new Color32(palette![i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                        break;
                }
                px[dst + x] = c;
            }
            // Copied after unfiltering, because the next row is predicted from real values and not
            // from stored differences.
            row.CopyTo(prev);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Returns alpha 0 for the one grey level named in the tRNS chunk and 255 otherwise. The chunk
    /// stores it as 16 bits, so a key above 255 matches no 8-bit sample. A missing or too short
    /// chunk means opaque.
    /// </summary>
    private static byte GreyKey(byte[]? trns, byte v) =>
        trns != null && trns.Length >= 2 && BinaryPrimitives.ReadUInt16BigEndian(trns) == v ? (byte)0 : (byte)255;

    private static byte RgbKey(byte[]? trns, byte r, byte g, byte b) =>
        trns != null && trns.Length >= 6
        && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g
        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b ? (byte)0 : (byte)255;

    /// <summary>
    /// Adds each prediction back, wrapping at 256: a stored 254 after a 12 gives 266, which is 10
    /// again. It runs left to right because a byte may depend on the already rebuilt one to its
    /// left.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            // Starts at the second pixel, since the first has nothing to its left and is already
            // correct.
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += prev[i]; break;
            case 3:
                // The two neighbours are added as int before halving: 200 and 100 average to 150,
                // while a byte sum would wrap to 44 and give 22.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)Paeth(i >= bpp ? row[i - bpp] : 0, prev[i], i >= bpp ? prev[i - bpp] : 0);
                break;
            default: throw new BundleFormatException($"PNG row filter {filter} is not valid");
        }
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c. For a = 10, b = 20, c = 12 the estimate
    /// is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b, then c; PNG fixes
    /// that order, and changing it would corrupt images.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Also the distance between a byte and its left neighbour in the filters. A palette pixel is a
    /// single index byte, whatever its colour holds.
    /// </summary>
    private static int BytesPerPixel(PngColorType t) => t switch
    {
        PngColorType.Grey or PngColorType.Palette => 1,
        PngColorType.GreyAlpha => 2,
        PngColorType.Rgb => 3,
        _ => 4,
    };

    /// <summary>
    /// Loops because one Read may return less than asked for, as decompressing streams often do.
    /// The result falls short of the buffer's length only when the stream ends early, and the
    /// callers compare it to detect that.
    /// </summary>
    internal static int ReadFully(Stream s, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>
    /// Chunk types come from the file and go into error messages, so one with bytes outside 32..126
    /// is replaced by a fixed text.
    /// </summary>
    private static string Printable(string s)
    {
        foreach (char c in s) if (c < 32 || c > 126) return "(unprintable)";
        return "'" + s + "'";
    }

    /// <summary>
    /// Works out the effect of eight single-bit CRC-32 steps for each byte value, so Crc can
    /// advance a whole byte per lookup.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value without the final inversion, so data in several pieces can be
    /// chained. Callers start with all bits set and invert the last result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        for (int i = 0; i < data.Length; i++) crc = CrcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
