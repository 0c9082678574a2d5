using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// A curve component: control points in this object's local space (or, with <see cref="useChildNodes"/>,
/// the positions of its children in child order), evaluated in world space. Identity is the reference.
/// </summary>
public sealed class Spline : Component
{
    public List<Vector3> controlPoints = new();
    /// <summary>Take the nodes from the children ("CP000", "CP001", ...) instead of <see cref="controlPoints"/>.</summary>
    public bool useChildNodes;

    [NonSerialized] private SplineCurve? curve;
    [NonSerialized] private readonly List<Vector3> scratch = new();

    /// <summary>The world-space curve, built on first use.</summary>
    public SplineCurve Curve
    {
        get
        {
            if (curve == null) Refresh();
            return curve!;
        }
    }

    /// <summary>Rebuilds the curve from the current nodes and this object's pose.</summary>
    public void Refresh()
    {
        scratch.Clear();
        if (useChildNodes)
        {
            for (int i = 0; i < transform.childCount; i++) scratch.Add(transform.GetChild(i).position);
        }
        else
        {
            for (int i = 0; i < controlPoints.Count; i++) scratch.Add(transform.TransformPoint(controlPoints[i]));
        }
        if (scratch.Count < 2)
        {
            // A spline with a single node is a point; give it a zero-length segment so queries stay defined.
            var p = scratch.Count == 1 ? scratch[0] : transform.position;
            scratch.Clear();
            scratch.Add(p);
            scratch.Add(p);
        }
        if (curve != null && curve.NodeCount == scratch.Count)
        {
            for (int i = 0; i < scratch.Count; i++) curve.SetNode(i, scratch[i]);
            curve.Refresh();
        }
        else curve = new SplineCurve(scratch);
    }

    public float Length => Curve.Length;
    public int NodeCount => Curve.NodeCount;
    public Vector3 GetPositionAtDistance(float d, bool fast = false) => Curve.GetPositionAtDistance(d, fast);
    public Quaternion GetRotationAtDistance(float d, bool fast = false) => Curve.GetRotationAtDistance(d, fast);
    public Vector3 GetTangentAtDistance(float d, bool fast = false) => Curve.GetTangentAtDistance(d, fast);
    public float DistanceToParameter(float d) => Curve.DistanceToParameter(d);
    public float ParameterToDistance(float t) => Curve.ParameterToDistance(t);
    public float GetNodeDistance(int k) => Curve.GetNodeDistance(k);
    /// <summary>Length from node k to node k + 1 (0 for the last node).</summary>
    public float SegmentLength(int k) => Curve.SegmentLength(k);
    public float GetClosestDistance(Vector3 worldPoint) => Curve.GetClosestDistance(worldPoint);
}

/// <summary>Places a fixed object at <see cref="Distance"/> along <see cref="Spline"/>, oriented along it.</summary>
public sealed class SplineAlign : Component
{
    public Spline? Spline;
    public float Distance;
    /// <summary>Offset in the curve's frame at that distance (x right, y up, z along).</summary>
    public Vector3 Offset;
    public bool SetOrientation = true;

    protected internal override void Awake() => Align();

    public void Align()
    {
        if (Spline == null) return;
        Spline.Curve.GetPositionAndRotationAtDistance(Distance, false, out var p, out var r);
        transform.position = p + Vector3.Transform(Offset, r);
        if (SetOrientation) transform.rotation = r;
    }
}

/// <summary>
/// Moves its object along <see cref="Spline"/> by distance. Its owner steps it explicitly; once set up it
/// never moves by itself.
/// </summary>
public sealed class SplineFollower : Component
{
    public Spline? Spline;
    public float InitialDistance;
    /// <summary>Current distance. Setting it does not move the object until the next step or <see cref="Place"/>.</summary>
    public float Distance;
    public float Speed;
    public bool FastInterpolation = true;
    public bool SetOrientation = true;

    protected internal override void Awake()
    {
        Distance = InitialDistance;
        Speed = MathF.Abs(Speed);
        Place();
    }

    /// <summary>Adds <c>Speed * dt</c> to the distance, unclamped (the changer hand-over needs the overshoot),
    /// and places the object at the clamped distance.</summary>
    public void Step(float dt)
    {
        Distance += Speed * dt;
        Place();
    }

    public void Place()
    {
        if (Spline == null) return;
        var c = Spline.Curve;
        float d = Math.Clamp(Distance, 0f, c.Length);
        if (SetOrientation)
        {
            c.GetPositionAndRotationAtDistance(d, FastInterpolation, out var p, out var r);
            transform.SetPositionAndRotation(p, r);
        }
        else transform.position = c.GetPositionAtDistance(d, FastInterpolation);
    }
}
