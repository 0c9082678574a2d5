/*
 * Checks the WAV and mesh codecs by round trips and by refusal of damaged input. The bad cases
 * start from one valid encoding and overwrite a field at a fixed byte offset in a fresh clone, so
 * they depend on the layout the encoders write and must be revised if it moves. Others truncate
 * the file or pass good data with a tight limit. Each expects a BundleFormatException whose
 * message names the cause.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Motorman.Engine.Tests.Bundles;

public class WavAndMeshCodecTests
{
    /// <summary>
    /// Eight values, so they divide evenly into one or two channels; they include both extremes and
    /// a value near zero.
    /// </summary>
    private static readonly float[] Samples = { 0f, 0.5f, -0.5f, 1f, -1f, 0.001f, 0.25f, -0.75f };

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    public void Float_wav_round_trips_exactly_and_pcm16_to_the_nearest_step(int channels, int rate)
    {
        var clip = new AudioClip("s", Samples, channels, rate);
        var f = WavCodec.Decode(WavCodec.Encode(clip));
        Assert.Equal(Samples, f.data);
        Assert.Equal((channels, rate), (f.channels, f.frequency));

        var p = WavCodec.Decode(WavCodec.Encode(clip, pcm16: true));
        Assert.Equal(Samples.Length, p.data.Length);
        // One step is 1/32768. Full scale 1 cannot be held exactly, since the largest 16-bit value
        // is 32767, so the allowance is one and a half steps rather than half.
        for (int i = 0; i < Samples.Length; i++) Assert.InRange(p.data[i] - Samples[i], -1.5f / 32768f, 1.5f / 32768f);
    }

    public static IEnumerable<object[]> BadWavs()
    {
        var good = WavCodec.Encode(new AudioClip("s", Samples, 2, 22050));
        // The offsets used below fit a 44-byte header: channels at 22, rate at 24, block alignment
        // at 32, bits at 34, data size at 40 and the first sample at 44.
        byte[] Patch(int offset, Action<Span<byte>> change) { var c = (byte[])good.Clone(); change(c.AsSpan(offset)); return c; }
        yield return new object[] { "RIFF", Patch(8, s => s[3] = (byte)'X'), (BundleLimits?)null! };
        yield return new object[] { "not supported", Patch(34, s => BinaryPrimitives.WriteUInt16LittleEndian(s, 8)), null! };
        yield return new object[] { "channels", Patch(22, s => BinaryPrimitives.WriteUInt16LittleEndian(s, 3)), null! };
        yield return new object[] { "sample rate", Patch(24, s => BinaryPrimitives.WriteInt32LittleEndian(s, 5)), null! };
        // Two channels of 4-byte floats need an alignment of 8, so 3 contradicts the other fields.
        yield return new object[] { "alignment", Patch(32, s => BinaryPrimitives.WriteUInt16LittleEndian(s, 3)), null! };
        yield return new object[] { "past the end", Patch(40, s => BinaryPrimitives.WriteInt32LittleEndian(s, 1 << 30)), null! };
        yield return new object[] { "no format", Patch(12, s => s[0] = (byte)'x'), null! };
        // Cuts the file just before the data chunk's header, leaving a complete format chunk.
        yield return new object[] { "no data", good[..36], null! };
        // The file is valid; its 8 samples exceed the caller's limit of 4.
        yield return new object[] { "samples", good, new BundleLimits { maxSoundSamples = 4 } };
        yield return new object[] { "finite", Patch(44, s => BinaryPrimitives.WriteSingleLittleEndian(s, float.NaN)), null! };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wavs_are_refused(string fragment, byte[] wav, BundleLimits? limits)
    {
        var e = Assert.Throws<BundleFormatException>(() => WavCodec.Decode(wav, limits));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Gives texture coordinates but no normals or colours, so one mesh covers both present and
    /// absent attributes.
    /// </summary>
    private static byte[] Triangle() => MeshCodec.Encode(new Mesh
    {
        vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
        triangles = new[] { 0, 1, 2 },
    });

    public static IEnumerable<object[]> BadMeshes()
    {
        var good = Triangle();
        // Writes a 32-bit value into a clone. The indices are the last ints of the file, so Length
        // - 4 is the third index and Length - 8 the second.
        byte[] Patch(int offset, int value) { var c = (byte[])good.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(offset), value); return c; }
        yield return new object[] { "magic", Patch(0, 0x12345678), null! };
        yield return new object[] { "version", Patch(4, 9), null! };
        // With three vertices the valid indices are 0 to 2; this goes above the range and the next
        // case below it.
        yield return new object[] { "index 7", Patch(good.Length - 4, 7), null! };
        yield return new object[] { "index -1", Patch(good.Length - 8, -1), null! };
        yield return new object[] { "vertex count", Patch(8, -5), null! };
        yield return new object[] { "vertex count", good, new BundleLimits { maxMeshVertices = 2 } };
        yield return new object[] { "multiple of three", Patch(24, 2), null! };
        yield return new object[] { "attribute counts", Patch(12, 2), null! };
        // Drops the last index's four bytes, so the length no longer agrees with the counts in the
        // header.
        yield return new object[] { "counts say", good[..^4], null! };
        // Offset 28 is where the float data begins after the header, so infinity is written there
        // as its raw bits.
        yield return new object[] { "finite", Patch(28, BitConverter.SingleToInt32Bits(float.PositiveInfinity)), null! };
    }

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_meshes_are_refused(string fragment, byte[] data, BundleLimits? limits)
    {
        var e = Assert.Throws<BundleFormatException>(() => MeshCodec.Decode(data, limits));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_mesh_without_optional_attributes_round_trips()
    {
        var m = MeshCodec.Decode(Triangle());
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, m.vertices);
        // Attributes that were left out come back as empty arrays, not null.
        Assert.Empty(m.normals);
        Assert.Empty(m.colors);
        Assert.Equal(3, m.uv.Length);
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
    }
}
