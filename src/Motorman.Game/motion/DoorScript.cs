namespace Motorman.Motion;

/// <summary>
/// One door leaf of the player's train. It swings open about its hinge while the player's doors are open and
/// back shut when they close; <see cref="clockwise"/> gives the sense of the swing and <see cref="right"/> the
/// side of the train, so the two leaves of a doorway open away from each other.
/// </summary>
public sealed class DoorScript : Component
{
    public bool clockwise;
    public bool right;
    /// <summary>Opening progress per second: 2 opens a leaf in half a second.</summary>
    public float speed = 2f;
    /// <summary>How far a leaf swings, in degrees about its local up axis.</summary>
    public float openAngle = 85f;

    /// <summary>0 shut, 1 wide open.</summary>
    [NonSerialized] public float openness;
    [NonSerialized] private Quaternion shut;
    [NonSerialized] private bool started;

    protected override void Start()
    {
        shut = transform.localRotation;
        started = true;
    }

    protected override void Update()
    {
        if (!started) return;
        var player = Game.playerTrainManager;
        bool open = player != null && EngineObject.IsAlive(player) && player.doorState == DoorState.open;
        float target = open ? 1f : 0f;
        if (openness == target) return;
        float step = speed * Time.deltaTime;
        openness = open ? MathF.Min(1f, openness + step) : MathF.Max(0f, openness - step);
        transform.localRotation = shut * Quaternion.CreateFromAxisAngle(Vector3.UnitY, swingSign * openAngle * openness * MathF.PI / 180f);
    }

    /// <summary>The sense of the swing seen from above: clockwise leaves turn one way, the others the other,
    /// mirrored on the right side so that every leaf opens outwards.</summary>
    public float swingSign => (clockwise ? 1f : -1f) * (right ? -1f : 1f);
}
