/*
 * Checks the PNG codec by round trips and by feeding it files assembled byte by byte. ImageFor
 * makes pictures that fit a colour type without loss, so encoding and decoding must return
 * identical pixels. For bad input, ChunkData lifts pieces out of a good file and Chunk and Png
 * reassemble them with correct checksums, so the decoder gets past the CRC check and meets the
 * intended defect. Each bad file is paired with a fragment that the exception message must
 * contain, which ties the refusal to its cause.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Motorman.Engine.Tests.Bundles;

public class PngCodecTests
{
    /// <summary>
    /// Five colour types times six filter arguments gives 30 cases. Values 0 to 4 are the PNG row
    /// filters; -1 is passed to the encoder as a further case.
    /// </summary>
    public static IEnumerable<object[]> TypesAndFilters()
    {
        foreach (var t in new[] { PngColorType.Grey, PngColorType.GreyAlpha, PngColorType.Rgb, PngColorType.Rgba, PngColorType.Palette })
            for (int f = -1; f <= 4; f++) yield return new object[] { t, f };
    }

    /// <summary>A 7x5 image the given colour type can hold exactly.</summary>
    private static Texture2D ImageFor(PngColorType type)
    {
        var t = new Texture2D(7, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
            {
                // The byte cast lets v wrap, as at (6, 2), where 240 + 18 = 258 becomes 2; that is
                // harmless because the test compares against the stored pixels.
                byte v = (byte)(x * 40 + y * 9), g = (byte)(y * 60), b = (byte)(255 - x * 30), a = (byte)(x * 30 + y);
                // Each arm stays within what its type can store: grey types get equal channels,
                // and types without alpha get no alpha argument. The palette arm makes 35 distinct
                // colours, well under the 256 a palette can hold, with row 2 half transparent so
                // palette alpha is exercised too.
                t.SetPixel(x, y, type switch
                {
                    PngColorType.Grey => new Color32(v, v, v),
                    PngColorType.GreyAlpha => new Color32(v, v, v, a),
                    PngColorType.Rgb => new Color32(v, g, b),
                    PngColorType.Palette => new Color32((byte)(x * 50), (byte)(y * 50), 7, (byte)(y == 2 ? 128 : 255)),
                    _ => new Color32(v, g, b, a),
                });
            }
        return t;
    }

    [Theory]
    [MemberData(nameof(TypesAndFilters))]
    public void Every_colour_type_and_row_filter_round_trips_exactly(PngColorType type, int filter)
    {
        var source = ImageFor(type);
        var decoded = PngCodec.Decode(PngCodec.Encode(source, type, filter));
        Assert.Equal((7, 5), (decoded.width, decoded.height));
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void The_first_png_row_is_the_texture_top_row()
    {
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0)); // bottom
        t.SetPixel(0, 1, new Color32(0, 0, 255)); // top
        var png = PngCodec.Encode(t, PngColorType.Rgb, filter: 0);
        var raw = Inflate(ChunkData(png, "IDAT"));
        // Two rows, each a filter byte 0 followed by RGB: blue, the texture's y = 1, comes first
        // and red second.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 255, 0, 0 }, raw);
        // The decoder has to undo the flip, so red is back at y = 0.
        Assert.Equal(new Color32(255, 0, 0), PngCodec.Decode(png).GetPixel(0, 0));
    }

    public static IEnumerable<object[]> BadPngs()
    {
        var good = PngCodec.Encode(ImageFor(PngColorType.Rgba), PngColorType.Rgba, 0);
        var ihdr = ChunkData(good, "IHDR");
        // Changes header fields and rebuilds the chunk, which recomputes its CRC. Patching the
        // file in place would only trigger the checksum error.
        byte[] WithHeader(Action<byte[]> change)
        {
            var h = (byte[])ihdr.Clone();
            change(h);
            return Png(Chunk("IHDR", h), Chunk("IDAT", ChunkData(good, "IDAT")), Chunk("IEND", Array.Empty<byte>()));
        }
        var badCrc = (byte[])good.Clone();
        // The signature takes 8 bytes and IHDR 25, so the next chunk starts at 33 and byte 40 is
        // the last letter of its type. The CRC covers the type, so flipping one bit breaks the
        // checksum.
        badCrc[40] ^= 1;
        yield return new object[] { "signature", Encoding.ASCII.GetBytes("GIF89a not a png at all") };
        yield return new object[] { "CRC", badCrc };
        // Only 36,000 pixels, so the refusal is about the side length; the next case has shorter
        // sides but 64 million pixels.
        yield return new object[] { "9000", HeaderOnlyPng(9000, 4) };
        yield return new object[] { "pixels", HeaderOnlyPng(8000, 8000) };
        yield return new object[] { "interlaced", WithHeader(h => h[12] = 1) };
        yield return new object[] { "bit depth 16", WithHeader(h => h[8] = 16) };
        yield return new object[] { "colour type 5", WithHeader(h => h[9] = 5) };
        // An empty IEND chunk is exactly 12 bytes, so this removes it and leaves the rest whole.
        // Cutting 30 also takes 18 bytes from the chunk before, whose declared length then runs
        // past the end.
        yield return new object[] { "IEND", good[..^12] };
        yield return new object[] { "past the end", good[..^30] };
        // An upper-case first letter marks a PNG chunk as critical, so a decoder that does not
        // know it must refuse the file.
        yield return new object[] { "critical chunk", Png(Chunk("IHDR", ihdr), Chunk("ZZZZ", new byte[3]), Chunk("IDAT", ChunkData(good, "IDAT")), Chunk("IEND", Array.Empty<byte>())) };
        // Offset 4 of IHDR is the height. A row is 1 + 7 * 4 = 29 bytes and the data holds 5 rows,
        // 145 bytes: height 50 would need 1450, while height 2 needs only 58.
        yield return new object[] { "shorter than the image", WithHeader(h => BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 50)) };
        yield return new object[] { "longer than the image", WithHeader(h => BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 2)) };
        // Correctly sized data for five rows, but the first row's filter byte is 9, outside the 0
        // to 4 that PNG defines.
        yield return new object[] { "row filter", Png(Chunk("IHDR", ihdr), Chunk("IDAT", Deflate(new byte[5 * (1 + 7 * 4)].Select((b, i) => i == 0 ? (byte)9 : b).ToArray())), Chunk("IEND", Array.Empty<byte>())) };
        // Header for a 2x1 image with 8-bit palette indices, used by the last two cases.
        var pal = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(pal, 2);
        BinaryPrimitives.WriteInt32BigEndian(pal.AsSpan(4), 1);
        pal[8] = 8; pal[9] = 3;
        // The palette has one colour, so of the two pixels index 0 is valid and index 1 is out of
        // range.
        yield return new object[] { "palette index", Png(Chunk("IHDR", pal), Chunk("PLTE", new byte[] { 1, 2, 3 }), Chunk("IDAT", Deflate(new byte[] { 0, 0, 1 })), Chunk("IEND", Array.Empty<byte>())) };
        yield return new object[] { "without a palette", Png(Chunk("IHDR", pal), Chunk("IDAT", Deflate(new byte[] { 0, 0, 0 })), Chunk("IEND", Array.Empty<byte>())) };
    }

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void Malformed_or_unsupported_pngs_are_refused_with_a_reason(string fragment, byte[] png)
    {
        var e = Assert.Throws<BundleFormatException>(() => PngCodec.Decode(png));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Unknown_ancillary_chunks_are_skipped()
    {
        var good = PngCodec.Encode(ImageFor(PngColorType.Rgb), PngColorType.Rgb, 2);
        // The lower-case first letter of tEXt marks it as ancillary, so the decoder may pass over
        // it; the pixels must come out as if it were absent.
        var png = Png(Chunk("IHDR", ChunkData(good, "IHDR")), Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0hi")),
            Chunk("IDAT", ChunkData(good, "IDAT")), Chunk("IEND", Array.Empty<byte>()));
        Assert.Equal(ImageFor(PngColorType.Rgb).GetPixels32(), PngCodec.Decode(png).GetPixels32());
    }

    // ---- building PNGs by hand ----

    public static byte[] HeaderOnlyPng(int w, int h)
    {
        // The size is only claimed: the data is 16 zero bytes whatever w and h say, so a huge
        // image can be declared without building one.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        return Png(Chunk("IHDR", ihdr), Chunk("IDAT", Deflate(new byte[16])), Chunk("IEND", Array.Empty<byte>()));
    }

    /// <summary>
    /// Writes the fixed signature and then the chunks in the order given, with no checks, so tests
    /// can leave out, reorder or invent chunks.
    /// </summary>
    public static byte[] Png(params byte[][] chunks)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        foreach (var c in chunks) ms.Write(c);
        return ms.ToArray();
    }

    /// <summary>
    /// Layout is a big-endian length, four ASCII letters, the data and a CRC, hence 12 extra bytes.
    /// The CRC covers type and data but not the length. The type must have four letters, or the
    /// data would overlap it or leave a gap.
    /// </summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc32(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    /// <summary>
    /// Returns a copy of the first matching chunk's data, without checking its CRC, and throws if
    /// there is none.
    /// </summary>
    private static byte[] ChunkData(byte[] png, string type)
    {
        int p = 8;
        while (p + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            if (Encoding.ASCII.GetString(png, p + 4, 4) == type) return png.AsSpan(p + 8, len).ToArray();
            p += 12 + len;
        }
        throw new InvalidOperationException($"no {type} chunk");
    }

    private static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream writes its last block and checksum on disposal, so it must be closed before
        // the bytes are read.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[] Inflate(byte[] data)
    {
        using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Written independently of the codec's own table, so a wrong table cannot pass both ways.</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // Shifts out one bit at a time. When the low bit is 1 the negation gives a mask of all
            // ones and the polynomial is applied; when it is 0 the mask is zero and only the shift
            // remains.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
