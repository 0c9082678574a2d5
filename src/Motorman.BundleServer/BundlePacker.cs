using Motorman.Engine;

namespace Motorman.BundleServer;

/// <summary>
/// Writes what the service serves into a folder that any static web server can host: the bundles under the
/// first base folder and the game-details text at its address. The service itself serves the same folder
/// under all three base folders.
/// </summary>
public static class BundlePacker
{
    /// <summary>Builds and writes every bundle of <paramref name="source"/>; returns the files written.</summary>
    /// <exception cref="IOException">A file could not be written.</exception>
    public static List<string> Pack(IBundleSource source, string dir, string? gameDetails = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        string root = Path.GetFullPath(dir);
        string bundles = Path.Combine(root, BundlePaths.BaseFolder.TrimEnd('/'));
        var written = new List<string>();
        foreach (var link in source.ServerLinks)
        {
            if (!SafePath.TryResolveUnder(bundles, link, out string file))
                throw new IOException($"server link '{link}' does not name a file under {bundles}");
            var bytes = source.Build(link) ?? throw new IOException($"no bundle could be built for '{link}'");
            if (!SafeFile.TryWriteAllBytesAtomic(file, bytes)) throw new IOException($"could not write {file}");
            written.Add(file);
        }
        SafePath.TryResolveUnder(root, BundlePaths.GameDetails, out string details);
        if (!SafeFile.TryWriteAllTextAtomic(details, gameDetails ?? BundlePaths.DefaultGameDetails))
            throw new IOException($"could not write {details}");
        written.Add(details);
        return written;
    }
}
