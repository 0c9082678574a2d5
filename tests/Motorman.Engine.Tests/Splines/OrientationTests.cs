/*
 * Checks the quaternion that Orientation.LookRotation builds from a forward and an up vector. The
 * first two tests rotate the unit axes by it and compare where they land: local +Z must reach
 * forward, and local +Y must lean towards up. The last test compares the quaternion itself,
 * because an unusable forward has to yield exactly the identity.
 */
using System.Numerics;
using static Motorman.Engine.Tests.Splines.SplineFixtures;

namespace Motorman.Engine.Tests.Splines;

public class OrientationTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]   // +Z forward: the identity, right is +X
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f)]  // facing +X, right is -Z in this frame
    [InlineData(-1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f, -1f, 0f, 0f)] // facing back: right is -X
    public void Level_forward_gives_the_expected_right(float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var q = Orientation.LookRotation(new Vector3(fx, fy, fz), Vector3.UnitY);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q), 1e-6f);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), 1e-6f);
        // Right follows from up cross forward: for forward +X, (0,1,0) x (1,0,0) = (0,0,-1), which
        // is the second row.
        Near(new Vector3(rx, ry, rz), Vector3.Transform(Vector3.UnitX, q), 1e-6f);
    }

    /// <summary>
    /// Most forwards here are not unit length, so LookRotation has to normalise them itself. The
    /// later rows are the degenerate pairs, where up gives little or no hint about roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(3, 1, 4), Vector3.UnitY },
        { new Vector3(-2, -5, 0.5f), Vector3.UnitY },
        { new Vector3(0.2f, 0.1f, -7), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.Normalize(new Vector3(0.3f, 1, -0.2f)) },
        { new Vector3(0, 3, 0), Vector3.UnitY },      // forward along up
        { new Vector3(0, -0.5f, 0), Vector3.UnitY },
        { new Vector3(0.9f, 0.1f, 0), Vector3.UnitX }, // nearly along up, an unusual up
        { new Vector3(1, 0, 0), Vector3.Zero },        // no up at all
        { new Vector3(1e-8f, 1, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Forward_maps_onto_the_direction_and_up_stays_on_the_up_side(Vector3 forward, Vector3 up)
    {
        var q = Orientation.LookRotation(forward, up);
        Finite(q);
        Assert.Equal(1f, q.Length(), 5);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        Near(Vector3.Normalize(forward), z, 1e-5f);
        Assert.Equal(0f, Vector3.Dot(z, y), 5);
        // When up is zero or parallel to forward the cross product vanishes and any roll is
        // acceptable, so just the checks above apply. The (0.9, 0.1, 0) row with up +X still gives
        // 0.1 and is checked in full.
        if (Vector3.Cross(up, forward).Length() > 1e-3f)
        {
            Assert.True(Vector3.Dot(y, up) > 0f);
            // Up as close as possible: y is up with its forward part removed.
            var expected = Vector3.Normalize(up - z * Vector3.Dot(up, z));
            Near(expected, y, 1e-5f);
        }
    }

    [Fact]
    public void Zero_or_NaN_forward_gives_the_identity()
    {
        Assert.Equal(Quaternion.Identity, Orientation.LookRotation(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, Orientation.LookRotation(new Vector3(float.NaN, 0, 1), Vector3.UnitY));
    }
}
