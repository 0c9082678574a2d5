using System.Globalization;

namespace Motorman.Catalogue;

/// <summary>Raised with an entry's download count as the counter server reported it.</summary>
public delegate void DownloadCountDelegates(int asset_id, int count);

/// <summary>The download counters on the maker's web server: read an entry's count, add one to it.</summary>
public sealed partial class AllAssetManager
{
    public const string CounterReadPath = "ServerCom/TestApplication/DownloadCounter.php";
    public const string CounterFeedPath = "ServerCom/TestApplication/DownloadCounterFeed.php";

    /// <summary>The web server the counters are on ("https://host/"); null: there are none to ask.</summary>
    public string? counterServer;

    public event DownloadCountDelegates? DownloadCountEvent;

    public TaskHandle StartGetDownloads(int asset_id) => StartTask(GetDownloads(asset_id));

    public TaskHandle StartSetDownloads(int asset_id) => StartTask(SetDownloads(asset_id));

    /// <summary>
    /// Asks for the count of <paramref name="asset_id"/> and raises <see cref="DownloadCountEvent"/> with it. The
    /// reply is "id,count"; an empty one counts as 0. A failed request, no listener, or a reply that does not
    /// read as a count raises nothing (the last with one line in the log).
    /// </summary>
    public IEnumerator<Wait> GetDownloads(int asset_id)
    {
        var request = post(CounterReadPath, new KeyValuePair<string, string>("id", asset_id.ToString(CultureInfo.InvariantCulture)));
        if (request == null) yield break;
        yield return Wait.For(request);
        if (request.error != null || DownloadCountEvent == null) yield break;
        if (!TryReadCount(request.text, out int count))
        {
            string shown = request.text.Length > 60 ? request.text[..60] + "..." : request.text;
            Log.Warning("download counter: the reply for " + asset_id + " is not a count: \"" + shown.ReplaceLineEndings(" ") + "\"");
            yield break;
        }
        raise(asset_id, count);
    }

    /// <summary>Adds one to the count of <paramref name="asset_id"/>; the reply is not read.</summary>
    public IEnumerator<Wait> SetDownloads(int asset_id)
    {
        count = 1;
        var request = post(CounterFeedPath,
            new KeyValuePair<string, string>("id", asset_id.ToString(CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("Count", "1"));
        if (request == null) yield break;
        yield return Wait.For(request);
    }

    /// <summary>
    /// The count in a counter reply: the second of its comma-separated parts as a whole number; an empty reply
    /// is 0. False for anything else (one part, an empty second part, text that is not a number).
    /// </summary>
    public static bool TryReadCount(string? reply, out int count)
    {
        count = 0;
        if (string.IsNullOrEmpty(reply)) return true;
        var parts = reply.Split(',');
        if (parts.Length < 2 || parts[1].Length == 0) return false;
        return int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out count);
    }

    private WebRequest? post(string path, params KeyValuePair<string, string>[] form)
    {
        var server = counterServer;
        if (string.IsNullOrEmpty(server)) return null;
        if (!server.EndsWith('/')) server += "/";
        var request = WebRequest.Post(server + path, form);
        // A count is a few bytes; a server answering more is not the counter.
        request.maxBytes = 4096;
        return request.Send(EngineRuntime.Current!.mainThread);
    }

    private void raise(int asset_id, int value)
    {
        var handlers = DownloadCountEvent;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DownloadCountDelegates)d)(asset_id, value); }
            catch (Exception e) { FeatureManager.handleException("download count handler: " + e); }
        }
    }
}
