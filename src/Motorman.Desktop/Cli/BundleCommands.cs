/*
 * Carries out the two bundle commands and turns their outcome into an exit code: 0 for success, 1
 * for a failure while packing or serving, 2 for bad arguments. Packing hands a builder-backed
 * source to the packer and lists the files it wrote. Serving settles the addresses first, then
 * picks a folder or the same kind of source, starts the service and blocks until a stop is
 * signalled. Exception types outside those caught here pass on to the caller.
 */
using System.Globalization;
using Motorman.BundleServer;
using Motorman.Content.Bundles;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>The content builders as the bundle service's source: each bundle built on its first request.</summary>
public sealed class BuilderBundleSource : IBundleSource
{
    private IReadOnlyList<string>? links;

    /// <summary>
    /// Fetched on first access and kept for as long as this instance lives.
    /// </summary>
    public IReadOnlyList<string> ServerLinks => links ??= ContentBundles.ServerLinks;

    /// <summary>
    /// Keeps no result here: each call goes through to the content builders.
    /// </summary>
    public byte[]? Build(string serverLink) => ContentBundles.Build(serverLink);
}

/// <summary>`pack-bundles DIR` and `serve-bundles`.</summary>
public static class BundleCommands
{
    public static int Pack(IReadOnlyList<string> positional)
    {
        // Checked before a source is made, so a wrong count of folders writes nothing.
        if (positional.Count != 1)
        {
            Console.Error.WriteLine("motorman pack-bundles: give the one folder to write into (pack-bundles DIR)");
            return 2;
        }
        try
        {
            var files = BundlePacker.Pack(new BuilderBundleSource(), positional[0]);
            foreach (var f in files) Console.Out.WriteLine(f);
            Console.Out.WriteLine($"{files.Count} files written; serve the folder as it is, the bundles are under {BundlePaths.BaseFolder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("motorman pack-bundles: " + e.Message);
            return 1;
        }
    }

    /// <summary>The addresses `serve-bundles` listens on: --urls (separated by ';' or ','), else --port on loopback.</summary>
    internal static string[] Urls(IReadOnlyDictionary<string, string> extra)
    {
        // A given --urls wins outright; --port is then not even parsed, so a bad port beside it
        // raises no error.
        if (extra.TryGetValue("--urls", out var urls))
        {
            // Blank entries are dropped after trimming, so a value of " ; , " leaves an empty list
            // and is refused below.
            var list = urls.Split(new[] { ';', ',' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (list.Length == 0) throw new CommandLineException("--urls needs at least one address");
            foreach (var u in list)
                if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    throw new CommandLineException($"--urls: '{u}' is not an http or https address");
            return list;
        }
        if (extra.TryGetValue("--port", out var port))
        {
            // NumberStyles.None takes digits only, so "+80" and " 80" fail to parse, while 0 and
            // 65536 parse and fail the range test.
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
                throw new CommandLineException($"--port takes a port number, not '{port}'");
            return new[] { "http://127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture) };
        }
        return new[] { "http://127.0.0.1:8420" };
    }

    public static int Serve(IReadOnlyDictionary<string, string> extra)
    {
        string[] urls;
        try { urls = Urls(extra); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("motorman serve-bundles: " + e.Message);
            return 2;
        }
        var options = new BundleServiceOptions { urls = urls };
        // With a folder the source stays null, which later also skips setting the versions list.
        if (extra.TryGetValue("--root", out var root)) options.root = root;
        else options.source = new BuilderBundleSource();

        using var stop = new CancellationTokenSource();
        // Cancelling the key press keeps the process alive, so the wait below ends and the service
        // is disposed in order.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            // Starting comes before the inner try: if it throws, there is no service to dispose,
            // only the handler to remove.
            var service = BundleService.StartAsync(options).GetAwaiter().GetResult();
            try
            {
                // The test console's versions list names the bundles by their address on this service.
                if (options.source != null) service.versionsList = BundleServerSession.ConsoleVersionsList(service.baseUrls[0]);
                foreach (var b in service.baseUrls) Console.Out.WriteLine("bundles at " + b);
                Console.Out.WriteLine(options.root != null ? "serving " + Path.GetFullPath(options.root) : "serving the bundles the content builders make");
                Console.Out.WriteLine("Ctrl+C stops the service");
                // The service's host handles Ctrl+C and SIGTERM itself; either way ends the wait.
                WaitHandle.WaitAny(new[] { stop.Token.WaitHandle, service.stopping.WaitHandle });
            }
            finally { service.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("motorman serve-bundles: " + e.Message);
            return 1;
        }
        finally { Console.CancelKeyPress -= onCancel; }
    }
}
