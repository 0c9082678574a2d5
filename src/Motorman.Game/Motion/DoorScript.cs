namespace Motorman.Motion;

/// <summary>
/// One door leaf of the player's train, opening while the player's doors are open and closing when they close.
/// A leaf is hung at its jamb and reaches along its own X axis towards the middle of the doorway: the clockwise
/// leaf on the left and the anticlockwise one on the right reach along +X, the other two along -X. Sliding, a
/// leaf runs back over its own width, away from the middle; swinging, it turns about its jamb, outwards.
/// </summary>
public sealed class DoorScript : Component
{
    public bool clockwise;
    public bool right;
    /// <summary>Opening progress per second: 2 opens a leaf in half a second.</summary>
    public float speed = 2f;
    /// <summary>Slide (suburban stock) rather than swing.</summary>
    public bool slides = true;
    /// <summary>How far a sliding leaf runs back, a little short of its width so it stays in its pocket.</summary>
    public float slideDistance = 0.62f;
    /// <summary>How far a swinging leaf turns, in degrees.</summary>
    public float openAngle = 85f;

    /// <summary>0 shut, 1 wide open.</summary>
    [NonSerialized] public float openness;
    [NonSerialized] private Vector3 shutPosition;
    [NonSerialized] private Quaternion shutRotation;
    [NonSerialized] private bool started;

    /// <summary>+1 when the leaf reaches along its +X from the jamb, -1 along -X.</summary>
    public float reach => clockwise != right ? 1f : -1f;

    protected override void Start()
    {
        shutPosition = transform.localPosition;
        shutRotation = transform.localRotation;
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
        if (slides)
        {
            var back = new Vector3(-reach * slideDistance * openness, 0f, 0f);
            transform.localPosition = shutPosition + Vector3.Transform(back, shutRotation);
        }
        else
        {
            // Turning the reaching edge outwards (+Z is the leaf's outer face).
            float degrees = -reach * openAngle * openness;
            transform.localRotation = shutRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        }
    }
}
