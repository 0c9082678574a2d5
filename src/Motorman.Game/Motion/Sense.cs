namespace Motorman.Motion;

/// <summary>
/// How a moving point reads a <see cref="Direction"/>: only <c>forward</c> runs towards increasing
/// distance, and everything else (a stray <c>both</c> included) runs backward, so a two-element array
/// kept per sense is never indexed past its end.
/// </summary>
internal static class Sense
{
    public static bool isForward(Direction d) => d == Direction.forward;

    /// <summary>1 for <c>forward</c>, 0 for anything else.</summary>
    public static int index(Direction d) => d == Direction.forward ? 1 : 0;

    public static Direction flip(Direction d) => d == Direction.forward ? Direction.backward : Direction.forward;

    /// <summary>Whether an item at <paramref name="p"/> is still in front of a point at <paramref name="position"/>.</summary>
    public static bool isAhead(Direction d, float position, float p) => d == Direction.forward ? position < p : position > p;

    /// <summary>Whether a point at <paramref name="position"/> has gone beyond an item at <paramref name="p"/>.</summary>
    public static bool isPassed(Direction d, float position, float p) => d == Direction.forward ? position > p : position < p;

    /// <summary>Distances are compared to the end of a connecting spline after cutting them to hundredths.</summary>
    public static float hundredths(float v) => MathF.Floor(v * 100f) / 100f;
}
