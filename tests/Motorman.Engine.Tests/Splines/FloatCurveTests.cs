/*
 * Checks a keyframed curve that joins its keys with cubic Hermite spans and holds the end values
 * outside them. The tests cover evaluation, the ways tangents are set (given, flat, smoothed or
 * infinite) and the upkeep of the key list, which stays sorted by time without duplicates. Shapes
 * are checked by dense sampling: AssertRising looks for any fall, and Slope estimates the gradient
 * from two nearby values.
 */
namespace Motorman.Engine.Tests.Splines;

public class FloatCurveTests
{
    [Fact]
    public void Passes_through_its_keys_and_clamps_outside_them()
    {
        // The arguments are time, value, incoming slope and outgoing slope. The uneven slopes here
        // must not move the curve off its keys.
        var curve = new FloatCurve(
            new Keyframe(0f, 1f, 0f, 3f), new Keyframe(2f, 4f, -1f, 2f), new Keyframe(5f, -2f, 7f, 0.5f), new Keyframe(6f, 0f));
        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(4f, curve.Evaluate(2f), 5);
        Assert.Equal(-2f, curve.Evaluate(5f), 5);
        Assert.Equal(0f, curve.Evaluate(6f));
        Assert.Equal(1f, curve.Evaluate(-0.01f));
        Assert.Equal(1f, curve.Evaluate(-1e9f));
        Assert.Equal(0f, curve.Evaluate(6.01f));
        Assert.Equal(0f, curve.Evaluate(float.PositiveInfinity));
        // NaN compares false with everything, so it needs a defined result: the first key's value.
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void Hermite_spans_reproduce_a_cubic_given_its_slopes()
    {
        // A cubic Hermite span is exact for any cubic, so unevenly spaced keys of one cubic with its
        // true slopes must give that cubic everywhere between them.
        static float F(float t) => 0.5f * t * t * t - 2f * t * t + t + 3f;
        static float Slope(float t) => 1.5f * t * t - 4f * t + 1f;
        var curve = new FloatCurve();
        foreach (float t in new[] { 4f, -1f, 0.5f, 3f, 1.2f }) // out of order on purpose
            curve.AddKey(new Keyframe(t, F(t), Slope(t), Slope(t)));
        for (float t = -1f; t <= 4f; t += 0.05f)
            Assert.Equal(F(t), curve.Evaluate(t), 1e-4f);
    }

    [Fact]
    public void Linear_curve_is_linear_between_its_ends_and_flat_beyond()
    {
        // The slope is (50 - 200) / (40 - 10) = -5 per unit of time.
        var curve = FloatCurve.Linear(10f, 200f, 40f, 50f);
        for (float t = 10f; t <= 40f; t += 0.7f)
            Assert.Equal(200f - 5f * (t - 10f), curve.Evaluate(t), 1e-3f);
        Assert.Equal(200f, curve.Evaluate(0f));
        Assert.Equal(50f, curve.Evaluate(100f));
        // Both ends share one time, so a slope would mean dividing by zero; the curve must still
        // give 7.
        Assert.Equal(7f, FloatCurve.Linear(3f, 7f, 3f, 7f).Evaluate(5f));
    }

    [Fact]
    public void Flat_tangents_rise_monotonically_between_increasing_keys()
    {
        var curve = new FloatCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(10f, 800f);
        curve.AddKey(25f, 1000f);
        curve.AddKey(60f, 1050f);
        AssertRising(curve, 0f, 60f);
        Assert.Equal(0f, Slope(curve, 10f), 1e-2f); // flat at each key
    }

    [Fact]
    public void Smooth_tangents_are_continuous_and_never_overshoot()
    {
        // Traction-like: rises steeply, levels off, then falls away.
        var curve = new FloatCurve();
        float[] times = { 0f, 5f, 20f, 35f, 80f, 120f };
        float[] values = { 0f, 600f, 1000f, 1020f, 700f, 680f };
        for (int i = 0; i < times.Length; i++) curve.AddKey(times[i], values[i]);
        curve.SmoothTangents();

        // The first and last keys are left out because the curve is flat beyond them. Sampling
        // 0.01 away keeps each estimate, which reaches 0.001 either way, on one side of the key.
        for (int i = 1; i < times.Length - 1; i++)
            Assert.Equal(Slope(curve, times[i] - 1e-2f), Slope(curve, times[i] + 1e-2f), 2f);
        // The peak key is a peak of the curve, not a point on its flank.
        Assert.Equal(0f, curve[3].inTangent);
        AssertRising(curve, 0f, 35f);
        for (int i = 0; i < 1000; i++)
        {
            float a = 35f + 85f * i / 1000, b = 35f + 85f * (i + 1) / 1000;
            Assert.True(curve.Evaluate(b) <= curve.Evaluate(a) + 1e-4f, $"rises after the peak at {a}");
        }
        // Key values run from 0 to 1020, so any sample outside that range is an overshoot.
        for (float t = 0f; t <= 120f; t += 0.1f)
            Assert.InRange(curve.Evaluate(t), 0f, 1020f);
        // The first key has a neighbour on one side only, so its slope is that of the straight
        // line to it: 600 / 5 = 120.
        Assert.Equal(600f / 5f, curve[0].outTangent, 3);
    }

    [Fact]
    public void Keys_stay_sorted_and_times_unique()
    {
        var curve = new FloatCurve();
        // An empty curve evaluates to 0, and a curve with one key is constant on both sides of it.
        Assert.Equal(0f, curve.Evaluate(3f));
        Assert.Equal(0, curve.AddKey(5f, 1f));
        Assert.Equal(7f, new FloatCurve(new Keyframe(2f, 7f)).Evaluate(-4f));
        // AddKey returns the index where the key lands, so time 1 goes in front of 5 at index 0. A
        // time already taken returns -1 and leaves the old value in place.
        Assert.Equal(0, curve.AddKey(1f, 2f));
        Assert.Equal(2, curve.AddKey(9f, 3f));
        Assert.Equal(1, curve.AddKey(3f, 4f));
        Assert.Equal(-1, curve.AddKey(3f, 99f));
        Assert.Equal(new[] { 1f, 3f, 5f, 9f }, curve.keys.Select(k => k.time));
        Assert.Equal(4f, curve.Evaluate(3f));

        // Moving a key can reorder the list: the key at time 1 goes to 12 and ends up last, at
        // index 3.
        Assert.Equal(3, curve.MoveKey(0, new Keyframe(12f, 2f)));
        Assert.Equal(new[] { 3f, 5f, 9f, 12f }, curve.keys.Select(k => k.time));
        // Time 5 belongs to another key, so the move is refused and the key being moved must stay
        // where it was rather than vanish.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(5f, 0f)));
        Assert.Equal(new[] { 3f, 5f, 9f, 12f }, curve.keys.Select(k => k.time));
        curve.RemoveKey(1);
        Assert.Equal(3, curve.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));

        curve.keys = new[] { new Keyframe(8f, 1f), new Keyframe(-2f, 0f) };
        // Assigning the whole array sorts it too.
        Assert.Equal(-2f, curve[0].time);
        Assert.Equal(2, curve.length);
    }

    [Fact]
    public void Infinite_tangent_holds_the_left_value()
    {
        // An infinite outgoing slope turns the span into a step: it holds 1 right up to the next
        // key and jumps to 5 exactly there.
        var curve = new FloatCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    /// <summary>
    /// Central difference over 0.002. At a key it averages the slopes of both sides, so a corner
    /// has to be tested with samples taken on either side of it.
    /// </summary>
    private static float Slope(FloatCurve curve, float t) => (curve.Evaluate(t + 1e-3f) - curve.Evaluate(t - 1e-3f)) / 2e-3f;

    private static void AssertRising(FloatCurve curve, float from, float to)
    {
        for (int i = 0; i < 1000; i++)
        {
            float a = from + (to - from) * i / 1000, b = from + (to - from) * (i + 1) / 1000;
            // The small allowance absorbs float rounding, so level stretches pass as rising.
            Assert.True(curve.Evaluate(b) >= curve.Evaluate(a) - 1e-4f, $"falls at {a}");
        }
    }
}
