/*
 * Drives the quick play button and the store through their handlers in a headless menu scene and
 * reads the resulting screen state. Menu registers and loads the scene and returns its UIManager;
 * the tests then call button methods directly and compare the current menu, the visible objects
 * and the notice in MenuDovrane.message.
 */
using Motorman.Catalogue;
using Motorman.Content.Frontend;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Platform;
using Motorman.Run;

namespace Motorman.Content.Tests.Frontend;

/// <summary>The quick play and store screens in a headless menu scene.</summary>
public class MenuScreensTests
{
    /// <summary>
    /// Registration has to come before the load, and the frames after it let the scene set itself
    /// up before its objects are used. The caller's host must already exist.
    /// </summary>
    private static UIManager Menu(HeadlessHost host)
    {
        MenuSetup.Register();
        SceneManager.LoadScene(GameScenes.Menu);
        host.RunFrames(5);
        // An empty cache of its own, whatever this machine has downloaded.
        MenuDovrane.assetBundleDownload!.cacheFolder = Path.Combine(Path.GetTempPath(), "motorman-menu-" + Guid.NewGuid().ToString("N"));
        return MenuDovrane.uiManager!;
    }

    [Fact]
    public void Quick_play_without_a_run_to_draw_tells_the_player_and_stays_on_the_main_menu()
    {
        using var host = new HeadlessHost();
        var ui = Menu(host);
        Assert.True(Assert.IsType<CommonInMenu>(MenuDovrane.commonItemsInMenu).is_swipe);
        // Taking away the route of entry 0 leaves quick play nothing to draw a run from; setting
        // it to built_in further down makes the same click succeed.
        DriveContent.EntriesOf(MenuDovrane.allAssetManager, 0).route!.downloadState = DownloadState.not_downloaded;
        ui.mainmenu!.ButtonClicked(1);
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        Assert.Same(ui.mainmenu, ui.activeScreen);
        Assert.Equal(QuickPlay.NoRunNotice, MenuDovrane.message);

        DriveContent.EntriesOf(MenuDovrane.allAssetManager, 0).route!.downloadState = DownloadState.built_in;
        ui.mainmenu.ButtonClicked(1);
        Assert.Equal(MenuType.LoadingScreen, ui.currentMenu);
        Assert.Equal(GameMode.playnow, Game.gamemode);
        // A run needs at least a start and a destination.
        Assert.True(Game.gameData!.stationId.Count >= 2);
    }

    [Fact]
    public void The_store_goes_back_from_a_category_to_its_front_page_and_from_there_to_the_main_menu()
    {
        using var host = new HeadlessHost();
        var ui = Menu(host);
        // Starts from a nonzero count, so the 0 read below proves that opening the store cleared
        // it.
        Prefs.SetInt("updateCount", 4);
        ui.mainmenu!.StoreClicked();
        var store = Assert.IsType<StoreManager>(ui.StoreManager);
        Assert.True(store.isShowing);
        Assert.Equal(0, Prefs.GetInt("updateCount"));
        var shown = store.topselling.Where(b => b!.gameObject.activeSelf).ToList();
        Assert.Equal(3, shown.Count);
        var picks = store.uniqueidNotChanged;
        // Three distinct ids mean that no article is offered twice on the front page.
        Assert.Equal(3, picks.Distinct().Count());

        store.CatogiresEachOptionButtonDraw(0);
        Assert.Equal(0, Prefs.GetInt("storesubmenuId"));
        Assert.Equal(6, store.subcategories_ButtonList.Count);
        // Six buttons in three rows, so two to a row.
        Assert.Equal(3, store.rows.Count);
        // Compared in button order, so a status shown on the wrong article fails even if the
        // totals agree.
        var statuses = store.subcategories_ButtonList.Select(b => b.GetComponent<CategoryDetailsItems>()!.Status!.text).ToList();
        // Shipped engines are installed; the downloadable ones are not claimed to be.
        Assert.Equal(new[] { "INSTALLED", "FREE", "FREE", "INSTALLED", "INSTALLED", "FREE" }, statuses);

        store.BackButton();
        Assert.True(store.isShowing);
        Assert.True(store.Store_Parent!.activeSelf);
        Assert.False(store.Subcategories_optionpage!.activeSelf);
        Assert.Empty(store.subcategories_ButtonList);
        // Going back must keep the picks made on opening and not draw new ones.
        Assert.Equal(picks, store.uniqueidNotChanged);

        // The routes' category is not open yet: a notice, and the front page stays.
        store.CatogiresEachOptionButtonDraw(3);
        Assert.Equal(StoreManager.SoundStoreNotice, MenuDovrane.message);
        Assert.True(store.Store_Parent.activeSelf);

        // On the front page the back key leaves the store, whereas the back button above, pressed
        // inside a category, only went up one level.
        store.OnBackKey();
        Assert.False(store.isShowing);
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        Assert.Same(ui.mainmenu, ui.activeScreen);
    }
}
