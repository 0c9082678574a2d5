/*
 * Shows one career chapter as a list of experience buttons beside a shared row of sub-level
 * indicators, and turns the player's choice into the record of a run. DrawScreen works in a fixed
 * order: LevelsScreen finds the chapter and makes its panel, the indicators are collected, Init
 * loads the progress and connects the buttons, and ShowScreen selects an experience. A clicked
 * experience goes through ButtonClicked and SublevelSelection to SubButtonSelection, where a
 * clicked indicator enters directly; RewardGetting then sets up the play button. The experience is
 * held in currentBtn and the sub-level in the "SublevelSelection" preference, and Begin reads
 * both. BackButton destroys the chapter objects, so the chapter screen has to load them again.
 */
using System.Globalization;
using Motorman.Engine.UI;

namespace Motorman.Career;

/// <summary>
/// The level screen: the experiences of the chosen chapter with their sub-levels (locked, playable or ticked),
/// the info panel of the open experience, and the start of the chosen sub-level as a career run.
/// </summary>
public sealed class CareerLevelSelections : MenuScreen
{
    public const string Title = "Career";
    public const string BarText = "Experience";
    public const string PlayCaption = "Play";
    public const string LockedCaption = "Locked";
    public static readonly Color32 OpenExperience = new(255, 173, 0, 255);

    public GameObject? Chapter;
    public GameObject? chapterUiObject;
    /// <summary>
    /// Holds the experiences that are present, in chapter order; currentBtn, indexChecker and the
    /// parameter e all index this array.
    /// </summary>
    public ChapterExperience[] levels = Array.Empty<ChapterExperience>();
    /// <summary>
    /// The copied experience buttons; position k belongs to levels[k], which is how ButtonClicked
    /// and RefreshButton pair them.
    /// </summary>
    public List<GameObject> detailsElement = new();
    /// <summary>
    /// One row of indicators serves all the experiences, so it shows whichever one went through
    /// SublevelSelection last.
    /// </summary>
    public List<LevelInfo> levelIndication = new();
    public GameObject? inforArea;
    public GameObject? duplicateInfo;
    /// <summary>
    /// Index of the experience whose info panel is open, or -1 for none. It differs from
    /// currentBtn, which keeps its value when the panel is closed, so the experience can still be
    /// played.
    /// </summary>
    public int indexChecker = -1;
    /// <summary>
    /// Chapter index read from "SelectedCity"; it ends the "SelectedExperience" key, so each
    /// chapter remembers its own experience, chapter 1 under "SelectedExperience1".
    /// </summary>
    public int current_index;
    public GameObject? content;
    public GameObject? subScreen;
    public Color selectionColor;
    public TaskHandle? internetCheck;
    /// <summary>The open experience's title and the run of the sub-level to play.</summary>
    public Text? experienceTitle;
    public Text? levelDetails;

    /// <summary>
    /// The value lives in FrontEndState.Current and not in the screen object, so replacing the
    /// screen does not reset it.
    /// </summary>
    public static int currentBtn { get => FrontEndState.Current.careerCurrentExperience; set => FrontEndState.Current.careerCurrentExperience = value; }
    public static int chapterRewardData { get => FrontEndState.Current.careerRewardData; set => FrontEndState.Current.careerRewardData = value; }

    // ---- drawing --------------------------------------------------------------------------------

    public override void DrawScreen()
    {
        // This check has to come first: Init uses Chapter without a null test, and LevelsScreen
        // returns true only when Chapter is alive and carries ChapterData.
        if (!LevelsScreen())
        {
            Log.Warning("CareerLevelSelections: no chapter object to show; back to the chapters");
            ui.DrawMenu(MenuType.CarrierSelectionMenu);
            return;
        }
        current_index = Prefs.GetInt("SelectedCity");
        MakeInfoPanel();
        levelIndication.Clear();
        // Inactive children are passed over, so an indicator's index is its place among the active
        // ones in the grid. The list must be full before Init and ShowScreen, which add its
        // buttons to the navigation and draw the sub-level states on it.
        var grid = chapterUiObject != null ? chapterUiObject.transform.Find("Grid") : null;
        if (grid != null)
            for (int i = 0; i < grid.childCount; i++)
            {
                var child = grid.GetChild(i);
                var info = child.gameObject.activeSelf ? child.GetComponent<LevelInfo>() : null;
                if (info != null) levelIndication.Add(info);
            }
        // Init fills in the completion states and makes the buttons, and ShowScreen reads both;
        // the other way round it would draw every sub-level as locked.
        Init();
        ShowScreen();
        RefreshButtons();
        if (canvas != null) canvas.SetActive(true);
        if (ui.mainmenu != null && ui.mainmenu.gameTitles != null) ui.mainmenu.gameTitles.SetActive(false);
    }

    /// <summary>The chosen chapter's level panel and experiences, every sub-level locked until the saved
    /// progress says otherwise. False when there is no chapter object to show.</summary>
    public bool LevelsScreen()
    {
        var chapters = ui.CareerSelectionMenu as CareerSelectionMenu;
        int index = Game.chapter;
        // A living Chapter, such as the one CareerSelectionMenu.OpenLevels hands over, is kept.
        // The chapter screen's array is asked only when there is none, and only within its bounds.
        if (!EngineObject.IsAlive(Chapter) && chapters != null && index >= 0 && index < chapters.chapter.Length) Chapter = chapters.chapter[index];
        var data = CareerProgress.ChapterOf(Chapter);
        if (data == null) return false;
        // The panel is made anew on each draw, so the previous one has to go or two would lie on
        // top of each other.
        if (EngineObject.IsAlive(chapterUiObject)) EngineObject.Destroy(chapterUiObject!);
        chapterUiObject = null;
        if (data.chapterLevelUI != null)
        {
            chapterUiObject = EngineObject.Instantiate(data.chapterLevelUI, canvas != null ? canvas.transform : transform);
            chapterUiObject.SetActive(true);
            chapterUiObject.transform.localPosition = Vector3.Zero;
            var rect = chapterUiObject.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = new Vector2(300f, -180f);
            chapterUiObject.transform.localScale = new Vector3(index == 0 ? 1f : 4f);
        }
        var list = new List<ChapterExperience>();
        for (int e = 0; e < data.levels.Length; e++)
        {
            var experience = data.Experience(e);
            // A missing experience is left out and the later ones move up, so an index into levels
            // counts only those present.
            if (experience == null) continue;
            experience.transform.localScale = Vector3.One;
            list.Add(experience);
        }
        levels = list.ToArray();
        // Null progress locks every sub-level and sets the counts to zero; the LevelsData call in
        // Init opens them again from the saved record.
        CareerProgress.LevelsData(Chapter!, null);
        return true;
    }

    /// <summary>The states of the chosen chapter's sub-levels from the saved progress.</summary>
    public void LevelsData()
    {
        var saved = CareerProgress.saveData;
        int c = Game.chapter;
        // An index outside the saved record passes null, which leaves the whole chapter locked
        // instead of failing.
        if (EngineObject.IsAlive(Chapter))
            CareerProgress.LevelsData(Chapter!, c >= 0 && c < saved.chapterClass.Count ? saved.chapterClass[c] : null);
    }

    void MakeInfoPanel()
    {
        if (EngineObject.IsAlive(duplicateInfo)) EngineObject.Destroy(duplicateInfo!);
        duplicateInfo = null;
        if (inforArea == null || content == null) return;
        // The copy sits inside the scrolling list so that ButtonClicked can move it below the open
        // experience. It starts hidden, and without a template or a list duplicateInfo stays null
        // and the panel is skipped.
        duplicateInfo = EngineObject.Instantiate(inforArea, content.transform);
        duplicateInfo.name = "Info";
        duplicateInfo.SetActive(false);
    }

    public override void Init()
    {
        Game.gamemode = GameMode.career_mode;
        GameAnalytics.Send("menu", "career", "careerlevelselection");
        if (subScreen != null) subScreen.SetActive(true);
        // The record is loaded and the chapter index set before LevelsData, because LevelsData
        // picks its entry by that index.
        CareerProgress.Deserialize();
        Game.chapter = Prefs.GetInt("SelectedCity");
        LevelsData();

        // The buttons of an earlier draw are destroyed and the lists emptied first, otherwise each
        // visit would add another set.
        foreach (var old in detailsElement) if (EngineObject.IsAlive(old)) EngineObject.Destroy(old);
        detailsElement.Clear();
        navigation.Clear();
        var buttons = Chapter!.transform.Find(ChapterData.ButtonsParent);
        if (buttons != null && content != null)
        {
            for (int k = 0; k < buttons.childCount; k++)
            {
                var copy = EngineObject.Instantiate(buttons.GetChild(k).gameObject, content.transform);
                copy.name = buttons.GetChild(k).gameObject.name;
                copy.SetActive(true);
                copy.transform.localScale = Vector3.One;
                // The handler needs its own copy: a for loop has one k for all its closures, and
                // after the loop each button would report the final count.
                int index = k;
                var button = copy.GetComponent<Button>();
                MenuWidgets.Connect(button, () => ButtonClicked(index));
                if (button != null)
                {
                    MenuLook.AddFocusFrame(button);
                    navigation.Add(button);
                }
                detailsElement.Add(copy);
            }
        }
        // The indicators join the navigation after the experiences and before the play button.
        for (int j = 0; j < levelIndication.Count; j++)
        {
            var b = levelIndication[j].GetComponent<Button>();
            if (b != null) navigation.Add(b);
        }

        var bar = ui.bottomBar;
        if (bar != null)
        {
            bar.Show(BarText, PlayCaption, false);
            MenuWidgets.SetActive(bar.select, true);
            MenuWidgets.SetCaption(bar.select, PlayCaption);
            // This is the first connection only; RewardGetting clears it and connects Begin or
            // RewardAds according to the sub-level shown.
            bar.ConnectSelect(Begin);
            bar.ConnectBack(BackButton);
            if (bar.select != null) navigation.Add(bar.select);
        }
        selectionColor = new Color32(76, 178, 219, 255);
        // A watch still running from an earlier Init is stopped, so two of them do not wait side
        // by side.
        if (internetCheck != null) internetCheck.Stop();
        internetCheck = StartTask(WatchNetwork());
    }

    /// <summary>
    /// Waits a frame at a time until the network is reachable, asks once for the rewarded adverts
    /// and drops its own handle, so later code does not stop a finished task.
    /// </summary>
    IEnumerator<Wait> WatchNetwork()
    {
        while (!Reachability.IsReachable) yield return Wait.NextFrame;
        AdScript.instance?.LoadRewardsAds();
        internetCheck = null;
    }

    public override void ShowScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(title);
        // The stored index is bounded by the experiences present: with three of them a stored 7
        // becomes 2. With none it becomes 0, and the calls below return at their range check.
        currentBtn = Math.Clamp(Prefs.GetInt("SelectedExperience" + current_index.ToString(CultureInfo.InvariantCulture)), 0, Math.Max(0, levels.Length - 1));
        // Without this reset, ButtonClicked could take the remembered experience for the open one
        // and close its panel instead of opening it.
        indexChecker = -1;
        for (int e = 0; e < levels.Length; e++) SublevelSelection(e);
        // The indicators are shared, so after the loop they show the last experience; this pass
        // puts them, and the stored sub-level, back on the selected one.
        SublevelSelection(currentBtn);
        ButtonClicked(currentBtn);
        base.ShowScreen();
    }

    /// <summary>Each experience button shows its finished sub-levels as text and as its bar.</summary>
    void RefreshButtons()
    {
        for (int e = 0; e < detailsElement.Count && e < levels.Length; e++) RefreshButton(e);
    }

    void RefreshButton(int e)
    {
        if (e < 0 || e >= detailsElement.Count || e >= levels.Length || !EngineObject.IsAlive(detailsElement[e])) return;
        var experience = detailsElement[e].GetComponent<Experience>();
        if (experience == null) return;
        int done = levels[e].levelCompletion;
        // Both figures use BarSteps as the full amount: two finished sub-levels give "2/3" and a
        // fill of about 0.67. The cast to float matters, since whole-number division would give 0.
        MenuWidgets.SetText(experience.lecelCompletion, done.ToString(CultureInfo.InvariantCulture) + "/" + CareerProgress.BarSteps.ToString(CultureInfo.InvariantCulture));
        if (experience.completionBar != null) experience.completionBar.fillAmount = done / (float)CareerProgress.BarSteps;
    }

    // ---- the experiences ------------------------------------------------------------------------

    public void ButtonClicked(int e)
    {
        if (e < 0 || e >= levels.Length) return;
        // A second click on the open experience only folds its panel away; currentBtn stays, and
        // the steps after the if still run.
        if (e == indexChecker)
        {
            if (duplicateInfo != null) duplicateInfo.SetActive(false);
            indexChecker = -1;
        }
        else
        {
            for (int k = 0; k < detailsElement.Count; k++)
            {
                var graphic = detailsElement[k].GetComponent<Image>();
                // The colour is set on every button, so the one opened before goes back to white
                // without being remembered.
                if (graphic != null) graphic.color = k == e ? OpenExperience : Color.white;
            }
            currentBtn = e;
            indexChecker = e;
            if (duplicateInfo != null)
            {
                duplicateInfo.SetActive(true);
                // With the panel and the buttons as the list's only children, place e + 1 is right
                // below button e: for e = 0 the panel becomes the second child. The upper bound
                // keeps the last experience within the child count.
                duplicateInfo.transform.SetSiblingIndex(Math.Min(e + 1, duplicateInfo.transform.parent!.childCount - 1));
                duplicateInfo.transform.localScale = Vector3.One;
                var details = duplicateInfo.GetComponent<ChapterDetails>();
                if (details != null)
                {
                    MenuWidgets.SetText(details.chapterName, levels[e].title);
                    MenuWidgets.SetText(details.chapterDescription, levels[e].Description);
                    if (details.BgImage != null) details.BgImage.sprite = levels[e].thumbNail;
                }
            }
        }
        Prefs.SetInt("SelectedExperience" + current_index.ToString(CultureInfo.InvariantCulture), e);
        SublevelSelection(e);
    }

    /// <summary>The sub-level indicators of experience <paramref name="e"/>: lock, open lock or tick, each
    /// choosing its sub-level; the sub-level to play is the next one, or the first again when all are done.</summary>
    public void SublevelSelection(int e)
    {
        if (e < 0 || e >= levels.Length) return;
        var experience = levels[e];
        // Only pairs of a sub-level and an indicator are used: five sub-levels on three indicators
        // show three, and two sub-levels hide the third indicator.
        int count = Math.Min(experience.levels.Length, levelIndication.Count);
        for (int j = 0; j < levelIndication.Count; j++) levelIndication[j].gameObject.SetActive(j < count);
        for (int j = 0; j < count; j++)
        {
            var indicator = levelIndication[j];
            indicator.gameObject.SetActive(true);
            if (indicator.lockAndUnlock != null) indicator.lockAndUnlock.sprite = null;
            // The tick is set here because SubButtonSelection sets it only when the whole
            // experience is finished.
            if (experience.levels[j].completionState == CompletionState.Finished && indicator.lockAndUnlock != null)
                indicator.lockAndUnlock.sprite = indicator.tickSprite;
            int sub = j;
            // The earlier handler belonged to whichever experience was shown before, so each pass
            // connects the indicator to this e and its own copy of j.
            MenuWidgets.Connect(indicator.GetComponent<Button>(), () => SubButtonSelection(e, sub, true));
            SubButtonSelection(e, j, false);
        }
        RefreshButton(e);
        // The loop ends on the last sub-level, which is often locked and would leave the play
        // button disabled. Ending on the first one, which is open once progress is loaded, enables
        // it again; the stored sub-level still decides what is played.
        if (count > 0) SubButtonSelection(e, 0, false);
    }

    public void SubButtonSelection(int e, int j, bool clicked)
    {
        // The check on j also proves that the indicator list is not empty, which the use of
        // levelIndication[0] below relies on.
        if (e < 0 || e >= levels.Length || j < 0 || j >= levels[e].levels.Length || j >= levelIndication.Count) return;
        foreach (var indicator in levelIndication) Tint(indicator, MenuLook.Unselected);
        var level = levels[e].levels[j];
        var bar = ui.bottomBar;
        if (clicked)
        {
            Tint(levelIndication[j], MenuLook.Selected);
            // A click is stored even for a locked sub-level; RewardGetting then disables the play
            // button, and Begin checks the state once more.
            Prefs.SetInt("SublevelSelection", j);
        }
        else
        {
            Tint(levelIndication[0], MenuLook.Selected);
            MenuWidgets.SetCaption(bar != null ? bar.select : null, PlayCaption);
            if (bar != null && bar.select != null) bar.select.interactable = true;
            var image = levelIndication[j].lockAndUnlock;
            // This is how drawing finds the sub-level to play. With one of three finished the
            // states are Finished, Playable and Unlock: the first stores nothing, the second
            // stores 1 and the third only gets its lock, so "SublevelSelection" ends at 1.
            switch (level.completionState)
            {
                case CompletionState.Playable:
                    if (image != null) image.sprite = levelIndication[j].unlockSprite;
                    Prefs.SetInt("SublevelSelection", j);
                    break;
                // Despite its name, Unlock marks a sub-level that is still closed: LevelsData
                // gives it to each one before opening any, and Begin refuses it.
                case CompletionState.Unlock:
                    if (image != null) image.sprite = levelIndication[j].lockSprite;
                    break;
                case CompletionState.Finished:
                    var ladder = levels[e].levels;
                    // Sub-levels are finished in order, so a finished last one means all are done,
                    // and the choice goes back to the first for a replay.
                    if (ladder[^1].completionState == CompletionState.Finished)
                    {
                        if (image != null) image.sprite = levelIndication[j].tickSprite;
                        Prefs.SetInt("SublevelSelection", 0);
                    }
                    break;
            }
        }
        RewardGetting(e, j);
        // While drawing, j is just the indicator being drawn, so the details follow the stored
        // sub-level; after a click the two are the same.
        ShowLevelDetails(e, clicked ? j : Prefs.GetInt("SublevelSelection"));
    }

    void ShowLevelDetails(int e, int j)
    {
        var level = levels[e].Level(j);
        MenuWidgets.SetText(experienceTitle, levels[e].title);
        // The stored sub-level can come from another experience and lie past this one's end, in
        // which case the text is emptied.
        if (level == null)
        {
            MenuWidgets.SetText(levelDetails, "");
            return;
        }
        var text = new System.Text.StringBuilder();
        // Indices start at 0 and the text at 1, so j = 0 of three reads "Level 1 of 3"; the
        // stations follow, joined by " > ".
        text.Append("Level ").Append(j + 1).Append(" of ").Append(levels[e].levels.Length).Append('\n');
        for (int i = 0; i < level.stationId.Count; i++)
        {
            if (i > 0) text.Append(" > ");
            text.Append(StationIds.NameOf(level.stationId[i]).Replace('_', ' '));
        }
        text.Append('\n').Append(level.time).Append(", ").Append(level.weather);
        if (level.completionState == CompletionState.Finished) text.Append("  (done)");
        MenuWidgets.SetText(levelDetails, text.ToString());
    }

    static void Tint(LevelInfo indicator, Color32 colour)
    {
        var graphic = indicator.GetComponent<Image>();
        if (graphic != null) graphic.color = colour;
    }

    /// <summary>What the play button does for sub-level <paramref name="j"/>: nothing for a locked one;
    /// otherwise the run, after a rewarded advert when one is owed.</summary>
    public void RewardGetting(int e, int j)
    {
        // Indexes levels without a range check, so a caller must pass a valid pair, as
        // SubButtonSelection does after its own test.
        var bar = ui.bottomBar;
        if (bar == null) return;
        if (bar.adIcon != null) bar.adIcon.SetActive(false);
        // The old handler is removed before the lock test, so a locked sub-level leaves nothing
        // connected to the button.
        bar.select?.onClick.RemoveAllListeners();
        if (levels[e].levels[j].completionState == CompletionState.Unlock)
        {
            MenuWidgets.SetCaption(bar.select, LockedCaption);
            if (bar.select != null) bar.select.interactable = false;
            return;
        }
        AdScript.instance?.LoadRewardsAds();
        MenuWidgets.SetActive(bar.select, true);
        // An advert is owed when "WatchInterAds" is not zero and adverts are wanted; either one
        // alone leaves the button starting the run directly.
        bool owed = Prefs.GetInt("WatchInterAds", 0) != 0 && AdScript.advertsWanted;
        if (owed)
        {
            if (bar.adIcon != null) bar.adIcon.SetActive(true);
            bar.ConnectSelect(RewardAds);
        }
        else bar.ConnectSelect(Begin);
        MenuWidgets.SetCaption(bar.select, PlayCaption);
        if (bar.select != null) bar.select.interactable = true;
    }

    /// <summary>The run after a rewarded advert; when none can be shown the run starts all the same.</summary>
    public void RewardAds()
    {
        chapterRewardData = currentBtn;
        var ads = AdScript.instance;
        if (ads == null || !EngineObject.IsAlive(ads))
        {
            Begin();
            return;
        }
        ads.rewardLevelButton = currentBtn;
        // Begin is passed on as the continuation, so the run's own checks are made after the offer
        // and not before it.
        ads.OfferRewardedOrContinue(Begin);
    }

    /// <summary>Starts the chosen sub-level as a career run.</summary>
    public void Begin()
    {
        if (currentBtn < 0 || currentBtn >= levels.Length) return;
        var experience = levels[currentBtn];
        int sub = Prefs.GetInt("SublevelSelection");
        var level = experience.Level(sub);
        // The preference may name a locked sub-level or one this experience lacks, so the state is
        // tested here again and nothing has been changed when the run is refused.
        if (level == null || level.completionState == CompletionState.Unlock)
        {
            Log.Warning("CareerLevelSelections: level " + sub + " of " + experience.title + " is not open; the run is not started");
            return;
        }
        GameAnalytics.Send("career", "played", "sucess");
        // The record points back to its chapter so that BackButton can destroy it and
        // LoadAbsentChapters can put it back in its slot after the run.
        level.chapterLevel_Object = Chapter;
        // With this flag set, the chapter screen opens this chapter's levels as soon as it is
        // drawn again.
        Game.chapteravailable = true;
        Game.gamemode = GameMode.career_mode;
        // The chapter has to outlive the scene change, because the run's record goes with it.
        if (Chapter != null) EngineObject.DontDestroyOnLoad(Chapter);
        Game.gameData = level;
        var engines = MenuDovrane.allAssetManager;
        var engineInfo = engines != null && EngineObject.IsAlive(engines.Infos[CatalogueSlots.Engine]) ? engines.Infos[CatalogueSlots.Engine]!.GetComponent<EngineInfo>() : null;
        if (engineInfo != null)
            foreach (var engine in engineInfo.engineClass)
            {
                var abc = engine != null ? engine.GetComponent<AssetBundleClass>() : null;
                // Only the engine whose bundle id matches the level's train gets the passenger
                // job; the others keep theirs.
                if (abc != null && abc.id == level.train.ID) engine!.jobType = JobType.Passenger;
            }
        if (internetCheck != null) { internetCheck.Stop(); internetCheck = null; }
        ClearScreen();
        if (canvas != null) canvas.SetActive(false);
        ui.DrawMenu(MenuType.LoadingScreen);
    }

    public override void BackButton()
    {
        if (internetCheck != null) { internetCheck.Stop(); internetCheck = null; }
        // Cleared before the chapter screen is drawn, which would otherwise open this level screen
        // again at once.
        Game.chapteravailable = false;
        var data = Game.gameData;
        // Read before anything is destroyed, since the test at the end needs to know which chapter
        // the current record belonged to.
        var chapterObject = data != null && EngineObject.IsAlive(data) ? data.chapterLevel_Object : null;
        if (EngineObject.IsAlive(chapterObject)) EngineObject.Destroy(chapterObject!);
        Game.gamemode = GameMode.playnow;
        ClearScreen();
        if (ui.CareerSelectionMenu is CareerSelectionMenu chapters)
        {
            // Each slot is emptied as well as destroyed, so LoadAbsentChapters sees it as absent
            // and makes a new object.
            for (int i = 0; i < chapters.chapter.Length; i++)
            {
                if (EngineObject.IsAlive(chapters.chapter[i])) EngineObject.Destroy(chapters.chapter[i]!);
                chapters.chapter[i] = null;
            }
        }
        // This may be one of the objects just destroyed; the IsAlive test avoids a second Destroy,
        // and the null makes LevelsScreen look in the chapter array again.
        if (EngineObject.IsAlive(Chapter)) EngineObject.Destroy(Chapter!);
        Chapter = null;
        // A career level's record went with its chapter: the other modes get a run record of their own.
        if (data != null && ReferenceEquals(data.chapterLevel_Object, chapterObject) && chapterObject != null)
        {
            // Reached only when the current record belonged to a chapter. The new one sits on an
            // object of its own that survives scene changes; a record without a chapter is left in
            // use.
            var record = new GameObject("GameData");
            EngineObject.DontDestroyOnLoad(record);
            Game.gameData = record.AddComponent<GameData>();
        }
        ui.DrawMenu(MenuType.CarrierSelectionMenu);
    }

    public override void ClearScreen()
    {
        if (duplicateInfo != null && EngineObject.IsAlive(duplicateInfo)) duplicateInfo.SetActive(false);
        // With no panel marked as open, the next ButtonClicked opens one instead of closing it.
        indexChecker = -1;
        base.ClearScreen();
    }

    // ---- making --------------------------------------------------------------------------------

    public static MenuScreen Make(MenuBuildContext c)
    {
        // Builds the fixed parts only; the experience buttons and the sub-level panel come from
        // the chapter when the screen is drawn.
        var s = c.panel.AddComponent<CareerLevelSelections>();
        s.canvas = c.panel;
        s.title = Title;
        var sub = MenuLook.Rect(c.panel.transform, "SubScreen", 1200f, 560f, 0f, 0f);
        s.subScreen = sub.gameObject;
        var scroll = UiFactory.CreateScrollView(sub.transform, "Experiences", new Vector2(600f, 520f), 12f, new Vector2(-280f, 0f));
        var column = scroll.content!.GetComponent<VerticalLayoutGroup>();
        if (column != null) column.spacing = 8f;
        s.content = scroll.content!.gameObject;
        // The info panel: the experience's picture, title and description.
        var info = MenuLook.Card(c.panel.transform, "InfoArea", 560f, 170f, 0f, 0f);
        var details = info.gameObject.AddComponent<ChapterDetails>();
        details.BgImage = MenuLook.Box(info.transform, "picture", 192f, 120f, -170f, 0f, Color.white);
        details.chapterName = MenuLook.Label(info.transform, "name", "", MenuLook.BodySize, 320f, 30f, 100f, 55f, MenuLook.Accent, TextAnchor.MiddleLeft, bold: true);
        details.chapterDescription = MenuLook.Label(info.transform, "description", "", MenuLook.SmallSize, 320f, 100f, 100f, -15f, MenuLook.TextBright, TextAnchor.UpperLeft);
        details.chapterDescription.horizontalOverflow = HorizontalWrapMode.Wrap;
        // This card is only the template that MakeInfoPanel copies into the list, so it stays
        // hidden itself.
        info.gameObject.SetActive(false);
        s.inforArea = info.gameObject;
        s.experienceTitle = MenuLook.Label(sub.transform, "ExperienceTitle", "", MenuLook.HeadingSize, 520f, 50f, 300f, 160f, MenuLook.Accent, bold: true);
        s.levelDetails = MenuLook.Label(sub.transform, "LevelDetails", "", MenuLook.BodySize, 520f, 140f, 300f, 60f, MenuLook.TextBright);
        return s;
    }
}
