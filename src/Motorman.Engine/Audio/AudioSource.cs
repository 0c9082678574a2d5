using System.Numerics;

namespace Motorman.Engine;

public enum AudioRolloffMode
{
    /// <summary>minDistance / distance, full inside minDistance, nothing beyond maxDistance.</summary>
    Logarithmic,
    /// <summary>1 at minDistance falling in a straight line to 0 at maxDistance.</summary>
    Linear,
}

/// <summary>
/// A sound emitter. Playback is advanced by the runtime's <see cref="AudioMixer"/> when the host pulls
/// it, so it runs on real time: pausing the game (time scale 0) does not pause sounds.
/// </summary>
/// <summary>The mixer's groups: the game's sound effects (trains, horns, doors) and the surroundings' ambience.</summary>
public enum AudioGroup { Effects, Ambience }

public class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate; 2 plays an octave up in half the time. 0 or less is silent and holds still.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Start every time the component becomes enabled and active, not only the first time: the
    /// train's loops are never started by code and come back through this after each reactivation.</summary>
    public bool playOnAwake = true;
    /// <summary>0 = plain stereo, 1 = fully positional (distance roll-off and pan).</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public bool mute;
    /// <summary>Which of the mixer's groups the source is heard in (the player sets each group's volume).</summary>
    public AudioGroup group = AudioGroup.Effects;

    // Playback state lives outside the copied fields: a copy of a playing source starts quiet.
    [NonSerialized] internal Voice main;
    [NonSerialized] internal bool paused;
    [NonSerialized] internal Voice[]? oneShots;
    [NonSerialized] internal int oneShotCount;
    [NonSerialized] internal AudioMixer? mixer;
    [NonSerialized] internal int mixerSlot = -1;

    internal struct Voice
    {
        public AudioClip? clip;
        public double position; // in clip frames
        public float volumeScale;
        public bool active;
    }

    /// <summary>True while the clip or any one-shot is sounding (a paused source is not playing).</summary>
    public bool isPlaying => (main.active && !paused) || oneShotCount > 0;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => main.clip == null ? 0f : (float)(main.position / main.clip.frequency);
        set
        {
            var c = main.clip ?? clip;
            if (c == null) return;
            double p = Math.Max(0.0, value) * c.frequency;
            main.position = Math.Min(p, Math.Max(0, c.samples - 1));
        }
    }

    protected internal override void OnEnable()
    {
        Attach();
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        ClearOneShots();
        Detach();
    }

    /// <summary>Plays <see cref="clip"/> from the start. Ignored while the object is inactive or the
    /// component disabled, as a disabled source cannot sound.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled || clip == null) return;
        Attach();
        main.clip = clip;
        main.position = 0;
        main.volumeScale = 1f;
        main.active = true;
        paused = false;
    }

    public void Stop()
    {
        main.active = false;
        main.position = 0;
        paused = false;
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause()
    {
        if (main.active) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever this source plays, with this
    /// source's volume, pitch and position. Several may overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        Attach();
        oneShots ??= new Voice[4];
        if (oneShotCount == oneShots.Length) Array.Resize(ref oneShots, oneShots.Length * 2);
        oneShots[oneShotCount++] = new Voice { clip = oneShot, position = 0, volumeScale = volumeScale, active = true };
    }

    /// <summary>
    /// Plays a positional one-shot from a temporary object at <paramref name="position"/>, which is
    /// destroyed once the sound has finished.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null || EngineRuntime.Current == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        src.spatialBlend = 1f;
        src.playOnAwake = false;
        src.Play();
        go.AddComponent<DestroyWhenSilent>().source = src;
        return src;
    }

    internal void RemoveFinishedOneShots()
    {
        int w = 0;
        for (int r = 0; r < oneShotCount; r++)
        {
            if (oneShots![r].active) oneShots[w++] = oneShots[r];
        }
        for (int i = w; i < oneShotCount; i++) oneShots![i] = default;
        oneShotCount = w;
    }

    private void ClearOneShots()
    {
        if (oneShots != null) Array.Clear(oneShots, 0, oneShotCount);
        oneShotCount = 0;
    }

    private void Attach()
    {
        if (mixer != null) return;
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        AudioMixer.Of(rt).AddSource(this);
    }

    private void Detach() => mixer?.RemoveSource(this);
}

/// <summary>Removes the temporary object of a positional one-shot once it has played out.</summary>
internal sealed class DestroyWhenSilent : Component
{
    public AudioSource? source;

    protected internal override void Update()
    {
        if (source == null || !source.isPlaying) Destroy(gameObject);
    }
}
