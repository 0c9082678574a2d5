using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Run;

namespace Motorman.Content.Hud;

internal static partial class DeskBuilder
{
    // Lever placement in the desk's 3D space (units of "Camera_HUD"; at 16:9 the view spans x -5.17 to 5.17).
    internal const float BrakeX = 3.9f, AcceleratorX = 4.5f, LeverPivotY = -0.28f;
    internal const float ShaftLength = 1.12f, KnobRadius = 0.16f;
    /// <summary>The shafts swing in a plane turned this far from edge-on, so their depth shows (toward the camera
    /// they lean left, away from the fill bar).</summary>
    internal const float LeverYaw = 9f;

    /// <summary>The fill bar's authored place, beside the accelerator on a 21:9 window.</summary>
    internal static readonly Vector2 FillBarPosition = new(-56f, -60f);

    internal const float AccLeverFactor = 200f;
    internal const float BrakingFactor = -200f;

    private static AccBrakeControls BuildLevers(Transform root, Camera hudCamera, PauseMenuManager pause)
    {
        var panel = Child(root, "gamemenu_Component");
        panel.layer = DeskTemplates.HudLayer;
        pause.gamemenu_Component = panel;
        var controls = panel.AddComponent<AccBrakeControls>();
        controls.Camera_HUD = hudCamera;
        controls.accLeverFactor = AccLeverFactor;
        controls.brakingFactor = BrakingFactor;
        controls.brakeFactor = 0f;

        // The accelerator's factor is positive (a drag up opens it), the brake's negative (a drag down applies it),
        // so the accelerator rises as it turns to -90 degrees and the brake falls: each knob follows the finger.
        var brake = Lever(panel.transform, "brakeHandle", "brake", "brakeCollider", BrakeX, DeskMeshes.BrakeKnob, raises: false);
        var acc = Lever(panel.transform, "accelerationHandle", "accelerator", "accCollider", AcceleratorX, DeskMeshes.PowerKnob, raises: true);
        controls.brakeHandle = brake.handle;
        controls.brake = brake.shaft;
        controls.brakeCollider = brake.collider;
        controls.accelerationHandle = acc.handle;
        controls.accelerator = acc.shaft;
        controls.accCollider = acc.collider;

        // The backplate in two modules: the brake's goes with the brake lever when automatic braking shrinks it away.
        const float split = (BrakeX + AcceleratorX) * 0.5f, left = 3.51f, right = 5.13f, gap = 0.02f;
        float deckY = LeverPivotY - 0.05f;
        Solid(panel.transform, "LeverDeck", DeskMeshes.Deck(right - split - gap, 2.3f, 0.12f, 0.08f), DeskMeshes.DeckColour,
            new Vector3((split + gap + right) * 0.5f, deckY, 0.9f));
        var brakeDeck = Solid(brake.handle.transform, "BrakeDeck", DeskMeshes.Deck(split - gap - left, 2.3f, 0.12f, 0.08f), DeskMeshes.DeckColour, Vector3.Zero);
        // Square to the desk, not to the brake's turned swing plane.
        var undo = Quaternion.Conjugate(brake.handle.transform.localRotation);
        brakeDeck.transform.localRotation = undo;
        brakeDeck.transform.localPosition = Vector3.Transform(new Vector3((left + split - gap) * 0.5f - BrakeX, deckY - LeverPivotY, 0.9f), undo);

        BuildLeverCanvas(panel.transform, controls, pause);
        return controls;
    }

    private readonly record struct LeverParts(GameObject handle, GameObject shaft, GameObject collider);

    /// <summary>
    /// One lever: the handle object holds the housing, the pivot frame turned so the shaft's Z turn swings it in a
    /// near-vertical plane, the shaft (turned 0 to -90 degrees by the driving code) and the touch box.
    /// </summary>
    private static LeverParts Lever(Transform panel, string handleName, string shaftName, string colliderName, float x, Color32 knob, bool raises)
    {
        var handle = Child(panel, handleName);
        handle.layer = DeskTemplates.HudLayer;
        handle.transform.localPosition = new Vector3(x, LeverPivotY, 0f);
        handle.transform.localRotation = MathX.Euler(0f, LeverYaw, 0f);

        Solid(handle.transform, shaftName + "Gate", DeskMeshes.Gate(0.1f, 1.7f, 0.05f), DeskMeshes.GateColour, new Vector3(0f, 0f, 0.6f));
        Solid(handle.transform, shaftName + "Housing", DeskMeshes.Housing(), DeskMeshes.HousingColour, new Vector3(0f, 0f, 0.05f));
        // Notches beside the gate at every quarter of the travel, where the knob stands at 0, 25, ... 100 %; on the
        // side facing the other lever, clear of the fill bar.
        float side = raises ? -1f : 1f;
        for (int q = 0; q <= 4; q++)
        {
            float angle = (raises ? -45f + 22.5f * q : 45f - 22.5f * q) * MathF.PI / 180f;
            float y = ShaftLength * MathF.Sin(angle);
            float w = q % 2 == 0 ? 0.12f : 0.07f;
            Solid(handle.transform, shaftName + "Notch" + q, DeskMeshes.Gate(w, 0.022f, 0.03f), DeskMeshes.NotchColour,
                new Vector3(side * (0.1f + w * 0.5f), y, 0.55f));
        }

        var pivot = Child(handle.transform, shaftName + "Pivot");
        pivot.layer = DeskTemplates.HudLayer;
        var frame = SwingFrame(raises);
        pivot.transform.localRotation = frame;

        var shaft = Child(pivot.transform, shaftName);
        shaft.layer = DeskTemplates.HudLayer;
        // The shaft's mesh runs along the direction that, in the pivot frame, points toward the camera and down (up
        // for the brake) at rotation 0; the turn to -90 swings it through the other half of the quadrant.
        var rest = Vector3.Transform(RestDirection(raises), Quaternion.Conjugate(frame));
        var along = Quaternion.Normalize(FromTo(Vector3.UnitY, rest));
        var body = Solid(shaft.transform, shaftName + "Body", DeskMeshes.Shaft(ShaftLength, 0.045f), DeskMeshes.ShaftColour, Vector3.Zero);
        body.transform.localRotation = along;
        var cap = Solid(shaft.transform, shaftName + "Knob", DeskMeshes.Knob(KnobRadius), knob, Vector3.Transform(new Vector3(0f, ShaftLength, 0f), along));
        cap.transform.localRotation = along;

        var collider = Child(handle.transform, colliderName);
        collider.layer = DeskTemplates.HudLayer;
        var box = collider.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0f, -0.45f);
        box.size = new Vector3(0.5f, 2.0f, 1.1f);
        return new LeverParts(handle, shaft, collider);
    }

    /// <summary>The shaft's direction at rotation 0 in the handle's frame: toward the camera, down or up.</summary>
    internal static Vector3 RestDirection(bool raises) => new(0f, raises ? -0.7071f : 0.7071f, -0.7071f);

    /// <summary>
    /// The pivot frame: its Z axis along the desk's X, the sign picked so that turning the shaft towards -90
    /// degrees raises the knob (<paramref name="raises"/>) or lowers it.
    /// </summary>
    internal static Quaternion SwingFrame(bool raises)
    {
        var rest0 = RestDirection(raises);
        foreach (float yaw in new[] { 90f, -90f })
        {
            var f = MathX.Euler(0f, yaw, 0f);
            var rest = Vector3.Transform(rest0, Quaternion.Conjugate(f));
            var full = Vector3.Transform(Vector3.Transform(rest, MathX.Euler(0f, 0f, -90f)), f);
            if (raises ? full.Y > 0.5f : full.Y < -0.5f) return f;
        }
        throw new InvalidOperationException("no pivot frame swings the lever that way");
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    internal static GameObject Solid(Transform parent, string name, Mesh mesh, Color32 colour, Vector3 position)
    {
        var go = Child(parent, name);
        go.layer = DeskTemplates.HudLayer;
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = DeskMeshes.Material(colour);
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }

    // ---------------------------------------------------------------- the lever panel's flat parts

    /// <summary>Horizontal place of a lever on the window (fraction of the width) for the authored HUD size.</summary>
    internal static float LeverScreenFraction(float hudX) => 0.5f + hudX / (2f * DeskTemplates.HudHalfWidth);

    private static void BuildLeverCanvas(Transform panel, AccBrakeControls controls, PauseMenuManager pause)
    {
        var go = Child(panel, "LeverCanvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = DeskTemplates.CanvasReference;
        canvas.matchWidthOrHeight = DeskTemplates.CanvasMatch;
        canvas.sortingOrder = 6;
        go.AddComponent<CanvasScaleGate>();
        var c = go.transform;

        // The throttle fill bar hangs from the right edge beside the accelerator; the driving code moves it for
        // the widest windows.
        var bar = Rect(c, "accelindication", new Vector2(1f, 0.5f), FillBarPosition, new Vector2(22f, 300f), new Vector2(0.5f, 0.5f));
        Movable(bar.gameObject);
        var fill = bar.gameObject.AddComponent<Image>();
        fill.sprite = DeskArt.PanelSprite(22, 300, 6f, new Color32(120, 255, 140, 255), new Color32(20, 170, 70, 255), new Color32(190, 255, 200, 255), 1f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        controls.accelindication = fill;
        // The empty track and its ticks are drawn over the fill, so they travel with the bar.
        Picture(bar.transform, "FillFrame", DeskArt.PanelSprite(30, 308, 8f, new Color32(255, 255, 255, 22), new Color32(255, 255, 255, 22),
            new Color32(210, 220, 235, 220), 2f), Color.white, Vector2.Zero, new Vector2(30f, 308f));
        for (int i = 1; i < 4; i++)
            Picture(bar.transform, "Tick" + i, null, new Color32(210, 220, 235, 160), new Vector2(-20f, -150f + 75f * i), new Vector2(10f, 2f));

        // The throttle readout above the levers.
        var percent = Rect(c, "accel_percentage", new Vector2(LeverScreenFraction(AcceleratorX), 0.5f), new Vector2(-30f, 236f), new Vector2(150f, 84f), new Vector2(0.5f, 0.5f));
        pause.accel_percentage = percent.gameObject;
        Picture(percent.transform, "PercentPlate", DeskArt.PanelSprite(150, 84, 16f, PanelTop, PanelBottom, PanelRim, 2f), Color.white, Vector2.Zero, new Vector2(150f, 84f));
        var holder = Centred(percent.transform, "acceleration", Vector2.Zero, new Vector2(150f, 84f));
        Label(holder.transform, "PowerCaption", "POWER", 16, TextAnchor.UpperCenter, CaptionGrey, new Vector2(0f, 24f), new Vector2(140f, 22f));
        var value = Label(holder.transform, SceneNames.AccelerationText, "0%", 36, TextAnchor.MiddleCenter, ValueWhite, new Vector2(0f, -10f), new Vector2(140f, 44f));
        value.fontStyle = FontStyle.Bold;

        // The brake's share just left of it: with automatic braking the brake lever is hidden and this is
        // the only sign of how hard the train brakes.
        var braking = Rect(c, "brake_percentage", new Vector2(LeverScreenFraction(AcceleratorX), 0.5f), new Vector2(-30f - 150f - 8f, 236f), new Vector2(150f, 84f), new Vector2(0.5f, 0.5f));
        braking.gameObject.AddComponent<ShownWith>().target = percent.gameObject;
        Picture(braking.transform, "BrakePercentPlate", DeskArt.PanelSprite(150, 84, 16f, PanelTop, PanelBottom, PanelRim, 2f), Color.white, Vector2.Zero, new Vector2(150f, 84f));
        Label(braking.transform, "BrakePercentCaption", "BRAKE", 16, TextAnchor.UpperCenter, CaptionGrey, new Vector2(0f, 24f), new Vector2(140f, 22f));
        var brakeValue = Label(braking.transform, SceneNames.BrakeText, "0%", 36, TextAnchor.MiddleCenter, ValueWhite, new Vector2(0f, -10f), new Vector2(140f, 44f));
        brakeValue.fontStyle = FontStyle.Bold;

        // Captions under the levers, placed by the same fraction of the width as the levers.
        LeverCaption(c, "BrakeCaption", "BRAKE", BrakeX).AddComponent<ShownWith>().target = controls.brakeHandle;
        LeverCaption(c, "PowerLeverCaption", "POWER", AcceleratorX).AddComponent<ShownWith>().target = controls.accelerationHandle;
    }

    private static GameObject LeverCaption(Transform canvas, string name, string text, float hudX)
    {
        var t = Label(canvas, name, text, 20, TextAnchor.MiddleCenter, CaptionGrey,
            new Vector2(LeverScreenFraction(hudX), 0.5f), new Vector2(0f, -272f), new Vector2(120f, 28f), new Vector2(0.5f, 0.5f));
        t.fontStyle = FontStyle.Bold;
        return t.gameObject;
    }
}
