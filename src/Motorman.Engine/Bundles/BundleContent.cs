/*
 * Turns the bytes of a zip bundle into a BundleContent, or throws at the first thing wrong, so no
 * half-decoded content is ever returned. Decode opens a BundleArchive, reads the manifest into a
 * list and a name index that share the same entries, then fills in each entry's asset or tree in
 * three passes. References between assets go through ResolveAsset, which works only because the
 * passes put textures, meshes and sounds ahead of their users. WriteMaterial and WriteSprite
 * produce the JSON that ReadMaterial and ReadSprite take back, so a change to one side needs the
 * same change on the other.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Motorman.Engine;

/// <summary>What a bundle entry holds.</summary>
public enum BundleAssetKind { Template, Mesh, Texture, Sound, Material, Sprite }

/// <summary>
/// One line of the manifest with what was decoded for it. After Decode a template has its tree set
/// and its asset null; the other kinds have it the other way round, and Bundle.LoadAsset picks the
/// field to use by kind.
/// </summary>
internal sealed class BundleAssetEntry
{
    public required string name;
    public required BundleAssetKind kind;
    public Asset? asset;
    public TreePlan? tree;
    /// <summary>Built on the main thread at the first load of a template.</summary>
    public GameObject? template;
}

/// <summary>
/// A bundle decoded off the main thread: the manifest, every binary asset decoded and every tree
/// checked into a plan. Only the creation of template objects is left for the main thread.
/// </summary>
internal sealed class BundleContent
{
    /// <summary>
    /// Doubles as a reserved name: ReadManifest refuses an asset called this.
    /// </summary>
    public const string ManifestEntry = "manifest.json";
    public const int FormatVersion = 1;

    public string identity = "";
    /// <summary>
    /// Stays in manifest order whatever order the passes decode in; Bundle takes its asset names
    /// from it.
    /// </summary>
    public readonly List<BundleAssetEntry> assets = new();
    /// <summary>
    /// Holds the same entry objects as the list. The comparison is ordinal, so "Door" and "door"
    /// are two assets, and references inside the bundle must match in case.
    /// </summary>
    public readonly Dictionary<string, BundleAssetEntry> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundle keeps this very list and hands it to the tree build at a template's first load, so it
    /// can still grow after decoding.
    /// </summary>
    public readonly List<string> warnings = new();

    /// <summary>
    /// Gives the words ParseKind accepts, here used in error messages. Sprite is the fallback arm,
    /// so a new kind without its own arm would be called a sprite.
    /// </summary>
    internal static string KindName(BundleAssetKind k) => k switch
    {
        BundleAssetKind.Template => "template",
        BundleAssetKind.Mesh => "mesh",
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Sound => "sound",
        BundleAssetKind.Material => "material",
        _ => "sprite",
    };

    /// <summary>
    /// A template has no ending of its own and gets the empty string; InferKind and AssetName both
    /// have to allow for that.
    /// </summary>
    internal static string Extension(BundleAssetKind k) => k switch
    {
        BundleAssetKind.Mesh => ".mesh",
        BundleAssetKind.Texture => ".png",
        BundleAssetKind.Sound => ".wav",
        BundleAssetKind.Material => ".mat",
        BundleAssetKind.Sprite => ".sprite",
        _ => "",
    };

    /// <summary>
    /// Case matters here: "Mesh" gives null, which ReadManifest turns into an unknown kind failure.
    /// </summary>
    private static BundleAssetKind? ParseKind(string s) => s switch
    {
        "template" => BundleAssetKind.Template,
        "mesh" => BundleAssetKind.Mesh,
        "texture" => BundleAssetKind.Texture,
        "sound" => BundleAssetKind.Sound,
        "material" => BundleAssetKind.Material,
        "sprite" => BundleAssetKind.Sprite,
        _ => null,
    };

    /// <summary>A manifest entry without a kind is told by its name's ending; anything else is a tree.</summary>
    private static BundleAssetKind InferKind(string name)
    {
        // Template is skipped because each name ends with the empty string and would match it at
        // once. "Door.MESH" comes out as a mesh, "props/door" falls through to a template.
        foreach (BundleAssetKind k in Enum.GetValues<BundleAssetKind>())
            if (k != BundleAssetKind.Template && name.EndsWith(Extension(k), StringComparison.OrdinalIgnoreCase)) return k;
        return BundleAssetKind.Template;
    }

    /// <summary>The asset's own name: its entry name without the kind's ending.</summary>
    private static string AssetName(string entry, BundleAssetKind kind)
    {
        var ext = Extension(kind);
        // "door.mesh" becomes "door". A mesh listed with an explicit kind as plain "door" keeps
        // its name, since there is no ending to cut.
        return ext.Length > 0 && entry.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? entry[..^ext.Length] : entry;
    }

    /// <summary>Decodes a whole bundle. Throws <see cref="BundleFormatException"/> (or the zip and
    /// JSON readers' own exceptions) on anything wrong; the caller turns every one into "corrupt".</summary>
    public static BundleContent Decode(byte[] data, BundleLimits limits, Action<float>? progress = null)
    {
        // Checked before the zip reader sees the data, so an oversized bundle costs nothing more
        // than this comparison.
        if (data.Length > limits.maxBundleBytes) throw new BundleFormatException($"bundle is {data.Length} bytes, more than {limits.maxBundleBytes}");
        // Closed when Decode returns or throws. Nothing in the content refers to the archive, as
        // Read hands out separate byte arrays.
        using var archive = new BundleArchive(data, limits);
        var content = new BundleContent();
        content.ReadManifest(archive.Read(ManifestEntry, limits.maxJsonEntryBytes), limits);

        // Binary assets first, then what refers to them: materials and sprites, then trees.
        int total = content.assets.Count, done = 0;
        // Manifest order need not follow dependencies: a list of car, paint.mat, paint.png is
        // decoded as paint.png, paint.mat, car.
        foreach (var pass in new[] { 0, 1, 2 })
        {
            foreach (var a in content.assets)
            {
                // Materials and sprites can share a stage because both refer to textures only.
                // Trees may refer to any of the other kinds and so come last. A new kind lands in
                // stage 0 unless it is named here.
                int stage = a.kind switch
                {
                    BundleAssetKind.Material or BundleAssetKind.Sprite => 1,
                    BundleAssetKind.Template => 2,
                    _ => 0,
                };
                if (stage != pass) continue;
                content.DecodeAsset(a, archive, limits);
                // Counts across all passes, so four assets report 0.25, 0.5, 0.75 and 1. A bundle
                // with no assets reports nothing.
                progress?.Invoke(++done / (float)Math.Max(total, 1));
            }
        }
        return content;
    }

    /// <summary>
    /// Fills the identity, the list and the index; no asset is decoded yet. Each check throws, so
    /// the passes that follow can rely on unique, non-empty names and a known kind.
    /// </summary>
    private void ReadManifest(byte[] bytes, BundleLimits limits)
    {
        using var doc = JsonReadContext.Parse(bytes, limits, ManifestEntry);
        var j = new JsonReadContext(limits, ManifestEntry);
        var root = j.Object(doc.RootElement, "the manifest");
        identity = j.String(j.Prop(root, "identity", "the manifest"), "identity", limits.maxNameLength);
        if (identity.Length == 0) throw j.Fail("identity is empty");
        int version = j.Int(j.Prop(root, "formatVersion", "the manifest"), "formatVersion");
        // Only an exact match passes, so raising FormatVersion also shuts out bundles written with
        // the earlier number.
        if (version != FormatVersion) throw j.Fail($"format version {version} is not supported (this build reads {FormatVersion})");
        var list = j.Prop(root, "assets", "the manifest");
        // The returned length is not needed; the call is made for its checks. It must come before
        // EnumerateArray, which throws a different exception on a value that is not an array.
        j.ArrayLength(list, "assets", limits.maxEntries);
        foreach (var item in list.EnumerateArray())
        {
            string name;
            BundleAssetKind kind;
            // An asset is listed either as a bare string, "door.mesh", or as an object,
            // {"name":"door","kind":"mesh"}.
            if (item.ValueKind == JsonValueKind.String)
            {
                name = j.String(item, "an asset name", limits.maxNameLength);
                kind = InferKind(name);
            }
            else
            {
                j.Object(item, "an asset");
                name = j.String(j.Prop(item, "name", "an asset"), "an asset name", limits.maxNameLength);
                // A given kind wins over the name's ending: "a.mesh" with kind "texture" is
                // decoded as a texture. A missing or null kind falls back to the ending.
                if (j.TryProp(item, "kind", out var k))
                {
                    var ks = j.String(k, "an asset kind", 32);
                    kind = ParseKind(ks) ?? throw j.Fail($"asset '{name}' has unknown kind '{ks}'");
                }
                else kind = InferKind(name);
            }
            // Without the second test the manifest could list itself, and its lack of a known
            // ending would make it a template.
            if (name.Length == 0 || name == ManifestEntry) throw j.Fail($"'{name}' cannot be an asset name");
            var entry = new BundleAssetEntry { name = name, kind = kind };
            // Bundles with a repeated name are refused, since the index can hold one entry per
            // name and the passes would read the same zip entry twice.
            if (!byName.TryAdd(name, entry)) throw j.Fail($"asset '{name}' is listed twice");
            assets.Add(entry);
        }
    }

    /// <summary>
    /// Reads one listed entry and stores its decoded form in the entry. The reference lookups
    /// inside need the earlier passes to be finished.
    /// </summary>
    private void DecodeAsset(BundleAssetEntry a, BundleArchive archive, BundleLimits limits)
    {
        bool json = a.kind is BundleAssetKind.Template or BundleAssetKind.Material or BundleAssetKind.Sprite;
        // Looks up the full manifest name, ending included; a listed asset with no zip entry fails
        // here. Zip entries the manifest does not list are never read.
        var bytes = archive.Read(a.name, json ? limits.maxJsonEntryBytes : limits.maxEntryBytes);
        string assetName = AssetName(a.name, a.kind);
        try
        {
            switch (a.kind)
            {
                case BundleAssetKind.Mesh: a.asset = MeshCodec.Decode(bytes, limits, assetName); break;
                case BundleAssetKind.Texture: a.asset = PngCodec.Decode(bytes, limits, assetName); break;
                case BundleAssetKind.Sound: a.asset = WavCodec.Decode(bytes, limits, assetName); break;
                case BundleAssetKind.Material: a.asset = ReadMaterial(bytes, a.name, assetName, limits); break;
                case BundleAssetKind.Sprite: a.asset = ReadSprite(bytes, a.name, assetName, limits); break;
                // The tree gets ResolveAsset as a callback, so its references are resolved while
                // it is being read, off the list the earlier passes filled.
                case BundleAssetKind.Template: a.tree = TreePlan.Read(bytes, a.name, limits, ResolveAsset, warnings); break;
            }
        }
        catch (BundleFormatException e) when (!e.Message.StartsWith('\''))
        {
            // Codec and lookup messages do not say which entry they concern, so its name is put in
            // front. Messages from JsonReadContext.Fail already open with the quoted name, and the
            // filter lets those through unchanged to avoid naming it twice.
            throw new BundleFormatException($"'{a.name}': {e.Message}", e);
        }
    }

    /// <summary>Looks up an asset a tree, material or sprite refers to; it must exist and be of the right kind.</summary>
    private Asset ResolveAsset(string name, ValueTag tag)
    {
        // Sprite is the fallback: a tag without its own arm is looked up as a sprite.
        var want = tag switch
        {
            ValueTag.MeshRef => BundleAssetKind.Mesh,
            ValueTag.TextureRef => BundleAssetKind.Texture,
            ValueTag.AudioClipRef => BundleAssetKind.Sound,
            ValueTag.MaterialRef => BundleAssetKind.Material,
            _ => BundleAssetKind.Sprite,
        };
        // Takes the full entry name, "paint.png" and not "paint", and has no second try ignoring
        // case as Bundle.LoadAsset has.
        if (!byName.TryGetValue(name, out var entry)) throw new BundleFormatException($"refers to asset '{name}', which the manifest does not list");
        if (entry.kind != want) throw new BundleFormatException($"refers to '{name}' as a {KindName(want)}, but it is a {KindName(entry.kind)}");
        // Guards the pass order in Decode. It trips if a kind is moved to the same pass as
        // something it refers to, or an earlier one.
        return entry.asset ?? throw new BundleFormatException($"refers to '{name}' before it was decoded");
    }

    /// <summary>
    /// Each property is optional; one that is missing or null leaves the value a new Material
    /// starts with. Properties with other names are ignored.
    /// </summary>
    private Material ReadMaterial(byte[] bytes, string entry, string assetName, BundleLimits limits)
    {
        using var doc = JsonReadContext.Parse(bytes, limits, entry);
        var j = new JsonReadContext(limits, entry);
        var e = j.Object(doc.RootElement, "a material");
        var m = new Material { name = assetName };
        if (j.TryProp(e, "color", out var v)) m.color = j.Color(v, "color");
        if (j.TryProp(e, "shaderName", out v)) m.shaderName = j.String(v, "shaderName", limits.maxNameLength);
        if (j.TryProp(e, "emission", out v)) m.emission = j.Color(v, "emission");
        if (j.TryProp(e, "textureScale", out v)) m.textureScale = j.Vec2(v, "textureScale");
        if (j.TryProp(e, "transparent", out v)) m.transparent = j.Bool(v, "transparent");
        // The cast leans on the kind check in ResolveAsset, which admits only texture entries for
        // this tag.
        if (j.TryProp(e, "mainTexture", out v)) m.mainTexture = (Texture2D)ResolveAsset(j.String(v, "mainTexture", limits.maxNameLength), ValueTag.TextureRef);
        return m;
    }

    /// <summary>
    /// Unlike a material, a sprite cannot do without its texture, as the constructor takes it. The
    /// other properties keep the sprite's own values when absent.
    /// </summary>
    private Sprite ReadSprite(byte[] bytes, string entry, string assetName, BundleLimits limits)
    {
        using var doc = JsonReadContext.Parse(bytes, limits, entry);
        var j = new JsonReadContext(limits, entry);
        var e = j.Object(doc.RootElement, "a sprite");
        var tex = (Texture2D)ResolveAsset(j.String(j.Prop(e, "texture", "a sprite"), "texture", limits.maxNameLength), ValueTag.TextureRef);
        var s = new Sprite(tex) { name = assetName };
        if (j.TryProp(e, "rect", out var v))
        {
            var r = j.Vec4(v, "rect");
            // The array order is x, y, width, height, the same as WriteSprite puts out.
            s.rect = (r.X, r.Y, r.Z, r.W);
        }
        if (j.TryProp(e, "pivot", out v)) s.pivot = j.Vec2(v, "pivot");
        if (j.TryProp(e, "pixelsPerUnit", out v)) s.pixelsPerUnit = j.Float(v, "pixelsPerUnit");
        return s;
    }

    /// <summary>
    /// The given function must return the full name under which the manifest lists the texture, or
    /// ResolveAsset will not find it on reading.
    /// </summary>
    internal static void WriteMaterial(Utf8JsonWriter w, Material m, Func<Asset, string> nameOf)
    {
        w.WriteStartObject();
        w.WritePropertyName("color"); JsonOut.Color(w, m.color);
        w.WriteString("shaderName", m.shaderName);
        w.WritePropertyName("emission"); JsonOut.Color(w, m.emission);
        w.WritePropertyName("textureScale"); JsonOut.Floats(w, m.textureScale.X, m.textureScale.Y);
        w.WriteBoolean("transparent", m.transparent);
        // Left out when there is no texture, which ReadMaterial takes as nothing to resolve.
        if (m.mainTexture != null) w.WriteString("mainTexture", nameOf(m.mainTexture));
        w.WriteEndObject();
    }

    internal static void WriteSprite(Utf8JsonWriter w, Sprite s, Func<Asset, string> nameOf)
    {
        w.WriteStartObject();
        // Written without a null test because ReadSprite insists on this property.
        w.WriteString("texture", nameOf(s.texture));
        w.WritePropertyName("rect"); JsonOut.Floats(w, s.rect.x, s.rect.y, s.rect.w, s.rect.h);
        w.WritePropertyName("pivot"); JsonOut.Floats(w, s.pivot.X, s.pivot.Y);
        w.WritePropertyName("pixelsPerUnit"); JsonOut.Float(w, s.pixelsPerUnit);
        w.WriteEndObject();
    }
}

/// <summary>
/// The zip container, read from memory with every size checked: entry count, names, declared sizes
/// (each and in total) before reading, and the real length while reading, so an entry that inflates
/// past what it declared is caught however small it is compressed. Entries are only ever looked up
/// by name; nothing is extracted to disk.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    private readonly BundleLimits limits;
    /// <summary>
    /// Declared bytes of all reads so far; an entry read twice counts twice.
    /// </summary>
    private long readTotal;

    public BundleArchive(byte[] data, BundleLimits limits)
    {
        this.limits = limits;
        // The stream wraps the given array without copying it, so the array must not change while
        // the archive is open. Disposing the zip also closes the stream.
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e) { throw new BundleFormatException($"not a readable zip file: {e.Message}", e); }
        var all = zip.Entries;
        if (all.Count > limits.maxEntries) throw new BundleFormatException($"bundle has {all.Count} entries, more than {limits.maxEntries}");
        long declared = 0;
        foreach (var e in all)
        {
            var name = e.FullName;
            if (name.Length == 0 || name.Length > limits.maxNameLength) throw new BundleFormatException("bundle has an entry with an empty or over-long name");
            if (!entries.TryAdd(name, e)) throw new BundleFormatException($"bundle has two entries named '{name}'");
            // Testing each size before adding it keeps the running sum small enough that it is
            // over the total limit by at most one entry when the next test stops it.
            if (e.Length < 0 || e.Length > limits.maxEntryBytes) throw new BundleFormatException($"entry '{name}' declares {e.Length} bytes, more than {limits.maxEntryBytes}");
            declared += e.Length;
            if (declared > limits.maxTotalUncompressedBytes) throw new BundleFormatException($"bundle declares more than {limits.maxTotalUncompressedBytes} uncompressed bytes");
        }
    }

    public byte[] Read(string name, long maxBytes)
    {
        if (!entries.TryGetValue(name, out var e)) throw new BundleFormatException($"entry '{name}' is missing");
        long declared = e.Length;
        if (declared > maxBytes) throw new BundleFormatException($"entry '{name}' declares {declared} bytes, more than {maxBytes}");
        // Charged before the buffer is allocated. With a total limit of 100, reads of 60 and then
        // 50 bytes fail on the second, at 110.
        readTotal += declared;
        if (readTotal > limits.maxTotalUncompressedBytes) throw new BundleFormatException("bundle holds too much uncompressed data");
        var buf = new byte[declared];
        try
        {
            using var s = e.Open();
            // A count below the declared size means the data ended early; otherwise the
            // zero-filled tail of the buffer would pass as content.
            int got = PngCodec.ReadFully(s, buf);
            if (got < declared) throw new BundleFormatException($"entry '{name}' is shorter than it declares");
            // One byte more than declared is enough to call it a lie; never inflate the rest.
            if (s.ReadByte() >= 0) throw new BundleFormatException($"entry '{name}' is longer than it declares");
        }
        catch (InvalidDataException ex) { throw new BundleFormatException($"entry '{name}' cannot be read: {ex.Message}", ex); }
        return buf;
    }

    public void Dispose() => zip.Dispose();
}
