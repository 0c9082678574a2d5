namespace Motorman.Content.Sound;

/// <summary>
/// The game's sounds, made by code: every clip is built from tones, filtered noise and envelopes with a
/// fixed seed of its own (never the run's random source), so the same clip comes out every time. Loops
/// either hold whole cycles of every tone they contain or are cross-faded end into start, so they loop
/// without a click. Mono, 22050 Hz.
/// </summary>
public static partial class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>A small deterministic noise source (xorshift).</summary>
    public struct Noise
    {
        private uint state;
        public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>One-pole low-pass coefficient for a cut-off of <paramref name="hz"/>.</summary>
    public static float LowPassCoefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Blends the tail past <paramref name="length"/> into the start, so the first
    /// <paramref name="length"/> samples loop seamlessly.</summary>
    public static float[] CrossfadeLoop(float[] longer, int length)
    {
        int fade = longer.Length - length;
        var o = new float[length];
        Array.Copy(longer, o, length);
        for (int i = 0; i < fade && i < length; i++)
        {
            float w = (float)i / fade;
            o[i] = longer[i] * w + longer[length + i] * (1f - w);
        }
        return o;
    }

    /// <summary>Scales so that the largest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] data, float peak)
    {
        float m = 0f;
        for (int i = 0; i < data.Length; i++) m = MathF.Max(m, MathF.Abs(data[i]));
        if (m <= 0f) return data;
        float k = peak / m;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return data;
    }

    /// <summary>Scales so that the root mean square is <paramref name="rms"/>, never letting a sample pass 0.98.</summary>
    public static float[] ToRms(float[] data, float rms)
    {
        double sum = 0;
        float m = 0f;
        for (int i = 0; i < data.Length; i++) { sum += data[i] * (double)data[i]; m = MathF.Max(m, MathF.Abs(data[i])); }
        if (sum <= 0) return data;
        float k = rms / (float)Math.Sqrt(sum / data.Length);
        if (m * k > 0.98f) k = 0.98f / m;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return data;
    }

    public static float Rms(float[] data)
    {
        double sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i] * (double)data[i];
        return data.Length == 0 ? 0f : (float)Math.Sqrt(sum / data.Length);
    }

    private static float Sin(double hz, int i) => (float)Math.Sin(2 * Math.PI * hz * i / Rate);

    // ------------------------------------------------------------------ engines

    /// <summary>How an engine sounds: the whine of its traction, the hum of its transformer, its compressor's beat.</summary>
    public sealed record EngineVoice(string name, float whine, float whineLevel, float hum, float blower, float compressorRate,
        float compressorLevel, float beat = 0f, float hornLow = 370f, float hornHigh = 466f, float hornSeconds = 2.4f);

    /// <summary>A suburban multiple unit: a high traction whine over the transformer's hum and the air compressor's chug.</summary>
    public static readonly EngineVoice MumbaiEmu = new("Mumbai EMU", 1180f, 0.55f, 100f, 0.25f, 6f, 0.5f);
    public static readonly EngineVoice ChennaiEmu = new("Chennai EMU", 1040f, 0.5f, 100f, 0.25f, 5.5f, 0.5f, hornLow: 349f, hornHigh: 440f);
    /// <summary>An electric locomotive: a lower whine and the roar of its traction motor blowers.</summary>
    public static readonly EngineVoice ElectricLoco = new("Electric locomotive", 620f, 0.35f, 100f, 0.7f, 4f, 0.3f, hornLow: 311f, hornHigh: 392f, hornSeconds: 2.8f);
    /// <summary>A diesel: the engine's firing beat under everything.</summary>
    public static readonly EngineVoice DieselLoco = new("Diesel locomotive", 480f, 0.15f, 55f, 0.45f, 4f, 0.25f, beat: 13.5f, hornLow: 277f, hornHigh: 349f, hornSeconds: 2.8f);

    /// <summary>Two seconds of the engine running, looping cleanly (every tone holds whole cycles in it).</summary>
    public static float[] Engine(EngineVoice v)
    {
        int n = Samples(2f);
        var d = new float[n];
        var noise = new Noise(0xE11u + (uint)v.whine);
        float lp = LowPassCoefficient(350f), lp2 = LowPassCoefficient(900f);
        float a = 0f, b = 0f, c = 0f;
        // Warm the filters so the loop's start matches its end.
        for (int i = 0; i < 2000; i++) { a += lp * (noise.Next() - a); b += lp2 * (noise.Next() - b); }
        var noiseTrack = new float[n + Samples(0.2f)];
        for (int i = 0; i < noiseTrack.Length; i++)
        {
            a += lp * (noise.Next() - a);
            b += lp2 * (noise.Next() - b);
            c += lp * (a - c);
            noiseTrack[i] = 2.2f * a * v.blower + 1.2f * b * v.blower;
        }
        var blower = CrossfadeLoop(noiseTrack, n);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // Traction whine: the motor's tone and its second harmonic, gently beating with a neighbour half a hertz off.
            float whine = v.whineLevel * (Sin(v.whine, i) + 0.35f * Sin(v.whine * 2, i) + 0.4f * Sin(v.whine + 0.5f, i));
            float hum = 0.5f * Sin(v.hum, i) + 0.3f * Sin(v.hum * 2, i) + 0.15f * Sin(v.hum * 3, i);
            // Compressor: a thump on every stroke, a damped low knock with some air in it.
            double phase = t * v.compressorRate;
            float stroke = (float)(phase - Math.Floor(phase)) / v.compressorRate;
            float knock = MathF.Exp(-stroke * 38f) * (Sin(72, i) * 0.8f + blower[(i * 7) % n] * 0.6f);
            float comp = v.compressorLevel * knock;
            float beat = 0f;
            if (v.beat > 0f)
            {
                double bp = t * v.beat;
                float since = (float)(bp - Math.Floor(bp)) / v.beat;
                beat = MathF.Exp(-since * 30f) * (Sin(v.hum, i) + 0.6f * Sin(v.hum * 1.5f, i)) * 0.9f;
            }
            d[i] = whine * 0.5f + hum * 0.35f + comp + blower[i] + beat;
        }
        return Normalise(d, 0.9f);
    }

    /// <summary>The two-tone horn: both reeds at once, brassy, with a quick attack and a short release.</summary>
    public static float[] Horn(float low, float high, float seconds)
    {
        int n = Samples(seconds);
        var d = new float[n];
        double pl = 0, ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.04f) * MathF.Min(1f, (seconds - t) / 0.15f);
            // A slight waver of the reeds (0.3 %), as the air pressure settles.
            double vib = 1.0 + 0.003 * Math.Sin(2 * Math.PI * 5.5 * t);
            pl += 2 * Math.PI * low * vib / Rate;
            ph += 2 * Math.PI * high * vib / Rate;
            float lo = MathF.Tanh(2.2f * (float)Math.Sin(pl));
            float hi = MathF.Tanh(2.2f * (float)Math.Sin(ph));
            d[i] = env * (lo + 0.9f * hi);
        }
        return Normalise(d, 0.7f);
    }

    // ------------------------------------------------------------------ the track

    /// <summary>How each rolling-noise band is made: its noise colour, its loudness and its rhythm.</summary>
    private static readonly (float low, float high, float rms, float rumble, float rhythm)[] Bands =
    {
        (380f, 0f, 0.14f, 0.5f, 2f),     // 0: slow wheels, a low rumble with the rail's rhythm
        (220f, 0f, 0.1f, 0.7f, 1f),     // 1: creeping, a soft grinding rumble
        (700f, 120f, 0.17f, 0.3f, 3f),   // 2: running, the mid roll
        (1500f, 180f, 0.2f, 0.2f, 4f),  // 3: fast, the roar of the wheels
        (2800f, 250f, 0.21f, 0.15f, 5f), // 4: very fast, roar with hiss
        (5000f, 900f, 0.17f, 0.1f, 6f),  // 5: top speed, the wind and the rail's hiss
    };

    public const int BandCount = 6;

    /// <summary>Three seconds of rolling noise for band <paramref name="band"/> (0 to 5), looping cleanly.</summary>
    public static float[] Rolling(int band)
    {
        var shape = Bands[band];
        int n = Samples(3f), fade = Samples(0.25f);
        var noise = new Noise(0xB0Au * (uint)(band + 1));
        float kl = LowPassCoefficient(shape.low), kl2 = LowPassCoefficient(shape.low * 0.5f);
        float kh = shape.high > 0f ? LowPassCoefficient(shape.high) : 0f;
        float a = 0f, a2 = 0f, h = 0f;
        var raw = new float[n + fade];
        for (int i = 0; i < 3000; i++) { float x = noise.Next(); a += kl * (x - a); a2 += kl2 * (a - a2); h += kh * (a2 - h); }
        for (int i = 0; i < raw.Length; i++)
        {
            float x = noise.Next();
            a += kl * (x - a);
            a2 += kl2 * (a - a2);
            h += kh * (a2 - h);
            float colour = shape.high > 0f ? a2 - h : a2;
            raw[i] = colour;
        }
        var d = CrossfadeLoop(raw, n);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The rail's rhythm: a slow swell, whole cycles over the three seconds.
            float swell = 1f + 0.25f * MathF.Sin(2f * MathF.PI * shape.rhythm * t);
            float rumble = shape.rumble * (0.6f * Sin(45, i) + 0.4f * Sin(90, i));
            d[i] = d[i] * swell * 6f + rumble * 0.05f;
        }
        return ToRms(d, shape.rms);
    }

    /// <summary>Wheels over a joint: two axles of a bogie, then the next bogie's two, spaced by
    /// <paramref name="gap"/> seconds between axles. Each knock is a low thump with a ring of steel.</summary>
    public static float[] Clatter(float gap, uint seed)
    {
        float bogie = gap * 3.2f;
        float[] at = { 0.01f, 0.01f + gap, 0.01f + bogie, 0.01f + bogie + gap };
        float seconds = at[3] + 0.35f;
        int n = Samples(seconds);
        var d = new float[n];
        var noise = new Noise(seed);
        foreach (float start in at)
        {
            int s0 = Samples(start);
            float level = 0.8f + 0.2f * noise.Unit();
            for (int i = s0; i < n; i++)
            {
                float t = (float)(i - s0) / Rate;
                if (t > 0.3f) break;
                float thump = MathF.Exp(-t * 28f) * MathF.Sin(2f * MathF.PI * 85f * t);
                float ring = MathF.Exp(-t * 45f) * (0.5f * MathF.Sin(2f * MathF.PI * 1650f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 2870f * t));
                float crack = MathF.Exp(-t * 250f) * noise.Next();
                d[i] += level * (thump + ring + 0.8f * crack);
            }
        }
        return Normalise(d, 0.9f);
    }

    /// <summary>The gaps between axles of the three clatter clips: slow, running, fast.</summary>
    public static readonly float[] ClatterGaps = { 0.22f, 0.12f, 0.07f };

    /// <summary>Two seconds of flange squeal, the wheels grinding round a changer's curve; loops cleanly.</summary>
    public static float[] FlangeSqueal()
    {
        int n = Samples(2f);
        var d = new float[n];
        var noise = new Noise(0xF1A6u);
        float k = LowPassCoefficient(6000f), a = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The squeal wanders: a slow wobble of pitch and loudness, whole cycles over the loop.
            float wobble = 1f + 0.5f * MathF.Sin(2f * MathF.PI * 1.5f * t);
            float tone = Sin(4400, i) * (0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 3f * t)) + 0.35f * Sin(4400 * 2, i) * wobble * 0.5f
                + 0.4f * Sin(3300.5, i) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 2f * t + 1f));
            a += k * (noise.Next() - a);
            d[i] = tone * 0.7f + a * 0.5f;
        }
        return Normalise(d, 0.85f);
    }

    /// <summary>Two seconds of brake squeal: the blocks on the wheels, a high wavering tone over grinding; loops cleanly.</summary>
    public static float[] BrakeSqueal()
    {
        int n = Samples(2f), fade = Samples(0.2f);
        var noise = new Noise(0xB4A7u);
        var raw = new float[n + fade];
        float k = LowPassCoefficient(2500f), a = 0f, b = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            a += k * (noise.Next() - a);
            b += k * (a - b);
            raw[i] = (a - b) * 3f;
        }
        var d = CrossfadeLoop(raw, n);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float tone = Sin(3150, i) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 2.5f * t)) + 0.3f * Sin(6300, i);
            d[i] = 0.6f * tone + d[i];
        }
        return Normalise(d, 0.95f);
    }

    /// <summary>Two seconds of brake air: the hiss of the brake cylinders; loops cleanly.</summary>
    public static float[] BrakeHiss()
    {
        int n = Samples(2f), fade = Samples(0.2f);
        var noise = new Noise(0x4155u);
        var raw = new float[n + fade];
        float k = LowPassCoefficient(3500f), a = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float x = noise.Next();
            a += k * (x - a);
            raw[i] = x - a; // what the low-pass leaves: the high hiss
        }
        return Normalise(CrossfadeLoop(raw, n), 0.95f);
    }

    // ------------------------------------------------------------------ ambience

    /// <summary>Eight seconds of birds: chirps, sweeps and trills of a few birds at their own times; loops.</summary>
    public static float[] Birds()
    {
        int n = Samples(8f);
        var d = new float[n];
        var noise = new Noise(0xB1DDu);
        for (int call = 0; call < 26; call++)
        {
            float start = noise.Unit() * 7.6f;
            int kind = (int)(noise.Unit() * 3f);
            float f0 = 2400f + noise.Unit() * 2600f;
            float length = kind == 2 ? 0.45f : 0.06f + noise.Unit() * 0.12f;
            float level = 0.4f + 0.6f * noise.Unit();
            int s0 = Samples(start);
            double phase = 0;
            for (int i = 0; i < Samples(length) && s0 + i < n; i++)
            {
                float t = (float)i / Rate;
                float u = t / length;
                float f = kind switch
                {
                    0 => f0 * (1f + 0.5f * u),                                // up-sweep chirp
                    1 => f0 * (1.4f - 0.5f * u),                              // down-sweep
                    _ => f0 * (1f + 0.12f * MathF.Sin(2f * MathF.PI * 28f * t)), // trill
                };
                phase += 2 * Math.PI * f / Rate;
                float env = MathF.Sin(MathF.PI * u);
                if (kind == 2) env *= 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 14f * t);
                d[(s0 + i) % n] += level * env * (float)Math.Sin(phase);
            }
        }
        return Normalise(d, 0.35f);
    }

    /// <summary>Six seconds of crickets: trains of quick pulses of a high tone from three crickets; loops.</summary>
    public static float[] Crickets()
    {
        int n = Samples(6f);
        var d = new float[n];
        (float hz, float every, float offset, float level)[] crickets = { (4600f, 0.5f, 0.05f, 1f), (4900f, 0.75f, 0.3f, 0.7f), (4300f, 0.6f, 0.2f, 0.5f) };
        foreach (var c in crickets)
        {
            for (float start = c.offset; start < 6f - 0.2f; start += c.every)
            {
                for (int p = 0; p < 4; p++)
                {
                    int s0 = Samples(start + p * 0.033f);
                    int len = Samples(0.022f);
                    for (int i = 0; i < len && s0 + i < n; i++)
                    {
                        float u = (float)i / len;
                        d[s0 + i] += c.level * MathF.Sin(MathF.PI * u) * Sin(c.hz, s0 + i);
                    }
                }
            }
        }
        return Normalise(d, 0.22f);
    }

    // ------------------------------------------------------------------ weather

    /// <summary>
    /// One clap of thunder, about six seconds: a sharp crack of bright noise, then a rumble of deep noise that
    /// swells and rolls away in a few uneven waves. Each seed gives its own clap.
    /// </summary>
    public static float[] Thunder(uint seed)
    {
        int n = Samples(6f);
        var d = new float[n];
        var noise = new Noise(seed);
        float kLow = LowPassCoefficient(120f), kMid = LowPassCoefficient(900f);
        float low = 0f, low2 = 0f, mid = 0f;
        // The waves of the rumble: their times and strengths are drawn once per clap.
        Span<float> waveAt = stackalloc float[4];
        Span<float> waveLevel = stackalloc float[4];
        for (int w = 0; w < 4; w++) { waveAt[w] = 0.3f + w * 1.1f + noise.Unit() * 0.6f; waveLevel[w] = 0.5f + noise.Unit() * 0.5f; }
        float crackLength = 0.15f + noise.Unit() * 0.15f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float x = noise.Next();
            low += kLow * (x - low);
            low2 += kLow * (low - low2);
            mid += kMid * (x - mid);
            float crack = t < crackLength ? (1f - t / crackLength) * (1f - t / crackLength) : 0f;
            float rumble = 0f;
            for (int w = 0; w < 4; w++)
            {
                float u = (t - waveAt[w]) / 1.4f;
                if (u > -0.3f && u < 1f) rumble += waveLevel[w] * (u < 0f ? 1f + u / 0.3f : (1f - u) * (1f - u));
            }
            // The whole clap dies away over its length.
            float tail = 1f - t / 6f;
            d[i] = 0.8f * crack * mid + 6f * rumble * tail * low2;
        }
        return Normalise(d, 0.9f);
    }

    /// <summary>Four seconds of steady rain: soft broad hiss with the patter of drops in it; loops cleanly.</summary>
    public static float[] Rain()
    {
        int n = Samples(4f), fade = Samples(0.3f);
        var raw = new float[n + fade];
        var noise = new Noise(0x5A1Bu);
        float kHigh = LowPassCoefficient(5000f), kLow = LowPassCoefficient(400f), a = 0f, b = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float x = noise.Next();
            a += kHigh * (x - a);
            b += kLow * (a - b);
            raw[i] = 0.6f * (a - b);
        }
        // Drops: short clicks of a falling tone, scattered.
        for (int drop = 0; drop < 260; drop++)
        {
            int s0 = (int)(noise.Unit() * (raw.Length - Samples(0.02f)));
            float hz = 1800f + noise.Unit() * 2500f, level = 0.1f + noise.Unit() * 0.25f;
            int len = Samples(0.012f);
            for (int i = 0; i < len; i++)
            {
                float u = (float)i / len;
                raw[s0 + i] += level * (1f - u) * MathF.Sin(2f * MathF.PI * hz * (1f - 0.3f * u) * i / Rate);
            }
        }
        return Normalise(CrossfadeLoop(raw, n), 0.5f);
    }
}
