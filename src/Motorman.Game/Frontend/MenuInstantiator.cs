using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The menu scene's start-up: the one-time clearing of the settings, the engine settings, and on the first
/// entry after the game started the run record, the catalogue manager with its five holders, the persistent
/// consist builder, the stored-data upgrade and the catalogue time stamp.
/// </summary>
public sealed class MenuInstantiator : Component
{
    public const string ObjectName = "MenuInstantiator";
    public const string ClearKey = "gameVersionClear";
    public const string VersionKey = "gameversion";
    public const int CurrentVersion = 34;
    public const string StoredTimeKey = "stored_time";
    public const string MainCanvasName = "mainCanvas";
    public const string SecondaryCanvasName = "secondaryCanvas";
    public const string GameDataName = "GameData";
    public const string AllAssetManagerName = "AllAssetManager";
    /// <summary>Camera views 0 to 10 are switched back on by an upgrade.</summary>
    public const int UpgradeCameraViews = 11;
    /// <summary>Days after which the catalogue time stamp is renewed.</summary>
    public const int TimeStampDays = 2;

    public const string UpgradeToast = "Some of your downloaded assets are incompatible with this latest version. They have been deleted.";
    public const string BusyToast = "Our servers might be Busy, please try later";

    /// <summary>The menu's second canvas, found by <see cref="LoadMenu"/>.</summary>
    public GameObject? secondaryMenu;
    /// <summary>The catalogue manager this start-up made (null on a later entry, which keeps the first one's).</summary>
    public AllAssetManager? allAssetManager;
    /// <summary>The bundle record of the "GameInfoAssetBundle" instance; held, not read.</summary>
    public AssetBundleClass? gameInfoAssetBundle;
    /// <summary>0: the stored data is current; 1 to 3: the upgrade its generation called for.</summary>
    public int upgradeKind;
    /// <summary>True once the start-up has run to its end.</summary>
    public bool isDone;
    /// <summary>Why the start-up stopped before its end, or null.</summary>
    public string? failure;

    /// <summary>The clock the time stamp is taken from; a test may set it.</summary>
    [NonSerialized] public Func<DateTime> now = static () => DateTime.Now;

    protected override void Start() => StartTask(start());

    /// <summary>
    /// The settings as every start needs them, in the one order that works: the one-time clearing of the whole
    /// store first, then the first-start defaults. (The other way round the clearing would take away the
    /// defaults just written, and the first start would run with no camera views, no sound and graphics 0.)
    /// Whoever writes the first-start defaults goes through here.
    /// </summary>
    public static void PrepareSettings(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        ClearOnce(store);
        SettingsKeys.WriteFirstStartDefaults(store);
    }

    /// <summary>Deletes every key once per installation ("gameVersionClear" still 0); returns whether it did.</summary>
    public static bool ClearOnce(SettingsStore store) => SettingsKeys.ClearStoreOnce(store);

    /// <summary>The upgrade a stored generation calls for: absent or current 0, below 24 kind 1, below 27 kind 2,
    /// up to 33 kind 3.</summary>
    public static int UpgradeKindOf(SettingsStore store)
    {
        if (!store.HasKey(VersionKey)) return 0;
        int v = store.GetInt(VersionKey, CurrentVersion);
        return v < 24 ? 1 : v < 27 ? 2 : v <= 33 ? 3 : 0;
    }

    private IEnumerator<Wait> start()
    {
        var store = Prefs.Store;
        // The clearing comes before the defaults wherever the menu's other start-up code runs.
        PrepareSettings(store);
        applyEngineSettings(store);

        Game.mainCanvas = GameObject.Find(MainCanvasName);
        if (GooglePlayService.instance == null)
        {
            var signIn = new GameObject(GooglePlayService.ObjectName);
            EngineObject.DontDestroyOnLoad(signIn);
            EngineRuntime.Current!.SetService(signIn.AddComponent<GooglePlayService>());
        }

        if (EngineObject.IsAlive(Game.gameData))
        {
            // Back from a run: everything below was made on the first entry and outlived the run.
            LoadMenu();
            yield return Wait.NextFrame;
            hookInstaller();
            yield return Wait.Seconds(2f);
            yield return Wait.NextFrame;
            isDone = true;
            yield break;
        }

        LoadMenu();
        yield return Wait.NextFrame;
        hookInstaller();

        var dataObject = new GameObject(GameDataName);
        EngineObject.DontDestroyOnLoad(dataObject);
        Game.gameData = dataObject.AddComponent<GameData>();

        // The bundle service is the menu root's; a scene without one (a test, a tool) gets it here.
        if (EngineRuntime.Current!.GetService<AssetBundleDownload>() == null) AssetBundleDownload.Create();

        var gameInfoTemplate = Templates.Load(CatalogueSlots.GameInfoAssetBundleTemplate);
        if (gameInfoTemplate == null) { stop("template \"" + CatalogueSlots.GameInfoAssetBundleTemplate + "\" is missing"); yield break; }
        var gameInfoObject = EngineObject.Instantiate(gameInfoTemplate);
        EngineObject.DontDestroyOnLoad(gameInfoObject);
        gameInfoAssetBundle = gameInfoObject.GetComponent<AssetBundleClass>();
        MenuDovrane.GameInfoAssetBundle = gameInfoAssetBundle;

        var managerObject = new GameObject(AllAssetManagerName);
        var manager = managerObject.AddComponent<AllAssetManager>();
        useConfiguredServers(manager, true);
        manager.Infos = new GameObject?[CatalogueSlots.Count];

        upgradeKind = UpgradeKindOf(store);
        if (!store.HasKey(VersionKey) || upgradeKind != 0) store.SetInt(VersionKey, CurrentVersion);

        string? problem = FillCatalogue(manager);
        if (problem != null) { stop(problem); yield break; }

        allAssetManager = manager;
        MenuDovrane.allAssetManager = manager;
        EngineObject.DontDestroyOnLoad(managerObject);
        TrainManager.Create();
        yield return Wait.NextFrame;

        if (upgradeKind != 0)
        {
            deleteAllAssets(manager);
            problem = loadInfos(manager);
            if (problem != null) { stop(problem); yield break; }
            for (int i = 0; i < UpgradeCameraViews; i++) store.SetInt(SettingsKeys.CameraKey(i), 1);
            FeatureManager.showToast(UpgradeToast);
        }
        else DownloadAssets(store, now());

        yield return Wait.NextFrame;
        isDone = true;
    }

    [NonSerialized] private AssetInstaller? hooked;

    /// <summary>Shows the download progress on this menu scene's widgets and tells the player when downloads stop.</summary>
    private void hookInstaller()
    {
        var installer = MenuDovrane.assetInstaller ?? FindObjectOfType<AssetInstaller>();
        if (installer == null) return;
        var ui = MenuDovrane.uiManager;
        if (ui != null)
            installer.progressView = new DownloadProgressView
            {
                progressParent = ui.progressParent,
                progressValue = ui.progressValue,
                progress = ui.progress,
                bottomBarText = ui.bottomBar != null ? ui.bottomBar.bottomBarText : null,
            };
        installer.queueStopped -= ServerBusyToast;
        installer.queueStopped += ServerBusyToast;
        hooked = installer;
    }

    protected override void OnDestroy()
    {
        // The installer outlives the menu scene; this start-up does not.
        if (hooked != null) hooked.queueStopped -= ServerBusyToast;
    }

    /// <summary>Tells the player the servers may be busy, unless the main menu is showing.</summary>
    public void ServerBusyToast()
    {
        var ui = MenuDovrane.uiManager;
        if (ui == null || ui.currentMenu == MenuType.MainMenu) return;
        FeatureManager.showToast(BusyToast);
    }

    private void stop(string why)
    {
        failure = why;
        // Without its catalogue the menu cannot offer anything; waiting would only hide why.
        Log.Error("MenuInstantiator: " + why + "; the menu start-up stops");
    }

    private static void applyEngineSettings(SettingsStore store)
    {
        // The graphics level picks the engine's quality preset (the window's frame rate is its own setting).
        QualitySettings.SetQualityLevel(store.GetInt("graphics", 0));
    }

    /// <summary>Finds "secondaryCanvas" and brings every canvas's layout up to date at once.</summary>
    public void LoadMenu()
    {
        secondaryMenu = GameObject.Find(SecondaryCanvasName);
        var canvases = CanvasRegistry.Of(EngineRuntime.Current)?.Ordered();
        if (canvases == null) return;
        for (int i = 0; i < canvases.Count; i++) canvases[i].ForceLayout();
    }

    private static void useConfiguredServers(AllAssetManager manager, bool warn)
    {
        manager.serverLinks.Clear();
        var config = BundleServerConfig.Of(EngineRuntime.Current);
        if (config == null || config.baseFolders.Count == 0)
        {
            // A run started directly is told its servers by whoever installs its downloads.
            if (warn) Log.Warning("MenuInstantiator: no bundle servers are configured; nothing can be downloaded");
            return;
        }
        manager.serverLinks.AddRange(config.baseFolders);
        manager.counterServer = config.counterServer;
    }

    /// <summary>
    /// Instantiates "gameinfo" and the five catalogue holders into their slots under the manager, keeping any
    /// slot already filled. Null when all are there, else which template is missing (the slots before it stay).
    /// </summary>
    public static string? FillCatalogue(AllAssetManager manager)
    {
        if (!EngineObject.IsAlive(manager.gameInfo))
        {
            var template = Templates.Load(CatalogueSlots.GameInfoTemplate);
            if (template == null) return "template \"" + CatalogueSlots.GameInfoTemplate + "\" is missing";
            manager.gameInfo = EngineObject.Instantiate(template, manager.transform);
        }
        if (manager.Infos.Length != CatalogueSlots.Count) Array.Resize(ref manager.Infos, CatalogueSlots.Count);
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
        {
            if (EngineObject.IsAlive(manager.Infos[slot])) continue;
            var template = Templates.Load(CatalogueSlots.TemplateName(slot));
            if (template == null) return "template \"" + CatalogueSlots.TemplateName(slot) + "\" is missing";
            manager.Infos[slot] = EngineObject.Instantiate(template, manager.transform);
        }
        return null;
    }

    /// <summary>
    /// The catalogue as the menus leave it, for a run started without them (the command line, a tool, a test):
    /// the persistent manager, made when missing, with the configured servers and every holder in its slot.
    /// </summary>
    /// <exception cref="InvalidOperationException">A catalogue template is missing.</exception>
    public static AllAssetManager EnsureCatalogue()
    {
        var manager = FindObjectOfType<AllAssetManager>();
        if (manager == null)
        {
            var go = new GameObject(AllAssetManagerName);
            EngineObject.DontDestroyOnLoad(go);
            manager = go.AddComponent<AllAssetManager>();
            useConfiguredServers(manager, false);
        }
        string? problem = FillCatalogue(manager);
        if (problem != null) throw new InvalidOperationException("the catalogue cannot be made: " + problem);
        return manager;
    }

    /// <summary>Deletes the cached engine, chapter and route bundles of every route; built-in entries and
    /// files that are not there are left alone, and a file that cannot be deleted stays.</summary>
    private static void deleteAllAssets(AllAssetManager manager)
    {
        var service = EngineRuntime.Current?.GetService<AssetBundleDownload>();
        if (service == null) return;
        int n = DriveContent.Holder<CareerInfo>(manager, CatalogueSlots.Career)?.chapterClass.Length ?? 0;
        for (int i = 0; i < n; i++)
        {
            var (engine, chapter, route) = DriveContent.EntriesOf(manager, i);
            deleteCached(service, engine);
            deleteCached(service, chapter);
            deleteCached(service, route);
        }
    }

    private static void deleteCached(AssetBundleDownload service, AssetBundleClass? abc)
    {
        if (abc == null || abc.isBuiltIn || !service.checkIfExists(abc)) return;
        if (!service.deleteLocalData(abc)) Log.Warning("MenuInstantiator: the cached bundle of " + abc.asset_name + " could not be deleted");
    }

    /// <summary>Instantiates "gameinfo" and the five holders again, destroying the instances they replace.</summary>
    private static string? loadInfos(AllAssetManager manager)
    {
        var old = new List<GameObject?>(manager.Infos) { manager.gameInfo };
        manager.gameInfo = null;
        manager.Infos = new GameObject?[CatalogueSlots.Count];
        string? problem = FillCatalogue(manager);
        // On a missing template the old holders stay where the new ones are missing: a catalogue with gaps is
        // worse than an old one.
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
            if (!EngineObject.IsAlive(manager.Infos[slot])) { manager.Infos[slot] = old[slot]; old[slot] = null; }
        if (!EngineObject.IsAlive(manager.gameInfo)) { manager.gameInfo = old[CatalogueSlots.Count]; old[CatalogueSlots.Count] = null; }
        foreach (var go in old) if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
        return problem;
    }

    /// <summary>
    /// The catalogue time stamp: kept while it is under two days old, otherwise (or when absent, or when it
    /// cannot be read) renewed to <paramref name="at"/>. Returns whether it was written.
    /// </summary>
    public static bool DownloadAssets(SettingsStore store, DateTime at)
    {
        if (store.HasKey(StoredTimeKey))
        {
            if (SerializationMorvell.TryDecode<TimeCalculation>(store.GetString(StoredTimeKey, ""), out var stored, out string error))
            {
                if ((at - stored!.storedTime).Days < TimeStampDays) return false;
            }
            else Log.Warning("MenuInstantiator: the stored time stamp cannot be read (" + error + "); written afresh");
        }
        var stamp = new TimeCalculation { storedTime = at };
        store.SetString(StoredTimeKey, stamp.Serialize(stamp));
        return true;
    }
}
