namespace Motorman.Env;

/// <summary>Sets up the time of day and weather of a run.</summary>
public sealed class WeatherInitialiser : Component
{
    public void Initialize() => throw new NotImplementedException();
}
