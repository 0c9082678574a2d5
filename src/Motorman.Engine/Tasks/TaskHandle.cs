namespace Motorman.Engine;

/// <summary>A running (or ended) stepped task. A stopped task never resumes.</summary>
public sealed class TaskHandle : IWaitable
{
    internal IEnumerator<Wait>? routine;
    internal Component? owner;
    internal TaskGroup? group;
    internal Wait wait;
    internal int waitFrame;        // frame in which the current wait began
    internal int resumeFrame;      // for frame waits
    internal double accumulated;   // for second waits
    internal bool running;
    internal bool inEndOfFrame;
    // Started without a handle for its caller (Component.RunTask): reused for a later task once this one ends.
    internal bool pooled;
    // The scheduler whose task list holds this handle (an ended task stays listed until the list is compacted).
    internal TaskScheduler? listedIn;

    public bool isRunning => running;
    public bool IsDone => !running;
    public Component? Owner => owner;

    // An ended task's bookkeeping emptied for the next task: out of its group (stopping that group must
    // not reach the next task), no routine, owner or wait.
    internal void Clear()
    {
        group?.members.Remove(this);
        routine = null;
        owner = null;
        group = null;
        wait = default;
        waitFrame = resumeFrame = 0;
        accumulated = 0;
        running = false;
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        var r = routine;
        routine = null;
        if (owner != null) owner.taskCount--;
        try { r?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "task clean-up"); }
    }
}
