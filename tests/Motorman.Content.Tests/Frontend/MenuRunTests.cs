/*
 * Follows one round trip from the menus into a run and back. The test fills the shared GameData as
 * a player's choices would, opens the loading screen, waits for the run scene to get its target,
 * and then loads the menu scene again to see which screen opens.
 */
using Motorman.Content.Frontend;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;
using Motorman.Track;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Content.Tests.Frontend;

/// <summary>The menus over the real catalogue: a run chosen there is built from the run record, and leaving it comes back.</summary>
public class MenuRunTests
{
    /// <summary>
    /// Settings held in memory, so the test neither reads nor changes those of the machine, with
    /// the two entries the menus are given here.
    /// </summary>
    private static SettingsStore Installed()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("gameVersionClear", 1);
        store.SetString(MenuLinks.GameServer, "none");
        return store;
    }

    [Fact]
    public void A_run_chosen_in_the_menus_is_built_from_the_run_record_and_leaving_it_returns_to_the_menus()
    {
        var store = Installed();
        using var host = new HeadlessHost(new EngineOptions { seed = 3, settings = store });
        MenuSetup.Register();
        host.runtime.LoadSceneNow(GameScenes.Menu);
        host.RunFrames(3);
        var ui = MenuDovrane.uiManager!;
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        // The catalogue is there, so the main menu's buttons answer.
        Assert.True(MainMenu.CatalogueReady);

        var data = GameStatics.gameData!;
        data.route = Route.Mumbai;
        // The list is emptied first because AddRange appends and would keep earlier stations in
        // front.
        data.stationId.Clear();
        data.stationId.AddRange(new[] { StationEnum.Dadar, StationEnum.Kurla });
        data.time = TimeOfDay.Evening;
        data.weather = Weather.Clear;
        data.train.ID = 1;
        GameStatics.gamemode = GameMode.custom_mode;
        // Drawing the loading screen is what starts the run, so the record and the mode must be
        // complete by now.
        ui.DrawMenu(MenuType.LoadingScreen);
        Assert.True(host.RunUntil(() => host.runtime.activeSceneName == GameScenes.MumbaiRun && GameStatics.target_station != null, 5000),
            "the chosen run never started");
        Assert.Equal((int)StationEnum.Dadar, GameStatics.currentStation!.GetComponent<PlatformController>()!.station_id);
        Assert.Equal(TimeOfDay.Evening, GameStatics.gameData!.time);
        // The menus' choice of mode stays the run's.
        Assert.Equal(GameMode.custom_mode, GameStatics.gamemode);
        // A second GameData in the run scene would leave it open which record the run follows.
        Assert.Single(EngineObject.FindObjectsOfType<GameData>());

        SceneManager.LoadScene(GameScenes.Menu);
        host.RunFrames(3);
        Assert.Equal(GameScenes.Menu, host.runtime.activeSceneName);
        Assert.Equal(MenuType.MainMenu, MenuDovrane.uiManager!.currentMenu);
        // Read after the second arrival in the menus.
        Assert.Equal(2, store.GetInt("popCount"));
        Assert.Equal(store.GetFloat("sound1"), AudioListener.volume, 3);

        // The menu scene picks its first screen by the mode left behind: custom_mode gave the main
        // menu above, career_mode gives the career selection.
        GameStatics.gamemode = GameMode.career_mode;
        SceneManager.LoadScene(GameScenes.Menu);
        host.RunFrames(3);
        Assert.Equal(MenuType.CarrierSelectionMenu, MenuDovrane.uiManager!.currentMenu);
    }
}
