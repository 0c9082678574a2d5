using System.Globalization;
using System.Numerics;
using Motorman.Engine;
using Motorman.Env;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Routes;

/// <summary>A description that names something the builder cannot place (an unknown track).</summary>
public sealed class RouteBuildException : Exception
{
    public RouteBuildException(string file, string place, string problem) : base($"{file}: {place}: {problem}") { }
}

/// <summary>The objects a build made, for callers that want to reach them without looking them up by name.</summary>
public sealed class BuiltRoute
{
    public GameObject root = null!;
    public GameObject others = null!;
    public GameObject signals = null!;
    public GameObject stationPoints = null!;
    public GameObject speedLimits = null!;
    public GameObject trackChangers = null!;
    public GameObject mainSplines = null!;
    public TrackManager trackManager = null!;
    public TrackSet trackSet = null!;
    public TrackSetData trackSetData = null!;
    public readonly Dictionary<string, TrackType> tracks = new(StringComparer.Ordinal);
    public readonly List<ConnectingTrack> changers = new();
}

/// <summary>The start-up objects of a run, made by <see cref="RouteBuilder.BuildRunObjects"/>.</summary>
public sealed class RunObjects
{
    public GameObject gameSystems = null!;
    public Game game = null!;
    public GameController gameController = null!;
    public Gameinstantiator gameinstantiator = null!;
    public WeatherInitialiser weatherInitialiser = null!;
}

/// <summary>
/// Turns a route description into the scene objects the game's start-up and track network look up,
/// with their exact names and hierarchy, in the current runtime's active scene.
/// </summary>
public static class RouteBuilder
{
    public const string SpeedLimitsName = "speed limits";
    public const string TrackChangersName = "track changers";
    public const string GameSystemsName = "GameSystems";

    /// <summary>Name of checkpoint <paramref name="index"/> of a track changer: "CP000", "CP001", ...</summary>
    public static string CheckpointName(int index) => "CP" + index.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>Name of the item object of one sense of a platform.</summary>
    public static string PlatformObjectName(int number, Direction direction) =>
        $"Platform{number.ToString(CultureInfo.InvariantCulture)}_{direction}";

    // Signal lamps share one mesh and one red material per build; the lamp changer gives each its own later.
    private static readonly Color SignalRedColour = new(1f, 0f, 0f, 1f);

    /// <summary>Builds the track network of <paramref name="d"/>.</summary>
    public static BuiltRoute Build(RouteDescription d)
    {
        if (EngineRuntime.Current == null) throw new InvalidOperationException("no engine runtime is current on this thread");
        var b = new BuiltRoute();

        b.mainSplines = new GameObject(SceneNames.MainSplines);
        foreach (var t in d.Tracks)
        {
            if (b.tracks.ContainsKey(t.Name)) throw new RouteBuildException(d.File, t.Place, $"a second track named '{t.Name}'");
            var go = new GameObject(t.Name);
            go.transform.SetParent(b.mainSplines.transform, false);
            var spline = go.AddComponent<Spline>();
            spline.controlPoints.AddRange(t.Points);
            var tt = go.AddComponent<TrackType>();
            tt.track = spline;
            b.tracks.Add(t.Name, tt);
        }

        var tmGo = new GameObject(SceneNames.TrackManager);
        b.trackManager = tmGo.AddComponent<TrackManager>();

        var tsGo = new GameObject(SceneNames.TrackSet);
        b.trackSet = tsGo.AddComponent<TrackSet>();
        b.trackSetData = tsGo.AddComponent<TrackSetData>();

        b.root = new GameObject(d.TrackSet);
        b.others = Child(b.root, SceneNames.Others);
        b.signals = Child(b.others, SceneNames.Signals);
        b.stationPoints = Child(b.others, SceneNames.StationPoints);
        b.speedLimits = Child(b.others, SpeedLimitsName);
        b.trackChangers = Child(b.others, TrackChangersName);

        BuildStations(d, b);
        BuildSignals(d, b);
        BuildSpeedLimits(d, b);
        BuildChangers(d, b);
        return b;
    }

    /// <summary>Adds the run's start-up objects: "GameSystems" (Gameinstantiator, GameController, Game) and
    /// "WeatherInitialiser".</summary>
    public static RunObjects BuildRunObjects()
    {
        var r = new RunObjects { gameSystems = new GameObject(GameSystemsName) };
        r.gameinstantiator = r.gameSystems.AddComponent<Gameinstantiator>();
        r.gameController = r.gameSystems.AddComponent<GameController>();
        r.game = r.gameSystems.AddComponent<Game>();
        r.weatherInitialiser = new GameObject(SceneNames.WeatherInitialiser).AddComponent<WeatherInitialiser>();
        return r;
    }

    /// <summary>The whole game scene of a route: its network and the start-up objects.</summary>
    public static (BuiltRoute route, RunObjects run) BuildScene(RouteDescription d)
    {
        var route = Build(d);
        return (route, BuildRunObjects());
    }

    private static void BuildStations(RouteDescription d, BuiltRoute b)
    {
        foreach (var s in d.Stations)
        {
            var station = s.Resolve(out var problem);
            if (problem != null) throw new RouteBuildException(d.File, s.Place, problem);
            int id = (int)station;
            if (!b.trackSetData.stationIDs.Contains(id)) b.trackSetData.stationIDs.Add(id);
            var stationGo = Child(b.stationPoints, StationIds.NameOf(station));
            b.trackSet.stations.Add(stationGo);
            foreach (var p in s.Platforms)
            {
                if (p.Direction == Direction.both)
                {
                    // The game counts platforms in pairs, one item per sense of travel.
                    Platform(d, b, stationGo, id, p, Direction.forward);
                    Platform(d, b, stationGo, id, p, Direction.backward);
                }
                else Platform(d, b, stationGo, id, p, p.Direction);
            }
        }
    }

    private static void Platform(RouteDescription d, BuiltRoute b, GameObject stationGo, int stationId, PlatformDescription p, Direction dir)
    {
        var go = Item(d, b, stationGo, PlatformObjectName(p.Number, dir), p.Track, p.At, p.Place, TrackItemType.station);
        var pc = go.AddComponent<PlatformController>();
        pc.direction = dir;
        pc.platformType = p.Type;
        pc.station_id = stationId;
        pc.platform_id = p.Number;
        pc.platformPosition = p.Side;
        if (p.Type != PlatformType.goods) CrowdSpots(go, dir, p.Side);
    }

    public const string PeopleName = "people";
    public const string IdlePositionsName = "Idle Positions";
    public const int CrowdSpotCount = 14;

    /// <summary>
    /// Standing spots for the platform crowd: behind the stopping point in the sense of travel, along the part
    /// of the platform the train stands at, on the platform's side. People wait in little knots a couple of
    /// metres back from the edge, where the doors will be, so that they read as a crowd from the cab and
    /// reach a door in the few seconds the stop gives them.
    /// </summary>
    private static void CrowdSpots(GameObject platform, Direction dir, PlatFormPosition side)
    {
        var people = Child(platform, PeopleName);
        var spots = Child(people, IdlePositionsName);
        // The item faces increasing distance; a train stopping here extends back against its sense of travel.
        float along = dir == Direction.forward ? -1f : 1f;
        // Right and left are the driver's: facing -Z turns them round.
        float right = dir == Direction.forward ? 1f : -1f;
        var sides = side switch
        {
            PlatFormPosition.right => new[] { right },
            PlatFormPosition.left => new[] { -right },
            _ => new[] { right, -right },
        };
        for (int i = 0; i < CrowdSpotCount; i++)
        {
            // Knots of two to four, 26 m apart; within a knot people stand a metre or so from one another.
            int knot = i / 3, member = i % 3;
            float sideSign = sides[knot % sides.Length];
            float x = sideSign * (3.05f + member * 0.35f + (i * 7 % 5) * 0.1f);
            float z = along * (16f + knot * 26f + (member - 1) * 1.1f + (i * 5 % 3) * 0.3f);
            var spot = Child(spots, "Spot" + (i + 1).ToString("00", CultureInfo.InvariantCulture));
            spot.transform.localPosition = new Vector3(x, 1.0f, z);
            // Facing the track, as people waiting for a train do.
            spot.transform.localRotation = MathX.Euler(0f, sideSign > 0 ? -90f : 90f, 0f);
        }
    }

    private static void BuildSignals(RouteDescription d, BuiltRoute b)
    {
        Mesh? lampMesh = null;
        Material? red = null;
        foreach (var s in d.Signals)
        {
            var go = Item(d, b, b.signals, s.Name, s.Track, s.At, s.Place, TrackItemType.Signal);
            var sc = go.AddComponent<SignalController>();
            sc.direction = s.Direction;
            sc.isLog = false;

            var lamp = Child(go, SceneNames.SignalLamp);
            lamp.transform.localPosition = new Vector3(2.2f, 4f, 0f);
            lampMesh ??= Primitives.Box(new Vector3(0.4f, 0.4f, 0.2f));
            red ??= new Material { color = SignalRedColour, emission = SignalRedColour };
            lamp.AddComponent<MeshFilter>().mesh = lampMesh;
            lamp.AddComponent<MeshRenderer>().sharedMaterial = red;

            go.AddComponent<ChangingSignal>().signalitem = go;

            // The signal view's camera point: beside the line, some way before the signal in the sense it
            // governs, looking at the lamp.
            var cam = Child(go, SceneNames.SignalCamera);
            float before = s.Direction == Direction.backward ? 1f : -1f;
            var camPos = new Vector3(-1.8f * before, 3.2f, 28f * before);
            cam.transform.localPosition = camPos;
            cam.transform.localRotation = MathX.LookRotation(lamp.transform.localPosition - camPos, Vector3.UnitY);
        }
    }

    private static void BuildSpeedLimits(RouteDescription d, BuiltRoute b)
    {
        foreach (var s in d.SpeedLimits)
        {
            string name = s.Name ?? $"Limit_{s.Track}_{s.At.ToString("0.#", CultureInfo.InvariantCulture)}";
            Board(d, b, name, s.Track, s.At, s.Place, s.Forward, s.Backward);
        }
        foreach (var buf in d.Buffers)
        {
            var track = Track(d, b, buf.Track, buf.Place);
            float length = track.track!.Length;
            float at = buf.End == TrackEnd.start ? buf.Offset : length - buf.Offset;
            // Only the sense that runs into the end meets the buffer; the other one leaves the end of the line.
            int fwd = buf.End == TrackEnd.end ? SpeedLimitController.EndOfLine : buf.Limit;
            int bwd = buf.End == TrackEnd.start ? SpeedLimitController.EndOfLine : buf.Limit;
            Board(d, b, $"Buffer_{buf.Track}_{buf.End}", buf.Track, Math.Clamp(at, 0f, length), buf.Place, fwd, bwd);
        }
    }

    private static void Board(RouteDescription d, BuiltRoute b, string name, string track, float at, string place, int forward, int backward)
    {
        var go = Item(d, b, b.speedLimits, name, track, at, place, TrackItemType.speedlimit);
        go.AddComponent<SpeedLimitController>().speedlimit = new[] { forward, backward };
    }

    private static void BuildChangers(RouteDescription d, BuiltRoute b)
    {
        foreach (var c in d.Changers)
        {
            var from = Track(d, b, c.From.Track, c.From.Place);
            var to = Track(d, b, c.To.Track, c.To.Place);
            var go = Child(b.trackChangers, c.Name);
            go.transform.position = from.track!.GetPositionAtDistance(c.From.At);

            // The connecting spline runs through the children in child order: CP000, the via nodes, then the
            // last checkpoint. Via nodes are not track items and so carry no "CP" name.
            Checkpoint(go, CheckpointName(0), from.track, c.From.At);
            for (int i = 0; i < c.Via.Count; i++)
            {
                var node = Child(go, "Node" + (i + 1).ToString("000", CultureInfo.InvariantCulture));
                node.transform.position = c.Via[i];
            }
            Checkpoint(go, CheckpointName(1), to.track!, c.To.At);

            var spline = go.AddComponent<Spline>();
            spline.useChildNodes = true;
            var ct = go.AddComponent<ConnectingTrack>();
            ct.spline = spline;
            ct.directionCompatible = new[] { c.DirectionCompatible[0], c.DirectionCompatible[1] };
            ct.force_change = new[] { c.ForceChange[0], c.ForceChange[1] };
            ct.switchTracks = c.SwitchTracks;
            b.changers.Add(ct);
        }
    }

    private static void Checkpoint(GameObject changer, string name, Spline track, float at)
    {
        var go = Child(changer, name);
        Place(go, track, at);
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.trackchange;
    }

    private static GameObject Item(RouteDescription d, BuiltRoute b, GameObject parent, string name, string track, float at,
        string place, TrackItemType type)
    {
        var tt = Track(d, b, track, place);
        var go = Child(parent, name);
        Place(go, tt.track!, at);
        go.AddComponent<TrackItem>().trackItemType = type;
        return go;
    }

    // The align component puts the item in place at its set-up; doing it now as well means a freshly
    // built scene already looks right (and changer splines, which read their children, are right at once).
    private static void Place(GameObject go, Spline track, float at)
    {
        var align = go.AddComponent<SplineAlign>();
        align.Spline = track;
        align.Distance = at;
        go.transform.position = track.GetPositionAtDistance(at);
        go.transform.rotation = track.GetRotationAtDistance(at);
    }

    private static TrackType Track(RouteDescription d, BuiltRoute b, string name, string place) =>
        b.tracks.TryGetValue(name, out var t) ? t : throw new RouteBuildException(d.File, place, $"unknown track '{name}'");

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
