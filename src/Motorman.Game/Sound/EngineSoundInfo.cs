namespace Motorman.Sound;

/// <summary>
/// An engine model's own sound: its running loop and its horn, with how the loop follows the accelerator.
/// It sits on the child "EngineSoundObject" of the engine's traction object; the train sound takes it over
/// at its set-up.
/// </summary>
public sealed class EngineSoundInfo : Component
{
    public const string ObjectName = "EngineSoundObject";

    /// <summary>The engine's running loop: played by activation, its volume and pitch set every frame.</summary>
    public AudioSource? engineClip;
    /// <summary>The horn: one sounding at a time, never looped.</summary>
    public AudioSource? hornClip;
    /// <summary>Pitch of the loop with the accelerator closed.</summary>
    public float min_pitch = 0.9f;
    /// <summary>Volume of the loop with the accelerator closed.</summary>
    public float min_volume = 0.1f;
    public float pitch_factor = 1f;
    public float volume_factor = 0.1f;
}
