/*
 * Tests the mixer by pulling blocks of stereo frames and comparing samples with values worked out
 * by hand. The fixture switches off the host's pull on each frame, so clip positions move only
 * when a test pulls through the capture. Source builds an emitter and runs one frame to start it;
 * the test then pulls and reads the left and right channels. The clips are mostly constants, so an
 * output sample reads directly as a gain. The listener sits unrotated at the origin unless a test
 * turns or disables it.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Audio;

/// <summary>What the mixer writes, pulled by hand so each test sees exact blocks.</summary>
public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// The capture and most clips share this rate, so at pitch 1 one output frame consumes exactly
    /// one clip sample.
    /// </summary>
    private const int Rate = 48000;
    private readonly HeadlessHost host = new();
    private readonly AudioCapture capture;
    private readonly GameObject listenerObject;

    public AudioMixerTests()
    {
        // Must come before any frame is run: a pull made by the host would advance the clips and
        // shift every frame index the tests rely on.
        host.audio.pullEachFrame = false;
        capture = new AudioCapture(host.runtime, Rate);
        listenerObject = new GameObject("Main Camera");
        listenerObject.AddComponent<AudioListener>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The data is interleaved, so it holds frames times channels values; 100 stereo frames take
    /// 200.
    /// </summary>
    internal static AudioClip Constant(float value, int frames, int frequency = Rate, int channels = 1)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return new AudioClip("const", data, channels, frequency);
    }

    /// <summary>
    /// The setup callback runs before the frame that starts the source, so pitch, blend and group
    /// already hold for the first sample mixed. The check at the end fails early if the source
    /// didn't start.
    /// </summary>
    private AudioSource Source(AudioClip clip, Vector3 position, bool loop = true, Action<AudioSource>? setup = null)
    {
        var go = new GameObject("emitter");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        setup?.Invoke(s);
        host.RunFrames(1); // set-up: OnEnable starts it (play on activation)
        Assert.True(s.isPlaying);
        return s;
    }

    /// <summary>
    /// The clip's constant 0.5 is multiplied by both volumes: 0.5 x 0.5 x 1 gives 0.25, and 0.5 x 1
    /// x 0.4 gives 0.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(1f, 0.4f, 0.2f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void Gain_of_a_2D_source_is_volume_times_global_volume(float volume, float global, float expected)
    {
        Source(Constant(0.5f, Rate), Vector3.Zero, setup: s => s.volume = volume);
        AudioListener.volume = global;
        capture.Pull(256);
        for (int f = 0; f < 256; f++)
        {
            Assert.Equal(expected, capture.Left(f), 5);
            Assert.Equal(expected, capture.Right(f), 5);
        }
    }

    /// <summary>
    /// With a global volume of 0.5, the effects case gives 0.5 x 0.5 x 0.5 = 0.125, while ambience
    /// skips the last factor and stays at 0.25.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.Effects, 0.5f, 0.125f)]
    [InlineData(AudioGroup.Ambience, 0.5f, 0.25f)]
    [InlineData(AudioGroup.Effects, 0f, 0f)]
    public void The_effects_volume_scales_the_effects_alone_on_top_of_the_global_volume(AudioGroup group, float effects, float expected)
    {
        Source(Constant(0.5f, Rate), Vector3.Zero, setup: s => s.group = group);
        AudioListener.volume = 0.5f;
        AudioMixer.Of(host.runtime).effectsVolume = effects;
        capture.Pull(64);
        Assert.Equal(expected, capture.Left(10), 5);
        Assert.Equal(expected, capture.Right(10), 5);
    }

    [Fact]
    public void Muted_source_and_missing_listener_are_silent_but_keep_playing()
    {
        var s = Source(Constant(0.5f, Rate), Vector3.Zero);
        s.mute = true;
        capture.Pull(128);
        Assert.Equal(0, capture.SoundingFrames());
        s.mute = false;
        listenerObject.SetActive(false);
        capture.Pull(128);
        Assert.Equal(0, capture.SoundingFrames());
        Assert.True(s.isPlaying);
        // Both silent pulls moved the clip on: 128 muted frames and 128 without a listener make
        // 256.
        Assert.Equal(256f / Rate, s.time, 5);
    }

    public static TheoryData<float, float, float> PanCases => new()
    {
        // listener yaw (degrees), source x, expected right-minus-left sign
        { 0f, 10f, 1f },
        { 0f, -10f, -1f },
        { 180f, 10f, -1f }, // turned round: the same source is now on the left
        { 90f, 0f, -1f },   // facing +X, a source out along +Z is on the left
    };

    [Theory]
    [MemberData(nameof(PanCases))]
    public void Pan_follows_the_source_bearing_in_the_listener_frame(float listenerYaw, float sourceX, float sign)
    {
        listenerObject.transform.rotation = MathX.Euler(0f, listenerYaw, 0f);
        // A source x of 0 marks the case placed 10 along +Z; the others lie on the X axis.
        var pos = sourceX == 0f ? new Vector3(0f, 0f, 10f) : new Vector3(sourceX, 0f, 0f);
        // The source is 10 away, inside the minimum distance of 20, so roll-off stays at 1 and
        // only the pan shapes the result.
        Source(Constant(0.5f, Rate), pos, setup: s => { s.spatialBlend = 1f; s.rolloffMode = AudioRolloffMode.Linear; s.minDistance = 20f; s.maxDistance = 100f; });
        capture.Pull(64);
        float l = capture.Left(10), r = capture.Right(10);
        // Hard to one side: equal-power pan puts all of it in one channel.
        Assert.Equal(0.5f, Math.Max(l, r), 4);
        Assert.Equal(0f, Math.Min(l, r), 4);
        Assert.Equal(sign, MathF.Sign(r - l));
    }

    /// <summary>
    /// Equal power means the squares of the two gains add up to 1, so a centred source gets the
    /// square root of 0.5, about 0.707, in each channel rather than 0.5. At distance 5, inside the
    /// minimum of 10, roll-off takes nothing away.
    /// </summary>
    [Fact]
    public void Source_straight_ahead_is_centred_with_equal_power()
    {
        Source(Constant(1f, Rate), new Vector3(0, 0, 5), setup: s => { s.spatialBlend = 1f; s.minDistance = 10f; });
        capture.Pull(16);
        Assert.Equal(MathF.Sqrt(0.5f), capture.Left(3), 4);
        Assert.Equal(MathF.Sqrt(0.5f), capture.Right(3), 4);
    }

    /// <summary>
    /// Linear roll-off falls evenly from 1 at 10 to 0 at 100: at 32.5 it is (100 - 32.5) / 90 =
    /// 0.75. Logarithmic is the minimum distance over the distance, 10 / 40 = 0.25, and is cut to 0
    /// past the maximum, as the case at 101 shows. Closer than the minimum, the gain stays at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 32.5f, 0.75f)]
    [InlineData(AudioRolloffMode.Linear, 55f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 100f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 400f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 80f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 101f, 0f)]
    public void Roll_off_by_distance(AudioRolloffMode mode, float distance, float expected)
    {
        Source(Constant(1f, Rate), new Vector3(0, 0, distance), setup: s =>
        {
            s.spatialBlend = 1f; s.rolloffMode = mode; s.minDistance = 10f; s.maxDistance = 100f;
        });
        capture.Pull(16);
        // The source is straight ahead, so each channel carries the roll-off times the centre pan
        // gain.
        float centre = MathF.Sqrt(0.5f);
        Assert.Equal(expected * centre, capture.Left(5), 4);
        Assert.Equal(expected * centre, capture.Right(5), 4);
    }

    [Fact]
    public void Spatial_blend_mixes_plain_and_positional_gain()
    {
        // Distance 55 is half-way between 10 and 100, which is where the roll-off of 0.5 comes
        // from.
        Source(Constant(1f, Rate), new Vector3(55, 0, 0), setup: s =>
        {
            s.spatialBlend = 0.5f; s.rolloffMode = AudioRolloffMode.Linear; s.minDistance = 10f; s.maxDistance = 100f;
        });
        capture.Pull(16);
        // 3D part: hard right at roll-off 0.5, so L3 = 0, R3 = 0.5; half-way to the plain 1.
        Assert.Equal(0.5f, capture.Left(4), 4);
        // Half of the plain 1 plus half of the positional 0.5 gives 0.75.
        Assert.Equal(0.75f, capture.Right(4), 4);
    }

    /// <summary>
    /// The length in output frames is 4800 x 48000 / (clip rate x pitch): a 24000 Hz clip at pitch
    /// 1 lasts 9600 frames, a 48000 Hz one at pitch 2 lasts 2400.
    /// </summary>
    [Theory]
    [InlineData(Rate, 1f, 4800)]
    [InlineData(Rate, 2f, 2400)]
    [InlineData(Rate, 0.5f, 9600)]
    [InlineData(24000, 1f, 9600)]
    [InlineData(96000, 1f, 2400)]
    public void Pitch_and_clip_rate_set_how_long_a_clip_lasts(int clipRate, float pitch, int expectedFrames)
    {
        const int clipFrames = 4800;
        var s = Source(Constant(0.5f, clipFrames, clipRate), Vector3.Zero, loop: false, setup: x => x.pitch = pitch);
        // Longer than the longest case, 9600 frames, so every clip runs out within this one pull.
        capture.Pull(12000);
        // One frame of slack either way allows for rounding at the clip's end.
        Assert.InRange(capture.SoundingFrames(), expectedFrames - 1, expectedFrames + 1);
        Assert.False(s.isPlaying);
        // A clip that ran out reports position 0, not its length.
        Assert.Equal(0f, s.time);
    }

    /// <summary>
    /// The clip has 100 samples and 1000 frames are pulled, so it would have ended long before at
    /// pitch 1.
    /// </summary>
    [Fact]
    public void Pitch_zero_is_silent_and_holds_position()
    {
        var s = Source(Constant(0.5f, 100), Vector3.Zero, loop: false, setup: x => x.pitch = 0f);
        capture.Pull(1000);
        Assert.Equal(0, capture.SoundingFrames());
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Resampling_interpolates_between_samples()
    {
        var clip = new AudioClip("saw", new[] { 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f }, 1, Rate);
        Source(clip, Vector3.Zero, setup: x => x.pitch = 0.5f);
        capture.Pull(8);
        // At pitch 0.5 each frame moves half a sample: frame 1 reads position 0.5, midway between
        // 0 and 0.5, which gives 0.25.
        float[] expected = { 0f, 0.25f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.25f };
        for (int f = 0; f < expected.Length; f++) Assert.Equal(expected[f], capture.Left(f), 5);
    }

    [Fact]
    public void Looping_clip_wraps_to_its_start_across_pulls()
    {
        const int n = 100;
        var data = new float[n];
        // Every sample of the ramp differs, so a value read back identifies the clip position it
        // came from.
        for (int i = 0; i < n; i++) data[i] = 0.5f * (i + 1) / n;
        var s = Source(new AudioClip("ramp", data, 1, Rate), Vector3.Zero);
        capture.Pull(70);
        capture.Pull(70); // frames 70..139: the wrap falls inside this block
        // Index 29 of the second block is frame 70 + 29 = 99, the clip's last sample; the next
        // index must be sample 0 with no gap or repeat.
        Assert.Equal(data[99], capture.Left(29), 5);
        Assert.Equal(data[0], capture.Left(30), 5);
        Assert.Equal(data[39], capture.Left(69), 5);
        Assert.True(s.isPlaying);
        // 140 frames pulled less one full loop of 100 leaves the position at 40.
        Assert.Equal(40f / Rate, s.time, 6);
    }

    [Fact]
    public void Stereo_clip_keeps_its_channels()
    {
        // Eight interleaved values make four stereo frames, left value first.
        var clip = new AudioClip("st", new[] { 0.2f, 0.8f, 0.2f, 0.8f, 0.2f, 0.8f, 0.2f, 0.8f }, 2, Rate);
        Source(clip, Vector3.Zero);
        capture.Pull(4);
        Assert.Equal(0.2f, capture.Left(2), 5);
        Assert.Equal(0.8f, capture.Right(2), 5);
    }

    /// <summary>
    /// The sum of 0.7 stays under the limiter's ceiling, so it must come out exactly, with no gain
    /// reduction.
    /// </summary>
    [Fact]
    public void Sources_add_up_untouched_below_the_limiter()
    {
        Source(Constant(0.3f, Rate), Vector3.Zero);
        Source(Constant(0.4f, Rate), Vector3.Zero);
        capture.Pull(8);
        Assert.Equal(0.7f, capture.Left(4), 5);
        Assert.Equal(0.7f, capture.Right(4), 5);
    }

    internal static AudioClip Sine(float amplitude, float hz, int frames)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip("sine", data, 1, Rate);
    }

    /// <summary>
    /// The bed and tones can reach 0.2 + 1.8 = 2.0 together, so the limiter has to bring the gain
    /// to about a half. The test checks the peak, then that the gain holds steady while loud, then
    /// that it returns to 1 afterwards.
    /// </summary>
    [Fact]
    public void Loud_sources_together_are_turned_down_below_full_scale_keeping_their_shape_and_the_quiet_part_comes_back()
    {
        // A quiet bed throughout, and for half a second three loud tones together (sum 1.8, far past full scale).
        const float bed = 0.2f;
        Source(Sine(bed, 110f, Rate * 4), Vector3.Zero, loop: false);
        // Running a frame for each new source doesn't advance the earlier ones, so all four start
        // together at output frame 0 and Expected can use one frame index.
        for (int k = 0; k < 3; k++) Source(Sine(0.6f, 440f, Rate / 2), Vector3.Zero, loop: false);
        var mixed = new List<float>();
        // 200 pulls of 480 frames make 96000, two seconds, which the four-second bed outlasts.
        for (int i = 0; i < 200; i++) { capture.Pull(480); for (int f = 0; f < 480; f++) mixed.Add(capture.Left(f)); }
        float Expected(int f) => bed * MathF.Sin(2f * MathF.PI * 110f * f / Rate) + (f < Rate / 2 ? 1.8f * MathF.Sin(2f * MathF.PI * 440f * f / Rate) : 0f);

        float peak = 0f;
        foreach (var v in mixed) peak = Math.Max(peak, Math.Abs(v));
        // The lower bound catches a limiter that turns the mix down much further than the ceiling
        // calls for.
        Assert.True(peak <= AudioMixer.LimiterCeiling && peak > 0.85f, $"peak {peak}");

        // While loud, one steady gain: the tones come out scaled, not flattened at the top (a clipper's buzz).
        float lo = float.MaxValue, hi = 0f;
        // The range starts 50 ms in and stops before the tones end at frame 24000, so neither the
        // limiter's onset nor its release is measured.
        for (int f = 2400; f < 20000; f++)
        {
            float e = Expected(f);
            // Near a zero crossing the division would magnify tiny errors into large gain
            // differences.
            if (Math.Abs(e) < 0.3f) continue;
            float g = mixed[f] / e;
            lo = Math.Min(lo, g); hi = Math.Max(hi, g);
        }
        Assert.True(hi - lo < 0.01f && hi < 0.55f, $"gain {lo}..{hi}");

        // Half a second after the loud part the bed alone is back at its own level, sample for sample.
        for (int f = Rate; f < Rate * 3 / 2; f++) Assert.Equal(Expected(f), mixed[f], 4);
    }

    [Fact]
    public void One_shots_overlap_scale_and_end()
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        host.RunFrames(1);
        // Without a clip, activation starts nothing; only the one-shots below make the source
        // count as playing.
        Assert.False(s.isPlaying);
        s.PlayOneShot(Constant(0.4f, 100), 0.5f);
        s.PlayOneShot(Constant(0.4f, 300), 1f);
        Assert.True(s.isPlaying);
        capture.Pull(200);
        // The first shot gives 0.4 x 0.5 = 0.2 and the second 0.4 x 1, together 0.6.
        Assert.Equal(0.6f, capture.Left(50), 5);  // both
        Assert.Equal(0.4f, capture.Left(150), 5); // the long one alone
        Assert.True(s.isPlaying);
        capture.Pull(200);
        // The count covers the latest pull only: 200 of the long shot's 300 frames went in the
        // first pull, which leaves 100.
        Assert.Equal(100, capture.SoundingFrames());
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The second listener faces the other way, so the channel the sound lands in tells which one
    /// is in use: a source at +X is on the right for the first and on the left for the second.
    /// </summary>
    [Fact]
    public void First_enabled_listener_is_heard_until_it_is_disabled()
    {
        var second = new GameObject("Other Camera");
        second.transform.rotation = MathX.Euler(0f, 180f, 0f);
        var secondListener = second.AddComponent<AudioListener>();
        Source(Constant(0.5f, Rate), new Vector3(10, 0, 0), setup: s => { s.spatialBlend = 1f; s.minDistance = 50f; });
        capture.Pull(8);
        Assert.True(capture.Right(4) > 0.495f, "the main camera's listener hears it on the right");
        // No frame is run after this, so the mixer has to pick up the change on the next pull.
        listenerObject.GetComponent<AudioListener>()!.enabled = false;
        capture.Pull(8);
        Assert.True(capture.Left(4) > 0.495f, "the turned listener hears it on the left");
        Assert.Same(secondListener, AudioMixer.Of(host.runtime).activeListener);
    }

    [Fact]
    public void Mix_rejects_a_short_buffer()
    {
        var mixer = AudioMixer.Of(host.runtime);
        // Six stereo frames need 12 floats, two more than the buffer holds.
        Assert.Throws<ArgumentException>(() => mixer.Mix(new float[10], 6, Rate));
    }
}
