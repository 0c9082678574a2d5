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
    internal static readonly Vector3 BoardSize = new(0.05f, 0.3f, 0.72f);

    internal static GameObject Build()
    {
        var root = new GameObject("Stopper");
        Part(root.transform, "post", Primitives.Cylinder(0.035f, PostHeight, 12), new Color32(70, 72, 78, 255),
            new Vector3(0f, PostHeight * 0.5f, 0f));
        Part(root.transform, "foot", Primitives.Box(new Vector3(0.22f, 0.05f, 0.22f)), new Color32(60, 60, 62, 255), new Vector3(0f, 0.025f, 0f));
        float boardY = PostHeight + BoardSize.Y * 0.5f - 0.05f;
        var board = Part(root.transform, "board", Faces(BoardSize), Color.white, new Vector3(0f, boardY, 0f), emissive: true);
        board.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture =
            Motorman.Content.Scenery.BlockFont.Board("STOP", new Color32(255, 200, 0, 255), new Color32(16, 16, 18, 255), 4, 8);
        Part(root.transform, "rim", Primitives.Box(new Vector3(BoardSize.X, BoardSize.Y + 0.04f, BoardSize.Z + 0.04f)),
            new Color32(30, 30, 32, 255), new Vector3(0f, boardY, 0f));
        return root;
    }

    /// <summary>
    /// The board's two lettered faces across X, each reading left to right from its own side (from +X the right
    /// hand is +Z, from -X it is -Z), each drawn with both windings so either side shows whatever the culling.
    /// </summary>
    internal static Mesh Faces(Vector3 size)
    {
        float hx = size.X * 0.5f + 0.002f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (float side in new[] { 1f, -1f })
        {
            int b = v.Count;
            float x = side * hx;
            // Corners: bottom left, bottom right, top right, top left as seen from that side.
            v.Add(new Vector3(x, -hy, -side * hz)); v.Add(new Vector3(x, -hy, side * hz));
            v.Add(new Vector3(x, hy, side * hz)); v.Add(new Vector3(x, hy, -side * hz));
            for (int i = 0; i < 4; i++) n.Add(new Vector3(side, 0f, 0f));
            uv.Add(new Vector2(0f, 0f)); uv.Add(new Vector2(1f, 0f)); uv.Add(new Vector2(1f, 1f)); uv.Add(new Vector2(0f, 1f));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3, b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { name = "StopBoard", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Color32 colour, Vector3 position, bool emissive = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var m = new Material(emissive ? "Emissive" : "Standard") { name = "stopper " + name, color = colour };
        // The board glows faintly so it can be read at night.
        if (emissive) m.emission = new Color32(60, 48, 10, 255);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }
}
