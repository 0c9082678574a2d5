/*
 * Converts an AudioClip to a WAV byte array and back, with all numbers little-endian. Encode
 * writes a fixed 44-byte header and then the samples in the order the clip holds them. Decode
 * walks the chunks until it meets the sample data, checks the format fields together after the
 * walk, and only then allocates and converts. Malformed, unsupported or oversized input to Decode
 * ends in a BundleFormatException. The methods keep no state between calls, and both use the same
 * two format tags.
 */
using System.Buffers.Binary;

namespace Motorman.Engine;

/// <summary>
/// RIFF/WAVE sounds for bundles: PCM 16-bit or IEEE float 32-bit, mono or stereo. Bundles are written
/// as float so a clip round-trips exactly; 16-bit files are read for hand-made content.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;

    public static byte[] Encode(AudioClip clip, bool pcm16 = false)
    {
        int bits = pcm16 ? 16 : 32;
        int bytesPerSample = bits / 8;
        long dataBytes = (long)clip.data.Length * bytesPerSample;
        // The size is worked out as a long so that this test sees the true value. The margin
        // leaves room for the 44 header bytes and keeps the int casts below from overflowing.
        if (dataBytes > int.MaxValue - 64) throw new ArgumentException("sound is too long for a WAV file");
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 bytes of tag and length: 44 + dataBytes - 8 = 36 +
        // dataBytes.
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), (int)(36 + dataBytes));
        "WAVE"u8.CopyTo(s.Slice(8));
        "fmt "u8.CopyTo(s.Slice(12));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(20), pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(22), (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(24), clip.frequency);
        // Bytes per second, then bytes per frame of all channels: 44100 Hz stereo float gives
        // 44100 * 2 * 4 = 352800 and 2 * 4 = 8. Decode rejects a file whose second value does not
        // fit its format.
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(28), clip.frequency * clip.channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(32), (ushort)(clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(34), (ushort)bits);
        "data"u8.CopyTo(s.Slice(36));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(40), (int)dataBytes);
        var d = s.Slice(44);
        var data = clip.data;
        for (int i = 0; i < data.Length; i++)
        {
            if (pcm16)
            {
                // Clamping first keeps the scaled value within -32767 to 32767, so the cast to
                // short cannot wrap on samples louder than full scale. Float output is written as
                // it is, unclamped.
                float v = Math.Clamp(data[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(d.Slice(i * 2), (short)MathF.Round(v * 32767f));
            }
            else BinaryPrimitives.WriteSingleLittleEndian(d.Slice(i * 4), data[i]);
        }
        return buf;
    }

    public static AudioClip Decode(ReadOnlySpan<byte> data, BundleLimits? limits = null, string name = "")
    {
        limits ??= BundleLimits.Default;
        if (data.Length < 12 || !data.Slice(0, 4).SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new BundleFormatException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4));
            // The loop condition keeps the right side at zero or more. Passing this test also
            // proves that len fits an int, which the slice and the casts below rely on.
            if (len > data.Length - pos - 8) throw new BundleFormatException("WAV chunk runs past the end of the file");
            var body = data.Slice(pos + 8, (int)len);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new BundleFormatException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body.Slice(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body.Slice(14));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
                // The walk ends at the first data chunk, so a format chunk has to come before it;
                // chunks with other ids are stepped over.
                break;
            }
            // A chunk of 5 bytes moves the position by 8 + 5 + 1 = 14. A missing pad byte at the
            // very end only takes the position past the end, which stops the loop.
            pos += 8 + (int)len + (int)(len & 1); // chunks are padded to even length
        }
        if (!haveFormat) throw new BundleFormatException("WAV has no format chunk before its data");
        if (!haveData) throw new BundleFormatException("WAV has no data chunk");
        bool isPcm16 = format == FormatPcm && bits == 16;
        bool isFloat = format == FormatFloat && bits == 32;
        if (!isPcm16 && !isFloat) throw new BundleFormatException($"WAV format {format} with {bits} bits is not supported (16-bit PCM or 32-bit float only)");
        if (channels is < 1 or > 2) throw new BundleFormatException($"WAV with {channels} channels is not supported");
        if (rate is < 1000 or > 192000) throw new BundleFormatException($"WAV sample rate {rate} is out of range");
        int bytesPerSample = bits / 8;
        if (blockAlign != channels * bytesPerSample) throw new BundleFormatException("WAV block alignment does not match its format");
        long count = samples.Length / bytesPerSample;
        // Drops an incomplete last frame: 7 stereo samples become 6. The division above has
        // already dropped any odd bytes that do not fill a sample.
        count -= count % channels;
        // The limit counts samples over all channels, not frames, and is tested before the array
        // is allocated so that a large file cannot force a large allocation.
        if (count > limits.maxSoundSamples) throw new BundleFormatException($"WAV has {count} samples, more than {limits.maxSoundSamples}");
        var output = new float[count];
        for (int i = 0; i < output.Length; i++)
        {
            // Dividing by 32768 maps -32768 to exactly -1 and keeps 32767 just below 1. Encode
            // scales by 32767, so a 16-bit round trip is close but not exact.
            if (isPcm16) output[i] = BinaryPrimitives.ReadInt16LittleEndian(samples.Slice(i * 2)) / 32768f;
            else
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(samples.Slice(i * 4));
                if (!float.IsFinite(v)) throw new BundleFormatException("WAV holds a sample that is not a finite number");
                output[i] = v;
            }
        }
        return new AudioClip(name, output, channels, rate);
    }
}
