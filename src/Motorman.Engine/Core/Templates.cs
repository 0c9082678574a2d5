namespace Motorman.Engine;

/// <summary>
/// Built-in templates, loaded by path ("Assets/Main Camera"). Each is built once per runtime by its
/// registered builder into the template space, where nothing runs and finds do not look; the same
/// object is returned on every load. Its name is the last path segment.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string path, Func<GameObject> build)
    {
        lock (Gate) Builders[path] = build;
    }

    public static bool IsRegistered(string path)
    {
        lock (Gate) return Builders.ContainsKey(path);
    }

    internal static bool TryGet(string path, out Func<GameObject> build)
    {
        lock (Gate) return Builders.TryGetValue(path, out build!);
    }

    /// <summary>
    /// The template at <paramref name="path"/>, or null for an unknown path. An unknown path is logged at debug
    /// level only: much content arrives later (downloaded bundles, parts not built yet) and its absence is
    /// expected, so the caller, which knows whether it is, says so at the level it deserves.
    /// </summary>
    public static GameObject? Load(string path)
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime on this thread");
        return rt.LoadTemplate(path);
    }
}

public sealed partial class EngineRuntime
{
    private readonly Dictionary<string, GameObject?> templateCache = new(StringComparer.Ordinal);

    internal GameObject? LoadTemplate(string path)
    {
        if (templateCache.TryGetValue(path, out var cached) && (cached == null || !cached.destroyed)) return cached;
        Func<GameObject>? build;
        if (!Templates.TryGet(path, out build))
        {
            Log.Debug($"no built-in template at '{path}'");
            return null;
        }
        GameObject? t = null;
        try
        {
            t = BuildInTemplateSpace(build);
            int slash = path.LastIndexOf('/');
            t.name = slash < 0 ? path : path.Substring(slash + 1);
            if (t.transform.parent != null) t.transform.SetParent(null, true);
        }
        catch (Exception e) { Report(e, $"building template '{path}'"); t = null; }
        templateCache[path] = t;
        return t;
    }

    /// <summary>Makes a template-space root object (for bundle contents and builders).</summary>
    public GameObject CreateTemplateObject(string name) => BuildInTemplateSpace(() => new GameObject(name));
}
