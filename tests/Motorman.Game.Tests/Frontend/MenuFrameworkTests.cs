/*
 * Drives the menu scene on a headless host and checks what a player or the settings store would
 * see after it. Tests get a MenuRig, whose Start loads the scene and runs two frames; calling
 * Start again on the same rig plays a return to the menus, with the same store and with objects
 * that outlive a scene load. Presses go through the rig's Click and Press, which run frames
 * afterwards so that handlers have acted before the asserts. Some state is static (the game mode,
 * the screen registry, the UIManager flag), so tests set it themselves, and the registry test puts
 * its entries back.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Frontend;
using Motorman.Platform;
using Motorman.Run;
using Motorman.Services;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Frontend;

/// <summary>The front end's start, its counters and pop-ups, the switcher's screens and the shared widgets.</summary>
public class MenuFrameworkTests
{
    /// <summary>
    /// With installed false the rig writes neither the clearing marker nor the server setting, so
    /// this start goes through the one-time clearing that other rigs skip, and the test sets the
    /// server itself.
    /// </summary>
    [Fact]
    public void The_first_start_clears_an_old_store_once_then_writes_every_default_and_counts_one_start()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("leftOver", 5);
        using var rig = new MenuRig(installed: false, store);
        store.SetString(MenuLinks.GameServer, "none");
        var ui = rig.Start();

        // leftOver was stored before the start, so its absence shows the store was wiped, while
        // the keys checked below were written after the wipe.
        Assert.False(store.HasKey("leftOver"));
        Assert.Equal(1, store.GetInt("gameVersionClear"));
        Assert.Equal(1, store.GetInt(SettingsKeys.FirstStartMarker));
        foreach (var key in SettingsKeys.FirstStartKeyNames()) Assert.True(store.HasKey(key), key + " was not written");
        Assert.Equal(1, store.GetInt("popCount"));
        Assert.Equal(1, store.GetInt("UpdateVersionCount"));
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        Assert.True(ui.mainmenu!.isShowing);

        // The next start keeps what the player changed and counts on.
        store.SetInt("gameplay4", 1);
        // The same store is used again: gameplay4 has a first-start default of 0, so reading 1
        // afterwards shows that neither the clearing nor the defaults ran a second time.
        rig.Start();
        Assert.Equal(1, store.GetInt("gameplay4"));
        Assert.Equal(2, store.GetInt("popCount"));
        Assert.Equal(1, store.GetInt("gameVersionClear"));
    }

    // Starts at which the rating pop-up shows, by the start at which the player agrees to rate (0: never).
    [Theory]
    [InlineData(0, new[] { 12, 24 })]
    [InlineData(12, new[] { 12 })]
    public void The_rating_prompt_shows_when_the_start_count_reaches_twelve_and_never_after_the_player_agreed(int agreeAt, int[] expected)
    {
        // The loop makes thirty starts on one store, so counts carry over from start to start. A
        // refusal at 12 lets the prompt return twelve starts later, at 24; the next would be 36,
        // past the end of the loop.
        using var rig = new MenuRig();
        var shown = new List<int>();
        for (int start = 1; start <= 30; start++)
        {
            var ui = rig.Start();
            var menu = ui.mainmenu!;
            if (!menu.rateMenu!.activeSelf) continue;
            shown.Add(start);
            // The prompt has to be answered on the start that shows it. With agreeAt 0 the first
            // branch is never taken, as starts count from 1, so both prompts are refused.
            if (start == agreeAt) rig.Click(menu.rate_yes);
            else rig.Click(menu.rate_no);
            Assert.False(menu.rateMenu.activeSelf);
        }
        Assert.Equal(expected, shown);
        // Agreement is remembered in the store under nothanks, which is how it outlasts the
        // rebuilt menu.
        if (agreeAt > 0) Assert.Equal(1, rig.store.GetInt("nothanks"));
    }

    [Fact]
    public void Every_tenth_start_runs_the_version_check()
    {
        using var rig = new MenuRig();
        var checkedAt = new List<int>();
        for (int start = 1; start <= 31; start++)
        {
            // The check shows as an UpdatedVersion component on the UI object. Start returns the
            // current UI, so a component left over from start 10 would be caught at start 11; the
            // 31st start covers the same case after 30.
            var ui = rig.Start();
            if (ui.GetComponent<UpdatedVersion>() != null) checkedAt.Add(start);
        }
        Assert.Equal(new[] { 10, 20, 30 }, checkedAt);
    }

    [Theory]
    [InlineData(GameMode.career_mode, MenuType.CarrierSelectionMenu)]
    [InlineData(GameMode.custom_mode, MenuType.MainMenu)]
    [InlineData(GameMode.playnow, MenuType.MainMenu)]
    public void A_return_from_a_career_run_opens_the_career_chapters_and_any_other_the_main_menu(GameMode lastRun, MenuType opens)
    {
        // The first Start stands for opening the program; the mode is set after it, so the second
        // Start sees it as the mode of the run just left.
        using var rig = new MenuRig();
        rig.Start();
        // GameStatics is an alias because, inside this namespace, the plain name Game means the
        // namespace Motorman.Game and not the class in Motorman.Run.
        GameStatics.gamemode = lastRun;
        var ui = rig.Start();
        Assert.Equal(opens, ui.currentMenu);
        Assert.True(ui.Screen(opens)!.isShowing);
        Assert.Same(ui.Screen(opens), ui.activeScreen);
    }

    [Fact]
    public void The_services_are_made_once_however_often_the_menu_scene_is_rebuilt()
    {
        using var rig = new MenuRig();
        rig.store.SetInt("showAd", 1);
        for (int i = 0; i < 4; i++) rig.Start();
        // Four scene loads have happened by now. Assert.Single fails both when a service is
        // missing and when a rebuild added a second one.
        Assert.Single(EngineObject.FindObjectsOfType<AssetInstaller>());
        Assert.Single(EngineObject.FindObjectsOfType<AssetBundleDownload>());
        Assert.Single(EngineObject.FindObjectsOfType<GameAnalytics>());
        // The advert object is made when absent, whoever was to make it, and only once.
        Assert.Single(EngineObject.FindObjectsOfType<AdScript>());
        Assert.Same(EngineObject.FindObjectOfType<AssetInstaller>(), MenuDovrane.assetInstaller);
        // The UI manager belongs to the scene, unlike the services: one is left because a load
        // replaces the former, not because it is kept.
        Assert.Single(EngineObject.FindObjectsOfType<UIManager>());
    }

    [Fact]
    public void The_first_menu_start_makes_the_advert_object_and_later_starts_hide_its_banner()
    {
        using var rig = new MenuRig();
        var ads = new Motorman.Game.Tests.Services.ScriptedAdMediation();
        // Registered before the first Start, so the advert object made there already finds the
        // recording mediation and a network that reports itself connected.
        PlatformServices.Register(rig.host.runtime, ads, network: new FixedNetworkStatus(true));
        rig.store.SetInt(SettingsKeys.FirstStartMarker, 1);
        rig.store.SetInt("showAd", 1);
        rig.Start();
        var advert = AdScript.instance;
        Assert.NotNull(advert);
        Assert.DoesNotContain("hide banner", ads.calls);

        // A banner is up when the player comes back from a run: the menus hide it, and preload the next.
        advert!.bannerads = true;
        // Emptying the record first makes the two Contains checks speak for the second start
        // alone.
        ads.calls.Clear();
        rig.Start();
        Assert.Same(advert, AdScript.instance);
        Assert.Contains("hide banner", ads.calls);
        Assert.Contains("load banner", ads.calls);
    }

    [Fact]
    public void With_adverts_off_no_advert_object_is_made()
    {
        using var rig = new MenuRig();
        // The marker's presence stops the first-start defaults from being written. They include
        // showAd = 1, so without it the 0 set below would not be sure to reach the menus.
        rig.store.SetInt(SettingsKeys.FirstStartMarker, 1);
        rig.store.SetInt("showAd", 0);
        rig.Start();
        Assert.Empty(EngineObject.FindObjectsOfType<AdScript>());
    }

    [Fact]
    public void A_connect_replaces_the_widgets_handlers_so_a_press_after_many_draws_acts_once()
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        // Three round trips connect the same widgets again and again. If connecting added handlers
        // instead of replacing them, the listener counts below would grow with the trips.
        for (int i = 0; i < 3; i++)
        {
            ui.DrawMenu(MenuType.OptionsMenu);
            rig.host.RunFrames(1);
            ui.DrawMenu(MenuType.MainMenu);
            rig.host.RunFrames(1);
        }
        ui.DrawMenu(MenuType.OptionsMenu);
        rig.host.RunFrames(1);
        var options = (OptionsMenu)ui.Screen(MenuType.OptionsMenu)!;
        Assert.Equal(1, ui.bottomBar!.back!.onClick.listenerCount);
        // Empty slots and hidden tabs are left out, so the count is asserted just for tabs the
        // player can press.
        Assert.All(options.main_btns.Where(b => b != null && b.gameObject.activeSelf), b => Assert.Equal(1, b!.onClick.listenerCount));

        // One press of a switch flips its key once (three handlers would leave it where it started).
        rig.Click(options.advanced_btns1[4]);
        Assert.Equal(1, rig.store.GetInt("gameplay4"));
        Assert.Equal(1, options.advanced_btns1[4]!.onValueChanged.listenerCount);

        // One press of back leaves once: the main menu was entered from the settings, not from itself.
        rig.Click(ui.bottomBar.back);
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        // Were back handled twice, the second pass would leave from the main menu and previousMenu
        // would no longer be the settings.
        Assert.Equal(MenuType.OptionsMenu, ui.previousMenu);
    }

    [Fact]
    public void Main_menu_buttons_do_nothing_until_the_catalogue_has_loaded()
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        // The buttons ignore presses for the first half second. Without this wait the first click
        // would do nothing for that reason, and the test would pass without touching the catalogue
        // check.
        rig.Settle();
        var info = MenuDovrane.allAssetManager!.gameInfo!;
        // An absent gameInfo is how the menu sees a catalogue that is still loading. Click itself
        // asserts that the widget took the press, so it is the handler that declines. The same
        // object is put back for the second press.
        MenuDovrane.allAssetManager.gameInfo = null;
        rig.Click(ui.mainmenu!.btns[3]);
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        MenuDovrane.allAssetManager.gameInfo = info;
        rig.Click(ui.mainmenu.btns[3]);
        Assert.Equal(MenuType.OptionsMenu, ui.currentMenu);
        Assert.True(ui.Screen(MenuType.OptionsMenu)!.isShowing);
        Assert.False(ui.mainmenu.isShowing);
    }

    [Fact]
    public void Escape_goes_back_once_a_frame_and_the_exit_popup_opens_only_once()
    {
        using var rig = new MenuRig();
        rig.store.SetInt(SettingsKeys.FirstStartMarker, 1);
        rig.store.SetInt("showAd", 0);
        var ui = rig.Start();
        rig.Settle();
        ui.DrawMenu(MenuType.OptionsMenu);
        rig.host.RunFrames(1);

        // From the settings one press lands on the main menu, not on its exit pop-up as well.
        rig.Press(KeyCode.Escape);
        // Press runs two frames after the key. A key seen by both the settings and the newly shown
        // main menu would have opened the exit pop-up by now.
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
        Assert.False(ui.mainmenu!.exitMenu!.activeSelf);

        rig.Press(KeyCode.Escape);
        Assert.True(ui.mainmenu.exitMenu.activeSelf);
        // Asked again while it shows: still the one pop-up, and the exit flag unchanged.
        ui.mainmenu.Exitmenu();
        Assert.True(ui.mainmenu.exitMenu.activeSelf && ui.mainmenu.is_exitMenu);
        // Escape on the pop-up answers it no; its yes ends the program.
        rig.Press(KeyCode.Escape);
        Assert.False(ui.mainmenu.exitMenu.activeSelf);
        // Opens the pop-up again, since its yes button has to be showing to take a press. The host
        // counts the quit request, so the test process goes on.
        rig.Press(KeyCode.Escape);
        rig.Click(ui.mainmenu.exit_yes);
        Assert.Equal(1, MenuHost.Current.quitRequests);
    }

    [Fact]
    public void Arrows_move_the_focus_between_tiles_and_enter_selects_the_focused_one()
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        rig.Settle();
        // Nothing has focus yet, so the first arrow lands on tile 0 instead of moving to tile 1.
        // Three more presses then reach tile 3.
        rig.Press(KeyCode.RightArrow);
        Assert.Same(ui.mainmenu!.btns[0], ui.focused);
        Assert.True(ui.mainmenu.btns[0]!.transform.Find(MenuLook.FocusFrameName)!.gameObject.activeSelf);
        rig.Press(KeyCode.RightArrow);
        rig.Press(KeyCode.RightArrow);
        rig.Press(KeyCode.RightArrow);
        Assert.Same(ui.mainmenu.btns[3], ui.focused);
        Assert.False(ui.mainmenu.btns[0]!.transform.Find(MenuLook.FocusFrameName)!.gameObject.activeSelf);
        // Right at the end of the row stays there; down goes to the row below.
        rig.Press(KeyCode.RightArrow);
        Assert.Same(ui.mainmenu.btns[3], ui.focused);
        // The pad must be connected before its buttons count. RunFrames(2) gives it the same time
        // that Press gives a key, and the focus moves from 3 to 2 as the left arrow would move it.
        rig.host.input.ConnectGamepad().PressGamepadButton(GamepadButton.DpadLeft);
        rig.host.RunFrames(2);
        Assert.Same(ui.mainmenu.btns[2], ui.focused);
        rig.Press(KeyCode.Return);
        Assert.Equal(MenuType.TrainSelectionMenu, ui.currentMenu);
        // The engine screen, with its way back.
        Assert.Same(ui.engineSelectionMenu, ui.activeScreen);
        rig.host.input.PressGamepadButton(GamepadButton.East);
        rig.host.RunFrames(2);
        Assert.Equal(MenuType.MainMenu, ui.currentMenu);
    }

    [Fact]
    public void A_registered_screen_takes_its_slot_and_one_that_fails_to_build_leaves_a_placeholder()
    {
        // Screen makers are registered statically, before any host exists, and outlast this rig.
        // The finally block registers placeholder makers again; otherwise later tests in the
        // process would meet the throwing one.
        try
        {
            MenuScreens.Register(MenuTypes.Weather, c => throw new InvalidOperationException("broken maker"));
            MenuScreens.Register(MenuType.RouteSelectionMenu, c => PlaceholderScreen.Make(c, "Test stations"));
            using var rig = new MenuRig();
            var ui = rig.Start();
            Assert.Equal("Test stations", ((PlaceholderScreen)ui.Screen(MenuType.RouteSelectionMenu)!).title);
            // The maker's exception does not escape Start: the weather slot is filled with a
            // placeholder and the other menus remain usable.
            Assert.IsType<PlaceholderScreen>(ui.weather);
            // The object is named after its menu type, whatever title the registered maker gave
            // the screen.
            Assert.Equal(MenuType.RouteSelectionMenu.ToString(), ui.Screen(MenuType.RouteSelectionMenu)!.gameObject.name);
        }
        finally
        {
            MenuScreens.Register(MenuTypes.Weather, c => PlaceholderScreen.Make(c, MenuScene.PlaceholderTitle(MenuTypes.Weather)));
            MenuScreens.Register(MenuType.RouteSelectionMenu, c => PlaceholderScreen.Make(c, MenuScene.PlaceholderTitle(nameof(MenuType.RouteSelectionMenu))));
        }
    }

    [Fact]
    public void The_download_bar_shows_its_fraction_and_hides()
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        // The text is rounded, not cut: 45.6 percent reads 46%. A fraction above 1 is held at
        // 100%, and null, unlike 0, hides the bar.
        ui.ShowProgress(0.456f);
        Assert.True(ui.progressParent!.activeSelf);
        Assert.Equal(0.456f, ui.progress!.fillAmount, 3);
        Assert.Equal("46%", ui.progressValue!.text);
        ui.ShowProgress(2f);
        Assert.Equal("100%", ui.progressValue.text);
        ui.ShowProgress(null);
        Assert.False(ui.progressParent.activeSelf);
    }

    [Fact]
    public void The_first_return_from_a_run_measures_the_menus_loading_time_once()
    {
        using var rig = new MenuRig();
        rig.Start();
        rig.store.SetFloat("endTime", 0f);
        // The flag marks a return from a run. The start takes the measurement, stores firstTime =
        // 1 and lowers the flag again.
        UIManager.check = true;
        rig.Start();
        Assert.Equal(1, rig.store.GetInt("firstTime"));
        Assert.True(rig.store.HasKey("LoadingTimeSceneToMenu") && rig.store.GetFloat("LoadingTimeSceneToMenu") > 0f);
        Assert.False(UIManager.check);
        float measured = rig.store.GetFloat("LoadingTimeSceneToMenu");
        UIManager.check = true;
        // The flag is raised again with a far earlier end time, so a second measurement would give
        // a clearly different figure. The stored one staying equal shows that firstTime blocks it.
        rig.store.SetFloat("endTime", -100f);
        rig.Start();
        Assert.Equal(measured, rig.store.GetFloat("LoadingTimeSceneToMenu"));
    }
}
