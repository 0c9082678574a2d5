using Motorman.Engine;

namespace Motorman.Run;

/// <summary>
/// The chosen run. The front end fills the published instance before loading the game scene;
/// every career level carries its own instance, filled by its template.
/// </summary>
public sealed class GameData : Component
{
    public Train train = new();
    public Route route;
    public TimeOfDay time;
    public Weather weather;
    /// <summary>Stations of the run in order: element 0 is the start, element 1 the first target, and so on.</summary>
    public List<StationEnum> stationId = new();
    /// <summary>Career levels only.</summary>
    public ExperiencesType Experience_Type;
    /// <summary>The career chapter object this level belongs to.</summary>
    public GameObject? chapterLevel_Object;
    public CompletionState completionState;
}
