using Motorman.Engine.UI;

namespace Motorman.Cameras;

/// <summary>
/// Per-component memory of the finger (or the left mouse button, which the engine reports as finger 0)
/// that is dragging the view: a press that began on a lever or button belongs to the desk, not the view.
/// </summary>
public struct DragGate
{
    internal int finger;
    internal bool tracking;
    internal bool blocked;
}

/// <summary>The pointer, wheel and stick readings the camera behaviours share.</summary>
public static class CameraInput
{
    /// <summary>Touches right of screen width / this are the desk's side buttons, never a look-around.</summary>
    public const float TouchAreaDivisor = 1.2f;
    /// <summary>The right stick at full deflection turns the view as fast as a drag of this many pixels a second.</summary>
    public const float StickPixelsPerSecond = 600f;
    private const float StickDeadZone = 0.15f;

    /// <summary>Degrees per pixel of movement for a speed of 1: half a physics step.</summary>
    public static float DragStep => Time.fixedDeltaTime * 0.5f;

    /// <summary>
    /// The movement of exactly one touch that moved this frame, lies left of the side buttons and did not
    /// start over the desk. Pressing on a lever and sliding off it keeps the view still until the release.
    /// </summary>
    public static bool TouchDrag(ref DragGate gate, out Vector2 delta)
    {
        delta = default;
        if (Input.touchCount != 1) { gate.tracking = false; return false; }
        var t = Input.GetTouch(0);
        if (!gate.tracking || gate.finger != t.fingerId || t.phase == TouchPhase.Began)
        {
            gate.tracking = true;
            gate.finger = t.fingerId;
            // The press point, not where the finger is now: a quick first move could already be off the lever.
            gate.blocked = PointerOverDesk(t.position - t.deltaPosition) || PointerOverDesk(t.position);
        }
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) gate.tracking = false;
        if (gate.blocked || t.phase != TouchPhase.Moved) return false;
        if (t.position.X >= Screen.width / TouchAreaDivisor) return false;
        delta = t.deltaPosition;
        return delta != Vector2.Zero;
    }

    /// <summary>The right stick as pixels of drag this frame, or false inside the dead zone.</summary>
    public static bool StickDrag(out Vector2 delta)
    {
        delta = default;
        if (!Input.gamepadConnected) return false;
        var s = new Vector2(Input.GetGamepadAxis(GamepadAxis.RightStickX), Input.GetGamepadAxis(GamepadAxis.RightStickY));
        if (s.LengthSquared() < StickDeadZone * StickDeadZone) return false;
        delta = s * (StickPixelsPerSecond * Time.deltaTime);
        return delta != Vector2.Zero;
    }

    /// <summary>A drag with the right mouse button held, or the right stick.</summary>
    public static bool OrbitDrag(out Vector2 delta)
    {
        if (Input.GetMouseButton(1))
        {
            var m = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"));
            if (m != Vector2.Zero) { delta = m; return true; }
        }
        return StickDrag(out delta);
    }

    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public static float WheelNotches => Input.mouseScrollDelta.Y;

    /// <summary>
    /// Whether a widget of the interface or one of the desk's levers (box colliders seen by the desk's own
    /// camera) is under <paramref name="pixel"/>.
    /// </summary>
    public static bool PointerOverDesk(Vector2 pixel)
    {
        var ui = UiEventSystem.current;
        if (ui != null && ui.IsPointerOverUiAt(pixel)) return true;
        var hud = Game.inputController != null && EngineObject.IsAlive(Game.inputController) ? Game.inputController.Camera_HUD : null;
        if (hud == null || !EngineObject.IsAlive(hud) || !hud.isActiveAndEnabled || !hud.ContainsScreenPoint(pixel)) return false;
        return Physics.Raycast(hud.ScreenPointToRay(pixel), out _, hud.farClipPlane, hud.cullingMask);
    }
}
