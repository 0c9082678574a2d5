using Motorman.Content.Run;
using Motorman.Content.Sim;

namespace Motorman.Content.Tests.Sim;

/// <summary>
/// The Mumbai line under the loads that jam it: the player's train left standing at its first platform
/// (it holds its platform and the way out for as long as the run lasts), and ten computer trains more
/// than the run's own. The checker's rules (no collision, no train past red, no gridlock, no computer
/// train starved) must all hold, and the computer trains must keep arriving.
/// </summary>
public class LoadedLineTests
{
    private static SimOptions Options(int seed, float seconds, bool autopilot, int extra = 0) => new()
    {
        run = RunOptions.Default(),
        seed = seed,
        simSeconds = seconds,
        autopilot = autopilot,
        extraTrains = extra,
        noTiming = true,
    };

    [Theory]
    [InlineData(101)]
    [InlineData(104)]
    public void With_the_player_s_train_left_standing_every_computer_train_keeps_arriving(int seed)
    {
        const float seconds = 2400f;
        var s = SimRunner.Run(Options(seed, seconds, autopilot: false));
        string json = s.ToJson(timing: false);

        Assert.True(s.violationCount == 0, json);
        Assert.True(s.errorsLogged == 0 && s.exceptionsCaught == 0, json);
        // Nobody drives the player's train: the run is still going when the time is up.
        Assert.Equal(SimSummary.Running, s.result);
        Assert.Equal(5, s.computerTrains);
        var tallies = s.Tallies();
        Assert.Equal(s.computerTrains, tallies.Count);
        // Arriving early and then standing behind the player's train for the rest of the run is the fault
        // looked for: each train arrives in the second half too, long after the player's train has stood
        // past the time the others route around it.
        Assert.All(tallies, t => Assert.True(t.arrivals >= 1 && t.lastArrival > seconds / 2,
            "train " + t.trainNo + " (" + t.train + "): " + t.arrivals + " arrivals, the last at " + t.lastArrival + "\n" + json));
    }

    [Fact]
    public void Ten_extra_computer_trains_with_the_autopilot_break_no_rule()
    {
        var s = SimRunner.Run(Options(203, 1800f, autopilot: true, extra: 10));
        string json = s.ToJson(timing: false);

        Assert.Equal(10, s.extraTrainsPlaced);
        Assert.True(s.violationCount == 0, json);
        Assert.True(s.errorsLogged == 0 && s.exceptionsCaught == 0, json);
        Assert.NotEqual(SimSummary.Failed, s.result);
        // Every one of them has got somewhere before the player's run ended.
        Assert.True(s.fewestArrivals >= 1, json);
    }

    /// <summary>Each run's state is its runtime's: two runs stepped at once on two threads of one process
    /// come out exactly as each does alone.</summary>
    [Fact]
    public void Two_runs_at_once_in_one_process_give_the_summaries_each_gives_alone()
    {
        var a = Options(7, 600f, autopilot: true);
        var b = Options(8, 600f, autopilot: false, extra: 3);
        string aloneA = SimRunner.Run(a).ToJson(timing: false);
        string aloneB = SimRunner.Run(b).ToJson(timing: false);

        string? togetherA = null, togetherB = null;
        var ta = new Thread(() => togetherA = SimRunner.Run(a).ToJson(timing: false));
        var tb = new Thread(() => togetherB = SimRunner.Run(b).ToJson(timing: false));
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();

        Assert.Equal(aloneA, togetherA);
        Assert.Equal(aloneB, togetherB);
        Assert.NotEqual(aloneA, aloneB);
    }
}
