using System.Numerics;
using Motorman.Desktop.Ui;
using Motorman.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// The GPU caches' uploads in a real window (a child process: "cache-upload"): a UI texture drawn for the
/// first time, larger than any before, and meshes and textures uploaded again after their copies were freed
/// (many at once) cost their uploads and no garbage. The child prints each step's bytes and exits 0 when
/// every step allocated nothing.
/// </summary>
public sealed class CacheUploadAllocationTests
{
    private readonly ITestOutputHelper output;
    public CacheUploadAllocationTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public async Task First_uploads_and_uploads_after_eviction_allocate_nothing()
    {
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "motorman-cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int code = await window.RunChild(output, dir, TimeSpan.FromSeconds(120), "cache-upload");
            Assert.True(code == 0, "bytes per step: " + window.lastOutput);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>The child's side: opens a small hidden window and runs the steps twice, the second time measured.</summary>
    internal static int Run()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "cache-upload");
        try
        {
            var ui = new UiTextureCache();
            var gpu = new GpuCache();
            var white = new Raylib_cs.Texture2D();
            // Round 0 warms the code paths with objects of its own; round 1, with more and larger ones, is measured.
            var steps = new (string name, long bytes)[3];
            for (int round = 0; round < 2; round++)
            {
                var panel = new Engine.Texture2D(300 + 200 * round, 120 + 40 * round);
                var meshes = new Engine.Mesh[100 + 100 * round];
                for (int i = 0; i < meshes.Length; i++) meshes[i] = Quad(i);
                var textures = new Engine.Texture2D[20 + 20 * round];
                for (int i = 0; i < textures.Length; i++) textures[i] = new Engine.Texture2D(4, 4);
                foreach (var m in meshes) gpu.Get(m);
                foreach (var t in textures) gpu.Get(t, white);

                long b = GC.GetAllocatedBytesForCurrentThread();
                ui.BeginFrame();
                ui.Get(panel);
                steps[0] = ("a UI texture drawn for the first time", GC.GetAllocatedBytesForCurrentThread() - b);

                // Nothing drawn for long enough: every copy is freed, in as many rounds as it takes.
                b = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < 1200; f++) gpu.BeginFrame();
                steps[1] = ("freeing the copies", GC.GetAllocatedBytesForCurrentThread() - b);

                b = GC.GetAllocatedBytesForCurrentThread();
                foreach (var m in meshes) gpu.Get(m);
                foreach (var t in textures) gpu.Get(t, white);
                steps[2] = ("uploading them again", GC.GetAllocatedBytesForCurrentThread() - b);
                if (gpu.meshCount < meshes.Length) { Console.WriteLine("meshes missing after the upload"); return 1; }
                for (int f = 0; f < 1200; f++) gpu.BeginFrame();
                if (gpu.meshCount != 0) { Console.WriteLine($"{gpu.meshCount} copies left unfreed"); return 1; }
            }
            foreach (var (name, bytes) in steps) Console.WriteLine($"{name}: {bytes} bytes");
            ui.Dispose();
            gpu.Dispose();
            return Array.TrueForAll(steps, s => s.bytes == 0) ? 0 : 1;
        }
        finally { Raylib.CloseWindow(); }
    }

    private static Engine.Mesh Quad(int i) => new()
    {
        vertices = new[] { new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), new Vector3(i, 1, 0), new Vector3(i + 1, 1, 0) },
        triangles = new[] { 0, 2, 1, 1, 2, 3 },
    };
}
