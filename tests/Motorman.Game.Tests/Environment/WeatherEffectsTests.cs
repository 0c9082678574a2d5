/*
 * Runs the weather code in a headless engine, frame by frame, and checks what reaches the render
 * environment: fog, ambient light, horizon colour, rain and thunder. Sky tests drive a
 * RenderSkyWeatherKit directly and compare the environment with what RenderSkyWeatherKit.Look
 * computes. Run tests go the longer way: Record fills the static game record,
 * WeatherInitialiser.Initialize acts on it, and the kit registered with SkyWeather beforehand
 * receives the result. That record is static, so those tests clear it in a finally block. The last
 * tests cover components that swap materials and shaders on loaded objects.
 */
using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Platform;
using Motorman.Run;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Environment;

/// <summary>Weather changes in a run, the rain with its wet look and lightning, and the components that fix up loaded content.</summary>
public sealed class WeatherEffectsTests
{
    /// <summary>
    /// Publishes a fresh record through the static RunGame.gameData, which decides the sky and rain
    /// that WeatherInitialiser.Initialize sets up. With the default experience None the run is dry;
    /// Rain starts the rain. A caller sets the static back to null when done, or the next test
    /// would begin with this record.
    /// </summary>
    private static GameData Record(TimeOfDay time, Weather weather, ExperiencesType experience = ExperiencesType.None)
    {
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.time = time;
        data.weather = weather;
        data.Experience_Type = experience;
        RunGame.gameData = data;
        return data;
    }

    /// <summary>
    /// Unweighted sum of the channels, so a margin is spread over all three: from grey 0.2 to grey
    /// 0.4 the sum goes from 0.6 to 1.2.
    /// </summary>
    private static float Brightness(Color c) => c.r + c.g + c.b;

    [Fact]
    public void A_change_once_the_scene_shows_its_sky_blends_over_the_transition_and_the_first_sky_comes_at_once()
    {
        // The fixed frame time turns seconds into steps: a transition of T seconds takes T / 0.05
        // of them, which the loop bound and the halfway index below rely on.
        using var host = new HeadlessHost(frameTime: 0.05f);
        var kit = new RenderSkyWeatherKit(host.runtime);
        var env = RenderEnvironment.Of(host.runtime);
        kit.SetHour(12f);
        kit.ChangeWeatherProfile(1);
        // Set in the frame the scene is built: shown at once.
        var clear = RenderSkyWeatherKit.Look(12f, 1);
        Assert.Equal(clear.fogEnd, env.fogEndDistance);
        Assert.False(kit.inTransition);

        // These frames let the scene show its sky. Without them the next change would be applied
        // at once, like the first, and there would be no transition to measure.
        host.RunFrames(5);
        kit.ChangeWeatherProfile(3);
        var fog = RenderSkyWeatherKit.Look(12f, 3);
        Assert.True(kit.inTransition);
        Assert.Equal(clear.fogEnd, env.fogEndDistance);
        var ends = new List<float>();
        // Four steps more than the division gives, so rounding can't leave the blend unfinished
        // when the end values are checked. A transition of 4 s would give 80 + 4 samples.
        for (int i = 0; i < (int)(kit.transitionSeconds / 0.05f) + 4; i++)
        {
            host.Step();
            ends.Add(env.fogEndDistance);
        }
        // The haze closes in steadily, without a jump, and settles on the fog's.
        for (int i = 1; i < ends.Count; i++) Assert.True(ends[i] <= ends[i - 1] + 1e-4f, $"the haze opened again at step {i}");
        float biggestStep = 0f;
        for (int i = 1; i < ends.Count; i++) biggestStep = MathF.Max(biggestStep, ends[i - 1] - ends[i]);
        // No step may cover a tenth of the whole way. If the haze went from 1000 to 100, a step of
        // 90 or more would fail, which catches a blend that snaps at its start or end.
        Assert.True(biggestStep < (clear.fogEnd - fog.fogEnd) * 0.1f, $"a step of {biggestStep}");
        // The sample from the middle of the transition only has to lie clearly between the two
        // looks, so the test doesn't depend on the exact easing curve.
        float half = ends[(int)(kit.transitionSeconds / 0.05f / 2f)];
        Assert.InRange(half, fog.fogEnd + 5f, clear.fogEnd - 5f);
        Assert.False(kit.inTransition);
        Assert.Equal(fog.fogEnd, env.fogEndDistance);
        Assert.Equal(fog.fogColour, env.fogColor);
    }

    [Fact]
    public void Turning_to_night_in_a_transition_switches_the_night_looks_once_on_the_way()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var probe = new GameObject("probe").AddComponent<NightProbe>();
        var kit = new RenderSkyWeatherKit(host.runtime);
        kit.SetHour(15f);
        host.RunFrames(3);
        // Calls made while the afternoon sky settled are dropped, leaving the list to the
        // transition alone.
        probe.calls.Clear();
        kit.SetHour(18f);
        host.RunSeconds(kit.transitionSeconds + 1f);
        // Exactly one true: repeating the call on later frames, or flicking back to day midway,
        // would make the list longer.
        Assert.Equal(new[] { true }, probe.calls);
    }

    /// <summary>
    /// Records the calls in order, so that repeats show as well as the final state.
    /// </summary>
    private sealed class NightProbe : NightLook
    {
        public readonly List<bool> calls = new();
        public override void SetNight(bool on) => calls.Add(on);
    }

    [Theory]
    [InlineData(TimeOfDay.Morning, Weather.Clear)]
    [InlineData(TimeOfDay.Noon, Weather.Overcast)]
    [InlineData(TimeOfDay.Evening, Weather.Fog)]
    [InlineData(TimeOfDay.Night, Weather.Clear)]
    public void Rain_gives_the_wet_look_dimmer_flatter_light_and_a_closer_haze(TimeOfDay time, Weather weather)
    {
        var dry = RenderSkyWeatherKit.Look(time, weather);
        var wet = RenderSkyWeatherKit.Look(time, weather, rain: true);
        Assert.True(wet.sunIntensity < dry.sunIntensity * 0.5f);
        Assert.True(Brightness(wet.skyTop) < Brightness(dry.skyTop));
        // Less-or-equal, because rain may leave a haze that is already close where it is, but may
        // not push it outwards.
        Assert.True(wet.fogEnd <= dry.fogEnd && wet.fogStart <= dry.fogStart);
        // Haze and horizon share one colour, so far objects fade into the sky instead of standing
        // out against it.
        Assert.Equal(wet.skyHorizon, wet.fogColour);
        // Cool: the blue of the ambient light gains on its red.
        Assert.True(wet.ambient.b / wet.ambient.r > dry.ambient.b / dry.ambient.r);
        Assert.Equal(dry.night, wet.night);
    }

    [Fact]
    public void A_rain_run_gets_falling_rain_round_the_camera_with_its_sound_and_lightning_with_thunder_that_lights_the_scene()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        try
        {
            // Both clips are 2205 samples at 22050 Hz, a tenth of a second of silence. The service
            // is registered before Initialize, so the sounds are there when the rain and lightning
            // are made.
            var sounds = new WeatherSounds { rain = new AudioClip("rain", new float[2205], 1, 22050) };
            sounds.thunder.Add(new AudioClip("thunder", new float[2205], 1, 22050));
            host.runtime.SetService(sounds);
            var kit = new RenderSkyWeatherKit(host.runtime);
            SkyWeather.Register(host.runtime, kit);
            var env = RenderEnvironment.Of(host.runtime);
            var cam = new GameObject("Main Camera(Clone)").AddComponent<Camera>();
            // Camera.main finds the camera by this tag, not by its name.
            cam.tag = "MainCamera";
            cam.transform.position = new Vector3(100f, 2f, -50f);
            Record(TimeOfDay.Noon, Weather.Overcast, ExperiencesType.Rain);
            var wi = new GameObject(SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
            wi.Initialize();
            Assert.True(kit.raining);
            Assert.Equal(RenderSkyWeatherKit.Look(TimeOfDay.Noon, Weather.Overcast, rain: true).ambient, env.ambientLight);

            // The rain: a ring of streaks round the camera, none inside a cab's width of it, falling.
            host.Step();
            var rain = wi.rain!;
            Assert.NotNull(rain);
            Assert.NotNull(rain.GetComponent<MeshRenderer>());
            // Distance is taken in the horizontal plane of the mesh, with a little slack for
            // vertices just off the two radii.
            foreach (var v in rain.mesh!.vertices)
                Assert.InRange(MathF.Sqrt(v.X * v.X + v.Z * v.Z), rain.innerRadius - 0.2f, rain.outerRadius + 0.5f);
            var source = rain.GetComponent<AudioSource>()!;
            Assert.True(source.isPlaying && source.loop);
            host.RunFrames(2);
            var p0 = rain.transform.position;
            float fall0 = rain.fall;
            host.Step();
            // One step lasts 0.02 s, so a fall speed of 10 would add 0.2.
            Assert.Equal(rain.fallSpeed * 0.02f, rain.fall - fall0, 3);
            Assert.True(rain.transform.position.Y < p0.Y);
            cam.transform.position = new Vector3(400f, 2f, 80f);
            host.Step();
            var p = rain.transform.position;
            // The rain drifts sideways by lean * fall as it comes down, so adding that back to its
            // position must give the camera's X and Z. The camera has just jumped 300 units along
            // X, so this also shows that the rain catches up within one step.
            Assert.Equal(400f, p.X + rain.lean.X * rain.fall, 3);
            Assert.Equal(80f, p.Z + rain.lean.Y * rain.fall, 3);
            // The camera stays inside the two stacked layers however far the rain has fallen.
            for (int i = 0; i < 200; i++)
            {
                host.Step();
                // The stack is two layers high, and the camera at Y = 2 must stay about half a
                // layer or more from both ends. With layers of 10 the bottom may lie between -13
                // and -3; a fall that didn't wrap round would sooner or later leave that range.
                float bottom = rain.transform.position.Y, top = bottom + 2f * rain.layerHeight;
                Assert.InRange(2f, bottom + rain.layerHeight * 0.5f - 0.01f, top - rain.layerHeight * 0.5f + 0.01f);
            }

            // Lightning: a flash lights the ambient light and the sky, with a clap of thunder where the camera is.
            var lightning = wi.lightning!;
            var light = lightning.GetComponent<Light>()!;
            var calm = env.ambientLight;
            var calmSky = env.skyHorizonColor;
            // Makes a single flash of 0.4 s due now, so the test needn't wait for the lightning's
            // own schedule.
            lightning.NextLightningTime = Time.time;
            lightning.NextLightningLength = 0.4f;
            lightning.NextLightningFlashes = 1;
            host.Step();
            Assert.True(light.enabled);
            // The light comes on in the first step, but the environment is read after this second
            // one, when the flash must have reached the ambient light and the sky.
            host.Step();
            Assert.True(Brightness(env.ambientLight) > Brightness(calm) + 0.5f, $"ambient {env.ambientLight} in a flash, {calm} before");
            Assert.True(Brightness(env.skyHorizonColor) > Brightness(calmSky) + 0.3f);
            var clap = lightning.transform.Find(Lightning.ThunderName)?.GetComponent<AudioSource>();
            Assert.True(clap != null && clap.isPlaying, "no thunder with the flash");
            Assert.Equal(Camera.main!.transform.position, clap.transform.position);
            // Outlasts the 0.4 s flash. The calm colours must then be back exactly, so a flash may
            // not leave a trace in the environment.
            host.RunSeconds(0.6f);
            Assert.False(light.enabled);
            Assert.Equal(calm, env.ambientLight);
            Assert.Equal(calmSky, env.skyHorizonColor);
        }
        finally { RunGame.gameData = null; }
    }

    [Fact]
    public void The_runs_own_sky_comes_at_once_even_after_the_scene_showed_another_and_a_career_rain_level_starts_its_rain()
    {
        using var host = new HeadlessHost();
        try
        {
            var kit = new RenderSkyWeatherKit(host.runtime);
            SkyWeather.Register(host.runtime, kit);
            var env = RenderEnvironment.Of(host.runtime);
            kit.SetHour(12f);
            // The noon sky has now been shown, so an ordinary change would blend. Initialize must
            // still put up the run's own sky without a transition.
            host.RunFrames(5);
            Record(TimeOfDay.Night, Weather.Fog);
            var wi = new GameObject(SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
            wi.Initialize();
            Assert.False(kit.inTransition);
            Assert.Equal(RenderSkyWeatherKit.Look(TimeOfDay.Night, Weather.Fog).ambient, env.ambientLight);

            // Known only once the career level is read: the rain still comes at once.
            RunGame.experience_type = ExperiencesType.Rain;
            wi.careerRain();
            Assert.True(kit.raining && wi.requestedRain);
            Assert.False(kit.inTransition);
            Assert.Equal(RenderSkyWeatherKit.Look(TimeOfDay.Night, Weather.Fog, rain: true).ambient, env.ambientLight);
            // A repeated call must not add a second rain object, which the count below checks.
            wi.careerRain();
            host.RunFrames(2);
            Assert.Single(EngineObject.FindObjectsOfType<RainFall>());
        }
        finally { RunGame.gameData = null; }
    }

    [Fact]
    public void The_rain_is_dim_at_night_and_bright_in_a_flash()
    {
        float day = RainFall.Brightness(RenderSkyWeatherKit.Look(TimeOfDay.Noon, Weather.Overcast, rain: true).ambient);
        float night = RainFall.Brightness(RenderSkyWeatherKit.Look(TimeOfDay.Night, Weather.Clear, rain: true).ambient);
        float flash = RainFall.Brightness(RenderSkyWeatherKit.WithFlash(RenderSkyWeatherKit.Look(TimeOfDay.Night, Weather.Clear, rain: true), 1.5f).ambient);
        // Ratios instead of fixed values: with day at 1.0, night must stay under 0.6, and the
        // flash must reach 0.95 and also exceed 1.8 times the night value.
        Assert.True(night < 0.6f * day, $"night {night}, day {day}");
        Assert.True(flash > 1.8f * night && flash >= day * 0.95f, $"flash {flash}, night {night}, day {day}");
    }

    [Fact]
    public void A_dry_run_has_no_rain_and_stopping_the_rain_takes_it_and_the_lightning_away()
    {
        using var host = new HeadlessHost();
        try
        {
            var kit = new RenderSkyWeatherKit(host.runtime);
            SkyWeather.Register(host.runtime, kit);
            Record(TimeOfDay.Noon, Weather.Clear);
            var wi = new GameObject(SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
            wi.Initialize();
            Assert.False(kit.raining);
            Assert.Null(wi.rain);
            Assert.Null(GameObject.Find(RainFall.ObjectName));

            wi.rainInit(true);
            host.RunFrames(2);
            Assert.NotNull(GameObject.Find(RainFall.ObjectName));
            wi.rainInit(false);
            // Frames are run before the lookups so that the removal has had time to take effect.
            host.RunFrames(2);
            Assert.False(kit.raining);
            Assert.Null(GameObject.Find(RainFall.ObjectName));
            Assert.Null(GameObject.Find(WeatherInitialiser.LightningObjectName));
        }
        finally { RunGame.gameData = null; }
    }

    [Fact]
    public void Rain_lightning_and_a_transition_cost_no_allocation_per_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        try
        {
            var kit = new RenderSkyWeatherKit(host.runtime);
            SkyWeather.Register(host.runtime, kit);
            new GameObject("Main Camera(Clone)").AddComponent<Camera>().tag = "MainCamera";
            Record(TimeOfDay.Evening, Weather.Clear, ExperiencesType.Rain);
            var wi = new GameObject(SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
            wi.Initialize();
            // Lets first-use work, such as just-in-time compilation, happen outside the measured
            // stretch.
            host.RunFrames(30);
            kit.ChangeWeatherProfile(2);
            var lightning = wi.lightning!;
            // Equal ends leave no spread in the wait between flashes, so they keep coming at short
            // intervals while allocations are counted.
            lightning.MinLightningTimeDistance = lightning.MaxLightningTimeDistance = 0.1f;
            lightning.NextLightningTime = Time.time;
            // Each flash plays its thunder.
            lightning.LightningSounds.Add(new AudioClip("thunder", new float[22050], 1, 22050));
            host.RunFrames(30);
            // The counter covers the current thread only, which is the one stepping the host.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(100);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The blend began 130 frames, or 2.6 s, earlier. It must still be running, otherwise
            // part of the measured stretch had no transition in it and the zero would prove less.
            Assert.True(kit.inTransition);
            Assert.Equal(0, bytes);
            var thunder = lightning.transform.Find(Lightning.ThunderName)?.GetComponent<AudioSource>();
            Assert.True(thunder != null && thunder.isPlaying, "the flashes' thunder is not playing");
        }
        finally { RunGame.gameData = null; }
    }

    // ---------------------------------------------------------------- content fix-ups

    [Fact]
    public void Shader_refresh_waits_for_the_desk_and_gives_the_beams_and_lamps_its_materials()
    {
        using var host = new HeadlessHost();
        var beam = Renderer("Cone", new Material("Unlit") { name = "bundle beam" });
        var lens = Renderer("HeadlampLenses", new Material("Standard") { name = "bundle lens" });
        var bare = new GameObject("no renderer");
        var refresh = new GameObject("engine").AddComponent<ShaderRefresh>();
        // The bare object has no renderer, so the refresh must pass over it without an error and
        // leave it out of its count.
        refresh.lightbeam = new[] { beam.gameObject, bare };
        refresh.lighttexture = new[] { lens.gameObject };
        host.RunFrames(5);
        // Loaded before the desk: nothing yet, and no error.
        Assert.Equal(-1, refresh.refreshed);
        Assert.Equal("bundle beam", beam.sharedMaterial!.name);

        var input = new GameObject("InputController").AddComponent<InputController>();
        input.lightbeam = new Material("UnlitTransparent") { name = "lightbeam" };
        input.lightetxture = new Material("Emissive") { name = "lightetxture" };
        RunGame.inputController = input;
        host.RunFrames(2);
        // Counts the beam and the lens; the -1 seen earlier means that no refresh has run.
        Assert.Equal(2, refresh.refreshed);
        Assert.Same(input.lightbeam, beam.sharedMaterial);
        Assert.Same(input.lightetxture, lens.sharedMaterial);
    }

    [Fact]
    public void Changing_standard_sets_the_games_shader_on_every_material_and_keeps_a_name_it_does_not_have()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("bundle root");
        var a = Renderer("a", new Material("Diffuse"), root);
        var b = Renderer("b", new Material("Legacy/Bumped"), root);
        // Switched off, with c beneath it, to show that the search also reaches renderers on
        // inactive objects.
        b.gameObject.SetActive(false);
        var c = Renderer("c", new Material("Standard"), b.gameObject);
        var fix = root.AddComponent<ChangingStandard>();
        host.RunFrames(1);
        Assert.Equal(3, fix.standard.Count);
        // Diffuse and Standard are found and Legacy/Bumped is not, which makes two matched and one
        // unknown.
        Assert.Equal((2, 1), (fix.matched, fix.unknown));
        Assert.Equal("Diffuse", a.sharedMaterial!.shaderName);
        Assert.Equal("Legacy/Bumped", b.sharedMaterial!.shaderName);
        Assert.Equal("Standard", c.sharedMaterial!.shaderName);
    }

    private static MeshRenderer Renderer(string name, Material m, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }
}
