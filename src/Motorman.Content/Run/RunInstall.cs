using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Run;

/// <summary>Brings a run's downloadable content into the local cache before the run is built.</summary>
public static class RunInstall
{

    /// <summary>
    /// The catalogue as the front end leaves it, every holder in its slot: the computer trains draw their
    /// classes from the express holder and their stations from the route holder's graph. Slots already
    /// filled are kept.
    /// </summary>
    public static void EnsureWholeCatalogue() => Motorman.Frontend.MenuInstantiator.EnsureCatalogue();

    /// <summary>Whether the run needs anything that does not ship with the game.</summary>
    public static bool NeedsDownloads(RunOptions run) =>
        !RunChoices.IsBuiltIn(run.route) || run.engineId == RunChoices.DownloadedEngine.id;

    /// <summary>
    /// Downloads into the local cache what the run needs and the cache lacks (the route's scenery and the
    /// engine, when they are not built in), one at a time through the installer: a failed transfer is tried again
    /// on the next server, three failures at most. Null when everything is there, else what is missing and why. The cache
    /// is the data folder's unless <paramref name="cacheFolder"/> names another.
    /// </summary>
    public static string? Install(HeadlessHost host, RunOptions run, string[]? bundleServers, float frameTime = 1f / 60f, string? cacheFolder = null)
    {
        var manager = EngineObject.FindObjectOfType<AllAssetManager>();
        if (manager == null) return "the catalogue is not loaded";
        var needed = new List<AssetBundleClass>();
        var routeEntry = manager.routeInfo?.EntryOf((int)run.route);
        if (routeEntry != null) needed.Add(routeEntry);
        var engineEntry = manager.GetAssetFromID(run.engineId);
        if (engineEntry != null) needed.Add(engineEntry);
        needed.RemoveAll(static e => e.isBuiltIn);
        if (needed.Count == 0) return null;

        var service = host.runtime.GetService<AssetBundleDownload>() ?? AssetBundleDownload.Create(cacheFolder);
        if (bundleServers != null)
        {
            manager.serverLinks.Clear();
            manager.serverLinks.AddRange(bundleServers);
        }
        needed.RemoveAll(e => service.checkIfLocal(e));
        if (needed.Count == 0) return null;
        var installer = host.runtime.GetService<AssetInstaller>();
        if (installer == null) host.runtime.SetService(installer = AssetInstaller.Create(service));
        // The installer serves its queue from the end: queued in reverse, the route comes first.
        needed.Reverse();
        installer.StartQueue(needed);
        // The transfer runs on the thread pool and its stall limit is in real seconds: while it runs, frames go
        // at their real pace rather than as fast as the processor allows.
        int pace = Math.Max(1, (int)(frameTime * 1000f));
        while (installer.busy)
        {
            Thread.Sleep(pace);
            host.Step();
        }
        var missing = new List<string>();
        for (int i = needed.Count - 1; i >= 0; i--)
            if (!service.checkIfLocal(needed[i])) missing.Add($"\"{needed[i].asset_name}\" (catalogue id {needed[i].id})");
        if (missing.Count > 0)
            return $"the {run.route} run needs {string.Join(" and ", missing)}, which could not be downloaded from {string.Join(", ", manager.serverLinks)}";
        return null;
    }
}
