using Motorman.Engine;

namespace Motorman.Frontend;

/// <summary>
/// Every key the game keeps in the settings store, with its type, its default and whether the
/// first start writes it. Reading through <see cref="GetInt"/>, <see cref="GetFloat"/> and
/// <see cref="GetString"/> catches a misspelt key or a wrong type at once instead of silently
/// reading 0.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Present once the first-start defaults were written.</summary>
    public const string FirstStartMarker = "initPref1";

    public const int CameraCount = 15;

    private static readonly SettingKey[] Table =
    {
        // Start-up, versions and content.
        SettingKey.Absent(FirstStartMarker, SettingKind.Int),
        SettingKey.Int("gameVersionClear"),
        SettingKey.Int("gameversion", 34, whenAbsent: true),
        SettingKey.Int("ServerDownloadCount"),
        SettingKey.Absent("stored_time", SettingKind.String),
        SettingKey.Absent("XMLString", SettingKind.String),
        SettingKey.Int("updateCount"),
        SettingKey.Int("DownloadRange", 0, firstStart: true),
        SettingKey.Int("storesubmenuId"),
        SettingKey.Int("popCount"),
        SettingKey.Int("nothanks"),
        SettingKey.Int("UpdateVersionCount"),

        // Settings screen and run presentation.
        SettingKey.Int("showAd", 1, firstStart: true),
        SettingKey.Int("gameplay0", 0, firstStart: true),
        SettingKey.Int("gameplay1", 1, firstStart: true),
        SettingKey.Int("gameplay2", 0, firstStart: true),
        SettingKey.Int("gameplay3", 0, firstStart: true),
        SettingKey.Int("gameplay4", 0, firstStart: true),
        SettingKey.Int("gameplay5", 0, firstStart: true),
        SettingKey.Int("graphics", 1, firstStart: true),
        SettingKey.Float("sound0", 0.7f, firstStart: true),
        SettingKey.Float("sound1", 0.7f, firstStart: true),
        SettingKey.IntFamily("camera", 0, CameraCount - 1, 1, firstStart: true),
        SettingKey.Int("lastCameraAngle"),
        SettingKey.Absent("checkFrame", SettingKind.Int),
        SettingKey.Int("helpCounter"),
        SettingKey.Int("headLightOn"),
        SettingKey.Int("engineV"),
        SettingKey.Absent("firstTime", SettingKind.Int),
        SettingKey.Float("endTime"),
        SettingKey.Float("LoadingTimeMenuToScene"),
        SettingKey.Float("LoadingTimeSceneToMenu"),

        // Quick drive and custom drive. Keys are case-sensitive: "ToRoutes"/"toRoutes",
        // "time"/"Time" and "weather"/"Weather" are different settings.
        SettingKey.Int("Route"),
        SettingKey.Int("Engine"),
        SettingKey.Int("FromRoutes"),
        SettingKey.Int("ToRoutes"),
        SettingKey.Int("toRoutes"),
        SettingKey.Int("time"),
        SettingKey.Int("weather"),
        SettingKey.Int("Time"),
        SettingKey.Int("Weather"),
        SettingKey.Int("gamedata_time", 0, firstStart: true),
        SettingKey.Int("gamedata_weather", 0, firstStart: true),
        SettingKey.Int("gamedata_from", 0, firstStart: true),
        SettingKey.Int("gamedata_to", 3, firstStart: true),
        SettingKey.Int("gamedata_engine", 0, firstStart: true),
        SettingKey.Int("gamedata_coach", 0, firstStart: true),
        SettingKey.Int("gamedata_noc", 4, firstStart: true),

        // Career. The experience choice is kept per chapter and the reward flag per experience;
        // both counts come from the content, so those families are open-ended.
        SettingKey.String("ChapterComplete"),
        SettingKey.Int("SelectedCity"),
        SettingKey.IntFamily("SelectedExperience", 0, int.MaxValue),
        SettingKey.Int("SublevelSelection"),
        SettingKey.Int("SimulationsCompleted"),
        SettingKey.Int("ChapterCompleteData"),
        SettingKey.Int("CareerFinished"),
        SettingKey.IntFamily("Rewards", 0, int.MaxValue),

        // Adverts. "AdsCalled" is never written, and its one reader takes 1 for it.
        SettingKey.Int("WatchInterAds"),
        SettingKey.Int("AdsCalled", 1, whenAbsent: true),
        // The player's own switch beside "showAd": 1 shows no advert at all and asks for none.
        SettingKey.Int("advertsOff"),
        // The advert mediation's application key (empty for the house adverts, which need none).
        SettingKey.String("advertsKey"),

        // The desktop's own settings: the effects' volume beside the master "sound1", the window's mode and size
        // (0 x 0: as the program was started).
        SettingKey.Float("effectsVolume", 1f, whenAbsent: true),
        SettingKey.Int("windowFullscreen"),
        SettingKey.Int("windowWidth"),
        SettingKey.Int("windowHeight"),

        // Analytics stay on the machine unless the player agrees to share them and an https address is set.
        SettingKey.Int("analyticsShare"),
        SettingKey.String("analyticsEndpoint"),
    };

    private static readonly Dictionary<string, SettingKey> Single = BuildIndex(out Families);
    private static readonly SettingKey[] Families;

    public static IReadOnlyList<SettingKey> All => Table;

    public static SettingKey Camera { get; } = FindRow("camera");
    public static SettingKey SelectedExperience { get; } = FindRow("SelectedExperience");
    public static SettingKey Rewards { get; } = FindRow("Rewards");

    /// <summary>"camera0" … "camera14".</summary>
    public static string CameraKey(int view) => Camera.KeyFor(view);

    /// <summary>The row for a key or a member of a family, or null when the game has no such key.</summary>
    public static SettingKey? Find(string name)
    {
        if (name == null) return null;
        if (Single.TryGetValue(name, out var key)) return key;
        for (int i = 0; i < Families.Length; i++)
            if (Families[i].TryGetIndex(name, out _)) return Families[i];
        return null;
    }

    /// <summary>The keys the first start writes besides the marker, in table order.</summary>
    public static IReadOnlyList<string> FirstStartKeyNames() => FirstStartNames;

    private static readonly string[] FirstStartNames = BuildFirstStartNames();

    /// <summary>
    /// On the very first start (no "initPref1" yet) writes "initPref1" = 1 and every first-start
    /// default; once the marker exists it leaves the store alone, so later changes by the player stay.
    /// Returns whether it wrote.
    /// </summary>
    public static bool WriteFirstStartDefaults(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(FirstStartMarker)) return false;
        store.SetInt(FirstStartMarker, 1);
        for (int i = 0; i < Table.Length; i++)
        {
            var key = Table[i];
            if (!key.FirstStart) continue;
            if (key.IsFamily)
            {
                for (int n = key.FirstIndex; n <= key.LastIndex; n++) Write(store, key, key.KeyFor(n));
            }
            else Write(store, key, key.Name);
        }
        return true;
    }

    /// <summary>
    /// The one-time clearing of an installation's store: while "gameVersionClear" is 0 every key is deleted and
    /// "gameVersionClear" = 1 written. It comes before the first-start defaults and the start counters, so that
    /// they are never wiped after being written; once done, later calls leave the store alone. Returns whether
    /// it cleared.
    /// </summary>
    public static bool ClearStoreOnce(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt("gameVersionClear", 0) != 0) return false;
        store.DeleteAll();
        store.SetInt("gameVersionClear", 1);
        return true;
    }

    public static int GetInt(SettingsStore store, string name) => store.GetInt(name, Expect(name, SettingKind.Int).AbsentInt);

    public static float GetFloat(SettingsStore store, string name) => store.GetFloat(name, Expect(name, SettingKind.Float).AbsentFloat);

    public static string GetString(SettingsStore store, string name) => store.GetString(name, Expect(name, SettingKind.String).AbsentString);

    private static SettingKey Expect(string name, SettingKind kind)
    {
        var key = Find(name) ?? throw new KeyNotFoundException($"\"{name}\" is not a settings key of the game");
        if (key.Kind != kind) throw new InvalidOperationException($"\"{name}\" holds a {key.Kind}, not a {kind}");
        return key;
    }

    private static void Write(SettingsStore store, SettingKey key, string name)
    {
        switch (key.Kind)
        {
            case SettingKind.Int: store.SetInt(name, key.IntDefault); break;
            case SettingKind.Float: store.SetFloat(name, key.FloatDefault); break;
            default: store.SetString(name, key.StringDefault); break;
        }
    }

    private static Dictionary<string, SettingKey> BuildIndex(out SettingKey[] families)
    {
        var single = new Dictionary<string, SettingKey>(StringComparer.Ordinal);
        var fam = new List<SettingKey>();
        foreach (var key in Table)
        {
            if (key.IsFamily) fam.Add(key);
            else if (!single.TryAdd(key.Name, key)) throw new InvalidOperationException($"settings key \"{key.Name}\" listed twice");
        }
        families = fam.ToArray();
        return single;
    }

    private static SettingKey FindRow(string name)
    {
        foreach (var key in Table)
            if (key.Name == name) return key;
        throw new InvalidOperationException($"no settings row \"{name}\"");
    }

    private static string[] BuildFirstStartNames()
    {
        var names = new List<string>();
        foreach (var key in Table)
        {
            if (!key.FirstStart) continue;
            if (key.IsFamily)
                for (int n = key.FirstIndex; n <= key.LastIndex; n++) names.Add(key.KeyFor(n));
            else names.Add(key.Name);
        }
        return names.ToArray();
    }
}
