/*
 * Gathers templates and extra assets through chained Add calls, then turns them into one zip
 * archive when ToBytes or WriteFile is called. ToBytes first gives the manifest, the templates and
 * the collected assets their entry names, and only then writes, because the manifest and the
 * references inside trees, materials and sprites are stored as those names. TreeWriter finds the
 * assets and serialises the trees, while meshes, textures and sounds go to their codecs. Until
 * ToBytes runs, the builder only holds references, so a change made to a template in between ends
 * up in the bundle.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Motorman.Engine;

/// <summary>
/// Builds a bundle in memory from template objects. The assets their components refer to (and a
/// material's or sprite's texture) are found by walking the registered fields and written once each.
/// Templates come first in the manifest, in the order they were added, then the assets.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string name, GameObject root)> templates = new();
    /// <summary>
    /// A null name means ToBytes makes one up from the asset's own name and kind.
    /// </summary>
    private readonly List<(Asset asset, string? name)> explicitAssets = new();

    public BundleWriter(string identity)
    {
        if (string.IsNullOrEmpty(identity)) throw new ArgumentException("a bundle needs an identity", nameof(identity));
        this.identity = identity;
    }

    public string identity { get; }

    /// <summary>Adds a template; its asset name is <paramref name="name"/> or the root's name.</summary>
    public BundleWriter AddTemplate(GameObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        name ??= root.name;
        // A clash throws here, at the call that caused it, because a template's name is its zip
        // entry name and is not altered later.
        foreach (var t in templates)
            if (t.name == name) throw new ArgumentException($"bundle '{identity}' already has a template named '{name}'");
        templates.Add((name, root));
        return this;
    }

    /// <summary>Adds an asset nothing in the templates refers to (or gives one its entry name).</summary>
    public BundleWriter AddAsset(Asset asset, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        explicitAssets.Add((asset, name));
        return this;
    }

    public byte[] ToBytes()
    {
        // Entry names taken so far, compared ordinally. Seeding it with the manifest's name keeps
        // assets from claiming that entry.
        var used = new HashSet<string>(StringComparer.Ordinal) { BundleContent.ManifestEntry };
        foreach (var t in templates)
        {
            if (t.name == BundleContent.ManifestEntry) throw new ArgumentException($"'{t.name}' cannot be a template name");
            used.Add(t.name);
        }

        var ordered = new List<Asset>();
        // Compared by reference, so two distinct assets with equal contents or equal names stay
        // two entries.
        var seen = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var names = new Dictionary<Asset, string>(ReferenceEqualityComparer.Instance);
        // Explicit names are reserved before any name is generated, so a generated name gives way
        // to a requested one. A requested name that matches a template, the manifest or another
        // requested name throws instead of being changed.
        foreach (var (asset, name) in explicitAssets)
        {
            TreeWriter.AddAsset(asset, ordered, seen);
            if (name != null)
            {
                if (!used.Add(name)) throw new ArgumentException($"entry name '{name}' is used twice");
                names[asset] = name;
            }
        }
        foreach (var t in templates) TreeWriter.CollectAssets(t.root, ordered, seen);
        foreach (var a in ordered)
        {
            if (names.ContainsKey(a)) continue;
            var kind = KindOf(a);
            string stem = string.IsNullOrEmpty(a.name) ? BundleContent.KindName(kind) : a.name;
            string ext = BundleContent.Extension(kind);
            string candidate = stem + ext;
            // Add returns false while the name is taken, so the suffix counts up from 2 until one
            // is free: three assets with stem "wheel" become "wheel", "wheel~2" and "wheel~3",
            // each followed by the extension.
            for (int n = 2; !used.Add(candidate); n++) candidate = $"{stem}~{n}{ext}";
            names[a] = candidate;
        }
        // Throws for an asset the walk did not reach, so a reference to an entry that does not
        // exist cannot be written.
        string NameOf(Asset a) => names.TryGetValue(a, out var n) ? n
            : throw new InvalidOperationException($"asset {a} was not collected");

        using var ms = new MemoryStream();
        // The archive has to be disposed before ms is read, since the zip directory is written on
        // dispose; leaveOpen keeps ms usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, BundleContent.ManifestEntry, WriteManifest(ordered, NameOf), CompressionLevel.Optimal);
            foreach (var t in templates)
                AddEntry(zip, t.name, TreeWriter.Write(t.root, NameOf), CompressionLevel.Optimal);
            foreach (var a in ordered)
            {
                // PNG data is deflated already; storing it again would only cost time.
                var (bytes, level) = a switch
                {
                    Mesh m => (MeshCodec.Encode(m), CompressionLevel.Optimal),
                    Texture2D tex => (PngCodec.Encode(tex), CompressionLevel.NoCompression),
                    AudioClip c => (WavCodec.Encode(c), CompressionLevel.Optimal),
                    Material mat => (Json(w => BundleContent.WriteMaterial(w, mat, NameOf)), CompressionLevel.Optimal),
                    Sprite s => (Json(w => BundleContent.WriteSprite(w, s, NameOf)), CompressionLevel.Optimal),
                    _ => throw new InvalidOperationException($"{a.GetType().Name} cannot be stored in a bundle"),
                };
                AddEntry(zip, NameOf(a), bytes, level);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> atomically.</summary>
    public void WriteFile(string path)
    {
        // The bundle is complete in memory before the path is touched, so an encoding error leaves
        // an existing file as it was.
        var bytes = ToBytes();
        if (!SafeFile.TryWriteAllBytesAtomic(path, bytes)) throw new IOException($"could not write bundle '{path}'");
    }

    private byte[] WriteManifest(List<Asset> assets, Func<Asset, string> nameOf) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("identity", identity);
        w.WriteNumber("formatVersion", BundleContent.FormatVersion);
        w.WriteStartArray("assets");
        foreach (var t in templates) Item(w, t.name, BundleAssetKind.Template);
        foreach (var a in assets) Item(w, nameOf(a), KindOf(a));
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void Item(Utf8JsonWriter w, string name, BundleAssetKind kind)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("kind", BundleContent.KindName(kind));
        w.WriteEndObject();
    }

    /// <summary>
    /// Also acts as the check on what can be stored: an asset of another type throws while names or
    /// the manifest are made, before a codec sees it.
    /// </summary>
    private static BundleAssetKind KindOf(Asset a) => a switch
    {
        Mesh => BundleAssetKind.Mesh,
        Texture2D => BundleAssetKind.Texture,
        AudioClip => BundleAssetKind.Sound,
        Material => BundleAssetKind.Material,
        Sprite => BundleAssetKind.Sprite,
        _ => throw new InvalidOperationException($"{a.GetType().Name} cannot be stored in a bundle"),
    };

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffered text into ms; reading ms earlier could return
        // cut-off JSON.
        using (var w = new Utf8JsonWriter(ms)) write(w);
        return ms.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        // A zip being created allows one open entry at a time, so this stream must close before
        // the next CreateEntry.
        using var s = e.Open();
        s.Write(bytes);
    }
}
