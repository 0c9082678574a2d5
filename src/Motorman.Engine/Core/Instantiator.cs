/*
 * Clones an object tree in two passes that share one map from source objects to their copies.
 * CopyObjects first builds every object and empty component and records the pairs; CopyFields then
 * fills the components, so a field can point at any part of the new tree, including parts built
 * later. Copy finally puts the root under a parent or into the creation space, and tells the
 * runtime once fields and active flags are set. Reflected field lists are cached per type in
 * concurrent dictionaries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Motorman.Engine;

/// <summary>
/// Deep copies of object trees. The copy's root is named source name + "(Clone)"; descendants keep their
/// names. Component fields are copied (lists, arrays and plain data objects included, so a write to the
/// copy never reaches the source); references into the copied tree point at the copy, references outside
/// stay. Delegates, tasks and [NonSerialized] fields are not copied.
/// </summary>
internal static class Instantiator
{
    public static GameObject Copy(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation,
        Dictionary<object, object>? map = null)
    {
        // Keys compare by identity, so two separate but equal data objects stay two objects in the
        // copy. Passing the same map to several calls lets later copies resolve references to
        // things copied earlier.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var comps = new List<(Component src, Component dst)>();
        var root = CopyObjects(source, map, comps);
        root.name = source.name + "(Clone)";
        for (int i = 0; i < comps.Count; i++) CopyFields(comps[i].src, comps[i].dst, map);

        // Place: with a parent, keep the source's local pose; without, the source's world pose.
        var rt = EngineRuntime.Current;
        if (parent != null)
        {
            root.rootSpace = rt?.limbo ?? Space.Detached;
            // The link is made by hand on both sides, parentT here and the parent's children list
            // next, and the two must agree. From here root.space is found through the parent, not
            // through the root's own rootSpace.
            root.transform.parentT = parent;
            parent.children.Add(root.transform);
            root.transform.SetLocalPositionAndRotation(source.transform.localPosition, source.transform.localRotation);
            root.transform.localScale = source.transform.localScale;
            // CopyObjects knew only each object's own switch, so the flags are combined down the
            // tree here, before the runtime hears of the object.
            SetHierarchyRaw(root, parent.gameObject.hierarchyActive);
            var space = parent.gameObject.space;
            if (space.live && !parent.gameObject.destroyed) space.runtime!.OnObjectBecameLive(root);
        }
        else
        {
            root.transform.SetLocalPositionAndRotation(source.transform.position, source.transform.rotation);
            // Without a parent the accumulated scale has to move onto the root: a source scaled 2
            // under an unrotated parent scaled 3 gives a copy scaled 6.
            root.transform.localScale = source.transform.lossyScale;
            var space = rt?.CreationSpace ?? Space.Detached;
            root.rootSpace = space;
            space.AddRoot(root);
            SetHierarchyRaw(root, true);
            if (space.live) rt!.OnObjectBecameLive(root);
        }
        // Written through position and rotation, not the local versions, so an override is not
        // relative to the parent. Either can be given alone, and the other keeps the pose set
        // above.
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        return root;
    }

    /// <summary>
    /// Writes the flags without notifying the runtime and visits every object, unlike
    /// PropagateActive, which stops where nothing changes.
    /// </summary>
    private static void SetHierarchyRaw(GameObject go, bool parentActive)
    {
        go.hierarchyActive = parentActive && go.selfActive;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) SetHierarchyRaw(kids[i].gameObject, go.hierarchyActive);
    }

    private static GameObject CopyObjects(GameObject src, Dictionary<object, object> map, List<(Component, Component)> comps)
    {
        var dst = GameObject.CreateRaw(src.name);
        // Object, transform and components are all entered in the map, because a field may refer
        // to the same node through any of them.
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.selfActive = src.selfActive;
        dst.hierarchyActive = src.selfActive;
        dst.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        dst.transform.localScale = src.transform.localScale;
        for (int i = 0; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var dc = NewInstance(sc.GetType());
            // Attached by hand and not through AttachComponent, so nothing is registered while the
            // fields are still unfilled.
            dc.owner = dst;
            dc.enabled = sc.enabled;
            dst.components.Add(dc);
            map[sc] = dc;
            comps.Add((sc, dc));
        }
        var kids = src.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].gameObject.destroyed) continue;
            var child = CopyObjects(kids[i].gameObject, map, comps);
            child.transform.parentT = dst.transform;
            dst.transform.children.Add(child.transform);
        }
        return dst;
    }

    private static Component NewInstance(Type t)
    {
        try { return (Component)Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return (Component)RuntimeHelpers.GetUninitializedObject(t); }
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        var fields = FieldsOf(src.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var (f, shared) = fields[i];
            var v = f.GetValue(src);
            // Fields marked with SharedAttribute take the source's reference as it is; the others
            // go through CopyValue. Fields missing from the list keep what construction gave them.
            f.SetValue(dst, shared ? v : CopyValue(v, f.FieldType, map));
        }
    }

    private static readonly ConcurrentDictionary<Type, (FieldInfo, bool)[]> FieldCache = new();

    /// <summary>Instance fields declared below the engine's base classes, minus [NonSerialized] ones.</summary>
    private static (FieldInfo field, bool shared)[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<(FieldInfo, bool)>();
        // Climbs one type at a time because GetFields on a derived type does not return private
        // fields of its bases. It stops at the engine's base classes, whose owner and enabled
        // values CopyObjects sets itself.
        for (var ty = type; ty != null && ty != typeof(Component) && ty != typeof(EngineObject) && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // handlers are not copied
                list.Add((f, f.IsDefined(typeof(SharedAttribute), false)));
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsValueType || t == typeof(string)) return value;
        // Checked before the type cases, so a reference into the copied tree is redirected before
        // the cases below could keep it. It also preserves sharing: two fields holding one list
        // end up holding one new list.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case GameObject:
            case Transform:
            case Component:
            case Asset:
            case Space:
                return value; // outside the copied tree: keep the reference
            case Delegate:
            case TaskHandle:
                // Inside a list or array the null still takes its slot, so the other elements keep
                // their positions.
                return null;
            case TaskGroup g:
                var ng = new TaskGroup(g.name);
                map[value] = ng;
                return ng;
            case Type:
                return value;
        }
        if (t.IsArray)
        {
            var arr = (Array)value;
            var elem = t.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            // Entered in the map before the elements are copied. An array that contains itself,
            // directly or through its elements, then finds this copy instead of recursing forever;
            // the list, dictionary and plain data branches do the same.
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[value] = copy;
            var elem = t.GetGenericArguments()[0];
            for (int i = 0; i < src.Count; i++) copy.Add(CopyValue(src[i], elem, map));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            map[value] = copy;
            var vt = t.GetGenericArguments()[1];
            foreach (DictionaryEntry e in src) copy.Add(e.Key, CopyValue(e.Value, vt, map));
            return copy;
        }
        if (IsPlainData(t))
        {
            // Made without running a constructor, so the class needs no parameterless one and
            // construction has no side effects. Each listed field is then overwritten from the
            // source.
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            map[value] = copy;
            var fields = FieldsOfPlain(t);
            for (int i = 0; i < fields.Length; i++)
                fields[i].SetValue(copy, CopyValue(fields[i].GetValue(value), fields[i].FieldType, map));
            return copy;
        }
        return value;
    }

    /// <summary>The game's own data classes are copied by value; framework objects are shared.</summary>
    private static bool IsPlainData(Type t)
    {
        // A type with no namespace gives an empty string here, matches neither prefix and so can
        // count as plain data.
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)) return false;
        if (t.IsCOMObject || t.IsPointer) return false;
        return t.IsClass && !t.IsAbstract;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PlainCache = new();

    /// <summary>
    /// Climbs to object, so private fields of base classes are included. Unlike FieldsOf, it looks
    /// at neither [NonSerialized] nor SharedAttribute.
    /// </summary>
    private static FieldInfo[] FieldsOfPlain(Type t) => PlainCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f); // plain data keeps every field, delegates excepted below
        // Dropped delegate fields stay null in the copy, because it starts as an uninitialised
        // object.
        list.RemoveAll(static f => typeof(Delegate).IsAssignableFrom(f.FieldType));
        return list.ToArray();
    });
}
