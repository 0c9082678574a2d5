namespace Motorman.Engine;

/// <summary>
/// The seedable random source (xoshiro128**), identical on every platform for a given seed.
/// Integer ranges are half-open; float ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state; an all-zero state is impossible.
        uint x = (uint)seed;
        s0 = SplitMix(ref x); s1 = SplitMix(ref x); s2 = SplitMix(ref x); s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>a ≤ n &lt; b. Equal bounds give a; reversed bounds draw from the same half-open range
    /// between them, so (10, 7) gives 7, 8 or 9.</summary>
    public int RangeExclusive(int a, int b)
    {
        if (a == b) return a;
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        ulong span = (ulong)((long)hi - lo);
        // Lemire's multiply-shift with rejection keeps the draw unbiased.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(lo + (long)(m >> 32));
    }

    /// <summary>A whole number from a to b, both included.</summary>
    public int RangeInclusive(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        if (hi == int.MaxValue) return lo + (int)(NextUInt() % ((uint)((long)hi - lo) + 1));
        return RangeExclusive(lo, hi + 1);
    }

    /// <summary>An index in [0, n). The caller handles an empty list.</summary>
    public int Index(int n)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), "no index in an empty range");
        return RangeExclusive(0, n);
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value01() => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform between a and b, both ends included (in either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Value01();

    public bool Chance(float p) => Value01() < p;

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = RangeExclusive(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>Game-facing random source of the current runtime. Each call names its reading of the bounds.</summary>
public static class Rng
{
    private static readonly RandomSource Fallback = new(12345);
    public static RandomSource Source => EngineRuntime.Current?.random ?? Fallback;

    public static int RangeExclusive(int a, int b) => Source.RangeExclusive(a, b);
    public static int RangeInclusive(int a, int b) => Source.RangeInclusive(a, b);
    public static int Index(int n) => Source.Index(n);
    public static float Range(float a, float b) => Source.Range(a, b);
    public static float value => Source.Value01();
}
