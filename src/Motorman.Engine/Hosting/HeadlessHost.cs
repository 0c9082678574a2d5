namespace Motorman.Engine;

/// <summary>
/// Steps a runtime with a fixed frame time and no window: for tests, the headless simulation and
/// benchmarks. The same game code runs here as under the desktop host.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public EngineRuntime runtime { get; }
    public float frameTime { get; set; }
    /// <summary>Window size the game sees (pixels).</summary>
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    /// <summary>Called between LateUpdate and the end of frame, where a window would draw.</summary>
    public Action? draw { get; set; }

    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        runtime = new EngineRuntime(options);
        this.frameTime = frameTime;
        runtime.MakeCurrent();
        Screen.Configure(runtime, width, height);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame);
    /// false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Step()
    {
        runtime.MakeCurrent();
        Screen.Configure(runtime, width, height);
        BeforeFrame();
        runtime.Frame(frameTime, draw);
        AfterFrame();
    }

    partial void BeforeFrame();
    partial void AfterFrame();

    public void Dispose()
    {
        runtime.Shutdown();
        if (EngineRuntime.Current == runtime) EngineRuntime.ClearCurrent();
    }
}
