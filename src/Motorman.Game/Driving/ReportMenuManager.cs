using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>The run report that opens over the game scene when a run ends.</summary>
public sealed class ReportMenuManager : Component
{
    public GameObject? ReportMenu;
    public GameObject? gametitle;
    public Image? reportbg;
    public Button? ok_btn;
    public TaskHandle? autoExitRoutine;
    public Text? levelCompletion;
    public Text? simulationCompletedValue;

    /// <summary>Seconds the report waits for the player before leaving by itself.</summary>
    public const float AutoExitSeconds = 10f;

    // Set by the first of the ways out (report button, report timer, pause menu's exit); the others then do
    // nothing, so the menu is loaded once. Cleared with every scene load.
    private static bool runExitClaimed { get => RunState.Current.runExitClaimed; set => RunState.Current.runExitClaimed = value; }



    [NonSerialized] private Action? onOk;

    /// <summary>True for the first caller in a run: that caller leaves for the menu, later ones stand down.</summary>
    public static bool ClaimRunExit()
    {
        if (runExitClaimed) return false;
        runExitClaimed = true;
        return true;
    }

    public static bool runExitTaken => runExitClaimed;

    public void Init()
    {
        if (ReportMenu != null) ReportMenu.SetActive(false);
        if (ok_btn == null) return;
        onOk ??= OkBtn;
        ok_btn.onClick.RemoveListener(onOk);
        ok_btn.onClick.AddListener(onOk);
    }

    public void SetValues(GameMode gamemode)
    {
        autoExitRoutine = StartTask(AutoExitRoutine());
        // The board of this run, even while something has it hidden; by name otherwise.
        var board = MessageSystem.board != null && EngineObject.IsAlive(MessageSystem.board)
            ? MessageSystem.board.gameObject : GameObject.Find(SceneNames.MessageMenu);
        if (board != null)
        {
            var rect = board.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = new Vector2(4f, 449f);
            else board.transform.localPosition = new Vector3(4f, 449f, board.transform.localPosition.Z);
        }
        if (ReportMenu != null) ReportMenu.SetActive(true);
    }

    public void OkBtn()
    {
        if (!ClaimRunExit()) return;
        // The front end's loading menu is shown here once it exists.
        AdScript.LeavingRun();
        autoExitRoutine?.Stop();
        autoExitRoutine = null;
        if (ReportMenu != null) ReportMenu.SetActive(false);
        LeaveRun(logEndTime: false);
    }

    public IEnumerator<Wait> AutoExitRoutine()
    {
        yield return Wait.Seconds(AutoExitSeconds);
        if (!ClaimRunExit()) yield break;
        if (ReportMenu != null) ReportMenu.SetActive(false);
        LeaveRun(logEndTime: true);
    }

    /// <summary>
    /// The common end of every way out: on the first return to the menu after installation, the time since
    /// start ("endTime") for the front end's loading-time check; then the menu scene. Unloading the run's
    /// content bundles joins here once the bundle service can drop them.
    /// </summary>
    internal static void LeaveRun(bool logEndTime)
    {
        if (!Prefs.HasKey("firstTime"))
        {
            float t = Time.realtimeSinceStartup;
            if (logEndTime) Log.Info("endtime " + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Prefs.SetFloat("endTime", t);
            // The menus measure their loading time from it when they next start.
            Motorman.Frontend.UIManager.check = true;
        }
        SceneManager.LoadScene(GameScenes.Menu);
    }
}
