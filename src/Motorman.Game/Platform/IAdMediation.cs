namespace Motorman.Platform;

/// <summary>Everything an advert mediation tells the game, one value per event it raises.</summary>
public enum AdEvent
{
    BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed,
    InterstitialReady, InterstitialLoadFailed, InterstitialShown, InterstitialShowFailed, InterstitialClicked,
    InterstitialClosed, InterstitialOpened,
    RewardedOpened, RewardedClosed, RewardedAvailabilityChanged, RewardedClicked, RewardedEnded, RewardedRewarded,
    RewardedShowFailed, RewardedStarted,
}

/// <summary>What came with an event: the availability for <see cref="AdEvent.RewardedAvailabilityChanged"/>,
/// the mediation's error code for the failures (<see cref="NoAdvertCode"/> when it had nothing to show).</summary>
public readonly record struct AdEventArgs(bool available = false, int errorCode = 0)
{
    public const int NoAdvertCode = 524;
}

/// <summary>
/// An advert mediation: banners, interstitials and rewarded videos. Loads and shows answer later through
/// <see cref="AdRaised"/>, always on the main thread and never from inside the call that caused them.
/// </summary>
public interface IAdMediation
{
    /// <summary>Whether the mediation can reach its adverts now (a network for most, always for house adverts).</summary>
    bool reachable { get; }

    event Action<AdEvent, AdEventArgs>? AdRaised;

    void Initialize(string applicationKey);
    bool isInterstitialReady { get; }
    bool isRewardedAvailable { get; }
    void LoadInterstitial();
    void ShowInterstitial();
    void LoadBanner();
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();
    void ShowRewarded();
}
