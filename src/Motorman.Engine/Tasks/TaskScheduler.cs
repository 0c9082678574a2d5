/*
 * Steps enumerator-based tasks on one thread, continuing each one when the wait it last yielded is
 * over. Start, Run and Restart all go through Begin, which runs the first step at once, inside the
 * caller's call. Resume then polls the listed tasks each frame, and ResumeEndOfFrame continues
 * those queued for the end of the frame. Ending a task only marks its handle; Compact, called as
 * Resume finishes, takes it off the list and puts pooled handles on the spare stack, so list
 * positions hold still during a walk.
 */
namespace Motorman.Engine;

/// <summary>Runs the stepped tasks of one runtime on the main thread.</summary>
internal sealed class TaskScheduler
{
    private readonly EngineRuntime rt;
    private readonly List<TaskHandle> tasks = new(256);
    private readonly List<TaskHandle> endOfFrame = new(16);
    /// <summary>
    /// Resume calls left until ended members are pruned from the groups; pruning walks the members
    /// of each known group, so it is not done every frame.
    /// </summary>
    private int groupPruneCountdown = 600;
    private readonly HashSet<TaskGroup> groups = new();

    public TaskScheduler(EngineRuntime rt) { this.rt = rt; }

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tasks.Count; i++) if (tasks[i].running) n++;
            return n;
        }
    }

    /// <summary>
    /// The handle may already have ended on return, because the routine finished in its first step
    /// or Begin refused the owner.
    /// </summary>
    public TaskHandle Start(Component owner, IEnumerator<Wait> routine, TaskGroup? group) =>
        Begin(new TaskHandle { routine = routine, owner = owner, group = group });

    /// <summary>Starts a task whose handle no caller keeps: its bookkeeping comes from, and goes back to, a
    /// store of ended tasks, so tasks started often (a route search's branches) make no garbage.</summary>
    public void Run(Component owner, IEnumerator<Wait> routine, TaskGroup? group)
    {
        var h = spare.Count > 0 ? spare.Pop() : new TaskHandle();
        h.pooled = true;
        h.routine = routine;
        h.owner = owner;
        h.group = group;
        Begin(h);
    }

    private readonly Stack<TaskHandle> spare = new();
    private readonly Stack<DelayedCall> spareCalls = new();

    internal IEnumerator<Wait> RentDelayedCall(float seconds, Action action)
    {
        var c = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall(this);
        c.Begin(seconds, action);
        return c;
    }

    // A call made once after a wait (Component.RunAfter), back in the store once its task lets it go.
    private sealed class DelayedCall : IEnumerator<Wait>
    {
        private readonly TaskScheduler scheduler;
        private Action? action;
        private float seconds;
        private int phase;
        private bool free;

        public DelayedCall(TaskScheduler scheduler) { this.scheduler = scheduler; }

        public void Begin(float seconds, Action action)
        {
            this.seconds = seconds;
            this.action = action;
            phase = 0;
            free = false;
        }

        public Wait Current => Wait.Seconds(seconds);
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // The first step only yields the wait; the second, reached once that wait is over,
            // makes the call and ends the task.
            if (phase++ == 0) return true;
            var a = action;
            // Cleared before the call, not after: if the action stops its own task, Dispose puts
            // this object back in the store, and a delayed call rented later in the same action
            // may already have set a new action here.
            action = null;
            a?.Invoke();
            return false;
        }

        public void Dispose()
        {
            // One return to the store per Begin; pushing the object twice would hand it to two
            // tasks at once.
            if (free) return;
            free = true;
            action = null;
            scheduler.spareCalls.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Starts a task on <paramref name="ended"/>, the handle of an ended task its caller keeps, so a task
    /// started again and again keeps one handle. A handle still running, or still due at the end of this
    /// frame, is not taken: the task gets a new handle, as <see cref="Start"/> gives.
    /// </summary>
    public TaskHandle Restart(TaskHandle? ended, Component owner, IEnumerator<Wait> routine, TaskGroup? group)
    {
        // A pooled handle belongs to the spare stack, and one still queued in endOfFrame would
        // have its new task stepped by that queue, whatever the task was waiting for.
        if (ended == null || ended.running || ended.pooled || ended.inEndOfFrame)
            return Start(owner, routine, group);
        ended.Clear();
        ended.routine = routine;
        ended.owner = owner;
        ended.group = group;
        return Begin(ended);
    }

    internal int spareCount => spare.Count;

    /// <summary>
    /// Only for an ended handle that no list will go on holding, since the next Run may take it
    /// straight away.
    /// </summary>
    private void Recycle(TaskHandle h)
    {
        h.Clear();
        spare.Push(h);
    }

    private TaskHandle Begin(TaskHandle h)
    {
        var owner = h.owner!;
        var routine = h.routine!;
        if (owner.destroyed || owner.destroyRequested || owner.owner == null || !owner.owner.isLive ||
            !owner.owner.hierarchyActive || owner.gameObject.destroyRequested)
        {
            Log.Warning($"task refused: '{owner.owner?.name}' ({owner.GetType().Name}) is inactive or gone");
            // Disposed although it never ran, so that a rented DelayedCall still returns to its
            // store.
            routine.Dispose();
            h.routine = null;
            if (h.pooled) Recycle(h);
            return h;
        }
        h.running = true;
        owner.taskCount++;
        var group = h.group;
        if (group != null)
        {
            group.members.Add(h);
            groups.Add(group);
        }
        // A restarted handle may still be listed from its ended task; a second entry would step it
        // twice in one frame.
        if (!ReferenceEquals(h.listedIn, this))
        {
            tasks.Add(h);
            h.listedIn = this;
        }
        Advance(h);
        return h;
    }

    /// <summary>Steps the task until it yields a wait that is not already satisfied.</summary>
    private void Advance(TaskHandle h)
    {
        while (h.running)
        {
            bool more;
            var meter = rt.allocationMeter;
            // Kept in locals because the step may stop the task, which nulls h.routine, while the
            // meter still needs the type afterwards.
            var owner = h.owner;
            var routine = h.routine!;
            meter?.Begin();
            try { more = routine.MoveNext(); }
            catch (Exception e)
            {
                meter?.End(owner?.GetType() ?? typeof(TaskHandle), routine.GetType());
                Log.Exception(e, $"task of {h.owner?.GetType().Name} on '{h.owner?.owner?.name}'");
                h.Stop();
                return;
            }
            meter?.End(owner?.GetType() ?? typeof(TaskHandle), routine.GetType());
            if (!h.running) return; // stopped itself (or its owner went away) while running
            if (!more) { h.Stop(); return; }

            var w = h.routine!.Current;
            h.wait = w;
            h.waitFrame = rt.frameCount;
            switch (w.kind)
            {
                case WaitKind.NextFrame:
                    h.resumeFrame = rt.frameCount + 1;
                    return;
                case WaitKind.Frames:
                    // Zero or fewer frames is no wait, so the routine steps again at once. Frames
                    // of 3 yielded in frame 10 resumes in frame 13.
                    if (w.frames <= 0) continue;
                    h.resumeFrame = rt.frameCount + w.frames;
                    return;
                case WaitKind.Seconds:
                case WaitKind.RealSeconds:
                    h.accumulated = 0;
                    return;
                case WaitKind.Until:
                    if (EvaluateCondition(h)) continue;
                    return;
                case WaitKind.EndOfFrame:
                    // Keeps Resume off this task, and its handle from being reused, until
                    // ResumeEndOfFrame clears the flag.
                    h.inEndOfFrame = true;
                    endOfFrame.Add(h);
                    return;
                case WaitKind.For:
                    if (w.operation == null) continue;
                    return;
            }
        }
    }

    private static bool EvaluateCondition(TaskHandle h)
    {
        // A missing condition counts as met. One that throws ends the task, so callers must check
        // running again after a false or true result.
        try { return h.wait.condition == null || h.wait.condition(); }
        catch (Exception e)
        {
            Log.Exception(e, $"wait condition of {h.owner?.GetType().Name} on '{h.owner?.owner?.name}'");
            h.Stop();
            return false;
        }
    }

    /// <summary>The task phase of a frame: resumes every task whose wait is over.</summary>
    public void Resume()
    {
        int frame = rt.frameCount;
        float dt = rt.time.deltaTime;
        float udt = rt.time.unscaledDeltaTime;
        int n = tasks.Count; // tasks started now have just run their first step
        for (int i = 0; i < n; i++)
        {
            var h = tasks[i];
            if (!h.running || h.inEndOfFrame) continue;
            if (h.waitFrame == frame) continue; // its wait began this very frame
            bool ready;
            switch (h.wait.kind)
            {
                case WaitKind.NextFrame:
                case WaitKind.Frames:
                    ready = frame >= h.resumeFrame;
                    break;
                case WaitKind.Seconds:
                    h.accumulated += dt;
                    // The tolerance absorbs rounding: five steps of 0.02f add up to about
                    // 0.099999998, which would otherwise miss a 0.1 second wait and cost another
                    // frame.
                    ready = h.accumulated + 1e-6 >= h.wait.seconds;
                    break;
                case WaitKind.RealSeconds:
                    h.accumulated += udt;
                    ready = h.accumulated + 1e-6 >= h.wait.seconds;
                    break;
                case WaitKind.Until:
                    ready = EvaluateCondition(h);
                    break;
                case WaitKind.For:
                    ready = h.wait.operation!.IsDone;
                    break;
                default:
                    ready = false;
                    break;
            }
            if (ready && h.running) Advance(h);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        int n = endOfFrame.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var h = endOfFrame[i];
            // Cleared before stepping, because the step may yield another end-of-frame wait and
            // set it again.
            h.inEndOfFrame = false;
            if (h.running) Advance(h);
        }
        // Removes only the entries handled here; tasks queued during the loop sit after them and
        // wait for the next call.
        endOfFrame.RemoveRange(0, n);
    }

    public void StopOwnedBy(Component c)
    {
        if (c.taskCount == 0) return;
        for (int i = 0; i < tasks.Count; i++)
        {
            var h = tasks[i];
            if (h.running && h.owner == c) h.Stop();
        }
    }

    /// <summary>Ends the tasks of every owner that is no longer active in the hierarchy.</summary>
    public void StopInactiveOwners()
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            var h = tasks[i];
            if (h.running && (h.owner == null || h.owner.owner == null || !h.owner.owner.hierarchyActive)) h.Stop();
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            tasks[i].Stop();
            // Lets Begin list a kept handle again if it is restarted after the list is emptied.
            tasks[i].listedIn = null;
        }
        tasks.Clear();
        endOfFrame.Clear();
        groups.Clear();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tasks.Count; r++)
        {
            var h = tasks[r];
            // Running handles slide down in order: with A running, B ended and C running, C moves
            // to index 1 and the last slot is cut off.
            if (h.running) tasks[w++] = h;
            else
            {
                h.listedIn = null;
                // A handle still in endOfFrame is not recycled, or its next task would be resumed
                // from that queue.
                if (h.pooled && !h.inEndOfFrame) Recycle(h);
            }
        }
        if (w < tasks.Count) tasks.RemoveRange(w, tasks.Count - w);
        if (--groupPruneCountdown <= 0)
        {
            groupPruneCountdown = 600;
            foreach (var g in groups) g.Prune();
            // An emptied group is let go here; Begin adds it again with its next member.
            groups.RemoveWhere(static g => g.members.Count == 0);
        }
    }
}
