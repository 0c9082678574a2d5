using Motorman.AI;
using Motorman.Engine;
using Motorman.Game.Tests.Services;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.AI;

public class AIDrivingTests
{
    [Theory]
    // state, speed before, one step of dt, speed after
    [InlineData(AIState.run, 0f, 0.5f, 1f)]
    [InlineData(AIState.run, 110f, 0.5f, 110f)]
    [InlineData(AIState.signalStop, 110f, 0.5f, 102f)]
    [InlineData(AIState.stop, 8f, 0.25f, 4f)]
    [InlineData(AIState.stop, 1.2f, 0.1f, 0f)]          // falls below 1: set to rest
    [InlineData(AIState.approachingStation, 41f, 0.5f, 33f)] // the ramp may overshoot the target by one step
    [InlineData(AIState.approachingStation, 39f, 0.5f, 40f)]
    [InlineData(AIState.approchingTrackchanger, 110f, 1f, 94f)]
    [InlineData(AIState.inTrackchanger, 20f, 1f, 22f)]
    public void Speed_ramps_towards_the_state_s_target(AIState state, float before, float dt, float after)
    {
        using var net = new AINet();
        var t = net.r.Track("A");
        foreach (var dir in new[] { Direction.forward, Direction.backward })
        {
            var (tc, ai) = net.Train("T" + dir, t, 500, 2, dir);
            ai.trainController = tc;
            ai.state = state;
            ai.speed = before;
            ai.applySpeeds(dt);
            Assert.Equal(after, ai.speed, 3);
            Assert.Equal(AITrainManager.TargetSpeedOf(state), ai.target_speed);
            Assert.Equal(after * 0.205f * (dir == Direction.forward ? 1 : -1), tc.current_speed, 3);
        }
    }

    /// <summary>
    /// At full speed with a green signal ahead and a changer set straight on the way; the signal turns
    /// red 90 ahead: the train brakes at 16 a second and rests short of it, then starts at 2 a second
    /// once it clears.
    /// </summary>
    [Fact]
    public void A_red_signal_ahead_stops_the_train_short_of_it_and_green_lets_it_go()
    {
        // The refresh timers would clear the signal again: they start only in an initialised run.
        using var net = new AINet(initialised: false);
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6);
        var straight = net.r.Changer("X", a, 1100, Direction.forward, b, 1160, Direction.backward);
        var signal = net.r.Signal(a, 1300, "S1", Direction.forward);
        net.r.Platform(a, 2600, 2);
        var (tc, ai) = net.Train("T", a, 1000, 2, Direction.forward, 20, 20);
        net.r.Settle();
        var finder = net.r.Search(tc);
        Assert.NotNull(finder.selected_path);
        var sc = signal.GetComponent<SignalController>()!;
        Assert.NotEqual(SignalState.Red, sc.actualState);
        Assert.False(straight.switchTracks);

        ai.speed = 110f;
        float lowest = 110f;
        Assert.True(net.RunUntil(() => signal.track_position - tc.current_position <= 90f, 600,
            () => lowest = MathF.Min(lowest, ai.speed)), "never came within 90 of the signal");
        Assert.Equal(110f, lowest);
        Assert.Equal(AIState.run, ai.state);

        sc.changeSignalState(SignalState.Red, "");
        net.host.Step();
        float start = ai.speed;
        net.host.RunSeconds(1f);
        Assert.Equal(AIState.signalStop, ai.state);
        Assert.InRange(start - ai.speed, 15f, 17f);

        Assert.True(net.RunUntil(() => ai.speed == 0f, 600), "never came to rest");
        net.host.RunSeconds(2f);
        Assert.Equal(0f, tc.current_speed);
        Assert.InRange(signal.track_position - tc.current_position, 0.5f, 90f);

        sc.changeSignalState(SignalState.Green, "");
        net.host.RunSeconds(2f);
        Assert.Equal(AIState.run, ai.state);
        Assert.InRange(ai.speed, 3.5f, 4.5f);
    }

    /// <summary>Through a diverging changer: slow within 100 of it, slower on its spline, and back to full
    /// running only once every coach is off it.</summary>
    [Fact]
    public void A_diverging_changer_slows_the_train_until_its_last_coach_is_through()
    {
        using var net = new AINet();
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6);
        var x = net.r.Changer("X", a, 500, Direction.forward, b, 560, Direction.backward);
        net.r.Platform(b, 1500, 2);
        var (tc, ai) = net.Train("T", a, 300, 2, Direction.forward, 20, 20);
        net.r.Settle();
        Assert.NotNull(net.r.Search(tc).selected_path);
        ai.speed = 110f;

        var states = new List<AIState>();
        bool coachOnSplineWhenRunning = false;
        Assert.True(net.RunUntil(() => ReferenceEquals(tc.current_track, b.track) && !tc.checkIfConnectingSpline()
                && ai.state == AIState.run, 60 * 60, () =>
            {
                if (states.Count == 0 || states[^1] != ai.state) states.Add(ai.state);
                if (ai.state == AIState.run && tc.checkIfConnectingSpline()) coachOnSplineWhenRunning = true;
            }), "never came through the changer: " + string.Join(",", states));

        Assert.True(x.switchTracks);
        Assert.Equal(new[] { AIState.run, AIState.approchingTrackchanger, AIState.inTrackchanger, AIState.run }, states);
        Assert.False(coachOnSplineWhenRunning);
    }

    /// <summary>
    /// One line of three stations, the last a terminus. Station 2 has a platform for each direction, the
    /// one for trains going back standing before the other. The train stops at station 2's platform for
    /// its direction, goes on to station 3 (ahead: no turn), and there turns round for station 2, where
    /// it passes the platform of the other direction and stops at its own.
    /// </summary>
    [Fact]
    public void At_its_platform_the_train_picks_the_next_station_and_turns_round_at_the_terminus()
    {
        using var net = new AINet();
        net.Line(1, 2, 3);
        RunGame.trainManager = TrainManager.Create();
        var a = net.r.Track("A", 0);
        var down2 = net.r.Platform(a, 500, 2, Direction.forward, PlatformType.passenger, 3);
        var up2 = net.r.Platform(a, 420, 2, Direction.backward, PlatformType.passenger, 1);
        net.r.Platform(a, 1100, 3, Direction.forward);
        var up3 = net.r.Platform(a, 1000, 3, Direction.backward, PlatformType.passenger, 2, 1);
        var (tc, ai) = net.Train("T", a, 250, 2, Direction.forward, 20, 20);
        net.r.Settle();
        // What the spawner does once every train is placed.
        net.manager.refreshAllTrains(null);
        using var log = new LogCapture("NoRoute");

        var arrivals = new List<(int station, Direction dir, float gap)>();
        bool wasAt = false;
        void watch()
        {
            if (ai.isStation && !wasAt)
            {
                var p = tc.track_item[(int)TrackItemType.station]!;
                arrivals.Add((tc.target_station, tc.direction, MathF.Abs(p.track_position - tc.current_position)));
                Assert.InRange(MathF.Abs(tc.current_speed), 0f, 1f);
            }
            wasAt = ai.isStation;
        }

        Assert.True(net.RunUntil(() => arrivals.Count >= 3, 60 * 400, watch), "arrivals: " + string.Join(",", arrivals));

        Assert.Equal(2, arrivals[0].station);
        Assert.Equal(Direction.forward, arrivals[0].dir);
        Assert.Equal(3, arrivals[1].station);
        Assert.Equal(Direction.forward, arrivals[1].dir);
        Assert.Equal(2, arrivals[2].station);
        Assert.Equal(Direction.backward, arrivals[2].dir);
        Assert.All(arrivals, x => Assert.InRange(x.gap, 0f, 30f));
        // The platform for the way back is where the last stop was made.
        Assert.True(tc.current_position > up2.track_position && tc.current_position < down2.track_position);
        Assert.True(up3.track_position > 0);
        // The train's own cars stand next to the platform it asks from: they must not make it "taken".
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void With_no_platform_for_any_new_target_the_train_waits_and_keeps_asking()
    {
        using var net = new AINet();
        net.Line(1, 2, 3);
        var a = net.r.Track("A", 0);
        net.r.Platform(a, 500, 2, Direction.forward);
        var (tc, ai) = net.Train("T", a, 400, 2, Direction.forward, 20);
        net.r.Settle();
        // What the spawner does once every train is placed.
        net.manager.refreshAllTrains(null);
        using var log = new LogCapture("NoRoute");

        Assert.True(net.RunUntil(() => ai.isStation, 60 * 60), $"never stopped at station 2: {ai.state} {tc.current_position} {tc.pathFinder?.state} {tc.pathFinder?.selected_path?.path.Count}");
        net.host.RunSeconds(20f);

        Assert.True(ai.isStation);
        Assert.Equal(-1, tc.target_station);
        Assert.Equal(2, ai.current_station);
        Assert.Equal(0f, tc.current_speed);
        // Two candidates (3 ahead, 1 back) a second each, then four seconds: at least two rounds.
        Assert.InRange(log.Lines.Count, 4, 12);
    }

    [Fact]
    public void A_station_missing_from_the_graph_leaves_the_train_waiting_at_its_platform()
    {
        using var net = new AINet();
        net.Line(1, 3);
        var a = net.r.Track("A", 0);
        net.r.Platform(a, 500, 2, Direction.forward, PlatformType.passenger, 3);
        var (tc, ai) = net.Train("T", a, 400, 2, Direction.forward, 20);
        net.r.Settle();
        net.manager.refreshAllTrains(null);
        var errors = new List<Exception>();
        net.host.runtime.ExceptionCaught += (e, _) => errors.Add(e);

        Assert.True(net.RunUntil(() => ai.isStation, 60 * 60), "never stopped at station 2");
        net.host.RunSeconds(10f);

        Assert.Empty(errors);
        Assert.True(ai.isStation);
        Assert.Equal(-1, tc.target_station);
        Assert.True(ai.rerouting!.isRunning);
        Assert.Equal(0f, tc.current_speed);
    }

    /// <summary>
    /// Coaches pushed off their spacing are put back, each train by its own spacings; a coach on another
    /// track than the car ahead of it is left where it is, and the walk goes on from it.
    /// </summary>
    [Fact]
    public void Re_spacing_puts_each_train_s_coaches_back_and_leaves_a_pair_on_two_tracks_alone()
    {
        using var net = new AINet(initialised: false);
        var a = net.r.Track("A", 0); var b = net.r.Track("B", 6);
        var (t1, ai1) = net.Train("One", a, 300, 2, Direction.forward, 18, 23);
        var (t2, ai2) = net.Train("Two", a, 700, 2, Direction.backward, 21, 19, 25);
        net.r.Settle();
        Assert.Equal(new[] { 18f, 23f }, ai1.Realignning_pos);
        Assert.Equal(new[] { 21f, 19f, 25f }, ai2.Realignning_pos);

        var c1 = SpawnPoints(t1);
        var c2 = SpawnPoints(t2);
        c1[1].Distance += 3f; c1[2].Distance -= 4f;
        c2[1].Distance -= 2f; c2[3].Distance += 5f;
        net.host.RunSeconds(5.5f);
        Assert.Equal(new[] { 300f, 282f, 259f }, c1.Select(f => f.Distance), new Tol());
        Assert.Equal(new[] { 700f, 721f, 740f, 765f }, c2.Select(f => f.Distance), new Tol());

        // The engine has gone over to B; its first coach is still on A.
        c1[0].Spline = b.track; c1[0].Distance = 50f;
        c1[2].Distance = 250f;
        ai1.respace();
        Assert.Equal(new[] { 50f, 282f, 259f }, c1.Select(f => f.Distance), new Tol());
        Assert.Same(a.track, c1[1].Spline);
    }

    private static List<SplineFollower> SpawnPoints(TrainController t)
    {
        var list = new List<SplineFollower> { t.GetComponent<SplineFollower>()! };
        var next = t.connected_items[1];
        while (next != null)
        {
            list.Add(next.GetComponent<SplineFollower>()!);
            next = next.GetComponent<CompartmentController>()!.connected_items[1];
        }
        return list;
    }

    private sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.01f;
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void The_sound_switch_keeps_its_state_and_sounds_the_horn_five_seconds_after_coming_on()
    {
        using var net = new AINet(initialised: false);
        var a = net.r.Track("A");
        var (tc, ai) = net.Train("T", a, 300, 2);
        net.r.Settle();
        ITrainSoundSwitch sw = tc.GetComponent<ITrainSoundSwitch>()!;
        Assert.Same(ai, sw);

        sw.soundActiveFunc(true);
        Assert.True(sw.soundActive);
        sw.soundActiveFunc(true);
        net.host.RunSeconds(4.5f);
        Assert.Equal(0, ai.hornCount);
        net.host.RunSeconds(1f);
        Assert.Equal(1, ai.hornCount);

        // Switched off before its five seconds are up, the horn stays silent.
        sw.soundActiveFunc(false);
        Assert.False(sw.soundActive);
        sw.soundActiveFunc(true);
        net.host.RunSeconds(2f);
        sw.soundActiveFunc(false);
        net.host.RunSeconds(5f);
        Assert.Equal(1, ai.hornCount);
    }

    [Theory]
    [InlineData(TimeOfDay.Night, true, true)]
    [InlineData(TimeOfDay.Noon, true, false)]
    [InlineData(TimeOfDay.Night, false, false)]
    public void The_beam_shows_at_night_and_a_missing_one_is_passed_over(TimeOfDay time, bool hasBeam, bool shown)
    {
        using var net = new AINet(initialised: false);
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.time = time;
        RunGame.gameData = data;
        var a = net.r.Track("A");
        var (tc, ai) = net.Train("T", a, 300, 2);
        var beams = tc.transform.parent!.GetChild(0).Find("UltralightBeam")!;
        if (!hasBeam) beams.GetChild(0).SetParent(null);
        net.r.Settle();

        Assert.Equal(hasBeam, ai.ai_BeamLight != null);
        if (hasBeam) Assert.Equal(shown, ai.ai_BeamLight!.activeSelf);
        Assert.True(ai.enabled);
    }
}
