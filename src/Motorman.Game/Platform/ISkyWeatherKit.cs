namespace Motorman.Platform;

/// <summary>
/// The sky and weather of a run: sun, ambient light, sky colours and haze follow the hour of the day, fog and
/// cloud follow the numbered weather profile (1 clear, 2 overcast, 3 fog, 4 none: clear skies). Each call
/// applies the pair as it then stands, so the order of the two calls does not matter.
/// </summary>
public interface ISkyWeatherKit
{
    /// <summary>Hour of the day, 0 to 24.</summary>
    float hour { get; }
    /// <summary>Weather profile, numbered from 1 in the order of <see cref="Weather"/>.</summary>
    int weatherProfile { get; }
    void SetHour(float hour);
    void ChangeWeatherProfile(int profile);

    /// <summary>Rain over the weather profile: the wet look of a rainy day (a kit without rain ignores it).</summary>
    bool raining => false;
    void SetRain(bool on) { }
    /// <summary>A light whose flashes (lightning) light the sky and the scene while it is on; null: none.</summary>
    void SetFlashLight(Light? light) { }
    /// <summary>Shows the sky asked for at once, ending a transition under way (a run's own sky at its start).</summary>
    void CompleteTransition() { }

    /// <summary>The time of day the hour falls in (the nearest of the four run hours).</summary>
    TimeOfDay timeOfDay => SkyWeather.TimeOf(hour);
    Weather weather => SkyWeather.WeatherOf(weatherProfile);
    /// <summary>The hour of a time of day; None leaves the hour as it is.</summary>
    void SetTimeOfDay(TimeOfDay time) { if (time != TimeOfDay.None) SetHour(SkyWeather.HourOf(time)); }
    void SetWeather(Weather weather) => ChangeWeatherProfile(SkyWeather.ProfileOf(weather));
}

/// <summary>Something in the scene with a day and a night look of its own (scenery windows and lamps).</summary>
public abstract class NightLook : Component
{
    public abstract void SetNight(bool on);
}

/// <summary>Finds the sky-and-weather kit of a runtime: the one registered on it, else the renderer's own.</summary>
public static class SkyWeather
{
    /// <summary>The run hours: Morning 7, Noon 12, Evening 15, Night 18.</summary>
    public static float HourOf(TimeOfDay time) => time switch
    {
        TimeOfDay.Morning => 7f,
        TimeOfDay.Noon => 12f,
        TimeOfDay.Evening => 15f,
        TimeOfDay.Night => 18f,
        _ => throw new ArgumentOutOfRangeException(nameof(time), time, "no hour for this time of day"),
    };

    /// <summary>The time of day of an hour: the run hour nearest to it, the night lasting from half past four to four.</summary>
    public static TimeOfDay TimeOf(float hour)
    {
        hour = ((hour % 24f) + 24f) % 24f;
        if (hour < 4f || hour >= 16.5f) return TimeOfDay.Night;
        if (hour < 9.5f) return TimeOfDay.Morning;
        if (hour < 13.5f) return TimeOfDay.Noon;
        return TimeOfDay.Evening;
    }

    /// <summary>Weather profiles are numbered from 1 in the order of <see cref="Weather"/>.</summary>
    public static int ProfileOf(Weather weather) => (int)weather + 1;

    public static Weather WeatherOf(int profile) => profile >= 1 && profile <= 4 ? (Weather)(profile - 1) : Weather.None;

    public static ISkyWeatherKit For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var kit = runtime.GetService<ISkyWeatherKit>();
        if (kit == null)
        {
            kit = new RenderSkyWeatherKit(runtime);
            runtime.SetService(kit);
        }
        return kit;
    }

    public static void Register(EngineRuntime runtime, ISkyWeatherKit kit)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(kit);
        runtime.SetService(kit);
    }
}

/// <summary>Records what it was asked, for tests; applies nothing.</summary>
public sealed class RecordingSkyWeatherKit : ISkyWeatherKit
{
    public readonly List<string> calls = new();
    public float hour { get; private set; } = -1f;
    public int weatherProfile { get; private set; }

    public void SetHour(float h) { hour = h; calls.Add("hour " + h.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
    public void ChangeWeatherProfile(int profile) { weatherProfile = profile; calls.Add("profile " + profile); }
    public bool raining { get; private set; }
    public void SetRain(bool on) { raining = on; calls.Add("rain " + (on ? "on" : "off")); }
    public Light? flashLight { get; private set; }
    public void SetFlashLight(Light? light) { flashLight = light; calls.Add(light != null ? "flash light" : "no flash light"); }
    public void CompleteTransition() => calls.Add("at once");
}
