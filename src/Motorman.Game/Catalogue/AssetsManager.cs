namespace Motorman.Catalogue;

/// <summary>What the bundle test console reports for one of its numbered bundles.</summary>
public sealed class DownloadResultData
{
    public GameObject? asset;
    public bool success;
    /// <summary>The bundle's number in the console's list.</summary>
    public int id;
}

public delegate void DownloadResultDataHandler(DownloadResultData data);

/// <summary>
/// The bundle test console: a developer tool that works on numbered bundles of the XML versions list rather
/// than on catalogue entries. It fetches the online versions list, downloads a numbered bundle into the cache
/// folder (named by its label), opens one from there, and deletes one; everything it does is written to
/// <see cref="status"/>, which its panel shows.
/// </summary>
public sealed class AssetsManager : Component
{
    public const string XmlKey = "XMLString";
    /// <summary>Where the versions list lives on the maker's web server.</summary>
    public const string VersionsPath = "OnlineAssets/OnlineAssetProject/Android/AssetVersions.txt";

    /// <summary>The versions list's address (a setting of the console).</summary>
    public string online_XML_URL = "";
    public List<AssetType> asset_bundles = new();
    /// <summary>The numbered bundles the panel works on.</summary>
    public List<AssetTypeMono> asset_bundles_temp = new();
    public AssetType[] current_asset_bundles = Array.Empty<AssetType>();
    public AssetType[] online_asset_bundles = Array.Empty<AssetType>();
    /// <summary>The last versions list, as text; kept in the settings store under "XMLString".</summary>
    public string localXML = "";
    public bool isInitialized;
    public Bundle? assetBundle;
    public string status = "";
    public bool flag;
    public float percentage;
    /// <summary>Where the console's files go; the data folder's cache unless a test or tool says otherwise.</summary>
    public string cacheFolder = Folders.Cache;

    public event DownloadResultDataHandler? downloadResultEvent;

    // At set-up, once the console's authored fields are in.
    protected override void Start()
    {
        syncLocalXML(false);
        current_asset_bundles = parse(localXML, "stored") ?? Array.Empty<AssetType>();
    }

    /// <summary>Stores <see cref="localXML"/> under "XMLString" when <paramref name="store"/> is true or nothing
    /// is stored yet; otherwise reads it from there.</summary>
    public void syncLocalXML(bool store)
    {
        if (store || !Prefs.HasKey(XmlKey)) Prefs.SetString(XmlKey, localXML ?? "");
        else localXML = Prefs.GetString(XmlKey);
    }

    private AssetType[]? parse(string xml, string which)
    {
        if (string.IsNullOrWhiteSpace(xml)) return null;
        try { return AssetTypeXml.ReadList(xml).ToArray(); }
        catch (InvalidDataException e)
        {
            status += "\nSerialize  error" + e;
            Log.Warning("bundle console: the " + which + " versions list cannot be read: " + e.Message);
            return null;
        }
    }

    public TaskHandle StartDownloadWhatsRequired() => StartTask(downloadWhatsRequired());

    /// <summary>Fetches the online versions list; once it reads, the panel's buttons come on and the list is kept.</summary>
    public IEnumerator<Wait> downloadWhatsRequired()
    {
        if (string.IsNullOrEmpty(online_XML_URL))
        {
            status += "\nError Downloading XML";
            Log.Warning("bundle console: no versions list address is set");
            yield break;
        }
        var request = WebRequest.Get(online_XML_URL);
        request.maxBytes = AssetTypeXml.MaxCharacters;
        request.Send(EngineRuntime.Current!.mainThread);
        yield return Wait.For(request);
        if (request.error != null)
        {
            // Nothing to read: the list stays as it was and the buttons stay off.
            status += "\nError Downloading XML";
            Log.Warning("bundle console: the versions list " + online_XML_URL + " could not be fetched: " + request.error);
            yield break;
        }
        var list = parse(request.text, "online");
        if (list == null) yield break;
        online_asset_bundles = list;
        isInitialized = true;
        localXML = request.text;
        syncLocalXML(true);
        status += "\nSerialized" + (list.Length > 0 ? list[0].label : "");
    }

    private AssetTypeMono? numbered(int i)
    {
        if (i >= 0 && i < asset_bundles_temp.Count && asset_bundles_temp[i] != null) return asset_bundles_temp[i];
        status += "\nthere is no bundle " + i;
        return null;
    }

    /// <summary>The cache file of a label: the cache folder, the label and ".assetBundles", never outside the folder.</summary>
    public bool TryFileOf(string? label, out string path)
    {
        path = "";
        return !string.IsNullOrEmpty(label) && SafePath.TryResolveUnder(cacheFolder, label + BundleCache.Extension, out path);
    }

    public TaskHandle StartLoadAsset(int i) => StartTask(LoadAsset(i));

    /// <summary>Downloads bundle <paramref name="i"/>, opens its main asset, keeps the bytes in the cache and reports.</summary>
    public IEnumerator<Wait> LoadAsset(int i)
    {
        var entry = numbered(i);
        if (entry == null) { report(i, null); yield break; }
        string link = entry.link ?? "";
        status += "\nload:" + link;
        var request = WebRequest.Get(link);
        request.Send(EngineRuntime.Current!.mainThread);
        int logged = -1;
        while (!request.isDone)
        {
            percentage = request.progress * 100f;
            if ((int)percentage != logged) { logged = (int)percentage; Log.Debug("bundle console: " + logged); }
            yield return Wait.NextFrame;
        }
        if (request.error != null || request.bytes == null || request.bytes.Length == 0)
        {
            status += "\nAsset loading Error";
            report(i, null);
            Log.Error("WWW download had an error:" + (request.error ?? "an empty answer"));
            yield break;
        }
        percentage = 100f;
        status += "\ndownload complete" + request.isDone;
        status += "\nloaded from web";
        foreach (var w in openMain(Bundle.LoadFromMemoryAsync(request.bytes), entry, i, link, request.bytes)) yield return w;
    }

    /// <summary>
    /// Opens the main asset of bundle <paramref name="i"/> (from <paramref name="where"/>, the web or the cache) and
    /// reports it. Bytes from the web (<paramref name="keep"/>) are kept in the cache first: a bundle that cannot be
    /// opened, holds no main asset or cannot be kept is reported as failed, and nothing of it stays.
    /// </summary>
    private IEnumerable<Wait> openMain(BundleCreateRequest open, AssetTypeMono entry, int i, string where, byte[]? keep)
    {
        yield return Wait.For(open);
        if (open.bundle == null)
        {
            status += "\nAsset loading Error";
            Log.Warning("bundle console: " + where + (keep != null ? " is not a bundle the game can open: " : " cannot be opened: ") + open.error);
            report(i, null);
            yield break;
        }
        assetBundle = open.bundle;
        var load = open.bundle.LoadAssetAsync(entry.label ?? "");
        yield return Wait.For(load);
        if (load.asset is not GameObject asset)
        {
            status += "\nAsset loading Error";
            Log.Warning("bundle console: " + where + " holds no \"" + entry.label + "\"" + (keep != null ? "; not kept" : ""));
            open.bundle.Unload(true);
            report(i, null);
            yield break;
        }
        if (keep != null && !save(keep, entry.label))
        {
            open.bundle.Unload(true);
            report(i, null);
            yield break;
        }
        status += "\nAsset loaded" + entry.label;
        flag = true;
        report(i, asset);
        open.bundle.Unload(false);
    }

    private bool save(byte[] data, string? label)
    {
        status += "\nEntered save";
        string error;
        if (!TryFileOf(label, out string file)) error = "the label \"" + label + "\" does not name a file in the cache folder";
        else if (!Directory.Exists(cacheFolder) && !SafeFile.TryCreateDirectory(cacheFolder)) error = "the cache folder cannot be made";
        else
        {
            status += "\n before write";
            if (SafeFile.TryWriteAllBytesAtomic(file, data))
            {
                status += "\n after write";
                Log.Info("Saved to local");
                return true;
            }
            error = "the file " + file + " cannot be written";
        }
        Log.Warning("bundle console: " + error);
        status += "Couldn't save file: \n" + error;
        return false;
    }

    public TaskHandle StartLoadAssetFromLocal(int i) => StartTask(LoadAssetFromLocal(i));

    /// <summary>Opens bundle <paramref name="i"/> from its cache file and reports its main asset.</summary>
    public IEnumerator<Wait> LoadAssetFromLocal(int i)
    {
        var entry = numbered(i);
        if (entry == null || !TryFileOf(entry.label, out string file)) { report(i, null); yield break; }
        status += "\nload:" + file;
        foreach (var w in openMain(Bundle.LoadFromFileAsync(file), entry, i, file, null)) yield return w;
    }

    public bool checkIfExists(int i)
    {
        var entry = i >= 0 && i < asset_bundles_temp.Count ? asset_bundles_temp[i] : null;
        if (entry == null || !TryFileOf(entry.label, out string file)) return false;
        Log.Info("Path:" + file);
        return SafeFile.Exists(file);
    }

    public bool deleteLocalData(int i)
    {
        var entry = i >= 0 && i < asset_bundles_temp.Count ? asset_bundles_temp[i] : null;
        return entry != null && TryFileOf(entry.label, out string file) && SafeFile.Exists(file) && SafeFile.TryDelete(file);
    }

    private void report(int i, GameObject? asset)
    {
        var handlers = downloadResultEvent;
        if (handlers == null) return;
        var result = new DownloadResultData { asset = asset, success = asset != null, id = i };
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DownloadResultDataHandler)d)(result); }
            catch (Exception e) { FeatureManager.handleException("bundle console result handler: " + e); }
        }
    }
}
