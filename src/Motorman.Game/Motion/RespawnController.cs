namespace Motorman.Motion;

/// <summary>Drops its object at a random place above a square, at set-up and whenever it reaches <see cref="RespawnCollider"/>.</summary>
public sealed class RespawnController : Component
{
    /// <summary>The square in the horizontal plane: x from <c>x</c> to <c>xMax</c>, z from <c>y</c> to <c>yMax</c>.</summary>
    public Rect StartingRange = new(-5f, -5f, 10f, 10f);
    public float StartingMinHeight = 20f;
    public float StartingMaxHeight = 40f;
    public BoxCollider? RespawnCollider;

    protected override void Start() => Respawn();

    protected override void Update()
    {
        // The engine reports no contacts, so touching is the object's origin entering the collider's box.
        var c = RespawnCollider;
        if (c == null || !c.isActiveAndEnabled) return;
        if (c.bounds.Contains(transform.position)) Respawn();
    }

    public void Respawn()
    {
        float x = Rng.Range(StartingRange.xMin, StartingRange.xMax);
        float y = Rng.Range(StartingMinHeight, StartingMaxHeight);
        float z = Rng.Range(StartingRange.yMin, StartingRange.yMax);
        transform.position = new Vector3(x, y, z);
    }
}
