namespace Motorman.Engine;

/// <summary>
/// Shared resources (meshes, materials, textures, clips, fonts). Copies of an object tree share them;
/// a write through a renderer's own material clones it first.
/// </summary>
public abstract class Asset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name}({name})";
}
