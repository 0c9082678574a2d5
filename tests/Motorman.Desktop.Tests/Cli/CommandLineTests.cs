/*
 * Checks how CommandLine.Parse turns an argument array into a command with its options, and that
 * refused input throws CommandLineException with a message. The tests write their arguments as one
 * string, which Split cuts at spaces, so no argument here can itself contain a space.
 */
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// No arguments at all means Play, and --help wins even when it follows a sub-command.
    /// </summary>
    [Theory]
    [InlineData("", Command.Play)]
    [InlineData("--help", Command.Help)]
    [InlineData("sim --help", Command.Help)]
    [InlineData("--version", Command.Version)]
    [InlineData("sim --seed 4 --sim-seconds 60", Command.Sim)]
    [InlineData("lint-routes a.route.json b.route.json", Command.LintRoutes)]
    [InlineData("pack-bundles out", Command.PackBundles)]
    [InlineData("serve-bundles --port 8080", Command.ServeBundles)]
    public void Sub_commands_are_recognised(string line, Command expected)
    {
        var o = CommandLine.Parse(Split(line));
        Assert.Equal(expected, o.command);
    }

    [Fact]
    public void Common_options_are_read()
    {
        var o = CommandLine.Parse(Split("--seed 7 --data-dir /tmp/x --fullscreen --size 1920x1080 --log-level debug --frames 60 --screenshot s.png --scene EngineDemo --developer"));
        Assert.True(o.developer);
        Assert.False(CommandLine.Parse(Split("")).developer);
        Assert.Equal(7, o.seed);
        Assert.Equal("/tmp/x", o.dataDir);
        Assert.True(o.fullscreen);
        Assert.Equal((1920, 1080), (o.width, o.height));
        Assert.Equal("debug", o.logLevel);
        Assert.Equal(60, o.frames);
        Assert.Equal("s.png", o.screenshot);
        Assert.Equal("EngineDemo", o.scene);
        var files = CommandLine.Parse(Split("lint-routes a b"));
        Assert.Equal(new[] { "a", "b" }, files.positional);
        // An option of one sub-command lands in extra as text, keyed by its name with the dashes.
        Assert.Equal("30", CommandLine.Parse(Split("sim --sim-seconds 30")).extra["--sim-seconds"]);
    }

    /// <summary>
    /// 10x10 is well formed, so it is refused for its values, while --sim-seconds, good after sim,
    /// is refused after serve-bundles.
    /// </summary>
    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed seven")]
    [InlineData("--size 1280")]
    [InlineData("--size 10x10")]
    [InlineData("--log-level loud")]
    [InlineData("--frobnicate")]
    [InlineData("serve-bundles --sim-seconds 3")]
    [InlineData("stray")]
    [InlineData("--frames 0")]
    public void Bad_command_lines_are_refused_with_a_reason(string line)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(line)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Help_lists_every_sub_command()
    {
        foreach (var s in new[] { "sim", "lint-routes", "pack-bundles", "serve-bundles", "--seed", "--data-dir", "--fullscreen", "--size", "--log-level" })
            Assert.Contains(s, CommandLine.HelpText);
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into an empty array, not into one empty argument.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
