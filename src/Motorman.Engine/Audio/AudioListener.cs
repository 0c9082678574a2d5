namespace Motorman.Engine;

/// <summary>
/// Where the mix is heard from (the game puts one on the main camera). With several, the one enabled
/// first wins while it stays enabled.
/// </summary>
public sealed class AudioListener : Component
{
    [NonSerialized] private AudioMixer? mixer;

    /// <summary>Master volume of the current runtime in [0, 1]; the game sets 0 while paused and loading.</summary>
    public static float volume
    {
        get { var rt = EngineRuntime.Current; return rt == null ? 1f : AudioMixer.Of(rt).volume; }
        set { var rt = EngineRuntime.Current; if (rt != null) AudioMixer.Of(rt).volume = value; }
    }

    protected internal override void OnEnable()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        mixer = AudioMixer.Of(rt);
        mixer.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        mixer?.RemoveListener(this);
        mixer = null;
    }
}
