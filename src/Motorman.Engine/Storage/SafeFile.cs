namespace Motorman.Engine;

/// <summary>
/// File operations for game code that must keep running whatever the disk does: every call
/// returns false on an I/O error and logs a warning instead of throwing.
/// </summary>
public static class SafeFile
{
    public static bool Exists(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try { return File.Exists(path); }
        catch { return false; }
    }

    public static bool TryCreateDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not create folder {path}: {e.Message}");
            return false;
        }
    }

    public static bool TryReadAllBytes(string? path, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Asking for a file that is not there is how callers probe the cache; not worth a warning.
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read {path}: {e.Message}");
            return false;
        }
    }

    public static bool TryReadAllText(string? path, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read {path}: {e.Message}");
            return false;
        }
    }

    public static bool TryWriteAllBytesAtomic(string? path, ReadOnlySpan<byte> bytes)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (AtomicWrite(path, bytes, out string? error)) return true;
        Log.Warning($"Could not write {path}: {error}");
        return false;
    }

    public static bool TryWriteAllBytesAtomic(string? path, byte[] bytes) =>
        TryWriteAllBytesAtomic(path, bytes.AsSpan());

    public static bool TryWriteAllTextAtomic(string? path, string text) =>
        TryWriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Deletes a file; a file that is already gone counts as deleted.</summary>
    public static bool TryDelete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes next to the target, forces the bytes to disk, then renames over the target, so a
    /// reader (or the next start after a crash or power cut) sees either the old file or the new
    /// one, never half of one. The temporary name never equals the target or anything the game
    /// reads, so a crash before the rename leaves only a stray temporary file behind.
    /// </summary>
    internal static bool AtomicWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            temp = WriteTemporary(full, bytes);
            File.Move(temp, full, overwrite: true);
            temp = null;
            error = null;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch { /* the stray file is harmless; the write already reported its failure */ }
            }
        }
    }

    /// <summary>First half of <see cref="AtomicWrite"/>: returns the flushed temporary file's path.</summary>
    internal static string WriteTemporary(string fullPath, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"{fullPath} has no folder");
        Directory.CreateDirectory(folder);
        // A random suffix keeps two running copies of the game from writing into one temporary file.
        string temp = TemporaryNameFor(fullPath);
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { }
            throw;
        }
        return temp;
    }

    internal static string TemporaryNameFor(string fullPath) =>
        fullPath + ".tmp-" + Convert.ToHexString(BitConverter.GetBytes(Random.Shared.NextInt64())).ToLowerInvariant();
}
