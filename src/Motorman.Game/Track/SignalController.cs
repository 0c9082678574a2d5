namespace Motorman.Track;

public delegate void SingalStateChangedDelegate(SignalState state);

/// <summary>
/// A signal. Its state is set only by route reservation and returns to red when the last train that
/// reserved it lets go; the lamps learn it from a periodic broadcast, so a missed change heals itself.
/// </summary>
/// <remarks>
/// Approach locking: once the signal shows proceed to a train, a request to put it back to red is refused
/// while that train could no longer stop short of it at its service braking rate. The aspect is taken back
/// once the train has passed the signal, has stopped short of it, or is far enough away to stop. Every
/// caller asks through <see cref="changeSignalState(SignalState, string, TrackItem?)"/>, so the rule lives
/// here and nowhere else.
/// </remarks>
public sealed class SignalController : Component
{
    /// <summary>Units added to a train's braking distance before the signal may go back to red in front of it:
    /// a frame or two of reaction at full speed, and some.</summary>
    public const float ApproachMargin = 5f;
    /// <summary>A train slower than this (units per second) has stopped short of the signal.</summary>
    public const float StandstillSpeed = 0.05f;

    public SignalState actualState;
    public bool isLog;
    public List<string> trains = new();
    public event SingalStateChangedDelegate? signalStateChangedEvent;
    public Direction direction;
    public TrackItem? track_item;

    /// <summary>The train this signal last showed proceed to; null while it shows red.</summary>
    [NonSerialized] public TrackItem? clearedFor;
    /// <summary>How many requests for red the approach lock has refused (for diagnostics and tests).</summary>
    [NonSerialized] public int refusedRestrictions;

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

    public void changeSignalState(SignalState _state, string _name) => changeSignalState(_state, _name, null);

    /// <summary>
    /// Sets the aspect. A proceed aspect set for <paramref name="train"/> makes that train the one the signal
    /// is cleared for (unless another train it was cleared for is still locked onto it); red is refused while
    /// the approach lock holds.
    /// </summary>
    public void changeSignalState(SignalState _state, string _name, TrackItem? train)
    {
        if (_state == SignalState.Red)
        {
            if (isApproachLocked())
            {
                refusedRestrictions++;
                return;
            }
            clearedFor = null;
        }
        else if (train != null && !ReferenceEquals(clearedFor, train) && !isApproachLocked())
        {
            clearedFor = train;
        }
        actualState = _state;
        if (isLog && !string.IsNullOrEmpty(_name)) trains.Add(_name);
    }

    /// <summary>A train has run past the signal: it goes to red at once, whoever it was cleared for.</summary>
    public void passedBy()
    {
        clearedFor = null;
        actualState = SignalState.Red;
    }

    /// <summary>
    /// The engine of <paramref name="train"/> has run past the signal, on its route or not: the signal is no
    /// longer locked for it, and with nobody's reservation left it shows red.
    /// </summary>
    public void releaseApproachLock(TrackItem? train)
    {
        if (train == null || !ReferenceEquals(clearedFor, train)) return;
        clearedFor = null;
        var item = track_item ?? GetComponent<TrackItem>();
        if (item == null || item.getSubscribedNumber() == 0) actualState = SignalState.Red;
    }

    /// <summary>
    /// Whether the train the signal shows proceed to is too close to stop short of it: its braking distance
    /// at its present speed plus <see cref="ApproachMargin"/> reaches past the signal.
    /// </summary>
    public bool isApproachLocked()
    {
        var holder = clearedFor;
        if (holder == null || actualState == SignalState.Red) return false;
        if (!EngineObject.IsAlive(holder)) { clearedFor = null; return false; }
        var train = holder.getTrainController();
        var item = track_item ?? GetComponent<TrackItem>();
        if (train == null || item == null) return false;
        float v = MathF.Abs(train.current_speed);
        if (v < StandstillSpeed) return false;
        float d = train.distanceAheadTo(item);
        if (d < 0f) return false;
        return d < train.brakingDistance + ApproachMargin;
    }

    public void crossedSignal(TrackItem? train)
    {
        var item = track_item ?? GetComponent<TrackItem>();
        if (item != null && item.getSubscribedNumber() == 0) changeSignalState(SignalState.Red, "");
    }

    internal void RaiseStateChanged() => signalStateChangedEvent?.Invoke(actualState);
}
