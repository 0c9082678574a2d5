/*
 * Runs the route choice of the custom drive, from drawing the buttons to handing the chosen engine
 * on to the station screen. DrawScreen has EngineSelectionLayout build the buttons, subscribes to
 * the download service, connects the bottom bar and shows route 0. EngineSelection stores the
 * shown route in Prefs, and SelectBtn reads it back from there to go on or to start the
 * installer's queue. Download results only set a flag; Update acts on it in a later pass,
 * refreshing the caption and the status of each route. ClearScreen ends the subscription, so a way
 * out of the screen has to go through it.
 */
using System.Globalization;
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The custom drive's first screen: one button per route with its multiple unit, the picture and details of
/// the chosen one, and NEXT, or DOWNLOAD for a route whose content is not there. The screen listens to the
/// download service from the time it is drawn until it is left, so it turns to NEXT when the download ends.
/// </summary>
public sealed class EngineSelectionMenu : MenuScreen
{
    public const string Title = "Drive";
    public const string BarText = "CITY SELECTION";
    public const string Next = "NEXT";
    public const string Download = "DOWNLOAD";
    public const string WaitForDownload = "The download is still running. Please wait until it has finished.";

    /// <summary>One button per route, in route order.</summary>
    public Button?[] Emus = Array.Empty<Button?>();
    /// <summary>Per route: the mark that its content still has to be downloaded.</summary>
    public GameObject?[] completionBar = Array.Empty<GameObject?>();
    /// <summary>
    /// Per route: the line under its name that reads ready, downloading or the size to fetch. This
    /// array, Emus, completionBar and emuImages are replaced together and share the route number as
    /// index.
    /// </summary>
    public Text?[] statusText = Array.Empty<Text?>();
    /// <summary>Per route: its picture.</summary>
    public Sprite?[] emuImages = Array.Empty<Sprite?>();
    public Image? selectedEMU;
    public Text? emuName;
    public Text? details;
    public Text? description;
    public Text? routeLine;

    /// <summary>The route shown.</summary>
    [NonSerialized] public int selected;
    /// <summary>
    /// The service actually subscribed to, kept so that the handler is removed from that same
    /// object even if MenuDovrane holds another one by then.
    /// </summary>
    [NonSerialized] private AssetBundleDownload? listeningTo;
    /// <summary>
    /// Set by a download result or by Update when a transfer stops; Update clears it before
    /// refreshing.
    /// </summary>
    [NonSerialized] private bool refreshPending;
    /// <summary>
    /// True once Update has seen a running transfer, until it has seen the end of it or the screen
    /// is cleared.
    /// </summary>
    [NonSerialized] private bool progressShown;
    /// <summary>
    /// Working list for one DOWNLOAD press, separate from the installer's own queue.
    /// </summary>
    [NonSerialized] private readonly List<AssetBundleClass> missing = new();
    [NonSerialized] private DownloadResult? onResult;

    /// <summary>Whether the screen hears the download service now.</summary>
    public bool isListening => listeningTo != null;

    private static AllAssetManager? manager => MenuDovrane.allAssetManager;
    private static AssetInstaller? installer => MenuDovrane.assetInstaller;
    private static bool downloading => installer != null && installer.downloadstate == AssetDownloadState.Downloading;

    /// <summary>
    /// The order matters: the buttons must exist before Init connects them and before they enter
    /// the keyboard order, and the bar must be shown before EngineSelection sets its caption.
    /// </summary>
    public override void DrawScreen()
    {
        EngineSelectionLayout.BuildRouteButtons(this, manager);
        title = Title;
        ui.bgScreen?.SetTitle(title);
        DriveLook.HideGameTitle(ui);
        ui.topBar?.Show(false);
        StartListening();
        GameAnalytics.Send("menu", "gamemode", "drivemode");
        GameAnalytics.Send("menu", "drive", "engineselection");
        Game.chapteravailable = false;
        Game.gamemode = GameMode.custom_mode;
        Init();
        var bar = ui.bottomBar;
        if (bar != null)
        {
            bar.Show(BarText, Next);
            bar.ConnectSelect(SelectBtn);
            bar.ConnectBack(BackButton);
        }
        navigation.Clear();
        for (int i = 0; i < Emus.Length; i++) if (Emus[i] != null) navigation.Add(Emus[i]!);
        DriveLook.AddBarButtons(navigation, bar);
        ShowScreen();
        // The screen opens on route 0 whatever route was stored, and the call overwrites the
        // stored one. It also replaces the NEXT caption given above when route 0 still has to be
        // downloaded.
        EngineSelection(0, false);
    }

    public override void Init()
    {
        for (int i = 0; i < Emus.Length; i++)
        {
            // Each handler needs its own copy, since a for loop has one variable for all passes.
            // Capturing i with three routes would make every button pass 3, which is clamped to
            // the last route.
            int r = i;
            MenuWidgets.Connect(Emus[i], () => EngineSelection(r, false));
        }
        RefreshBars();
    }

    /// <summary>Shows route <paramref name="r"/>; a route whose content is missing turns select into DOWNLOAD and
    /// queues what it lacks (unless a download runs, whose queue is left alone).</summary>
    public void EngineSelection(int r, bool isDownload)
    {
        // With no routes there is nothing to clamp to, and nothing is stored.
        if (Emus.Length == 0) return;
        r = Math.Clamp(r, 0, Emus.Length - 1);
        selected = r;
        Prefs.SetInt(DriveSetUp.RouteKey, r);
        Prefs.SetInt(DriveSetUp.EngineKey, 1);
        if (selectedEMU != null && r < emuImages.Length) selectedEMU.sprite = emuImages[r];
        Describe(r);
        DriveLook.Colour(Emus, r);
        RefreshBar(r);
        var bar = ui.bottomBar;
        if (DriveContent.isDownloaded(manager, r, MenuDovrane.assetBundleDownload))
        {
            MenuWidgets.SetCaption(bar?.select, Next);
            return;
        }
        MenuWidgets.SetCaption(bar?.select, Download);
        // Update passes isDownload as true so that a refresh after a transfer leaves the queue as
        // the installer left it. A running transfer's queue is not touched either.
        if (isDownload || downloading || installer == null) return;
        // Emptied first, so that browsing through several routes leaves only the last one's
        // missing entries queued.
        installer.assetList.Clear();
        DriveContent.AddMissing(manager, r, MenuDovrane.assetBundleDownload, installer.assetList);
    }

    /// <summary>NEXT goes on to the stations with this route's engine; DOWNLOAD starts the download.</summary>
    public void SelectBtn()
    {
        int r = Prefs.GetInt(DriveSetUp.RouteKey);
        var m = manager;
        // Readiness is checked again at the press instead of relying on the caption, which may
        // date from before a download ended.
        if (DriveContent.isDownloaded(m, r, MenuDovrane.assetBundleDownload))
        {
            // When the catalogue has no engine for the route, the press does nothing and the
            // screen stays.
            if (!DriveSetUp.ChooseEngine(m, r, DriveSetUp.EnsureGameData())) return;
            ClearScreen();
            ui.DrawMenu(MenuType.RouteSelectionMenu);
            return;
        }
        var inst = installer;
        if (inst == null || downloading) return;
        missing.Clear();
        DriveContent.AddMissing(m, r, MenuDovrane.assetBundleDownload, missing);
        // Possible although the route is not ready: an entry the catalogue lacks counts as not
        // there, but AddMissing has nothing to add for it.
        if (missing.Count == 0) return;
        // The installer serves its queue from the end.
        missing.Reverse();
        // With all three missing, the reversed list is chapter, route, engine, so the engine is
        // fetched first and the chapter last.
        inst.StartQueue(missing);
        GameAnalytics.Send("drive", "download", "start");
        RefreshBars();
    }

    public override void BackButton()
    {
        // Leaving is refused during a transfer, so this screen stays to show its progress and its
        // end.
        if (downloading)
        {
            MenuDovrane.MessageToast(WaitForDownload);
            return;
        }
        StopListening();
        // Drops entries that EngineSelection queued for a DOWNLOAD that was never pressed.
        installer?.assetList.Clear();
        ClearScreen();
        ui.DrawMenu(MenuType.MainMenu);
    }

    public override void ClearScreen()
    {
        // Leaving the screen is what ends the listening, whichever way it is left.
        StopListening();
        // The bar is taken down only if this screen put it up; an installer with its own progress
        // view manages that one itself.
        if (progressShown && installer?.progressView == null) ui.ShowProgress(null);
        progressShown = false;
        base.ClearScreen();
    }

    private void StartListening()
    {
        var service = MenuDovrane.assetBundleDownload;
        // Drawing the screen again with the same service must not subscribe twice. For a different
        // service, the old subscription is dropped first.
        if (service == null || ReferenceEquals(service, listeningTo)) return;
        StopListening();
        onResult ??= OnDownloadResult;
        service.downloadResultEvent += onResult;
        listeningTo = service;
    }

    private void StopListening()
    {
        if (listeningTo != null && onResult != null) listeningTo.downloadResultEvent -= onResult;
        listeningTo = null;
    }

    // The installer hears the same result and books it after this handler: the screen looks again next frame.
    private void OnDownloadResult(DownloadResultDataNew result) => refreshPending = true;

    /// <summary>
    /// Follows the transfer while the screen is showing: it draws progress, notices the end, and
    /// then does at most one refresh per call. An exception is reported to FeatureManager instead
    /// of leaving the method.
    /// </summary>
    protected override void Update()
    {
        if (!isShowing) return;
        try
        {
            var inst = installer;
            // The queue filled for DOWNLOAD waits for the press: only a running transfer shows the bar.
            bool busy = inst != null && inst.downloadstate == AssetDownloadState.Downloading;
            if (busy)
            {
                // An installer given the menu's progress widgets shows the bar itself.
                if (inst!.progressView == null)
                    ui.ShowProgress(AssetInstaller.Fraction(DownloadInstance.percentage, inst.downloadedAssets, inst.assetCount));
                progressShown = true;
            }
            else if (progressShown)
            {
                if (inst?.progressView == null) ui.ShowProgress(null);
                progressShown = false;
                // The end of a transfer asks for a refresh by itself, so the screen is brought up
                // to date even if no result was heard.
                refreshPending = true;
            }
            if (!refreshPending) return;
            refreshPending = false;
            EngineSelection(Prefs.GetInt(DriveSetUp.RouteKey), true);
            RefreshBars();
            // Reported only when the queue is empty and nothing was running at the start of this
            // call. The test works because the selection above passes true and so does not refill
            // the queue.
            if (inst != null && inst.assetList.Count == 0 && !busy) GameAnalytics.Send("drive", "download", "sucess");
        }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    private void RefreshBars()
    {
        for (int r = 0; r < Emus.Length; r++) RefreshBar(r);
    }

    /// <summary>
    /// Sets the GET IT mark and the status line of one route. The two are checked separately, so a
    /// missing widget or a shorter array skips only its own part.
    /// </summary>
    private void RefreshBar(int r)
    {
        bool ready = DriveContent.isDownloaded(manager, r, MenuDovrane.assetBundleDownload);
        if (r < completionBar.Length && completionBar[r] != null) completionBar[r]!.SetActive(!ready);
        if (r >= statusText.Length || statusText[r] == null) return;
        var t = statusText[r]!;
        if (ready) { t.text = "READY TO DRIVE"; t.color = new Color32(40, 130, 60, 255); return; }
        // Only the route that owns the entry being transferred reads DOWNLOADING; others still to
        // fetch show their size. The installer cannot be null here, as downloading is false
        // without one.
        bool thisOne = downloading && installer!.assets != null && IsOf(installer.assets, r);
        t.text = thisOne ? "DOWNLOADING..." : "DOWNLOAD " + SizeOf(r);
        t.color = new Color32(170, 60, 30, 255);
    }

    /// <summary>
    /// Compares by reference, so the entry must be the very component the catalogue returns for the
    /// route.
    /// </summary>
    private static bool IsOf(AssetBundleClass entry, int route)
    {
        var (e, c, ro) = DriveContent.EntriesOf(manager, route);
        return ReferenceEquals(entry, e) || ReferenceEquals(entry, c) || ReferenceEquals(entry, ro);
    }

    /// <summary>
    /// Adds up only the entries not yet there: 12.5 and 8 missing give "20.5 MB", while a cached
    /// third adds nothing. A sum of zero gives an empty text. The invariant culture keeps the
    /// decimal point whatever the player's language.
    /// </summary>
    private static string SizeOf(int route)
    {
        var (e, c, ro) = DriveContent.EntriesOf(manager, route);
        float mb = 0f;
        var cache = MenuDovrane.assetBundleDownload;
        foreach (var x in new[] { e, c, ro })
            if (x != null && !DriveContent.IsThere(x, cache)) mb += x.file_size;
        return mb > 0f ? mb.ToString("0.#", CultureInfo.InvariantCulture) + " MB" : "";
    }

    /// <summary>
    /// Needs an index within Emus, which EngineSelection ensures by clamping. Without an engine the
    /// title falls back to the button object's name; without a route the description is the
    /// engine's alone.
    /// </summary>
    private void Describe(int r)
    {
        var (engineEntry, _, routeEntry) = DriveContent.EntriesOf(manager, r);
        var engine = engineEntry != null ? engineEntry.gameObject.GetComponent<EngineClass>() : null;
        var route = routeEntry != null ? routeEntry.gameObject.GetComponent<RouteClass>() : null;
        MenuWidgets.SetText(emuName, engine != null ? engine.nameValue.ToUpperInvariant() : Emus[r]?.gameObject.name ?? "");
        MenuWidgets.SetText(routeLine, route != null ? route.name.ToUpperInvariant() + " SUBURBAN" : "");
        MenuWidgets.SetText(details, engine == null ? "" :
            $"TOP SPEED {engine.maxspeed} KM/H     POWER {engine.powerValue}     {engine.serviceValue.ToUpperInvariant()}");
        MenuWidgets.SetText(description, route != null ? route.description + " " + (engine?.description ?? "") : engine?.description ?? "");
    }
}

/// <summary>The engine screen's widgets: the route buttons on the left, the chosen unit's card on the right.</summary>
public static class EngineSelectionLayout
{
    public const float ButtonW = 380f, ButtonH = 124f;

    /// <summary>
    /// Builds the parts that do not depend on the catalogue. The route buttons are left to
    /// BuildRouteButtons, which DrawScreen calls each time.
    /// </summary>
    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<EngineSelectionMenu>();
        s.title = EngineSelectionMenu.Title;
        var root = c.panel.transform;

        DriveLook.Heading(root, "routesHeading", "CHOOSE YOUR ROUTE", ButtonW, -420f, 236f);
        var hint = MenuLook.Card(root, "hint", ButtonW, 66f, -420f, -100f);
        MenuLook.Label(hint.transform, "text", "A route marked GET IT is downloaded once with DOWNLOAD, then it is yours to drive.",
            MenuLook.SmallSize, ButtonW - 28f, 56f, 0f, 0f, MenuLook.TextDim, TextAnchor.MiddleLeft);
        var card = MenuLook.Card(root, "engineCard", 700f, 420f, 220f, 34f);
        var pic = UiFactory.CreateImage(card.transform, "selectedEMU", new Vector2(686f, 236f), Color.white, new Vector2(0f, 85f));
        // The picture is only for show and must not catch pointer input.
        pic.raycastTarget = false;
        s.selectedEMU = pic;
        s.routeLine = MenuLook.Label(card.transform, "route", "", MenuLook.SmallSize, 640f, 24f, 0f, -52f, MenuLook.Accent, TextAnchor.MiddleLeft, bold: true);
        s.emuName = MenuLook.Label(card.transform, "emuName", "", MenuLook.HeadingSize, 640f, 40f, 0f, -82f, MenuLook.TextBright, TextAnchor.MiddleLeft, bold: true);
        s.details = MenuLook.Label(card.transform, "details", "", MenuLook.SmallSize, 640f, 24f, 0f, -114f, MenuLook.TextDim, TextAnchor.MiddleLeft);
        s.description = MenuLook.Label(card.transform, "description", "", MenuLook.SmallSize, 640f, 64f, 0f, -164f, MenuLook.TextBright, TextAnchor.UpperLeft);
        return s;
    }

    /// <summary>One button per route of the catalogue, made when the catalogue is there (and again should its
    /// routes change).</summary>
    public static void BuildRouteButtons(EngineSelectionMenu s, AllAssetManager? catalogue)
    {
        var routes = catalogue?.routeInfo?.routeClass ?? Array.Empty<RouteClass>();
        // The number of routes decides: an equal count keeps the existing buttons, so drawing the
        // screen again is cheap. A missing catalogue counts as zero routes, which removes buttons
        // built earlier.
        if (routes.Length == s.Emus.Length) return;
        foreach (var old in s.Emus) if (old != null) EngineObject.Destroy(old.gameObject);
        var root = s.transform;
        var art = DriveArt.For(EngineRuntime.Current);
        int n = routes.Length;
        // All four arrays are replaced at once, so no index can reach a widget of a destroyed
        // button.
        s.Emus = new Button?[n];
        s.completionBar = new GameObject?[n];
        s.statusText = new Text?[n];
        s.emuImages = new Sprite?[n];
        for (int r = 0; r < n; r++)
        {
            var route = routes[r];
            var (engineEntry, _, _) = DriveContent.EntriesOf(catalogue, r);
            var engine = engineEntry != null ? engineEntry.gameObject.GetComponent<EngineClass>() : null;
            // Buttons go downwards in steps of 124 + 18 = 142: route 0 at 150, route 1 at 8.
            var b = MenuLook.Button(root, route.gameObject.name, "", ButtonW, ButtonH, -420f, 150f - r * (ButtonH + 18f));
            var strip = MenuLook.Box(b.transform, "routeColour", 10f, ButtonH, -ButtonW / 2f + 5f, 0f, route.routeColor);
            _ = strip;
            MenuLook.Label(b.transform, "name", route.name.ToUpperInvariant(), 30, ButtonW - 40f, 40f, 10f, 28f, MenuLook.TextDark, TextAnchor.MiddleLeft, bold: true);
            MenuLook.Label(b.transform, "engine", engine != null ? engine.nameValue : route.routeTrainName, MenuLook.BodySize, ButtonW - 40f, 28f, 10f, -6f,
                new Color32(60, 64, 76, 255), TextAnchor.MiddleLeft);
            // Empty until RefreshBar fills it, which Init does for each route right after the
            // buttons are built.
            s.statusText[r] = MenuLook.Label(b.transform, "status", "", MenuLook.SmallSize, ButtonW - 40f, 24f, 10f, -36f,
                new Color32(40, 130, 60, 255), TextAnchor.MiddleLeft, bold: true);
            var bar = MenuLook.Box(b.transform, "completionBar", 100f, 26f, ButtonW / 2f - 62f, ButtonH / 2f - 20f, new Color32(200, 60, 40, 255));
            MenuLook.Label(bar.transform, "label", "GET IT", 13, 100f, 26f, 0f, 0f, MenuLook.TextBright, bold: true);
            s.completionBar[r] = bar.gameObject;
            s.Emus[r] = b;
            var colours = route.trainColor;
            // A route with fewer than two train colours gets white for the missing ones. DriveArt
            // keeps pictures by route number, so a rebuild under the same runtime gets back the
            // picture drawn first.
            s.emuImages[r] = art.Unit(r, colours.Length > 0 ? colours[0] : Color.white, colours.Length > 1 ? colours[1] : Color.white, route.routeColor);
        }

    }
}
