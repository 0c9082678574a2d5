/*
 * Runs the route lint command on files written to a temporary directory and checks its exit code
 * and printed lines. Write creates a file and returns its path, and Run captures the command's
 * output as a list of lines. The faulty inputs are made from the one sound route text, so each
 * reported problem can be traced to a known edit.
 */
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

public sealed class RouteLintCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own directory, which Dispose
    /// removes.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-lint-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The // comment and the comma after the last station are not strict JSON, so an ok result
    /// also shows that the reader accepts both.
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

    private (int code, string[] lines) Run(string builtIn, params string[] files)
    {
        var output = new StringWriter();
        int code = RouteLintCommand.Run(files, output, builtIn);
        // Trimming also removes the carriage return that a Windows line ending leaves behind.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Prints_ok_for_a_sound_file_and_every_problem_of_a_faulty_one()
    {
        string good = Write("good.route.json", Sound);
        // Two faults are planted by exact text: station 12 becomes 99, and the buffer at the
        // line's end goes. If the spacing in Sound changes, Replace matches nothing and this file
        // stays sound.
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
        // This file would fail if it were linted, so the single ok line below shows that it was
        // passed over.
        File.WriteAllText(Path.Combine(builtIn, "notes.json"), "not a route");
        (code, lines) = Run(builtIn);
        Assert.Equal(0, code);
        Assert.Equal(new[] { $"{route}: ok" }, lines);
    }
}
