/*
 * Runs the game's own adverts through the same AdScript calls that serve any mediation, with
 * HouseAdverts plugged into the rig in place of the recorder. A test makes a call on the script,
 * runs frames so that the panels and their events can follow, and then reads the panels, the saved
 * settings and the analytics values.
 */
using Motorman.Engine;
using Motorman.Platform;
using Motorman.Services;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Services;

public class HouseAdvertsTests
{
    /// <summary>
    /// The cast holds because the factory passed in is what builds the rig's mediation. The caller
    /// owns the rig and has to dispose it.
    /// </summary>
    private static ServicesRig HouseRig(out HouseAdverts house)
    {
        var rig = new ServicesRig(rt => new HouseAdverts(rt));
        house = (HouseAdverts)rig.mediation;
        return rig;
    }

    [Fact]
    public void The_interstitial_of_a_way_out_shows_the_games_own_advert_until_closed()
    {
        using var rig = HouseRig(out var house);
        Assert.True(house.isInterstitialReady);
        Assert.True(house.isRewardedAvailable);
        Prefs.SetInt("WatchInterAds", 1);
        // Values from start-up are dropped here and those about requests are filtered out below,
        // so the comparison covers just the life of this one advert.
        rig.analytics.events.Clear();

        AdScript.LeavingRun();
        rig.host.RunFrames(1);
        var panels = house.panels;
        Assert.True(panels.panelShowing);
        Assert.Contains(panels.heading!.text, HouseAdverts.Adverts.Select(a => a.heading));
        // The debt is paid as soon as the advert is on screen, before the player closes it.
        Assert.Equal(0, Prefs.GetInt("WatchInterAds"));
        rig.host.RunSeconds(30f);
        Assert.True(panels.panelShowing); // only the player closes it

        panels.close!.onClick.Invoke();
        rig.host.RunFrames(1);
        Assert.False(panels.panelShowing);
        Assert.Equal(new[] { "interstitial show_called", "interstitial opened", "interstitial show_sucess", "interstitial closed" },
            rig.AdValues().Where(v => !v.Contains("request")));
        // A fresh one is asked for at the next pause.
        rig.script.RequestInterstitial();
        // The new advert is not expected to be ready until a frame has run.
        rig.host.RunFrames(1);
        Assert.True(house.isInterstitialReady);
    }

    [Fact]
    public void A_rewarded_advert_plays_its_seconds_then_starts_the_drive_and_one_closed_early_grants_nothing()
    {
        using var rig = HouseRig(out var house);
        GameStatics.gamemode = GameMode.custom_mode;
        Prefs.SetInt("WatchInterAds", 1);
        int drives = 0;

        Assert.True(rig.script.OfferRewardedOrContinue(() => drives++));
        rig.host.RunFrames(1);
        Assert.True(house.panels.rewardedPlaying);
        Assert.Equal("Reward in 5 s", house.panels.countdown!.text);
        Time.timeScale = 0f; // real seconds: a paused clock does not hold it
        rig.host.RunSeconds(HouseAdverts.RewardSeconds - 0.5f);
        Assert.Equal(0, drives);
        // Just under half a second is left, and the countdown rounds up, so it does not reach 0
        // while the reward is still to come.
        Assert.Equal("Reward in 1 s", house.panels.countdown.text);
        rig.host.RunSeconds(1f);
        Time.timeScale = 1f;
        Assert.Equal(1, drives);
        Assert.False(house.panels.panelShowing);
        Assert.True(AdScript.isRewardShowed);

        // The second advert is closed after one second. Running the full time afterwards shows
        // that its countdown does not go on unseen and pay out late.
        rig.script.OfferRewardedOrContinue(() => drives++);
        rig.host.RunSeconds(1f);
        house.panels.Close();
        rig.host.RunSeconds(HouseAdverts.RewardSeconds);
        Assert.Equal(1, drives);
        var values = rig.AdValues();
        Assert.Equal(1, values.Count(v => v == "reward sucess"));
        // Both adverts send "reward closed", but only the one that ran to its end sends "reward
        // sucess".
        Assert.Equal(2, values.Count(v => v == "reward closed"));
    }

    [Fact]
    public void The_banner_is_drawn_at_the_bottom_once_a_second_one_is_ready_and_hidden_at_the_end_of_a_run()
    {
        using var rig = HouseRig(out var house);
        rig.script.bannerShow();   // the first load is kept hidden
        // These frames let the hidden first banner and its replacement both arrive, which must not
        // put a banner on screen unasked.
        rig.host.RunFrames(3);
        Assert.False(house.bannerShowing);
        rig.script.bannerShow();
        Assert.True(house.bannerShowing);
        // An anchor at 0 on the vertical axis is the bottom edge of the parent.
        Assert.Equal(0f, house.panels.banner!.rectTransform.anchorMin.Y);

        rig.script.bannerHide();
        Assert.False(house.bannerShowing);
    }
}
