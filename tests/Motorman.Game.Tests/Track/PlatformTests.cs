/*
 * Checks how platforms work out which stations can be reached from them and how they register
 * themselves. The first tests link platforms by hand through possible_targets and call the
 * calculation directly, without running frames. The last two let set-up do the work frame by
 * frame: it needs both the path searcher and the track manager, then registers the platform, and
 * later finds the platforms ahead.
 */
using Motorman.Engine;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Track;

public class PlatformTests
{
    /// <summary>
    /// Makes a platform with a station id but no track item, enough for the calculation, which
    /// follows the possible_targets links. Call it once a host or net exists.
    /// </summary>
    private static PlatformController Platform(string name, int station)
    {
        var pc = new GameObject(name).AddComponent<PlatformController>();
        pc.station_id = station;
        return pc;
    }

    [Fact]
    public void Reachable_stations_are_listed_once_each_in_depth_first_order()
    {
        using var host = new HeadlessHost();
        var a = Platform("A", 1);
        var b = Platform("B", 2);
        var c = Platform("C", 3);
        var d = Platform("D", 4);
        var d2 = Platform("D2", 4); // another platform of D's station
        a.possible_targets.AddRange(new[] { b, c });
        b.possible_targets.Add(d);
        c.possible_targets.AddRange(new[] { d, d2 });

        a.calculatePossibleTargets();
        // From A the walk goes to B (2) and on to D (4) before it turns to C (3). Going level by
        // level would give 2, 3, 4. D and D2 are met again through C, but station 4 is already
        // listed.
        Assert.Equal(new[] { 2, 4, 3 }, a.possible_targets_ids);
    }

    [Fact]
    public void A_cycle_of_platforms_still_ends_with_each_station_once()
    {
        using var host = new HeadlessHost();
        var a = Platform("A", 1);
        var b = Platform("B", 2);
        var c = Platform("C", 3);
        a.possible_targets.Add(b);
        b.possible_targets.Add(c);
        // Links back to both earlier platforms, so a walk that did not remember where it had been
        // would not end.
        c.possible_targets.AddRange(new[] { a, b });

        a.calculatePossibleTargets();
        b.calculatePossibleTargets();
        // The starting station is listed too, once the cycle leads back to it: A reaches 2, then
        // 3, then its own 1.
        Assert.Equal(new[] { 2, 3, 1 }, a.possible_targets_ids);
        Assert.Equal(new[] { 3, 1, 2 }, b.possible_targets_ids);

        a.calculatePossibleTargets(); // a second run adds no repeats
        Assert.Equal(new[] { 2, 3, 1 }, a.possible_targets_ids);
    }

    [Fact]
    public void The_manager_calculates_every_registered_platform()
    {
        using var net = new TrackNet();
        var a = Platform("A", 1);
        var b = Platform("B", 2);
        a.possible_targets.Add(b);
        b.possible_targets.Add(a);
        // The platforms are put on the manager's list by hand, since no frame runs in which they
        // could register themselves.
        net.manager.platforms.AddRange(new[] { a, b });
        net.manager.calculateTargetsForAllPlatforms();
        Assert.Equal(new[] { 2, 1 }, a.possible_targets_ids);
        Assert.Equal(new[] { 1, 2 }, b.possible_targets_ids);
    }

    [Fact]
    public void Set_up_waits_for_the_path_searcher_and_the_manager_before_registering()
    {
        using var net = new TrackNet(publish: false);
        var track = net.Track("T");
        var (_, pc) = net.Platform(track, 10f, 1, 1);
        // Neither the path searcher nor the manager is published yet, so the platform has to keep
        // waiting.
        net.host.RunFrames(4);
        Assert.Empty(net.manager.platforms);

        RunGame.pathfinder = new GameObject("Game").AddComponent<PathFinder>();
        net.host.RunFrames(4);
        // One of the two is not enough: the path searcher is there, the manager is not.
        Assert.Empty(net.manager.platforms);

        GameController.trackManager = net.manager;
        // With both present the waiting set-up registers within a single frame.
        net.host.RunFrames(1);
        Assert.Equal(new[] { pc }, net.manager.platforms);
    }

    [Fact]
    public void Set_up_finds_the_platforms_ahead_within_ten_frames_and_becomes_ready()
    {
        using var net = new TrackNet();
        RunGame.pathfinder = new GameObject("Game").AddComponent<PathFinder>();
        var track = net.Track("T");
        var (_, first) = net.Platform(track, 10f, 1, 1);
        var (_, second) = net.Platform(track, 500f, 2, 1);
        // Both face forward, so the platform at 500 lies ahead of the one at 10, and nothing lies
        // ahead of the one at 500.
        first.direction = second.direction = Direction.forward;

        net.host.RunFrames(1);
        // One frame is too early: the search for platforms ahead has not finished, so the manager
        // must not report ready.
        Assert.False(net.manager.checkIfAllPlatformsInitialized());
        // Makes 13 frames in all, which leaves a little room beyond the ten the search may take.
        net.host.RunFrames(12);
        Assert.True(first.IsPossible && second.IsPossible);
        Assert.True(net.manager.checkIfAllPlatformsInitialized());
        Assert.Equal(new[] { second }, first.possible_targets);
        Assert.Empty(second.possible_targets);
    }
}
