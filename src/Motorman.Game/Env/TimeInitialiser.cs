namespace Motorman.Env;

/// <summary>
/// Thins out the people who hang out of the player's doors: once the player's train is there, for every coach
/// and then the engine, a share of <see cref="hangingPer"/> percent of the people in its hanging group is drawn
/// (repeats allowed) over and over, and everyone drawn is sent inside.
/// </summary>
public sealed class TimeInitialiser : Component
{
    public int hangingPer;

    protected override void Start() => StartTask(SetUp());

    private IEnumerable<Wait> SetUp()
    {
        yield return Wait.NextFrame;
        while (Game.player == null) yield return Wait.NextFrame;
        var ptm = Game.playerTrainManager;
        if (ptm == null) yield break;
        try
        {
            for (int i = 0; i < ptm.coachlist.Count; i++) Thin(Group(ptm.coachlist[i], 0));
            Thin(Group(ptm.engine, 2));
        }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    // The hanging group: the first child of the body's given child (the first for a coach, the third for the engine).
    private static Transform? Group(GameObject? body, int child)
    {
        if (body == null || body.transform.childCount <= child) return null;
        var holder = body.transform.GetChild(child);
        return holder.childCount > 0 ? holder.GetChild(0) : null;
    }

    /// <summary>Hides people of <paramref name="group"/>: nothing unless its size times the share reaches 100.</summary>
    public void Thin(Transform? group)
    {
        if (group == null) return;
        int c = group.childCount;
        int n = c * hangingPer / 100;
        if (c * hangingPer < 100) return;
        for (int round = 0; round < c; round++)
            for (int k = 0; k < n; k++)
            {
                var person = group.GetChild(Rng.RangeExclusive(0, c)).gameObject;
                if (person.activeSelf) person.SetActive(false);
            }
    }
}
