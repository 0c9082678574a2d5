namespace Motorman.Catalogue;

/// <summary>Progress in one chapter: per experience, in display order, the number of its
/// sub-levels completed so far.</summary>
public sealed class Chapterdata
{
    public List<int> subLevelsCompleted = new();
}
