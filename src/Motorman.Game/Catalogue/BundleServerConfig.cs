namespace Motorman.Catalogue;

/// <summary>
/// Where the game's bundles and download counters live, as the program was configured (its shipped list, the
/// --bundle-server option or the embedded service). The program puts one on the runtime; the menu start-up
/// copies the base folders into the catalogue manager's server list.
/// </summary>
public sealed class BundleServerConfig
{
    /// <summary>The bundle servers' base folders, in order of use.</summary>
    public IReadOnlyList<string> baseFolders = Array.Empty<string>();
    /// <summary>The web server the download counters are on ("https://host/"), or null for none.</summary>
    public string? counterServer;

    public static BundleServerConfig? Of(EngineRuntime? rt) => rt?.GetService<BundleServerConfig>();
}
