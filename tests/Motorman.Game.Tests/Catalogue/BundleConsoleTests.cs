/*
 * Drives AssetsManager, a console that fetches a list of bundle versions and downloads, opens and
 * deletes bundles by index, and WrapperClass, the button panel on top of it. The constructor fills
 * the console with four entries whose positions the tests rely on, and gathers its results in a
 * list. Operations return a TaskHandle, which Run steps to its end, while the panel test presses
 * buttons and waits for messages. What is checked afterwards is the status text, the stored
 * preferences and the files on disk.
 */
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>The bundle test console and its panel against the fault-injecting server on loopback.</summary>
public sealed class BundleConsoleTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "motorman-console-" + Guid.NewGuid().ToString("N"));
    private string cache => Path.Combine(home, "assets");
    /// <summary>
    /// The host gets an in-memory settings store, because these tests write preferences and read
    /// them back.
    /// </summary>
    private readonly HeadlessHost host = new(new EngineOptions { settings = SettingsStore.InMemory() }, frameTime: 0.05f);
    private readonly FaultServer server;
    private readonly AssetsManager console;
    private readonly List<DownloadResultData> results = new();

    public BundleConsoleTests()
    {
        // The second bundle's asset carries the same awkward name as the fourth entry's label. It
        // can therefore be found in the bundle, and only the saving is left to fail.
        server = FaultServer.Start(BundleDownloadTests.BundleOf("console-bundle", "ChennaiRoute"), BundleDownloadTests.BundleOf("other-bundle", "../../outside"));
        var go = new GameObject("AssetsManager");
        console = go.AddComponent<AssetsManager>();
        console.cacheFolder = cache;
        console.online_XML_URL = server.origin + FaultServer.VersionsPath;
        // The position is the index passed to the console: 0 is good, 1 gets a bundle without its
        // asset, 2 gets damaged bytes, and 3 has a label that leads out of the cache folder.
        foreach (var (kind, label) in new[] { ("ok", "ChennaiRoute"), ("other", "ChennaiRoute"), ("corrupt", "ChennaiRoute"), ("other", "../../outside") })
        {
            var mono = new GameObject(kind).AddComponent<AssetTypeMono>();
            mono.setValues(new AssetType { link = server.baseUrl + kind + "/x.assetBundles", version = 1, label = label });
            console.asset_bundles_temp.Add(mono);
        }
        console.downloadResultEvent += r => results.Add(r);
    }

    public void Dispose()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the task ends, for at most 2000 rounds or at least 4 seconds, and then
    /// fails instead of hanging.
    /// </summary>
    private void Run(TaskHandle task)
    {
        for (int i = 0; i < 2000 && !task.IsDone; i++) { Thread.Sleep(2); host.Step(); }
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Searches the parent of the cache folder, so a file written beside the cache is counted as
    /// well. A folder not yet created counts as empty.
    /// </summary>
    private string[] CacheFiles() => Directory.Exists(home) ? Directory.GetFiles(home, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void The_versions_list_is_kept_under_XMLString_and_read_back_at_the_next_set_up()
    {
        var list = new[] { new AssetType { link = "https://example.org/a", version = 3, changes = "first", label = "ChennaiRoute" } };
        server.versions = AssetTypeXml.WriteList(list);
        host.RunFrames(1);
        // One frame alone does not initialise the console; the list has to be fetched first.
        Assert.False(console.isInitialized);
        Run(console.StartDownloadWhatsRequired());
        Assert.True(console.isInitialized);
        Assert.Equal("ChennaiRoute", Assert.Single(console.online_asset_bundles).label);
        Assert.EndsWith("\nSerializedChennaiRoute", console.status);
        // The text is stored exactly as the server sent it, not written anew from the parsed
        // items.
        Assert.Equal(server.versions, Prefs.GetString(AssetsManager.XmlKey));

        // A second console in the same world stands for the next start: it has only the stored
        // preference to read from and makes no request before the checks.
        var next = new GameObject("AssetsManager").AddComponent<AssetsManager>();
        host.RunFrames(1);
        Assert.Equal(server.versions, next.localXML);
        Assert.Equal(3, Assert.Single(next.current_asset_bundles).version);
    }

    /// <summary>
    /// A null answer makes the fetch itself fail. The other two arrive but cannot be read: a
    /// version that is no number, and a document type declaration. The status lines are matched
    /// exactly, including the double space.
    /// </summary>
    [Theory]
    [InlineData(null, "\nError Downloading XML")]
    [InlineData("<ArrayOfAssetType><AssetType><Version>many</Version></AssetType></ArrayOfAssetType>", "\nSerialize  error")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"e\">]><ArrayOfAssetType/>", "\nSerialize  error")]
    public void A_versions_list_that_cannot_be_fetched_or_read_leaves_the_buttons_off_and_the_stored_list_alone(string? answer, string line)
    {
        // A marker that is no valid list, so any overwriting would show.
        Prefs.SetString(AssetsManager.XmlKey, "kept");
        server.versions = answer;
        host.RunFrames(1);
        Run(console.StartDownloadWhatsRequired());
        Assert.False(console.isInitialized);
        Assert.Contains(line, console.status);
        Assert.Equal("kept", Prefs.GetString(AssetsManager.XmlKey));
    }

    [Fact]
    public void A_bundle_downloads_into_the_cache_by_its_label_opens_from_there_and_deletes()
    {
        host.RunFrames(1);
        Run(console.StartLoadAsset(0));
        var result = Assert.Single(results);
        Assert.True(result.success);
        // The id in a result is the entry's index in the console's list.
        Assert.Equal(0, result.id);
        Assert.Equal("ChennaiRoute", result.asset!.name);
        // The file takes its name from the label; the link ends in x.assetBundles.
        Assert.Equal(new[] { Path.Combine(cache, "ChennaiRoute.assetBundles") }, CacheFiles());
        Assert.True(console.checkIfExists(0));
        Assert.True(console.flag);
        Assert.Equal(100f, console.percentage);

        // The bundle was closed after the report, so it opens again from its file.
        Run(console.StartLoadAssetFromLocal(0));
        Assert.True(results[1].success);
        Assert.True(console.deleteLocalData(0));
        Assert.False(console.checkIfExists(0));
        // Deleting again finds no file and answers false instead of throwing.
        Assert.False(console.deleteLocalData(0));
        Assert.Empty(CacheFiles());
    }

    [Theory]
    [InlineData(1, "\nAsset loading Error")] // a bundle without the asset named by its label
    [InlineData(2, "\nAsset loading Error")] // bytes that are no bundle
    [InlineData(3, "Couldn't save file: \n")] // a bundle whose label would put its file outside the cache folder
    public void A_bundle_that_cannot_be_used_or_kept_reports_failure_and_leaves_no_file(int i, string line)
    {
        host.RunFrames(1);
        Run(console.StartLoadAsset(i));
        Assert.False(Assert.Single(results).success);
        Assert.Contains(line, console.status);
        Assert.Empty(CacheFiles());
        // The label must not place a file next to the cache folder either.
        Assert.False(File.Exists(Path.Combine(home, "outside.assetBundles")));
    }

    [Fact]
    public void The_panel_s_buttons_come_on_with_the_list_and_do_what_they_say()
    {
        // The list only has to be readable to switch the buttons on. The bundles themselves come
        // from the four entries set up in the constructor.
        server.versions = AssetTypeXml.WriteList(new[] { new AssetType { label = "ChennaiRoute" } });
        var panel = console.gameObject.AddComponent<WrapperClass>();
        panel.total_packages = 2;
        host.RunFrames(2);
        // Three actions for each of two packages, grouped by action: from web, from local, delete.
        Assert.Equal(6, panel.buttons.Count);
        Assert.Equal(new[] { "Asset 0from web", "Asset 1from web", "Asset 0from local", "Asset 1from local", "Delete Asset 0", "Delete Asset 1" },
            panel.buttons.Select(b => b.gameObject.name));
        Assert.All(panel.buttons, b => Assert.False(b.interactable));

        // Nothing here calls StartDownloadWhatsRequired; stepping frames is enough for the list to
        // arrive once the panel is attached.
        for (int i = 0; i < 2000 && !console.isInitialized; i++) { Thread.Sleep(2); host.Step(); }
        // One more frame lets the panel carry the console's new state over to its buttons.
        host.RunFrames(1);
        Assert.All(panel.buttons, b => Assert.True(b.interactable));

        // The first argument is the action (0 web, 1 local, 2 delete) and the second the package.
        // Nothing has been downloaded yet, so opening from local must be refused.
        panel.Press(1, 0);
        Assert.Equal("Does not exist", panel.lastMessage);
        panel.Press(0, 0);
        for (int i = 0; i < 2000 && panel.lastMessage != "download success"; i++) { Thread.Sleep(2); host.Step(); }
        Assert.Equal("download success", panel.lastMessage);
        // The clone suffix shows that a copy of the loaded asset was placed in the scene, not
        // merely loaded.
        Assert.NotNull(GameObject.Find("ChennaiRoute(Clone)"));
        host.RunFrames(1);
        Assert.StartsWith("100\nStatus:", panel.label!.text);
        panel.Press(2, 0);
        Assert.False(console.checkIfExists(0));
        // Package 1 receives the bundle that lacks its asset, so this press must end in failure.
        panel.Press(0, 1);
        for (int i = 0; i < 2000 && panel.lastMessage != "download failure"; i++) { Thread.Sleep(2); host.Step(); }
        Assert.Equal("download failure", panel.lastMessage);
    }
}
