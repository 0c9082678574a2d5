using System.Globalization;
using Motorman.Content.Run;

namespace Motorman.Desktop;

/// <summary>
/// Play is what remains when no sub-command is given and has no word of its own, so "motorman play"
/// is an unexpected argument. Version is reached only through --version, Help through either its
/// word or its option.
/// </summary>
public enum Command { Play, Sim, LintRoutes, PackBundles, ServeBundles, Shots, Help, Version }

/// <summary>What the command line asked for. Unknown options are errors, never silently ignored.</summary>
public sealed class Options
{
    public Command command = Command.Play;
    public int? seed;
    public string? dataDir;
    public bool fullscreen;
    /// <summary>--fullscreen or --windowed was given: the player's stored window mode is not used.</summary>
    public bool modeGiven;
    /// <summary>No frame cap: draw as fast as the machine allows (for measuring).</summary>
    public bool uncapped;
    public int width = 1280;
    public int height = 720;
    /// <summary>--size was given: the window has exactly that size. Otherwise the first window is fitted to the screen.</summary>
    public bool sizeGiven;
    public string logLevel = "info";
    /// <summary>Developer options: start in another scene, stop after N frames, save the last frame.</summary>
    public string? scene;
    public int? frames;
    public string? screenshot;
    /// <summary>Developer option: save the fixed set of scenery pictures of both routes into this folder.</summary>
    public string? shots;
    /// <summary>Developer keys (route refresh on P and the like), off for players.</summary>
    public bool developer;
    /// <summary>The run the window starts (and `sim` and `shots` run): the defaults with the run options applied.</summary>
    public RunOptions run = RunOptions.Default();
    /// <summary>Leaving a run starts the next one with the same options instead of ending the program.</summary>
    public bool loop;
    /// <summary>The command line asked for a run (a run option, --loop or --scene GameRun): the window opens on it
    /// rather than on the main menu, and leaving it ends the program (or, with --loop, starts the next).</summary>
    public bool runAsked;
    /// <summary>`shots`: the folder the pictures go to.</summary>
    public string? outDir;
    /// <summary>Arguments after the sub-command that the sub-command itself reads (files, folders).</summary>
    public readonly List<string> positional = new();
    /// <summary>Sub-command options (--name value) kept for the sub-command to read.</summary>
    public readonly Dictionary<string, string> extra = new(StringComparer.Ordinal);
}

/// <summary>
/// Wraps parse errors of the log level and the run options too, carrying over only their message
/// and not the inner exception.
/// </summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

public static class CommandLine
{
    /// <summary>
    /// Matching is case-sensitive, so "Sim" is not a sub-command. A new entry also needs a row in
    /// SubOptions and a case in Name.
    /// </summary>
    private static readonly Dictionary<string, Command> SubCommands = new(StringComparer.Ordinal)
    {
        ["sim"] = Command.Sim,
        ["lint-routes"] = Command.LintRoutes,
        ["pack-bundles"] = Command.PackBundles,
        ["serve-bundles"] = Command.ServeBundles,
        ["shots"] = Command.Shots,
        ["help"] = Command.Help,
    };

    /// <summary>Options each sub-command takes beyond the common ones (each takes a value).</summary>
    private static readonly Dictionary<Command, string[]> SubOptions = new()
    {
        [Command.Sim] = SimCommand.Valued,
        [Command.Play] = new[] { "--route", "--stations", "--time", "--weather", "--engine", "--bundle-server", "--experience" },
        [Command.ServeBundles] = new[] { "--port", "--root", "--urls" },
        [Command.Shots] = new[] { "--route", "--stations", "--engine", "--out" },
        [Command.PackBundles] = Array.Empty<string>(),
        [Command.LintRoutes] = Array.Empty<string>(),
        [Command.Help] = Array.Empty<string>(),
        [Command.Version] = Array.Empty<string>(),
    };

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        int i = 0;
        if (args.Count > 0 && SubCommands.TryGetValue(args[0], out var sub))
        {
            o.command = sub;
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // "--engine --time night" is an option without its value, never an engine called "--time".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.command = Command.Help; break;
                case "--version": o.command = Command.Version; break;
                case "--seed": o.seed = ParseInt(a, Value()); break;
                case "--data-dir":
                    o.dataDir = Value();
                    // An empty folder would quietly mean the player's real folders, the one thing the option is there to avoid.
                    if (o.dataDir.Trim().Length == 0) throw new CommandLineException("--data-dir needs a folder, not an empty name");
                    break;
                case "--fullscreen": o.fullscreen = true; o.modeGiven = true; break;
                case "--windowed": o.fullscreen = false; o.modeGiven = true; break;
                case "--uncapped": o.uncapped = true; break;
                case "--size":
                    (o.width, o.height) = ParseSize(Value());
                    o.sizeGiven = true;
                    break;
                case "--log-level":
                    o.logLevel = Value();
                    try { Motorman.Engine.Log.ParseLevel(o.logLevel); }
                    catch (ArgumentException e) { throw new CommandLineException(e.Message); }
                    break;
                case "--scene": o.scene = Value(); break;
                case "--frames":
                    o.frames = ParseInt(a, Value());
                    if (o.frames < 1) throw new CommandLineException("--frames must be at least 1");
                    break;
                case "--screenshot": o.screenshot = Value(); break;
                case "--shots": o.shots = Value(); break;
                case "--developer": o.developer = true; break;
                case "--loop":
                    if (o.command != Command.Play) throw new CommandLineException($"unknown option {a} for {Name(o.command)}");
                    o.loop = true;
                    break;
                default:
                    if (o.command == Command.Sim && Array.IndexOf(SimCommand.Flags, a) >= 0) { o.extra[a] = ""; break; }
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        if (Array.IndexOf(SubOptions[o.command], a) < 0)
                            throw new CommandLineException($"unknown option {a}" + (o.command == Command.Play ? "" : $" for {Name(o.command)}"));
                        o.extra[a] = Value();
                    }
                    else if (o.command is Command.LintRoutes or Command.PackBundles) o.positional.Add(a);
                    else throw new CommandLineException($"unexpected argument '{a}'");
                    break;
            }
        }
        ReadRunOptions(o);
        return o;
    }

    /// <summary>
    /// Used to tell whether the user asked for a particular run. The seed is left out, so --seed
    /// may be combined with a developer scene. Keep the names in step with those read in
    /// ReadRunOptions.
    /// </summary>
    private static readonly string[] RunOptionNames = { "--route", "--stations", "--time", "--weather", "--engine" };

    /// <summary>
    /// The run options over the defaults of the chosen route (its stations and its own unit unless given).
    /// A run the window or `shots` could not start is a usage error here, before any window opens.
    /// </summary>
    private static void ReadRunOptions(Options o)
    {
        if (o.command is not (Command.Play or Command.Sim or Command.Shots)) return;
        try
        {
            var route = o.extra.TryGetValue("--route", out var r) ? RunChoices.ParseRoute(r) : Route.Mumbai;
            var run = RunOptions.Default(route);
            if (o.extra.TryGetValue("--stations", out var st)) run.stations = RunChoices.ParseStations(st, route);
            if (o.extra.TryGetValue("--time", out var t)) run.time = RunChoices.ParseTime(t);
            if (o.extra.TryGetValue("--weather", out var w)) run.weather = RunChoices.ParseWeather(w);
            if (o.extra.TryGetValue("--engine", out var e)) run.engineId = RunChoices.ParseEngine(e);
            if (o.extra.TryGetValue("--experience", out var x)) run.experience = RunChoices.ParseExperience(x);
            run.seed = o.seed;
            o.run = run;
        }
        catch (RunOptionsException e) { throw new CommandLineException(e.Message); }

        if (o.command is Command.Play or Command.Sim && o.extra.TryGetValue("--bundle-server", out var server))
            BundleServers.Normalise(server, "--bundle-server");
        if (o.command == Command.Shots && RunInstall.NeedsDownloads(o.run))
            throw new CommandLineException("shots draws built-in runs only; the Chennai route and unit are downloaded content (sim and the window install them)");
        if (o.command == Command.Sim) return;
        bool anyRunOption = false;
        foreach (var name in RunOptionNames) anyRunOption |= o.extra.ContainsKey(name);
        o.runAsked = o.command == Command.Play && (anyRunOption || o.loop || o.scene == RunSetup.SceneName);
        bool developerScene = o.command == Command.Play && o.scene != null && o.scene != RunSetup.SceneName;
        if (developerScene && anyRunOption)
            throw new CommandLineException($"the run options start a run; they cannot be used with --scene {o.scene}");
        if (developerScene) return;
        var problem = RunChoices.Problem(o.run);
        if (problem != null) throw new CommandLineException(problem);
        if (o.command == Command.Shots)
        {
            if (!o.extra.TryGetValue("--out", out var dir) || dir.Length == 0) throw new CommandLineException("shots needs --out DIR");
            o.outDir = dir;
        }
    }

    /// <summary>
    /// The places the command line will write pictures to, made and tried now, before any window opens (a
    /// mistake found at the end of a long run would lose the run). Apart from <see cref="Parse"/>, which
    /// touches nothing on disk.
    /// </summary>
    /// <exception cref="CommandLineException">A picture cannot be saved where the options say.</exception>
    public static void CheckOutputs(Options o)
    {
        if (o.command is Command.Help or Command.Version) return;
        if (o.command == Command.Play && o.frames.HasValue && o.screenshot != null && OutputPaths.PictureProblem(o.screenshot) is string shotProblem)
            throw new CommandLineException("--screenshot: " + shotProblem);
        if (o.command == Command.Play && o.shots != null && OutputPaths.FolderProblem(o.shots) is string shotsProblem)
            throw new CommandLineException("--shots: " + shotsProblem);
        if (o.command == Command.Shots && o.outDir != null && OutputPaths.FolderProblem(o.outDir) is string outProblem)
            throw new CommandLineException("--out: " + outProblem);
    }

    /// <summary>
    /// Accepts a leading sign and surrounding spaces, whatever the system's culture. A number
    /// beyond the int range, such as 3000000000, fails with the same message as a word. Ranges are
    /// left to the caller, as --frames does.
    /// </summary>
    private static int ParseInt(string option, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new CommandLineException($"{option} takes a whole number, not '{v}'");

    /// <summary>
    /// Lower-casing first lets 1280X720 pass. NumberStyles.None refuses signs and spaces, and three
    /// parts as in 1280x720x2 are refused too. Width must be 320 to 16384 and height 240 to 16384,
    /// limits included.
    /// </summary>
    private static (int, int) ParseSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new CommandLineException($"--size takes WIDTHxHEIGHT (at least 320x240), not '{v}'");
    }

    /// <summary>
    /// The word used in error messages, the reverse of SubCommands. Play, Help and Version share
    /// the program's own name.
    /// </summary>
    public static string Name(Command c) => c switch
    {
        Command.Sim => "sim",
        Command.LintRoutes => "lint-routes",
        Command.PackBundles => "pack-bundles",
        Command.ServeBundles => "serve-bundles",
        Command.Shots => "shots",
        _ => "motorman",
    };

    /// <summary>
    /// Written by hand, separate from the tables above: a new option or a changed default, such as
    /// the 1280x720 window or the info log level, must be edited here as well.
    /// </summary>
    public const string HelpText =
"""
motorman: drive a suburban electric train over a signalled network.

Usage:
  motorman [options]                 open the game window on the main menu; with run options
                                     (below), straight on that run (by default Mumbai from
                                     Chhatrapati Shivaji Terminus to Kurla, noon, clear, Mumbai EMU)
  motorman sim [options]             run a whole run headless as fast as the CPU allows and print
                                     a JSON summary (the run options, --sim-seconds S, --autopilot,
                                     --extra-trains N, --max-still S, --max-starve S, --no-timing,
                                     --seeds A..B for many seeds at once, --record-audio FILE.wav
                                     for the run's sound); exit 0 when the run broke no rule, 1 when
                                     it failed or did
  motorman lint-routes [files]       check route descriptions and print every problem with its place
  motorman pack-bundles DIR          write the downloadable bundles for a static server
  motorman serve-bundles [options]   run the bundle service alone (--root DIR, --urls URLS or --port N)
  motorman shots --out DIR [options] drive a scripted run in the window and save a fixed set of
                                     pictures (desk, message, pause, report, every camera view,
                                     a station stop, night, fog, rain) into DIR (--route, --stations, --engine)

Run options (any of them starts the run at once; leaving it then ends the program):
  --route NAME        mumbai (the default) or chennai (needs its downloaded scenery)
  --stations A,B,...  the start station and the stations to stop at, in order; names as in
                      Chhatrapati_Shivaji_Terminus or Chhatrapati Shivaji Terminus, or the
                      station's code (CST, BY, DR, CLA, GC, TNA, DI, KYN), any case
  --time T            morning, noon (the default), evening or night
  --weather W         clear (the default), overcast or fog
  --experience X      none (the default) or rain: the run in the rain, with lightning
  --engine E          the player's engine by catalogue id or name (default 1, Mumbai EMU)
  --loop              leaving a run starts the next one with the same options instead of
                      ending the program

Common options:
  --seed N            seed of the random source
  --data-dir DIR      keep settings, cache, logs and pictures under DIR
  --windowed          open in a window (the default)
  --fullscreen        open full screen (F11 toggles while playing)
  --uncapped          lift the 60 fps frame cap
  --size WxH          window size in pixels (default 1280x720, or less to fit the screen)
  --log-level LEVEL   debug, info, warning, error or off (default info)
  --help              this text
  --version           the program's version

Developer options:
  --scene NAME        start in the named scene
  --frames N          stop after N frames
  --screenshot PATH   save the last frame as a PNG
  --shots DIR         save pictures of both routes' scenery (stations, open line, junction; day, night)
  --developer         turn on the developer keys (P: refresh every train's route)
""";
}
