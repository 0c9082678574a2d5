using System.Diagnostics;
using System.Globalization;
using Motorman.AI;
using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Engine;
using Motorman.Sound;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- mix-cost [SECONDS]`: what mixing a run's sound costs
/// a frame. A driven Mumbai run (autopilot, the run's computer trains, 20 extra trains) is stepped at 60 frames a
/// second and each frame's 800 samples are mixed by hand, timed alone: as the run is heard from the cab, and again
/// with every train's sound switched on and every coach of every train unmuted. Prints the sources attached and
/// sounding, the mixer's time per frame (mean and 99th percentile) as a share of a 60 fps frame, and the bytes
/// the mixer allocated (none is the goal).
/// </summary>
public static class MixCost
{
    public static void Report(string[] args)
    {
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 240f;
        foreach (bool everything in new[] { false, true })
        {
            using var runner = new SimRunner(new SimOptions { run = RunOptions.Default(), seed = 1, simSeconds = seconds + 60f, autopilot = true, noTiming = true, extraTrains = 20 });
            runner.Listen(new Discard());
            runner.host.audio.pullEachFrame = false; // mixed below, timed alone
            runner.Start();
            var capture = new AudioCapture(runner.host.runtime);
            for (int i = 0; i < 60 * 60; i++) { runner.Step(); capture.Pull(800); }
            if (everything) SwitchEverythingOn();
            var times = new List<double>(60 * (int)seconds);
            long bytes = 0;
            int attached = 0, sounding = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < 60 * seconds; i++)
            {
                runner.Step();
                if (everything) SwitchEverythingOn();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                capture.Pull(800);
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (i % 600 == 0) (attached, sounding) = Count(runner.host.runtime);
            }
            times.Sort();
            double mean = times.Average(), p99 = times[(int)(times.Count * 0.99)];
            const double frame = 1000.0 / 60.0;
            Console.WriteLine($"{(everything ? "every sound on" : "as heard from the cab"),-24} sources {attached,4} attached, {sounding,4} sounding; " +
                $"mix {mean:F3} ms a frame ({100 * mean / frame:F2} % of a 60 fps frame), 99th percentile {p99:F3} ms ({100 * p99 / frame:F2} %); {bytes / times.Count} bytes a frame");
        }
    }

    private sealed class Discard : IAudioSink { public void Write(ReadOnlySpan<float> interleavedStereo, int rate) { } }

    private static void SwitchEverythingOn()
    {
        foreach (var ai in EngineObject.FindObjectsOfType<AITrainManager>()) ai.soundActiveFunc(true);
        foreach (var c in EngineObject.FindObjectsOfType<CompartmentSoundManager>(true))
        {
            c.IsMute = false;
            if (!c.gameObject.activeSelf) c.gameObject.SetActive(true);
        }
    }

    private static (int attached, int sounding) Count(EngineRuntime rt)
    {
        int sounding = 0;
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>())
            if (s.isPlaying && s.volume > 0f) sounding++;
        return (AudioMixer.Of(rt).sourceCount, sounding);
    }
}
