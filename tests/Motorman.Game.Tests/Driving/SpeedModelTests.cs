using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;

namespace Motorman.Game.Tests.Driving;

/// <summary>The speed model of the player's train: traction, rolling resistance, brakes, ceiling and readout.</summary>
public class SpeedModelTests
{
    /// <summary>A supervision that does none of its own frame work (its object is off), wired to a train
    /// controller and a flat traction curve of <paramref name="power"/>.</summary>
    private static PlayerTrainManager Model(SupervisionRig rig, float power, Direction direction = Direction.forward)
    {
        var go = new GameObject("model");
        go.SetActive(false);
        var ptm = go.AddComponent<PlayerTrainManager>();
        var calc = new GameObject("power").AddComponent<EnginePowerCalculation>();
        calc.power_curve = FloatCurve.Linear(0f, 1f, 1f, 0.5f);
        calc.top_speed = 100;
        calc.max_power = (int)power;
        ptm.powerCalculator = calc;
        ptm.trainController = new GameObject("engine").AddComponent<TrainController>();
        ptm.trainController.direction = direction;
        return ptm;
    }

    public static TheoryData<string, int, float, float, float, float, float> Steps => new()
    {
        // name, gameplay0, start km/h, throttle %, brake %, dt, expected
        // Curve 1 at 0 km/h: 300 x 1 = 300 hundredths, 3 km/h in a second, then 2 % rolls off; the automatic
        // brake stays off while the train gains.
        { "full throttle from rest", 0, 0f, 100f, 1f, 1f, 3f * 0.98f },
        // At 50 km/h the curve is 0.75: 2.25 km/h a second.
        { "full throttle at 50", 0, 50f, 100f, 1f, 1f, (50f + 2.25f) * 0.98f },
        // Accelerator released in automatic mode: full brake, 7 km/h a second on top of the 2 %.
        { "automatic, released", 0, 50f, 0f, 1f, 1f, 49f - 7f },
        // The player's brake at its minimum and no throttle: 2 % and 0.07 km/h a second only.
        { "lever brake at minimum", 1, 50f, 0f, 1f, 1f, 49f - 0.07f },
        { "lever brake full", 1, 50f, 0f, 100f, 1f, 49f - 7f },
        { "brake never drives the speed negative", 0, 1f, 0f, 1f, 1f, 0f },
        { "the ceiling holds at 400", 0, 399.9f, 100f, 1f, 1f, 400f },
        // Above the ceiling there is no traction at all: only the roll-off, then the clamp.
        { "above the ceiling", 1, 500f, 100f, 1f, 0.1f, 400f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void One_step_of_the_speed_model(string name, int gameplay0, float start, float throttle, float brake, float dt, float expected)
    {
        using var rig = new SupervisionRig(StationEnum.Byculla, StationEnum.Dadar);
        var ptm = Model(rig, 300f);
        PlayerTrainManager.Accelsimple = gameplay0;
        PlayerTrainManager.maxspeed = 400;
        rig.levers.SetLevers(throttle, brake);
        PlayerTrainManager.speed = start;
        // With the 400 curve scale the ceiling case would gain far more than the 0.1 left below it.
        if (start >= 399f) ptm.powerCalculator!.max_power = 100000;

        ptm.ApplySpeeds(dt);

        Assert.True(MathF.Abs(expected - PlayerTrainManager.speed) < 1e-3f, name + ": " + PlayerTrainManager.speed + " instead of " + expected);
        Assert.True(PlayerTrainManager.speed >= 0f);
    }

    [Fact]
    public void The_automatic_brake_writes_the_brake_lever_and_keeps_it_over_a_paused_frame()
    {
        using var rig = new SupervisionRig(StationEnum.Byculla, StationEnum.Dadar);
        var ptm = Model(rig, 0f);
        rig.levers.SetLevers(50f, 1f);
        PlayerTrainManager.speed = 50f;

        ptm.ApplySpeeds(1f);
        // No traction: 1 km/h lost to the roll, so (0.1 + 1) / 2.2 = half brake.
        Assert.Equal(0.5f, rig.levers.brakeCounterTranslation, 3);
        float before = PlayerTrainManager.speed;

        ptm.ApplySpeeds(0f);
        Assert.Equal(0.5f, rig.levers.brakeCounterTranslation, 3);
        Assert.Equal(before, PlayerTrainManager.speed);
        Assert.Equal(0.5f, ptm.simpleAccelation(0f, 0f), 3);
        // Released, it is full brake whatever the rate.
        rig.levers.SetLevers(0f, 1f);
        Assert.Equal(1f, ptm.simpleAccelation(5f, 1f));
    }

    [Theory]
    [InlineData(true, Direction.forward, "60", 60f * 0.205f)]
    [InlineData(false, Direction.forward, "37", 60f * 0.205f)]
    [InlineData(true, Direction.backward, "60", -60f * 0.205f)]
    public void The_speed_goes_to_the_train_in_track_units_and_to_the_readout_in_the_chosen_unit(bool kmph, Direction direction,
        string readout, float trackSpeed)
    {
        using var rig = new SupervisionRig(StationEnum.Byculla, StationEnum.Dadar);
        var ptm = Model(rig, 300f, direction);
        ptm.is_kmph = kmph;
        PlayerTrainManager.Accelsimple = 1;
        rig.levers.SetLevers(0f, 1f);
        PlayerTrainManager.speed = 60f;

        // A paused frame: nothing changes the speed, so the readout shows exactly 60 km/h.
        ptm.ApplySpeeds(0f);

        Assert.Equal(readout, rig.Readout(AlertType.trainspeed).text);
        Assert.Equal(trackSpeed, ptm.trainController!.current_speed, 4);
    }
}
