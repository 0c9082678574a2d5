namespace Motorman.Run;

/// <summary>Data holder on the scene object "TrackSet".</summary>
public sealed class TrackSet : Component
{
    public List<GameObject> high_terrains = new();
    public List<GameObject> sectors = new();
    public List<GameObject> stations = new();
}

/// <summary>Data holder on the scene object "TrackSet".</summary>
public sealed class TrackSetData : Component
{
    public List<int> stationIDs = new();
}

/// <summary>Career tiers (a data holder; nothing else reads it).</summary>
public sealed class TierData : Component
{
    public int no_of_tiers = 1;
    public int tiers_unlocked = 1;
    public int min_cars = 1;
    public int max_cars = 6;
    public List<string>[] cities = new List<string>[4];

    public void Init() => throw new NotImplementedException();
}
