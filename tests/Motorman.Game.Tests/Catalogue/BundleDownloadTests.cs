/*
 * Exercises AssetBundleDownload from request to listener: downloading an entry, saving it under
 * the cache folder, loading it from there and reporting one result per request. The constructor
 * builds an engine world, a FaultServer with two bundles, and a service whose two events fill
 * results and completedCount. Tests start a request and call Pump, which steps frames until the
 * result has arrived and usually until InstanceList is empty as well. They then compare the result
 * with what is left on disk and in memory. BundleOf also supplies the bundles for the other
 * fixtures.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>Downloads against a real server on loopback, and loads from the cache on disk.</summary>
public sealed class BundleDownloadTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "motorman-dl-" + Guid.NewGuid().ToString("N"));
    private string cache => Path.Combine(home, "assets");
    /// <summary>
    /// Set in the constructor body and not here, because the host must exist before game objects
    /// are created.
    /// </summary>
    private HeadlessHost host = null!;
    private FaultServer server = null!;
    private AssetBundleDownload service = null!;
    private readonly List<DownloadResultDataNew> results = new();
    private int completedCount;

    public BundleDownloadTests()
    {
        host = new HeadlessHost(frameTime: 0.05f);
        server = FaultServer.Start(BundleOf("route-bundle", "ChennaiRoute"), BundleOf("other-bundle", "SomethingElse"));
        var manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        // Becomes the server at index 0; the server test further down puts another address in
        // front of it.
        manager.serverLinks.Add(server.baseUrl);
        service = AssetBundleDownload.Create(cache);
        // Healthy loopback transfers must never be taken for stalls on a busy machine; the stall case sets its own.
        service.temporaryTimeLimit = service.otherTimeLimit = 60f;
        service.downloadResultEvent += r => results.Add(r);
        service.DownloadResultCompletedEvent += () => completedCount++;
        host.RunFrames(1);
    }

    public void Dispose()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the bytes of a bundle holding one template with a child. The identity names the
    /// bundle as a whole, and the template name is what an entry's asset_name has to match.
    /// </summary>
    internal static byte[] BundleOf(string identity, string templateName)
    {
        // Written in a world of its own, so that nothing of it shows in the test's.
        var previous = EngineRuntime.Current;
        // The builder is disposed on leaving the try block, before the finally block makes the
        // caller's world current again. Without that step, later engine calls in the test would
        // not run in the test's own world. The restoring also happens when building throws.
        try
        {
            using var builder = new HeadlessHost();
            var root = new GameObject(templateName);
            new GameObject("Vantory_Chennai").transform.SetParent(root.transform, false);
            return new BundleWriter(identity).AddTemplate(root).ToBytes();
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>
    /// The kind selects the server's answer. The cache path is the local link, the asset name and
    /// .assetBundles, so the defaults give routes/ChennaiRoute.assetBundles.
    /// </summary>
    private static AssetBundleClass Entry(string kind, int id = 32, string localLink = "routes/", string assetName = "ChennaiRoute")
    {
        var abc = new GameObject(assetName).AddComponent<AssetBundleClass>();
        abc.downloadState = DownloadState.not_downloaded;
        abc.assetType = AssetBundleType.route;
        abc.id = id;
        abc.local_link = localLink;
        abc.asset_name = assetName;
        abc.server_link = kind + "/chennairoute.assetBundles";
        return abc;
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame, and once
    /// more after the last step. The limit of 4000 rounds is at least 8 seconds of real time.
    /// </summary>
    private bool Pump(Func<bool> done, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            // The transfer runs on the thread pool: give it real time between frames.
            Thread.Sleep(2);
            host.Step();
        }
        return done();
    }

    private string[] CacheFiles() =>
        Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void A_download_is_saved_whole_under_the_cache_folder_and_reported_once()
    {
        var abc = Entry("ok");
        service.downloadAsset(abc, BundleType.Temporary);
        // Both conditions are needed, since a result can be reported while its instance is still
        // in the list.
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));
        // Extra frames give a wrongly repeated report the chance to appear before the single
        // result is asserted.
        host.RunFrames(3);

        var r = Assert.Single(results);
        Assert.True(r.success);
        Assert.Equal(32, r.id);
        Assert.False(r.alreadyExists);
        // The saved name comes from asset_name, with its capitals, and not from the file name in
        // the server link.
        Assert.Equal(new[] { Path.Combine(cache, "routes", "ChennaiRoute.assetBundles") }, CacheFiles());
        Assert.True(service.checkIfLocal(abc));
        Assert.Equal(1, completedCount);
        Assert.Equal("web0", service.typeS);
        Assert.Equal(100f, DownloadInstance.percentage);
        // A temporary download closes its bundle: the same bundle can be opened again from the cache.
        Assert.Empty(Bundle.GetAllLoaded());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("error")]
    [InlineData("short")]
    [InlineData("corrupt")]
    [InlineData("other")]
    [InlineData("stall")]
    public void Every_failed_download_reaches_the_listeners_and_leaves_nothing_in_the_cache(string kind)
    {
        // Only the stall case shortens the limit. The others keep 60 seconds, so they fail for
        // their own reason and not by timing out.
        if (kind == "stall") service.temporaryTimeLimit = 1f;
        var abc = Entry(kind);
        service.downloadAsset(abc, BundleType.Temporary);
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));

        var r = Assert.Single(results);
        Assert.False(r.success);
        Assert.False(r.alreadyExists);
        Assert.Null(r.asset);
        Assert.Empty(CacheFiles());
        Assert.False(service.checkIfLocal(abc));
        // The completed event marks the end of the work, not success, so it is raised after a
        // failure too.
        Assert.Equal(1, completedCount);
        Assert.Empty(Bundle.GetAllLoaded());
        host.RunFrames(3);
        // No object for this entry may be left under the service.
        Assert.Null(GameObject.Find("assetBundleDownload/ChennaiRoute"));
    }

    /// <summary>
    /// Puts a bundle straight into the place where the service looks for the default entry, so
    /// cache tests need no download first.
    /// </summary>
    private void Cache(string assetName = "ChennaiRoute", string identity = "route-bundle")
    {
        Directory.CreateDirectory(Path.Combine(cache, "routes"));
        File.WriteAllBytes(Path.Combine(cache, "routes", assetName + ".assetBundles"), BundleOf(identity, assetName));
    }

    [Fact]
    public void Cache_loads_keep_their_bundle_open_even_unheard_and_the_next_load_reuses_it()
    {
        Cache();
        var abc = Entry("ok");
        // Nobody but the fixture listens, and the first load's result is not waited for by anyone.
        service.loadFromLocal(abc, BundleType.Manual);
        Assert.True(Pump(() => results.Count == 1 && service.InstanceList.Count == 0));
        Assert.True(results[0].success);
        Assert.Equal("local", service.typeS);
        // A manual load leaves its bundle in assetsCache, from where the second load takes it.
        var bundle = Assert.Single(service.assetsCache);

        service.loadFromLocal(abc, BundleType.Manual);
        int frames = 0;
        // The counter counts checks, and the first check comes before any step. A report made on
        // the fourth frame is therefore seen at the fifth check, which is why at least 5 is
        // expected below.
        Assert.True(Pump(() => { frames++; return results.Count == 2; }));
        Assert.True(results[1].success);
        Assert.Same(bundle, results[1].ab);
        // On this path the instance outlives its report, unlike the combined wait used for the
        // first load.
        Assert.Single(service.InstanceList);
        Assert.True(frames >= 5, "the reuse path reports four frames after its load, not at once");
        Assert.True(Pump(() => service.InstanceList.Count == 0));
        // One for each time the list ran empty: the two loads followed each other.
        Assert.Equal(2, completedCount);

        service.removeFromMemory();
        Assert.Empty(service.assetsCache);
        // Removing from memory must also unload the bundle, not just forget the reference.
        Assert.True(bundle.isUnloaded);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("noasset")]
    public void A_broken_cache_file_is_a_failure_and_is_removed_so_the_entry_can_be_downloaded_again(string how)
    {
        Directory.CreateDirectory(Path.Combine(cache, "routes"));
        string file = Path.Combine(cache, "routes", "ChennaiRoute.assetBundles");
        // One case is bytes that form no bundle; the other is a sound bundle that lacks the
        // ChennaiRoute asset the entry asks for.
        File.WriteAllBytes(file, how == "corrupt" ? new byte[] { 80, 75, 3, 4, 1, 2, 3 } : BundleOf("x", "SomethingElse"));
        var abc = Entry("ok");
        // The check goes by the file's presence and not its content, so a broken file counts as
        // local until a load has failed.
        Assert.True(service.checkIfLocal(abc));

        service.loadFromLocal(abc, BundleType.Manual);
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));
        Assert.False(results[0].success);
        Assert.False(results[0].alreadyExists);
        // If the file stayed, the entry would go on counting as local and each load would fail
        // again.
        Assert.False(File.Exists(file));
        Assert.False(service.checkIfLocal(abc));
        Assert.Empty(service.assetsCache);
        Assert.Empty(Bundle.GetAllLoaded());
    }

    [Fact]
    public void A_bundle_open_but_not_kept_is_reported_as_already_open()
    {
        Cache();
        // Opened directly and not through the service, so it is missing from assetsCache while a
        // bundle with the same identity is already loaded.
        var open = Bundle.LoadFromMemoryAsync(BundleOf("route-bundle", "ChennaiRoute"));
        Assert.True(Pump(() => open.isDone));
        Assert.NotNull(open.bundle);

        service.loadFromLocal(Entry("ok"), BundleType.Manual);
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));
        Assert.False(results[0].success);
        Assert.True(results[0].alreadyExists);
        // Already open is not damage: the cache file stays.
        Assert.Single(CacheFiles());
    }

    [Fact]
    public void Two_requests_for_one_entry_each_report_and_remove_only_themselves()
    {
        var abc = Entry("ok");
        service.downloadAsset(abc, BundleType.Temporary);
        service.downloadAsset(abc, BundleType.Temporary);
        // A repeated request is not merged with the first: each has its own instance and makes its
        // own request to the server.
        Assert.Equal(2, service.InstanceList.Count);
        Assert.True(Pump(() => results.Count == 2 && service.InstanceList.Count == 0));
        Assert.Equal(2, server.requests);
        // The two overlap, so the list runs empty once and the event is raised once, against twice
        // for the loads that follow each other above.
        Assert.Equal(1, completedCount);
        // At least one must succeed; the outcome of the other is left open. Both aim at the same
        // path, so one file remains.
        Assert.Contains(results, r => r.success);
        Assert.Single(CacheFiles());
    }

    /// <summary>
    /// From the cache folder, ../../ leads through home to the temporary folder itself, which is
    /// the place checked for the first row. The second row climbs by way of the asset name, and the
    /// third gives a rooted path.
    /// </summary>
    [Theory]
    [InlineData("../../", "ChennaiRoute")]
    [InlineData("routes/", "../../../escape")]
    [InlineData("/tmp/", "ChennaiRoute")]
    public void Catalogue_text_never_puts_a_cache_file_outside_the_cache_folder(string localLink, string assetName)
    {
        var abc = Entry("ok", localLink: localLink, assetName: assetName);
        // Asking about such a path or deleting it answers false and does not throw; a download
        // ends in an ordinary failed result.
        Assert.False(service.checkIfLocal(abc));
        Assert.False(service.deleteLocalData(abc));
        service.downloadAsset(abc, BundleType.Temporary);
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));
        Assert.False(results[0].success);
        Assert.Empty(CacheFiles());
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "ChennaiRoute.assetBundles")));
        Assert.False(File.Exists(Path.Combine(home, "escape.assetBundles")));
    }

    [Fact]
    public void A_download_goes_to_the_server_the_installer_has_chosen()
    {
        var manager = EngineObject.FindObjectOfType<AllAssetManager>()!;
        // The dead address takes index 0 and moves the live server to index 1, so the chosen index
        // alone decides the outcome.
        manager.serverLinks.Insert(0, "http://127.0.0.1:1/" + FaultServer.BaseFolder);
        FrontEndState.Current.serverCount = 1;
        service.downloadAsset(Entry("ok"), BundleType.Temporary);
        Assert.True(Pump(() => results.Count > 0 && service.InstanceList.Count == 0));
        Assert.True(results[0].success);

        FrontEndState.Current.serverCount = 0;
        // The entry is already cached from the first download, yet the request still goes to the
        // chosen server, and the dead one makes it fail.
        service.downloadAsset(Entry("ok"), BundleType.Temporary);
        Assert.True(Pump(() => results.Count > 1 && service.InstanceList.Count == 0));
        Assert.False(results[1].success);
    }
}
