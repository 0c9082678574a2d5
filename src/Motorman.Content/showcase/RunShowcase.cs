using System.Numerics;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Routes;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Run;
using EColor = Motorman.Engine.Color;

namespace Motorman.Content.Showcase;

/// <summary>
/// A developer scene: the Mumbai route built from its description, started as a run from Chhatrapati
/// Shivaji Terminus to Dadar with the built-in engine, and a camera that looks at the player's train once
/// it has been spawned at its platform. Until the menus exist this is how a spawned train is seen.
/// </summary>
public static class RunShowcase
{
    public const string SceneName = "MumbaiRunShowcase";

    public static void Register()
    {
        TrainTemplates.Register();
        CatalogueTemplates.Register();
        TrainManager.RegisterTemplate();
        SceneManager.Register(SceneName, Build);
    }

    /// <summary>Hook for the scenery generator, so the showcase shows the route dressed once it exists.</summary>
    public static Action<RouteDescription>? dressRoute;

    private static void Build()
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no runtime");
        EnsureRunWideObjects();

        var description = RouteParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "routes", "mumbai.route.json"));
        RouteBuilder.BuildScene(description);
        dressRoute?.Invoke(description);

        var env = RenderEnvironment.Of(rt);
        env.skyTopColor = new EColor(0.24f, 0.45f, 0.78f);
        env.skyHorizonColor = new EColor(0.80f, 0.84f, 0.88f);
        env.ambientLight = new EColor(0.42f, 0.43f, 0.47f);
        env.fog = true;
        env.fogColor = env.skyHorizonColor;
        env.fogStartDistance = 200f;
        env.fogEndDistance = 1500f;
        var sunGo = new GameObject("Sun");
        sunGo.transform.eulerAngles = new Vector3(42f, 60f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new EColor(1f, 0.96f, 0.88f);
        sun.intensity = 0.95f;
        env.sun = sun;

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.8f, 10000f);
        ground.AddComponent<MeshFilter>().mesh = Primitives.Plane(3000f, 24000f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new EColor(0.40f, 0.42f, 0.30f) };

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 3000f;
        camGo.AddComponent<FrameThePlayersTrain>();
    }

    /// <summary>What the front end normally keeps across scenes: the catalogue, the consist builder, the run record.</summary>
    private static void EnsureRunWideObjects()
    {
        if (EngineObject.FindObjectOfType<AllAssetManager>() == null)
        {
            var managerObject = new GameObject("AllAssetManager");
            EngineObject.DontDestroyOnLoad(managerObject);
            var manager = managerObject.AddComponent<AllAssetManager>();
            var engines = EngineObject.Instantiate(Templates.Load(CatalogueTemplates.Paths[CatalogueSlots.Engine])!, managerObject.transform);
            manager.Infos[CatalogueSlots.Engine] = engines;
        }
        if (!EngineObject.IsAlive(Game.trainManager)) TrainManager.Create();
        if (!EngineObject.IsAlive(Game.gameData))
        {
            var go = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(go);
            var data = go.AddComponent<GameData>();
            data.route = Route.Mumbai;
            data.time = TimeOfDay.Noon;
            data.weather = Weather.Clear;
            data.train.ID = 1;
            data.stationId.Add(StationEnum.Chhatrapati_Shivaji_Terminus);
            data.stationId.Add(StationEnum.Dadar);
            Game.gameData = data;
        }
    }
}

/// <summary>Stands beside the cab of the player's train, looking along it, once the train exists.</summary>
public sealed class FrameThePlayersTrain : Component
{
    protected override void LateUpdate()
    {
        var body = Game.playerTrainManager?.engine;
        if (!EngineObject.IsAlive(body)) return;
        var t = body!.transform;
        // Car bodies face their rear along +Z, so the cab front is towards -Z.
        var front = t.position - t.forward * 11f;
        transform.position = front - t.forward * 14f - t.right * 7.5f + Vector3.UnitY * 3.2f;
        transform.LookAt(t.position + t.forward * 20f + Vector3.UnitY * 1.5f);
    }
}
