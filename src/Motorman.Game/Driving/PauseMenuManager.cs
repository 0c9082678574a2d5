using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>Pauses and resumes the run and leaves it for the front end. The paused panel also lists the driving
/// keys and pad controls (<see cref="DrivingControls.Legend"/>), so the player need not leave the run to look them up.</summary>
public sealed class PauseMenuManager : Component
{
    public bool is_pause;
    public GameObject? pauseMenu;
    public Button? pause_btn, resume_btn, exit_btn;
    public Image? pausebg;
    /// <summary>The readouts panel, the "%" readout, the route-watch caption, the lever panel, the message board.</summary>
    public GameObject? Hud_Component, accel_percentage, no_path_message, gamemenu_Component, messagemenu;
    public bool is_testing_pause = true;

    /// <summary>The O key's presentation mode: the pause button, readouts and levers hidden for a clean view.</summary>
    public bool presentationMode;

    [NonSerialized] private Action? onPause, onResume, onExit;

    public void Init()
    {
        AdScript.instance?.RequestInterstitial();
        is_pause = false;
        presentationMode = false;
        SetActive(pauseMenu, false);
        SetActive(Hud_Component, false);
        SetActive(gamemenu_Component, false);
        Wire(pause_btn, ref onPause, () => PauseBtn(true));
        Wire(resume_btn, ref onResume, () => PauseBtn(false));
        Wire(exit_btn, ref onExit, ExitBtn);
    }

    private static void Wire(Button? button, ref Action? handler, Action method)
    {
        if (button == null) return;
        handler ??= method;
        button.onClick.RemoveListener(handler);
        button.onClick.AddListener(handler);
    }

    public void PauseBtn(bool check)
    {
        AdScript.instance?.RequestInterstitial();
        is_pause = check;
        if (pause_btn != null) pause_btn.gameObject.SetActive(!check);
        SetActive(pauseMenu, check);
        var ptm = Game.playerTrainManager;
        bool hasPath = ptm == null || !EngineObject.IsAlive(ptm) || ptm.playerPathStatus != PlayerPathStatus.no_path;
        if (!InputController.RouteWatchOn() && hasPath)
        {
            SetActive(Hud_Component, !check);
            SetActive(messagemenu, !check);
            SetActive(gamemenu_Component, !check);
        }
        Time.timeScale = check ? 0f : 1f;
        AudioListener.volume = check ? 0f : Game.masterVolume;
    }

    public void ExitBtn()
    {
        // The report's button or its timer may already be leaving: one way out per run.
        if (!ReportMenuManager.ClaimRunExit()) return;
        AdScript.instance?.RequestInterstitial();
        AudioListener.volume = Game.masterVolume;
        Time.timeScale = 1f;
        // The front end's loading menu is shown here once it exists.
        StartTask(ClearMemory());
        AdScript.LeavingRun();
    }

    public IEnumerator<Wait> ClearMemory()
    {
        yield return Wait.Seconds(2f);
        ReportMenuManager.LeaveRun(logEndTime: false);
    }

    public void MyUpdate()
    {
        if (DrivingControls.HideDesk.Pressed())
        {
            presentationMode = !presentationMode;
            if (pause_btn != null) pause_btn.gameObject.SetActive(!presentationMode);
            SetActive(Hud_Component, !presentationMode);
            SetActive(gamemenu_Component, !presentationMode);
        }

        bool back = DrivingControls.Pause.Pressed();
        // One Escape press backs out of one screen: the pause takes it only if nothing else has this frame.
        bool escape = back && Input.GetKeyDown(KeyCode.Escape);
        if (!back || !InputController.everythingInitialised) return;
        // While paused the pause button is hidden and the menu's resume stands for it, so the key resumes.
        if (!is_pause && (pause_btn == null || !AccBrakeControls.IsShown(pause_btn.gameObject))) return;
        if (escape && !Input.ConsumeEscape()) return;
        PauseBtn(!is_pause);
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (go != null) go.SetActive(value);
    }
}
