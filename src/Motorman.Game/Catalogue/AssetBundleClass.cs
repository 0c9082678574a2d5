namespace Motorman.Catalogue;

/// <summary>
/// The bundle record of one catalogue entry: who it is, where it lives on the bundle server and in the
/// local cache, and whether it ships with the game. It sits on the entry object next to the entry's kind
/// record. The installer writes <see cref="downloadState"/>; everything else is authored.
/// </summary>
public sealed class AssetBundleClass : Component
{
    public DownloadState downloadState;
    public AssetBundleType assetType;
    /// <summary>Unique over all five catalogue holders.</summary>
    public int id;
    /// <summary>Carried with the entry; a cached file is used whatever version it holds.</summary>
    public int version;
    public int supported_bundle_version;
    /// <summary>Bundle file path below the server's base folder.</summary>
    public string server_link = "";
    /// <summary>Built-in entries: the built-in template to instantiate. Downloadable ones: the cache
    /// sub-folder text put between the cache folder and <see cref="asset_name"/>.</summary>
    public string local_link = "";
    /// <summary>Main asset inside the bundle and base name of the cached file.</summary>
    public string asset_name = "";
    public bool isThumbnail;
    public Sprite? ThumbnailImage;
    public float file_size;
    public string description = "";

    /// <summary>The only availability test the game makes: against <see cref="DownloadState.built_in"/>.</summary>
    public bool isBuiltIn => downloadState == DownloadState.built_in;
}
