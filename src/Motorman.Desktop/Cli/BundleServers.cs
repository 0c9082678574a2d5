using System.Text.Json;
using Motorman.BundleServer;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// Where the game fetches its bundles: the --bundle-server option, else the shipped, read-only list beside the
/// program ("bundle-servers.json", three base folders), else the embedded service on loopback. Every address
/// must be https, or http on this machine, and end in the fixed base folder (an address without it gets it).
/// </summary>
public static class BundleServers
{
    public const string ConfigFile = "bundle-servers.json";

    /// <summary>The base folders to use, or null for the embedded service.</summary>
    /// <exception cref="CommandLineException">An address is not one the game may fetch from.</exception>
    public static string[]? Configured(string? option, string? configPath = null)
    {
        if (option != null) return new[] { Normalise(option, "--bundle-server") };
        string path = configPath ?? Path.Combine(AppContext.BaseDirectory, ConfigFile);
        if (!SafeFile.TryReadAllText(path, out string text)) return null;
        List<string>? list;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            list = new List<string>();
            if (doc.RootElement.TryGetProperty("bundleServers", out var servers) && servers.ValueKind == JsonValueKind.Array)
                foreach (var s in servers.EnumerateArray())
                    if (s.ValueKind == JsonValueKind.String) list.Add(Normalise(s.GetString()!, path));
        }
        catch (JsonException e)
        {
            Log.Warning($"{path} is not readable ({e.Message}); using the embedded bundle service");
            return null;
        }
        return list.Count == 0 ? null : list.ToArray();
    }

    /// <summary>The web server a base folder is on: the address up to the base folder and its leading folder.</summary>
    public static string WebServerOf(string baseFolder)
    {
        string s = baseFolder;
        if (s.EndsWith(BundlePaths.BaseFolder, StringComparison.Ordinal)) s = s[..^BundlePaths.BaseFolder.Length];
        foreach (var prefix in BundlePaths.Prefixes)
            if (prefix.Length > 0 && s.EndsWith(prefix, StringComparison.Ordinal)) { s = s[..^prefix.Length]; break; }
        return s.EndsWith('/') ? s : s + "/";
    }

    internal static string Normalise(string address, string from)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new CommandLineException($"{from}: '{address}' is not an http or https address");
        if (uri.Scheme == "http" && !uri.IsLoopback)
            throw new CommandLineException($"{from}: '{address}' must use https (plain http is only for this machine)");
        string s = uri.GetLeftPart(UriPartial.Path);
        if (!s.EndsWith("/", StringComparison.Ordinal)) s += "/";
        if (!s.EndsWith(BundlePaths.BaseFolder, StringComparison.Ordinal)) s += BundlePaths.BaseFolder;
        return s;
    }
}

/// <summary>
/// The bundle servers of one window session: the configured ones, or the embedded service on loopback, which
/// runs until the session is disposed. It tells the runtime where they are (<see cref="Motorman.Catalogue.BundleServerConfig"/>).
/// </summary>
public sealed class BundleServerSession : IDisposable
{
    public string[] baseFolders { get; private init; } = Array.Empty<string>();
    /// <summary>The web server of the counters and the test console's versions list.</summary>
    public string? webServer { get; private init; }
    public BundleService? embedded { get; private init; }

    /// <exception cref="CommandLineException">A configured address is not one the game may fetch from.</exception>
    public static BundleServerSession Start(string? option)
    {
        var servers = BundleServers.Configured(option);
        if (servers != null) return new BundleServerSession { baseFolders = servers, webServer = BundleServers.WebServerOf(servers[0]) };
        var service = BundleService.StartAsync(new BundleServiceOptions { source = new BuilderBundleSource() }).GetAwaiter().GetResult();
        var urls = service.baseUrls;
        service.versionsList = ConsoleVersionsList(urls[0]);
        Log.Info("bundle service on " + service.origin);
        return new BundleServerSession { baseFolders = urls, webServer = service.origin + "/", embedded = service };
    }

    /// <summary>Tells <paramref name="runtime"/> where the bundles and counters are.</summary>
    public void Publish(EngineRuntime runtime) =>
        runtime.SetService(new Motorman.Catalogue.BundleServerConfig { baseFolders = baseFolders, counterServer = webServer });

    /// <summary>The versions list the embedded service gives the test console: the bundles it builds.</summary>
    public static string ConsoleVersionsList(string baseFolder)
    {
        var items = new List<Motorman.Catalogue.AssetType>();
        foreach (var (id, asset, what) in new[]
        {
            (Motorman.Content.Catalogue.CatalogueIds.ChennaiRoute, Motorman.Content.Bundles.ContentBundles.ChennaiRouteAsset, "Chennai route scenery"),
            (Motorman.Content.Catalogue.CatalogueIds.ChennaiEmu, Motorman.Content.Bundles.ContentBundles.ChennaiEngineAsset, "Chennai EMU"),
            (Motorman.Content.Catalogue.CatalogueIds.ChennaiChapter, Motorman.Content.Bundles.ContentBundles.ChennaiChapterAsset, "Chennai career chapter"),
        })
            items.Add(new Motorman.Catalogue.AssetType { link = baseFolder + Motorman.Content.Bundles.ContentBundles.ServerLinkOf(id), version = 1, changes = what, label = asset });
        return Motorman.Catalogue.AssetTypeXml.WriteList(items);
    }

    public void Dispose() => embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
