using Motorman.Engine;
using Motorman.Platform;
using Motorman.Services;

namespace Motorman.Game.Tests.Services;

/// <summary>An advert mediation the test drives: it records what it is asked and raises what the test says.</summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    public readonly List<string> calls = new();
    public bool reachable { get; set; } = true;
    public bool isInterstitialReady { get; set; }
    public bool isRewardedAvailable { get; set; }
    public int listeners => AdRaised?.GetInvocationList().Length ?? 0;

    public event Action<AdEvent, AdEventArgs>? AdRaised;

    public void Raise(AdEvent e, AdEventArgs args = default) => AdRaised?.Invoke(e, args);

    public void Initialize(string applicationKey) => calls.Add("initialize " + applicationKey);
    public void LoadInterstitial() => calls.Add("load interstitial");
    public void ShowInterstitial() => calls.Add("show interstitial");
    public void LoadBanner() => calls.Add("load banner");
    public void DisplayBanner() => calls.Add("display banner");
    public void HideBanner() => calls.Add("hide banner");
    public void DestroyBanner() => calls.Add("destroy banner");
    public void ShowRewarded() => calls.Add("show rewarded");
}

/// <summary>A host with the platform's services on scripted providers and the service objects made and set up.</summary>
public sealed class ServicesRig : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly ScriptedAdMediation ads = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly RecordingNoticeService notices = new();
    public readonly FixedNetworkStatus network = new(true);

    public readonly IAdMediation mediation;

    /// <param name="adverts">Makes the mediation for the rig's runtime; the scripted one when null.</param>
    public ServicesRig(Func<EngineRuntime, IAdMediation>? adverts = null, bool create = true)
    {
        mediation = adverts?.Invoke(host.runtime) ?? ads;
        PlatformServices.Register(host.runtime, mediation, analytics, new DesktopGameServices(), network, notices);
        Prefs.SetInt("showAd", 1);
        if (!create) return;
        PlatformServices.CreateObjects();
        host.RunUntil(() => GameAnalytics.instance!.analyticsReady, 200);
        analytics.events.Clear();
        ads.calls.Clear();
    }

    public AdScript script => AdScript.instance!;

    /// <summary>The "ads" values sent, in order, as "kind value".</summary>
    public List<string> AdValues() => analytics.events.Where(e => e.StartsWith("ads ", StringComparison.Ordinal)).Select(e => e[4..]).ToList();

    public void Dispose() => host.Dispose();
}
