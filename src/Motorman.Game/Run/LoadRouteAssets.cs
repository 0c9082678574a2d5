/*
 * Start subscribes to the bundle service and asks for the route's bundle; the matching result
 * starts a task that copies the bundle's children under a new parent over several frames. Nothing
 * is placed for a built-in route, or when the catalogue, run record, service or local copy is
 * missing. Gameinstantiator polls for the people manager under that parent, so the object names
 * and the placing order are a contract between the two classes.
 */
namespace Motorman.Run;

/// <summary>
/// Brings a downloaded route's scenery into its run: loads the route's bundle from the local cache and places
/// its content under "Assets_Parent", a piece every frame or two, so that the start-up finds the weather
/// initialiser and the route's people while the rest of the scenery is still arriving.
/// </summary>
public sealed class LoadRouteAssets : Component
{
    /// <summary>
    /// Gameinstantiator searches for this name as a literal of its own, so the two have to change
    /// together.
    /// </summary>
    public const string ParentName = "Assets_Parent";
    public const string SceneryName = "Vantory_Chennai";
    /// <summary>
    /// Used only to check the bundle: a different count is logged, and placing goes on with the
    /// children that exist.
    /// </summary>
    public const int SceneryPieces = 8;
    public static readonly Vector3 AmbientSoundPosition = new(-13.9f, 1f, 85.3f);

    public Routeinfo? routeinfo;

    /// <summary>The loaded route bundle's main asset; null until it has loaded.</summary>
    public static GameObject? routeAssets { get => RunState.Current.routeAssets; set => RunState.Current.routeAssets = value; }

    [NonSerialized] private IAssetBundleDownload? source;
    [NonSerialized] private AssetBundleClass? entry;
    /// <summary>
    /// Set at the first good result and never reset, so a repeated result cannot place the scenery
    /// twice.
    /// </summary>
    [NonSerialized] private bool placing;

    protected override void Start()
    {
        // Cleared before any early return, so a run that loads nothing does not show an earlier
        // bundle.
        routeAssets = null;
        var manager = FindObjectOfType<AllAssetManager>();
        routeinfo = manager != null ? manager.routeInfo : null;
        var data = Game.gameData;
        if (routeinfo == null || data == null)
        {
            Log.Error("LoadRouteAssets: no route catalogue or run record; no scenery placed");
            return;
        }
        entry = routeinfo.EntryOf((int)data.route);
        if (entry == null || entry.isBuiltIn) return;

        source = EngineRuntime.Current?.GetService<IAssetBundleDownload>();
        if (source == null)
        {
            Log.Error("LoadRouteAssets: no bundle service; no scenery placed");
            return;
        }
        // Only the local cache is used here; a bundle that is not there is not fetched.
        if (!source.checkIfLocal(entry))
        {
            Log.Warning("not in local");
            return;
        }
        // Subscribed before the load is requested, so a result raised during that call is not
        // missed.
        source.downloadResultEvent += onResult;
        if (source is AssetBundleDownload service) service.DownloadResultCompletedEvent += onAllCompleted;
        source.loadFromLocal(entry, BundleType.Manual);
    }

    protected override void OnDestroy() => unsubscribe();

    /// <summary>
    /// Reached after a failed load, after completion and on destruction. Removing a handler that is
    /// not attached does nothing, so repeated calls are harmless; a null source means Start never
    /// subscribed.
    /// </summary>
    private void unsubscribe()
    {
        if (source == null) return;
        source.downloadResultEvent -= onResult;
        if (source is AssetBundleDownload service) service.DownloadResultCompletedEvent -= onAllCompleted;
    }

    private void onResult(DownloadResultDataNew data)
    {
        // The event can carry results for other bundles, so only the id of this route's entry is
        // accepted.
        if (entry == null || data == null || data.id != entry.id || placing) return;
        if (!data.success || data.asset == null)
        {
            // A failed load gives nothing to place; the start-up keeps waiting and the log says why.
            Log.Error("LoadRouteAssets: the route bundle " + entry.id + " could not be loaded; no scenery placed");
            unsubscribe();
            return;
        }
        routeAssets = data.asset;
        placing = true;
        StartTask(place(data.asset));
    }

    private void onAllCompleted() => unsubscribe();

    private IEnumerator<Wait> place(GameObject bundleRoot)
    {
        var parent = new GameObject(ParentName);
        var scenery = bundleRoot.transform.Find(SceneryName);
        if (scenery == null || scenery.childCount != SceneryPieces)
            Log.Error("LoadRouteAssets: the route bundle's \"" + SceneryName + "\" does not hold " + SceneryPieces + " pieces");

        if (scenery != null && scenery.childCount > 0)
        {
            // The copy is pruned before it is attached; the bundle's own piece stays whole.
            var first = EngineObject.Instantiate(scenery.GetChild(0).gameObject);
            prune(first);
            first.transform.SetParent(parent.transform);
        }
        yield return Wait.NextFrame;
        GC.Collect();
        yield return Wait.NextFrame;

        // These five objects are placed without a yield between them. Gameinstantiator goes on as
        // soon as it sees the people manager and then looks for the career object, so a wait in
        // between could make it miss that object.
        var sound = place(bundleRoot, "AmbientSound", parent);
        if (sound != null) sound.transform.localPosition = AmbientSoundPosition;
        place(bundleRoot, "Chennai_People", parent);
        place(bundleRoot, "PeopleManager", parent);
        var stopper = place(bundleRoot, "Stopper", parent);
        place(bundleRoot, "CareerObject", parent);
        // Runs as its own task, so waiting for the controls does not hold up the remaining
        // scenery.
        if (stopper != null) StartTask(handStopper(stopper));
        yield return Wait.NextFrame;

        // Placed ahead of the remaining pieces, so whatever waits for Game.weatherInitialiser need
        // not wait for all the scenery.
        var weather = place(bundleRoot, SceneNames.WeatherInitialiser, parent);
        var initialiser = weather != null ? weather.GetComponent<WeatherInitialiser>() : null;
        if (initialiser != null) Game.weatherInitialiser = initialiser;
        else Log.Error("LoadRouteAssets: the route bundle has no weather initialiser; the run waits for one");
        GC.Collect();
        yield return Wait.NextFrame;

        // Piece 0 is already placed, so this starts at 1. Each piece takes two frames, one after
        // the copy and one after the collection: eight pieces give seven passes and 14 frames.
        for (int i = 1; scenery != null && i < scenery.childCount; i++)
        {
            EngineObject.Instantiate(scenery.GetChild(i).gameObject, parent.transform);
            yield return Wait.NextFrame;
            GC.Collect();
            yield return Wait.NextFrame;
        }
    }

    // The driving controls are made by the start-up a few frames in: the stopper waits for them.
    private static IEnumerator<Wait> handStopper(GameObject stopper)
    {
        while (!EngineObject.IsAlive(Game.inputController)) yield return Wait.NextFrame;
        // The stopper may have been destroyed while this task was waiting, so it is tested again
        // before it is handed over.
        if (EngineObject.IsAlive(stopper)) Game.inputController!.stopper = stopper;
    }

    /// <summary>
    /// Copies one direct child of the bundle root under the parent. A missing child is logged and
    /// gives null, which callers that use the result have to test.
    /// </summary>
    private static GameObject? place(GameObject bundleRoot, string name, GameObject parent)
    {
        var t = bundleRoot.transform.Find(name);
        if (t == null)
        {
            Log.Warning("LoadRouteAssets: the route bundle has no \"" + name + "\"");
            return null;
        }
        return EngineObject.Instantiate(t.gameObject, parent.transform);
    }

    /// <summary>Drops the copy's detail layers the graphics level and the time of day rule out; the bundle keeps them all.</summary>
    private static void prune(GameObject piece)
    {
        var detail = piece.GetComponent<AssetDetail>();
        if (detail == null) return;
        bool night = Game.gameData != null && Game.gameData.time == TimeOfDay.Night;
        // A negative stored level counts as 0. At level 2 by day, layers 0 to 2 stay and layer 3
        // upwards goes; at night only layer 0 stays.
        int level = Math.Max(0, Prefs.GetInt("graphics"));
        for (int a = 0; a < detail.assets.Length; a++)
        {
            var layers = detail.assets[a]?.details;
            if (layers == null) continue;
            for (int k = 1; k < layers.Length; k++)
                if ((night || k > level) && layers[k] != null) EngineObject.Destroy(layers[k]!);
        }
    }
}
