using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of one runtime into interleaved stereo, as heard by the
/// active <see cref="AudioListener"/>. The host calls <see cref="Mix"/> on the main thread between
/// frames (the desktop host whenever its device stream wants more, the headless host once per frame),
/// so sources, listeners and transforms are never touched from another thread and nothing here locks.
/// Playback advances only as audio is pulled: audio runs on real time and ignores the time scale.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new(32);
    private readonly List<AudioListener> listeners = new(2);
    private float globalVolume = 1f;

    public static AudioMixer Of(EngineRuntime runtime)
    {
        var m = runtime.GetService<AudioMixer>();
        if (m == null) { m = new AudioMixer(); runtime.SetService(m); }
        return m;
    }

    /// <summary>Master gain in [0, 1] (<see cref="AudioListener.volume"/>).</summary>
    public float volume
    {
        get => globalVolume;
        set => globalVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gain in [0, 1] of the sources in <see cref="AudioGroup.Effects"/>, on top of the master gain.</summary>
    public float effectsVolume
    {
        get => effectsGain;
        set => effectsGain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float effectsGain = 1f;

    /// <summary>The listener the mix is heard from: the first one enabled that is still enabled.</summary>
    public AudioListener? activeListener
    {
        get
        {
            for (int i = 0; i < listeners.Count; i++)
                if (listeners[i].isActiveAndEnabled) return listeners[i];
            return null;
        }
    }

    public int sourceCount => sources.Count;

    internal void AddSource(AudioSource s)
    {
        if (s.mixer == this) return;
        s.mixer = this;
        s.mixerSlot = sources.Count;
        sources.Add(s);
    }

    internal void RemoveSource(AudioSource s)
    {
        if (s.mixer != this) return;
        int i = s.mixerSlot, last = sources.Count - 1;
        if (i != last) { sources[i] = sources[last]; sources[i].mixerSlot = i; }
        sources.RemoveAt(last);
        s.mixer = null;
        s.mixerSlot = -1;
    }

    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>
    /// Overwrites the first <paramref name="frames"/> stereo frames of <paramref name="stereoOut"/> with the
    /// mix at <paramref name="outputRate"/> Hz and advances every source by that much. Without an active
    /// listener the output is silent but sources still advance. The sum goes through the master limiter, so it
    /// never reaches full scale (<see cref="LimiterCeiling"/> at most).
    /// </summary>
    public void Mix(Span<float> stereoOut, int frames, int outputRate)
    {
        if (frames < 0 || stereoOut.Length < frames * 2) throw new ArgumentException("output span too short for the frame count", nameof(stereoOut));
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        var output = stereoOut.Slice(0, frames * 2);
        output.Clear();
        Render(output, frames, outputRate, true);
        Limit(output, frames, outputRate);
    }

    /// <summary>Below this the limiter leaves the mix alone: quiet and ordinary passages are never turned down.</summary>
    public const float LimiterKnee = 0.8f;
    /// <summary>The most the mix ever reaches, however many loud sources sound at once.</summary>
    public const float LimiterCeiling = 0.95f;
    /// <summary>How long the gain is held after a peak (a little over a period of the lowest hum, so a loud
    /// steady tone gets one steady gain instead of a gain that ripples with its waveform), and how quickly it
    /// then comes back (time constant).</summary>
    public const float LimiterHoldSeconds = 0.03f, LimiterReleaseSeconds = 0.2f;

    // The master limiter's state: the peak level it follows, and frames left before that may fall.
    private float limiterLevel;
    private int limiterHold;

    /// <summary>
    /// A peak limiter on the master: both channels take one gain (the stereo picture does not move), set from the
    /// louder channel's peak level, which rises at once and falls back after a hold. Up to the knee the gain is 1;
    /// above it the level is bent smoothly towards the ceiling, so a horn over a passing train's roar comes out a
    /// little quieter instead of flattened into a buzz at full scale.
    /// </summary>
    private void Limit(Span<float> output, int frames, int rate)
    {
        float fall = MathF.Exp(-1f / (LimiterReleaseSeconds * rate));
        int holdFrames = (int)(LimiterHoldSeconds * rate);
        float level = limiterLevel;
        int hold = limiterHold;
        for (int o = 0; o < frames * 2; o += 2)
        {
            float l = output[o], r = output[o + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak >= level) { level = peak; hold = holdFrames; }
            else if (hold > 0) hold--;
            else
            {
                float fallen = level * fall;
                level = peak > fallen ? peak : fallen; // a NaN sample is not a peak
            }
            if (level > LimiterKnee)
            {
                float g = LimiterCurve(level) / level;
                output[o] = l * g;
                output[o + 1] = r * g;
            }
        }
        limiterLevel = level;
        limiterHold = hold;
    }

    /// <summary>The level the limiter lets out for a level in: itself up to the knee, then a smooth bend (slope 1
    /// at the knee) that approaches the ceiling and never reaches it.</summary>
    public static float LimiterCurve(float level)
    {
        if (!(level > LimiterKnee)) return level;
        const float room = LimiterCeiling - LimiterKnee;
        return LimiterKnee + room * MathF.Tanh((level - LimiterKnee) / room);
    }

    /// <summary>Advances every source by <paramref name="frames"/> without producing sound (no device).</summary>
    public void Advance(int frames, int outputRate)
    {
        if (frames <= 0) return;
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        Render(Span<float>.Empty, frames, outputRate, false);
    }

    private void Render(Span<float> output, int frames, int rate, bool write)
    {
        var listener = activeListener;
        Vector3 lPos = default;
        Quaternion lInv = Quaternion.Identity;
        if (listener != null)
        {
            lPos = listener.transform.position;
            lInv = Quaternion.Inverse(listener.transform.rotation);
        }
        bool audible = write && listener != null && globalVolume > 0f;

        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.destroyed || s.destroyRequested) { RemoveSource(s); continue; }
            // Played before its set-up and deactivated since: silent, and OnEnable will pick it up again.
            if (!s.isActiveAndEnabled) continue;
            bool mainOn = s.main.active && !s.paused && s.main.clip != null;
            if (!mainOn && s.oneShotCount == 0) continue;

            float gl = 0f, gr = 0f;
            bool sounding = audible && !s.mute && s.volume > 0f;
            if (sounding)
            {
                Gains(s, lPos, lInv, out gl, out gr);
                // Beyond its roll-off a source is advanced, not mixed: far trains cost next to nothing.
                if (gl == 0f && gr == 0f) sounding = false;
            }
            float step = s.pitch > 0f ? s.pitch : 0f;

            if (mainOn)
            {
                bool ended = sounding
                    ? MixVoice(ref s.main, s.loop, step, gl, gr, output, frames, rate)
                    : SkipVoice(ref s.main, s.loop, step, frames, rate);
                if (ended) { s.main.active = false; s.main.position = 0; }
            }
            if (s.oneShotCount > 0)
            {
                bool any = false;
                for (int k = 0; k < s.oneShotCount; k++)
                {
                    ref var v = ref s.oneShots![k];
                    bool ended = sounding
                        ? MixVoice(ref v, false, step, gl * v.volumeScale, gr * v.volumeScale, output, frames, rate)
                        : SkipVoice(ref v, false, step, frames, rate);
                    if (ended) { v.active = false; any = true; }
                }
                if (any) s.RemoveFinishedOneShots();
            }
        }
    }

    /// <summary>Per-channel gain: volume times master, then distance roll-off and an equal-power pan
    /// from the source's bearing in the listener's frame, blended in by spatialBlend.</summary>
    private void Gains(AudioSource s, Vector3 lPos, Quaternion lInv, out float gl, out float gr)
    {
        float g = s.volume * globalVolume * (s.group == AudioGroup.Effects ? effectsGain : 1f);
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend <= 0f) { gl = gr = g; return; }
        var rel = Vector3.Transform(s.transform.position - lPos, lInv);
        float d = rel.Length();
        float roll = Rolloff(s.rolloffMode, d, s.minDistance, s.maxDistance);
        float pan = d > 1e-5f ? Math.Clamp(rel.X / d, -1f, 1f) : 0f;
        float angle = (pan + 1f) * (MathF.PI / 4f);
        float l3 = MathF.Cos(angle) * roll, r3 = MathF.Sin(angle) * roll;
        gl = g * (1f + (l3 - 1f) * blend);
        gr = g * (1f + (r3 - 1f) * blend);
    }

    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (distance >= max) return mode == AudioRolloffMode.Linear || distance > max ? 0f : min / distance;
        return mode == AudioRolloffMode.Linear
            ? 1f - (distance - min) / (max - min)
            : min / distance;
    }

    /// <summary>Adds one voice into <paramref name="output"/>, resampling by linear interpolation at a
    /// fractional read position. True when a non-looping voice ran off its end.</summary>
    private static bool MixVoice(ref AudioSource.Voice v, bool loop, float pitch, float gl, float gr,
        Span<float> output, int frames, int rate)
    {
        var clip = v.clip!;
        int n = clip.samples;
        if (n == 0) return true;
        if (pitch <= 0f) return false;
        double step = (double)pitch * clip.frequency / rate;
        double pos = v.position;
        var data = clip.data;
        int ch = clip.channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) { v.position = n; return true; }
                pos -= n * Math.Floor(pos / n);
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            int o = f * 2;
            if (ch == 1)
            {
                float a = data[i0], b = data[i1];
                float smp = a + (b - a) * t;
                output[o] += smp * gl;
                output[o + 1] += smp * gr;
            }
            else
            {
                float a = data[i0 * 2], b = data[i1 * 2];
                output[o] += (a + (b - a) * t) * gl;
                a = data[i0 * 2 + 1]; b = data[i1 * 2 + 1];
                output[o + 1] += (a + (b - a) * t) * gr;
            }
            pos += step;
        }
        if (pos >= n)
        {
            if (!loop) { v.position = n; return true; }
            pos -= n * Math.Floor(pos / n);
        }
        v.position = pos;
        return false;
    }

    private static bool SkipVoice(ref AudioSource.Voice v, bool loop, float pitch, int frames, int rate)
    {
        var clip = v.clip!;
        int n = clip.samples;
        if (n == 0) return true;
        if (pitch <= 0f) return false;
        double pos = v.position + (double)pitch * clip.frequency / rate * frames;
        if (pos >= n)
        {
            if (!loop) { v.position = n; return true; }
            pos -= n * Math.Floor(pos / n);
        }
        v.position = pos;
        return false;
    }
}
