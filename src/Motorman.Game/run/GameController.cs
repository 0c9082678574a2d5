namespace Motorman.Run;

/// <summary>Hands every track to the track manager one second into the run.</summary>
public sealed class GameController : Component
{
    public static TrackManager? trackManager;
    public GameObject? mainspline;
}
