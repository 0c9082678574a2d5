using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>Starts the game window with the runtime, settings and scenes the command line asked for.</summary>
public static class Launcher
{
    public static int Play(Options o)
    {
        Log.Error("the game window is not wired up yet");
        return 1;
    }
}
