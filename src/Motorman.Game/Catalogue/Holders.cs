namespace Motorman.Catalogue;

// The holder components on the five catalogue template roots. Each array lists the kind records of the
// holder's child entries in child order. The engine, route and chapter arrays are parallel: element r
// of each belongs to route r.

public sealed class EngineInfo : Component
{
    public EngineClass[] engineClass = Array.Empty<EngineClass>();

    /// <summary>The catalogue entry of route <paramref name="route"/>'s engine; null when the catalogue has none.</summary>
    public AssetBundleClass? EntryOf(int route) => Holders.EntryOf(engineClass, route);
}

public sealed class CareerInfo : Component
{
    public ChapterClass[] chapterClass = Array.Empty<ChapterClass>();
    public List<CareerLevelUnlocked> career_unlocks = new();

    /// <summary>The catalogue entry of route <paramref name="route"/>'s career chapter; null when the catalogue has none.</summary>
    public AssetBundleClass? EntryOf(int route) => Holders.EntryOf(chapterClass, route);
}

internal static class Holders
{
    /// <summary>The catalogue entry on record <paramref name="index"/> of a holder's array; null when there is none.</summary>
    public static AssetBundleClass? EntryOf(Component?[] records, int index)
    {
        var r = index >= 0 && index < records.Length ? records[index] : null;
        return EngineObject.IsAlive(r) ? r!.gameObject.GetComponent<AssetBundleClass>() : null;
    }
}

public sealed class SoundInfo : Component
{
    public SoundClass[] soundClass = Array.Empty<SoundClass>();
}

/// <summary>The route holder, which also carries the station graph of every route.</summary>
public sealed class Routeinfo : Component
{
    public RouteClass[] routeClass = Array.Empty<RouteClass>();
    /// <summary>The station graph: objects each carrying one <see cref="CityClass"/>, in authored order.</summary>
    public List<GameObject> cities = new();

    /// <summary>The catalogue entry of route <paramref name="route"/>; null when the catalogue has none.</summary>
    public AssetBundleClass? EntryOf(int route) => Holders.EntryOf(routeClass, route);

    // The queries index the junctions' lists in parallel; a fault there is an authoring mistake
    // that should be loud as soon as the catalogue comes alive, not when a menu first walks it.
    protected override void Awake() => StationGraph.Validate(this);
}

public sealed class ExpressInfo : Component
{
    public ExpressClass[] expressClass = Array.Empty<ExpressClass>();
}

public sealed class CoachInfo : Component
{
    public CoachClass[] coachClass = Array.Empty<CoachClass>();
}

public sealed class CareerLevelUnlocked
{
    public int unlock_id;
    public int chater_id;
    public int level_id;
}

public sealed class AssetInfo : Component
{
    public int id;
    public category myCategory;
    public List<int> trainIDs = new();
}

public sealed class ThumbnailInfo : Component
{
    public Sprite? thumbnail;
}

public sealed class CitiesClass : Component { }

/// <summary>Marker on the menu scene's "BaseData" object.</summary>
public sealed class BaseData : Component { }
