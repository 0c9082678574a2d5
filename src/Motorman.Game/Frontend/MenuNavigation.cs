using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The keyboard's and pad's way round a screen: arrows, d-pad or left stick move the focus among the screen's
/// widgets, Enter or A presses the focused one, Escape or B goes back (once a frame: the first to take Escape
/// in a frame has it). The mouse moves the focus to the widget it hovers. The focused widget shows its frame.
/// A notice dialog on top takes Enter, A, Escape and B for its own button.
/// </summary>
public sealed class MenuNavigation
{
    public const float StickThreshold = 0.5f;

    private Selectable? focus;
    private MenuScreen? focusScreen;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool stickHeld;

    public Selectable? focused => focus != null && EngineObject.IsAlive(focus) ? focus : null;

    /// <summary>Forgets the focus (a new screen starts at its first widget).</summary>
    public void Reset()
    {
        SetFocus(null);
        focusScreen = null;
    }

    public void Step(MenuScreen? screen)
    {
        if (screen == null || !EngineObject.IsAlive(screen) || !screen.isShowing)
        {
            SetFocus(null);
            return;
        }
        var dialog = NoticeDialog.Existing(EngineRuntime.Current);
        if (dialog != null && dialog.isShowing)
        {
            if (Input.ConsumeEscape() || Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter)
                || Input.GetGamepadButtonDown(GamepadButton.South) || Input.GetGamepadButtonDown(GamepadButton.East))
                dialog.Hide();
            return;
        }

        var advert = HouseAdvertPanels.Existing(EngineRuntime.Current);
        if (advert != null && advert.panelShowing)
        {
            // An advert over the menus: its close button is the only thing to press.
            if (Input.ConsumeEscape() || Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter)
                || Input.GetGamepadButtonDown(GamepadButton.South) || Input.GetGamepadButtonDown(GamepadButton.East))
                advert.Close();
            return;
        }

        var targets = screen.NavigationTargets;
        if (focusScreen != screen) { focusScreen = screen; SetFocus(null); }
        if (focus != null && (!EngineObject.IsAlive(focus) || IndexOf(targets, focus) < 0 || !focus.IsInteractableNow())) SetFocus(null);

        FollowMouse(targets);

        if (Input.ConsumeEscape() || Input.GetGamepadButtonDown(GamepadButton.East))
        {
            screen.OnBackKey();
            return;
        }

        int dx = 0, dy = 0;
        if (Pressed(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dx = -1;
        else if (Pressed(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) dx = 1;
        else if (Pressed(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) dy = -1;
        else if (Pressed(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) dy = 1;
        else if (Pressed(KeyCode.Tab)) dx = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
        else StickStep(ref dx, ref dy);

        if (dx != 0 || dy != 0)
        {
            Move(targets, screen.NavigationColumns, dx, dy);
            return;
        }

        if (Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.South))
        {
            var f = focused;
            if (f == null)
            {
                // The first press of Enter on a fresh screen shows where the focus is rather than pressing blind.
                SetFocus(First(targets));
                return;
            }
            UiEventSystem.current?.Click(f);
        }
    }

    private static bool Pressed(KeyCode k) => Input.GetKeyDown(k);

    private void StickStep(ref int dx, ref int dy)
    {
        if (!Input.gamepadConnected) { stickHeld = false; return; }
        float x = Input.GetGamepadAxis(GamepadAxis.LeftStickX), y = Input.GetGamepadAxis(GamepadAxis.LeftStickY);
        bool pushed = MathF.Abs(x) > StickThreshold || MathF.Abs(y) > StickThreshold;
        if (pushed && !stickHeld)
        {
            if (MathF.Abs(x) >= MathF.Abs(y)) dx = x > 0 ? 1 : -1;
            // The pad's stick reads positive downwards.
            else dy = y > 0 ? 1 : -1;
        }
        stickHeld = pushed;
    }

    private void FollowMouse(IReadOnlyList<Selectable> targets)
    {
        var m = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        bool moved = m != lastMouse;
        lastMouse = m;
        if (!moved) return;
        var hovered = UiEventSystem.current?.hoveredElement;
        for (var t = hovered != null ? hovered.transform : null; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s == null) continue;
            if (IndexOf(targets, s) >= 0 && s.IsInteractableNow()) SetFocus(s);
            return;
        }
    }

    private void Move(IReadOnlyList<Selectable> targets, int columns, int dx, int dy)
    {
        if (targets.Count == 0) return;
        var f = focused;
        if (f == null) { SetFocus(First(targets)); return; }
        int i = IndexOf(targets, f);
        columns = Math.Max(1, columns);
        int step = dx != 0 ? dx : dy * columns;
        // Skips widgets that cannot be pressed now; stops at the ends rather than wrapping round.
        for (int n = i + step; n >= 0 && n < targets.Count; n += step)
        {
            // Left and right keep to the row in a grid.
            if (dx != 0 && columns > 1 && n / columns != i / columns) break;
            if (targets[n] != null && targets[n].IsInteractableNow()) { SetFocus(targets[n]); return; }
        }
        if (dy != 0 && columns > 1)
        {
            // Down from a short last row's neighbour: the last widget.
            for (int n = targets.Count - 1; n > i && dy > 0; n--)
                if (n / columns != i / columns && targets[n].IsInteractableNow()) { SetFocus(targets[n]); return; }
        }
    }

    private static Selectable? First(IReadOnlyList<Selectable> targets)
    {
        for (int i = 0; i < targets.Count; i++) if (targets[i] != null && targets[i].IsInteractableNow()) return targets[i];
        return null;
    }

    private static int IndexOf(IReadOnlyList<Selectable> targets, Selectable s)
    {
        for (int i = 0; i < targets.Count; i++) if (ReferenceEquals(targets[i], s)) return i;
        return -1;
    }

    private void SetFocus(Selectable? s)
    {
        if (ReferenceEquals(s, focus)) return;
        ShowFrame(focus, false);
        focus = s;
        ShowFrame(focus, true);
    }

    private static void ShowFrame(Selectable? s, bool on)
    {
        if (s == null || !EngineObject.IsAlive(s)) return;
        var frame = s.transform.Find(MenuLook.FocusFrameName);
        if (frame != null) frame.gameObject.SetActive(on);
    }
}
