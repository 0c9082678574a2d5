/*
 * Pins down the table of settings keys: names, stored types, first-start values and the reading
 * rules. The tests call the static SettingsKeys methods on stores of their own, in memory or in a
 * temporary file, so they need no menu and no host. WriteFirstStartDefaults fills a store once and
 * leaves initPref1 as its marker; Find maps a stored name to its row, which is either a single key
 * or a family with an index; the typed getters go through that table and check the type.
 */
using Motorman.Engine;
using Motorman.Frontend;

namespace Motorman.Game.Tests.Frontend;

public class SettingsKeysTests
{
    // The complete first-start list: a key added to or dropped from it changes what a new player gets.
    public static TheoryData<string, SettingKind, object> FirstStartValues()
    {
        // The values are boxed as object and later unboxed by a cast, so a literal must have
        // exactly the type its kind states: 0.7f for Float, never 0.7.
        var data = new TheoryData<string, SettingKind, object>
        {
            { "initPref1", SettingKind.Int, 1 },
            { "DownloadRange", SettingKind.Int, 0 },
            { "showAd", SettingKind.Int, 1 },
            { "gameplay0", SettingKind.Int, 0 },
            { "gameplay1", SettingKind.Int, 1 },
            { "gameplay2", SettingKind.Int, 0 },
            { "gameplay3", SettingKind.Int, 0 },
            { "gameplay4", SettingKind.Int, 0 },
            { "gameplay5", SettingKind.Int, 0 },
            { "graphics", SettingKind.Int, 1 },
            { "sound0", SettingKind.Float, 0.7f },
            { "sound1", SettingKind.Float, 0.7f },
            { "gamedata_time", SettingKind.Int, 0 },
            { "gamedata_weather", SettingKind.Int, 0 },
            { "gamedata_from", SettingKind.Int, 0 },
            { "gamedata_to", SettingKind.Int, 3 },
            { "gamedata_engine", SettingKind.Int, 0 },
            { "gamedata_coach", SettingKind.Int, 0 },
            { "gamedata_noc", SettingKind.Int, 4 },
        };
        // Adds 15 camera keys to the 19 rows above, 34 in all.
        for (int i = 0; i <= 14; i++) data.Add("camera" + i, SettingKind.Int, 1);
        return data;
    }

    [Fact]
    public void The_first_start_writes_exactly_the_first_start_keys_with_their_types_and_values()
    {
        var store = SettingsStore.InMemory();
        Assert.True(SettingsKeys.WriteFirstStartDefaults(store));

        var expected = FirstStartValues();
        // The equal count rules out extra keys, which the loop below could not notice because it
        // looks up expected names alone.
        Assert.Equal(expected.Count(), store.Count);
        foreach (var row in expected)
        {
            string key = (string)row[0];
            Assert.True(store.HasKey(key), key);
            switch ((SettingKind)row[1])
            {
                case SettingKind.Int:
                    Assert.Equal((int)row[2], store.GetInt(key, -12345)); // a wrong type reads the fallback
                    break;
                case SettingKind.Float:
                    Assert.Equal((float)row[2], store.GetFloat(key, -12345f));
                    break;
            }
        }
        // FirstStartKeyNames leaves out the marker initPref1, so 33 names are compared. Both sides
        // are sorted because the order of the list is not part of the rule.
        Assert.Equal(expected.Select(r => (string)r[0]).Where(k => k != "initPref1").Order(StringComparer.Ordinal),
            SettingsKeys.FirstStartKeyNames().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Once_the_marker_exists_nothing_is_rewritten()
    {
        var store = SettingsStore.InMemory();
        SettingsKeys.WriteFirstStartDefaults(store);
        store.SetInt("showAd", 0);
        store.SetFloat("sound0", 0.25f);
        store.DeleteKey("camera3");
        // Saving clears the dirty flag, so IsDirty staying false after the next call shows that
        // nothing was written, not even an equal value.
        store.Save();

        Assert.False(SettingsKeys.WriteFirstStartDefaults(store));
        Assert.False(store.IsDirty);
        Assert.Equal(0, store.GetInt("showAd"));
        Assert.Equal(0.25f, store.GetFloat("sound0"));
        Assert.False(store.HasKey("camera3"));

        // Whatever value the marker holds, its presence alone counts.
        var other = SettingsStore.InMemory();
        // A marker of 0 could be mistaken for "not yet started". The count of 1 shows that no
        // default joined it.
        other.SetInt("initPref1", 0);
        Assert.False(SettingsKeys.WriteFirstStartDefaults(other));
        Assert.Equal(1, other.Count);
    }

    [Fact]
    public void The_defaults_survive_a_trip_through_the_settings_file()
    {
        string dir = Directory.CreateTempSubdirectory("motorman-keys-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            var store = SettingsStore.Open(path);
            SettingsKeys.WriteFirstStartDefaults(store);
            Assert.True(store.Save());

            var reopened = SettingsStore.Open(path);
            // False here means the marker itself came back from the file; the reads below use -1
            // as fallback, so a lost or mistyped value cannot pass for a stored one.
            Assert.False(SettingsKeys.WriteFirstStartDefaults(reopened));
            Assert.Equal(0.7f, reopened.GetFloat("sound1", -1f));
            Assert.Equal(4, reopened.GetInt("gamedata_noc", -1));
            Assert.Equal(1, reopened.GetInt("camera14", -1));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void No_key_is_listed_twice_and_no_family_swallows_a_single_key()
    {
        // Names are compared ordinally because case matters: time and Time are two separate keys.
        var names = SettingsKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        var families = SettingsKeys.All.Where(k => k.IsFamily).ToList();
        foreach (var key in SettingsKeys.All.Where(k => !k.IsFamily))
        {
            // Find must have one answer for a name. A single key that also matched a family could
            // resolve to either row, with either type.
            Assert.DoesNotContain(families, f => f.Matches(key.Name));
            Assert.Same(key, SettingsKeys.Find(key.Name));
        }
        var firstStart = SettingsKeys.FirstStartKeyNames();
        Assert.Equal(firstStart.Count, firstStart.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Each row gives the name looked up, the name of the row found (null for none) and the index,
    /// which is -1 where no family is involved. camera15 is one past the last view, and
    /// Rewards99999999999 does not fit an int, so it is unknown instead of an overflow.
    /// </summary>
    [Theory]
    [InlineData("camera0", "camera", 0)]
    [InlineData("camera14", "camera", 14)]
    [InlineData("camera15", null, -1)]
    [InlineData("camera", null, -1)]
    [InlineData("camera01", null, -1)]
    [InlineData("camera-1", null, -1)]
    [InlineData("Camera0", null, -1)]
    [InlineData("SelectedExperience1", "SelectedExperience", 1)]
    [InlineData("SelectedExperience", null, -1)]
    [InlineData("Rewards12", "Rewards", 12)]
    [InlineData("Rewards99999999999", null, -1)]
    [InlineData("toRoutes", "toRoutes", -1)]
    [InlineData("ToRoutes", "ToRoutes", -1)]
    [InlineData("time", "time", -1)]
    [InlineData("Time", "Time", -1)]
    [InlineData("gamedata_noc", "gamedata_noc", -1)]
    [InlineData("nosuchkey", null, -1)]
    public void Find_knows_single_keys_and_family_members(string name, string? row, int index)
    {
        var key = SettingsKeys.Find(name);
        Assert.Equal(row, key?.Name);
        if (key is { IsFamily: true })
        {
            Assert.True(key.TryGetIndex(name, out int i));
            Assert.Equal(index, i);
            // The name must be rebuilt exactly from its index: camera14 gives 14 and again
            // camera14. This is why camera01 is refused, as index 1 would give camera1.
            Assert.Equal(name, key.KeyFor(i));
        }
    }

    /// <summary>
    /// Family members such as SelectedExperience0 and Rewards3 are not rows themselves; Find
    /// returns their family's row, whose kind holds for the members.
    /// </summary>
    [Theory]
    [InlineData("ChapterComplete", SettingKind.String)]
    [InlineData("stored_time", SettingKind.String)]
    [InlineData("XMLString", SettingKind.String)]
    [InlineData("endTime", SettingKind.Float)]
    [InlineData("LoadingTimeMenuToScene", SettingKind.Float)]
    [InlineData("LoadingTimeSceneToMenu", SettingKind.Float)]
    [InlineData("sound0", SettingKind.Float)]
    [InlineData("firstTime", SettingKind.Int)]
    [InlineData("checkFrame", SettingKind.Int)]
    [InlineData("SelectedCity", SettingKind.Int)]
    [InlineData("SelectedExperience0", SettingKind.Int)]
    [InlineData("Rewards3", SettingKind.Int)]
    [InlineData("WatchInterAds", SettingKind.Int)]
    public void Keys_have_the_stored_type(string name, SettingKind kind) =>
        Assert.Equal(kind, SettingsKeys.Find(name)!.Kind);

    [Fact]
    public void Absent_keys_read_as_zero_except_where_a_default_applies_when_absent()
    {
        var empty = SettingsStore.InMemory();
        // Read from an empty store, so 34 and 1 come from the table, not from stored data. A
        // stored value wins over it, as the 12 set further down shows.
        Assert.Equal(34, SettingsKeys.GetInt(empty, "gameversion"));
        Assert.Equal(1, SettingsKeys.GetInt(empty, "AdsCalled"));
        // First-start defaults are written, not assumed: before the first start they read 0.
        Assert.Equal(0, SettingsKeys.GetInt(empty, "showAd"));
        Assert.Equal(0, SettingsKeys.GetInt(empty, "camera5"));
        Assert.Equal(0, SettingsKeys.GetInt(empty, "gamedata_noc"));
        Assert.Equal(0f, SettingsKeys.GetFloat(empty, "sound0"));
        Assert.Equal("", SettingsKeys.GetString(empty, "ChapterComplete"));

        var withDefaults = SettingsStore.InMemory();
        SettingsKeys.WriteFirstStartDefaults(withDefaults);
        withDefaults.SetInt("gameversion", 12);
        Assert.Equal(12, SettingsKeys.GetInt(withDefaults, "gameversion"));
        Assert.Equal(1, SettingsKeys.GetInt(withDefaults, "showAd"));
        Assert.Equal(0.7f, SettingsKeys.GetFloat(withDefaults, "sound0"));

        // Giving a key such a default changes what stores without it read, so the list is checked
        // whole. Ordinal order puts the capital A of AdsCalled first, and the expected array has
        // to follow it.
        var absentDefaults = SettingsKeys.All.Where(k => k.DefaultWhenAbsent).Select(k => k.Name).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "AdsCalled", "effectsVolume", "gameversion" }, absentDefaults);
        // The train sounds play at full volume until the player turns them down.
        Assert.Equal(1f, SettingsKeys.GetFloat(empty, "effectsVolume"));
    }

    [Fact]
    public void Typed_getters_refuse_unknown_keys_and_the_wrong_type()
    {
        var store = SettingsStore.InMemory();
        // One letter more than showAd: a misspelt key throws instead of quietly reading as 0.
        Assert.Throws<KeyNotFoundException>(() => SettingsKeys.GetInt(store, "showAds"));
        // The type comes from the table and not from the store, which is empty here, so the
        // mismatch is found before any value exists.
        Assert.Throws<InvalidOperationException>(() => SettingsKeys.GetInt(store, "sound0"));
        Assert.Throws<InvalidOperationException>(() => SettingsKeys.GetString(store, "showAd"));
        // Views run from 0 to 14, so 15 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => SettingsKeys.CameraKey(15));
        // Assert.Same compares references: a key built anew on each call would be equal and still
        // fail.
        Assert.Same(SettingsKeys.CameraKey(4), SettingsKeys.CameraKey(4));
    }
}
