using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Motorman.Catalogue;

/// <summary>
/// Strict reader of the game's stored records. The framework's NRBF decoder turns the stream into
/// records (it never looks a type up by name either); this reader then walks them from the root and
/// accepts the value only when every record, member and member value has the kind a stored
/// <see cref="SavedData"/> or <see cref="TimeCalculation"/> has. The only objects made are the
/// game's own records, after their shape has been checked. Each object must be referred to exactly
/// once and every record of the stream must belong to the value, so shared or left-over records are
/// refused.
///
/// A class is known by its name: the game's own namespace-qualified name in the game's library, or
/// the plain class name ("SavedData", "Chapterdata", "TimeCalculation") in a library of any name, as
/// other programs that keep this progress write it.
/// </summary>
internal static class NrbfReader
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

    const int HeaderLength = 17;

    static readonly PayloadOptions Options = new()
    {
        // Names stay as written: the shape check compares them as text.
        UndoTruncatedTypeNames = false,
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    public static SerializationMorvell Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckHeader(data);

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        using var stream = new MemoryStream(data, writable: false);
        try
        {
            root = NrbfDecoder.Decode(stream, out records, Options, leaveOpen: true);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw Fail("the stream is not a record stream: " + e.Message);
        }
        if (stream.Position != data.Length) throw Fail("there are bytes after the end of the message");

        // The decoder resolves references as they are asked for, so a reference to nothing is
        // only found during the walk.
        try
        {
            var walk = new Walk(records);
            walk.CheckTotals();
            SerializationMorvell result = ClassOf(root) switch
            {
                StoredClass.SavedData => walk.SavedData(root),
                StoredClass.TimeCalculation => walk.TimeCalculation(root),
                _ => throw Fail($"the root {Describe(root)} is not a stored record"),
            };
            walk.CheckAllVisited();
            return result;
        }
        catch (Exception e) when (e is not NrbfFormatException && IsDecodeFailure(e))
        {
            throw Fail("the stream's records do not fit together: " + e.Message);
        }
    }

    // The decoder reports a malformed stream with these; anything else (out of memory, a fault of
    // this program) is not the stream's doing and goes on up.
    static bool IsDecodeFailure(Exception e) =>
        e is SerializationException or FormatException or EndOfStreamException or IOException
            or ArgumentException or OverflowException or NotSupportedException or InvalidOperationException
            or DecoderFallbackException;

    static NrbfFormatException Fail(string message) => new(message);

    // The decoder takes a header it cannot use as a reason to refuse too, but only these values
    // are ever written, so anything else is refused before decoding.
    static void CheckHeader(byte[] data)
    {
        if (data.Length < HeaderLength || data[0] != NrbfFormat.SerializedStreamHeader)
            throw Fail("the stream does not start with a header");
        var span = data.AsSpan(1);
        int rootId = BinaryPrimitives.ReadInt32LittleEndian(span);
        int headerId = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        int major = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int minor = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (rootId <= 0 || headerId != -1 || major != 1 || minor != 0)
            throw Fail("the stream header is not one this game writes");
    }

    enum StoredClass { None, SavedData, Chapterdata, TimeCalculation }

    static string Describe(SerializationRecord record) =>
        record is ClassRecord c ? "class " + SafeName(c.TypeName) : "record of kind " + record.RecordType;

    static string SafeName(TypeName name)
    {
        var text = name.FullName;
        return text.Length <= 200 ? text : text[..200] + "...";
    }

    static bool IsGameLibrary(AssemblyNameInfo? library) => library?.Name == NrbfFormat.GameAssemblySimpleName;

    /// <summary>Which stored class <paramref name="name"/> names: the game's qualified name in the
    /// game's library, or the plain class name in any library.</summary>
    static StoredClass ClassNamed(TypeName name)
    {
        if (name.IsArray || name.IsConstructedGenericType || name.IsNested || name.IsPointer || name.IsByRef) return StoredClass.None;
        var full = name.FullName;
        if (name.AssemblyName is null) return StoredClass.None;
        if (IsGameLibrary(name.AssemblyName))
        {
            switch (full)
            {
                case NrbfFormat.SavedDataClass: return StoredClass.SavedData;
                case NrbfFormat.ChapterdataClass: return StoredClass.Chapterdata;
                case NrbfFormat.TimeCalculationClass: return StoredClass.TimeCalculation;
            }
        }
        return full switch
        {
            NrbfFormat.SavedDataPlainClass => StoredClass.SavedData,
            NrbfFormat.ChapterdataPlainClass => StoredClass.Chapterdata,
            NrbfFormat.TimeCalculationPlainClass => StoredClass.TimeCalculation,
            _ => StoredClass.None,
        };
    }

    static StoredClass ClassOf(SerializationRecord record) =>
        record is ClassRecord c && (record.RecordType is SerializationRecordType.ClassWithMembersAndTypes or SerializationRecordType.ClassWithId)
            ? ClassNamed(c.TypeName)
            : StoredClass.None;

    static bool IsCoreLibrary(AssemblyNameInfo? library) =>
        library?.Name is "mscorlib" or "System.Private.CoreLib";

    /// <summary>"System.Collections.Generic.List`1[[element]]" with the element the test accepts.</summary>
    static bool IsListOf(TypeName name, Func<TypeName, bool> element)
    {
        if (!name.IsConstructedGenericType) return false;
        if (name.GetGenericTypeDefinition().FullName != "System.Collections.Generic.List`1") return false;
        var arguments = name.GetGenericArguments();
        return arguments.Length == 1 && element(arguments[0]);
    }

    static bool IsInt32(TypeName name) =>
        !name.IsArray && !name.IsConstructedGenericType && name.FullName == "System.Int32" && IsCoreLibrary(name.AssemblyName);

    sealed class Walk
    {
        readonly IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        readonly HashSet<SerializationRecordId> visited = new();

        public Walk(IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records) => this.records = records;

        /// <summary>The stream-wide bounds: how many records, libraries and array elements, and how
        /// long the names are.</summary>
        public void CheckTotals()
        {
            if (records.Count > MaxRecords) throw Fail("the stream has too many records");
            int libraries = 0;
            long elements = 0;
            foreach (var record in records.Values)
            {
                switch (record)
                {
                    case ArrayRecord array:
                        if (array.Rank != 1) throw Fail("an array of the stream does not have rank 1");
                        int length = array.Lengths[0];
                        if (length < 0 || length > MaxArrayLength) throw Fail($"array length {length} is out of range");
                        elements += length;
                        if (elements > MaxTotalArrayElements) throw Fail("the arrays of the stream are too long in total");
                        break;
                    case ClassRecord c:
                        CheckName(c.TypeName);
                        int members = 0;
                        foreach (var member in c.MemberNames)
                        {
                            if (++members > MaxMembers) throw Fail($"class {SafeName(c.TypeName)} has too many members");
                            if (Encoding.UTF8.GetByteCount(member) > MaxNameBytes) throw Fail("a member name is too long");
                        }
                        break;
                }
                if (record.RecordType == SerializationRecordType.BinaryLibrary && ++libraries > MaxLibraries)
                    throw Fail("the stream declares too many libraries");
            }
        }

        static void CheckName(TypeName name)
        {
            if (Encoding.UTF8.GetByteCount(name.FullName) > MaxNameBytes) throw Fail("a class name is too long");
            if (name.AssemblyName is { } library && Encoding.UTF8.GetByteCount(library.FullName) > MaxNameBytes)
                throw Fail("a library name is too long");
        }

        /// <summary>Every record of the stream that has an id, the libraries aside, must have been
        /// reached from the root.</summary>
        public void CheckAllVisited()
        {
            foreach (var (id, record) in records)
            {
                if (record.RecordType == SerializationRecordType.BinaryLibrary) continue;
                if (!visited.Contains(id)) throw Fail("the stream holds records that are not part of the stored value");
            }
        }

        void Visit(SerializationRecord record)
        {
            if (!visited.Add(record.Id)) throw Fail($"{Describe(record)} is referred to more than once");
        }

        /// <summary>Checks that a class record has exactly the expected members; returns each
        /// expected member's name as the record spells it.</summary>
        static string[] Expect(ClassRecord record, params string[][] members)
        {
            int count = 0;
            foreach (var _ in record.MemberNames) count++;
            if (count != members.Length) throw Fail($"class {SafeName(record.TypeName)} has {count} members, not {members.Length}");
            var names = new string[members.Length];
            for (int m = 0; m < members.Length; m++)
            {
                foreach (var candidate in members[m])
                    if (record.HasMember(candidate)) { names[m] = candidate; break; }
                if (names[m] is null) throw Fail($"class {SafeName(record.TypeName)} has no member {members[m][0]}");
            }
            return names;
        }

        static int Int32Member(ClassRecord record, string member) =>
            record.GetRawValue(member) is int value ? value
                : throw Fail($"member {member} of {SafeName(record.TypeName)} is not an Int32");

        /// <summary>The record a member refers to, or null for a null member.</summary>
        SerializationRecord? Reference(ClassRecord record, string member)
        {
            var value = record.GetRawValue(member);
            if (value is null) return null;
            if (value is not SerializationRecord referred) throw Fail($"member {member} of {SafeName(record.TypeName)} does not hold a reference");
            Visit(referred);
            return referred;
        }

        void IgnoredString(ClassRecord record, string member)
        {
            // The stored text of an earlier save may sit here; it is read past, never used.
            var raw = record.GetRawValue(member);
            if (raw is null) return;
            if (raw is not string text) throw Fail("serializedString does not hold a string");
            if (Encoding.UTF8.GetByteCount(text) > MaxStringBytes) throw Fail("a string is too long");
            if (record.GetSerializationRecord(member) is { } stringRecord) Visit(stringRecord);
        }

        static readonly string[] SerializedStringNames = { NrbfFormat.SerializedStringMember, NrbfFormat.SerializedStringQualifiedMember };

        public SavedData SavedData(SerializationRecord rootRecord)
        {
            var record = (ClassRecord)rootRecord;
            Visit(record);
            var at = Expect(record, ["chapterClass"], ["multiple"], SerializedStringNames);
            IgnoredString(record, at[2]);
            var saved = new SavedData { multiple = Int32Member(record, at[1]) };
            var list = Reference(record, at[0]);
            if (list != null) ChapterList(list, saved.chapterClass);
            return saved;
        }

        /// <summary>Checks a list record (_items, _size, _version); returns its items and size.</summary>
        (ArrayRecord items, int size) ListParts(SerializationRecord record, Func<TypeName, bool> element, string what)
        {
            if (record is not ClassRecord list
                || record.RecordType is not (SerializationRecordType.SystemClassWithMembersAndTypes or SerializationRecordType.ClassWithId)
                || !IsListOf(list.TypeName, element))
                throw Fail($"{what} is not a list of the stored kind");
            var at = Expect(list, [NrbfFormat.ListItems], [NrbfFormat.ListSize], [NrbfFormat.ListVersion]);
            int size = Int32Member(list, at[1]);
            Int32Member(list, at[2]);
            var items = Reference(list, at[0]) as ArrayRecord ?? throw Fail($"the items of {what} are missing");
            if (size < 0 || size > items.Lengths[0]) throw Fail($"the size {size} of {what} does not fit its items");
            return (items, size);
        }

        void ChapterList(SerializationRecord record, List<Chapterdata> into)
        {
            var (items, size) = ListParts(record, static e => ClassNamed(e) == StoredClass.Chapterdata, "chapterClass");
            if (items.RecordType != SerializationRecordType.BinaryArray || items is not SZArrayRecord<SerializationRecord> array
                || !items.TypeName.IsSZArray || ClassNamed(items.TypeName.GetElementType()) != StoredClass.Chapterdata)
                throw Fail("the items of the chapter list are not an array of Chapterdata");
            var elements = array.GetArray();
            for (int i = 0; i < elements.Length; i++)
            {
                var element = elements[i];
                if (i >= size)
                {
                    // Spare capacity past the size is empty, as the formatter leaves it.
                    if (element != null) throw Fail("the chapter list holds items past its size");
                    continue;
                }
                if (element is null) throw Fail($"chapter {i} is missing");
                Visit(element);
                into.Add(Chapterdata(element, i));
            }
        }

        Chapterdata Chapterdata(SerializationRecord element, int index)
        {
            if (ClassOf(element) != StoredClass.Chapterdata) throw Fail($"chapter {index} is a {Describe(element)}, not a Chapterdata");
            var record = (ClassRecord)element;
            var at = Expect(record, ["subLevelsCompleted"]);
            var chapter = new Chapterdata();
            var list = Reference(record, at[0]);
            if (list == null) return chapter;
            var (items, size) = ListParts(list, IsInt32, "subLevelsCompleted");
            if (items.RecordType != SerializationRecordType.ArraySinglePrimitive || items is not SZArrayRecord<int> ints)
                throw Fail("the items of subLevelsCompleted are not an Int32 array");
            var values = ints.GetArray();
            chapter.subLevelsCompleted.Capacity = size;
            for (int i = 0; i < size; i++) chapter.subLevelsCompleted.Add(values[i]);
            return chapter;
        }

        public TimeCalculation TimeCalculation(SerializationRecord rootRecord)
        {
            var record = (ClassRecord)rootRecord;
            Visit(record);
            var at = Expect(record, ["storedTime"], SerializedStringNames);
            IgnoredString(record, at[1]);
            if (record.GetRawValue(at[0]) is not DateTime time) throw Fail("storedTime is not a DateTime");
            // The decoder keeps the stored kind bits as they are; the two local marks read as local.
            var kind = time.Kind == DateTimeKind.Local ? DateTimeKind.Local : time.Kind;
            return new TimeCalculation { storedTime = new DateTime(time.Ticks, kind) };
        }
    }
}
