/*
 * Compares a sim over a range of seeds with single runs of the same seeds, and checks that bad
 * seed options are refused. Sim runs the command in process and hands back its exit code, output
 * and error text. A bad range passes Parse and is refused by SimCommand.Run, so it comes back as
 * code 2 and not as an exception.
 */
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

/// <summary><c>motorman sim --seeds A..B</c>: every seed at once, each printing what it prints alone.</summary>
public class SimSeedsTests
{
    private static (int code, string output, string errors) Sim(params string[] args)
    {
        var o = CommandLine.Parse(new[] { "sim" }.Concat(args).ToArray());
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = SimCommand.Run(o, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_range_of_seeds_prints_each_seed_s_summary_as_its_own_run_does_in_seed_order()
    {
        string[] common = { "--sim-seconds", "120", "--autopilot", "--no-timing" };
        var together = Sim(common.Concat(new[] { "--seeds", "4..6" }).ToArray());
        var alone = new[] { 4, 5, 6 }.Select(s => Sim(common.Concat(new[] { "--seed", s.ToString() }).ToArray())).ToList();

        Assert.Equal(0, together.code);
        // Equal text means that the range includes both ends, keeps seed order and adds nothing
        // around the summaries.
        Assert.Equal(string.Concat(alone.Select(a => a.output)), together.output);
        Assert.All(alone, a => Assert.Equal(0, a.code));
    }

    [Theory]
    [InlineData("1-20", "range of seeds FIRST..LAST")]
    [InlineData("5..2", "the last seed comes before the first")]
    [InlineData("a..b", "range of seeds FIRST..LAST")]
    [InlineData("1..20000", "at most 10000 seeds")]
    public void A_bad_range_is_a_usage_error_saying_what_is_wrong(string range, string message)
    {
        // 1..20000 is well formed; the number of seeds alone gets it refused.
        var r = Sim("--seeds", range);
        Assert.Equal(2, r.code);
        Assert.Equal("", r.output);
        Assert.Contains(message, r.errors);
    }

    [Fact]
    public void A_single_seed_and_a_range_together_are_a_usage_error()
    {
        var r = Sim("--seed", "3", "--seeds", "1..2");
        Assert.Equal(2, r.code);
        Assert.Contains("--seed and --seeds cannot be given together", r.errors);
    }
}
