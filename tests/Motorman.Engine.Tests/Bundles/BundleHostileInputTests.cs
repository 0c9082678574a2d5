/*
 * Checks how opening a bundle reacts to damaged, oversized or misleading input. ValidBundle packs
 * a small template tree, and CorruptCases turns those bytes, or zips made by hand, into rows for a
 * theory that expects a Corrupt result, a telling message and no bundle left loaded. A separate
 * fact opens the unaltered base, so that a row's failure can be put down to its own change. The
 * remaining facts cover input that still opens or is read directly: an unknown component type, an
 * entry name shaped like a path, and an entry whose header understates its size.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using static Motorman.Engine.Tests.Bundles.BundleTestKit;

namespace Motorman.Engine.Tests.Bundles;

public class BundleHostileInputTests
{
    public BundleHostileInputTests() => TestTypes.Ensure();

    /// <summary>Root { Child(Probe) } whose FieldBag refers to the child, its probe, a mesh, a texture and a sound.</summary>
    private static byte[] ValidBundle(string identity = "hostile")
    {
        // The objects live in a runtime of their own and the callback returns finished bytes, so
        // callers get plain data and can open it in whichever host they create.
        var rt = new EngineRuntime();
        return rt.BuildInTemplateSpace(() =>
        {
            var root = new GameObject("Root");
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform, false);
            var probe = child.AddComponent<Probe>();
            var bag = root.AddComponent<FieldBag>();
            // The cases below edit the JSON text of these references. Root is node 0 and Child is
            // node 1, so this one is stored as {"node":1} and the probe as
            // {"node":1,"component":0}. Adding nodes or components here can shift those numbers
            // and leave the edits without a match.
            bag.otherObject = child;
            bag.otherProbe = probe;
            bag.mood = Mood.Busy;
            bag.texture = Gradient(4, 4, alpha: false);
            // Asset names become entry names with an extension by kind: paint.png here, then
            // shell.mesh and horn.wav. The cases look the entries up by those names.
            bag.texture.name = "paint";
            bag.mesh = new Mesh { name = "shell", vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 2 } };
            bag.clip = new AudioClip("horn", new[] { 0f, 0.5f }, 1, 8000);
            return new BundleWriter(identity).AddTemplate(root).ToBytes();
        });
    }

    /// <summary>
    /// Each row follows the theory's parameter order: case name, bytes, a fragment the error must
    /// contain, and limits or null. The fragment ties a row to its intended fault, since being
    /// refused for some other reason would normally give a different message.
    /// </summary>
    public static IEnumerable<object[]> CorruptCases()
    {
        var valid = ValidBundle();
        // A fixed seed gives the same garbage on each run, so a failure can be repeated.
        var rng = new Random(5);
        var garbage = new byte[2000];
        rng.NextBytes(garbage);
        // Builds a chain of depth nodes plus one leaf. Nest(1) gives
        // {"name":"n","children":[{"name":"leaf"}]}, so Nest(20) holds 21 nodes.
        string Nest(int depth)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < depth; i++) sb.Append("{\"name\":\"n\",\"children\":[");
            sb.Append("{\"name\":\"leaf\"}");
            for (int i = 0; i < depth; i++) sb.Append("]}");
            return sb.ToString();
        }
        string Manifest(string assets) => "{\"identity\":\"hand\",\"formatVersion\":1,\"assets\":" + assets + "}";

        object[] Case(string name, byte[] bytes, string fragment, BundleLimits? limits = null) => new object[] { name, bytes, fragment, limits! };

        yield return Case("garbage bytes", garbage, "zip");
        yield return Case("empty file", Array.Empty<byte>(), "zip");
        // A zip keeps its central directory at the end, so half the file has lost it. The empty
        // fragment matches whatever message comes back; the error must still not be empty.
        yield return Case("truncated zip", valid[..(valid.Length / 2)], "");
        yield return Case("bad manifest JSON", Rewrite(valid, "manifest.json", _ => Utf8("{ not json")), "manifest.json");
        yield return Case("no manifest", Zip(new[] { ("Root", Utf8("{\"name\":\"Root\"}")) }), "manifest.json");
        // The comma goes with the property, so the manifest stays valid JSON and the missing
        // identity is what gets tested.
        yield return Case("manifest without identity", RewriteText(valid, "manifest.json", "\"identity\":\"hostile\",", ""), "identity");
        yield return Case("newer format version", RewriteText(valid, "manifest.json", "\"formatVersion\":1", "\"formatVersion\":2"), "version");
        yield return Case("manifest names a missing entry",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"Ghost\"]"))) }), "Ghost");
        yield return Case("asset listed twice",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"a.mat\",\"a.mat\"]"))), ("a.mat", Utf8("{}")) }), "twice");
        yield return Case("duplicate entry names",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"a.mat\"]"))), ("a.mat", Utf8("{}")), ("a.mat", Utf8("{}")) }), "two entries");
        // The manifest counts as an entry too: with x and y that makes three against a limit of
        // two.
        yield return Case("too many entries",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[]"))), ("x", new byte[1]), ("y", new byte[1]) }), "entries",
            new BundleLimits { maxEntries = 2 });
        // The size is declared truthfully here: 1,048,576 bytes against a limit of 262,144. The
        // next case understates it instead, so the header alone cannot reveal the excess.
        yield return Case("zip bomb: huge declared size",
            Zip(Entries(valid).Select(kv => (kv.Key, kv.Value)).Append(("padding", new byte[1 << 20]))),
            "padding", new BundleLimits { maxEntryBytes = 256 * 1024 });
        yield return Case("zip bomb: inflates past its declared size", LieAboutSize(
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"big.mesh\"]"))), ("big.mesh", new byte[1 << 20]) }), "big.mesh", 100),
            "big.mesh");
        yield return Case("total uncompressed size", valid, "uncompressed", new BundleLimits { maxTotalUncompressedBytes = 200 });
        yield return Case("too deep JSON",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"Deep\"]"))), ("Deep", Utf8(Nest(200))) }), "Deep");
        yield return Case("too many nodes",
            Zip(new[] { ("manifest.json", Utf8(Manifest("[\"Deep\"]"))), ("Deep", Utf8(Nest(20))) }), "nodes",
            new BundleLimits { maxNodesPerTree = 10 });
        yield return Case("over-long string", RewriteText(valid, "Root", "\"name\":\"Child\"", "\"name\":\"" + new string('x', 5000) + "\""), "longer than",
            new BundleLimits { maxNameLength = 1000 });
        // The closing brace in the search text keeps the edit off the probe reference, which goes
        // on with a component number. Nodes 0 and 1 exist, so 99 points at nothing.
        yield return Case("node reference out of range", RewriteText(valid, "Root", "{\"node\":1}", "{\"node\":99}"), "node 99");
        yield return Case("component reference out of range",
            RewriteText(valid, "Root", "{\"node\":1,\"component\":0}", "{\"node\":1,\"component\":3}"), "component 3");
        // Node 0, component 0 does exist, but it is Root's FieldBag. The reference resolves and
        // must then be refused because the field wants a Probe.
        yield return Case("component reference of the wrong type",
            RewriteText(valid, "Root", "{\"node\":1,\"component\":0}", "{\"node\":0,\"component\":0}"), "Probe");
        yield return Case("asset reference to nothing", RewriteText(valid, "Root", "\"paint.png\"", "\"none.png\""), "none.png");
        yield return Case("asset reference of the wrong kind", RewriteText(valid, "Root", "\"texture\":\"paint.png\"", "\"texture\":\"shell.mesh\""), "shell.mesh");
        yield return Case("unknown enum name", RewriteText(valid, "Root", "\"Busy\"", "\"Furious\""), "Furious");
        // Enum.Parse accepts digits in a string, so a reader leaning on it alone would let "7"
        // through.
        yield return Case("enum given as a number", RewriteText(valid, "Root", "\"Busy\"", "\"7\""), "7");
        yield return Case("layer out of range", RewriteText(valid, "Root", "\"layer\":0", "\"layer\":40"), "layer");
        // IEND fills the last 12 bytes of a PNG and the CRC of the chunk before it the 4 before
        // those. The byte at ^20 is therefore chunk data, and changing it makes the stored CRC
        // wrong.
        yield return Case("PNG with a bad CRC", Rewrite(valid, "paint.png", png => { var c = (byte[])png.Clone(); c[^20] ^= 0x55; return c; }), "CRC");
        yield return Case("PNG too large", Rewrite(valid, "paint.png", _ => PngCodecTests.HeaderOnlyPng(9000, 16)), "9000");
        yield return Case("WAV with a bad header", RewriteText(valid, "horn.wav", "WAVE", "WAVX"), "horn.wav");
        // The file ends with the last triangle index. Three vertices allow indices 0 to 2, so 3 is
        // the smallest value that must fail.
        yield return Case("mesh index out of range", Rewrite(valid, "shell.mesh", m =>
        {
            var c = (byte[])m.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(c.Length - 4), 3);
            return c;
        }), "index 3");
    }

    /// <summary>
    /// Open has to return a result rather than throw, and a refused bundle must not stay
    /// registered, hence the check on the loaded list.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void Corrupt_input_is_reported_as_corrupt_and_never_throws(string name, byte[] bytes, string fragment, BundleLimits? limits)
    {
        using var host = new HeadlessHost();
        var r = Open(host, bytes, limits);
        Assert.True(r.errorKind == BundleErrorKind.Corrupt, $"{name}: {r.errorKind} {r.error}");
        Assert.Null(r.bundle);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Contains(fragment, r.error);
        Assert.Empty(Bundle.GetAllLoaded());
    }

    [Fact]
    public void The_valid_base_of_the_corrupt_cases_opens()
    {
        using var host = new HeadlessHost();
        var b = OpenOk(host, ValidBundle());
        Assert.NotNull(b.LoadAsset<GameObject>("Root")!.transform.Find("Child")!.GetComponent<Probe>());
    }

    /// <summary>
    /// Only the type name is changed, so the child object itself still loads. References to the
    /// object resolve, while the one to its lost component becomes null. The warning must reach
    /// both the bundle and the log.
    /// </summary>
    [Fact]
    public void An_unknown_component_type_is_skipped_and_logged_and_references_to_it_are_left_empty()
    {
        using var log = new BundleLogCapture();
        using var host = new HeadlessHost();
        var bytes = RewriteText(ValidBundle("unknown-type"), "Root", "\"test.bundles.probe\"", "\"test.bundles.from-the-future\"");
        var bundle = OpenOk(host, bytes);
        var root = bundle.LoadAsset<GameObject>("Root")!;
        var child = root.transform.Find("Child")!.gameObject;
        Assert.Empty(child.GetAllComponents());
        var bag = root.GetComponent<FieldBag>()!;
        Assert.Same(child, bag.otherObject);
        Assert.Null(bag.otherProbe);
        Assert.Contains(bundle.warnings, w => w.Contains("test.bundles.from-the-future"));
        Assert.True(log.Has(LogLevel.Warning, "test.bundles.from-the-future"));
    }

    [Fact]
    public void An_entry_name_that_looks_like_a_path_is_only_a_name()
    {
        using var temp = new BundleTemp();
        using var host = new HeadlessHost();
        // Two directory levels match the two "../" steps. An entry written out by its name would
        // land in etc/passwd under the temp folder, where the recursive file listing would catch
        // it.
        var deep = Directory.CreateDirectory(Path.Combine(temp.Path, "a", "b")).FullName;
        var file = Path.Combine(deep, "evil.bundle");
        const string evil = "../../etc/passwd";
        File.WriteAllBytes(file, Zip(new[]
        {
            ("manifest.json", Utf8("{\"identity\":\"evil\",\"formatVersion\":1,\"assets\":[{\"name\":\"" + evil + "\",\"kind\":\"material\"}]}")),
            (evil, Utf8("{\"shaderName\":\"Owned\"}")),
        }));
        var r = Finish(host, Bundle.LoadFromFileAsync(file));
        Assert.Equal(BundleErrorKind.None, r.errorKind);
        Assert.Equal(new[] { evil }, r.bundle!.GetAllAssetNames());
        Assert.Equal("Owned", r.bundle.LoadAsset<Material>(evil)!.shaderName);
        Assert.Equal(new[] { file }, Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(deep, evil)));
    }

    /// <summary>
    /// The entry holds 1 MiB but declares 100 bytes. A generous cap yields exactly 100, and a cap
    /// of 99 is below the declared size, so the read throws.
    /// </summary>
    [Fact]
    public void An_entry_is_never_read_past_its_declared_size()
    {
        var zip = LieAboutSize(Zip(new[] { ("manifest.json", Utf8("{}")), ("big", new byte[1 << 20]) }), "big", 100);
        using var archive = new BundleArchive(zip, BundleLimits.Default);
        Assert.Equal(100, archive.Read("big", 1 << 30).Length);
        Assert.Throws<BundleFormatException>(() => archive.Read("big", 99));
    }

    /// <summary>Rewrites an entry's uncompressed size in both zip headers, leaving its data alone.</summary>
    private static byte[] LieAboutSize(byte[] zip, string entry, uint size)
    {
        var b = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        int patched = 0;
        // Scans for the two zip header signatures. A local header has its size at offset 22, name
        // length at 26 and name at 30; a central one has them at 24, 28 and 46. The loop bound
        // keeps those fixed reads inside the array.
        for (int i = 0; i + 46 < b.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            if (sig == 0x04034b50 && Matches(b, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 26)), name))
            { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 22), size); patched++; }
            else if (sig == 0x02014b50 && Matches(b, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 28)), name))
            { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size); patched++; }
        }
        // One local and one central header must change. Any other count means the entry was missed
        // or its pattern turned up elsewhere, and the test using it would prove nothing.
        Assert.Equal(2, patched);
        return b;
    }

    /// <summary>
    /// Comparing lengths first stops "big" from matching "big.mesh", and the bounds check comes
    /// before AsSpan, which throws on a range outside the array.
    /// </summary>
    private static bool Matches(byte[] b, int at, int len, byte[] name) =>
        len == name.Length && at + len <= b.Length && b.AsSpan(at, len).SequenceEqual(name);
}
