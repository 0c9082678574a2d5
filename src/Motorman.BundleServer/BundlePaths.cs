namespace Motorman.BundleServer;

/// <summary>
/// The addresses the game and the service agree on. A bundle's address is a base folder followed directly
/// by the entry's server link; the three base folders differ only in a leading folder, so one tree of files
/// serves all three and a static host or CDN can serve them without this service.
/// </summary>
public static class BundlePaths
{
    /// <summary>The fixed tail of every base folder.</summary>
    public const string BaseFolder = "AssetBundles/Vantory/Android/Version_2_0/";

    /// <summary>What goes before <see cref="BaseFolder"/> on the three servers, in the game's order of use.</summary>
    public static readonly string[] Prefixes = { "", "mirror1/Motorman/", "mirror2/Motorman/" };

    public const string CounterRead = "ServerCom/TestApplication/DownloadCounter.php";
    public const string CounterFeed = "ServerCom/TestApplication/DownloadCounterFeed.php";
    public const string GameDetails = "ServerCom/TestApplication/GameDetailFetch.php";
    /// <summary>The bundle test console's versions list.</summary>
    public const string VersionsList = "OnlineAssets/OnlineAssetProject/Android/AssetVersions.txt";

    /// <summary>What the game-details endpoint answers unless told otherwise.</summary>
    public const string DefaultGameDetails =
        "ID:0|NAME:Motorman|CurrentVersion:1.0|UpComingVersionNumber:1.1|Feature:New route|ExpectedReleaseDate:May|Credits:Motorman team|;";

    /// <summary>The three base folder URLs of a service at <paramref name="origin"/> ("http://127.0.0.1:5000").</summary>
    public static string[] BaseUrls(string origin)
    {
        string o = origin.TrimEnd('/') + "/";
        var urls = new string[Prefixes.Length];
        for (int i = 0; i < urls.Length; i++) urls[i] = o + Prefixes[i] + BaseFolder;
        return urls;
    }

    /// <summary>
    /// The file a request path names below the base folder: the part after <see cref="BaseFolder"/> when the
    /// path is one of the three base folders, else null. The result still has to be checked before it is used
    /// as a path.
    /// </summary>
    public static string? ServerLinkOf(string requestPath)
    {
        string p = requestPath.TrimStart('/');
        foreach (var prefix in Prefixes)
        {
            string start = prefix + BaseFolder;
            if (p.Length > start.Length && p.StartsWith(start, StringComparison.Ordinal)) return p[start.Length..];
        }
        return null;
    }
}
