namespace Motorman.Catalogue;

/// <summary>A bundle service's report of one finished request, handed to every current listener.</summary>
public delegate void DownloadResult(DownloadResultDataNew data);

/// <summary>The outcome of one download or cache load.</summary>
public sealed class DownloadResultDataNew
{
    /// <summary>The bundle's main asset once loaded.</summary>
    public GameObject? asset;
    /// <summary>The name looked up in the bundle.</summary>
    public string asset_name = "";
    /// <summary>The asset is in <see cref="asset"/>.</summary>
    public bool success;
    /// <summary>The bundle could not be opened because it is open already.</summary>
    public bool alreadyExists;
    /// <summary>The catalogue id of the entry the request was for.</summary>
    public int id = -1;
    /// <summary>The opened bundle.</summary>
    public Bundle? ab;
    /// <summary>The object of the request that served it.</summary>
    public GameObject? instance;
}

/// <summary>
/// What the run asks of the bundle service: whether an entry is in the local cache, and loading it from
/// there. Results come back through <see cref="downloadResultEvent"/> to every listener, whatever request
/// they answer, so a listener checks the id before acting. The service publishes itself on the runtime
/// (<c>runtime.SetService&lt;IAssetBundleDownload&gt;(service)</c>).
/// </summary>
public interface IAssetBundleDownload
{
    event DownloadResult? downloadResultEvent;
    bool checkIfLocal(AssetBundleClass abc);
    void loadFromLocal(AssetBundleClass abc, BundleType type);
}
