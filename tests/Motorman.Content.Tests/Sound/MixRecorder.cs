using Motorman.Engine;

namespace Motorman.Content.Tests.Sound;

/// <summary>
/// Keeps everything a run's mixer put out (left and right averaged), with the moment each block was mixed, so
/// that a test can ask how loud a stretch was and how much of it lay at a given frequency.
/// </summary>
internal sealed class MixRecorder : IAudioSink
{
    private readonly List<float> mono = new(1 << 20);
    private readonly Func<double> clock;
    // (first sample, time of the frame that mixed it)
    private readonly List<(int sample, double time)> marks = new();
    public int rate { get; private set; } = 48000;
    public float peak { get; private set; }

    public MixRecorder(Func<double> clock) { this.clock = clock; }

    public void Write(ReadOnlySpan<float> interleavedStereo, int rate)
    {
        this.rate = rate;
        marks.Add((mono.Count, clock()));
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            float l = interleavedStereo[i], r = interleavedStereo[i + 1];
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            mono.Add((l + r) * 0.5f);
        }
    }

    public int count => mono.Count;

    /// <summary>The sample index at game time <paramref name="t"/> (the first block mixed at or after it).</summary>
    public int At(double t)
    {
        foreach (var (sample, time) in marks) if (time >= t) return sample;
        return mono.Count;
    }

    /// <summary>Root mean square of samples [a, b).</summary>
    public float Rms(int a, int b)
    {
        a = Math.Max(0, a); b = Math.Min(mono.Count, b);
        if (b <= a) return 0f;
        double sum = 0;
        for (int i = a; i < b; i++) sum += mono[i] * (double)mono[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    /// <summary>Largest absolute sample in [a, b).</summary>
    public float Peak(int a, int b)
    {
        float p = 0f;
        for (int i = Math.Max(0, a); i < Math.Min(mono.Count, b); i++) p = MathF.Max(p, MathF.Abs(mono[i]));
        return p;
    }

    /// <summary>The amplitude of the component at <paramref name="hz"/> in [a, b) (Goertzel, Hann window): a sine of
    /// amplitude A there reads about A.</summary>
    public float Tone(int a, int b, float hz)
    {
        a = Math.Max(0, a); b = Math.Min(mono.Count, b);
        int n = b - a;
        if (n <= 16) return 0f;
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = mono[a + i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return (float)(2 * Math.Sqrt(Math.Max(0, power)) / (n * 0.5));
    }

    /// <summary>The strongest of the tones at <paramref name="from"/>..<paramref name="to"/> Hz in steps of <paramref name="step"/>.</summary>
    public (float hz, float amplitude) Strongest(int a, int b, float from, float to, float step)
    {
        (float hz, float amp) best = (from, 0f);
        for (float f = from; f <= to; f += step)
        {
            float v = Tone(a, b, f);
            if (v > best.amp) best = (f, v);
        }
        return best;
    }

    /// <summary>Samples [a, b) that are exactly zero.</summary>
    public bool Silent(int a, int b)
    {
        for (int i = Math.Max(0, a); i < Math.Min(mono.Count, b); i++) if (mono[i] != 0f) return false;
        return b > a;
    }
}
