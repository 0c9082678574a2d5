namespace Motorman.Frontend;

/// <summary>The news of the coming version, from the maker's game details text.</summary>
public sealed class ComingSoonData
{
    public string id = "", name = "", currentVersion = "", upcomingVersion = "", feature = "", releasingDate = "", credits = "";
}

/// <summary>The latest published version, from the same text.</summary>
public sealed class VersionData
{
    public string latestVersion = "";
    public string appVersion = "";
}

/// <summary>
/// The game details text: records separated by ";", each a run of items written as the item's name (with its
/// colon), its value and a closing "|" (the last value may run to the end of the record).
/// </summary>
public static class GameDetails
{
    public const string Path = "ServerCom/TestApplication/GameDetailFetch.php?id=3";
    public static readonly string[] ItemNames = { "ID:", "NAME:", "CurrentVersion:", "UpComingVersionNumber:", "Feature:", "ExpectedReleaseDate:", "Credits:" };

    /// <summary>Record <paramref name="index"/> of <paramref name="text"/>, or null when the text has fewer records.</summary>
    public static string? Record(string? text, int index)
    {
        if (text == null || index < 0) return null;
        var records = text.Split(';');
        return index < records.Length ? records[index] : null;
    }

    /// <summary>The text after the first <paramref name="name"/> in <paramref name="record"/> up to the next "|"
    /// or the record's end; empty when the name is missing.</summary>
    public static string getDataValue(string record, string name)
    {
        int at = record.IndexOf(name, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + name.Length;
        int end = record.IndexOf('|', start);
        return (end < 0 ? record[start..] : record[start..end]).Trim();
    }

    public static ComingSoonData News(string record) => new()
    {
        id = getDataValue(record, ItemNames[0]),
        name = getDataValue(record, ItemNames[1]),
        currentVersion = getDataValue(record, ItemNames[2]),
        upcomingVersion = getDataValue(record, ItemNames[3]),
        feature = getDataValue(record, ItemNames[4]),
        releasingDate = getDataValue(record, ItemNames[5]),
        credits = getDataValue(record, ItemNames[6]),
    };

    public static VersionData Version(string record) => new() { latestVersion = getDataValue(record, ItemNames[2]) };

    /// <summary>The game details address on the maker's web server (a setting), or null when that is not https.</summary>
    public static string? Address()
    {
        string server = MenuLinks.Address(MenuLinks.GameServer);
        if (!server.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        return (server.EndsWith('/') ? server : server + "/") + Path;
    }
}

/// <summary>
/// Fetches the game details text once it is attached, and raises its event once with the record
/// <see cref="game_id"/>; the first result is kept for the game's life and handed out again without a request.
/// Without network, on a server error, or when the text has fewer records than <see cref="game_id"/> + 1,
/// nothing is raised and nothing kept, so the next attempt asks again.
/// </summary>
public abstract class GameDetailsLoader<T> : Component where T : class
{
    public int game_id;
    /// <summary>Fetches the text of an address; the engine's web requests unless a test says otherwise.</summary>
    [NonSerialized] public Func<string, IWebFetch>? fetcher;

    /// <summary>Raised when the fetch ended without a result (no network, a server error, too few records).</summary>
    public event Action? failedEvent;

    protected abstract T? held { get; set; }
    protected abstract T Parse(string record);
    protected abstract void Raise(T result);

    protected override void Start() => StartTask(Fetch());

    private IEnumerator<Wait> Fetch()
    {
        if (held != null)
        {
            Raise(held);
            yield break;
        }
        string? address = GameDetails.Address();
        if (address == null) { failedEvent?.Invoke(); yield break; }
        var request = (fetcher ?? WebFetch.Get)(address);
        while (!request.isDone) yield return Wait.NextFrame;
        if (request.failed) { failedEvent?.Invoke(); yield break; }
        yield return Wait.NextFrame;
        string? record = GameDetails.Record(request.text, game_id);
        if (record == null) { failedEvent?.Invoke(); yield break; }
        var result = Parse(record);
        held = result;
        Raise(result);
    }
}

/// <summary>The news of the coming version, for the settings screen's news page.</summary>
public sealed class ComingSoonFeature : GameDetailsLoader<ComingSoonData>
{
    public event Action<ComingSoonData>? comingSoonDataEvent;
    protected override ComingSoonData? held { get => MenuDovrane.csd_global; set => MenuDovrane.csd_global = value; }
    protected override ComingSoonData Parse(string record) => GameDetails.News(record);
    protected override void Raise(ComingSoonData result) => comingSoonDataEvent?.Invoke(result);
}

/// <summary>The latest published version, asked for on every tenth front-end start.</summary>
public sealed class UpdatedVersion : GameDetailsLoader<VersionData>
{
    public event Action<VersionData>? versionDataEvent;
    protected override VersionData? held { get => MenuDovrane.vd_global; set => MenuDovrane.vd_global = value; }
    protected override VersionData Parse(string record) => GameDetails.Version(record);
    protected override void Raise(VersionData result) => versionDataEvent?.Invoke(result);
}

/// <summary>A text fetch that finishes on the main thread: done, failed, and the body.</summary>
public interface IWebFetch
{
    bool isDone { get; }
    bool failed { get; }
    string text { get; }
}

/// <summary>A GET through the engine's web requests.</summary>
public sealed class WebFetch : IWebFetch
{
    private readonly WebRequest request;

    private WebFetch(WebRequest request) { this.request = request; }

    public static IWebFetch Get(string url)
    {
        var req = WebRequest.Get(url);
        // The details are a few hundred bytes; anything much larger is not what was asked for.
        req.maxBytes = 64 * 1024;
        req.Send(EngineRuntime.Current!.mainThread);
        return new WebFetch(req);
    }

    public bool isDone => request.isDone;
    public bool failed => request.error != null || request.responseCode is < 200 or >= 300;
    public string text => request.text;
}
