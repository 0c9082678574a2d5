namespace Motorman.Env;

/// <summary>The sounds of the run's weather, put on the runtime by the content: thunder claps and the rain's loop.</summary>
public sealed class WeatherSounds
{
    public readonly List<AudioClip> thunder = new();
    public AudioClip? rain;
}
