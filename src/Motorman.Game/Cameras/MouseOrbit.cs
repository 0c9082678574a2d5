namespace Motorman.Cameras;

/// <summary>Orbits the camera around a target at a fixed distance; a drag turns the orbit within limits.</summary>
public sealed class MouseOrbit : Component
{
    public Transform? target;
    public float Distance = 10f;
    public float xSpeed = 10f, ySpeed = 40f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float xMinLimit = -30f, xMaxLimit = 30f;
    public float x, y;

    [NonSerialized] private DragGate gate;
    [NonSerialized] private bool aimed;

    protected override void Start()
    {
        // An orbit aimed before its first frame keeps that aim; one that was not starts from the camera's turn.
        if (aimed) return;
        var e = transform.eulerAngles;
        x = e.Y + 45f;
        y = e.X + 30f;
    }

    /// <summary>Sets the orbit's angles: <paramref name="yaw"/> the way the camera looks, <paramref name="pitch"/>
    /// how far down (degrees, world space); they are clamped to the limits when the camera is placed.</summary>
    public void Aim(float yaw, float pitch)
    {
        x = yaw;
        y = pitch;
        aimed = true;
    }

    protected override void OnEnable() => gate = default;

    /// <summary>Aims the orbit at <paramref name="around"/> with the given distance and limits.</summary>
    public void Configure(Transform? around, float distance, float yMin, float yMax, float xMin, float xMax)
    {
        target = around;
        Distance = distance;
        yMinLimit = yMin; yMaxLimit = yMax; xMinLimit = xMin; xMaxLimit = xMax;
    }

    protected override void LateUpdate()
    {
        if (target == null || !EngineObject.IsAlive(target.gameObject)) return;
        if (CameraInput.TouchDrag(ref gate, out var d) || CameraInput.OrbitDrag(out d))
        {
            float step = CameraInput.DragStep;
            x += step * d.X * xSpeed;
            y -= step * d.Y * ySpeed;
        }
        Place();
    }

    /// <summary>Clamps the angles and puts the camera on its orbit now.</summary>
    public void Place()
    {
        if (target == null) return;
        x = Math.Clamp(x, xMinLimit, xMaxLimit);
        y = Math.Clamp(y, yMinLimit, yMaxLimit);
        var rotation = MathX.Euler(y, x, 0f);
        transform.rotation = rotation;
        transform.position = target.position + MathX.Rotate(rotation, new Vector3(0f, 0f, -Distance));
    }
}
