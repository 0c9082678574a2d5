namespace Motorman.Cameras;

/// <summary>The driver's look-around in the cab: a drag (or the right stick) turns the head within limits.</summary>
public sealed class CamRotate : Component
{
    public float xSpeed = 80f, ySpeed = 40f;
    /// <summary>Yaw limits in degrees, relative to the camera's parent.</summary>
    public float xMinLimit, xMaxLimit = 60f;
    /// <summary>Pitch limits in degrees (positive looks down).</summary>
    public float yMinLimit = -5f, yMaxLimit = 25f;
    public float x, y;
    /// <summary>
    /// In the driver's view the lower yaw limit follows the eye point: its yaw relative to the train's
    /// straight ahead minus 15 degrees. Null elsewhere.
    /// </summary>
    public Transform? eyePoint;
    /// <summary>What "straight ahead" is measured from: <see cref="ahead"/> (a point looking along the
    /// track) when there is one, else the engine's body.</summary>
    public Transform? ahead, engine;

    [NonSerialized] private DragGate gate;

    /// <summary>Starts from straight ahead with the given limits.</summary>
    public void SetLimits(float xMin, float xMax, float yMin, float yMax)
    {
        xMinLimit = xMin; xMaxLimit = xMax; yMinLimit = yMin; yMaxLimit = yMax;
        x = 0f; y = 0f;
        ApplyLimits();
        transform.localRotation = MathX.Euler(y, x, 0f);
    }

    protected override void OnEnable() => gate = default;

    protected override void Update()
    {
        if (CameraInput.TouchDrag(ref gate, out var d) || CameraInput.StickDrag(out d))
        {
            float step = CameraInput.DragStep;
            x += step * d.X * xSpeed;
            y -= step * d.Y * ySpeed;
        }
        ApplyLimits();
        transform.localRotation = MathX.Euler(y, x, 0f);
    }

    /// <summary>The lower yaw limit the eye point gives, or the set one without an eye point.</summary>
    public float LowerYawLimit()
    {
        if (eyePoint == null || !EngineObject.IsAlive(eyePoint.gameObject)) return xMinLimit;
        // Relative to the train: the point's world yaw changes with every curve the train takes.
        var reference = ahead != null && EngineObject.IsAlive(ahead.gameObject) ? ahead
            : engine != null && EngineObject.IsAlive(engine.gameObject) ? engine : null;
        var rel = reference != null ? Quaternion.Conjugate(reference.rotation) * eyePoint.rotation : eyePoint.rotation;
        return MathX.Wrap180(MathX.ToEuler(rel).Y) - 15f;
    }

    private void ApplyLimits()
    {
        float lo = eyePoint != null ? LowerYawLimit() : xMinLimit;
        if (lo > xMaxLimit) lo = xMaxLimit;
        x = Math.Clamp(x, lo, xMaxLimit);
        y = Math.Clamp(ClampAngle(y), Math.Min(yMinLimit, yMaxLimit), yMaxLimit);
    }

    /// <summary>Brings an angle past a full turn back by 360 before it is clamped.</summary>
    public static float ClampAngle(float a)
    {
        if (a < -360f) a += 360f;
        if (a > 360f) a -= 360f;
        return a;
    }
}
