using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace Motorman.Platform;

/// <summary>
/// The desktop's analytics: every event is one JSON line appended to a file in the data folder, with the
/// time, the event's name and its parameter; nothing about the player or the machine. A copy of each line
/// goes to an address only while <see cref="uploadTo"/> names one, which it does when the player has agreed
/// and an https address is set.
/// </summary>
public sealed class LocalAnalyticsLog : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    // JSON lines carry no byte-order mark, or the first line would not parse on its own.
    private static readonly UTF8Encoding NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string path;
    private readonly Func<Uri?> uploadTo;
    private readonly Func<DateTime> clock;
    private readonly object gate = new();
    private HttpClient? http;
    private bool collecting = true;
    private bool writeFailed, sendFailed;

    /// <param name="path">The log file; its folder is made when missing.</param>
    /// <param name="uploadTo">Where to send a copy of each event, or null to keep it on the machine.</param>
    public LocalAnalyticsLog(string path, Func<Uri?>? uploadTo = null, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = path;
        this.uploadTo = uploadTo ?? (static () => null);
        this.clock = clock ?? (static () => DateTime.UtcNow);
    }

    public string filePath => path;

    /// <summary>Where a copy of the next event would go, or null while it stays on the machine.</summary>
    public Uri? uploadTarget => uploadTo();

    /// <summary>Nothing to fetch or install on the desktop: the log is always available.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void SetCollectionEnabled(bool on) { lock (gate) collecting = on; }

    public void LogEvent(string name) => Write(name, null, null, 0, false);
    public void LogEvent(string name, string parameter, string value) => Write(name, parameter, value, 0, false);
    public void LogEvent(string name, string parameter, long value) => Write(name, parameter, null, value, true);

    private void Write(string name, string? parameter, string? text, long number, bool isNumber)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("time", clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteString("event", name ?? "");
                if (parameter != null)
                {
                    json.WriteString("parameter", parameter);
                    if (isNumber) json.WriteNumber("value", number);
                    else json.WriteString("value", text ?? "");
                }
                json.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        lock (gate)
        {
            if (!collecting) return;
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(path, line + "\n", NoMark);
                writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once per run of failures, not for every event.
                if (!writeFailed) Log.Warning("analytics: cannot write " + path + ": " + e.Message);
                writeFailed = true;
            }
        }
        var target = uploadTarget;
        if (target != null) Send(target, line);
    }

    private void Send(Uri target, string line)
    {
        HttpClient client;
        lock (gate) client = http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        _ = Task.Run(async () =>
        {
            try
            {
                using var body = new StringContent(line, Encoding.UTF8, "application/json");
                using var response = await client.PostAsync(target, body).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                lock (gate) sendFailed = false;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                bool first;
                lock (gate) { first = !sendFailed; sendFailed = true; }
                if (first) Log.Warning("analytics: sending to " + target.Host + " failed: " + e.Message);
            }
        });
    }

    /// <summary>
    /// The address to send to when the player has agreed: only an absolute https address counts, so a
    /// mistyped setting never sends events in the clear or somewhere local by accident.
    /// </summary>
    public static Uri? UploadTarget(bool optedIn, string? endpoint)
    {
        if (!optedIn || string.IsNullOrWhiteSpace(endpoint)) return null;
        if (!Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri;
    }

    public void Dispose()
    {
        lock (gate) { http?.Dispose(); http = null; }
    }
}

/// <summary>Keeps every event instead of sending it, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> events = new();
    public bool collecting = true;
    public DependencyStatus status = DependencyStatus.Available;

    /// <summary>Set to answer the check later, from another thread; by default it answers at once.</summary>
    public TaskCompletionSource<DependencyStatus>? pendingCheck;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => pendingCheck?.Task ?? Task.FromResult(status);
    public void SetCollectionEnabled(bool on) => collecting = on;
    public void LogEvent(string name) => events.Add(name);
    public void LogEvent(string name, string parameter, string value) => events.Add(name + " " + parameter + " " + value);
    public void LogEvent(string name, string parameter, long value) => events.Add(name + " " + parameter + " " + value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The machine's own answer: some network interface is up.</summary>
public sealed class SystemNetworkStatus : INetworkStatus
{
    public bool reachable
    {
        get
        {
            try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (System.Net.NetworkInformation.NetworkInformationException) { return false; }
        }
    }
}

/// <summary>A network status set by hand, for tests and offline runs.</summary>
public sealed class FixedNetworkStatus : INetworkStatus
{
    public bool reachable { get; set; }
    public FixedNetworkStatus(bool reachable) { this.reachable = reachable; }
}

/// <summary>Desktop game services: there are none to sign in to, and every call says so.</summary>
public sealed class DesktopGameServices : IGameServices
{
    public bool available => false;
    public bool isSignedIn => false;
    public Task<bool> MakeAvailableAsync() => Task.FromResult(false);
    public Task<bool> SignInAsync() => Task.FromResult(false);
    public void SignOut() { }
}
