namespace Motorman.Passengers;

/// <summary>
/// The platform crowds: two pools of figures used over and over, so that one set can ride in the train
/// while the other waits at the next platform. Places a crowd on a platform's standing spots, walks it to
/// the open doors and out of sight, and walks the riding set out onto the next platform.
/// </summary>
public sealed class PeopleManager : Component
{
    public const string ObjectName = "PeopleManager";
    public const string SamplesName = "PeopleSample";
    public const string Samples1Name = "PeopleSample1";
    public const string Samples2Name = "PeopleSample2";
    public const string PeopleName = "people";
    public const string IdlePositionsName = "Idle Positions";
    public const string Set1 = "peopleSet1", Set2 = "peopleSet2";
    public const int MinCrowd = 10;
    /// <summary>Seconds the crowd has to reach the doors, and the alighting set to clear them.</summary>
    public const float BoardingSeconds = 10f;
    public const float AlightingGap = 0.2f;
    /// <summary>Where cleared figures are kept, far out of every view.</summary>
    public static readonly Vector3 Away = new(-1000f, -1000f, -1000f);

    /// <summary>Which pool the next crowd is taken from: false pool 1, true pool 2.</summary>
    public bool swap;
    public GameObject[] peopleSamples1 = Array.Empty<GameObject>(), peopleSamples2 = Array.Empty<GameObject>();
    public int peopleSamplesLength;
    public GameObject[] peopleSet1 = Array.Empty<GameObject>(), peopleSet2 = Array.Empty<GameObject>();
    public GameObject[] idlePos = Array.Empty<GameObject>();
    public int maxPeople = 14;
    public int totalPeople;
    public GameObject[] selectedPPL = Array.Empty<GameObject>();
    public List<string> people_set_in_place = new();
    public List<string> people_entrained = new();

    protected override void Start()
    {
        int graphics = Prefs.GetInt("graphics");
        if (graphics == 1) maxPeople = 7;
        else if (graphics == 2) maxPeople = 14;
        swap = false;
        people_set_in_place.Clear();
        people_entrained.Clear();
        totalPeople = drawCrowdSize();
        peopleSamples1 = childrenOf(Samples1Name);
        peopleSamples2 = childrenOf(Samples2Name);
        peopleSamplesLength = peopleSamples1.Length;
    }

    private static GameObject[] childrenOf(string name)
    {
        var holder = GameObject.Find(name);
        if (holder == null)
        {
            Log.Warning("PeopleManager: no scene object \"" + name + "\"; that pool of figures is empty");
            return Array.Empty<GameObject>();
        }
        var t = holder.transform;
        var list = new GameObject[t.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i).gameObject;
        return list;
    }

    // Between 10 and the cap, upper bound excluded. With a cap under 10 the bounds are reversed: the random
    // source draws from the half-open range between them, and the cap then holds.
    private int drawCrowdSize() => Math.Min(Rng.RangeExclusive(MinCrowd, maxPeople), maxPeople);

    /// <summary>Sizes the crowd for the platform's standing spots and the pool it comes from.</summary>
    public void PositionsInit(GameObject pplParent, int poolLength)
    {
        totalPeople = drawCrowdSize();
        var spots = pplParent != null ? pplParent.transform.Find(IdlePositionsName) : null;
        if (spots == null || spots.childCount == 0)
        {
            totalPeople = 0;
            idlePos = Array.Empty<GameObject>();
            return;
        }
        int usable = Math.Min(poolLength, spots.childCount);
        totalPeople = Math.Max(0, Math.Min(totalPeople, usable));
        idlePos = new GameObject[usable];
        for (int i = 0; i < usable; i++) idlePos[i] = spots.GetChild(i).gameObject;
    }

    /// <summary>Places a crowd on the platform whose "people" object is <paramref name="pplParent"/>.</summary>
    public void SetPeople(GameObject pplParent)
    {
        bool fromSecond = swap;
        var pool = fromSecond ? peopleSamples2 : peopleSamples1;
        PositionsInit(pplParent, pool.Length);
        selectedPPL = new GameObject[totalPeople];

        if (people_set_in_place.Contains(Set1) && people_set_in_place.Contains(Set2)) return;
        string setName = fromSecond ? Set2 : Set1;
        if (people_set_in_place.Contains(setName)) return;

        var picks = assignRandomPos(totalPeople, pool.Length);
        var set = new GameObject[picks.Length];
        for (int i = 0; i < picks.Length; i++) set[i] = pool[picks[i]];
        if (fromSecond) peopleSet2 = set;
        else peopleSet1 = set;
        people_set_in_place.Add(setName);
        swap = !swap;
        selectedPPL = set;

        var spots = assignRandomPos(set.Length, idlePos.Length);
        for (int i = 0; i < set.Length; i++)
        {
            var figure = set[i];
            var spot = idlePos[spots[i]];
            figure.transform.SetPositionAndRotation(spot.transform.position, spot.transform.rotation);
            figure.SetActive(true);
            var hm = freshMovement(figure);
            hm.point = spot;
            hm.type = 0;
        }
    }

    /// <summary>
    /// <paramref name="ranLen"/> distinct indices in [0, <paramref name="pos_array_len"/>), in random order:
    /// the first entries of a partial shuffle, so the array is always full (never more than there are).
    /// </summary>
    public static int[] assignRandomPos(int ranLen, int pos_array_len)
    {
        int n = Math.Max(0, pos_array_len);
        int k = Math.Clamp(ranLen, 0, n);
        var all = new int[n];
        for (int i = 0; i < n; i++) all[i] = i;
        for (int i = 0; i < k; i++)
        {
            int j = Rng.RangeExclusive(i, n);
            (all[i], all[j]) = (all[j], all[i]);
        }
        var result = new int[k];
        Array.Copy(all, result, k);
        return result;
    }

    /// <summary>Boarding: the oldest standing set walks to the doors; those who reach the train ride hidden in it.</summary>
    public IEnumerator<Wait> EnTrainPeople()
    {
        if (people_entrained.Contains(Set1) && people_entrained.Contains(Set2)) yield break;
        if (people_set_in_place.Count == 0) yield break;
        string setName = people_set_in_place[0];
        if (people_entrained.Contains(setName)) yield break;
        var set = setName == Set1 ? peopleSet1 : peopleSet2;
        selectedPPL = set;
        people_set_in_place.RemoveAt(0);
        people_entrained.Add(setName);

        if (HumanMovement.possibleTargets.Count > 0)
        {
            for (int i = 0; i < set.Length; i++)
            {
                try
                {
                    var hm = movementOf(set[i]);
                    if (hm == null) continue;
                    // About one in five stays on the platform.
                    if (Rng.RangeInclusive(1, 5) == 1) { hm.type = 1; continue; }
                    hm.type = 2;
                    hm.entrainRoutine = hm.StartTask(hm.MoveTowardsDoor(true));
                }
                catch (Exception e)
                {
                    Log.Warning("PeopleManager: figure " + i + " of " + setName + " could not board: " + e.Message);
                }
            }
        }

        yield return Wait.Seconds(BoardingSeconds);

        if (HumanMovement.possibleTargets.Count == 0) yield break;
        for (int i = 0; i < set.Length; i++)
        {
            try { ride(set[i]); }
            catch (Exception e)
            {
                Log.Warning("PeopleManager: figure " + i + " of " + setName + " could not ride: " + e.Message);
            }
        }
    }

    // A boarded figure rides with its door, hidden, until it alights.
    private static void ride(GameObject figure)
    {
        var hm = movementOf(figure);
        if (hm == null || hm.type != 2) return;
        hm.SetAnimation(0);
        var door = hm.target;
        if (door != null && EngineObject.IsAlive(door))
        {
            figure.transform.SetParent(door.transform, true);
            var local = figure.transform.localPosition;
            figure.transform.localPosition = new Vector3(0f, 0f, local.Z);
        }
        figure.SetActive(false);
        hm.StopTask(hm.entrainRoutine);
        remove(hm);
    }

    /// <summary>Alighting: the oldest riding set comes out of the doors onto this platform and is then cleared away.</summary>
    public IEnumerator<Wait> DeTrainPeople()
    {
        publishSpots();
        if (people_entrained.Count == 0)
        {
            Log.Info("detrain else");
            yield break;
        }
        string setName = people_entrained[0];
        var set = setName == Set1 ? peopleSet1 : peopleSet2;
        var holder = GameObject.Find(setName == Set1 ? Samples1Name : Samples2Name);
        for (int i = 0; i < set.Length; i++)
        {
            var figure = set[i];
            if (movementOf(figure) != null) continue;
            if (holder != null) figure.transform.SetParent(holder.transform, true);
            standOnPlatform(figure);
            figure.SetActive(true);
            var hm = freshMovement(figure);
            hm.type = 2;
            hm.point = figure;
        }
        people_entrained.Remove(setName);
        yield return Wait.Seconds(AlightingGap);

        for (int i = 0; i < set.Length; i++)
        {
            try
            {
                var hm = movementOf(set[i]);
                if (hm != null && hm.type == 2) hm.detrainRoutine = hm.StartTask(hm.MoveTowardsDoor(false));
            }
            catch (Exception e)
            {
                Log.Warning("PeopleManager: figure " + i + " of " + setName + " could not alight: " + e.Message);
            }
            yield return Wait.Seconds(AlightingGap);
        }

        yield return Wait.Seconds(BoardingSeconds);
        RemovePeople(set);
    }

    private void publishSpots()
    {
        var spots = new List<GameObject>(idlePos.Length);
        var pos = new Vector3[idlePos.Length];
        var rot = new Vector3[idlePos.Length];
        for (int i = 0; i < idlePos.Length; i++)
        {
            var s = idlePos[i];
            spots.Add(s);
            if (!EngineObject.IsAlive(s)) continue;
            pos[i] = s.transform.position;
            rot[i] = s.transform.eulerAngles;
        }
        HumanMovement.possibleTargets2 = spots;
        HumanMovement.possibleTargetspos2 = pos;
        HumanMovement.possibleTargetsrot2 = rot;
    }

    // The doors ride above the platform edge: a figure coming out of one steps down to the level of the
    // nearest standing spot rather than walking on air.
    private static void standOnPlatform(GameObject figure)
    {
        var t = figure.transform;
        var at = t.position;
        int near = HumanMovement.Nearest(at, HumanMovement.possibleTargets2, HumanMovement.possibleTargetspos2);
        if (near < 0) return;
        var up = Quaternion.Identity;
        var forward = Vector3.Transform(Vector3.UnitZ, t.rotation);
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f) up = MathX.LookRotation(Vector3.Normalize(forward));
        t.SetPositionAndRotation(new Vector3(at.X, HumanMovement.possibleTargetspos2[near].Y, at.Z), up);
    }

    /// <summary>Clears figures away: far out of view, their walks stopped and their movement removed.</summary>
    public void RemovePeople(GameObject[] temp)
    {
        for (int i = 0; i < temp.Length; i++)
        {
            var figure = temp[i];
            if (!EngineObject.IsAlive(figure)) continue;
            figure.SetActive(true);
            figure.transform.position = Away;
            var hm = movementOf(figure);
            if (hm != null)
            {
                hm.enabled = false;
                hm.StopTask(hm.detrainRoutine);
                hm.StopTask(hm.entrainRoutine);
                remove(hm);
            }
            // Out there it would still be animated and culled every frame until its pool is used again.
            figure.SetActive(false);
        }
    }

    private static HumanMovement? movementOf(GameObject figure)
    {
        if (!EngineObject.IsAlive(figure)) return null;
        // One being removed this frame may still sit before a fresh one.
        var all = figure.GetAllComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is HumanMovement hm && EngineObject.IsAlive(hm) && !hm.leaving) return hm;
        return null;
    }

    private static HumanMovement freshMovement(GameObject figure)
    {
        var hm = movementOf(figure);
        if (hm != null)
        {
            hm.StopTask(hm.entrainRoutine);
            hm.StopTask(hm.detrainRoutine);
            hm.target = null;
            return hm;
        }
        return figure.AddComponent<HumanMovement>();
    }

    private static void remove(HumanMovement hm)
    {
        hm.leaving = true;
        EngineObject.Destroy(hm);
    }
}
