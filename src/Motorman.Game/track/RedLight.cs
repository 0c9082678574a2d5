namespace Motorman.Track;

/// <summary>A lamp blinking white and grey every half second.</summary>
public sealed class RedLight : Component
{
}
