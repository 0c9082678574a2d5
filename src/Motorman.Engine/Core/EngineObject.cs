namespace Motorman.Engine;

/// <summary>
/// Base of everything that lives in the scene graph (objects and components). A C# reference to a
/// destroyed object is still a reference, so liveness is asked with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>False for null and for objects whose destruction has taken effect.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Takes effect at the end of the frame. Null and repeats do nothing.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed || o.destroyRequested) return;
        var rt = EngineRuntime.Current;
        switch (o)
        {
            case GameObject go:
                if (rt == null || !go.isLive) { go.DestroyDetached(); return; }
                rt.RequestDestroy(go);
                break;
            case Component c:
                if (rt == null || !c.gameObject.isLive) { c.gameObject.RemoveComponentNow(c); return; }
                rt.RequestDestroy(c);
                break;
        }
    }

    public static GameObject Instantiate(GameObject source, Transform? parent = null) =>
        Instantiator.Copy(source, parent, null, null);

    public static GameObject Instantiate(GameObject source, Transform? parent, bool worldPositionStays)
    {
        var copy = Instantiator.Copy(source, parent, null, null);
        if (worldPositionStays && parent != null)
        {
            copy.transform.position = source.transform.position;
            copy.transform.rotation = source.transform.rotation;
        }
        return copy;
    }

    public static GameObject Instantiate(GameObject source, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Instantiator.Copy(source, parent, position, rotation);

    /// <summary>Copies the component's object tree and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T source, Transform? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Instantiator.Copy(source.gameObject, parent, null, null, map);
        return (T)map[source];
    }

    /// <summary>Keeps a root object (and its subtree) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        if (go.transform.parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works on root objects ('{go.name}' has a parent)");
            return;
        }
        rt.MakePersistent(go);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        EngineRuntime.Current?.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        EngineRuntime.Current?.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
