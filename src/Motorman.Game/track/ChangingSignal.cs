namespace Motorman.Track;

/// <summary>Shows a signal's state on its lamp, the child "SignalRed".</summary>
public sealed class ChangingSignal : Component
{
    public GameObject? signalitem;
    public int current_state;

    public void changeSignal(SignalState state) => throw new NotImplementedException();
}
