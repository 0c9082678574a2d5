using Motorman.Engine.UI;

namespace Motorman.Cameras;

public enum RenderCamView { aerial = 0, cabin = 1 }

/// <summary>
/// The route watch: when the player's train stands because another train holds its route, a framed window
/// over the driving view watches that train (from above or on board) with a caption naming it, and the
/// driving controls are hidden until the route clears. Lives on the "RenderTrainCam" object.
/// </summary>
public sealed class RenderCamScript : Component
{
    public const float LoopSeconds = 2f;
    public const float RedSignalRange = 300f;
    public const float OpenCloseSeconds = 1.5f;
    public const int SwoopFrames = 25;
    public const string AerialPrefix = "Aerial view - ", OnboardPrefix = "Onboard view - ", WaitingFor = "waiting for ";

    public bool is_render_view;
    public RenderCamView view_state = RenderCamView.aerial, previous_state = RenderCamView.aerial;
    public bool isRenderCamActive;
    public GameObject? RenderCamButton;
    public Button? RenderCam_Btn;
    public RaycastHit hitinfo;
    public bool isRunning;
    /// <summary>The window's camera, with its frame children and touch targets.</summary>
    public GameObject? rendercam;
    /// <summary>The caption over the window (its object is shown while the window is open).</summary>
    public GameObject? captionObject;
    /// <summary>The overlay that holds the caption and the restore button; on only while the window is open.</summary>
    public GameObject? overlay;
    public GameObject? previousTarget, currentTarget;
    public readonly List<GameObject> dependantTrainsList = new();

    [NonSerialized] private Camera? watchCamera;
    [NonSerialized] private SmoothFollow? follow;
    // One aim at a time: a close still waiting to happen must not fire after the loop has reopened on a train.
    [NonSerialized] private TaskHandle? targetTask;
    [NonSerialized] private GameObject? captionedFor;
    [NonSerialized] private Func<bool>? activeQuery;

    protected override void Awake()
    {
        if (rendercam == null) rendercam = transform.Find("Camera")?.gameObject;
        watchCamera = rendercam != null ? rendercam.GetComponent<Camera>() : null;
        follow = rendercam != null ? rendercam.GetComponent<SmoothFollow>() : null;
    }

    protected override void Start() => StartTask(SetUp());

    private IEnumerable<Wait> SetUp()
    {
        isRunning = false;
        if (RenderCamButton != null) RenderCamButton.SetActive(false);
        if (watchCamera != null) watchCamera.enabled = false;
        if (captionObject != null) captionObject.SetActive(false);
        if (overlay != null) overlay.SetActive(false);
        isRenderCamActive = false;
        previousTarget = currentTarget = null;
        activeQuery ??= () => isRenderCamActive;
        TrackManager.isRouteWatchActive = activeQuery;
        while (Game.player == null) yield return Wait.NextFrame;
        while (Game.inputController == null) yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        RenderCamInit();
        isRunning = true;
        if (RenderCam_Btn != null)
        {
            RenderCam_Btn.onClick.RemoveAllListeners();
            RenderCam_Btn.onClick.AddListener(Rendercam_btns);
        }
        AimAt(gameObject, false);
        StartTask(RenderCamLoop());
    }

    public void RenderCamInit()
    {
        CamFrameSet(4.063f, 20f);
        var sw = FindUnderCamera("renderTop/RenderCamSwitch");
        if (sw != null) sw.localPosition = new Vector3(0.813f, -1.091f, -0.08f);
    }

    /// <summary>The camera's field of view and its frame pieces at depth <paramref name="zPosition"/> in front of it.</summary>
    public void CamFrameSet(float zPosition, float fieldOfView)
    {
        if (watchCamera != null) watchCamera.fieldOfView = fieldOfView;
        Place("Right", new Vector3(1.032f, -0.042f, zPosition));
        Place("Left", new Vector3(-1.038f, -0.042f, zPosition));
        Place("renderBottom", new Vector3(0f, -0.7f, zPosition));
        Place("renderTop", new Vector3(0f, 0.564f, zPosition));
    }

    private void Place(string child, Vector3 at)
    {
        var t = FindUnderCamera(child);
        if (t != null) t.localPosition = at;
    }

    private Transform? FindUnderCamera(string path) => rendercam != null ? rendercam.transform.Find(path) : null;

    // ---------------------------------------------------------------- the watch loop

    /// <summary>The player stands before a red signal of the route: a signal on it, red, between 0 and 300 ahead.</summary>
    public static bool BlockedAtRed(bool routeSelected, TrackItem? signal, float distance)
    {
        if (!routeSelected || signal == null || !EngineObject.IsAlive(signal)) return false;
        var sc = signal.GetComponent<SignalController>();
        return sc != null && sc.actualState == SignalState.Red && distance > 0f && distance < RedSignalRange;
    }

    /// <summary>
    /// Follows the chain of trains the player waits for, starting at <paramref name="first"/>: each train's own
    /// <c>dependantTrain</c> until one has none or a train comes round again.
    /// </summary>
    public static void FollowChain(TrainController? first, List<GameObject> into)
    {
        into.Clear();
        var t = first;
        while (t != null && EngineObject.IsAlive(t))
        {
            var go = t.gameObject;
            if (into.Contains(go)) break;
            into.Add(go);
            var finder = t.pathFinder ?? t.GetComponent<TrainPathFinder>();
            t = finder?.dependantTrain;
        }
    }

    private IEnumerable<Wait> RenderCamLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(LoopSeconds);
            try { WatchCheck(); }
            catch (Exception e) { Log.Error("RenderCamScript: " + e); }
        }
    }

    /// <summary>One turn of the watch loop: aim at the train at the end of the chain, or close the view.</summary>
    public void WatchCheck()
    {
        var player = Game.player;
        var tc = player != null && EngineObject.IsAlive(player) ? player.GetComponent<TrainController>() : null;
        var finder = tc?.pathFinder ?? tc?.GetComponent<TrainPathFinder>();
        var ptm = Game.playerTrainManager;
        bool routeSelected = finder?.selected_path != null;
        const int signal = (int)TrackItemType.Signal;
        bool blocked = ptm != null && BlockedAtRed(routeSelected, ptm.stored_track_item[signal], ptm.dist_to_trackitem[signal]);
        var waitingFor = finder?.dependantTrain;

        if (waitingFor != null && EngineObject.IsAlive(waitingFor) && (!routeSelected || blocked) && PlayerTrainManager.speed == 0f)
        {
            FollowChain(waitingFor, dependantTrainsList);
            if (dependantTrainsList.Count == 0) return;
            var last = dependantTrainsList[^1];
            if (!ReferenceEquals(captionedFor, last))
            {
                for (int i = 0; i < dependantTrainsList.Count; i++)
                    Log.Debug("dependantTrainsList" + i + "\t" + dependantTrainsList[i].name);
                captionedFor = last;
                SetCount(WaitingFor + last.name);
            }
            if (!ReferenceEquals(currentTarget, last) || is_render_view)
            {
                AimAt(last, true);
                is_render_view = false;
            }
        }
        else if (rendercam != null && rendercam.activeSelf)
        {
            if (!ReferenceEquals(currentTarget, gameObject)) AimAt(gameObject, false);
        }
        else
        {
            captionedFor = null;
            SetCount(" ");
        }
    }

    private static void SetCount(string text)
    {
        var t = Game.camTargetCount;
        if (t != null && t.text != text) t.text = text;
    }

    /// <summary>Starts <see cref="SetTarget"/>, stopping an aim still under way.</summary>
    private void AimAt(GameObject target, bool on)
    {
        if (targetTask != null && targetTask.isRunning) targetTask.Stop();
        targetTask = StartTask(SetTarget(target, on));
    }

    // ---------------------------------------------------------------- aiming, opening and closing

    public IEnumerable<Wait> SetTarget(GameObject mytarget, bool on_or_off)
    {
        var mark = Game.RenderCamTarget;
        if (currentTarget == null)
        {
            // The first aim at set-up closes a window that was never open: the controls stay as they are.
            if (on_or_off) StartTask(RenderCamDraw(true));
            currentTarget = mytarget;
            Attach(mark, currentTarget);
            if (rendercam != null) rendercam.SetActive(on_or_off);
            isRenderCamActive = on_or_off;
            yield return Wait.NextFrame;
            yield break;
        }
        if (ReferenceEquals(currentTarget, mytarget))
        {
            yield return Wait.NextFrame;
            yield break;
        }
        if (rendercam == null || !rendercam.activeSelf)
        {
            StartTask(RenderCamDraw(true));
            yield return Wait.Seconds(OpenCloseSeconds);
        }
        previous_state = view_state;
        RenderCamRefresh(RenderCamView.aerial);
        previousTarget = currentTarget;
        currentTarget = mytarget;
        if (!ReferenceEquals(mytarget, gameObject) && mark != null && previousTarget != null && EngineObject.IsAlive(previousTarget))
        {
            // The view swoops: up from the train it watched to a point high over the way between, then down
            // onto the new one.
            mark.transform.SetParent(null, true);
            var from = previousTarget.transform.position;
            var to = mytarget.transform.position;
            var mid = new Vector3((from.X + to.X) * 0.5f, to.Y + 130f, (from.Z + to.Z) * 0.5f);
            for (int leg = 0; leg < 2; leg++)
            {
                var a = leg == 0 ? from : mid;
                for (int f = 1; f <= SwoopFrames; f++)
                {
                    if (!EngineObject.IsAlive(mytarget)) break;
                    var b = leg == 0 ? mid : mytarget.transform.position;
                    mark.transform.position = Vector3.Lerp(a, b, f * 0.04f);
                    yield return Wait.NextFrame;
                }
            }
        }
        if (EngineObject.IsAlive(currentTarget)) Attach(mark, currentTarget);
        if (!on_or_off)
        {
            yield return Wait.Seconds(OpenCloseSeconds);
            StartTask(RenderCamDraw(false));
        }
        yield return Wait.NextFrame;
    }

    private static void Attach(GameObject? mark, GameObject? to)
    {
        if (mark == null || to == null) return;
        mark.transform.SetParent(to.transform, false);
        mark.transform.localPosition = Vector3.Zero;
        mark.transform.localRotation = Quaternion.Identity;
    }

    public IEnumerable<Wait> RenderCamDraw(bool isDraw)
    {
        var levers = Game.inputController?.accbrakecontrols;
        if (isDraw)
        {
            if (rendercam != null) rendercam.SetActive(true);
            levers?.HideorShowAccelerator(false);
            isRenderCamActive = true;
            if (watchCamera != null) watchCamera.enabled = true;
            if (overlay != null) overlay.SetActive(true);
            if (captionObject != null) captionObject.SetActive(true);
            LayOutOverlay();
            Game.messagingSystem?.PathFound(false);
        }
        else
        {
            if (rendercam != null) rendercam.SetActive(false);
            isRenderCamActive = false;
            levers?.HideorShowAccelerator(true);
            if (RenderCamButton != null) RenderCamButton.SetActive(false);
            if (captionObject != null) captionObject.SetActive(false);
            if (overlay != null) overlay.SetActive(false);
            Game.messagingSystem?.PathFound(true);
            captionedFor = null;
            SetCount("");
        }
        PlayerTrainManager.speed = 0f;
        var ptm = Game.playerTrainManager;
        if (ptm != null)
        {
            ptm.state = PlayerState.stopping;
            ptm.SpeedChangeFunc(true);
        }
        yield return Wait.NextFrame;
    }

    // The caption sits in the frame's top bar and the restore button at the window's lower left corner,
    // wherever the layout put the window.
    private void LayOutOverlay()
    {
        if (watchCamera == null) return;
        var r = watchCamera.rect;
        var top = captionObject != null ? captionObject.GetComponent<RectTransform>() : null;
        top?.Set(new Vector2(r.x, r.y + r.height * 0.9f), new Vector2(r.x + r.width, r.y + r.height), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var button = RenderCamButton != null ? RenderCamButton.GetComponent<RectTransform>() : null;
        if (button != null) button.Set(new Vector2(r.x, r.y), new Vector2(r.x, r.y), Vector2.Zero, Vector2.Zero, button.sizeDelta);
    }

    /// <summary>Aims the window's camera at the last train of the chain, from above or on board.</summary>
    public void RenderCamRefresh(RenderCamView viewState)
    {
        Game.inputController?.cameracontrols?.CompartmentsOn();
        if (watchCamera == null || !watchCamera.enabled) return;
        if (dependantTrainsList.Count == 0) return;
        currentTarget = dependantTrainsList[^1];
        string prefix;
        if (viewState == RenderCamView.cabin)
        {
            CamFrameSet(1.59f, 48f);
            var parent = currentTarget.transform.parent;
            var onBoard = parent != null && parent.childCount > 0 ? parent.GetChild(0).Find("camposOnBoard") : null;
            if (follow != null)
            {
                follow.target = onBoard ?? currentTarget.transform;
                follow.distance = 3f;
                follow.height = 0.7f;
            }
            prefix = OnboardPrefix;
        }
        else
        {
            if (follow != null)
            {
                var mark = Game.RenderCamTarget;
                follow.target = mark != null ? mark.transform : currentTarget.transform;
                follow.height = 50f;
                follow.distance = 0.1f;
            }
            CamFrameSet(4.063f, 20f);
            prefix = AerialPrefix;
        }
        var ai = currentTarget.GetComponent<AITrainManager>();
        var caption = Game.RenderCamText;
        // A train without a name (or with an empty one) leaves the caption as it is.
        var shown = ai != null ? DisplayName(ai.expressName) : "";
        if (shown.Length > 0 && caption != null) caption.text = prefix + shown;
        view_state = viewState;
    }

    /// <summary>
    /// A train's name as the caption shows it: without the mark that may end it in the content (a space, a line
    /// break, a stop). A name that ends in a letter or a digit is shown whole: cutting its last character off
    /// unasked turned "Mumbai Local" into "Mumbai Loca".
    /// </summary>
    public static string DisplayName(string? expressName)
    {
        if (string.IsNullOrEmpty(expressName)) return "";
        char last = expressName[^1];
        return char.IsLetterOrDigit(last) ? expressName : expressName.Substring(0, expressName.Length - 1).TrimEnd();
    }

    public void RenderCamButtonSwitch()
    {
        if (watchCamera == null || !watchCamera.enabled) return;
        view_state = view_state == RenderCamView.aerial ? RenderCamView.cabin : RenderCamView.aerial;
        RenderCamRefresh(view_state);
        is_render_view = false;
    }

    /// <summary>The restore button: the minimised window shows its picture again.</summary>
    public void Rendercam_btns()
    {
        if (watchCamera != null) watchCamera.enabled = true;
        if (RenderCamButton != null) RenderCamButton.SetActive(false);
    }

    /// <summary>The window's minimise target: the picture goes, the controls stay hidden until the route clears.</summary>
    public void Minimise()
    {
        if (watchCamera != null) watchCamera.enabled = false;
        if (RenderCamButton != null) RenderCamButton.SetActive(true);
    }

    protected override void Update()
    {
        try
        {
            if (!isRunning || transform.parent == null && Game.RenderTrainCamParent == null) return;
            if (rendercam == null || !rendercam.activeSelf) return;
            var target = currentTarget;
            if (target != null && !ReferenceEquals(target, Game.player))
            {
                var ai = target.GetComponent<AITrainManager>();
                if (ai != null && !ai.soundActive) ai.soundActiveFunc(true);
            }
            if (watchCamera == null || !watchCamera.enabled || Input.touchCount == 0) return;
            var touch = Input.GetTouch(0);
            if (touch.phase != TouchPhase.Began) return;
            if (!Physics.RaycastFromCamera(watchCamera, touch.position, out hitinfo, watchCamera.farClipPlane) || hitinfo.collider == null) return;
            var hit = hitinfo.collider.gameObject.name;
            if (hit == "RenderCamSwitch") RenderCamButtonSwitch();
            else if (hit == "minimize") Minimise();
        }
        catch (Exception e) { Log.Error("RenderCamScript: " + e); }
    }
}
