using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// Builds the menu scene: the menu canvas with the background and title, a panel per screen slot (each made by
/// its registered maker, or a placeholder), the shared bars, the download bar and pop-up layer, and the scene
/// objects the front end finds by name ("UIManager", "TierData", "BaseData", "CommonMenu", "MenuInstantiator",
/// "MenuDovrane").
/// </summary>
public static class MenuScene
{
    public const string MainCanvasName = "mainCanvas";
    public const string SecondaryCanvasName = "secondaryCanvas";
    public const string MenuInstantiatorName = "MenuInstantiator";
    public const string ScreensName = "Screens";
    public const string ContentName = "Content";
    public const string GameTitleName = "GameTitle";
    public const string CommonItemsName = "CommonItems";
    public const string ProgressName = "DownloadProgress";

    /// <summary>The slots every menu scene has, in the order their panels are made (later ones draw on top).</summary>
    public static readonly string[] Slots = MakeSlots();

    private static string[] MakeSlots()
    {
        var s = new List<string>();
        for (int i = 0; i < MenuTypes.Count; i++) s.Add(((MenuType)i).ToString());
        s.Add(MenuTypes.Store);
        s.Add(MenuTypes.Weather);
        return s.ToArray();
    }

    /// <summary>Registers the screens this part of the front end makes (main menu, settings, loading).</summary>
    public static void RegisterBuiltInScreens()
    {
        MenuScreens.Register(MenuType.MainMenu, MainMenuLayout.Make);
        MenuScreens.Register(MenuType.OptionsMenu, OptionsLayout.Make);
        MenuScreens.Register(MenuType.LoadingScreen, LoadingLayout.Make);
        MenuScreens.Register(MenuType.CarrierSelectionMenu, CareerSelectionMenu.Make);
        MenuScreens.Register(MenuType.CareerLevelSelection, CareerLevelSelections.Make);
        QuickDriveScreens.Register();
    }

    /// <summary>The title a slot's placeholder shows.</summary>
    public static string PlaceholderTitle(string slot) => slot switch
    {
        nameof(MenuType.TrainSelectionMenu) => "Custom Drive",
        nameof(MenuType.Playnow) => "Quick Play",
        nameof(MenuType.CarrierSelectionMenu) => "Career",
        nameof(MenuType.CareerLevelSelection) => "Career Levels",
        nameof(MenuType.RouteSelectionMenu) => "Stations",
        MenuTypes.Store => "Store",
        MenuTypes.Weather => "Time and Weather",
        _ => slot,
    };

    /// <summary>Builds the scene into the current runtime's active scene; returns the menu switcher.</summary>
    public static UIManager Build()
    {
        // A run left from the pause menu may leave the clock stopped; the menus run on a moving clock.
        Time.timeScale = 1f;
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime on this thread");
        if (UiEventSystem.Of(rt) == null) UiInput.InstallWithInput(rt);


        var canvas = UiFactory.CreateCanvas(MainCanvasName, 0, MenuLook.Width, MenuLook.Height);
        Game.mainCanvas = canvas.gameObject;
        var uiObject = new GameObject(UIManager.ObjectName);
        var ui = uiObject.AddComponent<UIManager>();
        ui.menuCanvas = canvas;

        // Background, its title and the game's name.
        var bg = UiFactory.CreateImage(canvas.transform, BackgroundController.ObjectName, Vector2.Zero, Color.white);
        bg.rectTransform.Stretch();
        bg.sprite = MenuArt.For(rt).Background();
        bg.raycastTarget = false;
        var shade = MenuLook.Fill(bg.transform, "shade").gameObject.AddComponent<Image>();
        shade.color = new Color32(8, 10, 18, 120);
        shade.raycastTarget = false;
        var bgc = bg.gameObject.AddComponent<BackgroundController>();
        var titleBand = MenuLook.Box(bg.transform, "titleBand", 0f, 86f, 0f, 0f, MenuLook.Bar);
        titleBand.rectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 86f));
        bgc.lable = MenuLook.Label(titleBand.transform, "lable", "", MenuLook.HeadingSize, 800f, 60f, 0f, 0f, MenuLook.TextBright, bold: true);
        var loadingBase = MenuLook.Fill(bg.transform, "loadingBase");
        loadingBase.gameObject.SetActive(false);
        bgc.loadingBase = loadingBase.gameObject;
        ui.backGround = bg.gameObject;
        ui.bgScreen = bgc;

        // Everything but the background sits in one holder, made smaller towards the top while a banner advert
        // takes the bottom of the window.
        var content = MenuLook.Fill(canvas.transform, ContentName);
        content.pivot = new Vector2(0.5f, 1f);
        content.gameObject.AddComponent<BannerRoom>();
        var holder = content.transform;

        var gameTitle = MenuLook.Rect(holder, GameTitleName, 900f, 120f, 0f, 262f);
        MenuLook.Label(gameTitle.transform, "name", "MOTORMAN", 64, 900f, 80f, 0f, 14f, MenuLook.TextBright, bold: true);
        MenuLook.Box(gameTitle.transform, "rule", 220f, 4f, 0f, -32f, MenuLook.Accent);
        MenuLook.Label(gameTitle.transform, "tagline", "SUBURBAN ELECTRIC TRAIN DRIVING", MenuLook.SmallSize, 900f, 24f, 0f, -52f, MenuLook.TextDim);
        gameTitle.gameObject.SetActive(false);

        // The screens.
        var screens = MenuLook.Fill(holder, ScreensName);
        foreach (var slot in Slots)
        {
            var panel = MenuLook.Fill(screens.transform, slot).gameObject;
            var context = new MenuBuildContext { panel = panel, uiManager = ui, slot = slot };
            var make = MenuScreens.Find(slot);
            MenuScreen screen;
            try { screen = make != null ? make(context) : PlaceholderScreen.Make(context, PlaceholderTitle(slot)); }
            catch (Exception e)
            {
                Log.Exception(e, $"making the {slot} screen");
                foreach (var c in panel.GetComponents<MenuScreen>()) EngineObject.Destroy(c);
                screen = PlaceholderScreen.Make(context, PlaceholderTitle(slot));
            }
            screen.canvas ??= panel;
            ui.SetScreen(slot, screen);
            panel.SetActive(false);
        }
        if (ui.mainmenu != null) ui.mainmenu.gameTitles = gameTitle.gameObject;

        BuildBars(holder, ui);

        var common = MenuLook.Fill(holder, CommonItemsName);
        common.gameObject.SetActive(false);
        ui.commonItems = common.gameObject;

        // The loading panel sits on a canvas of its own above the menus.
        var secondary = UiFactory.CreateCanvas(SecondaryCanvasName, 10, MenuLook.Width, MenuLook.Height);
        ui.loading = ui.Screen(MenuType.LoadingScreen)?.canvas;
        _ = secondary;

        new GameObject(MenuDovrane.TierDataName).AddComponent<TierData>();
        new GameObject(MenuDovrane.BaseDataName).AddComponent<BaseData>();
        new GameObject(MenuDovrane.CommonMenuName).AddComponent<CommonInMenu>();
        // The catalogue start-up's place: its owner puts the start-up component on it.
        new GameObject(MenuInstantiatorName);
        new GameObject(MenuDovrane.ObjectName).AddComponent<MenuDovrane>();
        return ui;
    }

    private static void BuildBars(Transform canvas, UIManager ui)
    {
        var top = MenuLook.Rect(canvas, TopBar.ObjectName, 0f, 86f);
        top.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 86f));
        var topBar = top.gameObject.AddComponent<TopBar>();
        topBar.back = MenuLook.Button(top.transform, "back", "< BACK", 150f, 50f, 0f, 0f, MenuLook.SmallSize);
        Anchor(topBar.back.rectTransform, new Vector2(0f, 0.5f), new Vector2(110f, 0f));
        top.gameObject.SetActive(false);
        ui.topBar = topBar;

        var bottom = MenuLook.Box(canvas, BottomBar.ObjectName, 0f, 92f, 0f, 0f, MenuLook.Bar, catchesPointer: true);
        bottom.rectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 92f));
        var bar = bottom.gameObject.AddComponent<BottomBar>();
        MenuLook.Box(bottom.transform, "edge", 0f, 2f, 0f, 0f, MenuLook.Accent).rectTransform
            .Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 2f));
        bar.bottomBarText = MenuLook.Label(bottom.transform, "bottomBarText", "", MenuLook.BodySize, 560f, 60f, 0f, 0f,
            MenuLook.TextBright, TextAnchor.MiddleLeft, bold: true);
        Anchor(bar.bottomBarText.rectTransform, new Vector2(0f, 0.5f), new Vector2(230f + 290f, 0f));
        bar.back = MenuLook.Button(bottom.transform, "back", "BACK", 180f, 56f, 0f, 0f);
        Anchor(bar.back.rectTransform, new Vector2(0f, 0.5f), new Vector2(120f, 0f));
        bar.select = MenuLook.AccentButton(bottom.transform, "select", "NEXT", 220f, 56f, 0f, 0f);
        Anchor(bar.select.rectTransform, new Vector2(1f, 0.5f), new Vector2(-140f, 0f));
        bar.play = MenuLook.AccentButton(bottom.transform, "play", "PLAY", 180f, 56f, 0f, 0f);
        Anchor(bar.play.rectTransform, new Vector2(1f, 0.5f), new Vector2(-380f, 0f));
        var ad = MenuLook.Box(bar.select.transform, "adIcon", 34f, 22f, 0f, 0f, new Color32(30, 30, 30, 255));
        Anchor(ad.rectTransform, new Vector2(1f, 1f), new Vector2(-10f, -6f));
        MenuLook.Label(ad.transform, "label", "AD", 12, 34f, 22f, 0f, 0f, MenuLook.Accent, bold: true);
        bar.adIcon = ad.gameObject;
        ad.gameObject.SetActive(false);
        bottom.gameObject.SetActive(false);
        ui.bottomBar = bar;

        // The download bar, over the bottom bar's text while a download runs.
        var progress = MenuLook.Rect(canvas, ProgressName, 520f, 40f);
        Anchor(progress, new Vector2(0.5f, 0f), new Vector2(0f, 130f));
        MenuLook.Box(progress.transform, "track", 520f, 16f, 0f, -8f, new Color32(50, 56, 72, 255));
        var fill = MenuLook.Box(progress.transform, "fill", 520f, 16f, 0f, -8f, MenuLook.Accent);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        ui.progress = fill;
        ui.progressValue = MenuLook.Label(progress.transform, "value", "0%", MenuLook.SmallSize, 520f, 22f, 0f, 14f, MenuLook.TextBright);
        progress.gameObject.SetActive(false);
        ui.progressParent = progress.gameObject;
    }

    /// <summary>Anchors <paramref name="r"/> at one point of its parent with <paramref name="offset"/> from it.</summary>
    public static void Anchor(RectTransform r, Vector2 anchor, Vector2 offset)
    {
        r.Set(anchor, anchor, new Vector2(0.5f, 0.5f), offset, r.sizeDelta);
    }
}

/// <summary>
/// Keeps the menus clear of the banner advert: while it shows, the holder of the screens and bars is drawn
/// smaller, from the top, so that the banner's height stays free at the bottom.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>The banner's height in the menu canvas's units.</summary>
    public const float BannerHeight = 90f;
    public const float Shrunk = (MenuLook.Height - BannerHeight) / MenuLook.Height;

    protected override void Update()
    {
        var panels = HouseAdvertPanels.Existing(EngineRuntime.Current);
        float k = panels != null && panels.bannerShowing ? Shrunk : 1f;
        var t = transform;
        if (t.localScale.X != k) t.localScale = new Vector3(k, k, 1f);
    }
}
