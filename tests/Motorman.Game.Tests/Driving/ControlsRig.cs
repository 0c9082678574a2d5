/*
 * Builds a driving desk in a headless runtime for the control tests. The constructor creates the
 * host first, then the cameras, levers, buttons, menus and readouts, wires them into the
 * components' fields, and publishes them through GameStatics and CameraControls. Init then
 * performs the set-up that starts a run; a rig without it stands for a game still loading. From
 * then on a test feeds host.input, runs frames, during which FrameDriver calls the controls, and
 * reads the public fields. Supervision adds a player train in a chosen state when a test needs
 * one.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

/// <summary>
/// The driving interface as the template lays it out, built by code with only the named objects the controls
/// use: levers under the lever panel, side buttons, the forward/reverse pair, pause menu, report, message
/// board and readouts, a HUD camera looking at the lever colliders, a main camera and the route-watch camera.
/// Publishes itself through the game's statics and puts them back on dispose.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public const string MenuScene = "Menu";

    public readonly HeadlessHost host;
    public readonly GameObject root, panel, sideButtons, hud, watchCamera, messageMenu, messageLabel;
    public readonly InputController input;
    public readonly AccBrakeControls levers;
    public readonly PauseMenuManager pause;
    public readonly ReportMenuManager report;
    public readonly MessageSystem board;
    public readonly MessagingSystem readouts;
    public readonly Camera hudCamera, mainCamera;
    public readonly Button cameraBtn, hornBtn, brakeBtn, cabinBtn, headBtn, fwdBtn, revBtn, pauseBtn, resumeBtn, exitBtn, okBtn;
    public readonly GameObject cabinLight, headLight, beam;
    public readonly Text messageText;

    /// <summary>Stands in for the game's per-frame update, which runs the controls.</summary>
    public sealed class FrameDriver : Component
    {
        /// <summary>
        /// Goes through the static and not through a reference to one rig, so extra drivers added
        /// by a test reach the same controls. Without a published controller a frame does nothing.
        /// </summary>
        protected override void Update() => GameStatics.inputController?.GameFrame();
    }

    /// <summary>Counts loads of the menu scene in this rig's runtime.</summary>
    private sealed class MenuLoads { public int count; }

    /// <summary>
    /// Registered once for the test process, while each rig has its own runtime. The loader
    /// therefore captures nothing and looks up the counter in the runtime that is current when the
    /// scene loads; a runtime without a counter is left uncounted.
    /// </summary>
    static ControlsRig() =>
        SceneManager.Register(MenuScene, static () =>
        {
            var loads = EngineRuntime.Current?.GetService<MenuLoads>();
            if (loads != null) loads.count++;
            new GameObject("menu stand-in");
        });

    /// <summary>
    /// Relies on the constructor having put the counter into this runtime; there is no fallback if
    /// it is missing.
    /// </summary>
    public int menuLoads => host.runtime.GetService<MenuLoads>()!.count;

    /// <summary>
    /// The size is the window in pixels. Drag tests that expect exact lever values count on the
    /// default width of 1280, since drags are scaled by it.
    /// </summary>
    public ControlsRig(int width = 1280, int height = 720)
    {
        // A new host is a new runtime: its run and front-end state start empty.
        host = new HeadlessHost { width = width, height = height };
        host.runtime.SetService(new MenuLoads());

        mainCamera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var hudGo = new GameObject("HUDCamera");
        // Set back along z, so that the lever colliders at z 0 lie in front of the camera.
        hudGo.transform.position = new Vector3(0f, 0f, -10f);
        hudCamera = hudGo.AddComponent<Camera>();
        hudCamera.orthographic = true;
        hudCamera.depth = 1f;

        root = new GameObject("InputController");
        input = root.AddComponent<InputController>();
        levers = root.AddComponent<AccBrakeControls>();
        levers.Camera_HUD = hudCamera;
        // Lever units for a drag as long as the window is wide. The brake's sign is reversed, so
        // dragging down applies it.
        levers.accLeverFactor = 200f;
        levers.brakingFactor = -200f;
        input.accbrakecontrols = levers;
        input.Camera_HUD = hudCamera;

        // Levers, handles and colliders all hang under this panel, so switching it off or scaling
        // it to zero takes them away together.
        panel = Child("gamemenu_Component", root);
        levers.accelerator = Child("accelerator", panel);
        levers.brake = Child("brake", panel);
        levers.accelerationHandle = Child("accHandle", panel);
        levers.brakeHandle = Child("brakeHandle", panel);
        // Two units apart and one unit wide, the colliders span x 3.5 to 4.5 and 1.5 to 2.5, so a
        // touch at the centre of one never meets the other.
        levers.accCollider = Collider("accCollider", new Vector3(4f, 0f, 0f));
        levers.brakeCollider = Collider("brakeCollider", new Vector3(2f, 0f, 0f));
        levers.accelindication = Child("accelindication", panel).AddComponent<Image>();

        sideButtons = Child("SideButtons", root);
        // Each button goes both into the controller's field and into the rig's own, so tests click
        // the same object the controls listen to.
        input.SideButtonParent = sideButtons;
        input.camera_btn = cameraBtn = NewButton("camera_btn", sideButtons);
        input.horn_btn = hornBtn = NewButton("horn_btn", sideButtons);
        input.brake_btn = brakeBtn = NewButton("brake_btn", sideButtons);
        input.cabinlight_btn = cabinBtn = NewButton("cabinlight_btn", sideButtons);
        input.headlight_btn = headBtn = NewButton("headlight_btn", sideButtons);
        input.fwd_rev_parent = Child("fwd_rev", root);
        input.fwd_rev_parent.AddComponent<RectTransform>();
        input.fwd_btn = fwdBtn = NewButton("fwd_btn", input.fwd_rev_parent);
        input.rev_btn = revBtn = NewButton("rev_btn", input.fwd_rev_parent);
        input.loadingScreenGame = Child("loadingScreenGame", root);
        input.loadingScreenGameBg = Child("loadingScreenGameBg", input.loadingScreenGame);
        Child("logtext", root).AddComponent<Text>();

        hud = Child("Hud_Component", root);
        // The board needs a RectTransform because the report moves it by its anchored position.
        messageMenu = Child("MessageMenu", root);
        messageMenu.AddComponent<RectTransform>();
        board = messageMenu.AddComponent<MessageSystem>();
        messageLabel = Child("messageLable", messageMenu);
        board.messageLable = messageLabel;
        board.messageBG = messageLabel.AddComponent<Image>();
        board.messageSymbol = Child("symbol", messageLabel).AddComponent<Image>();
        messageText = Child("message_Text", messageLabel).AddComponent<Text>();

        var pauseGo = Child("PauseMenu", root);
        pause = pauseGo.AddComponent<PauseMenuManager>();
        input.pauseMenuManager = pause;
        pause.pauseMenu = Child("pauseMenu", pauseGo);
        pause.pause_btn = pauseBtn = NewButton("pause_btn", pauseGo);
        pause.resume_btn = resumeBtn = NewButton("resume_btn", pause.pauseMenu);
        pause.exit_btn = exitBtn = NewButton("exit_btn", pause.pauseMenu);
        // The pause is given the same HUD, lever panel and message board objects the rig exposes,
        // so a test can see directly what it hides and brings back.
        pause.Hud_Component = hud;
        pause.accel_percentage = Child("accel_percentage", hud);
        pause.gamemenu_Component = panel;
        pause.messagemenu = messageMenu;

        var reportGo = Child("Report", root);
        report = reportGo.AddComponent<ReportMenuManager>();
        input.reportMenuManager = report;
        report.ReportMenu = Child("ReportMenu", reportGo);
        report.gametitle = Child("gametitle", report.ReportMenu);
        report.reportbg = Child("reportbg", report.ReportMenu).AddComponent<Image>();
        report.ok_btn = okBtn = NewButton("ok_btn", report.ReportMenu);

        var readoutsGo = Child("MessagingSystem", root);
        readouts = readoutsGo.AddComponent<MessagingSystem>();
        // Builds, for example, trainspeed under the HUD with trainspeed_Text, trainspeed_Label and
        // trainspeed_Unit beneath it. The names are put together from the slot, so a slot renamed
        // here renames its three texts as well.
        foreach (var slot in new[] { "upcoming_signal", "upcoming_trackchange", "speedlimit", "trainspeed", "next_station", "upcoming_speedlimit_dist" })
        {
            var holder = Child(slot, hud);
            foreach (var part in new[] { "_Text", "_Label", "_Unit" }) Child(slot + part, holder).AddComponent<Text>();
        }
        // These two readouts consist of a number only, without label or unit.
        Child("acceleration_Text", Child("acceleration", hud)).AddComponent<Text>();
        Child("upcoming_speedlimit_number_Text", Child("upcoming_speedlimit_number", hud)).AddComponent<Text>();
        var signalDisp = Child("SignalDisp", hud);
        Child("signallight", signalDisp).AddComponent<Image>();
        Child("textBottom", hud);

        var watchParent = new GameObject("RenderTrainCam");
        watchCamera = Child("Camera", watchParent);
        watchCamera.AddComponent<Camera>();
        // Starts switched off, so a test can tell when the controls turn the route-watch camera
        // on.
        watchCamera.SetActive(false);

        // What the camera views own; their set-up is theirs, the controls only switch these.
        cabinLight = new GameObject("cabinlight");
        headLight = new GameObject("headlight");
        beam = new GameObject("beam");
        Child("beam0", beam);
        Child("beam1", beam);
        CameraControls.cabinLight = cabinLight;
        CameraControls.headLight = headLight;
        CameraControls.ultralightBeam = beam;

        // Published once the objects above are wired, and before the first frame, in which
        // FrameDriver already calls the controller.
        GameStatics.inputController = input;
        GameStatics.messagingSystem = readouts;
        new GameObject("GameSystems").AddComponent<FrameDriver>();
        GameStatics.RenderTrainCamParent = watchParent;
        // One frame with the desk built but not set up, which is the state a test meets if it
        // leaves out Init.
        host.RunFrames(1);
    }

    /// <summary>The start of a run as the start-up and the player's set-up do it: readouts, board, controls.</summary>
    public ControlsRig Init()
    {
        // Readouts and message board come before the controls, and the levers are shown last
        // because the controls' set-up hides them. Returns the rig so that it can be chained to
        // the constructor.
        readouts.init();
        board.init();
        input.Init();
        // The lever panel is hidden at set-up and comes up when the route is found.
        levers.HideorShowAccelerator(true);
        host.RunFrames(1);
        return this;
    }

    public static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        // Attached without keeping the world position, so the child sits at the parent's origin
        // until it is given a local position.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private GameObject Collider(string name, Vector3 at)
    {
        // The position is set after parenting and is local to the panel. The box is 4 units high,
        // and its centre is where PixelOf points.
        var go = Child(name, panel);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 1f);
        return go;
    }

    private static Button NewButton(string name, GameObject parent)
    {
        var go = Child(name, parent);
        var b = go.AddComponent<Button>();
        b.targetGraphic = go.AddComponent<Image>();
        return b;
    }

    /// <summary>The window pixel at which the HUD camera sees <paramref name="go"/>.</summary>
    public Vector2 PixelOf(GameObject go)
    {
        // The depth is dropped, as mouse input needs only x and y. The result follows the object's
        // present position, so it must be asked for again after the panel is moved or scaled.
        var p = hudCamera.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Publishes a supervision in <paramref name="state"/>; on an inactive object so none of its own frame work runs.</summary>
    public PlayerTrainManager Supervision(GameState state, PlayerPathStatus path = PlayerPathStatus.in_path)
    {
        var go = new GameObject("trainPlayer");
        // Switched off before the component is added, so the component is never active, not even
        // for a moment.
        go.SetActive(false);
        var ptm = go.AddComponent<PlayerTrainManager>();
        ptm.gameState = state;
        ptm.playerPathStatus = path;
        // Replaces any supervision published earlier, so a test can change the state in mid-run by
        // calling this again.
        GameStatics.playerTrainManager = ptm;
        return ptm;
    }

    public void Dispose()
    {
        // The clean-up is left to the host, whose runtime holds the scene objects and the
        // menu-load counter.
        host.Dispose();
    }
}
