using Motorman.Engine.UI;

namespace Motorman.Catalogue;

/// <summary>The menu's download progress widgets: the group shown while a queue downloads, its percentage
/// text and fill bar, and the bottom bar's text, which says "DOWNLOADING" meanwhile. Any may be missing.</summary>
public sealed class DownloadProgressView
{
    public GameObject? progressParent;
    public Text? progressValue;
    public Image? progress;
    public Text? bottomBarText;
}

/// <summary>
/// Downloads a queue of catalogue entries one at a time, served from its end, through the bundle service.
/// A failed transfer moves to the next bundle server and is tried again, up to three failures over the life
/// of the game; after that a screen's download button starts the queue again, once per press.
/// </summary>
public sealed class AssetInstaller : Component
{
    public const string ObjectName = "AssetInstaller";
    public const string ServerCountKey = "ServerDownloadCount";
    public const int MaxRetries = 3;

    public List<AssetBundleClass> assetList = new();
    public AssetDownloadState downloadstate = AssetDownloadState.Not_downloading;
    /// <summary>The entry being downloaded.</summary>
    public AssetBundleClass? assets;
    /// <summary>Queue length when the player started the queue.</summary>
    public int assetCount;
    /// <summary>Finished entries × 100.</summary>
    public float downloadedAssets;
    /// <summary>Failed transfers since the game started; never reset.</summary>
    public float retry;

    /// <summary>Index into the catalogue's server list.</summary>
    public static int serverCount { get => FrontEndState.Current.serverCount; set => FrontEndState.Current.serverCount = value; }
    public static int totalDownloadCount { get => FrontEndState.Current.totalDownloadCount; set => FrontEndState.Current.totalDownloadCount = value; }

    [NonSerialized] private AssetBundleDownload? service;
    [NonSerialized] private TaskHandle? display;

    /// <summary>Where the progress is shown; the menu sets it (null: the queue runs unseen).</summary>
    [NonSerialized] public DownloadProgressView? progressView;
    public const string DownloadingText = "DOWNLOADING";

    /// <summary>Whether the progress display is running.</summary>
    public bool isShowingProgress => display != null && display.isRunning;

    /// <summary>Whether the network counts as reachable; the platform's answer unless a test says otherwise.</summary>
    [NonSerialized] public Func<bool> reachable = static () => Reachability.IsReachable;

    public static AssetInstaller Create(AssetBundleDownload service)
    {
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var installer = go.AddComponent<AssetInstaller>();
        installer.service = service;
        return installer;
    }

    /// <summary>What a screen's download button does: queue the entries and start.</summary>
    public void StartQueue(IEnumerable<AssetBundleClass> entries)
    {
        if (downloadstate == AssetDownloadState.Downloading) return;
        assetList.Clear();
        assetList.AddRange(entries);
        downloadedAssets = 0f;
        assetCount = assetList.Count;
        Install_Asset();
    }

    public void Install_Asset()
    {
        if (downloadstate == AssetDownloadState.Downloading || assetList.Count == 0 || service == null) return;
        assets = assetList[assetList.Count - 1];
        downloadstate = AssetDownloadState.Downloading;
        service.downloadResultEvent += OnDownloadComplete;
        service.downloadAsset(assets, BundleType.Temporary);
        if (!isShowingProgress) display = StartTask(showProgress());
    }

    /// <summary>
    /// Shows the queue's progress until nothing downloads or waits any more: "DOWNLOADING" on the bottom bar,
    /// the share done as a whole percentage and as the bar's fill; then the group hides and the bar's text comes back.
    /// A queue stopped by failures or by the network ends the display too (it would otherwise say "DOWNLOADING" for good).
    /// </summary>
    private IEnumerator<Wait> showProgress()
    {
        var view = progressView;
        string? remembered = EngineObject.IsAlive(view?.bottomBarText) ? view!.bottomBarText!.text : null;
        if (EngineObject.IsAlive(view?.progressParent)) view!.progressParent!.SetActive(true);
        if (EngineObject.IsAlive(view?.bottomBarText)) view!.bottomBarText!.text = DownloadingText;
        int shown = -1;
        show(view, 0f, ref shown);
        while (busy)
        {
            show(view, Fraction(DownloadInstance.percentage, downloadedAssets, assetCount), ref shown);
            yield return Wait.NextFrame;
        }
        // The menu scene may have gone meanwhile (a run started): its widgets with it.
        if (EngineObject.IsAlive(view?.progressParent)) view!.progressParent!.SetActive(false);
        if (EngineObject.IsAlive(view?.bottomBarText) && remembered != null) view!.bottomBarText!.text = remembered;
    }

    private static void show(DownloadProgressView? view, float fraction, ref int shown)
    {
        if (view == null) return;
        if (EngineObject.IsAlive(view.progress)) view.progress!.fillAmount = fraction;
        int percent = PercentOf(fraction);
        // The text changes a few dozen times over a download, not every frame.
        if (percent == shown || !EngineObject.IsAlive(view.progressValue)) return;
        shown = percent;
        view.progressValue!.text = PercentText(percent);
    }

    /// <summary>The fraction rounded to two decimals, as a whole percentage.</summary>
    public static int PercentOf(float fraction) => (int)Math.Round(Math.Round(fraction, 2, MidpointRounding.AwayFromZero) * 100.0);

    public static string PercentText(int percent) => percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void OnDownloadComplete(DownloadResultDataNew result)
    {
        // Every listener hears every result: another request's answer is not this download's.
        var entry = assets;
        if (result == null || entry == null || result.id != entry.id) return;
        if (service != null) service.downloadResultEvent -= OnDownloadComplete;
        downloadstate = AssetDownloadState.Not_downloading;

        if (result.success)
        {
            entry.downloadState = DownloadState.fully_downloaded;
            // By identity: a screen may have changed the queue while the transfer ran.
            int at = assetList.LastIndexOf(entry);
            if (at >= 0) assetList.RemoveAt(at);
            if (assetList.Count > 0) downloadedAssets += 100f;
        }
        else
        {
            retry += 1f;
            ServerCountData();
        }

        if (assetList.Count > 0 && reachable() && retry < MaxRetries) Install_Asset();
        else if (assetList.Count > 0 || !reachable())
        {
            downloadedAssets = 0f;
            DownloadInstance.percentage = 0f;
            if (assetList.Count > 0) stopped();
        }
    }

    /// <summary>Raised when the queue stops with entries left (failures or no network), for the menus to say so.</summary>
    public event Action? queueStopped;

    private void stopped()
    {
        Log.Warning("installer: the downloads stopped with " + assetList.Count + " left after " + retry + " failed transfers");
        var handlers = queueStopped;
        if (handlers == null) return;
        try { handlers(); }
        catch (Exception e) { FeatureManager.handleException("installer stopped handler: " + e); }
    }

    /// <summary>Moves to the next server: 0, 1, 0, 2 over the stored failure count.</summary>
    public static void ServerCountData()
    {
        int n = Prefs.GetInt(ServerCountKey);
        int m = ((n % 4) + 4) % 4;
        serverCount = m == 1 ? 1 : m == 3 ? 2 : 0;
        Prefs.SetInt(ServerCountKey, n == int.MaxValue ? 0 : n + 1);
        totalDownloadCount = n;
    }

    /// <summary>The share of the queue done, for the progress bar: clamped to 0..1, and 0 for an empty queue.</summary>
    public static float Fraction(float transferPercentage, float downloadedAssets, int assetCount)
    {
        if (assetCount <= 0) return 0f;
        float f = (transferPercentage + downloadedAssets) / (assetCount * 100f);
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    /// <summary>Whether anything downloads or waits: the progress display ends when neither.</summary>
    public bool busy => downloadstate == AssetDownloadState.Downloading || (assetList.Count > 0 && retry < MaxRetries && reachable());
}
