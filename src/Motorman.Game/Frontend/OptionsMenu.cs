/*
 * Connects the settings screen's widgets to their handlers and keeps widgets and stored settings
 * in step. DrawScreen runs Init, which connects everything, and then ActivateScreen, which shows
 * one page and refreshes it from the store. The handlers write to Prefs at once and apply
 * graphics, volume and window changes directly. Stored values are put into toggles with
 * SetIsOnWithoutNotify, so loading does not count as a click. The news page works through a
 * temporary loader component, which DropLoader detaches on success, failure, refresh or leaving.
 */
using System.Globalization;
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The settings screen: gameplay switches, the camera views allowed, the graphics level, the volumes and the
/// window, the controls, the support links and the news. Everything it changes is written to the settings store
/// at once and read where it is used.
/// </summary>
public sealed class OptionsMenu : MenuScreen
{
    public const string Title = "Settings";
    /// <summary>
    /// The seven values of OptionsMenuType plus Audio and Controls. The arrays below are sized by
    /// it and indexed by tab number, so another tab needs a higher count.
    /// </summary>
    public const int Tabs = 9;
    public const string NewsWaiting = "Looking for news...";
    public const string NewsMissing = "No news could be fetched just now. Try REFRESH later.";
    public const string LastViewKept = "At least one camera view stays on.";

    /// <summary>Tab buttons and their pages by <see cref="OptionsMenuType"/> (the desktop's pages after them).</summary>
    public Button?[] main_btns = new Button?[Tabs];
    /// <summary>
    /// A slot may be null, as the one for OptionsMenuType.Main is; ActivateScreen ignores such a
    /// tab.
    /// </summary>
    public GameObject?[] menus = new GameObject?[Tabs];
    /// <summary>A locked tab's button gets no handler.</summary>
    public bool[] menu_lock = new bool[Tabs];
    /// <summary>The tabs in the order they are listed on the screen.</summary>
    public int[] tabOrder = Array.Empty<int>();
    /// <summary>
    /// NavigationTargets indexes menus with this value, so it has to stay a valid tab number;
    /// ActivateScreen checks the range before setting it.
    /// </summary>
    public OptionsMenuType currentOptionMenu = OptionsMenuType.GamePlay;
    /// <summary>Switch k stands for "gameplay" + k.</summary>
    public Toggle?[] advanced_btns1 = new Toggle?[6];
    /// <summary>Toggle i stands for "camera" + i.</summary>
    public Toggle?[] camera_toggles = new Toggle?[CameraControls.CycledViews];
    /// <summary>Button k is graphics level k.</summary>
    public Button?[] graphicsObject = new Button?[3];
    /// <summary>
    /// Button k runs case k of SupportSelectBtn.
    /// </summary>
    public Button?[] support_btns = new Button?[9];
    public GameObject? cominSoon_container;
    public Text? update_text, features_text, release_text, newsStatus;
    public RectTransform? ScrollImage, ScrollBackground;
    public GameObject? scrollBar;
    public ScrollRect? newsScroll;
    public Button? newsRefresh;
    public bool Bg_Moving;
    public BottomBar? bottomBar;

    // The desktop's page: volumes, window mode and size.
    public Button? masterDown, masterUp, effectsDown, effectsUp, windowed, fullscreen;
    public Image? masterBar, effectsBar;
    public Text? masterValue, effectsValue;
    public Button?[] sizes = Array.Empty<Button?>();
    public Text? windowNote;

    /// <summary>
    /// Refilled on each read of NavigationTargets to avoid a new list; a caller that keeps the
    /// result sees it change at the next read.
    /// </summary>
    [NonSerialized] private readonly List<Selectable> targets = new();
    /// <summary>
    /// The news request under way, or null when there is none.
    /// </summary>
    [NonSerialized] private ComingSoonFeature? loader;

    /// <summary>
    /// Numbers 7 and 8 follow on from Main = 6, so both fit the same arrays. Being constants, they
    /// can also be used as case labels in ActivateScreen.
    /// </summary>
    public const OptionsMenuType Audio = (OptionsMenuType)7, Controls = (OptionsMenuType)8;

    /// <summary>
    /// Opens on the gameplay page whatever tab was open before. Init has to come before
    /// ActivateScreen, as it sets the locks and connects the buttons. The bottom bar and the banner
    /// shown here are taken down again in BackButton.
    /// </summary>
    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(Title);
        Init();
        ShowScreen();
        ActivateScreen(OptionsMenuType.GamePlay);
        bottomBar = ui.bottomBar;
        bottomBar?.Show("SETTINGS", selectCaption: null);
        bottomBar?.ConnectBack(BackButton);
        ui.topBar?.Show(false);
        ui.ShowBanner();
    }

    public override void Init()
    {
        Bg_Moving = true;
        // The locks are reset and set before the loop below, which reads them to decide which
        // buttons work.
        Array.Clear(menu_lock);
        // The cloud save is not a desktop service: its tab stays locked and out of sight.
        menu_lock[(int)OptionsMenuType.CloudSave] = true;
        for (int k = 0; k < main_btns.Length; k++)
        {
            var b = main_btns[k];
            if (b == null) continue;
            if (menu_lock[k]) { b.onClick.RemoveAllListeners(); b.gameObject.SetActive(false); continue; }
            // The handler needs a variable of its own for each pass. A for loop has one k for all
            // passes, so handlers using it would see its final value, 9.
            var tab = (OptionsMenuType)k;
            MenuWidgets.Connect(b, () => ActivateScreen(tab));
        }
        for (int k = 0; k < advanced_btns1.Length; k++)
        {
            int index = k;
            // The new state passed by the toggle is ignored, because AdvancedSelectBtn reads isOn
            // itself.
            MenuWidgets.Connect(advanced_btns1[k], _ => AdvancedSelectBtn(index, true));
        }
        for (int k = 0; k < graphicsObject.Length; k++)
        {
            int level = k;
            MenuWidgets.Connect(graphicsObject[k], () => GraphicSelectionBtn(level));
        }
        for (int i = 0; i < camera_toggles.Length; i++)
        {
            var t = camera_toggles[i];
            if (t == null) continue;
            // A view with no stored key counts as on. The toggles must be loaded before the camera
            // page can open, because opening it writes each key back from its toggle; unloaded
            // toggles would overwrite the player's choice.
            t.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.CameraKey(i), 1) == 1);
            int view = i;
            MenuWidgets.Connect(t, _ => CameraSelectBtn(view));
        }
        for (int k = 0; k < support_btns.Length; k++)
        {
            int index = k;
            MenuWidgets.Connect(support_btns[k], () => SupportSelectBtn(index));
        }
        MenuWidgets.Connect(newsRefresh, ComingSooRefresh);
        MenuWidgets.Connect(masterDown, () => StepVolume(AudioVolumes.MasterKey, -0.1f));
        MenuWidgets.Connect(masterUp, () => StepVolume(AudioVolumes.MasterKey, 0.1f));
        MenuWidgets.Connect(effectsDown, () => StepVolume(AudioVolumes.EffectsKey, -0.1f));
        MenuWidgets.Connect(effectsUp, () => StepVolume(AudioVolumes.EffectsKey, 0.1f));
        MenuWidgets.Connect(windowed, () => SetWindow(false, null));
        MenuWidgets.Connect(fullscreen, () => SetWindow(true, null));
        var choices = MenuHost.Current.WindowSizes;
        for (int k = 0; k < sizes.Length; k++)
        {
            int index = k;
            // Picking a size also chooses windowed mode. The check keeps a button beyond the end
            // of the list from doing anything.
            MenuWidgets.Connect(sizes[k], () => { if (index < choices.Count) SetWindow(false, choices[index]); });
        }
    }

    /// <summary>Shows page <paramref name="tab"/> with its button coloured, the others hidden.</summary>
    public void ActivateScreen(OptionsMenuType tab)
    {
        int t = (int)tab;
        // A number out of range or a tab without a page leaves the present page open and its
        // button coloured.
        if (t < 0 || t >= menus.Length || menus[t] == null) return;
        // Closes everything before opening one page, so it does not matter which page was open, or
        // whether it was this one.
        for (int k = 0; k < menus.Length; k++)
        {
            if (menus[k] != null) menus[k]!.SetActive(false);
            Colour(main_btns[k], MenuLook.TabClosed);
        }
        menus[t]!.SetActive(true);
        Colour(main_btns[t], MenuLook.TabOpen);
        currentOptionMenu = tab;
        // Refreshes the pages whose content can differ from the store. The support and controls
        // pages have nothing to load.
        switch (tab)
        {
            case OptionsMenuType.GamePlay:
                for (int k = 0; k < advanced_btns1.Length; k++) AdvancedSelectBtn(k, false);
                break;
            case OptionsMenuType.Camera:
                // Opening the page writes every view's key from its toggle, changed or not.
                for (int i = 0; i < camera_toggles.Length; i++)
                    if (camera_toggles[i] != null) Prefs.SetInt(SettingsKeys.CameraKey(i), camera_toggles[i]!.isOn ? 1 : 0);
                break;
            case OptionsMenuType.Graphics:
                // With nothing stored the level is 1, "MEDIUM". Going through the click handler
                // means that opening the page also stores the level and applies its preset again.
                GraphicSelectionBtn(Prefs.GetInt("graphics", 1));
                break;
            case OptionsMenuType.Bulletin:
                ComingSoonSelectBtn();
                break;
            case Audio:
                ShowVolumes();
                ShowWindow();
                break;
        }
    }

    /// <summary>With <paramref name="toggle"/>, writes switch k's state; without, shows the stored one.</summary>
    public void AdvancedSelectBtn(int k, bool toggle)
    {
        // A number out of range or a missing switch ends here, so GameplayKeys is read only for
        // switches that exist.
        var sw = k >= 0 && k < advanced_btns1.Length ? advanced_btns1[k] : null;
        if (sw == null) return;
        string key = GameplayKeys[k];
        if (toggle) Prefs.SetInt(key, sw.isOn ? 1 : 0);
        else sw.SetIsOnWithoutNotify(Prefs.GetInt(key, 0) == 1);
    }

    /// <summary>
    /// In the order of OptionsLayout.GameplayCaptions. These are the stored names: after a rename
    /// the old value is no longer found and the switch reads as off.
    /// </summary>
    public static readonly string[] GameplayKeys = { "gameplay0", "gameplay1", "gameplay2", "gameplay3", "gameplay4", "gameplay5" };

    /// <summary>
    /// Runs after the toggle has flipped, so isOn is already the new state. If view 4 is the last
    /// one on and is switched off, it is put back on and nothing is written, so its key keeps its
    /// value.
    /// </summary>
    public void CameraSelectBtn(int i)
    {
        var t = i >= 0 && i < camera_toggles.Length ? camera_toggles[i] : null;
        if (t == null) return;
        if (!t.isOn && !AnyOtherViewOn(i))
        {
            // A run needs a view to be seen from.
            t.SetIsOnWithoutNotify(true);
            FeatureManager.showToast(LastViewKept);
            return;
        }
        Prefs.SetInt(SettingsKeys.CameraKey(i), t.isOn ? 1 : 0);
    }

    /// <summary>
    /// A missing toggle counts as off. The view just clicked is left out, because the question is
    /// whether the others suffice without it.
    /// </summary>
    private bool AnyOtherViewOn(int except)
    {
        for (int n = 0; n < camera_toggles.Length; n++)
            if (n != except && camera_toggles[n] != null && camera_toggles[n]!.isOn) return true;
        return false;
    }

    /// <summary>Graphics level <paramref name="k"/>: the setting, the buttons' colours and the engine's preset.</summary>
    public void GraphicSelectionBtn(int k)
    {
        // Brings a stored value outside the levels back into range: 7 becomes 2 and -1 becomes 0.
        k = Math.Clamp(k, 0, graphicsObject.Length - 1);
        Prefs.SetInt("graphics", k);
        for (int n = 0; n < graphicsObject.Length; n++) Colour(graphicsObject[n], n == k ? MenuLook.TabOpen : MenuLook.TabClosed);
        QualitySettings.SetQualityLevel(k);
    }

    /// <summary>Opens support entry <paramref name="k"/>: store page, social page, more games, problem report,
    /// test programme, three further pages, privacy policy.</summary>
    public void SupportSelectBtn(int k)
    {
        // The cases follow OptionsLayout.SupportCaptions; other numbers do nothing.
        switch (k)
        {
            case 0: MenuLinks.Open(MenuLinks.StorePage); break;
            case 1: MenuLinks.Open(MenuLinks.SocialPage); break;
            case 2: Motorman.Services.AdScript.OpenMoreGames(); break;
            case 3: FeatureManager.SendEmail_2(2); break;
            case 4: MenuLinks.Open(MenuLinks.TestProgramme); break;
            case 5: MenuLinks.Open(MenuLinks.VideoPage); break;
            case 6: MenuLinks.Open(MenuLinks.PhotoPage); break;
            case 7: MenuLinks.Open(MenuLinks.NewsPage); break;
            case 8: MenuLinks.Open(MenuLinks.PrivacyPage); break;
        }
    }

    /// <summary>The news page: the loader attached and waited for; its texts shown when they come.</summary>
    public void ComingSoonSelectBtn()
    {
        if (cominSoon_container != null) cominSoon_container.SetActive(false);
        MenuWidgets.SetText(newsStatus, NewsWaiting);
        // Ends an earlier request first, so that opening the page twice does not leave two loaders
        // reporting.
        DropLoader();
        loader = gameObject.AddComponent<ComingSoonFeature>();
        loader.comingSoonDataEvent += OnNews;
        loader.failedEvent += OnNoNews;
    }

    private void OnNoNews()
    {
        // The container was hidden when the request began and stays so; only the status line
        // changes.
        MenuWidgets.SetText(newsStatus, NewsMissing);
        DropLoader();
    }

    /// <summary>
    /// May be called at any time, also with no request running. The handlers come off before the
    /// component is destroyed, so a late answer cannot reach this menu, and a loader already
    /// destroyed is not destroyed twice.
    /// </summary>
    private void DropLoader()
    {
        if (loader == null) return;
        loader.comingSoonDataEvent -= OnNews;
        loader.failedEvent -= OnNoNews;
        if (EngineObject.IsAlive(loader)) Destroy(loader);
        loader = null;
    }

    private void OnNews(ComingSoonData data)
    {
        // The server's words are shown as they are: never read as markup.
        SetPlain(update_text, data.upcomingVersion);
        SetPlain(features_text, data.feature);
        SetPlain(release_text, data.releasingDate);
        if (features_text != null && ScrollImage != null)
        {
            // Measures the text at its present width, so the words must be set first. The content
            // and the text get the same height. With the layout's frame of 250, a height of 300
            // shows the scroll bar and 200 hides it.
            float h = features_text.preferredHeightFor(features_text.rectTransform.rect.width) * features_text.transform.localScale.X;
            ScrollImage.sizeDelta = new Vector2(ScrollImage.sizeDelta.X, h);
            features_text.rectTransform.sizeDelta = new Vector2(features_text.rectTransform.sizeDelta.X, h);
            float frame = ScrollBackground != null ? ScrollBackground.rect.height : 0f;
            if (scrollBar != null) scrollBar.SetActive(h > frame);
        }
        DropLoader();
        MenuWidgets.SetText(newsStatus, "");
        if (cominSoon_container != null) cominSoon_container.SetActive(true);
    }

    private static void SetPlain(Text? t, string value)
    {
        if (t == null) return;
        t.supportsMarkup = false;
        t.text = value;
    }

    /// <summary>Forgets the held news and asks again.</summary>
    public void ComingSooRefresh()
    {
        MenuDovrane.csd_global = null;
        ComingSoonSelectBtn();
    }

    private void StepVolume(string key, float delta)
    {
        // Rounding to tenths keeps repeated steps from drifting: 0.7 + 0.1 may come out slightly
        // off 0.8 and is set back to it. An unset effects volume starts from 1, an unset master
        // volume from 0. The range is not checked here, so a step up from 1 passes 1.1 on.
        float v = MathF.Round((Prefs.GetFloat(key, key == AudioVolumes.EffectsKey ? 1f : 0f) + delta) * 10f) / 10f;
        if (key == AudioVolumes.MasterKey) AudioVolumes.SetMaster(v);
        else AudioVolumes.SetEffects(v);
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        // Shows the values AudioVolumes holds, not the number just asked for.
        Show(masterBar, masterValue, AudioVolumes.master);
        Show(effectsBar, effectsValue, AudioVolumes.effects);
    }

    private static void Show(Image? bar, Text? value, float v)
    {
        if (bar != null) bar.fillAmount = v;
        if (value != null) value.text = MenuText.Percent(v);
    }

    /// <summary>
    /// Stores the mode and, if given, the size, then applies both. A null size keeps the one chosen
    /// earlier, so switching to full screen and back does not lose it.
    /// </summary>
    private void SetWindow(bool full, (int width, int height)? size)
    {
        Prefs.SetInt("windowFullscreen", full ? 1 : 0);
        if (size is { } s)
        {
            Prefs.SetInt("windowWidth", s.width);
            Prefs.SetInt("windowHeight", s.height);
        }
        int w = Prefs.GetInt("windowWidth", 0), h = Prefs.GetInt("windowHeight", 0);
        // Zero means no size was ever stored; the current screen width or height is used in its
        // place.
        MenuHost.Current.ApplyWindow(full, w > 0 ? w : Screen.width, h > 0 ? h : Screen.height);
        ShowWindow();
    }

    private void ShowWindow()
    {
        bool full = Prefs.GetInt("windowFullscreen", 0) == 1;
        Colour(windowed, full ? MenuLook.TabClosed : MenuLook.TabOpen);
        Colour(fullscreen, full ? MenuLook.TabOpen : MenuLook.TabClosed);
        int w = Prefs.GetInt("windowWidth", 0), h = Prefs.GetInt("windowHeight", 0);
        var choices = MenuHost.Current.WindowSizes;
        for (int k = 0; k < sizes.Length; k++)
        {
            // Only an exact match is marked, so with no stored size (0 x 0) or one not in the
            // list, no button is coloured.
            bool chosen = k < choices.Count && choices[k].width == w && choices[k].height == h;
            Colour(sizes[k], chosen ? MenuLook.TabOpen : MenuLook.TabClosed);
            // Size buttons are disabled in full screen, where pressing one would switch to a
            // window.
            if (sizes[k] != null) sizes[k]!.interactable = !full;
        }
        MenuWidgets.SetText(windowNote, full ? "The size applies in a window." : "");
    }

    private static void Colour(Button? b, Color32 c)
    {
        if (b?.targetGraphic != null) b.targetGraphic.color = c;
    }

    /// <summary>Leaves for the main menu (the bottom bar's back, Escape, the game's title).</summary>
    public override void BackButton()
    {
        // The loader goes first, so news arriving late does not fill a screen that has been
        // cleared.
        DropLoader();
        ClearScreen();
        ui.bottomBar?.Hide();
        ui.HideBanner();
        ui.DrawMenu(MenuType.MainMenu);
    }

    /// <summary>The tabs, then the open page's widgets.</summary>
    public override IReadOnlyList<Selectable> NavigationTargets
    {
        get
        {
            targets.Clear();
            for (int i = 0; i < tabOrder.Length; i++)
            {
                // The list holds tab numbers in display order. Locked tabs are left out, since
                // their buttons are hidden.
                int k = tabOrder[i];
                if (main_btns[k] != null && !menu_lock[k]) targets.Add(main_btns[k]!);
            }
            var page = menus[(int)currentOptionMenu];
            if (page != null) Collect(page.transform, targets);
            var bar = ui.bottomBar;
            if (bar != null && bar.back != null) targets.Add(bar.back);
            return targets;
        }
    }

    /// <summary>
    /// Adds a widget before its children and goes through siblings in order, so targets follow the
    /// order in which the layout made them. An inactive object is skipped with everything below it,
    /// which keeps the hidden news container out.
    /// </summary>
    private static void Collect(Transform t, List<Selectable> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            var s = c.gameObject.GetComponent<Selectable>();
            if (s != null) into.Add(s);
            Collect(c, into);
        }
    }

    public override int NavigationColumns => 1;
}
