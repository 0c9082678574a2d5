using System.Globalization;
using System.Runtime.InteropServices;

namespace Motorman.Engine;

/// <summary>A file that was not read because of what it is or how big it is; the message says which, for the player.</summary>
public sealed class UnreadableFileException : IOException
{
    public UnreadableFileException(string message) : base(message) { }
}

/// <summary>
/// Reads files a player or an author points the game at, which can be anything at all: only regular files
/// (a named pipe would block the read for ever and a device never ends), and never more than a cap, however
/// big the file claims to be or is.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>
    /// The bytes of <paramref name="path"/>. Throws <see cref="UnreadableFileException"/> when it is a folder,
    /// a named pipe, a device or a socket, or holds more than <paramref name="maxBytes"/> (the message names
    /// the cap and <paramref name="what"/>, e.g. "a route file"); otherwise the exceptions of opening a file.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? kind = SpecialKind(path);
        if (kind != null) throw new UnreadableFileException($"it is {kind}, not a regular file");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long claimed = stream.Length;
        if (claimed > maxBytes) throw TooLarge(claimed, maxBytes, what);
        // What a file claims is not trusted either way (files under /proc claim nothing and hold text; a file
        // can grow while it is read): read up to one byte past the cap and stop there.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(claimed + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(null, maxBytes, what);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(null, maxBytes, what);
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>"1 MB", "16 MB", or the bytes when the cap is not a whole number of megabytes.</summary>
    public static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0
            ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
            : bytes.ToString("N0", CultureInfo.InvariantCulture) + " bytes";

    private static UnreadableFileException TooLarge(long? size, int maxBytes, string what) =>
        new(size is long s
            ? $"it is {s.ToString("N0", CultureInfo.InvariantCulture)} bytes, more than the {Size(maxBytes)} {what} may hold"
            : $"it holds more than the {Size(maxBytes)} {what} may hold");

    /// <summary>What the path is when it is something other than a regular file (after links); null for a regular
    /// file, a path that is not there (opening it says so), or where the kind cannot be told.</summary>
    public static string? SpecialKind(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var attributes = File.GetAttributes(path);
                if ((attributes & FileAttributes.Directory) != 0) return "a folder";
                if ((attributes & FileAttributes.Device) != 0) return "a device";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            return null;
        }
        int mode;
        try
        {
            // The runtime's own native layer (what FileInfo stands on) reports the file type in a fixed form
            // on every Unix; .NET 10 has no managed way to ask whether a path is a pipe or a device.
            if (Stat(path, out var status) != 0) return null;
            mode = status.Mode & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? "a folder" : null;
        }
        return mode switch
        {
            RegularFile => null,
            Folder => "a folder",
            NamedPipe => "a named pipe",
            CharacterDevice => "a device",
            BlockDevice => "a device",
            Socket => "a socket",
            _ => "a special file",
        };
    }

    private const int TypeMask = 0xF000, NamedPipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000,
        BlockDevice = 0x6000, RegularFile = 0x8000, Socket = 0xC000;

    // Only the leading fields are read; the size leaves room for every field the layer has had or may add.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out FileStatus status);
}
