namespace Motorman.Track;

/// <summary>A speed limit board: element 0 for trains moving forward, element 1 backward; −10 is the end of the line.</summary>
public sealed class SpeedLimitController : Component
{
    public const int EndOfLine = -10;
    public int[] speedlimit = new int[2];

    /// <summary>Index of the limit for a train moving in <paramref name="d"/>: 0 going forward, 1 for
    /// anything else (a moving train that is not going forward is going backward).</summary>
    public static int indexFor(Direction d) => d == Direction.forward ? 0 : 1;

    public int limitFor(Direction d) => speedlimit[indexFor(d)];

    /// <summary>The board for the other sense of travel, as the driver sees it coming next.</summary>
    public int otherLimitFor(Direction d) => speedlimit[1 - indexFor(d)];

    public bool isEndOfLine(Direction d) => limitFor(d) == EndOfLine;
}
