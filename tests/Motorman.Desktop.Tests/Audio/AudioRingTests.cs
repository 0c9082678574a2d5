using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Audio;

/// <summary>The hand-over from the main thread's mixing to the device's thread, without a device.</summary>
public sealed class AudioRingTests
{
    private static float[] Frames(params float[] leftValues)
    {
        var s = new float[leftValues.Length * 2];
        for (int i = 0; i < leftValues.Length; i++) { s[i * 2] = leftValues[i]; s[i * 2 + 1] = -leftValues[i]; }
        return s;
    }

    [Fact]
    public void Frames_come_out_in_order_across_the_wrap_and_an_empty_ring_gives_silence()
    {
        var ring = new AudioRing(5);
        Assert.Equal(3, ring.Write(Frames(1, 2, 3)));
        var out2 = new float[4];
        Assert.Equal(2, ring.Read(out2));
        Assert.Equal(Frames(1, 2), out2);
        Assert.Equal(4, ring.Write(Frames(4, 5, 6, 7))); // 6 and 7 wrap round to the start
        var out6 = new float[12];
        Array.Fill(out6, 9f);
        Assert.Equal(5, ring.Read(out6)); // one frame short: silence, not stale samples
        Assert.Equal(Frames(3, 4, 5, 6, 7, 0), out6);
        Assert.Equal(0, ring.buffered);
        Assert.Equal(0, ring.Read(out2));
        Assert.Equal(new float[4], out2);
    }

    [Fact]
    public void A_full_ring_refuses_what_does_not_fit_and_keeps_what_it_has()
    {
        var ring = new AudioRing(4);
        Assert.Equal(3, ring.Write(Frames(1, 2, 3)));
        Assert.Equal(1, ring.Write(Frames(4, 5, 6)));
        Assert.Equal(0, ring.Write(Frames(7)));
        Assert.Equal(0, ring.FreeSpans(10, out var a, out var b));
        Assert.True(a.IsEmpty && b.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Commit(1));
        var out4 = new float[8];
        ring.Read(out4);
        Assert.Equal(Frames(1, 2, 3, 4), out4);
    }

    [Fact]
    public void Consumer_on_another_thread_sees_every_frame_once_in_order()
    {
        var ring = new AudioRing(64);
        const int total = 200_000;
        var seen = new List<float>(total);
        var consumer = new Thread(() =>
        {
            var block = new float[2 * 37];
            while (seen.Count < total)
            {
                int n = ring.Read(block);
                for (int i = 0; i < n; i++) { seen.Add(block[i * 2]); Assert.Equal(-block[i * 2], block[i * 2 + 1]); }
            }
        });
        consumer.Start();
        var chunk = new float[2 * 29];
        for (int next = 1; next <= total;)
        {
            int k = Math.Min(29, total - next + 1);
            for (int i = 0; i < k; i++) { chunk[i * 2] = next + i; chunk[i * 2 + 1] = -(next + i); }
            next += ring.Write(chunk.AsSpan(0, k * 2));
        }
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)));
        for (int i = 0; i < total; i++)
            if (seen[i] != i + 1) Assert.Fail($"frame {i} was {seen[i]}");
    }

    private sealed class Fixture : IDisposable
    {
        public const int Rate = 48000;
        public readonly HeadlessHost host = new(frameTime: 0.02f);
        public readonly AudioSource source;
        public readonly AudioRing ring = new(4096);
        public readonly AudioFeed feed;

        public Fixture()
        {
            host.audio.pullEachFrame = false;
            new GameObject("Main Camera").AddComponent<AudioListener>();
            var data = new float[Rate * 60];
            Array.Fill(data, 0.25f);
            source = new GameObject("hum").AddComponent<AudioSource>();
            source.clip = new AudioClip("hum", data, 1, Rate);
            host.RunFrames(1);
            feed = new AudioFeed(ring, Rate, 4096);
        }

        public AudioMixer mixer => AudioMixer.Of(host.runtime);
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_sounds_keep_to_the_frame_clock_whether_the_device_stalls_or_drains_too_fast()
    {
        using var f = new Fixture();
        // Nobody takes anything: the queue fills once and then every further frame's mixing is refused.
        for (int i = 0; i < 100; i++) f.feed.Feed(f.mixer, 0.02);
        Assert.Equal(4096, f.ring.buffered);
        Assert.Equal(4096f / Fixture.Rate, f.source.time, 4);

        // A device that empties the ring whenever it can (faster than real time): it gets silence beyond the
        // frame clock's share, and the sounds advance by the clock (1% slack), not by what the device would take.
        var sink = new float[2 * 8192];
        float start = f.source.time;
        int silent = 0;
        for (int i = 0; i < 100; i++)
        {
            int got = f.ring.Read(sink);
            silent += sink.Length / 2 - got;
            f.feed.Feed(f.mixer, 0.02);
        }
        Assert.InRange(f.source.time - start, 2.0f, 2.0f * 1.011f + 4096f / Fixture.Rate);
        Assert.True(silent > 50 * 4096, "the too-fast device was given silence");
    }

    [Fact]
    public void A_device_at_real_time_never_runs_dry_even_through_a_long_frame()
    {
        using var f = new Fixture();
        var block = new float[2 * 480];
        int dry = 0;
        int got;
        double[] frames = [0.01, 0.02, 0.01, 0.07, 0.02, 0.01, 0.02, 0.01, 0.05, 0.02];
        f.feed.Feed(f.mixer, 0);
        for (int round = 0; round < 20; round++)
            foreach (var dt in frames)
            {
                // The device takes the frame's length of sound in 10 ms blocks while the frame runs...
                for (int t = (int)Math.Round(dt * 100); t > 0; t--) { got = f.ring.Read(block); dry += 480 - got; }
                // ...then the main thread tops the queue up.
                f.feed.Feed(f.mixer, dt);
            }
        Assert.Equal(0, dry);
        for (int i = 0; i < block.Length; i++) Assert.Equal(0.25f, block[i], 5);
    }

    public static TheoryData<string, double, int, double> PacerCases => new()
    {
        // what the device does, seconds per call, frames per call, the most it may be told to sleep in all
        { "real time", 0.01, 480, 0 },
        { "a card 0.5% fast", 0.01 / 1.005, 480, 0 },
        { "a never-blocking sink", 0.0, 480, double.MaxValue },
    };

    [Theory]
    [MemberData(nameof(PacerCases))]
    public void The_device_thread_is_held_to_real_time_only_when_it_runs_ahead(string what, double period, int frames, double maxSleep)
    {
        var pacer = new DevicePacer(48000);
        double now = 100.0, slept = 0;
        for (int i = 0; i < 6000; i++) // a minute of sound
        {
            double s = pacer.Took(frames, now);
            slept += s;
            now += period + s; // the caller sleeps what it is told
        }
        Assert.True(slept <= maxSleep, what);
        // However it asks, the device never gets further ahead of the wall clock than the allowance.
        double played = 6000 * frames / 48000.0, elapsed = now - 100.0;
        Assert.True(played - elapsed * AudioFeed.ClockSlack <= DevicePacer.MaxAheadSeconds + frames / 48000.0, what);
        if (maxSleep > 0) Assert.InRange(elapsed, played / AudioFeed.ClockSlack - DevicePacer.MaxAheadSeconds - 0.02, played);
    }

    [Fact]
    public void After_a_stall_the_device_is_not_allowed_to_rush_to_catch_up()
    {
        var pacer = new DevicePacer(48000);
        pacer.Took(480, 0.0);
        Assert.Equal(0, pacer.Took(480, 5.0)); // stalled for 5 s: far behind, the reckoning restarts
        // From here a never-blocking burst gets only the allowance before it is held back.
        double now = 5.0;
        for (int i = 0; i < 100; i++) now += pacer.Took(480, now);
        Assert.InRange(now - 5.0, (1.0 - DevicePacer.MaxAheadSeconds) / AudioFeed.ClockSlack - 0.02, 1.0 - DevicePacer.MaxAheadSeconds);
    }
}
