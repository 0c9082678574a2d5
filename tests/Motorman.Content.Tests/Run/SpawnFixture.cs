using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Trains;
using Motorman.Content.Routes;
using Motorman.Content.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Run;

/// <summary>Moves one train every frame the way its manager does: the signed speed, then its update.</summary>
internal sealed class FixedSpeedDriver : Component
{
    public TrainController? train;
    /// <summary>Unsigned, in distance units per second; the sign follows the train's direction.</summary>
    public float speed;
    public Action<TrainController>? afterUpdate;

    protected override void Update()
    {
        var t = train;
        if (t == null) return;
        t.current_speed = t.direction == Direction.forward ? speed : -speed;
        t.MyUpdate(true);
        afterUpdate?.Invoke(t);
    }
}

/// <summary>
/// What the spawn needs around a described route: the train point templates, an engine template with three
/// coaches, a catalogue holding that engine, the persistent consist builder and the run record.
/// </summary>
internal static class SpawnFixture
{
    public const string EnginePath = "Test Engines/ThreeCarEMU";
    public const int EngineId = 1;
    public const float EngineLength = 20f;
    /// <summary>The coaches' lengths, from the engine backwards: unequal, so a gap taken from the wrong car shows.</summary>
    public static readonly float[] CoachLengths = { 18f, 19f, 17f };

    /// <summary>A start station with two passenger platforms facing the line, one on the main line and one on
    /// a bay joining it, a goods platform and one facing the buffer; beyond it a changer that turns trains
    /// round onto a loop, where the first target stands.</summary>
    public const string SwapRoute = """
    {
      "route": "Mumbai",
      "tracks": [
        { "name": "Main", "points": [[0, 0, 0], [0, 0, 1000]] },
        { "name": "Bay", "points": [[-5, 0, 0], [-5, 0, 400]] },
        { "name": "Loop", "points": [[10, 0, 1400], [10, 0, -600]] },
      ],
      "stations": [
        { "id": 1, "name": "Chhatrapati_Shivaji_Terminus", "platforms": [
          { "number": 1, "track": "Bay", "at": 100, "direction": "forward" },
          { "number": 2, "track": "Main", "at": 160, "direction": "forward" },
          { "number": 3, "track": "Main", "at": 50, "direction": "forward", "type": "goods" },
          { "number": 4, "track": "Main", "at": 60, "direction": "backward" } ] },
        { "id": 2, "name": "Byculla", "platforms": [
          { "number": 1, "track": "Loop", "at": 500, "direction": "both" } ] },
      ],
      "changers": [
        { "name": "B1", "from": { "track": "Bay", "at": 200 }, "to": { "track": "Main", "at": 240 },
          "directionCompatible": ["forward", "backward"], "switchTracks": false },
        { "name": "X1", "from": { "track": "Main", "at": 300 }, "to": { "track": "Loop", "at": 1060 },
          "directionCompatible": ["forward", "forward"], "switchTracks": false, "via": [[5, 0, 320]] },
      ],
    }
    """;

    public static RouteDescription Description() => RouteParser.Parse(SwapRoute, "swap.route.json");

    /// <summary>Registers the templates the builder and the spawn load.</summary>
    public static void RegisterTemplates()
    {
        // The shipped point templates, and a small engine of unequal cars of our own.
        TrainTemplates.Register();
        Templates.Register(EnginePath, () =>
        {
            var root = new GameObject("ThreeCarEMU");
            var model = Child(root, Game.EngineModelName);
            model.AddComponent<TrainLength>().length = EngineLength;
            Child(root, Game.EnginePowerName).AddComponent<EnginePowerCalculation>();
            var bodies = Child(root, "Bodies");
            var order = new GameObject[CoachLengths.Length];
            for (int i = 0; i < order.Length; i++)
            {
                var body = Child(bodies, "Coach0" + (i + 1));
                body.AddComponent<TrainLength>().length = CoachLengths[i];
                // The coach's inside is off in the template; the player's train switches it on.
                Child(Child(body, "Model"), "Interior").SetActive(false);
                order[i] = body;
            }
            Child(root, Game.CoachName).AddComponent<CoachData>().TrainOrder = order;
            return root;
        });
    }

    /// <summary>A catalogue with one engine entry, kept across scenes like the front end's.</summary>
    public static AssetBundleClass Catalogue(int id = EngineId, DownloadState state = DownloadState.built_in,
        AssetBundleType type = AssetBundleType.engine, JobType job = JobType.Passenger)
    {
        var managerObject = new GameObject("AllAssetManager");
        EngineObject.DontDestroyOnLoad(managerObject);
        var manager = managerObject.AddComponent<AllAssetManager>();
        var holder = Child(managerObject, "EngineInfo");
        var entry = Child(holder, "Engine" + id);
        var abc = entry.AddComponent<AssetBundleClass>();
        abc.id = id;
        abc.downloadState = state;
        abc.assetType = type;
        abc.local_link = EnginePath;
        abc.asset_name = "engine" + id;
        entry.AddComponent<EngineClass>().jobType = job;
        manager.Infos[0] = holder;
        return abc;
    }

    /// <summary>The shipped engine catalogue in slot 0 of a catalogue manager kept across scenes.</summary>
    public static AllAssetManager ShippedCatalogue()
    {
        CatalogueTemplates.Register();
        var managerObject = new GameObject("AllAssetManager");
        EngineObject.DontDestroyOnLoad(managerObject);
        var manager = managerObject.AddComponent<AllAssetManager>();
        var engines = EngineObject.Instantiate(Templates.Load(CatalogueTemplates.Paths[CatalogueSlots.Engine])!, managerObject.transform);
        manager.Infos[CatalogueSlots.Engine] = engines;
        return manager;
    }

    public static GameData RunRecord(int engineId, params StationEnum[] stations)
    {
        var go = new GameObject("GameData");
        EngineObject.DontDestroyOnLoad(go);
        var data = go.AddComponent<GameData>();
        data.route = Route.Mumbai;
        data.train.ID = engineId;
        data.stationId.AddRange(stations);
        Game.gameData = data;
        return data;
    }

    /// <summary>The train's points from the engine's front backwards.</summary>
    public static List<GameObject> Points(TrainController train)
    {
        var points = new List<GameObject> { train.gameObject };
        var next = train.connected_items[1];
        while (next != null)
        {
            points.Add(next.gameObject);
            next = next.GetComponent<CompartmentController>()?.connected_items[1];
        }
        return points;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
