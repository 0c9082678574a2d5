namespace Motorman.Driving;

/// <summary>
/// Supervision of the player's train, added to the player's engine point by the spawn. The spawn fills the
/// train's parts below; the driving rules, the speed model and the station stops build on them.
/// </summary>
public sealed partial class PlayerTrainManager : Component
{
    /// <summary>The engine's car body.</summary>
    public GameObject? engine;
    /// <summary>The coach bodies, from the engine backwards.</summary>
    public List<GameObject> coachlist = new();
    public bool isPlayerOnly;
    public bool isDoubleEngine;
    public int no_of_compartments;
    /// <summary>The last coach body; null for an engine without coaches.</summary>
    public GameObject? last;

    /// <summary>The player's engine, marked as the player's at set-up.</summary>
    public TrainController? trainController;

    protected override void Awake()
    {
        trainController = GetComponent<TrainController>();
        if (trainController != null) trainController.isPlayer = true;
    }
}
