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

    /// <summary>Set when <see cref="Init"/> has finished; the back key is ignored before. Cleared whenever a
    /// scene loads, so the next run's loading cannot be paused on the strength of the last run's set-up.</summary>
    public static bool everythingInitialised { get => RunState.Current.everythingInitialised; set => RunState.Current.everythingInitialised = value; }

    /// <summary>Raised by the horn button; the player's train sound listens to it and sounds the horn.</summary>
    public static event Action? hornSounded { add => RunState.Current.hornSounded += value; remove => RunState.Current.hornSounded -= value; }

    public static readonly Color32 LightOnGreen = new(29, 206, 59, 255);
    public static readonly Color32 HeadLightBlue = new(29, 140, 206, 255);

    // Handlers kept so a second Init replaces the wiring instead of doubling it.
    [NonSerialized] private Action? onCamera, onHorn, onBrake, onCabin, onHead, onFwdRev;
    [NonSerialized] private float appliedAspect = float.NaN;

    public void Init()
    {
        offHeadLight = 0;
        everythingInitialised = false;
        try
        {
            AspectRatioInit();
            // The camera views are a separate piece: if they fail, the driver still gets levers and buttons.
            if (cameracontrols != null)
            {
                try { cameracontrols.Init(); }
                catch (Exception e) { Log.Exception(e, "InputController: camera views"); }
            }
            accbrakecontrols?.Init();
            pauseMenuManager?.Init();
            reportMenuManager?.Init();
            if (CareerScenarioDB != null && CareerScenarioDB.careerObject != null) CareerScenarioDB.careerObject.SetActive(false);

            Wire(camera_btn, ref onCamera, CameraBtnFunc);
            // The horn button sounds while held (its HornButton); its click is wired here.
            Wire(horn_btn, ref onHorn, HornBtnFunc);
            if (horn_btn != null) horn_btn.gameObject.GetOrAddComponent<HornButton>();
            Wire(brake_btn, ref onBrake, EmergencyBrakeBtnFunc);
            Wire(cabinlight_btn, ref onCabin, CabinlLightBtnFunc);
            Wire(headlight_btn, ref onHead, HeadLightBtnFunc);
            onFwdRev ??= FwdRevBtnFunc;
            if (fwd_btn != null) { fwd_btn.onClick.RemoveListener(onFwdRev); fwd_btn.onClick.AddListener(onFwdRev); }
            if (rev_btn != null) { rev_btn.onClick.RemoveListener(onFwdRev); rev_btn.onClick.AddListener(onFwdRev); }

            if (fwd_rev_parent != null) fwd_rev_parent.SetActive(false);
            if (fwd_btn != null) fwd_btn.gameObject.SetActive(false);
            if (rev_btn != null) rev_btn.gameObject.SetActive(true);
            isReverse = false;

            var log = GameObject.Find(SceneNames.LogText);
            logtext = log != null ? log.GetComponent<Text>() : null;
            if (loadingScreenGame != null) loadingScreenGame.SetActive(false);
            everythingInitialised = true;
        }
        catch (Exception e)
        {
            Log.Error("InputController: set-up failed\n" + e);
        }
    }

    private static void Wire(Button? button, ref Action? handler, Action method)
    {
        if (button == null) return;
        handler ??= method;
        button.onClick.RemoveListener(handler);
        button.onClick.AddListener(handler);
    }

    public void MyUpdate()
    {
        float a = CurrentAspect();
        // A resizable window: refit whenever the shape changes (exact compare, so an unchanged window costs nothing).
        if (!a.Equals(appliedAspect)) AspectRatioInit();
        accbrakecontrols?.MyUpdate();
        if (everythingInitialised)
        {
            ButtonKeys();
            PauseOnFocusLoss();
        }
        pauseMenuManager?.MyUpdate();
    }

    private static float CurrentAspect()
    {
        var main = Camera.main;
        if (main != null) return main.aspect;
        return Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
    }

    public void CameraBtnFunc()
    {
        if (CameraControls.cameraEnabledCount > 2) cameracontrols?.NextCamera();
    }

    public void HornBtnFunc() => RunState.Current.hornSounded?.Invoke();

    public void EmergencyBrakeBtnFunc()
    {
        var levers = accbrakecontrols;
        if (levers == null) return;
        if (levers.accCounter == 0f || !(PlayerTrainManager.speed > 10f)) return;
        // In automatic braking the closed throttle itself brings the full automatic brake.
        float brakeTo = PlayerTrainManager.Accelsimple != 0 ? 100f : levers.brakeCounter;
        levers.SetLevers(0f, brakeTo);
        if (levers.accelindication != null) levers.accelindication.fillAmount = 0f;
        MessageSystem.board?.messageQueue(12);
    }

    public void CabinlLightBtnFunc()
    {
        cablightcheck = !cablightcheck;
        var light = CameraControls.cabinLight;
        if (light != null) light.SetActive(cablightcheck);
        Tint(cabinlight_btn, cablightcheck ? LightOnGreen : (Color32)Color.white);
    }

    public void HeadLightBtnFunc()
    {
        var beam = CameraControls.ultralightBeam;
        if (beam != null) beam.SetActive(true);
        Prefs.SetInt("headLightOn", offHeadLight);
        bool mumbai = (Game.gameData?.route ?? Route.Mumbai) == Route.Mumbai;
        switch (offHeadLight)
        {
            case 0:
                Tint(headlight_btn, LightOnGreen);
                BeamChild(beam, 0, true);
                BeamChild(beam, 1, false);
                SetHeadLight(true);
                offHeadLight = mumbai ? 1 : 2;
                break;
            case 1:
                Tint(headlight_btn, HeadLightBlue);
                BeamChild(beam, 0, false);
                BeamChild(beam, 1, true);
                SetHeadLight(true);
                offHeadLight = 2;
                break;
            default:
                Tint(headlight_btn, Color.white);
                BeamChild(beam, 0, false);
                BeamChild(beam, 1, false);
                SetHeadLight(false);
                offHeadLight = 0;
                break;
        }
    }

    private static void BeamChild(GameObject? beam, int index, bool on)
    {
        if (beam != null && beam.transform.childCount > index) beam.transform.GetChild(index).gameObject.SetActive(on);
    }

    private static void SetHeadLight(bool on)
    {
        var head = CameraControls.headLight;
        if (head != null) head.SetActive(on);
    }

    private static void Tint(Button? button, Color32 c)
    {
        if (button == null) return;
        var g = button.targetGraphic ?? button.gameObject.GetComponent<Image>();
        if (g != null) g.color32 = c;
    }

    public void FwdRevBtnFunc()
    {
        var train = PlayerTrain();
        if (train != null) train.reverseTrain();
        isReverse = !isReverse;
        ShowDirectionButtons();
    }

    public void FwdRevBtnTrainHalt(bool check)
    {
        if (fwd_rev_parent == null) return;
        var train = PlayerTrain();
        bool show = check
            && (train == null || !train.checkIfConnectingSpline())
            && !RouteWatchOn()
            && pauseMenuManager?.gamemenu_Component != null && pauseMenuManager.gamemenu_Component.activeInHierarchy;
        fwd_rev_parent.SetActive(show);
        if (show) ShowDirectionButtons();
    }

    // The visible button is the one that selects the other direction.
    private void ShowDirectionButtons()
    {
        if (fwd_btn != null) fwd_btn.gameObject.SetActive(isReverse);
        if (rev_btn != null) rev_btn.gameObject.SetActive(!isReverse);
    }

    private static TrainController? PlayerTrain()
    {
        var p = Game.player;
        return p != null && EngineObject.IsAlive(p) ? p.GetComponent<TrainController>() : null;
    }

    /// <summary>The route-watch view's camera (child "Camera" of its parent), or null.</summary>
    internal static Camera? RouteWatchCamera()
    {
        var parent = Game.RenderTrainCamParent;
        if (parent == null || !EngineObject.IsAlive(parent)) return null;
        var cam = parent.transform.Find("Camera");
        return cam?.gameObject.GetComponent<Camera>();
    }

    internal static bool RouteWatchOn()
    {
        var parent = Game.RenderTrainCamParent;
        if (parent == null || !EngineObject.IsAlive(parent)) return false;
        var cam = parent.transform.Find("Camera");
        return cam != null && cam.gameObject.activeInHierarchy;
    }
}
