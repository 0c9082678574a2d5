namespace Motorman.Cameras;

/// <summary>The state of the signal view.</summary>
public enum SignalAssign { NoSignalAssigned = 0, SignalAssigned = 1, NextSignalFound = 2 }

/// <summary>Places the main camera in the views the player cycles through and frames the train at a stop.</summary>
public sealed partial class CameraControls : Component
{
    /// <summary>Views the button cycles through: 0 to 11 (12 and 13 are never reached).</summary>
    public const int CycledViews = 12;
    public const string VoicesTemplate = "People/Sound";

    public Camera? mainCamera;
    public int totalCams = 14;
    public int CamCount = -1;
    public int prevCamCount;
    public GameObject?[] CamposObjects = new GameObject?[14];
    public bool[] isCameraEnabled = new bool[14];
    public GameObject? otherTarget, train_player;
    public SignalAssign assign;
    public float perspectiveZoomSpeed = 0.3f;
    /// <summary>Field-of-view degrees per wheel notch, the desktop's stand-in for a pinch.</summary>
    public float wheelZoomStep = 5f;
    public bool signalenabled;
    public bool careerCameraChanged;
    public GameObject?[] Interior_Dispensible = Array.Empty<GameObject?>();
    public GameObject?[] Interior_Essential = Array.Empty<GameObject?>();
    public GameObject? soundAtWindow;
    public AudioSource?[] male_Female_Voice_1 = Array.Empty<AudioSource?>();
    public int cabcount = -1, cablightcount = 2, headlightcount = 2, headcount = -1, coach_2 = 1, coach_3 = 1, dabbawala;

    public static GameObject? player_engine { get => RunState.Current.player_engine; set => RunState.Current.player_engine = value; }
    public static TrackItem? prev_signal { get => RunState.Current.prev_signal; set => RunState.Current.prev_signal = value; }
    public static TrackItem? current_signal { get => RunState.Current.current_signal; set => RunState.Current.current_signal = value; }
    public static int cameraEnabledCount { get => FrontEndState.Current.cameraEnabledCount; set => FrontEndState.Current.cameraEnabledCount = value; }
    public static GameObject? headLight { get => RunState.Current.headLight; set => RunState.Current.headLight = value; }
    public static GameObject? cabinHighPoly { get => RunState.Current.cabinHighPoly; set => RunState.Current.cabinHighPoly = value; }
    public static GameObject? cabinLowPoly { get => RunState.Current.cabinLowPoly; set => RunState.Current.cabinLowPoly = value; }
    public static GameObject? cabinLight { get => RunState.Current.cabinLight; set => RunState.Current.cabinLight = value; }
    public static GameObject? ultralightBeam { get => RunState.Current.ultralightBeam; set => RunState.Current.ultralightBeam = value; }
    public static Vector3 originalLightPos { get => FrontEndState.Current.originalLightPos; set => FrontEndState.Current.originalLightPos = value; }
    public static Vector3 CabinLightPos { get => FrontEndState.Current.CabinLightPos; set => FrontEndState.Current.CabinLightPos = value; }
    public static GameObject? Rain { get => RunState.Current.Rain; set => RunState.Current.Rain = value; }

    // The engine's body (the first child of the train root) and its exterior.
    [NonSerialized] private GameObject? engineModel, engineExterior;
    [NonSerialized] private SmoothFollow? follow;
    [NonSerialized] private LookAtTarget? lookAt;
    [NonSerialized] private MouseOrbit? orbit;
    [NonSerialized] private CamRotate? camRotate;

    /// <summary>The player's coaches, or an empty list before the supervision exists.</summary>
    private static List<GameObject> Coaches
    {
        get
        {
            var ptm = Game.playerTrainManager;
            if (ptm == null || !EngineObject.IsAlive(ptm))
                ptm = player_engine != null && EngineObject.IsAlive(player_engine) ? player_engine.GetComponent<PlayerTrainManager>() : null;
            return ptm != null ? ptm.coachlist : NoCoaches;
        }
    }

    private static readonly List<GameObject> NoCoaches = new();

    private static GameObject? Coach(int index)
    {
        var list = Coaches;
        if ((uint)index >= (uint)list.Count) return null;
        var c = list[index];
        return EngineObject.IsAlive(c) ? c : null;
    }

    private static GameObject? LastVehicle()
    {
        var ptm = Game.playerTrainManager;
        if (ptm == null || !EngineObject.IsAlive(ptm))
            ptm = player_engine != null && EngineObject.IsAlive(player_engine) ? player_engine.GetComponent<PlayerTrainManager>() : null;
        return ptm != null && EngineObject.IsAlive(ptm.last) ? ptm.last : null;
    }

    /// <summary>Camera point <paramref name="n"/> of <paramref name="holder"/>: its child "campos" + n.</summary>
    public static Transform? CameraPoint(GameObject? holder, int n)
    {
        if (holder == null || !EngineObject.IsAlive(holder)) return null;
        return holder.transform.Find(PointNames[n]);
    }

    private static readonly string[] PointNames = Numbered("campos");
    private static readonly string[] ViewKeys = Numbered("camera");

    private static string[] Numbered(string prefix)
    {
        var names = new string[14];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i;
        return names;
    }

    /// <summary>Set-up for the player's train; errors go to the engine log and end the set-up.</summary>
    public void Init()
    {
        try { InitCore(); }
        catch (Exception e) { Log.Exception(e, "CameraControls.Init"); }
    }

    private void InitCore()
    {
        SetUpVoices();

        var player = GameObject.Find("player");
        if (player == null) return;
        player_engine = player;
        train_player = player.transform.parent != null ? player.transform.parent.gameObject : player;
        engineModel = train_player.transform.childCount > 0 ? train_player.transform.GetChild(0).gameObject : null;
        var model = engineModel != null ? engineModel.transform : null;
        cabinLight = FindPart(model, SceneNames.CabinLight);
        headLight = FindPart(model, "headlight");
        ultralightBeam = FindPart(model, SceneNames.HeadLightBeams);
        var outview = FindPart(model, "outviewlight");
        cabinHighPoly = FindPart(model, "TrainCabin_Highpoly");
        cabinLowPoly = FindPart(model, "TrainCabin_Lowpoly");
        engineExterior = FindPart(model, SceneNames.EngineExterior);
        FindCamera();
        CamCount = -1;
        careerCameraChanged = false;
        int coaches = Coaches.Count;
        Interior_Dispensible = new GameObject?[coaches];
        Interior_Essential = new GameObject?[coaches];

        bool night = IsNight;
        if (night)
        {
            for (int c = 1; c <= 2; c++)
            {
                var coach = Coach(c);
                if (coach == null) continue;
                var interior = coach.transform.Find(SceneNames.Interior);
                var exterior = coach.transform.Find(SceneNames.Exterior);
                interior?.gameObject.SetActive(true);
                exterior?.gameObject.SetActive(true);
                if (interior != null && interior.childCount > 0) interior.GetChild(0).gameObject.SetActive(true);
                if (exterior != null && exterior.childCount > 1) exterior.GetChild(1).gameObject.SetActive(true);
            }
        }

        if (headLight != null) originalLightPos = headLight.transform.localPosition;
        if (outview != null) CabinLightPos = outview.transform.localPosition;
        headLight?.SetActive(false);
        cabinLight?.SetActive(false);

        ResolvePoints();
        ReadEnabledViews();

        if (night)
        {
            try { Game.inputController?.HeadLightBtnFunc(); }
            catch (Exception e) { Log.Exception(e, "CameraControls.Init: the night head light"); }
        }
    }

    private static GameObject? FindPart(Transform? model, string name) => model?.Find(name)?.gameObject;

    private void FindCamera()
    {
        if (mainCamera != null && EngineObject.IsAlive(mainCamera)) { FindBehaviours(); return; }
        mainCamera = Camera.main;
        if (mainCamera == null)
        {
            var tagged = GameObject.FindWithTag(Camera.MainCameraTag);
            mainCamera = tagged != null ? tagged.GetComponent<Camera>() : null;
        }
        if (mainCamera == null) Log.Error("CameraControls: no main camera in the scene");
        FindBehaviours();
    }

    private void FindBehaviours()
    {
        if (mainCamera == null) return;
        var go = mainCamera.gameObject;
        follow = go.GetComponent<SmoothFollow>() ?? Off(go.AddComponent<SmoothFollow>());
        lookAt = go.GetComponent<LookAtTarget>() ?? Off(go.AddComponent<LookAtTarget>());
        orbit = go.GetComponent<MouseOrbit>() ?? Off(go.AddComponent<MouseOrbit>());
        camRotate = go.GetComponent<CamRotate>() ?? Off(go.AddComponent<CamRotate>());
    }

    private static T Off<T>(T c) where T : Component { c.enabled = false; return c; }

    private static bool IsNight => Game.gameData != null && EngineObject.IsAlive(Game.gameData) && Game.gameData.time == TimeOfDay.Night;

    /// <summary>
    /// The point of each view that sits on the train: index n holds view n's point (view 0 the eye
    /// "pos0" under "campos0"; view 4 none, its points are on the signals).
    /// </summary>
    private void ResolvePoints()
    {
        Array.Clear(CamposObjects);
        var eye = CameraPoint(engineModel, 0);
        CamposObjects[0] = (eye != null ? eye.Find(SceneNames.DriverEye) ?? eye : null)?.gameObject;
        CamposObjects[1] = CameraPoint(engineModel, 1)?.gameObject;
        CamposObjects[2] = CameraPoint(engineModel, 2)?.gameObject;
        CamposObjects[3] = CameraPoint(LastVehicle(), 3)?.gameObject;
        CamposObjects[5] = CameraPoint(engineModel, 5)?.gameObject;
        var coach2 = Coach(2);
        CamposObjects[6] = CameraPoint(coach2, 10)?.gameObject;
        CamposObjects[7] = CameraPoint(engineModel, 7)?.gameObject;
        CamposObjects[8] = CameraPoint(coach2, 8)?.gameObject;
        CamposObjects[9] = CameraPoint(coach2, 9)?.gameObject;
        CamposObjects[10] = CamposObjects[6];
        CamposObjects[11] = CameraPoint(Coach(1), 11)?.gameObject;
        otherTarget = CamposObjects[0];
    }

    private Transform? Point(int view)
    {
        var go = CamposObjects[view];
        if (go == null || !EngineObject.IsAlive(go)) { ResolvePoints(); go = CamposObjects[view]; }
        return go != null && EngineObject.IsAlive(go) ? go.transform : null;
    }

    private void ReadEnabledViews()
    {
        totalCams = 14;
        // A store the front end has not filled yet (a run started straight from the desktop) holds the
        // first-start value: every view on.
        for (int n = 0; n < isCameraEnabled.Length; n++) isCameraEnabled[n] = n <= 12 && Prefs.GetInt(ViewKeys[n], 1) == 1;
        cameraEnabledCount = CountEnabled();
        if (cameraEnabledCount == 3 && isCameraEnabled[4]) isCameraEnabled[4] = false;
        if (isCameraEnabled[11] && !ExperienceHasCoachView(Game.experience_type)) isCameraEnabled[11] = false;
        // A view whose point the train does not carry cannot be placed; the signal view's are on the signals.
        for (int n = 0; n < CycledViews; n++)
            if (n != 4 && isCameraEnabled[n] && CamposObjects[n] == null) isCameraEnabled[n] = false;
        cameraEnabledCount = CountEnabled();
        signalenabled = isCameraEnabled[4];
    }

    private int CountEnabled()
    {
        int count = 0;
        for (int n = 0; n <= 12; n++) if (isCameraEnabled[n]) count++;
        return count;
    }

    /// <summary>The experiences whose story happens in coach 1 and so have the experience view.</summary>
    public static bool ExperienceHasCoachView(ExperiencesType e) =>
        e is ExperiencesType.Dabbawala or ExperiencesType.Vendors or ExperiencesType.Visarjan;

    /// <summary>Whether the camera button switches views: with two or fewer it does nothing.</summary>
    public static bool ButtonCyclesViews => cameraEnabledCount > 2;

    /// <summary>
    /// <paramref name="view"/> when it is a view the player may be in; otherwise the driver's view if
    /// enabled, else the first enabled view, else the driver's view. For a stored "lastCameraAngle",
    /// which the settings file may hold out of range or for a view switched off since.
    /// </summary>
    public int EnabledViewOr(int view)
    {
        if ((uint)view < CycledViews && isCameraEnabled[view]) return view;
        if (isCameraEnabled[0]) return 0;
        for (int n = 1; n < CycledViews; n++) if (isCameraEnabled[n]) return n;
        return 0;
    }

    /// <summary>The view stored under "lastCameraAngle", brought to one that is enabled.</summary>
    public int LastView() => EnabledViewOr(Prefs.GetInt("lastCameraAngle"));

    /// <summary>Switches to the next enabled view after the current one; the signal view only when running forward.</summary>
    public void NextCamera()
    {
        prevCamCount = CamCount;
        int c = CamCount;
        // At most one full round: with no other view enabled the view stays as it is.
        for (int step = 0; step < CycledViews; step++)
        {
            c = c < 0 || c + 1 >= CycledViews ? 0 : c + 1;
            if (c == 4 && signalenabled) isCameraEnabled[4] = !IsReversing;
            if (isCameraEnabled[c] && c != prevCamCount)
            {
                CameraScripts(c);
                return;
            }
        }
    }

    private static TrainController? PlayerTrain =>
        player_engine != null && EngineObject.IsAlive(player_engine) ? player_engine.GetComponent<TrainController>() : null;

    private static bool IsReversing
    {
        get
        {
            var t = PlayerTrain;
            if (t != null) return t.isReverse;
            var ic = Game.inputController;
            return ic != null && EngineObject.IsAlive(ic) && ic.isReverse;
        }
    }

    /// <summary>Sets the coach <paramref name="k"/>'s interior entries: both to <paramref name="Both"/>,
    /// or with <paramref name="essential"/> the essential one on and the dispensable one off.</summary>
    public void CoachInterior_Exterior(int k, bool Both, bool essential)
    {
        if ((uint)k >= (uint)Interior_Dispensible.Length || (uint)k >= (uint)Interior_Essential.Length) return;
        var d = Interior_Dispensible[k];
        var e = Interior_Essential[k];
        if (d != null && EngineObject.IsAlive(d)) d.SetActive(Both);
        if (e != null && EngineObject.IsAlive(e)) e.SetActive(Both);
        if (!essential) return;
        if (e != null && EngineObject.IsAlive(e)) e.SetActive(true);
        if (d != null && EngineObject.IsAlive(d)) d.SetActive(false);
    }
}
