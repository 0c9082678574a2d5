namespace Motorman.Catalogue;

/// <summary>
/// The bundle service: downloads catalogue entries from the bundle server into the local cache, loads them
/// from there, keeps cache-loaded bundles open for reuse, and tells every listener of every outcome. One lives
/// for the whole game on a persistent object; it publishes itself on the runtime as the run's
/// <see cref="IAssetBundleDownload"/>.
/// </summary>
public sealed class AssetBundleDownload : Component, IAssetBundleDownload
{
    public const string ObjectName = "assetBundleDownload";

    public event DownloadResult? downloadResultEvent;
    /// <summary>Raised once each time the last running request has been removed.</summary>
    public event Action? DownloadResultCompletedEvent;

    public List<DownloadInstance> InstanceList = new();
    /// <summary>Bundles loaded from the cache, kept open until <see cref="removeFromMemory"/>.</summary>
    public List<Bundle> assetsCache = new();
    /// <summary>The label of the latest request ("local", or "web" and its number), appended to asset names.</summary>
    public string typeS = "";
    public int counter;
    /// <summary>Where the cache lives; the data folder's cache unless a test or tool says otherwise.</summary>
    public string cacheFolder = Folders.Cache;
    /// <summary>Seconds without a byte after which a download counts as stalled.</summary>
    public float temporaryTimeLimit = 12f;
    public float otherTimeLimit = 10f;

    /// <summary>Makes the persistent service object and publishes the service on the current runtime.</summary>
    public static AssetBundleDownload Create(string? cacheFolder = null)
    {
        // Bundles name their component types; the game's own must be known before the first one opens.
        BundleTypes.RegisterGame();
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var service = go.AddComponent<AssetBundleDownload>();
        if (cacheFolder != null) service.cacheFolder = cacheFolder;
        EngineRuntime.Current?.SetService<IAssetBundleDownload>(service);
        EngineRuntime.Current?.SetService(service);
        return service;
    }

    /// <summary>The base folder downloads go to: the catalogue's server list at the installer's server index.</summary>
    public string? baseFolder
    {
        get
        {
            var manager = EngineObject.FindObjectOfType<AllAssetManager>();
            var links = manager != null ? manager.serverLinks : null;
            if (links == null || links.Count == 0) return null;
            int index = FrontEndState.Current.serverCount;
            return links[index >= 0 && index < links.Count ? index : 0];
        }
    }

    public void downloadAsset(AssetBundleClass abc, BundleType type)
    {
        var instance = newInstance(abc, type);
        typeS = "web" + counter;
        counter++;
        instance.downloadResultEvent += OnDownloadComplete;
        string? folder = baseFolder;
        // Without a server the request still runs and reports its failure like any other.
        if (folder == null) Log.Error("bundle service: no bundle server is configured; " + abc.asset_name + " cannot be downloaded");
        instance.StartTask(instance.LoadAsset(abc, type == BundleType.Temporary ? temporaryTimeLimit : otherTimeLimit, folder ?? ""));
    }

    public void loadFromLocal(AssetBundleClass abc, BundleType type)
    {
        for (int i = 0; i < assetsCache.Count; i++)
        {
            var bundle = assetsCache[i];
            if (bundle.isUnloaded || !holds(bundle, abc.asset_name)) continue;
            if (bundle.LoadAsset(abc.asset_name) is GameObject)
            {
                StartTask(loadFromCache(abc, bundle));
                return;
            }
        }
        var instance = newInstance(abc, type);
        typeS = "local";
        instance.downloadResultEvent += OnLoadComplete;
        instance.StartTask(instance.LoadAssetFromLocal(abc));
    }

    public bool checkIfExists(AssetBundleClass abc) =>
        BundleCache.TryFileOf(cacheFolder, abc, out string file) && SafeFile.Exists(file);

    public bool checkIfLocal(AssetBundleClass abc) => checkIfExists(abc);

    public bool deleteLocalData(AssetBundleClass abc)
    {
        if (!BundleCache.TryFileOf(cacheFolder, abc, out string file)) return false;
        if (!SafeFile.Exists(file)) return false;
        return SafeFile.TryDelete(file);
    }

    /// <summary>Closes every cache-loaded bundle, keeping what was loaded from them.</summary>
    public void removeFromMemory()
    {
        for (int i = 0; i < assetsCache.Count; i++) assetsCache[i].Unload(false);
        assetsCache.Clear();
    }

    public void stopAllDownloads()
    {
        for (int i = 0; i < InstanceList.Count; i++)
        {
            var instance = InstanceList[i];
            if (!EngineObject.IsAlive(instance)) continue;
            instance.downloadResultEvent -= OnDownloadComplete;
            instance.downloadResultEvent -= OnLoadComplete;
            EngineObject.Destroy(instance.gameObject);
        }
        InstanceList.Clear();
    }

    public bool deleteAllData() => true;

    private DownloadInstance newInstance(AssetBundleClass abc, BundleType type)
    {
        var go = new GameObject(abc.asset_name);
        go.transform.SetParent(transform, false);
        var instance = go.AddComponent<DownloadInstance>();
        instance.bundleType = type;
        instance.cacheFolder = cacheFolder;
        instance.abc = abc;
        InstanceList.Add(instance);
        return instance;
    }

    private static bool holds(Bundle bundle, string assetName)
    {
        var paths = bundle.AllAssetPaths();
        return paths.Length > 0 && paths[0].Contains(assetName, StringComparison.Ordinal);
    }

    /// <summary>An entry whose bundle is open already, served from the open copy.</summary>
    private IEnumerator<Wait> loadFromCache(AssetBundleClass abc, Bundle bundle)
    {
        var go = new GameObject(abc.asset_name);
        go.transform.SetParent(transform, false);
        var instance = go.AddComponent<DownloadInstance>();
        instance.abc = abc;
        instance.cacheFolder = cacheFolder;
        InstanceList.Add(instance);
        var result = new DownloadResultDataNew { asset_name = abc.asset_name, id = abc.id, success = true };
        var load = bundle.LoadAssetAsync(abc.asset_name);
        while (!load.isDone) yield return Wait.NextFrame;
        result.instance = go;
        result.asset = load.asset as GameObject;
        result.ab = bundle;
        result.success = result.asset != null;
        yield return Wait.Frames(4);
        tell(result);
        yield return Wait.Frames(4);
        remove(instance);
        EngineObject.Destroy(go);
        completedIfIdle();
    }

    public void OnDownloadComplete(DownloadResultDataNew drd) => complete(drd, false);

    public void OnLoadComplete(DownloadResultDataNew drd) => complete(drd, true);

    private void complete(DownloadResultDataNew drd, bool fromCache)
    {
        var instance = EngineObject.IsAlive(drd.instance) ? drd.instance!.GetComponent<DownloadInstance>() : null;
        var type = instance != null ? instance.bundleType : BundleType.Temporary;
        if (drd.success && drd.asset != null)
        {
            drd.asset.name += "duplicate" + typeS;
            // A cache load keeps its bundle open whether anyone listens or not: left unlisted it could
            // never be closed, and every later load of the entry would find it "already open".
            if (type == BundleType.Manual && drd.ab != null && !assetsCache.Contains(drd.ab)) assetsCache.Add(drd.ab);
            tell(drd);
            if (drd.ab != null && type == BundleType.Temporary) drd.ab.Unload(true);
            else if (drd.ab != null && type == BundleType.Permanent) drd.ab.Unload(false);
        }
        else
        {
            drd.success = false;
            if (drd.alreadyExists)
            {
                if (fromCache) Log.Info("assert already exist");
                for (int i = 0; i < assetsCache.Count; i++)
                {
                    var bundle = assetsCache[i];
                    if (bundle.isUnloaded || !holds(bundle, drd.asset_name)) continue;
                    if (bundle.LoadAsset(drd.asset_name) is GameObject asset)
                    {
                        if (fromCache) Log.Info("asset found" + drd.asset_name + asset.transform.childCount);
                        drd.asset = asset;
                        drd.ab = bundle;
                        drd.success = true;
                    }
                    break;
                }
            }
            // Every failure reaches the listeners: a waiting installer or screen must hear that it is over.
            tell(drd);
        }
        if (instance != null)
        {
            instance.downloadResultEvent -= OnDownloadComplete;
            instance.downloadResultEvent -= OnLoadComplete;
            remove(instance);
            EngineObject.Destroy(instance.gameObject);
        }
        completedIfIdle();
    }

    private void remove(DownloadInstance instance)
    {
        // By reference: two requests for one entry each remove only themselves.
        for (int i = 0; i < InstanceList.Count; i++)
        {
            if (!ReferenceEquals(InstanceList[i], instance)) continue;
            InstanceList.RemoveAt(i);
            return;
        }
    }

    private void completedIfIdle()
    {
        if (InstanceList.Count != 0) return;
        var handlers = DownloadResultCompletedEvent;
        if (handlers == null) return;
        try { handlers(); }
        catch (Exception e) { FeatureManager.handleException("download completed handler: " + e); }
    }

    private void tell(DownloadResultDataNew drd)
    {
        var handlers = downloadResultEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DownloadResult)d)(drd); }
            catch (Exception e) { FeatureManager.handleException("download result handler: " + e); }
        }
    }
}
