namespace Motorman.Engine;

/// <summary>
/// Pulls the mixer of a runtime into a reused stereo buffer, as a device would, so tests and tools can
/// look at what would be heard.
/// </summary>
public sealed class AudioCapture
{
    private readonly EngineRuntime runtime;
    private float[] buffer = new float[2048];
    private int frames;

    public int outputRate { get; }

    public AudioCapture(EngineRuntime runtime, int outputRate = 48000)
    {
        this.runtime = runtime;
        this.outputRate = outputRate;
    }

    /// <summary>Mixes <paramref name="frameCount"/> frames; the result stays valid until the next pull.</summary>
    public ReadOnlySpan<float> Pull(int frameCount)
    {
        if (buffer.Length < frameCount * 2) buffer = new float[frameCount * 2];
        frames = frameCount;
        AudioMixer.Of(runtime).Mix(buffer, frameCount, outputRate);
        return last;
    }

    public ReadOnlySpan<float> last => new(buffer, 0, frames * 2);

    public float Left(int frame) => buffer[frame * 2];
    public float Right(int frame) => buffer[frame * 2 + 1];

    /// <summary>Largest absolute sample of a channel (0 left, 1 right) in the last pull.</summary>
    public float Peak(int channel)
    {
        float p = 0f;
        for (int f = 0; f < frames; f++) p = Math.Max(p, Math.Abs(buffer[f * 2 + channel]));
        return p;
    }

    /// <summary>Frames of the last pull in which either channel is not silent.</summary>
    public int SoundingFrames()
    {
        int n = 0;
        for (int f = 0; f < frames; f++)
            if (buffer[f * 2] != 0f || buffer[f * 2 + 1] != 0f) n++;
        return n;
    }
}
