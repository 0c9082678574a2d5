namespace Motorman.Desktop;

/// <summary>
/// Keeps the audio device's thread to the wall clock. A device that never blocks (a null sink) asks for sound as
/// fast as it can be made, and its thread would spin through the mixing and resampling at a whole core's cost;
/// told how far ahead of real time it has got, it sleeps the difference away. A real card asks at its own pace,
/// at most its buffer ahead, and is never held back: the allowance is a quarter of a second, and the wall clock
/// is given the same 1% slack as the frames, so a card running a little fast never reaches it.
/// </summary>
internal sealed class DevicePacer
{
    public const double MaxAheadSeconds = 0.25;
    /// <summary>Further behind than this (the device stalled) and the reckoning starts again from now.</summary>
    public const double MaxBehindSeconds = 1.0;

    private readonly int rate;
    private long delivered;
    private double origin = double.NaN;

    public DevicePacer(int rate) { this.rate = rate; }

    /// <summary>The device took <paramref name="frames"/> at <paramref name="nowSeconds"/> (any steady clock).
    /// Returns how long to sleep before handing them over, in seconds (0 for a device that keeps real time).</summary>
    public double Took(int frames, double nowSeconds)
    {
        if (double.IsNaN(origin)) origin = nowSeconds;
        delivered += frames;
        double ahead = delivered / (double)rate - (nowSeconds - origin) * AudioFeed.ClockSlack;
        if (ahead < -MaxBehindSeconds)
        {
            origin = nowSeconds;
            delivered = 0;
            return 0;
        }
        return ahead > MaxAheadSeconds ? ahead - MaxAheadSeconds : 0;
    }
}
