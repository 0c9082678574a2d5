using System.Numerics;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Routes;
using Motorman.Content.Scenery;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Run;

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

    private static void Build()
    {
        EnsureRunWideObjects();

        var description = RouteParser.ParseFile(Path.Combine(AppContext.BaseDirectory, "routes", "mumbai.route.json"));
        RouteBuilder.BuildScene(description);
        // The start-up finds the scenery root by name and prunes its detail layers by the graphics level.
        SceneryBuilder.Build(description);
        SceneryPreview.Sky(night: false);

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
