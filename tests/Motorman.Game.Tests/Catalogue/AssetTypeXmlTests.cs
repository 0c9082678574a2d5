/*
 * Pins down the XML form of AssetType records as AssetTypeXml writes and reads it, both as a list
 * and as a single item with a root of its own. Writing is compared with exact text, reading is
 * tried on reordered, partial and broken documents, and a round trip ties the two together. Input
 * that cannot be read must surface as InvalidDataException, the one exception type a caller has to
 * handle. The last test moves the same four fields through the AssetTypeMono component.
 */
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Game.Tests.Catalogue;

/// <summary>
/// Apart from the component test, these run without an engine world, since the XML code works on
/// plain strings and objects.
/// </summary>
public class AssetTypeXmlTests
{
    [Fact]
    public void A_list_is_written_with_fixed_names_in_fixed_order_without_namespaces_or_attributes()
    {
        // The two items cover the cases that differ in the output: a null link leaves its element
        // out, an empty change log is written as an empty element, and markup characters are
        // escaped.
        var xml = AssetTypeXml.WriteList(new[]
        {
            new AssetType { link = "https://example.test/a.bundle", version = 3, changes = "new & <better>", label = "MumbaiEMU" },
            new AssetType { link = null, version = -1, changes = "", label = "X" },
        });
        var expected = string.Join("\n",
            "<ArrayOfAssetType>",
            "  <AssetType>",
            "    <Link>https://example.test/a.bundle</Link>",
            "    <Version>3</Version>",
            "    <ChangeLog>new &amp; &lt;better&gt;</ChangeLog>",
            "    <Label>MumbaiEMU</Label>",
            "  </AssetType>",
            "  <AssetType>",
            "    <Version>-1</Version>",
            "    <ChangeLog />",
            "    <Label>X</Label>",
            "  </AssetType>",
            "</ArrayOfAssetType>");
        // Line endings are normalised first, so the comparison holds on every platform.
        Assert.Equal(expected, xml.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("xmlns", xml);
    }

    [Fact]
    public void List_and_single_item_read_back_what_was_written()
    {
        // The second item checks that null and empty text stay distinct after a round trip, and
        // that the largest int survives.
        var items = new List<AssetType>
        {
            new() { link = "l1", version = 1, changes = "c1", label = "a" },
            new() { link = null, version = int.MaxValue, changes = "", label = null },
        };
        var back = AssetTypeXml.ReadList(AssetTypeXml.WriteList(items));
        Assert.Equal(2, back.Count);
        for (int i = 0; i < items.Count; i++)
        {
            Assert.Equal(items[i].link, back[i].link);
            Assert.Equal(items[i].version, back[i].version);
            Assert.Equal(items[i].changes, back[i].changes);
            Assert.Equal(items[i].label, back[i].label);
        }

        var single = AssetTypeXml.WriteItem(items[0]);
        Assert.StartsWith("<AssetItem>", single);
        var one = AssetTypeXml.ReadItem(single);
        Assert.Equal(("l1", 1, "c1", "a"), (one.link, one.version, one.changes, one.label));
        // A root without children is a valid empty list, not an error.
        Assert.Empty(AssetTypeXml.ReadList("<ArrayOfAssetType />"));
    }

    /// <summary>
    /// Each row is the document followed by the expected link, version, change log and label. The
    /// third has spaces around its number and declares utf-16, which must not matter for text
    /// already held in a string. In the fourth, the Other element must not count as an item, or the
    /// check for a single item would fail.
    /// </summary>
    public static TheoryData<string, string?, int, string?, string?> Readable => new()
    {
        // children matched by name, in any order; absent ones stay null or 0; unknown ones skipped
        { "<ArrayOfAssetType><AssetType><Link>L</Link><Version>2</Version><Label>B</Label></AssetType></ArrayOfAssetType>", "L", 2, null, "B" },
        { "<ArrayOfAssetType><AssetType><Label>B</Label><ChangeLog>C</ChangeLog><Link>L</Link></AssetType></ArrayOfAssetType>", "L", 0, "C", "B" },
        { "<?xml version=\"1.0\" encoding=\"utf-16\"?><ArrayOfAssetType xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><AssetType><Size>9</Size><Version> 7 </Version><!-- c --></AssetType></ArrayOfAssetType>", null, 7, null, null },
        { "<ArrayOfAssetType><Other><Version>5</Version></Other><AssetType/></ArrayOfAssetType>", null, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reading_matches_children_by_name(string xml, string? link, int version, string? changes, string? label)
    {
        var item = Assert.Single(AssetTypeXml.ReadList(xml));
        Assert.Equal((link, version, changes, label), (item.link, item.version, item.changes, item.label));
    }

    /// <summary>
    /// The rows cover document type declarations, an undeclared entity, bad versions, a wrong root,
    /// cut-off text, a second root and text that is not XML. 99999999999 is beyond the int range.
    /// An empty Version element is an error, whereas an absent one reads as 0.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE r [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><ArrayOfAssetType><AssetType><Label>&b;</Label></AssetType></ArrayOfAssetType>")]
    [InlineData("<!DOCTYPE r SYSTEM \"file:///etc/passwd\"><ArrayOfAssetType/>")]
    [InlineData("<ArrayOfAssetType><AssetType><Label>&xxe;</Label></AssetType></ArrayOfAssetType>")]
    [InlineData("<ArrayOfAssetType><AssetType><Version>seven</Version></AssetType></ArrayOfAssetType>")]
    [InlineData("<ArrayOfAssetType><AssetType><Version>99999999999</Version></AssetType></ArrayOfAssetType>")]
    [InlineData("<ArrayOfAssetType><AssetType><Version></Version></AssetType></ArrayOfAssetType>")]
    [InlineData("<AssetItem><Version>1</Version></AssetItem>")]
    [InlineData("<ArrayOfAssetType><AssetType>")]
    [InlineData("<ArrayOfAssetType/><extra/>")]
    [InlineData("")]
    [InlineData("not xml at all")]
    public void Hostile_or_malformed_lists_are_an_error_to_the_caller(string xml)
    {
        Assert.Throws<InvalidDataException>(() => AssetTypeXml.ReadList(xml));
    }

    [Fact]
    public void A_single_item_document_needs_its_own_root()
    {
        // The list root is refused here, just as ReadList refuses the item root above.
        Assert.Throws<InvalidDataException>(() => AssetTypeXml.ReadItem("<ArrayOfAssetType/>"));
        var empty = AssetTypeXml.ReadItem("<AssetItem/>");
        Assert.Equal((null, 0, null, null), (empty.link, empty.version, empty.changes, empty.label));
    }

    [Fact]
    public void The_component_form_copies_all_four_fields_both_ways()
    {
        // Game objects and components need a current engine world, which this host provides for
        // the length of the test.
        using var host = new HeadlessHost();
        var mono = new GameObject("entry").AddComponent<AssetTypeMono>();
        mono.setValues(new AssetType { link = "l", version = 4, changes = "c", label = "b" });
        var v = mono.getValue();
        Assert.Equal(("l", 4, "c", "b"), (v.link, v.version, v.changes, v.label));
        // Changing the returned value must not reach the component, so getValue has to hand out a
        // separate object.
        v.label = "changed";
        Assert.Equal("b", mono.label);
    }
}
