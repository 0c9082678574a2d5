namespace Motorman.Motion;

/// <summary>Turns its model about its own vertical axis.</summary>
public sealed class trainRotation : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void Start() => speed = 40f;

    protected override void Update() => transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f));
}
