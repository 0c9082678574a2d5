namespace Motorman.Desktop.Tests.Host;

/// <summary>The split of a mesh too large for 16-bit indices into parts, without a window.</summary>
public sealed class GpuCacheSplitTests
{
    private sealed class Collect : GpuCache.IPartSink
    {
        public readonly List<(int[] verts, int[] tris)> parts = new();
        public void Part(int[] verts, int n, int[] tris, int count) => parts.Add((verts[..n], tris[..count]));
    }

    [Theory]
    [InlineData(5000, 12000, 600, 7)]
    [InlineData(40, 100, 9, 3)]
    [InlineData(10, 3, 3, 1)]
    public void Every_part_keeps_within_its_vertex_budget_and_together_they_draw_the_same_triangles(int vertices, int triangles, int budget, int seed)
    {
        var rnd = new Random(seed);
        var tris = new int[triangles * 3 + 2]; // a stray tail of two indices is no triangle
        for (int i = 0; i < tris.Length; i++) tris[i] = rnd.Next(vertices);
        var cache = new GpuCache();
        var sink = new Collect();
        // Twice over the same cache: its reused buffers must not carry the first split into the second.
        for (int round = 0; round < 2; round++)
        {
            sink.parts.Clear();
            cache.Split(tris, vertices, budget, sink);
            var drawn = new List<int>();
            foreach (var (verts, partTris) in sink.parts)
            {
                Assert.InRange(verts.Length, 1, budget);
                Assert.Equal(verts.Length, verts.Distinct().Count());
                Assert.Equal(0, partTris.Length % 3);
                foreach (int local in partTris) drawn.Add(verts[local]);
            }
            Assert.Equal(tris[..(triangles * 3)], drawn);
            if (triangles * 3 > budget) Assert.True(sink.parts.Count > 1);
        }
    }
}
