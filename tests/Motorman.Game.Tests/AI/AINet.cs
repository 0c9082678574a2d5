/*
 * Builds the world a computer-train test runs in and clears the run's static state around it.
 * Constructing an AINet resets the shared fields of the run and registers the templates; the test
 * then lays track through r, calls Line if it needs a station graph, and places trains with Train.
 * RunUntil steps the host frame by frame until a condition holds. Because the run's state is
 * static, a net has to be disposed before the next test builds its own.
 */
using Motorman.AI;
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Game.Tests.Catalogue;
using Motorman.Game.Tests.Routing;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.AI;

/// <summary>
/// A code-built network for computer-driven trains: the routing fixture, a station graph in the
/// catalogue, the train point templates and a small engine template of our own.
/// </summary>
internal sealed class AINet : IDisposable
{
    public const string EnginePath = "AI Tests/Engine";
    public const string BeamlessEnginePath = "AI Tests/BeamlessEngine";
    public const string CoachlessEnginePath = "AI Tests/CoachlessEngine";
    public const float CarLength = 20f;

    /// <summary>
    /// Owned by this net and disposed with it. As a field initialiser it runs before the
    /// constructor body, so the host already exists when the templates are registered.
    /// </summary>
    public readonly RouteNet r = new();
    public HeadlessHost host => r.host;
    public TrackManager manager => r.manager;
    /// <summary>
    /// Null until Line has run, and replaced by each further call to it.
    /// </summary>
    public AllAssetManager? catalogue;

    public AINet(bool initialised = true)
    {
        RunGame.isInitialised = initialised;
        RunGame.trainManager = null;
        RunGame.gameData = null;
        RunGame.AITrains.Clear();
        RunGame.AI_Stations = new List<CityClass>();
        RegisterTemplates();
    }

    /// <summary>The bare engine point the test runs spawn from.</summary>
    public static GameObject BuildEnginePoint()
    {
        // Carries no AITrainManager, so a spawn that needs a driver has to add one.
        var go = new GameObject("EnginePoint");
        go.AddComponent<SplineFollower>();
        go.AddComponent<TrainController>();
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
        return go;
    }

    /// <summary>
    /// Registrations outlive the net, since Dispose leaves them in place. The checks let a template
    /// registered beforehand win: a test can put in its own engine point before building the net,
    /// and must put BuildEnginePoint back afterwards.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (!Templates.IsRegistered(TrainManager.EnginePointPath))
            Templates.Register(TrainManager.EnginePointPath, BuildEnginePoint);
        if (!Templates.IsRegistered(TrainManager.CompartmentPointPath))
            Templates.Register(TrainManager.CompartmentPointPath, () =>
            {
                var go = new GameObject("CompartmentPoint");
                go.AddComponent<SplineFollower>();
                go.AddComponent<CompartmentController>();
                go.AddComponent<TrackItem>().trackItemType = TrackItemType.Compartment;
                return go;
            });
        if (!Templates.IsRegistered(EnginePath)) Templates.Register(EnginePath, () => Engine(beam: true, coaches: true));
        if (!Templates.IsRegistered(BeamlessEnginePath)) Templates.Register(BeamlessEnginePath, () => Engine(beam: false, coaches: true));
        if (!Templates.IsRegistered(CoachlessEnginePath)) Templates.Register(CoachlessEnginePath, () => Engine(beam: true, coaches: false));
    }

    private static GameObject Engine(bool beam, bool coaches)
    {
        var root = new GameObject("TestEngine");
        var model = Child(root, RunGame.EngineModelName);
        model.AddComponent<TrainLength>().length = CarLength;
        if (beam) Child(Child(model, "UltralightBeam"), "Beam0");
        Child(root, RunGame.EnginePowerName);
        // Without coaches the engine has neither a Bodies child nor a CoachData, which gives tests
        // a template that no train can be built from.
        if (!coaches) return root;
        var bodies = Child(root, "Bodies");
        var order = new GameObject[2];
        for (int i = 0; i < order.Length; i++)
        {
            // Named from one: i = 0 gives Coach01, i = 1 gives Coach02.
            order[i] = Child(bodies, "Coach0" + (i + 1));
            order[i].AddComponent<TrainLength>().length = CarLength;
        }
        Child(root, RunGame.CoachName).AddComponent<CoachData>().TrainOrder = order;
        return root;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>A line of stations linked in the order given ("next" along it), as the catalogue's graph.</summary>
    public CityClass[] Line(params int[] ids)
    {
        var nodes = ids.Select(id => CatalogueFixture.Node("Station" + id, id, 0)).ToArray();
        // Ids 1, 2, 3 give the links 1-2 and 2-3; a single id or none gives no link.
        for (int i = 0; i + 1 < nodes.Length; i++) CatalogueFixture.Link(nodes[i], nodes[i + 1]);
        catalogue = CatalogueFixture.ManagerWithCities(nodes);
        return nodes;
    }

    /// <summary>
    /// A computer-driven train: the engine's front point at <paramref name="at"/> and one point per coach
    /// behind it, <paramref name="gaps"/> apart, under a holder whose first child is a body with a beam.
    /// </summary>
    public (TrainController train, AITrainManager ai) Train(string name, TrackType track, float at, int target,
        Direction dir = Direction.forward, params float[] gaps)
    {
        var holder = new GameObject(RunGame.AIHolderPrefix + name);
        // Created before the engine and coaches are parented, which keeps it the holder's first
        // child.
        var body = Child(holder, "Body");
        Child(Child(body, "UltralightBeam"), "Beam0");
        var go = new GameObject(name);
        go.transform.SetParent(holder.transform);
        var follower = go.AddComponent<SplineFollower>();
        follower.Spline = track.track;
        follower.InitialDistance = at;
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
        var tc = go.AddComponent<TrainController>();
        tc.direction = dir;
        tc.target_station = target;
        tc.current_position = at;
        // Coaches trail against the direction of travel. Forward from 240 with gaps of 20 puts
        // them at 220, 200 and 180; backward from 805 puts them at 825 and 845.
        float sign = dir == Direction.forward ? 1f : -1f;
        float d = at;
        // Refers to the array of the vehicle in front, beginning with the engine's. Slot 1 holds
        // the next vehicle behind, and the last coach's slot 1 is left untouched, which ends the
        // chain for code walking it.
        TrackItem?[] link = tc.connected_items;
        for (int i = 0; i < gaps.Length; i++)
        {
            d -= sign * gaps[i];
            var cgo = new GameObject(name + "-coach" + i);
            cgo.transform.SetParent(holder.transform);
            var cf = cgo.AddComponent<SplineFollower>();
            cf.Spline = track.track;
            cf.InitialDistance = d;
            var item = cgo.AddComponent<TrackItem>();
            item.trackItemType = TrackItemType.Compartment;
            var cc = cgo.AddComponent<CompartmentController>();
            cc.direction = dir;
            link[1] = item;
            link = cc.connected_items;
        }
        // Added last, once direction, target and the coach chain are set.
        var ai = go.AddComponent<AITrainManager>();
        ai.cityDirection = dir == Direction.forward ? 1 : 0;
        return (tc, ai);
    }

    /// <summary>Runs frames one at a time, calling <paramref name="each"/> after every one, until <paramref name="until"/> holds.</summary>
    public bool RunUntil(Func<bool> until, int maxFrames, Action? each = null)
    {
        // The condition is tested before each step, so one that already holds costs no frame, and
        // once more after the last step, so a result reached on the final frame still counts. A
        // condition that is never true runs exactly maxFrames frames.
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            host.Step();
            each?.Invoke();
        }
        return until();
    }

    /// <summary>
    /// Clears the static references before the fixture that owns the host goes, so no later test
    /// finds this net's trains or last coach.
    /// </summary>
    public void Dispose()
    {
        RunGame.isInitialised = false;
        RunGame.trainManager = null;
        RunGame.gameData = null;
        RunGame.AITrains.Clear();
        RunGame.AI_Stations = new List<CityClass>();
        TrainManager.last_compart = null;
        r.Dispose();
    }
}
