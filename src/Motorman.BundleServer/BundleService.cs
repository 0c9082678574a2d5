using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Motorman.Engine;

namespace Motorman.BundleServer;

/// <summary>What a bundle service serves.</summary>
public sealed class BundleServiceOptions
{
    /// <summary>A folder written by pack-bundles (or laid out the same way); null: none.</summary>
    public string? root;
    /// <summary>Builds the bundles a folder does not hold, once each; null: none.</summary>
    public IBundleSource? source;
    /// <summary>The game-details text; null: the folder's copy, else the default.</summary>
    public string? gameDetails;
    /// <summary>Where to listen; the default is a free port on loopback.</summary>
    public string[] urls = { "http://127.0.0.1:0" };
}

/// <summary>
/// The bundle service on Kestrel: bundles under the three base folders, the download counter and the
/// game-details text. The game starts one on loopback by itself; `serve-bundles` runs one alone.
/// </summary>
public sealed class BundleService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly BundleServiceOptions options;
    private readonly string? bundleRoot;
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> built = new(StringComparer.Ordinal);

    private BundleService(WebApplication app, BundleServiceOptions options)
    {
        this.app = app;
        this.options = options;
        if (options.root != null) bundleRoot = Path.Combine(Path.GetFullPath(options.root), BundlePaths.BaseFolder.TrimEnd('/'));
    }

    public DownloadCounters counters { get; } = new();

    /// <summary>What the test console's versions list address answers; null: the folder's copy, else nothing (404).</summary>
    public string? versionsList { get; set; }

    /// <summary>Cancelled when the service stops, by its own host's signal handling (Ctrl+C, SIGTERM) or by a call.</summary>
    public CancellationToken stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The addresses it listens on, ports resolved ("http://127.0.0.1:41234").</summary>
    public IReadOnlyList<string> urls { get; private set; } = Array.Empty<string>();

    /// <summary>The first address, without a trailing slash.</summary>
    public string origin => urls.Count > 0 ? urls[0].TrimEnd('/') : "";

    /// <summary>The three base folder URLs of this service.</summary>
    public string[] baseUrls => BundlePaths.BaseUrls(origin);

    public static async Task<BundleService> StartAsync(BundleServiceOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.root != null && !Directory.Exists(options.root))
            throw new DirectoryNotFoundException($"bundle folder '{options.root}' does not exist");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(BundleService).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(options.urls);
        var app = builder.Build();
        var service = new BundleService(app, options);
        service.Map();
        await app.StartAsync(token).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        service.urls = addresses != null ? addresses.Addresses.ToArray() : options.urls;
        return service;
    }

    private void Map()
    {
        app.MapGet("/" + BundlePaths.GameDetails, () => Results.Text(GameDetails(), "text/plain; charset=utf-8"));
        app.MapGet("/" + BundlePaths.VersionsList, () =>
        {
            string? text = versionsList;
            if (text == null && options.root != null && SafePath.TryResolveUnder(options.root, BundlePaths.VersionsList, out string file)
                && SafeFile.TryReadAllText(file, out string stored))
                text = stored;
            return text == null ? Results.NotFound() : Results.Text(text, "text/xml; charset=utf-8");
        });
        app.MapPost("/" + BundlePaths.CounterRead, async (HttpRequest request) =>
        {
            int? id = await FormId(request).ConfigureAwait(false);
            if (id == null) return Results.BadRequest("id");
            return Results.Text(id.Value.ToString(CultureInfo.InvariantCulture) + "," + counters.Get(id.Value).ToString(CultureInfo.InvariantCulture));
        });
        app.MapPost("/" + BundlePaths.CounterFeed, async (HttpRequest request) =>
        {
            int? id = await FormId(request).ConfigureAwait(false);
            if (id == null) return Results.BadRequest("id");
            counters.Add(id.Value);
            return Results.Text("ok");
        });
        app.MapGet("/{**path}", (HttpContext context) => Bundle(context.Request.Path.Value ?? ""));
    }

    private IResult Bundle(string requestPath)
    {
        string? link = BundlePaths.ServerLinkOf(requestPath);
        if (link == null) return Results.NotFound();
        // The link comes from the request: it names a file under the bundle folder or nothing at all.
        if (bundleRoot != null && SafePath.TryResolveUnder(bundleRoot, link, out string file) && File.Exists(file))
            return Results.File(file, "application/octet-stream");
        var source = options.source;
        if (source == null || !Known(source, link)) return Results.NotFound();
        var bytes = built.GetOrAdd(link, l => new Lazy<byte[]?>(() => BuildSafely(source, l))).Value;
        return bytes == null ? Results.StatusCode(500) : Results.Bytes(bytes, "application/octet-stream");
    }

    private static bool Known(IBundleSource source, string link)
    {
        foreach (var l in source.ServerLinks) if (string.Equals(l, link, StringComparison.Ordinal)) return true;
        return false;
    }

    private static byte[]? BuildSafely(IBundleSource source, string link)
    {
        try { return source.Build(link); }
        catch (Exception e)
        {
            Log.Error($"bundle service: building '{link}' failed: {e}");
            return null;
        }
    }

    private string GameDetails()
    {
        if (options.gameDetails != null) return options.gameDetails;
        if (options.root != null && SafePath.TryResolveUnder(options.root, BundlePaths.GameDetails, out string file)
            && SafeFile.TryReadAllText(file, out string text))
            return text;
        return BundlePaths.DefaultGameDetails;
    }

    private static async Task<int?> FormId(HttpRequest request)
    {
        if (!request.HasFormContentType) return null;
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        return int.TryParse(form["id"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : null;
    }

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync().ConfigureAwait(false); }
        catch (ObjectDisposedException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
