using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// A box in the object's local space (<see cref="center"/>, <see cref="size"/>); the object's rotation
/// and scale turn it into an oriented box in the world. Ray casts see it while it is enabled on an
/// active object, through the object's layer.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>Trigger boxes are still hit by ray casts unless the cast asks otherwise.</summary>
    public bool isTrigger;

    [NonSerialized] internal int worldSlot = -1;

    public int layer => gameObject.layer;

    /// <summary>World-space box around the oriented box.</summary>
    public Bounds bounds => MeshRenderer.TransformBounds(new Bounds(center, size), transform.localToWorldMatrix);

    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.For(this)?.Remove(this);

    /// <summary>
    /// Distance along <paramref name="ray"/> to where it enters the box, or false. A ray that starts
    /// inside the box does not hit it, as a cast from within a wall sees past the wall.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var l2w = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(l2w, out var w2l)) return false;
        // The local ray keeps the world parameter: p(t) = o + t d maps to o' + t d' under a linear map,
        // so the t found in local space is the world distance.
        var o = Vector3.Transform(ray.origin, w2l);
        var d = Vector3.TransformNormal(ray.direction, w2l);
        var half = size * 0.5f;
        var mn = center - half;
        var mx = center + half;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z;
            float hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = a; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0f || tNear > maxDistance) return false;

        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals go through the inverse transpose so that scaled boxes keep perpendicular faces.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(w2l));
        float nl = n.Length();
        hit.collider = this;
        hit.distance = tNear;
        hit.point = ray.GetPoint(tNear);
        hit.normal = nl > 1e-20f ? n / nl : localNormal;
        return true;
    }
}
