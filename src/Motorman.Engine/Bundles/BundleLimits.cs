namespace Motorman.Engine;

/// <summary>
/// Upper bounds applied while a bundle is decoded. A bundle is downloaded content, so every size and
/// count it declares is checked against these before anything is allocated for it.
/// </summary>
public sealed class BundleLimits
{
    public static readonly BundleLimits Default = new();

    /// <summary>Size of the bundle file itself.</summary>
    public long maxBundleBytes = 256L * 1024 * 1024;
    /// <summary>Sum of the uncompressed sizes of every entry that is read.</summary>
    public long maxTotalUncompressedBytes = 512L * 1024 * 1024;
    public long maxEntryBytes = 64L * 1024 * 1024;
    /// <summary>JSON entries (manifest, trees, materials) are parsed whole, so they get a tighter bound.</summary>
    public long maxJsonEntryBytes = 16L * 1024 * 1024;
    public int maxEntries = 4096;
    public int maxNameLength = 256;
    public int maxStringLength = 64 * 1024;
    public int maxArrayLength = 1 << 20;
    public int maxJsonDepth = 96;
    /// <summary>Object-tree nodes per template.</summary>
    public int maxNodesPerTree = 50_000;
    public int maxComponentsPerNode = 64;
    /// <summary>JSON values (all kinds) in one entry.</summary>
    public int maxJsonValues = 4_000_000;
    public int maxMeshVertices = 1 << 20;
    public int maxMeshIndices = 6 << 20;
    public int maxTextureSide = 8192;
    public long maxTexturePixels = 16L * 1024 * 1024;
    /// <summary>Interleaved samples of one sound (all channels together).</summary>
    public long maxSoundSamples = 48_000L * 2 * 600;
}

/// <summary>A bundle (or one of its entries) that cannot be decoded. Caught by the loader.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
