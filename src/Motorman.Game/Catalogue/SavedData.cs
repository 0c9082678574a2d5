namespace Motorman.Catalogue;

/// <summary>Saved career progress: one <see cref="Chapterdata"/> per chapter, in chapter index order.</summary>
public sealed class SavedData : SerializationMorvell
{
    public List<Chapterdata> chapterClass = new();
    public int multiple;
}
