using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>Pauses and resumes the run and leaves it for the front end.</summary>
public sealed class PauseMenuManager : Component
{
    public bool is_pause;
    public GameObject? pauseMenu;
    public Button? pause_btn, resume_btn, exit_btn;
    public Image? pausebg;
    /// <summary>The readouts panel, the "%" readout, the route-watch caption, the lever panel, the message board.</summary>
    public GameObject? Hud_Component, accel_percentage, no_path_message, gamemenu_Component, messagemenu;
    public bool is_testing_pause = true;

    public void Init() => throw new NotImplementedException();
    public void PauseBtn(bool check) => throw new NotImplementedException();
    public void ExitBtn() => throw new NotImplementedException();
    public IEnumerator<Wait> ClearMemory() => throw new NotImplementedException();
    public void MyUpdate() => throw new NotImplementedException();
}
