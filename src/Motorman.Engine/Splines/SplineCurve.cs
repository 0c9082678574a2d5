using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// A smooth curve through control points (nodes), measured by arc length.
/// <para>
/// Between nodes it is a centripetal Catmull-Rom curve, which passes through every node and neither
/// loops nor cusps when nodes are unevenly spaced. Beyond each end the missing neighbour is the end
/// chord mirrored through the end node and turned on as the curve turns there, so two nodes give
/// the straight line between them, travelled at constant speed, and an arc stays an arc to its ends.
/// </para>
/// <para>
/// The curve parameter t runs from 0 to <see cref="NodeCount"/> - 1 with node k at t = k. Distances
/// are metres along the curve from node 0; every query clamps its distance to [0, <see cref="Length"/>].
/// </para>
/// <para>
/// Two tables are kept. The arc table holds the cumulative length at a fixed number of parameter
/// steps per segment and makes the exact queries a binary search plus a short Newton refinement on
/// the true arc length. The fast table holds positions and tangents at even distance steps of at
/// most <see cref="MaxFastSpacing"/>, so a fast query is one index computation and a linear blend;
/// on curves of radius 50 m or more it stays within 0.01 m of the exact one.
/// </para>
/// <para>
/// After moving nodes with <see cref="SetNode"/>, call <see cref="Refresh"/>; until then the queries
/// describe the old curve. Nothing here allocates except construction and changing the node count,
/// and a refresh that makes the segments average over 64 m and the curve longer than it has been.
/// </para>
/// </summary>
public sealed class SplineCurve
{
    /// <summary>Largest distance between two entries of the fast table, in metres.</summary>
    public const float MaxFastSpacing = 1f;

    // Arc-table steps per segment. Each step is integrated with 5-point Gauss-Legendre, which is
    // far below a millimetre on segments of tens of metres.
    private const int ArcSteps = 16;

    // Fast-table entries per segment. Sizing the table by node count, not by length, keeps it the
    // same size across refreshes; the length term below only matters for unusually long segments.
    private const int FastStepsPerSegment = 64;

    // Knot intervals are clamped away from zero so that repeated nodes give a zero-length segment
    // instead of a division by zero.
    private const float MinKnot = 1e-4f;

    private static readonly float[] GaussNodes =
    {
        -0.906179845938664f, -0.538469310105683f, 0f, 0.538469310105683f, 0.906179845938664f,
    };

    private static readonly float[] GaussWeights =
    {
        0.236926885056189f, 0.478628670499366f, 0.568888888888889f, 0.478628670499366f, 0.236926885056189f,
    };

    private Vector3[] _points = Array.Empty<Vector3>();

    // Per segment: p(u) = d + u (c + u (b + u a)), u in [0, 1]. d is the start node itself so that the
    // curve meets it exactly and large coordinates lose no precision in the other coefficients.
    private Vector3[] _a = Array.Empty<Vector3>();
    private Vector3[] _b = Array.Empty<Vector3>();
    private Vector3[] _c = Array.Empty<Vector3>();
    private Vector3[] _d = Array.Empty<Vector3>();

    // Direction used where the derivative vanishes (repeated nodes).
    private Vector3[] _fallbackDir = Array.Empty<Vector3>();

    // _arc[k * ArcSteps + i]: distance at parameter k + i / ArcSteps.
    private float[] _arc = Array.Empty<float>();

    private Vector3[] _fastPos = Array.Empty<Vector3>();
    private Vector3[] _fastTan = Array.Empty<Vector3>();
    private int _fastCount;
    private float _fastSpacing;
    private float _fastInvSpacing;

    public SplineCurve(IReadOnlyList<Vector3> points)
    {
        SetPoints(points);
    }

    /// <summary>Total arc length in metres.</summary>
    public float Length { get; private set; }

    public int NodeCount => _points.Length;

    /// <summary>Spacing of the fast table, in metres (at most <see cref="MaxFastSpacing"/>).</summary>
    public float FastSpacing => _fastSpacing;

    public Vector3 GetNode(int k)
    {
        CheckNode(k);
        return _points[k];
    }

    /// <summary>Moves node k. Call <see cref="Refresh"/> once all moves are made.</summary>
    public void SetNode(int k, Vector3 position)
    {
        CheckNode(k);
        _points[k] = position;
    }

    /// <summary>Replaces every node and rebuilds the tables.</summary>
    public void SetPoints(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Count;
        if (n < 2) throw new ArgumentException("A spline needs at least two points.", nameof(points));
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Point {i} is not finite: {p}.", nameof(points));
        }

        if (n != _points.Length)
        {
            _points = new Vector3[n];
            _a = new Vector3[n - 1];
            _b = new Vector3[n - 1];
            _c = new Vector3[n - 1];
            _d = new Vector3[n - 1];
            _fallbackDir = new Vector3[n - 1];
            _arc = new float[(n - 1) * ArcSteps + 1];
        }
        for (int i = 0; i < n; i++) _points[i] = points[i];
        Refresh();
    }

    /// <summary>Rebuilds the curve and its tables from the current nodes.</summary>
    public void Refresh()
    {
        int segments = _points.Length - 1;
        for (int k = 0; k < segments; k++) BuildSegment(k);
        BuildFallbackDirections();

        double total = 0;
        _arc[0] = 0f;
        const float step = 1f / ArcSteps;
        for (int k = 0; k < segments; k++)
        {
            for (int i = 0; i < ArcSteps; i++)
            {
                float u0 = i * step;
                total += ArcLength(k, u0, i == ArcSteps - 1 ? 1f : u0 + step);
                _arc[k * ArcSteps + i + 1] = (float)total;
            }
        }
        Length = (float)total;
        BuildFastTable();
    }

    /// <summary>Distance of node k along the curve.</summary>
    public float GetNodeDistance(int k)
    {
        CheckNode(k);
        return _arc[k * ArcSteps];
    }

    /// <summary>Length from node k to node k + 1; 0 for the last node.</summary>
    public float SegmentLength(int k)
    {
        CheckNode(k);
        if (k == _points.Length - 1) return 0f;
        return _arc[(k + 1) * ArcSteps] - _arc[k * ArcSteps];
    }

    /// <summary>Curve parameter (0 .. NodeCount - 1) at a distance along the curve.</summary>
    public float DistanceToParameter(float distance)
    {
        distance = ClampDistance(distance);
        if (!(Length > 0f)) return 0f;
        int last = _arc.Length - 2;

        // First arc step that ends beyond the distance, so that a node's own distance maps to the
        // node and not to the end of an empty segment before it.
        int lo = 0, hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid + 1] > distance) hi = mid;
            else lo = mid + 1;
        }
        int j = lo;
        int seg = j / ArcSteps;
        int step = j - seg * ArcSteps;
        const float width = 1f / ArcSteps;
        float u0 = step * width;
        float u1 = step == ArcSteps - 1 ? 1f : u0 + width;
        float s0 = _arc[j];
        float s1 = _arc[j + 1];
        float span = s1 - s0;
        if (!(span > 1e-7f)) return seg + u0;

        float target = distance - s0;
        if (target <= 0f) return seg + u0;
        if (target >= span) return seg + u1;

        // Newton on the true arc length, kept inside the bracket by falling back to bisection.
        float u = u0 + (u1 - u0) * (target / span);
        float bLo = u0, bHi = u1;
        for (int iter = 0; iter < 8; iter++)
        {
            // A fiftieth of a millimetre is below what float positions resolve a kilometre out.
            float f = ArcLength(seg, u0, u) - target;
            if (MathF.Abs(f) < 2e-5f) break;
            float speed = Derivative(seg, u).Length();
            float change = speed > 1e-9f ? f / speed : float.PositiveInfinity;
            // Below this the parameter is at float resolution; one more step could only land on
            // the bracket and throw the answer into bisection.
            if (MathF.Abs(change) < 2e-7f) break;
            if (f > 0f) bHi = u;
            else bLo = u;
            float next = u - change;
            if (!(next > bLo && next < bHi)) next = 0.5f * (bLo + bHi);
            u = next;
        }
        return seg + u;
    }

    /// <summary>Distance along the curve at a curve parameter, clamped to 0 .. NodeCount - 1.</summary>
    public float ParameterToDistance(float t)
    {
        LocateParameter(t, out int seg, out float u);
        int step = (int)(u * ArcSteps);
        if (step > ArcSteps - 1) step = ArcSteps - 1;
        float u0 = step * (1f / ArcSteps);
        return _arc[seg * ArcSteps + step] + ArcLength(seg, u0, u);
    }

    public Vector3 GetPositionAtParameter(float t)
    {
        LocateParameter(t, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>Unit tangent at a curve parameter, pointing towards increasing distance.</summary>
    public Vector3 GetTangentAtParameter(float t)
    {
        LocateParameter(t, out int seg, out float u);
        return UnitTangent(seg, u);
    }

    public Vector3 GetPositionAtDistance(float distance, bool fast = false)
    {
        if (fast)
        {
            FastLocate(distance, out int i, out float frac);
            return Vector3.Lerp(_fastPos[i], _fastPos[i + 1], frac);
        }
        return GetPositionAtParameter(DistanceToParameter(distance));
    }

    /// <summary>Unit tangent at a distance, pointing towards increasing distance.</summary>
    public Vector3 GetTangentAtDistance(float distance, bool fast = false)
    {
        if (fast)
        {
            FastLocate(distance, out int i, out float frac);
            return FastTangent(i, frac);
        }
        return GetTangentAtParameter(DistanceToParameter(distance));
    }

    /// <summary>Rotation with +Z along the tangent and +Y as close to world up as possible.</summary>
    public Quaternion GetRotationAtDistance(float distance, bool fast = false) =>
        Orientation.LookRotation(GetTangentAtDistance(distance, fast), Vector3.UnitY);

    /// <summary>Position and rotation from one distance lookup.</summary>
    public void GetPositionAndRotationAtDistance(float distance, bool fast, out Vector3 position, out Quaternion rotation)
    {
        Vector3 tangent;
        if (fast)
        {
            FastLocate(distance, out int i, out float frac);
            position = Vector3.Lerp(_fastPos[i], _fastPos[i + 1], frac);
            tangent = FastTangent(i, frac);
        }
        else
        {
            LocateParameter(DistanceToParameter(distance), out int seg, out float u);
            position = Evaluate(seg, u);
            tangent = UnitTangent(seg, u);
        }
        rotation = Orientation.LookRotation(tangent, Vector3.UnitY);
    }

    /// <summary>
    /// Distance along the curve of the point nearest to <paramref name="point"/>. Scans the fast
    /// table, then refines on the exact curve; meant for building and editing, not per frame.
    /// </summary>
    public float GetClosestDistance(Vector3 point)
    {
        if (!(Length > 0f)) return 0f;

        float best = 0f;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < _fastCount - 1; i++)
        {
            var a = _fastPos[i];
            var ab = _fastPos[i + 1] - a;
            float abSq = ab.LengthSquared();
            float s = abSq > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / abSq, 0f, 1f) : 0f;
            float dSq = Vector3.DistanceSquared(point, a + ab * s);
            if (dSq < bestSq)
            {
                bestSq = dSq;
                best = (i + s) * _fastSpacing;
            }
        }

        // The chord scan lands within a fraction of a table step. Finish on the exact curve by
        // solving (point - c(d)) . tangent(d) = 0 over one step either side: unlike the squared
        // distance, this changes sign steeply at the answer, so float rounding does not blur it.
        float lo = MathF.Max(0f, best - _fastSpacing);
        float hi = MathF.Min(Length, best + _fastSpacing);
        float gLo = FootSide(point, lo);
        if (gLo <= 0f) return lo;
        float gHi = FootSide(point, hi);
        if (gHi >= 0f) return hi;
        for (int iter = 0; iter < 40 && hi - lo > 1e-5f; iter++)
        {
            // Regula falsi, with a bisection step whenever it stops halving the bracket.
            float x = lo + (hi - lo) * gLo / (gLo - gHi);
            if (!(x > lo && x < hi) || (iter & 1) == 1) x = 0.5f * (lo + hi);
            float g = FootSide(point, x);
            if (g == 0f) return x;
            if (g > 0f) { lo = x; gLo = g; }
            else { hi = x; gHi = g; }
        }
        return gLo < -gHi ? lo : hi;
    }

    // Positive while the foot of the perpendicular from the point lies further along than d.
    private float FootSide(Vector3 point, float d)
    {
        LocateParameter(DistanceToParameter(d), out int seg, out float u);
        return Vector3.Dot(point - Evaluate(seg, u), UnitTangent(seg, u));
    }

    private void BuildSegment(int k)
    {
        var pts = _points;
        int last = pts.Length - 1;
        var p1 = pts[k];
        var p2 = pts[k + 1];
        var p0 = k > 0 ? pts[k - 1] : ExtrapolateEnd(p1, p2, k + 2 <= last ? pts[k + 2] : p2);
        var p3 = k + 2 <= last ? pts[k + 2] : ExtrapolateEnd(p2, p1, k > 0 ? pts[k - 1] : p1);

        // Centripetal knots: interval = sqrt(chord length).
        float t01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), MinKnot);
        float t12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), MinKnot);
        float t23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), MinKnot);

        // Tangents of the non-uniform Catmull-Rom, rescaled to the segment's own [0, 1] parameter.
        var m1 = ((p1 - p0) / t01 - (p2 - p0) / (t01 + t12) + (p2 - p1) / t12) * t12;
        var m2 = ((p2 - p1) / t12 - (p3 - p1) / (t12 + t23) + (p3 - p2) / t23) * t12;

        var delta = p2 - p1;
        _a[k] = -2f * delta + m1 + m2;
        _b[k] = 3f * delta - 2f * m1 - m2;
        _c[k] = m1;
        _d[k] = p1;
    }

    /// <summary>
    /// The missing neighbour beyond an end node: the first chord mirrored through the end and
    /// turned on by as much as the curve turns between its first two chords. A straight end (or a
    /// curve of only two nodes) gives the plain reflection; a steady arc carries on as the same
    /// arc instead of flattening out at its ends.
    /// </summary>
    private static Vector3 ExtrapolateEnd(Vector3 end, Vector3 next, Vector3 afterNext)
    {
        var chord = next - end;
        var chordAfter = afterNext - next;
        float lenSq = chord.LengthSquared();
        float afterSq = chordAfter.LengthSquared();
        if (!(lenSq > 1e-12f) || !(afterSq > 1e-12f)) return end - chord;

        var d1 = chord / MathF.Sqrt(lenSq);
        var d2 = chordAfter / MathF.Sqrt(afterSq);
        float cos = Vector3.Dot(d1, d2);
        // A turn of a right angle or more between the first chords is a hairpin, not an arc worth
        // continuing.
        if (cos <= 0f) return end - chord;
        var turnBack = Quaternion.Normalize(new Quaternion(Vector3.Cross(d2, d1), 1f + cos));
        return end - Vector3.Transform(chord, turnBack);
    }

    private void BuildFallbackDirections()
    {
        int segments = _fallbackDir.Length;
        var previous = Vector3.Zero;
        for (int k = 0; k < segments; k++)
        {
            var chord = _points[k + 1] - _points[k];
            float lenSq = chord.LengthSquared();
            _fallbackDir[k] = lenSq > 1e-12f ? chord / MathF.Sqrt(lenSq) : previous;
            if (lenSq > 1e-12f) previous = _fallbackDir[k];
        }
        // Repeated nodes at the start take the first real direction after them; a curve with all
        // its nodes in one place faces +Z.
        var next = Vector3.UnitZ;
        for (int k = segments - 1; k >= 0; k--)
        {
            if (_fallbackDir[k] == Vector3.Zero) _fallbackDir[k] = next;
            else next = _fallbackDir[k];
        }
    }

    private void BuildFastTable()
    {
        int segments = _points.Length - 1;
        int count = segments * FastStepsPerSegment + 1;
        int byLength = (int)MathF.Ceiling(Length / MaxFastSpacing) + 1;
        if (byLength > count) count = byLength;
        if (count > _fastPos.Length)
        {
            // A little headroom so that a refresh which lengthens the curve slightly does not
            // reallocate.
            int capacity = count == segments * FastStepsPerSegment + 1 ? count : count + count / 4;
            _fastPos = new Vector3[capacity];
            _fastTan = new Vector3[capacity];
        }
        _fastCount = count;
        _fastSpacing = Length / (count - 1);
        _fastInvSpacing = _fastSpacing > 0f ? 1f / _fastSpacing : 0f;

        for (int i = 0; i < count; i++)
        {
            float d = i == count - 1 ? Length : (float)((double)i * Length / (count - 1));
            LocateParameter(DistanceToParameter(d), out int seg, out float u);
            _fastPos[i] = Evaluate(seg, u);
            _fastTan[i] = UnitTangent(seg, u);
        }
    }

    private void FastLocate(float distance, out int index, out float frac)
    {
        float f = ClampDistance(distance) * _fastInvSpacing;
        int i = (int)f;
        if (i > _fastCount - 2) i = _fastCount - 2;
        frac = f - i;
        if (frac > 1f) frac = 1f;
        index = i;
    }

    private Vector3 FastTangent(int i, float frac)
    {
        var t = Vector3.Lerp(_fastTan[i], _fastTan[i + 1], frac);
        float lenSq = t.LengthSquared();
        return lenSq > 1e-12f ? t / MathF.Sqrt(lenSq) : _fastTan[i];
    }

    private void LocateParameter(float t, out int seg, out float u)
    {
        int segments = _points.Length - 1;
        if (!(t > 0f)) t = 0f;
        else if (t > segments) t = segments;
        seg = (int)t;
        if (seg > segments - 1) seg = segments - 1;
        u = t - seg;
    }

    private float ClampDistance(float distance)
    {
        if (!(distance > 0f)) return 0f; // NaN counts as the start
        return distance > Length ? Length : distance;
    }

    private Vector3 Evaluate(int k, float u) => _d[k] + u * (_c[k] + u * (_b[k] + u * _a[k]));

    private Vector3 Derivative(int k, float u) => _c[k] + u * (2f * _b[k] + u * 3f * _a[k]);

    private Vector3 UnitTangent(int k, float u)
    {
        var d = Derivative(k, u);
        float lenSq = d.LengthSquared();
        return lenSq > 1e-12f ? d / MathF.Sqrt(lenSq) : _fallbackDir[k];
    }

    private float ArcLength(int k, float u0, float u1)
    {
        float half = 0.5f * (u1 - u0);
        if (half == 0f) return 0f;
        float mid = 0.5f * (u0 + u1);
        float sum = 0f;
        for (int i = 0; i < GaussNodes.Length; i++)
            sum += GaussWeights[i] * Derivative(k, mid + half * GaussNodes[i]).Length();
        return sum * half;
    }

    private void CheckNode(int k)
    {
        if ((uint)k >= (uint)_points.Length)
            throw new ArgumentOutOfRangeException(nameof(k), k, $"Node index must be in [0, {_points.Length - 1}].");
    }
}
