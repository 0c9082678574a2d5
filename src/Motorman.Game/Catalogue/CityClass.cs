namespace Motorman.Catalogue;

/// <summary>
/// A node of the station graph. A station node carries its station id and the route lines serving it.
/// A junction node (<see cref="stationid"/> -1) is not a station: it lists every neighbour in both
/// <see cref="next_cities"/> and <see cref="previous_cities"/>, in the same order, with one line id per
/// neighbour in <see cref="route_id"/>; the line ids tell the junction's sides apart.
/// </summary>
public sealed class CityClass : Component
{
    public const int JunctionId = -1;

    /// <summary>Scratch: written by the next/previous queries on the nodes they return (1 or 0).</summary>
    public int direction;
    public int stationid;
    /// <summary>Offered as a departure station.</summary>
    public bool isjuction;
    public List<int> route_id = new();
    public List<CityClass> previous_cities = new();
    public List<CityClass> next_cities = new();
    public bool isAvailable;
    public bool isAISpawn = true;
    public States State;

    public bool isJunctionNode => stationid == JunctionId;

    /// <summary>The line id at <paramref name="index"/>; a list too short for it reads as 0.</summary>
    public int lineAt(int index) => index >= 0 && index < route_id.Count ? route_id[index] : 0;
}
