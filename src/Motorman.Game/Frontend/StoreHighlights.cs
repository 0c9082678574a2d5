namespace Motorman.Frontend;

/// <summary>One highlight of the store's front page: a catalogue category and a position in it, or empty.</summary>
public readonly record struct StorePick(int category, int position)
{
    public static readonly StorePick Empty = new(-1, -1);
    public bool isEmpty => category < 0;
}

/// <summary>
/// The draw of the store's highlights: for each slot a random category, then a random position in it
/// that no other slot holds. Only categories with a position left are drawn from, so the draw ends; a slot
/// for which nothing is left stays empty.
/// </summary>
public static class StoreHighlights
{
    /// <summary>Categories the highlights are drawn from (engines, chapters, sounds).</summary>
    public const int Categories = 3;
    public const int Slots = 3;

    /// <param name="counts">Entries per category, indexed by category.</param>
    public static StorePick[] Draw(IReadOnlyList<int> counts, int slots = Slots)
    {
        var picks = new StorePick[slots];
        var free = new List<int>();
        var positions = new List<int>();
        for (int s = 0; s < slots; s++)
        {
            free.Clear();
            for (int c = 0; c < counts.Count; c++)
                if (Held(picks, s, c) < counts[c]) free.Add(c);
            if (free.Count == 0)
            {
                picks[s] = StorePick.Empty;
                continue;
            }
            int category = free[Rng.RangeExclusive(0, free.Count)];
            positions.Clear();
            for (int p = 0; p < counts[category]; p++)
                if (!Holds(picks, s, category, p)) positions.Add(p);
            picks[s] = new StorePick(category, positions[Rng.RangeExclusive(0, positions.Count)]);
        }
        return picks;
    }

    private static int Held(StorePick[] picks, int upTo, int category)
    {
        int n = 0;
        for (int i = 0; i < upTo; i++) if (picks[i].category == category) n++;
        return n;
    }

    private static bool Holds(StorePick[] picks, int upTo, int category, int position)
    {
        for (int i = 0; i < upTo; i++)
            if (picks[i].category == category && picks[i].position == position) return true;
        return false;
    }
}
