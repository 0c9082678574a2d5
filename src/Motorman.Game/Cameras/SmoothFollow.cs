namespace Motorman.Cameras;

/// <summary>
/// Keeps the camera <see cref="distance"/> behind and <see cref="height"/> above a target point, easing
/// towards the point's heading and height so that curves and gradients do not jerk the view.
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Extra yaw the player adds by dragging, in degrees, on top of the target's heading.</summary>
    public float yawOffset;
    /// <summary>When set, a right drag or the right stick turns <see cref="yawOffset"/>.</summary>
    public bool dragTurns;
    public float dragSpeed = 10f;

    [NonSerialized] private float currentYaw, currentHeight;
    [NonSerialized] private Transform? placedFor;

    /// <summary>Puts the camera at its resting place at once, as the first frame after a view switch should look.</summary>
    public void Snap()
    {
        if (target == null || !EngineObject.IsAlive(target.gameObject)) return;
        currentYaw = target.eulerAngles.Y;
        currentHeight = target.position.Y + height;
        placedFor = target;
        Place();
    }

    protected override void LateUpdate()
    {
        if (target == null || !EngineObject.IsAlive(target.gameObject)) return;
        if (placedFor != target) { Snap(); return; }
        if (dragTurns && CameraInput.OrbitDrag(out var d)) yawOffset = MathX.Wrap180(yawOffset + d.X * dragSpeed * CameraInput.DragStep);

        float dt = Time.deltaTime;
        currentYaw = MathX.LerpAngle(currentYaw, target.eulerAngles.Y, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, target.position.Y + height, heightDamping * dt);
        Place();
    }

    private void Place()
    {
        var t = target!;
        var turn = MathX.Euler(0f, currentYaw + yawOffset, 0f);
        var p = t.position - MathX.Rotate(turn, Vector3.UnitZ) * distance;
        p.Y = currentHeight;
        transform.position = p;
        var look = t.position - p;
        // With no height and a short distance the camera sits on the point; look along the heading then.
        transform.rotation = look.LengthSquared() > 1e-8f ? MathX.LookRotation(look) : turn;
    }
}

/// <summary>Turns the camera to face a target every frame (the signal view looks back at the train).</summary>
public sealed class LookAtTarget : Component
{
    public Transform? target;
    /// <summary>0 turns at once; otherwise the rate of the ease towards the target, per second.</summary>
    public float damping;

    protected override void LateUpdate()
    {
        if (target == null || !EngineObject.IsAlive(target.gameObject)) return;
        var look = target.position - transform.position;
        if (look.LengthSquared() < 1e-8f) return;
        var want = MathX.LookRotation(look);
        transform.rotation = damping <= 0f ? want : Quaternion.Slerp(transform.rotation, want, MathX.Clamp01(damping * Time.deltaTime));
    }
}
