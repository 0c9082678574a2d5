namespace Motorman.Content.Sound;

/// <summary>
/// People's sounds: talkers made from a throat's buzz shaped by the three resonances of a vowel, in syllables
/// and phrases with the falling pitch of speech; crowds of them; fans chanting and clapping; a platform
/// announcement behind its chime. No words are said: at the distance people are heard from the cab or across
/// a coach, talk is a murmur of vowels and hisses.
/// </summary>
public static partial class SoundSynth
{
    // Vowel resonances of a man's voice (F1, F2, F3, Hz); a woman's lie about a sixth higher.
    private static readonly (float f1, float f2, float f3)[] Vowels =
    {
        (730f, 1090f, 2440f), // a
        (530f, 1840f, 2480f), // e
        (270f, 2290f, 3010f), // i
        (570f, 840f, 2410f),  // o
        (300f, 870f, 2240f),  // u
        (660f, 1720f, 2410f), // ae
        (490f, 1350f, 1690f), // er
    };

    private const float WomanFormants = 1.17f;

    /// <summary>A two-pole resonance (one formant), retuned as the vowel moves.</summary>
    private struct Resonator
    {
        private float a1, a2, g, y1, y2;

        public void Tune(float hz, float bandwidth)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / Rate);
            a1 = 2f * r * MathF.Cos(2f * MathF.PI * hz / Rate);
            a2 = -r * r;
            g = 1f - r;
        }

        public float Step(float x)
        {
            float y = g * x + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>One talker: the pitch they speak around, the size of their voice (1 a man's, 1.17 a woman's), how
    /// loud they are where heard, their syllable length in seconds and the share of the time they talk.</summary>
    private readonly record struct Talker(float pitch, float formants, float level, float pace, float talkShare);

    /// <summary>The state of a voice between syllables: where its throat and its resonances are.</summary>
    private struct Voice
    {
        public Noise noise;
        public double phase;
        public float f1, f2, f3, buzz, hiss;
        public Resonator r1, r2, r3;
        public int tuneIn;

        public Voice(uint seed)
        {
            noise = new Noise(seed);
            phase = 0;
            f1 = 500f; f2 = 1500f; f3 = 2500f;
            buzz = hiss = 0f;
            r1 = r2 = r3 = default;
            tuneIn = 0;
        }
    }

    private static int Wrap(int p, int n, bool wrap) => p < n ? p : wrap ? p % n : -1;

    /// <summary>
    /// Says one syllable into <paramref name="d"/> at <paramref name="pos"/>: an optional hiss or burst of a
    /// consonant, then the vowel, its pitch gliding from <paramref name="f0From"/> to <paramref name="f0To"/>.
    /// Returns where it ended. With <paramref name="wrap"/> the sound runs on from the buffer's start (loops).
    /// </summary>
    private static int Syllable(float[] d, int pos, int length, float f0From, float f0To, int vowel, float formantScale,
        float level, ref Voice v, bool wrap, float consonant = -1f)
    {
        int n = d.Length;
        float kind = consonant >= 0f ? consonant : v.noise.Unit();
        int cons = kind < 0.45f ? Samples(0.03f + 0.05f * v.noise.Unit()) : kind < 0.7f ? Samples(0.012f) : 0;
        float consLevel = kind < 0.45f ? 0.18f : 0.45f;
        float khiss = LowPassCoefficient(2600f);
        for (int i = 0; i < cons; i++, pos++)
        {
            int p = Wrap(pos, n, wrap);
            if (p < 0) return pos;
            float x = v.noise.Next();
            v.hiss += khiss * (x - v.hiss);
            d[p] += level * consLevel * MathF.Sin(MathF.PI * i / cons) * (x - v.hiss);
        }

        var target = Vowels[vowel % Vowels.Length];
        float t1 = target.f1 * formantScale, t2 = target.f2 * formantScale, t3 = target.f3 * formantScale;
        float kf = LowPassCoefficient(16f), kbuzz = LowPassCoefficient(1400f);
        int attack = Samples(0.025f), release = Samples(0.045f);
        for (int i = 0; i < length; i++, pos++)
        {
            int p = Wrap(pos, n, wrap);
            if (p < 0) return pos;
            float u = (float)i / length;
            float f0 = (f0From + (f0To - f0From) * u) * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.3f * pos / Rate));
            v.phase += f0 / Rate;
            if (v.phase >= 1.0) v.phase -= 1.0;
            // The throat's buzz: a soft sawtooth with a breath of noise in it.
            float saw = 1f - 2f * (float)v.phase + 0.08f * v.noise.Next();
            v.buzz += kbuzz * (saw - v.buzz);
            v.f1 += kf * (t1 - v.f1);
            v.f2 += kf * (t2 - v.f2);
            v.f3 += kf * (t3 - v.f3);
            if (v.tuneIn-- <= 0)
            {
                v.r1.Tune(v.f1, 80f);
                v.r2.Tune(v.f2, 110f);
                v.r3.Tune(v.f3, 160f);
                v.tuneIn = 16;
            }
            float y = v.r1.Step(v.buzz) + 0.6f * v.r2.Step(v.buzz) + 0.3f * v.r3.Step(v.buzz);
            float env = MathF.Min(1f, (float)i / attack) * MathF.Min(1f, (float)(length - i) / release);
            d[p] += level * env * y;
        }
        return pos;
    }

    /// <summary>
    /// A talker speaking in phrases between <paramref name="from"/> and <paramref name="to"/>: three to ten
    /// syllables a phrase, the pitch falling across it, then a breath or a listener's pause. A phrase that would
    /// run past <paramref name="to"/> is not begun.
    /// </summary>
    private static void Talk(float[] d, int from, int to, Talker t, uint seed, bool startAtOnce = false)
    {
        var v = new Voice(seed);
        // Joined mid-conversation: each starts at a moment of their own, so a crowd does not all begin at once.
        int pos = from + (startAtOnce ? 0 : (int)(v.noise.Unit() * Samples(3.5f)));
        int syllable = Samples(t.pace);
        while (pos < to)
        {
            int count = 3 + (int)(v.noise.Unit() * 8f);
            if (pos + count * syllable * 1.3f > to) break;
            float high = t.pitch * (1.08f + 0.1f * v.noise.Unit()), low = t.pitch * (0.84f + 0.06f * v.noise.Unit());
            for (int s = 0; s < count; s++)
            {
                float a = (float)s / count, b = (float)(s + 1) / count;
                // Now and then a stressed syllable stands up out of the fall.
                float stress = v.noise.Unit() < 0.25f ? 1.1f : 1f;
                int len = (int)(syllable * (0.6f + 0.8f * v.noise.Unit()));
                pos = Syllable(d, pos, len, (high + (low - high) * a) * stress, high + (low - high) * b, (int)(v.noise.Unit() * Vowels.Length),
                    t.formants, t.level, ref v, wrap: false);
                pos += (int)(v.noise.Unit() * Samples(0.03f));
            }
            float pause = 0.25f + v.noise.Unit() * 0.9f;
            pos += Samples(pause / MathF.Max(0.1f, t.talkShare));
        }
    }

    private static Talker Man(ref Noise n, float level, float share) =>
        new(95f + 45f * n.Unit(), 0.95f + 0.1f * n.Unit(), level, 0.15f + 0.06f * n.Unit(), share);

    private static Talker Woman(ref Noise n, float level, float share) =>
        new(180f + 70f * n.Unit(), WomanFormants * (0.96f + 0.08f * n.Unit()), level, 0.14f + 0.05f * n.Unit(), share);

    /// <summary><paramref name="seconds"/> of the talk of <paramref name="men"/> men and <paramref name="women"/>
    /// women, low-passed at <paramref name="muffle"/> Hz, looping cleanly.</summary>
    private static float[] Conversation(float seconds, int men, int women, float muffle, uint seed, float rms, float quietest = 0.35f,
        float share = 0.5f)
    {
        // Talk is made from four seconds before the loop begins, so that everyone is talking by then.
        int n = Samples(seconds), fade = Samples(0.6f), before = Samples(4f);
        var raw = new float[before + n + fade];
        var pick = new Noise(seed);
        for (int i = 0; i < men + women; i++)
        {
            float level = quietest + (1f - quietest) * pick.Unit();
            var t = i < men ? Man(ref pick, level, share) : Woman(ref pick, level, share);
            Talk(raw, 0, raw.Length, t, seed * 31u + (uint)i * 7919u + 1u);
        }
        float k = LowPassCoefficient(muffle), a = 0f, b = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            a += k * (raw[i] - a);
            b += k * (a - b);
            raw[i] = b;
        }
        return ToRms(CrossfadeLoop(raw[before..], n), rms);
    }

    /// <summary>Twelve seconds of a waiting crowd: two dozen people talking at once at all distances, with the
    /// shuffle and hum of the platform under them; loops cleanly.</summary>
    public static float[] CrowdMurmur()
    {
        int n = Samples(12f), fade = Samples(0.6f);
        var talk = Conversation(12f + 0.6f, 15, 13, 1900f, 0xC20Du, 0.12f, quietest: 0.45f);
        var raw = new float[n + fade];
        var noise = new Noise(0x5AFFu);
        float k = LowPassCoefficient(500f), a = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            a += k * (noise.Next() - a);
            raw[i] = talk[i] + 0.35f * a;
        }
        return ToRms(CrossfadeLoop(raw, n), 0.12f);
    }

    /// <summary>Ten seconds of men talking in the coach, near; loops.</summary>
    public static float[] MenTalking() => Conversation(10f, 5, 0, 3800f, 0x3A1Eu, 0.1f, share: 0.7f);

    /// <summary>Ten seconds of women talking in the coach, near; loops.</summary>
    public static float[] WomenTalking() => Conversation(10f, 0, 5, 4200f, 0xFE3Au, 0.1f, share: 0.7f);

    /// <summary>The beat of the fans' chant: two to the second.</summary>
    public const float ChantBeat = 0.5f;

    /// <summary>
    /// Eight seconds of cricket fans in the coach: a crowd chanting a four-note call together, each a shade off
    /// the beat, then clapping three times, twice over; loops on the bar.
    /// </summary>
    public static float[] FansChanting()
    {
        int n = Samples(8f);
        var d = new float[n];
        var pick = new Noise(0xFA25u);
        // (beat, vowel, pitch step) of each sung syllable in a four-second bar.
        (int beat, int vowel, float step)[] call = { (0, 3, 1f), (1, 1, 1.19f), (2, 3, 1f), (3, 1, 0.89f) };
        int[] claps = { 4, 5, 6 };
        for (int fan = 0; fan < 16; fan++)
        {
            float pitch = fan % 4 == 3 ? 190f + 40f * pick.Unit() : 105f + 40f * pick.Unit();
            float formants = fan % 4 == 3 ? WomanFormants : 0.95f + 0.1f * pick.Unit();
            float level = 0.5f + 0.5f * pick.Unit();
            var v = new Voice(0xFA25u + (uint)fan * 104729u);
            for (int bar = 0; bar < 2; bar++)
            {
                foreach (var (beat, vowel, step) in call)
                {
                    float at = bar * 4f + beat * ChantBeat + 0.03f * (pick.Unit() - 0.5f) + 0.01f;
                    Syllable(d, Samples(at), Samples(ChantBeat * 0.8f), pitch * step * 1.03f, pitch * step, vowel, formants, level, ref v, wrap: true,
                        consonant: beat % 2 == 0 ? 0.5f : 0.9f);
                }
                foreach (int beat in claps)
                {
                    int at = Samples(bar * 4f + beat * ChantBeat + 0.02f * (pick.Unit() - 0.5f) + 0.01f);
                    Clap(d, at, 1.4f * level, ref v);
                }
            }
        }
        return ToRms(d, 0.14f);
    }

    // A hand clap: a sharp burst of mid-band noise that dies within a few hundredths of a second.
    private static void Clap(float[] d, int at, float level, ref Voice v)
    {
        int len = Samples(0.06f);
        float kl = LowPassCoefficient(3000f), kh = LowPassCoefficient(700f), a = 0f, b = 0f;
        for (int i = 0; i < len; i++)
        {
            float x = v.noise.Next();
            a += kl * (x - a);
            b += kh * (a - b);
            d[(at + i) % d.Length] += level * 3f * MathF.Exp(-i / (float)Samples(0.008f)) * (a - b);
        }
    }

    /// <summary>The three notes of the platform chime, rising: C, E and G.</summary>
    public static readonly float[] ChimeNotes = { 523.25f, 659.26f, 783.99f };
    /// <summary>Seconds from the start of an announcement to each chime note.</summary>
    public const float ChimeSpacing = 0.5f, ChimeStart = 0.05f;
    /// <summary>Where the announcer begins and stops speaking, seconds into the announcement.</summary>
    public const float SpeechStart = 2.3f, SpeechEnd = 8.8f, AnnouncementSeconds = 9.6f;

    /// <summary>
    /// A platform announcement: the rising three-note chime, then a woman's voice over the speakers (the narrow
    /// band of a loudspeaker, the echo of the platform roofs). Played once each time; not a loop.
    /// </summary>
    public static float[] Announcement()
    {
        int n = Samples(AnnouncementSeconds);
        var speech = new float[n];
        Talk(speech, Samples(SpeechStart), Samples(SpeechEnd), new Talker(215f, WomanFormants, 1f, 0.16f, 0.8f), 0xA770u, startAtOnce: true);
        // The loudspeaker: nothing below 350 Hz or much above 3400 Hz.
        float kh = LowPassCoefficient(350f), kl = LowPassCoefficient(3400f), h = 0f, l1 = 0f, l2 = 0f;
        for (int i = 0; i < n; i++)
        {
            h += kh * (speech[i] - h);
            float x = speech[i] - h;
            l1 += kl * (x - l1);
            l2 += kl * (l1 - l2);
            speech[i] = l2;
        }
        // Held level, as a loudspeaker's amplifier holds it: soft-limited, then brought up to the chime.
        Normalise(speech, 1f);
        for (int i = 0; i < n; i++) speech[i] = MathF.Tanh(3f * speech[i]);
        Normalise(speech, 0.5f);
        var d = new float[n];
        for (int k = 0; k < ChimeNotes.Length; k++) Bell(d, Samples(ChimeStart + k * ChimeSpacing), ChimeNotes[k], k == ChimeNotes.Length - 1 ? 2.2f : 1.4f);
        Normalise(d, 0.6f);
        for (int i = 0; i < n; i++) d[i] += speech[i];
        // Echoes off the roofs and the far platforms.
        (float delay, float gain)[] echoes = { (0.11f, 0.28f), (0.23f, 0.16f), (0.41f, 0.09f) };
        var dry = (float[])d.Clone();
        foreach (var (delay, gain) in echoes)
        {
            int s = Samples(delay);
            for (int i = s; i < n; i++) d[i] += gain * dry[i - s];
        }
        // Nothing is cut off at the end: the last echo dies before the clip does.
        int tail = Samples(0.3f);
        for (int i = n - tail; i < n; i++) d[i] *= (float)(n - i) / tail;
        return Normalise(d, 0.8f);
    }

    // A struck bell plate: its note and three overtones, each dying away, the higher ones sooner.
    private static void Bell(float[] d, int at, float hz, float seconds)
    {
        (float ratio, float level, float decay)[] partials = { (1f, 1f, 1.6f), (2f, 0.3f, 2.8f), (3f, 0.12f, 4f), (4.16f, 0.08f, 6f) };
        int len = Samples(seconds);
        for (int i = 0; i < len && at + i < d.Length; i++)
        {
            float t = (float)i / Rate;
            float attack = MathF.Min(1f, t / 0.004f);
            float fadeOut = MathF.Min(1f, (seconds - t) / 0.2f);
            float y = 0f;
            foreach (var (ratio, level, decay) in partials) y += level * MathF.Exp(-t * decay) * MathF.Sin(2f * MathF.PI * hz * ratio * t);
            d[at + i] += attack * fadeOut * y;
        }
    }
}
