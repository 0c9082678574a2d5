/*
 * Runs the menu's start-up in a headless engine and checks what it leaves behind: settings,
 * catalogue manager, cached files, notices and time stamp. The constructor builds the surroundings
 * for each test, with an in-memory settings store, a recorder for notices and a cache folder below
 * a temporary home. Tests first put the store into the state of a new, older or damaged
 * installation, then let RunStartUp drive the frames to the end and inspect the result. Some call
 * the static steps directly, to check one rule without the whole start-up.
 */
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Platform;
using Motorman.Run;

namespace Motorman.Content.Tests.Catalogue;

/// <summary>The menu scene's start-up against the shipped catalogue templates, on a settings store of its own.</summary>
public sealed class MenuInstantiatorTests : IDisposable
{
    /// <summary>
    /// A fresh name per instance keeps tests that run side by side out of each other's files. The
    /// path is only text here; the folder appears when something is written.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), "motorman-menu-" + Guid.NewGuid().ToString("N"));
    private string cache => Path.Combine(home, "assets");
    /// <summary>
    /// Handed to the host and also kept here, so tests can prepare values before the start-up and
    /// read them afterwards.
    /// </summary>
    private readonly SettingsStore store = SettingsStore.InMemory();
    private readonly RecordingNoticeService notices = new();
    private readonly HeadlessHost host;
    private readonly AssetBundleDownload service;

    /// <summary>
    /// The host comes first because the registrations and services need a running engine. The
    /// server settings must be in place before the start-up copies them into the manager; they
    /// point at the local machine, so no outside server is contacted.
    /// </summary>
    public MenuInstantiatorTests()
    {
        host = new HeadlessHost(new EngineOptions { settings = store });
        CatalogueTemplates.Register();
        Motorman.Run.TrainManager.RegisterTemplate();
        Notices.Register(host.runtime, notices);
        host.runtime.SetService(new BundleServerConfig { baseFolders = new[] { "http://127.0.0.1:9/a/", "http://127.0.0.1:9/b/", "http://127.0.0.1:9/c/" }, counterServer = "http://127.0.0.1:9/" });
        service = AssetBundleDownload.Create(cache);
    }

    /// <summary>
    /// The host goes before the folder, so that the engine has stopped when its files are deleted.
    /// A test that wrote no file has no folder; the exception for that is an IOException and is
    /// swallowed.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates the menu object and runs frames until it finishes or reports a failure. Waiting for
    /// both lets a failed start-up end at once and show its failure, instead of using up the limit.
    /// </summary>
    private MenuInstantiator RunStartUp(DateTime? now = null)
    {
        var menu = new GameObject(MenuInstantiator.ObjectName).AddComponent<MenuInstantiator>();
        // The clock is replaced before the first frame is run, so the start-up sees the given
        // time.
        if (now.HasValue) menu.now = () => now.Value;
        Assert.True(host.RunUntil(() => menu.isDone || menu.failure != null, 600));
        Assert.Null(menu.failure);
        return menu;
    }

    /// <summary>
    /// Inactive objects are counted as well, so a hidden duplicate does not go unnoticed.
    /// </summary>
    private static int Count<T>() where T : Component => EngineObject.FindObjectsOfType<T>(true).Count;

    [Fact]
    public void The_first_start_clears_once_then_writes_the_defaults_and_fills_every_slot()
    {
        // Left by an older installation that never cleared: gone, and the first-start defaults written after.
        store.SetInt("graphics", 0);
        store.SetInt("camera3", 0);
        store.SetString("leftover", "x");
        var menu = RunStartUp();

        // The clear marker is written after the clearing, otherwise it would have been wiped with
        // the rest.
        Assert.Equal(1, store.GetInt(MenuInstantiator.ClearKey, 0));
        Assert.Equal(MenuInstantiator.CurrentVersion, store.GetInt(MenuInstantiator.VersionKey, 0));
        Assert.False(store.HasKey("leftover"));
        // The old value was 0 and the fallback is -1, so only a default written after the clearing
        // can give 1.
        Assert.Equal(1, store.GetInt("graphics", -1));
        Assert.Equal(0.7f, store.GetFloat("sound1", -1f));
        for (int i = 0; i < SettingsKeys.CameraCount; i++) Assert.Equal(1, store.GetInt(SettingsKeys.CameraKey(i), -1));
        Assert.True(store.HasKey(MenuInstantiator.StoredTimeKey));
        Assert.Empty(notices.Toasts);
        // A first start is not an upgrade, so there is no upgrade kind and, as checked above, no
        // toast.
        Assert.Equal(0, menu.upgradeKind);

        var manager = menu.allAssetManager!;
        // The manager the menu holds must be the one a search of the scene finds.
        Assert.Same(manager, EngineObject.FindObjectOfType<AllAssetManager>());
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
        {
            Assert.True(EngineObject.IsAlive(manager.Infos[slot]));
            Assert.Same(manager.transform, manager.Infos[slot]!.transform.parent);
        }
        Assert.NotNull(manager.gameInfo);
        Assert.Equal(new[] { "http://127.0.0.1:9/a/", "http://127.0.0.1:9/b/", "http://127.0.0.1:9/c/" }, manager.serverLinks);
        Assert.Equal("http://127.0.0.1:9/", manager.counterServer);
        Assert.NotNull(menu.gameInfoAssetBundle);
        Assert.True(EngineObject.IsAlive(Game.gameData));
        Assert.True(EngineObject.IsAlive(Game.trainManager));

        // A second start of the game: nothing is cleared again, and the player's own settings stay.
        store.SetInt("graphics", 2);
        // The marker from the first start is still stored, so the clearing reports that it did
        // nothing.
        Assert.False(MenuInstantiator.ClearOnce(store));
        MenuInstantiator.PrepareSettings(store);
        Assert.Equal(2, store.GetInt("graphics", -1));
    }

    [Fact]
    public void Whichever_runs_first_the_defaults_survive_the_one_time_clearing()
    {
        // The menu's own start-up code writing the defaults before this start-up runs must not lose them.
        SettingsKeys.WriteFirstStartDefaults(store);
        // The defaults are in the store before the clearing runs. They survive only because the
        // start-up writes them again afterwards.
        RunStartUp();
        Assert.Equal(1, store.GetInt("camera0", -1));
        Assert.Equal(1, store.GetInt("showAd", -1));
        Assert.Equal(1, store.GetInt(SettingsKeys.FirstStartMarker, -1));
    }

    [Fact]
    public void Entering_the_menu_again_after_a_run_makes_nothing_twice()
    {
        RunStartUp();
        // Counted after the first start-up, to be compared with the counts after the second.
        int managers = Count<AllAssetManager>(), data = Count<GameData>(), holders = Count<EngineInfo>();
        var again = RunStartUp();
        // The second menu object makes no manager of its own and leaves its field null; the
        // existing one stays in use.
        Assert.Null(again.allAssetManager);
        Assert.Equal(managers, Count<AllAssetManager>());
        Assert.Equal(data, Count<GameData>());
        Assert.Equal(holders, Count<EngineInfo>());
    }

    /// <summary>
    /// The cases pin the groups of stored versions: 12 gives 1, 24 and 26 give 2, 30 and 33 give 3,
    /// and from 34 on no upgrade is due. The pair 33 and 34 fixes the last boundary exactly.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(24, 2)]
    [InlineData(26, 2)]
    [InlineData(30, 3)]
    [InlineData(33, 3)]
    [InlineData(34, 0)]
    [InlineData(40, 0)]
    public void The_stored_generation_picks_the_upgrade(int stored, int kind)
    {
        store.SetInt(MenuInstantiator.VersionKey, stored);
        Assert.Equal(kind, MenuInstantiator.UpgradeKindOf(store));
    }

    [Fact]
    public void An_upgrade_deletes_the_cached_content_switches_views_back_on_and_leaves_no_duplicate_holders()
    {
        // Uses up the one-time clearing first. Otherwise the start-up would wipe the version and
        // camera values set below and see a first start instead of an upgrade.
        MenuInstantiator.PrepareSettings(store);
        store.SetInt(MenuInstantiator.VersionKey, 30);
        // All views are switched off, so the views the upgrade turns on can be told from those it
        // leaves.
        for (int i = 0; i < SettingsKeys.CameraCount; i++) store.SetInt(SettingsKeys.CameraKey(i), 0);
        // Cached files of the Chennai engine, chapter and route, and of a sound entry the upgrade leaves alone.
        var catalogue = CatalogueContentTests.LoadCatalogue();
        var cached = new List<AssetBundleClass>
        {
            catalogue.Infos[CatalogueSlots.Engine]!.GetComponent<EngineInfo>()!.engineClass[1].gameObject.GetComponent<AssetBundleClass>()!,
            catalogue.Infos[CatalogueSlots.Career]!.GetComponent<CareerInfo>()!.chapterClass[1].gameObject.GetComponent<AssetBundleClass>()!,
            catalogue.routeInfo!.routeClass[1].gameObject.GetComponent<AssetBundleClass>()!,
        };
        var sound = catalogue.Infos[CatalogueSlots.Sound]!.GetComponent<SoundInfo>()!.soundClass[1].gameObject.GetComponent<AssetBundleClass>()!;
        foreach (var abc in cached.Append(sound))
        {
            // The file is placed where the cache itself would look for the entry, so checkIfExists
            // finds it later. Its content does not matter, only that it exists.
            Assert.True(BundleCache.TryFileOf(cache, abc, out string file));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        }
        // This catalogue only served to supply the records. It is removed, and a frame run, so
        // that the start-up does not find a manager already there.
        EngineObject.Destroy(catalogue.gameObject);
        host.RunFrames(1);

        var menu = RunStartUp();
        // Stored version 30 belongs to upgrade kind 3.
        Assert.Equal(3, menu.upgradeKind);
        // The records' objects are destroyed by now, but their fields still name the files, which
        // is all this check needs.
        Assert.All(cached, abc => Assert.False(service.checkIfExists(abc)));
        Assert.True(service.checkIfExists(sound));
        // Only the first UpgradeCameraViews views are switched on; the rest keep the 0 set above.
        for (int i = 0; i < SettingsKeys.CameraCount; i++)
            Assert.Equal(i < MenuInstantiator.UpgradeCameraViews ? 1 : 0, store.GetInt(SettingsKeys.CameraKey(i), -1));
        Assert.Equal(new[] { MenuInstantiator.UpgradeToast }, notices.Toasts);
        Assert.Equal(MenuInstantiator.CurrentVersion, store.GetInt(MenuInstantiator.VersionKey, 0));
        // Gives the removal of replaced holders time to take effect before they are counted.
        host.RunFrames(2);
        // The holders made before the upgrade's reload are gone: one of each remains, the ones in the slots.
        Assert.Equal(1, Count<EngineInfo>());
        Assert.Equal(1, Count<Routeinfo>());
        // Counting one is not enough here: the survivor must also be the object in the manager's
        // slot.
        Assert.Single(EngineObject.FindObjectsOfType<ExpressInfo>(true), h => ReferenceEquals(h.gameObject, menu.allAssetManager!.Infos[CatalogueSlots.Express]));
    }

    [Fact]
    public void The_time_stamp_is_kept_for_two_days_and_an_unreadable_one_is_written_afresh()
    {
        var t0 = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);
        // The result tells whether a new stamp was written, which is the case when none is stored.
        Assert.True(MenuInstantiator.DownloadAssets(store, t0));
        string first = store.GetString(MenuInstantiator.StoredTimeKey, "");
        Assert.Equal(t0, SerializationMorvell.Decode<TimeCalculation>(first).storedTime);

        // At 1.9 days the stamp is still valid and its text stays as it was. At exactly 2 days it
        // is replaced, so the limit itself counts as expired.
        Assert.False(MenuInstantiator.DownloadAssets(store, t0.AddDays(1.9)));
        Assert.Equal(first, store.GetString(MenuInstantiator.StoredTimeKey, ""));
        Assert.True(MenuInstantiator.DownloadAssets(store, t0.AddDays(2)));
        Assert.Equal(t0.AddDays(2), SerializationMorvell.Decode<TimeCalculation>(store.GetString(MenuInstantiator.StoredTimeKey, "")).storedTime);

        // Damaged text (not Base64, or Base64 of something else) no longer throws on every start.
        foreach (var damaged in new[] { "not base64!", Convert.ToBase64String(new byte[] { 0, 1, 2, 3, 4, 5 }) })
        {
            store.SetString(MenuInstantiator.StoredTimeKey, damaged);
            // Unreadable text is treated like a missing stamp: a new one is written and the call
            // returns true.
            Assert.True(MenuInstantiator.DownloadAssets(store, t0));
            Assert.Equal(t0, SerializationMorvell.Decode<TimeCalculation>(store.GetString(MenuInstantiator.StoredTimeKey, "")).storedTime);
        }

        // Through the start-up: a damaged stamp is rewritten and the menu comes up.
        MenuInstantiator.PrepareSettings(store);
        store.SetString(MenuInstantiator.StoredTimeKey, "garbage");
        RunStartUp(t0);
        Assert.Equal(t0, SerializationMorvell.Decode<TimeCalculation>(store.GetString(MenuInstantiator.StoredTimeKey, "")).storedTime);
    }

    [Fact]
    public void A_run_started_without_the_menus_gets_the_same_catalogue_and_keeps_one_made_by_them()
    {
        // No menu object is made here; the call alone has to build the manager and fill its slots.
        var made = MenuInstantiator.EnsureCatalogue();
        for (int slot = 0; slot < CatalogueSlots.Count; slot++) Assert.True(EngineObject.IsAlive(made.Infos[slot]));
        Assert.Equal(3, made.serverLinks.Count);
        // Copied, so that the comparison below is with the holders as they were and not with the
        // same live collection.
        var holders = made.Infos.ToArray();
        // A second call must return the existing manager and must not refill its slots with new
        // instances.
        Assert.Same(made, MenuInstantiator.EnsureCatalogue());
        Assert.Equal(holders, made.Infos);
    }
}
