using Motorman.Desktop.Tests.Host;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Frontend;

/// <summary>The menu scene's start-up in the program's window, as a player starts it.</summary>
public sealed class MenuStartUpWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("motorman-menu-start-").FullName;

    public MenuStartUpWindowTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public async Task An_old_store_is_cleared_once_with_the_defaults_written_after_and_the_catalogue_lets_the_menus_work()
    {
        // An older installation: first-start defaults written long ago, views and graphics changed since,
        // a damaged time stamp, and never cleared.
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "settings.json"),
            "{\"format\":1,\"int\":{\"initPref1\":1,\"graphics\":0,\"camera3\":0,\"gameversion\":30},\"string\":{\"stored_time\":\"damaged!\"}}");
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllLines(script, new[]
        {
            "seconds 0.8",
            "int gameVersionClear 1",
            "int initPref1 1",
            "int graphics 1",
            "int camera3 1",
            "int gameversion 34",
            "float sound1 0.7",
            // The main menu's tiles do nothing until the catalogue is in.
            "click MainMenu/Settings",
            "screen OptionsMenu",
        });
        using var window = new WindowProcess();
        if (window.skipReason != null) { output.WriteLine($"SKIPPED: {window.skipReason}"); return; }
        string outDir = Path.Combine(dir, "out");
        int code = await window.RunChild(output, dir, TimeSpan.FromMinutes(3), "menu-walk", script, outDir);
        string log = Path.Combine(outDir, "walk.txt");
        if (File.Exists(log)) output.WriteLine(File.ReadAllText(log));
        Assert.Equal(0, code);
        string settings = File.ReadAllText(Path.Combine(dir, "config", "settings.json"));
        Assert.Contains("\"stored_time\"", settings);
        Assert.DoesNotContain("damaged!", settings);
    }
}
