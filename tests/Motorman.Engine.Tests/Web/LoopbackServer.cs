/*
 * Runs a small scripted web server that the request tests talk to over a real socket. The
 * constructor starts listening and launches the accept loop, which starts a separate task per
 * connection. Such a task does the optional TLS handshake, parses one request, records it in
 * Requests and hands the raw stream to the test's handler. One cancellation source, shared by
 * accepting, reading and handlers, ends everything on timeout or disposal. Dispose the server
 * after use so that the loop and its connections are given time to finish.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Motorman.Engine.Tests.Web;

/// <summary>What the server read from one connection.</summary>
internal sealed record ServerRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 with an ephemeral port, so tests can send exactly the bytes
/// a misbehaving server would: wrong lengths, stalls, half bodies. One request per connection.
/// It stops by itself after a few seconds even if a test forgets it.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// The handler writes the whole answer, status line and headers included, as the server adds
    /// nothing. Returning closes the connection, which is how a test ends a body early. The token
    /// fires when the server shuts down.
    /// </summary>
    public delegate Task Handler(ServerRequest request, Stream stream, CancellationToken token);

    /// <summary>
    /// Counted from construction, since the cancellation source starts its timer when the field is
    /// initialised.
    /// </summary>
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(15);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource life = new(Lifetime);
    private readonly Handler handler;
    private readonly Task acceptLoop;
    private readonly ConcurrentBag<Task> connections = new();
    private readonly X509Certificate2? certificate;
    private int connectionCount;

    /// <param name="certificate">When given, the server speaks TLS with it.</param>
    public LoopbackServer(Handler handler, X509Certificate2? certificate = null)
    {
        this.handler = handler;
        this.certificate = certificate;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Cancellation by timeout also closes the listening socket, without waiting for
        // DisposeAsync.
        life.Token.Register(() => listener.Stop());
        // Started last because the loop needs the listener running and the handler and certificate
        // assigned.
        acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }
    public ConcurrentQueue<ServerRequest> Requests { get; } = new();
    /// <summary>
    /// Counts accepted connections, including those that fail the handshake or send no complete
    /// request; Requests holds just the parsed ones.
    /// </summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);
    public CancellationToken Token => life.Token;

    public string Url(string path) => $"{(certificate == null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    /// <summary>A certificate for 127.0.0.1 that no trust store knows.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address is named in the certificate so that a client's refusal rests on missing
        // trust and not on a wrong host name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var ephemeral = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round-trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoopAsync()
    {
        while (!life.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(life.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref connectionCount);
            // Not awaited, so a stalled handler does not keep the next connection waiting.
            connections.Add(ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, life.Token);
                    stream = tls;
                }
                var request = await ReadRequestAsync(stream, life.Token);
                if (request == null) return;
                // Recorded before the handler runs, so a test can see the request even if the
                // answer stalls.
                Requests.Enqueue(request);
                await handler(request, stream, life.Token);
                await stream.FlushAsync(life.Token);
            }
            // The client hung up or refused the handshake, which some tests do on purpose.
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Returns null when the connection ends inside the headers or they exceed 64 KiB. Reading one
    /// byte at a time stops exactly at the blank line and leaves the body untouched in the stream.
    /// </summary>
    private static async Task<ServerRequest?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            // Lines without a name before a colon are skipped, and a repeated header keeps its
            // last value.
            if (colon > 0) headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // A missing, unreadable, zero or negative length gives an empty body; a chunked request
        // body is not read.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out int length) && length > 0)
        {
            body = new byte[length];
            // Throws if the client closes early, and ServeAsync then drops the request without
            // recording it.
            await stream.ReadExactlyAsync(body, token);
        }
        return new ServerRequest(requestLine[0], requestLine[1], headers, body);
    }

    public static Task WriteAsync(Stream stream, string ascii, CancellationToken token) =>
        WriteAsync(stream, Encoding.UTF8.GetBytes(ascii), token);

    public static async Task WriteAsync(Stream stream, byte[] data, CancellationToken token)
    {
        await stream.WriteAsync(data, token);
        await stream.FlushAsync(token);
    }

    /// <summary>A complete, well-formed answer with its length.</summary>
    public static Task RespondAsync(Stream stream, int status, string reason, byte[] body, CancellationToken token, string extraHeaders = "")
    {
        // Extra headers must each end with their own line break, because the blank line that
        // closes the head follows directly.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        // Head and body share one buffer and go out in a single write.
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + body.Length];
        int n = Encoding.ASCII.GetBytes(head, bytes);
        body.CopyTo(bytes, n);
        return WriteAsync(stream, bytes, token);
    }

    public static Task RespondAsync(Stream stream, int status, string reason, string body, CancellationToken token, string extraHeaders = "") =>
        RespondAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), token, extraHeaders);

    public async ValueTask DisposeAsync()
    {
        life.Cancel();
        listener.Stop();
        // The accept loop is awaited before the connections so that no new task joins the bag
        // while it is being read. Both waits are bounded, and errors are ignored during shutdown.
        try { await acceptLoop.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        try { await Task.WhenAll(connections).WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        life.Dispose();
    }
}
