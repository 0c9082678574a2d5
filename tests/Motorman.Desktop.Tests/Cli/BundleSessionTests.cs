/*
 * Tests the bundle servers a window session offers the game: the paths both sides name, the web
 * server worked out from a base folder, and a real download. The long test starts a session,
 * publishes it to a headless host's runtime, reads the server addresses back from there and steps
 * the host until each download is done. The order matters: the addresses are read from the runtime
 * after the session has published them.
 */
using Motorman.BundleServer;
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Cli;

/// <summary>The window session's bundle servers: where the counters are, and the embedded service with the test console.</summary>
public sealed class BundleSessionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "motorman-session-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// IOException covers a missing folder too, so a test that never creates dir does not fail
    /// here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_asks_the_addresses_the_bundle_service_answers()
    {
        // The game and the service are built apart and each names the addresses: they must name the same.
        Assert.Equal(BundlePaths.VersionsList, AssetsManager.VersionsPath);
        Assert.Equal(BundlePaths.CounterRead, AllAssetManager.CounterReadPath);
        Assert.Equal(BundlePaths.CounterFeed, AllAssetManager.CounterFeedPath);
    }

    [Theory]
    [InlineData("https://cdn.example.org/AssetBundles/Vantory/Android/Version_2_0/", "https://cdn.example.org/")]
    [InlineData("https://cdn.example.org/mirror1/Motorman/AssetBundles/Vantory/Android/Version_2_0/", "https://cdn.example.org/")]
    [InlineData("https://host.example/game/AssetBundles/Vantory/Android/Version_2_0/", "https://host.example/game/")]
    public void The_counters_are_on_the_web_server_of_the_first_base_folder(string baseFolder, string webServer)
    {
        // The cut is not a fixed number of segments: mirror1/Motorman is dropped from the second
        // address, while game/ stays in the third.
        Assert.Equal(webServer, BundleServers.WebServerOf(baseFolder));
    }

    [Fact]
    public void The_embedded_service_gives_the_test_console_a_list_it_can_download_into_the_cache()
    {
        using var session = BundleServerSession.Start(null);
        Assert.NotNull(session.embedded);
        Assert.Equal(3, session.baseFolders.Length);

        using var host = new HeadlessHost(new EngineOptions { settings = SettingsStore.InMemory() }, frameTime: 0.05f);
        session.Publish(host.runtime);
        var config = BundleServerConfig.Of(host.runtime)!;
        var console = new GameObject("AssetsManager").AddComponent<AssetsManager>();
        console.cacheFolder = Path.Combine(dir, "assets");
        console.online_XML_URL = config.counterServer + AssetsManager.VersionsPath;
        var fetch = console.StartDownloadWhatsRequired();
        // The download moves on as the host is stepped, with 2 ms of real time between steps for
        // the service to answer. After 3000 rounds the loop gives up and the assertion below
        // reports the status.
        for (int i = 0; i < 3000 && !fetch.IsDone; i++) { Thread.Sleep(2); host.Step(); }
        Assert.True(console.isInitialized, console.status);
        Assert.Equal(new[] { "ChennaiRoute", "ChennaiEMU", "ChennaiChapter" }, console.online_asset_bundles.Select(a => a.label));
        Assert.All(console.online_asset_bundles, a => Assert.StartsWith(session.baseFolders[0], a.link));

        // The listed route bundle, downloaded as the console's bundle 0.
        var mono = new GameObject("Asset 0").AddComponent<AssetTypeMono>();
        mono.setValues(console.online_asset_bundles[0]);
        console.asset_bundles_temp.Add(mono);
        var results = new List<DownloadResultData>();
        console.downloadResultEvent += r => results.Add(r);
        // Index 0 is the entry just added to asset_bundles_temp, and the handler is attached first
        // so that no result is missed.
        var load = console.StartLoadAsset(0);
        for (int i = 0; i < 6000 && !load.IsDone; i++) { Thread.Sleep(2); host.Step(); }
        Assert.True(Assert.Single(results).success, console.status);
        Assert.True(File.Exists(Path.Combine(dir, "assets", "ChennaiRoute.assetBundles")));
    }
}
