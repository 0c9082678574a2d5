using Motorman.Platform;
using Motorman.Run;

namespace Motorman.Services;

/// <summary>
/// Banner, interstitial and rewarded adverts through the runtime's <see cref="IAdMediation"/>. One per
/// runtime, on the persistent advert object. The mediation's answers drive the state and the "ads"
/// analytics as listed in <see cref="OnAdRaised"/>. No consent is claimed for the player, no debugging
/// is switched on and nothing about the player is asked for; the application key is the "advertsKey"
/// setting. With "advertsOff" set nothing is shown and no advert stands between the player and a mode.
/// </summary>
public sealed class AdScript : Component
{
    public const string ObjectName = "AdObject";
    public const string NoInternet = "No internet connection. Make sure Wi-Fi or mobile data is turned on, then try again";
    public const string NoAdverts = "No Ads Available Please Try Again Later.";
    public const int platform = 1;
    public const int game = 14;

    public bool bannerads;
    public bool isbannercalled;
    public bool isInitCalled;
    public int playerid = -1;
    public int permitId;

    /// <summary>The career level screen's selected level button, whose reward flag a rewarded advert sets.</summary>
    public int rewardLevelButton;

    [NonSerialized] private IAdMediation? sdk;
    [NonSerialized] private Action<AdEvent, AdEventArgs>? handler;
    [NonSerialized] private Action? pendingUnlock;

    public static AdScript? instance
    {
        get
        {
            var a = EngineRuntime.Current?.GetService<AdScript>();
            return a != null && EngineObject.IsAlive(a) ? a : null;
        }
    }

    /// <summary>The maker's more-games pages from the shipped configuration: index 0 for the other platform, 1 for this one, 2 empty.</summary>
    public static IReadOnlyList<string> moreGames => ServicesConfig.Current.moreGames;

    /// <summary>The more-games page the settings screen opens: <see cref="moreGames"/> at <see cref="platform"/>, or empty.</summary>
    public static string MoreGamesPage() => platform < moreGames.Count ? moreGames[platform] : "";

    /// <summary>Opens the more-games page in the browser; false when none is configured or nothing opened it.</summary>
    public static bool OpenMoreGames()
    {
        string page = MoreGamesPage();
        if (page.Length == 0)
        {
            Log.Warning("no more-games page is configured; nothing opened");
            return false;
        }
        return Shell.OpenUrl(page);
    }

    /// <summary>A rewarded advert was just watched; the next way out of a run then shows no interstitial.</summary>
    public static bool isRewardShowed { get => FrontEndState.Current.isRewardShowed; set => FrontEndState.Current.isRewardShowed = value; }

    /// <summary>Adverts are on: "showAd" is 1 and the player has not switched them off.</summary>
    public static bool advertsWanted => Prefs.GetInt("showAd", 0) == 1 && Prefs.GetInt("advertsOff", 0) == 0;

    private bool reachable => sdk != null && sdk.reachable;

    protected override void Awake()
    {
        var rt = EngineRuntime.Current!;
        rt.SetService(this);
        sdk = rt.GetService<IAdMediation>();
        if (sdk == null) return;
        handler = OnAdRaised;
        sdk.AdRaised += handler;
    }

    protected override void Start() => Initialize();

    protected override void OnDestroy()
    {
        if (sdk != null && handler != null) sdk.AdRaised -= handler;
        handler = null;
    }

    public void Initialize() => Guard(() =>
    {
        if (!reachable) return;
        sdk!.Initialize(Prefs.GetString("advertsKey", ""));
        isbannercalled = false;
        isInitCalled = true;
        RequestInterstitial();
        LoadRewardsAds();
    });

    public void RequestInterstitial() => Guard(() =>
    {
        if (!reachable || sdk!.isInterstitialReady) return;
        sdk.LoadInterstitial();
        Send("interstitial", "request_sent");
    });

    public void LoadRewardsAds() => Guard(() =>
    {
        if (!reachable) return;
        Send("reward", "request_sent");
        Send("reward", sdk!.isRewardedAvailable ? "request_sucess" : "request_failed");
    });

    public void RequestBanner() => Guard(() =>
    {
        if (!reachable || bannerads) return;
        sdk!.LoadBanner();
        Send("banner", "request_sent");
    });

    public void RefreshBanner() => RequestBanner();

    public void bannerHide() => Guard(() =>
    {
        if (!reachable || !bannerads) return;
        sdk!.HideBanner();
        bannerads = false;
        isbannercalled = false;
        RequestBanner();
    });

    public void bannerShow() => Guard(() =>
    {
        if (!reachable || !advertsWanted) return;
        if (bannerads)
        {
            sdk!.DisplayBanner();
            Send("banner", "available");
            return;
        }
        isbannercalled = false;
        RequestBanner();
        Send("banner", "not_available");
    });

    public void DestroyBanner() => Guard(() => sdk?.DestroyBanner());

    public void ShowInterstitial() => Guard(() =>
    {
        if (!advertsWanted) return;
        if (!reachable)
        {
            Prefs.SetInt("WatchInterAds", 1);
            return;
        }
        if (sdk!.isInterstitialReady)
        {
            sdk.ShowInterstitial();
            Send("interstitial", "show_called");
            return;
        }
        RequestInterstitial();
        Send("interstitial", "not_available");
    });

    public void ShowRewardsAds() => Guard(() =>
    {
        if (!reachable)
        {
            GooglePlayService.Show(NoInternet);
            return;
        }
        if (!isInitCalled)
        {
            Initialize();
            return;
        }
        if (sdk!.isRewardedAvailable)
        {
            sdk.ShowRewarded();
            Send("reward", "show_called");
            return;
        }
        LoadRewardsAds();
        Send("reward", "not_available");
    });

    /// <summary>
    /// The start of a career level or a custom drive: when an interstitial is owed ("WatchInterAds") and
    /// adverts are on, a rewarded advert is shown and its reward runs <paramref name="unlock"/>. When no
    /// rewarded advert can be shown the player is told and goes on at once: an advert never locks a mode.
    /// Returns whether <paramref name="unlock"/> waits for the reward.
    /// </summary>
    public bool OfferRewardedOrContinue(Action unlock)
    {
        ArgumentNullException.ThrowIfNull(unlock);
        if (Prefs.GetInt("WatchInterAds", 0) == 0 || !advertsWanted)
        {
            unlock();
            return false;
        }
        if (reachable && isInitCalled && sdk!.isRewardedAvailable)
        {
            pendingUnlock = unlock;
            ShowRewardsAds();
            return true;
        }
        GooglePlayService.Show(reachable ? NoAdverts : NoInternet);
        unlock();
        return false;
    }

    /// <summary>The reward: it unlocks and starts the career level or the drive the player asked for.</summary>
    public void HandleRewardBasedVideoRewarded()
    {
        isRewardShowed = true;
        var unlock = pendingUnlock;
        pendingUnlock = null;
        var mode = Game.gamemode;
        if (mode == GameMode.career_mode)
        {
            Prefs.SetInt(SettingsKeysRewards(rewardLevelButton), 1);
            Guard(() => unlock?.Invoke());
        }
        else if (mode == GameMode.custom_mode)
        {
            Guard(() => unlock?.Invoke());
        }
        LoadRewardsAds();
    }

    /// <summary>The consent dialog is the mediation's; the game asks for no consent of its own.</summary>
    public void LoadGDPR() { }
    public void OnConsentDialogLoaded() { }
    public void OnConsentDialogFailed() { }

    /// <summary>What each of the mediation's events changes, and the value it sends under "ads".</summary>
    private void OnAdRaised(AdEvent e, AdEventArgs args)
    {
        switch (e)
        {
            case AdEvent.BannerLoaded:
                bannerads = true;
                if (!isbannercalled)
                {
                    // The first banner is kept hidden and a fresh one asked for; later ones stay ready.
                    bannerHide();
                    isbannercalled = true;
                }
                Send("banner", "request_sucess");
                break;
            case AdEvent.BannerLoadFailed: bannerads = false; Send("banner", "request_failed"); break;
            case AdEvent.BannerClicked: Send("banner", "clicked"); break;
            case AdEvent.BannerScreenPresented: bannerads = false; Send("banner", "show_sucess"); break;
            case AdEvent.BannerScreenDismissed: bannerads = false; Send("banner", "dismissed"); break;
            case AdEvent.InterstitialReady: Send("interstitial", "request_sucess"); break;
            case AdEvent.InterstitialLoadFailed:
                if (Prefs.GetInt("AdsCalled", 1) == 1) Prefs.SetInt("WatchInterAds", 1);
                Send("interstitial", "request_Failed");
                break;
            case AdEvent.InterstitialShown: Prefs.SetInt("WatchInterAds", 0); Send("interstitial", "show_sucess"); break;
            case AdEvent.InterstitialShowFailed: Prefs.SetInt("WatchInterAds", 1); Send("interstitial", "dismissed"); break;
            case AdEvent.InterstitialClicked: Send("interstitial", "clicked"); break;
            case AdEvent.InterstitialClosed: Send("interstitial", "closed"); break;
            case AdEvent.InterstitialOpened: Prefs.SetInt("WatchInterAds", 0); Send("interstitial", "opened"); break;
            case AdEvent.RewardedOpened: Send("reward", "opened"); break;
            case AdEvent.RewardedClosed: Send("reward", "closed"); break;
            case AdEvent.RewardedAvailabilityChanged: Send("reward", args.available ? "request_sucess" : "request_failed"); break;
            case AdEvent.RewardedClicked: Send("reward", "clicked"); break;
            case AdEvent.RewardedEnded: Send("reward", "ended"); break;
            case AdEvent.RewardedRewarded: HandleRewardBasedVideoRewarded(); Send("reward", "sucess"); break;
            case AdEvent.RewardedShowFailed:
                if (args.errorCode == AdEventArgs.NoAdvertCode) GooglePlayService.Show(NoAdverts);
                Send("reward", "show_failed");
                break;
            case AdEvent.RewardedStarted: Send("reward", "started"); break;
        }
    }

    /// <summary>
    /// The way out of a run (the report's OK, the pause menu's Exit): unless a rewarded advert was just
    /// watched, the banner goes and the interstitial shows; the rewarded mark is used up either way.
    /// </summary>
    public static void LeavingRun()
    {
        var ads = instance;
        if (ads != null && advertsWanted && !isRewardShowed)
        {
            ads.bannerHide();
            ads.ShowInterstitial();
        }
        isRewardShowed = false;
    }

    private static string SettingsKeysRewards(int button) => Frontend.SettingsKeys.Rewards.KeyFor(button);

    private static void Send(string kind, string value) => GameAnalytics.Send("ads", kind, value);

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { FeatureManager.SendEmail(e.ToString()); }
    }
}
