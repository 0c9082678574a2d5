using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Hud;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Run;

namespace Motorman.Content.Bundles;

/// <summary>
/// The downloadable bundles, made by the same builders that make the built-in content: the Chennai route's
/// scenery with the objects its route loader places, and the Chennai unit. Each is built in a world of its own
/// and written to bytes; the bundle service and the packer serve those bytes under the catalogue's server links.
/// </summary>
public static class ContentBundles
{
    public const string ChennaiRouteAsset = "ChennaiRoute";
    public const string ChennaiEngineAsset = "ChennaiEMU";
    public const string ChennaiChapterAsset = "ChennaiChapter";

    // Children of the route bundle's root that the route loader places by name.
    public const string AmbientSound = "AmbientSound";
    public const string ChennaiPeople = "Chennai_People";
    public const string PeopleManager = "PeopleManager";
    public const string Stopper = "Stopper";
    public const string CareerObject = "CareerObject";
    public const string SittingPoints = "PeoplePoints_Sitting_Chennai";
    public const string StandingPoints = "PeoplePoints_Standing_Chennai";

    private static readonly object Gate = new();

    /// <summary>Registers the types every bundle of the game may hold: the engine's, the game's and the content's.</summary>
    public static void RegisterTypes() => _ = allTypes.Value;

    private static readonly Lazy<bool> allTypes = new(() =>
    {
        BundleTypes.Register(typeof(GameObject).Assembly, typeof(BundleTypes).Assembly, typeof(ContentBundles).Assembly);
        return true;
    });

    /// <summary>Server links of the bundles built here, as the shipped catalogue names them.</summary>
    public static IReadOnlyList<string> ServerLinks => new[]
    {
        ServerLinkOf(CatalogueIds.ChennaiRoute), ServerLinkOf(CatalogueIds.ChennaiEmu), ServerLinkOf(CatalogueIds.ChennaiChapter),
    };

    /// <summary>The server link of catalogue entry <paramref name="id"/> in the shipped catalogue.</summary>
    public static string ServerLinkOf(int id)
    {
        lock (Gate)
            return InOwnWorld(() =>
            {
                var abc = ShippedEntry(id) ?? throw new InvalidOperationException("the catalogue has no entry " + id);
                return abc.server_link;
            });
    }

    /// <summary>The bundle at <paramref name="serverLink"/>, or null when it is not one built here.</summary>
    public static byte[]? Build(string serverLink)
    {
        lock (Gate)
            return InOwnWorld(() =>
            {
                var route = ShippedEntry(CatalogueIds.ChennaiRoute)!;
                var engine = ShippedEntry(CatalogueIds.ChennaiEmu)!;
                var chapter = ShippedEntry(CatalogueIds.ChennaiChapter)!;
                if (serverLink == route.server_link) return Write("motorman.route.chennai", BuildChennaiRoute(route.asset_name));
                if (serverLink == engine.server_link) return Write("motorman.engine.chennai", BuildChennaiEngine(engine.asset_name));
                if (serverLink == chapter.server_link) return Write("motorman.chapter.chennai", BuildChennaiChapter(chapter.asset_name));
                return null;
            });
    }

    private static byte[] Write(string identity, GameObject root) => new BundleWriter(identity).AddTemplate(root).ToBytes();

    private static T InOwnWorld<T>(Func<T> work)
    {
        var previous = EngineRuntime.Current;
        try
        {
            using var host = new HeadlessHost();
            RegisterTypes();
            RunSetup.RegisterTemplates();
            return work();
        }
        finally { previous?.MakeCurrent(); }
    }

    private static AssetBundleClass? ShippedEntry(int id)
    {
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
        {
            var holder = Templates.Load(CatalogueTemplates.Paths[slot]);
            if (holder == null) continue;
            for (int i = 0; i < holder.transform.childCount; i++)
            {
                var abc = holder.transform.GetChild(i).gameObject.GetComponent<AssetBundleClass>();
                if (abc != null && abc.id == id) return abc;
            }
        }
        return null;
    }

    /// <summary>
    /// The route bundle's main asset: the eight scenery pieces under "Vantory_Chennai" (piece 0 with the detail
    /// record the loader prunes by), and the route's ambient sound, people, stop marker, career object and
    /// weather initialiser, each a child of its own name.
    /// </summary>
    internal static GameObject BuildChennaiRoute(string assetName)
    {
        var d = RunSetup.ReadRoute(SceneryPreview.ShippedRouteFile(Route.Chennai));
        var scenery = SceneryBuilder.Build(d, new SceneryOptions { seed = 1 });
        var root = new GameObject(assetName);
        scenery.root.transform.SetParent(root.transform, false);
        scenery.root.name = SceneryBuilder.ChennaiRootName;
        // The day-or-night switch works on the builder's shared materials, which do not travel in a bundle; the
        // route loader places the pieces themselves, never this root.
        var night = scenery.root.GetComponent<SceneryNight>();
        if (night != null) night.look = null;

        Child(root, AmbientSound);
        var people = Child(root, ChennaiPeople);
        Child(people, SittingPoints);
        Child(people, StandingPoints);
        Child(root, PeopleManager);
        var stopper = StopperModel.Build();
        stopper.transform.SetParent(root.transform, false);
        stopper.name = Stopper;
        // The career run's experience component; the route loader places it as "CareerObject(Clone)".
        Child(root, CareerObject).AddComponent<Motorman.Career.ChapterExperienceMechanism>();
        Child(root, SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
        return root;
    }

    /// <summary>The chapter bundle's main asset: the Chennai career chapter, its experiences, sub-levels and
    /// special objects, and the buttons and level panel its menus show.</summary>
    internal static GameObject BuildChennaiChapter(string assetName)
    {
        var chapter = Motorman.Content.Career.ChapterContent.Build(Route.Chennai);
        chapter.name = assetName;
        return chapter;
    }

    /// <summary>The engine bundle's main asset: the Chennai unit's model, traction and coach holder.</summary>
    internal static GameObject BuildChennaiEngine(string assetName)
    {
        var template = Templates.Load(TrainTemplates.ChennaiPath) ?? throw new InvalidOperationException("no Chennai engine template");
        var copy = EngineObject.Instantiate(template);
        copy.name = assetName;
        // A downloaded engine draws its lamps and beams with the game's own glow materials and its surfaces
        // with the game's own shaders, whatever the bundle's copies of them say.
        var refresh = copy.AddComponent<ShaderRefresh>();
        var beams = copy.transform.Find(SceneNames.HeadLightBeams);
        var cones = new List<GameObject>();
        if (beams != null)
            for (int i = 0; i < beams.childCount; i++)
                if (beams.GetChild(i).Find("Cone") is { } cone) cones.Add(cone.gameObject);
        refresh.lightbeam = cones.ToArray();
        var lenses = copy.transform.FindDeep("HeadlampLenses");
        refresh.lighttexture = lenses != null ? new[] { lenses.gameObject } : Array.Empty<GameObject>();
        copy.AddComponent<ChangingStandard>();
        return copy;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
