using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;
using EColor = Motorman.Engine.Color;
using Motorman.Run;

namespace Motorman.Content.Hud;

/// <summary>
/// Developer scenes: the driving desk at full scale over a plain sky and ground, with a stop marker in view.
/// "DeskShowcase" shows it mid-run (a message up, the accelerator part open), the "Pause" and "Report" variants
/// show those panels open.
/// </summary>
internal static class DeskShowcase
{
    internal const string SceneName = "DeskShowcase";

    internal static void Register()
    {
        SceneManager.Register(SceneName, () => Build(View.Driving));
        SceneManager.Register(SceneName + "Pause", () => Build(View.Pause));
        SceneManager.Register(SceneName + "Report", () => Build(View.Report));
    }

    internal static void Build() => Build(View.Driving);

    internal enum View { Driving, Pause, Report }

    internal static void Build(View view)
    {
        var env = RenderEnvironment.Of(EngineRuntime.Current ?? throw new InvalidOperationException("no runtime"));
        env.skyTopColor = new EColor(0.24f, 0.46f, 0.80f);
        env.skyHorizonColor = new EColor(0.80f, 0.86f, 0.92f);
        env.ambientLight = new EColor(0.45f, 0.46f, 0.50f);
        var sunGo = new GameObject("Sun");
        sunGo.transform.eulerAngles = new Vector3(45f, 30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.95f;
        env.sun = sun;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().mesh = Primitives.Plane(400f, 400f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new EColor(0.40f, 0.42f, 0.34f) };

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 1.6f, -6f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.cullingMask = ~DeskTemplates.HudMask;

        var stopper = EngineObject.Instantiate(Templates.Load(DeskTemplates.StopperPath)!);
        stopper.transform.position = new Vector3(1.2f, 0f, 2f);
        stopper.transform.eulerAngles = new Vector3(0f, 90f, 0f);

        var desk = EngineObject.Instantiate(Templates.Load(SceneNames.InputController)!);
        var input = desk.GetComponent<InputController>()!;
        // The run's set-up fits the desk to the window's aspect band; so does the showcase.
        input.AspectRatioInit();
        Pose(input, view);
    }

    /// <summary>Puts the desk in a typical state, as the driving code would during a run.</summary>
    private static void Pose(InputController input, View view)
    {
        var levers = input.accbrakecontrols!;
        levers.accelerator!.transform.localRotation = MathX.Euler(0f, 0f, -90f * 0.45f);
        levers.brake!.transform.localRotation = MathX.Euler(0f, 0f, -90f * 0.1f);
        levers.accelindication!.fillAmount = 0.45f;
        var percent = input.transform.Find("gamemenu_Component/LeverCanvas/accel_percentage/acceleration/acceleration_Text");
        if (percent != null) percent.gameObject.GetComponent<Text>()!.text = "45%";
        Find(input, "trainspeed_Text").text = "42";

        var board = input.GetComponentInChildren<MessageSystem>(true)!;
        board.messageBG!.color = board.colors[(int)MessageSystem.color.blue];
        board.messageSymbol!.sprite = board.categorySymbols[(int)MessageSystem.categories.station];
        Find(input, SceneNames.MessageText).text = "APPROACHING STATION:\tDADAR";
        input.fwd_rev_parent!.SetActive(false);

        if (view == View.Pause)
        {
            // Paused, the run hides the readouts, the board and the levers behind the menu.
            var pause = input.pauseMenuManager!;
            pause.pauseMenu!.SetActive(true);
            pause.Hud_Component!.SetActive(false);
            pause.messagemenu!.SetActive(false);
            pause.gamemenu_Component!.SetActive(false);
            pause.pause_btn!.gameObject.SetActive(false);
        }
        if (view == View.Report)
        {
            input.reportMenuManager!.ReportMenu!.SetActive(true);
            input.reportMenuManager.simulationCompletedValue!.text = "3";
            // The longest end message, to see it wrap on the board.
            board.messageBG.color = board.colors[(int)MessageSystem.color.red];
            board.messageSymbol.sprite = board.categorySymbols[(int)MessageSystem.categories.lose];
            Find(input, SceneNames.MessageText).text = "YOU HAVE WANDERED OFF YOUR ROUTE; END OF SIMULATION.";
        }
    }

    private static Text Find(InputController input, string name)
    {
        foreach (var t in input.GetComponentsInChildren<Text>(true))
            if (t.gameObject.name == name) return t;
        throw new InvalidOperationException("the desk has no text " + name);
    }
}
