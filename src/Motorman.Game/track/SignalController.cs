namespace Motorman.Track;

public delegate void SingalStateChangedDelegate(SignalState state);

public sealed class SignalController : Component
{
    public SignalState actualState;
    public bool isLog;
    public List<string> trains = new();
    public event SingalStateChangedDelegate? signalStateChangedEvent;
    public Direction direction;
    public TrackItem? track_item;

    public SignalState state
    {
        get => actualState;
        set => throw new NotImplementedException();
    }

    public void changeSignalState(SignalState _state, string _name) => throw new NotImplementedException();
    public void crossedSignal(TrackItem? train) => throw new NotImplementedException();
    internal void RaiseStateChanged() => signalStateChangedEvent?.Invoke(actualState);
}
