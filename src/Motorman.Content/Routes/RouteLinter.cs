using System.Globalization;
using System.Text.RegularExpressions;
using Motorman.Engine;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Routes;

/// <summary>One fault in a route: where it is (a JSON path or a scene object path) and what is wrong.</summary>
public readonly record struct RouteProblem(string Place, string Message)
{
    public override string ToString() => $"{Place}: {Message}";
}

/// <summary>A route description with faults the game cannot run with; the message is "FILE: PLACE: WHAT" of the
/// first, with how many more there are.</summary>
public sealed class RouteFaultException : Exception
{
    public IReadOnlyList<RouteProblem> Problems { get; }

    public RouteFaultException(string file, IReadOnlyList<RouteProblem> problems)
        : base($"{file}: {problems[0]}" + (problems.Count > 1 ? $" (and {problems.Count - 1} more: motorman lint-routes lists them)" : ""))
    {
        Problems = problems;
    }
}

/// <summary>
/// Checks a route description against what the game needs of its network: known stations and tracks,
/// items on their tracks, buffers at every open track end, every platform reaching a station, no direction
/// that can circle for ever, no changer under the tail of a stopped train, no train turning off from a
/// platform into a guarded section without passing a signal, every station with platforms, no changer
/// that leads back onto its own track, signals with names of their own, and a built scene whose changers
/// number their checkpoints without gaps.
/// </summary>
public static partial class RouteLinter
{
    /// <summary>The longest train the routes are laid out for, in metres.</summary>
    public const float TrainLength = 200f;
    /// <summary>A changer checkpoint this close to a track end continues the track there.</summary>
    public const float JoinTolerance = 1f;

    public static List<RouteProblem> Check(RouteDescription d, string file)
    {
        var problems = CheckDescription(d, out bool canBuild);
        // The built scene is what the game reads; build it where nobody sees it and look at it too.
        if (canBuild) problems.AddRange(CheckBuilt(d, file));
        return problems;
    }

    /// <summary>Every check that reads the description alone, without building its scene: cheap enough for the
    /// start of every run. <paramref name="canBuild"/> is false when the builder could not place everything.</summary>
    public static List<RouteProblem> CheckDescription(RouteDescription d, out bool canBuild)
    {
        var problems = new List<RouteProblem>();
        void Report(string place, string message) => problems.Add(new RouteProblem(place, message));

        string expectedSet = RouteDescription.TrackSetNameFor(d.Route);
        if (d.TrackSet != expectedSet)
            Report("$.trackSet", $"the start-up of the {d.Route} route looks for '{expectedSet}', not '{d.TrackSet}'");

        var net = RouteNetwork.From(d, Report);
        CheckPlatformPairs(d, Report);
        CheckChangerEnds(d, Report);
        CheckSignalNames(d, Report);
        CheckBuffers(net, Report);
        CheckReachability(net, Report);
        CheckCircles(net, Report);
        CheckChangersBehindPlatforms(net, Report);
        CheckStartersBeforeTurnOffs(net, Report);
        canBuild = net.CanBuild;
        return problems;
    }

    // --- stations ---------------------------------------------------------------------------

    private static void CheckPlatformPairs(RouteDescription d, Action<string, string> report)
    {
        var seenStations = new Dictionary<StationEnum, string>();
        var seenCodes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in d.Stations)
        {
            var station = s.Resolve(out var problem);
            if (problem != null) { report(s.Place, problem); continue; }
            if (seenStations.TryGetValue(station, out var first))
                report(s.Place, $"{station} is described twice (first at {first}); the game expects one object per station");
            else seenStations.Add(station, s.Place);
            // A code the player types must name one station.
            if (s.Code != null && !seenCodes.TryAdd(s.Code, s.Place))
                report(s.Place + ".code", $"the code {s.Code} is already given at {seenCodes[s.Code]}; each station needs a code of its own");
            if (s.Platforms.Count == 0)
                report(s.Place, $"{station} has no platforms: a run that starts or stops there never finds a route to it (\"no route to station\")");

            // Station queries count items in pairs: every number needs one item for each sense.
            var counts = new SortedDictionary<int, (int fwd, int bwd, string place)>();
            foreach (var p in s.Platforms)
            {
                counts.TryGetValue(p.Number, out var c);
                if (c.place == null) c.place = p.Place;
                if (p.Direction != Direction.backward) c.fwd++;
                if (p.Direction != Direction.forward) c.bwd++;
                counts[p.Number] = c;
            }
            foreach (var (number, c) in counts)
            {
                if (c.fwd != 1 || c.bwd != 1)
                    report(c.place, $"platform {number} of {station} has {c.fwd} forward and {c.bwd} backward items; " +
                                    "the game counts a platform as one item for each sense of travel");
            }
        }
    }

    // --- changers and signals ---------------------------------------------------------------

    private static void CheckChangerEnds(RouteDescription d, Action<string, string> report)
    {
        foreach (var c in d.Changers)
        {
            if (c.From.Track != c.To.Track) continue;
            // The game moves a train off a changer onto the track at its far end; when that is the track it
            // came from, the train is never taken over (a computer train stands in the changer for ever) or,
            // entering as both ends allow, is sent back the way it came.
            if (MathF.Abs(c.From.At - c.To.At) < SamePoint)
                report(c.Place, $"changer '{c.Name}' leads from {Metres(c.From.At)} on '{c.From.Track}' to the same point: " +
                                "a changer joins two tracks, and a train entering this one turns round where it stands");
            else
                report(c.Place, $"changer '{c.Name}' joins track '{c.From.Track}' to itself ({Metres(c.From.At)} to {Metres(c.To.At)}): " +
                                "a changer joins two tracks, and a train entering this one is never taken onto the far end and stands there for ever");
        }
    }

    /// <summary>Two ends of a changer this close on one track are one point.</summary>
    private const float SamePoint = 0.01f;

    private static void CheckSignalNames(RouteDescription d, Action<string, string> report)
    {
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in d.Signals)
        {
            if (first.TryGetValue(s.Name, out var place))
                report(s.Place, $"a second signal named '{s.Name}' (the first is at {place}): the scene finds a signal by its name, so only the first answers to it");
            else first.Add(s.Name, s.Place);
        }
    }

    // --- buffers ----------------------------------------------------------------------------

    private static void CheckBuffers(RouteNetwork net, Action<string, string> report)
    {
        foreach (var t in net.Tracks)
        {
            foreach (var end in new[] { TrackEnd.start, TrackEnd.end })
            {
                var into = end == TrackEnd.start ? Direction.backward : Direction.forward;
                int limitIndex = into == Direction.forward ? 0 : 1;
                RouteNetwork.Item? board = null;
                bool joined = false;
                foreach (var it in t.Items)
                {
                    if (it.Kind == RouteNetwork.Kind.Board && it.Limits![limitIndex] == SpeedLimitController.EndOfLine)
                    {
                        // The one that counts is the first board a train running into the end meets.
                        if (board == null || (into == Direction.forward ? it.At < board.At : it.At > board.At)) board = it;
                    }
                    if (it.Kind == RouteNetwork.Kind.Checkpoint &&
                        net.Changers[it.Changer].Compat[it.End] == into &&
                        (end == TrackEnd.start ? it.At <= JoinTolerance : it.At >= t.Length - JoinTolerance))
                        joined = true;
                }
                if (board == null)
                {
                    if (!joined)
                        report(t.Place, $"track '{t.Name}': its {end} has no end-of-line board for trains running {into} " +
                                        "(add a buffer, or a speed limit of -10 for that sense)");
                    continue;
                }
                foreach (var it in t.Items)
                {
                    bool beyond = into == Direction.forward ? it.At > board.At : it.At < board.At;
                    if (beyond && it.Kind == RouteNetwork.Kind.Platform && it.Dir == into)
                        report(it.Place, $"{it.Label} lies beyond the end-of-line board at {Metres(board.At)} on '{t.Name}': " +
                                         $"trains running {into} hit the buffer before they reach it");
                }
            }
        }
    }

    // --- reachability -----------------------------------------------------------------------

    private static void CheckReachability(RouteNetwork net, Action<string, string> report)
    {
        // A platform is one number at a station, served by two items; a terminus item facing the buffer
        // reaches nothing by itself, which is fine as long as its partner does.
        var groups = new Dictionary<(int station, int number), List<RouteNetwork.Item>>();
        var order = new List<(int, int)>();
        foreach (var t in net.Tracks)
        {
            foreach (var it in t.Items)
            {
                if (it.Kind != RouteNetwork.Kind.Platform) continue;
                var key = (it.StationId, it.Number);
                if (!groups.TryGetValue(key, out var list)) { groups.Add(key, list = new()); order.Add(key); }
                list.Add(it);
            }
        }
        foreach (var key in order)
        {
            var found = new List<RouteNetwork.Item>();
            foreach (var it in groups[key]) found.AddRange(net.ReachablePlatforms(it));
            if (found.Count == 0)
            {
                var first = groups[key][0];
                report(first.Place, $"no station is reachable from platform {key.Item2} of {(StationEnum)key.Item1} in either sense " +
                                    "(the walk ends at track ends or one-way signals against it)");
            }
        }
    }

    // --- circles ----------------------------------------------------------------------------

    private static void CheckCircles(RouteNetwork net, Action<string, string> report)
    {
        // A node is "just came out of changer c through end e"; its edges are the changers a train then
        // enters before it meets a platform facing it, a one-way signal against it or the end of the track.
        int n = net.Changers.Count * 2;
        var edges = new List<int>[n];
        for (int v = 0; v < n; v++) edges[v] = net.ChangersEnteredAfter(v / 2, v % 2);

        var state = new int[n]; // 0 new, 1 on the stack, 2 done
        var stack = new List<int>();
        var reported = new HashSet<string>();
        void Visit(int v)
        {
            state[v] = 1;
            stack.Add(v);
            foreach (var w in edges[v])
            {
                if (state[w] == 0) Visit(w);
                else if (state[w] == 1)
                {
                    var cycle = stack.GetRange(stack.IndexOf(w), stack.Count - stack.IndexOf(w));
                    var names = new List<string>();
                    foreach (var c in cycle) names.Add(net.Changers[c / 2].Desc.Name);
                    var key = string.Join(",", cycle.OrderBy(x => x));
                    if (reported.Add(key))
                    {
                        var entry = net.Changers[cycle[0] / 2];
                        report(entry.Desc.Place, "a train can circle for ever through " + string.Join(" -> ", names) + " -> " + names[0] +
                                                 " without meeting a platform facing it, a one-way signal against it or a track end");
                    }
                }
            }
            stack.RemoveAt(stack.Count - 1);
            state[v] = 2;
        }
        for (int v = 0; v < n; v++) if (state[v] == 0) Visit(v);
    }

    // --- changers under a stopped train -----------------------------------------------------

    private static void CheckChangersBehindPlatforms(RouteNetwork net, Action<string, string> report)
    {
        foreach (var t in net.Tracks)
        {
            foreach (var p in t.Items)
            {
                if (p.Kind != RouteNetwork.Kind.Platform) continue;
                foreach (var c in t.Items)
                {
                    if (c.Kind != RouteNetwork.Kind.Checkpoint) continue;
                    // Behind the stopping point is where the train's tail stands.
                    float behind = p.Dir == Direction.forward ? p.At - c.At : c.At - p.At;
                    if (behind >= 0f && behind <= TrainLength)
                        report(c.Place, $"changer '{net.Changers[c.Changer].Desc.Name}' lies {Metres(behind)} behind {p.Label}, " +
                                        $"within a train length ({Metres(TrainLength)}): a stopped train's tail may still be on it");
                }
            }
        }
    }

    // --- a starter before a turn-back ----------------------------------------------------------

    // A computer train stops only at signals. One leaving a platform that turns through a changer before it
    // meets a signal lands on the far track inside a section that a signal of that track guards for the
    // trains running on it, without ever passing that signal: nothing holds it while another train is in
    // the section or holds the changer. A platform where trains turn round needs its own starter; on a line
    // worked the other way too it must face both ways, as a one-way signal against a train ends every route
    // through it.
    private static void CheckStartersBeforeTurnOffs(RouteNetwork net, Action<string, string> report)
    {
        foreach (var t in net.Tracks)
        {
            foreach (var p in t.Items)
            {
                if (p.Kind != RouteNetwork.Kind.Platform) continue;
                var cp = UnsignalledTurnOff(net, p);
                if (cp == null) continue;
                var (far, dir) = net.Through(cp, p.Dir)!.Value;
                var guard = GuardOf(far, dir);
                if (guard == null) continue;
                report(p.Place, $"a train leaving {p.Label} turns through changer '{net.Changers[cp.Changer].Desc.Name}' onto " +
                                $"'{far.Track!.Name}' at {Metres(far.At)}, inside the section {guard.Label} guards, without passing a signal: " +
                                $"nothing holds it while another train is in that section or holds the changer " +
                                $"(add a starter facing {p.Dir} before the changer, facing both ways if the line is also worked the other way)");
            }
        }
    }

    /// <summary>The first checkpoint at which a train leaving <paramref name="platform"/> may turn off, when
    /// no signal and no platform facing it comes first.</summary>
    private static RouteNetwork.Item? UnsignalledTurnOff(RouteNetwork net, RouteNetwork.Item platform)
    {
        var items = platform.Track!.Items;
        int step = platform.Dir == Direction.forward ? 1 : -1;
        for (int j = platform.Index + step; j >= 0 && j < items.Count; j += step)
        {
            var it = items[j];
            switch (it.Kind)
            {
                case RouteNetwork.Kind.Signal:
                    return null;
                case RouteNetwork.Kind.Platform when it.Dir == platform.Dir:
                    return null;
                case RouteNetwork.Kind.Checkpoint when net.Through(it, platform.Dir) != null:
                    return it;
            }
        }
        return null;
    }

    /// <summary>The signal behind <paramref name="landing"/> that trains running <paramref name="dir"/> on its
    /// track pass before they reach it; null when none guards that stretch for them.</summary>
    private static RouteNetwork.Item? GuardOf(RouteNetwork.Item landing, Direction dir)
    {
        var items = landing.Track!.Items;
        int back = dir == Direction.forward ? -1 : 1;
        for (int j = landing.Index + back; j >= 0 && j < items.Count; j += back)
        {
            var it = items[j];
            if (it.Kind != RouteNetwork.Kind.Signal) continue;
            // A one-way signal against them ends their routes: no train running that way comes from beyond it.
            return it.Dir == dir || it.Dir == Direction.both ? it : null;
        }
        return null;
    }

    // --- the built scene --------------------------------------------------------------------

    private static List<RouteProblem> CheckBuilt(RouteDescription d, string file)
    {
        var saved = EngineRuntime.Current;
        var scratch = new EngineRuntime().MakeCurrent();
        try
        {
            RouteBuilder.Build(d);
            return CheckScene(scratch.sceneRoots);
        }
        catch (RouteBuildException e)
        {
            return new List<RouteProblem> { new("$", e.Message) };
        }
        finally
        {
            if (saved != null) saved.MakeCurrent();
            else EngineRuntime.ClearCurrent();
        }
    }

    [GeneratedRegex("^CP([0-9]{3})$")]
    private static partial Regex CheckpointPattern();

    /// <summary>Checks a built scene (whatever made it): tracks only under "main Splines", and every
    /// changer's checkpoints numbered from "CP000" without gaps, each a trackchange item aligned on a track.</summary>
    public static List<RouteProblem> CheckScene(IReadOnlyList<GameObject> roots)
    {
        var problems = new List<RouteProblem>();
        var changers = new List<ConnectingTrack>();
        foreach (var root in roots)
        {
            if (root.name == SceneNames.MainSplines)
            {
                foreach (var child in root.transform.Children)
                {
                    if (child.gameObject.GetComponent<TrackType>() == null)
                        problems.Add(new(PathOf(child.gameObject), "a child of \"main Splines\" without a TrackType stops the whole track registration"));
                }
            }
            var found = new List<ConnectingTrack>();
            root.GetComponentsInChildren(found, true);
            changers.AddRange(found);
        }

        foreach (var ct in changers)
        {
            var numbers = new SortedDictionary<int, GameObject>();
            foreach (var child in ct.transform.Children)
            {
                var m = CheckpointPattern().Match(child.gameObject.name);
                if (!m.Success) continue;
                int k = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                numbers.TryAdd(k, child.gameObject);
                var item = child.gameObject.GetComponent<TrackItem>();
                var align = child.gameObject.GetComponent<SplineAlign>();
                if (item == null || item.trackItemType != TrackItemType.trackchange)
                    problems.Add(new(PathOf(child.gameObject), "a changer checkpoint needs a TrackItem of type trackchange"));
                if (align == null || align.Spline == null)
                    problems.Add(new(PathOf(child.gameObject), "a changer checkpoint needs an align component on a track"));
            }
            string place = PathOf(ct.gameObject);
            if (numbers.Count == 0) { problems.Add(new(place, "the changer has no checkpoint \"CP000\"")); continue; }
            int expected = 0;
            foreach (var k in numbers.Keys)
            {
                if (k != expected)
                {
                    problems.Add(new(place, $"checkpoints are numbered with a gap: {RouteBuilder.CheckpointName(expected)} is missing, " +
                                            $"so the game ends the changer at {(expected == 0 ? "nothing" : RouteBuilder.CheckpointName(expected - 1))} " +
                                            $"and never sees {RouteBuilder.CheckpointName(k)}"));
                    break;
                }
                expected++;
            }
        }
        return problems;
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    internal static string Metres(float m) => m.ToString("0.#", CultureInfo.InvariantCulture) + " m";
}
