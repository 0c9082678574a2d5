using Motorman.Content.Hud;
using Motorman.Content.Routes;
using Motorman.Content.Tests.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Motion;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Driving;

/// <summary>
/// The limits a driver is held to, on a described line with boards both ways and a crossover that turns the
/// sense of travel: the desk's LIMIT is always what the last board passed says for the way the train passed
/// it, its NEXT LIMIT and distance always the next board of the route, and running over the limit costs.
/// </summary>
public class LimitBoardTests
{
    private const float Frame = 1f / 30f;

    private static HeadlessHost StartRun()
    {
        var host = new HeadlessHost(new EngineOptions { seed = 3 }, Frame);
        PlayerTrainManager.speed = 0f;
        SpawnFixture.RegisterTemplates();
        DeskTemplates.Register();
        SpawnFixture.ShippedCatalogue();
        TrainManager.Create();
        SpawnFixture.RunRecord(Motorman.Content.Catalogue.CatalogueIds.MumbaiEmu,
            StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        var path = Path.Combine(AppContext.BaseDirectory, "driving", "data", "limits.route.json");
        var description = RouteParser.ParseFile(path);
        Assert.Empty(RouteLinter.Check(description, path).Select(p => p.ToString()));
        string scene = "Limits-" + Guid.NewGuid().ToString("N");
        SceneManager.Register(scene, () => RouteBuilder.BuildScene(description));
        host.runtime.LoadSceneNow(scene);
        Assert.True(host.RunUntil(() => Game.playerTrainManager != null && Game.target_station != null, 3000),
            "the player's train never got its route");
        return host;
    }

    // What the boards say, worked out from where the train is: the limit in force, and the next board's limit
    // with its distance when that board is on the train's own track (null when none lies ahead).
    private static (int limit, int? next, float? distance) Expected(TrainController train)
    {
        string track = train.is_connecting_spline ? "X" : train.current_track!.name;
        float p = train.current_position;
        switch (track)
        {
            case "Up" when p < 150f: return (40, 60, 150f - p);
            case "Up": return (60, 35, null);
            case "X": return (60, 35, null);
            case "Down" when p > 600f: return (60, 35, p - 600f);
            case "Down" when p > 450f: return (35, 50, p - 450f);
            default: return (50, null, null);
        }
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(55f, true)]
    public void The_desk_shows_the_boards_of_the_route_at_every_metre_and_overspeed_costs(float cruise, bool over)
    {
        using var host = StartRun();
        var ptm = Game.playerTrainManager!;
        var train = Game.player!.GetComponent<TrainController>()!;
        var ms = Game.messagingSystem!;
        string Text(AlertType slot) => ms.alertText[(int)slot]!.text;
        // Shown on the desk whenever the desk itself is (it is put away during a stop).
        bool Shown(AlertType slot) => ms.text_parent[(int)slot]!.activeSelf && ms.alertText[(int)slot]!.gameObject.activeSelf;

        var driver = new GameObject("driver").AddComponent<LeverDriver>();
        driver.cruise = cruise;
        var watch = new GameObject("watch").AddComponent<BoardWatch>();

        var wrong = new List<string>();
        var tracks = new HashSet<string>();
        bool onDown = false;
        Assert.True(host.RunUntil(() =>
        {
            if (ptm.playerPathStatus != PlayerPathStatus.in_path || !ptm.StationChangeActivitiesCheck) return ptm.scoremanager!.stationsStopped >= 1;
            var (limit, next, distance) = Expected(train);
            string where = $"{(train.is_connecting_spline ? "X" : train.current_track!.name)} {train.current_position:0.0}";
            tracks.Add(where.Split(' ')[0]);
            onDown |= train.current_track?.name == "Down";
            if (Text(AlertType.speedlimit) != limit.ToString()) wrong.Add($"{where}: LIMIT {Text(AlertType.speedlimit)}, board says {limit}");
            bool nextShown = Shown(AlertType.upcoming_speedlimit_number) && Shown(AlertType.upcoming_speedlimit_dist);
            if (next == null)
            {
                if (Shown(AlertType.upcoming_speedlimit_number) || Shown(AlertType.upcoming_speedlimit_dist))
                    wrong.Add($"{where}: NEXT LIMIT {Text(AlertType.upcoming_speedlimit_number)} shown past the last board");
            }
            else if (!nextShown || Text(AlertType.upcoming_speedlimit_number) != next.ToString())
                wrong.Add($"{where}: NEXT LIMIT {(nextShown ? Text(AlertType.upcoming_speedlimit_number) : "hidden")}, board says {next}");
            else if (distance != null && MathF.Abs(float.Parse(Text(AlertType.upcoming_speedlimit_dist)) - distance.Value) > 1.5f)
                wrong.Add($"{where}: NEXT LIMIT in {Text(AlertType.upcoming_speedlimit_dist)}, board {distance.Value:0.0} away");
            return false;
        }, (int)(400 / Frame)), "the train never stopped at Byculla: at " + train.current_track?.name + " " + train.current_position
            + $" status {ptm.playerPathStatus} check {ptm.StationChangeActivitiesCheck} state {train.pathFinder!.state} target {Game.target_station?.name}@{Game.target_station?.track_position} speed {train.current_speed} seen {train.track_item[2]?.name} wrong {string.Join(" | ", wrong.Take(5))}");

        Assert.True(onDown, "the run never crossed over");
        Assert.Empty(wrong.Take(10));
        if (over)
        {
            Assert.Contains(10, watch.seen);
            Assert.True(ptm.scoremanager!.speedPenalty > 0f, "no penalty for running over the limit");
        }
        else
        {
            Assert.DoesNotContain(10, watch.seen);
            Assert.Equal(0f, ptm.scoremanager!.speedPenalty);
        }
    }
}
