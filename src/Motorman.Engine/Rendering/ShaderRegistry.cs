namespace Motorman.Engine;

/// <summary>How the host draws a material of this shader: lit or not, blended or not, glowing or not.</summary>
public sealed record ShaderInfo(string name, bool lit, bool transparent, bool emissive);

/// <summary>
/// Shader names materials may use. A name the registry does not know draws as "Standard"; the first
/// time each unknown name turns up in a runtime the log says so, and the material keeps its name.
/// </summary>
public static class ShaderRegistry
{
    public const string Standard = "Standard";

    private static readonly Dictionary<string, ShaderInfo> Known = new(StringComparer.Ordinal)
    {
        ["Standard"] = new("Standard", lit: true, transparent: false, emissive: false),
        ["Diffuse"] = new("Diffuse", lit: true, transparent: false, emissive: false),
        ["VertexLit"] = new("VertexLit", lit: true, transparent: false, emissive: false),
        ["Unlit"] = new("Unlit", lit: false, transparent: false, emissive: false),
        ["Emissive"] = new("Emissive", lit: true, transparent: false, emissive: true),
        ["Transparent"] = new("Transparent", lit: true, transparent: true, emissive: false),
        ["UnlitTransparent"] = new("UnlitTransparent", lit: false, transparent: true, emissive: false),
        ["Sky"] = new("Sky", lit: false, transparent: false, emissive: false),
    };

    private static readonly Dictionary<string, ShaderInfo> Blended = BuildBlended();

    private static Dictionary<string, ShaderInfo> BuildBlended()
    {
        var d = new Dictionary<string, ShaderInfo>(StringComparer.Ordinal);
        foreach (var kv in Known) d[kv.Key] = kv.Value.transparent ? kv.Value : kv.Value with { transparent = true };
        return d;
    }

    private sealed class Warned { public readonly HashSet<string> names = new(StringComparer.Ordinal); }

    public static IEnumerable<string> knownNames => Known.Keys;

    public static bool IsKnown(string name) => Known.ContainsKey(name);

    /// <summary>The shader to draw <paramref name="name"/> with; unknown names fall back to "Standard".</summary>
    public static ShaderInfo Resolve(string? name)
    {
        if (name != null && Known.TryGetValue(name, out var info)) return info;
        var rt = EngineRuntime.Current;
        if (rt != null)
        {
            var w = rt.GetService<Warned>();
            if (w == null) { w = new Warned(); rt.SetService(w); }
            if (w.names.Add(name ?? "")) Log.Warning($"shader '{name}' is not known; drawing it as {Standard}");
        }
        return Known[Standard];
    }

    /// <summary>The material's shader, with its own transparent flag forcing a blended draw.</summary>
    public static ShaderInfo Resolve(Material m)
    {
        var info = Resolve(m.shaderName);
        return m.transparent ? Blended[info.name] : info;
    }
}
