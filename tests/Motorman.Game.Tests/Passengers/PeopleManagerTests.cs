/*
 * Tests how PeopleManager fills a platform from two pools of figures and how HumanMovement walks
 * them to the train doors, on a headless host stepped at 30 frames a second. CrowdScene builds the
 * pools and the manager under the names the manager publishes, so a test only adds a Platform and,
 * for boarding, Doors. SetPeople then places a crowd, and a walk is started as a task that moves
 * on only as the host runs frames. The door lists are static on HumanMovement, so they are filled
 * before a walk that reads them begins.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Passengers;

namespace Motorman.Game.Tests.Passengers;

/// <summary>Two pools of figures, a crowd manager and platforms with standing spots, built by code.</summary>
internal sealed class CrowdScene : IDisposable
{
    public readonly HeadlessHost host;
    public readonly PeopleManager manager;

    /// <summary>
    /// The order matters: the graphics level and both pools are in place before the manager is
    /// added, and one frame is run after it, so the manager finds them whenever it first looks.
    /// </summary>
    public CrowdScene(int pool1, int pool2, int graphics = 2, int seed = 7)
    {
        host = new HeadlessHost(new EngineOptions { seed = seed }, 1f / 30f);
        Prefs.SetInt("graphics", graphics);
        var samples = new GameObject(PeopleManager.SamplesName);
        Pool(samples, PeopleManager.Samples1Name, pool1);
        Pool(samples, PeopleManager.Samples2Name, pool2);
        manager = new GameObject(PeopleManager.ObjectName).AddComponent<PeopleManager>();
        host.RunFrames(1);
    }

    /// <summary>
    /// Builds n figures under one pool object; n = 0 gives an empty pool.
    /// </summary>
    private static void Pool(GameObject samples, string name, int n)
    {
        var pool = new GameObject(name);
        pool.transform.SetParent(samples.transform, false);
        for (int i = 0; i < n; i++)
        {
            var f = new GameObject(name + "-" + i);
            f.AddComponent<Animator>();
            f.transform.SetParent(pool.transform, false);
            // Figures start inactive because the tests read activeSelf as "taken into a crowd".
            f.SetActive(false);
        }
    }

    /// <summary>A platform's "people" object with <paramref name="spots"/> standing spots 2 m apart at x = 4.</summary>
    public GameObject Platform(int spots, float z0 = 0f)
    {
        var people = new GameObject(PeopleManager.PeopleName);
        var idle = new GameObject(PeopleManager.IdlePositionsName);
        idle.transform.SetParent(people.transform, false);
        for (int i = 0; i < spots; i++)
        {
            var s = new GameObject("Spot" + i);
            s.transform.SetParent(idle.transform, false);
            // The spots run along Z from z0: 14 spots with z0 = 0 stand at z = 0, 2, 4 and so on
            // up to 26.
            s.transform.localPosition = new Vector3(4f, 1f, z0 + 2f * i);
        }
        return people;
    }

    /// <summary>Publishes doors at the given places, turned so that their right axis is +X.</summary>
    public List<GameObject> Doors(params Vector3[] at)
    {
        var doors = new List<GameObject>();
        foreach (var p in at)
        {
            var d = new GameObject("right_door_clockwise");
            d.transform.position = p;
            doors.Add(d);
        }
        // The three statics are parallel, so entry i of each describes the same door. They are
        // replaced and not added to, so the last call decides which doors a walk can choose.
        HumanMovement.possibleTargets = doors;
        HumanMovement.possibleTargetspos = at;
        // Rotations left at zero are what keep the right axis of the doors on +X.
        HumanMovement.possibleTargetsrot = new Vector3[at.Length];
        return doors;
    }

    public void Dispose() => host.Dispose();
}

public class PeopleManagerTests
{
    [Theory]
    [InlineData(13, 14)]
    [InlineData(14, 14)]
    [InlineData(7, 7)]
    [InlineData(1, 1)]
    [InlineData(0, 9)]
    [InlineData(10, 4)] // more asked than there are: as many as there are
    public void Random_positions_are_always_distinct_in_range_and_full(int asked, int candidates)
    {
        // The host is never stepped here; its seed makes the random draws repeatable.
        using var host = new HeadlessHost(new EngineOptions { seed = 3 });
        for (int round = 0; round < 200; round++)
        {
            var picks = PeopleManager.assignRandomPos(asked, candidates);
            // Together the three checks pin the result down: 14 asked of 14 must be a permutation
            // of 0 to 13, and 10 asked of 4 a permutation of 0 to 3.
            Assert.Equal(Math.Min(asked, candidates), picks.Length);
            Assert.Equal(picks.Length, picks.Distinct().Count());
            Assert.All(picks, p => Assert.InRange(p, 0, candidates - 1));
        }
    }

    [Fact]
    public void Random_positions_reach_every_candidate_alike()
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 5 });
        var counts = new int[14];
        for (int round = 0; round < 2800; round++)
            foreach (int p in PeopleManager.assignRandomPos(1, 14)) counts[p]++;
        // 2800 single draws over 14 candidates give 200 each on average, so the band allows 30
        // percent either way.
        Assert.All(counts, c => Assert.InRange(c, 140, 260));
    }

    /// <summary>
    /// Each row gives the graphics level, the two pool sizes, the spots and the inclusive bounds of
    /// the crowd. With room enough, level 2 gives 10 to 13; 6 spots or a pool of 8 lie below that,
    /// so the limit itself becomes the exact size.
    /// </summary>
    [Theory]
    [InlineData(2, 14, 14, 14, 10, 13)]
    [InlineData(2, 14, 14, 6, 6, 6)]    // few spots
    [InlineData(2, 8, 8, 14, 8, 8)]     // a small pool
    [InlineData(1, 14, 14, 14, 7, 7)]   // reversed bounds at the lower level, then the cap
    public void A_crowd_is_sized_by_level_spots_and_pool(int graphics, int pool1, int pool2, int spots, int min, int max)
    {
        // The size is drawn at random, so ten seeds are tried against the same bounds.
        for (int seed = 0; seed < 10; seed++)
        {
            using var scene = new CrowdScene(pool1, pool2, graphics, seed);
            scene.manager.SetPeople(scene.Platform(spots));
            Assert.InRange(scene.manager.peopleSet1.Length, min, max);
            Assert.Equal(scene.manager.peopleSet1.Length, scene.manager.peopleSet1.Count(f => f.activeSelf));
        }
    }

    [Fact]
    public void Crowds_alternate_pools_a_third_is_refused_and_a_smaller_second_pool_is_not_overrun()
    {
        using var scene = new CrowdScene(pool1: 14, pool2: 4);
        var m = scene.manager;
        var platform = scene.Platform(14);
        m.SetPeople(platform);
        m.SetPeople(platform);
        Assert.Equal(new[] { PeopleManager.Set1, PeopleManager.Set2 }, m.people_set_in_place);
        Assert.All(m.peopleSet1, f => Assert.Contains(f, m.peopleSamples1));
        // Any crowd wanted at this level is larger than the second pool, so its 4 figures are the
        // ceiling.
        Assert.InRange(m.peopleSet2.Length, 1, 4);
        Assert.All(m.peopleSet2, f => Assert.Contains(f, m.peopleSamples2));

        // The arrays are kept to compare by reference: a third call that rebuilt a set with the
        // same figures would still be noticed.
        var set1 = m.peopleSet1;
        var set2 = m.peopleSet2;
        m.SetPeople(platform);
        Assert.Same(set1, m.peopleSet1);
        Assert.Same(set2, m.peopleSet2);
        Assert.Equal(2, m.people_set_in_place.Count);
        // Counting over both pools shows that the refused call woke none of the spare figures
        // either.
        Assert.Equal(set1.Length + set2.Length, m.peopleSamples1.Concat(m.peopleSamples2).Count(f => f.activeSelf));
    }

    [Fact]
    public void A_platform_without_spots_gets_no_crowd()
    {
        using var scene = new CrowdScene(14, 14);
        // This object has no child for idle positions at all, which is a harder case than a child
        // holding zero spots.
        scene.manager.SetPeople(new GameObject(PeopleManager.PeopleName));
        Assert.Empty(scene.manager.peopleSet1);
        Assert.Equal(0, scene.manager.totalPeople);
    }

    [Fact]
    public void A_boarding_figure_goes_beside_the_nearest_door_then_into_it_and_is_hidden()
    {
        // The figure is woken and placed by hand instead of through SetPeople, so its starting
        // point is exactly known.
        using var scene = new CrowdScene(1, 1);
        var figure = scene.manager.peopleSamples1[0];
        figure.SetActive(true);
        figure.transform.position = new Vector3(0f, 1f, 0f);
        var hm = figure.AddComponent<HumanMovement>();
        hm.point = figure;
        // The nearer door wins, on a tie the earlier one.
        scene.Doors(new Vector3(0f, 2.2f, 9f), new Vector3(0f, 2.2f, 4f), new Vector3(0f, 2.2f, -4f));
        scene.host.RunFrames(4);
        var walk = hm.StartTask(hm.MoveTowardsDoor(true));
        // No frame has run since StartTask, so the door must be chosen in the part of the task
        // that runs at once. From z = 0 the doors at 4 and -4 are equally near and the one at 9 is
        // farther.
        Assert.Equal(4f, hm.targetPos_z);

        float widest = 0f;
        bool walked = false;
        // The limit is 1200 frames, or 40 seconds, so a walk that never ends fails the checks
        // below instead of hanging the test.
        for (int i = 0; i < 30 * 40 && walk.isRunning; i++)
        {
            scene.host.RunFrames(1);
            if (!figure.activeSelf) break;
            var p = figure.transform.position;
            // The height stays at 1 although the doors are at 2.2, so the walk is flat.
            Assert.Equal(1f, p.Y, 3);
            // The doors are at x = 0 with their right axis on +X, so the largest X is the width of
            // the side step.
            widest = MathF.Max(widest, p.X);
            walked |= hm.playingAnim == HumanMovement.Walk && figure.GetComponent<Animator>()!.GetInteger("animint") == 1;
        }
        Assert.True(walked);
        Assert.False(figure.activeSelf);
        Assert.InRange(widest, HumanMovement.SideStepMin - 0.1f, HumanMovement.SideStepMax);
        var end = figure.transform.position;
        // Only X and Z are measured, because the 1.2 between the heights of figure and door would
        // already exceed the tolerance.
        Assert.True(MathF.Sqrt(end.X * end.X + (end.Z - 4f) * (end.Z - 4f)) <= 0.2f, "ended at " + end);
    }

    [Fact]
    public void Alighting_with_nowhere_to_walk_hides_the_figure_and_ends()
    {
        using var scene = new CrowdScene(1, 1);
        var figure = scene.manager.peopleSamples1[0];
        figure.SetActive(true);
        var hm = figure.AddComponent<HumanMovement>();
        // Alighting reads its own pair of lists; here they are empty, not null.
        HumanMovement.possibleTargets2 = new List<GameObject>();
        HumanMovement.possibleTargetspos2 = Array.Empty<Vector3>();
        scene.host.RunFrames(1);
        var walk = hm.StartTask(hm.MoveTowardsDoor(false));
        scene.host.RunFrames(2);
        Assert.False(walk.isRunning);
        Assert.False(figure.activeSelf);
    }

    [Fact]
    public void Boarding_leaves_about_one_in_five_on_the_platform_and_hides_the_rest_under_their_doors()
    {
        // One crowd has only 10 to 13 figures, too few to judge a share, so the counts are summed
        // over 12 seeds. A total of 130 would allow 13 to 39 stayers around the expected 26.
        int stayed = 0, total = 0;
        for (int seed = 0; seed < 12; seed++)
        {
            using var scene = new CrowdScene(14, 14, seed: seed);
            var m = scene.manager;
            m.SetPeople(scene.Platform(14));
            var doors = scene.Doors(new Vector3(2f, 1f, 6f), new Vector3(2f, 1f, 20f));
            scene.host.RunFrames(4);
            m.StartTask(m.EnTrainPeople());
            // The set is listed as riding as soon as the task starts, before any figure has
            // reached a door.
            Assert.Equal(new[] { PeopleManager.Set1 }, m.people_entrained);
            scene.host.RunSeconds(10.2f);
            foreach (var f in m.peopleSet1)
            {
                total++;
                var hm = f.GetComponent<HumanMovement>();
                // A live HumanMovement marks a figure that stayed, and the door checks below hold
                // only for those that boarded.
                if (hm != null && EngineObject.IsAlive(hm)) { Assert.Equal(1, hm.type); Assert.True(f.activeSelf); stayed++; continue; }
                Assert.False(f.activeSelf);
                Assert.Contains(f.transform.parent!.gameObject, doors);
            }
        }
        Assert.InRange(stayed, total / 10, total * 3 / 10);
    }

    [Fact]
    public void Alighting_with_no_riding_set_does_nothing()
    {
        using var scene = new CrowdScene(14, 14);
        var m = scene.manager;
        // No crowd was placed or boarded before this, so the task finds no set to let out.
        m.StartTask(m.DeTrainPeople());
        scene.host.RunSeconds(1f);
        Assert.Empty(m.people_entrained);
        Assert.DoesNotContain(m.peopleSamples1, f => f.activeSelf);
    }
}
