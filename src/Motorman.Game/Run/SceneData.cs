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

    protected override void Awake() => Init();

    public void Init()
    {
        cities = new List<string>[4];
        for (int i = 0; i < cities.Length; i++) cities[i] = new List<string>();
        cities[0].Add("CHENNAI CENTRAL");
        cities[0].Add("ARAKKONAM JUNCTION");
        cities[0].Add("VAANIYAMBADI");
        cities[0].Add("BENGALURU CITY");
    }
}

/// <summary>Holds the engine catalogue's object for whoever needs it; no behaviour of its own.</summary>
public sealed class GameInfo : Component
{
    public GameObject? engineInfo;
}
