/*
 * Exercises the bundle server over real HTTP on the loopback address, so that status codes,
 * headers and bodies are checked as a client sees them. Each test gets its own temporary folder,
 * which the constructor makes and Dispose removes. Bundles reach the service either from that
 * folder, filled by BundlePacker, or from a source object that builds them on request. FixedSource
 * serves canned bytes for packing, while CountingSource counts its builds and fails on one link.
 */
using System.Net;
using Motorman.BundleServer;

namespace Motorman.BundleServer.Tests;

public sealed class BundleServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives every test a folder of its own
    /// and no files carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "motorman-serve-" + Guid.NewGuid().ToString("N"));
    private static readonly HttpClient Http = new();

    public BundleServiceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // is dropped; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class CountingSource : IBundleSource
    {
        /// <summary>
        /// Raised before the failing link throws, so a failed build counts too.
        /// </summary>
        public int builds;
        public IReadOnlyList<string> ServerLinks { get; } = new[] { "routes/chennairoute.assetBundles", "broken.assetBundles" };
        public byte[]? Build(string serverLink)
        {
            // Requests are handled on the server's threads, hence the interlocked increment.
            Interlocked.Increment(ref builds);
            if (serverLink == "broken.assetBundles") throw new InvalidOperationException("builder failed");
            // The last byte depends on the link: the 32 characters of the route link give 1, 2, 3,
            // 32.
            return new byte[] { 1, 2, 3, (byte)serverLink.Length };
        }
    }

    [Fact]
    public async Task A_packed_folder_is_served_under_all_three_base_folders_and_nothing_outside_it()
    {
        var packSource = new FixedSource(("routes/chennairoute.assetBundles", new byte[] { 9, 8, 7 }));
        BundlePacker.Pack(packSource, dir);
        // Lies directly in the served root but outside the base folders, so a plain request for it
        // must fail as well as the climbing ones.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "not a bundle");

        await using var service = await BundleService.StartAsync(new BundleServiceOptions { root = dir });
        Assert.StartsWith("http://127.0.0.1:", service.origin);
        foreach (var baseUrl in service.baseUrls)
        {
            Assert.EndsWith(BundlePaths.BaseFolder, baseUrl);
            var response = await Http.GetAsync(baseUrl + "routes/chennairoute.assetBundles");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(3, response.Content.Headers.ContentLength);
            Assert.Equal(new byte[] { 9, 8, 7 }, await response.Content.ReadAsByteArrayAsync());
        }

        // Unescaped dot segments would be collapsed by the client before sending; writing the
        // slash as %2F lets the dots reach the server.
        foreach (var path in new[]
        {
            BundlePaths.BaseFolder + "routes/missing.assetBundles",
            BundlePaths.BaseFolder + "..%2F..%2F..%2Fsecret.txt",
            BundlePaths.BaseFolder + "%2E%2E/%2E%2E/%2E%2E/%2E%2E/secret.txt",
            "secret.txt",
            "AssetBundles/other/routes/chennairoute.assetBundles",
        })
        {
            var response = await Http.GetAsync(service.origin + "/" + path);
            // Either refusal will do, since a malformed path may be rejected before any lookup;
            // the message names the path that got through.
            Assert.True(response.StatusCode == HttpStatusCode.NotFound || response.StatusCode == HttpStatusCode.BadRequest, path + " -> " + response.StatusCode);
        }
    }

    [Fact]
    public async Task Bundles_from_a_source_are_built_once_and_a_failed_build_is_a_server_error()
    {
        var source = new CountingSource();
        await using var service = await BundleService.StartAsync(new BundleServiceOptions { source = source });
        string url = service.baseUrls[1] + "routes/chennairoute.assetBundles";
        var first = await Http.GetByteArrayAsync(url);
        // Asks through a different base folder than the first request, which shows that a built
        // bundle is shared between them and not kept per address.
        var second = await Http.GetByteArrayAsync(service.baseUrls[0] + "routes/chennairoute.assetBundles");
        Assert.Equal(first, second);
        Assert.Equal(1, source.builds);

        Assert.Equal(HttpStatusCode.InternalServerError, (await Http.GetAsync(service.baseUrls[0] + "broken.assetBundles")).StatusCode);
        // Links the source does not list are never handed to it.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(service.baseUrls[0] + "engines/other.assetBundles")).StatusCode);
        // One good build and one failed build make two; the unlisted link added none.
        Assert.Equal(2, source.builds);
    }

    [Fact]
    public async Task The_counter_counts_feeds_per_id_and_game_details_come_from_the_folder()
    {
        // An empty source packs no bundles, so only the game details text lands in the folder.
        BundlePacker.Pack(new FixedSource(), dir, "ID:0|NAME:Test|CurrentVersion:2.0|;");
        await using var service = await BundleService.StartAsync(new BundleServiceOptions { root = dir });
        // Returns the body alone and ignores the status, which is why the bad id further down is
        // posted directly.
        async Task<string> Post(string path, params (string, string)[] form) =>
            await (await Http.PostAsync(service.origin + "/" + path,
                new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))))).Content.ReadAsStringAsync();

        // The reply is the id, a comma and the count; an id that was never fed reads as zero.
        Assert.Equal("32,0", await Post(BundlePaths.CounterRead, ("id", "32")));
        await Post(BundlePaths.CounterFeed, ("id", "32"), ("Count", "1"));
        // The posted Count is not added up: feeds of 1 and 1000 give 2, not 1001.
        await Post(BundlePaths.CounterFeed, ("id", "32"), ("Count", "1000"));
        await Post(BundlePaths.CounterFeed, ("id", "2"), ("Count", "1"));
        Assert.Equal("32,2", await Post(BundlePaths.CounterRead, ("id", "32")));
        var bad = await Http.PostAsync(service.origin + "/" + BundlePaths.CounterRead,
            new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("id", "x") }));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        // The text comes back unchanged, whatever id the query names.
        Assert.Equal("ID:0|NAME:Test|CurrentVersion:2.0|;", await Http.GetStringAsync(service.origin + "/" + BundlePaths.GameDetails + "?id=3"));
    }

    [Fact]
    public async Task The_console_s_versions_list_is_the_one_set_else_the_folder_s_copy_else_not_found()
    {
        await using (var bare = await BundleService.StartAsync(new BundleServiceOptions()))
        {
            var missing = await Http.GetAsync(bare.origin + "/" + BundlePaths.VersionsList);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            // Set while the service is running; the next request must already see it, so the list
            // cannot be fixed at start.
            bare.versionsList = "<ArrayOfAssetType />";
            Assert.Equal("<ArrayOfAssetType />", await Http.GetStringAsync(bare.origin + "/" + BundlePaths.VersionsList));
        }
        string file = Path.Combine(dir, BundlePaths.VersionsList);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "<ArrayOfAssetType><AssetType /></ArrayOfAssetType>");
        await using var service = await BundleService.StartAsync(new BundleServiceOptions { root = dir });
        Assert.Equal("<ArrayOfAssetType><AssetType /></ArrayOfAssetType>", await Http.GetStringAsync(service.origin + "/" + BundlePaths.VersionsList));
    }

    [Fact]
    public async Task A_missing_folder_is_refused_at_start()
    {
        // ThrowsAsync wants exactly this exception type, and the folder named here is never
        // created.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            BundleService.StartAsync(new BundleServiceOptions { root = Path.Combine(dir, "nope") }));
    }

    [Fact]
    public void Packing_refuses_a_link_that_leaves_the_folder()
    {
        Assert.Throws<IOException>(() => BundlePacker.Pack(new FixedSource(("../../escape.assetBundles", new byte[] { 1 })), dir));
        Assert.False(File.Exists(Path.Combine(dir, "..", "escape.assetBundles")));
    }
}

internal sealed class FixedSource : IBundleSource
{
    private readonly (string link, byte[] bytes)[] files;
    public FixedSource(params (string link, byte[] bytes)[] files) => this.files = files;
    public IReadOnlyList<string> ServerLinks => files.Select(f => f.link).ToArray();
    /// <summary>
    /// For an unlisted link FirstOrDefault yields a default tuple, whose bytes are null; if a link
    /// is given twice the first entry wins.
    /// </summary>
    public byte[]? Build(string serverLink) => files.FirstOrDefault(f => f.link == serverLink).bytes;
}
