/*
 * Checks the path from typed arguments to options or a refusal. CommandLine.Parse turns an
 * argument array into options or throws CommandLineException with a reason.
 * CommandLine.CheckOutputs then tries the picture folders those options name, which touches the
 * disk. Entry.Run goes through the whole program and answers a usage error with exit code 2.
 */
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

public class CommandLineTests
{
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
        // An empty line becomes an empty array, which means Play. In "sim --help" the help option
        // wins over the sub-command.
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
        // A sub-command's own option is kept in extra as text, under its name with the dashes.
        Assert.Equal("30", CommandLine.Parse(Split("sim --sim-seconds 30")).extra["--sim-seconds"]);
    }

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
        // Some of these are well formed and still refused: 10x10 and 0 frames for their values,
        // --sim-seconds because serve-bundles does not take it, and stray because it is no
        // sub-command.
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
    /// Empty entries are dropped, so a line cannot carry an empty argument, and an argument holding
    /// a space becomes two.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_data_folder_is_a_usage_error_not_the_real_home(string dir)
    {
        // The array is built by hand because Split would drop the empty name and leave --data-dir
        // without a value.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "sim", "--data-dir", dir }));
        Assert.Equal("--data-dir needs a folder, not an empty name", e.Message);
        Assert.Equal(2, Entry.Run(new[] { "--data-dir", dir }));
    }

    // Where pictures cannot go, found before any window opens. "FILE" is a regular file, so nothing can be made
    // under it, whoever runs the test.
    [Theory]
    [InlineData("--frames 2 --screenshot FILE/shot.png", "--screenshot: the folder FILE cannot be made in DIR (")]
    [InlineData("--frames 2 --screenshot FILE/deeper/shot.png", "--screenshot: the folder FILE/deeper cannot be made in DIR (")]
    [InlineData("--frames 2 --screenshot DIR", "--screenshot: DIR is a folder; give the picture's file name (ending in .png)")]
    [InlineData("--frames 2 --screenshot DIR/shot.jpg", "--screenshot: DIR/shot.jpg: the picture is saved as a PNG, so its name must end in .png")]
    [InlineData("--shots FILE/pictures", "--shots: the folder FILE/pictures cannot be made in DIR (")]
    [InlineData("shots --out FILE/pictures", "--out: the folder FILE/pictures cannot be made in DIR (")]
    public void A_picture_that_cannot_be_saved_is_a_usage_error_before_the_window_opens(string line, string message)
    {
        string dir = Directory.CreateTempSubdirectory("motorman-outputs-").FullName;
        try
        {
            string file = Path.Combine(dir, "FILE");
            File.WriteAllText(file, "");
            // Puts the real paths into both the arguments and the expected message, so
            // FILE/shot.png becomes a path below the regular file made above.
            string Fill(string s) => s.Replace("FILE", file).Replace("DIR", dir);
            var o = CommandLine.Parse(Split(Fill(line)));
            // Parse accepts each of these lines; the refusal comes from CheckOutputs.
            var e = Assert.Throws<CommandLineException>(() => CommandLine.CheckOutputs(o));
            // Only the start is compared, since several messages go on after the bracket with text
            // that is not fixed here.
            Assert.StartsWith(Fill(message), e.Message);
            // Through the program: a usage error, and no window (none could open here anyway).
            Assert.Equal(2, Entry.Run(Split(Fill(line + " --data-dir DIR/home"))));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Picture_folders_that_can_be_used_are_made_before_the_run()
    {
        string dir = Directory.CreateTempSubdirectory("motorman-outputs-").FullName;
        try
        {
            // The missing parent a is made along with b, and the .PNG ending is accepted in
            // capitals.
            CommandLine.CheckOutputs(CommandLine.Parse(Split($"--frames 2 --screenshot {dir}/a/b/shot.PNG")));
            CommandLine.CheckOutputs(CommandLine.Parse(Split($"shots --out {dir}/c")));
            Assert.True(Directory.Exists(Path.Combine(dir, "a", "b")));
            Assert.True(Directory.Exists(Path.Combine(dir, "c")));
            // The write check leaves nothing behind, and a screenshot the run would ignore is not looked at.
            Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
            // This line has no --frames, so the screenshot is ignored and its folder d is not
            // made.
            CommandLine.CheckOutputs(CommandLine.Parse(Split($"--screenshot {dir}/d/shot.png")));
            Assert.False(Directory.Exists(Path.Combine(dir, "d")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
