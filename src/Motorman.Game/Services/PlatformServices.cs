using Motorman.Platform;

namespace Motorman.Services;

/// <summary>
/// Puts the platform's services on a runtime and makes the persistent objects that use them: the sign-in
/// and notices object, the analytics and, while adverts are on, the advert object.
/// </summary>
public static class PlatformServices
{
    public const string AnalyticsObjectName = "GameAnalytics";

    /// <summary>Makes the given providers the runtime's; a null one leaves what is there.</summary>
    public static void Register(EngineRuntime runtime, IAdMediation? adverts = null, IAnalytics? analytics = null,
        IGameServices? games = null, INetworkStatus? network = null, INoticeService? notices = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (adverts != null) runtime.SetService(adverts);
        if (analytics != null) runtime.SetService(analytics);
        if (games != null) runtime.SetService(games);
        if (network != null) runtime.SetService(network);
        if (notices != null) Notices.Register(runtime, notices);
    }

    /// <summary>
    /// The desktop's providers: house adverts, the analytics log in <paramref name="dataFolder"/> (shared
    /// only with the player's agreement and an https address), no game services, the machine's network
    /// status and the window's dialog for notices.
    /// </summary>
    public static LocalAnalyticsLog RegisterDesktop(EngineRuntime runtime, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var settings = runtime.settings;
        var log = new LocalAnalyticsLog(Path.Combine(dataFolder, LocalAnalyticsLog.FileName),
            () => LocalAnalyticsLog.UploadTarget(settings.GetInt("analyticsShare", 0) == 1, settings.GetString("analyticsEndpoint", "")));
        Register(runtime, new HouseAdverts(runtime), log, new DesktopGameServices(), new SystemNetworkStatus(), new DialogNoticeService(runtime));
        return log;
    }

    /// <summary>
    /// Makes, on the current runtime, whichever of the persistent service objects it lacks (the sign-in and
    /// notices object carries the reminders' component too). The advert
    /// object is made only while adverts are on; once it exists a later call hides its banner.
    /// </summary>
    public static void CreateObjects()
    {
        if (GooglePlayService.instance == null)
        {
            var go = new GameObject(GooglePlayService.ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            // Known at once, before its set-up runs next frame, so a second call makes no second one.
            EngineRuntime.Current!.SetService(go.AddComponent<GooglePlayService>());
            // Reminders have no desktop form: the component is there and does nothing.
            go.AddComponent<PushNotification>();
        }
        if (GameAnalytics.instance == null)
        {
            var go = new GameObject(AnalyticsObjectName);
            EngineObject.DontDestroyOnLoad(go);
            EngineRuntime.Current!.SetService(go.AddComponent<GameAnalytics>());
        }
        AdScriptInit();
    }

    /// <summary>The advert object on first call while adverts are on; on later calls, the banner hidden.</summary>
    public static void AdScriptInit()
    {
        var ads = AdScript.instance;
        if (ads != null)
        {
            if (AdScript.advertsWanted) ads.bannerHide();
            return;
        }
        if (!AdScript.advertsWanted) return;
        var go = new GameObject(AdScript.ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        EngineRuntime.Current!.SetService(go.AddComponent<AdScript>());
    }
}
