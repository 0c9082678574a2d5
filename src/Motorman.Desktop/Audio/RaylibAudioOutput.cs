using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// Plays the runtime's <see cref="AudioMixer"/> through one Raylib audio stream (48 kHz, float, stereo).
/// The host calls <see cref="Update"/> on the main thread after each frame; the mix is made there (no audio
/// thread ever touches the scene) into a lock-free <see cref="AudioRing"/>, and the device's thread takes it
/// from the ring in the stream's callback. The main thread makes no audio call while the game runs, so it
/// never waits on the device's lock. Without a device the game runs silent (one log line) and the mixer is
/// still advanced by real time, so sounds end and one-shot objects clean up exactly as they would with sound.
/// </summary>
public sealed class RaylibAudioOutput : IHostPass, IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames queued ahead of the device (about 85 ms): a frame that takes up to that long does not
    /// starve it.</summary>
    public const int LatencyFrames = 4096;

    /// <summary>What the device's thread reads: the ring and its pacing.</summary>
    private sealed class DeviceSide
    {
        public readonly AudioRing ring = new(LatencyFrames);
        public readonly DevicePacer pacer = new(SampleRate);
        public long underrunFrames;
        public long takenFrames;
    }

    // The one process-wide holder. Raylib's stream callback carries no user pointer, so the callback can only
    // find its ring through a static; the audio device it serves is process-wide too (one InitAudioDevice per
    // process), so there is never more than one live output to hold.
    private static DeviceSide? current;
    // Opening and closing the process's device, one at a time.
    private static readonly object DeviceLock = new();
    // The longest the device's thread sleeps in one callback while it is ahead of the wall clock.
    private const int MaxNapMs = 20;

    private AudioStream stream;
    private bool deviceOpen;
    private bool streaming;
    private double silentCarry;
    private DeviceSide? side;
    private AudioFeed? feed;

    /// <summary>False when no device could be opened and the game is silent.</summary>
    public bool hasDevice => streaming;

    /// <summary>Frames the device found the ring empty for, since it opened (silence it played).</summary>
    public long underrunFrames => side == null ? 0 : Interlocked.Read(ref side.underrunFrames);

    /// <summary>Frames the device has taken since it opened.</summary>
    public long takenFrames => side == null ? 0 : Interlocked.Read(ref side.takenFrames);

    private RaylibAudioOutput() { }

    /// <summary>Opens the default device. Never throws for a missing device.</summary>
    public static unsafe RaylibAudioOutput Open()
    {
        var o = new RaylibAudioOutput();
        bool busy = false;
        lock (DeviceLock)
        {
            try
            {
                // The device is the process's one: made again under a live output, it would be torn from under
                // that output's thread (which then writes to a closed handle). A second output stays silent.
                if (Volatile.Read(ref current) != null || Raylib.IsAudioDeviceReady()) busy = true;
                else
                {
                    Raylib.InitAudioDevice();
                    o.deviceOpen = Raylib.IsAudioDeviceReady();
                }
                if (o.deviceOpen)
                {
                    o.stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                    o.streaming = Raylib.IsAudioStreamValid(o.stream);
                    if (o.streaming)
                    {
                        var side = new DeviceSide();
                        o.side = side;
                        o.feed = new AudioFeed(side.ring, SampleRate, LatencyFrames);
                        Volatile.Write(ref current, side);
                        Raylib.SetAudioStreamCallback(o.stream, &TakeFromRing);
                        Raylib.PlayAudioStream(o.stream);
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                o.deviceOpen = false;
                o.streaming = false;
            }
        }
        if (busy) Log.Warning("audio: another output already plays on the sound device; this one runs silent");
        else if (!o.streaming) Log.Warning("audio: no sound device could be opened; the game runs silent");
        return o;
    }

    /// <summary>On the device's thread: the next <paramref name="frames"/> frames of the stream's format.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void TakeFromRing(void* data, uint frames)
    {
        var stereo = new Span<float>(data, (int)frames * 2);
        var s = Volatile.Read(ref current);
        if (s == null) { stereo.Clear(); return; }
        int got = s.ring.Read(stereo);
        Interlocked.Add(ref s.takenFrames, (int)frames);
        if (got < (int)frames) Interlocked.Add(ref s.underrunFrames, (int)frames - got);
        double sleep = s.pacer.Took((int)frames, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        // A short nap at a time: the output's closing waits out at most one.
        int ms = Math.Min((int)(sleep * 1000.0), MaxNapMs);
        if (ms > 0) Thread.Sleep(ms);
    }

    void IHostPass.BeforeFrame(EngineRuntime rt) { }
    void IHostPass.DrawOverlay(EngineRuntime rt) { }
    void IHostPass.AfterFrame(EngineRuntime rt) => Update(rt);

    /// <summary>Feeds the device from the runtime's mixer (or, silent, advances it by the frame's real time).</summary>
    public void Update(EngineRuntime runtime)
    {
        var mixer = AudioMixer.Of(runtime);
        if (feed == null)
        {
            double want = runtime.time.unscaledDeltaTime * (double)SampleRate + silentCarry;
            int frames = (int)want;
            silentCarry = want - frames;
            mixer.Advance(frames, SampleRate);
            return;
        }
        feed.Feed(mixer, runtime.time.unscaledDeltaTime);
    }

    public void Dispose()
    {
        lock (DeviceLock)
        {
            var s = side;
            if (s != null)
            {
                // The callback finds no ring from here on and hands the device silence without a nap; one already
                // napping is waited out before the stream and the device go.
                Interlocked.CompareExchange(ref current, null, s);
                Thread.Sleep(MaxNapMs + 5);
            }
            if (streaming)
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
                streaming = false;
            }
            if (s != null)
            {
                long taken = Interlocked.Read(ref s.takenFrames);
                Log.Info($"audio: the device played {taken / (double)SampleRate:F1} s, {1000.0 * underrunFrames / SampleRate:F0} ms of it silence for want of mixed sound");
            }
            feed = null;
            if (deviceOpen)
            {
                Raylib.CloseAudioDevice();
                deviceOpen = false;
            }
        }
    }
}
