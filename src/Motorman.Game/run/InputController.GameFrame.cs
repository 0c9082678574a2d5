namespace Motorman.Driving;

public sealed partial class InputController
{
    /// <summary>The per-frame entry that <see cref="Game"/> calls: the levers, then the pause menu.</summary>
    internal void GameFrame() => MyUpdate();
}
