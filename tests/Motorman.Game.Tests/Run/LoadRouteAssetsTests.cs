/*
 * Drives LoadRouteAssets against a scripted bundle service and checks what it clones into the
 * scene, and when. The constructor prepares the host, the published run data, a two-entry route
 * catalogue and an inactive object tree that plays the loaded bundle. A test then calls Loader,
 * which runs the one frame in which the load is requested, passes a result through Answer and
 * steps frames while looking up clones with Placed. xUnit makes a new instance for each test, so
 * the host, the recorded loads and the tree are fresh every time.
 */
using Motorman.Catalogue;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Run;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Run;

/// <summary>A downloaded route's scenery placed from its bundle, against a bundle service that answers when told.</summary>
public sealed class LoadRouteAssetsTests : IDisposable
{
    /// <summary>
    /// Catalogue ids given to the two entries. A result is matched by id, so a test that wants
    /// something placed must answer with ChennaiRoute.
    /// </summary>
    private const int MumbaiRoute = 31, ChennaiRoute = 32;

    /// <summary>
    /// Records load requests and delivers nothing by itself. The result comes only when a test
    /// calls Answer, so the test controls which frame it arrives in.
    /// </summary>
    private sealed class ScriptedBundles : IAssetBundleDownload
    {
        public event DownloadResult? downloadResultEvent;
        public bool inCache = true;
        public readonly List<AssetBundleClass> loads = new();
        /// <summary>
        /// True while anything is subscribed to the result event, which shows whether a loader
        /// still waits for an answer.
        /// </summary>
        public bool listening => downloadResultEvent != null;
        public bool checkIfLocal(AssetBundleClass abc) => inCache;
        public void loadFromLocal(AssetBundleClass abc, BundleType type)
        {
            Assert.Equal(BundleType.Manual, type);
            loads.Add(abc);
        }
        public void Answer(DownloadResultDataNew r) => downloadResultEvent?.Invoke(r);
    }

    private readonly HeadlessHost host = new();
    private readonly ScriptedBundles bundles = new();
    private readonly GameObject bundleRoot;
    private readonly GameObject[] layers = new GameObject[3];

    public LoadRouteAssetsTests()
    {
        // Registered before any loader is created, because Loader runs the loader's first frame at
        // once and the request goes out in it.
        host.runtime.SetService<IAssetBundleDownload>(bundles);
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.route = Route.Chennai;
        data.time = TimeOfDay.Noon;
        RunGame.gameData = data;
        Prefs.SetInt("graphics", 1);

        var manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        var holder = new GameObject("RouteInfo");
        var info = holder.AddComponent<Routeinfo>();
        // Mumbai is built in and Chennai is downloaded, so switching the run's route is enough to
        // move from the loading case to the one that needs no bundle.
        info.routeClass = new[] { RouteEntry(holder, "Mumbai", MumbaiRoute, DownloadState.built_in), RouteEntry(holder, "Chennai", ChennaiRoute, DownloadState.fully_downloaded) };
        manager.Infos[CatalogueSlots.Route] = holder;

        // The bundle's main asset, as the template space holds it: inactive, never running.
        bundleRoot = new GameObject("ChennaiRoute");
        var scenery = Child(bundleRoot, LoadRouteAssets.SceneryName);
        for (int i = 0; i < LoadRouteAssets.SceneryPieces; i++)
        {
            var piece = Child(scenery, "Piece" + i);
            // Only piece 0 gets layers and an AssetDetail. The other pieces are bare objects that
            // serve to check placement.
            if (i != 0) continue;
            for (int k = 0; k < layers.Length; k++) layers[k] = Child(piece, "layer" + k);
            // The details point at children of the piece itself, so a clone's pruning must act on
            // the clone's own layers and not on these.
            piece.AddComponent<AssetDetail>().assets = new[] { new TrackSetDetail { details = layers } };
        }
        foreach (var name in new[] { "AmbientSound", "Chennai_People", "PeopleManager", "Stopper", "CareerObject" }) Child(bundleRoot, name);
        Child(bundleRoot, SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
        bundleRoot.SetActive(false);
    }

    public void Dispose() => host.Dispose();

    private static RouteClass RouteEntry(GameObject holder, string name, int id, DownloadState state)
    {
        var go = Child(holder, name);
        var abc = go.AddComponent<AssetBundleClass>();
        abc.id = id;
        abc.downloadState = state;
        abc.assetType = AssetBundleType.route;
        abc.asset_name = name + "Route";
        return go.AddComponent<RouteClass>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private LoadRouteAssets Loader()
    {
        // The frame lets the new loader start and ask for its bundle before the caller looks at
        // the recorded loads or answers.
        var loader = new GameObject("RouteAssetsLoader").AddComponent<LoadRouteAssets>();
        host.RunFrames(1);
        return loader;
    }

    /// <summary>
    /// Finds a clone by the "(Clone)" suffix that instantiating adds. The result is null both when
    /// the parent object does not exist yet and when that piece is not under it.
    /// </summary>
    private static Transform? Placed(string name) => GameObject.Find(LoadRouteAssets.ParentName)?.transform.Find(name + "(Clone)");

    [Fact]
    public void The_route_is_placed_piece_by_piece_with_the_start_up_s_objects_first()
    {
        Loader();
        var entry = Assert.Single(bundles.loads);
        Assert.Equal(ChennaiRoute, entry.id);

        bundles.Answer(new DownloadResultDataNew { id = ChennaiRoute, success = true, asset = bundleRoot });
        Assert.Same(bundleRoot, LoadRouteAssets.routeAssets);
        // One frame after the answer piece 0 is there but PeopleManager is not, which shows that
        // the work is spread over frames.
        host.RunFrames(1);
        Assert.NotNull(Placed("Piece0"));
        Assert.Null(Placed("PeopleManager"));
        // The live weather initialiser marks the point where the objects the start-up needs are in
        // place. Piece 7 must still be missing then, or the order would not be proved.
        Assert.True(host.RunUntil(() => EngineObject.IsAlive(RunGame.weatherInitialiser), 10));
        Assert.NotNull(Placed("PeopleManager"));
        Assert.Equal(new System.Numerics.Vector3(-13.9f, 1f, 85.3f), Placed("AmbientSound")!.localPosition);
        Assert.Null(Placed("Piece7"));
        host.RunFrames(20);
        for (int i = 0; i < LoadRouteAssets.SceneryPieces; i++) Assert.NotNull(Placed("Piece" + i));

        // Only the placed copy of piece 0 is pruned: by day, the layers above graphics level 1.
        var piece0 = Placed("Piece0")!;
        // Graphics level 1 at noon keeps layers 0 and 1 and removes layer 2.
        Assert.NotNull(piece0.Find("layer1"));
        Assert.Null(piece0.Find("layer2"));
        Assert.NotNull(Placed("Piece1"));
        Assert.True(EngineObject.IsAlive(layers[2]));
    }

    [Fact]
    public void The_stopper_waits_for_the_driving_controls()
    {
        Loader();
        bundles.Answer(new DownloadResultDataNew { id = ChennaiRoute, success = true, asset = bundleRoot });
        // Ten frames pass with no InputController, so the stopper is placed but has nothing to be
        // handed to. Once the controls are published, two more frames must be enough to link them.
        host.RunFrames(10);
        Assert.NotNull(Placed("Stopper"));
        var controls = new GameObject("InputController").AddComponent<InputController>();
        RunGame.inputController = controls;
        host.RunFrames(2);
        Assert.Same(Placed("Stopper")!.gameObject, controls.stopper);
    }

    [Fact]
    public void Results_for_other_entries_and_failed_loads_place_nothing()
    {
        Loader();
        // Id 2 belongs to neither catalogue entry, so the loader must ignore the result and go on
        // listening for its own.
        bundles.Answer(new DownloadResultDataNew { id = 2, success = true, asset = bundleRoot });
        host.RunFrames(5);
        Assert.Null(GameObject.Find(LoadRouteAssets.ParentName));
        Assert.True(bundles.listening);

        // This result carries the awaited id, so it ends the wait although it failed: nothing is
        // placed and the loader unsubscribes.
        bundles.Answer(new DownloadResultDataNew { id = ChennaiRoute, success = false });
        host.RunFrames(5);
        Assert.Null(GameObject.Find(LoadRouteAssets.ParentName));
        Assert.Null(LoadRouteAssets.routeAssets);
        Assert.False(bundles.listening);
    }

    [Fact]
    public void A_route_not_in_the_cache_or_built_in_loads_nothing()
    {
        // Chennai is marked as downloaded, but the cache check says no. That alone must stop both
        // the request and the subscription.
        bundles.inCache = false;
        Loader();
        Assert.Empty(bundles.loads);
        Assert.False(bundles.listening);

        // Now the cache check passes and only the built-in state of Mumbai can hold the load back.
        // The first loader is still in the scene, so the empty list covers both.
        RunGame.gameData!.route = Route.Mumbai;
        bundles.inCache = true;
        Loader();
        Assert.Empty(bundles.loads);
    }
}
