using System.Globalization;

namespace Motorman.Frontend;

public enum SettingKind { Int, Float, String }

/// <summary>
/// One row of the settings-key table: a key, or a family of keys made of a prefix followed by an
/// index in decimal ("camera" 0..14 gives "camera0" … "camera14").
/// </summary>
public sealed class SettingKey
{
    private readonly string[]? familyNames;

    private SettingKey(string name, SettingKind kind, bool hasDefault, int intDefault, float floatDefault, string stringDefault,
        bool firstStart, bool defaultWhenAbsent, bool isFamily, int firstIndex, int lastIndex)
    {
        Name = name;
        Kind = kind;
        HasDefault = hasDefault;
        IntDefault = intDefault;
        FloatDefault = floatDefault;
        StringDefault = stringDefault;
        FirstStart = firstStart;
        DefaultWhenAbsent = defaultWhenAbsent;
        IsFamily = isFamily;
        FirstIndex = firstIndex;
        LastIndex = lastIndex;
        if (isFamily && lastIndex != int.MaxValue)
        {
            familyNames = new string[lastIndex - firstIndex + 1];
            for (int i = 0; i < familyNames.Length; i++)
                familyNames[i] = name + (firstIndex + i).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The key itself, or the prefix of a family.</summary>
    public string Name { get; }
    public SettingKind Kind { get; }
    /// <summary>False where only the key's presence matters or nothing is assumed before it is written.</summary>
    public bool HasDefault { get; }
    public int IntDefault { get; }
    public float FloatDefault { get; }
    public string StringDefault { get; }
    /// <summary>Written (with the default) by the first-start step.</summary>
    public bool FirstStart { get; }
    /// <summary>
    /// A read of the absent key gives the default rather than 0. Only a few keys work that way;
    /// a first-start default is written, not assumed, so before the first start it still reads 0.
    /// </summary>
    public bool DefaultWhenAbsent { get; }
    public bool IsFamily { get; }
    /// <summary>Index range of a family; <see cref="LastIndex"/> is int.MaxValue when the family is open-ended.</summary>
    public int FirstIndex { get; }
    public int LastIndex { get; }

    public int AbsentInt => DefaultWhenAbsent ? IntDefault : 0;
    public float AbsentFloat => DefaultWhenAbsent ? FloatDefault : 0f;
    public string AbsentString => DefaultWhenAbsent ? StringDefault : string.Empty;

    /// <summary>The key of member <paramref name="index"/> of a family; bounded families never allocate here.</summary>
    public string KeyFor(int index)
    {
        if (!IsFamily) throw new InvalidOperationException($"\"{Name}\" is a single key, not a family");
        if (index < FirstIndex || index > LastIndex)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" takes {FirstIndex}..{RangeEnd()}");
        return familyNames != null ? familyNames[index - FirstIndex] : Name + index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when <paramref name="key"/> is this key or a member of this family.</summary>
    public bool Matches(string key)
    {
        if (key == null) return false;
        if (!IsFamily) return string.Equals(key, Name, StringComparison.Ordinal);
        return TryGetIndex(key, out _);
    }

    /// <summary>The index of a family member: the prefix followed by the index exactly as int formatting writes it.</summary>
    public bool TryGetIndex(string key, out int index)
    {
        index = -1;
        if (!IsFamily || key == null || key.Length <= Name.Length || !key.StartsWith(Name, StringComparison.Ordinal)) return false;
        int digits = key.Length - Name.Length;
        // "camera01" is not a key anyone writes; accepting it would let two names mean one setting.
        if (digits > 1 && key[Name.Length] == '0') return false;
        long value = 0;
        for (int i = Name.Length; i < key.Length; i++)
        {
            char c = key[i];
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
            if (value > int.MaxValue) return false;
        }
        if (value < FirstIndex || value > LastIndex) return false;
        index = (int)value;
        return true;
    }

    public override string ToString() => IsFamily ? $"{Name}{{{FirstIndex}..{RangeEnd()}}} ({Kind})" : $"{Name} ({Kind})";

    private string RangeEnd() => LastIndex == int.MaxValue ? "" : LastIndex.ToString(CultureInfo.InvariantCulture);

    internal static SettingKey Int(string name, int value = 0, bool firstStart = false, bool whenAbsent = false) =>
        new(name, SettingKind.Int, true, value, 0f, string.Empty, firstStart, whenAbsent, false, 0, 0);

    internal static SettingKey Float(string name, float value = 0f, bool firstStart = false, bool whenAbsent = false) =>
        new(name, SettingKind.Float, true, 0, value, string.Empty, firstStart, whenAbsent, false, 0, 0);

    internal static SettingKey String(string name) =>
        new(name, SettingKind.String, true, 0, 0f, string.Empty, false, false, false, 0, 0);

    /// <summary>A key nobody assumes a value for: it is read for its presence or written before it is read.</summary>
    internal static SettingKey Absent(string name, SettingKind kind) =>
        new(name, kind, false, 0, 0f, string.Empty, false, false, false, 0, 0);

    internal static SettingKey IntFamily(string prefix, int firstIndex, int lastIndex, int value = 0, bool firstStart = false) =>
        new(prefix, SettingKind.Int, true, value, 0f, string.Empty, firstStart, false, true, firstIndex, lastIndex);
}
