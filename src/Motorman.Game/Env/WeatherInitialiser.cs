namespace Motorman.Env;

/// <summary>Sets up the time of day and weather of a run.</summary>
public sealed class WeatherInitialiser : Component
{
    /// <summary>How often the start-up asked for the run's sky; the start-up asks once per run.</summary>
    public int initializeCount;
    public TimeOfDay requestedTime = TimeOfDay.None;
    public Weather requestedWeather = Weather.None;

    /// <summary>Hands the run's time of day and weather to the sky-and-weather kit of this runtime.</summary>
    public void Initialize()
    {
        var data = Game.gameData;
        requestedTime = data != null ? data.time : TimeOfDay.None;
        requestedWeather = data != null ? data.weather : Weather.None;
        initializeCount++;
        Log.Info("WeatherInitialiser: time " + requestedTime.ToString() + ", weather " + requestedWeather.ToString());
        var runtime = EngineRuntime.Current;
        if (runtime == null) return;
        // A run without a record keeps whatever sky the scene was built with.
        if (requestedTime == TimeOfDay.None && requestedWeather == Weather.None) return;
        var kit = SkyWeather.For(runtime);
        if (requestedTime != TimeOfDay.None) kit.SetTimeOfDay(requestedTime);
        if (requestedWeather != Weather.None) kit.SetWeather(requestedWeather);
    }
}
