/*
 * Tests CareerProgress, which keeps one count of completed sub-levels per experience and chapter
 * as encoded text in Prefs and turns the counts into states. Typically StoreProgress or Firsttime
 * puts a record in place, LevelsData applies one chapter's counts to its objects, and RecordWin
 * raises a count. Stored then decodes the text in Prefs, so the tests see what was really written
 * and not just the static saveData. Each test creates a HeadlessHost before it touches Prefs or
 * game objects.
 */
using Motorman.Career;
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Game.Tests.Services;
using static Motorman.CompletionState;

namespace Motorman.Game.Tests.Career;

public class CareerProgressTests
{
    /// <summary>
    /// Decodes anew on every call and ignores CareerProgress.saveData, so a change made only in
    /// memory does not show up here.
    /// </summary>
    static SavedData Stored() => SerializationMorvell.Decode<SavedData>(Prefs.GetString(CareerProgress.Key));

    /// <summary>
    /// Each argument is one chapter's counts: ([0, 0], [2, 1, 0]) stores two chapters with two and
    /// three experiences. Only Prefs is written, so the code under test has to read the record
    /// itself.
    /// </summary>
    static void StoreProgress(params int[][] chapters) =>
        Prefs.SetString(CareerProgress.Key, SerializationMorvell.Encode(new SavedData
        {
            chapterClass = chapters.Select(c => new Chapterdata { subLevelsCompleted = c.ToList() }).ToList(),
        }));

    [Fact]
    public void FirstStartStoresAZeroPerExperienceAndOpensOnlyTheFirstSubLevels()
    {
        using var host = new HeadlessHost();
        var mumbai = CareerFixture.Chapter("Mumbai", 3, 3, 3, 3);
        var chennai = CareerFixture.Chapter("Chennai", 3, 3, 3, 3);

        var data = CareerProgress.Firsttime([mumbai, chennai]);

        var stored = Stored();
        Assert.Equal(2, stored.chapterClass.Count);
        Assert.All(stored.chapterClass, c => Assert.Equal([0, 0, 0, 0], c.subLevelsCompleted));
        Assert.Same(data, CareerProgress.saveData);
        CareerProgress.LevelsData(mumbai, data.chapterClass[0]);
        // Unlock is the state of a sub-level that is still closed, whatever its name suggests;
        // Playable is the one open for play.
        for (int e = 0; e < 4; e++) Assert.Equal([Playable, Unlock, Unlock], CareerFixture.States(mumbai, e));
        // LevelsData also links the sub-levels back to their chapter object; the last one of each
        // experience is looked at.
        Assert.All(mumbai.GetComponent<ChapterData>()!.levels, l => Assert.Same(mumbai, l.GetComponent<ChapterExperience>()!.levels[2].chapterLevel_Object));
    }

    /// <summary>
    /// A count of n finishes the sub-levels before index n, makes index n playable and keeps the
    /// rest closed: 2 gives Finished, Finished, Playable. At 3 none is left to play. The last
    /// number is the count held within 0 to 3.
    /// </summary>
    public static TheoryData<int, CompletionState[], int> Counts() => new()
    {
        { 0, [Playable, Unlock, Unlock], 0 },
        { 1, [Finished, Playable, Unlock], 1 },
        { 2, [Finished, Finished, Playable], 2 },
        { 3, [Finished, Finished, Finished], 3 },
        // Edited or foreign records: past the ladder finishes it, below zero is no progress.
        { 9, [Finished, Finished, Finished], 3 },
        { -4, [Playable, Unlock, Unlock], 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheCountOfAnExperienceGivesTheStateOfEachSubLevel(int count, CompletionState[] expected, int completion)
    {
        using var host = new HeadlessHost();
        var chapter = CareerFixture.Chapter("Mumbai", 3, 3);
        CareerProgress.LevelsData(chapter, new Chapterdata { subLevelsCompleted = [count, 1] });
        Assert.Equal(expected, CareerFixture.States(chapter, 0));
        Assert.Equal(completion, chapter.GetComponent<ChapterData>()!.Experience(0)!.levelCompletion);
        // The second experience has a count of 1 in every row, so an odd count in the first must
        // not spill over into it.
        Assert.Equal([Finished, Playable, Unlock], CareerFixture.States(chapter, 1));
    }

    [Fact]
    public void ListsOfTheWrongLengthAreBoundedByTheChapterAndTheSurplusIsKept()
    {
        using var host = new HeadlessHost();
        var chapter = CareerFixture.Chapter("Mumbai", 3, 3, 2);
        // Shorter than the chapter: the experiences past it stay locked.
        CareerProgress.LevelsData(chapter, new Chapterdata { subLevelsCompleted = [2] });
        Assert.Equal([Finished, Finished, Playable], CareerFixture.States(chapter, 0));
        // A missing count is not the same as 0: a count of 0 would make the first sub-level
        // playable, while here all three stay closed.
        Assert.Equal([Unlock, Unlock, Unlock], CareerFixture.States(chapter, 1));
        // Longer: read up to the chapter's experiences, and the menu's extension keeps the rest.
        StoreProgress([1, 0, 2, 3, 3]);
        var data = CareerProgress.Firsttime([chapter]);
        CareerProgress.LevelsData(chapter, data.chapterClass[0]);
        // The third experience has two sub-levels and a count of 2, so both are finished.
        Assert.Equal([Finished, Finished], CareerFixture.States(chapter, 2));
        Assert.Equal([1, 0, 2, 3, 3], Stored().chapterClass[0].subLevelsCompleted);
        // Completed is 1 + 0 + 2 = 3 and the total is 3 + 3 + 2 = 8; the two surplus counts stay
        // stored but are left out of the sum.
        Assert.Equal((3, 8), CareerProgress.Totals(chapter, null, data.chapterClass[0]));
    }

    [Fact]
    public void AChapterThatArrivesLaterIsPaddedWhenItIsThere()
    {
        using var host = new HeadlessHost();
        var mumbai = CareerFixture.Chapter("Mumbai", 3, 3);
        // The downloaded chapter is not loaded yet at the first opening.
        CareerProgress.Firsttime([mumbai, null]);
        // The absent chapter still gets an entry, with an empty list, so chapter indexes match the
        // record before its experiences are known.
        Assert.Empty(Stored().chapterClass[1].subLevelsCompleted);

        var chennai = CareerFixture.Chapter("Chennai", 3, 3, 3);
        var data = CareerProgress.Firsttime([mumbai, chennai]);
        Assert.Equal([0, 0, 0], Stored().chapterClass[1].subLevelsCompleted);
        CareerProgress.LevelsData(chennai, data.chapterClass[1]);
        Assert.Equal([Playable, Unlock, Unlock], CareerFixture.States(chennai, 2));
    }

    [Fact]
    public void AWinAdvancesOnlyThePlayableSubLevel()
    {
        using var host = new HeadlessHost();
        StoreProgress([0, 0], [2, 1, 0]);
        // The arguments are chapter, experience, sub-level and its state. The count of 2 becomes
        // 3, and the result tells whether a win was recorded.
        Assert.True(CareerProgress.RecordWin(1, 0, 2, Playable));
        Assert.Equal([3, 1, 0], Stored().chapterClass[1].subLevelsCompleted);
        // The replay of a finished sub-level changes nothing.
        Assert.False(CareerProgress.RecordWin(1, 1, 0, Finished));
        Assert.Equal([3, 1, 0], Stored().chapterClass[1].subLevelsCompleted);
        // Nor does a locked one, or an index that is not one.
        Assert.False(CareerProgress.RecordWin(1, 2, 2, Unlock));
        // Indexes past the end and below zero are refused with false and do not throw.
        Assert.False(CareerProgress.RecordWin(1, 999, 0, Playable));
        Assert.False(CareerProgress.RecordWin(-1, 0, 0, Playable));
        Assert.Equal([0, 0], Stored().chapterClass[0].subLevelsCompleted);
    }

    [Fact]
    public void TotalsCountPresentUnlockedChaptersOnly()
    {
        using var host = new HeadlessHost();
        var chapter = CareerFixture.Chapter("Mumbai", 3, 3, 3);
        var progress = new Chapterdata { subLevelsCompleted = [3, 1, 0] };
        // 3 + 1 + 0 = 4 finished out of 3 x 3 = 9. A null entry counts as unlocked, whereas a
        // locked entry or a missing chapter gives (0, 0).
        Assert.Equal("4/9", CareerProgress.TotalsText(CareerProgress.Totals(chapter, null, progress)));
        var locked = new GameObject("entry").AddComponent<ChapterClass>();
        locked.chapterLocked = true;
        Assert.Equal((0, 0), CareerProgress.Totals(chapter, locked, progress));
        Assert.Equal((0, 0), CareerProgress.Totals(null, null, progress));
    }

    /// <summary>
    /// The first text is not base64; the second has the form of base64 and still does not hold a
    /// record. Both have to be treated alike.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("QUJDRA==")]
    public void AnUndecodableRecordIsBackedUpBeforeAnyWriteAndLogged(string corrupt)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(CareerProgress.BackupKey);
        var mumbai = CareerFixture.Chapter("Mumbai", 3, 3);
        Prefs.SetString(CareerProgress.Key, corrupt);
        var before = CareerProgress.saveData;

        // Reading keeps the record in hand and the text where it is.
        Assert.Same(before, CareerProgress.Deserialize());
        Assert.Equal(corrupt, Prefs.GetString(CareerProgress.Key));
        Assert.Equal(corrupt, Prefs.GetString(CareerProgress.BackupKey));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error);

        // The menu's extension writes a fresh record; the unreadable text stays in the backup.
        CareerProgress.Firsttime([mumbai]);
        Assert.Equal([0, 0], Stored().chapterClass[0].subLevelsCompleted);
        Assert.Equal(corrupt, Prefs.GetString(CareerProgress.BackupKey));

        // So does a win recorded over an unreadable text.
        Prefs.SetString(CareerProgress.Key, corrupt + "x");
        // The stored text cannot be read, so the win builds on the record in memory: [0, 0]
        // becomes [0, 1]. The added "x" makes this text differ from the first, which shows that
        // the backup now holds the newer one.
        Assert.True(CareerProgress.RecordWin(0, 1, 0, Playable));
        Assert.Equal(corrupt + "x", Prefs.GetString(CareerProgress.BackupKey));
        Assert.Equal([0, 1], Stored().chapterClass[0].subLevelsCompleted);
    }
}
