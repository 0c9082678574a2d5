using Motorman.Platform;

namespace Motorman.Services;

/// <summary>
/// The game's analytics events, through the runtime's <see cref="IAnalytics"/>. One per runtime, on a
/// persistent object; callers reach it through <see cref="instance"/> or the static senders, which do
/// nothing when there is none (tools, tests without services).
/// </summary>
public sealed class GameAnalytics : Component
{
    public object? app;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool analyticsReady;
    /// <summary>The reachability last reported to the analytics.</summary>
    public bool connectivity;

    [NonSerialized] private IAnalytics? sdk;
    [NonSerialized] private INetworkStatus? network;

    public static GameAnalytics? instance
    {
        get
        {
            var a = EngineRuntime.Current?.GetService<GameAnalytics>();
            return a != null && EngineObject.IsAlive(a) ? a : null;
        }
    }

    public static bool isConnectivity => instance?.connectivity ?? false;

    protected override void Awake()
    {
        var rt = EngineRuntime.Current!;
        rt.SetService(this);
        sdk = rt.GetService<IAnalytics>();
        network = rt.GetService<INetworkStatus>();
    }

    protected override void Start()
    {
        var rt = EngineRuntime.Current!;
        if (sdk != null)
        {
            try
            {
                // The check may finish on another thread; its answer is handled on the main thread.
                sdk.CheckAndFixDependenciesAsync().ContinueWith(
                    t => rt.mainThread.Post(() => DependenciesChecked(t)),
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (Exception e) { FeatureManager.SendEmail(e.ToString()); }
        }
        bool up = network?.reachable ?? false;
        DoubleParameter("connectivity", "menu", up ? "sucess" : "failed");
        connectivity = up;
    }

    private void DependenciesChecked(Task<DependencyStatus> check)
    {
        if (!EngineObject.IsAlive(this) || sdk == null) return;
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Warning("analytics: not available (" + dependencyStatus + ")");
            return;
        }
        app = sdk;
        sdk.SetCollectionEnabled(true);
        SingleParameter("first_time");
        analyticsReady = true;
    }

    /// <summary>Reports a change of reachability during play.</summary>
    public void Connectivity()
    {
        bool up = network?.reachable ?? false;
        DoubleParameter("connectivity", "game", up ? "sucess" : "failed");
        if (up && !connectivity) DoubleParameter("connectivity", "game", "connect");
        else if (!up && connectivity) DoubleParameter("connectivity", "game", "disconnect");
        connectivity = up;
    }

    public void DoubleParameter(string heading, string parameter, string value) =>
        Guard(() => sdk?.LogEvent(heading, parameter, value ?? ""));

    public void DoubleParameter_2(string heading, string parameter, int value) =>
        Guard(() => sdk?.LogEvent(heading, parameter, value));

    public void SingleParameter(string value) => Guard(() => sdk?.LogEvent(value));

    /// <summary>Sends (heading, parameter, value) through the runtime's analytics, if it has one.</summary>
    public static void Send(string heading, string parameter, string value) => instance?.DoubleParameter(heading, parameter, value);

    private static void Guard(Action send)
    {
        try { send(); }
        catch (Exception e) { FeatureManager.SendEmail(e.ToString()); }
    }
}
