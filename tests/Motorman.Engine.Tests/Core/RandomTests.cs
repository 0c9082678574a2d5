/*
 * Checks the seeded generator RandomSource: the bounds of its ranges and the repeatability of its
 * sequence. The range tests draw 2000 times from a fixed seed, so they see the same values on each
 * run and have ample draws to hit each value of a small range. The last test also ties the static
 * Rng to the seed in EngineOptions.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(10, 7, 7, 9)]   // reversed bounds draw from the same half-open range
    [InlineData(5, 5, 5, 5)]
    [InlineData(-3, 0, -3, -1)]
    public void Integer_ranges_are_half_open(int a, int b, int min, int max)
    {
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // Equal bounds such as (5, 5) leave an empty half-open range; the result is then the
            // bound itself, not an exception.
            int v = r.RangeExclusive(a, b);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        // Together with the range check this proves full coverage: for (0, 3) exactly 2 - 0 + 1 =
        // 3 different values must turn up.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void Inclusive_ranges_reach_both_ends_and_float_ranges_stay_inside()
    {
        var r = new RandomSource(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.RangeInclusive(4, 6));
        Assert.Equal(new HashSet<int> { 4, 5, 6 }, seen);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(1.1f, 2.2f), 1.1f, 2.2f);
        Assert.Equal(3f, r.Range(3f, 3f));
        // A collection of length zero has no valid index to return, so this throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Index(0));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.RangeExclusive(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.RangeExclusive(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.RangeExclusive(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        // Rng repeats the sequence of a only if nothing has drawn from it between the host's start
        // and these 20 draws.
        using var host = new HeadlessHost(new EngineOptions { seed = 42 });
        var viaGame = Enumerable.Range(0, 20).Select(_ => Rng.RangeExclusive(0, 1000)).ToArray();
        Assert.Equal(sa, viaGame);
    }
}
