using System.Numerics;

namespace Motorman.Engine;

/// <summary>A half-line; the direction is kept normalised so distances along it are in world units.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-20f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public BoxCollider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public Transform? transform => collider?.transform;
}
