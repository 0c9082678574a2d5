/*
 * Offers the career routes, brings in their chapter objects and opens the level screen of the
 * chosen one. DrawScreen calls Init, which sizes the chapter array and connects the buttons, and
 * then ShowScreen, which loads absent chapters before it extends and shows the progress. One index
 * joins a route's button, chapter object, progress text, catalogue entry and saved entry, and is
 * stored as "SelectedCity". A choice runs from ButtonClicked through ButtonManagement and
 * SelectBtn to OpenLevels; if the object still has to come from the cache, pendingOpen holds the
 * choice until LoadedFromLocal receives it. Loads and downloads report through service events,
 * each with a flag that keeps its handlers from being added twice.
 */
using Motorman.Engine.UI;

namespace Motorman.Career;

/// <summary>
/// The chapter screen: one chapter per route, the chapter objects loaded (built in at once, downloaded ones
/// from the cache), the progress of each route, and the download or deletion of the routes' content.
/// Choosing a chapter whose content is at hand opens its level screen.
/// </summary>
public sealed class CareerSelectionMenu : MenuScreen
{
    public const string Title = "Career";
    public const string BarText = "CAREER ROUTE";
    public const string DownloadCaption = "DONWLOAD";

    public Button[] chapterButton = Array.Empty<Button>();
    /// <summary>
    /// Holds the live chapter objects by route; a null or destroyed slot means absent, and
    /// LoadAbsentChapters tries to fill it. The level screen reads this array and empties it on its
    /// way back.
    /// </summary>
    public GameObject?[] chapter = Array.Empty<GameObject?>();
    public GameObject? chapter_Object;
    public GameObject? chapterObject;
    public int currentBtn;
    public CareerInfo? careerinfo;
    public EngineInfo? engineinfo;
    public Routeinfo? routeinfo;
    public Text?[] progressStatus = Array.Empty<Text?>();
    public Button? delete;
    public Button? download;
    public GameObject? chapterScreen;
    public GameObject? bottomBar;

    public static MenuType engine_coach { get => FrontEndState.Current.careerEngineCoach; set => FrontEndState.Current.careerEngineCoach = value; }

    /// <summary>Chapter index waiting for its object to come from the cache before its level screen opens.</summary>
    [NonSerialized] private int pendingOpen = -1;
    /// <summary>
    /// The two flags are separate because loads and downloads subscribe different handlers to the
    /// same event and end at different times.
    /// </summary>
    [NonSerialized] private bool listeningToLoads;
    [NonSerialized] private bool listeningToDownloads;
    /// <summary>Chapter entries asked of the cache and not answered yet.</summary>
    [NonSerialized] private readonly HashSet<int> loading = new();

    // ---- drawing --------------------------------------------------------------------------------

    public override void DrawScreen()
    {
        if (canvas != null) canvas.SetActive(true);
        GameAnalytics.Send("menu", "gamemode", "careermode");
        GameAnalytics.Send("menu", "career", "careerselectionmenu");
        // Clears before Init and ShowScreen, which need this order: the chapter array must have
        // its size before chapters are loaded into it.
        ClearScreen();
        Init();
        ShowScreen();
        // Back from a career run: the same chapter's levels at once.
        if (Game.chapteravailable) ButtonClicked(Prefs.GetInt("SelectedCity"));
    }

    public override void Init()
    {
        Listen(true);
        // Updated only on arrival from the main menu; coming from any other screen keeps the
        // earlier value.
        if (ui.previousMenu == MenuType.MainMenu) engine_coach = MenuType.MainMenu;
        var manager = MenuDovrane.allAssetManager;
        careerinfo = Holder<CareerInfo>(manager, CatalogueSlots.Career);
        engineinfo = Holder<EngineInfo>(manager, CatalogueSlots.Engine);
        routeinfo = manager?.routeInfo;
        int count = careerinfo != null ? careerinfo.chapterClass.Length : 0;
        // The array follows the catalogue's length and keeps the objects it already holds. Without
        // a catalogue it is empty, so the loops over chapters do nothing.
        if (chapter.Length != count) Array.Resize(ref chapter, count);
        var bar = ui.bottomBar;
        if (bar != null)
        {
            bar.Show(BarText, null, false);
            MenuWidgets.SetActive(bar.select, false);
            bar.ConnectBack(BackButton);
        }
        for (int k = 0; k < chapterButton.Length; k++)
        {
            // Each handler keeps its own copy of the index, because the loop variable is shared
            // and would have its final value by the time of a click.
            int index = k;
            MenuWidgets.Connect(chapterButton[k], () => ButtonClicked(index));
        }
        var title = ui.mainmenu != null && ui.mainmenu.gameTitles != null ? ui.mainmenu.gameTitles.transform.Find("GameButton") : null;
        if (title != null) MenuWidgets.Connect(title.GetComponent<Button>(), BackButton);
        Delete_Download(false);
    }

    /// <summary>
    /// Returns null when the manager, the object in the slot or the component is missing, so
    /// callers have one case to test.
    /// </summary>
    static T? Holder<T>(AllAssetManager? manager, int slot) where T : Component =>
        manager != null && EngineObject.IsAlive(manager.Infos[slot]) ? manager.Infos[slot]!.GetComponent<T>() : null;

    public override void ShowScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(title);
        currentBtn = Prefs.GetInt("SelectedCity");
        // Chapters are loaded first because Firsttime extends the record only for objects that are
        // present, and ProgressBarStatus then reads that extended record.
        LoadAbsentChapters();
        chapterObject = currentBtn >= 0 && currentBtn < chapter.Length ? chapter[currentBtn] : null;
        Firsttime();
        ProgressBarStatus();
        base.ShowScreen();
        if (chapterScreen != null) chapterScreen.SetActive(true);
        if (ui.bottomBar != null) ui.bottomBar.gameObject.SetActive(true);
        HighlightCurrent();
    }

    void HighlightCurrent()
    {
        for (int k = 0; k < chapterButton.Length; k++)
            if (chapterButton[k] != null && chapterButton[k].targetGraphic != null)
                chapterButton[k].targetGraphic!.color = k == currentBtn ? MenuLook.Selected : MenuLook.Unselected;
    }

    /// <summary>Loads the stored progress when there is one that decodes (an undecodable one is backed up).</summary>
    public SavedData Deserialize() => CareerProgress.Deserialize();

    /// <summary>Loads the stored progress and extends it to every chapter object present.</summary>
    public SavedData Firsttime() => CareerProgress.Firsttime(chapter);

    /// <summary>The totals of each route: finished sub-levels over all of them.</summary>
    public void ProgressBarStatus()
    {
        var data = CareerProgress.saveData;
        for (int i = 0; i < progressStatus.Length; i++)
        {
            var entry = careerinfo != null && i < careerinfo.chapterClass.Length ? careerinfo.chapterClass[i] : null;
            var progress = i < data.chapterClass.Count ? data.chapterClass[i] : null;
            // Each source is bounded by its own length, and a route without a chapter object shows
            // "0/0". Two experiences of three sub-levels with saved counts 2 and 5 show "5/6", as
            // the 5 is cut to 3.
            var totals = CareerProgress.Totals(i < chapter.Length ? chapter[i] : null, entry, progress);
            MenuWidgets.SetText(progressStatus[i], CareerProgress.TotalsText(totals));
        }
    }

    // ---- the chapter objects --------------------------------------------------------------------

    AssetBundleClass? ChapterEntry(int i) => careerinfo?.EntryOf(i);

    static IAssetBundleDownload? Service => EngineRuntime.Current?.GetService<IAssetBundleDownload>();

    static bool AtHand(AssetBundleClass? abc) => DriveContent.IsThere(abc, Service);

    void LoadAbsentChapters()
    {
        // Subscribes before any request is made, so an answer that comes back at once is not
        // missed.
        ListenToLoads(true);
        bool fromCache = false;
        // A chapter that started the last career run comes back with the player.
        var kept = Game.gameData != null && EngineObject.IsAlive(Game.gameData) ? Game.gameData.chapterLevel_Object : null;
        int keptIndex = Prefs.GetInt("SelectedCity");
        // The chapter kept alive through the run goes back into its empty slot, so the loop below
        // does not make a second one.
        if (Game.chapteravailable && EngineObject.IsAlive(kept) && keptIndex >= 0 && keptIndex < chapter.Length && !EngineObject.IsAlive(chapter[keptIndex]))
            chapter[keptIndex] = kept;
        for (int i = 0; i < chapter.Length; i++)
        {
            if (EngineObject.IsAlive(chapter[i])) continue;
            chapter[i] = null;
            // The null-forgiving use holds because Init gives the chapter array the catalogue's
            // length, or zero without a catalogue, in which case this loop is not entered.
            var entry = careerinfo!.chapterClass[i];
            var abc = ChapterEntry(i);
            // A locked route, or one without an entry or bundle, is left empty; its progress then
            // shows as "0/0".
            if (entry == null || abc == null || entry.chapterLocked) continue;
            if (abc.downloadState == DownloadState.built_in)
            {
                var template = Templates.Load(abc.local_link);
                if (template != null) chapter[i] = EngineObject.Instantiate(template);
                else Log.Warning("CareerSelectionMenu: no built-in chapter template \"" + abc.local_link + "\"");
            }
            else if (Service is { } service && service.checkIfLocal(abc))
            {
                // Add returns false for an id already waiting, so a redraw does not ask for the
                // same bundle twice; fromCache is still set because that answer is yet to come.
                if (loading.Add(abc.id)) service.loadFromLocal(abc, BundleType.Manual);
                fromCache = true;
            }
        }
        // With nothing asked of the cache there is no answer to wait for; otherwise AllCompleted
        // ends the subscription.
        if (!fromCache) ListenToLoads(false);
    }

    /// <summary>A chapter's bundle came from the cache: its object is made, the progress extended to it and
    /// shown, and a level screen waiting for it opens.</summary>
    public void LoadedFromLocal(DownloadResultDataNew result)
    {
        if (result == null) return;
        // A failed or empty answer leaves the chapter as it was; it is asked for again next time.
        if (!result.success || !EngineObject.IsAlive(result.asset))
        {
            // Removing the id allows a new request; an answer marked alreadyExists leaves it
            // listed as waiting.
            if (!result.alreadyExists) loading.Remove(result.id);
            return;
        }
        loading.Remove(result.id);
        // The event can also carry engine and route bundles. Only an id that matches a chapter
        // entry sets this, and other answers change nothing on the screen.
        bool ours = false;
        for (int i = 0; i < chapter.Length; i++)
        {
            var abc = ChapterEntry(i);
            if (abc == null || abc.id != result.id) continue;
            // An object already in the slot is destroyed before it is replaced, so it does not
            // stay behind without an owner.
            if (EngineObject.IsAlive(chapter[i])) EngineObject.Destroy(chapter[i]!);
            chapter[i] = EngineObject.Instantiate(result.asset!);
            chapter[i]!.name = result.asset!.name;
            ours = true;
        }
        if (!ours) return;
        // The new chapter may have experiences the record does not know yet, so the record is
        // extended before the totals are shown.
        Firsttime();
        ProgressBarStatus();
        if (pendingOpen >= 0 && pendingOpen < chapter.Length && EngineObject.IsAlive(chapter[pendingOpen]))
        {
            // The waiting index is cleared before OpenLevels runs, since OpenLevels may set it
            // again and a leftover would open the screen on a later load.
            int open = pendingOpen;
            pendingOpen = -1;
            currentBtn = open;
            OpenLevels();
            return;
        }
        // Passing false means nobody clicked: the level screen does not open, but a missing engine
        // or route can start the installer.
        if (isShowing) ButtonManagement(false);
    }

    public void AllCompleted() => ListenToLoads(false);

    void ListenToLoads(bool on)
    {
        // Does nothing when the state is already as asked: a second subscription would run
        // LoadedFromLocal twice for each answer and make the chapter twice. Without the
        // AssetBundleDownload service the flag stays as it was.
        if (Service is not AssetBundleDownload service || on == listeningToLoads) return;
        listeningToLoads = on;
        if (on)
        {
            service.downloadResultEvent += LoadedFromLocal;
            service.DownloadResultCompletedEvent += AllCompleted;
        }
        else
        {
            service.downloadResultEvent -= LoadedFromLocal;
            service.DownloadResultCompletedEvent -= AllCompleted;
        }
    }

    void Listen(bool on)
    {
        if (Service is not AssetBundleDownload service || on == listeningToDownloads) return;
        listeningToDownloads = on;
        if (on) service.downloadResultEvent += OnDownloadComplete;
        else service.downloadResultEvent -= OnDownloadComplete;
    }

    // ---- choosing ---------------------------------------------------------------------------------

    public void ButtonClicked(int k)
    {
        // The limit is the number of chapters, not of buttons, so a button without a catalogue
        // entry does nothing.
        if (k < 0 || k >= chapter.Length) return;
        if (k != currentBtn)
        {
            // The level screen reads its chapter index from this preference, so it has to be
            // stored before OpenLevels runs.
            Prefs.SetInt("SelectedCity", k);
            currentBtn = k;
        }
        HighlightCurrent();
        ButtonManagement(true);
    }

    public void ButtonManagement(bool clicked)
    {
        var bar = ui.bottomBar;
        MenuWidgets.SetText(bar != null ? bar.bottomBarText : null, BarText);
        // A chapter whose content is not at hand stops here, highlighted but not opened; its
        // download starts from the download button.
        if (!AtHand(ChapterEntry(currentBtn))) return;
        if (bar != null)
        {
            bar.gameObject.SetActive(true);
            MenuWidgets.SetActive(bar.select, false);
            MenuWidgets.SetCaption(bar.play, DownloadCaption);
            bar.select?.onClick.RemoveAllListeners();
        }
        SelectBtn(clicked);
    }

    static AssetInstaller? Installer => MenuDovrane.assetInstaller;
    static bool Downloading => Installer is { } i && i.downloadstate == AssetDownloadState.Downloading;

    public void SelectBtn(bool clicked)
    {
        // Nothing opens and no second queue starts while the installer is downloading.
        if (Downloading) return;
        if (clicked)
        {
            // The chapter alone is not enough: its engine and route must be at hand too, or the
            // click has no effect.
            if (!RouteReady(currentBtn)) return;
            OpenLevels();
            return;
        }
        if (!RouteReady(currentBtn)) StartInstaller("start");
    }

    void OpenLevels()
    {
        // Set before the level screen is drawn, because LevelsScreen uses this index to find the
        // chapter and to scale its panel.
        Game.chapter = currentBtn;
        chapter_Object = currentBtn >= 0 && currentBtn < chapter.Length ? chapter[currentBtn] : null;
        if (!EngineObject.IsAlive(chapter_Object))
        {
            // Just downloaded: its object comes from the cache first, and the level screen opens when it is here.
            var abc = ChapterEntry(currentBtn);
            if (abc != null && Service is { } service && service.checkIfLocal(abc))
            {
                // Noted before the request, so that LoadedFromLocal finds it even when the answer
                // comes straight away and calls this method again with the object in place.
                pendingOpen = currentBtn;
                ListenToLoads(true);
                if (loading.Add(abc.id)) service.loadFromLocal(abc, BundleType.Manual);
            }
            else Log.Warning("CareerSelectionMenu: chapter " + currentBtn + " has no object to open");
            return;
        }
        chapterObject = chapter_Object;
        // Handed over before DrawMenu, since LevelsScreen keeps a living Chapter and would
        // otherwise go on showing one from an earlier visit.
        if (ui.CareerLevelSelections is CareerLevelSelections levels) levels.Chapter = chapter_Object;
        ClearScreen();
        Listen(false);
        // An index without a named Route value is sent as its number, which is how an enum prints
        // a value it does not define.
        GameAnalytics.Send("career", "selection", ((Route)currentBtn).ToString());
        ui.DrawMenu(MenuType.CareerLevelSelection);
    }

    // ---- downloads --------------------------------------------------------------------------------

    /// <summary>Route <paramref name="m"/>'s entries in the order engine, route, chapter.</summary>
    IEnumerable<AssetBundleClass?> RouteEntries(int m)
    {
        // A missing catalogue gives a null entry instead of a shorter sequence, which is what lets
        // RouteReady notice the gap.
        yield return engineinfo?.EntryOf(m);
        yield return routeinfo?.EntryOf(m);
        yield return ChapterEntry(m);
    }

    bool RouteReady(int m)
    {
        // One missing entry makes the whole route unready, even if the other two are at hand.
        foreach (var abc in RouteEntries(m))
            if (abc == null || !AtHand(abc)) return false;
        return true;
    }

    public void Delete_Download(bool isDownload)
    {
        MenuWidgets.Connect(delete, DeleteAllAssets);
        MenuWidgets.Connect(download, () => StartInstaller("start"));
        // The two buttons depend on route 1 alone, the second card that Make builds, and exactly
        // one of them is shown at a time.
        bool ready = RouteReady(1);
        MenuWidgets.SetActive(delete, ready);
        MenuWidgets.SetActive(download, !ready);
        var installer = Installer;
        // OnDownloadComplete passes true, so the buttons change while the installer's list is left
        // alone during a download.
        if (isDownload || installer == null) return;
        for (int m = 0; m < chapter.Length; m++)
        {
            installer.assetList.Clear();
            foreach (var abc in RouteEntries(m))
                if (abc != null && !AtHand(abc)) installer.assetList.Add(abc);
        }
    }

    void StartInstaller(string what)
    {
        var installer = Installer;
        // An empty list starts nothing and sends no event, so pressing the button again has no
        // effect when nothing is missing.
        if (installer == null || installer.assetList.Count == 0) return;
        installer.downloadedAssets = 0;
        installer.assetCount = installer.assetList.Count;
        // The queue gets its own copy, because Delete_Download clears assetList and would
        // otherwise empty the running queue.
        installer.StartQueue(new List<AssetBundleClass>(installer.assetList));
        GameAnalytics.Send("career", "download", what);
    }

    public void OnDownloadComplete(DownloadResultDataNew result)
    {
        // Runs for each result, not once at the end, so the buttons and totals follow along; the
        // success event is sent only when the installer's list is empty.
        Delete_Download(true);
        var installer = Installer;
        if (installer != null && installer.assetList.Count == 0) GameAnalytics.Send("career", "download", "sucess");
        ProgressBarStatus();
    }

    public void DeleteAllAssets()
    {
        // Goes through all the routes and deletes only what the service holds locally; built-in
        // entries are skipped.
        if (Service is AssetBundleDownload service)
            for (int i = 0; i < chapter.Length; i++)
                foreach (var abc in RouteEntries(i))
                    if (abc != null && abc.downloadState != DownloadState.built_in && service.checkIfLocal(abc)) service.deleteLocalData(abc);
        // Deleted entries are no longer at hand, so the buttons and the installer's list are
        // worked out again.
        Delete_Download(false);
        ProgressBarStatus();
    }

    public override void BackButton()
    {
        // Leaving is refused during a download, so the screen stays subscribed until the results
        // are in.
        if (Downloading) return;
        ClearScreen();
        if (canvas != null) canvas.SetActive(false);
        Listen(false);
        ui.DrawMenu(MenuType.MainMenu);
    }

    protected override void OnDestroy()
    {
        // The service can outlive this screen; handlers left on it would be called on a destroyed
        // object and keep it in memory.
        Listen(false);
        ListenToLoads(false);
    }

    // ---- making --------------------------------------------------------------------------------

    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<CareerSelectionMenu>();
        s.canvas = c.panel;
        s.title = Title;
        var screen = MenuLook.Rect(c.panel.transform, "ChapterScreen", 1100f, 520f, 0f, 10f);
        s.chapterScreen = screen.gameObject;
        // The position in this list is the route index, so it must keep the catalogue's order.
        var names = new[] { ("Mumbai", "Central line, terminus to Kalyan"), ("Chennai", "Beach to Tambaram, downloaded") };
        s.chapterButton = new Button[names.Length];
        s.progressStatus = new Text?[names.Length];
        for (int k = 0; k < names.Length; k++)
        {
            // Half a step of offset centres the two cards: k = 0 gives -230 and k = 1 gives 230.
            float x = (k - 0.5f) * 460f;
            var b = MenuLook.Button(screen.transform, "Chapter" + k, "", 420f, 300f, x, 40f);
            MenuLook.Label(b.transform, "name", names[k].Item1.ToUpperInvariant(), MenuLook.HeadingSize, 380f, 50f, 0f, 90f, MenuLook.TextDark, bold: true);
            MenuLook.Label(b.transform, "about", names[k].Item2, MenuLook.SmallSize, 380f, 40f, 0f, 40f, MenuLook.TextDark);
            MenuLook.Label(b.transform, "progressLabel", "PROGRESS", MenuLook.SmallSize, 380f, 30f, 0f, -40f, MenuLook.TextDark);
            s.progressStatus[k] = MenuLook.Label(b.transform, "progress", "0/0", MenuLook.HeadingSize, 380f, 50f, 0f, -80f, MenuLook.TextDark, bold: true);
            s.chapterButton[k] = b;
            s.navigation.Add(b);
        }
        // One column per card puts the chapters in the first navigation row and the two content
        // buttons, added last, in the next.
        s.navigationColumns = names.Length;
        s.download = MenuLook.AccentButton(screen.transform, "Download", "DOWNLOAD CHENNAI", 300f, 50f, 230f, -190f);
        // Placed exactly over the download button, under the second card; they do not clash
        // because Delete_Download shows one and hides the other.
        s.delete = MenuLook.Button(screen.transform, "Delete", "DELETE CHENNAI", 300f, 50f, 230f, -190f);
        s.navigation.Add(s.download);
        s.navigation.Add(s.delete);
        return s;
    }
}
