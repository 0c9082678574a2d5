namespace Motorman.Cameras;

/// <summary>
/// Free look for a developer or showcase camera: hold the right or middle mouse button to turn, and with
/// <see cref="zoom"/> the wheel dollies the main camera along its own axis.
/// </summary>
public sealed class CameraRotation : Component
{
    public float speed = 100f;
    public bool zoom;
    /// <summary>Local z moved per wheel notch.</summary>
    public float cameraZoon = 10f;
    public float minZ = -8.5f, maxZ = -2.5f;
    public Vector3 startPosition = new(0f, 0f, -6f);
    public Transform? zoomed;

    protected override void Start()
    {
        if (zoom && zoomed != null) zoomed.localPosition = startPosition;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (Input.GetMouseButton(1) || Input.GetMouseButton(2))
        {
            var e = transform.localEulerAngles;
            e.X = Wrap(e.X - Input.GetAxisRaw("Mouse Y") * speed * dt);
            e.Y = Wrap(e.Y + Input.GetAxisRaw("Mouse X") * speed * dt);
            transform.localEulerAngles = e;
        }
        if (!zoom || zoomed == null) return;
        float notches = CameraInput.WheelNotches;
        if (notches == 0f) return;
        var p = zoomed.localPosition;
        p.Z = Math.Clamp(p.Z + notches * cameraZoon, minZ, maxZ);
        zoomed.localPosition = p;
    }

    private static float Wrap(float a)
    {
        if (a > 360f) a -= 360f;
        if (a < -360f) a += 360f;
        return a;
    }
}
