/*
 * Drives the manager's counter requests over real HTTP and checks what is posted and which counts
 * are raised as events. InitializeAsync starts the server, then points a new manager at it and
 * records its events in heard, while the handler records requests in posted. A test sets reply and
 * status first, then passes the started task to Run, which steps the host until it ends. xUnit
 * makes a new instance for each test, so both lists start empty.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>The download counters' client against a counter server on loopback that answers what it is told to.</summary>
public sealed class DownloadCounterTests : IAsyncLifetime
{
    private WebApplication app = null!;
    private string origin = "";
    private string reply = "";
    private int status = 200;
    private readonly List<string> posted = new();
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private AllAssetManager manager = null!;
    private readonly List<(int id, int count)> heard = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        RequestDelegate answer = async c =>
        {
            var form = await c.Request.ReadFormAsync();
            // The handler runs on server threads, hence the lock. The fields come from the posted
            // form; the question mark only joins them to the path for comparison.
            lock (posted) posted.Add(c.Request.Path + "?" + string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
            c.Response.StatusCode = status;
            await c.Response.WriteAsync(reply);
        };
        app.MapPost("/" + AllAssetManager.CounterReadPath, answer);
        app.MapPost("/" + AllAssetManager.CounterFeedPath, answer);
        await app.StartAsync();
        origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        host.runtime.MakeCurrent();
        manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        manager.counterServer = origin;
        manager.DownloadCountEvent += (id, count) => heard.Add((id, count));
        host.RunFrames(1);
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private void Run(TaskHandle task)
    {
        // The sleep gives the server real time to answer between steps. The limit of 2000 turns
        // makes a stuck task fail the assertion below instead of hanging the test.
        for (int i = 0; i < 2000 && !task.IsDone; i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        Assert.True(task.IsDone);
    }

    [Theory]
    [InlineData("32,17", 200, 17)]
    [InlineData("32, 5", 200, 5)]
    [InlineData("", 200, 0)]
    [InlineData("32,", 200, null)]
    [InlineData("32", 200, null)]
    [InlineData("32,lots", 200, null)]
    [InlineData("32,99999999999", 200, null)]
    [InlineData("<html>busy</html>", 200, null)]
    [InlineData("32,17", 500, null)]
    public void A_count_is_raised_only_for_a_reply_that_reads_as_one(string text, int code, int? expected)
    {
        reply = text;
        status = code;
        Run(manager.StartGetDownloads(32));
        // An empty reply raises a count of 0, but a missing, non-numeric or too large number
        // raises nothing, and neither does a status of 500 with a readable body.
        Assert.Equal(expected.HasValue ? new[] { (32, expected.Value) } : Array.Empty<(int, int)>(), heard);
        Assert.Equal(new[] { "/" + AllAssetManager.CounterReadPath + "?id=32" }, posted);
    }

    [Fact]
    public void Feeding_a_download_posts_the_id_with_a_count_of_one_and_reads_no_reply()
    {
        reply = "garbage, not read";
        Run(manager.StartSetDownloads(41));
        // The manager's own count field ends at 1, the same value as the posted Count.
        Assert.Equal(1, manager.count);
        Assert.Equal(new[] { "/" + AllAssetManager.CounterFeedPath + "?id=41&Count=1" }, posted);
        Assert.Empty(heard);
    }

    [Fact]
    public void With_no_counter_server_nothing_is_asked()
    {
        manager.counterServer = null;
        Run(manager.StartGetDownloads(32));
        Assert.Empty(posted);
        Assert.Empty(heard);
    }
}
