namespace Motorman.Engine;

/// <summary>
/// Colour, texture and shader name. Template materials are shared by every copy; a renderer clones its
/// material before the first write through its own <c>material</c> property.
/// </summary>
public sealed class Material : Asset
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>Resolved by name in the host's shader registry ("Standard", "Unlit", "Emissive", ...).</summary>
    public string shaderName = "Standard";
    public Color emission = Color.black;
    /// <summary>Texture repeat (u, v).</summary>
    public System.Numerics.Vector2 textureScale = System.Numerics.Vector2.One;
    public bool transparent;

    public Material() { }
    public Material(string shaderName) { this.shaderName = shaderName; }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        shaderName = source.shaderName;
        emission = source.emission;
        textureScale = source.textureScale;
        transparent = source.transparent;
    }

    public Material Clone() => new(this);
}
