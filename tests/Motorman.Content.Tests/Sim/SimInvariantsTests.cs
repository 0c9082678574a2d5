using Motorman.Content.Routes;
using Motorman.Content.Sim;
using Motorman.Content.Tests.Routes;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using Motorman.TestSupport;

namespace Motorman.Content.Tests.Sim;

internal sealed class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("a fault in a component");
}

/// <summary>
/// Each rule of the headless run's checker on the described crossover line (signals SA1 at 100 and SA2 at
/// 250 on Up, the terminus platform at 50): a fault is reported when it begins, once, and a lawful state
/// reports nothing.
/// </summary>
public class SimInvariantsTests
{
    private sealed class Line : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly BuiltRoute built;
        public readonly SimInvariants checker;

        public Line()
        {
            clearStatics();
            built = RouteTestData.Start(host, RouteParser.ParseFile(RouteTestData.PathOf("crossover.route.json")));
            checker = new SimInvariants(host.runtime);
        }

        public TrainController Train(string name, string track, float at, int coaches = 1, StationEnum target = StationEnum.Dadar)
        {
            var tc = TestConsist.Build(name, built.tracks[track].track!, at, (int)target, coaches);
            // Standing trains are moved by nothing too: their manager updates them every frame all the same.
            drivers[tc] = new GameObject(name + "-driver").AddComponent<SteadyDriver>();
            drivers[tc].train = tc;
            return tc;
        }

        private readonly Dictionary<TrainController, SteadyDriver> drivers = new();

        public SteadyDriver Drive(TrainController t, float speed)
        {
            drivers[t].speed = speed;
            return drivers[t];
        }

        public List<SimViolation> Of(string kind) => checker.violations.Where(v => v.kind == kind).ToList();

        public void Dispose()
        {
            checker.Dispose();
            host.Dispose();
            clearStatics();
        }
    }

    private static void clearStatics()
    {
        GameController.trackManager = null;
        Game.pathfinder = null;
        Game.isInitialised = false;
    }

    [Theory]
    // Engine at 200 with its coach at 180, the other between SA1 (100) and SA2 (250) too.
    [InlineData("Up", 160f, true)]
    // Beyond SA2: another stretch of the same track.
    [InlineData("Up", 300f, false)]
    // Side by side on the other track.
    [InlineData("Down", 200f, false)]
    public void Two_trains_on_one_stretch_between_items_are_a_collision(string otherTrack, float otherAt, bool collide)
    {
        using var line = new Line();
        var one = line.Train("One", "Up", 200f);
        line.Train("Two", otherTrack, otherAt, coaches: 0);
        line.host.RunFrames(30);

        var found = line.Of(SimInvariants.CollisionKind);
        if (!collide)
        {
            Assert.Empty(found);
            return;
        }
        // Reported once for as long as it lasts, not on every frame.
        var v = Assert.Single(found);
        Assert.Contains("One", v.detail);
        Assert.Contains("Two", v.detail);
        Assert.Contains("Up", v.detail);
    }

    [Fact]
    public void A_point_within_a_frame_s_travel_past_an_item_is_handing_over_not_in_the_stretch_beyond()
    {
        using var line = new Line();
        // One runs at 30 units a second (half a unit a frame) up to the changer's checkpoint at 300, which
        // is not set for it; Two stands beyond, in the stretch the checkpoint begins.
        var one = line.Train("One", "Up", 299.8f, coaches: 0);
        line.Train("Two", "Up", 600f, coaches: 0);
        line.host.RunFrames(2);
        line.Drive(one, 30f);
        Assert.True(line.host.RunUntil(() => one.current_position > 300f, 10), "One never passed the checkpoint");
        Assert.InRange(one.current_position, 300.1f, 300.5f);
        Assert.Empty(line.Of(SimInvariants.CollisionKind));

        // Still on Up a few frames on: it runs on into Two's stretch, and that is a collision.
        line.host.RunFrames(6);
        Assert.False(one.is_connecting_spline);
        Assert.Single(line.Of(SimInvariants.CollisionKind));
    }

    [Fact]
    public void A_train_s_own_coaches_on_its_stretch_are_no_collision_and_a_parting_pair_may_meet_again()
    {
        using var line = new Line();
        var one = line.Train("One", "Up", 240f, coaches: 3);
        var two = line.Train("Two", "Up", 300f, coaches: 0);
        line.host.RunFrames(5);
        Assert.Empty(line.Of(SimInvariants.CollisionKind));

        // Two backs over SA2 into One's stretch, out again, then in again: two separate faults.
        two.direction = Direction.backward;
        var d = line.Drive(two, 20f);
        line.host.RunUntil(() => two.current_position < 245f, 600);
        line.host.RunFrames(2);
        Assert.Single(line.Of(SimInvariants.CollisionKind));
        two.direction = Direction.forward;
        line.host.RunUntil(() => two.current_position > 255f, 600);
        line.host.RunFrames(2);
        two.direction = Direction.backward;
        line.host.RunUntil(() => two.current_position < 245f, 600);
        line.host.RunFrames(2);
        d.speed = 0f;
        Assert.Equal(2, line.Of(SimInvariants.CollisionKind).Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_computer_train_that_runs_past_a_red_signal_is_caught_the_player_s_is_left_to_the_game(bool isPlayer, bool caught)
    {
        using var line = new Line();
        // No route is reserved, so SA1 ahead stays red.
        var one = line.Train("One", "Up", 80f);
        one.isPlayer = isPlayer;
        line.host.RunFrames(3);
        line.Drive(one, 10f);
        Assert.True(line.host.RunUntil(() => one.current_position > 110f, 600));

        var found = line.Of(SimInvariants.RedSignalKind);
        if (!caught) { Assert.Empty(found); return; }
        var v = Assert.Single(found);
        Assert.StartsWith("One passed SA1 at red (train 1 ", v.detail);
    }

    [Fact]
    public void A_train_with_its_whole_route_clear_that_stands_too_long_is_stuck_unless_something_explains_it()
    {
        using var line = new Line();
        line.checker.maxStill = 5f;
        var one = line.Train("One", "Up", 60f);
        // No route at all: it waits for the routing, which is no fault.
        var two = line.Train("Two", "Down", 60f, target: StationEnum.Byculla);
        line.host.RunFrames(4);
        var f = one.pathFinder!;
        f.StartTask(f.findAllPaths());
        Assert.True(line.host.RunUntil(() => !f.isSearchRunning, 600));
        Assert.Equal(PathFinderState.full_path, f.state);

        line.host.RunSeconds(4f);
        Assert.Empty(line.Of(SimInvariants.StuckKind));
        line.host.RunSeconds(3f);
        var v = Assert.Single(line.Of(SimInvariants.StuckKind));
        Assert.StartsWith("One has stood", v.detail);

        // Moving clears the watch; standing again with a stop the caller knows about is fine.
        var d = line.Drive(one, 5f);
        line.host.RunFrames(10);
        d.speed = 0f;
        line.checker.explainsStandstill = t => ReferenceEquals(t, one);
        line.host.RunSeconds(8f);
        Assert.Single(line.Of(SimInvariants.StuckKind));
    }

    [Fact]
    public void An_exception_in_a_component_and_an_error_line_of_this_run_are_counted_other_threads_lines_are_not()
    {
        using var line = new Line();
        var thrower = new GameObject("Thrower").AddComponent<Thrower>();
        line.host.RunFrames(1);
        thrower.enabled = false;
        Log.Error("run's own error");
        var other = new Thread(() => Log.Error("someone else's error"));
        other.Start();
        other.Join();
        line.host.RunFrames(1);

        Assert.Equal(1, line.checker.exceptionsCaught);
        var caught = Assert.Single(line.Of(SimInvariants.ExceptionKind));
        Assert.Contains("a fault in a component", caught.detail);
        // The engine logs what it catches, then the explicit line: both reached this run's log.
        Assert.Equal(2, line.checker.errorsLogged);
        Assert.Contains(line.checker.firstErrors, e => e.Contains("run's own error"));
        Assert.DoesNotContain(line.checker.firstErrors, e => e.Contains("someone else"));
    }

    [Fact]
    public void A_signal_cleared_with_nobody_holding_it_is_a_route_safety_fault_reported_once()
    {
        using var line = new Line();
        line.host.RunFrames(2);
        var sa1 = line.built.tracks["Up"].track_items.Single(i => i.name == "SA1").GetComponent<SignalController>()!;
        sa1.changeSignalState(SignalState.Green, "");
        line.host.RunFrames(10);
        var v = Assert.Single(line.Of(SimInvariants.RouteSafetyKind));
        Assert.Contains("SA1", v.detail);
        Assert.DoesNotContain(line.checker.violations, x => x.kind != SimInvariants.RouteSafetyKind);
    }

    [Fact]
    public void A_train_running_into_the_stretch_behind_another_s_green_signal_is_a_route_safety_fault()
    {
        using var line = new Line();
        // One holds Down from SB1 to Byculla; Two stands behind it, outside every stretch of One's route.
        var one = line.Train("One", "Down", 60f, coaches: 0, target: StationEnum.Byculla);
        var two = line.Train("Two", "Down", 20f, coaches: 0, target: StationEnum.Byculla);
        line.host.RunFrames(4);
        var f = one.pathFinder!;
        f.StartTask(f.findAllPaths());
        Assert.True(line.host.RunUntil(() => !f.isSearchRunning, 600));
        Assert.Equal(PathFinderState.full_path, f.state);
        line.host.RunFrames(5);
        Assert.DoesNotContain(line.checker.violations, v => v.kind == SimInvariants.RouteSafetyKind);

        // Nothing but Two's movement changes: the check must still look again once Two is past SB1.
        line.Drive(two, 20f);
        Assert.True(line.host.RunUntil(() => two.current_position > 150f, 600));
        line.Drive(two, 0f);
        line.host.RunFrames(2);
        var v = Assert.Single(line.Of(SimInvariants.RouteSafetyKind));
        Assert.Contains("Two stands between SB1 and SB2", v.detail);
    }

    /// <summary>
    /// One holds Up with a clear road and stands; Two stands behind it, waiting at red SA1 for One: a lock
    /// built by hand, in which every train has its reason to stand except the one the others wait for.
    /// </summary>
    [Fact]
    public void When_every_train_stands_too_long_gridlock_is_reported_once_and_again_after_the_line_moved()
    {
        using var line = new Line();
        line.checker.maxStill = 5f;
        line.checker.maxStarve = 1000f;
        var one = line.Train("One", "Up", 150f, coaches: 0);
        var two = line.Train("Two", "Up", 60f, coaches: 0);
        line.host.RunFrames(4);
        var f = one.pathFinder!;
        f.StartTask(f.findAllPaths());
        Assert.True(line.host.RunUntil(() => !f.isSearchRunning, 600));

        line.host.RunSeconds(4f);
        Assert.Empty(line.Of(SimInvariants.GridlockKind));
        line.host.RunSeconds(6f);
        var v = Assert.Single(line.Of(SimInvariants.GridlockKind));
        Assert.Contains("One", v.detail);
        Assert.Contains("Two", v.detail);

        // One moving ends the lock; both standing once more is a new one.
        var d = line.Drive(one, 5f);
        line.host.RunFrames(10);
        d.speed = 0f;
        line.host.RunSeconds(4f);
        Assert.Single(line.Of(SimInvariants.GridlockKind));
        line.host.RunSeconds(3f);
        Assert.Equal(2, line.Of(SimInvariants.GridlockKind).Count);
    }

    [Fact]
    public void While_one_train_keeps_moving_the_others_standing_is_no_gridlock()
    {
        using var line = new Line();
        line.checker.maxStill = 5f;
        line.Train("One", "Up", 60f, coaches: 0);
        var two = line.Train("Two", "Down", 20f, coaches: 0, target: StationEnum.Byculla);
        line.host.RunFrames(4);
        line.Drive(two, 2f);
        line.host.RunSeconds(12f);
        Assert.Empty(line.Of(SimInvariants.GridlockKind));
    }

    /// <summary>Two computer trains stand; <paramref name="arriveAt"/> seconds in (never when negative)
    /// the second one's target changes, as when it has stopped at its station and takes the next.</summary>
    [Theory]
    [InlineData(-1f, 40f, new[] { 1, 2 })]
    [InlineData(20f, 40f, new[] { 1 })]      // arrived in time
    [InlineData(20f, 55f, new[] { 1, 2 })]   // and starved again 30 s after that arrival
    public void A_computer_train_whose_target_never_changes_is_starved_naming_its_number(float arriveAt, float runFor, int[] starved)
    {
        using var line = new Line();
        line.checker.maxStill = 1000f;
        line.checker.maxStarve = 30f;
        var player = line.Train("Player", "Up", 200f, coaches: 0);
        player.isPlayer = true;
        line.Train("One", "Up", 60f, coaches: 0);
        var two = line.Train("Two", "Down", 60f, coaches: 0, target: StationEnum.Byculla);
        line.host.RunFrames(2);
        if (arriveAt >= 0f)
        {
            line.host.RunSeconds(arriveAt);
            two.target_station = (int)StationEnum.Dadar;
            line.host.RunSeconds(runFor - arriveAt);
        }
        else line.host.RunSeconds(runFor);

        var found = line.Of(SimInvariants.StarvedKind);
        Assert.Equal(starved.Select(n => "train " + n), found.Select(v => v.detail.Split(' ')[0] + " " + v.detail.Split(' ')[1]));
        Assert.All(found, v => Assert.Contains(v.detail.Contains("train 1") ? "(One)" : "(Two)", v.detail));
        Assert.DoesNotContain(found, v => v.detail.Contains("Player"));
    }
}
