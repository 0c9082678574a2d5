/*
 * Exercises SplineCurve, a smooth curve through a list of nodes that can be queried by distance
 * along it or by a parameter whose whole numbers are the nodes. Results are held against geometry
 * known by other means, such as straight lines, a circle or a fine polyline, or against the
 * curve's other queries. Position, tangent and rotation can be asked for exactly or through a fast
 * table, so several tests run both, often with a looser tolerance for the fast one. After SetNode
 * the curve stays as it was until Refresh, whereas SetPoints rebuilds at once.
 */
using System.Numerics;
using static Motorman.Engine.Tests.Splines.SplineFixtures;

namespace Motorman.Engine.Tests.Splines;

public class SplineCurveTests
{
    // Unevenly spaced, climbing and turning both ways: the case where a plain uniform Catmull-Rom
    // would overshoot and the node distances are easy to get wrong.
    private static readonly Vector3[] Uneven =
    {
        new(0, 0, 0), new(3, 0.5f, 12), new(4, 1, 40), new(-20, 1.5f, 55), new(-21, 1, 58), new(-60, 0, 90),
    };

    /// <summary>
    /// Ties the node list, the parameter and the distance together: for each k, parameter k and
    /// GetNodeDistance(k) must both lead to node k, and each must convert into the other.
    /// </summary>
    [Fact]
    public void Passes_through_every_node_at_its_distance_and_parameter()
    {
        var curve = new SplineCurve(Uneven);
        Assert.Equal(Uneven.Length, curve.NodeCount);
        Assert.Equal(0f, curve.GetNodeDistance(0));
        Assert.Equal(curve.Length, curve.GetNodeDistance(curve.NodeCount - 1), 3);
        for (int k = 0; k < Uneven.Length; k++)
        {
            Assert.Equal(Uneven[k], curve.GetNode(k));
            Near(Uneven[k], curve.GetPositionAtParameter(k), 1e-4f);
            Near(Uneven[k], curve.GetPositionAtDistance(curve.GetNodeDistance(k)), 1e-3f);
            // The fast table blends across the node, and these corners are far tighter than track.
            Near(Uneven[k], curve.GetPositionAtDistance(curve.GetNodeDistance(k), fast: true), 1e-2f);
            Assert.Equal(k, curve.DistanceToParameter(curve.GetNodeDistance(k)), 3);
            Assert.Equal(curve.GetNodeDistance(k), curve.ParameterToDistance(k), 3);
            // Strictly increasing because no two neighbours in Uneven coincide; a repeated node
            // would give equal distances.
            if (k > 0) Assert.True(curve.GetNodeDistance(k) > curve.GetNodeDistance(k - 1));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f)]
    [InlineData(-3f, 2f, 5f, 7f, -4f, 30f)]
    [InlineData(4000f, 20f, -2500f, 4000f, 20f, -1500f)] // far from the origin, as on a long route
    public void Two_points_give_the_straight_line_at_constant_speed(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var curve = new SplineCurve(new[] { a, b });
        float length = Vector3.Distance(a, b);
        // The tolerance is relative, since float error grows with size: the 1000 m row may be off
        // by 1 mm, the 10 m row by 0.01 mm.
        Assert.Equal(length, curve.Length, length * 1e-6f);
        Assert.Equal(length, curve.SegmentLength(0), length * 1e-6f);
        var dir = Vector3.Normalize(b - a);
        // Stays at 1 mm up to 100 m and then grows with length, so the 1000 m line gets 1 cm.
        // Coordinates near 4000 already lose fine float digits.
        float tolerance = 1e-3f * MathF.Max(1f, length / 100f);
        foreach (float f in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f })
        {
            Near(Vector3.Lerp(a, b, f), curve.GetPositionAtDistance(f * length), tolerance);
            Near(Vector3.Lerp(a, b, f), curve.GetPositionAtDistance(f * length, fast: true), tolerance);
            // With a single segment run at constant speed, the parameter equals the fraction of
            // the length, so f serves for both queries.
            Near(Vector3.Lerp(a, b, f), curve.GetPositionAtParameter(f), tolerance);
            Assert.Equal(f, curve.DistanceToParameter(f * length), 4);
            Near(dir, curve.GetTangentAtDistance(f * length), 1e-5f);
        }
    }

    [Theory]
    [InlineData(100f, 10)]
    [InlineData(400f, 32)] // points about 20 m apart, as on a route
    public void Quarter_circle_has_the_circle_length_and_stays_on_the_circle(float radius, int points)
    {
        var nodes = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // Dividing by points - 1 puts the last node exactly at the quarter turn. The nodes are
            // then about 17.5 m apart at radius 100 with 10 points, and 20.3 m at radius 400 with
            // 32.
            float angle = MathF.PI / 2f * i / (points - 1);
            nodes[i] = new Vector3(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle));
        }
        var curve = new SplineCurve(nodes);
        float expected = MathF.PI * radius / 2f;
        // Allows about 8 mm on the 157 m arc and 3 cm on the 628 m one.
        Assert.Equal(expected, curve.Length, expected * 5e-5f);
        // Including the end segments: the curve must not straighten out towards its ends.
        for (float d = 0f; d <= curve.Length; d += 1.3f)
        {
            var p = curve.GetPositionAtDistance(d);
            Assert.Equal(radius, new Vector2(p.X, p.Z).Length(), 0.005f);
            // On a circle, distance along it is radius times angle.
            Assert.Equal(d, radius * MathF.Atan2(p.Z, p.X), 0.005f);
        }
    }

    public static TheoryData<bool> BothCurves => new() { false, true };

    [Theory]
    [MemberData(nameof(BothCurves))]
    public void Distance_and_parameter_round_trip(bool longTrack)
    {
        // Neither step divides the segments evenly, so the samples fall inside them, where the
        // conversion has to be worked out, and not just on nodes.
        var curve = new SplineCurve(longTrack ? CurvedTrack() : Uneven);
        float step = longTrack ? 7.31f : 0.173f;
        for (float d = 0f; d <= curve.Length; d += step)
            Assert.Equal(d, curve.ParameterToDistance(curve.DistanceToParameter(d)), longTrack ? 1e-3f : 1e-4f);
        // The parameter runs from 0 to the index of the last node, which is 5 for the six Uneven
        // nodes.
        float last = curve.NodeCount - 1;
        for (float t = 0f; t <= last; t += 0.173f)
            Assert.Equal(t, curve.DistanceToParameter(curve.ParameterToDistance(t)), 1e-4f);
    }

    [Fact]
    public void Distances_are_true_arc_lengths()
    {
        // Independent of the arc table: a fine polyline of exact positions must measure the same
        // distance that was asked for.
        var curve = new SplineCurve(CurvedTrack());
        // Stops while a full 100 m remains; past the end, positions are clamped and the measured
        // stretch would come out short.
        for (float start = 0f; start + 100f <= curve.Length; start += 337f)
        {
            float measured = 0f;
            var previous = curve.GetPositionAtDistance(start);
            // Steps of 0.25 m. A chord falls short of its arc by about s³ / (24 r²), so even on
            // the tightest 60 m radius the 400 chords lose less than 0.1 mm together, well inside
            // the 1 cm allowed.
            for (int i = 1; i <= 400; i++)
            {
                var p = curve.GetPositionAtDistance(start + 100f * i / 400);
                measured += Vector3.Distance(previous, p);
                previous = p;
            }
            Assert.Equal(100f, measured, 0.01f);
        }
    }

    [Fact]
    public void Segment_lengths_match_the_curve_and_sum_to_the_length()
    {
        var curve = new SplineCurve(Uneven);
        float sum = 0f;
        for (int k = 0; k < curve.NodeCount - 1; k++)
        {
            float segment = curve.SegmentLength(k);
            Assert.Equal(curve.GetNodeDistance(k + 1) - curve.GetNodeDistance(k), segment, 4);
            // No curve between two nodes can be shorter than the straight line joining them; the
            // small margin is for rounding.
            Assert.True(segment >= Vector3.Distance(Uneven[k], Uneven[k + 1]) - 1e-4f);

            float polyline = 0f;
            var previous = curve.GetPositionAtParameter(k);
            // Walks the segment by parameter, from k to exactly k + 1 at i = 2000. The points need
            // not be evenly spaced in distance, since the sum of the chords approaches the arc
            // length either way.
            for (int i = 1; i <= 2000; i++)
            {
                var p = curve.GetPositionAtParameter(k + i / 2000f);
                polyline += Vector3.Distance(previous, p);
                previous = p;
            }
            Assert.Equal(polyline, segment, 2e-3f);
            sum += segment;
        }
        // The last node is a valid index but starts no segment, so its length is zero.
        Assert.Equal(0f, curve.SegmentLength(curve.NodeCount - 1));
        Assert.Equal(curve.Length, sum, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Distances_outside_the_curve_are_clamped_to_its_ends(bool fast)
    {
        var curve = new SplineCurve(Uneven);
        var first = Uneven[0];
        var last = Uneven[^1];
        // NaN belongs with the distances before the start: it must give the first node and not
        // spread into the position.
        foreach (float d in new[] { -1f, -1e6f, float.NegativeInfinity, float.NaN })
        {
            Near(first, curve.GetPositionAtDistance(d, fast), 1e-4f);
            // Beyond an end the tangent of that end is kept, so an object held there still has a
            // direction.
            Near(curve.GetTangentAtDistance(0f, fast), curve.GetTangentAtDistance(d, fast), 1e-6f);
        }
        foreach (float d in new[] { curve.Length + 0.5f, 1e6f, float.PositiveInfinity })
        {
            Near(last, curve.GetPositionAtDistance(d, fast), 1e-3f);
            Near(curve.GetTangentAtDistance(curve.Length, fast), curve.GetTangentAtDistance(d, fast), 1e-6f);
        }
        Assert.Equal(0f, curve.DistanceToParameter(-5f));
        Assert.Equal(curve.NodeCount - 1, curve.DistanceToParameter(curve.Length + 5f), 4);
        Assert.Equal(0f, curve.ParameterToDistance(-2f));
        // NodeCount + 3 is 9 here, past the last parameter 5, and must give the full length.
        Assert.Equal(curve.Length, curve.ParameterToDistance(curve.NodeCount + 3f), 3);
    }

    [Fact]
    public void Fast_and_exact_agree_within_a_centimetre_on_a_long_curved_track()
    {
        var curve = new SplineCurve(CurvedTrack());
        // Makes sure that the fixture really is long, as a short track would make the comparison
        // below prove little.
        Assert.True(curve.Length > 2000f);
        Assert.True(curve.FastSpacing <= SplineCurve.MaxFastSpacing);
        float worst = 0f, worstAngle = 0f;
        // Starts and stops 1 m outside the curve to cover the clamped ends as well. The small odd
        // step takes over 20,000 samples, at varying places between table entries.
        for (float d = -1f; d <= curve.Length + 1f; d += 0.0937f)
        {
            worst = MathF.Max(worst, Vector3.Distance(curve.GetPositionAtDistance(d), curve.GetPositionAtDistance(d, fast: true)));
            float dot = Vector3.Dot(curve.GetTangentAtDistance(d), curve.GetTangentAtDistance(d, fast: true));
            // Rounding can push the dot product of two unit vectors just above 1, where Acos
            // returns NaN. Max would carry that NaN to the end and fail the test for no real
            // difference.
            worstAngle = MathF.Max(worstAngle, MathF.Acos(MathF.Min(1f, dot)));
        }
        Assert.True(worst <= 0.01f, $"fast and exact positions differ by up to {worst} m");
        Assert.True(worstAngle <= 0.002f, $"fast and exact tangents differ by up to {worstAngle} rad");
    }

    [Fact]
    public void Tangent_is_the_unit_direction_of_travel()
    {
        var curve = new SplineCurve(CurvedTrack());
        // The half-metre margin at both ends keeps the two chord points below from being clamped,
        // which would shift the chord's midpoint away from d.
        for (float d = 0.5f; d < curve.Length - 0.5f; d += 41.3f)
        {
            var tangent = curve.GetTangentAtDistance(d);
            Assert.Equal(1f, tangent.Length(), 5);
            // The chord is centred on d. On a circular arc such a chord is parallel to the tangent
            // at its middle, so steady curvature adds no error and 1e-3 is enough.
            var chord = Vector3.Normalize(curve.GetPositionAtDistance(d + 0.5f) - curve.GetPositionAtDistance(d - 0.5f));
            Near(chord, tangent, 1e-3f);
        }
    }

    [Fact]
    public void Rotation_points_forward_along_the_track_and_keeps_up()
    {
        var alongX = new SplineCurve(new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(100, 0, 0) });
        foreach (bool fast in new[] { false, true })
        {
            var q = alongX.GetRotationAtDistance(30f, fast);
            Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q), 1e-5f);
            Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), 1e-5f);
        }

        var curve = new SplineCurve(CurvedTrack());
        for (float d = 0f; d <= curve.Length; d += 53.7f)
        {
            var q = curve.GetRotationAtDistance(d);
            Near(curve.GetTangentAtDistance(d), Vector3.Transform(Vector3.UnitZ, q), 1e-5f);
            var up = Vector3.Transform(Vector3.UnitY, q);
            // 0.99 allows a tilt of about 8 degrees. The fixture climbs or falls by at most about
            // 1 in 100, which leaves up.Y near 0.9999.
            Assert.True(up.Y > 0.99f, $"up tilted to {up} at {d} m");
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 5); // no roll on a gentle grade

            // The combined query must return exactly what the separate ones do, so no tolerance is
            // given.
            curve.GetPositionAndRotationAtDistance(d, false, out var p, out var q2);
            Assert.Equal(curve.GetPositionAtDistance(d), p);
            Assert.Equal(q, q2);
        }
    }

    [Fact]
    public void Vertical_and_zero_length_curves_give_no_NaN()
    {
        // Forward runs straight along +Y, the direction up would normally take. Roll is then
        // undefined, so the test asks for finite values and the right forward, nothing more.
        var vertical = new SplineCurve(new[] { new Vector3(2, 0, 3), new Vector3(2, 10, 3) });
        var q = vertical.GetRotationAtDistance(5f);
        Finite(q);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q), 1e-5f);

        var point = new Vector3(5, 1, -2);
        // With no length there is no direction of travel; the tangent is expected to fall back to
        // +Z, and every distance to mean the one point.
        var collapsed = new SplineCurve(new[] { point, point, point });
        Assert.Equal(0f, collapsed.Length);
        foreach (bool fast in new[] { false, true })
        {
            Assert.Equal(point, collapsed.GetPositionAtDistance(3f, fast));
            Near(Vector3.UnitZ, collapsed.GetTangentAtDistance(0f, fast), 1e-6f);
            Finite(collapsed.GetRotationAtDistance(0f, fast));
        }
        Assert.Equal(0f, collapsed.DistanceToParameter(1f));
        Assert.Equal(0f, collapsed.GetClosestDistance(Vector3.Zero));
    }

    [Fact]
    public void Repeated_nodes_make_an_empty_segment_without_breaking_the_rest()
    {
        // Nodes 1 and 2 coincide, so segment 1 has no length. The outer chords are 20 and sqrt(10²
        // + 20²) = 22.36, hence the lower bounds below.
        var nodes = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(0, 0, 20), new Vector3(10, 0, 40) };
        var curve = new SplineCurve(nodes);
        Assert.Equal(0f, curve.SegmentLength(1), 4);
        Assert.True(curve.SegmentLength(0) > 19.9f && curve.SegmentLength(2) > 22f);
        // The 0.25 step lands exactly on 20, where the empty segment sits, so the tangent there is
        // tested too.
        for (float d = 0f; d <= curve.Length; d += 0.25f)
        {
            Finite(curve.GetPositionAtDistance(d));
            var tangent = curve.GetTangentAtDistance(d);
            Finite(tangent);
            Assert.Equal(1f, tangent.Length(), 4);
        }
        Near(nodes[2], curve.GetPositionAtDistance(curve.GetNodeDistance(2)), 1e-3f);
        // Parameter 1.5 is inside the empty segment, where both ends have the same distance. The
        // direction is arbitrary, so it just has to be finite.
        Finite(curve.GetTangentAtParameter(1.5f));
    }

    [Fact]
    public void Closest_distance_finds_the_foot_of_a_point_beside_the_track()
    {
        var curve = new SplineCurve(CurvedTrack());
        // Keeps 3 m away from both ends, where the nearest point could be the end itself.
        for (float d = 3f; d < curve.Length - 3f; d += 97.1f)
        {
            var tangent = curve.GetTangentAtDistance(d);
            // For a tangent of +Z this gives side = +X, and tangent cross side then gives +Y.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
            var above = Vector3.Cross(tangent, side); // square to the track on its grade
            // The offset is square to the tangent, so d is the foot of the perpendicular. At about
            // 2.8 m it is far smaller than the tightest radius of 60 m, so no other stretch of the
            // bend comes closer.
            var beside = curve.GetPositionAtDistance(d) + side * 2.5f + above * 1.2f;
            Assert.Equal(d, curve.GetClosestDistance(beside), 5e-3f);
        }
        // Beyond the ends the nearest point is the end itself.
        var before = curve.GetNode(0) - curve.GetTangentAtDistance(0f) * 30f;
        var after = curve.GetNode(curve.NodeCount - 1) + curve.GetTangentAtDistance(curve.Length) * 30f;
        Assert.Equal(0f, curve.GetClosestDistance(before), 3);
        Assert.Equal(curve.Length, curve.GetClosestDistance(after), 2);
    }

    [Fact]
    public void Refresh_after_moving_a_node_rebuilds_the_curve()
    {
        var nodes = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(0, 0, 60) };
        var curve = new SplineCurve(nodes);
        Assert.Equal(60f, curve.Length, 3);

        curve.SetNode(1, new Vector3(20, 0, 30));
        Assert.Equal(60f, curve.Length, 3); // not rebuilt until asked
        curve.Refresh();

        // The node moved sideways by 20, so each half is at least sqrt(20² + 30²) = 36.06 long and
        // the total at least 72.1, against 60 before.
        Assert.True(curve.Length > 2f * Vector3.Distance(Vector3.Zero, new Vector3(20, 0, 30)) - 1e-3f);
        Near(new Vector3(20, 0, 30), curve.GetPositionAtDistance(curve.GetNodeDistance(1)), 1e-3f);
        // Refresh has to rebuild the fast table as well as the exact curve; a stale table would
        // still pass through (0, 0, 30).
        Near(new Vector3(20, 0, 30), curve.GetPositionAtDistance(curve.GetNodeDistance(1), fast: true), 1e-2f);
        Assert.Equal(curve.Length, curve.SegmentLength(0) + curve.SegmentLength(1), 3);
        Near(new Vector3(0, 0, 60), curve.GetPositionAtDistance(curve.Length, fast: true), 1e-3f);
    }

    [Fact]
    public void SetPoints_replaces_the_nodes_even_when_their_count_changes()
    {
        // Goes from two nodes to six and back to two, so whatever is sized by the node count must
        // grow and shrink. No Refresh is called in between.
        var curve = new SplineCurve(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        curve.SetPoints(Uneven);
        Assert.Equal(Uneven.Length, curve.NodeCount);
        Near(Uneven[^1], curve.GetPositionAtDistance(curve.Length), 1e-3f);
        Near(Uneven[^1], curve.GetPositionAtDistance(curve.Length, fast: true), 1e-3f);

        // A list is accepted as well as an array.
        curve.SetPoints(new List<Vector3> { new(0, 0, 0), new(0, 0, 5) });
        Assert.Equal(2, curve.NodeCount);
        Assert.Equal(5f, curve.Length, 4);
        Near(new Vector3(0, 0, 2.5f), curve.GetPositionAtDistance(2.5f, fast: true), 1e-4f);
    }

    [Fact]
    public void Rejects_too_few_or_non_finite_points_and_bad_node_indices()
    {
        // Two nodes are the minimum, and a single NaN coordinate is enough to refuse the whole
        // set.
        Assert.Throws<ArgumentException>(() => new SplineCurve(new[] { Vector3.Zero }));
        Assert.Throws<ArgumentException>(() => new SplineCurve(Array.Empty<Vector3>()));
        Assert.Throws<ArgumentException>(() => new SplineCurve(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0) }));
        var curve = new SplineCurve(Uneven);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetNode(-1));
        // Valid indices for Uneven are 0 to 5. SegmentLength accepts 5 and returns zero, but 6 is
        // out of range for it as for the others.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.GetNodeDistance(Uneven.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.SegmentLength(Uneven.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.SetNode(Uneven.Length, Vector3.Zero));
    }
}
