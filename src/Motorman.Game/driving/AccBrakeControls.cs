/*
 * Keeps the state of the two desk levers in parallel sets of fields, one for the accelerator and
 * one for the brake, beside a pure helper that converts between ranges. The accelerator counter
 * starts at 0 and the brake counter at 1.
 */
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

    public void Init() => throw new NotImplementedException();
    public void MyUpdate() => throw new NotImplementedException();
    public void shaftMovement() => throw new NotImplementedException();
    public void autoShaftMovement() => throw new NotImplementedException();
    public void HideorShowAccelerator(bool check) => throw new NotImplementedException();

    /// <summary>
    /// Linear and unclamped: 5 from 0..10 to 0..100 gives 50, and 15 gives 150. Equal from1 and to1
    /// divide by zero, giving infinity or NaN rather than an exception.
    /// </summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
