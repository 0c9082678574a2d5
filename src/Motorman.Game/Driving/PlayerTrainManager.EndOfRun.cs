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
    /// Marks the level just driven as done in the saved career progress: only a playable level (never the
    /// replay of a finished one) moves the count on. The selection and the stored progress are the player's to
    /// edit, so every index is checked; an unreadable stored record is backed up before it is written over.
    /// </summary>
    private static void recordCareerLevel()
    {
        int city = Prefs.GetInt("SelectedCity");
        int experience = Prefs.GetInt("SelectedExperience" + city);
        int sublevel = Prefs.GetInt("SublevelSelection");
        var data = Game.gameData;
        var state = data != null ? data.completionState : CompletionState.Playable;
        if (!CareerProgress.RecordWin(city, experience, sublevel, state)) return;
        GameAnalytics.Send(((Route)city).ToString(), experience.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (sublevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
