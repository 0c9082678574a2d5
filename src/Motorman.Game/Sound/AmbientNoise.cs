/*
 * Start picks the ambience once from the game data's time of day; a later call to Apply with
 * another time stops one loop and starts the other.
 */
namespace Motorman.Sound;

/// <summary>The scene's ambience: birds in the morning (volume 0.5), crickets at night (volume 1), else nothing.</summary>
public sealed class AmbientNoise : Component
{
    public const float BirdsVolume = 0.5f, CricketsVolume = 1f;

    public AudioSource? birdsSound, cricketsSound;

    protected override void Start()
    {
        try
        {
            // Missing or destroyed game data counts as None, which matches neither test in Apply,
            // so both sources are silenced.
            var data = Game.gameData;
            Apply(data != null && EngineObject.IsAlive(data) ? data.time : TimeOfDay.None);
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>Sets the ambience of <paramref name="time"/>.</summary>
    public void Apply(TimeOfDay time)
    {
        set(birdsSound, time == TimeOfDay.Morning, BirdsVolume);
        set(cricketsSound, time == TimeOfDay.Night, CricketsVolume);
    }

    private static void set(AudioSource? s, bool on, float volume)
    {
        if (s == null) return;
        if (!on)
        {
            s.Stop();
            s.volume = 0f;
            return;
        }
        s.volume = volume;
        s.loop = true;
        // Applying the same time twice leaves a running loop uninterrupted.
        if (!s.isPlaying) s.Play();
    }
}
