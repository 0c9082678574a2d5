/*
 * Tests BoundedFile.ReadAllBytes at the edges of what it accepts: sizes up to and past the cap, a
 * file whose claimed length is wrong, and paths that are not regular files. Each test makes its
 * own TempFolder or uses a system path, calls the reader with a cap and a noun for the message,
 * and checks the bytes or the exact refusal. MakeFifo is shared with the settings store tests.
 */
using System.Diagnostics;

namespace Motorman.Engine.Tests.Storage;

public class BoundedFileTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_regular_file_up_to_the_cap_is_read_whole(int size)
    {
        using var temp = new TempFolder();
        // Multiplying by 7 gives each position its own value (0, 7, 14 up to 63), so shifted or
        // missing bytes would fail the comparison.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(temp.File("f"), bytes);
        Assert.Equal(bytes, BoundedFile.ReadAllBytes(temp.File("f"), 10, "a test file"));
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_with_its_size_and_the_cap()
    {
        using var temp = new TempFolder();
        // One byte past the cap: 2 × 1024 × 1024 + 1 = 2,097,153, the number the message must
        // show.
        File.WriteAllBytes(temp.File("f"), new byte[2 * 1024 * 1024 + 1]);
        var e = Assert.Throws<UnreadableFileException>(() => BoundedFile.ReadAllBytes(temp.File("f"), 2 * 1024 * 1024, "a test file"));
        Assert.Equal("it is 2,097,153 bytes, more than the 2 MB a test file may hold", e.Message);
    }

    [Fact]
    public void A_file_that_claims_no_length_is_read_to_its_end_and_still_capped()
    {
        // Files under /proc claim a length of 0 and hold text.
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return;
        Assert.Contains("Pid:", System.Text.Encoding.ASCII.GetString(BoundedFile.ReadAllBytes(status, 1 << 20, "a test file")));
        // With a claimed length of 0, a check of the length alone would pass, so this refusal has
        // to come from counting the bytes read.
        var e = Assert.Throws<UnreadableFileException>(() => BoundedFile.ReadAllBytes(status, 16, "a test file"));
        Assert.Contains("more than the 16 bytes a test file may hold", e.Message);
    }

    public static TheoryData<string, string> NotFiles()
    {
        var data = new TheoryData<string, string> { { "folder", "it is a folder, not a regular file" } };
        // The device and the pipe need a Unix system; the folder case runs everywhere.
        if (OperatingSystem.IsWindows()) return data;
        data.Add("/dev/zero", "it is a device, not a regular file");
        data.Add("fifo", "it is a named pipe, not a regular file");
        return data;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task What_is_not_a_regular_file_is_refused_without_reading(string what, string message)
    {
        using var temp = new TempFolder();
        string path = what switch
        {
            "folder" => temp.Path,
            "fifo" => MakeFifo(temp.File("pipe")),
            _ => what,
        };
        // A named pipe with no writer would block a plain read for ever (a time-out here): the refusal comes at once.
        var e = await Assert.ThrowsAsync<UnreadableFileException>(() =>
            Task.Run(() => BoundedFile.ReadAllBytes(path, 1 << 20, "a test file")).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_file_is_the_usual_not_found()
    {
        using var temp = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(temp.File("absent"), 10, "a test file"));
    }

    internal static string MakeFifo(string path)
    {
        // Runs the mkfifo command and waits for it, so the pipe exists before the path is
        // returned.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}
