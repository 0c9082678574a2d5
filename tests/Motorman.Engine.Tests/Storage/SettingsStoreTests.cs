/*
 * Tests SettingsStore, a typed key-value store kept in a JSON file: lookups and defaults, exact
 * round trips, atomic saving, dirty tracking, and what happens to files it cannot read. The usual
 * path is Open, then Set calls that mark the store dirty, then Save or FlushIfDirty, then a second
 * Open to see what reached the disk. Reopen wraps the last two steps. Failure tests pair a
 * TempFolder with a LogCapture, since a bad file or failed write shows up as a logged warning
 * rather than an exception. The last test covers Prefs, the global front to one such store.
 */
using System.Text;
using System.Text.Json;

namespace Motorman.Engine.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// Saves and loads the same path into a new store, so later reads come from the file and not
    /// from memory. It needs a store with a file, as FilePath is null for an in-memory one.
    /// </summary>
    private static SettingsStore Reopen(SettingsStore store)
    {
        Assert.True(store.Save());
        return SettingsStore.Open(store.FilePath!);
    }

    [Fact]
    public void KeysAreCaseSensitiveAndTyped()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Time", 5);

        Assert.True(store.HasKey("Time"));
        Assert.False(store.HasKey("time"));
        // With no default given, a missing int reads as 0; a float gives 0 and a string gives "".
        Assert.Equal(0, store.GetInt("time"));
        Assert.Equal(9, store.GetInt("time", 9));
        Assert.Equal(5, store.GetInt("Time", 9));

        // An int is not readable as a float or string: the caller's default comes back.
        Assert.Equal(2.5f, store.GetFloat("Time", 2.5f));
        Assert.Equal(0f, store.GetFloat("Time"));
        Assert.Equal("none", store.GetString("Time", "none"));
        Assert.Equal("", store.GetString("Time"));

        // Setting another type replaces the value and its type.
        store.SetFloat("Time", 1.25f);
        Assert.Equal(7, store.GetInt("Time", 7));
        Assert.Equal(1.25f, store.GetFloat("Time"));
        store.SetString("Time", "noon");
        Assert.Equal(0f, store.GetFloat("Time"));
        Assert.Equal("noon", store.GetString("Time"));
        // Three types were set under "Time", yet one key remains: a key has one value and one type
        // at a time.
        Assert.Single(store.Keys);
    }

    /// <summary>
    /// Passes values as int bit patterns so that -0f and 0f, which compare equal as floats, stay
    /// separate cases.
    /// </summary>
    public static TheoryData<int> FloatBits()
    {
        float[] values =
        {
            0.7f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, -0f, 0f, 1f / 3f, 0.1f + 0.2f,
            16777217f, 123456.79f, 1.17549421E-38f /* largest subnormal */, -3.4e-39f, 359.99997f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        var data = new TheoryData<int>();
        foreach (float v in values) data.Add(BitConverter.SingleToInt32Bits(v));
        return data;
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatSurvivesSaveAndReopenBitForBit(int bits)
    {
        using var temp = new TempFolder();
        float value = BitConverter.Int32BitsToSingle(bits);
        var store = SettingsStore.Open(temp.File("settings.json"));
        store.SetFloat("f", value);

        // 42 is not among the test values, so a key lost in the file cannot pass by way of the
        // default.
        float back = Reopen(store).GetFloat("f", 42f);

        // For NaN it is enough that a NaN comes back; its exact bits are not compared. Other
        // values, infinities included, must match bit for bit.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(bits, BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void RandomFloatsSurviveSaveAndReopenBitForBit()
    {
        using var temp = new TempFolder();
        // The fixed seed makes each run draw the same numbers, so a failure can be repeated.
        var random = new Random(1234);
        var store = SettingsStore.Open(temp.File("settings.json"));
        var expected = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            int bits = random.Next(int.MinValue, int.MaxValue);
            // Skips patterns that decode to NaN or infinity; FloatBits covers those by name.
            if (!float.IsFinite(BitConverter.Int32BitsToSingle(bits))) continue;
            expected["k" + i] = bits;
            store.SetFloat("k" + i, BitConverter.Int32BitsToSingle(bits));
        }

        var back = Reopen(store);

        // Every expected value is finite, so the NaN default makes a missing key fail.
        foreach (var (key, bits) in expected)
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(back.GetFloat(key, float.NaN)));
    }

    [Fact]
    public void EveryTypeAndAwkwardTextSurvivesReopen()
    {
        using var temp = new TempFolder();
        var store = SettingsStore.Open(temp.File("settings.json"));
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Differs from "max" by case alone; both must reach the file as separate entries.
        store.SetInt("Max", -1);
        store.SetString("quotes \"and\" \\ slashes", "line\nbreak\ttab \u0001 <html> é 日本 🚂");
        store.SetString("", "empty key");
        store.SetString("empty value", "");
        store.SetFloat("speed", 12.5f);

        var back = Reopen(store);

        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal(-1, back.GetInt("Max"));
        Assert.Equal("line\nbreak\ttab \u0001 <html> é 日本 🚂", back.GetString("quotes \"and\" \\ slashes"));
        Assert.Equal("empty key", back.GetString(""));
        Assert.True(back.HasKey("empty value"));
        Assert.Equal("", back.GetString("empty value", "default"));
        Assert.Equal(12.5f, back.GetFloat("speed"));
        // "min" was saved as an int, so asking for a float still gives the default: the type
        // survives the file as well as the value.
        Assert.Equal(0f, back.GetFloat("min"));
        Assert.Equal(7, back.Count);
        Assert.False(back.IsDirty);
    }

    [Fact]
    public void FileKeepsEachTypeInItsOwnObjectAndLeavesNoTemporaryFile()
    {
        using var temp = new TempFolder();
        // Neither "deeper" nor "config" exists yet, so Save has to create the folders on the way.
        string path = Path.Combine(temp.Path, "deeper", "config", "settings.json");
        var store = SettingsStore.Open(path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        Assert.True(store.Save());

        // Compares the whole folder listing, so a leftover temporary file would fail here.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("a").GetInt32());
        Assert.Equal(2f, doc.RootElement.GetProperty("float").GetProperty("b").GetSingle());
        Assert.Equal("3", doc.RootElement.GetProperty("string").GetProperty("c").GetString());
        Assert.False(doc.RootElement.GetProperty("int").TryGetProperty("b", out _));
    }

    [Fact]
    public void CrashBetweenTemporaryWriteAndRenameKeepsTheOldFile()
    {
        using var temp = new TempFolder();
        string path = temp.File("settings.json");
        var store = SettingsStore.Open(path);
        store.SetInt("lap", 1);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(path);

        // The first half of an atomic write, then the process "dies" before the rename.
        string stray = SafeFile.WriteTemporary(path, "{\"int\":{\"lap\":2}}"u8);

        Assert.NotEqual(path, stray);
        Assert.Equal(temp.Path, Path.GetDirectoryName(stray)); // same folder, so the rename cannot cross disks
        // WriteTemporary puts the new text beside the target and leaves the target alone until a
        // rename. A crash in between therefore loses the new lap 2 but keeps the old lap 1, and
        // the next Open ignores the stray file.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, SettingsStore.Open(path).GetInt("lap"));
    }

    [Fact]
    public void FailedWriteWarnsOnceKeepsTheStoreDirtyAndRecovers()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string path = temp.File("settings.json");
        // Opened before the folder is put in place, so Open sees a missing file and the trouble is
        // met at the first write.
        var store = SettingsStore.Open(path);
        // A folder squatting on the file's name makes the rename fail, even for root.
        Directory.CreateDirectory(path);
        store.SetInt("a", 1);

        Assert.False(store.Save());
        // A second failing attempt. The store still tries, but the single warning expected below
        // shows that the repeat is not logged again, which matters when flushing happens often.
        store.FlushIfDirty();

        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Single(log.Matching(LogLevel.Warning, path));
        // The squatting folder is the sole entry left, so the failed saves cleaned up their
        // temporary files.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(temp.Path));

        // With the obstacle gone, the dirty flag kept from the failed saves is what makes the next
        // flush write.
        Directory.Delete(path);
        store.FlushIfDirty();

        Assert.False(store.IsDirty);
        Assert.Equal(1, SettingsStore.Open(path).GetInt("a"));
    }

    public static TheoryData<string> UnreadableFiles() => new()
    {
        "this is not json",
        "",
        "[]",
        "{\"int\":{\"a\":1}",
        "{\"int\":{\"a\":1}} extra",
        "{\"int\":[]}",
        "{\"int\":{\"a\":1.5}}",
        "{\"int\":{\"a\":99999999999}}",
        "{\"int\":{\"a\":\"1\"}}",
        "{\"float\":{\"a\":\"fast\"}}",
        "{\"float\":{\"a\":null}}",
        "{\"string\":{\"a\":3}}",
        "{\"string\":{\"a\":{}}}",
        "{\"int\":{\"a\":1},\"float\":{\"a\":2}}",
        "{\"int\":{\"a\":1,\"a\":2}}",
        "{\"int\":{},\"int\":{}}",
        "{\"format\":2}",
        "{\"colour\":{\"a\":1}}",
        "\u00ff\u00fe garbage",
        "{\"string\":{\"a\":\"\u00c3\u0028\"}}", // not UTF-8: the reader only finds out when it makes the text
        "{\"int\":{\"\u00c3\u0028\":1}}",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string path = temp.File("settings.json");
        // Latin-1 turns each character up to U+00FF into one byte of the same value, so the cases
        // can hold bytes that are not valid UTF-8.
        byte[] original = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(path, original);

        var store = SettingsStore.Open(path);

        Assert.Equal(0, store.Count);
        // A rejected file leaves the store clean, so a flush with no changes would not write an
        // empty file.
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(path));
        // The bad file is moved, not copied: the old path is free, and the one file left holds the
        // original bytes unchanged.
        string aside = Assert.Single(Directory.GetFiles(temp.Path));
        Assert.Matches(@"settings\.json\.bad-\d{8}-\d{6}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        string warning = Assert.Single(log.Matching(LogLevel.Warning, path));
        Assert.Contains(aside, warning);
        // Whoever looks at the kept file is told where in it the trouble is.
        Assert.Matches(@"\(line \d+, column \d+: ", warning);

        // The game's defaults then go into a fresh file.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, SettingsStore.Open(path).GetInt("a"));
    }

    // The problem names the line and column (from 1, in bytes) of the token at fault. The texts are the files' bytes.
    [Theory]
    [InlineData("", "line 1, column 1: the file is empty")]
    [InlineData("{\"int\":{\"a\":1.5}}", "line 1, column 13: \"a\" does not hold an int")]
    [InlineData("{\n  \"format\": 1,\n  \"float\": { \"x\": 1, \"x\": 2 }\n}", "line 3, column 22: \"x\" appears twice")]
    [InlineData("{\"int\":{}}\n\n  x", "line 3, column 3: ")]
    [InlineData("\u00ef\u00bb\u00bf{\"colour\":{}}", "line 1, column 2: unknown entry \"colour\"")]
    [InlineData("{\"string\":{\"\\uD800\":\"x\"}}", "line 1, column 12: ")]
    [InlineData("{\"string\":{\"a\":\"\u00c3\u0028\"}}", "line 1, column 16: ")]
    public void A_rejected_file_is_told_where_it_goes_wrong(string content, string problemStart)
    {
        // Even on failure the store handed out is usable and empty. Columns point at the start of
        // the token: in {"int":{"a":1.5}} the number begins at byte 13. A leading byte-order mark
        // is not counted, so "colour" is at column 2, and for a bad byte inside a string the
        // column is that of the opening quote.
        Assert.False(SettingsStore.TryRead(Encoding.Latin1.GetBytes(content), out var store, out var problem));
        Assert.StartsWith(problemStart, problem);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public async Task A_named_pipe_or_an_oversized_file_is_kept_aside_without_being_read()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string big = temp.File("big.json");
        // One byte past the 16 MB cap. The zeros are not valid JSON either, so the message checked
        // below shows that size was the reason for refusal.
        File.WriteAllBytes(big, new byte[16 * 1024 * 1024 + 1]);
        Assert.Equal(0, SettingsStore.Open(big).Count);
        Assert.Contains("more than the 16 MB a settings file may hold", Assert.Single(log.Matching(LogLevel.Warning, big)));
        // The pipe half needs mkfifo; the size half has already run on every system.
        if (OperatingSystem.IsWindows()) return;

        string pipe = BoundedFileTests.MakeFifo(temp.File("pipe.json"));
        // A time-out here is the store waiting on the pipe for a writer.
        await Task.Run(() => SettingsStore.Open(pipe)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("a named pipe, not a regular file", Assert.Single(log.Matching(LogLevel.Warning, pipe)));
        // The pipe itself was moved aside, which frees the settings path for a later save.
        Assert.False(File.Exists(pipe));
    }

    [Fact]
    public void SecondUnreadableFileGetsItsOwnAsideName()
    {
        using var temp = new TempFolder();
        string path = temp.File("settings.json");
        File.WriteAllText(path, "first");
        SettingsStore.Open(path);
        File.WriteAllText(path, "second");
        // This follows the first rejection at once, so the second aside name must not clash with
        // the first even when both are made in the same moment; otherwise one of the two texts
        // would be lost.
        SettingsStore.Open(path);

        // GetFiles promises no order, so the texts are sorted before they are compared.
        var asides = Directory.GetFiles(temp.Path).Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    /// <summary>
    /// The reader is lenient where people edit by hand: a missing format entry, missing sections,
    /// comments, trailing commas and a leading byte-order mark are accepted.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"format\":1}")]
    [InlineData("{ // edited by hand\n \"int\": { \"a\": 4, }, \"string\": {} }")]
    [InlineData("\uFEFF{ \"int\": { \"a\": 4 } }")] // saved by an editor that writes a UTF-8 byte-order mark
    public void HandEditedButValidFilesAreAccepted(string content)
    {
        using var temp = new TempFolder();
        string path = temp.File("settings.json");
        File.WriteAllText(path, content);

        var store = SettingsStore.Open(path);

        // The cases that mention "a" hold 4; the others have no such key and read as the default
        // 0.
        Assert.Equal(content.Contains("\"a\"") ? 4 : 0, store.GetInt("a"));
        // The file is still under its own name, so it was not set aside as unreadable.
        Assert.Equal(new[] { path }, Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void MissingFileGivesAnEmptyCleanStoreAndCreatesNothing()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "not-yet", "settings.json");

        var store = SettingsStore.Open(path);

        Assert.Equal(0, store.Count);
        Assert.False(store.IsDirty);
        // A clean store has nothing to write, so even the missing parent folder is not created.
        store.FlushIfDirty();
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllArePersisted()
    {
        using var temp = new TempFolder();
        var store = SettingsStore.Open(temp.File("settings.json"));
        store.SetInt("keep", 1);
        store.SetString("drop", "x");
        store.DeleteKey("drop");
        // Deleting an absent key is allowed and does nothing.
        store.DeleteKey("never there");

        var back = Reopen(store);
        Assert.Equal(new[] { "keep" }, back.Keys);

        back.DeleteAll();
        Assert.True(back.IsDirty);
        Assert.False(back.HasKey("keep"));
        var empty = Reopen(back);
        Assert.Equal(0, empty.Count);

        // Deleting from a store that is already empty changes nothing, so it must not set the
        // dirty flag and cause a pointless write.
        empty.DeleteAll();
        empty.DeleteKey("keep");
        Assert.False(empty.IsDirty);
    }

    [Fact]
    public void FlushIfDirtyWritesOnceAndNotAgainUntilSomethingChanges()
    {
        using var temp = new TempFolder();
        string path = temp.File("settings.json");
        var store = SettingsStore.Open(path);
        store.SetFloat("lastCameraAngle", 3f);
        store.SetInt("lap", 2);
        Assert.True(store.IsDirty);

        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(3f, SettingsStore.Open(path).GetFloat("lastCameraAngle"));

        // With the file gone, any further write would show up as a new file.
        File.Delete(path);
        store.FlushIfDirty();
        // Setting an equal value keeps the store clean. Without that comparison, code that sets a
        // value every frame would cause a file write at each flush.
        store.SetFloat("lastCameraAngle", 3f); // same value, as a per-frame writer does
        store.SetInt("lap", 2);
        store.FlushIfDirty();
        Assert.False(File.Exists(path));

        store.SetFloat("lastCameraAngle", -0f);
        store.SetFloat("lastCameraAngle", 0f); // a change of sign bit is a change
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void InMemoryStoreSavesNowhere()
    {
        var store = SettingsStore.InMemory();
        store.SetString("a", "b");
        Assert.True(store.IsDirty);
        Assert.Null(store.FilePath);

        // With no file behind it, Save counts as a success and clears the dirty flag, so callers
        // need no special case for this kind of store.
        Assert.True(store.Save());

        Assert.False(store.IsDirty);
        Assert.Equal("b", store.GetString("a"));
    }

    [Fact]
    public void PrefsForwardsToItsStore()
    {
        // Prefs is global; work on a key nobody else uses and leave the store as found.
        string key = "prefs-test-" + Guid.NewGuid().ToString("N");
        // Holding the store lets the test write through Prefs and read the same entry directly,
        // which shows that Prefs keeps no copy of its own.
        SettingsStore store = Prefs.Store;
        Assert.NotNull(store);

        Prefs.SetInt(key, 3);
        Assert.True(Prefs.HasKey(key));
        Assert.Equal(3, store.GetInt(key));
        Prefs.SetFloat(key, 0.5f);
        Assert.Equal(0.5f, Prefs.GetFloat(key));
        // The float has replaced the int 3 under this key, so an int read falls back to -1.
        Assert.Equal(-1, Prefs.GetInt(key, -1));
        Prefs.SetString(key, "s");
        Assert.Equal("s", store.GetString(key));
        // Serves as both the test of DeleteKey and the clean-up of the shared store.
        Prefs.DeleteKey(key);
        Assert.False(store.HasKey(key));
    }
}
