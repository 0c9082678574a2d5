namespace Motorman.Desktop;

/// <summary>
/// Where the command line says pictures go, checked before any window opens: a folder that cannot be made or
/// written to, or a picture name that is no PNG file, is a usage error rather than a crash at the end of a run.
/// The folders asked for are made here.
/// </summary>
public static class OutputPaths
{
    /// <summary>Why a PNG cannot be saved at <paramref name="path"/>, or null when it can.</summary>
    public static string? PictureProblem(string path)
    {
        if (path.Length == 0) return "needs a file name";
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(path))
            return $"{path} is a folder; give the picture's file name (ending in .png)";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"{path}: the picture is saved as a PNG, so its name must end in .png";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{path} is not a usable path ({e.Message})"; }
        var folder = Path.GetDirectoryName(full);
        if (folder != null && FolderProblem(folder) is string problem) return problem;
        if (!File.Exists(full)) return null;
        try
        {
            // Opened for writing without changing it: a read-only picture from an earlier run is found now.
            using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
    }

    /// <summary>Makes <paramref name="folder"/> if need be and tries writing in it; why it cannot take pictures, or null.</summary>
    public static string? FolderProblem(string folder)
    {
        if (folder.Length == 0) return "needs a folder";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string? within = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
            while (within != null && !Directory.Exists(within)) within = Path.GetDirectoryName(within);
            return $"the folder {folder} cannot be made{(within != null ? " in " + within : "")} ({e.Message})";
        }
        string probe = Path.Combine(folder, ".motorman-write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be written in the folder {folder} ({e.Message})";
        }
    }
}
