/*
 * Exercises the train's sound managers, the horn button and the ambient noise without a real
 * scene. Rig builds a straight track, a train with the wanted number of coaches, silent audio
 * sources and a main camera, then runs two frames so that the managers set themselves up. A test
 * sets speed, throttle, braking or the camera's position, advances the host by frames or seconds,
 * and reads the volumes, pitches and playing flags that result. Because the frame length is fixed,
 * fades can be compared with exact figures.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Motion;
using Motorman.Sound;
using Motorman.Track;
using Motorman.TestSupport;

namespace Motorman.Game.Tests.Sound;

/// <summary>The train sound's rules on a bare train: engine and brake, the rolling-noise bands, the two coaches
/// nearest the camera, the clatter and the horn.</summary>
public class TrainSoundRulesTests
{
    /// <summary>
    /// The rig's time step; expected fades per frame are worked out from it.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 4410 samples at 44100 a second make a silent tenth of a second. A source that does not loop
    /// therefore goes on sounding between two calls made in the same frame.
    /// </summary>
    private static readonly AudioClip Tone = new("tone", new float[4410], 1, 44100);

    /// <summary>
    /// Builds the coach sound object on demand; it is registered under the template's name. All
    /// sources start at volume 0 except the first special at 0.3, so that its fall to 0 can be
    /// observed.
    /// </summary>
    private static GameObject CoachSoundTemplate()
    {
        var root = new GameObject(CompartmentSoundManager.TemplateName);
        var m = root.AddComponent<CompartmentSoundManager>();
        for (int i = 0; i < 6; i++) m.TrackSounds[i] = Source(root, "band" + i, loop: true);
        m.CompartmentBrakeSound = Source(root, "brake", loop: true);
        // The clatter starts disabled, so finding it enabled later proves that the manager
        // switched it on.
        for (int i = 0; i < 3; i++) { m.TrackInteractionCompSound[i] = Source(root, "clatter" + i, loop: false); m.TrackInteractionCompSound[i]!.enabled = false; }
        m.special_Sound = new AudioSource?[] { Source(root, "special0", loop: true), Source(root, "special1", loop: true) };
        m.special_Sound[0]!.volume = 0.3f;
        return root;
    }

    private static AudioSource Source(GameObject parent, string name, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Tone;
        s.loop = loop;
        // Loops are set to start by their activation; one-shot sources such as the horn wait to be
        // played.
        s.playOnAwake = loop;
        s.volume = 0f;
        return s;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(new EngineOptions { seed = 1 }, Frame);
        public TrainController train = null!;
        public TrainSoundManager sound = null!;
        public EngineSoundInfo info = null!;
        public Camera camera = null!;

        /// <summary>
        /// The coach template is registered before the train is built and before any frame runs, so
        /// it is there when the managers set up. The sound manager's own sources are assigned
        /// before the first frame for the same reason.
        /// </summary>
        public Rig(int coaches, string name = "player")
        {
            Templates.Register(CompartmentSoundManager.TemplateName, CoachSoundTemplate);
            var trackGo = new GameObject("track");
            var spline = trackGo.AddComponent<Spline>();
            // A straight line along z from 0 to 2000, so a position on the track can be compared
            // directly with the camera's z.
            spline.controlPoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2000) });
            train = TestConsist.Build(name, spline, 500f, -1, coaches);
            var power = new GameObject("EnginePower(Clone)");
            power.transform.SetParent(train.transform, false);
            var holder = new GameObject(EngineSoundInfo.ObjectName);
            holder.transform.SetParent(power.transform, false);
            info = holder.AddComponent<EngineSoundInfo>();
            info.engineClip = Source(holder, "engine", loop: true);
            info.hornClip = Source(holder, "horn", loop: false);
            // The engine sounds start inactive under the power unit; the manager has to find them,
            // take them under itself and switch them on.
            holder.SetActive(false);

            var soundGo = new GameObject(TrainSoundManager.TemplateName);
            var brake = Source(soundGo, "brake", loop: true);
            var change = Source(soundGo, "change", loop: true);
            var clatter = new[] { Source(soundGo, "c0", false), Source(soundGo, "c1", false), Source(soundGo, "c2", false) };
            soundGo.transform.SetParent(train.transform, false);
            sound = soundGo.AddComponent<TrainSoundManager>();
            sound.brake_sound = brake;
            sound.trackChange_Sound = change;
            sound.trackinteraction_EngineSound = clatter;

            var camGo = new GameObject("Main Camera");
            camera = camGo.AddComponent<Camera>();
            camGo.tag = Camera.MainCameraTag;
            camGo.AddComponent<AudioListener>();
            host.RunFrames(2);
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_engine_plays_at_its_minimum_with_the_accelerator_closed_and_the_brakes_only_while_moving()
    {
        using var rig = new Rig(coaches: 2);
        var s = rig.sound;
        // After set-up the info object has moved from the power unit to the manager and is active.
        Assert.Same(rig.info, s.engineSoundInfo);
        Assert.Same(s.transform, rig.info.transform.parent);
        Assert.True(rig.info.gameObject.activeSelf);
        Assert.True(s.engine!.isPlaying, "the engine loop starts by its activation");
        // Source made the horn with volume 0, so these values can only come from the manager's
        // set-up.
        Assert.Equal(1f, s.hornSound!.volume);
        Assert.Equal(AudioRolloffMode.Linear, s.hornSound.rolloffMode);
        Assert.Equal(100f, s.hornSound.maxDistance);

        // Full braking at a standstill must stay silent, and a closed throttle gives the engine's
        // floor of 0.1 volume and 0.9 pitch.
        s.speed = 0f; s.throttle = 0f; s.braking = 1f;
        rig.host.RunFrames(1);
        Assert.Equal(0.1f, s.engine.volume, 5);
        Assert.Equal(0.9f, s.engine.pitch, 5);
        Assert.Equal(0f, s.brake_sound!.volume);

        // Throttle 0.6 gives volume 0.1 + 0.02 = 0.12 and pitch 0.9 + 0.03 = 0.93; braking 0.8
        // gives 0.8 / 40 = 0.02.
        s.speed = 0.2f; s.throttle = 0.6f; s.braking = 0.8f;
        rig.host.RunFrames(1);
        Assert.Equal(0.1f + 0.6f * 0.1f / 3f, s.engine.volume, 5);
        Assert.Equal(0.9f + 0.6f * 0.05f, s.engine.pitch, 5);
        Assert.Equal(0.8f / 40f, s.brake_sound.volume, 5);

        // Muted, the manager leaves the engine's volume where it was: at full throttle it would
        // otherwise rise from 0.12 to about 0.133.
        s.isMute = true;
        s.throttle = 1f;
        rig.host.RunFrames(1);
        Assert.Equal(0.1f + 0.6f * 0.1f / 3f, s.engine.volume, 5);
    }

    [Fact]
    public void At_a_fifth_of_top_speed_band_0_plays_across_its_range_and_bands_1_and_2_fade()
    {
        using var rig = new Rig(coaches: 1);
        var s = rig.sound;
        rig.host.RunSeconds(0.5f);
        var coach = s.compartmentSounds[0];
        Assert.False(coach.IsMute);
        // Starting from the middle leaves room to see a fade; from 0 a band out of range could not
        // go lower.
        foreach (var b in coach.TrackSounds) b!.volume = 0.5f;

        s.speed = 0.2f;
        rig.host.RunFrames(1);
        // The place of the speed within band 0's range 0.01 to 0.30: 0.19 / 0.29 is about 0.655.
        // That gives a pitch of about 1.081 and a volume of about 0.705.
        float p = (0.2f - 0.01f) / 0.29f;
        Assert.Equal(0.38f + p * (1.45f - 0.38f), coach.TrackSounds[0]!.pitch, 4);
        Assert.Equal((1f - MathF.Abs(p / 3f - 0.1f)) * 0.8f, coach.TrackSounds[0]!.volume, 4);
        // Out of band (0.2 is not strictly inside band 2's 0.2..0.4 either): down by a frame's sixth of a second.
        Assert.Equal(0.5f - Frame / 6f, coach.TrackSounds[1]!.volume, 4);
        Assert.Equal(0.5f - Frame / 6f, coach.TrackSounds[2]!.volume, 4);
        // The specials only ever fade.
        Assert.Equal(0f, coach.special_Sound[0]!.volume, 4);
    }

    [Fact]
    public void Seen_from_inside_a_coach_every_band_in_range_plays_at_half_volume_with_its_pitch_left()
    {
        using var rig = new Rig(coaches: 1);
        var s = rig.sound;
        rig.host.RunSeconds(0.5f);
        var coach = s.compartmentSounds[0];
        var camGo = new GameObject("CameraControls");
        var cams = camGo.AddComponent<CameraControls>();
        // Camera 7 counts as inside a coach. The odd pitch of 1.23 set below is a marker: if the
        // band wrote its pitch in this view, the marker would be lost.
        cams.CamCount = 7;
        coach.camControl = cams;
        coach.TrackSounds[3]!.pitch = 1.23f;
        s.speed = 0.5f;
        rig.host.RunFrames(1);
        Assert.Equal(0.5f, coach.TrackSounds[3]!.volume);
        Assert.Equal(1.23f, coach.TrackSounds[3]!.pitch);
        cams.CamCount = 0;
        rig.host.RunFrames(1);
        // Back outside, the usual rule applies again: speed 0.5 lies a third of the way through
        // 0.35 to 0.80, so the pitch is 0.9 + 0.16 = 1.06.
        float p = (0.5f - 0.35f) / 0.45f;
        Assert.Equal(0.9f + p * (1.38f - 0.9f), coach.TrackSounds[3]!.pitch, 4);
    }

    [Fact]
    public void Only_the_two_coaches_nearest_the_camera_sound_and_a_coach_near_again_within_its_second_stays_on()
    {
        using var rig = new Rig(coaches: 5);
        var s = rig.sound;
        Assert.Equal(5, s.compartments.Count);
        // Beside the third and fourth coach points (at 440 and 420).
        rig.camera.transform.position = new Vector3(3f, 2f, 430f);
        rig.host.RunSeconds(0.25f);
        // Both conditions are needed, because a muted coach stays active for a second before it is
        // switched off.
        bool[] heard() => s.compartmentSounds.Select(c => c.gameObject.activeSelf && !c.IsMute).ToArray();
        Assert.Equal(new[] { false, false, true, true, false }, heard());
        // The nearest point is 3 across, 2 up and 10 along from the camera: 9 + 4 + 100 = 113.
        Assert.Equal(MathF.Sqrt(113f), s.min1, 3);
        Assert.All(new[] { 0, 1, 4 }, i => Assert.True(s.compartmentSounds[i].IsMute));

        // Move on to the first two; come back to the third within its second.
        rig.camera.transform.position = new Vector3(3f, 2f, 470f);
        // Long enough for the third coach to be muted but shorter than the second after which it
        // would be switched off, so that switching off is still pending when the camera returns.
        rig.host.RunSeconds(0.35f);
        Assert.True(s.compartmentSounds[2].IsMute);
        rig.camera.transform.position = new Vector3(3f, 2f, 430f);
        // Outlasts the pending second, so an old silencing that was not called off would show
        // here. The first coach, far away again, has its own second run out.
        rig.host.RunSeconds(1.5f);
        Assert.True(s.compartmentSounds[2].gameObject.activeSelf, "a coach near again was switched off by its old silencing");
        Assert.False(s.compartmentSounds[2].IsMute);
        Assert.False(s.compartmentSounds[0].gameObject.activeSelf, "a far coach is switched off a second after it is muted");
    }

    [Fact]
    public void A_train_of_one_coach_keeps_it_sounding()
    {
        using var rig = new Rig(coaches: 1);
        // The camera is about a thousand units off and three seconds outlast the switching-off
        // delay, so distance alone must not silence the only coach.
        rig.camera.transform.position = new Vector3(0f, 0f, 1500f);
        rig.host.RunSeconds(3f);
        var c = rig.sound.compartmentSounds.Single();
        Assert.True(c.gameObject.activeSelf);
        Assert.False(c.IsMute);
        // The last coach's clatter is switched on; nobody else's is.
        Assert.All(c.TrackInteractionCompSound, x => Assert.True(x!.enabled));
    }

    [Fact]
    public void The_clatter_is_chosen_by_speed_and_not_started_again_while_it_sounds()
    {
        // Result -1 means no clatter: too slow at 1.5, in the gap at 6.05 and too fast at 45. The
        // sign of the speed does not matter, as -18 still gives band 1. For speed 10 and 0.25 the
        // pitch is 4.75 * 0.125 * 0.5 + 1, about 1.297.
        Assert.Equal(-1, TrainSoundManager.ClatterBand(1.5f, 0f, out _));
        Assert.Equal(0, TrainSoundManager.ClatterBand(4f, 0.1f, out float p0));
        Assert.Equal(0.8f, p0, 5);
        Assert.Equal(0, TrainSoundManager.ClatterBand(10f, 0.25f, out float p1));
        Assert.Equal(MathF.Abs((0.25f - 5f) * 0.125f) * 0.5f + 1f, p1, 5);
        Assert.Equal(1, TrainSoundManager.ClatterBand(-18f, 0.4f, out float p2));
        Assert.Equal(MathF.Abs((0.4f - 13f) * 0.125f) * 0.5f + 0.5f, p2, 5);
        Assert.Equal(2, TrainSoundManager.ClatterBand(30f, 0.7f, out float p3));
        Assert.Equal(MathF.Abs((0.7f - 21f) / 19f) * 0.4f + 0.4f, p3, 5);
        Assert.Equal(-1, TrainSoundManager.ClatterBand(6.05f, 0.15f, out _));
        Assert.Equal(-1, TrainSoundManager.ClatterBand(45f, 1f, out _));

        using var rig = new Rig(coaches: 1);
        var s = rig.sound;
        // The same pair as in the table above, so band 0 is the one expected to play.
        rig.train.current_speed = 10f;
        s.speed = 0.25f;
        s.playClatter();
        Assert.True(s.trackinteraction_EngineSound[0]!.isPlaying);
        Assert.Equal(1, s.clatterCount);
        // This speed would choose band 2, but no frame has passed and band 0 still sounds, so the
        // call starts nothing and the count stays at 1.
        rig.train.current_speed = 30f;
        s.playClatter();
        Assert.False(s.trackinteraction_EngineSound[2]!.isPlaying);
        Assert.Equal(1, s.clatterCount);
        // It dies away by 0.01 a frame, and at once when the train stands.
        rig.host.RunFrames(1);
        Assert.Equal(0.99f, s.trackinteraction_EngineSound[0]!.volume, 4);
        rig.train.current_speed = 1f;
        rig.host.RunFrames(1);
        Assert.Equal(0f, s.trackinteraction_EngineSound[0]!.volume);
    }

    /// <summary>
    /// A checkpoint is measured by the number in its name: CP000 gives segment 0 and CP001 segment
    /// 1. Node001 adds a spline point that is not a checkpoint. The length is cut to a whole
    /// number, not rounded.
    /// </summary>
    [Fact]
    public void A_changer_checkpoint_is_measured_only_when_its_name_and_its_neighbour_allow()
    {
        using var rig = new Rig(coaches: 1);
        var changer = new GameObject("X1");
        TrackItem Cp(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.SetParent(changer.transform, false);
            go.transform.position = at;
            var item = go.AddComponent<TrackItem>();
            item.trackItemType = TrackItemType.trackchange;
            return item;
        }
        var cp0 = Cp("CP000", new Vector3(0, 0, 0));
        var node = new GameObject("Node001");
        node.transform.SetParent(changer.transform, false);
        node.transform.position = new Vector3(0, 0, 12);
        var cp1 = Cp("CP001", new Vector3(4, 0, 52));
        var spline = changer.AddComponent<Spline>();
        spline.useChildNodes = true;
        changer.AddComponent<ConnectingTrack>().spline = spline;

        var s = rig.sound;
        Assert.True(s.measure(cp0));
        Assert.Equal(0, s.index);
        Assert.Equal((int)spline.SegmentLength(0), s.distancetoconnecting);
        Assert.True(s.measure(cp1));
        Assert.Equal(1, s.index);
        Assert.Equal((int)spline.SegmentLength(1), s.distancetoconnecting);

        // The suffix is no longer a number, so there is no index to take.
        cp1.name = "CPX1";
        Assert.False(s.measure(cp1));
        cp1.name = "CP004";   // no CP003 beside it
        Assert.False(s.measure(cp1));
    }

    [Fact]
    public void The_horn_button_sounds_the_horn_while_held_and_a_bare_click_sounds_it_once()
    {
        using var rig = new Rig(coaches: 1);
        var s = rig.sound;
        var ptmGo = rig.train.gameObject;
        var buttonGo = new GameObject("horn_btn");
        var button = buttonGo.AddComponent<Button>();
        var horn = buttonGo.AddComponent<HornButton>();
        // The player's supervision publishes the sound; here by hand.
        var ptm = ptmGo.AddComponent<Motorman.Driving.PlayerTrainManager>();
        // The frame comes first so that the components' start-up is over before the sound is put
        // in place by hand.
        rig.host.RunFrames(1);
        ptm.soundManager = s;
        Motorman.Run.Game.playerTrainManager = ptm;

        button.onDown.Invoke();
        Assert.True(s.hornSound!.isPlaying);
        button.onUp.Invoke();
        Assert.False(s.hornSound.isPlaying);
        // Taking the press also clears it, so one click can be acted on once only.
        Assert.True(horn.takePress());
        Assert.False(horn.takePress());

        s.AIsoundHorn();
        Assert.True(s.hornSound.isPlaying);
        s.stopHorn();
        // On an inactive object the request for the horn must have no effect.
        s.gameObject.SetActive(false);
        s.AIsoundHorn();
        Assert.False(s.hornSound.isPlaying);
    }

    [Fact]
    public void Birds_sing_in_the_morning_crickets_chirp_at_night_and_noon_is_quiet()
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 1 }, Frame);
        var go = new GameObject("AmbientNoise");
        var a = go.AddComponent<AmbientNoise>();
        a.birdsSound = Source(go, "birds", loop: true);
        a.cricketsSound = Source(go, "crickets", loop: true);
        // Source sets loops to play on awake; with that off, a playing sound can only be the work
        // of Apply.
        a.birdsSound.playOnAwake = a.cricketsSound.playOnAwake = false;
        host.RunFrames(1);

        a.Apply(TimeOfDay.Morning);
        Assert.True(a.birdsSound.isPlaying);
        Assert.Equal(0.5f, a.birdsSound.volume);
        Assert.False(a.cricketsSound.isPlaying);
        // Each change of time must stop the other sound as well as start its own; noon below
        // starts neither and stops what the night left playing.
        a.Apply(TimeOfDay.Night);
        Assert.False(a.birdsSound.isPlaying);
        Assert.True(a.cricketsSound.isPlaying);
        Assert.Equal(1f, a.cricketsSound.volume);
        a.Apply(TimeOfDay.Noon);
        Assert.False(a.birdsSound.isPlaying || a.cricketsSound.isPlaying);
    }
}
