/*
 * Drives the advert script with raised mediation events and direct calls, then checks what came
 * out: the calls recorded by the mediation, the values sent to analytics and the toasts shown.
 * Each test builds a ServicesRig, which holds the script and those recorders and is disposed when
 * the test ends. State passes from one event or call to the next through saved settings, such as
 * WatchInterAds, which is 1 while an interstitial is owed, and through the static isRewardShowed.
 * Where a whole list is compared, order counts too, so a call or value that is extra, missing or
 * moved fails the test.
 */
using Motorman.Engine;
using Motorman.Platform;
using Motorman.Services;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Services;

public class AdScriptTests
{
    // Events that change nothing but send their value.
    [Theory]
    [InlineData(AdEvent.BannerClicked, "banner clicked")]
    [InlineData(AdEvent.InterstitialReady, "interstitial request_sucess")]
    [InlineData(AdEvent.InterstitialClicked, "interstitial clicked")]
    [InlineData(AdEvent.InterstitialClosed, "interstitial closed")]
    [InlineData(AdEvent.RewardedOpened, "reward opened")]
    [InlineData(AdEvent.RewardedClosed, "reward closed")]
    [InlineData(AdEvent.RewardedClicked, "reward clicked")]
    [InlineData(AdEvent.RewardedEnded, "reward ended")]
    [InlineData(AdEvent.RewardedStarted, "reward started")]
    public void Events_without_a_state_change_send_their_value_only(AdEvent e, string value)
    {
        using var rig = new ServicesRig();
        // The flags and the setting start away from false and 0, so an event that wrongly cleared
        // one of them is caught below.
        rig.script.bannerads = true;
        rig.script.isbannercalled = true;
        Prefs.SetInt("WatchInterAds", 1);

        rig.ads.Raise(e);

        Assert.Equal(new[] { value }, rig.AdValues());
        Assert.True(rig.script.bannerads);
        Assert.Equal(1, Prefs.GetInt("WatchInterAds"));
        // An event here must not start anything either: a closed interstitial, for instance, asks
        // for no replacement by itself.
        Assert.Empty(rig.ads.calls);
        Assert.Empty(rig.notices.Toasts);
    }

    /// <summary>
    /// A presented banner screen clears bannerads just as a failed load does, although the value it
    /// sends reads as a success.
    /// </summary>
    [Theory]
    [InlineData(AdEvent.BannerLoadFailed, "banner request_failed")]
    [InlineData(AdEvent.BannerScreenPresented, "banner show_sucess")]
    [InlineData(AdEvent.BannerScreenDismissed, "banner dismissed")]
    public void Banner_failures_and_screens_mark_the_banner_unloaded(AdEvent e, string value)
    {
        using var rig = new ServicesRig();
        rig.script.bannerads = true;
        rig.ads.Raise(e);
        Assert.False(rig.script.bannerads);
        Assert.Equal(new[] { value }, rig.AdValues());
    }

    /// <summary>
    /// Before and after differ in each row, so an event that leaves WatchInterAds alone fails. A
    /// failed load or show turns 0 into 1, and an interstitial is owed; one shown or opened turns 1
    /// into 0, and the debt is paid.
    /// </summary>
    [Theory]
    [InlineData(AdEvent.InterstitialLoadFailed, 0, 1, "interstitial request_Failed")]
    [InlineData(AdEvent.InterstitialShowFailed, 0, 1, "interstitial dismissed")]
    [InlineData(AdEvent.InterstitialShown, 1, 0, "interstitial show_sucess")]
    [InlineData(AdEvent.InterstitialOpened, 1, 0, "interstitial opened")]
    public void Interstitial_events_set_whether_an_interstitial_is_owed(AdEvent e, int before, int after, string value)
    {
        using var rig = new ServicesRig();
        Prefs.SetInt("WatchInterAds", before);
        rig.ads.Raise(e);
        Assert.Equal(after, Prefs.GetInt("WatchInterAds"));
        Assert.Equal(new[] { value }, rig.AdValues());
    }

    /// <summary>
    /// The same event turns 0 into 1 in the theory above. Here AdsCalled is 0, and the failure must
    /// leave WatchInterAds at 0.
    /// </summary>
    [Fact]
    public void A_failed_interstitial_load_owes_nothing_when_AdsCalled_is_not_1()
    {
        using var rig = new ServicesRig();
        Prefs.SetInt("AdsCalled", 0);
        rig.ads.Raise(AdEvent.InterstitialLoadFailed);
        Assert.Equal(0, Prefs.GetInt("WatchInterAds"));
    }

    /// <summary>
    /// One event carries both outcomes, and the available flag in its arguments picks the value
    /// that is sent.
    /// </summary>
    [Theory]
    [InlineData(true, "reward request_sucess")]
    [InlineData(false, "reward request_failed")]
    public void Rewarded_availability_sends_which_it_is(bool available, string value)
    {
        using var rig = new ServicesRig();
        rig.ads.Raise(AdEvent.RewardedAvailabilityChanged, new AdEventArgs(available: available));
        Assert.Equal(new[] { value }, rig.AdValues());
    }

    /// <summary>
    /// The code decides only about the toast: NoAdvertCode shows one and another code such as 3
    /// does not, while the analytics value goes out in both cases.
    /// </summary>
    [Theory]
    [InlineData(AdEventArgs.NoAdvertCode, true)]
    [InlineData(3, false)]
    public void A_failed_rewarded_show_tells_the_player_only_when_there_was_no_advert(int code, bool told)
    {
        using var rig = new ServicesRig();
        rig.ads.Raise(AdEvent.RewardedShowFailed, new AdEventArgs(errorCode: code));
        Assert.Equal(told ? new[] { AdScript.NoAdverts } : Array.Empty<string>(), rig.notices.Toasts);
        Assert.Equal(new[] { "reward show_failed" }, rig.AdValues());
    }

    [Fact]
    public void Set_up_initialises_with_the_key_setting_claims_nothing_and_asks_for_both_adverts()
    {
        // The objects are created by hand here so that the key is already in the settings when the
        // set-up reads it.
        using var rig = new ServicesRig(create: false);
        Prefs.SetString("advertsKey", "0a1b2c3d");
        PlatformServices.CreateObjects();
        rig.host.RunFrames(2);

        Assert.Equal(new[] { "initialize 0a1b2c3d", "load interstitial" }, rig.ads.calls);
        Assert.True(rig.script.isInitCalled);
        // The rewarded request makes no call to the mediation. Its result is read from
        // availability, which is still false here, so request_failed follows request_sent at once.
        Assert.Equal(new[] { "interstitial request_sent", "reward request_sent", "reward request_failed" }, rig.AdValues());
        Assert.Equal(1, rig.ads.listeners);

        // A second start-up of the menus makes no second advert object; destroying it lets go of the events.
        PlatformServices.CreateObjects();
        Assert.Single(EngineObject.FindObjectsOfType<AdScript>(true));
        EngineObject.Destroy(rig.script.gameObject);
        // A frame is run so that the destruction is carried out before the listeners are counted.
        rig.host.RunFrames(1);
        Assert.Equal(0, rig.ads.listeners);
    }

    [Fact]
    public void With_adverts_off_or_showAd_0_there_is_no_advert_object()
    {
        using var rig = new ServicesRig(create: false);
        Prefs.SetInt("advertsOff", 1);
        PlatformServices.CreateObjects();
        rig.host.RunFrames(2);
        Assert.Null(AdScript.instance);
        // Switching adverts off leaves out the advert object alone; the same CreateObjects call
        // still brings up the other two.
        Assert.NotNull(GameAnalytics.instance);
        Assert.NotNull(GooglePlayService.instance);
    }

    [Fact]
    public void Offline_nothing_is_asked_of_the_mediation_but_an_interstitial_is_owed_and_a_reward_needs_a_network()
    {
        using var rig = new ServicesRig();
        rig.ads.reachable = false;
        // Both adverts are marked ready, so the missing network is the only thing that can hold
        // the calls back.
        rig.ads.isInterstitialReady = rig.ads.isRewardedAvailable = true;
        rig.script.bannerads = true;

        rig.script.RequestInterstitial();
        rig.script.LoadRewardsAds();
        rig.script.RequestBanner();
        rig.script.bannerShow();
        rig.script.bannerHide();
        rig.script.ShowInterstitial();
        rig.script.ShowRewardsAds();

        Assert.Empty(rig.ads.calls);
        Assert.Empty(rig.AdValues());
        // The debt is recorded although isInterstitialReady is true, because a ready advert does
        // not count without a network.
        Assert.Equal(1, Prefs.GetInt("WatchInterAds"));
        // Seven calls leave a single toast, so the interstitial and banner paths stay silent
        // offline and the player is not told again and again.
        Assert.Equal(new[] { AdScript.NoInternet }, rig.notices.Toasts);
        rig.script.DestroyBanner(); // the one that acts offline too
        Assert.Equal(new[] { "destroy banner" }, rig.ads.calls);
    }

    [Fact]
    public void Interstitials_show_when_ready_and_are_asked_for_when_not()
    {
        using var rig = new ServicesRig();
        rig.script.ShowInterstitial();
        rig.ads.isInterstitialReady = true;
        rig.script.RequestInterstitial(); // ready: nothing to load
        rig.script.ShowInterstitial();

        Assert.Equal(new[] { "load interstitial", "show interstitial" }, rig.ads.calls);
        // The first call finds nothing ready. It asks for a load before it reports the miss, which
        // is why request_sent comes ahead of not_available. The request made while one is ready
        // adds neither a call nor a value.
        Assert.Equal(new[] { "interstitial request_sent", "interstitial not_available", "interstitial show_called" }, rig.AdValues());
    }

    [Fact]
    public void The_first_banner_is_hidden_and_replaced_and_only_a_later_one_is_shown()
    {
        using var rig = new ServicesRig();
        rig.script.bannerShow();
        Assert.Equal(new[] { "load banner" }, rig.ads.calls);

        // The first loaded banner is used up: it is hidden, another load is sent, isbannercalled
        // turns true and bannerads stays false.
        rig.ads.Raise(AdEvent.BannerLoaded);
        Assert.Equal(new[] { "load banner", "hide banner", "load banner" }, rig.ads.calls);
        Assert.True(rig.script.isbannercalled);
        Assert.False(rig.script.bannerads);

        // With isbannercalled already true, this load sets bannerads, and from then on bannerShow
        // displays the banner instead of loading one.
        rig.ads.Raise(AdEvent.BannerLoaded);
        Assert.True(rig.script.bannerads);
        rig.script.bannerShow();
        Assert.Equal("display banner", rig.ads.calls[^1]);
        // In order: the first bannerShow sends request_sent and not_available, the first load
        // sends request_sent for its replacement and then its own request_sucess, the second load
        // sends request_sucess, and the last bannerShow sends available.
        Assert.Equal(new[] { "banner request_sent", "banner not_available", "banner request_sent", "banner request_sucess", "banner request_sucess", "banner available" },
            rig.AdValues());
    }

    [Fact]
    public void A_rewarded_advert_asked_for_before_the_set_up_sets_up_and_shows_nothing_that_time()
    {
        using var rig = new ServicesRig(create: false);
        // With no network at start-up the script is created but its set-up is skipped, so
        // isInitCalled stays false.
        rig.network.reachable = false;
        rig.ads.reachable = false;
        PlatformServices.CreateObjects();
        rig.host.RunFrames(2);
        Assert.False(rig.script.isInitCalled);

        rig.ads.reachable = true;
        rig.ads.isRewardedAvailable = true;
        // This call is spent on the set-up. Even with a rewarded advert available it shows
        // nothing, and the player has to ask a second time.
        rig.script.ShowRewardsAds();
        Assert.True(rig.script.isInitCalled);
        Assert.DoesNotContain("show rewarded", rig.ads.calls);

        rig.script.ShowRewardsAds();
        Assert.Equal("show rewarded", rig.ads.calls[^1]);
        Assert.Equal("reward show_called", rig.AdValues()[^1]);
    }

    [Theory]
    [InlineData(GameMode.career_mode, true)]
    [InlineData(GameMode.custom_mode, true)]
    [InlineData(GameMode.playnow, false)]
    [InlineData(GameMode.express_mode, false)]
    public void A_reward_starts_the_level_or_drive_it_was_offered_for_only_in_career_and_custom(GameMode mode, bool starts)
    {
        using var rig = new ServicesRig();
        GameStatics.gamemode = mode;
        Prefs.SetInt("WatchInterAds", 1);
        rig.ads.isRewardedAvailable = true;
        // The button number picks the setting that records the reward, so 2 leads to Rewards2, and
        // that is written in career mode alone.
        rig.script.rewardLevelButton = 2;
        int started = 0;

        // True means that an advert is being shown and the callback is held back until the reward
        // event arrives, so started is still 0.
        Assert.True(rig.script.OfferRewardedOrContinue(() => started++));
        Assert.Equal(0, started);
        Assert.Equal("show rewarded", rig.ads.calls[^1]);

        // Values sent up to the show are dropped, which leaves only those caused by the reward
        // event.
        rig.analytics.events.Clear();
        rig.ads.Raise(AdEvent.RewardedRewarded);

        Assert.Equal(starts ? 1 : 0, started);
        Assert.Equal(mode == GameMode.career_mode ? 1 : 0, Prefs.GetInt("Rewards2"));
        // The flag is set in the modes that start nothing as well, since it records that a reward
        // was watched and not what it led to.
        Assert.True(AdScript.isRewardShowed);
        // The reload, then the event's own value.
        Assert.Equal(new[] { "reward request_sent", "reward request_sucess", "reward sucess" }, rig.AdValues());
    }

    /// <summary>
    /// OfferRewardedOrContinue returns false when it has already run the callback itself. Each step
    /// here therefore expects false and a count one higher, going from 1 to 4.
    /// </summary>
    [Fact]
    public void An_owed_advert_never_locks_a_mode()
    {
        using var rig = new ServicesRig();
        GameStatics.gamemode = GameMode.career_mode;
        int started = 0;

        // Nothing owed: straight in.
        Assert.False(rig.script.OfferRewardedOrContinue(() => started++));
        Assert.Equal(1, started);

        // Owed but no rewarded advert: the player is told and goes on.
        Prefs.SetInt("WatchInterAds", 1);
        Assert.False(rig.script.OfferRewardedOrContinue(() => started++));
        Assert.Equal(2, started);
        Assert.Equal(new[] { AdScript.NoAdverts }, rig.notices.Toasts);

        // Owed and offline.
        rig.ads.reachable = false;
        Assert.False(rig.script.OfferRewardedOrContinue(() => started++));
        Assert.Equal(3, started);
        Assert.Equal(AdScript.NoInternet, rig.notices.Toasts[^1]);

        // Owed but the player has switched adverts off.
        rig.ads.reachable = true;
        // The network and the advert are both back, so advertsOff is the only thing left that can
        // keep the advert from being shown.
        rig.ads.isRewardedAvailable = true;
        Prefs.SetInt("advertsOff", 1);
        Assert.False(rig.script.OfferRewardedOrContinue(() => started++));
        Assert.Equal(4, started);
        Assert.DoesNotContain("show rewarded", rig.ads.calls);
    }

    /// <summary>
    /// The first row meets all the conditions: showAd 1, advertsOff 0 and no reward just watched.
    /// Each later row changes one of them, and that alone stops the interstitial.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, false, false)]
    public void Leaving_a_run_shows_the_interstitial_unless_adverts_are_off_or_a_reward_was_just_watched(int showAd, int off, bool rewarded, bool shown)
    {
        using var rig = new ServicesRig();
        rig.ads.isInterstitialReady = true;
        rig.script.bannerads = true;
        Prefs.SetInt("showAd", showAd);
        Prefs.SetInt("advertsOff", off);
        // The flag is static and outlives a single script, so each row sets it instead of relying
        // on what another test left behind.
        AdScript.isRewardShowed = rewarded;

        AdScript.LeavingRun();

        Assert.Equal(shown, rig.ads.calls.Contains("show interstitial"));
        // The banner is hidden only together with an interstitial; when none is shown, leaving the
        // run does not touch it.
        Assert.Equal(shown, rig.ads.calls.Contains("hide banner"));
        // Leaving clears the flag in every row, so a watched reward spares the player one
        // interstitial and not the next one too.
        Assert.False(AdScript.isRewardShowed);
    }
}
