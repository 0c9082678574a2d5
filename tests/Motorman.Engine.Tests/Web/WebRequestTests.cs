/*
 * Tests the engine's web requests against a local scripted server, covering bodies, progress,
 * limits, errors, aborts, redirects and address rules. Send does its work in the background and
 * puts the outcome in a MainThreadQueue; the request's public result changes when the test drains
 * that queue. RunToEnd drains until the request is done, while WaitFor polls without draining, so
 * a test can look at the moment between arrival and hand-back. Handlers that must pause half-way
 * wait on a task the test completes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Motorman.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Upper limit for each wait, kept below the server's own lifetime so that a hang is reported
    /// by the test first.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>Plays the engine's frame loop: drain the hand-back queue until the request is done.</summary>
    private static async Task<WebRequest> RunToEnd(WebRequest request, MainThreadQueue queue)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (true)
        {
            // Draining comes before the check because isDone changes during the drain.
            queue.Drain();
            if (request.isDone) return request;
            if (DateTime.UtcNow > deadline)
            {
                // Ends the transfer before reporting, so it does not run on behind later tests.
                request.Abort();
                throw new TimeoutException($"request to {request.url} did not finish");
            }
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Leaves the queue alone on purpose: draining here would deliver the outcome that callers want
    /// to see still pending.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("gave up waiting for " + what);
            await Task.Delay(2);
        }
    }

    private static LoopbackServer Serve(string body, int status = 200, string reason = "OK") =>
        new((_, s, t) => LoopbackServer.RespondAsync(s, status, reason, body, t));

    /// <summary>
    /// The non-ASCII text has more bytes than characters, so it exposes any mix-up of the two
    /// counts.
    /// </summary>
    public static TheoryData<string> Bodies => new()
    {
        "hello",
        "",
        "Grüße aus dem Stellwerk, 信号",
        new string('x', 300_000), // takes many reads
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Get_with_length_delivers_body_text_and_full_progress(string body)
    {
        await using var server = Serve(body);
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/file")).Send(queue), queue);

        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(Encoding.UTF8.GetBytes(body), r.bytes);
        Assert.Equal(body, r.text);
        // Holds for the empty body too, where dividing received by expected bytes would have no
        // meaning.
        Assert.Equal(1f, r.progress);
        Assert.Equal(Encoding.UTF8.GetByteCount(body), r.downloadedBytes);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    /// <summary>
    /// The three marker bytes are removed from the decoded text but stay in the raw bytes.
    /// </summary>
    [Fact]
    public async Task Text_drops_a_leading_byte_order_mark()
    {
        var body = new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' };
        await using var server = new LoopbackServer((_, s, t) => LoopbackServer.RespondAsync(s, 200, "OK", body, t));
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/bom")).Send(queue), queue);

        Assert.Equal("ok", r.text);
        Assert.Equal(body, r.bytes);
    }

    [Fact]
    public async Task Untrusted_certificate_is_refused()
    {
        using var certificate = LoopbackServer.SelfSignedCertificate();
        await using var server = new LoopbackServer((_, s, t) => LoopbackServer.RespondAsync(s, 200, "OK", "secret", t), certificate);
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/secure")).Send(queue), queue);

        Assert.StartsWith("https://", r.url);
        Assert.NotNull(r.error);
        Assert.StartsWith("transport failure", r.error);
        // The handshake fails before any HTTP is exchanged, so there is no status code and the
        // server records no request.
        Assert.Equal(0, r.responseCode);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Progress_follows_content_length_while_the_body_arrives()
    {
        // Continuations run asynchronously so that SetResult does not run the server's handler on
        // the test's own stack.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackServer(async (_, s, t) =>
        {
            await LoopbackServer.WriteAsync(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n", t);
            await LoopbackServer.WriteAsync(s, new byte[500], t);
            await gate.Task.WaitAsync(t);
            await LoopbackServer.WriteAsync(s, new byte[500], t);
        });
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/half")).Send(queue);

        // The byte count rises while the transfer runs, without a drain, unlike the final outcome.
        await WaitFor(() => r.downloadedBytes == 500, "the first half");
        queue.Drain();
        Assert.False(r.isDone);
        // 500 of the 1000 announced bytes have arrived.
        Assert.Equal(0.5f, r.progress, 3);

        gate.SetResult();
        await RunToEnd(r, queue);
        Assert.Null(r.error);
        Assert.Equal(1f, r.progress);
        Assert.Equal(1000, r.bytes!.Length);
    }

    /// <summary>
    /// Without a Content-Length there is no total to divide by, so progress stays at 0 and jumps to
    /// 1 at the end.
    /// </summary>
    [Fact]
    public async Task Chunked_body_without_length_shows_zero_progress_until_done()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackServer(async (_, s, t) =>
        {
            await LoopbackServer.WriteAsync(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", t);
            // The leading 5 is the chunk size. The byte count awaited below covers the payload and
            // leaves out this framing.
            await LoopbackServer.WriteAsync(s, "5\r\nhello\r\n", t);
            await gate.Task.WaitAsync(t);
            await LoopbackServer.WriteAsync(s, "6\r\n world\r\n0\r\n\r\n", t);
        });
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/stream")).Send(queue);

        await WaitFor(() => r.downloadedBytes == 5, "the first chunk");
        queue.Drain();
        Assert.False(r.isDone);
        Assert.Equal(0f, r.progress);

        gate.SetResult();
        await RunToEnd(r, queue);
        Assert.Null(r.error);
        Assert.Equal(1f, r.progress);
        Assert.Equal("hello world", r.text);
    }

    /// <summary>
    /// An error status sets the error text, but the code and the body stay readable, so a caller
    /// can still show the server's message.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(503, "Service Unavailable")]
    public async Task Non_2xx_is_an_error_with_its_code_and_keeps_the_body(int status, string reason)
    {
        await using var server = Serve("sorry", status, reason);
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/missing")).Send(queue), queue);

        Assert.NotNull(r.error);
        Assert.Contains(status.ToString(), r.error);
        Assert.Equal(status, r.responseCode);
        Assert.Equal("sorry", r.text);
    }

    /// <summary>
    /// The handler returns after 10 of 1000 bytes, which closes the connection. The status is kept
    /// because the headers had arrived in full.
    /// </summary>
    [Fact]
    public async Task Body_shorter_than_its_length_is_cut_short()
    {
        await using var server = new LoopbackServer(async (_, s, t) =>
        {
            await LoopbackServer.WriteAsync(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n", t);
            await LoopbackServer.WriteAsync(s, "0123456789", t);
        });
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/short")).Send(queue), queue);

        Assert.NotNull(r.error);
        Assert.Contains("cut short", r.error);
        Assert.Contains("10 of 1000", r.error);
        Assert.Equal(200, r.responseCode);
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly 2000 passes a limit of 2000. The chunked rows have
    /// no announced length, so the excess can be found just by counting what arrives.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, true)]
    [InlineData(true, 1000, true)]
    [InlineData(false, 2000, false)]
    [InlineData(true, 2000, false)]
    public async Task Body_over_maxBytes_is_an_error(bool chunked, long maxBytes, bool expectError)
    {
        var body = new string('b', 2000);
        await using var server = new LoopbackServer(async (_, s, t) =>
        {
            if (!chunked) { await LoopbackServer.RespondAsync(s, 200, "OK", body, t); return; }
            await LoopbackServer.WriteAsync(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", t);
            // 1f4 is hexadecimal for 500, so four chunks make up the same 2000 bytes as the other
            // branch.
            for (int i = 0; i < 4; i++) await LoopbackServer.WriteAsync(s, "1f4\r\n" + body[..500] + "\r\n", t);
            await LoopbackServer.WriteAsync(s, "0\r\n\r\n", t);
        });
        var queue = new MainThreadQueue();
        var request = WebRequest.Get(server.Url("/big"));
        request.maxBytes = maxBytes;
        var r = await RunToEnd(request.Send(queue), queue);

        if (expectError)
        {
            Assert.NotNull(r.error);
            Assert.Contains("limit", r.error);
        }
        else
        {
            Assert.Null(r.error);
            Assert.Equal(body, r.text);
        }
    }

    [Theory]
    [InlineData(false)] // the server never answers
    [InlineData(true)]  // the server stalls half-way through the body
    public async Task Abort_ends_a_stalled_request_as_aborted(bool sendHeaders)
    {
        // Signals that the server has the request, so the abort hits a transfer that is really
        // under way.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackServer(async (_, s, t) =>
        {
            if (sendHeaders)
            {
                await LoopbackServer.WriteAsync(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n", t);
                await LoopbackServer.WriteAsync(s, "0123456789", t);
            }
            reached.TrySetResult();
            // Stalls until the server's token fires, which happens at the latest when it is
            // disposed.
            await Task.Delay(Timeout.Infinite, t);
        });
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/slow")).Send(queue);
        await reached.Task.WaitAsync(Bound);
        // The bytes must have reached the client, not merely left the server, for this to test an
        // abort within the body.
        if (sendHeaders) await WaitFor(() => r.downloadedBytes == 10, "the first bytes");
        queue.Drain();
        Assert.False(r.isDone);

        r.Abort();
        Assert.False(r.isDone); // the outcome still comes through the queue
        await RunToEnd(r, queue);
        Assert.Equal("aborted", r.error);
        // The ten bytes already received are discarded and not offered as a partial result.
        Assert.Null(r.bytes);
    }

    /// <summary>
    /// The successful outcome is already queued when Abort is called, so the abort has to be
    /// honoured at the drain. A caller that aborted must not be handed a success afterwards.
    /// </summary>
    [Fact]
    public async Task Abort_after_the_answer_arrived_but_before_the_drain_wins()
    {
        await using var server = Serve("done");
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/fast")).Send(queue);
        await WaitFor(() => queue.Pending > 0, "the hand-back");

        r.Abort();
        queue.Drain();
        Assert.True(r.isDone);
        Assert.Equal("aborted", r.error);
        Assert.Equal("", r.text);
    }

    /// <summary>
    /// Send still accepts the request and queues an outcome, so waiting code finishes in the usual
    /// way.
    /// </summary>
    [Fact]
    public async Task Abort_before_send_never_connects()
    {
        await using var server = Serve("never");
        var queue = new MainThreadQueue();
        var request = WebRequest.Get(server.Url("/x"));
        request.Abort();
        var r = await RunToEnd(request.Send(queue), queue);

        Assert.Equal("aborted", r.error);
        Assert.Equal(0, server.ConnectionCount);
    }

    /// <summary>
    /// Follows one request across the hand-back. Before the drain all its public results have their
    /// initial values; after it they change together and the event is raised once.
    /// </summary>
    [Fact]
    public async Task Outcome_changes_only_when_the_queue_is_drained()
    {
        await using var server = Serve("payload");
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/ready"));
        int calls = 0;
        bool sawDone = false;
        // Captures isDone inside the handler, to show that the state is already final when
        // listeners run.
        r.completed += req => { calls++; sawDone = req.isDone; };
        r.Send(queue);

        await WaitFor(() => queue.Pending > 0, "the hand-back");
        await Task.Delay(20); // the answer has long arrived; the game still must not see it
        Assert.False(r.isDone);
        Assert.False(((IWaitable)r).IsDone);
        Assert.Null(r.error);
        Assert.Equal(0, r.responseCode);
        Assert.Null(r.bytes);
        Assert.Equal("", r.text);
        Assert.Equal(0, calls);

        queue.Drain();
        Assert.True(r.isDone);
        Assert.True(((IWaitable)r).IsDone);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("payload", r.text);
        Assert.Equal(1, calls);
        Assert.True(sawDone);

        int late = 0;
        // A handler added after completion is called at once, so late subscribers do not wait
        // forever.
        r.completed += _ => late++;
        Assert.Equal(1, late);
        // Another drain must not raise the event a second time.
        queue.Drain();
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task A_throwing_completed_handler_does_not_silence_the_others()
    {
        await using var server = Serve("x");
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/x"));
        bool second = false;
        // Registered first, so its exception comes before the second handler gets its turn.
        r.completed += _ => throw new InvalidOperationException("broken listener");
        r.completed += _ => second = true;
        await RunToEnd(r.Send(queue), queue);
        Assert.True(second);
    }

    [Fact]
    public async Task Second_send_is_refused()
    {
        await using var server = Serve("x");
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(server.Url("/x")).Send(queue);
        // A request object is good for one Send. The refusal is thrown to the caller and leaves
        // the first transfer running, which then finishes normally.
        Assert.Throws<InvalidOperationException>(() => r.Send(queue));
        await RunToEnd(r, queue);
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public async Task Post_sends_the_form_urlencoded()
    {
        await using var server = Serve("saved");
        var queue = new MainThreadQueue();
        var form = new[] { new KeyValuePair<string, string>("id", "3"), new KeyValuePair<string, string>("Count", "7") };
        var r = await RunToEnd(WebRequest.Post(server.Url("/save"), form).Send(queue), queue);

        Assert.Null(r.error);
        Assert.Equal("saved", r.text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/save", seen.Path);
        // Fields keep their order and the case of their names.
        Assert.Equal("id=3&Count=7", seen.BodyText);
        // Compares just the start, which leaves room for a parameter such as a charset.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
    }

    [Fact]
    public async Task Post_escapes_reserved_characters_in_names_and_values()
    {
        await using var server = Serve("ok");
        var queue = new MainThreadQueue();
        var form = new[]
        {
            new KeyValuePair<string, string>("na me", "a b&c=d"),
            new KeyValuePair<string, string>("ü", "100%+"),
            new KeyValuePair<string, string>("empty", ""),
        };
        await RunToEnd(WebRequest.Post(server.Url("/f"), form).Send(queue), queue);
        // Spaces become plus signs, so a real plus must turn into %2B. The ü is escaped as its two
        // UTF-8 bytes, and an empty value keeps its name and equals sign.
        Assert.Equal("na+me=a+b%26c%3Dd&%C3%BC=100%25%2B&empty=", Assert.Single(server.Requests).BodyText);
    }

    /// <summary>
    /// After 301 or 303 a POST continues as a GET without its body, while 307 and 308 repeat the
    /// method and the form. Both relative and absolute locations are covered.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", false, "GET")]
    [InlineData(302, "GET", true, "GET")]
    [InlineData(301, "POST", false, "GET")]
    [InlineData(303, "POST", false, "GET")]
    [InlineData(307, "POST", false, "POST")]
    [InlineData(308, "POST", true, "POST")]
    public async Task Redirects_are_followed_on_loopback(int status, string method, bool absolute, string finalMethod)
    {
        // The handler needs the server's own address, and the server variable cannot be used
        // inside its own initialiser.
        LoopbackServer? self = null;
        await using var server = self = new LoopbackServer((req, s, t) => req.Path == "/start"
            ? LoopbackServer.RespondAsync(s, status, "Moved", "", t,
                $"Location: {(absolute ? self!.Url("/final") : "/final")}\r\n")
            : LoopbackServer.RespondAsync(s, 200, "OK", "arrived at " + req.Path, t));
        var queue = new MainThreadQueue();
        var form = new[] { new KeyValuePair<string, string>("id", "3") };
        var request = method == "POST" ? WebRequest.Post(server.Url("/start"), form) : WebRequest.Get(server.Url("/start"));
        var r = await RunToEnd(request.Send(queue), queue);

        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("arrived at /final", r.text);
        var seen = server.Requests.ToArray();
        Assert.Equal(2, seen.Length);
        Assert.Equal("/final", seen[1].Path);
        Assert.Equal(finalMethod, seen[1].Method);
        // The form has to arrive again in full when the method is kept, and must be gone when it
        // changes to GET.
        Assert.Equal(finalMethod == "POST" ? "id=3" : "", seen[1].BodyText);
    }

    [Fact]
    public async Task Redirect_loop_stops_after_five_hops()
    {
        await using var server = new LoopbackServer((_, s, t) => LoopbackServer.RespondAsync(s, 302, "Found", "", t, "Location: /again\r\n"));
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/again")).Send(queue), queue);

        Assert.NotNull(r.error);
        Assert.Contains("too many redirects", r.error);
        Assert.Equal(302, r.responseCode);
        // The first request plus the permitted hops; the answer to the last one would need one hop
        // more and ends the request with its 302.
        Assert.Equal(1 + WebRequest.MaxRedirects, server.Requests.Count);
    }

    /// <summary>
    /// Redirect targets pass through the same kind of check as a first address, so a server cannot
    /// lead a request to plain http elsewhere or to another scheme.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/next", "https required")]
    [InlineData("http://10.1.2.3/next", "https required")]
    [InlineData("ftp://127.0.0.1/next", "unsupported scheme")]
    public async Task Redirect_hops_obey_the_scheme_rule(string location, string expected)
    {
        await using var server = new LoopbackServer((_, s, t) => LoopbackServer.RespondAsync(s, 302, "Found", "", t, $"Location: {location}\r\n"));
        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get(server.Url("/start")).Send(queue), queue);

        Assert.NotNull(r.error);
        Assert.Contains(expected, r.error);
        // The server saw the first request and no further one.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Plain http is refused for private network addresses and for names that merely begin with
    /// localhost. Other schemes are refused even when the host is loopback.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/", "https required")]
    [InlineData("http://10.1.2.3:8080/catalogue", "https required")]
    [InlineData("http://localhost.example.com/", "https required")]
    [InlineData("ftp://127.0.0.1/file", "unsupported scheme")]
    [InlineData("file:///etc/hostname", "unsupported scheme")]
    [InlineData("not a url", "invalid url")]
    public void Refused_addresses_fail_before_any_connection(string address, string expected)
    {
        var queue = new MainThreadQueue();
        var r = WebRequest.Get(address).Send(queue);

        // Refusal is decided inside Send itself: the outcome is already queued, no network involved.
        Assert.Equal(1, queue.Pending);
        // Even a refusal reaches the caller through the drain, so errors follow the same path as
        // answers.
        Assert.False(r.isDone);
        queue.Drain();
        Assert.True(r.isDone);
        Assert.NotNull(r.error);
        Assert.Contains(expected, r.error);
        Assert.Equal(0, r.responseCode);
        Assert.Null(r.bytes);
    }

    [Fact]
    public async Task Transport_failure_is_an_error_without_a_response()
    {
        // Binding to port 0 lets the system choose a free port, whose number is kept after the
        // listener is closed.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop(); // nothing listens there now, so the connection is refused

        var queue = new MainThreadQueue();
        var r = await RunToEnd(WebRequest.Get($"http://127.0.0.1:{port}/").Send(queue), queue);

        Assert.NotNull(r.error);
        Assert.StartsWith("transport failure", r.error);
        // Code 0 means that no response was received, which separates this from an HTTP error
        // status.
        Assert.Equal(0, r.responseCode);
        Assert.Null(r.bytes);
    }

    /// <summary>
    /// Loopback covers all of 127.x.x.x, the IPv6 address ::1 and the IPv4-mapped form, and
    /// localhost in any letter case. Names that merely start with such a text are ordinary hosts.
    /// </summary>
    [Theory]
    [InlineData("http://localhost/", true)]
    [InlineData("http://LOCALHOST:8080/", true)]
    [InlineData("http://127.0.0.1/", true)]
    [InlineData("http://127.200.3.4/", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://example.com/", false)]
    public void Loopback_hosts_are_told_apart(string address, bool loopback)
    {
        Assert.Equal(loopback, WebRequest.IsLoopbackHost(new Uri(address)));
    }

    [Fact]
    public void Https_anywhere_and_http_on_loopback_pass_the_address_check()
    {
        // A null result means the address is accepted; otherwise the check returns the reason. No
        // connection is made here, so the hosts need not exist.
        Assert.Null(WebRequest.CheckAddress("https://example.com/catalogue.json", out _));
        Assert.Null(WebRequest.CheckAddress("http://127.0.0.1:5000/catalogue.json", out _));
        Assert.Null(WebRequest.CheckAddress("http://localhost/", out _));
    }
}
