using System.Collections.Concurrent;

namespace Motorman.BundleServer;

/// <summary>Download counts per catalogue id, kept while the service runs.</summary>
public sealed class DownloadCounters
{
    private readonly ConcurrentDictionary<int, int> counts = new();

    public int Get(int id) => counts.TryGetValue(id, out int n) ? n : 0;

    /// <summary>Adds one download; a feed reports one download at a time whatever count it sends.</summary>
    public int Add(int id) => counts.AddOrUpdate(id, 1, static (_, n) => n == int.MaxValue ? n : n + 1);
}
