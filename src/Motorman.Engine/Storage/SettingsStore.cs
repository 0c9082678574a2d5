using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Motorman.Engine;

/// <summary>
/// The player's settings: case-sensitive keys holding an int, a float or a string, kept in a JSON
/// file. Sets only touch memory; the engine writes a dirty store at most once per frame and on
/// quit through <see cref="FlushIfDirty"/>. Used from the main thread.
/// </summary>
/// <remarks>
/// File layout: <c>{"format":1,"int":{...},"float":{...},"string":{...}}</c>, one object per type so
/// a value's type survives the trip. Floats are written in the shortest form that parses back to
/// the same bits. JSON has no NaN or infinities, so those three are written as the strings "NaN",
/// "Infinity" and "-Infinity" inside the "float" object and read back as such (a NaN comes back as
/// the standard NaN, whatever payload it had). Strings with broken UTF-16 (a lone surrogate) are
/// written with U+FFFD in its place.
/// </remarks>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;
    private const int MaxFileBytes = 16 * 1024 * 1024;

    private enum Kind : byte { Int, Float, String }

    private struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private string? lastWriteError;

    private SettingsStore(string? filePath) => FilePath = filePath;

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file gives an empty store; a
    /// file that cannot be read or understood is moved aside under a dated name and the store
    /// starts empty, so the game's first-start defaults apply again. Never throws for I/O.
    /// </summary>
    public static SettingsStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string full = Path.GetFullPath(filePath);
        var store = new SettingsStore(full);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => key != null && entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value)
    {
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        // Writing back the value already there must not cost a disk write on the next frame.
        if (existed && e.Kind == Kind.Int && e.Int == value) return;
        e.Kind = Kind.Int;
        e.Int = value;
        e.Float = 0f;
        e.Text = null;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        // Compared by bits: 0 and -0 differ on disk, and NaN must not look changed every frame.
        if (existed && e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        e.Kind = Kind.Float;
        e.Float = value;
        e.Int = 0;
        e.Text = null;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        if (existed && e.Kind == Kind.String && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        e.Kind = Kind.String;
        e.Text = value;
        e.Int = 0;
        e.Float = 0f;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (key != null && entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store now (an in-memory store just forgets it is dirty). Returns false when the
    /// write failed: the store then stays dirty so a later flush tries again, and the failure is
    /// logged once until a write succeeds, not on every frame of a full disk.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }

        byte[] json;
        try
        {
            json = Serialise();
        }
        catch (Exception e)
        {
            ReportWriteFailure(e.Message);
            return false;
        }

        if (!SafeFile.AtomicWrite(FilePath, json, out string? error))
        {
            ReportWriteFailure(error ?? "unknown error");
            return false;
        }

        if (lastWriteError != null)
        {
            Log.Info($"Settings written to {FilePath} again.");
            lastWriteError = null;
        }
        IsDirty = false;
        return true;
    }

    public void FlushIfDirty()
    {
        if (IsDirty) Save();
    }

    private void ReportWriteFailure(string error)
    {
        IsDirty = true;
        if (error == lastWriteError) return;
        lastWriteError = error;
        Log.Warning($"Could not write settings to {FilePath}: {error}. Keeping them in memory and trying again.");
    }

    /// <summary>
    /// Reads a store from the bytes of a settings file, as <see cref="Open"/> does: false, with an in-memory
    /// store holding nothing and the problem (its line and column first), when they are not a settings file.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> fileBytes, out SettingsStore store, out string? problem)
    {
        store = new SettingsStore(null);
        return TryParse(fileBytes, store.entries, out problem);
    }

    private void Load()
    {
        string path = FilePath!;
        string? problem;
        byte[]? bytes = null;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes, "a settings file");
            problem = null;
        }
        catch (Exception e)
        {
            problem = e.Message;
        }

        if (bytes != null && TryParse(bytes, entries, out problem)) return;

        entries.Clear();
        string? aside = MoveAside(path, out string? moveError);
        if (aside != null)
            Log.Warning($"Settings file {path} could not be read ({problem}); kept it as {aside} and starting from defaults.");
        else
            Log.Warning($"Settings file {path} could not be read ({problem}) and could not be kept aside ({moveError}); starting from defaults.");
    }

    private static string? MoveAside(string path, out string? error)
    {
        try
        {
            string stem = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string aside = stem;
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
                aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            error = null;
            return aside;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // People do edit this file by hand; comments and a stray trailing comma are no reason to
        // throw their settings away.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    /// <summary>Accepts exactly the layout <see cref="Serialise"/> writes (after a UTF-8 byte-order mark, which
    /// editors add); anything else is an error whose message starts with its line and column.</summary>
    private static bool TryParse(ReadOnlySpan<byte> json, Dictionary<string, Entry> into, out string? problem)
    {
        into.Clear();
        if (json.StartsWith(Utf8ByteOrderMark)) json = json[Utf8ByteOrderMark.Length..];
        if (json.TrimStart(" \t\r\n"u8).IsEmpty) return Fail(json, 0, "the file is empty", out problem);
        var reader = new Utf8JsonReader(json, ReaderOptions);
        bool ok = false;
        try
        {
            ok = ReadTop(ref reader, json, into, out problem);
        }
        catch (JsonException e)
        {
            problem = e.LineNumber is long line
                ? $"{Place(line + 1, (e.BytePositionInLine ?? 0) + 1)}: {FirstSentence(e.Message)}"
                : $"{Place(json, reader.TokenStartIndex)}: {FirstSentence(e.Message)}";
        }
        catch (InvalidOperationException e)
        {
            // A name or text in broken UTF-8, or holding an escaped lone surrogate, cannot be made a .NET string.
            problem = $"{Place(json, reader.TokenStartIndex)}: {e.Message}";
        }
        if (!ok) into.Clear();
        return ok;
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static bool ReadTop(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, Dictionary<string, Entry> into, out string? problem)
    {
        if (!reader.Read()) return Fail(ref reader, json, "the file is empty", out problem);
        if (reader.TokenType != JsonTokenType.StartObject)
            return Fail(ref reader, json, "the top level is not an object", out problem);

        bool seenFormat = false, seenInt = false, seenFloat = false, seenString = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string section = reader.GetString()!;
            long sectionAt = reader.TokenStartIndex;
            reader.Read();
            switch (section)
            {
                case "format":
                    if (seenFormat) return Fail(json, sectionAt, "\"format\" appears twice", out problem);
                    seenFormat = true;
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int format) || format != FormatVersion)
                        return Fail(ref reader, json, "unknown format", out problem);
                    break;
                case "int":
                    if (seenInt) return Fail(json, sectionAt, "\"int\" appears twice", out problem);
                    seenInt = true;
                    if (!ReadSection(ref reader, json, Kind.Int, into, out problem)) return false;
                    break;
                case "float":
                    if (seenFloat) return Fail(json, sectionAt, "\"float\" appears twice", out problem);
                    seenFloat = true;
                    if (!ReadSection(ref reader, json, Kind.Float, into, out problem)) return false;
                    break;
                case "string":
                    if (seenString) return Fail(json, sectionAt, "\"string\" appears twice", out problem);
                    seenString = true;
                    if (!ReadSection(ref reader, json, Kind.String, into, out problem)) return false;
                    break;
                default:
                    return Fail(json, sectionAt, $"unknown entry \"{section}\"", out problem);
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) return Fail(ref reader, json, "the top level is not an object", out problem);
        // Reading past the end makes the reader reject anything after the closing brace.
        if (reader.Read()) return Fail(ref reader, json, "text after the end", out problem);
        problem = null;
        return true;
    }

    private static bool ReadSection(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, Kind kind, Dictionary<string, Entry> into, out string? problem)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            return Fail(ref reader, json, $"\"{Name(kind)}\" is not an object", out problem);

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            long keyAt = reader.TokenStartIndex;
            reader.Read();
            var entry = new Entry { Kind = kind };
            bool ok = kind switch
            {
                Kind.Int => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out entry.Int),
                Kind.Float => TryReadFloat(ref reader, out entry.Float),
                _ => reader.TokenType == JsonTokenType.String && (entry.Text = reader.GetString()) != null,
            };
            if (!ok) return Fail(ref reader, json, $"\"{key}\" does not hold a{(kind == Kind.Int ? "n" : "")} {Name(kind)}", out problem);
            if (!into.TryAdd(key, entry)) return Fail(json, keyAt, $"\"{key}\" appears twice", out problem);
        }
        if (reader.TokenType != JsonTokenType.EndObject)
            return Fail(ref reader, json, $"\"{Name(kind)}\" is not an object", out problem);
        problem = null;
        return true;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return float.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) { value = float.NaN; return true; }
            if (reader.ValueTextEquals("Infinity"u8)) { value = float.PositiveInfinity; return true; }
            if (reader.ValueTextEquals("-Infinity"u8)) { value = float.NegativeInfinity; return true; }
        }
        value = 0f;
        return false;
    }

    private static bool Fail(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, string what, out string? problem) =>
        Fail(json, reader.TokenStartIndex, what, out problem);

    private static bool Fail(ReadOnlySpan<byte> json, long at, string what, out string? problem)
    {
        problem = $"{Place(json, at)}: {what}";
        return false;
    }

    /// <summary>"line L, column C" of a byte offset, both from 1, the column counted in bytes as the reader's own
    /// errors count it.</summary>
    private static string Place(ReadOnlySpan<byte> json, long at)
    {
        int end = (int)Math.Clamp(at, 0, json.Length);
        var before = json[..end];
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return Place(line, end - lineStart + 1);
    }

    private static string Place(long line, long column) =>
        $"line {line.ToString(CultureInfo.InvariantCulture)}, column {column.ToString(CultureInfo.InvariantCulture)}";

    // The reader's messages end in their own "LineNumber: ..." tail; the place already says that.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    private static string Name(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    private byte[] Serialise()
    {
        // Sorted so that the file changes only where a setting did.
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256 + keys.Length * 32);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            for (var kind = Kind.Int; kind <= Kind.String; kind++)
            {
                w.WriteStartObject(Name(kind));
                foreach (string key in keys)
                {
                    Entry e = entries[key];
                    if (e.Kind != kind) continue;
                    w.WritePropertyName(key);
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumberValue(e.Int); break;
                        case Kind.Float: WriteFloat(w, e.Float); break;
                        default: w.WriteStringValue(e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsNaN(value)) w.WriteStringValue("NaN"u8);
        else if (float.IsPositiveInfinity(value)) w.WriteStringValue("Infinity"u8);
        else if (float.IsNegativeInfinity(value)) w.WriteStringValue("-Infinity"u8);
        else w.WriteNumberValue(value); // shortest text that parses back to the same float
    }
}
