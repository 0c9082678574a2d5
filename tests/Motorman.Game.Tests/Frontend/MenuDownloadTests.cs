/*
 * Downloads bundles from a local test server through the real menu scene and checks the progress
 * bar, the bottom bar text and the toasts. The constructor builds server, downloader, manager and
 * menu in that order, then runs frames until the start-up object has published the installer. A
 * test adds server links, draws a screen, starts a queue and lets RunWhileShowing step the host
 * until the installer is done. xUnit makes a new instance for each test, so none of this is
 * shared.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Game.Tests.Catalogue;
using Motorman.Platform;

namespace Motorman.Game.Tests.Frontend;

/// <summary>Downloads started from the menu scene: its progress bar and what the player is told when they stop.</summary>
public sealed class MenuDownloadTests : IDisposable
{
    /// <summary>
    /// Port 1 on the local machine, where nothing is expected to listen, so connections fail
    /// without any outside network.
    /// </summary>
    private const string Dead = "http://127.0.0.1:1/" + FaultServer.BaseFolder;
    private readonly string home = Path.Combine(Path.GetTempPath(), "motorman-menudl-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new(new EngineOptions { settings = SettingsStore.InMemory() }, frameTime: 0.05f);
    private readonly RecordingNoticeService notices = new();
    private readonly FaultServer server;
    private readonly AllAssetManager manager;
    private readonly UIManager ui;
    private AssetInstaller installer = null!;

    public MenuDownloadTests()
    {
        server = FaultServer.Start(BundleDownloadTests.BundleOf("route-bundle", "ChennaiRoute"), BundleDownloadTests.BundleOf("other-bundle", "SomethingElse"));
        Notices.Register(host.runtime, notices);
        AssetBundleDownload.Create(Path.Combine(home, "assets")).temporaryTimeLimit = 60f;
        manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        ui = MenuScene.Build();
        // The scene's start-up object; the catalogue templates are not in this test project, so it stops there.
        GameObject.Find(MenuScene.MenuInstantiatorName)!.AddComponent<MenuInstantiator>();
        // The installer is read from MenuDovrane only after these frames, as the start-up object
        // needs them to run. Its reachability check is then replaced, so results don't depend on
        // the machine's network.
        host.RunFrames(3);
        installer = MenuDovrane.assetInstaller!;
        installer.reachable = static () => true;
    }

    public void Dispose()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up doesn't fail a test that stored nothing.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// The id goes into the local folder, giving routes1/ and routes2/, so two entries in one queue
    /// don't share it. The kind is the first part of the server path.
    /// </summary>
    private static AssetBundleClass Entry(int id, string kind)
    {
        var abc = new GameObject("ChennaiRoute").AddComponent<AssetBundleClass>();
        abc.downloadState = DownloadState.not_downloaded;
        abc.id = id;
        abc.local_link = "routes" + id + "/";
        abc.asset_name = "ChennaiRoute";
        abc.server_link = kind + "/file.assetBundles";
        return abc;
    }

    private void RunWhileShowing()
    {
        // Transfers take real time while the host's clock moves 0.05 s a step, hence the short
        // sleep. The limit of 4000 steps turns a stuck download into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 4000 && (installer.busy || installer.isShowingProgress); i++) { Thread.Sleep(2); host.Step(); }
        Assert.False(installer.isShowingProgress);
    }

    [Fact]
    public void A_queue_started_on_a_menu_screen_shows_on_the_menu_s_progress_bar_and_bottom_bar()
    {
        manager.serverLinks.Add(server.baseUrl);
        ui.DrawMenu(MenuType.TrainSelectionMenu);
        // A known text to find again afterwards, since the bar must restore what it showed before
        // the download.
        ui.bottomBar!.bottomBarText!.text = "DOWNLOAD";
        installer.StartQueue(new[] { Entry(1, "ok"), Entry(2, "ok") });
        Assert.True(ui.progressParent!.activeSelf);
        Assert.Equal("DOWNLOADING", ui.bottomBar.bottomBarText.text);
        Assert.Equal("0%", ui.progressValue!.text);
        RunWhileShowing();
        Assert.Empty(installer.assetList);
        Assert.Equal("100%", ui.progressValue.text);
        Assert.Equal(1f, ui.progress!.fillAmount);
        Assert.False(ui.progressParent.activeSelf);
        Assert.Equal("DOWNLOAD", ui.bottomBar.bottomBarText.text);
        Assert.Empty(notices.Toasts);
    }

    [Theory]
    [InlineData(MenuType.TrainSelectionMenu, true)]
    [InlineData(MenuType.MainMenu, false)]
    public void Downloads_stopped_by_failures_say_the_servers_may_be_busy_except_on_the_main_menu(MenuType showing, bool told)
    {
        manager.serverLinks.AddRange(new[] { Dead, Dead, Dead });
        ui.DrawMenu(showing);
        installer.StartQueue(new[] { Entry(3, "ok") });
        RunWhileShowing();
        // The count is the same on both screens: the main menu hides the toast, not the failure.
        Assert.Equal(3f, installer.retry);
        Assert.Equal(told ? new[] { MenuInstantiator.BusyToast } : Array.Empty<string>(), notices.Toasts);
        Assert.False(ui.progressParent!.activeSelf);
    }
}
