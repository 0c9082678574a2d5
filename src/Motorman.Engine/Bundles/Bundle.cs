namespace Motorman.Engine;

public enum BundleErrorKind
{
    None,
    /// <summary>A bundle with the same identity is open already; unload it first.</summary>
    AlreadyLoaded,
    /// <summary>The bytes are not a valid bundle (or break a limit).</summary>
    Corrupt,
    /// <summary>The file could not be read.</summary>
    Io,
}

/// <summary>
/// An open bundle. Its templates are built on the main thread at their first load, into the
/// runtime's template space: nothing in them runs and finds do not see them until they are
/// instantiated. Asset names come in manifest order.
/// </summary>
public sealed class Bundle
{
    private readonly BundleLoader loader;
    private BundleContent? content;
    private readonly string[] assetNames;
    private readonly List<string> warningList;

    internal Bundle(BundleLoader loader, BundleContent content)
    {
        this.loader = loader;
        this.content = content;
        identity = content.identity;
        warningList = content.warnings;
        assetNames = new string[content.assets.Count];
        for (int i = 0; i < assetNames.Length; i++) assetNames[i] = content.assets[i].name;
    }

    public string identity { get; }
    public string name => identity;
    public bool isUnloaded => content == null;

    /// <summary>What was left out while decoding (unknown component types, unknown fields).</summary>
    public IReadOnlyList<string> warnings => warningList;

    /// <summary>Every asset name, in manifest order (a copy).</summary>
    public string[] GetAllAssetNames() => (string[])assetNames.Clone();

    /// <summary>The asset names in manifest order, under the name the download code uses.</summary>
    public string[] AllAssetPaths() => GetAllAssetNames();

    public bool Contains(string assetName) => content != null && Find(content, assetName) != null;

    /// <summary>The template object or asset called <paramref name="assetName"/> (exact name first, then
    /// ignoring case), or null. A template is the same object on every call. Main thread only.</summary>
    public object? LoadAsset(string assetName)
    {
        var c = content;
        if (c == null)
        {
            Log.Warning($"bundle '{identity}' is unloaded; '{assetName}' cannot be loaded from it");
            return null;
        }
        var entry = Find(c, assetName);
        if (entry == null) return null;
        if (entry.kind != BundleAssetKind.Template) return entry.asset;
        if (entry.template != null && EngineObject.IsAlive(entry.template)) return entry.template;
        try
        {
            entry.template = entry.tree!.Build(loader.runtime, identity, warningList);
        }
        catch (Exception e)
        {
            loader.runtime.Report(e, $"building '{entry.name}' from bundle '{identity}'");
            return null;
        }
        return entry.template;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    /// <summary>Loads at the start of a coming frame, like every other asynchronous result.</summary>
    public BundleAssetRequest LoadAssetAsync(string assetName)
    {
        var request = new BundleAssetRequest(assetName);
        loader.runtime.mainThread.Post(() => request.Complete(LoadAsset(assetName)));
        return request;
    }

    private static BundleAssetEntry? Find(BundleContent c, string assetName)
    {
        if (assetName == null) return null;
        if (c.byName.TryGetValue(assetName, out var e)) return e;
        foreach (var a in c.assets)
            if (string.Equals(a.name, assetName, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>
    /// Closes the bundle so its identity can be opened again. With <paramref name="destroyLoadedAssets"/>
    /// the templates it built are destroyed; without, templates already loaded stay usable. Copies made
    /// from them are never touched.
    /// </summary>
    /// <summary>Same as <see cref="Unload"/>: temporary loads close with true, permanent ones with false.</summary>
    public void Close(bool destroyLoadedAssets) => Unload(destroyLoadedAssets);

    public void Unload(bool destroyLoadedAssets)
    {
        var c = content;
        if (c == null) return;
        content = null;
        loader.Forget(this);
        if (!destroyLoadedAssets) return;
        foreach (var a in c.assets)
        {
            if (a.template != null) EngineObject.Destroy(a.template);
            a.template = null;
        }
    }

    public override string ToString() => $"Bundle({identity})";

    // ---- the per-runtime loader, reached through the current runtime ----

    public static BundleCreateRequest LoadFromMemoryAsync(byte[] data, BundleLimits? limits = null) =>
        BundleLoader.Current.LoadFromMemoryAsync(data, limits);

    public static BundleCreateRequest LoadFromFileAsync(string path, BundleLimits? limits = null) =>
        BundleLoader.Current.LoadFromFileAsync(path, limits);

    public static IReadOnlyList<Bundle> GetAllLoaded() => BundleLoader.Current.GetAllLoaded();
}

/// <summary>An asynchronous open. Its outcome is applied on the main thread at the start of a frame.</summary>
public sealed class BundleCreateRequest : IWaitable
{
    private float workProgress;
    private Action<BundleCreateRequest>? completedHandlers;

    internal BundleCreateRequest(string source) { this.source = source; }

    /// <summary>A file path, or "(memory)".</summary>
    public string source { get; }
    public bool isDone { get; private set; }
    public bool IsDone => isDone;
    public float progress => isDone ? 1f : Volatile.Read(ref workProgress);
    public Bundle? bundle { get; private set; }
    public string? error { get; private set; }
    public BundleErrorKind errorKind { get; private set; }

    /// <summary>Raised on the main thread when done; subscribing once done calls the handler at once.</summary>
    public event Action<BundleCreateRequest>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) { value(this); return; }
            completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    internal void ReportProgress(float p) => Volatile.Write(ref workProgress, Math.Clamp(p, 0f, 0.99f));

    internal void Complete(Bundle? result, BundleErrorKind kind, string? message)
    {
        bundle = result;
        errorKind = kind;
        error = message;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<BundleCreateRequest>)d)(this); }
            catch (Exception e) { Log.Exception(e, $"bundle open handler ({source})"); }
        }
    }
}

/// <summary>An asynchronous <see cref="Bundle.LoadAsset(string)"/>.</summary>
public sealed class BundleAssetRequest : IWaitable
{
    internal BundleAssetRequest(string assetName) { this.assetName = assetName; }

    public string assetName { get; }
    public bool isDone { get; private set; }
    public bool IsDone => isDone;
    public float progress => isDone ? 1f : 0f;
    /// <summary>The template or asset once done; null when the bundle has no such asset.</summary>
    public object? asset { get; private set; }

    internal void Complete(object? result)
    {
        asset = result;
        isDone = true;
    }
}
