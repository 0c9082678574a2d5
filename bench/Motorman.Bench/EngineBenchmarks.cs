using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>A component with a little per-frame work, as game behaviours have.</summary>
public sealed class Ticker : Component
{
    public float phase;
    protected internal override void Update() => phase += Time.deltaTime;
}

/// <summary>Owns tasks that wait a frame, a few frames or some seconds in turn.</summary>
public sealed class TaskOwner : Component
{
    public int ticks;
    public IEnumerator<Wait> Loop(int variant)
    {
        while (true)
        {
            ticks++;
            switch (variant % 3)
            {
                case 0: yield return Wait.NextFrame; break;
                case 1: yield return Wait.Frames(3); break;
                default: yield return Wait.Seconds(0.1f); break;
            }
        }
    }
}

internal static class Worlds
{
    /// <summary>2,000 updating components in a shallow hierarchy and 500 running tasks.</summary>
    public static HeadlessHost BuildBusyWorld()
    {
        var host = new HeadlessHost(new EngineOptions { seed = 1 });
        for (int i = 0; i < 100; i++)
        {
            var group = new GameObject("group" + i);
            for (int k = 0; k < 20; k++)
            {
                var go = new GameObject("item" + k);
                go.transform.SetParent(group.transform);
                go.AddComponent<Ticker>();
            }
        }
        var owners = new List<TaskOwner>();
        for (int i = 0; i < 50; i++) owners.Add(new GameObject("owner" + i).AddComponent<TaskOwner>());
        host.RunFrames(2); // set-ups done
        for (int t = 0; t < 500; t++) owners[t % owners.Count].StartTask(owners[t % owners.Count].Loop(t));
        host.RunFrames(120); // let lists and caches reach their steady size
        return host;
    }
}

[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup] public void Setup() => host = Worlds.BuildBusyWorld();
    [GlobalCleanup] public void Cleanup() => host.Dispose();

    /// <summary>One frame of 2,000 components and 500 tasks; the allocation column must read 0 B.</summary>
    [Benchmark] public void Frame() => host.Step();
}

[MemoryDiagnoser]
public class FindBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = Worlds.BuildBusyWorld();
        var ts = new GameObject("TrackSet0");
        var others = new GameObject("Others"); others.transform.SetParent(ts.transform);
        new GameObject("signal").transform.SetParent(others.transform);
    }

    [GlobalCleanup] public void Cleanup() => host.Dispose();

    [Benchmark] public GameObject? FindByName() => GameObject.Find("TrackSet0");
    [Benchmark] public GameObject? FindByPath() => GameObject.Find("TrackSet0/Others/signal");
    [Benchmark] public GameObject? FindAmongDuplicates() => GameObject.Find("item7");
    [Benchmark] public GameObject? FindMiss() => GameObject.Find("no such object");
}

[MemoryDiagnoser]
public class SplineBench
{
    private SplineCurve curve = null!;
    private float d;

    [GlobalSetup]
    public void Setup()
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < 120; i++) pts.Add(new Vector3(MathF.Sin(i * 0.05f) * 300f, 0, i * 20f));
        curve = new SplineCurve(pts);
    }

    [Benchmark] public Vector3 PositionExact() { d = (d + 13.7f) % curve.Length; return curve.GetPositionAtDistance(d); }
    [Benchmark] public Vector3 PositionFast() { d = (d + 13.7f) % curve.Length; return curve.GetPositionAtDistance(d, fast: true); }
    [Benchmark] public Quaternion RotationFast() { d = (d + 13.7f) % curve.Length; return curve.GetRotationAtDistance(d, fast: true); }
}

[MemoryDiagnoser]
public class SettingsBench
{
    private string dir = null!;
    private SettingsStore store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "motorman-bench-" + Guid.NewGuid().ToString("N"));
        store = SettingsStore.Open(Path.Combine(dir, "settings.json"));
        for (int i = 0; i < 120; i++) store.SetInt("key" + i, i);
        for (int i = 0; i < 15; i++) store.SetFloat("f" + i, i * 0.1f);
        store.SetString("ChapterComplete", new string('A', 800));
    }

    [GlobalCleanup] public void Cleanup() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A key written every frame ("lastCameraAngle") costs no disk and no allocation.</summary>
    [Benchmark] public void SetExistingInt() => store.SetInt("lastCameraAngle", n++ & 7);

    /// <summary>The atomic write of a typical store: temporary file, flush, rename.</summary>
    [Benchmark] public bool Save() { store.SetInt("key0", n++); return store.Save(); }
}

/// <summary>Quick steady-state allocation figure for the frame loop, without the benchmark harness.</summary>
public static class FrameAllocation
{
    public static void Report(int frames)
    {
        using var host = Worlds.BuildBusyWorld();
        // Warm up long enough for tiered compilation to settle, so only the loop itself is measured.
        for (int i = 0; i < 3000; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double perFrame = (after - before) / (double)frames;
        Console.WriteLine($"frames: {frames}, components: 2000, tasks: {host.runtime.runningTaskCount}, bytes allocated: {after - before}, bytes per frame: {perFrame:0.###}");
    }
}
