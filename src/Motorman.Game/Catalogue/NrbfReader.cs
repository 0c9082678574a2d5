using System.Buffers.Binary;
using System.Text;

namespace Motorman.Catalogue;

/// <summary>
/// Strict reader of the game's stored records. It first parses the stream into plain records
/// (only the record kinds the writer produces, every length and count bounded before anything is
/// allocated), then walks the object graph from the root and accepts it only when every class,
/// member and member type is the one a stored <see cref="SavedData"/> or
/// <see cref="TimeCalculation"/> has. Names in the stream are compared as text and never used
/// to find or create a type; the only objects made are the game's own records, after their
/// shape has been checked. Each object must be referred to exactly once and every object in
/// the stream must belong to the value, so shared or left-over records are refused.
/// </summary>
internal sealed class NrbfReader
{
    // Progress for two chapters of a handful of experiences takes a few hundred bytes; these
    // bounds leave ample room while keeping a hostile text from claiming large allocations.
    public const int MaxStoredTextLength = 1 << 22;
    public const int MaxRecords = 1 << 16;
    public const int MaxArrayLength = 1 << 16;
    public const int MaxTotalArrayElements = 1 << 20;
    public const int MaxNameBytes = 1024;
    public const int MaxStringBytes = 1 << 20;
    public const int MaxMembers = 16;
    public const int MaxLibraries = 16;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly byte[] data;
    int pos;
    int rootId;
    int totalArrayElements;
    readonly Dictionary<int, string> libraries = new();
    readonly Dictionary<int, Record> objects = new();
    readonly HashSet<int> visited = new();

    NrbfReader(byte[] data) => this.data = data;

    public static SerializationMorvell Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var reader = new NrbfReader(data);
        reader.ParseRecords();
        return reader.BuildRoot();
    }

    // ---- records -------------------------------------------------------------------------

    abstract class Record { public int id; }

    sealed class ClassMetadata
    {
        public required string name;
        public required bool isSystem;
        public required int libraryId;
        public required string[] memberNames;
        public required byte[] binaryTypes;
        public required byte[] primitiveTypes;
        public required string?[] typeNames;
        public required int[] typeLibraries;
    }

    enum ValueKind : byte { Null, Int32, DateTime, Reference, InlineString }

    struct MemberValue
    {
        public ValueKind kind;
        public long bits;
        public int reference;
    }

    sealed class ClassRecord : Record
    {
        public required ClassMetadata metadata;
        public required MemberValue[] values;
    }

    sealed class StringRecord : Record { }

    sealed class Int32ArrayRecord : Record { public required int[] items; }

    sealed class ClassArrayRecord : Record
    {
        public required string elementClass;
        public required int libraryId;
        public required int[] references; // 0 where the element is null
    }

    // ---- low level -----------------------------------------------------------------------

    static NrbfFormatException Fail(string message) => new(message);

    void Need(int count)
    {
        if (count < 0 || data.Length - pos < count) throw Fail("the stream ends early");
    }

    byte ReadByte()
    {
        Need(1);
        return data[pos++];
    }

    int ReadInt32()
    {
        Need(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return value;
    }

    long ReadInt64()
    {
        Need(8);
        long value = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos));
        pos += 8;
        return value;
    }

    int ReadCount(string what, int max)
    {
        int value = ReadInt32();
        if (value < 0 || value > max) throw Fail($"{what} {value} is out of range");
        return value;
    }

    string ReadString(int maxBytes)
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35) throw Fail("a string length is malformed");
            byte b = ReadByte();
            if (shift == 28 && b > 0x07) throw Fail("a string length is malformed");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > maxBytes) throw Fail("a string is too long");
        Need(length);
        try
        {
            var text = StrictUtf8.GetString(data, pos, length);
            pos += length;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw Fail("a string is not valid UTF-8");
        }
    }

    int ReadObjectId()
    {
        int id = ReadInt32();
        if (id <= 0) throw Fail($"object id {id} is not positive");
        if (objects.ContainsKey(id) || libraries.ContainsKey(id)) throw Fail($"object id {id} is used twice");
        return id;
    }

    void Register(Record record)
    {
        if (objects.Count + libraries.Count >= MaxRecords) throw Fail("the stream has too many records");
        objects.Add(record.id, record);
    }

    int ReadLibraryReference()
    {
        int id = ReadInt32();
        if (!libraries.ContainsKey(id)) throw Fail($"library {id} is not declared before its use");
        return id;
    }

    // ---- parsing -------------------------------------------------------------------------

    void ParseRecords()
    {
        if (ReadByte() != NrbfFormat.SerializedStreamHeader) throw Fail("the stream does not start with a header");
        rootId = ReadInt32();
        int headerId = ReadInt32();
        int major = ReadInt32();
        int minor = ReadInt32();
        if (rootId <= 0 || headerId != -1 || major != 1 || minor != 0) throw Fail("the stream header is not one this game writes");

        while (true)
        {
            byte type = ReadByte();
            switch (type)
            {
                case NrbfFormat.BinaryLibrary:
                {
                    int id = ReadObjectId();
                    string name = ReadString(MaxNameBytes);
                    if (libraries.Count >= MaxLibraries) throw Fail("the stream declares too many libraries");
                    libraries.Add(id, name);
                    break;
                }
                case NrbfFormat.ClassWithMembersAndTypes:
                case NrbfFormat.SystemClassWithMembersAndTypes:
                {
                    int id = ReadObjectId();
                    var metadata = ReadClassMetadata(type == NrbfFormat.SystemClassWithMembersAndTypes);
                    Register(new ClassRecord { id = id, metadata = metadata, values = ReadMemberValues(metadata) });
                    break;
                }
                case NrbfFormat.ClassWithId:
                {
                    int id = ReadObjectId();
                    int metadataId = ReadInt32();
                    if (!objects.TryGetValue(metadataId, out var earlier) || earlier is not ClassRecord known)
                        throw Fail($"class record {id} refers to unknown metadata {metadataId}");
                    Register(new ClassRecord { id = id, metadata = known.metadata, values = ReadMemberValues(known.metadata) });
                    break;
                }
                case NrbfFormat.BinaryObjectString:
                    ReadObjectString();
                    break;
                case NrbfFormat.ArraySinglePrimitive:
                    ReadPrimitiveArray();
                    break;
                case NrbfFormat.BinaryArray:
                    ReadClassArray();
                    break;
                case NrbfFormat.MessageEnd:
                    if (pos != data.Length) throw Fail("there are bytes after the end of the message");
                    return;
                default:
                    throw Fail($"record type {type} is not part of a stored record");
            }
        }
    }

    ClassMetadata ReadClassMetadata(bool isSystem)
    {
        string name = ReadString(MaxNameBytes);
        int count = ReadCount("member count", MaxMembers);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = ReadString(MaxNameBytes);
            for (int j = 0; j < i; j++)
                if (names[j] == names[i]) throw Fail($"member {names[i]} of {name} is listed twice");
        }
        var binaryTypes = new byte[count];
        for (int i = 0; i < count; i++) binaryTypes[i] = ReadByte();
        var primitives = new byte[count];
        var typeNames = new string?[count];
        var typeLibraries = new int[count];
        for (int i = 0; i < count; i++)
        {
            switch (binaryTypes[i])
            {
                case NrbfFormat.BtPrimitive:
                case NrbfFormat.BtPrimitiveArray:
                    primitives[i] = ReadByte();
                    if (primitives[i] != NrbfFormat.PtInt32 && !(primitives[i] == NrbfFormat.PtDateTime && binaryTypes[i] == NrbfFormat.BtPrimitive))
                        throw Fail($"member {names[i]} of {name} has primitive type {primitives[i]}, not one of a stored record");
                    break;
                case NrbfFormat.BtString:
                    break;
                case NrbfFormat.BtSystemClass:
                    typeNames[i] = ReadString(MaxNameBytes);
                    break;
                case NrbfFormat.BtClass:
                    typeNames[i] = ReadString(MaxNameBytes);
                    typeLibraries[i] = ReadLibraryReference();
                    break;
                default:
                    throw Fail($"member {names[i]} of {name} has member type {binaryTypes[i]}, not one of a stored record");
            }
        }
        int libraryId = isSystem ? 0 : ReadLibraryReference();
        return new ClassMetadata
        {
            name = name, isSystem = isSystem, libraryId = libraryId, memberNames = names,
            binaryTypes = binaryTypes, primitiveTypes = primitives, typeNames = typeNames, typeLibraries = typeLibraries,
        };
    }

    MemberValue[] ReadMemberValues(ClassMetadata metadata)
    {
        var values = new MemberValue[metadata.memberNames.Length];
        for (int i = 0; i < values.Length; i++)
        {
            if (metadata.binaryTypes[i] == NrbfFormat.BtPrimitive)
            {
                values[i] = metadata.primitiveTypes[i] == NrbfFormat.PtInt32
                    ? new MemberValue { kind = ValueKind.Int32, bits = ReadInt32() }
                    : new MemberValue { kind = ValueKind.DateTime, bits = ReadInt64() };
                continue;
            }
            byte type = ReadByte();
            switch (type)
            {
                case NrbfFormat.ObjectNull:
                    values[i] = new MemberValue { kind = ValueKind.Null };
                    break;
                case NrbfFormat.MemberReference:
                    values[i] = new MemberValue { kind = ValueKind.Reference, reference = ReadInt32() };
                    break;
                case NrbfFormat.BinaryObjectString when metadata.binaryTypes[i] == NrbfFormat.BtString:
                    values[i] = new MemberValue { kind = ValueKind.InlineString, reference = ReadObjectString() };
                    break;
                default:
                    throw Fail($"member {metadata.memberNames[i]} of {metadata.name} holds record type {type}");
            }
        }
        return values;
    }

    int ReadObjectString()
    {
        int id = ReadObjectId();
        ReadString(MaxStringBytes);
        Register(new StringRecord { id = id });
        return id;
    }

    int ReadArrayLength()
    {
        int length = ReadCount("array length", MaxArrayLength);
        totalArrayElements += length;
        if (totalArrayElements > MaxTotalArrayElements) throw Fail("the arrays of the stream are too long in total");
        return length;
    }

    void ReadPrimitiveArray()
    {
        int id = ReadObjectId();
        int length = ReadArrayLength();
        if (ReadByte() != NrbfFormat.PtInt32) throw Fail($"array {id} is not an array of Int32");
        Need(length * 4);
        var items = new int[length];
        for (int i = 0; i < length; i++) items[i] = ReadInt32();
        Register(new Int32ArrayRecord { id = id, items = items });
    }

    void ReadClassArray()
    {
        int id = ReadObjectId();
        if (ReadByte() != NrbfFormat.BinaryArraySingle) throw Fail($"array {id} is not a single-dimension array");
        if (ReadInt32() != 1) throw Fail($"array {id} does not have rank 1");
        int length = ReadArrayLength();
        if (ReadByte() != NrbfFormat.BtClass) throw Fail($"array {id} is not an array of a class");
        string elementClass = ReadString(MaxNameBytes);
        int libraryId = ReadLibraryReference();
        var references = new int[length];
        for (int i = 0; i < length;)
        {
            byte type = ReadByte();
            switch (type)
            {
                case NrbfFormat.MemberReference:
                    int reference = ReadInt32();
                    if (reference <= 0) throw Fail($"array {id} refers to object {reference}");
                    references[i++] = reference;
                    break;
                case NrbfFormat.ObjectNull:
                    i++;
                    break;
                case NrbfFormat.ObjectNullMultiple256:
                case NrbfFormat.ObjectNullMultiple:
                    int nulls = type == NrbfFormat.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                    if (nulls < 1 || nulls > length - i) throw Fail($"a run of nulls overflows array {id}");
                    i += nulls;
                    break;
                default:
                    throw Fail($"array {id} holds record type {type}");
            }
        }
        Register(new ClassArrayRecord { id = id, elementClass = elementClass, libraryId = libraryId, references = references });
    }

    // ---- shape checks and building -------------------------------------------------------

    SerializationMorvell BuildRoot()
    {
        var root = Take<ClassRecord>(rootId, "the root");
        SerializationMorvell result = root.metadata.name switch
        {
            NrbfFormat.SavedDataClass => BuildSavedData(root),
            NrbfFormat.TimeCalculationClass => BuildTimeCalculation(root),
            _ => throw Fail($"the root class {root.metadata.name} is not a stored record"),
        };
        if (visited.Count != objects.Count) throw Fail("the stream holds records that are not part of the stored value");
        return result;
    }

    T Take<T>(int id, string what) where T : Record
    {
        if (!objects.TryGetValue(id, out var record)) throw Fail($"{what} refers to missing object {id}");
        if (!visited.Add(id)) throw Fail($"object {id} is referred to more than once");
        return record as T ?? throw Fail($"{what} refers to object {id} of the wrong kind");
    }

    static bool IsGameLibraryName(string name) =>
        name == NrbfFormat.GameAssemblySimpleName || name.StartsWith(NrbfFormat.GameAssemblySimpleName + ",", StringComparison.Ordinal);

    bool IsGameLibrary(int id) => libraries.TryGetValue(id, out var name) && IsGameLibraryName(name);

    // "System.Collections.Generic.List`1[[Element, Assembly...]]" with the expected element.
    static bool IsListOf(string? typeName, string element, Func<string, bool> assemblyMatches)
    {
        const string prefix = "System.Collections.Generic.List`1[[";
        if (typeName is null || !typeName.StartsWith(prefix, StringComparison.Ordinal) || !typeName.EndsWith("]]", StringComparison.Ordinal))
            return false;
        var inner = typeName.AsSpan(prefix.Length, typeName.Length - prefix.Length - 2);
        if (inner.IndexOfAny('[', ']') >= 0) return false;
        int comma = inner.IndexOf(',');
        if (comma < 0 || !inner[..comma].SequenceEqual(element)) return false;
        return assemblyMatches(inner[(comma + 1)..].Trim().ToString());
    }

    static bool IsCoreAssembly(string assembly)
    {
        string simple = assembly.Split(',')[0].Trim();
        return simple == "mscorlib" || simple == "System.Private.CoreLib";
    }

    static bool IsListOfChapterdata(string? typeName) =>
        IsListOf(typeName, NrbfFormat.ChapterdataClass, IsGameLibraryName);

    static bool IsListOfInt32(string? typeName) => IsListOf(typeName, "System.Int32", IsCoreAssembly);

    readonly record struct Member(string name, byte binaryType, byte primitiveType = 0, string? alternativeName = null);

    /// <summary>Checks a class record against the expected class and members; returns the
    /// position of each expected member in the record.</summary>
    int[] Expect(ClassRecord record, string className, bool isSystem, params Member[] members)
    {
        var metadata = record.metadata;
        string what = $"class {metadata.name}";
        if (metadata.name != className) throw Fail($"{what} found where {className} was expected");
        if (metadata.isSystem != isSystem) throw Fail($"{what} is recorded with the wrong record kind");
        if (!isSystem && !IsGameLibrary(metadata.libraryId)) throw Fail($"{what} is recorded in a library that is not the game's");
        if (metadata.memberNames.Length != members.Length) throw Fail($"{what} has {metadata.memberNames.Length} members, not {members.Length}");
        var positions = new int[members.Length];
        for (int m = 0; m < members.Length; m++)
        {
            int at = Array.IndexOf(metadata.memberNames, members[m].name);
            if (at < 0 && members[m].alternativeName is { } alternative) at = Array.IndexOf(metadata.memberNames, alternative);
            if (at < 0) throw Fail($"{what} has no member {members[m].name}");
            if (metadata.binaryTypes[at] != members[m].binaryType
                || ((members[m].binaryType is NrbfFormat.BtPrimitive or NrbfFormat.BtPrimitiveArray) && metadata.primitiveTypes[at] != members[m].primitiveType))
                throw Fail($"member {members[m].name} of {what} has the wrong type");
            positions[m] = at;
        }
        return positions;
    }

    void CheckIgnoredString(MemberValue value)
    {
        // The stored text of an earlier save may sit here; it is read past, never used.
        switch (value.kind)
        {
            case ValueKind.Null: break;
            case ValueKind.InlineString: visited.Add(value.reference); break;
            case ValueKind.Reference: Take<StringRecord>(value.reference, "serializedString"); break;
            default: throw Fail("serializedString does not hold a string");
        }
    }

    SavedData BuildSavedData(ClassRecord record)
    {
        var at = Expect(record, NrbfFormat.SavedDataClass, false,
            new Member("chapterClass", NrbfFormat.BtSystemClass),
            new Member("multiple", NrbfFormat.BtPrimitive, NrbfFormat.PtInt32),
            new Member(NrbfFormat.SerializedStringMember, NrbfFormat.BtString, 0, NrbfFormat.SerializedStringQualifiedMember));
        if (!IsListOfChapterdata(record.metadata.typeNames[at[0]])) throw Fail("chapterClass is not a list of Chapterdata");
        CheckIgnoredString(record.values[at[2]]);
        var saved = new SavedData { multiple = (int)record.values[at[1]].bits };
        var list = record.values[at[0]];
        if (list.kind == ValueKind.Reference)
            BuildChapterList(Take<ClassRecord>(list.reference, "chapterClass"), saved.chapterClass);
        else if (list.kind != ValueKind.Null)
            throw Fail("chapterClass does not hold a reference");
        return saved;
    }

    /// <summary>Checks a list record (_items, _size, _version) and takes its items record.</summary>
    (Record items, int size, int itemsAt) ListParts(ClassRecord record, Member items)
    {
        var at = Expect(record, record.metadata.name, true, items,
            new Member(NrbfFormat.ListSize, NrbfFormat.BtPrimitive, NrbfFormat.PtInt32),
            new Member(NrbfFormat.ListVersion, NrbfFormat.BtPrimitive, NrbfFormat.PtInt32));
        var itemsValue = record.values[at[0]];
        if (itemsValue.kind != ValueKind.Reference) throw Fail($"the items of {record.metadata.name} are missing");
        var itemsRecord = Take<Record>(itemsValue.reference, "_items");
        return (itemsRecord, (int)record.values[at[1]].bits, at[0]);
    }

    void BuildChapterList(ClassRecord record, List<Chapterdata> into)
    {
        if (!IsListOfChapterdata(record.metadata.name)) throw Fail($"class {record.metadata.name} is not a list of Chapterdata");
        var (items, size, itemsAt) = ListParts(record, new Member(NrbfFormat.ListItems, NrbfFormat.BtClass));
        if (record.metadata.typeNames[itemsAt] != NrbfFormat.ChapterdataClass + "[]" || !IsGameLibrary(record.metadata.typeLibraries[itemsAt]))
            throw Fail("the items member of the chapter list is not typed as an array of Chapterdata");
        if (items is not ClassArrayRecord array || array.elementClass != NrbfFormat.ChapterdataClass || !IsGameLibrary(array.libraryId))
            throw Fail("the items of the chapter list are not an array of Chapterdata");
        if (size < 0 || size > array.references.Length) throw Fail($"the chapter list size {size} does not fit its items");
        for (int i = 0; i < size; i++)
        {
            if (array.references[i] == 0) throw Fail($"chapter {i} is missing");
            into.Add(BuildChapterdata(Take<ClassRecord>(array.references[i], $"chapter {i}")));
        }
        // Spare capacity past the size is empty, as the formatter leaves it.
        for (int i = size; i < array.references.Length; i++)
            if (array.references[i] != 0) throw Fail("the chapter list holds items past its size");
    }

    Chapterdata BuildChapterdata(ClassRecord record)
    {
        var at = Expect(record, NrbfFormat.ChapterdataClass, false, new Member("subLevelsCompleted", NrbfFormat.BtSystemClass));
        if (!IsListOfInt32(record.metadata.typeNames[at[0]])) throw Fail("subLevelsCompleted is not a list of Int32");
        var chapter = new Chapterdata();
        var list = record.values[at[0]];
        if (list.kind == ValueKind.Reference)
        {
            var listRecord = Take<ClassRecord>(list.reference, "subLevelsCompleted");
            if (!IsListOfInt32(listRecord.metadata.name)) throw Fail($"class {listRecord.metadata.name} is not a list of Int32");
            var (items, size, _) = ListParts(listRecord, new Member(NrbfFormat.ListItems, NrbfFormat.BtPrimitiveArray, NrbfFormat.PtInt32));
            if (items is not Int32ArrayRecord array) throw Fail("the items of subLevelsCompleted are not an Int32 array");
            if (size < 0 || size > array.items.Length) throw Fail($"the sub-level list size {size} does not fit its items");
            chapter.subLevelsCompleted.Capacity = size;
            for (int i = 0; i < size; i++) chapter.subLevelsCompleted.Add(array.items[i]);
        }
        else if (list.kind != ValueKind.Null)
            throw Fail("subLevelsCompleted does not hold a reference");
        return chapter;
    }

    TimeCalculation BuildTimeCalculation(ClassRecord record)
    {
        var at = Expect(record, NrbfFormat.TimeCalculationClass, false,
            new Member("storedTime", NrbfFormat.BtPrimitive, NrbfFormat.PtDateTime),
            new Member(NrbfFormat.SerializedStringMember, NrbfFormat.BtString, 0, NrbfFormat.SerializedStringQualifiedMember));
        CheckIgnoredString(record.values[at[1]]);
        ulong bits = (ulong)record.values[at[0]].bits;
        long ticks = (long)(bits & NrbfFormat.TicksMask);
        if (ticks > DateTime.MaxValue.Ticks) throw Fail("storedTime is past the last representable date");
        var kind = (bits >> 62) switch { 0 => DateTimeKind.Unspecified, 1 => DateTimeKind.Utc, _ => DateTimeKind.Local };
        return new TimeCalculation { storedTime = new DateTime(ticks, kind) };
    }
}
