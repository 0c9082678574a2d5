/*
 * Tests the route from packed bundles to an installed run, and the rules for server addresses. The
 * install test packs a folder, serves it with BundleService and lets RunInstall download into a
 * cache, then repeats this with an empty folder. The remaining tests cover BundleServers:
 * Normalise validates and completes one address, and Configured chooses between an explicit
 * address, the config file and null. Files live in a temporary folder unique to the test instance.
 */
using Motorman.BundleServer;
using Motorman.Content.Run;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Cli;

/// <summary>The packed folder served as any static host would, installed by the game's own bundle service.</summary>
public sealed class BundleInstallTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "motorman-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder also end here; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns null on success, otherwise a text describing the problem. Each call has its own
    /// host, so the two installs in the test share no host.
    /// </summary>
    private static string? Install(string[] servers, string cache)
    {
        using var host = new HeadlessHost();
        RunSetup.RegisterTemplates();
        RunInstall.EnsureWholeCatalogue();
        return RunInstall.Install(host, RunOptions.Default(Route.Chennai), servers, cacheFolder: cache);
    }

    [Fact]
    public async Task A_packed_folder_served_alone_installs_the_chennai_run_and_an_empty_one_installs_nothing()
    {
        string packed = Path.Combine(dir, "packed"), cache = Path.Combine(dir, "cache"), empty = Path.Combine(dir, "empty");
        BundlePacker.Pack(new BuilderBundleSource(), packed);
        Directory.CreateDirectory(empty);

        // The using covers only the Install call, so the service has stopped before the cached
        // files are examined.
        await using (var served = await BundleService.StartAsync(new BundleServiceOptions { root = packed }))
            // The mirror's base folder: the same files under the server's second address.
            Assert.Null(Install(new[] { served.baseUrls[1] }, cache));
        Assert.True(File.Exists(Path.Combine(cache, "routes", "ChennaiRoute.assetBundles")));
        Assert.True(File.Exists(Path.Combine(cache, "engines", "ChennaiEMU.assetBundles")));
        // The packed name is lower case and the cached one mixed case, so the paths are spelt
        // separately. Equal bytes show that the file was installed unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(packed, BundlePaths.BaseFolder, "routes", "chennairoute.assetBundles")),
            File.ReadAllBytes(Path.Combine(cache, "routes", "ChennaiRoute.assetBundles")));

        // A fresh cache is needed, since files from the first install could otherwise satisfy this
        // one.
        string cache2 = Path.Combine(dir, "cache2");
        await using (var bare = await BundleService.StartAsync(new BundleServiceOptions { root = empty }))
        {
            var problem = Install(bare.baseUrls, cache2);
            Assert.NotNull(problem);
            Assert.Contains("ChennaiRoute", problem);
        }
        // The folder may exist or not, but a failed install must leave no file in it.
        Assert.False(Directory.Exists(cache2) && Directory.EnumerateFiles(cache2, "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [InlineData("https://cdn.example.com/", "https://cdn.example.com/AssetBundles/Vantory/Android/Version_2_0/")]
    [InlineData("https://cdn.example.com/game/AssetBundles/Vantory/Android/Version_2_0/", "https://cdn.example.com/game/AssetBundles/Vantory/Android/Version_2_0/")]
    [InlineData("http://127.0.0.1:8000", "http://127.0.0.1:8000/AssetBundles/Vantory/Android/Version_2_0/")]
    [InlineData("http://localhost:8000/x/", "http://localhost:8000/x/AssetBundles/Vantory/Android/Version_2_0/")]
    [InlineData("http://cdn.example.com/", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("not an address", null)]
    public void Server_addresses_are_https_unless_on_this_machine_and_end_in_the_base_folder(string address, string? expected)
    {
        if (expected == null) Assert.Throws<CommandLineException>(() => BundleServers.Normalise(address, "test"));
        else Assert.Equal(expected, BundleServers.Normalise(address, "test"));
    }

    [Fact]
    public void The_shipped_list_names_the_servers_and_an_empty_or_unreadable_one_means_the_embedded_service()
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, BundleServers.ConfigFile);
        // The comment and the trailing comma are deliberate: strict JSON forbids both, but this
        // list must still be read.
        File.WriteAllText(file, "// ours\n{ \"bundleServers\": [\"https://a.example.com/\", \"https://b.example.com/m/\",] }");
        Assert.Equal(new[] { "https://a.example.com/AssetBundles/Vantory/Android/Version_2_0/", "https://b.example.com/m/AssetBundles/Vantory/Android/Version_2_0/" },
            BundleServers.Configured(null, file));
        // An address given explicitly takes precedence over the file's list and is normalised in
        // the same way.
        Assert.Equal(new[] { "http://127.0.0.1:9/AssetBundles/Vantory/Android/Version_2_0/" }, BundleServers.Configured("http://127.0.0.1:9/", file));
        File.WriteAllText(file, "{ \"bundleServers\": [] }");
        Assert.Null(BundleServers.Configured(null, file));
        File.WriteAllText(file, "{ not json");
        Assert.Null(BundleServers.Configured(null, file));
        Assert.Null(BundleServers.Configured(null, Path.Combine(dir, "missing.json")));
        // A readable list with a forbidden address throws instead of returning null, so a bad
        // entry is not mistaken for having no servers.
        File.WriteAllText(file, "{ \"bundleServers\": [\"http://cdn.example.com/\"] }");
        Assert.Throws<CommandLineException>(() => BundleServers.Configured(null, file));
    }
}
