namespace Motorman.Catalogue;

/// <summary>
/// One request to the bundle service: a download from the bundle server or a load from the local cache.
/// It lives on its own short-lived object and reports exactly once through <see cref="downloadResultEvent"/>,
/// success or not; <see cref="AssetBundleDownload"/> then removes it.
/// </summary>
public sealed class DownloadInstance : Component
{
    public BundleType bundleType;
    public bool isInitialized;
    /// <summary>What the request has done so far, for the log and the test console.</summary>
    public string status = "started";
    /// <summary>0 none, 1 transfer error, 2 stalled.</summary>
    public int isError;
    /// <summary>Real time of the last progress.</summary>
    public float timer;
    public AssetBundleClass? abc;
    /// <summary>The cache folder the request reads and writes; set by the service.</summary>
    public string cacheFolder = "";

    public event DownloadResult? downloadResultEvent;

    /// <summary>The latest transfer's progress ×100, whichever instance wrote it.</summary>
    public static float percentage { get => FrontEndState.Current.downloadPercentage; set => FrontEndState.Current.downloadPercentage = value; }
    /// <summary>The latest transfer's progress as a fraction.</summary>
    public static float progressvalue { get => FrontEndState.Current.downloadProgress; set => FrontEndState.Current.downloadProgress = value; }

    private bool reported;
    private WebRequest? request;

    protected override void Awake() => isInitialized = true;

    protected override void OnDestroy()
    {
        // A request whose object goes (stopAllDownloads, a scene change) must not keep downloading.
        request?.Abort();
    }

    private DownloadResultDataNew newResult(AssetBundleClass entry) =>
        new() { asset_name = entry.asset_name, id = entry.id, instance = gameObject };

    private void report(DownloadResultDataNew result)
    {
        if (reported) return;
        reported = true;
        var handlers = downloadResultEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DownloadResult)d)(result); }
            catch (Exception e) { FeatureManager.handleException("download result handler: " + e); }
        }
    }

    /// <summary>Downloads <paramref name="entry"/> from <paramref name="baseFolder"/>, opens it, keeps the bytes in
    /// the cache and reports. A stall of <paramref name="time_limit"/> seconds without a byte ends it.</summary>
    public IEnumerator<Wait> LoadAsset(AssetBundleClass entry, float time_limit, string baseFolder)
    {
        abc = entry;
        string url = baseFolder + entry.server_link;
        status += "\nload:" + url;
        var result = newResult(entry);
        var req = request = WebRequest.Get(url);
        isError = 0;
        timer = Time.realtimeSinceStartup;
        long lastBytes = 0;
        req.Send(EngineRuntime.Current!.mainThread);

        while (!req.isDone)
        {
            progressvalue = req.progress;
            percentage = req.progress * 100f;
            long bytes = req.downloadedBytes;
            if (bytes != lastBytes)
            {
                lastBytes = bytes;
                timer = Time.realtimeSinceStartup;
            }
            else if (Time.realtimeSinceStartup - timer > time_limit)
            {
                isError = 2;
                // Left alone the transfer would go on in the background for as long as the server dawdles.
                req.Abort();
                Log.Warning("download of " + url + " stalled for " + time_limit + " s; cancelled");
                break;
            }
            yield return Wait.NextFrame;
        }

        if (req.isDone && req.error != null && isError == 0)
        {
            Log.Warning("error while downloading:" + req.error + " (" + url + ")");
            isError = 1;
        }
        if (isError != 0 || req.bytes == null || req.bytes.Length == 0)
        {
            status += "\nAsset loading Error";
            report(result);
            yield break;
        }
        progressvalue = 1f;
        percentage = 100f;

        byte[] data = req.bytes;
        status += "\ndownload complete" + req.isDone;
        var open = Bundle.LoadFromMemoryAsync(data);
        yield return Wait.For(open);
        var bundle = open.bundle;
        if (bundle == null)
        {
            if (open.errorKind == BundleErrorKind.AlreadyLoaded)
            {
                Log.Info("ALREADY IN CACHE downloaded asset name:" + gameObject.name);
                result.alreadyExists = true;
                // The bytes opened as a bundle, so they are kept: the open copy may stand in for them now,
                // but the entry must still be in the cache the next time the game starts.
                SaveDownloadedAsset(data, entry);
            }
            else
            {
                // Corrupt bytes are a failed download, never an open bundle: nothing is kept.
                Log.Warning("downloaded bundle " + url + " cannot be opened: " + open.error);
                status += "\nAsset loading Error";
            }
            report(result);
            yield break;
        }

        var load = bundle.LoadAssetAsync(entry.asset_name);
        yield return Wait.For(load);
        var asset = load.asset as GameObject;
        if (asset == null)
        {
            Log.Warning("downloaded bundle " + url + " holds no \"" + entry.asset_name + "\"; not kept");
            bundle.Unload(true);
            status += "\nAsset loading Error";
            report(result);
            yield break;
        }

        if (!SaveDownloadedAsset(data, entry))
        {
            bundle.Unload(true);
            report(result);
            yield break;
        }
        status += "\nAsset loaded" + entry.asset_name;
        asset.name += "web";
        result.asset = asset;
        result.ab = bundle;
        result.success = true;
        report(result);
    }

    /// <summary>
    /// Keeps the downloaded bytes as the entry's cache file. The file appears whole or not at all (written
    /// beside its name and renamed over it), so an interrupted save never leaves a file that counts as installed.
    /// </summary>
    public bool SaveDownloadedAsset(byte[] data, AssetBundleClass entry)
    {
        status += "\nEntered save";
        if (!BundleCache.TryFileOf(cacheFolder, entry, out string file))
        {
            Log.Warning("bundle " + entry.id + ": cache path from \"" + entry.local_link + "\" and \"" + entry.asset_name
                + "\" is not under the cache folder; not saved");
            return false;
        }
        if (!Directory.Exists(cacheFolder))
        {
            status += "\ncreate new folder";
            if (!SafeFile.TryCreateDirectory(cacheFolder)) return false;
        }
        if (BundleCache.TryFolderOf(cacheFolder, entry, out string folder) && !Directory.Exists(folder))
        {
            status += "\ncreate new folder";
            if (!SafeFile.TryCreateDirectory(folder)) return false;
        }
        status += "\n before write";
        if (!SafeFile.TryWriteAllBytesAtomic(file, data)) return false;
        status += "\n after write";
        return true;
    }

    /// <summary>Opens <paramref name="entry"/>'s cache file and reports its main asset. A file that is not a
    /// usable bundle is deleted, so the entry counts as not downloaded and can be fetched again.</summary>
    public IEnumerator<Wait> LoadAssetFromLocal(AssetBundleClass entry)
    {
        abc = entry;
        var result = newResult(entry);
        if (!BundleCache.TryFileOf(cacheFolder, entry, out string file))
        {
            Log.Warning("bundle " + entry.id + ": cache path is not under the cache folder");
            report(result);
            yield break;
        }
        status += "\nload:" + file;
        var open = Bundle.LoadFromFileAsync(file);
        yield return Wait.For(open);
        yield return Wait.NextFrame;
        var bundle = open.bundle;
        if (bundle == null)
        {
            if (open.errorKind == BundleErrorKind.AlreadyLoaded) result.alreadyExists = true;
            else discard(file, open.error);
            report(result);
            yield break;
        }
        yield return Wait.Frames(2);
        var load = bundle.LoadAssetAsync(entry.asset_name);
        yield return Wait.For(load);
        var asset = load.asset as GameObject;
        if (asset == null)
        {
            bundle.Unload(true);
            discard(file, "it holds no \"" + entry.asset_name + "\"");
            report(result);
            yield break;
        }
        result.asset = asset;
        result.ab = bundle;
        result.success = true;
        report(result);
    }

    private static void discard(string file, string? why)
    {
        Log.Warning("cached bundle " + file + " is not usable (" + why + "); deleted so that it can be downloaded again");
        SafeFile.TryDelete(file);
    }
}
