using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// The main thread's side of the device output: once a frame it mixes what the device has taken since the last
/// frame into the <see cref="AudioRing"/>, keeping <see cref="latencyFrames"/> queued, so a frame that takes up
/// to that long still does not starve the device. The sounds advance by the frame clock, never faster: each
/// frame earns its own length of mixing (with 1% slack for a card whose clock runs a little ahead of the
/// system's), and a device that drains faster than real time gets silence instead of the sounds run fast.
/// </summary>
internal sealed class AudioFeed
{
    public const double ClockSlack = 1.01;

    private readonly AudioRing ring;
    private readonly int rate;
    // Frames the mixer may still run ahead; topped up by each frame's length, at most one latency's worth
    // (so after a hitch the ring can be refilled at once, and the sounds are never further ahead than that).
    private double credit;

    public int latencyFrames { get; }

    public AudioFeed(AudioRing ring, int rate, int latencyFrames)
    {
        if (latencyFrames <= 0 || latencyFrames > ring.capacity) throw new ArgumentOutOfRangeException(nameof(latencyFrames));
        this.ring = ring;
        this.rate = rate;
        this.latencyFrames = latencyFrames;
        credit = latencyFrames; // the first frame fills the queue, so playback starts at once
    }

    /// <summary>Tops the ring up after a frame of <paramref name="deltaSeconds"/>. Returns the frames mixed.</summary>
    public int Feed(AudioMixer mixer, double deltaSeconds)
    {
        if (deltaSeconds > 0) credit = Math.Min(credit + deltaSeconds * rate * ClockSlack, latencyFrames);
        int n = Math.Min(latencyFrames - ring.buffered, (int)credit);
        if (n <= 0) return 0;
        n = ring.FreeSpans(n, out var first, out var second);
        if (first.Length > 0) mixer.Mix(first, first.Length / 2, rate);
        if (second.Length > 0) mixer.Mix(second, second.Length / 2, rate);
        ring.Commit(n);
        credit -= n;
        return n;
    }
}
