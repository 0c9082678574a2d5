namespace Motorman.Engine;

/// <summary>
/// The open bundles of one runtime (a runtime service, so parallel worlds never share them). Opening
/// decodes on the thread pool and hands the result back through the runtime's main-thread queue;
/// only then is the identity checked against the open ones, so two opens racing for one identity
/// resolve in queue order.
/// </summary>
public sealed class BundleLoader
{
    private readonly List<Bundle> open = new();
    private int decoding;

    private BundleLoader(EngineRuntime runtime) { this.runtime = runtime; }

    internal EngineRuntime runtime { get; }

    public static BundleLoader For(EngineRuntime runtime)
    {
        var loader = runtime.GetService<BundleLoader>();
        if (loader == null)
        {
            loader = new BundleLoader(runtime);
            runtime.SetService(loader);
        }
        return loader;
    }

    internal static BundleLoader Current =>
        For(EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime on this thread"));

    public IReadOnlyList<Bundle> GetAllLoaded() => open.ToArray();

    /// <summary>Opens still being read or decoded off the main thread. A headless run that must repeat itself
    /// frame for frame waits for this to reach 0 before each frame, so an open always lands on the same frame.</summary>
    public int decodingCount => Volatile.Read(ref decoding);

    public Bundle? FindLoaded(string identity)
    {
        for (int i = 0; i < open.Count; i++) if (open[i].identity == identity) return open[i];
        return null;
    }

    /// <summary>Opens a bundle held in memory. The array must not change until the request is done.</summary>
    public BundleCreateRequest LoadFromMemoryAsync(byte[] data, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = new BundleCreateRequest("(memory)");
        Start(request, () => data, limits ?? BundleLimits.Default);
        return request;
    }

    /// <summary>Opens a bundle file. It is read whole and closed at once: the game may delete it while
    /// the bundle stays open.</summary>
    public BundleCreateRequest LoadFromFileAsync(string path, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleCreateRequest(path);
        var lim = limits ?? BundleLimits.Default;
        Start(request, () => ReadFile(path, lim), lim);
        return request;
    }

    private static byte[] ReadFile(string path, BundleLimits limits)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > limits.maxBundleBytes) throw new BundleFormatException($"bundle file is {length} bytes, more than {limits.maxBundleBytes}");
        var buf = new byte[length];
        int got = PngCodec.ReadFully(fs, buf);
        if (got != length) throw new IOException($"'{path}' changed size while it was read");
        return buf;
    }

    private void Start(BundleCreateRequest request, Func<byte[]> source, BundleLimits limits)
    {
        var queue = runtime.mainThread;
        Interlocked.Increment(ref decoding);
        Task.Run(() =>
        {
            BundleContent? content = null;
            BundleErrorKind kind = BundleErrorKind.None;
            string? error = null;
            byte[]? data = null;
            try { data = source(); }
            catch (BundleFormatException e) { kind = BundleErrorKind.Corrupt; error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
            {
                kind = BundleErrorKind.Io;
                error = $"cannot read '{request.source}': {e.Message}";
            }
            if (data != null)
            {
                request.ReportProgress(0.05f);
                try { content = BundleContent.Decode(data, limits, p => request.ReportProgress(0.05f + 0.9f * p)); }
                catch (Exception e)
                {
                    // Whatever the decoders throw on hostile input, it is "corrupt", never a crash.
                    kind = BundleErrorKind.Corrupt;
                    error = e is BundleFormatException ? e.Message : $"{e.GetType().Name}: {e.Message}";
                }
            }
            queue.Post(() => Finish(request, content, kind, error));
            Interlocked.Decrement(ref decoding);
        });
    }

    private void Finish(BundleCreateRequest request, BundleContent? content, BundleErrorKind kind, string? error)
    {
        if (content == null)
        {
            Log.Warning($"bundle {request.source} could not be opened ({kind}): {error}");
            request.Complete(null, kind, error);
            return;
        }
        if (FindLoaded(content.identity) != null)
        {
            request.Complete(null, BundleErrorKind.AlreadyLoaded, $"a bundle with identity '{content.identity}' is already open");
            return;
        }
        var bundle = new Bundle(this, content);
        open.Add(bundle);
        request.Complete(bundle, BundleErrorKind.None, null);
    }

    internal void Forget(Bundle bundle) => open.Remove(bundle);
}
