using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>The driving interface of a run: side buttons, levers, camera views, pause menu, report, and the
/// panel fitted to the screen's aspect.</summary>
public sealed partial class InputController : Component
{
    public Button? camera_btn, horn_btn, brake_btn, cabinlight_btn, headlight_btn, fwd_btn, rev_btn;
    public GameObject? fwd_rev_parent;
    public AccBrakeControls? accbrakecontrols;
    public CameraControls? cameracontrols;
    public CareerScenario? CareerScenarioDB;
    public PauseMenuManager? pauseMenuManager;
    public ReportMenuManager? reportMenuManager;
    public bool isReverse;
    public GameObject? stopper;
    public GameObject? SideButtonParent;
    public bool cablightcheck;
    public int offHeadLight;
    public GameObject? loadingScreenGame, loadingScreenGameBg, loadingText, loadingAssetsScreen;
    public Text? logtext;
    public Component? checkframerate;
    /// <summary>The signal lamp materials, indexed by signal state: red 0, yellow 1, green 2.</summary>
    public Material[] signal_mat = new Material[3];
    public Camera? Camera_HUD;
    public GameObject? textBottom;
    /// <summary>Materials for the lights of downloaded scenery.</summary>
    public Material? lightbeam, lightetxture;

    /// <summary>Set when <see cref="Init"/> has finished; the back key is ignored before.</summary>
    public static bool everythingInitialised;

    public void Init() => throw new NotImplementedException();
    public void MyUpdate() => throw new NotImplementedException();
    public void AspectRatioInit() => throw new NotImplementedException();
    public void CameraBtnFunc() => throw new NotImplementedException();
    public void HornBtnFunc() => throw new NotImplementedException();
    public void EmergencyBrakeBtnFunc() => throw new NotImplementedException();
    public void CabinlLightBtnFunc() => throw new NotImplementedException();
    public void HeadLightBtnFunc() => throw new NotImplementedException();
    public void FwdRevBtnFunc() => throw new NotImplementedException();
    public void FwdRevBtnTrainHalt(bool check) => throw new NotImplementedException();
}
