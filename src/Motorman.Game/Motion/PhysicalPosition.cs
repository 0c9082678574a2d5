namespace Motorman.Motion;

/// <summary>
/// Places a car body between its front and rear points after the points have moved. The body's local +Z
/// ends up pointing from the front point to the rear point, so car models are built with their rear at +Z.
/// Bodies of far computer-driven trains, whose sound is off, are parked out of sight instead.
/// </summary>
public sealed class PhysicalPosition : Component
{
    /// <summary>Where parked bodies wait: far outside every route, so they are never drawn in view.</summary>
    public static readonly Vector3 ParkingPlace = new(1000f, 1000f, 1000f);

    /// <summary>Below this separation the points give no direction, and the body keeps the rotation it had.</summary>
    public const float MinPointSeparation = 1e-4f;

    /// <summary>[0] the car's front point, [1] its rear point.</summary>
    public GameObject?[] reference = new GameObject?[2];
    public bool isAI;
    public bool isParked;
    /// <summary>The sound switch of the owning computer-driven train (its manager implements it).</summary>
    public ITrainSoundSwitch? aitrainmanager;

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        yield return Wait.Frames(3);
        var front = reference.Length > 0 ? reference[0] : null;
        var rear = reference.Length > 1 ? reference[1] : null;
        if (!EngineObject.IsAlive(front) || !EngineObject.IsAlive(rear)) yield break;
        if (rear!.GetComponent<CompartmentController>() == null) yield break;
        var train = front!.GetComponent<TrackItem>()?.getTrainController();
        if (train == null || train.isPlayer) yield break;
        // A train without a manager is driven by nothing that can silence it: leave it placed like the player's.
        var manager = train.GetComponent<ITrainSoundSwitch>();
        if (manager == null) yield break;
        aitrainmanager = manager;
        isAI = true;
    }

    protected override void Update()
    {
        if (isAI && !soundOn() && !isParked) park();
    }

    protected override void LateUpdate()
    {
        if (isAI)
        {
            if (!soundOn())
            {
                if (!isParked) park();
                return;
            }
            isParked = false;
        }
        place();
    }

    private bool soundOn()
    {
        var m = aitrainmanager;
        // A manager destroyed under the body leaves nothing to silence it.
        if (m == null || (m is Component c && !EngineObject.IsAlive(c))) return true;
        return m.soundActive;
    }

    private void park()
    {
        isParked = true;
        transform.position = ParkingPlace;
    }

    private void place()
    {
        if (reference.Length < 2) return;
        var front = reference[0];
        var rear = reference[1];
        if (!EngineObject.IsAlive(front) || !EngineObject.IsAlive(rear)) return;
        var f = front!.transform.position;
        var r = rear!.transform.position;
        var along = r - f;
        if (along.LengthSquared() >= MinPointSeparation * MinPointSeparation)
            transform.SetPositionAndRotation((f + r) * 0.5f, MathX.LookRotation(Vector3.Normalize(along), Vector3.UnitY));
        else transform.position = (f + r) * 0.5f;
    }
}
