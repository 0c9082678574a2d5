using System.Numerics;
using System.Text;
using Motorman.Engine;
using Motorman.Engine.UI;
using UiImage = Motorman.Engine.UI.Image;
using UiText = Motorman.Engine.UI.Text;
using EColor = Motorman.Engine.Color;

namespace Motorman.Desktop;

/// <summary>
/// A small scene that exercises the renderer until the game's own scenes exist: a curved track
/// (ballast, two rails, instanced sleepers) with a car running along it under a follow camera,
/// a ground plane, a sun, a sky with fog, and a text label.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "EngineDemo";
    public const string LabelText = "Motorman engine demo";

    public static readonly EColor CarColor = new(0.85f, 0.12f, 0.08f);
    public static readonly EColor GroundColor = new(0.30f, 0.50f, 0.22f);

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build()
    {
        var env = RenderEnvironment.Of(EngineRuntime.Current ?? throw new InvalidOperationException("no runtime"));
        env.skyTopColor = new EColor(0.20f, 0.42f, 0.80f);
        env.skyHorizonColor = new EColor(0.72f, 0.82f, 0.92f);
        env.ambientLight = new EColor(0.38f, 0.40f, 0.45f);
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogColor = env.skyHorizonColor;
        env.fogStartDistance = 150f;
        env.fogEndDistance = 700f;

        var sunGo = new GameObject("Sun");
        sunGo.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new EColor(1f, 0.96f, 0.88f);
        sun.intensity = 0.9f;
        env.sun = sun;

        Solid("Ground", Primitives.Plane(1200f, 1200f, 4, 4), GroundColor, new Vector3(0, -0.05f, 200f));

        var points = new List<Vector3>
        {
            new(0, 0, 0), new(0, 0, 80), new(30, 0, 160), new(90, 0, 210),
            new(160, 0, 220), new(210, 0, 180), new(220, 0, 110), new(200, 0, 40),
        };
        var curve = new SplineCurve(points);
        var frames = Primitives.SampleFrames(curve.Length, 1f, d => new PathFrame(curve.GetPositionAtDistance(d), curve.GetRotationAtDistance(d)));

        var ballast = new[] { new Vector2(-2.4f, 0f), new Vector2(-1.6f, 0.4f), new Vector2(1.6f, 0.4f), new Vector2(2.4f, 0f) };
        Solid("Ballast", Primitives.Extrude(ballast, frames), new EColor(0.48f, 0.45f, 0.40f), Vector3.Zero);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.75f;
            // Clockwise seen down the track: up the left flank, over the head, down the right flank.
            var rail = new[] { new Vector2(x - 0.04f, 0.52f), new Vector2(x - 0.04f, 0.67f), new Vector2(x + 0.04f, 0.67f), new Vector2(x + 0.04f, 0.52f) };
            Solid(side < 0 ? "RailLeft" : "RailRight", Primitives.Extrude(rail, frames, closedProfile: true), new EColor(0.62f, 0.62f, 0.66f), Vector3.Zero);
        }

        // Sleepers share one mesh and one material, so the renderer draws them as one instanced batch.
        var sleeperMesh = Primitives.Box(new Vector3(2.6f, 0.12f, 0.25f));
        var sleeperMat = new Engine.Material { name = "Sleeper", color = new EColor(0.32f, 0.22f, 0.14f) };
        var sleepers = new GameObject("Sleepers");
        for (float d = 0f; d < curve.Length; d += 0.7f)
        {
            var s = new GameObject("Sleeper");
            s.transform.SetParent(sleepers.transform, false);
            s.transform.SetPositionAndRotation(curve.GetPositionAtDistance(d) + new Vector3(0, 0.46f, 0), curve.GetRotationAtDistance(d));
            s.AddComponent<MeshFilter>().mesh = sleeperMesh;
            s.AddComponent<MeshRenderer>().sharedMaterial = sleeperMat;
        }

        var car = Solid("Car", Primitives.Box(new Vector3(3f, 3.6f, 14f)), CarColor, Vector3.Zero);
        var mover = car.AddComponent<DemoTrackMover>();
        mover.curve = curve;
        mover.speed = 12f;
        mover.distance = 40f;
        mover.height = 0.67f + 1.8f + 0.4f;
        mover.Place();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        cam.clearFlags = CameraClearFlags.Skybox;
        var follow = camGo.AddComponent<DemoFollowCamera>();
        follow.target = car.transform;
        follow.Snap();

        BuildLabel();
    }

    /// <summary>A UI canvas with a dark panel and the label text in the top-left corner.</summary>
    private static void BuildLabel()
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.rectTransform.Stretch();

        var panel = new GameObject("LabelPanel");
        panel.transform.SetParent(canvasGo.transform, false);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(420, 52));
        var bg = panel.AddComponent<UiImage>();
        bg.color = new EColor(0f, 0f, 0f, 0.63f);
        bg.raycastTarget = false;

        var label = new GameObject("Label");
        label.transform.SetParent(panel.transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<UiText>();
        text.text = LabelText;
        text.fontSize = 30;
        text.alignment = TextAnchor.MiddleCenter;
        text.color32 = LabelColor;
    }

    /// <summary>Label colour, found by the window test in the screenshot.</summary>
    public static readonly Color32 LabelColor = new(255, 240, 40, 255);

    private static GameObject Solid(string name, Engine.Mesh mesh, EColor color, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Engine.Material { name = name, color = color };
        return go;
    }

    /// <summary>
    /// Child-process entry for window tests and the command line: args are PATH [FRAMES] [WIDTH HEIGHT].
    /// Runs the demo for FRAMES frames (default 60), saves the last as PATH, returns 0 on success.
    /// </summary>
    public static int ScreenshotMain(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: PATH [FRAMES] [WIDTH HEIGHT]"); return 2; }
        int frames = args.Length > 1 ? int.Parse(args[1]) : 60;
        var o = new DesktopHostOptions { title = "Motorman engine demo" };
        if (args.Length > 3) { o.width = int.Parse(args[2]); o.height = int.Parse(args[3]); }
        Register();
        using var host = new DesktopHost(o);
        Launcher.AddStandardPasses(host);
        return host.RunFrames(frames, args[0], SceneName) ? 0 : 1;
    }
}

/// <summary>Moves its object along a curve at a steady speed, wrapping at the end.</summary>
public sealed class DemoTrackMover : Component
{
    public SplineCurve? curve;
    public float speed = 10f;
    public float distance;
    public float height;

    protected override void Update()
    {
        if (curve == null) return;
        distance += speed * Time.deltaTime;
        if (distance > curve.Length) distance -= curve.Length;
        Place();
    }

    public void Place()
    {
        if (curve == null) return;
        transform.SetPositionAndRotation(curve.GetPositionAtDistance(distance) + new Vector3(0, height, 0), curve.GetRotationAtDistance(distance));
    }
}

/// <summary>Behind and above a target, easing its yaw and height, looking at it.</summary>
public sealed class DemoFollowCamera : Component
{
    public Engine.Transform? target;
    public float distance = 26f;
    public float height = 9f;
    public float heightDamping = 4f;
    public float rotationDamping = 3f;

    public void Snap()
    {
        if (target == null) return;
        Place(target.eulerAngles.Y, target.position.Y + height);
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float yaw = MathX.LerpAngle(transform.eulerAngles.Y, target.eulerAngles.Y, rotationDamping * Time.deltaTime);
        float y = MathX.Lerp(transform.position.Y, target.position.Y + height, heightDamping * Time.deltaTime);
        Place(yaw, y);
    }

    private void Place(float yaw, float y)
    {
        var back = Vector3.Transform(new Vector3(0, 0, -distance), MathX.Euler(0, yaw, 0));
        var p = target!.position + back;
        transform.position = new Vector3(p.X, y, p.Z);
        transform.LookAt(target.position + new Vector3(0, 1.5f, 0));
    }
}
