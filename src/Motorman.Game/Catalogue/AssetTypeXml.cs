using System.Globalization;
using System.Text;
using System.Xml;

namespace Motorman.Catalogue;

/// <summary>
/// The XML form of the bundle versions list: root "ArrayOfAssetType" with one "AssetType" element per
/// entry, or root "AssetItem" for a single entry; children "Link", "Version", "ChangeLog", "Label" in
/// that order, no namespace, no attributes. The text comes from a server and from the editable settings
/// file, so reading never processes a DTD or resolves anything external and is bounded in size.
/// </summary>
public static class AssetTypeXml
{
    public const string ListRoot = "ArrayOfAssetType";
    public const string ItemElement = "AssetType";
    public const string SingleRoot = "AssetItem";
    public const int MaxCharacters = 4_000_000;

    public static string WriteList(IReadOnlyList<AssetType> items)
    {
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, WriterSettings))
        {
            w.WriteStartElement(ListRoot);
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] == null) continue;
                w.WriteStartElement(ItemElement);
                WriteFields(w, items[i]);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        return sb.ToString();
    }

    public static string WriteItem(AssetType item)
    {
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, WriterSettings))
        {
            w.WriteStartElement(SingleRoot);
            WriteFields(w, item);
            w.WriteEndElement();
        }
        return sb.ToString();
    }

    /// <summary>Reads a versions list. Children are matched by name; a missing one leaves its field null
    /// or 0, unknown elements are skipped.</summary>
    /// <exception cref="InvalidDataException">Not well-formed, a DTD, another root, or a version that is
    /// not a decimal 32-bit integer.</exception>
    public static List<AssetType> ReadList(string xml)
    {
        var list = new List<AssetType>();
        Read(xml, ListRoot, r =>
        {
            if (r.IsEmptyElement) { r.Read(); return; }
            r.Read();
            while (r.MoveToContent() != XmlNodeType.EndElement)
            {
                if (r.NodeType == XmlNodeType.Element && r.LocalName == ItemElement && r.NamespaceURI.Length == 0)
                    list.Add(ReadFields(r));
                else r.Skip();
            }
            r.ReadEndElement();
        });
        return list;
    }

    /// <summary>Reads a single entry written by <see cref="WriteItem"/>.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="ReadList"/>.</exception>
    public static AssetType ReadItem(string xml)
    {
        AssetType? item = null;
        Read(xml, SingleRoot, r => item = ReadFields(r));
        return item!;
    }

    private static readonly XmlWriterSettings WriterSettings = new()
    {
        OmitXmlDeclaration = true,
        Indent = true,
        IndentChars = "  ",
    };

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    private static void WriteFields(XmlWriter w, AssetType a)
    {
        // A null text is left out, as the standard serializer does, so that it reads back as null.
        if (a.link != null) w.WriteElementString("Link", a.link);
        w.WriteElementString("Version", a.version.ToString(CultureInfo.InvariantCulture));
        if (a.changes != null) w.WriteElementString("ChangeLog", a.changes);
        if (a.label != null) w.WriteElementString("Label", a.label);
    }

    private static void Read(string xml, string root, Action<XmlReader> body)
    {
        ArgumentNullException.ThrowIfNull(xml);
        try
        {
            using var sr = new StringReader(xml);
            using var r = XmlReader.Create(sr, ReaderSettings());
            r.MoveToContent();
            if (r.NodeType != XmlNodeType.Element || r.LocalName != root || r.NamespaceURI.Length != 0)
                throw new InvalidDataException($"versions list: root element is '{r.Name}', expected '{root}'");
            body(r);
            while (r.Read()) { } // the rest must still be well-formed
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("versions list: " + e.Message, e);
        }
    }

    private static AssetType ReadFields(XmlReader r)
    {
        var a = new AssetType();
        if (r.IsEmptyElement) { r.Read(); return a; }
        r.Read();
        while (r.MoveToContent() != XmlNodeType.EndElement)
        {
            if (r.NodeType != XmlNodeType.Element || r.NamespaceURI.Length != 0) { r.Skip(); continue; }
            switch (r.LocalName)
            {
                case "Link": a.link = r.ReadElementContentAsString(); break;
                case "ChangeLog": a.changes = r.ReadElementContentAsString(); break;
                case "Label": a.label = r.ReadElementContentAsString(); break;
                case "Version": a.version = ParseVersion(r.ReadElementContentAsString()); break;
                default: r.Skip(); break;
            }
        }
        r.ReadEndElement();
        return a;
    }

    private static int ParseVersion(string text)
    {
        try { return XmlConvert.ToInt32(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new InvalidDataException($"versions list: Version '{text}' is not a whole number", e);
        }
    }
}
