using System.Buffers.Binary;

namespace Motorman.Engine;

/// <summary>Receives every block of mixed stereo audio a host pulls (see <see cref="HeadlessAudio.sink"/>).</summary>
public interface IAudioSink
{
    /// <summary><paramref name="interleavedStereo"/> holds <c>frames × 2</c> samples in [-1, 1] at <paramref name="rate"/> Hz.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo, int rate);
}

/// <summary>
/// Streams stereo audio into a 16-bit PCM WAV file as it comes; the header's sizes are written when the
/// writer is disposed (a file cut short before that still holds every sample written, with sizes of zero).
/// </summary>
public sealed class WavFileWriter : IAudioSink, IDisposable
{
    private readonly FileStream file;
    private readonly byte[] block = new byte[8192];
    private int rate;
    private long dataBytes;
    private bool closed;

    public string path { get; }
    /// <summary>Stereo frames written so far.</summary>
    public long frames => dataBytes / 4;
    public double seconds => rate > 0 ? (double)frames / rate : 0;

    public WavFileWriter(string path, int rate = 48000)
    {
        this.path = path;
        this.rate = rate;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> interleavedStereo, int rate)
    {
        if (closed) throw new ObjectDisposedException(nameof(WavFileWriter));
        if (frames == 0 && rate != this.rate) { this.rate = rate; file.Position = 0; WriteHeader(); }
        else if (rate != this.rate) throw new ArgumentException($"the recording is at {this.rate} Hz, not {rate} Hz", nameof(rate));
        int n = interleavedStereo.Length & ~1;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            float v = interleavedStereo[i];
            int s = v >= 1f ? short.MaxValue : v <= -1f ? -short.MaxValue : (int)MathF.Round(v * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(w, 2), (short)s);
            w += 2;
            if (w == block.Length) { file.Write(block, 0, w); w = 0; }
        }
        if (w > 0) file.Write(block, 0, w);
        dataBytes += n * 2L;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);          // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);          // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        file.Write(h);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        file.Position = 0;
        WriteHeader();
        file.Dispose();
    }
}
