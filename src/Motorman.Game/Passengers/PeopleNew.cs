namespace Motorman.Passengers;

/// <summary>
/// Fills the coach the cab camera looks into with seated and standing passengers when the player's train is
/// built: fewer at night, men and women in the run's shares, and on a match day half of the men in fans' colours.
/// </summary>
public sealed class PeopleNew : Component
{
    public const string SittingTemplate = "People/PeoplePoints_Sitting";
    public const string StandingTemplate = "People/PeoplePoints_Standing";
    public const string AssetsParent = "Assets_Parent";
    public const string ChennaiPeople = "Chennai_People(Clone)";
    public const string ChennaiSitting = "PeoplePoints_Sitting_Chennai";
    public const string ChennaiStanding = "PeoplePoints_Standing_Chennai";
    public const string UsedTag = "Used";
    public const string Sitting = "Sitting", Standing = "Standing";

    public GameObject[] SittingPositions = Array.Empty<GameObject>();
    public GameObject[] SandingPosition = Array.Empty<GameObject>();
    public int malepercentage = 60, femalepercentage = 40;
    public int total;
    public List<GameObject> male = new(), female = new(), matchday = new();
    public GameObject? peoples;
    public GameObject? passengerObject;
    public int maleCount, femaleCount;
    public int matchDay;
    /// <summary>1 by day, 2 at night: the divisor of the number of points filled.</summary>
    public int people_level = 1;
    public GameObject? peopleChennai;
    public GameObject?[] passernger = new GameObject?[2];
    public GameObject? coach;

    // Set for a train whose engine came in a bundle: its point sets stay where the bundle put them.
    [NonSerialized] private bool keepParent;

    /// <summary>Fills the coach interior <paramref name="Coach"/>.</summary>
    public void PeopleSpawn(GameObject Coach)
    {
        matchDay = 0;
        coach = Coach;
        var data = Game.gameData;
        people_level = data != null && data.time == TimeOfDay.Night ? 2 : 1;
        // Career experiences fix the shares once their levels come with the career catalogue; until then
        // every run draws them.
        malepercentage = Rng.RangeInclusive(1, 89);
        femalepercentage = 100 - malepercentage;

        var engine = Game.engine_bundle;
        if (engine != null && engine.downloadState != DownloadState.built_in)
        {
            StartTask(spawnChapterPeople());
            return;
        }
        keepParent = false;
        var sitting = Templates.Load(SittingTemplate);
        if (sitting != null) SittingPositions = Positioning(EngineObject.Instantiate(sitting), Coach, Sitting);
        else Log.Warning("PeopleNew: no template \"" + SittingTemplate + "\"; the coach has no seated passengers");
        var standing = Templates.Load(StandingTemplate);
        if (standing != null) SandingPosition = Positioning(EngineObject.Instantiate(standing), Coach, Standing);
        else Log.Warning("PeopleNew: no template \"" + StandingTemplate + "\"; the coach has no standing passengers");
    }

    /// <summary>A downloaded train's occupants come with the route's bundle: waits for them, then fills them.</summary>
    public IEnumerator<Wait> spawnChapterPeople()
    {
        Transform? found = null;
        while (true)
        {
            // Until the route's scenery has arrived there is nothing to wait on but the next frame.
            var parent = GameObject.Find(AssetsParent);
            found = parent != null ? parent.transform.Find(ChennaiPeople) : null;
            if (found != null) break;
            yield return Wait.NextFrame;
        }
        peopleChennai = found.gameObject;
        var interior = GameObject.Find("trainPlayer/Coach3(Clone)/Interior");
        if (interior != null) found.SetParent(interior.transform, false);
        found.localPosition = Vector3.Zero;
        found.localRotation = Quaternion.Identity;

        Transform? seats;
        while ((seats = found.Find(ChennaiSitting)) == null) yield return Wait.NextFrame;
        Transform? standing;
        while ((standing = found.Find(ChennaiStanding)) == null) yield return Wait.NextFrame;
        keepParent = true;
        passernger[0] = seats.gameObject;
        passernger[1] = standing.gameObject;
        SittingPositions = Positioning(seats.gameObject, coach, Sitting);
        SandingPosition = Positioning(standing.gameObject, coach, Standing);
    }

    /// <summary>Places the point set <paramref name="peoplePoint"/> in <paramref name="Position"/> and fills it;
    /// returns its points.</summary>
    public GameObject[] Positioning(GameObject peoplePoint, GameObject? Position, string sitOrStand)
    {
        peoples = peoplePoint;
        var t = peoplePoint.transform;
        var all = new GameObject[t.childCount];
        for (int i = 0; i < all.Length; i++) all[i] = t.GetChild(i).gameObject;
        if (!keepParent && Position != null) t.SetParent(Position.transform, false);
        t.localPosition = Vector3.Zero;

        total = all.Length / Math.Max(1, people_level);
        maleCount = malepercentage * total / 100;
        femaleCount = femalepercentage * total / 100;
        MalePassenger(all, maleCount, sitOrStand);
        FemalePassenger(all, femaleCount, sitOrStand);
        return all;
    }

    public int MalePassenger(GameObject[] position, int malecount, string sitOrStand) => place(position, malecount, male, true);

    public int FemalePassenger(GameObject[] position, int femaleCount, string sitOrStand) => place(position, femaleCount, female, false);

    /// <summary>What a point asks of its passenger: 1 back-facing, 2 front-facing, 0 either.</summary>
    public static int Facing(string pointName) => pointName == "back" ? 1 : pointName is "front" or "front " ? 2 : 0;

    /// <summary>Which way a passenger template faces, by its name ("People_Male_back", trailing space alike):
    /// 1 back, 2 front, 0 neither.</summary>
    public static int TemplateFacing(string templateName)
    {
        var n = templateName.TrimEnd(' ');
        return n.EndsWith("_back", StringComparison.Ordinal) ? 1 : n.EndsWith("_front", StringComparison.Ordinal) ? 2 : 0;
    }

    private static bool fits(GameObject template, int facing) =>
        facing == 0 || TemplateFacing(template.name) == facing;

    // Places up to n passengers of one sex on free points they fit; stops early when no free point takes any of
    // the sex's templates. Returns how many were placed.
    private int place(GameObject[] points, int n, List<GameObject> templates, bool men)
    {
        var free = new List<GameObject>();
        var fitting = new List<GameObject>();
        bool fans = men && Game.experience_type == ExperiencesType.Match_Day && matchday.Count > 0;
        int placed = 0;
        for (int k = 0; k < n; k++)
        {
            free.Clear();
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i];
                if (!EngineObject.IsAlive(p) || p.CompareTag(UsedTag)) continue;
                int facing = Facing(p.name);
                for (int j = 0; j < templates.Count; j++)
                    if (EngineObject.IsAlive(templates[j]) && fits(templates[j], facing)) { free.Add(p); break; }
            }
            if (free.Count == 0) break;
            var point = free[Rng.Index(free.Count)];
            fitting.Clear();
            int want = Facing(point.name);
            for (int j = 0; j < templates.Count; j++)
                if (EngineObject.IsAlive(templates[j]) && fits(templates[j], want)) fitting.Add(templates[j]);
            var template = fitting[Rng.Index(fitting.Count)];
            if (fans)
            {
                // Every other man, the first among them, wears the team's colours.
                if (matchDay % 2 == 0) template = matchday[Rng.Index(matchday.Count)];
                matchDay++;
            }
            if (!EngineObject.IsAlive(template)) continue;
            passengerObject = EngineObject.Instantiate(template, point.transform);
            passengerObject.transform.localPosition = Vector3.Zero;
            point.tag = UsedTag;
            placed++;
        }
        return placed;
    }
}
