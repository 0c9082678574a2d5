using Motorman.Platform;

namespace Motorman.Services;

/// <summary>
/// Game-services sign-in and the game's notices. Sign-in asks only for the account id; nothing starts it
/// by itself, it is an action a control may bind. The notices are the window's dialog.
/// </summary>
public sealed class GooglePlayService : Component
{
    public const string ObjectName = "googlePlayServiceObject";
    public const float ToastSeconds = DialogNoticeService.ToastSeconds;

    [NonSerialized] private IGameServices? client;
    [NonSerialized] private INetworkStatus? network;

    /// <summary>The dialog last shown (the runtime's one dialog), or null before any.</summary>
    public static NoticeDialog? message
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt == null ? null : NoticeDialog.For(rt);
        }
    }

    public static GooglePlayService? instance
    {
        get
        {
            var s = EngineRuntime.Current?.GetService<GooglePlayService>();
            return s != null && EngineObject.IsAlive(s) ? s : null;
        }
    }

    public bool isSignedIn => client?.isSignedIn ?? false;

    /// <summary>What the last sign-in came to, for the log and tests: null before any.</summary>
    public string? lastSignIn;

    protected override void Awake()
    {
        var rt = EngineRuntime.Current!;
        rt.SetService(this);
        client = rt.GetService<IGameServices>();
        network = rt.GetService<INetworkStatus>();
    }

    public TaskHandle StartSignIn() => StartTask(SignIn());

    public IEnumerator<Wait> SignIn()
    {
        yield return Wait.NextFrame;
        if (client == null || !(network?.reachable ?? false) || client.isSignedIn)
        {
            lastSignIn = client == null ? "no services" : client.isSignedIn ? "signed in" : "no network";
            yield break;
        }
        Task<bool>? step = null;
        if (client.available)
        {
            if (!Try(() => step = client.MakeAvailableAsync())) yield break;
            yield return Wait.Until(() => step!.IsCompleted);
            if (!step!.IsCompletedSuccessfully || !step.Result)
            {
                lastSignIn = "services could not be made available";
                Log.Info("game services: " + lastSignIn);
                yield break;
            }
        }
        if (!Try(() => step = client.SignInAsync())) yield break;
        yield return Wait.Until(() => step!.IsCompleted);
        if (step!.IsFaulted) FeatureManager.SendEmail(step.Exception!.ToString());
        lastSignIn = step.IsCompletedSuccessfully && step.Result ? "signed in" : client.available ? "sign-in failed" : "not available on this machine";
        Log.Info("game services: " + lastSignIn);
    }

    public void SignedOut()
    {
        if (client != null) Try(client.SignOut);
    }

    /// <summary>The notice with no title and one "Okay", gone by itself after <see cref="ToastSeconds"/>.</summary>
    public void MessageToast(string? text) => Show(text);

    /// <summary>Shows <paramref name="text"/> through the runtime's notices, else the window's dialog, else the log.</summary>
    public static void Show(string? text)
    {
        text ??= "";
        var notices = Notices.Current;
        if (notices != null) { notices.ShowToast(text); return; }
        var rt = EngineRuntime.Current;
        if (rt != null) NoticeDialog.For(rt).Show("", text, NoticeDialog.DefaultButton, ToastSeconds);
        else Log.Info(text);
    }

    private static bool Try(Action a)
    {
        try { a(); return true; }
        catch (Exception e) { FeatureManager.SendEmail(e.ToString()); return false; }
    }
}
