namespace Motorman.Platform;

/// <summary>What the sky and weather come to for one time of day and weather.</summary>
public readonly record struct SkyLook(
    Vector3 sunEuler, Color sunColour, float sunIntensity, Color ambient,
    Color skyTop, Color skyHorizon, Color skyGround, Color fogColour, float fogStart, float fogEnd, bool night);

/// <summary>
/// The sky-and-weather kit that drives the renderer's environment: the directional sun (made when the scene
/// has none), ambient light, sky gradient and linear fog, and the night look of everything in the scene
/// that has one. The haze always closes in before the far plane, so scenery fades out instead of popping.
/// The first look a scene gets is shown at once; a later change of hour, weather or rain blends into the new
/// look over <see cref="transitionSeconds"/>, and a lightning flash lights the sky and everything in it.
/// </summary>
public sealed class RenderSkyWeatherKit : ISkyWeatherKit
{
    private readonly EngineRuntime runtime;
    public float hour { get; private set; } = 12f;
    public int weatherProfile { get; private set; } = 1;
    public bool raining { get; private set; }
    /// <summary>How long a change of sky takes once the scene is showing one, in game seconds.</summary>
    public float transitionSeconds = 8f;

    /// <summary>What a flash adds to the ambient light at full strength (its light's intensity 1).</summary>
    public static readonly Color FlashAmbient = new(0.55f, 0.58f, 0.68f);
    /// <summary>The colour the sky and the haze light up towards in a flash.</summary>
    public static readonly Color FlashSky = new(0.78f, 0.80f, 0.88f);

    private SkyLook from, target, shown;
    private float elapsed, duration;
    private bool shownNight, hasShown;
    private Light? flashLight;
    private float lastFlash;
    private SkyWeatherDriver? driver;
    private int driverFrame = -1;

    public RenderSkyWeatherKit(EngineRuntime runtime) { this.runtime = runtime; }

    public void SetHour(float h)
    {
        if (float.IsNaN(h) || float.IsInfinity(h)) throw new ArgumentOutOfRangeException(nameof(h), h, "not an hour");
        hour = ((h % 24f) + 24f) % 24f;
        Apply();
    }

    /// <summary>Profiles 1 to 4 (clear, overcast, fog, none); an unknown number keeps clear skies.</summary>
    public void ChangeWeatherProfile(int profile)
    {
        weatherProfile = profile;
        Apply();
    }

    public void SetRain(bool on)
    {
        if (on == raining && hasShown) return;
        raining = on;
        Apply();
    }

    public void SetFlashLight(Light? light)
    {
        flashLight = light;
        if (light != null) Driver();
    }

    public void CompleteTransition()
    {
        if (duration <= 0f) return;
        from = shown = target;
        elapsed = duration = 0f;
        Show(shown, force: true);
    }

    /// <summary>A blend to a new look is under way.</summary>
    public bool inTransition => duration > 0f;
    /// <summary>The look being shown (mid-blend during a transition, before any flash).</summary>
    public SkyLook current => shown;
    /// <summary>The look the kit is heading for.</summary>
    public SkyLook goal => target;

    public static SkyLook Look(TimeOfDay time, Weather weather) => Look(SkyWeather.HourOf(time), SkyWeather.ProfileOf(weather));

    public static SkyLook Look(TimeOfDay time, Weather weather, bool rain) => Look(SkyWeather.HourOf(time), SkyWeather.ProfileOf(weather), rain);

    public static SkyLook Look(float hour, int profile, bool rain)
    {
        var s = Look(hour, profile);
        return rain ? WithRain(s) : s;
    }

    // The day's looks are keyed at the run hours and blended between them; the night holds from 18 to 5.
    private static readonly float[] KeyHours = { 5f, 7f, 12f, 15f, 18f };

    public static SkyLook Look(float hour, int profile)
    {
        hour = ((hour % 24f) + 24f) % 24f;
        SkyLook s;
        if (hour >= KeyHours[^1] || hour <= KeyHours[0]) s = TimeLook(TimeOfDay.Night);
        else
        {
            int i = 1;
            while (hour > KeyHours[i]) i++;
            var a = i == 1 ? TimeLook(TimeOfDay.Night) : TimeLook(KeyTime(i - 1));
            var b = TimeLook(KeyTime(i));
            float t = (hour - KeyHours[i - 1]) / (KeyHours[i] - KeyHours[i - 1]);
            s = Blend(a, b, t);
        }
        return WithWeather(s, SkyWeather.WeatherOf(profile));
    }

    private static TimeOfDay KeyTime(int key) => key switch
    {
        1 => TimeOfDay.Morning,
        2 => TimeOfDay.Noon,
        3 => TimeOfDay.Evening,
        _ => TimeOfDay.Night,
    };

    private static SkyLook Blend(SkyLook a, SkyLook b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new SkyLook(Vector3.Lerp(a.sunEuler, b.sunEuler, t), Mix(a.sunColour, b.sunColour, t),
            a.sunIntensity + (b.sunIntensity - a.sunIntensity) * t, Mix(a.ambient, b.ambient, t),
            Mix(a.skyTop, b.skyTop, t), Mix(a.skyHorizon, b.skyHorizon, t), Mix(a.skyGround, b.skyGround, t),
            Mix(a.fogColour, b.fogColour, t), a.fogStart + (b.fogStart - a.fogStart) * t, a.fogEnd + (b.fogEnd - a.fogEnd) * t,
            t < 0.5f ? a.night : b.night);
    }

    private static SkyLook TimeLook(TimeOfDay time)
    {
        SkyLook s = time switch
        {
            // Low sun from the east, a pale warm horizon.
            TimeOfDay.Morning => new SkyLook(new Vector3(20f, 70f, 0f), new Color(1f, 0.86f, 0.70f), 0.8f, new Color(0.38f, 0.38f, 0.42f),
                new Color(0.36f, 0.53f, 0.80f), new Color(0.92f, 0.82f, 0.72f), new Color(0.42f, 0.39f, 0.35f), default, 120f, 190f, false),
            TimeOfDay.Evening => new SkyLook(new Vector3(12f, -110f, 0f), new Color(1f, 0.70f, 0.48f), 0.7f, new Color(0.33f, 0.29f, 0.31f),
                new Color(0.24f, 0.30f, 0.56f), new Color(0.93f, 0.64f, 0.46f), new Color(0.36f, 0.30f, 0.27f), default, 110f, 190f, false),
            // A dim blue moon; the haze is short and nearly black, so lit windows and lamps carry the scene.
            TimeOfDay.Night => new SkyLook(new Vector3(35f, 120f, 0f), new Color(0.55f, 0.62f, 0.85f), 0.12f, new Color(0.07f, 0.075f, 0.10f),
                new Color(0.01f, 0.015f, 0.04f), new Color(0.07f, 0.07f, 0.10f), new Color(0.02f, 0.02f, 0.03f), default, 60f, 190f, true),
            _ => new SkyLook(new Vector3(55f, -35f, 0f), new Color(1f, 0.96f, 0.88f), 0.9f, new Color(0.42f, 0.43f, 0.46f),
                new Color(0.28f, 0.49f, 0.80f), new Color(0.80f, 0.83f, 0.85f), new Color(0.45f, 0.42f, 0.38f), default, 130f, 190f, false),
        };
        return s with { fogColour = s.skyHorizon };
    }

    private static SkyLook WithWeather(SkyLook s, Weather weather)
    {
        switch (weather)
        {
            case Weather.Overcast:
                // Cloud takes the direct sun and spreads it: weaker sun, a little more ambient, grey sky.
                s = s with
                {
                    sunIntensity = s.sunIntensity * 0.45f,
                    ambient = Scale(s.ambient, 1.1f),
                    skyTop = Grey(s.skyTop, 0.7f),
                    skyHorizon = Grey(s.skyHorizon, 0.7f),
                    fogStart = s.fogStart * 0.5f,
                };
                s = s with { fogColour = s.skyHorizon };
                break;
            case Weather.Fog:
            {
                // One flat grey: the sky, the haze and the far ground all meet in it within a few hundred metres.
                var fog = s.night ? new Color(0.10f, 0.10f, 0.11f) : Grey(Scale(s.skyHorizon, 0.92f), 0.85f);
                s = s with
                {
                    sunIntensity = s.sunIntensity * 0.3f,
                    ambient = Scale(s.ambient, 1.05f),
                    skyTop = Mix(Grey(s.skyTop, 0.9f), fog, 0.6f),
                    skyHorizon = fog,
                    skyGround = fog,
                    fogColour = fog,
                    fogStart = 4f,
                    fogEnd = s.night ? 70f : 110f,
                };
                break;
            }
        }
        return s;
    }

    private void Apply()
    {
        target = Look(hour, weatherProfile, raining);
        // A scene that has not drawn a sky yet gets the new one at once (its start-up sets the hour and then
        // the weather in one frame); after that a change is a transition.
        bool fresh = Driver();
        if (fresh || !hasShown || transitionSeconds <= 0f)
        {
            from = shown = target;
            elapsed = duration = 0f;
            Show(shown, force: true);
            return;
        }
        from = shown;
        elapsed = 0f;
        duration = transitionSeconds;
    }

    /// <summary>
    /// Makes sure the scene has the object that moves transitions and flashes on; true when there was none,
    /// or it was made this frame (the scene is being built).
    /// </summary>
    private bool Driver()
    {
        if (EngineObject.IsAlive(driver)) return driverFrame == Time.frameCount;
        var go = new GameObject(SkyWeatherDriver.ObjectName);
        driver = go.AddComponent<SkyWeatherDriver>();
        driver.kit = this;
        driverFrame = Time.frameCount;
        return true;
    }

    /// <summary>One frame: the transition moves on by <paramref name="dt"/> seconds, and a flash adds its light.</summary>
    public void Step(float dt)
    {
        bool changed = false;
        if (duration > 0f)
        {
            elapsed += dt;
            float t = MathX.Clamp01(elapsed / duration);
            // Eased at both ends: the sky starts and settles gently.
            shown = Blend(from, target, t * t * (3f - 2f * t));
            if (t >= 1f) { shown = target; duration = 0f; }
            changed = true;
        }
        var light = flashLight;
        float flash = light != null && EngineObject.IsAlive(light) && light.isActiveAndEnabled ? MathF.Max(0f, light.intensity) : 0f;
        if (flash > 0f || lastFlash > 0f) changed = true;
        lastFlash = flash;
        if (changed) Show(shown, force: false, flash);
    }

    private void Show(in SkyLook look, bool force, float flash = 0f)
    {
        var s = flash > 0f ? WithFlash(look, flash) : look;
        hasShown = true;
        var env = RenderEnvironment.Of(runtime);
        var sun = env.sun;
        if (!EngineObject.IsAlive(sun))
        {
            var go = new GameObject(s.night ? "Moon" : "Sun");
            sun = go.AddComponent<Light>();
            sun.type = LightType.Directional;
            env.sun = sun;
        }
        sun!.transform.eulerAngles = s.sunEuler;
        sun.color = s.sunColour;
        sun.intensity = s.sunIntensity;
        env.ambientLight = s.ambient;
        env.skyTopColor = s.skyTop;
        env.skyHorizonColor = s.skyHorizon;
        env.skyGroundColor = s.skyGround;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogColor = s.fogColour;
        env.fogStartDistance = s.fogStart;
        env.fogEndDistance = s.fogEnd;

        // Lamps and lit windows change only when day turns to night or back (the walk over the scene is not for every frame).
        if (!force && s.night == shownNight) return;
        shownNight = s.night;
        var looks = EngineObject.FindObjectsOfType<NightLook>(true);
        foreach (var l in looks) l.SetNight(s.night);
    }

    /// <summary>A lightning flash of strength <paramref name="flash"/> (its light's intensity): the whole scene and the sky light up.</summary>
    public static SkyLook WithFlash(SkyLook s, float flash)
    {
        float k = MathF.Min(1f, flash * 0.5f);
        return s with
        {
            ambient = Add(s.ambient, FlashAmbient, flash),
            skyTop = Mix(s.skyTop, FlashSky, k * 0.8f),
            skyHorizon = Mix(s.skyHorizon, FlashSky, k),
            fogColour = Mix(s.fogColour, FlashSky, k * 0.7f),
        };
    }

    /// <summary>
    /// The wet look of a rainy day: heavy low cloud takes nearly all the direct sun, the light is dim, flat and
    /// cool, the sky a dark grey, and the rain's haze closes the view in.
    /// </summary>
    public static SkyLook WithRain(SkyLook s)
    {
        var cool = new Color(0.88f, 0.96f, 1.10f);
        s = s with
        {
            sunIntensity = s.sunIntensity * 0.3f,
            ambient = Tint(Scale(Grey(s.ambient, 0.4f), s.night ? 1f : 0.95f), cool),
            skyTop = Scale(Grey(s.skyTop, 0.85f), 0.62f),
            skyHorizon = Scale(Grey(s.skyHorizon, 0.8f), 0.72f),
            skyGround = Scale(s.skyGround, 0.8f),
            fogStart = MathF.Min(s.fogStart, 20f),
            fogEnd = MathF.Min(s.fogEnd, s.night ? 110f : 150f),
        };
        // The haze is the colour of the low sky, as in every weather.
        return s with { fogColour = s.skyHorizon };
    }

    private static Color Scale(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

    private static Color Add(Color a, Color b, float k) => new(MathF.Min(1f, a.r + b.r * k), MathF.Min(1f, a.g + b.g * k), MathF.Min(1f, a.b + b.b * k), a.a);

    private static Color Tint(Color c, Color by) => new(MathF.Min(1f, c.r * by.r), MathF.Min(1f, c.g * by.g), MathF.Min(1f, c.b * by.b), c.a);

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);

    // Towards a grey of the colour's own brightness by `amount` (0 keeps it, 1 is flat grey).
    private static Color Grey(Color c, float amount)
    {
        float l = (c.r + c.g + c.b) / 3f;
        return new Color(c.r + (l - c.r) * amount, c.g + (l - c.g) * amount, c.b + (l - c.b) * amount, c.a);
    }
}

/// <summary>Moves the sky kit's transitions and flashes on, once a frame; one per scene, made by the kit.</summary>
public sealed class SkyWeatherDriver : Component
{
    public const string ObjectName = "SkyWeather";
    [NonSerialized] public RenderSkyWeatherKit? kit;

    protected override void LateUpdate() => kit?.Step(Time.deltaTime);
}
