using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Content.Sound;
using Motorman.Engine;
using Motorman.Passengers;
using Motorman.Run;

namespace Motorman.Content.Tests.Sound;

/// <summary>A station's murmur and announcements as the mixer puts them out, heard by an ear moved about a lone
/// station on a long line.</summary>
public class StationSoundTests
{
    private const float Frame = 1f / 60f;

    // One station half way along three kilometres of line, nothing else to hear.
    private const string LoneStation = """
        {
          "route": "Mumbai",
          "trackSet": "TrackSet0",
          "tracks": [ { "name": "Main", "points": [[0, 0, 0], [0, 0, 3000]] } ],
          "stations": [
            { "name": "Byculla", "platforms": [ { "number": 1, "track": "Main", "at": 1500, "direction": "forward" } ] }
          ],
          "signals": [], "speedLimits": [], "buffers": []
        }
        """;

    private sealed class Station : IDisposable
    {
        public readonly HeadlessHost host = new(new EngineOptions { seed = 5 }, Frame);
        public readonly MixRecorder mix;
        public readonly GameObject ear;
        public AmbientStationSound sound = null!;

        public Station(TimeOfDay time, ExperiencesType experience = ExperiencesType.None)
        {
            var data = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(data);
            Game.gameData = data.AddComponent<GameData>();
            Game.gameData.time = time;
            var description = RouteParser.Parse(LoneStation, "lone.route.json");
            string scene = "LoneStation-" + Guid.NewGuid().ToString("N");
            SceneManager.Register(scene, () =>
            {
                var route = RouteBuilder.Build(description);
                Assert.Equal(1, StationSounds.Build(route));
            });
            host.runtime.LoadSceneNow(scene);
            Game.experience_type = experience;
            sound = EngineObject.FindObjectOfType<AmbientStationSound>()!;
            ear = new GameObject("Ear");
            ear.AddComponent<AudioListener>();
            mix = new MixRecorder(() => host.runtime.time.time);
            host.audio.sink = mix;
            Place(Vector3.Zero);
        }

        /// <summary>Puts the ear <paramref name="along"/> metres from the middle of the crowd, at head height.</summary>
        public void Place(Vector3 along) => ear.transform.position = sound.transform.position + along + new Vector3(0f, 1.6f, 0f);

        public (int from, int to) Listen(float seconds)
        {
            int a = mix.count;
            host.RunFrames((int)MathF.Round(seconds / Frame));
            return (a, mix.count);
        }

        public void Dispose() => host.Dispose();
    }

    // How far the chime's notes stand out of their neighbourhood: a bell's pure tones do, a voice's broad
    // harmonics do not.
    private static float Chime(MixRecorder m, int a, int b)
    {
        float sum = 0f;
        foreach (float hz in SoundSynth.ChimeNotes)
            sum += MathF.Max(0f, m.Tone(a, b, hz) - (m.Tone(a, b, hz * 0.9f) + m.Tone(a, b, hz * 1.1f)));
        return sum;
    }

    [Fact]
    public void The_murmur_is_heard_among_the_crowd_fades_with_distance_and_is_gone_beyond_its_reach()
    {
        using var s = new Station(TimeOfDay.Noon);
        s.Listen(0.2f);
        // The ear goes back and forth between the crowd and 160 m along the line every few frames, so that both
        // hear the same stretches of talk.
        double among = 0, off = 0;
        int amongN = 0, offN = 0;
        for (int round = 0; round < 20; round++)
        {
            s.Place(Vector3.Zero);
            var (a, b) = s.Listen(0.1f);
            among += Math.Pow(s.mix.Rms(a, b), 2) * (b - a);
            amongN += b - a;
            s.Place(new Vector3(0f, 0f, 160f));
            (a, b) = s.Listen(0.1f);
            off += Math.Pow(s.mix.Rms(a, b), 2) * (b - a);
            offN += b - a;
        }
        float near = (float)Math.Sqrt(among / amongN), far = (float)Math.Sqrt(off / offN);
        s.Place(new Vector3(0f, 0f, StationSounds.MurmurFar + 20f));
        var (x, y) = s.Listen(0.5f);
        bool beyond = s.mix.Silent(x, y);

        Assert.True(near > 0.025f, $"the murmur among the crowd is at {near:F4}");
        // Logarithmic roll-off: at 160 m a quarter of the level within 40 m.
        Assert.InRange(far / near, StationSounds.MurmurNear / 160f * 0.85f, StationSounds.MurmurNear / 160f * 1.15f);
        Assert.True(beyond, "the murmur is still heard beyond its reach");
        // No announcement yet: the first comes five seconds in.
        Assert.Equal(0, s.sound.announcementCount);
    }

    [Fact]
    public void The_chime_sounds_five_seconds_after_set_up_and_again_five_seconds_after_each_announcement_ends()
    {
        using var s = new Station(TimeOfDay.Morning);
        var m = s.mix;
        // Chime strength in tenths of a second over the first 26 seconds.
        var tenths = new List<(double time, float chime)>();
        double start = s.host.runtime.time.time;
        for (int i = 0; i < 260; i++)
        {
            var (a, b) = s.Listen(0.1f);
            tenths.Add((s.host.runtime.time.time - start, Chime(m, a, b)));
        }
        float loud = tenths.Max(t => t.chime);
        Assert.True(loud > 0.02f, $"no chime is heard (strongest {loud:F4})");
        var onsets = new List<double>();
        // A struck bell rings on: a chime begins where the notes come up and are still there a tenth later.
        for (int i = 1; i + 1 < tenths.Count; i++)
            if (tenths[i - 1].chime < loud * 0.2f && tenths[i].chime > loud * 0.3f && tenths[i + 1].chime > loud * 0.3f
                && (onsets.Count == 0 || tenths[i].time - onsets[^1] > 3))
                onsets.Add(tenths[i].time);

        Assert.True(onsets.Count == 2, "chimes begin at " + string.Join(", ", onsets.Select(o => o.ToString("F2"))));
        Assert.InRange(onsets[0], AmbientStationSound.AnnouncementPause - 0.05, AmbientStationSound.AnnouncementPause + 0.25);
        // The announcement runs its length, is seen to have ended at the next once-a-second look, and five seconds on
        // the next begins.
        double ended = onsets[0] + SoundSynth.AnnouncementSeconds;
        Assert.InRange(onsets[1], ended + AmbientStationSound.AnnouncementPause - 0.1, ended + AmbientStationSound.AnnouncementCheck + AmbientStationSound.AnnouncementPause + 0.25);
        Assert.Equal(2, s.sound.announcementCount);
        // Between the chimes the announcer is heard in the loudspeaker's band, above the murmur alone.
        int speech0 = m.At(start + onsets[0] + SoundSynth.SpeechStart), speech1 = m.At(start + onsets[0] + SoundSynth.SpeechEnd);
        int quiet0 = m.At(start + 1), quiet1 = m.At(start + 4.5);
        Assert.True(m.Rms(speech0, speech1) > 1.3f * m.Rms(quiet0, quiet1),
            $"the announcement ({m.Rms(speech0, speech1):F4}) is not above the murmur ({m.Rms(quiet0, quiet1):F4})");
    }

    [Theory]
    [InlineData(TimeOfDay.Night, ExperiencesType.None)]
    [InlineData(TimeOfDay.Morning, ExperiencesType.Early_Morning)]
    public void At_night_and_on_the_early_morning_run_the_station_is_silent(TimeOfDay time, ExperiencesType experience)
    {
        using var s = new Station(time, experience);
        var (a, b) = s.Listen(12f);
        Assert.True(s.mix.Silent(a, b), "the empty station sounds: peak " + s.mix.Peak(a, b));
        Assert.Equal(0, s.sound.announcementCount);
    }

    [Fact]
    public void An_early_morning_run_made_known_after_the_station_started_silences_it_before_any_announcement()
    {
        // A career run reads its level a few frames into its start-up, after the stations have begun.
        using var s = new Station(TimeOfDay.Morning);
        var (a, b) = s.Listen(1f);
        Assert.True(s.mix.Rms(a, b) > 0.025f);
        Game.experience_type = ExperiencesType.Early_Morning;
        s.Listen(0.1f);
        (a, b) = s.Listen(8f);
        Assert.True(s.mix.Silent(a, b), "the station still sounds: peak " + s.mix.Peak(a, b));
        Assert.Equal(0, s.sound.announcementCount);
    }

    [Fact]
    public void A_station_switched_off_falls_silent_and_switched_on_again_starts_afresh()
    {
        using var s = new Station(TimeOfDay.Noon);
        s.Listen(1f);
        s.sound.gameObject.SetActive(false);
        var (a, b) = s.Listen(8f);
        Assert.True(s.mix.Silent(a, b));
        Assert.Equal(0, s.sound.announcementCount);

        s.sound.gameObject.SetActive(true);
        (a, b) = s.Listen(1f);
        Assert.True(s.mix.Rms(a, b) > 0.025f, "the murmur does not come back: " + s.mix.Rms(a, b));
        s.Listen(3.8f);
        Assert.Equal(0, s.sound.announcementCount);
        s.Listen(0.4f);
        Assert.Equal(1, s.sound.announcementCount);
    }
}

/// <summary>The start platform's ambience in a whole run, heard from the player's train.</summary>
public class StationSoundRunTests
{
    private const string Terminus = "Chhatrapati_Shivaji_Terminus";

    [Fact]
    public void The_first_announcement_at_the_start_is_heard_five_seconds_in_and_a_pause_silences_the_station_and_holds_the_next()
    {
        using var run = new RecordedRun(autopilot: false, seconds: 90f);
        var m = run.mix;
        double start = run.now;
        run.Step();
        var events = run.summary.audio!.events;
        Assert.True(run.RunUntil(() => events.Any(e => e.sound == "announcement" && e.train == Terminus), 8f), "the terminus makes no announcement");
        var first = events.First(e => e.sound == "announcement" && e.train == Terminus);
        Assert.InRange(first.time - start, AmbientStationSound.AnnouncementPause - 0.05, AmbientStationSound.AnnouncementPause + 0.3);
        // Heard in the train standing at the platform: the chime's notes against the murmur just before.
        int before = m.At(first.time - 1.2), at = m.At(first.time), after = m.At(first.time + 1.2);
        float chime = m.Tone(at, after, SoundSynth.ChimeNotes[0]) + m.Tone(at, after, SoundSynth.ChimeNotes[1]);
        float murmur = m.Tone(before, at, SoundSynth.ChimeNotes[0]) + m.Tone(before, at, SoundSynth.ChimeNotes[1]);
        Assert.True(chime > 0.004f && chime > 4f * murmur, $"the chime is at {chime:F5} against {murmur:F5} before it");
        // The crowd: the same seconds before the announcement, with the station's sound and without it.
        float withCrowd = m.Rms(m.At(start + 1), m.At(start + 4.5));
        using (var bare = new RecordedRun(autopilot: false, seconds: 10f))
        {
            bare.SilenceStations();
            bare.RunSeconds(4.6f);
            float alone = bare.mix.Rms(bare.mix.At(start + 1), bare.mix.At(start + 4.5));
            Assert.True(withCrowd > 5f * alone, $"the waiting crowd is not heard from the train: {withCrowd:F4} with it, {alone:F4} without");
        }
        run.host.runtime.MakeCurrent();

        // Paused part way through the announcement: everything stops, and the wait for the next stands still.
        run.RunSeconds(3f);
        var pause = Game.inputController!.pauseMenuManager!;
        pause.PauseBtn(true);
        run.RunSeconds(0.2f);
        int p = m.count;
        run.RunSeconds(20f);
        Assert.True(m.Silent(p, m.count), "the paused station still sounds: peak " + m.Peak(p, m.count));
        Assert.Single(events, e => e.sound == "announcement" && e.train == Terminus);
        pause.PauseBtn(false);
        Assert.True(run.RunUntil(() => events.Count(e => e.sound == "announcement" && e.train == Terminus) == 2, 20f), "no second announcement after resuming");
        int r = m.count;
        run.RunSeconds(1f);
        Assert.True(m.Rms(r, m.count) > 0.005f, "nothing is heard after resuming");
    }
}

/// <summary>The passengers' voices in the coach, from the template "People/Sound".</summary>
public class CoachVoicesRunTests
{
    [Fact]
    public void The_passengers_are_heard_talking_beside_the_coach_and_not_from_the_cab()
    {
        using var run = new RecordedRun(autopilot: false, seconds: 60f);
        run.SilenceStations();
        Assert.True(run.RunUntil(() => Game.inputController?.cameracontrols is { } c && c.male_Female_Voice_1.Length >= 3, 20f), "the coach has no voices");
        var controls = Game.inputController!.cameracontrols!;
        var voices = controls.male_Female_Voice_1;
        run.RunSeconds(1f);

        float Heard(int view, bool talking)
        {
            controls.CameraScripts(view);
            if (!talking) foreach (var v in voices) v!.volume = 0f;
            run.RunSeconds(0.3f);
            int a = run.mix.count;
            run.RunSeconds(3f);
            return run.mix.Rms(a, run.mix.count);
        }

        float side = Heard(9, talking: true);
        Assert.Equal(1f, voices[0]!.volume);
        Assert.Equal(1f, voices[1]!.volume);
        Assert.True(voices[0]!.isPlaying && voices[1]!.isPlaying && voices[2]!.isPlaying, "the voices' loops are not running");
        // The cab is three cars ahead: the voices, left at the volume view 9 gave them, are out of its hearing.
        float cab = Heard(0, talking: true);
        Assert.Equal(1f, voices[0]!.volume);
        float cabQuiet = Heard(0, talking: false);
        float sideQuiet = Heard(9, talking: false);
        // Over the morning's birds, which are heard everywhere alike.
        Assert.True(side > 1.6f * sideQuiet, $"beside the coach: {side:F4} with the voices, {sideQuiet:F4} without");
        Assert.True(cab < 1.05f * cabQuiet + 1e-4f, $"in the cab: {cab:F4} with the voices, {cabQuiet:F4} without");
    }
}
