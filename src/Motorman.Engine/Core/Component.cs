using System.Collections.Concurrent;
using System.Reflection;

namespace Motorman.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Set-up (<see cref="Awake"/>, then <see cref="Start"/>)
/// runs deferred, in the set-up phase of the next frame once the object is active in the hierarchy.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    private bool isEnabled = true;

    // lifecycle bookkeeping, owned by the runtime
    internal bool registered;
    internal bool awakeDone;
    internal bool startDone;
    internal bool setupQueued;
    internal bool effectivelyEnabled; // what OnEnable/OnDisable last reported
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int taskCount;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>A disabled component gets no updates; its tasks keep running (only deactivation ends them).</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (owner != null && owner.isLive) owner.space.runtime!.OnComponentActivityMaybeChanged(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && owner != null && owner.hierarchyActive;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- tasks ----

    /// <summary>
    /// Starts a stepped task owned by this component: it runs at once up to its first wait, then resumes
    /// as its waits say. It ends when this component or its object is destroyed or deactivated, or when
    /// its <paramref name="group"/> is stopped. On an inactive object the task is refused and logged.
    /// </summary>
    public TaskHandle StartTask(IEnumerator<Wait> routine, TaskGroup? group = null)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) throw new InvalidOperationException("no engine runtime on this thread");
        return rt.tasks.Start(this, routine, group);
    }

    public TaskHandle StartTask(IEnumerable<Wait> routine, TaskGroup? group = null) => StartTask(routine.GetEnumerator(), group);

    /// <summary>
    /// Starts <paramref name="routine"/> as <see cref="StartTask(IEnumerator{Wait}, TaskGroup?)"/> does, on
    /// <paramref name="ended"/>: the handle of an earlier task that this caller keeps and that has ended.
    /// A task started again and again so keeps one handle and makes no garbage for it. A handle still
    /// running is left alone (the task gets a new one). Whoever else holds the old handle sees the new
    /// task on it: keep such handles to yourself.
    /// </summary>
    public TaskHandle RestartTask(TaskHandle? ended, IEnumerator<Wait> routine, TaskGroup? group = null)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) throw new InvalidOperationException("no engine runtime on this thread");
        return rt.tasks.Restart(ended, this, routine, group);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time from now, as a task of
    /// this component (it does not happen if the component goes away or is deactivated first). Every call
    /// schedules its own: two calls a second apart make two calls. The task comes from a store of ended
    /// ones, so with a delegate the caller keeps, a call scheduled many times makes no garbage.
    /// </summary>
    public void RunAfter(float seconds, Action action, TaskGroup? group = null)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) throw new InvalidOperationException("no engine runtime on this thread");
        rt.tasks.Run(this, rt.tasks.RentDelayedCall(seconds, action), group);
    }

    /// <summary>
    /// Starts a stepped task like <see cref="StartTask(IEnumerator{Wait}, TaskGroup?)"/> for a caller that
    /// keeps no handle: it can be stopped only through its owner or its <paramref name="group"/>, and its
    /// bookkeeping is reused once it ends, so a task started many times a minute makes no garbage.
    /// </summary>
    public void RunTask(IEnumerator<Wait> routine, TaskGroup? group = null)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) throw new InvalidOperationException("no engine runtime on this thread");
        rt.tasks.Run(this, routine, group);
    }

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => EngineRuntime.Current?.tasks.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({owner?.name})";

    // ---- which callbacks a type really has, so the frame loop skips empty ones ----

    internal readonly struct Callbacks
    {
        public readonly bool update, lateUpdate;
        public Callbacks(bool u, bool l) { update = u; lateUpdate = l; }
    }

    private static readonly ConcurrentDictionary<Type, Callbacks> CallbackCache = new();

    internal Callbacks callbacks => CallbackCache.GetOrAdd(GetType(), static t => new Callbacks(
        Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
