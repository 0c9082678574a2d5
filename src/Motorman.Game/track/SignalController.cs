namespace Motorman.Track;

public delegate void SingalStateChangedDelegate(SignalState state);

/// <summary>
/// A signal. Its state is set only by route reservation and returns to red when the last train that
/// reserved it lets go; the lamps learn it from a periodic broadcast, so a missed change heals itself.
/// </summary>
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
        set => Log.Info("CANT SET SIGNAL THIS WAY");
    }

    protected override void Start()
    {
        track_item = GetComponent<TrackItem>();
        changeSignalState(SignalState.Red, "");
        StartTask(broadcast());
    }

    private IEnumerator<Wait> broadcast()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            RaiseStateChanged();
            yield return Wait.Seconds(Rng.Range(1.5f, 3.2f));
        }
    }

    public void changeSignalState(SignalState _state, string _name)
    {
        actualState = _state;
        if (isLog && !string.IsNullOrEmpty(_name)) trains.Add(_name);
    }

    public void crossedSignal(TrackItem? train)
    {
        var item = track_item ?? GetComponent<TrackItem>();
        if (item != null && item.getSubscribedNumber() == 0) changeSignalState(SignalState.Red, "");
    }

    internal void RaiseStateChanged() => signalStateChangedEvent?.Invoke(actualState);
}
