namespace Motorman.Engine;

/// <summary>
/// Bytes allocated on the main thread by each component type's updates and by the tasks it owns, while the
/// meter is set on a runtime (<see cref="EngineRuntime.allocationMeter"/>). For benchmarks: it tells which
/// behaviour makes garbage frame after frame. Off (null) it costs one test per call.
/// </summary>
public sealed class AllocationMeter
{
    private readonly Dictionary<Type, long> bytes = new(256);
    private readonly Dictionary<Type, long> routines = new(256);

    /// <summary>Bytes counted for <paramref name="type"/> (its Update, LateUpdate and its tasks' steps).</summary>
    public long BytesOf(Type type) => bytes.TryGetValue(type, out var b) ? b : 0;

    /// <summary>Every type that allocated, most first.</summary>
    public List<KeyValuePair<Type, long>> Ranked()
    {
        var list = new List<KeyValuePair<Type, long>>(bytes);
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        return list;
    }

    /// <summary>
    /// Every task routine type that allocated while it stepped, most first: an iterator's generated type
    /// names the method it was written in, so this says which routine of an owner makes the garbage.
    /// </summary>
    public List<KeyValuePair<Type, long>> RankedRoutines()
    {
        var list = new List<KeyValuePair<Type, long>>(routines);
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        return list;
    }

    internal static long Now => GC.GetAllocatedBytesForCurrentThread();

    internal void Add(Type type, long since)
    {
        long b = GC.GetAllocatedBytesForCurrentThread() - since;
        if (b <= 0) return;
        bytes[type] = bytes.TryGetValue(type, out var old) ? old + b : b;
    }

    internal void Add(Type owner, Type routine, long since)
    {
        long b = GC.GetAllocatedBytesForCurrentThread() - since;
        if (b <= 0) return;
        bytes[owner] = bytes.TryGetValue(owner, out var old) ? old + b : b;
        routines[routine] = routines.TryGetValue(routine, out var r) ? r + b : b;
    }
}
