using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Sim;

/// <summary>
/// Drives the player's train the way a careful player would: it reads only what the desk shows (the
/// supervision's distances to the next signal, speed board and station, the limits, the signal's aspect,
/// the speed) and works only the levers, leaving them where a drag would. It stops short of red signals,
/// keeps below the limits and stops with the front at the platform item of each target station.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Where the front stands before a red signal, units.</summary>
    public float signalStandOff = 12f;
    /// <summary>Where the front aims relative to the platform item (positive: short of it), units.</summary>
    public float stationAim = 0.5f;
    /// <summary>Speed held past a yellow signal, km/h: the next one may be red.</summary>
    public float cautionSpeed = 45f;

    public readonly DriverModel model = new();
    public PlayerTrainManager? supervision;
    /// <summary>The last view handed to the model, for tests and the summary.</summary>
    public DriverView lastView;
    public float lastAccelerator;
    /// <summary>Sounds the horn for this long, seconds, each time it sets off from standing (as a motorman does).</summary>
    public float departureHorn = 1.2f;

    private float hornUntil = -1f;
    private bool hornHeld;

    protected override void Start()
    {
        supervision ??= GetComponent<PlayerTrainManager>();
    }

    protected override void Update()
    {
        var s = supervision;
        var levers = Game.inputController != null ? Game.inputController.accbrakecontrols : null;
        if (s == null || levers == null) return;

        var view = Read(s);
        lastView = view;
        float acc = model.Accelerator(view, Traction(s));
        lastAccelerator = acc;
        // With the brake lever in the player's hands it goes on fully whenever the accelerator is closed.
        float brake = PlayerTrainManager.Accelsimple != 0 && acc <= 0f ? 100f : 1f;
        if (levers.accCounter != acc || levers.brakeCounter != brake) levers.SetLevers(acc, brake);
        horn(acc > 0f && PlayerTrainManager.speed == 0f);
    }

    // Held like the button: down as it sets off, up (and the click) once the time is over.
    private void horn(bool settingOff)
    {
        var button = Game.inputController != null ? Game.inputController.horn_btn : null;
        float now = Time.time;
        if (settingOff && !hornHeld && departureHorn > 0f)
        {
            hornHeld = true;
            hornUntil = now + departureHorn;
            if (button != null) button.onDown.Invoke();
            else supervision?.soundManager?.soundHorn();
            return;
        }
        if (!hornHeld || now < hornUntil) return;
        hornHeld = false;
        if (button != null)
        {
            button.onUp.Invoke();
            button.onClick.Invoke();
        }
        else supervision?.soundManager?.stopHorn();
    }

    /// <summary>What the desk shows, turned into the model's view.</summary>
    public DriverView Read(PlayerTrainManager s)
    {
        // The limit in force until the next board, and that board's limit at its distance, as the desk shows them.
        var view = new DriverView
        {
            speed = PlayerTrainManager.speed,
            limit = s.limitKnown ? s.current_speedlimit : 0f,
            distToNextLimit = 15000f,
            stopDistance = float.PositiveInfinity,
            mayGo = s.gameState == GameState.playing && s.doorState == DoorState.close
                && s.playerPathStatus == PlayerPathStatus.in_path && s.StationChangeActivitiesCheck,
        };

        float toBoard = s.dist_to_trackitem[(int)TrackItemType.speedlimit];
        if (s.speedlimit_item != null && toBoard < 15000f)
        {
            // A buffer board reads as the limit -10: the road ends there.
            if (s.next_speedlimit == -10f) stop(ref view, toBoard - 10f);
            else
            {
                view.nextLimit = s.next_speedlimit;
                view.distToNextLimit = toBoard;
            }
        }

        var signal = s.stored_track_item[(int)TrackItemType.Signal];
        float signalDist = s.dist_to_trackitem[(int)TrackItemType.Signal];
        var tc = s.trainController;
        if (signal == null && tc != null && tc.is_item_exist[(int)TrackItemType.Signal])
        {
            signal = tc.track_item[(int)TrackItemType.Signal];
            if (signal != null) signalDist = MathF.Abs(signal.track_position - tc.current_position);
        }
        var aspect = signal != null ? signal.GetComponent<SignalController>() : null;
        if (aspect != null && signalDist < 15000f)
        {
            if (aspect.state == SignalState.Red) stop(ref view, signalDist - signalStandOff);
            else if (aspect.state == SignalState.Yellow && signalDist < 300f
                && (view.limit <= 0f || view.limit > cautionSpeed)
                && (view.distToNextLimit >= 15000f || view.nextLimit > cautionSpeed))
            {
                view.nextLimit = cautionSpeed;
                view.distToNextLimit = signalDist;
            }
        }

        float station = s.dist_to_trackitem[(int)TrackItemType.station];
        if (station < 15000f && view.mayGo) stop(ref view, station - stationAim);
        return view;
    }

    private static void stop(ref DriverView view, float distance)
    {
        if (distance < view.stopDistance) view.stopDistance = distance;
    }

    /// <summary>
    /// The run's levers; when the run has no driving desk (its template is not part of this build), a bare
    /// pair of levers published where the desk's would be, so the game's speed model reads them as ever.
    /// </summary>
    public static AccBrakeControls EnsureLevers()
    {
        var input = Game.inputController;
        if (input != null && EngineObject.IsAlive(input) && input.accbrakecontrols != null) return input.accbrakecontrols;
        if (input == null || !EngineObject.IsAlive(input))
        {
            input = new GameObject(SceneNames.InputController).AddComponent<InputController>();
            Game.inputController = input;
        }
        var levers = input.gameObject.AddComponent<AccBrakeControls>();
        input.accbrakecontrols = levers;
        levers.Init();
        return levers;
    }

    /// <summary>Full-accelerator gain at the current speed, km/h per second; 0 when the engine is unknown.</summary>
    public static float Traction(PlayerTrainManager s)
    {
        var p = s.powerCalculator;
        if (p == null || p.top_speed <= 0) return 0f;
        return p.power_curve.Evaluate(PlayerTrainManager.speed / p.top_speed) * p.max_power * 0.01f;
    }
}
