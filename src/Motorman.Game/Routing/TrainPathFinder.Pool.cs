namespace Motorman.Routing;

/// <summary>
/// The records a route search works in, kept by the finder and reused by its next search, so that
/// the searches every train starts every few seconds make no new records: all they leave for the
/// collector is the small tasks each one runs (the outer task, the pipeline and the branches).
/// </summary>
public sealed partial class TrainPathFinder
{
    // Branch records and their entry marks live for one exploration: every candidate is dead once
    // the next exploration starts (a chosen one has been copied into a held record by then).
    [NonSerialized] private readonly List<PathType> searchRecords = new(RecordsUpFront);
    [NonSerialized] private int searchRecordsUsed;
    [NonSerialized] private readonly List<PathInfo> searchMarks = new(MarksUpFront);
    [NonSerialized] private int searchMarksUsed;

    // Grades live from one short-listing to the next.
    [NonSerialized] private readonly List<PathDetails> gradeRecords = new(GradesUpFront);
    [NonSerialized] private int gradeRecordsUsed;

    // The held route alternates between two records, so the one handed out last stays as it was
    // through the next choice too.
    [NonSerialized] private readonly PathType heldA = new(RecordRoom, held: true), heldB = new(RecordRoom, held: true);

    [NonSerialized] private bool heldNextB;

    // What the stores hold before the first search, so that a run does not spend its first hour growing
    // them one new record at a time as each train meets a busier junction than before. A route runs from
    // one platform to the next one or two stations on: a few dozen signals, boards and checkpoints, and a
    // search of the built-in routes keeps at most about fifteen branch records and ninety entry marks at
    // once. A larger search grows the stores as before.
    private const int RecordRoom = 64, RecordsUpFront = 24, MarksUpFront = 128, GradesUpFront = 16;

    private void recycleSearchRecords()
    {
        searchRecordsUsed = 0;
        searchMarksUsed = 0;
        if (searchRecords.Count == 0) fillStores();
    }

    private void fillStores()
    {
        for (int i = 0; i < RecordsUpFront; i++) searchRecords.Add(new PathType(RecordRoom));
        for (int i = 0; i < MarksUpFront; i++) searchMarks.Add(new PathInfo());
        for (int i = 0; i < GradesUpFront; i++) gradeRecords.Add(new PathDetails());
        if (paths.Capacity < RecordsUpFront) paths.Capacity = RecordsUpFront;
    }

    private PathType rentRecord()
    {
        PathType r;
        if (searchRecordsUsed < searchRecords.Count)
        {
            r = searchRecords[searchRecordsUsed];
            r.Reset();
        }
        else
        {
            r = new PathType(RecordRoom);
            searchRecords.Add(r);
        }
        searchRecordsUsed++;
        return r;
    }

    private PathType copyRecord(PathType p)
    {
        var r = rentRecord();
        r.CopyShared(p);
        return r;
    }

    private void addEntry(PathType p, TrackItem item, Direction d)
    {
        PathInfo mark;
        if (searchMarksUsed < searchMarks.Count)
        {
            mark = searchMarks[searchMarksUsed];
            mark.direction = d;
            mark.isCrossed = false;
        }
        else
        {
            mark = new PathInfo(d);
            searchMarks.Add(mark);
        }
        searchMarksUsed++;
        p.path.Add(item);
        p.directions.Add(mark);
    }

    private PathDetails rentGrade()
    {
        PathDetails d;
        if (gradeRecordsUsed < gradeRecords.Count)
        {
            d = gradeRecords[gradeRecordsUsed];
            d.Reset();
        }
        else
        {
            d = new PathDetails();
            gradeRecords.Add(d);
        }
        gradeRecordsUsed++;
        return d;
    }

    /// <summary>The chosen candidate copied into the held record not handed out now.</summary>
    private PathType holdChosen(PathType chosen)
    {
        var target = heldNextB ? heldB : heldA;
        if (ReferenceEquals(target, selected_path)) target = heldNextB ? heldA : heldB;
        heldNextB = !ReferenceEquals(target, heldB);
        target.Reset();
        target.AppendOwned(chosen);
        target.stations.AddRange(chosen.stations);
        target.isFullyFound = chosen.isFullyFound;
        if (chosen.path_details != null)
        {
            var details = target.heldDetails ??= new PathDetails();
            details.CopyFrom(chosen.path_details);
            target.path_details = details;
        }
        return target;
    }
}
