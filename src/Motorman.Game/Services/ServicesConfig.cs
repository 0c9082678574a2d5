using System.Text.Json;

namespace Motorman.Services;

/// <summary>
/// The services' addresses that ship with the game and are not the player's to change: the read-only
/// "services.json" beside the program, read once per runtime. Only https addresses with a host are kept;
/// anything else (another scheme, a bare name, an address with control characters) becomes the empty text,
/// with a warning, so nothing but an https page is ever opened from it. Without the file, the built-in
/// list is used.
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "services.json";
    public const int MoreGamesCount = 3;

    /// <summary>What the game ships with when the file is missing or unreadable.</summary>
    public static readonly IReadOnlyList<string> BuiltInMoreGames = new[] { "", "https://motorman-game.example/more-games", "" };

    /// <summary>The maker's more-games pages: 0 for the other platform, 1 for this one, 2 empty.</summary>
    public readonly IReadOnlyList<string> moreGames;

    private ServicesConfig(IReadOnlyList<string> moreGames) { this.moreGames = moreGames; }

    /// <summary>The configuration of the current runtime, read from beside the program at first use.</summary>
    public static ServicesConfig Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            var c = rt?.GetService<ServicesConfig>();
            if (c != null) return c;
            c = Load(Path.Combine(AppContext.BaseDirectory, FileName));
            rt?.SetService(c);
            return c;
        }
    }

    public static void Register(EngineRuntime runtime, ServicesConfig config) => runtime.SetService(config);

    public static ServicesConfig Load(string path)
    {
        if (!SafeFile.TryReadAllText(path, out string text)) return new ServicesConfig(BuiltInMoreGames);
        try { return Parse(text, path); }
        catch (JsonException e)
        {
            Log.Warning($"{path} is not readable ({e.Message}); the built-in service addresses are used");
            return new ServicesConfig(BuiltInMoreGames);
        }
    }

    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static ServicesConfig Parse(string text, string from = FileName)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new string[MoreGamesCount];
        for (int i = 0; i < list.Length; i++) list[i] = "";
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty("moreGames", out var pages) && pages.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var page in pages.EnumerateArray())
            {
                if (i == MoreGamesCount) break;
                string address = page.ValueKind == JsonValueKind.String ? page.GetString()!.Trim() : "";
                if (address.Length > 0 && !IsHttpsPage(address))
                {
                    Log.Warning($"{from}: more-games page {i} is not an https address; left empty");
                    address = "";
                }
                list[i++] = address;
            }
        }
        return new ServicesConfig(list);
    }

    /// <summary>An absolute https address with a host, and nothing a shell or an opener could misread.</summary>
    public static bool IsHttpsPage(string address) =>
        Shell.IsAllowed(address, out var uri) && uri!.Scheme == Uri.UriSchemeHttps;
}
