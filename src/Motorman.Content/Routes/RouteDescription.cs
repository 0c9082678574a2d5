using System.Numerics;

namespace Motorman.Content.Routes;

// The in-memory form of one route description file. Every element remembers where it came from
// (its JSON path) so that the builder and the checker can point the author at the right line.

public sealed class RouteDescription
{
    /// <summary>The file the description was read from ("" when built in memory).</summary>
    public string File { get; set; } = "";
    public Route Route { get; set; }
    /// <summary>Name of the scene root the start-up looks up ("TrackSet0" for Mumbai, "TrackSet1" for Chennai).</summary>
    public string TrackSet { get; set; } = "TrackSet0";
    public List<TrackDescription> Tracks { get; } = new();
    public List<StationDescription> Stations { get; } = new();
    public List<SignalDescription> Signals { get; } = new();
    public List<SpeedLimitDescription> SpeedLimits { get; } = new();
    public List<ChangerDescription> Changers { get; } = new();
    public List<BufferDescription> Buffers { get; } = new();

    /// <summary>The scene root name the game's start-up finds for a route.</summary>
    public static string TrackSetNameFor(Route route) => route == Route.Mumbai ? "TrackSet0" : "TrackSet1";

    public TrackDescription? FindTrack(string name)
    {
        foreach (var t in Tracks) if (t.Name == name) return t;
        return null;
    }
}

public sealed class TrackDescription
{
    public string Place { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Control points in world space (the track object sits at the origin).</summary>
    public List<Vector3> Points { get; } = new();
}

public sealed class StationDescription
{
    public string Place { get; set; } = "";
    /// <summary>The station id as written (null when only the name is given).</summary>
    public int? Id { get; set; }
    /// <summary>The station's name as written, the <see cref="StationEnum"/> name (null when only the id is given).</summary>
    public string? Name { get; set; }
    /// <summary>The station's common short code on the railway's boards and tickets ("CST", "DR", "KYN"), which
    /// a player may type in place of its name; null for places without one (the car sheds).</summary>
    public string? Code { get; set; }
    public List<PlatformDescription> Platforms { get; } = new();

    /// <summary>The station this entry means, or <see cref="StationIds.NoStation"/> with the reason when the
    /// id or name is unknown or the two disagree.</summary>
    public StationEnum Resolve(out string? problem)
    {
        problem = null;
        StationEnum byName = StationIds.NoStation;
        if (Name != null)
        {
            // Exact names only: the general enum parser would also take numbers and "A, B" combinations.
            if (Array.IndexOf(Enum.GetNames<StationEnum>(), Name) < 0 || (byName = Enum.Parse<StationEnum>(Name)) == StationEnum.Dummy)
            {
                problem = $"unknown station name '{Name}'";
                return StationIds.NoStation;
            }
        }
        if (Id is int id)
        {
            if (!StationIds.IsStation(id) || id == (int)StationEnum.Dummy)
            {
                problem = $"unknown station id {id}";
                return StationIds.NoStation;
            }
            if (Name != null && (int)byName != id)
            {
                problem = $"station id {id} is {(StationEnum)id}, not '{Name}'";
                return StationIds.NoStation;
            }
            return (StationEnum)id;
        }
        if (Name == null) problem = "a station needs an id or a name";
        return byName;
    }
}

public sealed class PlatformDescription
{
    public string Place { get; set; } = "";
    public int Number { get; set; }
    public string Track { get; set; } = "";
    public float At { get; set; }
    /// <summary>forward, backward, or both (one item for each sense at the same place).</summary>
    public Direction Direction { get; set; }
    public PlatformType Type { get; set; } = PlatformType.passenger;
    public PlatFormPosition Side { get; set; } = PlatFormPosition.left;
}

public sealed class SignalDescription
{
    public string Place { get; set; } = "";
    public string Name { get; set; } = "";
    public string Track { get; set; } = "";
    public float At { get; set; }
    public Direction Direction { get; set; } = Direction.both;
}

public sealed class SpeedLimitDescription
{
    public string Place { get; set; } = "";
    public string? Name { get; set; }
    public string Track { get; set; } = "";
    public float At { get; set; }
    public int Forward { get; set; }
    public int Backward { get; set; }
}

public sealed class TrackPoint
{
    public string Place { get; set; } = "";
    public string Track { get; set; } = "";
    public float At { get; set; }
}

public sealed class ChangerDescription
{
    public string Place { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>End 0: the checkpoint "CP000".</summary>
    public TrackPoint From { get; set; } = new();
    /// <summary>End 1: the last checkpoint.</summary>
    public TrackPoint To { get; set; } = new();
    /// <summary>The sense of travel at each end with which a train enters the connecting spline.</summary>
    public Direction[] DirectionCompatible { get; set; } = { Direction.forward, Direction.forward };
    public bool[] ForceChange { get; set; } = { false, false };
    public bool SwitchTracks { get; set; }
    /// <summary>World positions the connecting spline runs through between its two checkpoints.</summary>
    public List<Vector3> Via { get; } = new();

    public TrackPoint End(int e) => e == 0 ? From : To;
}

public enum TrackEnd { start, end }

public sealed class BufferDescription
{
    public const float DefaultOffset = 5f;
    public const int DefaultLimit = 50;

    public string Place { get; set; } = "";
    public string Track { get; set; } = "";
    public TrackEnd End { get; set; }
    /// <summary>How far before the track end the board stands, in metres.</summary>
    public float Offset { get; set; } = DefaultOffset;
    /// <summary>The limit the board gives trains running away from the end.</summary>
    public int Limit { get; set; } = DefaultLimit;

    /// <summary>The sense of travel that runs into this end.</summary>
    public Direction IntoEnd => End == TrackEnd.start ? Direction.backward : Direction.forward;
}
