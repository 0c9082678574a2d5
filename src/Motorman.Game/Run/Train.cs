namespace Motorman.Run;

/// <summary>The engine chosen for a run, as the catalogue knows it.</summary>
[Serializable]
public sealed class Train
{
    /// <summary>Catalogue id of the engine's content bundle.</summary>
    public int ID;
    public string name = string.Empty;
}
