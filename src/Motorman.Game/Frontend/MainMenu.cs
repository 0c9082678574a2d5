/*
 * Drives the main menu: its tiles and store button lead to other screens through `ui`, and three
 * pop-ups ask about leaving, rating and updating. DrawScreen runs Init, shows the screen and
 * starts two tasks, which connect the tiles half a second later and allow the exit question one
 * frame later. Whether a pop-up is open is read from its object's activeSelf, and that decides
 * which clicks count, what the back key does and which buttons take the focus. The rating prompt,
 * the store badge and the exit ad depend on stored Prefs.
 */
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The main menu: career, quick play, custom drive and settings (and the store), with the exit, rating and
/// update pop-ups.
/// </summary>
public sealed class MainMenu : MenuScreen
{
    public const string Title = "Main Menu";
    /// <summary>
    /// Compared for equality with the stored "popCount" in Init, which sets that count back to 0
    /// when it shows the prompt.
    /// </summary>
    public const int RatePromptAt = 12;

    /// <summary>Career, quick play, custom drive, settings.</summary>
    public Button?[] btns = new Button?[4];
    public Button? storeButton;
    public GameObject? exitMenu, rateMenu, updateMenu;
    public Button? exit_yes, exit_no, rate_yes, rate_no, update_yes, update_no;
    public bool is_exitMenu;
    /// <summary>The game's title over the menu screens.</summary>
    public GameObject? gameTitles;
    public Text? storecount;
    public Image? StoreCountImage;
    public BottomBar? bottomBar;

    /// <summary>
    /// Refilled on each read of NavigationTargets while a pop-up shows, so a caller must not hold
    /// on to the returned list between reads.
    /// </summary>
    [NonSerialized] private readonly List<Selectable> popupTargets = new();

    /// <summary>
    /// Kept in FrontEndState.Current rather than in a static field, so the value goes with the
    /// current front-end state.
    /// </summary>
    public static bool is_FirstTime { get => FrontEndState.Current.mainMenuIsFirstTime; set => FrontEndState.Current.mainMenuIsFirstTime = value; }
    public static bool isExit { get => FrontEndState.Current.mainMenuIsExit; set => FrontEndState.Current.mainMenuIsExit = value; }

    public override bool showsGameTitle => true;

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle("");
        Init();
        ShowScreen();
        StartTask(ConnectButtons());
        StartTask(AllowExit());
    }

    private IEnumerator<Wait> ConnectButtons()
    {
        yield return Wait.Seconds(0.5f);
        for (int i = 0; i < btns.Length; i++)
        {
            // Each handler needs its own copy: a lambda captures the loop variable itself, so with
            // `i` all four tiles would call ButtonClicked(4) after the loop, which matches no
            // case.
            int index = i;
            MenuWidgets.Connect(btns[i], () => ButtonClicked(index));
        }
        MenuWidgets.Connect(storeButton, StoreClicked);
    }

    private IEnumerator<Wait> AllowExit()
    {
        yield return Wait.NextFrame;
        // Exitmenu opens nothing while this is false, so when it starts out false a back press in
        // the frame of the draw cannot raise the exit question.
        isExit = true;
    }

    public override void Init()
    {
        // Taken from the object itself, so the flag is right even if the pop-up was open or closed
        // before this draw.
        is_exitMenu = exitMenu != null && exitMenu.activeSelf;
        MenuWidgets.Connect(exit_yes, () => MenuHost.Current.Quit());
        MenuWidgets.Connect(exit_no, ExitNo);
        MenuWidgets.Connect(rate_yes, ratePopYes);
        MenuWidgets.Connect(rate_no, ratePopNo);
        MenuWidgets.Connect(update_yes, () => ui.AppUpdates());
        MenuWidgets.Connect(update_no, () => ui.Later());
        // "nothanks" is set by ratePopYes, so a player who chose to rate is not asked again.
        // ratePopNo leaves it alone, and the count then has to climb from 0 to 12 before the next
        // prompt.
        if (Prefs.GetInt("popCount", 0) == RatePromptAt && Prefs.GetInt("nothanks", 0) == 0)
        {
            Prefs.SetInt("popCount", 0);
            if (rateMenu != null) rateMenu.SetActive(true);
        }
        if (bottomBar != null) bottomBar.Hide();
        ui.topBar?.Show(false);
        UIManager.adObject?.bannerHide();
        RefreshStoreBadge();
    }

    /// <summary>The store's badge: the count of new things, hidden at 0.</summary>
    public void RefreshStoreBadge()
    {
        int n = Prefs.GetInt("updateCount", 0);
        if (StoreCountImage != null) StoreCountImage.gameObject.SetActive(n > 0);
        // One digit at most fits the badge: 9 shows "9", 10 shows "9+". The text is written even
        // while the badge is hidden.
        if (storecount != null) storecount.text = n > 9 ? "9+" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the catalogue has loaded, without which no mode can start.</summary>
    public static bool CatalogueReady
    {
        get
        {
            var m = MenuDovrane.allAssetManager;
            // The reference can be set while the object behind it is already destroyed, hence the
            // IsAlive test after the null test.
            return m != null && m.gameInfo != null && EngineObject.IsAlive(m.gameInfo);
        }
    }

    public bool popupShowing => (exitMenu != null && exitMenu.activeSelf) || (rateMenu != null && rateMenu.activeSelf)
                                || (updateMenu != null && updateMenu.activeSelf);

    public void ButtonClicked(int index)
    {
        // Returns before ClearScreen, so a refused click leaves the menu on show.
        if (!CatalogueReady || (exitMenu != null && exitMenu.activeSelf)) return;
        ClearScreen();
        // The numbers are positions in `btns`, filled by MainMenuLayout in the order of its tile
        // arrays. Reordering the tiles there means reordering these cases.
        switch (index)
        {
            case 0: ui.DrawMenu(MenuType.CarrierSelectionMenu); break;
            case 1:
                // The current menu is read right after this call, so DrawMenu must have run the
                // quick play screen by the time it returns.
                ui.DrawMenu(MenuType.Playnow);
                // Quick play goes straight on to loading once its screen has made the run; a screen that could
                // not make one has sent the player back.
                if (ui.currentMenu == MenuType.Playnow && ui.PlayNow is not PlaceholderScreen && ui.PlayNow != null)
                    ui.DrawMenu(MenuType.LoadingScreen);
                break;
            case 2: ui.DrawMenu(MenuType.TrainSelectionMenu); break;
            case 3: ui.DrawMenu(MenuType.OptionsMenu); break;
        }
    }

    public void StoreClicked()
    {
        if (!CatalogueReady || popupShowing) return;
        ClearScreen();
        ui.DrawExtra(MenuTypes.Store);
    }

    /// <summary>The back key: the exit pop-up, once.</summary>
    public void Exitmenu()
    {
        var ads = UIManager.adObject;
        // Requested ahead of the guards below, so a back press that opens no pop-up still asks for
        // an ad.
        ads?.RequestInterstitial();
        if (exitMenu == null || exitMenu.activeSelf || !isExit) return;
        exitMenu.SetActive(true);
        is_exitMenu = true;
        // An ad is shown over the question only when the stored "showAd" is 1; a missing value
        // counts as 0.
        if (Prefs.GetInt("showAd", 0) == 1 && ads != null)
        {
            ads.bannerHide();
            ads.ShowInterstitial();
        }
    }

    public void ExitNo()
    {
        UIManager.adObject?.RequestInterstitial();
        if (exitMenu != null) exitMenu.SetActive(false);
        is_exitMenu = false;
    }

    public void ratePopYes()
    {
        Prefs.SetInt("nothanks", 1);
        if (rateMenu != null) rateMenu.SetActive(false);
        MenuLinks.Open(MenuLinks.StorePage);
    }

    public void ratePopNo()
    {
        if (rateMenu != null) rateMenu.SetActive(false);
    }

    /// <summary>
    /// Only switches the pop-up. Its two buttons reach `ui` through the handlers Init connects, so
    /// Init has to run before they can answer.
    /// </summary>
    public void ShowUpdate(bool on)
    {
        if (updateMenu != null) updateMenu.SetActive(on);
    }

    /// <summary>Escape on a pop-up answers it "no"; on the menu itself it asks whether to leave.</summary>
    public override void OnBackKey()
    {
        // Tested in the same order as in NavigationTargets, so if two pop-ups are open the key
        // answers the one that holds the focus. Each branch returns: one press closes at most one.
        if (exitMenu != null && exitMenu.activeSelf) { ExitNo(); return; }
        if (rateMenu != null && rateMenu.activeSelf) { ratePopNo(); return; }
        if (updateMenu != null && updateMenu.activeSelf) { ui.Later(); return; }
        Exitmenu();
    }

    public override void BackButton() => Exitmenu();

    public override IReadOnlyList<Selectable> NavigationTargets
    {
        get
        {
            // While a pop-up is open only its own buttons are offered, which keeps the arrows and
            // d-pad off the tiles behind it.
            popupTargets.Clear();
            if (exitMenu != null && exitMenu.activeSelf) Add(exit_yes, exit_no);
            else if (rateMenu != null && rateMenu.activeSelf) Add(rate_yes, rate_no);
            else if (updateMenu != null && updateMenu.activeSelf) Add(update_yes, update_no);
            else return navigation;
            return popupTargets;
        }
    }

    /// <summary>
    /// A pop-up's yes and no stand side by side, hence two columns.
    /// </summary>
    public override int NavigationColumns => popupShowing ? 2 : navigationColumns;

    private void Add(Button? a, Button? b)
    {
        if (a != null) popupTargets.Add(a);
        if (b != null) popupTargets.Add(b);
    }
}
