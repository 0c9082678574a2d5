namespace Motorman.Track;

/// <summary>A speed limit board: element 0 for trains moving forward, element 1 backward; −10 is the end of the line.</summary>
public sealed class SpeedLimitController : Component
{
    public const int EndOfLine = -10;
    public int[] speedlimit = new int[2];
}
