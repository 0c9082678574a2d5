using System.Reflection;

namespace Motorman.Catalogue;

/// <summary>
/// The allow-list bundles are read and written with: every component type of the given assemblies (the
/// engine's and the game's own, never anything a bundle names), under its full name, and the plain data
/// classes their public fields hold. The writer and every reader register the same assemblies, so a bundle
/// written by the packer opens in the game.
/// </summary>
public static class BundleTypes
{
    /// <summary>The engine's and the game's types; the content project adds its own.</summary>
    public static void RegisterGame() => _ = gameTypes.Value;

    private static readonly Lazy<bool> gameTypes = new(() =>
    {
        Register(typeof(GameObject).Assembly, typeof(BundleTypes).Assembly);
        return true;
    });

    public static void Register(params Assembly[] assemblies)
    {
        var ours = new HashSet<Assembly>(assemblies);
        var data = new Queue<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var t in assembly.GetTypes())
            {
                if (!usable(t) || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t);
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) queueData(f.FieldType, ours, data);
            }
        }
        var seen = new HashSet<Type>();
        while (data.Count > 0)
        {
            var t = data.Dequeue();
            if (!seen.Add(t)) continue;
            if (ComponentRegistry.IdOf(t) == null)
            {
                try { registerData.MakeGenericMethod(t).Invoke(null, new object[] { t.FullName! }); }
                catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException) { continue; }
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) queueData(f.FieldType, ours, data);
        }
    }

    private static readonly MethodInfo registerComponent = typeof(ComponentRegistry).GetMethod(nameof(ComponentRegistry.Register))!;
    private static readonly MethodInfo registerData = typeof(ComponentRegistry).GetMethod(nameof(ComponentRegistry.RegisterData))!;

    private static void Add(Type t)
    {
        if (ComponentRegistry.IdOf(t) != null) return;
        try { registerComponent.MakeGenericMethod(t).Invoke(null, new object[] { t.FullName! }); }
        catch (TargetInvocationException e) when (e.InnerException is InvalidOperationException)
        {
            // Registered under another id by whoever came first; that id stands.
        }
    }

    private static bool usable(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null
        && t.FullName != null && !t.FullName.Contains('<') && !t.FullName.Contains('+');

    private static void queueData(Type t, HashSet<Assembly> ours, Queue<Type> into)
    {
        if (t.IsArray) { queueData(t.GetElementType()!, ours, into); return; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { queueData(t.GetGenericArguments()[0], ours, into); return; }
        if (!ours.Contains(t.Assembly) || !usable(t)) return;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return;
        into.Enqueue(t);
    }
}
