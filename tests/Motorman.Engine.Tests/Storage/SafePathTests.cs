/*
 * Pins down which relative paths SafePath.TryResolveUnder accepts below a root folder and what
 * full path it then returns. One theory feeds it text that must be refused, one feeds harmless
 * variants with the expected normal form, and a last test varies the root itself. The checks are
 * about path text: the tests never create the named files.
 */
namespace Motorman.Engine.Tests.Storage;

public class SafePathTests
{
    /// <summary>
    /// No case depends on the operating system, so backslashes, drive prefixes and colons must be
    /// refused even where they are legal in file names.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/..")]
    [InlineData("a/../../b")]
    [InlineData("a/../b")] // would stay inside, but ".." never comes from honest catalogue text
    [InlineData("a\\..\\b")]
    [InlineData("..\\x")]
    [InlineData("a/.../b")]
    [InlineData("a/.. /b")]
    [InlineData("/etc/passwd")]
    [InlineData("\\x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("//server/share/x")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("c:/x")]
    [InlineData("file.bundle:stream")]
    [InlineData("a\0b")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void RejectsPathsThatLeaveOrDoNotNameSomethingUnderTheRoot(string? relative)
    {
        using var temp = new TempFolder();

        Assert.False(SafePath.TryResolveUnder(temp.Path, relative, out string full));
        // A refused path yields an empty string, so a caller that ignores the result gets no
        // half-resolved path.
        Assert.Equal("", full);
    }

    [Theory]
    [InlineData("route.bundle", "route.bundle")]
    [InlineData("a/./b", "a/b")]
    [InlineData("a//b", "a/b")]
    [InlineData("a\\b", "a/b")]
    [InlineData("assets/v2/", "assets/v2/")]
    [InlineData("..a/b..", "..a/b..")]
    [InlineData("Route 1 (winter).zip", "Route 1 (winter).zip")]
    public void AcceptsPlainRelativePaths(string relative, string expected)
    {
        using var temp = new TempFolder();

        Assert.True(SafePath.TryResolveUnder(temp.Path, relative, out string full));
        // GetFullPath keeps a trailing separator, so "assets/v2/" must come back with its own
        // still in place.
        Assert.Equal(Path.GetFullPath(Path.Combine(temp.Path, expected.Replace('/', Path.DirectorySeparatorChar))), full);
        Assert.StartsWith(temp.Path + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void RootMayEndWithASeparatorOrBeRelative()
    {
        using var temp = new TempFolder();

        Assert.True(SafePath.TryResolveUnder(temp.Path + Path.DirectorySeparatorChar, "x", out string full));
        Assert.Equal(Path.Combine(temp.Path, "x"), full);

        // A relative root is taken from the current directory, and the result is still a full
        // path.
        Assert.True(SafePath.TryResolveUnder("cache", "x", out string relativeRoot));
        Assert.Equal(Path.Combine(Path.GetFullPath("cache"), "x"), relativeRoot);

        Assert.False(SafePath.TryResolveUnder("", "x", out _));
        Assert.False(SafePath.TryResolveUnder(null, "x", out _));
    }
}
