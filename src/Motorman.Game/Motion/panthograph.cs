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
    private const float RaisedAngle = 90f;

    [NonSerialized] private bool raised;

    protected override void Start()
    {
        panthograph1 = transform.Find(SceneNames.PantographArm)?.gameObject;
        panthograph2 = transform.Find(SceneNames.PantographHead)?.gameObject;
    }

    protected override void Update()
    {
        if (raised || panthograph1 == null || panthograph2 == null) return;
        raised = true;

        var arm = panthograph1.transform;
        var head = panthograph2.transform;
        var armAngles = arm.localEulerAngles;
        var headAngles = head.localEulerAngles;
        float start = normalisedDegrees(armAngles.X);
        int steps = RaiseSteps(start);
        // The arm's angle is counted here rather than read back: Euler angles read from a rotation come
        // back normalised and would not stop the raise reliably near 90.
        for (int k = 1; k <= steps; k++)
        {
            arm.localEulerAngles = new Vector3(start + k * ArmStep, armAngles.Y, armAngles.Z);
            head.Translate(new Vector3(0f, HeadLift, 0f));
            headAngles.X += HeadTilt;
            head.localEulerAngles = headAngles;
        }
    }

    /// <summary>How many whole steps take an arm standing at <paramref name="startDegrees"/> (already in
    /// (-180, 180]) to 90 degrees or just past it; none when it is there already.</summary>
    internal static int RaiseSteps(float startDegrees)
    {
        if (!float.IsFinite(startDegrees) || startDegrees >= RaisedAngle) return 0;
        // A hair below the exact quotient, so that a start a whole number of steps away does not take one more.
        return (int)MathF.Ceiling((RaisedAngle - startDegrees) / ArmStep - 1e-3f);
    }

    /// <summary>An angle in degrees brought into (-180, 180]; anything not finite counts as 0.</summary>
    internal static float normalisedDegrees(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }
}
