namespace Motorman.Env;

/// <summary>Sets up the time of day and weather of a run.</summary>
public sealed class WeatherInitialiser : Component
{
    /// <summary>How often the start-up asked for the run's sky; the start-up asks once per run.</summary>
    public int initializeCount;
    public TimeOfDay requestedTime = TimeOfDay.None;
    public Weather requestedWeather = Weather.None;

    public void Initialize()
    {
        // The sky kit is not wired in yet: record the request so the run can start and be checked.
        var data = Game.gameData;
        requestedTime = data != null ? data.time : TimeOfDay.None;
        requestedWeather = data != null ? data.weather : Weather.None;
        initializeCount++;
        Log.Info("WeatherInitialiser: time " + requestedTime.ToString() + ", weather " + requestedWeather.ToString());
    }
}
