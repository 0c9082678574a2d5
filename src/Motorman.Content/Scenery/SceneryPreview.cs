using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Scenery;

/// <summary>
/// What a preview scene should show; put it on the runtime (<see cref="SceneryPreview.Configure"/>) before
/// loading the scene. The scene writes back what it built and, if asked, how fast it drew.
/// </summary>
public sealed class PreviewRequest
{
    /// <summary>A route description file to use instead of the shipped one.</summary>
    public string? routeFile;
    public bool night;
    /// <summary>Name of a <see cref="SceneryView"/> to start from ("terminus", "through", "open line", "junction"); null: the line's start.</summary>
    public string? view;
    /// <summary>Camera speed along the line in m/s (0 stands still); line speed by default.</summary>
    public float speed = SceneryPreview.LineSpeed;
    public int graphics = 1;
    /// <summary>Drop detail layers as a run would at <see cref="graphics"/> and this time of day.</summary>
    public bool prune = true;
    /// <summary>Camera far plane before the graphics level's draw-distance factor.</summary>
    public float farClip = 600f;

    // Filled in by the scene.
    public BuiltScenery? scenery;
    public double buildSeconds;
    public FrameMeter? meter;
}

/// <summary>
/// Scenes for looking at a route's scenery and measuring it: the track network and scenery of the
/// shipped description, a sky with sun and haze, and a camera at a driver's eye running along the main
/// line at line speed.
/// </summary>
public static class SceneryPreview
{
    public const string MumbaiScene = "ScenicMumbai";
    public const string ChennaiScene = "ScenicChennai";
    /// <summary>80 km/h.</summary>
    public const float LineSpeed = 80f / 3.6f;

    public static void Register()
    {
        SceneManager.Register(MumbaiScene, () => Build(Route.Mumbai));
        SceneManager.Register(ChennaiScene, () => Build(Route.Chennai));
    }

    public static string SceneFor(Route route) => route == Route.Mumbai ? MumbaiScene : ChennaiScene;

    public static string ShippedRouteFile(Route route) =>
        Path.Combine(AppContext.BaseDirectory, "routes", route == Route.Mumbai ? "mumbai.route.json" : "chennai.route.json");

    public static void Configure(EngineRuntime runtime, PreviewRequest request) => runtime.SetService(request);

    public static void Build(Route route)
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no runtime");
        var req = rt.GetService<PreviewRequest>() ?? new PreviewRequest();
        QualitySettings.SetQualityLevel(req.graphics);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var d = RouteParser.ParseFile(req.routeFile ?? ShippedRouteFile(route));
        RouteBuilder.Build(d);
        var s = SceneryBuilder.Build(d, new SceneryOptions { night = req.night });
        req.buildSeconds = watch.Elapsed.TotalSeconds;
        req.scenery = s;
        if (req.prune) Prune(s, d.Route, req.night ? TimeOfDay.Night : TimeOfDay.Noon, req.graphics);
        Log.Info($"scenery of {d.Route}: {s.renderers} renderers, {s.triangles} triangles, {s.buildings.Count} buildings, built with its network in {req.buildSeconds * 1000:0} ms");

        Sky(req.night);

        var curve = new SplineCurve(d.FindTrack(s.mainTrack)!.Points);
        var camGo = new GameObject("Preview Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = req.farClip;
        var ride = camGo.AddComponent<LineCamera>();
        ride.curve = curve;
        ride.speed = req.speed;
        foreach (var v in s.views)
            if (v.name == req.view) { ride.distance = v.distance; ride.forward = v.forward; }
        ride.Place();
        req.meter = camGo.AddComponent<FrameMeter>();
    }

    /// <summary>
    /// Drops detail layers the way a run does: on Mumbai every section by the start-up's rule; on Chennai only
    /// piece 0, since the route loader places the other pieces whole.
    /// </summary>
    public static void Prune(BuiltScenery s, Route route, TimeOfDay time, int graphics)
    {
        if (route == Route.Mumbai) { Gameinstantiator.PruneSceneryDetail(s.root, time, graphics); return; }
        var detail = s.sections[0].GetComponent<AssetDetail>();
        if (detail == null) return;
        foreach (var set in detail.assets)
            for (int k = 1; k < set.details.Length; k++)
                if ((time == TimeOfDay.Night || k > graphics) && set.details[k] != null) EngineObject.Destroy(set.details[k]!);
    }

    /// <summary>Sun, sky and haze; at night a dim moon, dark sky and short fog.</summary>
    public static void Sky(bool night)
    {
        var env = RenderEnvironment.Of(EngineRuntime.Current!);
        var sunGo = new GameObject(night ? "Moon" : "Sun");
        sunGo.transform.eulerAngles = night ? new Vector3(35f, 120f, 0f) : new Vector3(48f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        env.sun = sun;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        if (night)
        {
            sun.color = new Color(0.55f, 0.62f, 0.85f);
            sun.intensity = 0.12f;
            env.ambientLight = new Color(0.07f, 0.075f, 0.1f);
            env.skyTopColor = new Color(0.01f, 0.015f, 0.04f);
            env.skyHorizonColor = new Color(0.07f, 0.07f, 0.1f);
            env.skyGroundColor = new Color(0.02f, 0.02f, 0.03f);
            env.fogColor = new Color(0.05f, 0.05f, 0.07f);
            env.fogStartDistance = 60f;
            env.fogEndDistance = 440f;
        }
        else
        {
            sun.color = new Color(1f, 0.95f, 0.86f);
            sun.intensity = 0.85f;
            env.ambientLight = new Color(0.42f, 0.43f, 0.46f);
            env.skyTopColor = new Color(0.30f, 0.50f, 0.80f);
            env.skyHorizonColor = new Color(0.80f, 0.82f, 0.82f);
            env.skyGroundColor = new Color(0.45f, 0.42f, 0.38f);
            env.fogColor = env.skyHorizonColor;
            env.fogStartDistance = 120f;
            env.fogEndDistance = 440f;
        }
    }
}

/// <summary>A driver's-eye camera running along a curve at a steady speed, turning back at either end.</summary>
public sealed class LineCamera : Component
{
    public SplineCurve? curve;
    public float distance;
    public float speed = SceneryPreview.LineSpeed;
    public bool forward = true;
    public float height = 3.4f;
    /// <summary>Metres to the left of the centre line: the driver's seat.</summary>
    public float leftOffset = 0.6f;

    protected override void Update()
    {
        if (curve == null) return;
        distance += (forward ? 1f : -1f) * speed * Time.deltaTime;
        if (distance > curve.Length) { distance = curve.Length; forward = false; }
        if (distance < 0f) { distance = 0f; forward = true; }
        Place();
    }

    public void Place()
    {
        if (curve == null) return;
        float d = Math.Clamp(distance, 0f, curve.Length);
        var p = curve.GetPositionAtDistance(d);
        float ahead = Math.Clamp(d + (forward ? 40f : -40f), 0f, curve.Length);
        var dir = curve.GetPositionAtDistance(ahead) - p;
        if (dir.LengthSquared() < 1e-4f) dir = curve.GetTangentAtDistance(d) * (forward ? 1f : -1f);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var left = Vector3.Cross(flat, Vector3.UnitY);
        var eye = p + left * leftOffset + new Vector3(0, height, 0);
        transform.position = eye;
        transform.LookAt(eye + flat * 40f - new Vector3(0, 1.6f, 0));
    }
}

/// <summary>Counts frames and real time once the scene has settled, for frame-rate measurements.</summary>
public sealed class FrameMeter : Component
{
    /// <summary>Frames left out at the start (uploads to the graphics card, first-frame set-up).</summary>
    public int settleFrames = 30;
    public int frames { get; private set; }
    public double seconds { get; private set; }
    public double fps => seconds > 0 ? frames / seconds : 0;
    private int seen;
    private double start;

    protected override void Update()
    {
        seen++;
        if (seen == settleFrames) start = Time.realtimeSinceStartup;
        else if (seen > settleFrames)
        {
            frames = seen - settleFrames;
            seconds = Time.realtimeSinceStartup - start;
        }
    }
}
