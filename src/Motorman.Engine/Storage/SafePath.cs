namespace Motorman.Engine;

/// <summary>
/// Turns relative paths made from downloaded text (catalogue links, asset names) into full paths
/// that are guaranteed to lie inside a given root folder, for reads, writes and deletes alike.
/// </summary>
public static class SafePath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Rejects empty text, anything rooted in any platform's sense ("/x", "\x", "\\server\share",
    /// "C:\x", "C:x"), any ':' at all (drive letters and Windows stream names), any ".." segment
    /// (and segments of only dots and spaces, which Windows trims down to ".."), and any result
    /// that is not strictly inside <paramref name="root"/>. Both '/' and '\' separate segments on
    /// every platform, because catalogue text may have been written on either.
    /// Symbolic links under the root are not followed; the root is the game's own folder.
    /// </summary>
    public static bool TryResolveUnder(string? root, string? relative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(root) || string.IsNullOrWhiteSpace(relative)) return false;
        if (relative[0] == '/' || relative[0] == '\\') return false;
        if (relative.Contains(':') || relative.Contains('\0')) return false;
        if (Path.IsPathRooted(relative)) return false;

        int start = 0;
        for (int i = 0; i <= relative.Length; i++)
        {
            if (i < relative.Length && relative[i] != '/' && relative[i] != '\\') continue;
            if (IsDotDotLike(relative.AsSpan(start, i - start))) return false;
            start = i + 1;
        }

        string rootFull;
        string candidate;
        try
        {
            rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string normalised = relative.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
            candidate = Path.GetFullPath(Path.Combine(rootFull, normalised));
        }
        catch
        {
            return false;
        }

        // The separator matters: "/data/cache" must not accept "/data/cache-evil/x".
        string prefix = rootFull + Path.DirectorySeparatorChar;
        if (rootFull.Length > 0 && (rootFull[^1] == Path.DirectorySeparatorChar || rootFull[^1] == Path.AltDirectorySeparatorChar))
            prefix = rootFull; // the root is a drive or "/" itself
        if (candidate.Length <= prefix.Length || !candidate.StartsWith(prefix, PathComparison)) return false;

        fullPath = candidate;
        return true;
    }

    private static bool IsDotDotLike(ReadOnlySpan<char> segment)
    {
        int dots = 0;
        foreach (char c in segment)
        {
            if (c == '.') dots++;
            else if (c != ' ') return false;
        }
        return dots >= 2;
    }
}
