/*
 * Runs a game world in steps: a host makes an EngineRuntime current on its thread, loads a first
 * scene and then calls Frame again and again. Components that become live wait in a set-up queue,
 * get Awake, OnEnable and Start there, and enter the update lists after Start. Each component
 * carries its own flags and list slots, which the runtime must keep in step with its queues and
 * lists. Destroy requests and scene loads are put off to the end of the frame, so component code
 * running earlier still finds its objects linked. Exceptions from component code, hooks and scene
 * builders are caught and reported, and the frame goes on.
 */
namespace Motorman.Engine;

/// <summary>Where a hook runs inside a frame.</summary>
public enum FramePhase
{
    /// <summary>After async results were handed back, before set-ups (input and UI events go here).</summary>
    BeforeUpdate,
    /// <summary>After LateUpdate, before drawing.</summary>
    AfterLateUpdate,
    /// <summary>After end-of-frame waits, destructions and scene loads (settings flush goes here).</summary>
    FrameEnd,
}

/// <summary>A scene whose builder threw, and what it threw.</summary>
public sealed record SceneBuildFailure(string scene, Exception exception)
{
    /// <summary>The exception's own message: what the player is shown.</summary>
    public string message => exception.Message;
}

/// <summary>
/// Hooks run in the order they were added, three times a frame, once for each phase. An exception
/// from one is reported and the next hook still runs.
/// </summary>
public interface IFrameHook
{
    void OnPhase(FramePhase phase);
}

/// <summary>
/// The runtime's constructor reads the seeds once. shuffleOrder is read again at each set-up and
/// update pass, so a change made later still takes effect.
/// </summary>
public sealed class EngineOptions
{
    /// <summary>
    /// Seeds the random source that game code draws from.
    /// </summary>
    public int seed = 1;
    /// <summary>The settings store; in memory when not given.</summary>
    public SettingsStore? settings;
    /// <summary>Tests shuffle set-up and update order so that nothing comes to rely on it.</summary>
    public bool shuffleOrder;
    /// <summary>
    /// Seeds a separate source used for ordering alone, so turning the shuffle on does not change
    /// the numbers drawn from the game's own source.
    /// </summary>
    public int shuffleSeed = 7;
}

/// <summary>
/// One running game world: its scenes, objects, tasks, clock and random source. The runtime of the
/// calling thread is <see cref="Current"/>; hosts make theirs current before stepping it.
/// </summary>
public sealed partial class EngineRuntime
{
    /// <summary>
    /// Each thread has its own slot, which starts out null. A runtime made current on one thread is
    /// not seen from another.
    /// </summary>
    [ThreadStatic] private static EngineRuntime? current;
    public static EngineRuntime? Current => current;

    public readonly FrameClock time = new();
    public readonly RandomSource random;
    public readonly MainThreadQueue mainThread = new();
    public readonly SettingsStore settings;
    internal readonly TaskScheduler tasks;
    /// <summary>When set, counts the bytes each component type's updates and tasks allocate (benchmarks).</summary>
    public AllocationMeter? allocationMeter;
    /// <summary>The game's state for the scene that is loaded; dropped when the next scene loads, so a run
    /// starts from nothing its predecessor left. The engine never looks inside.</summary>
    public object? sceneState;
    /// <summary>The game's state for as long as this runtime runs, across scenes.</summary>
    public object? sessionState;
    private readonly EngineOptions options;
    private readonly RandomSource orderRandom;

    /// <summary>
    /// Replaced by a new Space at each scene load rather than emptied and reused, so don't hold on
    /// to it across loads.
    /// </summary>
    internal Space activeScene;
    internal readonly Space persistent;
    internal readonly Space templates;
    /// <summary>Where copies wait while they are being placed.</summary>
    internal readonly Space limbo;
    /// <summary>
    /// Null means that new objects go to the active scene. Set while a template is being built.
    /// </summary>
    private Space? creationOverride;

    /// <summary>
    /// Live objects by exact name, inactive ones included, which is why Find tests activity itself.
    /// A list that becomes empty stays in the dictionary for the next object of that name.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> nameIndex;
    private readonly Dictionary<string, List<GameObject>>.AlternateLookup<ReadOnlySpan<char>> nameLookup;
    /// <summary>
    /// A component is in here at most once: its setupQueued flag is true exactly while it waits,
    /// and both must change together.
    /// </summary>
    private readonly List<Component> pendingSetup = new(64);
    /// <summary>
    /// The components being set up this frame. Keeping them apart from the queue lets Awake and
    /// Start queue others, which then wait for the next frame.
    /// </summary>
    private readonly List<Component> setupBatch = new(64);
    /// <summary>
    /// A component's updateSlot is its index in this list, or -1 when it is not in it. A null entry
    /// is the hole left by a component that was removed; the late list works the same way with
    /// lateUpdateSlot.
    /// </summary>
    private readonly List<Component?> updateList = new(256);
    private readonly List<Component?> lateUpdateList = new(64);
    private int updateHoles, lateHoles;
    private readonly List<EngineObject> destroyQueue = new(32);
    private readonly List<Component> teardownScratch = new(64);
    /// <summary>
    /// Holds one name: a second request in the same frame replaces the first.
    /// </summary>
    private string? pendingSceneLoad;
    private readonly List<IFrameHook> hooks = new();
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Raised for every exception the engine catches in component code (after logging it).</summary>
    public event Action<Exception, string>? ExceptionCaught;

    public EngineRuntime(EngineOptions? options = null)
    {
        this.options = options ?? new EngineOptions();
        // Ordinal comparison makes names case-sensitive, and this comparer also supports the
        // lookup by character span on the next line.
        nameIndex = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
        nameLookup = nameIndex.GetAlternateLookup<ReadOnlySpan<char>>();
        random = new RandomSource(this.options.seed);
        settings = this.options.settings ?? SettingsStore.InMemory();
        orderRandom = new RandomSource(this.options.shuffleSeed);
        tasks = new TaskScheduler(this);
        activeScene = new Space("", true, this);
        persistent = new Space("DontDestroyOnLoad", true, this);
        templates = new Space("(templates)", false, this);
        limbo = new Space("(limbo)", false, this);
    }

    public int frameCount => time.frameCount;
    public string activeSceneName => activeScene.name;
    public IReadOnlyList<GameObject> sceneRoots => activeScene.roots;
    public IReadOnlyList<GameObject> persistentRoots => persistent.roots;
    public int runningTaskCount => tasks.RunningCount;
    public int pendingSetupCount => pendingSetup.Count;

    /// <summary>Makes this the runtime of the calling thread (hosts and tests call it once).</summary>
    public EngineRuntime MakeCurrent()
    {
        current = this;
        return this;
    }

    public static void ClearCurrent() => current = null;

    internal Space CreationSpace => creationOverride ?? activeScene;

    /// <summary>Runs <paramref name="build"/> with new objects going into the template space.</summary>
    internal T BuildInTemplateSpace<T>(Func<T> build)
    {
        // The earlier value is put back even when the build throws, so template builds may nest.
        var saved = creationOverride;
        creationOverride = templates;
        try { return build(); }
        finally { creationOverride = saved; }
    }

    public void AddHook(IFrameHook hook) { if (!hooks.Contains(hook)) hooks.Add(hook); }
    public void RemoveHook(IFrameHook hook) => hooks.Remove(hook);

    /// <summary>
    /// The key is the type argument, not the object's own type: a service set as an interface is
    /// found by asking for that same interface. Setting it again replaces the earlier one.
    /// </summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One frame: async hand-back, hooks, pending set-ups, Update, task resumption, LateUpdate, drawing
    /// (<paramref name="draw"/>), end-of-frame waits, destructions, a requested scene load, hooks.
    /// </summary>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        // The previous runtime is put back at the end, so one runtime may be stepped from inside
        // another's code on the same thread.
        var saved = current;
        current = this;
        try
        {
            time.Advance(realDeltaSeconds);
            mainThread.Drain();
            RunHooks(FramePhase.BeforeUpdate);
            // Set-ups come before updates, so a component that is started here gets its first
            // Update in the same frame.
            RunSetups();
            RunUpdates();
            tasks.Resume();
            RunLateUpdates();
            RunHooks(FramePhase.AfterLateUpdate);
            if (draw != null)
            {
                // A failing draw is reported like any other callback; the destructions, scene load
                // and settings flush below must still happen.
                try { draw(); }
                catch (Exception e) { Report(e, "drawing"); }
            }
            tasks.ResumeEndOfFrame();
            // Goes before the scene load, so that objects destroyed during the frame are torn down
            // while their scene is still whole.
            ProcessDestroyQueue();
            if (pendingSceneLoad != null) PerformSceneLoad();
            RunHooks(FramePhase.FrameEnd);
            // Comes after the last hooks, so settings they changed are written in this same frame.
            settings.FlushIfDirty();
        }
        finally { current = saved; }
    }

    private void RunHooks(FramePhase phase)
    {
        for (int i = 0; i < hooks.Count; i++)
        {
            var hook = hooks[i];
            // A local copy pairs Begin and End on the same meter even if the hook sets or clears
            // allocationMeter while it runs. The other measured calls do likewise.
            var meter = allocationMeter;
            meter?.Begin();
            try { hook.OnPhase(phase); }
            catch (Exception e) { Report(e, $"frame hook {hook.GetType().Name}"); }
            meter?.End(hook.GetType());
        }
    }

    internal void Report(Exception e, string where)
    {
        Log.Exception(e, where);
        // A listener that throws is logged but not passed to Report again, which would call the
        // same listener without end.
        try { ExceptionCaught?.Invoke(e, where); }
        catch (Exception inner) { Log.Exception(inner, "exception listener"); }
    }

    // ---------------------------------------------------------------- set-up

    private void RunSetups()
    {
        int n = pendingSetup.Count;
        if (n == 0) return;
        setupBatch.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = pendingSetup[i];
            // Cleared before any callback runs, so that a component dropped here or disturbed
            // during its Awake can be queued again.
            c.setupQueued = false;
            if (c.destroyed || c.destroyRequested || c.owner == null || c.owner.destroyRequested) continue;
            // An inactive object keeps its set-up for when it becomes active (it is queued again then).
            if (!c.owner.hierarchyActive) continue;
            setupBatch.Add(c);
        }
        pendingSetup.RemoveRange(0, n);
        if (options.shuffleOrder) orderRandom.Shuffle(setupBatch);

        // Three passes over the whole batch: every Awake comes before the first OnEnable of the
        // pass below, and those before the first Start. A Start may therefore rely on its batch
        // neighbours having been through Awake, in whatever order they were queued.
        for (int i = 0; i < setupBatch.Count; i++)
        {
            var c = setupBatch[i];
            // Tested again because an earlier Awake in this batch may have destroyed or
            // deactivated this component. awakeDone may already be true for one that was queued a
            // second time for its Start.
            if (c.awakeDone || !Usable(c)) continue;
            // Set before the call, so an Awake that throws is not tried again, and one that
            // changes its own enabled flag is treated as awake.
            c.awakeDone = true;
            var meter = allocationMeter;
            meter?.Begin();
            try { c.Awake(); }
            catch (Exception e) { Report(e, Where(c, "Awake")); }
            meter?.End(c.GetType());
        }
        for (int i = 0; i < setupBatch.Count; i++)
        {
            var c = setupBatch[i];
            if (Usable(c)) SyncEnabledState(c);
        }
        for (int i = 0; i < setupBatch.Count; i++)
        {
            var c = setupBatch[i];
            // A component that is active but disabled gets Awake and no Start. When it is enabled
            // later, OnEnable runs at once, and it is queued again for Start in the next set-up
            // phase.
            if (c.startDone || !Usable(c) || !c.enabled) continue;
            c.startDone = true;
            var meter = allocationMeter;
            meter?.Begin();
            try { c.Start(); }
            catch (Exception e) { Report(e, Where(c, "Start")); }
            meter?.End(c.GetType());
            // SyncEnabledState left it out of the lists while startDone was false, so it has to be
            // added here. That way no Update comes before Start.
            if (Usable(c)) AddToUpdateLists(c);
        }
        setupBatch.Clear();
    }

    private static bool Usable(Component c) =>
        !c.destroyed && !c.destroyRequested && c.owner != null && !c.owner.destroyRequested && c.owner.hierarchyActive;

    private static string Where(Component c, string method) => $"{c.GetType().Name}.{method} on '{c.owner?.name}'";

    private void QueueSetup(Component c)
    {
        if (c.setupQueued) return;
        c.setupQueued = true;
        pendingSetup.Add(c);
    }

    internal void RegisterComponent(Component c)
    {
        // Repeated registration does nothing. A component that has had its Start is not queued
        // again when its object goes live a second time.
        if (c.registered) return;
        c.registered = true;
        if (!c.startDone) QueueSetup(c);
    }

    /// <summary>Called when a component's enabled flag or its object's activity may have changed.</summary>
    internal void OnComponentActivityMaybeChanged(Component c)
    {
        if (!c.registered || c.destroyed) return;
        if (!c.awakeDone || !c.startDone)
        {
            // Before Awake, activity alone is enough to queue it, since Awake runs on disabled
            // components too. After Awake only Start is missing, and that needs the component
            // enabled as well.
            if (c.owner!.hierarchyActive && (!c.awakeDone || c.enabled)) QueueSetup(c);
            if (!c.awakeDone) return;
        }
        SyncEnabledState(c);
    }

    private void SyncEnabledState(Component c)
    {
        bool eff = c.enabled && c.owner!.hierarchyActive && !c.destroyed;
        // Callbacks run on a real change only. Disabling a component whose object is already
        // inactive changes nothing here, so OnDisable is not called twice.
        if (eff == c.effectivelyEnabled) return;
        // Set before the callback, so that an OnEnable which disables its own component enters
        // here again, sees the new state and gets its OnDisable.
        c.effectivelyEnabled = eff;
        var meter = allocationMeter;
        meter?.Begin();
        if (eff)
        {
            try { c.OnEnable(); }
            catch (Exception e) { Report(e, Where(c, "OnEnable")); }
            // If OnEnable has just disabled the component, AddToUpdateLists sees
            // effectivelyEnabled false and leaves it out.
            if (c.startDone) AddToUpdateLists(c);
        }
        else
        {
            // Done before OnDisable: should that callback enable the component again, the nested
            // call gives it new slots, which a removal afterwards would take away.
            RemoveFromUpdateLists(c);
            try { c.OnDisable(); }
            catch (Exception e) { Report(e, Where(c, "OnDisable")); }
        }
        meter?.End(c.GetType());
    }

    private void AddToUpdateLists(Component c)
    {
        if (!c.effectivelyEnabled) return;
        var cb = c.callbacks;
        // A slot of 0 or more means it is already listed, so adding it twice has no effect and it
        // cannot be updated twice in a pass.
        if (cb.update && c.updateSlot < 0) { c.updateSlot = updateList.Count; updateList.Add(c); }
        if (cb.lateUpdate && c.lateUpdateSlot < 0) { c.lateUpdateSlot = lateUpdateList.Count; lateUpdateList.Add(c); }
    }

    private void RemoveFromUpdateLists(Component c)
    {
        // Leaves a hole instead of closing the gap, because a pass may be running. With [A, B, C],
        // when A disables B the list becomes [A, null, C], and C is still met at index 2.
        if (c.updateSlot >= 0) { updateList[c.updateSlot] = null; c.updateSlot = -1; updateHoles++; }
        if (c.lateUpdateSlot >= 0) { lateUpdateList[c.lateUpdateSlot] = null; c.lateUpdateSlot = -1; lateHoles++; }
    }

    // ---------------------------------------------------------------- updates

    private void RunUpdates()
    {
        if (options.shuffleOrder) ShuffleUpdateList(updateList, true);
        // The count is fixed before the pass: components enabled by an Update land beyond it and
        // get their first Update in the next frame.
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updateList[i];
            // A component marked for destruction stays listed until the end of the frame but gets
            // no more updates.
            if (c == null || c.destroyRequested || c.owner!.destroyRequested) continue;
            var meter = allocationMeter;
            meter?.Begin();
            try { c.Update(); }
            catch (Exception e) { Report(e, Where(c, "Update")); }
            meter?.End(c.GetType());
        }
        // Holes are closed only after the loop, since moving entries during it would skip some.
        // Holes made later in the frame wait for the next pass.
        if (updateHoles > 0) { CompactList(updateList, true); updateHoles = 0; }
    }

    private void RunLateUpdates()
    {
        // Counted after the updates and resumed tasks, so a started component that they enabled
        // gets its LateUpdate in this same frame.
        int n = lateUpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdateList[i];
            if (c == null || c.destroyRequested || c.owner!.destroyRequested) continue;
            var meter = allocationMeter;
            meter?.Begin();
            try { c.LateUpdate(); }
            catch (Exception e) { Report(e, Where(c, "LateUpdate")); }
            meter?.End(c.GetType());
        }
        if (lateHoles > 0) { CompactList(lateUpdateList, false); lateHoles = 0; }
    }

    private void ShuffleUpdateList(List<Component?> list, bool update)
    {
        if (list.Count < 2) return;
        orderRandom.Shuffle(list);
        // Shuffling moved the entries, holes included, so every component must learn its new
        // index, or a later removal would clear another component's place.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (update) c.updateSlot = i; else c.lateUpdateSlot = i;
        }
    }

    private static void CompactList(List<Component?> list, bool update)
    {
        // The write index never passes the read index, so the list is packed in place and keeps
        // its order. [A, null, C, D] gives A slot 0, C slot 1 and D slot 2, and the one leftover
        // entry is cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (update) c.updateSlot = w; else c.lateUpdateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- activation

    internal void AfterActivationChange(bool becameActive)
    {
        if (!becameActive) tasks.StopInactiveOwners();
    }

    internal void OnObjectBecameLive(GameObject go)
    {
        // Parents are indexed and registered before their children, so without shuffling a
        // parent's Awake comes first when the tree goes live together.
        IndexAdd(go);
        for (int i = 0; i < go.components.Count; i++) RegisterComponent(go.components[i]);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) OnObjectBecameLive(kids[i].gameObject);
    }

    internal void OnObjectLeftLive(GameObject go)
    {
        // Undoes OnObjectBecameLive without destroying: OnDisable may run, but not OnDestroy.
        // awakeDone and startDone are kept, so neither callback is repeated if the object goes
        // live again.
        IndexRemove(go);
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            tasks.StopOwnedBy(c);
            if (c.effectivelyEnabled)
            {
                c.effectivelyEnabled = false;
                RemoveFromUpdateLists(c);
                try { c.OnDisable(); } catch (Exception e) { Report(e, Where(c, "OnDisable")); }
            }
            c.registered = false;
            if (c.setupQueued) { pendingSetup.Remove(c); c.setupQueued = false; }
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) OnObjectLeftLive(kids[i].gameObject);
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.rootSpace == persistent) return;
        var from = go.rootSpace;
        // Read before the move. An object coming from a live space is already indexed and
        // registered; one from a space that is not live has to go through that now.
        bool wasLive = from.live;
        from.RemoveRoot(go);
        go.rootSpace = persistent;
        persistent.roots.Add(go);
        if (!wasLive) { go.RecomputeHierarchyActive(this); OnObjectBecameLive(go); }
    }

    // ---------------------------------------------------------------- destruction

    internal void RequestDestroy(EngineObject o)
    {
        if (o.destroyRequested) return;
        // Marks the whole subtree and stops its tasks at once, while OnDisable and OnDestroy wait
        // for the queue. Only the top object is queued, since DestroyNow takes its subtree along.
        if (o is GameObject go) MarkDestroyRequested(go);
        else if (o is Component c)
        {
            c.destroyRequested = true;
            tasks.StopOwnedBy(c);
        }
        destroyQueue.Add(o);
    }

    private void MarkDestroyRequested(GameObject go)
    {
        go.destroyRequested = true;
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            c.destroyRequested = true;
            tasks.StopOwnedBy(c);
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyRequested(kids[i].gameObject);
    }

    private void ProcessDestroyQueue()
    {
        // Tear-down code may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            // An object can be queued twice, as when LoadSceneNow queues a root that was already
            // waiting to be destroyed. The second entry is passed over.
            if (o.destroyed) continue;
            if (o is GameObject go) DestroyNow(go);
            else if (o is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        // The components are gathered first, so callbacks that change the tree cannot upset the
        // walk. The links are cut after the last callback, so OnDestroy can still reach parent and
        // children.
        teardownScratch.Clear();
        CollectComponents(go, teardownScratch);
        for (int i = 0; i < teardownScratch.Count; i++) TearDown(teardownScratch[i]);
        teardownScratch.Clear();
        var parent = go.transform.parentT;
        if (parent != null) parent.children.Remove(go.transform);
        else go.rootSpace.RemoveRoot(go);
        go.transform.parentT = null;
        UnindexRecursive(go);
        go.MarkDestroyedRecursive();
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.components);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) CollectComponents(kids[i].gameObject, into);
    }

    private void UnindexRecursive(GameObject go)
    {
        IndexRemove(go);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) UnindexRecursive(kids[i].gameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        TearDown(c);
        c.owner?.components.Remove(c);
        c.destroyed = true;
    }

    private void TearDown(Component c)
    {
        if (c.destroyed) return;
        tasks.StopOwnedBy(c);
        // Removed before the callbacks, so the component gives up its slots even if its OnDestroy
        // throws.
        RemoveFromUpdateLists(c);
        if (c.setupQueued) { pendingSetup.Remove(c); c.setupQueued = false; }
        // OnDisable answers an earlier enabling only; a component that was already disabled or
        // inactive goes straight on to OnDestroy.
        if (c.effectivelyEnabled)
        {
            c.effectivelyEnabled = false;
            try { c.OnDisable(); } catch (Exception e) { Report(e, Where(c, "OnDisable")); }
        }
        // A component destroyed before its set-up gets no OnDestroy. One whose Awake threw does,
        // since awakeDone was set before that call.
        if (c.awakeDone)
        {
            try { c.OnDestroy(); } catch (Exception e) { Report(e, Where(c, "OnDestroy")); }
        }
        // Set last, so IsAlive still says true for the component inside its own OnDisable and
        // OnDestroy.
        c.destroyed = true;
    }

    // ---------------------------------------------------------------- finds

    internal void IndexAdd(GameObject go)
    {
        if (!nameIndex.TryGetValue(go.name, out var list))
        {
            list = new List<GameObject>(1);
            nameIndex[go.name] = list;
        }
        if (!list.Contains(go)) list.Add(go);
    }

    internal void IndexRemove(GameObject go)
    {
        // Looks under the present name, so an object that is to be renamed must be taken out
        // before the name changes and added again after it.
        if (nameIndex.TryGetValue(go.name, out var list)) list.Remove(go);
    }

    /// <summary>
    /// Finds an active object by name or path, through the name index instead of a walk of the
    /// tree. Among several matches the first in depth-first order wins, and null means there is
    /// none.
    /// </summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Spans and the index's alternate lookup keep finds polled every frame free of allocations.
        bool rootOnly = path[0] == '/';
        ReadOnlySpan<char> rest = rootOnly ? path.AsSpan(1) : path.AsSpan();
        // For "/Depot/Tram/Door" the rest is "Depot/Tram/Door", the last slash is at 10 and the
        // leaf is "Door". Candidates with that name are then checked upward against "Tram" and
        // "Depot".
        int lastSlash = rest.LastIndexOf('/');
        var leaf = lastSlash < 0 ? rest : rest.Slice(lastSlash + 1);
        if (!nameLookup.TryGetValue(leaf, out var candidates) || candidates.Count == 0) return null;
        GameObject? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var go = candidates[i];
            if (!go.hierarchyActive || go.destroyed) continue;
            if (lastSlash >= 0 && !MatchesUpward(go, rest, lastSlash, rootOnly)) continue;
            // "/Door" has no parents to check, so the candidate itself must be a root.
            if (lastSlash < 0 && rootOnly && go.transform.parentT != null) continue;
            if (best == null || CompareTraversal(go, best) < 0) best = go;
        }
        return best;
    }

    private static bool MatchesUpward(GameObject go, ReadOnlySpan<char> path, int lastSlash, bool rootOnly)
    {
        var t = go.transform;
        // With "Depot/Tram/Door" and end at 10, the segment starts at 6 and is "Tram"; end then
        // becomes 5, and the segment from 0 is "Depot". Each one must equal the name of the next
        // parent up.
        int end = lastSlash; // the segment before 'end'
        while (true)
        {
            t = t.parentT!;
            if (t == null) return false;
            int start = end == 0 ? 0 : path.Slice(0, end).LastIndexOf('/') + 1;
            if (!path.Slice(start, end - start).SequenceEqual(t.gameObject.name.AsSpan())) return false;
            // The first segment has matched. Without a leading slash it may sit at any depth; with
            // one it must be a root.
            if (start == 0) return !rootOnly || t.parentT == null;
            end = start - 1;
        }
    }

    /// <summary>Order of a depth-first walk: active scene roots in load order, then persistent roots.</summary>
    internal int CompareTraversal(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        Span<int> pa = stackalloc int[64];
        Span<int> pb = stackalloc int[64];
        int la = PathKey(a, pa), lb = PathKey(b, pb);
        int n = Math.Min(la, lb);
        // The first difference decides: [0, 1, 5] comes before [0, 2], although it lies deeper.
        for (int i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return la.CompareTo(lb); // an ancestor comes before its descendants
    }

    private int PathKey(GameObject go, Span<int> key)
    {
        // The key is the space (0 for the active scene, 1 otherwise), the root's index, then the
        // child index at each level down. Child 3 of child 0 of the scene's root 1 has depth 2,
        // length 4 and key [0, 1, 0, 3], filled in from the end.
        int depth = 0;
        for (var t = go.transform; t.parentT != null; t = t.parentT) depth++;
        int len = Math.Min(depth + 2, key.Length);
        int i = len - 1;
        var tr = go.transform;
        while (tr.parentT != null)
        {
            if (i >= 2) key[i] = tr.parentT.children.IndexOf(tr);
            i--;
            tr = tr.parentT;
        }
        var rootGo = tr.gameObject;
        key[0] = rootGo.rootSpace == activeScene ? 0 : 1;
        key[1] = rootGo.rootSpace.roots.IndexOf(rootGo);
        return len;
    }

    /// <summary>
    /// Searches depth-first, the active scene before the persistent objects, and returns the first
    /// active object with the tag, or null.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? activeScene.roots : persistent.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = FindTagIn(roots[i], tag);
                if (r != null) return r;
            }
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag)
    {
        // An inactive object hides its whole subtree, so there is no need to look below it.
        if (!go.hierarchyActive) return null;
        if (go.tag == tag) return go;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = FindTagIn(kids[i].gameObject, tag);
            if (r != null) return r;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? activeScene.roots : persistent.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : Component
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? activeScene.roots : persistent.roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into, includeInactive);
        }
    }

    // ---------------------------------------------------------------- scenes

    internal void RequestSceneLoad(string name) => pendingSceneLoad = name;

    public bool sceneLoadPending => pendingSceneLoad != null;

    /// <summary>
    /// Why the scene loaded last could not be built (its builder threw; the scene then holds whatever was made
    /// before the throw), or null when it was built. Hosts show it instead of stepping a broken scene.
    /// </summary>
    public SceneBuildFailure? sceneBuildFailure { get; private set; }

    /// <summary>Replaces the active scene immediately (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        // Makes this runtime current for the load, since the builder and the tear-down callbacks
        // reach it through Current. The name given replaces any load requested earlier.
        var saved = current;
        current = this;
        try
        {
            pendingSceneLoad = name;
            PerformSceneLoad();
        }
        finally { current = saved; }
    }

    private void PerformSceneLoad()
    {
        string name = pendingSceneLoad!;
        // Cleared before anything runs, so a load requested by a tear-down callback or by the
        // builder itself is kept for the end of a later frame.
        pendingSceneLoad = null;
        // Checked before the tear-down, so an unknown name leaves the running scene untouched.
        if (!SceneManager.TryGetBuilder(name, out var builder))
        {
            Log.Error($"scene '{name}' is not known; staying in '{activeScene.name}'");
            return;
        }
        var old = activeScene.roots.ToArray();
        for (int i = 0; i < old.Length; i++)
            if (!old[i].destroyed) { MarkDestroyRequested(old[i]); destroyQueue.Add(old[i]); }
        // The old scene's callbacks run while activeScene and sceneState are still the old ones,
        // so OnDestroy can read the state it worked with.
        ProcessDestroyQueue();
        activeScene.roots.Clear();
        sceneState = null;
        // Must be in place before the builder runs, because new objects go to the active scene.
        // Their Awake waits for the set-up phase of the next frame.
        activeScene = new Space(name, true, this);
        sceneBuildFailure = null;
        try { builder(); }
        catch (Exception e)
        {
            sceneBuildFailure = new SceneBuildFailure(name, e);
            Report(e, $"building scene '{name}'");
            return;
        }
        Log.Info($"scene '{name}' loaded");
    }

    // ---------------------------------------------------------------- shutdown

    /// <summary>Tears everything down (OnDestroy runs) and flushes the settings.</summary>
    public void Shutdown()
    {
        var saved = current;
        current = this;
        try
        {
            // Scene objects are queued ahead of persistent ones, so their OnDestroy runs before
            // the persistent objects are torn down.
            foreach (var go in activeScene.roots.ToArray()) { MarkDestroyRequested(go); destroyQueue.Add(go); }
            foreach (var go in persistent.roots.ToArray()) { MarkDestroyRequested(go); destroyQueue.Add(go); }
            ProcessDestroyQueue();
            tasks.StopAll();
            // Flushed last, so that settings changed in OnDestroy are written too.
            settings.FlushIfDirty();
        }
        finally { current = saved; }
    }
}
