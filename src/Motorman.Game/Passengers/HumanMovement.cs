namespace Motorman.Passengers;

/// <summary>
/// Added to a crowd figure while it stands on a platform or walks: puts it on its spot, and walks it to the
/// nearest open door (boarding) or from the door to the nearest standing spot (alighting).
/// </summary>
public sealed class HumanMovement : Component
{
    public const string AnimParameter = "animint";
    public const string Idle = "idle", Walk = "walk";
    public const float WalkSpeed = 0.5f;
    public const float AnimationSpeed = 1.5f;
    /// <summary>How far beside a door's middle a boarding figure first heads for, along the door's right axis.</summary>
    public const float SideStepMin = 0.41f, SideStepMax = 0.6f;

    public Animator? animator;
    public string playingAnim = "";
    public float speed = WalkSpeed;
    public GameObject? target;
    public float targetPos_x, targetPos_y, targetPos_z, targetRot_x, targetRot_y, targetRot_z;
    public GameObject? point;
    /// <summary>1: stays on the platform; 2: boards or alights.</summary>
    public int type;

    [NonSerialized] public TaskHandle? entrainRoutine, detrainRoutine;
    // Set when this component has been asked to go, so that a figure is given a fresh one in the same frame.
    [NonSerialized] internal bool leaving;

    // The player's doors on the platform side, published when they open, and the platform's standing spots,
    // published when a set alights. Shared by every figure of the run.
    public static List<GameObject> possibleTargets { get => RunState.Current.possibleTargets; set => RunState.Current.possibleTargets = value; }
    public static Vector3[] possibleTargetspos { get => RunState.Current.possibleTargetspos; set => RunState.Current.possibleTargetspos = value; }
    public static Vector3[] possibleTargetsrot { get => RunState.Current.possibleTargetsrot; set => RunState.Current.possibleTargetsrot = value; }
    public static List<GameObject> possibleTargets2 { get => RunState.Current.possibleTargets2; set => RunState.Current.possibleTargets2 = value; }
    public static Vector3[] possibleTargetspos2 { get => RunState.Current.possibleTargetspos2; set => RunState.Current.possibleTargetspos2 = value; }
    public static Vector3[] possibleTargetsrot2 { get => RunState.Current.possibleTargetsrot2; set => RunState.Current.possibleTargetsrot2 = value; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    protected override void Start()
    {
        if (animator != null) animator.speed = AnimationSpeed;
        speed = WalkSpeed;
        StartTask(settle());
    }

    // Two frames for whoever added this component to give it its spot, then onto the spot and idle.
    private IEnumerator<Wait> settle()
    {
        yield return Wait.Frames(2);
        while (point == null) yield return Wait.NextFrame;
        if (EngineObject.IsAlive(point) && !ReferenceEquals(point, gameObject))
            transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        yield return Wait.NextFrame;
        SetAnimation(0);
        yield return Wait.NextFrame;
    }

    protected override void OnDestroy()
    {
        if (animator == null || !EngineObject.IsAlive(animator)) return;
        animator.SetInteger(AnimParameter, 0);
        animator.Stop();
        playingAnim = Idle;
    }

    /// <summary>0: idle, 1: walk.</summary>
    public void SetAnimation(int anim)
    {
        playingAnim = anim == 1 ? Walk : Idle;
        if (animator != null && EngineObject.IsAlive(animator)) animator.SetInteger(AnimParameter, anim);
    }

    /// <summary>
    /// The walk: to the nearest door when <paramref name="entrain"/>, else to the nearest standing spot; first
    /// to a point a little beside it, then to it, and the figure is gone from view. With nothing to walk to the
    /// figure is simply put out of view.
    /// </summary>
    public IEnumerator<Wait> MoveTowardsDoor(bool entrain)
    {
        var candidates = entrain ? possibleTargets : possibleTargets2;
        var positions = entrain ? possibleTargetspos : possibleTargetspos2;
        var rotations = entrain ? possibleTargetsrot : possibleTargetsrot2;
        int best = Nearest(transform.position, candidates, positions);
        if (best < 0)
        {
            // Alighting before any crowd platform had its spots published, or boarding with no doors.
            gameObject.SetActive(false);
            yield break;
        }
        target = candidates[best];
        var goal = positions[best];
        var euler = best < rotations.Length ? rotations[best] : Vector3.Zero;
        targetPos_x = goal.X; targetPos_y = goal.Y; targetPos_z = goal.Z;
        targetRot_x = euler.X; targetRot_y = euler.Y; targetRot_z = euler.Z;

        var right = Vector3.Transform(Vector3.UnitX, MathX.Euler(euler));
        var beside = goal + right * Rng.Range(SideStepMin, SideStepMax);
        while (Step(beside, 0.1f)) yield return Wait.NextFrame;
        while (Step(goal, 0.2f)) yield return Wait.NextFrame;
        gameObject.SetActive(false);
    }

    /// <summary>Index of the candidate nearest to <paramref name="from"/>, the earlier on a tie; -1 with none.</summary>
    public static int Nearest(Vector3 from, List<GameObject> candidates, Vector3[] positions)
    {
        int n = Math.Min(candidates.Count, positions.Length), best = -1;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (!EngineObject.IsAlive(candidates[i])) continue;
            float d = Vector3.DistanceSquared(from, positions[i]);
            if (d < bestSq) { bestSq = d; best = i; }
        }
        return best;
    }

    // One frame of walking towards the goal at the figure's own height; false once within reach.
    private bool Step(Vector3 goal, float reach)
    {
        var t = transform;
        var pos = t.position;
        goal.Y = pos.Y;
        var to = goal - pos;
        float dist = to.Length();
        if (dist <= reach) return false;
        float dt = Time.deltaTime;
        var look = MathX.LookRotation(to / dist);
        var rot = Quaternion.Slerp(t.rotation, look, MathX.Clamp01(dt * 5f));
        float stepLength = MathF.Min(dist, speed * dt);
        t.SetPositionAndRotation(pos + to * (stepLength / dist), rot);
        if (playingAnim != Walk) SetAnimation(1);
        return true;
    }
}
