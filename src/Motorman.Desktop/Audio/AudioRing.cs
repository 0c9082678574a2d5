namespace Motorman.Desktop;

/// <summary>
/// Interleaved stereo frames handed from one producer thread (the main thread, which mixes) to one consumer
/// thread (the audio device's), with no lock: each side owns one counter and publishes it with a volatile
/// write after touching the samples, so neither ever waits for the other. The producer writes straight into
/// the free space (<see cref="FreeSpans"/>, then <see cref="Commit"/>); what does not fit is refused. The
/// consumer takes what is there and gets silence for the rest.
/// </summary>
internal sealed class AudioRing
{
    private readonly float[] samples;
    // Frames ever written and ever read; only the producer moves the first and only the consumer the second.
    private long written;
    private long read;

    public int capacity { get; }

    public AudioRing(int capacityFrames)
    {
        if (capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        capacity = capacityFrames;
        samples = new float[capacityFrames * 2];
    }

    /// <summary>Frames written and not yet read (either side may ask; the answer may be stale by then).</summary>
    public int buffered => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Producer: the free space, at most <paramref name="maxFrames"/> frames, as one or two runs of
    /// interleaved samples (two when it wraps round the end). Returns the frames they hold.</summary>
    public int FreeSpans(int maxFrames, out Span<float> first, out Span<float> second)
    {
        long w = written;
        int free = capacity - (int)(w - Volatile.Read(ref read));
        int n = Math.Clamp(maxFrames, 0, free);
        int start = (int)(w % capacity);
        int firstFrames = Math.Min(n, capacity - start);
        first = samples.AsSpan(start * 2, firstFrames * 2);
        second = samples.AsSpan(0, (n - firstFrames) * 2);
        return n;
    }

    /// <summary>Producer: publishes <paramref name="frames"/> frames written into the spans <see cref="FreeSpans"/> gave.</summary>
    public void Commit(int frames)
    {
        if (frames < 0 || frames > capacity - buffered) throw new ArgumentOutOfRangeException(nameof(frames));
        Volatile.Write(ref written, written + frames);
    }

    /// <summary>Producer: copies in as much of <paramref name="stereo"/> as fits. Returns the frames taken.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        int n = FreeSpans(stereo.Length / 2, out var a, out var b);
        stereo.Slice(0, a.Length).CopyTo(a);
        stereo.Slice(a.Length, b.Length).CopyTo(b);
        Commit(n);
        return n;
    }

    /// <summary>Consumer: fills <paramref name="stereoOut"/> (whole frames) from the ring in order, silence past
    /// what is there. Returns the frames that came from the ring.</summary>
    public int Read(Span<float> stereoOut)
    {
        int want = stereoOut.Length / 2;
        long r = read;
        int n = Math.Min(want, (int)(Volatile.Read(ref written) - r));
        int start = (int)(r % capacity);
        int firstFrames = Math.Min(n, capacity - start);
        samples.AsSpan(start * 2, firstFrames * 2).CopyTo(stereoOut);
        samples.AsSpan(0, (n - firstFrames) * 2).CopyTo(stereoOut.Slice(firstFrames * 2));
        stereoOut.Slice(n * 2).Clear();
        Volatile.Write(ref read, r + n);
        return n;
    }
}
