/*
 * Runs one panel as two views, the main view with its FROM and TO buttons and a tiled station
 * list, of which one is active at a time. RouteSelectionLayout.Make builds the widgets once, and
 * DrawScreen then connects them, initialises the worker and draws its state. A button opens the
 * list through ShowMenu; a tile hands its position to the worker, then CloseList and Refresh bring
 * the main view back up to date. The nullable openList is the shared state: it decides what a tap,
 * the back key and the navigation act on.
 */
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>Which list the station screen shows.</summary>
public enum StationListType { From = 0, To = 1 }

/// <summary>
/// The custom drive's station screen: the departure and arrival buttons, the run's stops between them, and the
/// list of stations a button opens. The worker (<see cref="citySelect"/>) holds the lists and choices; the
/// screen shows them. Select stays off, with the reason shown, while the choice cannot make a run.
/// </summary>
public sealed class RouteSelectionMenu : MenuScreen
{
    public const string Title = "Stations";
    public const string BarText = "ROUTE SELECTION";
    public const string TileName = "StationTile";

    public readonly CitySelectionMenu citySelect = new();

    public Button? fromRouteBtn;
    public Button? toRouteBtn;
    /// <summary>The run's stops, drawn as a line.</summary>
    public RectTransform? stopsParent;
    public Text? stopsSummary;
    public Text? noticeText;
    public GameObject? mainView;
    /// <summary>The list view: its heading and the tiles' parent.</summary>
    public GameObject? listView;
    public Text? listHeading;
    public RectTransform? gridParent;

    /// <summary>
    /// Null means the main view is up; otherwise it names the list whose positions the tiles stand
    /// for.
    /// </summary>
    [NonSerialized] public StationListType? openList;
    [NonSerialized] private readonly List<Button> tiles = new();
    /// <summary>
    /// The open list's tiles as navigation targets, filled and cleared together with the tiles so
    /// that navigation holds no destroyed button.
    /// </summary>
    [NonSerialized] private readonly List<Selectable> listTargets = new();
    /// <summary>
    /// Columns of the grid last laid out by ShowMenu; NavigationColumns hands it out so that moving
    /// between tiles follows the rows on screen.
    /// </summary>
    [NonSerialized] private int listColumns = 3;

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(title);
        DriveLook.HideGameTitle(ui);
        ui.topBar?.Show(false);
        GameAnalytics.Send("menu", "drive", "routeselection");
        Init();
        ShowScreen();
        // The worker is initialised before Refresh, which reads its stations, notice and
        // canSelect.
        citySelect.Init(MenuDovrane.allAssetManager, MenuDovrane.assetBundleDownload);
        CloseList();
        Refresh();
    }

    /// <summary>
    /// Runs on every DrawScreen. Without a bottom bar it connects only the two station buttons and
    /// leaves the navigation as it was.
    /// </summary>
    public override void Init()
    {
        MenuWidgets.Connect(fromRouteBtn, () => ShowMenu(StationListType.From));
        MenuWidgets.Connect(toRouteBtn, () => ShowMenu(StationListType.To));
        var bar = ui.bottomBar;
        if (bar == null) return;
        bar.Show(BarText, "NEXT");
        bar.ConnectSelect(SelectBtn);
        bar.ConnectBack(BackButton);
        // Emptied first, since a second DrawScreen would otherwise add the same buttons again.
        navigation.Clear();
        if (fromRouteBtn != null) navigation.Add(fromRouteBtn);
        if (toRouteBtn != null) navigation.Add(toRouteBtn);
        DriveLook.AddBarButtons(navigation, bar);
        navigationColumns = 2;
    }

    /// <summary>Opens the departure or the arrival list: a tile per station, the chosen one marked.</summary>
    public void ShowMenu(StationListType type)
    {
        var list = type == StationListType.From ? citySelect.fromRoutes : citySelect.toRoutes;
        // An empty list is not opened: the worker's notice, or the general one when it has none,
        // is shown and the view stays as it is.
        if (list.Count == 0)
        {
            MenuDovrane.MessageToast(citySelect.notice ?? CitySelectionMenu.NoArrivalNotice);
            return;
        }
        openList = type;
        ui.bottomBar?.Hide();
        if (mainView != null) mainView.SetActive(false);
        if (listView != null) listView.SetActive(true);
        MenuWidgets.SetText(listHeading, type == StationListType.From ? "CHOOSE THE DEPARTURE STATION" : "CHOOSE THE ARRIVAL STATION");
        RemoveTiles();
        int chosen = type == StationListType.From ? citySelect.fromDropDown : citySelect.toDropDown;
        // Up to 12 stations fit three columns in four rows; from 13 on, four narrower columns are
        // used.
        listColumns = list.Count > 12 ? 4 : 3;
        // Rounds up so that a part-filled last row counts: 13 stations in 4 columns give (13 + 3)
        // / 4 = 4 rows.
        int rows = (list.Count + listColumns - 1) / listColumns;
        float tileW = listColumns == 4 ? 280f : 360f, gap = 16f;
        // Tiles are 72 high until the rows no longer fit in 470: five rows still do, while six
        // give (470 - 80) / 6 = 65.
        float tileH = Math.Min(72f, (470f - (rows - 1) * gap) / Math.Max(1, rows));
        // Centres the grid on its parent. With 13 stations, x0 = -(3 * 296) / 2 = -444 and y0 = (3
        // * 88) / 2 = 132, so the last tile (k = 12, column 0, row 3) lies at -444, -132.
        float x0 = -((listColumns - 1) * (tileW + gap)) / 2f;
        float y0 = ((rows - 1) * (tileH + gap)) / 2f;
        for (int k = 0; k < list.Count; k++)
        {
            int col = k % listColumns, row = k / listColumns;
            var tile = MakeTile(gridParent != null ? gridParent.transform : transform, list[k], k, tileW, tileH, x0 + col * (tileW + gap), y0 - row * (tileH + gap));
            // A copy per tile: the handlers would otherwise share the loop's k and all pass its
            // final value, list.Count.
            int index = k;
            MenuWidgets.Connect(tile, () => TapTile(index));
            tiles.Add(tile);
        }
        DriveLook.Colour(tiles, chosen);
        listTargets.Clear();
        listTargets.AddRange(tiles);
    }

    private static Button MakeTile(Transform parent, CityClass station, int position, float w, float h, float x, float y)
    {
        // The button's own caption stays empty because the number box and the station name are
        // separate children.
        var b = MenuLook.Button(parent, TileName + CitySelectionMenu.TileNumber(position), "", w, h, x, y);
        var number = MenuLook.Box(b.transform, "number", 58f, h - 12f, -w / 2f + 35f, 0f, new Color32(28, 34, 48, 255));
        MenuLook.Label(number.transform, "label", CitySelectionMenu.TileNumber(position), 22, 58f, h - 12f, 0f, 0f, MenuLook.Accent, bold: true);
        MenuLook.Label(b.transform, "name", DriveLook.StationName(station), MenuLook.BodySize, w - 90f, h, 36f, 0f, MenuLook.TextDark, TextAnchor.MiddleLeft, bold: true);
        return b;
    }

    /// <summary>A tile tapped: that station chosen, the list closed.</summary>
    public void TapTile(int k)
    {
        // Position k only has meaning within the open list, so the choice is made before CloseList
        // resets openList; with no list open, nothing is chosen.
        if (openList == StationListType.From) citySelect.TapDeparture(k);
        else if (openList == StationListType.To) citySelect.TapArrival(k);
        CloseList();
        Refresh();
    }

    private void CloseList()
    {
        // Also called when no list is open, from DrawScreen and ClearScreen, so each step must be
        // harmless when repeated.
        openList = null;
        RemoveTiles();
        if (listView != null) listView.SetActive(false);
        if (mainView != null) mainView.SetActive(true);
        var bar = ui.bottomBar;
        // Brings back the bar that ShowMenu hid, but only while this screen is showing.
        if (bar != null && isShowing) bar.Show(BarText, "NEXT");
    }

    private void RemoveTiles()
    {
        for (int i = 0; i < tiles.Count; i++) if (EngineObject.IsAlive(tiles[i])) EngineObject.Destroy(tiles[i].gameObject);
        tiles.Clear();
        listTargets.Clear();
    }

    /// <summary>The two buttons, the stops between them, and Select on or off with its reason.</summary>
    public void Refresh()
    {
        SetArea(fromRouteBtn, citySelect.fromObject, "Choose a station");
        SetArea(toRouteBtn, citySelect.toObject, "Choose a station");
        DrawStops();
        bool can = citySelect.canSelect;
        var select = ui.bottomBar?.select;
        if (select != null) select.interactable = can;
        MenuWidgets.SetText(noticeText, citySelect.notice ?? "");
    }

    private static void SetArea(Button? b, CityClass? station, string none)
    {
        // The name must match the child that RouteSelectionLayout.RouteButton creates, or the
        // station's name finds no text to go into.
        var area = b != null ? b.transform.Find("Area Name") : null;
        var t = area != null ? area.gameObject.GetComponent<Text>() : null;
        MenuWidgets.SetText(t, station != null ? DriveLook.StationName(station) : none);
    }

    private void DrawStops()
    {
        if (stopsParent == null) return;
        var t = stopsParent.transform;
        // Clears the previous drawing from the last child down, so the indices still to visit hold
        // even if a child leaves the parent at once.
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).gameObject);
        if (!citySelect.canSelect)
        {
            MenuWidgets.SetText(stopsSummary, "");
            return;
        }
        // Path 0 is read only after the canSelect check above.
        var stops = citySelect.CityList_Route[0].cities;
        int n = stops.Count;
        // The departure is not counted: five stations read "4 STOPS", two read "1 STOP".
        MenuWidgets.SetText(stopsSummary, $"{n - 1} STOP{(n - 1 == 1 ? "" : "S")} AFTER THE DEPARTURE");
        const float width = 960f;
        // Spreads the stops evenly over the width: five stations give a step of 240 and dots from
        // -480 to 480. A single stop sits in the middle, which also avoids dividing by zero.
        float step = n > 1 ? width / (n - 1) : 0f;
        float x0 = n > 1 ? -width / 2f : 0f;
        if (n > 1) MenuLook.Box(t, "line", width, 6f, 0f, 10f, MenuLook.Accent);
        for (int i = 0; i < n; i++)
        {
            float x = x0 + i * step;
            bool end = i == 0 || i == n - 1;
            MenuLook.Box(t, "dot", end ? 26f : 18f, end ? 26f : 18f, x, 10f, end ? MenuLook.Accent : MenuLook.TextBright);
            // Label width follows the step within 100 to 150. With 11 stops the step is 96 and the
            // label 100, wider than the gap, so labels alternate below and above the line to keep
            // neighbours apart.
            float labelW = Math.Min(150f, Math.Max(100f, step - 4f));
            MenuLook.Label(t, "stop", DriveLook.StationName(stops[i]), 14, labelW, 44f, x, i % 2 == 0 ? -30f : 50f,
                end ? MenuLook.TextBright : MenuLook.TextDim, TextAnchor.MiddleCenter, bold: end);
        }
    }

    /// <summary>Select: the stops of path 0 go into the run, and the time and weather come next.</summary>
    public void SelectBtn()
    {
        var data = DriveSetUp.EnsureGameData();
        // A refused choice keeps the player here, and Refresh shows the worker's current reason.
        if (!citySelect.Select(data))
        {
            Refresh();
            return;
        }
        ClearScreen();
        ui.DrawExtra(MenuTypes.Weather);
    }

    public override void BackButton()
    {
        ClearScreen();
        ui.DrawMenu(MenuType.TrainSelectionMenu);
    }

    /// <summary>Escape closes an open list first.</summary>
    public override void OnBackKey()
    {
        // Closing this way leaves the worker's choice untouched, as no tile was tapped.
        if (openList != null)
        {
            CloseList();
            Refresh();
            return;
        }
        BackButton();
    }

    public override void ClearScreen()
    {
        // Removes the tiles and resets openList before the screen goes, so no open list is left
        // behind.
        CloseList();
        base.ClearScreen();
    }

    public override IReadOnlyList<Selectable> NavigationTargets => openList != null ? listTargets : navigation;
    public override int NavigationColumns => openList != null ? listColumns : navigationColumns;
}

/// <summary>The station screen's widgets.</summary>
public static class RouteSelectionLayout
{
    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<RouteSelectionMenu>();
        s.title = RouteSelectionMenu.Title;
        var main = MenuLook.Fill(c.panel.transform, "RouteDispplay");
        s.mainView = main.gameObject;
        s.fromRouteBtn = RouteButton(main.transform, "fromRouteBtn", "FROM", -300f);
        s.toRouteBtn = RouteButton(main.transform, "toRouteBtn", "TO", 300f);
        MenuLook.Label(main.transform, "arrow", ">", 56, 60f, 80f, 0f, 130f, MenuLook.Accent, bold: true);

        var card = MenuLook.Card(main.transform, "stopsCard", 1100f, 220f, 0f, -100f);
        DriveLook.Heading(card.transform, "heading", "YOUR RUN", 400f, -330f, 84f);
        s.stopsSummary = MenuLook.Label(card.transform, "summary", "", MenuLook.SmallSize, 500f, 26f, 270f, 84f, MenuLook.TextDim, TextAnchor.MiddleRight);
        s.stopsParent = MenuLook.Rect(card.transform, "stops", 1000f, 160f, 0f, -20f);
        s.noticeText = MenuLook.Label(main.transform, "notice", "", MenuLook.BodySize, 1000f, 30f, 0f, -236f, new Color32(255, 150, 90, 255), bold: true);

        var list = MenuLook.Fill(c.panel.transform, "StationList");
        s.listView = list.gameObject;
        s.listHeading = MenuLook.Label(list.transform, "heading", "", MenuLook.BodySize, 800f, 30f, 0f, 238f, MenuLook.Accent, bold: true);
        MenuLook.Label(list.transform, "hint", "Esc or B to keep the station chosen", MenuLook.SmallSize, 800f, 26f, 0f, -300f, MenuLook.TextDim);
        s.gridParent = MenuLook.Rect(list.transform, "gridParent", 1200f, 480f, 0f, 30f);
        // The list view fills the same panel as the main view, so it starts inactive until
        // ShowMenu swaps the two.
        list.gameObject.SetActive(false);
        return s;
    }

    private static Button RouteButton(Transform parent, string name, string caption, float x)
    {
        var b = MenuLook.Button(parent, name, "", 500f, 150f, x, 130f);
        MenuLook.Label(b.transform, "caption", caption, MenuLook.SmallSize, 440f, 24f, 0f, 46f, new Color32(90, 70, 30, 255), TextAnchor.MiddleLeft, bold: true);
        MenuLook.Label(b.transform, "Area Name", "", 30, 440f, 70f, 0f, -4f, MenuLook.TextDark, TextAnchor.MiddleLeft, bold: true);
        MenuLook.Label(b.transform, "change", "CHANGE", 13, 440f, 20f, 0f, -54f, new Color32(90, 96, 110, 255), TextAnchor.MiddleRight, bold: true);
        return b;
    }
}
