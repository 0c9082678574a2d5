using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Hud;

/// <summary>
/// The stop marker: a short post carrying a yellow board with a black band, where the cab should come to rest.
/// The run places it under the target platform turned a quarter, so the board is drawn with both faces.
/// </summary>
internal static class StopperModel
{
    internal const float PostHeight = 1.25f;
    internal static readonly Vector3 BoardSize = new(0.05f, 0.42f, 0.62f);

    internal static GameObject Build()
    {
        var root = new GameObject("Stopper");
        Part(root.transform, "post", Primitives.Cylinder(0.035f, PostHeight, 12), new Color32(70, 72, 78, 255),
            new Vector3(0f, PostHeight * 0.5f, 0f));
        Part(root.transform, "foot", Primitives.Box(new Vector3(0.22f, 0.05f, 0.22f)), new Color32(60, 60, 62, 255), new Vector3(0f, 0.025f, 0f));
        float boardY = PostHeight + BoardSize.Y * 0.5f - 0.05f;
        Part(root.transform, "board", Primitives.Box(BoardSize), new Color32(255, 196, 0, 255), new Vector3(0f, boardY, 0f), emissive: true);
        Part(root.transform, "band", Primitives.Box(new Vector3(BoardSize.X + 0.01f, BoardSize.Y * 0.3f, BoardSize.Z + 0.002f)),
            new Color32(18, 18, 20, 255), new Vector3(0f, boardY, 0f));
        Part(root.transform, "rim", Primitives.Box(new Vector3(BoardSize.X * 0.6f, BoardSize.Y + 0.04f, BoardSize.Z + 0.04f)),
            new Color32(240, 240, 240, 255), new Vector3(0f, boardY, 0f));
        return root;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Color32 colour, Vector3 position, bool emissive = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var m = new Material(emissive ? "Emissive" : "Standard") { name = "stopper " + name, color = colour };
        // The board glows faintly so it can be read at night.
        if (emissive) m.emission = new Color32(90, 66, 0, 255);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }
}
