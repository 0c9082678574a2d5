namespace Motorman.Engine;

/// <summary>Scenes are built by code and loaded by name; a load replaces every non-persistent object.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers the code that builds a scene. Registering a name again replaces its builder.</summary>
    public static void Register(string name, Action build)
    {
        lock (Gate) Builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate) return Builders.ContainsKey(name);
    }

    internal static bool TryGetBuilder(string name, out Action builder)
    {
        lock (Gate) return Builders.TryGetValue(name, out builder!);
    }

    /// <summary>Loads a scene as the only scene, at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime on this thread");
        rt.RequestSceneLoad(name);
    }

    public static string activeSceneName => EngineRuntime.Current?.activeSceneName ?? "";
}
