/*
 * Checks how AssetInstaller works through a queue of catalogue entries: the order of work,
 * changing server after a failure, giving up, and the progress bar. The constructor starts a
 * loopback FaultServer, puts an AllAssetManager in the engine world and builds the installer on an
 * AssetBundleDownload that writes under a temporary folder. Each test adds its server addresses
 * before calling StartQueue, then steps frames by hand until the installer is idle. The two
 * theories at the end need no queue; they check the static arithmetic behind the bar.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Run;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>The installer's queue against a real server on loopback and a dead address beside it.</summary>
public sealed class AssetInstallerTests : IDisposable
{
    /// <summary>
    /// Port 1 on loopback, where nothing is expected to listen, so a download sent here fails
    /// without leaving the machine.
    /// </summary>
    private const string Dead = "http://127.0.0.1:1/" + FaultServer.BaseFolder;
    private readonly string home = Path.Combine(Path.GetTempPath(), "motorman-inst-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly FaultServer server;
    private readonly AllAssetManager manager;
    private readonly AssetBundleDownload service;
    private readonly AssetInstaller installer;

    public AssetInstallerTests()
    {
        // The first bundle holds the asset name that Entry uses by default, so an "ok" download of
        // a default entry can succeed.
        server = FaultServer.Start(BundleDownloadTests.BundleOf("route-bundle", "ChennaiRoute"), BundleDownloadTests.BundleOf("other-bundle", "SomethingElse"));
        manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        service = AssetBundleDownload.Create(Path.Combine(home, "assets"));
        // A generous limit keeps a slow machine from turning a healthy loopback transfer into a
        // failure, which would change the retry counts asserted below.
        service.temporaryTimeLimit = 60f;
        installer = AssetInstaller.Create(service);
        // Replaces the reachability check, so the outcome does not depend on the network of the
        // machine running the tests.
        installer.reachable = static () => true;
        host.RunFrames(1);
    }

    public void Dispose()
    {
        // The engine world goes first, then the server it was talking to, and the folder last. A
        // folder that was never created raises DirectoryNotFoundException, which is an IOException
        // and so is swallowed too.
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds an entry not yet downloaded. The kind becomes the first part of the server link and
    /// selects the server's answer, while the local link and asset name decide where the file is
    /// kept.
    /// </summary>
    private static AssetBundleClass Entry(int id, string localLink, string assetName = "ChennaiRoute", string kind = "ok")
    {
        var abc = new GameObject(assetName).AddComponent<AssetBundleClass>();
        abc.downloadState = DownloadState.not_downloaded;
        abc.id = id;
        abc.local_link = localLink;
        abc.asset_name = assetName;
        abc.server_link = kind + "/file.assetBundles";
        return abc;
    }

    /// <summary>
    /// Steps until the queue ends or 4000 frames pass, which is at least 8 seconds of real time at
    /// 2 ms each. The closing assertion turns a hang into a failure.
    /// </summary>
    private void RunWhileBusy()
    {
        for (int i = 0; i < 4000 && installer.busy; i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        Assert.False(installer.busy);
    }

    [Fact]
    public void A_queue_installs_every_entry_in_turn_and_its_progress_climbs_to_the_whole()
    {
        manager.serverLinks.Add(server.baseUrl);
        var queue = new[] { Entry(1, "a/"), Entry(2, "b/"), Entry(3, "c/") };
        installer.StartQueue(queue);
        Assert.Equal(3, installer.assetCount);
        // The last entry given is the first one taken up.
        Assert.Same(queue[2], installer.assets);
        var fractions = new List<float>();
        for (int i = 0; i < 4000 && installer.busy; i++)
        {
            Thread.Sleep(2);
            host.Step();
            // Sampled after each frame from the same three values the bar depends on: the current
            // transfer's percentage, the total already finished and the number of entries.
            fractions.Add(AssetInstaller.Fraction(DownloadInstance.percentage, installer.downloadedAssets, installer.assetCount));
        }
        Assert.False(installer.busy);
        Assert.Empty(installer.assetList);
        Assert.All(queue, e => Assert.Equal(DownloadState.fully_downloaded, e.downloadState));
        Assert.All(queue, e => Assert.True(service.checkIfLocal(e)));
        // Finished entries add 100 each, but the last one is not added: three entries end at 200,
        // and its own 100 percent of transfer makes up the full 300.
        Assert.Equal(200f, installer.downloadedAssets);
        // A drop is accepted only after a sample of at least 0.99, when the whole is as good as
        // done; the small tolerance absorbs float rounding.
        for (int i = 1; i < fractions.Count; i++) Assert.True(fractions[i] >= fractions[i - 1] - 1e-6f || fractions[i - 1] >= 0.99f);
        Assert.Equal(0f, installer.retry);
    }

    [Fact]
    public void A_failure_moves_to_the_next_server_by_the_stored_count_and_three_stop_the_queue()
    {
        // Stored count 5: the first failure goes to server 1 and stores 6.
        Prefs.SetInt(AssetInstaller.ServerCountKey, 5);
        manager.serverLinks.AddRange(new[] { Dead, server.baseUrl, Dead });
        var entry = Entry(7, "a/");
        installer.StartQueue(new[] { entry });
        RunWhileBusy();
        // One failure on the dead first server, then success on the second. The success does not
        // clear the count, which matters for the second queue below.
        Assert.Equal(1f, installer.retry);
        Assert.Equal(6, Prefs.GetInt(AssetInstaller.ServerCountKey));
        Assert.Equal(DownloadState.fully_downloaded, entry.downloadState);

        // Every server failing: 6 -> server 0, 7 -> server 2: two more failures make three, and the queue stops.
        manager.serverLinks[1] = Dead;
        var stuck = Entry(8, "b/");
        installer.StartQueue(new[] { stuck });
        RunWhileBusy();
        // The one failure left from the first queue plus two here reach the limit of three, so
        // neither a success nor a new StartQueue resets this count.
        Assert.Equal(3f, installer.retry);
        // The entry that failed stays in the list and adds nothing to the finished total.
        Assert.Single(installer.assetList);
        Assert.Equal(0f, installer.downloadedAssets);
        Assert.Equal(AssetDownloadState.Not_downloading, installer.downloadstate);
        Assert.Equal(2, AssetInstaller.serverCount);
    }

    [Fact]
    public void A_result_for_another_entry_is_not_the_installer_s_download()
    {
        manager.serverLinks.Add(server.baseUrl);
        var entry = Entry(9, "a/");
        installer.StartQueue(new[] { entry });
        // A successful result with id 99 while entry 9 is in progress. If the installer did not
        // compare ids, it would drop entry 9 from the queue before its file had arrived.
        installer.OnDownloadComplete(new DownloadResultDataNew { id = 99, success = true });
        Assert.Equal(AssetDownloadState.Downloading, installer.downloadstate);
        Assert.Single(installer.assetList);
        RunWhileBusy();
        Assert.Empty(installer.assetList);
    }

    /// <summary>
    /// The group starts hidden, so finding it active later proves that the installer switched it
    /// on.
    /// </summary>
    private static DownloadProgressView View()
    {
        var group = new GameObject("progressParent");
        group.SetActive(false);
        return new DownloadProgressView
        {
            progressParent = group,
            progressValue = new GameObject("progressValue").AddComponent<Text>(),
            progress = new GameObject("progress").AddComponent<Image>(),
            bottomBarText = new GameObject("bottomBarText").AddComponent<Text>(),
        };
    }

    [Fact]
    public void The_progress_bar_shows_the_whole_queue_from_0_to_100_percent_and_goes_when_the_queue_is_done()
    {
        manager.serverLinks.Add(server.baseUrl);
        var view = installer.progressView = View();
        view.bottomBarText!.text = "DOWNLOAD";
        installer.StartQueue(new[] { Entry(1, "a/"), Entry(2, "b/"), Entry(3, "c/") });
        // No frame has run since StartQueue, so the bar, its text and the 0% must be set within
        // that call.
        Assert.True(view.progressParent!.activeSelf);
        Assert.Equal(AssetInstaller.DownloadingText, view.bottomBarText.text);
        Assert.Equal("0%", view.progressValue!.text);
        var texts = new List<string> { view.progressValue.text };
        var fills = new List<float> { view.progress!.fillAmount };
        // Waits on the bar and not on busy, since it is the bar's own ending that is checked here.
        for (int i = 0; i < 4000 && installer.isShowingProgress; i++)
        {
            Thread.Sleep(2);
            host.Step();
            // Texts are recorded only when they change, fills on every frame.
            if (texts[^1] != view.progressValue.text) texts.Add(view.progressValue.text);
            fills.Add(view.progress.fillAmount);
        }
        Assert.False(installer.isShowingProgress);
        Assert.Empty(installer.assetList);
        Assert.False(view.progressParent.activeSelf);
        Assert.Equal("DOWNLOAD", view.bottomBarText.text);
        // A third of the bar per entry; it never goes back.
        var percents = texts.Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        // Equal to its own sorted copy means the sequence never falls; equal neighbours are
        // allowed.
        Assert.Equal(percents.Order(), percents);
        // With three entries one finished is 100/300, shown as 33%, and two are 200/300, shown as
        // 67%. A value in each band proves the bar moves through the queue and does not jump
        // straight to the end.
        Assert.Contains(percents, p => p is >= 33 and < 67);
        Assert.Contains(percents, p => p is >= 67 and < 100);
        Assert.Equal(100, percents[^1]);
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1] - 1e-6f);
    }

    [Fact]
    public void The_progress_bar_ends_when_failures_stop_the_queue_rather_than_saying_downloading_for_good()
    {
        // The only server is dead, so changing server leads back to the same address and three
        // failures follow.
        manager.serverLinks.Add(Dead);
        var view = installer.progressView = View();
        view.bottomBarText!.text = "DOWNLOAD";
        int stops = 0;
        installer.queueStopped += () => stops++;
        installer.StartQueue(new[] { Entry(5, "a/") });
        RunWhileBusy();
        Assert.Equal(1, stops);
        // Gives the bar two frames to notice that the queue has stopped before its state is
        // checked.
        host.RunFrames(2);
        Assert.Equal(3f, installer.retry);
        Assert.Single(installer.assetList);
        Assert.False(installer.isShowingProgress);
        Assert.False(view.progressParent!.activeSelf);
        Assert.Equal("DOWNLOAD", view.bottomBarText.text);
    }

    /// <summary>
    /// The fraction is rounded to whole percents, not cut off: 0.455 gives 46% and 0.004 gives 0%.
    /// So 0.999 already reads 100% although the work is not quite finished.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0.455f, "46%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_the_fraction_to_two_decimals(float fraction, string text)
    {
        Assert.Equal(text, AssetInstaller.PercentText(AssetInstaller.PercentOf(fraction)));
    }

    /// <summary>
    /// The fraction is (transfer + done) / (100 * count): 50 and 100 with three entries give
    /// 150/300 = 0.5. The fourth row would be 400/300 and is held at 1, and a count of 0 gives 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3, 0f)]
    [InlineData(50f, 100f, 3, 0.5f)]
    [InlineData(100f, 200f, 3, 1f)]
    [InlineData(100f, 300f, 3, 1f)]
    [InlineData(40f, 0f, 0, 0f)]
    public void The_progress_fraction_is_clamped_and_an_empty_queue_shows_none(float transfer, float done, int count, float expected)
    {
        Assert.Equal(expected, AssetInstaller.Fraction(transfer, done, count), 3);
    }
}
