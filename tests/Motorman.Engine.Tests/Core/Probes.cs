/*
 * Supplies the components and the log listener that the engine tests share. Probe records its
 * lifecycle calls, Holder carries references and plain data, and Runner exists to own tasks.
 * LogCapture listens to the log from its construction until it is disposed, so a test opens it
 * before the action whose messages it wants to see.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
public class Probe : Component
{
    [Shared] public List<string>? journal;
    public string label = "";
    public bool throwInUpdate;
    public int updates;

    /// <summary>
    /// Without a journal the call leaves no trace. The label prefix, as in "menu:Awake", tells
    /// probes apart when several write to one list.
    /// </summary>
    private void Note(string what) => journal?.Add(label + ":" + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void Start() => Note("Start");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void Update()
    {
        // The count and the journal entry come before the throw, so an Update that fails is still
        // recorded.
        updates++;
        Note("Update");
        if (throwInUpdate) throw new InvalidOperationException("boom from " + label);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
}

/// <summary>Holds references and data for instantiation tests.</summary>
public class Holder : Component
{
    public GameObject? target;
    public Transform? targetTransform;
    public Holder? other;
    public List<int> numbers = new();
    public int[] array = Array.Empty<int>();
    public List<GameObject> objects = new();
    public Payload payload = new();
    public Action? handler;
    public Material? material;
    [NonSerialized] public int runtimeOnly;
}

public class Payload
{
    public string text = "";
    public List<string> items = new();
    /// <summary>
    /// Can point back at the Holder that owns this payload, which makes a reference cycle possible.
    /// </summary>
    public Holder? back;
}

/// <summary>Runs whatever task a test hands it.</summary>
public class Runner : Component { }

public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel level, string text)> lines = new();
    private readonly Log.Sink sink;
    /// <summary>
    /// Taken at construction, so the capture must be created on the thread whose messages the test
    /// wants.
    /// </summary>
    private readonly int threadId = Environment.CurrentManagedThreadId;

    public LogCapture()
    {
        // The delegate is kept in a field so that Dispose can hand RemoveSink the same instance
        // that was added.
        sink = (l, t) =>
        {
            // Tests run in parallel; keep only what this test's thread wrote.
            if (Environment.CurrentManagedThreadId != threadId) return;
            lock (lines) lines.Add((l, t));
        };
        Log.AddSink(sink);
    }

    public bool Has(LogLevel level, string fragment)
    {
        lock (lines) return lines.Exists(x => x.level == level && x.text.Contains(fragment));
    }

    public void Dispose() => Log.RemoveSink(sink);
}
