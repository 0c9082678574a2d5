using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Tests.Sound;

/// <summary>A headless run of the shipped Mumbai route whose every frame of sound is kept, with the player's speed and levers frame by frame.</summary>
internal sealed class RecordedRun : IDisposable
{
    public readonly SimRunner runner;
    public readonly MixRecorder mix;
    public readonly List<(double time, float speed, float throttle, float braking, int sample)> frames = new();

    public RecordedRun(bool autopilot, float seconds = 3600f, int seed = 1)
    {
        runner = new SimRunner(new SimOptions { run = RunOptions.Default(), seed = seed, simSeconds = seconds, autopilot = autopilot, noTiming = true });
        runner.watchSounds = true;
        mix = new MixRecorder(() => runner.host.runtime.time.time);
        runner.Listen(mix);
        runner.Start();
    }

    /// <summary>Switches the stations' murmur and announcements off, for listening to the trains alone.</summary>
    public void SilenceStations()
    {
        foreach (var a in EngineObject.FindObjectsOfType<Motorman.Passengers.AmbientStationSound>()) a.gameObject.SetActive(false);
    }

    public HeadlessHost host => runner.host;
    public double now => runner.host.runtime.time.time;

    public void Step()
    {
        runner.Step();
        var s = Game.playerTrainManager?.soundManager;
        frames.Add((now, PlayerTrainManager.speed, s?.throttle ?? 0f, s?.braking ?? 0f, mix.count));
    }

    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < n; i++) Step();
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int n = (int)(maxSeconds * 60f);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Sample index of the first frame at or after game time <paramref name="t"/>.</summary>
    public int SampleAt(double t) => mix.At(t);

    public SimSummary summary => runner.summary;

    public void Dispose() => runner.Dispose();
}
