/*
 * Plays career mode through the menus in a headless host, from the chapter screen to the end of a
 * run and back. OpenMenus starts a host on a given settings file, OpenChapter goes on to a
 * chapter's level screen, and StepUntil advances frames until a condition holds. The tests share
 * the static state of the game and the stored preferences, so each one works in its own temporary
 * folder. An Autopilot component drives the train where a run has to be finished.
 */
using Motorman.Career;
using Motorman.Catalogue;
using Motorman.Content.Bundles;
using Motorman.Content.Career;
using Motorman.Content.Catalogue;
using Motorman.Content.Frontend;
using Motorman.Content.Sim;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Content.Tests.Career;

/// <summary>
/// The career end to end through the real menus, headless: the chapter screen, the level screen, a career
/// run of the first sub-level driven to its last station, the progress stored, and the next sub-level open
/// after the program starts again with the same settings file.
/// </summary>
public class CareerRunTests
{
    /// <summary>
    /// Thirty frames a second, half the usual rate of steps, to keep runs of many simulated minutes
    /// short; the waits below are turned into frames with it.
    /// </summary>
    const float FrameTime = 1f / 30f;

    /// <summary>
    /// Returns a host whose menus are ready to use; the caller owns it and has to dispose it.
    /// </summary>
    static HeadlessHost OpenMenus(string settingsFile)
    {
        var host = new HeadlessHost(new EngineOptions { settings = SettingsStore.Open(settingsFile) }, FrameTime);
        host.audio.advanceOnly = true;
        // Registration comes before the load, since the menu scene is made from what it registers.
        MenuSetup.Register();
        host.runtime.LoadSceneNow(GameScenes.Menu);
        StepUntil(host, () => MenuDovrane.uiManager != null && MenuDovrane.allAssetManager != null, 10f, "the menus start");
        return host;
    }

    /// <summary>
    /// The limit is simulated time, not clock time: 1500 seconds are about 45,000 frames. The
    /// condition is tested before each step, so one that already holds costs no frame, and once
    /// more by the assertion; a condition with side effects must bear that extra call.
    /// </summary>
    static void StepUntil(HeadlessHost host, Func<bool> done, float seconds, string what)
    {
        int frames = (int)(seconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++)
        {
            // Decoding goes on outside the simulated clock. Waiting here keeps a slow machine from
            // using up the frame limit while a bundle is still being read.
            var bundles = BundleLoader.For(host.runtime);
            while (bundles.decodingCount > 0) Thread.Sleep(1);
            host.Step();
        }
        Assert.True(done(), "timed out waiting until " + what);
    }

    /// <summary>
    /// Goes the way a player does, by drawing the chapter menu and clicking a button, with a step
    /// after each so the screens can settle. The chapter's object must be there already, because
    /// the level screen is expected one frame after the click.
    /// </summary>
    static (CareerSelectionMenu chapters, CareerLevelSelections levels) OpenChapter(HeadlessHost host, int chapterIndex)
    {
        var ui = MenuDovrane.uiManager!;
        ui.DrawMenu(MenuType.CarrierSelectionMenu);
        host.Step();
        var chapters = Assert.IsType<CareerSelectionMenu>(ui.CareerSelectionMenu);
        Assert.True(chapters.isShowing);
        chapters.chapterButton[chapterIndex].onClick.Invoke();
        host.Step();
        Assert.Equal(MenuType.CareerLevelSelection, ui.currentMenu);
        return (chapters, Assert.IsType<CareerLevelSelections>(ui.CareerLevelSelections));
    }

    [Fact]
    public void ALevelIsChosenPlayedAndWonAndTheNextOneIsOpenAfterARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Both hosts below open this one path; it is all that carries progress over the restart.
        string settings = Path.Combine(dir, "settings.json");
        try
        {
            // The block disposes the first host before the second opens the same file, as a real
            // exit would.
            using (var host = OpenMenus(settings))
            {
                var (chapters, levels) = OpenChapter(host, 0);
                // Taken from the chapter itself, so the expected text follows when levels are
                // added.
                int total = CareerProgress.Totals(chapters.chapter[0], null, null).total;
                Assert.Equal("0/" + total, chapters.progressStatus[0]!.text);
                // The first experience opens with its first sub-level the only one to play.
                var ladder = levels.levels[0].levels;
                // Despite its name, Unlock is the state of a sub-level that is still closed:
                // choosing the third one below turns the button to Locked.
                Assert.Equal([CompletionState.Playable, CompletionState.Unlock, CompletionState.Unlock], ladder.Select(l => l.completionState));
                Assert.Equal(0, Prefs.GetInt("SublevelSelection"));
                var play = MenuDovrane.uiManager!.bottomBar!.select!;
                Assert.Equal("Play", play.label!.text);
                Assert.True(play.interactable);
                // A locked sub-level cannot be started.
                levels.SubButtonSelection(0, 2, true);
                Assert.Equal("Locked", play.label!.text);
                Assert.False(play.interactable);
                // Going back to the open sub-level must make the button usable again, or the click
                // below would start nothing.
                levels.SubButtonSelection(0, 0, true);
                Assert.True(play.interactable);

                play.onClick.Invoke();
                // IsAlive and not a null check, since a static may still point at an object that
                // was destroyed with its scene.
                StepUntil(host, () => EngineObject.IsAlive(Game.playerTrainManager), 60f, "the career run's train is there");
                Assert.Equal(GameMode.career_mode, Game.gamemode);
                Assert.Equal(ExperiencesType.Early_Morning, Game.experience_type);
                Assert.NotNull(Game.CareerLevel);
                Assert.NotNull(Game.experience);
                var player = Game.playerTrainManager!;
                // Levers come first, because the autopilot has nothing to work without them.
                Autopilot.EnsureLevers();
                player.gameObject.AddComponent<Autopilot>().supervision = player;
                // Two waits are needed: before the start the state is not playing either, so the
                // second alone would end at once.
                StepUntil(host, () => player.gameState == GameState.playing, 60f, "the run starts");
                StepUntil(host, () => player.gameState != GameState.playing, 1500f, "the run ends");
                // The end of the run writes its result a frame after the end message.
                StepUntil(host, () => Prefs.GetInt("SimulationsCompleted") == 1, 5f, "the win is recorded");
                // The default is -1 as well, so a missing key and a stored -1 both pass.
                Assert.Equal(-1, Prefs.GetInt("CareerFinished", -1));
                var stored = SerializationMorvell.Decode<SavedData>(Prefs.GetString(CareerProgress.Key));
                // Entry 0 belongs to the first experience of the first chapter; one sub-level of
                // it is done.
                Assert.Equal(1, stored.chapterClass[0].subLevelsCompleted[0]);

                // The report leaves by itself for the menus, which open the same chapter's levels at once.
                StepUntil(host, () => MenuDovrane.uiManager is { } menus && EngineObject.IsAlive(menus) && menus.currentMenu == MenuType.CareerLevelSelection,
                    60f, "the menus are back on the chapter's levels");
                var back = Assert.IsType<CareerLevelSelections>(MenuDovrane.uiManager!.CareerLevelSelections);
                // Winning moves the ladder on by one step: the first is finished, the second opens
                // and the third stays closed.
                Assert.Equal([CompletionState.Finished, CompletionState.Playable, CompletionState.Unlock], back.levels[0].levels.Select(l => l.completionState));
                // Leaving the levels takes the chapter that came back from the run; the other modes get a record of their own.
                var levelRecord = Game.gameData;
                back.BackButton();
                host.Step();
                // The reference was taken before leaving, so it still names the old record; that
                // one must be destroyed, not reused.
                Assert.False(EngineObject.IsAlive(levelRecord));
                // A new record has to be in place at once, as the other modes read it without a
                // check of their own.
                Assert.True(EngineObject.IsAlive(Game.gameData));
                Assert.Null(Game.gameData!.chapterLevel_Object);
                Assert.False(Game.chapteravailable);
                // Career mode must not leak into a run that is started from another menu next.
                Assert.Equal(GameMode.playnow, Game.gamemode);
            }

            // The program starts again on the same settings file.
            using (var host = OpenMenus(settings))
            {
                var (chapters, levels) = OpenChapter(host, 0);
                int total = CareerProgress.Totals(chapters.chapter[0], null, null).total;
                // The same total as before the restart, now with one sub-level counted.
                Assert.Equal("1/" + total, chapters.progressStatus[0]!.text);
                var ladder = levels.levels[0].levels;
                Assert.Equal([CompletionState.Finished, CompletionState.Playable, CompletionState.Unlock], ladder.Select(l => l.completionState));
                // The selection moved from 0 to 1, so the screen offers the next open sub-level by
                // itself.
                Assert.Equal(1, Prefs.GetInt("SublevelSelection"));
                Assert.Equal(1, levels.levels[0].levelCompletion);
                // Each experience button shows its own experience's count.
                Assert.Equal("1/3", levels.detailsElement[0].GetComponent<Experience>()!.lecelCompletion!.text);
                // The neighbouring experience stays at zero, which shows that the win was booked
                // to one experience only.
                Assert.Equal("0/3", levels.detailsElement[1].GetComponent<Experience>()!.lecelCompletion!.text);

                // Leaving the levels takes the chapter objects away; the chapter screen shows again.
                levels.BackButton();
                host.Step();
                Assert.Equal(MenuType.CarrierSelectionMenu, MenuDovrane.uiManager!.currentMenu);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheDabbasOfADabbawalaRunRideInTheFirstCoach()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The host is declared inside the try, so it is disposed before the folder is deleted.
            using var host = OpenMenus(Path.Combine(dir, "settings.json"));
            // An advert is owed before the level, and none can be shown here: the level starts all the same.
            Prefs.SetInt("showAd", 1);
            Prefs.SetInt("WatchInterAds", 1);
            var (_, levels) = OpenChapter(host, 0);
            // Finds the experience by the type of its first sub-level and not by a fixed position,
            // so reordering the chapter does no harm.
            int dabbawala = Array.FindIndex(levels.levels, x => x.levels[0].Experience_Type == ExperiencesType.Dabbawala);
            levels.ButtonClicked(dabbawala);
            Assert.Equal(dabbawala, Prefs.GetInt("SelectedExperience0"));
            var bar = MenuDovrane.uiManager!.bottomBar!;
            Assert.True(bar.select!.interactable);
            // Only the icon tells of the advert; the button itself stays usable.
            Assert.True(bar.adIcon!.activeSelf, "the play button shows that an advert is owed");
            bar.select.onClick.Invoke();
            // Checked without a step in between: the click alone must lead to loading and not wait
            // for an advert.
            Assert.Equal(MenuType.LoadingScreen, MenuDovrane.uiManager.currentMenu);
            // The experience appears before its model does, so both are awaited.
            StepUntil(host, () => Game.experience != null && EngineObject.IsAlive(Game.experience.chapterModel), 60f, "the dabbas are placed");
            var dabbas = Game.experience!.chapterModel!;
            Assert.Equal(ExperiencesType.Dabbawala, Game.experience_type);
            Assert.Equal("Dabbas", dabbas.name);
            Assert.True(dabbas.activeInHierarchy);
            Assert.Equal(SceneNames.Interior, dabbas.transform.parent!.gameObject.name);
            // The chain runs from the model to the interior and on to the coach. Index 1 of the
            // list is the coach that the test's name calls the first.
            Assert.Same(Game.playerTrainManager!.coachlist[1].transform, dabbas.transform.parent.parent);
            // An exact zero shows that the model took its place from its new parent and kept no
            // offset from where it was made.
            Assert.Equal(Vector3Zero, dabbas.transform.localPosition);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    [Fact]
    public void AMaintenanceRunSlowsDownAtTheCrewsAndStillEndsInSuccess()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = OpenMenus(Path.Combine(dir, "settings.json"));
            var (_, levels) = OpenChapter(host, 0);
            int maintenance = Array.FindIndex(levels.levels, x => x.levels[0].Experience_Type == ExperiencesType.Maintenance);
            levels.ButtonClicked(maintenance);
            // Calls the start directly; the path through the play button is covered by the first
            // test.
            levels.Begin();
            StepUntil(host, () => EngineObject.IsAlive(Game.playerTrainManager) && Game.playerTrainManager!.gameState == GameState.playing, 60f, "the run starts");
            var player = Game.playerTrainManager!;
            Autopilot.EnsureLevers();
            player.gameObject.AddComponent<Autopilot>().supervision = player;
            // Latches: each stays true once set, because what they watch for lasts only part of
            // the run.
            bool halved = false, restoredAfter = false, message = false;
            StepUntil(host, () =>
            {
                // A value of 2 means the limits are halved, and any other value counts as restored
                // only after that. With the values 1, 2, 1 the first 1 sets nothing, the 2 sets
                // halved and the last 1 sets restoredAfter.
                if (Game.chapterSpeedLimitChanges == 2) halved = true;
                else if (halved) restoredAfter = true;
                // A message may have left the queue by the time it is on screen, so both the queue
                // and the shown text are searched, in every frame.
                var text = Motorman.Hud.MessageSystem.messageText;
                message |= Motorman.Hud.MessageSystem.queue.Contains(ChapterExperienceMechanism.MaintenanceMessage)
                    || (text != null && text.text.Contains("LINE MAINTENANCE", StringComparison.Ordinal));
                // Comes last, so the final frame is still looked at before the wait ends.
                return player.gameState != GameState.playing;
            }, 1500f, "the run ends");
            StepUntil(host, () => Prefs.GetInt("SimulationsCompleted") == 1, 5f, "the win is recorded");
            Assert.True(halved, "the limits were never halved near a crew");
            Assert.True(restoredAfter, "the limits were not given back after the crew");
            Assert.True(message, "the maintenance message was not shown");
            // The run has to finish with normal limits and not with a halving left over.
            Assert.Equal(1, Game.chapterSpeedLimitChanges);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheDownloadedChapterComesFromTheCacheIsExtendedAndOpensWhenItArrives()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-career-" + Guid.NewGuid().ToString("N"));
        string cache = Path.Combine(dir, "assets");
        Directory.CreateDirectory(cache);
        try
        {
            using var host = OpenMenus(Path.Combine(dir, "settings.json"));
            // The concrete type is needed because the test sets its cache folder, so the service
            // is unwrapped from its interface here.
            var service = Assert.IsType<AssetBundleDownload>(host.runtime.GetService<IAssetBundleDownload>());
            // Redirected before the chapter screen opens, which is when the cache is first asked
            // for the chapter.
            service.cacheFolder = cache;
            // The Chennai route, unit and chapter as the installer leaves them in the cache.
            foreach (var id in new[] { CatalogueIds.ChennaiRoute, CatalogueIds.ChennaiEmu, CatalogueIds.ChennaiChapter })
            {
                var abc = MenuDovrane.allAssetManager!.GetAssetFromID(id)!;
                // Gives the path for an asset even though nothing has been written there yet; the
                // bundle is then stored at exactly that place.
                Assert.True(BundleCache.TryFileOf(cache, abc, out var file));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, ContentBundles.Build(abc.server_link)!);
            }
            var ui = MenuDovrane.uiManager!;
            ui.DrawMenu(MenuType.CarrierSelectionMenu);
            var chapters = Assert.IsType<CareerSelectionMenu>(ui.CareerSelectionMenu);
            // A failed or empty answer from the cache makes no chapter.
            chapters.LoadedFromLocal(new DownloadResultDataNew { id = CatalogueIds.ChennaiChapter, success = false });
            // Success without an asset must be treated like a failure, or an empty chapter would
            // fill the slot.
            chapters.LoadedFromLocal(new DownloadResultDataNew { id = CatalogueIds.ChennaiChapter, success = true, asset = null });
            Assert.Null(chapters.chapter[1]);
            // Chosen before its object is here: the level screen waits for it.
            Assert.Null(chapters.chapter[1]);
            // The click comes while the slot is still null, so the menu must stay and remember the
            // choice until the chapter arrives.
            chapters.chapterButton[1].onClick.Invoke();
            Assert.Equal(MenuType.CarrierSelectionMenu, ui.currentMenu);
            // Nothing is clicked again; the level screen opens by itself.
            StepUntil(host, () => ui.currentMenu == MenuType.CareerLevelSelection, 30f, "the Chennai levels open");
            var levels = Assert.IsType<CareerLevelSelections>(ui.CareerLevelSelections);
            // The very object that arrived, not a second copy of it.
            Assert.Same(chapters.chapter[1], levels.Chapter);
            Assert.Equal(ChapterLevels.Chennai.Length, levels.levels.Length);
            // In a fresh record the first sub-level of each experience is open.
            Assert.All(levels.levels, x => Assert.Equal(CompletionState.Playable, x.levels[0].completionState));
            // The record was extended to the chapter once it arrived, and its total shows.
            var stored = SerializationMorvell.Decode<SavedData>(Prefs.GetString(CareerProgress.Key));
            // The stored list grows to one zero per experience once the length of the chapter is
            // known.
            Assert.Equal(Enumerable.Repeat(0, ChapterLevels.Chennai.Length), stored.chapterClass[1].subLevelsCompleted);
            // Each experience has three sub-levels, so a chapter of four would read 0/12.
            Assert.Equal("0/" + ChapterLevels.Chennai.Length * 3, chapters.progressStatus[1]!.text);

            // Its first level runs on the downloaded route, with the route's own experience component.
            levels.Begin();
            StepUntil(host, () => EngineObject.IsAlive(Game.playerTrainManager) && Game.experience != null, 90f, "the Chennai career run starts");
            Assert.Equal(Route.Chennai, Game.gameData!.route);
            Assert.Equal(ExperiencesType.Early_Morning, Game.experience_type);
            // The suffix is what instantiating adds to a name, so the component comes from the
            // copy of the route's own object and not from a built-in one.
            Assert.Equal(ContentBundles.CareerObject + "(Clone)", Game.experience!.gameObject.name);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ACorruptStoredProgressIsBackedUpWhenTheChapterScreenOpens()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string settings = Path.Combine(dir, "settings.json");
            using var host = OpenMenus(settings);
            // Stored after the menus have started but before the chapter screen is drawn, because
            // opening that screen is what reads the record.
            Prefs.SetString(CareerProgress.Key, "AAEAAAD/////garbage==");
            MenuDovrane.uiManager!.DrawMenu(MenuType.CarrierSelectionMenu);
            host.Step();
            // The unreadable text is kept letter for letter under the backup key, so nothing is
            // lost when the record is replaced.
            Assert.Equal("AAEAAAD/////garbage==", Prefs.GetString(CareerProgress.BackupKey));
            // The fresh record written in its place reads, with a zero per experience of the built-in chapter.
            var stored = SerializationMorvell.Decode<SavedData>(Prefs.GetString(CareerProgress.Key));
            var chapters = (CareerSelectionMenu)MenuDovrane.uiManager.CareerSelectionMenu!;
            // One entry per experience, so the fresh record can be indexed like one that was never
            // damaged.
            Assert.Equal(chapters.chapter[0]!.GetComponent<ChapterData>()!.levels.Length, stored.chapterClass[0].subLevelsCompleted.Count);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
