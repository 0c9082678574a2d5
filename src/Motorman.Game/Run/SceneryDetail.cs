namespace Motorman.Run;

/// <summary>What a piece of route scenery is. A label for content authors; no logic reads it.</summary>
public enum AssetTypeEnum
{
    terrains = 0,
    buildings = 1,
    trees = 2,
    props = 3,
    essentials = 4,
    stations = 5,
    vegetations = 6,
    specials = 7,
    people = 8,
}

/// <summary>The detail layers of one piece of scenery: index 0 the basic layer, higher indices finer ones.</summary>
[Serializable]
public sealed class TrackSetDetail
{
    public GameObject?[] details = Array.Empty<GameObject?>();
}

/// <summary>One group of route scenery, each piece with its detail layers.</summary>
public sealed class AssetDetail : Component
{
    public TrackSetDetail[] assets = Array.Empty<TrackSetDetail>();
    public AssetTypeEnum assetTypeEnum;
}

/// <summary>On the scenery root: the groups whose detail the graphics level prunes.</summary>
public sealed class RouteAssetType : Component
{
    public GameObject?[] AssetTypeData = Array.Empty<GameObject?>();
}
