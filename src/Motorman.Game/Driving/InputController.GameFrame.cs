namespace Motorman.Driving;

public sealed partial class InputController
{
    [NonSerialized] private int inputFrame = -1;

    /// <summary>
    /// This frame's input: the levers, then the pause menu, once a frame. <see cref="Game"/> calls it, and so
    /// does the player's speed model before it integrates, so the levers the speed is worked out from are
    /// always this frame's, whichever of the two the engine updates first.
    /// </summary>
    internal void GameFrame()
    {
        int frame = Time.frameCount;
        if (frame == inputFrame) return;
        inputFrame = frame;
        MyUpdate();
    }
}
