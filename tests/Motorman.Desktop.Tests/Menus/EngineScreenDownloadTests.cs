/*
 * Drives one complete download through the engine selection screen, from a served bundle to the
 * station screen it unlocks. The test starts a bundle service in its own process, points the
 * catalogue's server links at it, and steps a headless menu scene by hand. Control passes from
 * selecting route 1, through the download and the changing button label, to the station list. The
 * steps build on one another, so each needs the state the one before it left.
 */
using Motorman.BundleServer;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Frontend;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Desktop.Tests.Menus;

/// <summary>The engine screen's DOWNLOAD against the embedded bundle service, in a headless menu scene.</summary>
public sealed class EngineScreenDownloadTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so bundles cached by an earlier run
    /// can't stand in for the download.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "motorman-engine-screen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes then too.
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Download_turns_the_route_to_next_while_the_screen_listens_and_the_station_screen_then_offers_its_stations()
    {
        // Locals are disposed in reverse order, so the headless host goes before the service it
        // downloads from.
        await using var served = await BundleService.StartAsync(new BundleServiceOptions { source = new BuilderBundleSource() });
        using var host = new HeadlessHost();
        MenuSetup.Register();
        SceneManager.LoadScene(GameScenes.Menu);
        host.RunFrames(5);
        var ui = MenuDovrane.uiManager!;
        var catalogue = MenuDovrane.allAssetManager!;
        MenuDovrane.assetBundleDownload!.cacheFolder = cache;
        catalogue.serverLinks.Clear();
        catalogue.serverLinks.AddRange(served.baseUrls);
        // The Chennai chapter's bundle is the career's to serve; here it counts as shipped.
        DriveContent.EntriesOf(catalogue, 1).chapter!.downloadState = DownloadState.built_in;

        ui.DrawMenu(MenuType.TrainSelectionMenu);
        var engine = Assert.IsType<EngineSelectionMenu>(ui.engineSelectionMenu);
        Assert.True(engine.isListening);
        Assert.Equal(0, engine.selected);
        Assert.Equal("NEXT", ui.bottomBar!.select!.label!.text);

        engine.EngineSelection(1, false);
        Assert.Equal("DOWNLOAD", ui.bottomBar.select.label!.text);
        Assert.True(engine.completionBar[1]!.activeSelf);
        // Select on a route without its content downloads instead of going on, and the screen keeps listening.
        engine.SelectBtn();
        Assert.Equal(MenuType.TrainSelectionMenu, ui.currentMenu);
        Assert.True(engine.isListening);
        Assert.Equal(AssetDownloadState.Downloading, MenuDovrane.assetInstaller!.downloadstate);
        // Back does not leave while the download runs.
        engine.BackButton();
        Assert.Equal(MenuType.TrainSelectionMenu, ui.currentMenu);
        Assert.True(engine.isShowing);

        // The deadline turns a stalled download into a failed label check below instead of an
        // endless loop.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (ui.bottomBar.select.label.text != "NEXT" && DateTime.UtcNow < until)
        {
            // The sleep gives the transfer real time, and the step after it lets the scene take up
            // the progress.
            Thread.Sleep(10);
            host.Step();
        }
        Assert.Equal("NEXT", ui.bottomBar.select.label.text);
        Assert.False(engine.completionBar[1]!.activeSelf);
        Assert.True(DriveContent.isDownloaded(catalogue, 1, MenuDovrane.assetBundleDownload));

        engine.SelectBtn();
        Assert.False(engine.isListening);
        Assert.Equal(MenuType.RouteSelectionMenu, ui.currentMenu);
        Assert.Equal((Route.Chennai, CatalogueIds.ChennaiEmu), (Game.gameData!.route, Game.gameData.train.ID));
        var stations = Assert.IsType<RouteSelectionMenu>(ui.Screen(MenuType.RouteSelectionMenu));
        Assert.Equal(10, stations.citySelect.fromRoutes.Count);
        Assert.All(stations.citySelect.fromRoutes, c => Assert.Equal(new[] { 1 }, c.route_id));
        Assert.True(ui.bottomBar.select.interactable);
    }
}
