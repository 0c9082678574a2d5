/*
 * Checks the gate in front of the system's link opener: which addresses Shell accepts, how mail
 * text is escaped, and that a refused address stops before the Opener delegate runs. Opener is
 * static, so the second test swaps in a recorder and must restore the saved delegate even when an
 * assertion fails.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Os;

public class ShellTests
{
    [Theory]
    [InlineData("https://example.org/store/motorman", true)]
    [InlineData("mailto:support@example.org?subject=Hi", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a\nb", false)]
    [InlineData("-rf /", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_https_and_mailto_are_opened(string address, bool allowed)
    {
        Assert.Equal(allowed, Shell.IsAllowed(address, out _));
    }

    [Fact]
    public void Mail_text_is_percent_encoded_and_refused_addresses_never_reach_the_opener()
    {
        var m = Shell.MailTo("support@example.org", "Train & track", "line 1\nline 2 & more");
        Assert.Equal("mailto:support@example.org?subject=Train%20%26%20track&body=line%201%0Aline%202%20%26%20more", m);
        Assert.True(Shell.IsAllowed(m, out _));

        var saved = Shell.Opener;
        var opened = new List<Uri>();
        try
        {
            Shell.Opener = u => { opened.Add(u); return true; };
            Assert.False(Shell.OpenUrl("file:///etc/passwd"));
            Assert.True(Shell.OpenUrl("https://example.org/x"));
        }
        finally { Shell.Opener = saved; }
        // The single entry is the https address; the file address was turned down before the
        // delegate could record it.
        Assert.Single(opened);
    }
}
