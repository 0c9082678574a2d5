/*
 * Checks how Folders turns an optional override, environment variables and a platform into config,
 * data and pictures paths. Most tests call Folders.Resolve, which returns a layout, with a fake
 * environment from Env, so the machine's real variables play no part. The last test goes through
 * Folders.Configure instead, which stores its result in static properties, and then EnsureCreated,
 * which makes the folders on disk. Expected paths are written with a leading "T/" and moved under
 * each test's temp folder by InRoot.
 */
namespace Motorman.Engine.Tests.Storage;

public class FoldersTests
{
    // Paths in the table are relative to a per-test temp folder T; "=" means unset.
    public static TheoryData<string, string, string, string> LinuxCases() => new()
    {
        // override | environment (NAME=value;...) | expected config | expected data
        { "T/portable", "MOTORMAN_HOME=T/mh;XDG_CONFIG_HOME=T/xc;XDG_DATA_HOME=T/xd", "T/portable/config", "T/portable/data" },
        { "", "MOTORMAN_HOME=T/mh;XDG_CONFIG_HOME=T/xc;XDG_DATA_HOME=T/xd", "T/mh/config", "T/mh/data" },
        { "=", "MOTORMAN_HOME=T/mh", "T/mh/config", "T/mh/data" },
        { "=", "XDG_CONFIG_HOME=T/xc;XDG_DATA_HOME=T/xd", "T/xc/motorman", "T/xd/motorman" },
        { "=", "XDG_CONFIG_HOME=T/xc", "T/xc/motorman", "T/home/.local/share/motorman" },
        { "=", "", "T/home/.config/motorman", "T/home/.local/share/motorman" },
        { "=", "MOTORMAN_HOME=;XDG_CONFIG_HOME=;XDG_DATA_HOME=", "T/home/.config/motorman", "T/home/.local/share/motorman" },
        // Relative XDG values are to be ignored.
        { "=", "XDG_CONFIG_HOME=relative/xc;XDG_DATA_HOME=relative/xd", "T/home/.config/motorman", "T/home/.local/share/motorman" },
    };

    /// <summary>
    /// Builds a lookup from "NAME=value;..." text. HOME is preset to the "home" folder under root,
    /// a value starting with "T/" is moved under root, and a name that was not listed gives null,
    /// as an unset variable does.
    /// </summary>
    private static Func<string, string?> Env(string root, string spec)
    {
        var vars = new Dictionary<string, string> { ["HOME"] = Path.Combine(root, "home") };
        foreach (string pair in spec.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting into at most two parts keeps "MOTORMAN_HOME=" as a name with an empty
            // value. That reaches Resolve as "" rather than null, which lets the table cover
            // set-but-empty variables.
            string[] kv = pair.Split('=', 2);
            vars[kv[0]] = kv[1].StartsWith("T/") ? Path.Combine(root, kv[1][2..]) : kv[1];
        }
        return name => vars.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Drops the two characters "T/", so "T/mh/data" becomes root/mh/data; the argument must start
    /// with them.
    /// </summary>
    private static string InRoot(string root, string tPath) => Path.Combine(root, tPath[2..]);

    [Theory]
    [MemberData(nameof(LinuxCases))]
    public void LinuxConfigAndDataResolveInOrder(string dataDir, string env, string config, string data)
    {
        using var temp = new TempFolder();
        // Three outcomes: "=" gives null, "T/portable" gives an absolute path under the temp
        // folder, and "" stays an empty string, which the table expects to behave like no
        // override.
        string? overrideDir = dataDir == "=" ? null : dataDir.StartsWith("T/") ? InRoot(temp.Path, dataDir) : dataDir;

        var layout = Folders.Resolve(overrideDir, Env(temp.Path, env), FolderPlatform.Linux);

        Assert.Equal(InRoot(temp.Path, config), layout.Config);
        Assert.Equal(InRoot(temp.Path, data), layout.Data);
    }

    [Fact]
    public void AnOverrideOrMotormanHomeKeepsPicturesInsideIt()
    {
        using var temp = new TempFolder();
        var env = Env(temp.Path, "XDG_PICTURES_DIR=T/real-pictures;MOTORMAN_HOME=T/mh");

        // XDG_PICTURES_DIR is set in the environment both times, yet it loses to the override here
        // and to MOTORMAN_HOME below.
        Assert.Equal(InRoot(temp.Path, "T/o/pictures"), Folders.Resolve(InRoot(temp.Path, "T/o"), env, FolderPlatform.Linux).Pictures);
        Assert.Equal(InRoot(temp.Path, "T/mh/pictures"), Folders.Resolve(null, env, FolderPlatform.Linux).Pictures);
    }

    [Fact]
    public void RelativeOverrideBecomesAbsolute()
    {
        // The lookup answers null even for HOME, so the result can rest on nothing but the
        // override and the current directory.
        var layout = Folders.Resolve("some-dir", _ => null, FolderPlatform.Linux);

        Assert.Equal(Path.Combine(Path.GetFullPath("some-dir"), "config"), layout.Config);
        Assert.True(Path.IsPathRooted(layout.Data));
    }

    [Fact]
    public void LinuxPicturesComeFromTheEnvironmentThenUserDirsThenHomeThenData()
    {
        using var temp = new TempFolder();
        string home = Path.Combine(temp.Path, "home");
        string data = Path.Combine(home, ".local", "share", "motorman");
        Func<string, string?> plain = Env(temp.Path, "");

        // No Pictures folder anywhere: the game's own data folder.
        Assert.Equal(Path.Combine(data, "pictures"), Folders.Resolve(null, plain, FolderPlatform.Linux).Pictures);

        // From here each step adds a source that outranks those already present, and the earlier
        // ones stay in place. The order matters: adding a stronger source first would hide the
        // weaker ones.
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        Assert.Equal(Path.Combine(home, "Pictures"), Folders.Resolve(null, plain, FolderPlatform.Linux).Pictures);

        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // The Pictures folder still exists, so this entry has to win over it. "$HOME" must be
        // expanded from the fake environment, and the Bilder folder is never created, so the entry
        // counts without its folder existing.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"),
            "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder"), Folders.Resolve(null, plain, FolderPlatform.Linux).Pictures);

        var withVar = Env(temp.Path, "XDG_PICTURES_DIR=T/shots");
        Assert.Equal(Path.Combine(temp.Path, "shots"), Folders.Resolve(null, withVar, FolderPlatform.Linux).Pictures);
    }

    [Fact]
    public void WindowsAndMacUseTheirApplicationFolders()
    {
        using var temp = new TempFolder();
        // XDG_CONFIG_HOME is set as a decoy: neither Windows nor macOS may pick it up.
        var env = Env(temp.Path, "APPDATA=T/Roaming;LOCALAPPDATA=T/Local;XDG_CONFIG_HOME=T/xc");

        var windows = Folders.Resolve(null, env, FolderPlatform.Windows);
        Assert.Equal(Path.Combine(temp.Path, "Roaming", "Motorman"), windows.Config);
        Assert.Equal(Path.Combine(temp.Path, "Local", "Motorman"), windows.Data);

        var mac = Folders.Resolve(null, env, FolderPlatform.MacOS);
        string support = Path.Combine(temp.Path, "home", "Library", "Application Support", "Motorman");
        Assert.Equal(support, mac.Config);
        Assert.Equal(support, mac.Data);
    }

    [Fact]
    public void ConfigureSetsTheDerivedFolders()
    {
        using var temp = new TempFolder();
        // Writes to static state, which the assertions below read back through the Folders
        // properties.
        Folders.Configure(null, Env(temp.Path, "MOTORMAN_HOME=T/mh"));

        string data = Path.Combine(temp.Path, "mh", "data");
        Assert.Equal(Path.Combine(temp.Path, "mh", "config"), Folders.Config);
        Assert.Equal(data, Folders.Data);
        Assert.Equal(Path.Combine(data, "assets"), Folders.Cache);
        Assert.Equal(Path.Combine(data, "logs"), Folders.Logs);
        Assert.Equal(Path.Combine(temp.Path, "mh", "config", "settings.json"), Folders.SettingsFile);
        // Configure works out paths without touching the disk; folders appear when EnsureCreated
        // is called.
        Assert.False(Directory.Exists(Folders.Config));

        Assert.True(Folders.EnsureCreated());
        Assert.True(Directory.Exists(Folders.Config));
        Assert.True(Directory.Exists(Folders.Cache));
        Assert.True(Directory.Exists(Folders.Logs));
        // The pictures folder is left out of EnsureCreated, so it does not exist even after
        // success.
        Assert.False(Directory.Exists(Folders.Pictures));
    }
}
