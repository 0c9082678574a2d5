namespace Motorman.Content.Sim;

/// <summary>What a driver sees on the desk in one frame, in the units the desk shows.</summary>
public struct DriverView
{
    /// <summary>Speed, km/h.</summary>
    public float speed;
    /// <summary>Limit of the stretch the train is on, km/h; 0 or less when none is known.</summary>
    public float limit;
    /// <summary>Limit after the next speed board and the distance to the board (units); no board: distance
    /// 15000 or more.</summary>
    public float nextLimit, distToNextLimit;
    /// <summary>Distance (units) to the point where the train's front must stand; +infinity when the road is
    /// clear to the end of what the driver can see.</summary>
    public float stopDistance;
    /// <summary>The driver may move at all (a route is set, the doors are closed, the run goes on).</summary>
    public bool mayGo;
}

/// <summary>
/// The autopilot's driving rule, kept apart from the desk so it can be checked alone: a target speed from
/// the limit (less a margin), the braking curve to the next stop point and to a lower limit ahead, then
/// the accelerator position that gives the wanted change of speed under the game's own speed model
/// (traction, 2 % rolling resistance, and, in automatic braking, the brake that follows a closed or
/// weak accelerator).
/// </summary>
public sealed class DriverModel
{
    /// <summary>1 km/h moves the train this many units per second.</summary>
    public const float UnitsPerKmh = 0.205f;
    /// <summary>Full automatic brake, km/h per second.</summary>
    public const float FullBrake = 7f;

    /// <summary>Deceleration planned for stops, km/h per second: below the full brake, so a late start still
    /// stops in time.</summary>
    public float planBrake = 4f;
    public float limitMargin = 4f;
    /// <summary>The last units of a stop are run at this speed, so the final full brake stops within a unit.</summary>
    public float crawlSpeed = 5f;
    /// <summary>Within this distance of the stop point the accelerator is closed for good.</summary>
    public float stopWithin = 0.6f;
    /// <summary>Speed used where no limit is known, km/h.</summary>
    public float unknownLimit = 40f;
    /// <summary>How hard the speed error is corrected, km/h per second per km/h.</summary>
    public float gain = 1.2f;

    /// <summary>The highest speed (km/h) from which a train stops within <paramref name="distance"/> units
    /// braking at <paramref name="brake"/> km/h per second: v² = 2 a d with a and v in units.</summary>
    public static float BrakingSpeed(float distance, float brake) =>
        distance <= 0f ? 0f : MathF.Sqrt(2f * brake * distance / UnitsPerKmh);

    /// <summary>The speed the driver aims for now.</summary>
    public float TargetSpeed(in DriverView v)
    {
        if (!v.mayGo) return 0f;
        float limit = v.limit > 0f ? v.limit : unknownLimit;
        float target = MathF.Max(limit - limitMargin, crawlSpeed);
        if (v.nextLimit > 0f && v.nextLimit < limit && v.distToNextLimit < 15000f)
        {
            float slow = MathF.Max(v.nextLimit - limitMargin, crawlSpeed);
            // Down to the lower limit by the board: v² = slow² + 2 a d.
            float dist = MathF.Max(v.distToNextLimit - 5f, 0f);
            float reach = MathF.Sqrt(slow * slow + 2f * planBrake * dist / UnitsPerKmh);
            target = MathF.Min(target, reach);
        }
        if (v.stopDistance < float.PositiveInfinity)
        {
            if (v.stopDistance <= stopWithin) return 0f;
            float curve = MathF.Max(BrakingSpeed(v.stopDistance, planBrake), crawlSpeed);
            target = MathF.Min(target, curve);
        }
        return target;
    }

    /// <summary>
    /// The accelerator position (0 to 100) for this frame. <paramref name="traction"/> is the gain in km/h per
    /// second at full accelerator at the current speed (the engine's curve times its power / 100); 0 when
    /// unknown, which makes the rule fall back to full accelerator or none.
    /// </summary>
    public float Accelerator(in DriverView v, float traction)
    {
        float target = TargetSpeed(v);
        if (target <= 0f) return 0f;
        float wanted = gain * (target - v.speed);
        if (traction <= 0f) return wanted > 0f ? 100f : 0f;
        if (wanted <= -3f) return 0f;

        float rolling = 0.02f * v.speed;
        // The automatic brake eases in as the frame's gain falls below 0.1 km/h/s: brake = (0.1 - g) / 2.2
        // of the full 7. Solving g - 7 (0.1 - g) / 2.2 = wanted gives the gain to ask of the engine.
        float g = wanted >= 0.1f ? wanted : (wanted + 0.7f / 2.2f) / (1f + FullBrake / 2.2f);
        float needed = g + rolling;
        if (needed <= 0f) return wanted < 0f ? 0f : 1.5f;
        // Traction comes in whole hundredths of a km/h per second: round the lever up to the next step.
        float steps = MathF.Ceiling(needed * 100f) + 0.5f;
        float acc = 100f * steps / (traction * 100f);
        // At 1 % or less the automatic brake is full; stay just above it when only a little is wanted.
        return Math.Clamp(acc, 1.5f, 100f);
    }
}
