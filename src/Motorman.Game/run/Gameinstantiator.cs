namespace Motorman.Run;

/// <summary>Builds the support objects of the game scene one frame at a time.</summary>
public sealed class Gameinstantiator : Component
{
    /// <summary>
    /// Filled by createGameScene on the Mumbai route; while it is null, setUp skips the pruning.
    /// </summary>
    public GameObject? AllRouteAsset;
    public List<GameObject> signalList = new();
}
