using Motorman.Content.Hud;
using Motorman.Content.People;
using Motorman.Content.Routes;
using Motorman.Content.Tests.Driving;
using Motorman.Content.Tests.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Passengers;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Passengers;

/// <summary>Whole runs over the three-station line with crowds on the platforms, driven by a scripted player.</summary>
public class CrowdBoardingTests
{
    private const float Frame = 1f / 30f;

    private static int Seconds(float s) => (int)(s / Frame);

    private static HeadlessHost StartRun(int graphics)
    {
        var host = new HeadlessHost(new EngineOptions { seed = 11 }, Frame);
        PlayerTrainManager.speed = 0f;
        Prefs.SetInt("graphics", graphics);
        SpawnFixture.RegisterTemplates();
        DeskTemplates.Register();
        PeopleContent.RegisterTemplates();
        SpawnFixture.ShippedCatalogue();
        TrainManager.Create();
        SpawnFixture.RunRecord(Motorman.Content.Catalogue.CatalogueIds.MumbaiEmu,
            StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        string name = "CrowdRun-" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(AppContext.BaseDirectory, "driving", "data", "line.route.json");
        var description = RouteParser.ParseFile(path);
        SceneManager.Register(name, () =>
        {
            RouteBuilder.BuildScene(description);
            PeopleContent.Build(3);
        });
        host.runtime.LoadSceneNow(name);
        // Up to the moment the start platform's crowd is placed, before the doors open.
        Assert.True(host.RunUntil(() => Game.peopleManager is { } m && m.people_set_in_place.Count > 0 || graphics == 0 && Game.playerTrainManager != null, 3000),
            "no crowd was placed at the start");
        return host;
    }

    private static List<GameObject> Visible(IEnumerable<GameObject> set)
    {
        var list = new List<GameObject>();
        foreach (var f in set) if (f.activeInHierarchy && f.transform.position.Y > -500f) list.Add(f);
        return list;
    }

    private static PlatformController PlatformOf(GameObject figure, IEnumerable<PlatformController> platforms)
    {
        PlatformController? best = null;
        float bestD = float.MaxValue;
        foreach (var p in platforms)
        {
            float d = Vector3Distance(p.transform.position, figure.transform.position);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best!;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    [Fact]
    public void The_start_crowd_boards_within_the_stop_rides_hidden_and_the_same_figures_alight_at_the_next_station()
    {
        using var host = StartRun(graphics: 2);
        var ptm = Game.playerTrainManager!;
        var crowds = Game.peopleManager;

        // The start platform's crowd: 10 to 13 figures from the first pool, standing on its spots.
        host.RunFrames(3);
        Assert.Equal(DoorState.close, ptm.doorState);
        var set1 = crowds!.peopleSet1;
        Assert.InRange(set1.Length, 10, 13);
        Assert.Equal(set1.Length, set1.Distinct().Count());
        foreach (var f in set1) Assert.Contains(f, crowds.peopleSamples1);
        var start = Game.currentStation!;
        var spots = start.transform.Find("people/Idle Positions")!;
        foreach (var f in Visible(set1))
        {
            float nearest = float.MaxValue;
            for (int i = 0; i < spots.childCount; i++) nearest = MathF.Min(nearest, Vector3Distance(spots.GetChild(i).position, f.transform.position));
            Assert.True(nearest < 0.01f, $"{f.name} stands {nearest} from every spot at {f.transform.position}, station {start.name} {start.transform.position} {ptm.doorState} frame {Time.frameCount} hm {f.GetComponent<HumanMovement>()?.playingAnim}");
        }

        // The doors open and the crowd walks to them: first to a point beside a door, then into it.
        Assert.True(host.RunUntil(() => ptm.doorState == DoorState.open, Seconds(8)), "the doors never opened at the start");
        Assert.NotEmpty(HumanMovement.possibleTargets);
        host.RunFrames(Seconds(3));
        int walking = 0;
        foreach (var f in set1)
        {
            var hm = f.GetComponent<HumanMovement>();
            if (hm != null && hm.type == 2 && f.activeSelf) { walking++; Assert.Equal("walk", hm.playingAnim); Assert.Equal(1, f.GetComponent<Animator>()!.GetInteger("animint")); }
        }
        Assert.True(walking > 0, "nobody walked to the doors");

        // Ten seconds after boarding began those who went for the train ride in it, hidden under its doors;
        // about one in five stayed behind.
        host.RunFrames(Seconds(8));
        Assert.Contains(PeopleManager.Set1, crowds.people_entrained);
        var riders = new List<GameObject>();
        var stayers = new List<GameObject>();
        foreach (var f in set1)
        {
            if (f.GetComponent<HumanMovement>() is { } hm && EngineObject.IsAlive(hm)) { Assert.Equal(1, hm.type); stayers.Add(f); continue; }
            riders.Add(f);
            Assert.False(f.activeSelf);
            Assert.Contains(f.transform.parent!.gameObject, ptm.leftdoors.Concat(ptm.rightdoors));
            Assert.Equal(0f, f.transform.localPosition.X);
            Assert.Equal(0f, f.transform.localPosition.Y);
        }
        Assert.NotEmpty(riders);
        // Through the doors on the platform's side of the train, never across the train to the far side.
        float platformSide = MathF.Sign(spots.GetChild(0).position.X);
        foreach (var f in riders) Assert.Equal(platformSide, MathF.Sign(f.transform.parent!.position.X));
        Assert.True(stayers.Count < set1.Length / 2, $"{stayers.Count} of {set1.Length} stayed");

        // Drive to Byculla: a crowd from the second pool waits there before the train arrives.
        new GameObject("driver").AddComponent<LeverDriver>();
        Assert.True(host.RunUntil(() => ptm.scoremanager!.stationsStopped == 1, Seconds(200)), "no stop at Byculla");
        Assert.Contains(PeopleManager.Set2, crowds.people_set_in_place);
        var set2 = crowds.peopleSet2;
        Assert.NotEmpty(set2);
        foreach (var f in set2) Assert.Contains(f, crowds.peopleSamples2);
        var byculla = Game.target_station!;

        // The riders come out of the doors onto Byculla's platform and walk to its spots, then are cleared away.
        host.RunFrames(Seconds(1.5f));
        foreach (var f in riders)
        {
            Assert.True(f.activeSelf || f.transform.position.Y < -500f, f.name + " did not come out");
            Assert.Equal("PeopleSample1", f.transform.parent!.name);
        }
        var out1 = Visible(riders);
        Assert.NotEmpty(out1);
        foreach (var f in out1)
            Assert.True(Vector3Distance(f.transform.position, byculla.transform.position) < 200f, f.name + " alighted far from Byculla");

        // Two seconds after the doors opened Byculla's crowd boards, and the first set is gone from view by the end.
        host.RunFrames(Seconds(13));
        Assert.Contains(PeopleManager.Set2, crowds.people_entrained);
        Assert.DoesNotContain(PeopleManager.Set1, crowds.people_entrained);
        foreach (var f in set1)
        {
            Assert.Equal(PeopleManager.Away, f.transform.position);
            Assert.False(f.activeSelf, f.name + " was not cleared");
            Assert.Null(f.GetComponent<HumanMovement>());
        }
    }

    [Fact]
    public void At_graphics_one_the_crowd_is_seven_and_at_zero_there_is_none()
    {
        using (var host = StartRun(graphics: 1))
        {
            var crowds = Game.peopleManager!;
            Assert.Equal(7, crowds.maxPeople);
            Assert.Equal(7, crowds.peopleSet1.Length);
        }
        using (var host = StartRun(graphics: 0))
        {
            host.RunFrames(Seconds(6));
            Assert.Null(Game.peopleManager);
            Assert.Null(GameObject.Find(PeopleManager.ObjectName));
            Assert.Null(GameObject.Find(PeopleManager.SamplesName));
        }
    }
}
