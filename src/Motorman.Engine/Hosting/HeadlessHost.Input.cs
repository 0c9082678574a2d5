namespace Motorman.Engine;

/// <summary>Scripted input and device-less audio for the headless host.</summary>
public sealed partial class HeadlessHost
{
    private InputScript? inputScript;
    private HeadlessAudio? headlessAudio;

    /// <summary>Events queued here reach the game from the next frame on.</summary>
    public InputScript input => inputScript ??= new InputScript();

    /// <summary>The mixer pulled once per frame as a device would; see <see cref="HeadlessAudio"/>.</summary>
    public HeadlessAudio audio => headlessAudio ??= new HeadlessAudio(runtime);

    partial void BeforeFrame()
    {
        var state = InputState.Of(runtime);
        state.BeginFrame();
        inputScript?.Apply(state);
        state.Commit();
    }

    partial void AfterFrame() => audio.PullFrame(frameTime);
}

/// <summary>
/// Stands in for a sound device: after each frame it mixes that frame's worth of audio (real time, at
/// <see cref="outputRate"/>) so sources advance and end exactly as they would on the desktop. The last
/// block stays readable through <see cref="capture"/>.
/// </summary>
public sealed class HeadlessAudio
{
    private double carry;
    private readonly EngineRuntime runtime;

    public AudioCapture capture { get; }
    /// <summary>Off: the host leaves the mixer alone and a test pulls it by hand through <see cref="capture"/>.</summary>
    public bool pullEachFrame { get; set; } = true;
    /// <summary>With <see cref="pullEachFrame"/>: only advance the sources by the frame's time, mixing nothing (no
    /// listener, no cost of mixing; sounds still end when they would). The capture then holds nothing new.</summary>
    public bool advanceOnly { get; set; }
    /// <summary>Given every block mixed by the per-frame pulls (a recording of the run).</summary>
    public IAudioSink? sink { get; set; }
    public int outputRate => capture.outputRate;
    /// <summary>Frames mixed by the per-frame pulls so far.</summary>
    public long framesPulled { get; private set; }

    internal HeadlessAudio(EngineRuntime runtime, int outputRate = 48000)
    {
        this.runtime = runtime;
        capture = new AudioCapture(runtime, outputRate);
    }

    internal void PullFrame(float seconds)
    {
        if (!pullEachFrame) return;
        double want = seconds * outputRate + carry;
        int frames = (int)want;
        carry = want - frames;
        if (frames <= 0) return;
        framesPulled += frames;
        if (advanceOnly)
        {
            AudioMixer.Of(runtime).Advance(frames, outputRate);
            return;
        }
        var block = capture.Pull(frames);
        sink?.Write(block, outputRate);
    }
}
