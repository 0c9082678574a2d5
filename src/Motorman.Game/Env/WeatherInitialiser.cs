namespace Motorman.Env;

/// <summary>
/// Hands the run's time of day and weather to the sky-and-weather kit: an hour and a profile number. A run in
/// the Rain experience also gets its rain: the kit's wet look, the falling rain round the camera with its
/// sound, and lightning with thunder.
/// </summary>
public sealed class WeatherInitialiser : Component
{
    public const string LightningObjectName = "Lightning";

    /// <summary>How often the start-up asked for the run's sky; the start-up asks once per run.</summary>
    public int initializeCount;
    public TimeOfDay requestedTime = TimeOfDay.None;
    public Weather requestedWeather = Weather.None;
    public bool requestedRain;

    /// <summary>The kit this initialiser talks to; the runtime's own unless the scene gives it one.</summary>
    public ISkyWeatherKit? sky;

    /// <summary>The rain and the lightning of a rainy run, while there is rain.</summary>
    public RainFall? rain;
    public Lightning? lightning;

    private ISkyWeatherKit? Kit()
    {
        if (sky != null) return sky;
        var runtime = EngineRuntime.Current;
        return runtime == null ? null : SkyWeather.For(runtime);
    }

    /// <summary>Rain falls in the Rain experience, whether the run record or the career level says so.</summary>
    public static bool RainWanted(GameData? data) =>
        data != null && data.Experience_Type == ExperiencesType.Rain || Game.experience_type == ExperiencesType.Rain;

    /// <summary>Called once by the run's start-up: the hour of the run's time, then its weather profile, then its rain.</summary>
    public void Initialize()
    {
        var data = Game.gameData;
        requestedTime = data != null ? data.time : TimeOfDay.None;
        requestedWeather = data != null ? data.weather : Weather.None;
        requestedRain = RainWanted(data);
        initializeCount++;
        Log.Info("WeatherInitialiser: time " + requestedTime.ToString() + ", weather " + requestedWeather.ToString() + (requestedRain ? ", rain" : ""));
        // A run without a record keeps whatever sky the scene was built with.
        if (data == null) return;
        timeInit(requestedTime);
        weatherInit(requestedWeather);
        rainInit(requestedRain);
        // The run starts under its own sky, not a change into it.
        Kit()?.CompleteTransition();
    }

    /// <summary>
    /// Called by the start-up once the career level is read: a Rain level known only from the level starts
    /// its rain now, still before the run is under way, so at once.
    /// </summary>
    public void careerRain()
    {
        if (requestedRain || !RainWanted(Game.gameData)) return;
        requestedRain = true;
        Log.Info("WeatherInitialiser: rain for the career level");
        rainInit(true);
        Kit()?.CompleteTransition();
    }

    /// <summary>Morning 7, Noon 12, Evening 15, Night 18; None leaves the sky's hour as it is.</summary>
    public void timeInit(TimeOfDay time)
    {
        if (time == TimeOfDay.None) return;
        Kit()?.SetHour(SkyWeather.HourOf(time));
    }

    /// <summary>Profile number weather + 1: Clear 1, Overcast 2, Fog 3, None 4. The kit makes the change.</summary>
    public void weatherInit(Weather weather) => Kit()?.ChangeWeatherProfile(SkyWeather.ProfileOf(weather));

    /// <summary>Starts or stops the rain: the kit's wet look, the rain round the camera and the lightning.</summary>
    public void rainInit(bool on)
    {
        var kit = Kit();
        kit?.SetRain(on);
        if (!on)
        {
            if (rain != null) Destroy(rain.gameObject);
            if (lightning != null)
            {
                Destroy(lightning.gameObject);
                kit?.SetFlashLight(null);
            }
            rain = null;
            lightning = null;
            return;
        }
        var sounds = EngineRuntime.Current?.GetService<WeatherSounds>();
        if (!EngineObject.IsAlive(rain))
        {
            var go = new GameObject(RainFall.ObjectName);
            go.transform.SetParent(transform, false);
            rain = go.AddComponent<RainFall>();
            if (sounds?.rain != null)
            {
                // Heard the same everywhere: the rain falls all round the listener.
                var source = go.AddComponent<AudioSource>();
                source.clip = sounds.rain;
                source.loop = true;
                source.spatialBlend = 0f;
                source.volume = 0.45f;
                source.Play();
            }
        }
        if (!EngineObject.IsAlive(lightning))
        {
            var go = new GameObject(LightningObjectName);
            go.transform.SetParent(transform, false);
            var light = go.AddComponent<Light>();
            light.type = LightType.Directional;
            light.color = new Color(0.86f, 0.9f, 1f);
            light.intensity = 0f;
            lightning = go.AddComponent<Lightning>();
            if (sounds != null) lightning.LightningSounds.AddRange(sounds.thunder);
            kit?.SetFlashLight(light);
        }
    }
}
