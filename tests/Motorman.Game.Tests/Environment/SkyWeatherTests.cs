/*
 * Checks how a run's time of day and weather become a sky. WeatherInitialiser reads the static
 * RunGame.gameData and passes hour and profile to an ISkyWeatherKit, here either a recorder of the
 * calls or the RenderSkyWeatherKit, which writes its result into the RenderEnvironment of the
 * host's runtime. Tests that set the static record clear it in a finally block, so it does not
 * reach the next test. The static Look function gives the same values without a scene, so several
 * tests compare its results alone.
 */
using Motorman.Engine;
using Motorman.Env;
using Motorman.Platform;
using Motorman.Run;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Environment;

public sealed class SkyWeatherTests
{
    /// <summary>
    /// Keeps the on and off calls in order, so a test can see how often the scenery was switched as
    /// well as its last state.
    /// </summary>
    private sealed class NightProbe : NightLook
    {
        public readonly List<bool> calls = new();
        public override void SetNight(bool on) => calls.Add(on);
    }

    /// <summary>
    /// Replaces the static record with one on a new object. Calling it twice in a test therefore
    /// changes the run's time for the next Initialize, and the caller has to reset the field to
    /// null.
    /// </summary>
    private static GameData Record(TimeOfDay time, Weather weather)
    {
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.time = time;
        data.weather = weather;
        RunGame.gameData = data;
        return data;
    }

    /// <summary>
    /// Clear, Overcast, Fog and None become the profiles 1 to 4, and the four times become the
    /// hours 7, 12, 15 and 18.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Morning, Weather.Clear, "hour 7", "profile 1")]
    [InlineData(TimeOfDay.Noon, Weather.Overcast, "hour 12", "profile 2")]
    [InlineData(TimeOfDay.Evening, Weather.Fog, "hour 15", "profile 3")]
    [InlineData(TimeOfDay.Night, Weather.None, "hour 18", "profile 4")]
    public void The_initialiser_hands_the_runs_hour_and_weather_profile_to_the_kit(TimeOfDay time, Weather weather, string hour, string profile)
    {
        using var host = new HeadlessHost();
        try
        {
            var kit = new RecordingSkyWeatherKit();
            // The kit has to be registered for this runtime before Initialize, which otherwise
            // would not reach the recorder.
            SkyWeather.Register(host.runtime, kit);
            Record(time, weather);
            var wi = new GameObject("WeatherInitialiser").AddComponent<WeatherInitialiser>();
            wi.Initialize();
            // The whole list is compared, so the order counts too: hour and profile come first,
            // and the change at once is asked for last.
            Assert.Equal(new[] { hour, profile, "rain off", "at once" }, kit.calls);
            Assert.Equal((time, weather, 1), (wi.requestedTime, wi.requestedWeather, wi.initializeCount));
            Assert.Equal((time, weather), (((ISkyWeatherKit)kit).timeOfDay, ((ISkyWeatherKit)kit).weather));
        }
        finally { RunGame.gameData = null; }
    }

    [Fact]
    public void A_time_of_None_leaves_the_hour_and_a_run_without_a_record_leaves_the_sky()
    {
        using var host = new HeadlessHost();
        try
        {
            var kit = new RenderSkyWeatherKit(host.runtime);
            var wi = new GameObject("WeatherInitialiser").AddComponent<WeatherInitialiser>();
            wi.sky = kit;
            // The hour set by hand is the one that has to survive: None in the record leaves 15
            // alone, while Fog still sets profile 3.
            kit.SetHour(15f);
            Record(TimeOfDay.None, Weather.Fog);
            wi.Initialize();
            Assert.Equal((15f, 3), (kit.hour, kit.weatherProfile));

            RunGame.gameData = null;
            // Profile 2 differs from the 3 of the last run, so a repeat of the old weather would
            // show. The counter still goes up to 2, because a call without a record is counted as
            // well.
            kit.ChangeWeatherProfile(2);
            wi.Initialize();
            Assert.Equal((15f, 2, 2), (kit.hour, kit.weatherProfile, wi.initializeCount));
        }
        finally { RunGame.gameData = null; }
    }

    [Fact]
    public void Hours_between_the_run_hours_blend_their_neighbours_and_the_night_holds_round_midnight()
    {
        // 13.5 lies halfway between the set hours 12 and 15, so its look has to lie between
        // theirs. The range check takes the smaller and larger sun itself and does not presume
        // which hour is brighter.
        var noon = RenderSkyWeatherKit.Look(12f, 1);
        var evening = RenderSkyWeatherKit.Look(15f, 1);
        var between = RenderSkyWeatherKit.Look(13.5f, 1);
        Assert.InRange(between.sunIntensity, MathF.Min(noon.sunIntensity, evening.sunIntensity), MathF.Max(noon.sunIntensity, evening.sunIntensity));
        Assert.NotEqual(noon.skyTop, between.skyTop);
        Assert.NotEqual(evening.skyTop, between.skyTop);
        // After 18 the look is held and not blended towards 7, so 2 in the morning equals 18.
        Assert.Equal(RenderSkyWeatherKit.Look(18f, 1), RenderSkyWeatherKit.Look(2f, 1));
        Assert.Equal(RenderSkyWeatherKit.Look(18f, 1), RenderSkyWeatherKit.Look(42f, 1)); // 42 is 18 the next day
        Assert.True(RenderSkyWeatherKit.Look(2f, 1).night && !RenderSkyWeatherKit.Look(7f, 1).night);
        // Profile 4 is a run without weather: clear skies, as an unknown number is.
        Assert.Equal(RenderSkyWeatherKit.Look(12f, 1), RenderSkyWeatherKit.Look(12f, 4));
        Assert.Equal(RenderSkyWeatherKit.Look(12f, 1), RenderSkyWeatherKit.Look(12f, 9));
        Assert.Equal(TimeOfDay.Evening, SkyWeather.TimeOf(15f));
        Assert.Equal(TimeOfDay.Night, SkyWeather.TimeOf(18f));
    }

    [Fact]
    public void A_night_run_darkens_the_sky_and_switches_the_scenery_to_its_night_look()
    {
        using var host = new HeadlessHost();
        try
        {
            var probe = new GameObject("Scenery").AddComponent<NightProbe>();
            probe.gameObject.SetActive(false); // found even while hidden
            var env = RenderEnvironment.Of(host.runtime);

            Record(TimeOfDay.Noon, Weather.Clear);
            var wi = new GameObject("WeatherInitialiser").AddComponent<WeatherInitialiser>();
            wi.Initialize();
            var sun = env.sun;
            Assert.NotNull(sun);
            // The noon values are copied into floats because the second Initialize writes into the
            // same environment and the same sun.
            float noonAmbient = env.ambientLight.r + env.ambientLight.g + env.ambientLight.b, noonSun = sun!.intensity;

            Record(TimeOfDay.Night, Weather.Clear);
            wi.Initialize();
            Assert.Same(sun, env.sun); // the scene's one sun is reused, not multiplied
            Assert.True(env.ambientLight.r + env.ambientLight.g + env.ambientLight.b < noonAmbient * 0.4f);
            Assert.True(sun.intensity < noonSun * 0.3f);
            Assert.True(env.fog);
            // Two calls come with each Initialize: false twice for noon, then true twice for
            // night. A change in how often the kit applies its look would show here.
            Assert.Equal(new[] { false, false, true, true }, probe.calls);
        }
        finally { RunGame.gameData = null; }
    }

    /// <summary>
    /// Both setters have to work out the look from time and weather together. If one of them used
    /// only its own value, the last call would decide the sky and the two orders would differ.
    /// </summary>
    [Fact]
    public void Time_and_weather_give_the_same_sky_in_either_order()
    {
        using var a = new HeadlessHost();
        ISkyWeatherKit ka = new RenderSkyWeatherKit(a.runtime);
        ka.SetWeather(Weather.Fog);
        ka.SetTimeOfDay(TimeOfDay.Evening);
        var ea = RenderEnvironment.Of(a.runtime);
        // A tuple holds the values of this moment, so the later calls cannot change what is
        // compared.
        var seen = (ea.fogEndDistance, ea.fogColor, ea.skyHorizonColor, ea.ambientLight, ea.sun!.intensity);
        ka.SetTimeOfDay(TimeOfDay.Evening);
        ka.SetWeather(Weather.Fog);
        Assert.Equal(seen, (ea.fogEndDistance, ea.fogColor, ea.skyHorizonColor, ea.ambientLight, ea.sun!.intensity));
        Assert.Equal(RenderSkyWeatherKit.Look(TimeOfDay.Evening, Weather.Fog).fogEnd, ea.fogEndDistance);
    }

    /// <summary>
    /// Four times with three weathers make twelve cases. None is left out of both, since it stands
    /// for no time or weather of its own.
    /// </summary>
    public static IEnumerable<object[]> Skies()
    {
        foreach (var t in new[] { TimeOfDay.Morning, TimeOfDay.Noon, TimeOfDay.Evening, TimeOfDay.Night })
            foreach (var w in new[] { Weather.Clear, Weather.Overcast, Weather.Fog })
                yield return new object[] { t, w };
    }

    [Theory]
    [MemberData(nameof(Skies))]
    public void Every_sky_hazes_out_before_the_nearest_far_plane_and_weather_only_thickens_it(TimeOfDay time, Weather weather)
    {
        var s = RenderSkyWeatherKit.Look(time, weather);
        var clear = RenderSkyWeatherKit.Look(time, Weather.Clear);
        // 200 m is the shortest far plane a run's camera views use.
        Assert.True(s.fogEnd <= 200f && s.fogStart < s.fogEnd, $"fog {s.fogStart}..{s.fogEnd}");
        // The comparisons allow equality because the Clear rows compare a sky with itself.
        Assert.True(s.fogEnd <= clear.fogEnd && s.fogStart <= clear.fogStart);
        Assert.True(s.sunIntensity <= clear.sunIntensity);
        Assert.Equal(time == TimeOfDay.Night, s.night);
        // The haze meets the sky at the horizon, so what fades out does not leave an edge.
        Assert.Equal(s.skyHorizon, s.fogColour);
        var noon = RenderSkyWeatherKit.Look(TimeOfDay.Noon, weather);
        // Night is measured against noon in the same weather, so the darkness comes from the hour
        // and not from clouds or fog.
        if (time == TimeOfDay.Night) Assert.True(s.ambient.r + s.ambient.g + s.ambient.b < (noon.ambient.r + noon.ambient.g + noon.ambient.b) * 0.3f);
    }
}
