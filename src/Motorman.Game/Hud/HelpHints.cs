namespace Motorman.Hud;

/// <summary>
/// On the first runs (while help is required) each help hint goes on the board once, at the moment it is
/// about, with the arrow pointing at the control it names: the accelerator as the train may first move, the
/// limits once it is under way, the changer warning, the first red signal, the station approach, the
/// emergency brake, and the reverser after an overshot platform.
/// </summary>
public sealed class HelpHints : Component
{
    public const int RouteWatch = 51, TrackChange = 52, Accelerator = 53, Limits = 54, RedSignal = 55,
        StopWindow = 56, NextStation = 57, EmergencyBrake = 58, ReverseHere = 59, ReverseToStation = 60;

    /// <summary>How long a train ready to go must wait for its route before the route-watch view is suggested.</summary>
    public const float WaitBeforeRouteWatch = 8f;

    public PlayerTrainManager? supervision;

    [NonSerialized] private float waitingSince = -1f;

    protected override void Update()
    {
        var s = supervision;
        if (s == null || !MessageSystem.helpRequired || s.gameState != GameState.playing) return;
        float kmh = PlayerTrainManager.speed;
        bool ready = s.doorState == DoorState.close;

        // Ready, with no route: the route-watch view shows who holds it.
        if (ready && s.playerPathStatus == PlayerPathStatus.no_path && kmh == 0f)
        {
            if (waitingSince < 0f) waitingSince = Time.time;
            else if (Time.time - waitingSince >= WaitBeforeRouteWatch) offer(RouteWatch);
        }
        else waitingSince = -1f;

        if (s.playerPathStatus == PlayerPathStatus.in_path && ready)
        {
            if (kmh == 0f) offer(Accelerator);
            else
            {
                offer(NextStation);
                if (kmh >= 15f && s.limitKnown) offer(Limits);
                if (kmh >= 40f) offer(EmergencyBrake);
            }
            if (s.isShowing[(int)TrackItemType.trackchange]) offer(TrackChange);
            if (s.withinSignalRange && aspectAhead(s) == SignalState.Red) offer(RedSignal);
            if (s.distToStationBlinker) offer(StopWindow);
        }

        if (s.playerPathStatus == PlayerPathStatus.station_missed)
        {
            offer(ReverseToStation);
            if (kmh == 0f) offer(ReverseHere);
        }
    }

    private static SignalState? aspectAhead(PlayerTrainManager s)
    {
        var signal = s.stored_track_item[(int)TrackItemType.Signal];
        var sc = signal != null ? signal.GetComponent<SignalController>() : null;
        return sc != null ? sc.state : null;
    }

    /// <summary>Queues hint <paramref name="index"/> unless it has been given this run.</summary>
    private static void offer(int index)
    {
        var shown = MessageSystem.helpDisplayed;
        int i = index - RouteWatch;
        if (i < 0 || i >= shown.Length || shown[i]) return;
        var board = MessageSystem.board;
        if (board == null || !EngineObject.IsAlive(board)) return;
        shown[i] = true;
        board.messageQueue(index);
    }
}
