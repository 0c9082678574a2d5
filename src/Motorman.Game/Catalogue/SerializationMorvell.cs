namespace Motorman.Catalogue;

/// <summary>
/// Base of the records the game keeps as text in the settings store (saved career progress,
/// the catalogue time stamp). The text is Base64 (standard alphabet, padded, one line) of an
/// MS-NRBF stream laid out as the binary formatter lays out these classes, so a stored value
/// stays readable by anything that understands that format. Decoding is strict: only the
/// record shapes of the game's own stored classes are accepted, and no type is ever looked up
/// or created from a name found in the stream.
/// </summary>
public abstract class SerializationMorvell
{
    /// <summary>The last text produced by <see cref="Serialize"/> on this object. Always stored
    /// as null inside the stream, so a text never nests the text stored before it.</summary>
    public string? serializedString;

    /// <summary>Encodes <paramref name="obj"/>, keeps the text in <see cref="serializedString"/>
    /// and returns it. Only <see cref="SavedData"/> and <see cref="TimeCalculation"/> have a
    /// stored form.</summary>
    public string Serialize(SerializationMorvell obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = Encode(obj);
        serializedString = text;
        return text;
    }

    /// <summary>Decodes a stored text. Throws <see cref="NrbfFormatException"/> when the text is
    /// not Base64 or not a stream of a known record shape; nothing is changed in that case.</summary>
    public SerializationMorvell DeSerialize(string text) => Decode(text);

    /// <summary>Decodes <see cref="serializedString"/>; same errors as <see cref="DeSerialize(string)"/>.</summary>
    public SerializationMorvell DeSerialize() =>
        Decode(serializedString ?? throw new NrbfFormatException("there is no stored text to decode"));

    /// <summary>The stored text of <paramref name="obj"/>, without touching any object's
    /// <see cref="serializedString"/>.</summary>
    public static string Encode(SerializationMorvell obj) => Convert.ToBase64String(NrbfWriter.Write(obj));

    /// <summary>Decodes a stored text into whichever known record it holds.</summary>
    public static SerializationMorvell Decode(string text) => NrbfReader.Read(FromStoredText(text));

    /// <summary>Decodes a stored text expected to hold a <typeparamref name="T"/>.</summary>
    public static T Decode<T>(string text) where T : SerializationMorvell =>
        Decode(text) as T ?? throw new NrbfFormatException($"the stored text does not hold a {typeof(T).Name}");

    /// <summary>The non-throwing form for callers that keep their current record (and the stored
    /// text as it is) when a text does not decode: false with a reason in <paramref name="error"/>.</summary>
    public static bool TryDecode<T>(string? text, out T? value, out string error) where T : SerializationMorvell
    {
        value = null;
        if (text is null)
        {
            error = "there is no stored text to decode";
            return false;
        }
        try
        {
            value = Decode<T>(text);
            error = "";
            return true;
        }
        catch (NrbfFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    // Convert.FromBase64String skips white space anywhere in the text; the stored form has none,
    // so a text carrying any is not ours and is refused before decoding.
    static byte[] FromStoredText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) throw new NrbfFormatException("the stored text is empty");
        if (text.Length > NrbfReader.MaxStoredTextLength) throw new NrbfFormatException("the stored text is too long");
        if (text.Length % 4 != 0) throw new NrbfFormatException("the stored text is not Base64: its length is not a multiple of 4");
        int padding = text[^1] == '=' ? (text[^2] == '=' ? 2 : 1) : 0;
        for (int i = 0; i < text.Length - padding; i++)
        {
            char c = text[i];
            bool ok = (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '+' || c == '/';
            if (!ok) throw new NrbfFormatException($"the stored text is not Base64: unexpected character at {i}");
        }
        var bytes = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, bytes, out int written))
            throw new NrbfFormatException("the stored text is not Base64");
        return written == bytes.Length ? bytes : bytes[..written];
    }
}

/// <summary>A stored text that is not Base64 or not a stream of a known record shape.</summary>
public sealed class NrbfFormatException : FormatException
{
    public NrbfFormatException(string message) : base(message) { }
}
