/*
 * Works out in two stages which stations can be reached from a platform. On start, a platform
 * registers with the track manager, asks the pathfinder for the platforms beyond it in its
 * direction, and then raises IsPossible. calculatePossibleTargets later follows those lists from
 * platform to platform and gathers station ids, so its result is complete only once the platforms
 * it passes through have finished their own search.
 */
namespace Motorman.Track;

public sealed class StationStatusData
{
    public int total_platforms;
    public int available_platforms;
}

/// <summary>One platform of a station; at the start of a run it works out which stations lie beyond it.</summary>
public sealed class PlatformController : Component
{
    public Direction direction;
    public PlatformType platformType;
    public int station_id;
    public int platform_id;
    public PlatFormPosition platformPosition;
    public List<PlatformController> possible_targets = new();
    public List<int> possible_targets_ids = new();
    public bool IsPossible;

    [NonSerialized] private readonly HashSet<PlatformController> visited = new();

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        while (Game.pathfinder == null) yield return Wait.NextFrame;
        while (GameController.trackManager == null) yield return Wait.NextFrame;
        GameController.trackManager.platforms.Add(this);

        // Spread the searches of all platforms over several frames.
        yield return Wait.Frames(Rng.RangeInclusive(1, 9));

        var finder = Game.pathfinder;
        var item = GetComponent<TrackItem>();
        if (finder != null && item != null)
            possible_targets = new List<PlatformController>(finder.getAllPossibleStations(item, direction, false));
        else
            Log.Error("Platform " + name + " cannot look for the stations beyond it");

        yield return Wait.NextFrame;
        // Raised after a failed search too, with possible_targets left as it was.
        IsPossible = true;
    }

    /// <summary>
    /// Ids are appended to whatever the list already holds, and repeats go afterwards. This
    /// platform is not marked as visited beforehand, so a loop leading back to it adds its own
    /// station id.
    /// </summary>
    public void calculatePossibleTargets()
    {
        visited.Clear();
        for (int i = 0; i < possible_targets.Count; i++) addPossibleTarget(possible_targets[i]);
        visited.Clear();
        removeRepeatedIds();
    }

    public void addPossibleTarget(PlatformController pc)
    {
        // Platforms reach back to each other through loops of the network; visit each once.
        if (!visited.Add(pc)) return;
        possible_targets_ids.Add(pc.station_id);
        var further = pc.possible_targets;
        for (int i = 0; i < further.Count; i++) addPossibleTarget(further[i]);
    }

    /// <summary>
    /// Compacts in place, keeping first occurrences in order: 4, 7, 4, 9 becomes 4, 7, 9, with w at
    /// 3 and one entry cut off.
    /// </summary>
    private void removeRepeatedIds()
    {
        var seen = new HashSet<int>();
        int w = 0;
        for (int r = 0; r < possible_targets_ids.Count; r++)
        {
            int id = possible_targets_ids[r];
            if (seen.Add(id)) possible_targets_ids[w++] = id;
        }
        possible_targets_ids.RemoveRange(w, possible_targets_ids.Count - w);
    }
}
