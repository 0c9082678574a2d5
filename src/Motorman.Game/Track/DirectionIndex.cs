namespace Motorman.Track;

/// <summary>
/// Turns a <see cref="Direction"/> into an index of a two-element array kept per sense of travel.
/// A moving train treats everything that is not <c>forward</c> as <c>backward</c>, and so do the arrays:
/// <c>both</c> (the value of fixed items) must never run off their end.
/// </summary>
public static class DirectionIndex
{
    /// <summary>1 for <c>forward</c>, 0 for anything else (the layout of <c>adjacent_track_items</c>).</summary>
    public static int Of(Direction d) => d == Direction.forward ? 1 : 0;
}
