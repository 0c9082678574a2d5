namespace Motorman.Track;

/// <summary>Shows a signal's state on its lamp, the child "SignalRed".</summary>
public sealed class ChangingSignal : Component
{
    public GameObject? signalitem;
    public int current_state;

    [NonSerialized] private SignalController? shown;
    [NonSerialized] private SingalStateChangedDelegate? handler;
    // The lamp's material list, this signal's own: a change of aspect rewrites its one slot.
    [NonSerialized] private Material[]? lampMaterials;

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        SignalController? signal = null;
        while ((signal = findSignal()) == null) yield return Wait.NextFrame;
        shown = signal;
        lampMaterials ??= new Material[1];
        handler ??= changeSignal;
        signal.signalStateChangedEvent += handler;
    }

    private SignalController? findSignal() =>
        signalitem != null && EngineObject.IsAlive(signalitem) ? signalitem.GetComponent<SignalController>() : null;

    protected override void OnDestroy()
    {
        if (shown != null && handler != null) shown.signalStateChangedEvent -= handler;
        shown = null;
    }

    public void changeSignal(SignalState state)
    {
        int s = (int)state;
        if (s == current_state) return;

        // The lamp materials live on the input controller, which the start-up builds a little later than
        // the signals; until everything is there the state stays unrecorded and the next broadcast retries.
        var input = Game.inputController;
        if (input == null || !EngineObject.IsAlive(input)) return;
        var mats = input.signal_mat;
        if (mats == null || s < 0 || s >= mats.Length || mats[s] == null) return;
        var lamp = transform.Find(SceneNames.SignalLamp);
        var renderer = lamp?.gameObject.GetComponent<MeshRenderer>();
        if (renderer == null) return;

        var own = lampMaterials ??= new Material[1];
        own[0] = mats[s]!;
        renderer.sharedMaterials = own;
        current_state = s;
    }
}
