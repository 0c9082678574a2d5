namespace Motorman.Engine;

/// <summary>
/// Bytes allocated on the main thread by each component type's updates, set-up (Awake, Start), enabling and
/// disabling and by the tasks it owns (and by each frame hook's type), while the
/// meter is set on a runtime (<see cref="EngineRuntime.allocationMeter"/>). For benchmarks: it tells which
/// behaviour makes garbage frame after frame. Off (null) it costs one test per call. Each owner counts only its
/// own bytes: a task step or update that runs inside another is counted for its own owner, not twice.
/// With <see cref="measureTime"/> it also counts each owner's own time the same way (a profile by component
/// type: where a frame's time goes).
/// </summary>
public sealed class AllocationMeter
{
    private readonly Dictionary<Type, long> bytes = new(256);
    private readonly Dictionary<Type, long> routines = new(256);
    private readonly Dictionary<Type, long> ticks = new(256);
    private readonly Dictionary<Type, long> routineTicks = new(256);

    /// <summary>Count time as well as bytes (a stopwatch read at every update, hook and task step).</summary>
    public bool measureTime;

    /// <summary>Seconds counted for <paramref name="type"/>'s own updates, hooks and tasks' steps.</summary>
    public double SecondsOf(Type type) => ticks.TryGetValue(type, out var t) ? (double)t / System.Diagnostics.Stopwatch.Frequency : 0;

    /// <summary>Every type that took time, most first, in seconds.</summary>
    public List<KeyValuePair<Type, double>> RankedTime() => rankSeconds(ticks);

    /// <summary>Every task routine type that took time, most first, in seconds.</summary>
    public List<KeyValuePair<Type, double>> RankedRoutineTime() => rankSeconds(routineTicks);

    private static List<KeyValuePair<Type, double>> rankSeconds(Dictionary<Type, long> from)
    {
        var list = new List<KeyValuePair<Type, double>>(from.Count);
        foreach (var p in from) list.Add(new(p.Key, (double)p.Value / System.Diagnostics.Stopwatch.Frequency));
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        return list;
    }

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

    // Measurements nest (an update starts a task, whose first step runs at once): each level counts only
    // what it allocated itself, the nested level's bytes go to the nested owner.
    private long[] starts = new long[32], nested = new long[32];
    private long[] tickStarts = new long[32], tickNested = new long[32];
    private int depth;

    /// <summary>Opens a measurement; every <see cref="Begin"/> is closed by one <see cref="End"/>.</summary>
    internal void Begin()
    {
        if (depth == starts.Length)
        {
            Array.Resize(ref starts, depth * 2);
            Array.Resize(ref nested, depth * 2);
            Array.Resize(ref tickStarts, depth * 2);
            Array.Resize(ref tickNested, depth * 2);
        }
        nested[depth] = 0;
        tickNested[depth] = 0;
        if (measureTime) tickStarts[depth] = System.Diagnostics.Stopwatch.GetTimestamp();
        starts[depth++] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the innermost measurement, counting its own bytes for the owner (and the routine).</summary>
    internal void End(Type owner, Type? routine = null)
    {
        if (depth == 0) return;
        depth--;
        if (measureTime)
        {
            long elapsed = System.Diagnostics.Stopwatch.GetTimestamp() - tickStarts[depth];
            if (depth > 0) tickNested[depth - 1] += elapsed;
            long mine = elapsed - tickNested[depth];
            ticks[owner] = ticks.TryGetValue(owner, out var t) ? t + mine : mine;
            if (routine != null) routineTicks[routine] = routineTicks.TryGetValue(routine, out var rt) ? rt + mine : mine;
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - starts[depth];
        if (depth > 0) nested[depth - 1] += total;
        long own = total - nested[depth];
        if (own <= 0) return;
        bytes[owner] = bytes.TryGetValue(owner, out var old) ? old + own : own;
        if (routine != null) routines[routine] = routines.TryGetValue(routine, out var r) ? r + own : own;
    }
}
