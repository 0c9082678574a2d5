namespace Motorman.Driving;

public sealed partial class PlayerTrainManager
{
    /// <summary>Track units per second for one km/h of displayed speed.</summary>
    public const float UnitsPerKmh = 0.205f;
    public const float MphPerKmh = 0.6214f;

    /// <summary>This frame's speed integration: traction, rolling resistance, brake, ceiling, hand-over and readout.</summary>
    public void ApplySpeeds() => ApplySpeeds(Time.deltaTime);

    /// <summary>The same integration over an explicit frame time <paramref name="dt"/> in seconds.</summary>
    public void ApplySpeeds(float dt)
    {
        var levers = Levers;
        float throttle = levers != null ? levers.accCounterTranslation : 0f;

        // Above the ceiling there is no traction and the last frame's change stands.
        if (speed <= maxspeed)
        {
            temp_speed = speed;
            speed = powerCalculator != null ? powerCalculator.calculateSpeed(speed, throttle, dt) : speed;
            speed_dt = speed - temp_speed;
        }

        temp_speed = speed;
        speed -= 0.02f * speed * dt;
        speed_dt += speed - temp_speed;

        float brake;
        if (Accelsimple == 0)
        {
            brake = simpleAccelation(speed_dt, dt);
            if (levers != null) levers.brakeCounterTranslation = brake;
        }
        else
        {
            brake = levers != null ? levers.brakeCounterTranslation : 0.01f;
        }
        speed -= 7f * brake * dt;
        // A released brake lever rests at its lowest step, which brakes nothing worth showing.
        desk.brake(brake <= 0.01f ? 0f : brake);

        if (speed <= 0f) speed = 0f;
        if (speed > maxspeed) speed = maxspeed;

        var train = trainController;
        if (train != null) train.current_speed = train.direction == Direction.forward ? speed * UnitsPerKmh : -speed * UnitsPerKmh;

        desk.number(AlertType.trainspeed, nearest(is_kmph ? MathF.Abs(speed) : MathF.Abs(speed * MphPerKmh)));
    }

    /// <summary>The automatic brake fraction for this frame's speed change.</summary>
    public float simpleAccelation(float speed_dt) => simpleAccelation(speed_dt, Time.deltaTime);

    /// <summary>The automatic brake over an explicit frame time: full brake with the accelerator closed, none
    /// while the train still gains 0.1 km/h per second, easing in below that.</summary>
    public float simpleAccelation(float speed_dt, float dt)
    {
        var levers = Levers;
        float throttle = levers != null ? levers.accCounterTranslation : 0f;
        if (throttle <= 0.01f) return 1f;
        // A paused frame has no rate of change: the brake stays where it was.
        if (dt <= 0f) return levers != null ? levers.brakeCounterTranslation : 0f;
        float g = speed_dt / dt;
        if (g < 0.1f) return MathF.Min(0.1f - g, 2.2f) / 2.2f;
        return 0f;
    }
}
