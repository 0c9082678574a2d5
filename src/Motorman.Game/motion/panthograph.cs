namespace Motorman.Motion;

/// <summary>Raises a pantograph model: the arm "pantograph-01" swings up to 90 degrees while the head
/// "pantograph-02" lifts and tilts with it.</summary>
// The content names this component so; lower-case type names are otherwise refused.
#pragma warning disable CS8981
public sealed class panthograph : Component
#pragma warning restore CS8981
{
    public GameObject? panthograph1;
    public GameObject? panthograph2;

    private const float ArmStep = 0.1f;
    private const float HeadLift = 0.001f;
    private const float HeadTilt = 1f;

    [NonSerialized] private bool raised;

    protected override void Start()
    {
        panthograph1 = transform.Find("pantograph-01")?.gameObject;
        panthograph2 = transform.Find("pantograph-02")?.gameObject;
    }

    protected override void Update()
    {
        if (raised || panthograph1 == null || panthograph2 == null) return;
        raised = true;

        var arm = panthograph1.transform;
        var head = panthograph2.transform;
        // The arm's angle is counted here rather than read back: Euler angles read from a rotation
        // come back normalised and would not stop the raise reliably near 90.
        var armAngles = arm.localEulerAngles;
        float x = armAngles.X;
        var headAngles = head.localEulerAngles;
        while (x < 90f)
        {
            x += ArmStep;
            arm.localEulerAngles = new Vector3(x, armAngles.Y, armAngles.Z);
            head.Translate(new Vector3(0f, HeadLift, 0f));
            headAngles.X += HeadTilt;
            head.localEulerAngles = headAngles;
        }
    }
}
