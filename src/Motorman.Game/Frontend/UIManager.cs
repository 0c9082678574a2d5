using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The menu switcher: the screens by <see cref="MenuType"/> (and the extra slots by name), the shared bars and
/// background, the download progress widgets, and the keyboard and pad's way round the screens. One lives on
/// the menu scene's "UIManager" object; the scene is rebuilt after every run and <see cref="Init"/> runs again.
/// </summary>
public sealed class UIManager : Component
{
    public const string ObjectName = "UIManager";

    public MenuScreen?[] MenuList = new MenuScreen?[MenuTypes.Count];
    public MenuType currentMenu = MenuType.MainMenu;
    public MenuType previousMenu = MenuType.MainMenu;

    // The screens the rest of the front end reaches by name.
    public MainMenu? mainmenu;
    public MenuScreen? PlayNow;
    public MenuScreen? engineSelectionMenu;
    public MenuScreen? CareerLevelSelections;
    public MenuScreen? CareerSelectionMenu;
    public MenuScreen? StoreManager;
    public MenuScreen? weather;

    public TopBar? topBar;
    public BottomBar? bottomBar;
    /// <summary>The shared pop-up layer of the set-up screens (the update pop-up hides it).</summary>
    public GameObject? commonItems;
    /// <summary>The background, enabled on every screen change.</summary>
    public GameObject? backGround;
    public BackgroundController? bgScreen;
    /// <summary>The menu's root canvas.</summary>
    public Canvas? menuCanvas;
    /// <summary>The loading panel the loading screen shows.</summary>
    public GameObject? loading;

    // Download progress: the bar's holder, its fill and its text (the installer drives them).
    public Text? progressValue;
    public Image? progress;
    public GameObject? progressParent;

    public int latestversionApp_code;
    public int updatedVersionapp_code;

    /// <summary>The store page of the game: a setting, opened through the operating system.</summary>
    public const string StorePageKey = MenuLinks.StorePage;

    [NonSerialized] private readonly Dictionary<string, MenuScreen> extraScreens = new(StringComparer.Ordinal);
    [NonSerialized] private MenuScreen? active;
    [NonSerialized] private readonly MenuNavigation navigation = new();

    /// <summary>The advert component on the persistent advert object, once made.</summary>
    public static AdScript? adObject => AdScript.instance;

    /// <summary>Set by the end-of-run and pause screens when they record "endTime".</summary>
    public static bool check { get => FrontEndState.Current.menuCheck; set => FrontEndState.Current.menuCheck = value; }

    public static bool isRewardShowed { get => AdScript.isRewardShowed; set => AdScript.isRewardShowed = value; }

    /// <summary>The screen that shows now (a <see cref="MenuType"/> screen or an extra one).</summary>
    public MenuScreen? activeScreen => active;

    /// <summary>The widget keyboard and pad would press now.</summary>
    public Selectable? focused => navigation.focused;

    public MenuScreen? Screen(MenuType type) => MenuList[(int)type];

    public MenuScreen? Screen(string slot) =>
        Enum.TryParse<MenuType>(slot, out var t) && Enum.IsDefined(t) ? MenuList[(int)t] : extraScreens.GetValueOrDefault(slot);

    /// <summary>Puts a screen into its slot; the menu scene does it for every slot when it is built.</summary>
    public void SetScreen(string slot, MenuScreen screen)
    {
        screen.uiManager = this;
        if (Enum.TryParse<MenuType>(slot, out var t) && Enum.IsDefined(t)) MenuList[(int)t] = screen;
        else extraScreens[slot] = screen;
        switch (slot)
        {
            case nameof(MenuType.MainMenu): mainmenu = screen as MainMenu; break;
            case nameof(MenuType.Playnow): PlayNow = screen; break;
            case nameof(MenuType.TrainSelectionMenu): engineSelectionMenu = screen; break;
            case nameof(MenuType.CareerLevelSelection): CareerLevelSelections = screen; break;
            case nameof(MenuType.CarrierSelectionMenu): CareerSelectionMenu = screen; break;
            case MenuTypes.Store: StoreManager = screen; break;
            case MenuTypes.Weather: weather = screen; break;
        }
    }

    /// <summary>The front end's start: counters, the version check, first-start defaults, then the first screen.</summary>
    public void Init()
    {
        if (backGround != null) backGround.SetActive(true);
        var store = Prefs.Store;
        // The one-time clearing of an installation's store comes before anything is counted or written.
        SettingsKeys.ClearStoreOnce(store);
        store.SetInt("popCount", store.GetInt("popCount", 0) + 1);
        UpdateApp();
        SettingsKeys.WriteFirstStartDefaults(store);
        // Back from a run (left paused or loading at no volume): the player's volumes.
        AudioVolumes.ApplyAll();
        Game.chapter = 0;
        Game.chapter_Level = 0;
        if (!store.HasKey("firstTime") && check)
        {
            store.SetFloat("LoadingTimeSceneToMenu", Time.realtimeSinceStartup - store.GetFloat("endTime", 0f));
            store.SetInt("firstTime", 1);
            check = false;
        }
        DrawMenu(Game.gamemode == GameMode.career_mode ? MenuType.CarrierSelectionMenu : MenuType.MainMenu);
    }

    /// <summary>Every tenth front-end start asks the maker's server for the latest version; nothing is done with it.</summary>
    public void UpdateApp()
    {
        var store = Prefs.Store;
        int n = store.GetInt("UpdateVersionCount", 0) + 1;
        store.SetInt("UpdateVersionCount", n);
        if (n % 10 != 0) return;
        var check = gameObject.GetComponent<UpdatedVersion>() ?? gameObject.AddComponent<UpdatedVersion>();
        check.versionDataEvent -= OnVersion;
        check.versionDataEvent += OnVersion;
    }

    private void OnVersion(VersionData data) { }

    /// <summary>Opens <paramref name="menuType"/>'s screen: the one showing is hidden, the new one drawn.</summary>
    public void DrawMenu(MenuType menuType)
    {
        FrontEndState.Current.mainMenuIsExit = false;
        if (backGround != null) backGround.SetActive(true);
        previousMenu = currentMenu;
        currentMenu = menuType;
        Open(MenuList[(int)menuType]);
    }

    /// <summary>Opens an extra screen (the store, the weather screen) without changing <see cref="currentMenu"/>.</summary>
    public void DrawExtra(string slot)
    {
        if (backGround != null) backGround.SetActive(true);
        Open(extraScreens.GetValueOrDefault(slot));
    }

    private void Open(MenuScreen? screen)
    {
        if (active != null && active != screen && EngineObject.IsAlive(active)) active.ClearScreen();
        active = screen;
        navigation.Reset();
        if (mainmenu != null && mainmenu.gameTitles != null) mainmenu.gameTitles.SetActive(screen != null && screen.showsGameTitle);
        if (screen == null)
        {
            Log.Warning($"the menus have no {currentMenu} screen");
            return;
        }
        screen.DrawScreen();
    }

    /// <summary>
    /// The advert object on the first call since the game started while adverts are on (made when it is
    /// absent, whoever was to make it); on later calls the banner is hidden.
    /// </summary>
    public void AdScriptInit()
    {
        var fe = FrontEndState.Current;
        if (!AdScript.advertsWanted) return;
        if (!fe.adScriptInitCalled || adObject == null)
        {
            fe.adScriptInitCalled = true;
            if (adObject == null) PlatformServices.AdScriptInit();
            return;
        }
        adObject.bannerHide();
    }

    /// <summary>The menus' banner advert at the bottom of the window (the bottom bar moves up over it).</summary>
    public void ShowBanner()
    {
        if (AdScript.advertsWanted) adObject?.bannerShow();
    }

    public void HideBanner() => adObject?.bannerHide();

    /// <summary>Shows the update pop-up when the installed version is older than the latest.</summary>
    public void UpdatedPopUp()
    {
        if (updatedVersionapp_code < latestversionApp_code && mainmenu != null) mainmenu.ShowUpdate(true);
    }

    /// <summary>The update pop-up's yes: the game's store page.</summary>
    public void AppUpdates()
    {
        mainmenu?.ShowUpdate(false);
        MenuLinks.Open(MenuLinks.StorePage);
        if (commonItems != null) commonItems.SetActive(false);
    }

    public void Later()
    {
        if (commonItems != null) commonItems.SetActive(false);
        mainmenu?.ShowUpdate(false);
    }

    /// <summary>The download bar: shown with <paramref name="fraction"/> filled, or hidden with null.</summary>
    public void ShowProgress(float? fraction)
    {
        if (progressParent != null) progressParent.SetActive(fraction.HasValue);
        if (!fraction.HasValue) return;
        float f = Math.Clamp(fraction.Value, 0f, 1f);
        if (progress != null) progress.fillAmount = f;
        if (progressValue != null) progressValue.text = MenuText.Percent(f);
    }

    protected override void Update()
    {
        try { navigation.Step(active); }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }
}
