/*
 * Shared support for the bundle tests: sample component and data types, a temporary folder, a log
 * capture, and helpers that open bundles or damage them. TestTypes registers the sample types
 * under fixed string ids, so a test calls Ensure before it relies on those ids. Open starts a load
 * and hands the request to Finish, which steps the host until the load ends; OpenOk also asserts
 * success. Rewrite and RewriteText unpack a bundle with Entries, alter one entry and repack with
 * Zip, giving a valid archive whose content is wrong in one chosen place.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Motorman.Engine.Tests.Bundles;

public enum Mood { Calm, Busy, Angry }

[Flags]
public enum Marks { None = 0, Painted = 1, Lit = 2, Numbered = 4 }

public class Payload
{
    public int count;
    public string? label;
    public Vector3 offset;
    public GameObject? target;
    public List<int> numbers = new();
    public Payload? inner;
}

/// <summary>
/// Has its own registered id beside Payload's, so a field or list declared as Payload can also be
/// given a registered subclass with one field more.
/// </summary>
public sealed class SpecialPayload : Payload
{
    public float extra;
}

/// <summary>Counts its own set-up and updates, so tests can tell a template (which never runs) from a copy.</summary>
public sealed class Probe : Component
{
    public int awakeCount, startCount, updateCount;
    public string label = "";
    protected internal override void Awake() => awakeCount++;
    protected internal override void Start() => startCount++;
    protected internal override void Update() => updateCount++;
}

/// <summary>One field of every kind the bundle format stores.</summary>
public sealed class FieldBag : Component
{
    public bool flag;
    public int i32;
    public long i64;
    public float f32;
    public double f64;
    public float notANumber;
    public float infinite;
    public string? text;
    public string? nothing;
    public Mood mood;
    public Marks marks;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public Color color;
    public Color32 color32;
    public int[]? ints;
    public List<string>? names;
    public List<Vector3>? points;
    public Color32[]? palette;
    public GameObject? otherObject;
    public Transform? otherTransform;
    public Probe? otherProbe;
    public FieldBag? self;
    public List<GameObject>? objects;
    public Transform[]? transforms;
    public Mesh? mesh;
    public Material? material;
    public Texture2D? texture;
    public AudioClip? clip;
    public Sprite? sprite;
    public Payload? payload;
    public List<Payload>? payloads;
    /// <summary>
    /// The attribute marks this field as excluded from serialization, the counterpart to the stored
    /// fields above.
    /// </summary>
    [NonSerialized] public int notSaved;
    public Action? handler;
}

internal static class TestTypes
{
    /// <summary>
    /// An explicit static constructor runs just before the first use of a static member, so the
    /// empty Ensure method is enough to trigger it. The runtime runs it once and makes concurrent
    /// callers wait. If a registration throws, later uses of the type fail as well.
    /// </summary>
    static TestTypes()
    {
        ComponentRegistry.Register<Probe>("test.bundles.probe");
        ComponentRegistry.Register<FieldBag>("test.bundles.fieldbag");
        ComponentRegistry.RegisterData<Payload>("test.bundles.payload");
        ComponentRegistry.RegisterData<SpecialPayload>("test.bundles.special");
    }

    /// <summary>Touching this runs the registrations once per process.</summary>
    public static void Ensure() { }
}

internal sealed class BundleTemp : IDisposable
{
    public BundleTemp()
    {
        // The fresh GUID gives each instance its own folder, so tests running in parallel cannot
        // delete each other's files.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "motorman-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch { /* a leftover temp folder is not worth failing a test over */ }
    }
}

/// <summary>Log lines seen while a test runs; the log is global, so tests look for their own text.</summary>
internal sealed class BundleLogCapture : IDisposable
{
    /// <summary>
    /// A concurrent queue, because log lines can arrive from pool threads while the test thread is
    /// reading; enumeration in Has works on a moment-in-time snapshot.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel level, string text)> lines = new();
    /// <summary>
    /// Kept in a field because Dispose has to pass RemoveSink the same delegate that was added; a
    /// second, identical lambda would not compare equal.
    /// </summary>
    private readonly Log.Sink sink;

    public BundleLogCapture()
    {
        sink = (level, text) => lines.Enqueue((level, text));
        Log.AddSink(sink);
    }

    /// <summary>
    /// Level and fragment must match on the same line, and the comparison is case-sensitive.
    /// </summary>
    public bool Has(LogLevel level, string fragment)
    {
        foreach (var (l, t) in lines) if (l == level && t.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() => Log.RemoveSink(sink);
}

internal static class BundleTestKit
{
    /// <summary>Steps frames until the request is done. Decoding runs on the pool, so real time must
    /// pass between frames; headless frames alone would all run before the worker starts.</summary>
    public static BundleCreateRequest Finish(HeadlessHost host, BundleCreateRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            // The limit is wall-clock time rather than a frame count, so a stuck load fails the
            // test instead of hanging the run.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("bundle open did not finish");
            // Sleeps only when nothing is queued for the main thread. With work pending it steps
            // at once, so finished worker results are not held back.
            if (host.runtime.mainThread.Pending == 0) Thread.Sleep(1);
            host.Step();
        }
        return request;
    }

    public static BundleCreateRequest Open(HeadlessHost host, byte[] bytes, BundleLimits? limits = null) =>
        Finish(host, Bundle.LoadFromMemoryAsync(bytes, limits));

    public static Bundle OpenOk(HeadlessHost host, byte[] bytes)
    {
        var r = Open(host, bytes);
        // Puts the error kind and text in the assertion message, so a failed open explains itself
        // before the bundle is used.
        Assert.True(r.errorKind == BundleErrorKind.None, $"{r.errorKind}: {r.error}");
        return r.bundle!;
    }

    public static Dictionary<string, byte[]> Entries(byte[] zipBytes)
    {
        // Names are case-sensitive, and if an archive holds the same name twice the later entry
        // wins.
        var d = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            d[e.FullName] = ms.ToArray();
        }
        return d;
    }

    public static byte[] Zip(IEnumerable<(string name, byte[] data)> entries)
    {
        var ms = new MemoryStream();
        // The archive writes its central directory on disposal, so this block must end before the
        // bytes are taken; otherwise the result is not a readable zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Create mode allows one open entry at a time, so the stream has to be disposed at
                // the end of each pass, before the next CreateEntry.
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A copy of a bundle with one entry changed.</summary>
    public static byte[] Rewrite(byte[] bundle, string entry, Func<byte[], byte[]> change)
    {
        var entries = Entries(bundle);
        // Without this check a misspelt entry name would return an unchanged bundle, and the test
        // would examine undamaged data.
        Assert.True(entries.ContainsKey(entry), $"no entry '{entry}'");
        var list = new List<(string, byte[])>();
        foreach (var kv in entries) list.Add((kv.Key, kv.Key == entry ? change(kv.Value) : kv.Value));
        return Zip(list);
    }

    /// <summary>
    /// Replaces each occurrence of the text, and asserts first that there is one, so a change in
    /// the stored format cannot turn the edit into a no-op. Only fit for UTF-8 entries, since other
    /// bytes would not survive the decoding.
    /// </summary>
    public static byte[] RewriteText(byte[] bundle, string entry, string from, string to) =>
        Rewrite(bundle, entry, b =>
        {
            var text = Encoding.UTF8.GetString(b);
            Assert.Contains(from, text);
            return Encoding.UTF8.GetBytes(text.Replace(from, to));
        });

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds a pattern in which neighbouring pixels differ, so swapped axes or channels show up.
    /// Multiplication binds before the xor: pixel (2, 1) gets red 75, green 53 and blue 2 ^ 7 = 5.
    /// With alpha on, opacity drops by 11 a column, to 233 at x = 2.
    /// </summary>
    public static Texture2D Gradient(int w, int h, bool alpha)
    {
        var t = new Texture2D(w, h) { name = "gradient" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 37 + y), (byte)(y * 53), (byte)(x ^ y * 7), alpha ? (byte)(255 - x * 11) : (byte)255));
        return t;
    }
}
