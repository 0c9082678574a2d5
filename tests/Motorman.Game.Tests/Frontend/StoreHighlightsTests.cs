/*
 * Checks the random draw that fills the store's highlight slots from the number of entries in each
 * category. One test reseeds the host's random source and checks the shape of a single draw, the
 * other repeats the draw until the full range of entries must have come up.
 */
using Motorman.Engine;
using Motorman.Frontend;

namespace Motorman.Game.Tests.Frontend;

public class StoreHighlightsTests
{
    public static TheoryData<int[], int> Catalogues => new()
    {
        // Entries per category -> highlights that can be filled.
        { new[] { 6, 3, 4 }, 3 },
        { new[] { 1, 0, 0 }, 1 },
        { new[] { 0, 2, 0 }, 2 },
        { new[] { 0, 0, 0 }, 0 },
        { new[] { 1, 1, 1 }, 3 },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Highlights_never_share_a_position_and_a_slot_stays_empty_when_none_is_free(int[] counts, int filled)
    {
        // The host has to exist before a draw, because its runtime owns the random source that is
        // reseeded below.
        using var host = new HeadlessHost();
        for (int seed = 0; seed < 40; seed++)
        {
            host.runtime.random.Reseed(seed);
            var picks = StoreHighlights.Draw(counts);
            Assert.Equal(StoreHighlights.Slots, picks.Length);
            var taken = picks.Where(p => !p.isEmpty).ToList();
            Assert.Equal(filled, taken.Count);
            Assert.Equal(taken.Count, taken.Distinct().Count());
            // A position is an index inside its category, so with counts { 0, 2, 0 } only category
            // 1 at 0 or 1 passes.
            Assert.All(taken, p => Assert.InRange(p.position, 0, counts[p.category] - 1));
        }
    }

    [Fact]
    public void Every_category_with_entries_is_drawn_in_the_long_run()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < 300; i++)
            foreach (var p in StoreHighlights.Draw(new[] { 2, 1, 2 })) seen.Add((p.category, p.position));
        Assert.Equal(5, seen.Count);
    }
}
