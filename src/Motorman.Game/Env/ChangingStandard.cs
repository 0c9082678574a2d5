namespace Motorman.Env;

/// <summary>
/// Makes loaded content draw with the game's own shaders: at set-up every material of every mesh renderer
/// under this object is given the shader the game has under its shader's name. A name the game has no shader
/// for is left on the material as it is (it draws as the standard shader, and the log says so once) rather
/// than taken away.
/// </summary>
public sealed class ChangingStandard : Component
{
    [NonSerialized] public List<MeshRenderer> standard = new();

    /// <summary>Materials whose shader was found and set, and those whose shader the game does not have.</summary>
    public int matched, unknown;

    protected override void Start()
    {
        try { Refresh(); }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    public void Refresh()
    {
        standard.Clear();
        standard.AddRange(GetComponentsInChildren<MeshRenderer>(true));
        matched = unknown = 0;
        foreach (var r in standard)
        {
            var mats = r.sharedMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null) continue;
                if (ShaderRegistry.IsKnown(m.shaderName))
                {
                    m.shaderName = ShaderRegistry.Resolve(m.shaderName).name;
                    matched++;
                }
                else
                {
                    // Resolving warns once per name; the material keeps it.
                    ShaderRegistry.Resolve(m.shaderName);
                    unknown++;
                }
            }
        }
    }
}
