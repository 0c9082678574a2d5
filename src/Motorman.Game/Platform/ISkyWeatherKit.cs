namespace Motorman.Platform;

/// <summary>
/// The sky and weather of a run: sun, ambient light, sky colours and haze follow the time of day, fog and
/// cloud follow the weather. Each call applies the pair as it then stands, so the order of the two calls
/// does not matter.
/// </summary>
public interface ISkyWeatherKit
{
    TimeOfDay timeOfDay { get; }
    Weather weather { get; }
    void SetTimeOfDay(TimeOfDay time);
    void SetWeather(Weather weather);
}

/// <summary>Something in the scene with a day and a night look of its own (scenery windows and lamps).</summary>
public abstract class NightLook : Component
{
    public abstract void SetNight(bool on);
}

/// <summary>Finds the sky-and-weather kit of a runtime: the one registered on it, else the renderer's own.</summary>
public static class SkyWeather
{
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
    public TimeOfDay timeOfDay { get; private set; } = TimeOfDay.None;
    public Weather weather { get; private set; } = Weather.None;

    public void SetTimeOfDay(TimeOfDay time) { timeOfDay = time; calls.Add("time " + time); }
    public void SetWeather(Weather w) { weather = w; calls.Add("weather " + w); }
}
