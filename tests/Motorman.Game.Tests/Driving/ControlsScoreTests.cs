/*
 * Checks how ScoreManager turns overspeeding, missed stations and rough driving into penalties.
 * Each test builds its score through NewScore on a fresh headless host, calls the Penalise methods
 * directly and reads the public counters. The last test also runs the clock, because the comfort
 * sampler works on its own timer.
 */
using Motorman.Driving;
using Motorman.Engine;

namespace Motorman.Game.Tests.Driving;

public sealed class ControlsScoreTests
{
    private static ScoreManager NewScore(HeadlessHost host)
    {
        var score = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        score.Init();
        host.RunFrames(1);
        return score;
    }

    // One letter per 7-second overspeed check: O overspeeding, k within the limit.
    [Theory]
    [InlineData("O", 0)]
    [InlineData("OO", 1)]
    [InlineData("OOOOOO", 1)]
    [InlineData("OkOkO", 0)]
    [InlineData("OOkOO", 2)]
    [InlineData("kOOOkkOOk", 2)]
    public void An_overspeed_costs_a_point_once_seen_at_two_checks_in_a_row(string checks, int points)
    {
        using var host = new HeadlessHost();
        var score = NewScore(host);
        // A run of overspeeds costs one point at its second check, however long it lasts, and a k
        // ends it: kOOOkkOOk has two such runs, so 2.
        foreach (char c in checks) score.PenaliseForSpeed(c == 'O');
        Assert.Equal(points, score.speedPenalty);
    }

    [Fact]
    public void The_same_missed_station_counts_once_until_another_is_missed()
    {
        using var host = new HeadlessHost();
        var score = NewScore(host);
        // Only the last missed id is remembered, so 5, 7 and the later 5 count, while direct
        // repeats do not: 3 in all.
        foreach (int id in new[] { 5, 5, 5, 7, 7, 5 }) score.PenaliseForStationMissed(id);
        Assert.Equal(3, score.stationMissedPenalty);
        Assert.Equal(5, score.missedStationID);
    }

    [Fact]
    public void Comfort_falls_in_steps_of_two_and_stops_at_zero()
    {
        using var host = new HeadlessHost();
        var score = NewScore(host);
        score.PenaliseForComfort();
        Assert.Equal(98, score.comfort);
        // With the first call this makes 60 steps of two, 120 in all, which would pass zero
        // without the floor.
        for (int i = 0; i < 59; i++) score.PenaliseForComfort();
        Assert.Equal(0, score.comfort);
    }

    [Fact]
    public void Init_starts_a_run_afresh_and_keeps_one_comfort_sampler()
    {
        using var host = new HeadlessHost();
        var score = NewScore(host);
        score.PenaliseForSpeed(true);
        score.PenaliseForSpeed(true);
        score.PenaliseForStationMissed(3);
        score.PenaliseForComfort();
        score.stationsStopped = 4;
        score.stopAccuracyPoints = 250f;
        // Kept before Init replaces it, so that the old sampler can be shown to have stopped.
        var first = score.speedComfortCheckRoutine!;

        score.Init();
        Assert.Equal((0f, 0f, 0, 0, 0f, -100, 100), (score.speedPenalty, score.stationMissedPenalty, score.speedPenaltyCheck,
            score.stationsStopped, score.stopAccuracyPoints, score.missedStationID, score.comfort));
        Assert.False(first.isRunning);
        Assert.True(score.speedComfortCheckRoutine!.isRunning);

        // The sampler notes the speed every four seconds.
        PlayerTrainManager.speed = 42f;
        try
        {
            host.RunSeconds(4.1f);
            Assert.Equal(42f, score.sampledSpeed);
        }
        finally { PlayerTrainManager.speed = 0f; }
    }
}
