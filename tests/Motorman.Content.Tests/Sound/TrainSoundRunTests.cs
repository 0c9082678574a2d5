using Motorman.Driving;
using Motorman.Engine;
using Motorman.Run;
using Motorman.Sound;

namespace Motorman.Content.Tests.Sound;

/// <summary>One autopilot run to Byculla, heard from the cab with the stations' crowds and announcements switched
/// off, so that the train is heard alone: kept once for the tests that listen to it.</summary>
public sealed class DrivenRunRecording : IDisposable
{
    internal readonly RecordedRun run;

    public DrivenRunRecording()
    {
        run = new RecordedRun(autopilot: true);
        run.SilenceStations();
        // Through the yard's changers and on to the stop at Byculla, and a little standing there.
        bool stopped = run.RunUntil(() => run.summary.stationsReached.Count > 0, 420f);
        if (!stopped) throw new InvalidOperationException("the autopilot never reached Byculla");
        run.RunSeconds(6f);
    }

    public void Dispose() => run.Dispose();
}

/// <summary>What the engine's mixer puts out during whole runs: the horn, the rolling noise, the brakes, the
/// clatter over a changer's joints and the silence of a paused run.</summary>
public class TrainSoundRunTests : IClassFixture<DrivenRunRecording>
{
    private readonly RecordedRun driven;
    public TrainSoundRunTests(DrivenRunRecording recording) { driven = recording.run; }

    private const float HornLow = 370f, HornHigh = 466f;

    private static float Horn(MixRecorder m, int a, int b) => m.Tone(a, b, HornLow) + m.Tone(a, b, HornHigh);

    [Fact]
    public void The_horn_is_heard_while_H_is_held_and_stops_when_it_is_let_go()
    {
        using var run = new RecordedRun(autopilot: false, seconds: 120f);
        var m = run.mix;
        Assert.True(run.RunUntil(() =>
        {
            var input = Game.inputController;
            return Game.playerTrainManager?.soundManager?.hornSound != null && input != null && input.horn_btn != null
                && input.horn_btn.gameObject.activeInHierarchy && !Physics.IsZeroScaled(input.horn_btn.transform) && InputController.everythingInitialised;
        }, 60f), "the horn button never came on screen");
        run.RunSeconds(2f);
        int before = m.count;
        run.RunSeconds(0.5f);
        float quiet = Horn(m, before, m.count);

        run.host.input.HoldKey(KeyCode.H);
        run.RunSeconds(0.1f);
        int from = m.count;
        run.RunSeconds(0.8f);
        float held = Horn(m, from, m.count);

        run.host.input.ReleaseKey(KeyCode.H);
        run.RunSeconds(0.2f);
        int after = m.count;
        run.RunSeconds(0.5f);
        float released = Horn(m, after, m.count);

        // Heard from wherever the run's first view looks (beside the train at the start): the horn's linear roll-off
        // leaves it well above the rest at that distance.
        Assert.True(held > 0.02f, $"the horn's two tones are at {held:F3} while H is held");
        Assert.True(held > 20f * MathF.Max(quiet, 1e-4f), $"held {held:F4} against {quiet:F4} before");
        Assert.True(released < held / 20f, $"after letting go the horn is still at {released:F4} (held {held:F4})");
        // One press, one horn: the click that ends the press does not sound it again.
        Assert.Single(run.summary.audio!.events, e => e.sound == "horn" && e.train == "player");
    }

    [Fact]
    public void A_paused_run_is_silent_and_resuming_brings_the_sound_back()
    {
        using var run = new RecordedRun(autopilot: true, seconds: 200f);
        var m = run.mix;
        Assert.True(run.RunUntil(() => PlayerTrainManager.speed > 20f, 150f), "the train never got going");
        int a = m.count;
        run.RunSeconds(1f);
        Assert.True(m.Rms(a, m.count) > 0.01f, "a moving train is heard");

        var pause = Game.inputController!.pauseMenuManager!;
        pause.PauseBtn(true);
        run.RunSeconds(0.2f);
        int p = m.count;
        run.RunSeconds(2f);
        Assert.True(m.Silent(p, m.count), "the paused run still sounds: peak " + m.Peak(p, m.count));

        pause.PauseBtn(false);
        run.RunSeconds(0.2f);
        int r = m.count;
        run.RunSeconds(1f);
        Assert.True(m.Rms(r, m.count) > 0.01f, "nothing is heard after resuming");
    }

    [Fact]
    public void Rolling_noise_rises_with_speed()
    {
        // Whole seconds of running, away from horns, sorted by the speed they were run at.
        var horns = driven.summary.audio!.events.Where(e => e.sound == "horn").Select(e => e.time).ToList();
        var slow = new List<float>();
        var fast = new List<float>();
        var standing = new List<float>();
        var f = driven.frames;
        for (int i = 0; i + 60 < f.Count; i += 60)
        {
            double t = f[i].time;
            if (t < 20 || horns.Any(h => t > h - 1 && t < h + 4)) continue;
            float lo = float.MaxValue, hi = 0f;
            for (int k = i; k < i + 60; k++) { lo = MathF.Min(lo, f[k].speed); hi = MathF.Max(hi, f[k].speed); }
            float rms = driven.mix.Rms(f[i].sample, f[i + 60].sample);
            if (hi == 0f) standing.Add(rms);
            else if (lo > 10f && hi < 30f) slow.Add(rms);
            else if (lo > 50f) fast.Add(rms);
        }
        Assert.NotEmpty(slow);
        Assert.NotEmpty(fast);
        Assert.NotEmpty(standing);
        float still = standing.Average(), s = slow.Average(), q = fast.Average();
        Assert.True(s > 3f * still, $"rolling at 10-30 km/h ({s:F4}) is not well above standing ({still:F4})");
        Assert.True(q > 1.3f * s, $"rolling above 50 km/h ({q:F4}) is not above 10-30 km/h ({s:F4})");
    }

    [Fact]
    public void The_engine_whine_follows_the_accelerator_and_the_brakes_sound_only_while_moving()
    {
        var f = driven.frames;
        var m = driven.mix;
        const float Whine = 1180f; // the Mumbai unit's traction whine at pitch 1

        // Standing at Byculla with the accelerator closed: the whine at the minimum pitch 0.9.
        var stand = f.FindLastIndex(x => x.speed == 0f);
        Assert.True(stand > 120);
        var (hz, amp) = m.Strongest(f[stand - 100].sample, f[stand].sample, 1000f, 1150f, 1f);
        Assert.InRange(hz, Whine * 0.9f - 3f, Whine * 0.9f + 3f);
        float beside = MathF.Max(m.Tone(f[stand - 100].sample, f[stand].sample, hz - 40f), m.Tone(f[stand - 100].sample, f[stand].sample, hz + 40f));
        Assert.True(amp > 5f * beside, $"the standing engine's whine {amp:F5} against {beside:F5} beside it");

        // Full power (throttle 1): pitch 0.95.
        int full = f.FindIndex(x => x.throttle >= 0.999f && x.time > 25);
        int fullEnd = full;
        while (fullEnd + 1 < f.Count && f[fullEnd + 1].throttle >= 0.999f && fullEnd - full < 40) fullEnd++;
        Assert.True(fullEnd - full >= 20, "no stretch of full power");
        var (hz2, _) = m.Strongest(f[full].sample, f[fullEnd].sample, 1000f, 1200f, 1f);
        Assert.InRange(hz2, Whine * 0.95f - 4f, Whine * 0.95f + 4f);

        // Braking into Byculla above walking pace: the blocks' squeal (3150 Hz) is there; standing, it is not.
        int brakeFrom = f.FindLastIndex(stand, x => x.speed > 12f);
        Assert.True(brakeFrom > 0);
        Assert.True(f[brakeFrom].braking > 0.5f, "the autopilot brakes into the platform");
        float braking = m.Tone(f[brakeFrom].sample, f[Math.Min(brakeFrom + 60, stand)].sample, 3150f);
        float still = m.Tone(f[stand].sample + 4800, f[stand].sample + 4800 + 48000, 3150f);
        Assert.True(braking > 5f * MathF.Max(still, 1e-5f), $"brake squeal {braking:F5} braking, {still:F5} standing");
    }

    [Fact]
    public void Wheels_clatter_over_the_changers_joints_and_squeal_through_a_taken_changer()
    {
        var events = driven.summary.audio!.events.Where(e => e.train == "player").ToList();
        var clatters = events.Where(e => e.sound == "clatter").ToList();
        Assert.True(clatters.Count >= 3, "clatters: " + string.Join(", ", clatters.Select(c => c.time.ToString("F1"))));
        var m = driven.mix;
        const float Ring = 1650f; // the steel's ring in every knock, pitched by the clatter's band
        foreach (var c in clatters)
        {
            int at = m.At(c.time);
            var frame = driven.frames.First(x => x.time >= c.time);
            int band = TrainSoundManager.ClatterBand(frame.speed * 0.205f, frame.speed / 200f, out float pitch);
            Assert.InRange(band, 0, 2);
            float knock = m.Tone(at, at + 9600, Ring * pitch);
            float before = m.Tone(at - 48000, at - 24000, Ring * pitch);
            Assert.True(knock > 2.5f * before, $"clatter at {c.time:F1} s: {knock:F4} against {before:F4} a second before");
        }
        // Taking a changer's connecting spline below 21 units a second: the flange squeal, pitched by the speed.
        var flange = events.First(e => e.sound == "flange");
        var fr = driven.frames.First(x => x.time >= flange.time);
        float squeal = 4400f * TrainSoundManager.getValue(fr.speed / 200f, 0.5f, 1.5f);
        int s0 = m.At(flange.time);
        float inChanger = m.Tone(s0, s0 + 24000, squeal);
        float earlier = m.Tone(s0 - 96000, s0 - 72000, squeal);
        Assert.True(inChanger > 3f * earlier, $"flange squeal {inChanger:F4} against {earlier:F4} before the changer");
    }

    [Fact]
    public void A_computer_train_near_the_camera_sounds_its_horn_and_is_heard()
    {
        var horn = driven.summary.audio!.events.FirstOrDefault(e => e.sound == "horn" && e.train != "player");
        Assert.False(horn == default, "no computer train sounded its horn");
        int at = driven.mix.At(horn.time);
        var (hz, amp) = driven.mix.Strongest(at, at + 24000, 250f, 500f, 1f);
        Assert.True(amp > 3f * driven.mix.Tone(at - 72000, at - 48000, hz), $"the computer train's horn ({hz} Hz, {amp:F4}) is not heard over what came before");
    }
}
