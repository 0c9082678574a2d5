namespace Motorman.Run;

/// <summary>
/// The program's scenes, by name. The menus open in "Menu" and every run returns to it. A run chosen in the
/// menus, and the reload at a junction, loads its route's game scene, built from the run record
/// (<see cref="Game.gameData"/>); "GameRun" is the run the command line asked for, built from its options.
/// </summary>
public static class GameScenes
{
    public const string Menu = "Menu";
    public const string MumbaiRun = "TrackSet0";
    public const string ServerRun = "TrackSet_Server";
    public const string CommandLineRun = "GameRun";

    /// <summary>The game scene of a route: Mumbai's ships with the game, every other route's comes from its bundle.</summary>
    public static string RunSceneFor(Route route) => route == Route.Mumbai ? MumbaiRun : ServerRun;

    /// <summary>Whether <paramref name="scene"/> is a game scene a run is driven in.</summary>
    public static bool IsRun(string scene) => scene is MumbaiRun or ServerRun or CommandLineRun;
}
