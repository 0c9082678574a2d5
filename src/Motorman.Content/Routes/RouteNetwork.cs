using Motorman.Engine;

namespace Motorman.Content.Routes;

/// <summary>
/// The track graph of a description, item by item as the game will hold it (each track's items sorted by
/// distance, equal distances in description order), so the linter can walk it with the game's rules
/// without building a scene.
/// </summary>
internal sealed class RouteNetwork
{
    public enum Kind { Platform, Signal, Board, Checkpoint }

    public sealed class Item
    {
        public Kind Kind;
        public Net? Track;
        public int Index;
        public float At;
        public Direction Dir;
        public int StationId;
        public int Number;
        public int[]? Limits;
        public int Changer = -1;
        public int End;
        public string Place = "";
        public string Label = "";
    }

    public sealed class Net
    {
        public string Name = "";
        public string Place = "";
        public float Length;
        public List<Item> Items = new();
    }

    public sealed class Changer
    {
        public ChangerDescription Desc = null!;
        public Item?[] Ends = new Item?[2];
        public Direction[] Compat = new Direction[2];
        public bool Swapped;
    }

    public readonly List<Net> Tracks = new();
    public readonly List<Changer> Changers = new();
    /// <summary>False when the description names a track or station the builder could not place.</summary>
    public bool CanBuild { get; private set; } = true;

    public static RouteNetwork From(RouteDescription d, Action<string, string> report)
    {
        var net = new RouteNetwork();
        var byName = new Dictionary<string, Net>(StringComparer.Ordinal);
        foreach (var t in d.Tracks)
        {
            if (byName.ContainsKey(t.Name))
            {
                report(t.Place, $"a second track named '{t.Name}'");
                net.CanBuild = false;
                continue;
            }
            var n = new Net { Name = t.Name, Place = t.Place, Length = new SplineCurve(t.Points).Length };
            byName.Add(t.Name, n);
            net.Tracks.Add(n);
        }

        var all = new List<Item>();
        Net? On(string track, float at, string place, string what)
        {
            if (!byName.TryGetValue(track, out var n))
            {
                report(place, $"{what} is on an unknown track '{track}'");
                net.CanBuild = false;
                return null;
            }
            if (at < 0f || at > n.Length)
            {
                report(place, $"{what} is at {RouteLinter.Metres(at)}, outside track '{track}' (0 to {RouteLinter.Metres(n.Length)})");
                return null;
            }
            return n;
        }
        void Add(Net? n, Item it)
        {
            if (n == null) return;
            it.Track = n;
            all.Add(it);
        }

        foreach (var s in d.Stations)
        {
            var station = s.Resolve(out var problem);
            if (problem != null) net.CanBuild = false;
            foreach (var p in s.Platforms)
            {
                string label = $"platform {p.Number} of {(problem == null ? station.ToString() : "an unknown station")}";
                var n = On(p.Track, p.At, p.Place, label);
                if (problem != null) continue;
                foreach (var dir in p.Direction == Direction.both ? new[] { Direction.forward, Direction.backward } : new[] { p.Direction })
                    Add(n, new Item { Kind = Kind.Platform, At = p.At, Dir = dir, StationId = (int)station, Number = p.Number, Place = p.Place, Label = $"{label} ({dir})" });
            }
        }
        foreach (var s in d.Signals)
            Add(On(s.Track, s.At, s.Place, $"signal '{s.Name}'"), new Item { Kind = Kind.Signal, At = s.At, Dir = s.Direction, Place = s.Place, Label = $"signal '{s.Name}'" });
        foreach (var s in d.SpeedLimits)
            Add(On(s.Track, s.At, s.Place, "speed limit board"), new Item { Kind = Kind.Board, At = s.At, Limits = new[] { s.Forward, s.Backward }, Place = s.Place, Label = "speed limit board" });
        foreach (var b in d.Buffers)
        {
            if (!byName.TryGetValue(b.Track, out var n)) { On(b.Track, 0, b.Place, "buffer"); continue; }
            if (b.Offset > n.Length) { report(b.Place, $"the buffer's offset {RouteLinter.Metres(b.Offset)} is longer than track '{b.Track}' ({RouteLinter.Metres(n.Length)})"); continue; }
            float at = b.End == TrackEnd.start ? b.Offset : n.Length - b.Offset;
            var limits = b.End == TrackEnd.start ? new[] { b.Limit, -10 } : new[] { -10, b.Limit };
            Add(n, new Item { Kind = Kind.Board, At = at, Limits = limits, Place = b.Place, Label = "buffer" });
        }
        foreach (var c in d.Changers)
        {
            var ch = new Changer { Desc = c, Compat = c.DirectionCompatible, Swapped = c.DirectionCompatible[0] == c.DirectionCompatible[1] };
            int index = net.Changers.Count;
            for (int e = 0; e < 2; e++)
            {
                var end = c.End(e);
                var n = On(end.Track, end.At, end.Place, $"changer '{c.Name}' {(e == 0 ? "start" : "end")}");
                if (n == null) continue;
                var it = new Item { Kind = Kind.Checkpoint, At = end.At, Changer = index, End = e, Place = end.Place, Label = $"changer '{c.Name}'" };
                ch.Ends[e] = it;
                Add(n, it);
            }
            net.Changers.Add(ch);
        }

        // Stable by distance: items at one distance keep the order they were described in.
        foreach (var n in net.Tracks)
        {
            var items = all.Where(i => i.Track == n).OrderBy(i => i.At).ToList();
            for (int i = 0; i < items.Count; i++) items[i].Index = i;
            n.Items = items;
        }
        return net;
    }

    private static Direction Flip(Direction d) => d == Direction.forward ? Direction.backward : Direction.forward;

    /// <summary>The platforms the game's reachability walk finds from a platform item: on every branch the
    /// first platform facing the sense of travel, through changers entered in their compatible sense, a
    /// branch ending at a one-way signal against it or at the track end.</summary>
    public List<Item> ReachablePlatforms(Item start)
    {
        var found = new List<Item>();
        Walk(start, start.Dir, new HashSet<(Item, Direction)>(), found);
        return found.Distinct().ToList();
    }

    // The game's walk keeps no record of where it has been; a record of (item, sense) changes nothing on a
    // sound network and keeps a faulty one (which the circle check reports) from walking for ever.
    private void Walk(Item from, Direction dir, HashSet<(Item, Direction)> seen, List<Item> found)
    {
        if (!seen.Add((from, dir))) return;
        var items = from.Track!.Items;
        int step = dir == Direction.forward ? 1 : -1;
        for (int j = from.Index + step; j >= 0 && j < items.Count; j += step)
        {
            var it = items[j];
            switch (it.Kind)
            {
                case Kind.Platform when it.Dir == dir:
                    found.Add(it);
                    return;
                case Kind.Signal when it.Dir != Direction.both && it.Dir != dir:
                    return;
                case Kind.Checkpoint:
                    if (Through(it, dir) is (Item far, Direction farDir)) Walk(far, farDir, seen, found);
                    break;
            }
        }
    }

    /// <summary>Where a train comes out when it meets checkpoint <paramref name="cp"/> running <paramref name="dir"/>
    /// and takes the changer; null when the changer cannot be entered that way.</summary>
    public (Item, Direction)? Through(Item cp, Direction dir)
    {
        var ch = Changers[cp.Changer];
        if (dir != ch.Compat[cp.End]) return null;
        var far = ch.Ends[1 - cp.End];
        if (far == null) return null;
        return (far, ch.Swapped ? Flip(dir) : dir);
    }

    /// <summary>Nodes are changer * 2 + the end a train comes out of; the result lists the nodes reached by
    /// running on from there and taking one more changer before anything stops the run.</summary>
    public List<int> ChangersEnteredAfter(int changer, int exitEnd)
    {
        var next = new List<int>();
        var ch = Changers[changer];
        var at = ch.Ends[exitEnd];
        var entry = ch.Ends[1 - exitEnd];
        if (at == null || entry == null) return next;
        var dir = Through(entry, ch.Compat[1 - exitEnd])!.Value.Item2;
        var items = at.Track!.Items;
        int step = dir == Direction.forward ? 1 : -1;
        for (int j = at.Index + step; j >= 0 && j < items.Count; j += step)
        {
            var it = items[j];
            if (it.Kind == Kind.Platform && it.Dir == dir) break;
            if (it.Kind == Kind.Signal && it.Dir != Direction.both && it.Dir != dir) break;
            if (it.Kind == Kind.Checkpoint && Through(it, dir) is (Item far, _)) next.Add(far.Changer * 2 + far.End);
        }
        return next;
    }
}
