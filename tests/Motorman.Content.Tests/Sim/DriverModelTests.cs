/*
 * Checks the speed and accelerator decisions of DriverModel as plain calculations, with no train
 * or route built. Each DriverView is a snapshot of speed, limits, distances and permission to go;
 * TargetSpeed turns it into a speed in km/h, and Accelerator into a lever percentage. Distances
 * are in track units, so the expected figures rest on 1 km/h being 0.205 units/s.
 */
using Motorman.Content.Sim;

namespace Motorman.Content.Tests.Sim;

public class DriverModelTests
{
    [Theory]
    // 60 km/h is 12.3 units/s; the full 7 km/h/s brake is 1.435 units/s²: 52.7 units to stand.
    [InlineData(52.7f, 7f, 60f)]
    [InlineData(0f, 7f, 0f)]
    [InlineData(-5f, 7f, 0f)]
    // Four times the distance, twice the speed.
    [InlineData(210.8f, 7f, 120f)]
    public void The_braking_curve_is_the_speed_that_stops_within_the_distance(float distance, float brake, float kmh)
    {
        // The speed follows the square root of twice brake times distance, allowed half a km/h of
        // rounding. A distance of zero or below must give 0, not the root of a negative number.
        Assert.Equal(kmh, DriverModel.BrakingSpeed(distance, brake), 0.5f);
    }

    /// <summary>
    /// Each row holds a reason, a view and the accepted range in km/h. A limit of 0 means unknown
    /// and still yields a cautious speed, whereas mayGo false yields 0. The range at 20 units lies
    /// below the 37 km/h a full 7 km/h/s brake would allow, so the curve must plan on gentler
    /// braking.
    /// </summary>
    public static TheoryData<string, DriverView, float, float> Targets => new()
    {
        { "free line: the limit less the margin", new DriverView { limit = 60f, stopDistance = float.PositiveInfinity, mayGo = true }, 55f, 57f },
        { "no limit known yet", new DriverView { limit = 0f, stopDistance = float.PositiveInfinity, mayGo = true }, 35f, 37f },
        { "no route: stand", new DriverView { limit = 60f, stopDistance = float.PositiveInfinity, mayGo = false }, 0f, 0f },
        { "far from the stop the limit rules", new DriverView { limit = 60f, stopDistance = 2000f, mayGo = true }, 55f, 57f },
        { "near the stop the curve rules", new DriverView { limit = 60f, stopDistance = 20f, mayGo = true }, 25f, 30f },
        { "the last units at a crawl", new DriverView { limit = 60f, stopDistance = 1f, mayGo = true }, 5f, 7f },
        { "at the stop point", new DriverView { limit = 60f, stopDistance = 0.3f, mayGo = true }, 0f, 0f },
        { "down to a lower limit before its board", new DriverView { limit = 80f, nextLimit = 30f, distToNextLimit = 5f, stopDistance = float.PositiveInfinity, mayGo = true }, 26f, 27f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_target_speed_keeps_to_limits_and_stops(string why, DriverView view, float lo, float hi)
    {
        float t = new DriverModel().TargetSpeed(view);
        Assert.True(t >= lo && t <= hi, $"{why}: {t}");
    }

    [Fact]
    public void The_accelerator_closes_when_too_fast_and_opens_fully_from_rest()
    {
        var m = new DriverModel();
        var fast = new DriverView { speed = 70f, limit = 60f, stopDistance = float.PositiveInfinity, mayGo = true };
        Assert.Equal(0f, m.Accelerator(fast, traction: 2.4f));
        var rest = new DriverView { speed = 0f, limit = 60f, stopDistance = float.PositiveInfinity, mayGo = true };
        Assert.Equal(100f, m.Accelerator(rest, traction: 3f));
        // Holding the limit asks just enough of the engine to beat rolling resistance: well below full, above
        // the 1 % where the automatic brake goes fully on.
        var holding = new DriverView { speed = 56f, limit = 60f, stopDistance = float.PositiveInfinity, mayGo = true };
        // Resistance here is 0.02 × 56 = 1.12, so with traction 2.4 the lever must stand at 46.7 %
        // or more; the range check caps it at 80.
        float acc = m.Accelerator(holding, traction: 2.4f);
        Assert.InRange(acc, 1.5f, 80f);
        Assert.True(acc / 100f * 2.4f >= 0.02f * 56f, "not enough traction to hold the speed: " + acc);
    }
}
