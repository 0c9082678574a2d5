using System.Numerics;
using Motorman.Cameras;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Cameras;

/// <summary>
/// "SnapshotPanel": the snapshot's framed picture over a dimmed run, Save and Share at its lower right, Cancel
/// at its upper right and the title over it. Everything but the canvas starts hidden.
/// </summary>
public static class SnapshotPanelTemplate
{
    public const string Path = "SnapshotPanel";

    /// <summary>Registers the template; calling it again is harmless.</summary>
    public static void Register() => Templates.Register(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject(Path);
        var g = root.AddComponent<CameraToGallery>();
        // Over the desk and the pause menu; on only while a picture is on show.
        var canvas = UiFactory.CreateCanvas("SnapshotCanvas", sortingOrder: 40);
        canvas.transform.SetParent(root.transform, false);
        var t = canvas.transform;
        g.parent = canvas.gameObject;
        g.canvas = canvas.gameObject;

        var bg = UiFactory.CreateImage(t, "bgScreenShot", Vector2.Zero, new Color(0f, 0f, 0f, 0.75f));
        bg.rectTransform.Stretch();
        g.bgScreenShot = bg.rectTransform;

        var frame = UiFactory.CreateImage(t, "screenshotParent", Vector2.Zero, new Color(0.93f, 0.93f, 0.93f));
        g.screenshotParent = frame.rectTransform;
        g.screenShot = UiFactory.CreateImage(frame.transform, "screenShot", Vector2.Zero, Color.white);
        g.screenShot.raycastTarget = false;

        g.gameIcon = UiFactory.CreateRect(t, "gameIcon", new Vector2(64f, 64f));

        var buttons = UiFactory.CreateRect(t, "ButtonParent", Vector2.Zero).gameObject;
        g.ButtonParent = buttons;
        var common = UiFactory.CreateRect(buttons.transform, "commonButton", new Vector2(10f, 10f)).gameObject;
        g.commonButton = common;
        g.save = Button(common.transform, "save", "SAVE", new Vector2(-190f, 40f));
        g.socailShare = Button(common.transform, "socailShare", "SHARE", new Vector2(-60f, 40f));
        g.CancelButton = Button(buttons.transform, "CancelButton", "X", Vector2.Zero, new Vector2(48f, 48f));

        var title = UiFactory.CreateRect(buttons.transform, "title", new Vector2(400f, 40f)).gameObject;
        g.title = title;
        var caption = UiFactory.CreateText(title.transform, "label", "SNAPSHOT", 26, new Vector2(400f, 40f), new Vector2(0f, -52f));
        caption.alignment = TextAnchor.MiddleCenter;
        caption.color = Color.white;
        return root;
    }

    private static Button Button(Transform parent, string name, string caption, Vector2 at, Vector2? size = null)
    {
        var b = UiFactory.CreateButton(parent, name, caption, size ?? new Vector2(120f, 48f), at);
        b.GetComponent<Image>()!.color = new Color(0.20f, 0.22f, 0.26f);
        b.transform.Find("label")!.GetComponent<Text>()!.color = Color.white;
        return b;
    }
}
