using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>The accelerator and brake levers of the driving desk, worked by vertical drags (and by keys and the
/// gamepad on the desktop).</summary>
public sealed partial class AccBrakeControls : Component
{
    public GameObject? accelerationHandle, brakeHandle;
    public GameObject? accelerator, brake;
    public float accLeverFactor = 0.2f;
    public float brakingFactor;
    public float brakeFactor;
    public Camera? Camera_HUD;
    public GameObject? accCollider, brakeCollider;
    public Vector2 initPos, binitPos;
    public bool inputFlag, binputFlag;
    public float accCounter;
    public float brakeCounter = 1f;
    public float oldAccCounter, oldBrakeCounter;
    public float accCounterTranslation;
    public float brakeCounterTranslation;
    public float diff, bdiff;
    public Image? accelindication;

    /// <summary>
    /// How fast a held key (or a fully deflected stick or trigger) moves a lever: 60 counter units, i.e. 60 %
    /// of the lever's travel, per second of game time. Slow enough to set a notch by tapping, quick enough to
    /// close the throttle in under two seconds. Game time, so nothing moves while the run is paused.
    /// </summary>
    public const float KeyLeverRate = 60f;

    /// <summary>Stick and trigger travel below this counts as resting, so a worn pad does not creep the levers.</summary>
    public const float PadDeadZone = 0.2f;

    // A key or the pad moves the lever this frame (or did last frame): the lever is "dragged" for drawing, and
    // the remembered position follows when the key is let go, as a released touch would.
    [NonSerialized] private bool keyAcc, keyBrake;
    [NonSerialized] private Vector2 lastTouch;

    // "0%" .. "100%", so the readout changes without building a string each frame.
    private static readonly string[] Percent = BuildPercent();

    private static string[] BuildPercent()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }

    public void Init()
    {
        accCounter = 0f;
        brakeCounter = 1f;
        oldAccCounter = 0f;
        oldBrakeCounter = 1f;
        inputFlag = binputFlag = keyAcc = keyBrake = false;
        if (accelindication != null) accelindication.gameObject.SetActive(false);
    }

    public void MyUpdate()
    {
        TouchLevers();
        KeyLevers();

        if (accCounter > 100f) accCounter = 100f;
        if (accCounter < 0f) accCounter = 0f;
        if (brakeCounter > 100f) brakeCounter = 100f;
        if (brakeCounter < 1f) brakeCounter = 1f;

        shaftMovement();
    }

    private void TouchLevers()
    {
        if (Input.touchCount == 0)
        {
            // The touch vanished without an end phase (focus went, say): it counts as released.
            if (inputFlag || binputFlag) ReleaseTouch();
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began && Camera_HUD != null &&
            Physics.RaycastFromCamera(Camera_HUD, touch.position, out var hit) && hit.collider != null)
        {
            var hitObject = hit.collider.gameObject;
            if (accCollider != null && ReferenceEquals(hitObject, accCollider))
            {
                initPos = touch.position;
                inputFlag = true;
            }
            else if (brakeCollider != null && ReferenceEquals(hitObject, brakeCollider))
            {
                binitPos = touch.position;
                binputFlag = true;
            }
        }
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            ReleaseTouch();
            return;
        }
        lastTouch = touch.position;
        float width = Math.Max(1, Screen.width);
        if (inputFlag)
        {
            diff = accLeverFactor * (touch.position.Y - initPos.Y) / width;
            accCounter = diff + oldAccCounter;
        }
        if (binputFlag)
        {
            bdiff = brakingFactor * (touch.position.Y - binitPos.Y) / width;
            brakeCounter = bdiff + oldBrakeCounter;
        }
    }

    private void ReleaseTouch()
    {
        inputFlag = false;
        binputFlag = false;
        oldAccCounter = MathF.Abs(accCounter);
        oldBrakeCounter = MathF.Abs(brakeCounter);
    }

    /// <summary>
    /// Keys and the pad (<see cref="DrivingControls"/>: W/S or the left stick, Q/E or the triggers) as a held
    /// drag: the counter moves at <see cref="KeyLeverRate"/> while held and the remembered position takes the
    /// lever's place on release, so a later mouse drag continues from there. A lever that a touch is dragging
    /// ignores them.
    /// </summary>
    private void KeyLevers()
    {
        float dt = Time.deltaTime;

        float accInput = 0f;
        if (!inputFlag && IsShown(accCollider))
        {
            if (DrivingControls.AcceleratorUp.KeyHeld()) accInput += 1f;
            if (DrivingControls.AcceleratorDown.KeyHeld()) accInput -= 1f;
            if (accInput == 0f) accInput = DrivingControls.AcceleratorUp.PadAmount(PadDeadZone) - DrivingControls.AcceleratorDown.PadAmount(PadDeadZone);
        }
        if (accInput != 0f)
        {
            accCounter = Math.Clamp(accCounter + KeyLeverRate * accInput * dt, 0f, 100f);
            keyAcc = true;
        }
        else if (keyAcc)
        {
            keyAcc = false;
            oldAccCounter = accCounter;
        }

        float brakeInput = 0f;
        if (!binputFlag && PlayerTrainManager.Accelsimple != 0 && IsShown(brakeCollider))
        {
            if (DrivingControls.BrakeOn.KeyHeld()) brakeInput += 1f;
            if (DrivingControls.BrakeOff.KeyHeld()) brakeInput -= 1f;
            if (brakeInput == 0f) brakeInput = DrivingControls.BrakeOn.PadAmount(PadDeadZone) - DrivingControls.BrakeOff.PadAmount(PadDeadZone);
        }
        if (brakeInput != 0f)
        {
            brakeCounter = Math.Clamp(brakeCounter + KeyLeverRate * brakeInput * dt, 1f, 100f);
            keyBrake = true;
        }
        else if (keyBrake)
        {
            keyBrake = false;
            oldBrakeCounter = brakeCounter;
        }
    }

    public void shaftMovement()
    {
        accCounterTranslation = accCounter / 100f;
        if (inputFlag || keyAcc)
        {
            DrawAccelerator();
            if (accelindication != null) accelindication.fillAmount = accCounterTranslation;
        }
        brakeCounterTranslation = brakeCounter / 100f;
        if (binputFlag || keyBrake) DrawBrake();
    }

    public void autoShaftMovement()
    {
        accCounterTranslation = accCounter / 100f;
        DrawAccelerator();
        brakeCounterTranslation = brakeCounter / 100f;
        DrawBrake();
    }

    private void DrawAccelerator()
    {
        if (accelerator != null) accelerator.transform.localEulerAngles = new Vector3(0f, 0f, -90f * accCounterTranslation);
        var readout = Readout(AlertType.acceleration);
        if (readout != null)
        {
            // The small bias keeps 29 from reading 28 through 0.29f * 100 = 28.999998; it is far below a lever step.
            int whole = Math.Clamp((int)(accCounterTranslation * 100f + 1e-3f), 0, 100);
            var s = Percent[whole];
            if (!ReferenceEquals(readout.text, s)) readout.text = s;
        }
    }

    private void DrawBrake()
    {
        if (brake != null) brake.transform.localEulerAngles = new Vector3(0f, 0f, -90f * brakeCounterTranslation);
    }

    /// <summary>
    /// Puts both levers where the system wants them (emergency brake, buffer stop): the counters and the
    /// remembered positions alike, clamped to their ranges, and redraws both. A drag in progress carries on
    /// from the new position instead of snapping back to where it began.
    /// </summary>
    public void SetLevers(float acc, float brakeValue)
    {
        accCounter = oldAccCounter = Math.Clamp(acc, 0f, 100f);
        brakeCounter = oldBrakeCounter = Math.Clamp(brakeValue, 1f, 100f);
        if (inputFlag) initPos = lastTouch;
        if (binputFlag) binitPos = lastTouch;
        autoShaftMovement();
    }

    public void HideorShowAccelerator(bool check)
    {
        // The panel as the player sees it: a shaft whose own switch is on but whose panel is hidden counts as hidden.
        if (accelerator != null && accelerator.activeInHierarchy == check) return;
        // After the end of the run the report owns the screen: nothing brings the levers back.
        if (check && Game.playerTrainManager != null && Game.playerTrainManager.gameState == GameState.gameover) return;

        var input = Game.inputController;
        var pause = input?.pauseMenuManager;
        SetActive(pause?.gamemenu_Component, check);
        SetActive(pause?.accel_percentage, check);
        SetActive(accCollider, check);
        SetActive(brakeCollider, check);
        SetActive(accelerator, check);
        SetActive(brake, check);
        SetActive(accelerationHandle, check);
        SetActive(brakeHandle, check);
        var readout = Readout(AlertType.acceleration);
        if (readout != null) readout.gameObject.SetActive(check);
        SetActive(input?.SideButtonParent, check);
        SetActive(input?.fwd_rev_parent, check);
        SetActive(pause?.Hud_Component, check);
        SetActive(Game.messagingSystem?.textBottom, check);
        if (accelindication != null) accelindication.gameObject.SetActive(check);
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (go != null) go.SetActive(value);
    }

    private static Text? Readout(AlertType slot)
    {
        var ms = Game.messagingSystem;
        if (ms == null) return null;
        var t = ms.alertText[(int)slot];
        return t != null && EngineObject.IsAlive(t) ? t : null;
    }

    /// <summary>What the player can see: active in the hierarchy and not under a parent shrunk to nothing.</summary>
    internal static bool IsShown(GameObject? go) =>
        go != null && EngineObject.IsAlive(go) && go.activeInHierarchy && !Physics.IsZeroScaled(go.transform);

    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
