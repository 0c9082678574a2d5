namespace Motorman.Catalogue;

/// <summary>The MS-NRBF codes and the names under which the game's stored classes appear in a stream.</summary>
internal static class NrbfFormat
{
    // Record types.
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;

    // Member (binary) types.
    public const byte BtPrimitive = 0;
    public const byte BtString = 1;
    public const byte BtSystemClass = 3;
    public const byte BtClass = 4;
    public const byte BtPrimitiveArray = 7;

    // Primitive types.
    public const byte PtInt32 = 8;
    public const byte PtDateTime = 13;

    public const byte BinaryArraySingle = 0;

    /// <summary>
    /// The library recorded for the game's classes. It is the game assembly's name with a fixed
    /// version: the stream depends only on the stored values, never on which build wrote it. The
    /// reader checks only the simple name, so texts written under another version still read.
    /// </summary>
    public const string GameLibraryName = "Motorman.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameAssemblySimpleName = "Motorman.Game";

    public const string SavedDataClass = "Motorman.Catalogue.SavedData";
    public const string ChapterdataClass = "Motorman.Catalogue.Chapterdata";
    public const string TimeCalculationClass = "Motorman.Catalogue.TimeCalculation";

    // Other programs that keep this progress declare the classes in no namespace, in a library of
    // their own name; the reader takes these names from any library.
    public const string SavedDataPlainClass = "SavedData";
    public const string ChapterdataPlainClass = "Chapterdata";
    public const string TimeCalculationPlainClass = "TimeCalculation";

    // List<T> lives in the core library, so the formatter records it as a system class and names
    // the core library by its framework name, with the element type's assembly in the brackets.
    public const string ListOfChapterdataClass =
        "System.Collections.Generic.List`1[[" + ChapterdataClass + ", " + GameLibraryName + "]]";
    public const string ListOfInt32Class =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    /// <summary>
    /// The name written for the inherited member. The formatter prefixes an inherited field with
    /// its class name ("SerializationMorvell+serializedString") only when the field is not public;
    /// this one is public, so it is written under its plain name. Both forms are read.
    /// </summary>
    public const string SerializedStringMember = "serializedString";
    public const string SerializedStringQualifiedMember = "SerializationMorvell+serializedString";

    // DateTime as the formatter writes it: 62 bits of ticks and the kind in the top two bits
    // (0 unspecified, 1 UTC, 2 local; 3 is local too, marking an ambiguous daylight-saving hour).
    public const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFFUL;

    public static ulong DateTimeBits(DateTime value)
    {
        ulong kind = value.Kind switch { DateTimeKind.Utc => 1UL, DateTimeKind.Local => 2UL, _ => 0UL };
        return (ulong)value.Ticks | (kind << 62);
    }
}
