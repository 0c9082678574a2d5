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
