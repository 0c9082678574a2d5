using Motorman.Content.Run;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// The scene "Menu" of a run the command line asked for: leaving that run (the report's OK or its automatic
/// exit, the pause menu's Exit) ends the program, or with --loop starts the next run with the same options,
/// as scripts expect. Without run options the window opens on the real menus instead, and runs return there.
/// </summary>
public static class MenuStandIn
{
    public const string SceneName = "Menu";

    /// <param name="run">The options every following run starts with (copied per run).</param>
    /// <param name="loop">Start the next run rather than close.</param>
    /// <param name="close">Ends the program the way closing its window does.</param>
    public static void Register(RunOptions run, bool loop, Action close)
    {
        var options = run.Clone();
        SceneManager.Register(SceneName, () =>
        {
            var go = new GameObject("Menu stand-in");
            var leave = go.AddComponent<LeaveTheMenu>();
            leave.loop = loop;
            leave.run = options;
            leave.close = close;
        });
    }
}

/// <summary>Does what the stand-in menu does, one frame after it was loaded.</summary>
public sealed class LeaveTheMenu : Component
{
    public bool loop;
    public RunOptions? run;
    public Action? close;

    protected override void Start()
    {
        // A run left from the pause menu may leave the clock stopped; the menus run on a moving clock.
        Time.timeScale = 1f;
        if (loop && run != null)
        {
            Log.Info("run over; starting the next one");
            RunSetup.Next = run.Clone();
            SceneManager.LoadScene(RunSetup.SceneName);
            return;
        }
        Log.Info("run over; closing");
        close?.Invoke();
    }
}
