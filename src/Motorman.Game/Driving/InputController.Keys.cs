using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>
/// The desktop's keys and gamepad for the side buttons. Each acts exactly as a click on the button it stands
/// for, and only while that button is on screen. Which keys and pad buttons those are is
/// <see cref="DrivingControls"/>'s (Space or A emergency brake, H or X horn (held), C or Y camera, L or RB
/// head light, K or LB cabin light, R forward/reverse). The levers' keys are worked by the levers, the
/// back and pause keys by the pause menu.
/// </summary>
public sealed partial class InputController
{
    [NonSerialized] private bool hornHeld;

    private void ButtonKeys()
    {
        if (DrivingControls.EmergencyBrake.Pressed()) Click(brake_btn);
        if (DrivingControls.CameraView.Pressed()) Click(camera_btn);
        if (DrivingControls.HeadLight.Pressed()) Click(headlight_btn);
        if (DrivingControls.CabinLight.Pressed()) Click(cabinlight_btn);
        if (DrivingControls.Direction.Pressed() && AccBrakeControls.IsShown(fwd_rev_parent))
        {
            // Only the visible one of the pair can be pressed.
            if (fwd_btn != null && AccBrakeControls.IsShown(fwd_btn.gameObject)) fwd_btn.onClick.Invoke();
            else if (rev_btn != null && AccBrakeControls.IsShown(rev_btn.gameObject)) rev_btn.onClick.Invoke();
        }
        HornKey();
    }

    // Held like the button: down when the key goes down, up and then the click when it is let go.
    private void HornKey()
    {
        bool shown = horn_btn != null && AccBrakeControls.IsShown(horn_btn.gameObject);
        bool held = shown && DrivingControls.Horn.Held();
        if (held == hornHeld) return;
        hornHeld = held;
        if (horn_btn == null) return;
        if (held)
        {
            horn_btn.onDown.Invoke();
            return;
        }
        horn_btn.onUp.Invoke();
        // A press cut short by the button vanishing is no click.
        if (shown) horn_btn.onClick.Invoke();
    }

    private static void Click(Button? button)
    {
        if (button != null && AccBrakeControls.IsShown(button.gameObject)) button.onClick.Invoke();
    }

    /// <summary>A run whose window loses focus pauses, as long as there is a pause menu the player can see.</summary>
    private void PauseOnFocusLoss()
    {
        if (Input.isFocused) return;
        var pause = pauseMenuManager;
        if (pause == null || pause.is_pause) return;
        var ptm = Game.playerTrainManager;
        if (ptm != null && EngineObject.IsAlive(ptm) && ptm.gameState != GameState.playing) return;
        // Still shrunk to nothing before the first stop: a pause there would freeze the run behind an invisible menu.
        var menu = pause.pauseMenu;
        if (menu == null || Physics.IsZeroScaled(menu.transform)) return;
        pause.PauseBtn(true);
    }
}
