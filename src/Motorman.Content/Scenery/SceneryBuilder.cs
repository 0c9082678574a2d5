using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Scenery;

public sealed class SceneryOptions
{
    public int seed = 1;
    /// <summary>Pieces along the line; 0: eight for Chennai (its bundle needs exactly eight), one per ~2.5 km for Mumbai.</summary>
    public int sections;
    /// <summary>Start with the night look (see <see cref="SceneryLook.SetNight"/>).</summary>
    public bool night;
}

/// <summary>A building's ground plan, kept so tests and tools can check where the city stands.</summary>
public readonly record struct Footprint(Vector3 centre, Vector3 along, Vector3 across, float length, float depth, float height, int layer)
{
    public IEnumerable<Vector3> Corners()
    {
        var hl = along * (length * 0.5f);
        var hd = across * (depth * 0.5f);
        yield return centre - hl - hd;
        yield return centre + hl - hd;
        yield return centre + hl + hd;
        yield return centre - hl + hd;
    }
}

/// <summary>A place to look at the route from: where a camera stands and which way it faces.</summary>
public readonly record struct SceneryView(string name, string track, float distance, bool forward);

/// <summary>What <see cref="SceneryBuilder.Build"/> made.</summary>
public sealed class BuiltScenery
{
    public GameObject root = null!;
    /// <summary>The pieces along the line, in line order.</summary>
    public readonly List<GameObject> sections = new();
    /// <summary>Per piece: its detail layers, basic first.</summary>
    public readonly List<TrackSetDetail> layers = new();
    public SceneryLook look = null!;
    public readonly List<Footprint> buildings = new();
    /// <summary>Platform slabs drawn: station name, track, from and to (metres along the track).</summary>
    public readonly List<(string station, string track, float from, float to)> platforms = new();
    public readonly List<SceneryView> views = new();
    public string mainTrack = "";
    public float mainLength;
    public int renderers;
    public int triangles;
    public readonly List<string> warnings = new();
}

/// <summary>
/// Makes the scenery of a route from its description: track bed with its sleepers, rails on every track and
/// connector, overhead line, platforms with canopies, lamps, name boards and station buildings,
/// footbridges at the larger stations, city blocks, trees, water and ground. Geometry is merged per
/// ground cell, detail layer and material, so a cell draws in a handful of calls and the renderer culls
/// it whole. Layer 0 holds what a run cannot do without (track, ground, stations, the overhead line and
/// the first row of the city, which also gives the night its lit windows); layer 1 the rest of the city
/// and walls; layer 2 trees and small props.
/// </summary>
public static partial class SceneryBuilder
{
    public const string ChennaiRootName = "Vantory_Chennai";
    public const int ChennaiPieces = 8;
    public const int Layers = 3;
    public const float CellSize = 200f;
    /// <summary>No building stands nearer than this to a track centre line (flat distance).</summary>
    public const float BuildingClearance = 8f;

    public static readonly string[] LayerNames = { "Basic", "Detail", "Finest" };

    // Profile heights relative to the rail top, which is where the track curves run.
    internal const float RailTop = 0f;
    internal const float BallastTop = -0.25f;
    internal const float Formation = -0.8f;
    internal const float PlatformTop = 0.95f;
    internal const float PlatformEdge = 1.7f;
    internal const float HalfGauge = 0.84f;

    internal const int MatSolid = 0, MatFacade = 1, MatLamp = 2, MatTrackBed = 3, MatPlatform = 4, MatWire = 5, MatBoard0 = 6;

    /// <summary>Builds the scenery of <paramref name="d"/> in the current runtime's active scene.</summary>
    public static BuiltScenery Build(RouteDescription d, SceneryOptions? options = null)
    {
        if (EngineRuntime.Current == null) throw new InvalidOperationException("no engine runtime is current on this thread");
        options ??= new SceneryOptions();
        var w = new Work(d, options);
        w.Run();
        return w.result;
    }

    /// <summary>The root name of a route's scenery.</summary>
    public static string RootNameFor(Route route) => route == Route.Mumbai ? SceneNames.MumbaiRoot : ChennaiRootName;
}
