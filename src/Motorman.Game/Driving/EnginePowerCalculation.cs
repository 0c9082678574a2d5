namespace Motorman.Driving;

/// <summary>
/// An engine's traction: the power curve over speed relative to top speed, scaled by <see cref="max_power"/>.
/// One step adds (curve × max power × throttle, in whole hundredths) km/h per second.
/// </summary>
public sealed class EnginePowerCalculation : Component
{
    /// <summary>Tractive power at v / <see cref="top_speed"/>; constant beyond its first and last keys.</summary>
    public FloatCurve power_curve = new();
    public int top_speed;
    public int max_power;

    /// <summary>The throttle fraction of the last traction step.</summary>
    public static float lever_factor { get => FrontEndState.Current.lever_factor; set => FrontEndState.Current.lever_factor = value; }

    /// <summary>One traction step over this frame: the speed <paramref name="current_speed"/> becomes at throttle
    /// <paramref name="throtle_percentage"/> (0 to 1).</summary>
    public float calculateSpeed(float current_speed, float throtle_percentage) =>
        calculateSpeed(current_speed, throtle_percentage, Time.deltaTime);

    /// <summary>The same step over an explicit time <paramref name="dt"/> in seconds.</summary>
    public float calculateSpeed(float current_speed, float throtle_percentage, float dt)
    {
        float a = power_curve.Evaluate(current_speed / (float)top_speed);
        // Whole steps only: a throttle too small to give one unit of power gives no traction at all.
        int p = (int)(a * max_power * throtle_percentage);
        lever_factor = throtle_percentage;
        return current_speed + dt * p * 0.01f;
    }
}
