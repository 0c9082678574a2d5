using System.Globalization;

namespace Motorman.Career;

/// <summary>
/// The saved career progress and the rules that turn it into the state of each sub-level. The
/// record is kept as text under "ChapterComplete"; a text that does not decode is never written
/// over: it is copied under <see cref="BackupKey"/> first, and the menus keep the record they had.
/// Every index read from the record or the selection keys is the player's to edit, so each is
/// bounded by the chapter's own counts and anything past them is kept as it is.
/// </summary>
public static class CareerProgress
{
    public const string Key = "ChapterComplete";
    /// <summary>Where an undecodable "ChapterComplete" is kept before anything is written over it.</summary>
    public const string BackupKey = "ChapterCompleteBackup";
    /// <summary>The bar of an experience is full at this many finished sub-levels.</summary>
    public const int BarSteps = 3;

    /// <summary>The live record of the front end (the menu start-up's saveData).</summary>
    public static SavedData saveData
    {
        get => FrontEndState.Current.careerSaveData ??= new SavedData();
        set => FrontEndState.Current.careerSaveData = value;
    }

    /// <summary>Loads the stored record into <see cref="saveData"/> when there is one that decodes;
    /// an undecodable one is backed up and logged, and the record in hand is kept.</summary>
    public static SavedData Deserialize()
    {
        string stored = Prefs.GetString(Key, "");
        if (stored.Length == 0) return saveData;
        if (SerializationMorvell.TryDecode<SavedData>(stored, out var read, out var error) && read != null)
            saveData = read;
        else
            BackUp(stored, error);
        return saveData;
    }

    /// <summary>Writes <paramref name="data"/> under "ChapterComplete", backing up first a stored text
    /// that does not decode.</summary>
    public static void Store(SavedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string stored = Prefs.GetString(Key, "");
        if (stored.Length > 0 && !SerializationMorvell.TryDecode<SavedData>(stored, out _, out var error))
            BackUp(stored, error);
        Prefs.SetString(Key, SerializationMorvell.Encode(data));
    }

    static void BackUp(string stored, string error)
    {
        if (Prefs.GetString(BackupKey, "") != stored)
        {
            Prefs.SetString(BackupKey, stored);
            Log.Error("Career: the stored progress \"" + Key + "\" does not decode (" + error + "); its text ("
                + stored.Length.ToString(CultureInfo.InvariantCulture) + " characters) is kept under \"" + BackupKey + "\"");
        }
        else
            Log.Warning("Career: the stored progress \"" + Key + "\" still does not decode (" + error + "); its text is kept under \"" + BackupKey + "\"");
    }

    /// <summary>
    /// Loads the stored record, then gives it one entry per chapter and, for every chapter whose
    /// object is present, one element per experience (zeros appended, never any taken away), and
    /// stores it when anything was added. A chapter that arrives later (a download) is padded the
    /// next time this runs.
    /// </summary>
    public static SavedData Firsttime(IReadOnlyList<GameObject?> chapters)
    {
        var data = Deserialize();
        bool changed = false;
        for (int i = data.chapterClass.Count; i < chapters.Count; i++)
        {
            data.chapterClass.Add(new Chapterdata());
            changed = true;
        }
        for (int i = 0; i < chapters.Count; i++)
        {
            var chapter = ChapterOf(chapters[i]);
            if (chapter == null) continue;
            var list = (data.chapterClass[i] ??= new Chapterdata()).subLevelsCompleted;
            while (list.Count < chapter.levels.Length)
            {
                list.Add(0);
                changed = true;
            }
        }
        if (changed) Store(data);
        return data;
    }

    public static ChapterData? ChapterOf(GameObject? chapterObject) =>
        EngineObject.IsAlive(chapterObject) ? chapterObject!.GetComponent<ChapterData>() : null;

    /// <summary>
    /// The state of every sub-level of <paramref name="chapterObject"/> from its progress: the
    /// finished ones may be replayed, the next one is the only playable one, the rest are locked.
    /// An experience without an element stays locked; a count past the sub-levels finishes them all.
    /// </summary>
    public static void LevelsData(GameObject chapterObject, Chapterdata? progress)
    {
        var chapter = ChapterOf(chapterObject);
        if (chapter == null) return;
        for (int e = 0; e < chapter.levels.Length; e++)
        {
            var experience = chapter.Experience(e);
            if (experience == null) continue;
            experience.levelCompletion = 0;
            foreach (var level in experience.levels)
            {
                if (!EngineObject.IsAlive(level)) continue;
                level.completionState = CompletionState.Unlock;
                level.chapterLevel_Object = chapterObject;
            }
        }
        if (progress == null) return;
        int known = Math.Min(progress.subLevelsCompleted.Count, chapter.levels.Length);
        for (int e = 0; e < known; e++)
        {
            var experience = chapter.Experience(e);
            if (experience == null) continue;
            int n = experience.levels.Length;
            if (n == 0) continue;
            int d = Math.Clamp(progress.subLevelsCompleted[e], 0, n);
            SetState(experience.Level(0), CompletionState.Playable);
            if (d < n) SetState(experience.Level(d), CompletionState.Playable);
            for (int i = 0; i < d; i++) SetState(experience.Level(i), CompletionState.Finished);
            experience.levelCompletion = d;
        }
    }

    static void SetState(GameData? level, CompletionState state)
    {
        if (level != null) level.completionState = state;
    }

    /// <summary>Completed and total sub-levels of one chapter: counted only when its object is present
    /// and the chapter is not locked; each experience's count is bounded by its sub-levels.</summary>
    public static (int completed, int total) Totals(GameObject? chapterObject, ChapterClass? entry, Chapterdata? progress)
    {
        var chapter = ChapterOf(chapterObject);
        if (chapter == null || (entry != null && entry.chapterLocked)) return (0, 0);
        int completed = 0, total = 0;
        for (int e = 0; e < chapter.levels.Length; e++)
        {
            var experience = chapter.Experience(e);
            int n = experience != null ? experience.levels.Length : 0;
            total += n;
            if (progress != null && e < progress.subLevelsCompleted.Count)
                completed += Math.Clamp(progress.subLevelsCompleted[e], 0, n);
        }
        return (completed, total);
    }

    /// <summary>The chapter menu's text of one chapter: completed "/" total.</summary>
    public static string TotalsText((int completed, int total) totals) =>
        totals.completed.ToString(CultureInfo.InvariantCulture) + "/" + totals.total.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Records a won sub-level <paramref name="sublevel"/> of experience <paramref name="experience"/>
    /// of chapter <paramref name="city"/>: only a playable one (never a replay) advances the count,
    /// to one past it. Returns whether the record was stored.
    /// </summary>
    public static bool RecordWin(int city, int experience, int sublevel, CompletionState state)
    {
        if (state != CompletionState.Playable) return false;
        if (city < 0 || city > MaxIndex || experience < 0 || experience > MaxIndex || sublevel < 0 || sublevel > MaxIndex)
        {
            Log.Error("Career: chapter " + city + ", experience " + experience + ", level " + sublevel + " is out of range; the level is not recorded");
            return false;
        }
        // Start from what is stored; an undecodable text is backed up by the store below.
        var data = new SavedData();
        string stored = Prefs.GetString(Key, "");
        if (stored.Length > 0 && SerializationMorvell.TryDecode<SavedData>(stored, out var read, out _) && read != null) data = read;
        while (data.chapterClass.Count <= city) data.chapterClass.Add(new Chapterdata());
        var list = (data.chapterClass[city] ??= new Chapterdata()).subLevelsCompleted;
        while (list.Count <= experience) list.Add(0);
        list[experience] = sublevel + 1;
        Store(data);
        saveData = data;
        return true;
    }

    /// <summary>Chapters, experiences and sub-levels are a handful each; a larger index is not one.</summary>
    public const int MaxIndex = 64;
}
