/*
 * Pins how the "more games" list is read from JSON, which addresses survive, and which one the
 * game opens. Parse is tested on literal text, Load on missing, broken and shipped files, and
 * Register on a headless host whose runtime AdScript then reads. Throughout, the list keeps three
 * places and an entry's place decides the platform it serves, so a rejected entry becomes an empty
 * string and does not move the others.
 */
using Motorman.Engine;
using Motorman.Services;

namespace Motorman.Game.Tests.Services;

public sealed class ServicesConfigTests
{
    [Fact]
    public void Only_https_pages_with_a_host_are_kept_and_the_list_has_three_places()
    {
        // Traced by place: the http page at 0 is blanked, the https page at 1 stays with its
        // query, the script address at 2 is blanked and the fourth entry is dropped. The leading
        // comment line must not stop the parse.
        var c = ServicesConfig.Parse("""
            // shipped
            { "moreGames": ["http://maker.example/games", "https://maker.example/games?from=motorman", "javascript:alert(1)", "https://extra.example/"] }
            """);
        Assert.Equal(new[] { "", "https://maker.example/games?from=motorman", "" }, c.moreGames);

        // Serializing the entry escapes the control character, so the JSON itself is valid and the
        // address rule alone does the rejecting.
        foreach (var bad in new[] { "file:///etc/passwd", "ftp://maker.example/", "maker.example/games", "https://", "https://maker.example/\u0007", "mailto:a@b.example", "" })
            Assert.Equal(new[] { "", "", "" }, ServicesConfig.Parse($$"""{ "moreGames": ["", {{System.Text.Json.JsonSerializer.Serialize(bad)}}] }""").moreGames);

        Assert.Equal(new[] { "https://a.example/", "", "" }, ServicesConfig.Parse("""{ "moreGames": ["https://a.example/"] }""").moreGames);
        Assert.Equal(new[] { "", "", "" }, ServicesConfig.Parse("""{ "other": 1 }""").moreGames);
        Assert.Equal(new[] { "", "", "" }, ServicesConfig.Parse("""{ "moreGames": [1, null, {}] }""").moreGames);
    }

    [Fact]
    public void A_missing_or_broken_file_gives_the_built_in_list_and_the_shipped_file_reads_as_it()
    {
        string dir = Directory.CreateTempSubdirectory("motorman-services-").FullName;
        try
        {
            Assert.Equal(ServicesConfig.BuiltInMoreGames, ServicesConfig.Load(Path.Combine(dir, "none.json")).moreGames);
            string broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(broken, "{ \"moreGames\": [");
            Assert.Equal(ServicesConfig.BuiltInMoreGames, ServicesConfig.Load(broken).moreGames);
        }
        finally { Directory.Delete(dir, true); }

        // Five steps up lead from the build output folder through bin, the project and tests to
        // the repository root.
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Motorman.Desktop", ServicesConfig.FileName);
        Assert.True(File.Exists(shipped), shipped);
        var fromFile = ServicesConfig.Load(shipped).moreGames;
        Assert.Equal(ServicesConfig.BuiltInMoreGames, fromFile);
        Assert.True(ServicesConfig.IsHttpsPage(fromFile[AdScript.platform]));
    }

    [Fact]
    public void The_more_games_entry_is_the_page_for_this_platform_and_with_none_nothing_is_opened()
    {
        using var host = new HeadlessHost();
        ServicesConfig.Register(host.runtime, ServicesConfig.Parse("""{ "moreGames": ["https://other.example/", "https://this.example/", ""] }"""));
        Assert.Equal(3, AdScript.moreGames.Count);
        Assert.Equal("https://this.example/", AdScript.MoreGamesPage());

        // The page in place 1 is now plain http and is blanked; the valid page in place 0 must not
        // be used in its stead.
        ServicesConfig.Register(host.runtime, ServicesConfig.Parse("""{ "moreGames": ["https://other.example/", "http://this.example/", ""] }"""));
        Assert.Equal("", AdScript.MoreGamesPage());
        Assert.False(AdScript.OpenMoreGames());
    }
}
