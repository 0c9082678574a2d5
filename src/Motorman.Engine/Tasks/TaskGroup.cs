namespace Motorman.Engine;

/// <summary>
/// A set of tasks stopped as one, whoever owns each member (one train's route search and every branch
/// it spawned, say). Stopping does not close the group: tasks started in it later run normally.
/// </summary>
public sealed class TaskGroup
{
    internal readonly List<TaskHandle> members;
    public string name { get; }

    /// <param name="name">For logs and tests.</param>
    /// <param name="room">Members the group has room for up front (it grows past that as needed).</param>
    public TaskGroup(string name = "", int room = 0)
    {
        this.name = name;
        members = new List<TaskHandle>(room);
    }

    /// <summary>Number of member tasks still running.</summary>
    public int runningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < members.Count; i++) if (members[i].isRunning) n++;
            return n;
        }
    }

    public void Stop()
    {
        // Members may start new members while being stopped only through their own code, which never
        // runs again once stopped, so a plain reverse walk is safe.
        for (int i = members.Count - 1; i >= 0; i--) members[i].Stop();
        members.Clear();
    }

    internal void Prune()
    {
        for (int i = members.Count - 1; i >= 0; i--) if (!members[i].isRunning) members.RemoveAt(i);
    }
}
