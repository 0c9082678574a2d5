using Motorman.Catalogue;
using System.Formats.Nrbf;
using System.Text;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>Constructing this type means a reader created an object from a name in a stream.</summary>
public sealed class InstantiationProbe : SerializationMorvell
{
    public static int created;
    public List<Chapterdata> chapterClass = new();
    public int multiple;
    public InstantiationProbe() => Interlocked.Increment(ref created);
}

public class SerializationMorvellTests
{
    // ---- helpers that follow the MS-NRBF layout, independent of the game's writer --------

    /// <summary>LengthPrefixedString: UTF-8 bytes after their count in 7-bit groups, low group first.</summary>
    static byte[] Lps(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>();
        uint length = (uint)bytes.Length;
        do
        {
            byte group = (byte)(length & 0x7F);
            length >>= 7;
            result.Add(length != 0 ? (byte)(group | 0x80) : group);
        } while (length != 0);
        result.AddRange(bytes);
        return result.ToArray();
    }

    static byte[] ReplaceAll(byte[] source, byte[] find, byte[] with)
    {
        var result = new List<byte>();
        int found = 0;
        for (int i = 0; i < source.Length;)
        {
            if (source.AsSpan(i).StartsWith(find)) { result.AddRange(with); i += find.Length; found++; }
            else result.Add(source[i++]);
        }
        Assert.True(found > 0, "the pattern to replace is in the stream");
        return result.ToArray();
    }

    static byte[] Replace(byte[] source, byte[] find, byte[] with)
    {
        int at = source.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "the pattern to replace is in the stream");
        Assert.True(source.AsSpan(at + 1).IndexOf(find) < 0, "the pattern to replace is unique");
        return [.. source.AsSpan(0, at), .. with, .. source.AsSpan(at + find.Length)];
    }

    const string Library = "Motorman.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    const string ListOfChapterdata = "System.Collections.Generic.List`1[[Motorman.Catalogue.Chapterdata, " + Library + "]]";
    const string ListOfInt32 = "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// A SavedData with multiple = 5 and two chapters: sub-levels [2, 0, 3] and none.
    /// Object ids as the formatter numbers them: root 1, library 2, then in order of first reference.
    /// </summary>
    static readonly byte[] GoldenSavedData =
    [
        // SerializationHeaderRecord: type 0, root id 1, header id -1, version 1.0
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        // BinaryLibrary: type 12, library id 2, name
        0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(Library),
        // ClassWithMembersAndTypes: type 5, object id 1, class name, 3 members
        0x05, 0x01, 0x00, 0x00, 0x00, .. Lps("Motorman.Catalogue.SavedData"), 0x03, 0x00, 0x00, 0x00,
        .. Lps("chapterClass"), .. Lps("multiple"), .. Lps("serializedString"),
        // member types: SystemClass, Primitive, String
        0x03, 0x00, 0x01,
        // additional infos: the list's class name; Int32 (8)
        .. Lps(ListOfChapterdata), 0x08,
        // library id 2
        0x02, 0x00, 0x00, 0x00,
        // values: chapterClass = MemberReference(9) to 3; multiple = 5; serializedString = ObjectNull(10)
        0x09, 0x03, 0x00, 0x00, 0x00,
        0x05, 0x00, 0x00, 0x00,
        0x0A,
        // SystemClassWithMembersAndTypes: type 4, object id 3, List<Chapterdata>, 3 members
        0x04, 0x03, 0x00, 0x00, 0x00, .. Lps(ListOfChapterdata), 0x03, 0x00, 0x00, 0x00,
        .. Lps("_items"), .. Lps("_size"), .. Lps("_version"),
        // member types: Class, Primitive, Primitive
        0x04, 0x00, 0x00,
        // additional infos: ClassTypeInfo(Chapterdata[], library 2); Int32; Int32
        .. Lps("Motorman.Catalogue.Chapterdata[]"), 0x02, 0x00, 0x00, 0x00, 0x08, 0x08,
        // values: _items = reference to 4; _size = 2; _version = 0
        0x09, 0x04, 0x00, 0x00, 0x00,
        0x02, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x00,
        // BinaryArray: type 7, object id 4, Single (0), rank 1, length 2, element type Class (4), ClassTypeInfo
        0x07, 0x04, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00,
        0x04, .. Lps("Motorman.Catalogue.Chapterdata"), 0x02, 0x00, 0x00, 0x00,
        // elements: references to 5 and 6
        0x09, 0x05, 0x00, 0x00, 0x00,
        0x09, 0x06, 0x00, 0x00, 0x00,
        // ClassWithMembersAndTypes: object id 5, Chapterdata, 1 member
        0x05, 0x05, 0x00, 0x00, 0x00, .. Lps("Motorman.Catalogue.Chapterdata"), 0x01, 0x00, 0x00, 0x00,
        .. Lps("subLevelsCompleted"),
        // member type SystemClass, its class name, library id 2
        0x03, .. Lps(ListOfInt32), 0x02, 0x00, 0x00, 0x00,
        // value: reference to 7
        0x09, 0x07, 0x00, 0x00, 0x00,
        // ClassWithId: type 1, object id 6, metadata of object 5; value: reference to 8
        0x01, 0x06, 0x00, 0x00, 0x00, 0x05, 0x00, 0x00, 0x00,
        0x09, 0x08, 0x00, 0x00, 0x00,
        // SystemClassWithMembersAndTypes: object id 7, List<int>, 3 members
        0x04, 0x07, 0x00, 0x00, 0x00, .. Lps(ListOfInt32), 0x03, 0x00, 0x00, 0x00,
        .. Lps("_items"), .. Lps("_size"), .. Lps("_version"),
        // member types: PrimitiveArray, Primitive, Primitive; each Int32
        0x07, 0x00, 0x00, 0x08, 0x08, 0x08,
        // values: _items = reference to 9; _size = 3; _version = 0
        0x09, 0x09, 0x00, 0x00, 0x00,
        0x03, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x00,
        // ClassWithId: object id 8, metadata of object 7; _items = reference to 10; _size = 0; _version = 0
        0x01, 0x08, 0x00, 0x00, 0x00, 0x07, 0x00, 0x00, 0x00,
        0x09, 0x0A, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x00,
        0x00, 0x00, 0x00, 0x00,
        // ArraySinglePrimitive: type 15, object id 9, length 3, Int32, values 2, 0, 3
        0x0F, 0x09, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x08,
        0x02, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00,
        // ArraySinglePrimitive: object id 10, length 0, Int32
        0x0F, 0x0A, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x08,
        // MessageEnd
        0x0B,
    ];

    /// <summary>A TimeCalculation at 2024-03-05 06:07:08 UTC.</summary>
    static readonly byte[] GoldenTimeCalculation =
    [
        // header: root id 1, header id -1, version 1.0
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        // BinaryLibrary id 2
        0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(Library),
        // ClassWithMembersAndTypes: object id 1, TimeCalculation, 2 members
        0x05, 0x01, 0x00, 0x00, 0x00, .. Lps("Motorman.Catalogue.TimeCalculation"), 0x02, 0x00, 0x00, 0x00,
        .. Lps("storedTime"), .. Lps("serializedString"),
        // member types: Primitive, String; additional info: DateTime (13); library id 2
        0x00, 0x01, 0x0D, 0x02, 0x00, 0x00, 0x00,
        // storedTime: ticks 638452156280000000 (0x08DC3CDA7D26CE00) with kind 1 (UTC) in the top two bits
        0x00, 0xCE, 0x26, 0x7D, 0xDA, 0x3C, 0xDC, 0x48,
        // serializedString: ObjectNull
        0x0A,
        // MessageEnd
        0x0B,
    ];

    /// <summary>A TimeCalculation with a local time, its inherited member under the class-qualified
    /// name, holding an old text as a BinaryObjectString, which the reader must skip.</summary>
    static readonly byte[] GoldenQualifiedWithText =
    [
        // header: root id 1, header id -1, version 1.0
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        // BinaryLibrary id 2, under a later version of the game library
        0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps("Motorman.Game, Version=2.3.0.0, Culture=neutral, PublicKeyToken=null"),
        // ClassWithMembersAndTypes: object id 1, TimeCalculation, 2 members
        0x05, 0x01, 0x00, 0x00, 0x00, .. Lps("Motorman.Catalogue.TimeCalculation"), 0x02, 0x00, 0x00, 0x00,
        .. Lps("storedTime"), .. Lps("SerializationMorvell+serializedString"),
        // member types: Primitive, String; DateTime; library id 2
        0x00, 0x01, 0x0D, 0x02, 0x00, 0x00, 0x00,
        // storedTime: ticks 637107551411234567 (0x08D775F14595E707) with kind 2 (local)
        0x07, 0xE7, 0x95, 0x45, 0xF1, 0x75, 0xD7, 0x88,
        // serializedString: BinaryObjectString, type 6, object id 3, "old text"
        0x06, 0x03, 0x00, 0x00, 0x00, .. Lps("old text"),
        // MessageEnd
        0x0B,
    ];

    const string OtherLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    const string OtherListOfChapterdata = "System.Collections.Generic.List`1[[Chapterdata, " + OtherLibrary + "]]";

    /// <summary>
    /// Progress as another program keeps it: its classes in no namespace, in a library of its own
    /// name, lists grown by adding (spare capacity, a non-zero version), an old text left in
    /// serializedString and a chapter whose list is null. Holds multiple = 0 and two chapters:
    /// sub-levels [3, 1] and none.
    /// </summary>
    static readonly byte[] PlainNamedSavedData =
    [
        // header: root id 1, header id -1, version 1.0
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        // BinaryLibrary id 2: the other program's library
        0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(OtherLibrary),
        // ClassWithMembersAndTypes: object id 1, "SavedData", 3 members, in that program's order
        0x05, 0x01, 0x00, 0x00, 0x00, .. Lps("SavedData"), 0x03, 0x00, 0x00, 0x00,
        .. Lps("multiple"), .. Lps("chapterClass"), .. Lps("serializedString"),
        // member types: Primitive, SystemClass, String; Int32; the list's class name; library id 2
        0x00, 0x03, 0x01, 0x08, .. Lps(OtherListOfChapterdata), 0x02, 0x00, 0x00, 0x00,
        // values: multiple = 0; chapterClass = reference to 3; serializedString = BinaryObjectString id 4
        0x00, 0x00, 0x00, 0x00,
        0x09, 0x03, 0x00, 0x00, 0x00,
        0x06, 0x04, 0x00, 0x00, 0x00, .. Lps("AAEAAAD/////"),
        // SystemClassWithMembersAndTypes: object id 3, List<Chapterdata>, _items/_size/_version
        0x04, 0x03, 0x00, 0x00, 0x00, .. Lps(OtherListOfChapterdata), 0x03, 0x00, 0x00, 0x00,
        .. Lps("_items"), .. Lps("_size"), .. Lps("_version"),
        // member types: Class, Primitive, Primitive; ClassTypeInfo(Chapterdata[], library 2); Int32; Int32
        0x04, 0x00, 0x00, .. Lps("Chapterdata[]"), 0x02, 0x00, 0x00, 0x00, 0x08, 0x08,
        // values: _items = reference to 5; _size = 2; _version = 7
        0x09, 0x05, 0x00, 0x00, 0x00,
        0x02, 0x00, 0x00, 0x00,
        0x07, 0x00, 0x00, 0x00,
        // BinaryArray: object id 5, Single, rank 1, length 4, element type Class "Chapterdata" in library 2
        0x07, 0x05, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00,
        0x04, .. Lps("Chapterdata"), 0x02, 0x00, 0x00, 0x00,
        // elements: references to 6 and 7, then ObjectNullMultiple256 of 2
        0x09, 0x06, 0x00, 0x00, 0x00,
        0x09, 0x07, 0x00, 0x00, 0x00,
        0x0D, 0x02,
        // ClassWithMembersAndTypes: object id 6, "Chapterdata", member subLevelsCompleted (SystemClass List<int>), library 2
        0x05, 0x06, 0x00, 0x00, 0x00, .. Lps("Chapterdata"), 0x01, 0x00, 0x00, 0x00, .. Lps("subLevelsCompleted"),
        0x03, .. Lps(ListOfInt32), 0x02, 0x00, 0x00, 0x00,
        // value: reference to 8
        0x09, 0x08, 0x00, 0x00, 0x00,
        // ClassWithId: object id 7, metadata of 6; value: ObjectNull
        0x01, 0x07, 0x00, 0x00, 0x00, 0x06, 0x00, 0x00, 0x00,
        0x0A,
        // SystemClassWithMembersAndTypes: object id 8, List<int>; PrimitiveArray Int32, Int32, Int32
        0x04, 0x08, 0x00, 0x00, 0x00, .. Lps(ListOfInt32), 0x03, 0x00, 0x00, 0x00,
        .. Lps("_items"), .. Lps("_size"), .. Lps("_version"),
        0x07, 0x00, 0x00, 0x08, 0x08, 0x08,
        // values: _items = reference to 9; _size = 2; _version = 2
        0x09, 0x09, 0x00, 0x00, 0x00,
        0x02, 0x00, 0x00, 0x00,
        0x02, 0x00, 0x00, 0x00,
        // ArraySinglePrimitive: object id 9, length 4, Int32: 3, 1 and two spare zeros
        0x0F, 0x09, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00, 0x08,
        0x03, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        // MessageEnd
        0x0B,
    ];

    /// <summary>A "TimeCalculation" of the other program at 2024-03-05 06:07:08 UTC.</summary>
    static readonly byte[] PlainNamedTimeCalculation =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(OtherLibrary),
        0x05, 0x01, 0x00, 0x00, 0x00, .. Lps("TimeCalculation"), 0x02, 0x00, 0x00, 0x00,
        .. Lps("storedTime"), .. Lps("serializedString"),
        0x00, 0x01, 0x0D, 0x02, 0x00, 0x00, 0x00,
        0x00, 0xCE, 0x26, 0x7D, 0xDA, 0x3C, 0xDC, 0x48,
        0x0A,
        0x0B,
    ];

    [Fact]
    public void PlainClassNamesInAnotherLibraryDecodeToTheirValues()
    {
        var saved = Assert.IsType<SavedData>(NrbfReader.Read(PlainNamedSavedData));
        Assert.Equal(0, saved.multiple);
        Assert.Equal(2, saved.chapterClass.Count);
        Assert.Equal([3, 1], saved.chapterClass[0].subLevelsCompleted);
        Assert.Empty(saved.chapterClass[1].subLevelsCompleted);
        Assert.Null(saved.serializedString);

        var time = Assert.IsType<TimeCalculation>(NrbfReader.Read(PlainNamedTimeCalculation));
        Assert.Equal(new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc), time.storedTime);
        Assert.Equal(DateTimeKind.Utc, time.storedTime.Kind);

        // Through the stored text, as the career menus read it.
        Assert.True(SerializationMorvell.TryDecode<SavedData>(Convert.ToBase64String(PlainNamedSavedData), out var viaText, out var error), error);
        Assert.Equal([3, 1], viaText!.chapterClass[0].subLevelsCompleted);
    }

    public static TheoryData<string, byte[]> PlainNamedRefusals() => new()
    {
        // The game's qualified names belong to the game's library only.
        { "qualified chapter in the other library", ReplaceAll(ReplaceAll(PlainNamedSavedData, Lps("Chapterdata"), Lps("Motorman.Catalogue.Chapterdata")),
            Lps(OtherListOfChapterdata), Lps(OtherListOfChapterdata.Replace("[[Chapterdata", "[[Motorman.Catalogue.Chapterdata"))) },
        { "qualified root in the other library", Replace(PlainNamedSavedData, Lps("SavedData"), Lps("Motorman.Catalogue.SavedData")) },
        // A plain name in some other namespace is another class.
        { "root in a namespace", Replace(PlainNamedSavedData, Lps("SavedData"), Lps("Evil.SavedData")) },
        { "nested root", Replace(PlainNamedSavedData, Lps("SavedData"), Lps("Outer+SavedData")) },
        { "list of another element", ReplaceAll(PlainNamedSavedData, Lps(OtherListOfChapterdata), Lps(OtherListOfChapterdata.Replace("[[Chapterdata", "[[Chapterdatum"))) },
        { "items of another element", Replace(PlainNamedSavedData, [0x04, .. Lps("Chapterdata"), 0x02, 0x00, 0x00, 0x00, 0x09],
            [0x04, .. Lps("SavedData"), 0x02, 0x00, 0x00, 0x00, 0x09]) },
        { "a time for the progress", Replace(PlainNamedTimeCalculation, Lps("TimeCalculation"), Lps("SavedData")) },
    };

    [Theory]
    [MemberData(nameof(PlainNamedRefusals))]
    public void PlainNamedStreamsOfTheWrongShapeAreRefused(string name, byte[] stream)
    {
        Assert.NotNull(name);
        AssertRefused(stream);
    }

    static SavedData Sample() => new()
    {
        multiple = 5,
        chapterClass = [new Chapterdata { subLevelsCompleted = [2, 0, 3] }, new Chapterdata()],
    };

    static void AssertSame(SavedData expected, SavedData actual)
    {
        Assert.Equal(expected.multiple, actual.multiple);
        Assert.Equal(expected.chapterClass.Count, actual.chapterClass.Count);
        for (int i = 0; i < expected.chapterClass.Count; i++)
            Assert.Equal(expected.chapterClass[i].subLevelsCompleted, actual.chapterClass[i].subLevelsCompleted);
    }

    // ---- golden streams ---------------------------------------------------------------------

    [Fact]
    public void GoldenSavedDataDecodesAndTheWriterReproducesItByteForByte()
    {
        var decoded = Assert.IsType<SavedData>(NrbfReader.Read(GoldenSavedData));
        AssertSame(Sample(), decoded);
        Assert.Null(decoded.serializedString);

        Assert.Equal(GoldenSavedData, NrbfWriter.Write(Sample()));
        Assert.Equal(Convert.ToBase64String(GoldenSavedData), SerializationMorvell.Encode(Sample()));
    }

    [Fact]
    public void GoldenTimeCalculationDecodesAndTheWriterReproducesItByteForByte()
    {
        var expected = new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc);
        var decoded = Assert.IsType<TimeCalculation>(NrbfReader.Read(GoldenTimeCalculation));
        Assert.Equal(expected, decoded.storedTime);
        Assert.Equal(DateTimeKind.Utc, decoded.storedTime.Kind);

        Assert.Equal(GoldenTimeCalculation, NrbfWriter.Write(new TimeCalculation { storedTime = expected }));
    }

    [Fact]
    public void QualifiedMemberNameIsReadAndAnOldTextFoundThereIsIgnored()
    {
        var decoded = Assert.IsType<TimeCalculation>(NrbfReader.Read(GoldenQualifiedWithText));
        Assert.Equal(new DateTime(2019, 11, 30, 23, 59, 1).Ticks + 1234567, decoded.storedTime.Ticks);
        Assert.Equal(DateTimeKind.Local, decoded.storedTime.Kind);
        Assert.Null(decoded.serializedString);
    }

    [Fact]
    public void WrittenStreamsReadBackThroughTheFrameworkDecoderWithTheSameValues()
    {
        // A second, independent reading of the writer's output: the framework's own NRBF decoder.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(Sample())));
        Assert.Equal("Motorman.Catalogue.SavedData", root.TypeName.FullName);
        Assert.Equal(Library, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(5, root.GetInt32("multiple"));
        Assert.Null(root.GetString("serializedString"));
        var list = root.GetClassRecord("chapterClass")!;
        Assert.Equal(2, list.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        var chapters = items.GetArray();
        var first = ((ClassRecord)chapters[0]!).GetClassRecord("subLevelsCompleted")!;
        var ints = (SZArrayRecord<int>)first.GetArrayRecord("_items")!;
        Assert.Equal([2, 0, 3], ints.GetArray());

        var time = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var timeRoot = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfWriter.Write(new TimeCalculation { storedTime = time })));
        var read = timeRoot.GetDateTime("storedTime");
        Assert.Equal(time.Ticks, read.Ticks);
        Assert.Equal(DateTimeKind.Local, read.Kind);
    }

    [Fact]
    public void ListsWithSpareCapacityReadAsTheirSize()
    {
        // A list grown by adding keeps spare room in _items; the formatter writes the whole array,
        // nulls or zeros past _size. Chapter items: length 5, two references then a run of three
        // nulls; sub-level items: length 4 with a spare zero.
        var stream = Replace(GoldenSavedData,
            [0x07, 0x04, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00],
            [0x07, 0x04, 0, 0, 0, 0x00, 0x01, 0, 0, 0, 0x05, 0, 0, 0]);
        stream = Replace(stream, [0x09, 0x06, 0x00, 0x00, 0x00], [0x09, 0x06, 0, 0, 0, 0x0D, 0x03]);
        stream = Replace(stream,
            [0x0F, 0x09, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x08, 0x02, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00],
            [0x0F, 0x09, 0, 0, 0, 0x04, 0, 0, 0, 0x08, 0x02, 0, 0, 0, 0, 0, 0, 0, 0x03, 0, 0, 0, 0, 0, 0, 0]);
        AssertSame(Sample(), Assert.IsType<SavedData>(NrbfReader.Read(stream)));

        // The same room given as one ObjectNullMultiple record (a 32-bit count).
        var wide = Replace(stream, [0x09, 0x06, 0x00, 0x00, 0x00, 0x0D, 0x03], [0x09, 0x06, 0, 0, 0, 0x0E, 0x03, 0, 0, 0]);
        AssertSame(Sample(), Assert.IsType<SavedData>(NrbfReader.Read(wide)));

        // A run of nulls longer than the room left is refused, as is a chapter past the size.
        AssertRefused(Replace(stream, [0x09, 0x06, 0x00, 0x00, 0x00, 0x0D, 0x03], [0x09, 0x06, 0, 0, 0, 0x0D, 0x04]));
        AssertRefused(Replace(stream, [0x09, 0x06, 0x00, 0x00, 0x00, 0x0D, 0x03], [0x09, 0x06, 0, 0, 0, 0x0D, 0x02, 0x09, 0x05, 0, 0, 0]));
    }

    [Theory]
    [InlineData(0x08, DateTimeKind.Unspecified)]
    [InlineData(0x48, DateTimeKind.Utc)]
    [InlineData(0x88, DateTimeKind.Local)]
    [InlineData(0xC8, DateTimeKind.Local)] // the formatter's mark of a local time in the repeated daylight-saving hour
    public void TheTopTwoBitsOfTheStoredTimeGiveItsKind(byte topByte, DateTimeKind kind)
    {
        var stream = Replace(GoldenTimeCalculation, [0x3C, 0xDC, 0x48, 0x0A], [0x3C, 0xDC, topByte, 0x0A]);
        var decoded = Assert.IsType<TimeCalculation>(NrbfReader.Read(stream));
        Assert.Equal(638452156280000000L, decoded.storedTime.Ticks);
        Assert.Equal(kind, decoded.storedTime.Kind);
    }

    // ---- round trips ----------------------------------------------------------------------

    public static TheoryData<SavedData> SavedDataCases() => new()
    {
        new SavedData(),
        Sample(),
        new SavedData
        {
            multiple = -7,
            chapterClass =
            [
                new Chapterdata { subLevelsCompleted = [0, 0, 0, 0] },
                new Chapterdata { subLevelsCompleted = [3, 1, int.MaxValue, int.MinValue] },
                new Chapterdata(),
                new Chapterdata { subLevelsCompleted = [.. Enumerable.Range(0, 300)] },
            ],
        },
    };

    [Theory]
    [MemberData(nameof(SavedDataCases))]
    public void SavedDataRoundTripsThroughTheStoredText(SavedData original)
    {
        var text = original.Serialize(original);
        Assert.Equal(text, original.serializedString);
        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", text);
        Assert.Equal(0, text.Length % 4);

        var decoded = Assert.IsType<SavedData>(original.DeSerialize(text));
        AssertSame(original, decoded);
        Assert.Null(decoded.serializedString);
        AssertSame(original, Assert.IsType<SavedData>(original.DeSerialize()));
    }

    [Fact]
    public void TheStoredTextNeverCarriesTheTextStoredBeforeIt()
    {
        var data = Sample();
        var first = data.Serialize(data);
        var second = data.Serialize(data);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void TimeCalculationRoundTripsWithItsKind(DateTimeKind kind)
    {
        foreach (var ticks in new[] { 0L, new DateTime(2025, 6, 30, 18, 45, 12).Ticks + 9876543, DateTime.MaxValue.Ticks })
        {
            var original = new TimeCalculation { storedTime = new DateTime(ticks, kind) };
            var text = original.Serialize(original);
            Assert.True(SerializationMorvell.TryDecode<TimeCalculation>(text, out var decoded, out var error), error);
            Assert.Equal(ticks, decoded!.storedTime.Ticks);
            Assert.Equal(kind, decoded.storedTime.Kind);
        }
    }

    // ---- refusals ---------------------------------------------------------------------------

    static void AssertRefused(byte[] stream)
    {
        int before = Volatile.Read(ref InstantiationProbe.created);
        Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(stream));
        Assert.False(SerializationMorvell.TryDecode<SerializationMorvell>(Convert.ToBase64String(stream), out var value, out var error));
        Assert.Null(value);
        Assert.NotEqual("", error);
        Assert.Equal(before, Volatile.Read(ref InstantiationProbe.created));
    }

    [Fact]
    public void EveryTruncationOfTheGoldenStreamsIsRefused()
    {
        foreach (var golden in new[] { GoldenSavedData, GoldenTimeCalculation, GoldenQualifiedWithText })
            for (int length = 0; length < golden.Length; length++)
                Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(golden[..length]));
    }

    [Fact]
    public void GarbageAndCorruptedStreamsFailOnlyWithTheFormatError()
    {
        var random = new Random(1234);
        for (int round = 0; round < 500; round++)
        {
            var garbage = new byte[random.Next(0, 200)];
            random.NextBytes(garbage);
            if (round % 2 == 0 && garbage.Length > 0) garbage[0] = 0; // past the header check now and then
            Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(garbage));
        }
        // Every single-byte change either still reads as a stored record or fails with the format
        // error: never another exception, never a hang.
        for (int at = 0; at < GoldenSavedData.Length; at++)
        {
            foreach (byte value in new byte[] { 0x00, 0x7F, 0xFF, (byte)(GoldenSavedData[at] ^ 0x01) })
            {
                var corrupt = (byte[])GoldenSavedData.Clone();
                corrupt[at] = value;
                try { NrbfReader.Read(corrupt); }
                catch (NrbfFormatException) { }
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("@@@@")]
    [InlineData("====")]
    [InlineData("QUJD\nRA==")]
    [InlineData("QUJDRA= =")]
    [InlineData("QUJD RA==")]
    [InlineData("QUJDRA=A")]
    [InlineData("QUJDRA==")] // valid Base64, not a stream
    public void TextThatIsNotAStoredRecordIsAnErrorAndTheStoredTextStays(string text)
    {
        var data = new SavedData { serializedString = text };
        Assert.Throws<NrbfFormatException>(() => data.DeSerialize());
        Assert.Equal(text, data.serializedString);
        Assert.False(SerializationMorvell.TryDecode<SavedData>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void ALineBrokenCopyOfAValidTextIsRefused()
    {
        var text = SerializationMorvell.Encode(Sample());
        Assert.False(SerializationMorvell.TryDecode<SavedData>(text[..8] + "\r\n" + text[8..], out _, out _));
        Assert.True(SerializationMorvell.TryDecode<SavedData>(text, out _, out _));
    }

    [Fact]
    public void AskingForTheOtherRecordIsAnError()
    {
        var text = SerializationMorvell.Encode(Sample());
        Assert.False(SerializationMorvell.TryDecode<TimeCalculation>(text, out var value, out var error));
        Assert.Null(value);
        Assert.Contains("TimeCalculation", error);
    }

    static byte[] Int32(int value) => BitConverter.GetBytes(value);

    public static TheoryData<string, byte[]> HostileStreams()
    {
        var data = new TheoryData<string, byte[]>();
        // ArraySinglePrimitive id 9 claiming int.MaxValue elements, and just past the bound.
        byte[] firstIntArray = [0x0F, 0x09, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x08];
        data.Add("huge primitive array", Replace(GoldenSavedData, firstIntArray, [0x0F, 0x09, 0, 0, 0, .. Int32(int.MaxValue), 0x08]));
        // Past the bounds with every byte present, so that only the bound refuses them.
        byte[] firstIntArrayWithValues = [.. firstIntArray, 0x02, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00];
        data.Add("primitive array past the bound", Replace(GoldenSavedData, firstIntArrayWithValues,
            [0x0F, 0x09, 0, 0, 0, .. Int32(NrbfReader.MaxArrayLength + 1), 0x08, .. new byte[4 * (NrbfReader.MaxArrayLength + 1)]]));
        data.Add("string past the bound", Replace(GoldenQualifiedWithText, [0x06, 0x03, 0x00, 0x00, 0x00, .. Lps("old text")],
            [0x06, 0x03, 0, 0, 0, .. Lps(new string('x', NrbfReader.MaxStringBytes + 1))]));
        data.Add("negative array length", Replace(GoldenSavedData, firstIntArray, [0x0F, 0x09, 0, 0, 0, .. Int32(-1), 0x08]));
        byte[] classArray = [0x07, 0x04, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00];
        data.Add("huge class array", Replace(GoldenSavedData, classArray, [0x07, 0x04, 0, 0, 0, 0x00, 0x01, 0, 0, 0, .. Int32(int.MaxValue)]));
        data.Add("two-dimensional array", Replace(GoldenSavedData, classArray, [0x07, 0x04, 0, 0, 0, 0x02, 0x02, 0, 0, 0, 0x01, 0, 0, 0, 0x02, 0, 0, 0]));
        // A list size larger than its items.
        data.Add("list size past its items", Replace(GoldenSavedData,
            [0x09, 0x09, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00], [0x09, 0x09, 0, 0, 0, 0x04, 0, 0, 0]));
        data.Add("huge string length", Replace(GoldenQualifiedWithText, [0x06, 0x03, 0x00, 0x00, 0x00, .. Lps("old text")],
            [0x06, 0x03, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. "old text"u8]));
        data.Add("malformed string length", Replace(GoldenQualifiedWithText, [0x06, 0x03, 0x00, 0x00, 0x00, .. Lps("old text")],
            [0x06, 0x03, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]));
        // Unknown classes, in place of the root and of an inner record.
        data.Add("unknown root class", Replace(GoldenSavedData, Lps("Motorman.Catalogue.SavedData"), Lps("System.Diagnostics.Process")));
        data.Add("unknown element class", Replace(GoldenSavedData,
            [0x05, 0x05, 0x00, 0x00, 0x00, .. Lps("Motorman.Catalogue.Chapterdata")], [0x05, 0x05, 0, 0, 0, .. Lps("Motorman.Catalogue.Chapterdat4")]));
        data.Add("foreign library", Replace(GoldenSavedData, [0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(Library)],
            [0x0C, 0x02, 0, 0, 0, .. Lps("Evil, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]));
        data.Add("unknown member", Replace(GoldenSavedData, Lps("multiple"), Lps("multiply")));
        // Wrong member types of the same size, so only the shape check can tell.
        data.Add("multiple as Single", Replace(GoldenSavedData, [.. Lps(ListOfChapterdata), 0x08, 0x02], [.. Lps(ListOfChapterdata), 0x0B, 0x02]));
        data.Add("storedTime as Int64", Replace(GoldenTimeCalculation, [0x00, 0x01, 0x0D, 0x02], [0x00, 0x01, 0x09, 0x02]));
        data.Add("storedTime as UInt64", Replace(GoldenTimeCalculation, [0x00, 0x01, 0x0D, 0x02], [0x00, 0x01, 0x10, 0x02]));
        data.Add("list of Int64 for the sub-levels", ReplaceAll(GoldenSavedData, Lps(ListOfInt32), Lps(ListOfInt32.Replace("Int32", "Int64"))));
        data.Add("ticks past the last date", Replace(GoldenTimeCalculation, [0x00, 0xCE, 0x26, 0x7D, 0xDA, 0x3C, 0xDC, 0x48], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x3F]));
        // Records that are not part of the value, or shared.
        data.Add("unreferenced string before the end", [.. GoldenTimeCalculation[..^1], 0x06, 0x07, 0, 0, 0, .. Lps("extra"), 0x0B]);
        data.Add("bytes after the end", [.. GoldenTimeCalculation, 0x00]);
        data.Add("second message after the end", [.. GoldenTimeCalculation, .. GoldenTimeCalculation]);
        data.Add("shared chapter", Replace(GoldenSavedData, [0x09, 0x06, 0x00, 0x00, 0x00], [0x09, 0x05, 0, 0, 0]));
        data.Add("reference to nothing", Replace(GoldenSavedData, [0x09, 0x06, 0x00, 0x00, 0x00], [0x09, 0x63, 0, 0, 0]));
        data.Add("missing chapter", Replace(GoldenSavedData, [0x09, 0x06, 0x00, 0x00, 0x00], [0x0A]));
        data.Add("no message end", GoldenTimeCalculation[..^1]);
        data.Add("wrong header version", Replace(GoldenTimeCalculation, [0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00], [0xFF, 0xFF, 0xFF, 0xFF, 0x02, 0x00]));
        data.Add("root that is not a class", [0x00, 0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0, 0x06, 0x01, 0, 0, 0, .. Lps("text"), 0x0B]);
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileStreams))]
    public void HostileStreamsAreRefused(string name, byte[] stream)
    {
        Assert.NotNull(name);
        AssertRefused(stream);
    }

    [Fact]
    public void AClassNamedInTheStreamIsNeverCreated()
    {
        // A stream naming a real, constructible type of the right shape: a reader that looked
        // types up by name would build it.
        var probe = Replace(GoldenSavedData, Lps("Motorman.Catalogue.SavedData"), Lps(typeof(InstantiationProbe).FullName!));
        probe = Replace(probe, [0x0C, 0x02, 0x00, 0x00, 0x00, .. Lps(Library)], [0x0C, 0x02, 0, 0, 0, .. Lps(typeof(InstantiationProbe).Assembly.FullName!)]);
        AssertRefused(probe);
        Assert.Equal(0, Volatile.Read(ref InstantiationProbe.created));
    }
}
