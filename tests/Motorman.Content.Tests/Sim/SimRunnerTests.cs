/*
 * Runs the headless simulation from options to summary and checks what the summary reports. Most
 * tests hand a SimOptions to SimRunner.Run and read the finished SimSummary; one steps a runner by
 * hand so that it can end the game midway. The tally test fills a summary directly, and the option
 * tests stop at SimOptions.From without running anything.
 */
using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Run;

namespace Motorman.Content.Tests.Sim;

/// <summary>Whole headless runs of the shipped Mumbai route.</summary>
public class SimRunnerTests
{
    /// <summary>
    /// With autopilot left false nobody drives the player's train, so such a run lasts until
    /// simSeconds is used up instead of completing.
    /// </summary>
    private static SimOptions Options(int seed, float seconds, bool autopilot = false) => new()
    {
        run = RunOptions.Default(),
        seed = seed,
        simSeconds = seconds,
        autopilot = autopilot,
        noTiming = true,
    };

    [Fact]
    public void Two_runs_of_one_seed_give_the_same_summary_apart_from_wall_time()
    {
        // Long enough for the computer trains to leave, meet signals and reach their first targets.
        var a = SimRunner.Run(Options(3, 260f));
        // The second run happens in the same process, so state left behind by the first would show
        // up as a difference too.
        var b = SimRunner.Run(Options(3, 260f));

        // Wall-clock figures differ from run to run, so the comparison must leave them out; the
        // last two assertions check that the timing argument really controls them.
        Assert.Equal(a.ToJson(timing: false), b.ToJson(timing: false));
        Assert.Equal(SimSummary.Running, a.result);
        Assert.Equal(5, a.computerTrains);
        Assert.NotEmpty(a.arrivals);
        // Computer trains are numbered from 1, and the player's train stands still here, so no
        // arrival may carry a number outside 1 to 5.
        Assert.All(a.arrivals, x => Assert.InRange(x.trainNo, 1, 5));
        Assert.Equal(0, a.violationCount);
        Assert.Equal(0, a.errorsLogged);
        // At 60 frames to the simulated second, 260 seconds must take exactly 15600 frames.
        Assert.Equal((long)(260 * 60), a.frames);
        Assert.DoesNotContain("wallSeconds", a.ToJson(timing: false));
        Assert.Contains("realTimeFactor", a.ToJson(timing: true));
    }

    [Fact]
    public void Computer_trains_sharing_a_name_are_tallied_apart_by_number()
    {
        // The count of computer trains, not the arrivals, decides how many tallies there are:
        // train 3 never arrives but must still get a row.
        var s = new SimSummary { computerTrains = 3 };
        s.arrivals.Add(new SimSummary.Arrival("Mumbai Local", 1, "Dadar", 10));
        s.arrivals.Add(new SimSummary.Arrival("Mumbai EMU", 0, "Byculla", 12));
        s.arrivals.Add(new SimSummary.Arrival("Mumbai Local", 2, "Kurla", 20));
        s.arrivals.Add(new SimSummary.Arrival("Mumbai Local", 1, "Kurla", 30));
        s.arrivals.Add(new SimSummary.Arrival("Mumbai Local", 1, "Dadar", 40));

        // Train 1 arrives at 10, 30 and 40, twice at Dadar and once at Kurla: three arrivals, two
        // different stations, the last at 40. The arrival numbered 0 belongs to no computer train
        // and gets no tally.
        Assert.Equal(new[]
        {
            new SimSummary.TrainTally(1, "Mumbai Local", 3, 2, 40),
            new SimSummary.TrainTally(2, "Mumbai Local", 1, 1, 20),
            new SimSummary.TrainTally(3, "", 0, 0, 0),
        }, s.Tallies());
        // Train 3's empty tally sets the minimum, so a train that never got anywhere cannot be
        // hidden by busier ones.
        Assert.Equal(0, s.fewestArrivals);
        Assert.Contains("\"fewestArrivals\": 0", s.ToJson(timing: false));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public void A_short_mumbai_run_with_the_autopilot_completes_with_no_rule_broken(int seed)
    {
        var o = Options(seed, 600f, autopilot: true);
        // One stop out of the terminus, among the run's five computer trains.
        o.run.stations = new List<StationEnum> { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla };
        var s = SimRunner.Run(o);

        Assert.True(s.clean, s.ToJson(timing: false));
        var stop = Assert.Single(s.stationsReached);
        Assert.Equal("Byculla", stop.station);
        // Accuracy is a distance without sign, held to the same 15 units as the stopping window.
        Assert.InRange(stop.accuracy, 0f, 15f);
        Assert.Equal("SIMULATION SUCCESSFULLY COMPLETED", s.endMessage);
        Assert.Equal(5, s.computerTrains);
        Assert.True(s.simSeconds < 600, "the run should end well inside its time");
    }

    [Fact]
    public void A_run_ended_by_a_failure_is_reported_failed_with_its_end_message()
    {
        using var runner = new SimRunner(Options(2, 120f, autopilot: true));
        runner.Start();
        // The end routine is started on the player's manager and its phrase is read from the
        // message system, so both must exist before the test goes on; the wait gives up after 1800
        // frames.
        Assert.True(runner.host.RunUntil(() => Game.playerTrainManager?.messageSystem != null, 60 * 30));
        runner.host.RunSeconds(5f);
        var player = Game.playerTrainManager!;
        // As a buffer hit at speed would end it.
        player.StartTask(player.EndGameRoutine(13));
        while (!runner.finished && runner.summary.frames < 60 * 60) runner.Step();
        // Finish is called once the runner reports its end, or once the frame cap has kept a run
        // that never ends from hanging the test.
        var s = runner.Finish();

        Assert.Equal(SimSummary.Failed, s.result);
        Assert.Equal(player.messageSystem!.kind[13].phrase, s.endMessage);
        Assert.False(s.clean);
    }

    /// <summary>
    /// Each row pairs one bad option with a part of the message it must produce. A single station
    /// is refused because the first one is where the run starts, leaving nowhere to stop.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string> BadOptions => new()
    {
        { new() { ["--sim-seconds"] = "0" }, "--sim-seconds takes a number of seconds above 0" },
        { new() { ["--max-still"] = "soon" }, "--max-still takes a number of seconds above 0" },
        { new() { ["--extra-trains"] = "-2" }, "--extra-trains takes a whole number" },
        { new() { ["--stations"] = "Dadar" }, "at least one station to stop at" },
        { new() { ["--route"] = "atlantis" }, "there is no route 'atlantis'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_that_cannot_make_a_sim_are_refused_with_the_reason(Dictionary<string, string> extra, string expected)
    {
        // The refusal must come while the options are read, before any run is built.
        var e = Assert.Throws<RunOptionsException>(() => SimOptions.From(extra, seed: null));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Options_read_from_the_command_line_reach_the_run()
    {
        var o = SimOptions.From(new Dictionary<string, string>
        {
            ["--stations"] = "Dadar,Kurla", ["--sim-seconds"] = "90", ["--max-still"] = "45",
            ["--extra-trains"] = "3", ["--autopilot"] = "", ["--no-timing"] = "",
        }, seed: 17);
        Assert.Equal(new[] { StationEnum.Dadar, StationEnum.Kurla }, o.run.stations);
        // The seed arrives apart from the option dictionary and must reach both the simulation's
        // options and the run options inside them.
        Assert.Equal(17, o.seed);
        Assert.Equal(17, o.run.seed);
        Assert.Equal(90f, o.simSeconds);
        Assert.Equal(45f, o.maxStill);
        Assert.Equal(3, o.extraTrains);
        Assert.True(o.autopilot && o.noTiming);
    }
}
