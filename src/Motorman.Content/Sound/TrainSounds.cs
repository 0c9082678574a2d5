using Motorman.Engine;
using Motorman.Sound;

namespace Motorman.Content.Sound;

/// <summary>
/// The sound content of trains and of the scene: the templates "trainsoundmanager" and
/// "CompartmentSoundManager", each engine's "EngineSoundObject", and the ambience. The clips are made once
/// per process and shared by every runtime (a clip is never written to once made).
/// </summary>
public static class TrainSounds
{
    public const string AmbienceObject = "AmbientNoise";

    /// <summary>Roll-off of the train's sources: full within a car's half length, gone beyond where a computer train's sound is switched off.</summary>
    public const float NearDistance = 8f, FarDistance = 260f;
    /// <summary>A coach's rolling noise comes from its whole length: full within a car's length of its point.</summary>
    public const float CoachNearDistance = 22f;

    private static readonly object Gate = new();
    private static bool registered;

    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            Templates.Register(TrainSoundManager.TemplateName, BuildTrainSound);
            Templates.Register(CompartmentSoundManager.TemplateName, BuildCompartmentSound);
            registered = true;
        }
    }

    // ------------------------------------------------------------------ clips, made at first use

    private static AudioClip Clip(string name, float[] data) => new(name, data, 1, SoundSynth.Rate);

    private static readonly Lazy<AudioClip> brakeSqueal = new(() => Clip("brake squeal", SoundSynth.BrakeSqueal()));
    private static readonly Lazy<AudioClip> brakeHiss = new(() => Clip("brake hiss", SoundSynth.BrakeHiss()));
    private static readonly Lazy<AudioClip> flangeSqueal = new(() => Clip("flange squeal", SoundSynth.FlangeSqueal()));
    private static readonly Lazy<AudioClip[]> clatter = new(() =>
    {
        var c = new AudioClip[SoundSynth.ClatterGaps.Length];
        for (int i = 0; i < c.Length; i++) c[i] = Clip("joint clatter " + i, SoundSynth.Clatter(SoundSynth.ClatterGaps[i], 0xC1A7u + (uint)i));
        return c;
    });
    private static readonly Lazy<AudioClip[]> rolling = new(() =>
    {
        var c = new AudioClip[SoundSynth.BandCount];
        for (int i = 0; i < c.Length; i++) c[i] = Clip("rolling noise " + i, SoundSynth.Rolling(i));
        return c;
    });
    private static readonly Lazy<AudioClip> birds = new(() => Clip("birds", SoundSynth.Birds()));
    private static readonly Lazy<AudioClip> crickets = new(() => Clip("crickets", SoundSynth.Crickets()));

    private static readonly Lazy<AudioClip[]> thunder = new(() =>
    {
        var c = new AudioClip[3];
        for (int i = 0; i < c.Length; i++) c[i] = Clip("thunder " + i, SoundSynth.Thunder(0x7D0Bu + (uint)i * 977u));
        return c;
    });
    private static readonly Lazy<AudioClip> rain = new(() => Clip("rain", SoundSynth.Rain()));

    private static readonly Dictionary<SoundSynth.EngineVoice, (AudioClip engine, AudioClip horn)> engineClips = new();

    /// <summary>The running loop and the horn of an engine voice.</summary>
    public static (AudioClip engine, AudioClip horn) EngineClips(SoundSynth.EngineVoice v)
    {
        lock (engineClips)
        {
            if (engineClips.TryGetValue(v, out var c)) return c;
            c = (Clip(v.name + " running", SoundSynth.Engine(v)), Clip(v.name + " horn", SoundSynth.Horn(v.hornLow, v.hornHigh, v.hornSeconds)));
            engineClips[v] = c;
            return c;
        }
    }

    public static AudioClip BrakeSquealClip => brakeSqueal.Value;
    public static AudioClip BrakeHissClip => brakeHiss.Value;
    public static AudioClip FlangeSquealClip => flangeSqueal.Value;
    public static IReadOnlyList<AudioClip> ClatterClips => clatter.Value;
    public static IReadOnlyList<AudioClip> RollingClips => rolling.Value;
    public static AudioClip BirdsClip => birds.Value;
    public static AudioClip CricketsClip => crickets.Value;
    public static IReadOnlyList<AudioClip> ThunderClips => thunder.Value;
    public static AudioClip RainClip => rain.Value;

    // ------------------------------------------------------------------ sources

    /// <summary>A positional source on a child of <paramref name="parent"/>.</summary>
    private static AudioSource Source(GameObject parent, string name, AudioClip? clip, bool loop, float volume = 0f,
        float near = NearDistance, float far = FarDistance)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        // Loops sound by activation; one-shots are started by the sound's rules.
        s.playOnAwake = loop && clip != null;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.minDistance = near;
        s.maxDistance = far;
        s.rolloffMode = AudioRolloffMode.Logarithmic;
        return s;
    }

    private static GameObject BuildTrainSound()
    {
        var root = new GameObject(TrainSoundManager.TemplateName);
        var m = root.AddComponent<TrainSoundManager>();
        m.brake_sound = Source(root, "BrakeSound", BrakeSquealClip, loop: true);
        m.trackChange_Sound = Source(root, "TrackChangeSound", FlangeSquealClip, loop: true);
        var c = ClatterClips;
        m.trackinteraction_EngineSound = new AudioSource?[c.Count];
        for (int i = 0; i < c.Count; i++) m.trackinteraction_EngineSound[i] = Source(root, "TrackInteraction" + i, c[i], loop: false, volume: 1f);
        return root;
    }

    private static GameObject BuildCompartmentSound()
    {
        var root = new GameObject(CompartmentSoundManager.TemplateName);
        var m = root.AddComponent<CompartmentSoundManager>();
        var bands = RollingClips;
        m.TrackSounds = new AudioSource?[bands.Count];
        for (int i = 0; i < bands.Count; i++) m.TrackSounds[i] = Source(root, "TrackSound" + i, bands[i], loop: true, near: CoachNearDistance);
        var c = ClatterClips;
        m.TrackInteractionCompSound = new AudioSource?[c.Count];
        for (int i = 0; i < c.Count; i++)
        {
            var s = Source(root, "TrackInteraction" + i, c[i], loop: false, volume: 1f);
            // Switched on for the train's last coach only.
            s.enabled = false;
            m.TrackInteractionCompSound[i] = s;
        }
        m.CompartmentBrakeSound = Source(root, "BrakeSound", BrakeHissClip, loop: true, near: CoachNearDistance);
        m.special_Sound = new AudioSource?[] { Source(root, "Special0", null, loop: true), Source(root, "Special1", null, loop: true) };
        var tc = Source(root, "TrackChangeSound", FlangeSquealClip, loop: true);
        tc.playOnAwake = false;
        tc.enabled = false;
        m.trackChange_CompartmentSound = tc;
        return root;
    }

    /// <summary>
    /// Fills an engine's "EngineSoundObject" with its sound: the running loop and the horn of
    /// <paramref name="voice"/>. The holder is left switched off: the train's sound switches it on when it
    /// takes it over, so that an engine is never heard before its train's sound is.
    /// </summary>
    public static EngineSoundInfo FillEngineSound(GameObject holder, SoundSynth.EngineVoice voice)
    {
        var (engineClip, hornClip) = EngineClips(voice);
        var info = holder.GetOrAddComponent<EngineSoundInfo>();
        info.engineClip = Source(holder, "EngineSound", engineClip, loop: true, volume: 0.1f, near: 6f, far: 300f);
        var horn = Source(holder, "Horn", hornClip, loop: false, volume: 1f, near: 10f, far: TrainSoundManager.HornMaxDistance);
        horn.rolloffMode = AudioRolloffMode.Linear;
        info.hornClip = horn;
        holder.SetActive(false);
        return info;
    }

    /// <summary>The scene's ambience object: birds and crickets, heard everywhere alike.</summary>
    public static GameObject BuildAmbience()
    {
        var root = new GameObject(AmbienceObject);
        var a = root.AddComponent<AmbientNoise>();
        a.birdsSound = Plain(root, "Birds", BirdsClip);
        a.cricketsSound = Plain(root, "Crickets", CricketsClip);
        return root;
    }

    /// <summary>The run's weather sounds: thunder claps for the lightning, the rain's loop.</summary>
    public static void RegisterWeatherSounds(EngineRuntime runtime)
    {
        var w = runtime.GetService<Motorman.Env.WeatherSounds>();
        if (w == null) runtime.SetService(w = new Motorman.Env.WeatherSounds());
        w.thunder.Clear();
        w.thunder.AddRange(ThunderClips);
        w.rain = RainClip;
    }

    private static AudioSource Plain(GameObject parent, string name, AudioClip clip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.playOnAwake = false;
        s.volume = 0f;
        s.spatialBlend = 0f;
        s.group = AudioGroup.Ambience;
        return s;
    }
}
