namespace Motorman.Engine;

public enum FolderPlatform { Linux, Windows, MacOS }

/// <summary>The resolved set of folders; every path is absolute.</summary>
internal sealed record FolderLayout(string Config, string Data, string Pictures);

/// <summary>
/// Where the program keeps its files. <see cref="Configure(string?)"/> is called once at start
/// with the --data-dir option; until then the folders come from the process environment.
/// Nothing here creates folders: whoever writes calls <see cref="EnsureCreated"/> or
/// <see cref="SafeFile.TryCreateDirectory"/> first.
/// </summary>
public static class Folders
{
    public const string HomeVariable = "MOTORMAN_HOME";

    private static volatile FolderLayout? layout;

    public static string Config => Current.Config;
    public static string Data => Current.Data;
    /// <summary>The bundle cache: every downloaded bundle is kept below it.</summary>
    public static string Cache => Path.Combine(Current.Data, "assets");
    public static string Logs => Path.Combine(Current.Data, "logs");
    public static string Pictures => Current.Pictures;
    public static string SettingsFile => Path.Combine(Current.Config, "settings.json");

    private static FolderLayout Current => layout ?? (layout = Resolve(null, Environment.GetEnvironmentVariable, CurrentPlatform));

    public static FolderPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? FolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? FolderPlatform.MacOS
        : FolderPlatform.Linux;

    public static void Configure(string? dataDirOverride) =>
        Configure(dataDirOverride, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Configure(string?)"/>, reading environment variables through <paramref name="env"/>.</summary>
    public static void Configure(string? dataDirOverride, Func<string, string?> env) =>
        layout = Resolve(dataDirOverride, env, CurrentPlatform);

    /// <summary>Creates the config, data, cache and logs folders; false if any could not be made.</summary>
    public static bool EnsureCreated()
    {
        bool ok = SafeFile.TryCreateDirectory(Config);
        ok &= SafeFile.TryCreateDirectory(Data);
        ok &= SafeFile.TryCreateDirectory(Cache);
        ok &= SafeFile.TryCreateDirectory(Logs);
        return ok;
    }

    internal static FolderLayout Resolve(string? dataDirOverride, Func<string, string?> env, FolderPlatform platform)
    {
        // One home folder for everything, pictures included, so a test or a portable install
        // never writes into the user's real folders.
        string? home = NonEmpty(dataDirOverride) ?? NonEmpty(env(HomeVariable));
        if (home != null)
        {
            home = Path.GetFullPath(home);
            return new FolderLayout(Path.Combine(home, "config"), Path.Combine(home, "data"), Path.Combine(home, "pictures"));
        }

        switch (platform)
        {
            case FolderPlatform.Windows:
            {
                string profile = NonEmpty(env("USERPROFILE")) ?? UserHome(env);
                string roaming = NonEmpty(env("APPDATA")) ?? Path.Combine(profile, "AppData", "Roaming");
                string local = NonEmpty(env("LOCALAPPDATA")) ?? Path.Combine(profile, "AppData", "Local");
                string data = Path.Combine(local, "Motorman");
                string pictures = OperatingSystem.IsWindows()
                    ? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures)) ?? Path.Combine(data, "pictures")
                    : Path.Combine(profile, "Pictures");
                return new FolderLayout(Path.Combine(roaming, "Motorman"), data, pictures);
            }
            case FolderPlatform.MacOS:
            {
                string user = UserHome(env);
                string both = Path.Combine(user, "Library", "Application Support", "Motorman");
                return new FolderLayout(both, both, ExistingOr(Path.Combine(user, "Pictures"), Path.Combine(both, "pictures")));
            }
            default:
            {
                string user = UserHome(env);
                // The XDG rules ignore relative values as well as empty ones.
                string configHome = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(user, ".config");
                string dataHome = Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(user, ".local", "share");
                string data = Path.Combine(dataHome, "motorman");
                string pictures = Absolute(env("XDG_PICTURES_DIR"))
                    ?? PicturesFromUserDirs(configHome, user)
                    ?? ExistingOr(Path.Combine(user, "Pictures"), Path.Combine(data, "pictures"));
                return new FolderLayout(Path.Combine(configHome, "motorman"), data, pictures);
            }
        }
    }

    private static string UserHome(Func<string, string?> env)
    {
        string? home = NonEmpty(env("HOME")) ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // A service account may have no home at all; the temp folder still lets the game run.
        return home ?? Path.Combine(Path.GetTempPath(), "motorman-home");
    }

    /// <summary>
    /// Desktops keep the localised name of the pictures folder in user-dirs.dirs rather than in
    /// the environment, as lines like <c>XDG_PICTURES_DIR="$HOME/Bilder"</c>.
    /// </summary>
    private static string? PicturesFromUserDirs(string configHome, string user)
    {
        try
        {
            string file = Path.Combine(configHome, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    string rest = value["$HOME".Length..].TrimStart('/');
                    // Pointing the folder at $HOME itself is how the file says "no such folder".
                    if (rest.Length == 0) return null;
                    value = Path.Combine(user, rest);
                }
                return Absolute(value);
            }
        }
        catch
        {
            // An unreadable user-dirs file only means falling back to the usual name.
        }
        return null;
    }

    private static string ExistingOr(string preferred, string fallback) =>
        Directory.Exists(preferred) ? preferred : fallback;

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? Absolute(string? s) => NonEmpty(s) is { } v && Path.IsPathRooted(v) ? v : null;
}
