/*
 * Turns the command line into one command and a process exit code. Run parses the options, answers
 * help and version at once, and only then sets up the log level, data folder and log sinks for the
 * other commands. The chosen command's return value becomes the exit code, and the sinks come off
 * when it ends.
 */
using System.Reflection;
using Motorman.Engine;

namespace Motorman.Desktop
{
    public static class Entry
    {
        public static int Main(string[] args) => Run(args);

        public static int Run(string[] args)
        {
            Options o;
            try
            {
                // No log sink is attached yet, so a CommandLineException from either call is
                // written straight to standard error.
                o = CommandLine.Parse(args);
                CommandLine.CheckOutputs(o);
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine($"motorman: {e.Message}");
                Console.Error.WriteLine("Try 'motorman --help'.");
                return 2;
            }

            switch (o.command)
            {
                case Command.Help:
                    Console.Out.Write(CommandLine.HelpText);
                    return 0;
                case Command.Version:
                    Console.Out.WriteLine("motorman " + Version);
                    return 0;
            }

            Log.Level = Log.ParseLevel(o.logLevel);
            Folders.Configure(o.dataDir);
            Log.AddSink(ConsoleSink);
            FileLogSink? file = null;
            try
            {
                Folders.EnsureCreated();
                file = FileLogSink.Attach(Folders.Logs);
                return o.command switch
                {
                    Command.Play => Launcher.Play(o),
                    Command.LintRoutes => RouteLintCommand.Run(o.positional),
                    Command.Sim => SimCommand.Run(o),
                    Command.Shots => RunShots.Run(o),
                    Command.PackBundles => BundleCommands.Pack(o.positional),
                    Command.ServeBundles => BundleCommands.Serve(o.extra),
                    _ => NotBuiltYet(o.command),
                };
            }
            finally
            {
                // Null when creating the folders or attaching the log file threw.
                file?.Detach();
                Log.RemoveSink(ConsoleSink);
            }
        }

        /// <summary>
        /// Cuts the build metadata at the first plus sign, so "1.4.0+abc" gives "1.4.0"; without
        /// the attribute the null-conditional chain skips the split and "0.0.0" results.
        /// </summary>
        public static string Version =>
            typeof(Entry).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

        private static void ConsoleSink(LogLevel level, string text)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {text}");
            else Console.Out.WriteLine($"[{level}] {text}");
        }

        /// <summary>
        /// Catches commands with no arm in Run's switch; code 3 differs from the 2 for a rejected
        /// command line.
        /// </summary>
        private static int NotBuiltYet(Command c)
        {
            Console.Error.WriteLine($"motorman {CommandLine.Name(c)}: not built yet in this version of the game.");
            return 3;
        }
    }
}
