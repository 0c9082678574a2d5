namespace Motorman.Catalogue;

/// <summary>
/// Where a catalogue entry's bundle lives in the local cache: the cache folder, then the entry's
/// <c>local_link</c>, <c>asset_name</c> and ".assetBundles" run together. Both texts come from the catalogue,
/// so a path is only ever used once it has been resolved to a place under the cache folder.
/// </summary>
public static class BundleCache
{
    public const string Extension = ".assetBundles";

    /// <summary>The cache file of <paramref name="abc"/> under <paramref name="cacheFolder"/>; false when the
    /// entry's texts would put it anywhere else (or nowhere).</summary>
    public static bool TryFileOf(string cacheFolder, AssetBundleClass? abc, out string path)
    {
        path = string.Empty;
        if (abc == null || string.IsNullOrEmpty(abc.asset_name)) return false;
        return SafePath.TryResolveUnder(cacheFolder, abc.local_link + abc.asset_name + Extension, out path);
    }

    /// <summary>The entry's own folder (<c>local_link</c> as a folder), or false when it has none of its own.</summary>
    public static bool TryFolderOf(string cacheFolder, AssetBundleClass abc, out string path)
    {
        path = string.Empty;
        string link = abc.local_link.TrimEnd('/', '\\');
        return link.Length > 0 && SafePath.TryResolveUnder(cacheFolder, link, out path);
    }
}
