using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// Plays the runtime's <see cref="AudioMixer"/> through one Raylib audio stream (48 kHz, float, stereo).
/// The host calls <see cref="Update"/> on the main thread after each frame; the mix is pulled there
/// whenever the device has finished a buffer, so no audio thread ever touches the scene. Without a
/// device the game runs silent (one log line) and the mixer is still advanced by real time, so
/// sounds end and one-shot objects clean up exactly as they would with sound.
/// </summary>
public sealed class RaylibAudioOutput : IHostPass, IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per stream buffer. Raylib double-buffers, so a frame that takes up to about
    /// two buffers (85 ms) still does not starve the device.</summary>
    public const int BufferFrames = 2048;

    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private bool streaming;
    private double silentCarry;
    private double clockFrames;
    private long fedFrames;
    // Frames of the next buffer already mixed.
    private int staged;

    /// <summary>False when no device could be opened and the game is silent.</summary>
    public bool hasDevice => streaming;

    private RaylibAudioOutput() { }

    /// <summary>Opens the default device. Never throws for a missing device.</summary>
    public static RaylibAudioOutput Open()
    {
        var o = new RaylibAudioOutput();
        try
        {
            Raylib.InitAudioDevice();
            o.deviceOpen = Raylib.IsAudioDeviceReady();
            if (o.deviceOpen)
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                o.stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                o.streaming = Raylib.IsAudioStreamValid(o.stream);
                if (o.streaming) Raylib.PlayAudioStream(o.stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            o.deviceOpen = false;
            o.streaming = false;
        }
        if (!o.streaming) Log.Warning("audio: no sound device could be opened; the game runs silent");
        return o;
    }

    void IHostPass.BeforeFrame(EngineRuntime rt) { }
    void IHostPass.DrawOverlay(EngineRuntime rt) { }
    void IHostPass.AfterFrame(EngineRuntime rt) => Update(rt);

    /// <summary>Feeds the device from the runtime's mixer (or, silent, advances it by the frame's real time).</summary>
    public unsafe void Update(EngineRuntime runtime)
    {
        var mixer = AudioMixer.Of(runtime);
        if (!streaming)
        {
            double want = runtime.time.unscaledDeltaTime * (double)SampleRate + silentCarry;
            int frames = (int)want;
            silentCarry = want - frames;
            mixer.Advance(frames, SampleRate);
            return;
        }
        // A device that drains faster than real time (ALSA's null device does) must not run the
        // sounds fast: never get more than the two stream buffers ahead of the frame clock. The 1%
        // slack leaves room for a real card's clock running a little ahead of the system's.
        double frameShare = runtime.time.unscaledDeltaTime * (double)SampleRate * 1.01;
        clockFrames += frameShare;
        // The next buffer is mixed a frame's worth at a time, so that no frame pays for a whole buffer of mixing
        // (a buffer lasts several frames): the frame pacing stays even. What is left is mixed when the device asks.
        StageUp(mixer, staged + Math.Max(BufferFrames / 16, (int)Math.Ceiling(frameShare)));
        // After a hitch both halves may be free; refill both so playback resumes at once.
        for (int i = 0; i < 2 && fedFrames + BufferFrames <= clockFrames + 2 * BufferFrames && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            StageUp(mixer, BufferFrames);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            fedFrames += BufferFrames;
            staged = 0;
        }
    }

    /// <summary>Mixes the next buffer on from where it stands to <paramref name="to"/> frames (at most the whole buffer).</summary>
    private void StageUp(AudioMixer mixer, int to)
    {
        to = Math.Min(to, BufferFrames);
        if (to <= staged) return;
        mixer.Mix(buffer.AsSpan(staged * 2, (to - staged) * 2), to - staged, SampleRate);
        staged = to;
    }

    public void Dispose()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
