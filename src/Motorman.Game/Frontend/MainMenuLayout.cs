/*
 * Builds the widgets of the main menu and of the loading screen in code. Each Make adds the screen
 * component to the context's panel, creates the widgets under it and stores them in the screen's
 * fields, where the screen later finds them to connect, fill or show. Positions are offsets from
 * the parent's centre with y pointing up, and later siblings are drawn over earlier ones, so the
 * order of creation matters.
 */
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>The main menu's widgets: four tiles, the store and exit buttons, and the three pop-ups.</summary>
public static class MainMenuLayout
{
    /// <summary>
    /// The same size as MenuArt.TileW and TileH; change both together or the pictures are
    /// stretched.
    /// </summary>
    public const float TileW = 262f, TileH = 300f, Gap = 22f;
    /// <summary>
    /// TileNames, Captions, Lines and Art are read with one index, which is also the number
    /// MainMenu.ButtonClicked switches on. Keep all of them in the same order.
    /// </summary>
    public static readonly string[] TileNames = { "Career", "QuickPlay", "CustomDrive", "Settings" };
    public static readonly string[] Captions = { "CAREER", "QUICK PLAY", "CUSTOM DRIVE", "SETTINGS" };
    public static readonly string[] Lines =
    {
        "Climb the ladder of each experience",
        "Jump in: a random run, right now",
        "Your engine, stations, time and weather",
        "Controls, sound, views and graphics",
    };
    private static readonly TileArt[] Art = { TileArt.Career, TileArt.QuickPlay, TileArt.CustomDrive, TileArt.Settings };

    public static MenuScreen Make(MenuBuildContext c)
    {
        var m = c.panel.AddComponent<MainMenu>();
        m.title = MainMenu.Title;
        var root = c.panel.transform;
        var art = MenuArt.For(EngineRuntime.Current);
        // Centre of the first tile in a centred row: four tiles and three gaps take 1048 + 66 =
        // 1114, so the row starts at -557 and the first centre is -557 + 131 = -426. The others
        // follow 284 apart, at -142, 142 and 426.
        float x0 = -(TileW * 4 + Gap * 3) / 2f + TileW / 2f;
        for (int i = 0; i < 4; i++)
        {
            var b = Tile(root, TileNames[i], Captions[i], Lines[i], art.Tile(Art[i]), x0 + i * (TileW + Gap), -14f);
            m.btns[i] = b;
            m.navigation.Add(b);
        }
        // With four columns the tiles fill the first row of the navigation list, and the store and
        // exit buttons, added after them, begin the second.
        m.navigationColumns = 4;

        m.storeButton = MenuLook.Button(root, "Store", "STORE", 200f, 54f, -120f, -228f);
        var badge = MenuLook.Box(m.storeButton.transform, "StoreCountImage", 30f, 30f, 0f, 0f, new Color32(220, 50, 50, 255));
        // Overrides the centred position given to Box: the badge sits at the button's top right
        // corner, 4 units in on both axes.
        MenuScene.Anchor(badge.rectTransform, Vector2.One, new Vector2(-4f, -4f));
        m.StoreCountImage = badge;
        m.storecount = MenuLook.Label(badge.transform, "storecount", "0", 16, 30f, 30f, 0f, 0f, MenuLook.TextBright, bold: true);
        var exit = MenuLook.Button(root, "Exit", "EXIT", 200f, 54f, 120f, -228f);
        m.navigation.Add(m.storeButton);
        m.navigation.Add(exit);
        // Connected here because MainMenu has no field for this button. Until AllowExit has run, a
        // click may open nothing.
        MenuWidgets.Connect(exit, m.Exitmenu);
        MenuLook.Label(root, "hint", "Arrows or d-pad to choose   Enter or A to select   Esc or B to go back",
            MenuLook.SmallSize, 1000f, 30f, 0f, -300f, MenuLook.TextDim);

        (m.exitMenu, m.exit_yes, m.exit_no) = Popup(root, "exitMenu", "Leave the game?", "Your progress is saved.", "YES", "NO");
        (m.rateMenu, m.rate_yes, m.rate_no) = Popup(root, "rateMenu", "Enjoying Motorman?", "Tell other drivers what you think: rate the game.", "RATE NOW", "LATER");
        (m.updateMenu, m.update_yes, m.update_no) = Popup(root, "updateMenu", "A new version is out", "Update to get the latest routes and fixes.", "UPDATE", "LATER");
        m.bottomBar = c.uiManager.bottomBar;
        return m;
    }

    /// <summary>A tile: its picture, a dark band with the caption and a line under it.</summary>
    public static Button Tile(Transform parent, string name, string caption, string line, Sprite art, float x, float y)
    {
        var img = UiFactory.CreateImage(parent, name, new Vector2(TileW, TileH), Color.white, new Vector2(x, y));
        img.sprite = art;
        var b = img.gameObject.AddComponent<Button>();
        // The tints set by MenuLook.Tints act on this graphic, so the whole picture responds to
        // focus and presses.
        b.targetGraphic = img;
        MenuLook.Tints(b);
        // 96 high and centred at -150 + 48 = -102, so it runs from -150 to -54 and ends flush with
        // the tile's lower edge.
        var band = MenuLook.Box(img.transform, "band", TileW, 96f, 0f, -TileH / 2f + 48f, new Color32(10, 12, 20, 200));
        var label = MenuLook.Label(band.transform, "label", caption, 28, TileW - 20f, 40f, 0f, 18f, MenuLook.TextBright, bold: true);
        // Moves the caption from the band to the tile without changing where it appears. SetParent
        // with false keeps the local offset, which would put it 18 above the tile's centre, so the
        // next line sets it anew: -150 + 66 = -84, the same spot as 18 above the band's centre at
        // -102.
        label.transform.SetParent(img.transform, false);
        label.rectTransform.anchoredPosition = new Vector2(0f, -TileH / 2f + 66f);
        MenuLook.Label(band.transform, "line", line, 15, TileW - 24f, 40f, 0f, -22f, MenuLook.TextDim);
        MenuLook.AddFocusFrame(b, 5f);
        return b;
    }

    /// <summary>A pop-up: a shade over the menu with a card, its question and two buttons; hidden.</summary>
    public static (GameObject popup, Button yes, Button no) Popup(Transform parent, string name, string heading, string text, string yes, string no)
    {
        var shade = MenuLook.Fill(parent, name);
        var img = shade.gameObject.AddComponent<Image>();
        img.color = MenuLook.Shade;
        var card = MenuLook.Card(shade.transform, "card", 560f, 280f, 0f, 0f);
        // Flush with the card's top: half its height is 140, less half the strip's 6.
        MenuLook.Box(card.transform, "accent", 560f, 6f, 0f, 137f, MenuLook.Accent);
        MenuLook.Label(card.transform, "heading", heading, MenuLook.HeadingSize, 500f, 50f, 0f, 70f, MenuLook.TextBright, bold: true);
        MenuLook.Label(card.transform, "text", text, MenuLook.BodySize, 500f, 60f, 0f, 10f, MenuLook.TextDim);
        var y = MenuLook.AccentButton(card.transform, "yes", yes, 200f, 56f, -115f, -82f);
        var n = MenuLook.Button(card.transform, "no", no, 200f, 56f, 115f, -82f);
        // Must start inactive: MainMenu takes an active object for an open pop-up and would give
        // it the focus and refuse store clicks.
        shade.gameObject.SetActive(false);
        return (shade.gameObject, y, n);
    }
}

/// <summary>The loading screen's widgets: the run's route and stations over a progress bar.</summary>
public static class LoadingLayout
{
    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<LoadingScreen>();
        var root = c.panel.transform;
        // Opaque and created first, so it lies behind everything else on the screen.
        var ground = MenuLook.Fill(root, "ground").gameObject.AddComponent<Image>();
        ground.color = new Color32(24, 27, 33, 255);
        // Empty until LoadingScreen.Describe fills in the route and stations, which it skips when
        // there is no live run.
        s.routeText = MenuLook.Label(root, "route", "", 56, 1000f, 80f, 0f, 90f, new Color32(255, 196, 64, 255), bold: true);
        s.stationsText = MenuLook.Label(root, "stations", "", 24, 1040f, 70f, 0f, 20f, MenuLook.TextBright);
        MenuLook.Box(root, "track", 640f, 14f, 0f, -60f, new Color32(50, 56, 72, 255));
        var fill = MenuLook.Box(root, "progressBar", 640f, 14f, 0f, -60f, MenuLook.Accent);
        // A filled image shows only the part given by fillAmount. LoadingScreen.SetProgress sets a
        // tenth per step, so step 5 uncovers 320 of the 640 units, with the track of equal size
        // showing behind the rest.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        s.progressBar = fill;
        s.percentage = MenuLook.Label(root, "percentage", "0%", MenuLook.BodySize, 200f, 30f, 0f, -96f, MenuLook.TextDim);
        MenuLook.Label(root, "loading", "Loading...", MenuLook.SmallSize, 400f, 30f, 0f, -140f, new Color32(150, 150, 160, 255));
        return s;
    }
}
