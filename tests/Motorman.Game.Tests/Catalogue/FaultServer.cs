using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>
/// A real HTTP server on loopback whose files misbehave on purpose: "ok" answers the bundle it was given,
/// "missing" 404, "error" 500, "stall" sends a few bytes and then nothing, "short" closes the connection
/// half way through its declared length, "corrupt" answers bytes that are no bundle, "other" a bundle
/// without the asset asked for.
/// </summary>
internal sealed class FaultServer : IAsyncDisposable
{
    public const string BaseFolder = "AssetBundles/Vantory/Android/Version_2_0/";
    private readonly WebApplication app;
    public int requests;
    /// <summary>What the versions list address answers; null: 404.</summary>
    public volatile string? versions;
    public const string VersionsPath = Motorman.Catalogue.AssetsManager.VersionsPath;

    private FaultServer(WebApplication app) { this.app = app; }

    public string baseUrl { get; private set; } = "";
    /// <summary>The server's own address, "http://127.0.0.1:port/".</summary>
    public string origin => baseUrl[..^BaseFolder.Length];

    public static FaultServer Start(byte[] good, byte[] other)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new FaultServer(app);
        app.MapGet("/" + VersionsPath, (HttpContext c) =>
            server.versions is { } text ? c.Response.WriteAsync(text) : Task.FromResult(c.Response.StatusCode = 404));
        app.MapGet("/" + BaseFolder + "{kind}/{file}", async (HttpContext c, string kind) =>
        {
            Interlocked.Increment(ref server.requests);
            switch (kind)
            {
                case "ok": await Send(c, good); break;
                case "other": await Send(c, other); break;
                case "corrupt": await Send(c, Enumerable.Range(0, 4000).Select(i => (byte)(i * 37)).ToArray()); break;
                case "error": c.Response.StatusCode = 500; await c.Response.WriteAsync("server fault"); break;
                case "stall":
                    c.Response.ContentLength = good.Length;
                    await c.Response.Body.WriteAsync(good.AsMemory(0, 10));
                    await c.Response.Body.FlushAsync();
                    try { await Task.Delay(TimeSpan.FromMinutes(2), c.RequestAborted); } catch (OperationCanceledException) { }
                    break;
                case "short":
                    c.Response.ContentLength = good.Length;
                    await c.Response.Body.WriteAsync(good.AsMemory(0, good.Length / 2));
                    await c.Response.Body.FlushAsync();
                    c.Abort();
                    break;
                default: c.Response.StatusCode = 404; break;
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        server.baseUrl = addresses.Addresses.First().TrimEnd('/') + "/" + BaseFolder;
        return server;
    }

    private static async Task Send(HttpContext c, byte[] bytes)
    {
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
