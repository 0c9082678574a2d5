namespace Motorman.Driving;

public sealed partial class PlayerTrainManager
{
    /// <summary>Message shown when the run is completed.</summary>
    public const int SuccessMessage = 22;

    /// <summary>
    /// Ends the run once with message <paramref name="type"/> (22 success; 11, 13, 31 failure): the result goes to
    /// the settings store and the report opens. Started again after the end, it only refreshes the report's count.
    /// </summary>
    public IEnumerator<Wait> EndGameRoutine(int type)
    {
        if (gameState == GameState.playing)
        {
            guarded(() => AdScript.instance?.bannerHide(), "hiding the banner");
            guarded(() =>
            {
                var pause = PauseMenu;
                if (pause != null)
                {
                    pause.Hud_Component?.SetActive(false);
                    pause.gamemenu_Component?.SetActive(false);
                    pause.accel_percentage?.SetActive(false);
                }
            }, "hiding the desk");
            guarded(() => queue(type), "showing the end message");
            stationMissed = false;
            trainCurrentPos = 0f;
            limit = 0f;
            gameState = GameState.gameover;
            yield return Wait.NextFrame;

            if (type == SuccessMessage)
            {
                GameAnalytics.Send("gamestatus", "sucess", Game.gamemode.ToString());
                Prefs.SetInt("SimulationsCompleted", Prefs.GetInt("SimulationsCompleted", 0) + 1);
                if (Game.chapteravailable) guarded(recordCareerLevel, "recording the career level");
                Prefs.SetInt("ChapterCompleteData", Prefs.GetInt("ChapterCompleteData", 0) + 1);
            }
            else
            {
                GameAnalytics.Send("gamestatus", "failed", Game.gamemode.ToString());
                Prefs.SetInt("CareerFinished", 0);
            }
            guarded(() =>
            {
                var report = Game.inputController != null && EngineObject.IsAlive(Game.inputController)
                    ? Game.inputController.reportMenuManager : null;
                report?.SetValues(Game.gamemode);
            }, "opening the report");
        }

        var menu = Game.inputController != null && EngineObject.IsAlive(Game.inputController)
            ? Game.inputController.reportMenuManager : null;
        var count = menu != null ? menu.simulationCompletedValue : null;
        if (count != null) count.text = Prefs.GetInt("ChapterCompleteData", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Marks the level just driven as done in the saved career progress. The selection and the stored progress
    /// are the player's to edit, so every index is checked and a short list is padded with zeros.
    /// </summary>
    private static void recordCareerLevel()
    {
        int city = Prefs.GetInt("SelectedCity");
        if (city < 0 || city > 64)
        {
            Log.Error("PlayerTrainManager: career city " + city + " is out of range; the level is not recorded");
            return;
        }
        int experience = Prefs.GetInt("SelectedExperience" + city);
        int sublevel = Prefs.GetInt("SublevelSelection");
        if (experience < 0 || experience > 64 || sublevel < 0)
        {
            Log.Error("PlayerTrainManager: career experience " + experience + " or level " + sublevel + " is out of range; the level is not recorded");
            return;
        }
        var data = Game.gameData;
        if (data != null && data.completionState != CompletionState.Playable) return;

        SavedData saved;
        string stored = Prefs.GetString("ChapterComplete", "");
        if (stored.Length > 0 && SerializationMorvell.TryDecode<SavedData>(stored, out var read, out _) && read != null) saved = read;
        else saved = new SavedData();
        while (saved.chapterClass.Count <= city) saved.chapterClass.Add(new Chapterdata());
        var chapter = saved.chapterClass[city] ??= new Chapterdata();
        while (chapter.subLevelsCompleted.Count <= experience) chapter.subLevelsCompleted.Add(0);
        chapter.subLevelsCompleted[experience] = sublevel + 1;
        GameAnalytics.Send(((Route)city).ToString(), experience.ToString(System.Globalization.CultureInfo.InvariantCulture),
            chapter.subLevelsCompleted[experience].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetString("ChapterComplete", SerializationMorvell.Encode(saved));
    }
}
