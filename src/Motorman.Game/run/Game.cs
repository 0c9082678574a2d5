namespace Motorman.Run;

/// <summary>The game scene's run-wide state and its start-up task. Statics pointing at scene objects are
/// cleared whenever a scene unloads, so a second run starts exactly like the first.</summary>
public sealed partial class Game : Component
{
    public static GameData? gameData;
    public static GameMode gamemode;
    public static GameObject? GameScene;
    public static TrackSet? trackSet;
    public static TrackSetData? trackSetData;
    public static TierData? tierData;
    public static InputController? inputController;
    public static WeatherInitialiser? weatherInitialiser;
    public static PathFinder? pathfinder;
    public static GameObject? player;
    public static TrackItem? currentStation;
    public static TrackItem? target_station;
    public static int next_station_index;
    public static int chapterSpeedLimitChanges;
    public static List<int>[] usedIDs = { new(), new() };
    public static int uniqueID;
    public static bool isInitialised;
    public static float masterVolume;
}
