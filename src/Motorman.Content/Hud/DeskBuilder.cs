using System.Numerics;
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Content.Hud;

/// <summary>Builds the "InputController" template: the object tree, every component and its fields.</summary>
internal static partial class DeskBuilder
{
    // Palette shared by every panel of the desk.
    internal static readonly Color32 PanelTop = new(26, 30, 38, 214);
    internal static readonly Color32 PanelBottom = new(12, 14, 19, 228);
    internal static readonly Color32 PanelRim = new(120, 132, 150, 150);
    internal static readonly Color32 CaptionGrey = new(158, 168, 184, 255);
    internal static readonly Color32 ValueWhite = new(240, 243, 248, 255);
    internal static readonly Color32 Accent = new(255, 209, 0, 255);

    internal static GameObject Build()
    {
        var root = new GameObject(SceneNames.InputController);
        root.transform.position = DeskTemplates.HudOrigin;
        var input = root.AddComponent<InputController>();

        // ---- children the start-up and the camera views find by name
        var messagingObject = Child(root.transform, SceneNames.MessagingSystem);
        var messaging = messagingObject.AddComponent<MessagingSystem>();
        var camControlsObject = Child(root.transform, "CameraControls");
        input.cameracontrols = camControlsObject.AddComponent<CameraControls>();

        var hudCamera = BuildHudCamera(root.transform);
        input.Camera_HUD = hudCamera;

        // ---- the canvas with every flat widget
        var canvasObject = Child(root.transform, "DeskCanvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceResolution = DeskTemplates.CanvasReference;
        canvas.matchWidthOrHeight = DeskTemplates.CanvasMatch;
        canvas.sortingOrder = 5;
        canvasObject.AddComponent<CanvasScaleGate>();
        var c = canvasObject.transform;

        var pause = Child(root.transform, "PauseMenuManager").AddComponent<PauseMenuManager>();
        var report = Child(root.transform, "ReportMenuManager").AddComponent<ReportMenuManager>();
        input.pauseMenuManager = pause;
        input.reportMenuManager = report;

        var hud = Stretch(c, "Hud_Component");
        pause.Hud_Component = hud.gameObject;
        BuildSignalPanel(hud.transform);
        BuildDash(hud.transform);
        var bottom = BuildBottomStrip(hud.transform);
        input.textBottom = bottom;
        messaging.textBottom = bottom;

        BuildSideButtons(c, input);
        BuildForwardReverse(c, input);
        BuildMessageBoard(c, pause);

        var log = Label(c, SceneNames.LogText, "", 16, TextAnchor.LowerLeft, new Color32(200, 205, 215, 200),
            new Vector2(0f, 0f), new Vector2(12f, 8f), new Vector2(900f, 60f), new Vector2(0f, 0f));
        input.logtext = log;

        // The route-watch caption: just under the board, above the route-watch window (which tops out at 0.76 of the height).
        var noPath = Label(c, "no_path_message", "WAITING FOR A CLEAR ROUTE", 30, TextAnchor.MiddleCenter, ValueWhite,
            new Vector2(0.5f, 0.5f), new Vector2(0f, 312f), new Vector2(1000f, 56f), new Vector2(0.5f, 0.5f));
        noPath.fontStyle = FontStyle.Bold;
        noPath.gameObject.SetActive(false);
        pause.no_path_message = noPath.gameObject;

        // ---- the lever panel: 3D levers under their own camera, with its own canvas for the fill bar
        var levers = BuildLevers(root.transform, hudCamera, pause);
        input.accbrakecontrols = levers;

        BuildPauseMenu(c, pause);
        BuildReport(c, report);
        BuildLoadingScreen(c, input);
        input.CareerScenarioDB = BuildCareerBoard(c);

        // ---- materials handed to the signals and to downloaded lights
        input.signal_mat = SignalMaterials();
        // Downloaded engines' beam cones (their vertex colours carry the fade) and head lamp lenses.
        input.lightbeam = new Material("Unlit") { name = "lightbeam", color = Color.white, transparent = true };
        input.lightetxture = new Material("Emissive")
        {
            name = "lightetxture", color = new Color(1f, 1f, 0.92f), emission = new Color(1f, 1f, 0.88f),
        };
        input.stopper = null; // placed by the run at its target platform
        FillReadouts(messaging, root.transform);
        return root;
    }

    /// <summary>
    /// Fills the readouts' slots as the start-up's look-up by name would, so the desk is complete before it runs
    /// (the look-up then finds the same widgets).
    /// </summary>
    private static void FillReadouts(MessagingSystem messaging, Transform root)
    {
        messaging.SignalDisplay = Deep(root, SceneNames.SignalDisplay)!.gameObject;
        messaging.SignalLight = Deep(root, SceneNames.SignalLight)!.gameObject;
        for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_number; slot++)
            messaging.text_parent[slot] = Deep(root, ((AlertType)slot).ToString())!.gameObject;
        for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_dist; slot++)
        {
            string name = ((AlertType)slot).ToString();
            messaging.alertText[slot] = Deep(root, name + SceneNames.TextSuffix)!.gameObject.GetComponent<Text>();
            messaging.alertLabel[slot] = Deep(root, name + SceneNames.LabelSuffix)!.gameObject.GetComponent<Text>();
            messaging.alertUnit[slot] = Deep(root, name + SceneNames.UnitSuffix)!.gameObject.GetComponent<Text>();
        }
        messaging.alertText[(int)AlertType.acceleration] = Deep(root, SceneNames.AccelerationText)!.gameObject.GetComponent<Text>();
        messaging.alertText[(int)AlertType.upcoming_speedlimit_number] = Deep(root, SceneNames.UpcomingSpeedLimitText)!.gameObject.GetComponent<Text>();
        messaging.alertText[(int)AlertType.message] = Deep(root, SceneNames.MessageText)!.gameObject.GetComponent<Text>();
        messaging.stationName = Deep(root, SceneNames.NextStationName)!.gameObject.GetComponent<Text>();
        messaging.brakeShare = Deep(root, SceneNames.BrakeText)!.gameObject.GetComponent<Text>();
        // The lamp's glow per aspect, red, yellow and green, for anything that draws the aspect as a picture.
        var glow = DeskArt.Lamp(64, lit: true).texture;
        for (int i = 0; i < 3; i++) messaging.signaltex[i] = Tinted(glow, AspectColours[i]);
    }

    private static Texture2D Tinted(Texture2D source, Color32 tint)
    {
        var tex = new Texture2D(source.width, source.height) { wrapMode = TextureWrapMode.Clamp, name = "signal " + tint };
        var src = source.GetPixels32();
        var dst = tex.GetPixels32();
        for (int i = 0; i < src.Length; i++)
            dst[i] = new Color32((byte)(src[i].r * tint.r / 255), (byte)(src[i].g * tint.g / 255), (byte)(src[i].b * tint.b / 255), src[i].a);
        tex.Apply();
        return tex;
    }

    /// <summary>The first object of that name below <paramref name="t"/>, depth first.</summary>
    internal static Transform? Deep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Deep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    internal static Material[] SignalMaterials()
    {
        static Material Lamp(string name, Color32 c) => new("Emissive") { name = name, color = c, emission = c };
        return new[]
        {
            Lamp("Red", new Color32(255, 24, 16, 255)),
            Lamp("Yellow", new Color32(255, 196, 0, 255)),
            Lamp("Green", new Color32(20, 235, 90, 255)),
        };
    }

    private static Camera BuildHudCamera(Transform root)
    {
        var go = Child(root, "Camera_HUD");
        go.layer = DeskTemplates.HudLayer;
        // Close to the pieces: the scene's fog is worked out from the camera's distance, and at 2 units it barely
        // tints them (the knob, swung fully toward the camera, stays beyond the near plane).
        go.transform.localPosition = new Vector3(0f, 0f, -2f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = DeskTemplates.HudOrthoSize;
        cam.nearClipPlane = 0.1f;
        // Far enough for the deck behind the levers at the lowest graphics level, which halves draw distances.
        cam.farClipPlane = 12f;
        cam.depth = 50f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = DeskTemplates.HudMask;
        return cam;
    }

    // ---------------------------------------------------------------- widget helpers

    internal static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A widget anchored at <paramref name="anchor"/> of its parent, its pivot at <paramref name="pivot"/>.</summary>
    internal static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var go = Child(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, pivot, position, size);
        go.transform.localPosition = new Vector3(position, 0f);
        return rt;
    }

    internal static RectTransform Centred(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f, 0.5f), position, size, new Vector2(0.5f, 0.5f));

    internal static RectTransform Stretch(Transform parent, string name)
    {
        var go = Child(parent, name);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    internal static Image Picture(Transform parent, string name, Sprite? sprite, Color color, Vector2 position, Vector2 size)
    {
        var rt = Centred(parent, name, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A dark translucent rounded panel drawn at its own size.</summary>
    internal static Image Plate(Transform parent, string name, Vector2 position, Vector2 size, float radius = 18f)
    {
        var sprite = DeskArt.PanelSprite((int)size.X, (int)size.Y, radius, PanelTop, PanelBottom, PanelRim, 2f);
        return Picture(parent, name, sprite, Color.white, position, size);
    }

    internal static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, Vector2 pivot)
    {
        var rt = Rect(parent, name, anchor, position, box, pivot);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    internal static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Color color, Vector2 position, Vector2 box) =>
        Label(parent, name, text, size, align, color, new Vector2(0.5f, 0.5f), position, box, new Vector2(0.5f, 0.5f));

    /// <summary>A button: a glass face (the image the driving code tints), an optional glyph and a caption
    /// "label", both following the face's tint.</summary>
    internal static Button Button(Transform parent, string name, string caption, Sprite? glyph, Vector2 position, Vector2 size, int fontSize = 18)
    {
        var face = Picture(parent, name, ButtonFace((int)size.X, (int)size.Y), Color.white, position, size);
        face.raycastTarget = true;
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        var targets = new List<Graphic?>();
        if (glyph != null)
        {
            float g = MathF.Min(size.X, size.Y) * 0.5f;
            var icon = Picture(face.transform, "icon", glyph, Color.white,
                caption.Length > 0 ? new Vector2(0f, size.Y * 0.12f) : Vector2.Zero, new Vector2(g, g));
            targets.Add(icon);
        }
        var label = Label(face.transform, "label", caption, fontSize, TextAnchor.MiddleCenter, Color.white,
            glyph != null ? new Vector2(0f, -size.Y * 0.3f) : Vector2.Zero, new Vector2(size.X - 8f, fontSize + 10f));
        label.fontStyle = FontStyle.Bold;
        targets.Add(label);
        var mirror = face.gameObject.AddComponent<TintMirror>();
        mirror.source = face;
        mirror.targets = targets.ToArray();
        return b;
    }

    internal static Sprite ButtonFace(int w, int h) =>
        DeskArt.PanelSprite(w, h, MathF.Min(16f, h * 0.3f), new Color32(58, 64, 78, 220), new Color32(22, 25, 32, 230),
            new Color32(190, 200, 215, 170), 2f);

    /// <summary>A readout: a holder with its caption "_Label", value "_Text" and unit "_Unit".</summary>
    internal static RectTransform Readout(Transform parent, string slot, string caption, string value, string unit,
        Vector2 position, Vector2 size, int valueSize, Color valueColor)
    {
        var holder = Centred(parent, slot, position, size);
        var h = holder.transform;
        var cap = Label(h, slot + SceneNames.LabelSuffix, caption, 18, TextAnchor.UpperCenter, CaptionGrey,
            new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(size.X - 16f, 24f), new Vector2(0.5f, 1f));
        cap.fontStyle = FontStyle.Bold;
        var v = Label(h, slot + SceneNames.TextSuffix, value, valueSize, TextAnchor.LowerRight, valueColor,
            new Vector2(0f, 0f), new Vector2(14f, 8f), new Vector2(size.X * 0.62f - 14f, valueSize + 6f), new Vector2(0f, 0f));
        v.fontStyle = FontStyle.Bold;
        Label(h, slot + SceneNames.UnitSuffix, unit, 18, TextAnchor.LowerLeft, CaptionGrey,
            new Vector2(0.62f, 0f), new Vector2(6f, 12f), new Vector2(size.X * 0.38f - 10f, 24f), new Vector2(0f, 0f));
        return holder;
    }

    /// <summary>Adds the two-way position mirror to a widget the driving code moves through its transform.</summary>
    internal static void Movable(GameObject go) => go.AddComponent<UiPlacementSync>().authored = go.transform.localPosition;
}
