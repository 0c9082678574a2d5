using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Motorman.Engine;

/// <summary>
/// One HTTP GET or form POST. The transfer runs on the thread pool; its outcome (isDone, error,
/// responseCode, bytes, text) is applied through a <see cref="MainThreadQueue"/>, so within one
/// frame those never change under the game's feet. Only <see cref="progress"/> and
/// <see cref="downloadedBytes"/> move while it runs.
/// </summary>
public sealed class WebRequest : IWaitable
{
    public const long DefaultMaxBytes = 512L * 1024 * 1024;
    public const int MaxRedirects = 5;
    public const string AbortedError = "aborted";

    private static readonly HttpClient Client = CreateClient();
    private static readonly MediaTypeHeaderValue FormContentType = new("application/x-www-form-urlencoded");

    private readonly HttpMethod method;
    private readonly byte[]? formBody;
    private readonly CancellationTokenSource cancel = new();

    // Written by the transfer thread, read by the main thread at any time.
    private long received;
    private long expectedLength = -1;

    private int sent;
    private volatile bool abortRequested;

    // Written by the transfer thread before the hand-back is posted; the queue orders them
    // before the main thread reads them.
    private string? outError;
    private long outCode;
    private byte[]? outBytes;

    private string? decodedText;
    private Action<WebRequest>? completedHandlers;

    private WebRequest(string url, HttpMethod method, byte[]? formBody)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        this.formBody = formBody;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, EncodeForm(form));
    }

    public string url { get; }

    /// <summary>Upper bound on the body; a larger body ends the request with an error. Set before Send.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;

    public bool isDone { get; private set; }
    public bool IsDone => isDone;

    /// <summary>Null on success (and while running).</summary>
    public string? error { get; private set; }

    /// <summary>Status of the final response; 0 when no response arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>The body once done; kept for non-2xx answers too, null when nothing was received or on abort.</summary>
    public byte[]? bytes { get; private set; }

    public string text
    {
        get
        {
            if (decodedText != null) return decodedText;
            var b = bytes;
            if (b == null || b.Length == 0) return "";
            // Bodies written by hand-edited tools sometimes start with a byte-order mark.
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            decodedText = Encoding.UTF8.GetString(b, skip, b.Length - skip);
            return decodedText;
        }
    }

    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>Received ÷ Content-Length; without a length 0 while running. 1 once done.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long length = Interlocked.Read(ref expectedLength);
            if (length <= 0) return 0f;
            long got = Interlocked.Read(ref received);
            return got >= length ? 1f : (float)((double)got / length);
        }
    }

    /// <summary>
    /// Raised on the main thread right after isDone becomes true. Subscribing to a request that is
    /// already done calls the handler at once, so a late subscriber never waits forever.
    /// </summary>
    public event Action<WebRequest>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) { value(this); return; }
            completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    public WebRequest Send(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (Interlocked.Exchange(ref sent, 1) != 0)
            throw new InvalidOperationException($"request to {url} was already sent");

        // Even a refusal is handed back through the queue, so isDone never flips inside Send.
        string? refusal = CheckAddress(url, out var uri);
        if (abortRequested) refusal = AbortedError;
        if (refusal != null)
        {
            outError = refusal;
            queue.Post(ApplyOutcome);
            return this;
        }

        _ = Task.Run(() => TransferAsync(uri!, queue));
        return this;
    }

    /// <summary>
    /// Cancels the transfer. Unless the outcome has already been applied, the request ends with
    /// error "aborted" at the next drain, even if the answer was already on its way.
    /// </summary>
    public void Abort()
    {
        if (isDone || abortRequested) return;
        abortRequested = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task TransferAsync(Uri uri, MainThreadQueue queue)
    {
        try
        {
            await RunAsync(uri, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            outError = AbortedError;
        }
        catch (Exception e)
        {
            outError = "transport failure: " + Describe(e);
        }
        finally
        {
            queue.Post(ApplyOutcome);
        }
    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        HttpMethod currentMethod = method;
        byte[]? currentBody = formBody;

        for (int hop = 0; ; hop++)
        {
            // A hop that fails in transport leaves no response behind, even after a redirect.
            outCode = 0;
            using var message = new HttpRequestMessage(currentMethod, uri);
            if (currentBody != null)
            {
                var content = new ByteArrayContent(currentBody);
                content.Headers.ContentType = FormContentType;
                message.Content = content;
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            outCode = status;

            if (IsRedirect(status) && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects)
                {
                    outError = $"too many redirects (more than {MaxRedirects})";
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                string? refusal = CheckUri(next);
                // A remote https server must not be able to steer the game onto plain http,
                // which here could only mean a service on this machine.
                if (refusal == null && uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    refusal = "redirect from https to http refused";
                if (refusal != null)
                {
                    outError = refusal + " (redirect to " + next.OriginalString + ")";
                    return;
                }
                // Browsers turn a redirected POST into a GET except for 307 and 308, and servers expect that.
                if (status == 303 || ((status == 301 || status == 302) && currentMethod == HttpMethod.Post))
                {
                    currentMethod = HttpMethod.Get;
                    currentBody = null;
                }
                uri = next;
                continue;
            }

            await ReadBodyAsync(response, token).ConfigureAwait(false);
            if (outError == null && (status < 200 || status > 299))
                outError = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return;
        }
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        long? declared = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref received, 0);
        Interlocked.Exchange(ref expectedLength, declared ?? -1);
        if (declared > maxBytes || declared > Array.MaxLength)
        {
            outError = $"body of {declared} bytes is over the limit of {Math.Min(maxBytes, Array.MaxLength)}";
            return;
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // With a declared length the body goes straight into its final array; otherwise it grows.
        byte[] buffer = new byte[declared is > 0 ? (int)declared.Value : 16 * 1024];
        int total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    // The transport stops at a declared length by itself.
                    if (declared.HasValue) break;
                    // Grow to at most one byte past the limit: enough to tell that the body is over it.
                    long grown = Math.Min(Math.Min((long)buffer.Length * 2, maxBytes + 1), Array.MaxLength);
                    if (grown <= buffer.Length)
                    {
                        outError = $"body is over the limit of {maxBytes} bytes";
                        return;
                    }
                    Array.Resize(ref buffer, (int)grown);
                }
                int want = Math.Min(buffer.Length - total, 80 * 1024);
                int n = await stream.ReadAsync(buffer.AsMemory(total, want), token).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
                Interlocked.Exchange(ref received, total);
                if (total > maxBytes)
                {
                    outError = $"body is over the limit of {maxBytes} bytes";
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or HttpRequestException && declared.HasValue && !token.IsCancellationRequested)
        {
            // The connection closed before the declared length arrived; reported as cut short below.
        }

        if (declared.HasValue && total < declared.Value)
        {
            outError = $"body cut short: {total} of {declared.Value} bytes";
            outBytes = buffer.AsSpan(0, total).ToArray();
            return;
        }
        outBytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    private void ApplyOutcome()
    {
        if (isDone) return;
        if (abortRequested)
        {
            error = AbortedError;
            bytes = null;
        }
        else
        {
            error = outError;
            bytes = outBytes;
        }
        responseCode = outCode;
        isDone = true;
        if (error != null) Log.Debug($"web request {url}: {error}");
        cancel.Dispose();

        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null) return;
        // One broken listener must not keep the others from hearing about the result.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<WebRequest>)d)(this); }
            catch (Exception e) { Log.Exception(e, "web request completed handler"); }
        }
    }

    /// <summary>Null when the address may be fetched, otherwise why not.</summary>
    internal static string? CheckAddress(string address, out Uri? uri)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out uri))
            return "invalid url: " + address;
        return CheckUri(uri);
    }

    /// <summary>The rule for the first request and for every redirect hop alike.</summary>
    internal static string? CheckUri(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return "unsupported scheme: " + uri.Scheme;
        return IsLoopbackHost(uri) ? null : "https required for " + uri.Host;
    }

    internal static bool IsLoopbackHost(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
            return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
        if (!IPAddress.TryParse(uri.DnsSafeHost, out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }

    private static bool IsRedirect(int status) =>
        status is 301 or 302 or 303 or 307 or 308;

    private static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string>> form)
    {
        var sb = new StringBuilder();
        foreach (var pair in form)
        {
            if (sb.Length > 0) sb.Append('&');
            AppendFormPart(sb, pair.Key);
            sb.Append('=');
            AppendFormPart(sb, pair.Value);
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void AppendFormPart(StringBuilder sb, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        sb.Append(Uri.EscapeDataString(value).Replace("%20", "+"));
    }

    private static string Describe(Exception e)
    {
        var sb = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            sb.Append(" (").Append(inner.Message).Append(')');
        return sb.ToString();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Each hop is checked against the scheme rule, which the built-in redirect logic cannot do.
            AllowAutoRedirect = false,
            // Content-Length must describe the bytes we count.
            AutomaticDecompression = DecompressionMethods.None,
            Proxy = new LoopbackBypassProxy(),
            UseProxy = true,
            // Long-lived game sessions should notice DNS changes of the content hosts.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // The game watches for stalls and cancels on its own; a hidden timeout would cut big downloads.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Motorman", "1.0"));
        return client;
    }

    /// <summary>The system proxy, except that a service on this machine is always reached directly.</summary>
    private sealed class LoopbackBypassProxy : IWebProxy
    {
        public ICredentials? Credentials
        {
            get => HttpClient.DefaultProxy.Credentials;
            set => HttpClient.DefaultProxy.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => IsLoopbackHost(host) || HttpClient.DefaultProxy.IsBypassed(host);
    }
}
