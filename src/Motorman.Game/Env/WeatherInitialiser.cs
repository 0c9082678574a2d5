namespace Motorman.Env;

/// <summary>Hands the run's time of day and weather to the sky-and-weather kit: an hour and a profile number.</summary>
public sealed class WeatherInitialiser : Component
{
    /// <summary>How often the start-up asked for the run's sky; the start-up asks once per run.</summary>
    public int initializeCount;
    public TimeOfDay requestedTime = TimeOfDay.None;
    public Weather requestedWeather = Weather.None;

    /// <summary>The kit this initialiser talks to; the runtime's own unless the scene gives it one.</summary>
    public ISkyWeatherKit? sky;

    private ISkyWeatherKit? Kit()
    {
        if (sky != null) return sky;
        var runtime = EngineRuntime.Current;
        return runtime == null ? null : SkyWeather.For(runtime);
    }

    /// <summary>Called once by the run's start-up: the hour of the run's time, then its weather profile.</summary>
    public void Initialize()
    {
        var data = Game.gameData;
        requestedTime = data != null ? data.time : TimeOfDay.None;
        requestedWeather = data != null ? data.weather : Weather.None;
        initializeCount++;
        Log.Info("WeatherInitialiser: time " + requestedTime.ToString() + ", weather " + requestedWeather.ToString());
        // A run without a record keeps whatever sky the scene was built with.
        if (data == null) return;
        timeInit(requestedTime);
        weatherInit(requestedWeather);
    }

    /// <summary>Morning 7, Noon 12, Evening 15, Night 18; None leaves the sky's hour as it is.</summary>
    public void timeInit(TimeOfDay time)
    {
        if (time == TimeOfDay.None) return;
        Kit()?.SetHour(SkyWeather.HourOf(time));
    }

    /// <summary>Profile number weather + 1: Clear 1, Overcast 2, Fog 3, None 4. The kit makes the change.</summary>
    public void weatherInit(Weather weather) => Kit()?.ChangeWeatherProfile(SkyWeather.ProfileOf(weather));
}
