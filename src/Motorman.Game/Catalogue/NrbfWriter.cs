/*
 * Turns one SavedData or TimeCalculation into the bytes that NrbfReader accepts. Write makes a
 * fresh writer, and WriteStream puts out the header, the root record, the queued objects and the
 * end mark, in that order. Writing a reference only hands out an id and queues the object; the
 * loop in WriteStream later takes it out and writes its record, which may queue more. The id
 * counter, the queue and the remembered library and class ids are shared by the methods and hold
 * for a single stream.
 */
using System.Text;

namespace Motorman.Catalogue;

/// <summary>
/// Writes the game's stored records as the binary formatter does: typed class records, the game
/// library declared before its first class, objects other than strings written after the object
/// that refers to them, in the order they are first referred to, and a repeated class written as
/// a ClassWithId record pointing at its first occurrence. Object ids follow the formatter's
/// numbering: the root is 1 and the library takes the next id when it is first needed.
/// A list is written with an _items array exactly as long as the list (no spare capacity) and
/// _version 0: the reader does not use the version.
/// </summary>
internal sealed class NrbfWriter
{
    readonly MemoryStream buffer = new();
    readonly BinaryWriter output;
    /// <summary>
    /// First in, first out, so records come out level by level. With two chapters the root is 1,
    /// the library 2, the chapter list 3, its array 4, the chapters 5 and 6, their number lists 7
    /// and 8, and the arrays of those 9 and 10.
    /// </summary>
    readonly Queue<(int id, object value)> pending = new();
    int nextId = 1;
    /// <summary>
    /// Zero in this and the next two fields means "not written yet"; ids start at 1, so no real id
    /// is mistaken for it.
    /// </summary>
    int libraryId;
    int chapterdataMetadataId;
    int listOfInt32MetadataId;

    // Wrappers so that the queue knows an _items array from the list that owns it.
    sealed record ChapterItems(List<Chapterdata> list);
    /// <summary>
    /// Without the wrapper the dequeued array would match the list case again, and the loop would
    /// queue lists without end.
    /// </summary>
    sealed record Int32Items(List<int> list);

    /// <summary>
    /// No byte order mark, and text that is not valid UTF-16 throws instead of being replaced.
    /// </summary>
    NrbfWriter() => output = new BinaryWriter(buffer, new UTF8Encoding(false, true));

    public static byte[] Write(SerializationMorvell record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var writer = new NrbfWriter();
        writer.WriteStream(record);
        return writer.buffer.ToArray();
    }

    void WriteStream(SerializationMorvell record)
    {
        // Taken before anything else can draw an id, so the root gets 1 and the library 2.
        int rootId = nextId++;
        output.Write(NrbfFormat.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1); // header id
        output.Write(1); // major version
        output.Write(0); // minor version
        switch (record)
        {
            case SavedData saved: WriteSavedData(rootId, saved); break;
            case TimeCalculation time: WriteTimeCalculation(rootId, time); break;
            default: throw new NotSupportedException($"{record.GetType().Name} has no stored form");
        }
        while (pending.Count > 0)
        {
            var (id, value) = pending.Dequeue();
            switch (value)
            {
                case List<Chapterdata> chapters: WriteListOfChapterdata(id, chapters); break;
                case ChapterItems items: WriteChapterdataArray(id, items.list); break;
                case Chapterdata chapter: WriteChapterdata(id, chapter); break;
                case List<int> ints: WriteListOfInt32(id, ints); break;
                case Int32Items items: WriteInt32Array(id, items.list); break;
            }
        }
        output.Write(NrbfFormat.MessageEnd);
        output.Flush();
    }

    void EnsureLibrary()
    {
        if (libraryId != 0) return;
        libraryId = nextId++;
        output.Write(NrbfFormat.BinaryLibrary);
        output.Write(libraryId);
        output.Write(NrbfFormat.GameLibraryName);
    }

    /// <summary>
    /// Objects already seen are not looked up: a chapter placed twice in the list gets two ids and
    /// two records, which suits the reader's refusal of shared records.
    /// </summary>
    void WriteReference(object? value)
    {
        if (value is null)
        {
            output.Write(NrbfFormat.ObjectNull);
            return;
        }
        int id = nextId++;
        pending.Enqueue((id, value));
        output.Write(NrbfFormat.MemberReference);
        output.Write(id);
    }

    void ClassHeader(byte recordType, int id, string name, params string[] members)
    {
        output.Write(recordType);
        output.Write(id);
        output.Write(name);
        output.Write(members.Length);
        foreach (var member in members) output.Write(member);
    }

    void WriteSavedData(int id, SavedData saved)
    {
        // Must come before the class record, which ends its type information with the library's
        // id.
        EnsureLibrary();
        ClassHeader(NrbfFormat.ClassWithMembersAndTypes, id, NrbfFormat.SavedDataClass,
            "chapterClass", "multiple", NrbfFormat.SerializedStringMember);
        // All the member type codes come first, then the extra details of those that need any (a
        // class name for the list, a primitive code for the number, nothing for the string), then
        // the values in member order.
        output.Write(NrbfFormat.BtSystemClass);
        output.Write(NrbfFormat.BtPrimitive);
        output.Write(NrbfFormat.BtString);
        output.Write(NrbfFormat.ListOfChapterdataClass);
        output.Write(NrbfFormat.PtInt32);
        output.Write(libraryId);
        // A null list is written as a null member, which the reader turns into an empty list.
        WriteReference(saved.chapterClass);
        output.Write(saved.multiple);
        output.Write(NrbfFormat.ObjectNull);
    }

    void WriteTimeCalculation(int id, TimeCalculation time)
    {
        EnsureLibrary();
        ClassHeader(NrbfFormat.ClassWithMembersAndTypes, id, NrbfFormat.TimeCalculationClass,
            "storedTime", NrbfFormat.SerializedStringMember);
        output.Write(NrbfFormat.BtPrimitive);
        output.Write(NrbfFormat.BtString);
        output.Write(NrbfFormat.PtDateTime);
        output.Write(libraryId);
        // A primitive goes inline as eight bytes, so this root queues nothing and the message ends
        // right after it.
        output.Write(NrbfFormat.DateTimeBits(time.storedTime));
        output.Write(NrbfFormat.ObjectNull);
    }

    /// <summary>
    /// A system class record carries no library id, so callers go straight from the member types to
    /// the values.
    /// </summary>
    void WriteListHeader(int id, string listClass)
    {
        ClassHeader(NrbfFormat.SystemClassWithMembersAndTypes, id, listClass,
            NrbfFormat.ListItems, NrbfFormat.ListSize, NrbfFormat.ListVersion);
    }

    /// <summary>
    /// One saved value holds one such list, so its class description is written in full with no id
    /// kept for reuse.
    /// </summary>
    void WriteListOfChapterdata(int id, List<Chapterdata> list)
    {
        WriteListHeader(id, NrbfFormat.ListOfChapterdataClass);
        output.Write(NrbfFormat.BtClass);
        output.Write(NrbfFormat.BtPrimitive);
        output.Write(NrbfFormat.BtPrimitive);
        output.Write(NrbfFormat.ChapterdataClass + "[]");
        output.Write(libraryId);
        output.Write(NrbfFormat.PtInt32);
        output.Write(NrbfFormat.PtInt32);
        WriteReference(new ChapterItems(list));
        // The size equals the array's length; the reader refuses a size larger than the array.
        output.Write(list.Count);
        output.Write(0);
    }

    void WriteChapterdataArray(int id, List<Chapterdata> list)
    {
        output.Write(NrbfFormat.BinaryArray);
        output.Write(id);
        output.Write(NrbfFormat.BinaryArraySingle);
        // A single-dimension array has one length and no lower bounds, so the count follows
        // directly.
        output.Write(1); // rank
        output.Write(list.Count);
        output.Write(NrbfFormat.BtClass);
        output.Write(NrbfFormat.ChapterdataClass);
        output.Write(libraryId);
        foreach (var chapter in list)
        {
            // The reader refuses a missing chapter, so one is never written.
            if (chapter is null) throw new ArgumentException("a chapter of the saved progress is null");
            WriteReference(chapter);
        }
    }

    void WriteChapterdata(int id, Chapterdata chapter)
    {
        // Chapters after the first point at its id instead of repeating names and types: in the
        // example above, chapter 6 refers to 5. The queue order ensures that the described record
        // is already in the stream.
        if (chapterdataMetadataId != 0)
        {
            output.Write(NrbfFormat.ClassWithId);
            output.Write(id);
            output.Write(chapterdataMetadataId);
        }
        else
        {
            chapterdataMetadataId = id;
            ClassHeader(NrbfFormat.ClassWithMembersAndTypes, id, NrbfFormat.ChapterdataClass, "subLevelsCompleted");
            output.Write(NrbfFormat.BtSystemClass);
            output.Write(NrbfFormat.ListOfInt32Class);
            output.Write(libraryId);
        }
        WriteReference(chapter.subLevelsCompleted);
    }

    void WriteListOfInt32(int id, List<int> list)
    {
        if (listOfInt32MetadataId != 0)
        {
            output.Write(NrbfFormat.ClassWithId);
            output.Write(id);
            output.Write(listOfInt32MetadataId);
        }
        else
        {
            listOfInt32MetadataId = id;
            WriteListHeader(id, NrbfFormat.ListOfInt32Class);
            output.Write(NrbfFormat.BtPrimitiveArray);
            output.Write(NrbfFormat.BtPrimitive);
            output.Write(NrbfFormat.BtPrimitive);
            // The first code is the element type of the _items array; the other two are the types
            // of _size and _version.
            output.Write(NrbfFormat.PtInt32);
            output.Write(NrbfFormat.PtInt32);
            output.Write(NrbfFormat.PtInt32);
        }
        WriteReference(new Int32Items(list));
        output.Write(list.Count);
        output.Write(0);
    }

    void WriteInt32Array(int id, List<int> list)
    {
        output.Write(NrbfFormat.ArraySinglePrimitive);
        output.Write(id);
        output.Write(list.Count);
        output.Write(NrbfFormat.PtInt32);
        // Numbers sit in the array record itself, so an empty list leaves just the record's head
        // with length 0.
        foreach (int value in list) output.Write(value);
    }
}
