/*
 * Checks how the command line and the stored settings together decide the window and the first
 * scene. The first test fills an in-memory store, copies the parsed options into a host and lets
 * Launcher.ApplyStoredWindow settle the result; the second asks Scenes.FirstFor. Neither opens a
 * window.
 */
using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>The window mode and size the settings screen stored, and the command line's say over them.</summary>
public class StoredWindowTests
{
    /// <summary>
    /// The last two rows store sizes that are not accepted, 100 x 50 and 0 x 0, and expect 1280 x
    /// 720 instead.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1600, 900, true, 1600, 900)]
    [InlineData("--windowed", 1, 1600, 900, false, 1600, 900)]
    [InlineData("--size 1024x768", 0, 1920, 1080, false, 1024, 768)]
    [InlineData("--fullscreen --size 800x600", 0, 1920, 1080, true, 800, 600)]
    [InlineData("", 0, 100, 50, false, 1280, 720)]
    [InlineData("", 0, 0, 0, false, 1280, 720)]
    public void The_stored_window_applies_where_the_command_line_is_silent(string line, int full, int w, int h, bool expectFull, int expectW, int expectH)
    {
        // Dropping empty entries turns the line "" into no arguments at all, not one empty
        // argument.
        var o = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var store = SettingsStore.InMemory();
        store.SetInt("windowFullscreen", full);
        store.SetInt("windowWidth", w);
        store.SetInt("windowHeight", h);
        var host = new DesktopHostOptions { width = o.width, height = o.height, fullscreen = o.fullscreen };
        Launcher.ApplyStoredWindow(store, o, host);
        Assert.Equal((expectFull, expectW, expectH), (host.fullscreen, host.width, host.height));
    }

    /// <summary>
    /// Naming a scene asks for a run only when it is GameRun; EngineDemo opens without one.
    /// </summary>
    [Theory]
    [InlineData("", false, "Menu")]
    [InlineData("--route mumbai", true, "GameRun")]
    [InlineData("--stations dadar,kurla", true, "GameRun")]
    [InlineData("--loop", true, "GameRun")]
    [InlineData("--scene GameRun", true, "GameRun")]
    [InlineData("--scene EngineDemo", false, "EngineDemo")]
    public void The_window_opens_on_the_menus_unless_the_command_line_asks_for_a_run(string line, bool runAsked, string first)
    {
        var o = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(runAsked, o.runAsked);
        Assert.Equal(first, Scenes.FirstFor(o));
    }
}
