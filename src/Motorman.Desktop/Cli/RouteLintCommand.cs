using Motorman.Content.Routes;

namespace Motorman.Desktop;

/// <summary><c>motorman lint-routes [FILE...]</c>: checks route descriptions, one line per problem.</summary>
public static class RouteLintCommand
{
    /// <summary>Where the built-in route descriptions are copied next to the program.</summary>
    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "routes");

    public static int Run(IReadOnlyList<string> files) => Run(files, Console.Out, BuiltInFolder);

    /// <summary>Checks <paramref name="files"/>, or every "*.route.json" in <paramref name="builtInFolder"/> when none
    /// is given. Returns 0 when every file is clean, 1 when any has a problem.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output, string builtInFolder)
    {
        var list = new List<string>(files);
        if (list.Count == 0)
        {
            if (Directory.Exists(builtInFolder))
            {
                var found = Directory.GetFiles(builtInFolder, "*.route.json");
                Array.Sort(found, StringComparer.Ordinal);
                list.AddRange(found);
            }
            if (list.Count == 0)
            {
                output.WriteLine("lint-routes: no route files given and no built-in route files found; nothing to check.");
                return 0;
            }
        }

        bool anyProblem = false;
        foreach (var file in list)
        {
            RouteDescription d;
            try
            {
                d = RouteParser.ParseFile(file);
            }
            catch (Exception e) when (e is RouteParseException or RouteFileException)
            {
                output.WriteLine(e.Message);
                anyProblem = true;
                continue;
            }

            var problems = RouteLinter.Check(d, file);
            foreach (var p in problems) output.WriteLine($"{file}: {p.Place}: {p.Message}");
            if (problems.Count == 0) output.WriteLine($"{file}: ok");
            else anyProblem = true;
        }
        output.Flush();
        return anyProblem ? 1 : 0;
    }
}
