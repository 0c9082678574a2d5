namespace Motorman.Motion;

/// <summary>The coach bodies an engine hauls, from the engine backwards; the array's length is the number of coaches.</summary>
public sealed class CoachData : Component
{
    public GameObject[] TrainOrder = Array.Empty<GameObject>();
}
