/*
 * Builds the store screen and runs it. StoreLayout.Make creates both pages once under one panel,
 * and StoreManager then shows one page at a time, with openCategory saying which: -1 for the front
 * page, otherwise the category number. Entries turns a category number into a fresh list of
 * catalogue entries, and highlights, category pages and draw counts are all taken from it.
 * ItemButton makes an empty button carrying a CategoryDetailsItems, and Fill later writes an entry
 * into it. Leaving a category takes ClearPage, then Init, then TopDownloadList, in that order.
 */
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>The texts and picture of one store item button.</summary>
public sealed class CategoryDetailsItems : Component
{
    public Image? ThumbNail;
    public Text? Model_Name;
    public Text? Model_Category;
    public Text? Status;
    /// <summary>
    /// The corner mark; Fill switches it on for an installed entry and off for any other.
    /// </summary>
    public GameObject? Status_Image;
}

/// <summary>
/// The store: the catalogue as a shop. The front page has three highlights drawn at random and a button per
/// category; a category page lists its entries two to a row with name, kind, picture and whether it is
/// installed. Back leaves a category for the front page, and the front page for the main menu. Nothing in the
/// catalogue is changed.
/// </summary>
public sealed class StoreManager : MenuScreen
{
    public const string Title = "STORE";
    public const string Installed = "INSTALLED";
    public const string Free = "FREE";
    public const string SoundStoreNotice = "Sound Store is currently under-development.";
    public const string RowName = "SubMenu";
    public const string ItemName = "SampleButtonsCategories";
    /// <summary>
    /// The index is the category number handed to Entries, which uses it to index the catalogue's
    /// Infos, so the order must follow the catalogue slots. StoreLayout makes one front page button
    /// per name.
    /// </summary>
    public static readonly string[] CategoryNames = { "ENGINES", "CAREER CHAPTERS", "SOUNDS", "ROUTES" };

    public GameObject? Store_Parent;
    public Button?[] Categories = Array.Empty<Button?>();
    public GameObject? Subcategories_optionpage;
    public RectTransform? subcategories_ButtonParent;
    /// <summary>
    /// The row objects of the open category page. They are built for each opening and destroyed by
    /// ClearPage, unlike the highlight and category buttons, which are refilled or reconnected.
    /// </summary>
    public readonly List<GameObject> rows = new();
    public readonly List<Button> subcategories_ButtonList = new();
    public Button?[] topselling = Array.Empty<Button?>();
    /// <summary>
    /// The button under a category page. It is labelled ALL CATEGORIES and connected to BackButton,
    /// so pressing it returns to the front page; it is hidden while the front page shows.
    /// </summary>
    public Button? downloadAll;
    public Text? categoryName;
    /// <summary>
    /// Hangs on the panel itself and not on either page, so it is visible on both. Each change of
    /// page therefore has to empty it, or the last tapped item's text would stay.
    /// </summary>
    public Text? detailText;
    public int Button_Count;
    /// <summary>The entries of the open category.</summary>
    public readonly List<AssetBundleClass> AssetsData = new();
    public AssetBundleClass? Assets;
    /// <summary>The highlights' categories and positions, kept for a return to the screen.</summary>
    public StorePick[] uniqueidNotChanged = Array.Empty<StorePick>();
    public bool previousMainMenu;
    /// <summary>The open category, or -1 on the front page.</summary>
    [NonSerialized] public int openCategory = -1;

    [NonSerialized] private readonly List<Selectable> pageTargets = new();

    /// <summary>
    /// Read anew at each use. While it is null, Entries gives empty lists, so the pages come up
    /// without items.
    /// </summary>
    private static AllAssetManager? manager => MenuDovrane.allAssetManager;

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(Title);
        DriveLook.HideGameTitle(ui);
        ui.bottomBar?.Hide();
        ui.topBar?.Show(true);
        ui.topBar?.ConnectBack(BackButton);
        ShowScreen();
        MenuWidgets.SetActive(downloadAll, false);
        // The store opens through UIManager.DrawExtra, which leaves currentMenu alone, so MainMenu
        // here means the player came from the main menu. Only then are the highlights redrawn, the
        // stored updateCount zeroed and the main menu's StoreCountImage hidden.
        bool fresh = ui.currentMenu == MenuType.MainMenu;
        if (fresh)
        {
            Prefs.SetInt("updateCount", 0);
            ClearPage();
            Init();
            TopDownloadList(fresh: true);
            previousMainMenu = true;
            if (ui.mainmenu?.StoreCountImage != null) ui.mainmenu.StoreCountImage.gameObject.SetActive(false);
        }
        else
        {
            Init();
            TopDownloadList(fresh: false);
        }
        // Centres the rows' parent sideways and keeps its height.
        if (subcategories_ButtonParent != null) subcategories_ButtonParent.anchoredPosition = new Vector2(0f, subcategories_ButtonParent.anchoredPosition.Y);
    }

    /// <summary>
    /// Runs on each return to the front page, not just once, so it sets the visibility of both
    /// pages whatever showed before. It does not remove a category's rows; ClearPage must do that
    /// first.
    /// </summary>
    public override void Init()
    {
        openCategory = -1;
        if (Store_Parent != null) Store_Parent.SetActive(true);
        if (Subcategories_optionpage != null) Subcategories_optionpage.SetActive(false);
        for (int k = 0; k < Categories.Length; k++)
        {
            // The handler needs its own copy: a for loop has a single k, and handlers capturing it
            // would all see its final value, Categories.Length, once the loop is over.
            int index = k;
            MenuWidgets.Connect(Categories[k], () => CatogiresEachOptionButtonDraw(index));
        }
        MenuWidgets.SetText(detailText, "");
        FrontTargets();
    }

    /// <summary>The three highlights: drawn afresh on entry from the main menu, the same ones on a return.</summary>
    public void TopDownloadList(bool fresh)
    {
        // The length test forces a draw when none has been made yet, since the array starts empty,
        // and keeps the loop below from reading past its end.
        if (fresh || uniqueidNotChanged.Length != topselling.Length)
        {
            // Only the first three categories are counted, so index 3 is never highlighted.
            // Counting with Entries matters: the drawn positions index that same filtered list
            // when they are looked up below.
            var counts = new int[StoreHighlights.Categories];
            for (int k = 0; k < counts.Length; k++) counts[k] = Entries(k).Count;
            uniqueidNotChanged = StoreHighlights.Draw(counts, topselling.Length);
        }
        for (int s = 0; s < topselling.Length; s++)
        {
            var b = topselling[s];
            if (b == null) continue;
            var pick = uniqueidNotChanged[s];
            var entries = pick.isEmpty ? null : Entries(pick.category);
            // A pick stores a position, not the entry, so it is looked up again at each showing.
            // An empty pick, or a position past the end of a list that has become shorter, gives
            // null and hides the button.
            var entry = entries != null && pick.position < entries.Count ? entries[pick.position] : null;
            b.gameObject.SetActive(entry != null);
            if (entry == null) continue;
            Fill(b, entry, highlight: true);
            var chosen = entry;
            MenuWidgets.Connect(b, () => ItemTapped(chosen));
        }
    }

    /// <summary>Opens category <paramref name="k"/>: its entries two to a row.</summary>
    public void CatogiresEachOptionButtonDraw(int k)
    {
        MenuWidgets.SetText(detailText, "");
        // Index 3 returns before anything is cleared or hidden: the front page stays up, and
        // openCategory and the saved storesubmenuId keep their values.
        if (k == 3)
        {
            MenuDovrane.MessageToast(SoundStoreNotice);
            return;
        }
        ClearPage();
        Prefs.SetInt("storesubmenuId", k);
        // Set before PageTargets because NavigationTargets, NavigationColumns and BackButton all
        // decide by it which page is open.
        openCategory = k;
        if (Store_Parent != null) Store_Parent.SetActive(false);
        if (Subcategories_optionpage != null) Subcategories_optionpage.SetActive(true);
        MenuWidgets.SetText(categoryName, k >= 0 && k < CategoryNames.Length ? CategoryNames[k] : "");
        ui.bgScreen?.SetTitle(Title + "  /  " + (k >= 0 && k < CategoryNames.Length ? CategoryNames[k] : ""));
        AssetsData.Clear();
        AssetsData.AddRange(Entries(k));
        Button_Count = AssetsData.Count;
        // Rounds up, so an odd last entry gets its own row: 5 entries make 3 rows, and the last
        // row breaks off after one button.
        int rowCount = (Button_Count + 1) / 2;
        // Shares 440 units among the rows with gaps of 14, up to 120 each. Seven entries make 4
        // rows of (440 - 42) / 4 = 99.5; three rows would get 137.3 and are held at 120.
        float rowH = Math.Min(120f, (440f - (rowCount - 1) * 14f) / Math.Max(1, rowCount));
        float y0 = 160f;
        var parent = subcategories_ButtonParent != null ? subcategories_ButtonParent.transform : transform;
        for (int r = 0; r < rowCount; r++)
        {
            // The first row's top edge is at 220 whatever the row height, as the half height is
            // taken off for the centre. Rows of 120 are centred at 160, 26 and -108.
            var row = MenuLook.Rect(parent, RowName + (r + 1), 1100f, rowH, 0f, y0 - r * (rowH + 14f) - rowH / 2f + 60f);
            rows.Add(row.gameObject);
            for (int i = 0; i < 2; i++)
            {
                int at = r * 2 + i;
                if (at >= Button_Count) break;
                // Item names are numbered within their row, so they repeat from row to row; the
                // row's own name tells them apart.
                var item = ItemButton(row.transform, ItemName + i, 530f, rowH, i == 0 ? -280f : 280f);
                Fill(item, AssetsData[at], highlight: false);
                var chosen = AssetsData[at];
                MenuWidgets.Connect(item, () => ItemTapped(chosen));
                subcategories_ButtonList.Add(item);
            }
        }
        MenuWidgets.SetActive(downloadAll, true);
        MenuWidgets.Connect(downloadAll, BackButton);
        PageTargets();
    }

    /// <summary>An item or highlight tapped: its description under the page.</summary>
    public void ItemTapped(AssetBundleClass entry)
    {
        Assets = entry;
        MenuWidgets.SetText(detailText, NameOf(entry) + ":  " + DescriptionOf(entry));
    }

    /// <summary>Removes the category page's rows and item buttons.</summary>
    public void ClearPage()
    {
        // Item buttons are built under their row, so destroying the row is what removes them, and
        // their list is only emptied. Rows already gone, for instance with a rebuilt scene, are
        // skipped. openCategory is left as it was; Init resets it.
        for (int i = 0; i < rows.Count; i++) if (EngineObject.IsAlive(rows[i])) EngineObject.Destroy(rows[i]);
        rows.Clear();
        subcategories_ButtonList.Clear();
        AssetsData.Clear();
        Button_Count = 0;
        MenuWidgets.SetActive(downloadAll, false);
    }

    /// <summary>
    /// Must bear being run twice: BackButton calls it, and DrawMenu then clears the screen again
    /// because the UIManager still holds it as the active one. The second time ClearPage finds
    /// empty lists.
    /// </summary>
    public override void ClearScreen()
    {
        ClearPage();
        ui.topBar?.Show(false);
        base.ClearScreen();
    }

    /// <summary>From a category back to the front page; from the front page back to the main menu.</summary>
    public override void BackButton()
    {
        if (openCategory >= 0)
        {
            ClearPage();
            Init();
            ui.bgScreen?.SetTitle(Title);
            // Keeps the same picks but fills the buttons again, which brings their installed
            // status up to date.
            TopDownloadList(fresh: false);
            return;
        }
        previousMainMenu = false;
        ClearScreen();
        ui.DrawMenu(MenuType.MainMenu);
    }

    /// <summary>The entries of category <paramref name="k"/> (its catalogue slot's array), in order.</summary>
    public static List<AssetBundleClass> Entries(int k)
    {
        var list = new List<AssetBundleClass>();
        var m = manager;
        // An unknown category, a missing manager or a dead holder gives an empty list, never null,
        // so callers can count and loop without a check.
        if (m == null || k < 0 || k >= CatalogueSlots.Express) return list;
        var holder = m.Infos[k];
        if (!EngineObject.IsAlive(holder)) return list;
        Component[] records = k switch
        {
            CatalogueSlots.Engine => holder!.GetComponent<EngineInfo>()?.engineClass ?? Array.Empty<EngineClass>(),
            CatalogueSlots.Career => holder!.GetComponent<CareerInfo>()?.chapterClass ?? Array.Empty<ChapterClass>(),
            CatalogueSlots.Sound => holder!.GetComponent<SoundInfo>()?.soundClass ?? Array.Empty<SoundClass>(),
            _ => holder!.GetComponent<Routeinfo>()?.routeClass ?? Array.Empty<RouteClass>(),
        };
        foreach (var r in records)
        {
            // Records that are dead or have no AssetBundleClass are left out, so a position in the
            // result can differ from the index in the catalogue's array.
            var abc = EngineObject.IsAlive(r) ? r.gameObject.GetComponent<AssetBundleClass>() : null;
            if (abc != null) list.Add(abc);
        }
        return list;
    }

    /// <summary>An entry's name as the store shows it.</summary>
    public static string NameOf(AssetBundleClass entry)
    {
        // The component beside the entry decides the name. Sounds have no branch of their own and
        // go by their object's name.
        var go = entry.gameObject;
        if (go.GetComponent<EngineClass>() is { } e) return e.nameValue.ToUpperInvariant();
        if (go.GetComponent<ChapterClass>() is { } c) return c.chapter_name;
        if (go.GetComponent<RouteClass>() is { } r) return r.name;
        return go.name;
    }

    private static string DescriptionOf(AssetBundleClass entry)
    {
        // An empty description counts as none: the tests fall through to the entry's own
        // description as the last resort.
        var go = entry.gameObject;
        if (go.GetComponent<EngineClass>() is { } e && e.description.Length > 0) return e.description;
        if (go.GetComponent<ChapterClass>() is { } c && c.description.Length > 0) return c.description;
        if (go.GetComponent<SoundClass>() is { } s && s.description.Length > 0) return s.description;
        if (go.GetComponent<RouteClass>() is { } r && r.description.Length > 0) return r.description;
        return entry.description;
    }

    /// <summary>Installed: it ships with the game or is in the local cache; anything else can be had free.</summary>
    public static bool IsInstalled(AssetBundleClass entry) => DriveContent.IsThere(entry, MenuDovrane.assetBundleDownload);

    /// <summary>
    /// Writes the entry's state as it is at the call; a status shown does not follow later changes
    /// until the button is filled again. A button without CategoryDetailsItems is left untouched.
    /// </summary>
    private static void Fill(Button b, AssetBundleClass entry, bool highlight)
    {
        var d = b.gameObject.GetComponent<CategoryDetailsItems>();
        if (d == null) return;
        MenuWidgets.SetText(d.Model_Name, NameOf(entry));
        MenuWidgets.SetText(d.Model_Category, entry.assetType.ToString().ToUpperInvariant());
        if (d.ThumbNail != null) d.ThumbNail.sprite = entry.ThumbnailImage;
        bool installed = IsInstalled(entry);
        MenuWidgets.SetText(d.Status, installed ? Installed : Free);
        // Both colours are set explicitly because highlight buttons are reused, and a free entry
        // may follow an installed one in the same slot.
        if (d.Status != null) d.Status.color = installed ? new Color32(120, 220, 140, 255) : MenuLook.Accent;
        if (d.Status_Image != null) d.Status_Image.SetActive(installed);
        _ = highlight;
    }

    /// <summary>A store item: picture on the left (on top for a highlight), name, kind and status beside it, and a
    /// mark in the corner when installed.</summary>
    public static Button ItemButton(Transform parent, string name, float w, float h, float x, float y = 0f, bool vertical = false)
    {
        var b = UiFactory.CreateButton(parent, name, "", new Vector2(w, h), new Vector2(x, y));
        b.targetGraphic!.color = new Color32(36, 44, 62, 255);
        MenuLook.Tints(b);
        var d = b.gameObject.AddComponent<CategoryDetailsItems>();
        float textX, textW, nameY, kindY, statusY;
        if (vertical)
        {
            // The picture takes 56% of the height and the texts the rest. At 370 by 280 it is
            // 156.8 high, from 132 down to -24.8, with name, kind and status centred at -42.8,
            // -68.8 and -122.
            float picH = h * 0.56f;
            var pic = UiFactory.CreateImage(b.transform, "ThumbNail", new Vector2(w - 16f, picH), Color.white, new Vector2(0f, h / 2f - 8f - picH / 2f));
            pic.raycastTarget = false;
            pic.preserveAspect = true;
            d.ThumbNail = pic;
            textX = 0f; textW = w - 32f;
            nameY = -h / 2f + h * 0.44f - 26f; kindY = nameY - 26f; statusY = -h / 2f + 18f;
        }
        else
        {
            // The picture is 1.6 times as wide as high, but at most 40% of the button. At 530 by
            // 120 it is 166.4 by 104 and ends at -90.6; the text, 323.6 wide, runs from -74.6 to
            // 249, leaving 16 on either side.
            float picH = h - 16f, picW = Math.Min(picH * 1.6f, w * 0.4f);
            var pic = UiFactory.CreateImage(b.transform, "ThumbNail", new Vector2(picW, picH), Color.white, new Vector2(-w / 2f + 8f + picW / 2f, 0f));
            pic.raycastTarget = false;
            pic.preserveAspect = true;
            d.ThumbNail = pic;
            textW = w - picW - 40f;
            textX = -w / 2f + 24f + picW + textW / 2f;
            nameY = h / 2f - 24f; kindY = h / 2f - 48f; statusY = -h / 2f + 18f;
        }
        d.Model_Name = MenuLook.Label(b.transform, "Model_Name", "", MenuLook.BodySize, textW, 28f, textX, nameY, MenuLook.TextBright, TextAnchor.MiddleLeft, bold: true);
        d.Model_Category = MenuLook.Label(b.transform, "Model_Category", "", 14, textW, 22f, textX, kindY, MenuLook.TextDim, TextAnchor.MiddleLeft);
        d.Status = MenuLook.Label(b.transform, "Status", "", 15, textW, 22f, textX, statusY, MenuLook.Accent, TextAnchor.MiddleLeft, bold: true);
        // Half its size, 13, plus a margin of 8 gives the 21 it is set in from the right and
        // bottom edges.
        var mark = MenuLook.Box(b.transform, "Status_Image", 26f, 26f, w / 2f - 21f, -h / 2f + 21f, new Color32(120, 220, 140, 255));
        MenuLook.Label(mark.transform, "tick", "OK", 11, 26f, 26f, 0f, 0f, new Color32(24, 60, 32, 255), bold: true);
        d.Status_Image = mark.gameObject;
        MenuLook.AddFocusFrame(b);
        return b;
    }

    /// <summary>
    /// Lays the targets out as a grid read row by row, four columns wide. Nulls hold the empty
    /// cells: back is cell 0, the highlights 4 to 6, cell 7 is empty, and the categories start at
    /// 8. Dropping a null would shift everything after it.
    /// </summary>
    private void FrontTargets()
    {
        navigation.Clear();
        navigationColumns = 4;
        var back = ui.topBar?.back;
        navigation.Add(back!);
        navigation.Add(null!);
        navigation.Add(null!);
        navigation.Add(null!);
        for (int i = 0; i < 4; i++) navigation.Add(i < topselling.Length ? topselling[i]! : null!);
        for (int i = 0; i < Categories.Length; i++) navigation.Add(Categories[i]!);
    }

    private void PageTargets()
    {
        pageTargets.Clear();
        pageTargets.Add(ui.topBar?.back!);
        pageTargets.Add(null!);
        pageTargets.AddRange(subcategories_ButtonList);
        // Fills up an odd last row so that the button below starts a row of its own. Three items
        // give back, null, A, B, C, null, downloadAll.
        if (subcategories_ButtonList.Count % 2 == 1) pageTargets.Add(null!);
        if (downloadAll != null) pageTargets.Add(downloadAll);
    }

    public override IReadOnlyList<Selectable> NavigationTargets => openCategory >= 0 ? pageTargets : navigation;
    public override int NavigationColumns => openCategory >= 0 ? 2 : navigationColumns;
}

/// <summary>The store's widgets: the front page and the category page.</summary>
public static class StoreLayout
{
    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<StoreManager>();
        s.title = StoreManager.Title;
        var root = c.panel.transform;

        var front = MenuLook.Fill(root, "Store_Parent");
        s.Store_Parent = front.gameObject;
        DriveLook.Heading(front.transform, "featured", "FEATURED", 1160f, 0f, 236f);
        s.topselling = new Button?[StoreHighlights.Slots];
        // Centres at -390, 0 and 390 leave gaps of 20 between buttons 370 wide. They stay blank
        // until TopDownloadList fills or hides them.
        for (int i = 0; i < s.topselling.Length; i++)
            s.topselling[i] = StoreManager.ItemButton(front.transform, "topselling" + i, 370f, 280f, -390f + i * 390f, 78f, vertical: true);
        DriveLook.Heading(front.transform, "categories", "BROWSE", 1160f, 0f, -96f);
        s.Categories = new Button?[StoreManager.CategoryNames.Length];
        // The button's place in the array becomes its category number when Init connects it.
        // Centres run from -438 to 438 in steps of 292, again with gaps of 20.
        for (int k = 0; k < s.Categories.Length; k++)
            s.Categories[k] = MenuLook.Button(front.transform, "Category" + k, StoreManager.CategoryNames[k], 272f, 90f, -438f + k * 292f, -160f);

        var page = MenuLook.Fill(root, "Subcategories_optionpage");
        s.Subcategories_optionpage = page.gameObject;
        s.categoryName = DriveLook.Heading(page.transform, "categoryName", "", 1100f, 0f, 236f);
        s.subcategories_ButtonParent = MenuLook.Rect(page.transform, "SubCategories_Button_parent", 1100f, 460f, 0f, 0f);
        s.downloadAll = MenuLook.AccentButton(page.transform, "downloadAll", "ALL CATEGORIES", 280f, 56f, 0f, -300f);
        page.gameObject.SetActive(false);

        s.detailText = MenuLook.Label(root, "detail", "", MenuLook.SmallSize, 1100f, 60f, 0f, -250f, MenuLook.TextDim);
        return s;
    }
}
