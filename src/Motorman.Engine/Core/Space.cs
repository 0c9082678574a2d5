namespace Motorman.Engine;

/// <summary>
/// Where a root object lives. Objects in a template space or detached space never run set-up,
/// updates or tasks and are invisible to finds; only the active scene and the persistent space
/// are live.
/// </summary>
public sealed class Space
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    internal readonly bool live;
    internal readonly EngineRuntime? runtime;

    internal Space(string name, bool live, EngineRuntime? runtime)
    {
        this.name = name;
        this.live = live;
        this.runtime = runtime;
    }

    public IReadOnlyList<GameObject> rootObjects => roots;

    /// <summary>The shared no-runtime space keeps no list (it would be shared between threads).</summary>
    internal void AddRoot(GameObject go)
    {
        if (this != Detached) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (this != Detached) roots.Remove(go);
    }

    public static readonly Space Detached = new("(templates)", false, null);
}
