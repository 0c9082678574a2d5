namespace Motorman.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Meshes are shared assets.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}
