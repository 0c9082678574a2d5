/*
 * Takes the menu through headless frames: the loading screen's progress and its way back when
 * content is missing, then the details text behind the version check and the news page. MenuRig
 * supplies the host, the settings store and the clicks, and rig.Start gives the menu whose screens
 * the tests fetch. Choose sets the route and stations that the loading screen shows. Attach puts a
 * version loader in the scene with a fake request, so no network is needed. Results are held in
 * static fields of MenuDovrane, which the tests read or fill directly.
 */
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Platform;
using Motorman.Run;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Frontend;

/// <summary>The loading screen's way into a run, and the news and version loaders.</summary>
public class LoadingAndNewsTests
{
    /// <summary>
    /// Reuses the game record only while its object is alive, since the static reference can
    /// outlast the object it points to. The object is kept across scene loads because the loading
    /// screen changes scene. The station list is cleared first, so it holds just the given stations
    /// in the given order.
    /// </summary>
    private static GameData Choose(Route route, params StationEnum[] stations)
    {
        var data = GameStatics.gameData;
        if (data == null || !EngineObject.IsAlive(data))
        {
            var go = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(go);
            GameStatics.gameData = data = go.AddComponent<GameData>();
        }
        data.route = route;
        data.stationId.Clear();
        data.stationId.AddRange(stations);
        return data;
    }

    [Theory]
    [InlineData(Route.Mumbai, GameScenes.MumbaiRun)]
    [InlineData(Route.Chennai, GameScenes.ServerRun)]
    public void The_loading_screen_counts_up_to_half_then_loads_the_routes_game_scene(Route route, string scene)
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        Choose(route, StationEnum.Dadar, StationEnum.Kurla);
        var loading = (LoadingScreen)ui.Screen(MenuType.LoadingScreen)!;
        // Replaces the content check, so no route has to be installed for the test.
        loading.contentReady = _ => true;
        ui.DrawMenu(MenuType.LoadingScreen);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(route.ToString().ToUpperInvariant(), loading.routeText!.text);
        Assert.Equal("Dadar  >  Kurla", loading.stationsText!.text);
        var seen = new List<string>();
        // Twelve frames are only the upper limit; the loop ends once a scene is loaded. Texts are
        // stored when they change, so a percentage shown for several frames counts once, while a
        // skipped one would break the comparison below.
        for (int i = 0; i < 12 && loading.loadedScene == null; i++)
        {
            rig.host.RunFrames(1);
            if (seen.Count == 0 || seen[^1] != loading.percentage!.text) seen.Add(loading.percentage!.text);
        }
        Assert.Equal(scene, loading.loadedScene);
        Assert.Equal(new[] { "0%", "10%", "20%", "30%", "40%", "50%" }, seen);
    }

    // Where the player goes back to by the screen the run was chosen on (quick play has no screen to go back to).
    [Theory]
    [InlineData(MenuType.OptionsMenu, MenuType.OptionsMenu)]
    [InlineData(MenuType.Playnow, MenuType.MainMenu)]
    public void A_run_whose_content_is_missing_restores_the_volume_tells_the_player_and_goes_back(MenuType from, MenuType back)
    {
        using var rig = new MenuRig();
        var notices = new RecordingNoticeService();
        Notices.Register(rig.host.runtime, notices);
        var ui = rig.Start();
        Choose(Route.Chennai, StationEnum.Chennai_Beach, StationEnum.Park);
        ui.DrawMenu(from);
        var loading = (LoadingScreen)ui.Screen(MenuType.LoadingScreen)!;
        loading.contentReady = _ => false;
        ui.DrawMenu(MenuType.LoadingScreen);
        rig.host.RunFrames(3);
        Assert.Null(loading.loadedScene);
        // The loading screen mutes the listener when it is drawn, so giving up has to bring back
        // the player's stored volume.
        Assert.Equal(rig.store.GetFloat("sound1"), AudioListener.volume, 3);
        Assert.Contains(LoadingScreen.ContentMissing, notices.Alerts.Select(a => a.message));
        Assert.Equal(back, ui.currentMenu);
        Assert.False(loading.isShowing);
        Assert.Equal(MenuRig.Scene, rig.host.runtime.activeSceneName);
    }

    [Fact]
    public void A_details_record_gives_its_items_and_a_missing_item_an_empty_value()
    {
        // Items are separated by | and records by ;, and an item is a key, a colon and its value.
        const string text = "ID:7|NAME:Demo|CurrentVersion:2.1|UpComingVersionNumber:2.2|Feature:New route|ExpectedReleaseDate:May|Credits:Team";
        var news = GameDetails.News(GameDetails.Record(text, 0)!);
        Assert.Equal(("2.2", "New route", "May", "7", "Team"), (news.upcomingVersion, news.feature, news.releasingDate, news.id, news.credits));
        Assert.Equal("2.1", GameDetails.Version(text).latestVersion);
        // The key is passed with its colon. An absent one gives an empty string, not null, so a
        // page can show it as it is.
        Assert.Equal("", GameDetails.getDataValue("ID:7|NAME:Demo", "Feature:"));
        Assert.Equal("Second", GameDetails.News(GameDetails.Record("ID:1|NAME:First;ID:2|NAME:Second", 1)!).name);
        // Records count from zero, so index 1 of a single record is past the end.
        Assert.Null(GameDetails.Record("ID:1|NAME:First", 1));
    }

    /// <summary>
    /// Finished from the start unless told otherwise, so the loader can take the result the first
    /// time it looks.
    /// </summary>
    private sealed class FakeFetch : IWebFetch
    {
        public bool isDone { get; set; } = true;
        public bool failed { get; set; }
        public string text { get; set; } = "";
    }

    /// <summary>
    /// The request is made during the frames run here, so the id, the fetcher and both handlers
    /// have to be set before them. Four frames are enough for a fetch that is already finished. The
    /// lists gain one entry per raised event, so tests can check counts as well as values.
    /// </summary>
    private static (UpdatedVersion loader, List<VersionData> results, List<bool> failures) Attach(MenuRig rig, int gameId, Func<string, IWebFetch> fetch)
    {
        var go = new GameObject("versionCheck");
        var loader = go.AddComponent<UpdatedVersion>();
        loader.game_id = gameId;
        loader.fetcher = fetch;
        var results = new List<VersionData>();
        var failures = new List<bool>();
        loader.versionDataEvent += results.Add;
        loader.failedEvent += () => failures.Add(true);
        rig.host.RunFrames(4);
        return (loader, results, failures);
    }

    [Fact]
    public void Fewer_records_than_the_loaders_id_or_a_failed_request_raise_nothing_and_keep_nothing()
    {
        using var rig = new MenuRig();
        rig.Start();
        rig.store.SetString(MenuLinks.GameServer, "https://details.example/");
        var asked = new List<string>();
        // Id 2 asks for the third record, but the text holds two. The request itself succeeds, yet
        // the loader must raise its failure event once and keep nothing.
        var (_, results, failures) = Attach(rig, 2, url => { asked.Add(url); return new FakeFetch { text = "ID:1|CurrentVersion:3;ID:2|CurrentVersion:4" }; });
        Assert.Equal(new[] { "https://details.example/" + GameDetails.Path }, asked);
        Assert.Empty(results);
        Assert.Single(failures);
        Assert.Null(MenuDovrane.vd_global);

        (_, results, _) = Attach(rig, 0, _ => new FakeFetch { failed = true, text = "ID:1|CurrentVersion:3" });
        Assert.Empty(results);
        Assert.Null(MenuDovrane.vd_global);

        // A server that is not https is never asked.
        rig.store.SetString(MenuLinks.GameServer, "http://details.example/");
        asked.Clear();
        Attach(rig, 0, url => { asked.Add(url); return new FakeFetch(); });
        Assert.Empty(asked);
    }

    [Fact]
    public void The_first_result_is_kept_and_handed_out_again_without_a_request()
    {
        using var rig = new MenuRig();
        rig.Start();
        rig.store.SetString(MenuLinks.GameServer, "https://details.example");
        int requests = 0;
        // Counting the calls shows that the second loader got its result without asking.
        Func<string, IWebFetch> fetch = _ => { requests++; return new FakeFetch { text = "ID:1|CurrentVersion:3.0|" }; };
        var (_, first, _) = Attach(rig, 0, fetch);
        var (_, second, _) = Attach(rig, 0, fetch);
        Assert.Equal(1, requests);
        Assert.Equal("3.0", first.Single().latestVersion);
        // Compared by reference: the second loader is handed the very object the first one
        // received.
        Assert.Same(first.Single(), second.Single());
    }

    [Fact]
    public void The_news_page_shows_the_servers_text_as_plain_text_with_a_scroll_bar_only_when_it_is_long()
    {
        using var rig = new MenuRig();
        var ui = rig.Start();
        ui.DrawMenu(MenuType.OptionsMenu);
        var options = (OptionsMenu)ui.Screen(MenuType.OptionsMenu)!;
        // Filled before the page is opened, so the page has data to show without a server.
        MenuDovrane.csd_global = new ComingSoonData { upcomingVersion = "2.2", feature = "<b>Short</b>", releasingDate = "May" };
        rig.Click(options.main_btns[(int)OptionsMenuType.Bulletin]);
        rig.host.RunFrames(2);
        Assert.True(options.cominSoon_container!.activeSelf);
        Assert.Equal("<b>Short</b>", options.features_text!.text);
        // With markup off, the tags in the text appear as typed characters and don't style it.
        Assert.False(options.features_text.supportsMarkup);
        Assert.Equal("2.2", options.update_text!.text);
        Assert.False(options.scrollBar!.activeSelf);

        MenuDovrane.csd_global = new ComingSoonData { feature = string.Join("\n", Enumerable.Range(1, 40).Select(i => "Feature line " + i)) };
        // Leaving the news page and returning makes it take up the new data and measure it again.
        // Forty lines are taller than the background, so the bar has to appear.
        rig.Click(options.main_btns[(int)OptionsMenuType.GamePlay]);
        rig.Click(options.main_btns[(int)OptionsMenuType.Bulletin]);
        rig.host.RunFrames(2);
        Assert.True(options.scrollBar.activeSelf);
        Assert.True(options.ScrollImage!.sizeDelta.Y > options.ScrollBackground!.rect.height);

        // Refresh forgets what was held and asks again (here: no server, so the page says so).
        rig.store.SetString(MenuLinks.GameServer, "none");
        rig.Click(options.newsRefresh);
        rig.host.RunFrames(2);
        Assert.Null(MenuDovrane.csd_global);
        Assert.Equal(OptionsMenu.NewsMissing, options.newsStatus!.text);
        Assert.False(options.cominSoon_container.activeSelf);
    }
}
