using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Game.Tests.Routing;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Driving;

/// <summary>
/// The player's train on a small network built by code: one straight track, the readouts the supervision
/// writes, the levers, and a message board that keeps its queue (it is switched off, so nothing is shown and
/// taken off) so that tests read what was queued. Run-wide statics are put back on dispose.
/// </summary>
internal sealed class SupervisionRig : IDisposable
{
    public readonly RouteNet net;
    public HeadlessHost host => net.host;
    public readonly TrackType main;
    public readonly InputController input;
    public readonly AccBrakeControls levers;
    public readonly MessagingSystem readouts;
    public readonly MessageSystem board;
    public readonly GameData data;
    public readonly Image lamp;
    public readonly GameObject signalDisplay;

    public TrainController train = null!;
    public PlayerTrainManager ptm = null!;
    public GameObject trainRoot = null!;

    public SupervisionRig(params StationEnum[] stations)
    {
        net = new RouteNet();
        // The run's state is the new runtime's, empty; these values are what the rig's cases are written for.
        GameStatics.chapterSpeedLimitChanges = 1;
        // Past the first runs: no help hints on the board unless a case asks for them.
        Prefs.SetInt("helpCounter", 5);
        PlayerTrainManager.maxspeed = 400;
        main = net.net.Track("Main", 3000f);

        var dataGo = new GameObject("GameData");
        data = dataGo.AddComponent<GameData>();
        data.stationId.AddRange(stations);
        GameStatics.gameData = data;

        var inputGo = new GameObject("InputController");
        input = inputGo.AddComponent<InputController>();
        levers = inputGo.AddComponent<AccBrakeControls>();
        input.accbrakecontrols = levers;
        levers.accelerator = Child("accelerator", inputGo);
        levers.Init();
        GameStatics.inputController = input;

        var hud = new GameObject("Hud");
        readouts = hud.AddComponent<MessagingSystem>();
        foreach (AlertType slot in Enum.GetValues<AlertType>())
        {
            int i = (int)slot;
            readouts.alertText[i] = Child(slot + "_Text", hud).AddComponent<Text>();
            readouts.alertLabel[i] = Child(slot + "_Label", hud).AddComponent<Text>();
            readouts.alertUnit[i] = Child(slot + "_Unit", hud).AddComponent<Text>();
        }
        readouts.alertText[(int)AlertType.trainspeed]!.color = PlayerTrainManager.gameUIyellow;
        signalDisplay = Child("SignalDisp", hud);
        readouts.SignalDisplay = signalDisplay;
        var lampGo = Child("signallight", signalDisplay);
        lamp = lampGo.AddComponent<Image>();
        readouts.SignalLight = lampGo;
        GameStatics.messagingSystem = readouts;

        var boardGo = new GameObject("MessageMenu");
        board = boardGo.AddComponent<MessageSystem>();
        board.enabled = false;
    }

    /// <summary>
    /// The player's engine (with a traction curve of <paramref name="power"/> flat over all speeds) standing at
    /// <paramref name="at"/>, its coaches behind it, on the track; the supervision set up on it.
    /// </summary>
    public PlayerTrainManager Spawn(float at, TrackItem? startPlatform, int coaches = 0, float power = 300f,
        float engineLength = 20f, float coachLength = 20f, Action<GameObject>? dress = null)
    {
        trainRoot = new GameObject("trainPlayer");
        dress?.Invoke(trainRoot);
        train = net.Train("player", main, at, (int)data.stationId[1]);
        var go = train.gameObject;
        var powerGo = Child("EnginePower", go);
        var calc = powerGo.AddComponent<EnginePowerCalculation>();
        calc.power_curve = FloatCurve.Constant(0f, 1f, 1f);
        calc.top_speed = 100;
        calc.max_power = (int)power;
        go.transform.SetParent(trainRoot.transform);

        var engine = Child("EngineModel", trainRoot);
        engine.AddComponent<TrainLength>().length = engineLength;

        TrackItem?[] link = train.connected_items;
        float d = at - engineLength;
        var bodies = new List<GameObject>();
        for (int i = 0; i < coaches; i++)
        {
            var cgo = new GameObject("compartment" + (i + 1));
            cgo.transform.SetParent(trainRoot.transform);
            var cf = cgo.AddComponent<SplineFollower>();
            cf.Spline = main.track;
            cf.InitialDistance = d;
            var citem = cgo.AddComponent<TrackItem>();
            citem.trackItemType = TrackItemType.Compartment;
            var cc = cgo.AddComponent<CompartmentController>();
            cc.direction = Direction.forward;
            link[1] = citem;
            link = cc.connected_items;
            var body = Child("Coach0" + (i + 1), trainRoot);
            body.AddComponent<TrainLength>().length = coachLength;
            bodies.Add(body);
            d -= coachLength;
        }

        GameStatics.player = go;
        GameStatics.currentStation = startPlatform;
        GameStatics.next_station_index = 1;
        GameStatics.total_target_stations = data.stationId.Count;
        ptm = go.AddComponent<PlayerTrainManager>();
        ptm.engine = engine;
        ptm.coachlist.AddRange(bodies);
        GameStatics.playerTrainManager = ptm;
        net.Settle();
        return ptm;
    }

    /// <summary>Searches and reserves the route to the train's target and lets the supervision take it up.</summary>
    public TrainPathFinder Route()
    {
        var f = net.Search(train);
        Assert.NotNull(f.selected_path);
        Assert.True(host.RunUntil(() => ptm.playerPathStatus == PlayerPathStatus.in_path, 200), "the route was never taken up");
        return f;
    }

    /// <summary>Holds the train where it stands; the speed model keeps it there at speed 0.</summary>
    public void Place(float at)
    {
        var f = train.GetComponent<SplineFollower>()!;
        f.Distance = at;
        train.current_position = at;
    }

    public Text Readout(AlertType slot) => readouts.alertText[(int)slot]!;

    public static List<int> Queued => MessageSystem.queue;

    public static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public void Dispose()
    {
        net.Dispose();
    }
}
