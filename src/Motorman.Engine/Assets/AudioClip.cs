/*
 * Wraps a sample array with its channel count and rate, from which frame count and duration are
 * derived.
 */
namespace Motorman.Engine;

/// <summary>PCM sound held in memory as interleaved floats in [-1, 1].</summary>
public sealed class AudioClip : Asset
{
    public int channels { get; }
    public int frequency { get; }
    public float[] data { get; }

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        // Keeps the caller's array without copying, so later writes to it change the clip.
        data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => data.Length / channels;
    /// <summary>
    /// 96000 floats in stereo are 48000 frames, which at 48000 Hz last 1 second.
    /// </summary>
    public float length => (float)samples / frequency;
}
