namespace Motorman.Frontend;

/// <summary>
/// The addresses the menus open through the operating system: the store page, the maker's pages, the privacy
/// policy and the support mail. Each is a setting whose shipped value is here (the more-games page is not: it
/// comes from the services' shipped configuration, see AdScript.moreGames); only https and mailto addresses
/// are ever handed to the system, and mail text is percent-encoded.
/// </summary>
public static class MenuLinks
{
    public const string StorePage = "link.store";
    public const string SocialPage = "link.social";
    public const string TestProgramme = "link.testProgramme";
    public const string VideoPage = "link.video";
    public const string PhotoPage = "link.photo";
    public const string NewsPage = "link.news";
    public const string PrivacyPage = "link.privacy";
    public const string SupportMail = "link.supportMail";
    /// <summary>The maker's web server the news and version check read from.</summary>
    public const string GameServer = "link.gameServer";

    /// <summary>What ships with the game; a settings value of the same key takes its place.</summary>
    public static readonly IReadOnlyDictionary<string, string> Shipped = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [StorePage] = "https://motorman-game.example/store",
        [SocialPage] = "https://motorman-game.example/community",
        [TestProgramme] = "https://motorman-game.example/test-programme",
        [VideoPage] = "https://motorman-game.example/videos",
        [PhotoPage] = "https://motorman-game.example/pictures",
        [NewsPage] = "https://motorman-game.example/news",
        [PrivacyPage] = "https://motorman-game.example/privacy",
        [SupportMail] = "support@motorman-game.example",
        [GameServer] = "https://motorman-game.example/",
    };

    /// <summary>The address of <paramref name="key"/>: the setting when present, else the shipped one.</summary>
    public static string Address(string key)
    {
        string stored = Prefs.HasKey(key) ? Prefs.GetString(key, "") : "";
        return stored.Length > 0 ? stored : Shipped.GetValueOrDefault(key, "");
    }

    /// <summary>Opens the address of <paramref name="key"/>; false when it is not an https address or nothing opened it.</summary>
    public static bool Open(string key)
    {
        string address = Address(key);
        if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"the {key} address is not an https address; not opened");
            return false;
        }
        return Shell.OpenUrl(address);
    }

    /// <summary>Opens the mail composer on the support address with <paramref name="subject"/> and <paramref name="body"/>.</summary>
    public static bool Mail(string subject, string body)
    {
        string to = Address(SupportMail);
        if (to.Length == 0 || to.Contains(':') || to.Contains('?') || !to.Contains('@'))
        {
            Log.Warning("the support mail address is not a mail address; not opened");
            return false;
        }
        return Shell.OpenUrl(Shell.MailTo(to, subject, body));
    }
}
