/*
 * Registers one or more viewing scenes per engine and builds each only when its registered
 * callback runs. Register supplies the engine path and sometimes a camera; Build then sets light
 * and ground, lays the track, loads the template and strings its bodies along the spline, and adds
 * the camera last. The spline made by Track is what ties the train to the rails, since the point
 * objects follow it by distance. Heights are measured from the rail tops at y = 0, and the train's
 * front lies towards -Z.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Motion;
using EColor = Motorman.Engine.Color;

namespace Motorman.Content.Trains;

/// <summary>
/// A look at an engine's train: its bodies made from the template's parts and placed between points on a
/// straight track by <see cref="PhysicalPosition"/>, as a real train is, beside a platform, in daylight.
/// </summary>
public static class TrainShowcase
{
    public const string SceneName = "TrainShowcase";

    /// <summary>
    /// The templates are registered here because Build throws when Templates.Load finds nothing at
    /// its path. The lambdas delay that load until a scene is built.
    /// </summary>
    public static void Register()
    {
        TrainTemplates.Register();
        SceneManager.Register(SceneName, () => Build(TrainTemplates.MumbaiPath));
        SceneManager.Register(SceneName + "Chennai", () => Build(TrainTemplates.ChennaiPath));
        TrainLook.Register();
        // Each pair yields three scenes, such as TrainShowcaseExpress, TrainShowcaseExpressRake
        // and TrainShowcaseExpressFront. The foreach variables are new on each pass, so every
        // lambda keeps its own path.
        foreach (var (suffix, path) in new[]
                 {
                     ("Express", TrainTemplates.ExpressPath), ("Superfast", TrainTemplates.SuperfastPath),
                     ("Goods", TrainTemplates.GoodsElectricPath), ("Diesel", TrainTemplates.GoodsDieselPath),
                 })
        {
            SceneManager.Register(SceneName + suffix, () => Build(path));
            // Along the side of the rake behind the engine, where its coaches or wagons are seen whole.
            SceneManager.Register(SceneName + suffix + "Rake", () => Build(path, new Vector3(-24f, 7f, 150f), new Vector3(0f, 1.8f, 215f)));
            // Close to the engine's front, low down: cab, lamps and running gear.
            SceneManager.Register(SceneName + suffix + "Front", () => Build(path, new Vector3(-4.5f, 2.2f, -1.5f), new Vector3(0.3f, 2.2f, 10f)));
        }
    }

    /// <summary>
    /// The default view stands ahead of the engine and on the -X side, away from the platform,
    /// which would otherwise hide the car sides.
    /// </summary>
    public static void Build(string enginePath) => Build(enginePath, new Vector3(-8.5f, 3.6f, -11f), new Vector3(0.5f, 2.3f, 16f));

    public static void Build(string enginePath, Vector3 cameraAt, Vector3 lookAt)
    {
        var env = RenderEnvironment.Of(EngineRuntime.Current ?? throw new InvalidOperationException("no runtime"));
        env.skyTopColor = new EColor(0.22f, 0.44f, 0.78f);
        env.skyHorizonColor = new EColor(0.78f, 0.84f, 0.90f);
        env.ambientLight = new EColor(0.42f, 0.43f, 0.47f);
        env.fog = true;
        // Copied from the horizon colour, so that must be set first; distant ground then fades
        // into the sky without a visible edge.
        env.fogColor = env.skyHorizonColor;
        env.fogStartDistance = 120f;
        env.fogEndDistance = 600f;

        var sunGo = new GameObject("Sun");
        sunGo.transform.eulerAngles = new Vector3(40f, 60f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new EColor(1f, 0.96f, 0.88f);
        sun.intensity = 0.95f;
        env.sun = sun;

        Solid("Ground", Primitives.Plane(800f, 800f), new EColor(0.42f, 0.40f, 0.33f), new Vector3(0, -0.75f, 0));
        var track = Track(out var spline);
        Platform();

        // The train stands facing -Z (towards the camera's side): its front point is nearest the start of the track.
        var template = Templates.Load(enginePath) ?? throw new InvalidOperationException($"no engine template at '{enginePath}'");
        var train = new GameObject("trainShowcase");
        var engine = EngineObject.Instantiate(template.transform.Find("EngineModel")!.gameObject, train.transform);
        // A temporary copy, needed only for its CoachData. The template authors this holder
        // inactive but its bodies active, so bodies copied out under the train do draw.
        var coachHolder = EngineObject.Instantiate(template.transform.Find("Coach")!.gameObject);
        var order = coachHolder.GetComponent<CoachData>()!.TrainOrder;

        // The spline starts at z = -100, so 105 puts the front point at z = 5 and leaves 295 units
        // of track for the train.
        float d = 105f;
        var front = Point("front", spline, d);
        var bodies = new List<GameObject> { engine };
        for (int i = 0; i < order.Length; i++) bodies.Add(EngineObject.Instantiate(order[i], train.transform));
        // N bodies need N + 1 points, because each rear point is also the next body's front point.
        // Six suburban cars of length 20 give points at 105, 125 and so on to 225, that is z = 5
        // to 125. Every body must carry a TrainLength.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            d += body.GetComponent<TrainLength>()!.length;
            var rear = Point("point" + (i + 1), spline, d);
            var pp = body.GetComponent<PhysicalPosition>() ?? body.AddComponent<PhysicalPosition>();
            pp.reference[0] = front;
            pp.reference[1] = rear;
            front = rear;
        }
        // Only after the loops, once every body has been copied from the order.
        EngineObject.Destroy(coachHolder);

        var camGo = new GameObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        camGo.transform.position = cameraAt;
        camGo.transform.LookAt(lookAt);
        _ = track;
    }

    /// <summary>
    /// The distance runs along the spline from its first control point, not from the world origin.
    /// </summary>
    private static GameObject Point(string name, Spline spline, float distance)
    {
        var go = new GameObject(name);
        var f = go.AddComponent<SplineFollower>();
        f.Spline = spline;
        f.InitialDistance = distance;
        return go;
    }

    /// <summary>
    /// The spline, the extrusion frames and the sleeper loop each state the range -100 to 300;
    /// change them together, or the train will leave the visible track.
    /// </summary>
    private static GameObject Track(out Spline spline)
    {
        var go = new GameObject("Track");
        spline = go.AddComponent<Spline>();
        spline.controlPoints.Add(new Vector3(0, 0, -100f));
        spline.controlPoints.Add(new Vector3(0, 0, 300f));
        var frames = new List<PathFrame> { new(new Vector3(0, 0, -100f), Quaternion.Identity), new(new Vector3(0, 0, 300f), Quaternion.Identity) };
        // The foot at -0.75 meets the ground plane, and the top at -0.2 lets the sleepers stand
        // 0.04 proud.
        var ballast = new[] { new Vector2(-2.6f, -0.75f), new Vector2(-1.7f, -0.2f), new Vector2(1.7f, -0.2f), new Vector2(2.6f, -0.75f) };
        Solid("Ballast", Primitives.Extrude(ballast, frames), new EColor(0.45f, 0.43f, 0.40f), Vector3.Zero);
        for (int side = -1; side <= 1; side += 2)
        {
            // Rail centres lie 1.676 apart. Each rail is 0.072 wide and reaches down to -0.16,
            // exactly the top of the sleepers (-0.22 plus half of 0.12).
            float x = side * 0.838f;
            var rail = new[] { new Vector2(x - 0.036f, -0.16f), new Vector2(x - 0.036f, 0f), new Vector2(x + 0.036f, 0f), new Vector2(x + 0.036f, -0.16f) };
            Solid(side < 0 ? "RailLeft" : "RailRight", Primitives.Extrude(rail, frames, closedProfile: true), new EColor(0.60f, 0.60f, 0.63f), Vector3.Zero);
        }
        var sleeperMesh = Primitives.Box(new Vector3(2.75f, 0.12f, 0.26f));
        var sleeperMat = new Material { name = "Sleeper", color = new EColor(0.50f, 0.48f, 0.45f) };
        var sleepers = new GameObject("Sleepers");
        // Gives 616 sleepers, the last near z = 299.75. They share one mesh and material, which
        // Solid would not allow.
        for (float z = -100f; z < 300f; z += 0.65f)
        {
            var s = new GameObject("Sleeper");
            s.transform.SetParent(sleepers.transform, false);
            s.transform.localPosition = new Vector3(0, -0.22f, z);
            s.AddComponent<MeshFilter>().mesh = sleeperMesh;
            s.AddComponent<MeshRenderer>().sharedMaterial = sleeperMat;
        }
        return go;
    }

    /// <summary>
    /// The slab spans x 2 to 8 and y -0.75 to 0.85, so it rests on the ground, and its yellow edge
    /// strip lies directly on top.
    /// </summary>
    private static void Platform()
    {
        // A suburban platform on the train's right, level with the car floors.
        Solid("Platform", Primitives.Box(new Vector3(6f, 1.6f, 200f)), new EColor(0.62f, 0.60f, 0.56f), new Vector3(5.0f, 0.05f, 100f));
        Solid("PlatformEdge", Primitives.Box(new Vector3(0.4f, 0.04f, 200f)), new EColor(0.85f, 0.75f, 0.2f), new Vector3(2.2f, 0.87f, 100f));
        var roofMat = new Material { name = "Canopy", color = new EColor(0.35f, 0.38f, 0.36f) };
        var roof = Primitives.Box(new Vector3(5f, 0.15f, 80f));
        var go = Solid("Canopy", roof, new EColor(0.35f, 0.38f, 0.36f), new Vector3(5.5f, 5.6f, 100f));
        go.GetComponent<MeshRenderer>()!.sharedMaterial = roofMat;
        var pillar = Primitives.Box(new Vector3(0.25f, 4.8f, 0.25f));
        var pillarMat = new Material { name = "Pillar", color = new EColor(0.25f, 0.30f, 0.45f) };
        // Ten pillars, 8 apart, under a canopy that spans z 60 to 140. Each runs from y 0.8 to
        // 5.6, ending slightly inside both slab and roof so no gap shows.
        for (float z = 64f; z <= 136f; z += 8f)
        {
            var p = new GameObject("Pillar");
            p.transform.position = new Vector3(6.5f, 3.2f, z);
            p.AddComponent<MeshFilter>().mesh = pillar;
            p.AddComponent<MeshRenderer>().sharedMaterial = pillarMat;
        }
    }

    /// <summary>
    /// Places an unparented object in world space and makes a new material on each call, so it
    /// suits single pieces rather than repeated ones.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, EColor colour, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, color = colour };
        return go;
    }
}
