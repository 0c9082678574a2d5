/*
 * Runs the route linter on files written into a temporary folder and checks its exit code and
 * printed lines. The route files are mostly variants of one sound text, changed by replacement or
 * padding, and Run splits the output so that tests can compare whole lines. The code is 1 when a
 * file fails and 0 otherwise, and a bad file does not stop the others from being checked.
 */
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

public sealed class RouteLintCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-lint-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The comment line and the comma after the last station are not strict JSON, yet this text
    /// must pass. Another test makes its faults by replacing exact pieces of it, so a change of
    /// spacing here can turn a replacement into no change at all.
    /// </summary>
    private const string Sound = """
    // One line, two stations.
    { "route": "Chennai",
      "tracks": [ { "name": "Line", "points": [[0,0,0],[0,0,1000]] } ],
      "stations": [
        { "id": 10, "platforms": [ { "number": 1, "track": "Line", "at": 100, "direction": "both" } ] },
        { "id": 12, "platforms": [ { "number": 1, "track": "Line", "at": 900, "direction": "both" } ] }, ],
      "buffers": [ { "track": "Line", "end": "start" }, { "track": "Line", "end": "end" } ] }
    """;

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// builtIn is the folder checked when no files are given. Trimming the entries removes the
    /// carriage return that Windows line ends leave.
    /// </summary>
    private (int code, string[] lines) Run(string builtIn, params string[] files)
    {
        var output = new StringWriter();
        int code = RouteLintCommand.Run(files, output, builtIn);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Prints_ok_for_a_sound_file_and_every_problem_of_a_faulty_one()
    {
        string good = Write("good.route.json", Sound);
        // Two separate faults: a station id the linter does not know, and no buffer at the line's
        // far end. The comma left behind is accepted like the one in Sound.
        string bad = Write("bad.route.json", Sound.Replace("\"id\": 12", "\"id\": 99").Replace("{ \"track\": \"Line\", \"end\": \"end\" }", ""));
        string broken = Write("broken.route.json", "{ \"route\": \"Chennai\", \"tracks\": [ ");

        var (code, lines) = Run(dir, good, bad, broken);

        Assert.Equal(1, code);
        Assert.Equal($"{good}: ok", lines[0]);
        Assert.Contains($"{bad}: $.stations[1]: unknown station id 99", lines);
        Assert.Contains($"{bad}: $.tracks[0]: track 'Line': its end has no end-of-line board for trains running forward " +
                        "(add a buffer, or a speed limit of -10 for that sense)", lines);
        Assert.Contains(lines, l => l.StartsWith($"{broken}: line 1, column ", StringComparison.Ordinal));
        Assert.DoesNotContain($"{bad}: ok", lines);
    }

    [Fact]
    public void Exits_zero_when_every_file_is_sound_and_reports_a_missing_file()
    {
        string good = Write("good.route.json", Sound);
        Assert.Equal(0, Run(dir, good).code);

        var (code, lines) = Run(dir, Path.Combine(dir, "absent.route.json"));
        Assert.Equal(1, code);
        Assert.StartsWith(Path.Combine(dir, "absent.route.json") + ": cannot be read", Assert.Single(lines));
    }

    [Fact]
    public void Without_files_it_checks_the_built_in_routes_or_says_there_is_nothing()
    {
        string builtIn = Path.Combine(dir, "routes");
        Directory.CreateDirectory(builtIn);
        var (code, lines) = Run(builtIn);
        Assert.Equal(0, code);
        Assert.Contains("nothing to check", Assert.Single(lines));

        string route = Path.Combine(builtIn, "line.route.json");
        File.WriteAllText(route, Sound);
        // This text would fail if it were checked, so the exit code 0 below shows that a .json
        // file without the .route part is passed over.
        File.WriteAllText(Path.Combine(builtIn, "notes.json"), "not a route");
        (code, lines) = Run(builtIn);
        Assert.Equal(0, code);
        Assert.Equal(new[] { $"{route}: ok" }, lines);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_checked_like_any_other()
    {
        string marked = Path.Combine(dir, "marked.route.json");
        File.WriteAllText(marked, Sound, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the mark was really written; without it the test would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(marked)[0]);
        var (code, lines) = Run(dir, marked);
        Assert.Equal(0, code);
        Assert.Equal($"{marked}: ok", Assert.Single(lines));
    }

    // What is no route file at all: refused with why at once, and the other files still checked.
    public static TheoryData<string, string> NotRouteFiles()
    {
        var data = new TheoryData<string, string>
        {
            { "too large", "more than the 1 MB a route file may hold" },
            { "a folder", "it is a folder, not a regular file" },
        };
        // Windows has neither /dev/zero nor mkfifo, so the last two cases are left out there.
        if (OperatingSystem.IsWindows()) return data;
        data.Add("/dev/zero", "it is a device, not a regular file");
        data.Add("a named pipe", "it is a named pipe, not a regular file");
        return data;
    }

    [Theory]
    [MemberData(nameof(NotRouteFiles))]
    public async Task A_file_the_linter_must_not_read_is_refused_with_why(string what, string why)
    {
        // The large file is a sound route followed by 1,048,576 spaces, so its size is the one
        // thing wrong with it. /dev/zero falls to the last arm and is used as the path itself.
        string path = what switch
        {
            "too large" => Write("big.route.json", Sound + new string(' ', 1024 * 1024)),
            "a folder" => Directory.CreateDirectory(Path.Combine(dir, "folder.route.json")).FullName,
            "a named pipe" => MakeFifo(Path.Combine(dir, "pipe.route.json")),
            _ => what,
        };
        string good = Write("good.route.json", Sound);

        // Opening a pipe that has no writer blocks, and /dev/zero never ends. With the run on
        // another thread and a 30 s limit, a linter that tried to read them would fail the test,
        // not hang it.
        var (code, lines) = await Task.Run(() => Run(dir, path, good)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, code);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{path}: cannot be read: ", lines[0]);
        Assert.EndsWith(why, lines[0]);
        Assert.Equal($"{good}: ok", lines[1]);
    }

    private static string MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        // ExitCode can be read only after the process has ended.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}
