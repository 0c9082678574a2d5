/*
 * Checks the figures and point sets that PeopleContent and FigureModels supply, each test in its
 * own HeadlessHost. The first test builds the content and inspects the pools left in the scene;
 * the second drives one figure through its animator's "animint" parameter and watches which parts
 * are drawn; the third compares seat and standing points with the coach's camera points. Templates
 * must be registered before they are loaded, and frames must run before an animation change can be
 * seen.
 */
using System.Numerics;
using Motorman.Content.People;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Passengers;

namespace Motorman.Content.Tests.Passengers;

/// <summary>What the passengers' content gives the game: pools, passenger templates and the coach's point sets.</summary>
public class PeopleContentTests
{
    [Fact]
    public void The_pools_and_passenger_templates_are_what_the_crowds_and_occupants_need()
    {
        using var host = new HeadlessHost();
        var manager = PeopleContent.Build();
        var occupants = manager.GetComponent<PeopleNew>()!;
        Assert.NotNull(manager.GetComponent<PeopleManager>());
        foreach (var (list, sex) in new[] { (occupants.male, "Male"), (occupants.female, "Female") })
        {
            Assert.Contains(list, t => t.name == "People_" + sex + "_back");
            Assert.Contains(list, t => t.name == "People_" + sex + "_front");
        }
        Assert.NotEmpty(occupants.matchday);

        var samples = GameObject.Find(PeopleManager.SamplesName)!;
        // Both sets gather over the two pools together, so the variety checks at the end apply to
        // the whole stock of figures.
        var heights = new HashSet<float>();
        var bodies = new HashSet<Mesh>();
        foreach (var poolName in new[] { PeopleManager.Samples1Name, PeopleManager.Samples2Name })
        {
            var pool = samples.transform.Find(poolName)!;
            Assert.Equal(PeopleContent.PoolSize, pool.childCount);
            for (int i = 0; i < pool.childCount; i++)
            {
                var f = pool.GetChild(i);
                // Pooled figures wait switched off, so an unused one is not drawn.
                Assert.False(f.gameObject.activeSelf);
                var animator = f.GetComponent<Animator>()!;
                Assert.Equal("animint", animator.stateParameter);
                // Clip order is part of the contract: the animation test sets "animint" to 0 to
                // stand and 1 to walk, matching these positions.
                Assert.Equal(new[] { "idle", "walk" }, animator.clips.Select(c => c.name));
                heights.Add(f.localScale.Y);
                bodies.Add(f.Find("Body")!.GetComponent<MeshFilter>()!.mesh!);
            }
        }
        // Varied people: heights and builds and clothes differ across a crowd, a few meshes shared for batching.
        Assert.True(heights.Count > 10, heights.Count + " heights");
        // The upper limit depends on the number of variants and not on the pool size, so adding
        // figures must not add body meshes.
        Assert.InRange(bodies.Count, 4, 2 * FigureModels.Variants);
    }

    [Fact]
    public void A_walking_figure_swings_its_legs_and_a_standing_one_is_its_one_still_mesh()
    {
        using var host = new HeadlessHost(new EngineOptions(), 1f / 30f);
        var figure = FigureModels.Figure("f", new FigureModels().Woman(2), 1f);
        var animator = figure.GetComponent<Animator>()!;
        var leg = figure.transform.Find("LegL")!;
        var still = figure.transform.Find("Still")!;
        string[] parts = { "Body", "LegL", "LegR", "ArmL", "ArmR" };
        // Counts afresh at each call and leaves out renderers on inactive objects, which is why a
        // standing figure gives 1 although its five parts still exist.
        int Drawn() => figure.GetComponentsInChildren<MeshRenderer>().Count();
        host.RunFrames(2);
        animator.SetInteger("animint", 0);
        host.RunFrames(20);
        Assert.True(still.gameObject.activeInHierarchy);
        Assert.All(parts, p => Assert.False(figure.transform.Find(p)!.gameObject.activeSelf));
        Assert.Equal(1, Drawn());

        animator.SetInteger("animint", 1);
        float widest = 0f;
        // Thirty frames at 1/30 s cover about one second. The largest angle is kept because a
        // swinging leg also passes near upright, where a single reading could be close to 0
        // degrees.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            widest = MathF.Max(widest, MathX.Angle(leg.localRotation, Quaternion.Identity));
        }
        Assert.InRange(widest, 15f, 40f);
        Assert.False(still.gameObject.activeSelf);
        // Exactly five renderers means the still mesh is not drawn on top of the moving parts.
        Assert.Equal(parts.Length, Drawn());

        // Standing again, and after being hidden and shown (a figure riding in the train and stepping out).
        animator.SetInteger("animint", 0);
        host.RunFrames(3);
        // The parameter is not set again after the figure is shown, so the standing state has to
        // survive being switched off and on.
        figure.SetActive(false);
        figure.SetActive(true);
        host.RunFrames(2);
        Assert.True(still.gameObject.activeSelf);
        Assert.Equal(1, Drawn());
    }

    [Fact]
    public void The_coach_point_sets_fill_the_saloon_and_keep_clear_of_its_camera_points()
    {
        using var host = new HeadlessHost();
        TrainTemplates.Register();
        PeopleContent.RegisterTemplates();
        var engine = Templates.Load(TrainTemplates.MumbaiPath)!;
        var coach = engine.transform.Find("Coach/Coach03")!;
        var cameras = new List<Vector3>();
        // Camera points that don't exist are skipped, and the check that some were found keeps the
        // clearance test from passing on an empty list. World positions are turned into the
        // coach's local space.
        for (int n = 8; n <= 11; n++)
            if (coach.Find("campos" + n) is { } c) cameras.Add(coach.InverseTransformPoint(c.position));
        Assert.NotEmpty(cameras);

        var seats = EngineObject.Instantiate(Templates.Load(PeopleNew.SittingTemplate)!);
        var standing = EngineObject.Instantiate(Templates.Load(PeopleNew.StandingTemplate)!);
        Assert.True(seats.transform.childCount >= 30, seats.transform.childCount + " seats");
        Assert.True(standing.transform.childCount >= 15, standing.transform.childCount + " standing places");
        foreach (var set in new[] { seats, standing })
            for (int i = 0; i < set.transform.childCount; i++)
            {
                // Local positions are compared directly with the coach-space cameras, which holds
                // only if a set sits at the coach's origin, unrotated and unscaled.
                var p = set.transform.GetChild(i).localPosition;
                Assert.InRange(MathF.Abs(p.X), 0f, 1.7f);
                // Distance is measured on the floor plan, X and Z, ignoring height. A point 0.5 to
                // the side of a camera and 0.5 along from it is about 0.71 away and fails.
                foreach (var c in cameras)
                    Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)) >= 0.9f, $"{set.name} point {i} at {p} is in a view's way at {c}");
            }
    }
}
