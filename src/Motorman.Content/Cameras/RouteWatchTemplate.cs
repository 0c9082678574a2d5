using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Cameras;

/// <summary>
/// "RenderTrainCam": the route-watch window. A second camera, drawn over the driving view in the window's
/// rectangle, carries its frame in front of it (the top bar under the caption, with the minimise target;
/// the bottom bar with the view switch), and an overlay holds the caption and the button that restores a
/// minimised window.
/// </summary>
public static class RouteWatchTemplate
{
    public const string Path = "RenderTrainCam";
    public static readonly Color FrameColour = new(0.10f, 0.11f, 0.13f);

    /// <summary>Registers the template; calling it again is harmless.</summary>
    public static void Register() => Templates.Register(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject(Path);
        var camGo = Child(root, "Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 400f;
        cam.fieldOfView = 20f;
        cam.cullingMask = ~(1 << CameraLayers.Hud);
        cam.rect = new Rect(0.33f, 0.31f, 0.36f, 0.45f);
        var follow = camGo.AddComponent<SmoothFollow>();
        follow.heightDamping = 4f;
        follow.rotationDamping = 3f;
        Child(camGo, "RenderCamTarget");

        var frame = new Material("Unlit") { name = "route watch frame", color = FrameColour };
        var switchLook = new Material("Unlit") { name = "route watch switch", color = new Color(0.30f, 0.62f, 0.86f) };
        var minimiseLook = new Material("Unlit") { name = "route watch minimise", color = new Color(0.78f, 0.78f, 0.80f) };
        // The pieces' own places are set by the script's frame layout; each bar sits just outside its edge.
        var right = Piece(camGo, "Right", frame, new Vector3(0.014f, 0f, 0f), new Vector3(0.06f, 1.7f, 0.01f));
        var left = Piece(camGo, "Left", frame, new Vector3(-0.014f, 0f, 0f), new Vector3(0.06f, 1.7f, 0.01f));
        var bottom = Piece(camGo, "renderBottom", frame, new Vector3(0f, -0.03f, 0f), new Vector3(2.3f, 0.1f, 0.01f));
        var top = Piece(camGo, "renderTop", frame, new Vector3(0f, 0.09f, 0f), new Vector3(2.3f, 0.2f, 0.01f));
        var sw = Target(top, "RenderCamSwitch", switchLook, new Vector3(0.24f, 0.07f, 0.02f));
        sw.transform.localPosition = new Vector3(0.813f, -1.091f, -0.08f);
        var min = Target(top, "minimize", minimiseLook, new Vector3(0.12f, 0.05f, 0.02f));
        min.transform.localPosition = new Vector3(0.9f, 0.09f, -0.02f);

        var canvas = UiFactory.CreateCanvas("RenderCamCanvas", sortingOrder: 5);
        canvas.transform.SetParent(root.transform, false);
        var caption = UiFactory.CreateText(canvas.transform, "RenderCamText", "", 18, Vector2.Zero);
        caption.alignment = TextAnchor.MiddleCenter;
        caption.color = Color.white;
        var button = UiFactory.CreateButton(canvas.transform, "RenderCamButton", "WATCH", new Vector2(120f, 40f));
        button.GetComponent<RectTransform>()!.Set(new Vector2(0.33f, 0.31f), new Vector2(0.33f, 0.31f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(120f, 40f));

        var script = root.AddComponent<RenderCamScript>();
        script.rendercam = camGo;
        script.captionObject = caption.gameObject;
        script.overlay = canvas.gameObject;
        script.RenderCamButton = button.gameObject;
        script.RenderCam_Btn = button;
        _ = right; _ = left; _ = bottom;
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // A frame piece: its object is placed by the layout, its bar drawn as a child offset from it.
    private static GameObject Piece(GameObject parent, string name, Material m, Vector3 offset, Vector3 size)
    {
        var go = Child(parent, name);
        var bar = Child(go, "bar");
        bar.layer = CameraLayers.RouteWatch;
        bar.transform.localPosition = offset;
        bar.AddComponent<MeshFilter>().mesh = Primitives.Box(size);
        bar.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    private static GameObject Target(GameObject parent, string name, Material m, Vector3 size)
    {
        var go = Child(parent, name);
        go.layer = CameraLayers.RouteWatch;
        go.AddComponent<MeshFilter>().mesh = Primitives.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}
