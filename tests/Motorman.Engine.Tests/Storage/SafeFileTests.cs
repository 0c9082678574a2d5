/*
 * Checks that SafeFile reports trouble through a false result and empty out values rather than an
 * exception. Each test works in its own TempFolder, which is removed on disposal. The tests go
 * from absent and null paths, through a write, replace, read and delete round trip, to paths where
 * a file and a folder stand in each other's place. Folder listings back up the return values,
 * because they would expose a temporary file left behind by an atomic write.
 */
namespace Motorman.Engine.Tests.Storage;

public class SafeFileTests
{
    [Fact]
    public void MissingFoldersGiveFalseWithoutThrowing()
    {
        using var temp = new TempFolder();
        string missing = Path.Combine(temp.Path, "no", "such", "file.bin");

        Assert.False(SafeFile.Exists(missing));
        Assert.False(SafeFile.TryReadAllBytes(missing, out byte[] bytes));
        Assert.Empty(bytes);
        Assert.False(SafeFile.TryReadAllText(missing, out string text));
        Assert.Equal("", text);
        Assert.True(SafeFile.TryDelete(missing)); // already gone is as good as deleted
        Assert.False(SafeFile.Exists(null));
        Assert.False(SafeFile.TryReadAllBytes(null, out _));
        Assert.False(SafeFile.TryWriteAllBytesAtomic(null, new byte[1]));
    }

    [Fact]
    public void AtomicWriteCreatesFoldersReplacesContentAndLeavesNoTemporaryFile()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "cache", "assets", "a.bin");

        Assert.True(SafeFile.TryWriteAllBytesAtomic(path, new byte[] { 1, 2, 3 }));
        Assert.True(SafeFile.TryWriteAllTextAtomic(path, "second"));

        Assert.True(SafeFile.TryReadAllText(path, out string text));
        Assert.Equal("second", text);
        // The listing must hold the target alone, so a temporary file left beside it by either
        // write would fail here.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.True(SafeFile.TryDelete(path));
        Assert.False(SafeFile.Exists(path));
    }

    [Fact]
    public void BlockedPathsFailWithAWarningInsteadOfThrowing()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string file = temp.File("plain-file");
        File.WriteAllText(file, "x");
        string under = Path.Combine(file, "child");

        // A file where a folder should be, and a folder where a file should be, fail even for root.
        Assert.False(SafeFile.TryCreateDirectory(under));
        Assert.False(SafeFile.TryWriteAllBytesAtomic(Path.Combine(under, "f.bin"), new byte[1]));
        Assert.False(SafeFile.TryReadAllBytes(temp.Path, out _));
        Assert.False(SafeFile.TryDelete(temp.Path));
        string folderTarget = temp.File("folder");
        Directory.CreateDirectory(folderTarget);
        Assert.False(SafeFile.TryWriteAllBytesAtomic(folderTarget, new byte[1]));

        // The folder that blocked the last write must still be there: a failed replace may not
        // remove what it could not overwrite.
        Assert.Equal(new[] { folderTarget }, Directory.GetDirectories(temp.Path));
        Assert.Equal(new[] { file }, Directory.GetFiles(temp.Path)); // no temporary file left over
        // Five calls above fail, and each has to log a warning that names a path under this temp
        // folder.
        Assert.True(log.Matching(LogLevel.Warning, temp.Path).Count >= 5);
    }
}
