using System.Globalization;

namespace Motorman.Desktop;

public enum Command { Play, Sim, LintRoutes, PackBundles, ServeBundles, Help, Version }

/// <summary>What the command line asked for. Unknown options are errors, never silently ignored.</summary>
public sealed class Options
{
    public Command command = Command.Play;
    public int? seed;
    public string? dataDir;
    public bool fullscreen;
    public int width = 1280;
    public int height = 720;
    public string logLevel = "info";
    /// <summary>Developer options: start in another scene, stop after N frames, save the last frame.</summary>
    public string? scene;
    public int? frames;
    public string? screenshot;
    /// <summary>Developer option: save the fixed set of scenery pictures of both routes into this folder.</summary>
    public string? shots;
    /// <summary>Developer keys (route refresh on P and the like), off for players.</summary>
    public bool developer;
    /// <summary>Arguments after the sub-command that the sub-command itself reads (files, folders).</summary>
    public readonly List<string> positional = new();
    /// <summary>Sub-command options (--name value) kept for the sub-command to read.</summary>
    public readonly Dictionary<string, string> extra = new(StringComparer.Ordinal);
}

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

public static class CommandLine
{
    private static readonly Dictionary<string, Command> SubCommands = new(StringComparer.Ordinal)
    {
        ["sim"] = Command.Sim,
        ["lint-routes"] = Command.LintRoutes,
        ["pack-bundles"] = Command.PackBundles,
        ["serve-bundles"] = Command.ServeBundles,
        ["help"] = Command.Help,
    };

    /// <summary>Options each sub-command takes beyond the common ones (each takes a value).</summary>
    private static readonly Dictionary<Command, string[]> SubOptions = new()
    {
        [Command.Sim] = new[] { "--route", "--stations", "--time", "--weather", "--sim-seconds", "--autopilot", "--extra-trains", "--engine" },
        [Command.Play] = new[] { "--route", "--stations", "--time", "--weather", "--engine" },
        [Command.ServeBundles] = new[] { "--port", "--root" },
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
                if (i + 1 >= args.Count) throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.command = Command.Help; break;
                case "--version": o.command = Command.Version; break;
                case "--seed": o.seed = ParseInt(a, Value()); break;
                case "--data-dir": o.dataDir = Value(); break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--windowed": o.fullscreen = false; break;
                case "--size": (o.width, o.height) = ParseSize(Value()); break;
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
                default:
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
        return o;
    }

    private static int ParseInt(string option, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new CommandLineException($"{option} takes a whole number, not '{v}'");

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

    public static string Name(Command c) => c switch
    {
        Command.Sim => "sim",
        Command.LintRoutes => "lint-routes",
        Command.PackBundles => "pack-bundles",
        Command.ServeBundles => "serve-bundles",
        _ => "motorman",
    };

    public const string HelpText =
"""
motorman: drive a suburban electric train over a signalled network.

Usage:
  motorman [options]                 open the game window
  motorman sim [options]             run a whole run headless as fast as the CPU allows and print
                                     a JSON summary (--route, --stations, --time, --weather,
                                     --sim-seconds, --autopilot, --extra-trains)
  motorman lint-routes [files]       check route descriptions and print every problem with its place
  motorman pack-bundles DIR          write the downloadable bundles for a static server
  motorman serve-bundles [options]   run the bundle service alone (--port, --root)

Common options:
  --seed N            seed of the random source
  --data-dir DIR      keep settings, cache, logs and pictures under DIR
  --windowed          open in a window (the default)
  --fullscreen        open full screen (F11 toggles while playing)
  --size WxH          window size in pixels (default 1280x720)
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
