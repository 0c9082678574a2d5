/*
 * Holds one node of the object tree: its name, tag, components and two active flags, with the
 * parent and child links kept in its transform. The space is read from the root's rootSpace, so
 * asking whether an object is live means walking up to the top parent. While that space is live,
 * renames, activity changes and new components are also passed to the runtime; outside one, the
 * same calls just change the data here. Lookups scan the component list in add order and skip
 * entries flagged destroyed, and the tree-wide ones recurse through the transform's children.
 */
namespace Motorman.Engine;

/// <summary>A named object in the scene graph with a transform, children and components.</summary>
public sealed class GameObject : EngineObject
{
    private string objName;
    internal readonly List<Component> components = new(2);
    internal bool selfActive = true;
    /// <summary>
    /// Cached result of selfActive combined with the parent's hierarchyActive. It must be refreshed
    /// whenever either input or the parent changes: a child with selfActive true under an inactive
    /// parent holds false here.
    /// </summary>
    internal bool hierarchyActive = true;
    /// <summary>Only meaningful on roots; children belong to their root's space.</summary>
    internal Space rootSpace = Space.Detached;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31, used by ray-cast masks and camera culling.</summary>
    public int layer { get; set; }

    /// <summary>Creates an empty active root at identity pose in the space objects are being made in
    /// (the active scene, or the template space while a template is built).</summary>
    public GameObject(string name = "GameObject")
    {
        // Written to the field, not through the name property, because the setter checks isLive,
        // which walks a transform that does not exist yet.
        objName = name ?? "";
        transform = new Transform(this);
        var rt = EngineRuntime.Current;
        var space = rt?.CreationSpace ?? Space.Detached;
        // Set before AddRoot and the runtime call, since space and isLive read it from the root.
        rootSpace = space;
        space.AddRoot(this);
        if (space.live) rt!.OnObjectBecameLive(this);
    }

    /// <summary>
    /// The raw argument only selects this overload. Nothing is added to a space and the runtime is
    /// not told, so the caller has to do both.
    /// </summary>
    private GameObject(string name, bool raw)
    {
        objName = name ?? "";
        transform = new Transform(this);
    }

    /// <summary>An object in no space at all, for the instantiator to fill and then place.</summary>
    internal static GameObject CreateRaw(string name) => new(name, raw: true);

    /// <summary>
    /// The chained constructor places the object first, so in a live space each component is
    /// registered as it is added, in array order.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public string name
    {
        get => objName;
        set
        {
            value ??= "";
            if (value == objName) return;
            var rt = isLive ? space.runtime : null;
            // The removal runs while objName still holds the old name and the add runs after the
            // change, so each index call sees the name that belongs to it. Objects that are not
            // live skip both.
            rt?.IndexRemove(this);
            objName = value;
            rt?.IndexAdd(this);
        }
    }

    public bool activeSelf => selfActive;
    public bool activeInHierarchy => hierarchyActive;

    /// <summary>The space of this object's root.</summary>
    public Space space
    {
        get
        {
            var t = transform;
            while (t.parentT != null) t = t.parentT;
            return t.gameObject.rootSpace;
        }
    }

    /// <summary>
    /// Costs a walk to the root on each call, so the result is best kept in a local when it is
    /// needed repeatedly.
    /// </summary>
    internal bool isLive => !destroyed && space.live;

    public void SetActive(bool value)
    {
        if (value == selfActive) return;
        selfActive = value;
        var parent = transform.parentT;
        bool newHierarchy = value && (parent == null || parent.gameObject.hierarchyActive);
        // Under an inactive parent, switching a child on changes selfActive but leaves
        // hierarchyActive false, so it stops here. The stored flag takes effect later, when the
        // parent turns on and PropagateActive reads child.selfActive.
        if (newHierarchy == hierarchyActive) return;
        var rt = isLive ? space.runtime : null;
        PropagateActive(newHierarchy, rt);
        // Called once, after the whole subtree has its new flags, whereas the per-component
        // notices go out during the walk.
        rt?.AfterActivationChange(newHierarchy);
    }

    internal void PropagateActive(bool value, EngineRuntime? rt)
    {
        // An unchanged object ends the walk, since its subtree already agrees with it. Turning a
        // parent on gives a child with selfActive false the value true && false, which it already
        // holds, so nothing below that child is visited.
        if (hierarchyActive == value) return;
        hierarchyActive = value;
        if (rt != null)
        {
            for (int i = 0; i < components.Count; i++) rt.OnComponentActivityMaybeChanged(components[i]);
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            child.PropagateActive(value && child.selfActive, rt);
        }
    }

    /// <summary>
    /// Derives the flag again from the current parent, for use once the parent link has changed. A
    /// null rt updates the flags without notifying anyone.
    /// </summary>
    internal void RecomputeHierarchyActive(EngineRuntime? rt)
    {
        var parent = transform.parentT;
        bool v = selfActive && (parent == null || parent.gameObject.hierarchyActive);
        PropagateActive(v, rt);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Both AddComponent overloads end here after the constructor has run, so a component's
    /// constructor cannot rely on owner. The owner and list entry are in place before registration,
    /// so the runtime sees an attached component.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.owner = this;
        components.Add(c);
        if (isLive) space.runtime!.RegisterComponent(c);
    }

    internal void RemoveComponentNow(Component c)
    {
        components.Remove(c);
        c.destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A destroyed component can still be listed, as MarkDestroyedRecursive sets flags
            // without emptying the list. T may be an interface, because the match is a plain type
            // test.
            if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends without clearing results, which lets GetComponentsInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object hides its whole subtree, itself included.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !hierarchyActive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !hierarchyActive) return;
        GetComponents(results);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with this object's own components before climbing, and ignores the active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentT)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component on this object, in add order (a copy).</summary>
    public IReadOnlyList<Component> GetAllComponents()
    {
        var list = new List<Component>(components.Count);
        for (int i = 0; i < components.Count; i++) if (!components[i].destroyed) list.Add(components[i]);
        return list;
    }

    // ---- finds ----

    /// <summary>
    /// Finds the first active object named <paramref name="path"/> ("name" or "a/b/c", first segment
    /// at any depth) in the active scene's roots in load order, then the persistent roots. Null on a miss.
    /// </summary>
    public static GameObject? Find(string path) => EngineRuntime.Current?.Find(path);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current?.FindWithTag(tag);

    internal void DestroyDetached()
    {
        // Objects outside any live space have no lifecycle: detach and mark the subtree gone.
        transform.DetachFromParentRaw();
        rootSpace.RemoveRoot(this);
        MarkDestroyedRecursive();
    }

    /// <summary>
    /// Sets flags and leaves the component and child lists intact. Once marked, an object reports
    /// isLive as false whatever its space.
    /// </summary>
    internal void MarkDestroyedRecursive()
    {
        destroyed = true;
        for (int i = 0; i < components.Count; i++) components[i].destroyed = true;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.MarkDestroyedRecursive();
    }

    public override string ToString() => $"GameObject({objName})";
}
