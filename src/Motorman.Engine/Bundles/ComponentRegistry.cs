using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Motorman.Engine;

/// <summary>
/// The allow-list of types a bundle may name. The game registers each component type (and each plain
/// data class used in component fields) under a stable id; bundles refer to types only by those ids, so
/// nothing in a bundle can make the engine load or create a type it was not told about.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ById = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> ByType = new();
    private static readonly ConcurrentDictionary<Type, FieldSpec[]> FieldCache = new();

    /// <summary>Registers a component type. Registering the same pair again is harmless; reusing an id
    /// or a type for something else throws, because saved bundles would change meaning.</summary>
    public static void Register<T>(string id) where T : Component, new() => Add(id, typeof(T));

    /// <summary>Registers a plain data class that component fields may hold (copied by value).</summary>
    public static void RegisterData<T>(string id) where T : class, new()
    {
        if (typeof(EngineObject).IsAssignableFrom(typeof(T)) || typeof(Asset).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} is not a plain data class");
        Add(id, typeof(T));
    }

    private static void Add(string id, Type type)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) throw new ArgumentException("type id must be 1..200 characters", nameof(id));
        lock (Gate)
        {
            if (ById.TryGetValue(id, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException($"type id '{id}' is already registered for {existing.FullName}");
            }
            if (ByType.TryGetValue(type, out var otherId))
                throw new InvalidOperationException($"{type.FullName} is already registered as '{otherId}'");
            ById[id] = type;
            ByType[type] = id;
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return ByType.ContainsKey(type);
    }

    public static string? IdOf(Type type)
    {
        lock (Gate) return ByType.TryGetValue(type, out var id) ? id : null;
    }

    /// <summary>The registered type for <paramref name="id"/>, or null.</summary>
    public static Type? Resolve(string id)
    {
        lock (Gate) return ById.TryGetValue(id, out var t) ? t : null;
    }

    internal static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The fields a bundle stores for <paramref name="type"/>: public, writable instance fields whose
    /// type is one the format knows. Others are left out, as they are for instantiation of handlers.
    /// </summary>
    internal static FieldSpec[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldSpec>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            var kind = ValueKind.Describe(f.FieldType);
            if (kind == null) continue;
            list.Add(new FieldSpec(f, kind));
        }
        return list.ToArray();
    });
}

internal sealed record FieldSpec(FieldInfo field, ValueKind kind);

internal enum ValueTag
{
    Bool, Int, Long, Float, Double, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Color32,
    Array, List,
    GameObjectRef, TransformRef, ComponentRef,
    MeshRef, MaterialRef, TextureRef, AudioClipRef, SpriteRef,
    Data,
    FloatCurve,
}

/// <summary>How one field or element type is written in a bundle.</summary>
internal sealed class ValueKind
{
    public readonly ValueTag tag;
    public readonly Type type;
    /// <summary>Element kind for arrays and lists.</summary>
    public readonly ValueKind? element;

    private ValueKind(ValueTag tag, Type type, ValueKind? element = null)
    {
        this.tag = tag;
        this.type = type;
        this.element = element;
    }

    private static readonly ConcurrentDictionary<Type, ValueKind?> Cache = new();

    public static ValueKind? Describe(Type t) => Cache.GetOrAdd(t, static ty => Build(ty, 0));

    private static ValueKind? Build(Type t, int depth)
    {
        if (depth > 4) return null;
        if (t == typeof(bool)) return new(ValueTag.Bool, t);
        if (t == typeof(int)) return new(ValueTag.Int, t);
        if (t == typeof(long)) return new(ValueTag.Long, t);
        if (t == typeof(float)) return new(ValueTag.Float, t);
        if (t == typeof(double)) return new(ValueTag.Double, t);
        if (t == typeof(string)) return new(ValueTag.String, t);
        if (t.IsEnum) return new(ValueTag.Enum, t);
        if (t == typeof(Vector2)) return new(ValueTag.Vector2, t);
        if (t == typeof(Vector3)) return new(ValueTag.Vector3, t);
        if (t == typeof(Vector4)) return new(ValueTag.Vector4, t);
        // A curve keeps its keys private; it travels as its list of keys.
        if (t == typeof(FloatCurve)) return new(ValueTag.FloatCurve, t);
        if (t == typeof(Quaternion)) return new(ValueTag.Quaternion, t);
        if (t == typeof(Color)) return new(ValueTag.Color, t);
        if (t == typeof(Color32)) return new(ValueTag.Color32, t);
        if (t == typeof(GameObject)) return new(ValueTag.GameObjectRef, t);
        if (t == typeof(Transform)) return new(ValueTag.TransformRef, t);
        if (typeof(Component).IsAssignableFrom(t)) return new(ValueTag.ComponentRef, t);
        if (t == typeof(Mesh)) return new(ValueTag.MeshRef, t);
        if (t == typeof(Material)) return new(ValueTag.MaterialRef, t);
        if (t == typeof(Texture2D)) return new(ValueTag.TextureRef, t);
        if (t == typeof(AudioClip)) return new(ValueTag.AudioClipRef, t);
        if (t == typeof(Sprite)) return new(ValueTag.SpriteRef, t);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = Build(t.GetElementType()!, depth + 1);
            return e == null ? null : new(ValueTag.Array, t, e);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = Build(t.GetGenericArguments()[0], depth + 1);
            return e == null ? null : new(ValueTag.List, t, e);
        }
        // A plain data field is stored when its declared type or a registered subtype is registered;
        // the check happens per value, so the declared type only has to be a class.
        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)
            && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(object) && !IsFramework(t))
            return new(ValueTag.Data, t);
        return null;
    }

    private static bool IsFramework(Type t)
    {
        var ns = t.Namespace ?? "";
        return ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    public bool IsAssetRef => tag is ValueTag.MeshRef or ValueTag.MaterialRef or ValueTag.TextureRef or ValueTag.AudioClipRef or ValueTag.SpriteRef;
}
