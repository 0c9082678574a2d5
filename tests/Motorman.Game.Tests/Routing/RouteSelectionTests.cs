/*
 * Feeds ready-graded candidates to TrainPathFinder.selectPath and checks which one it returns and
 * what it leaves in paths. No search or grading runs: each test fills f.paths itself with
 * PathDetails already attached. Two theories cover the choice by grade and the filter by platform
 * type; two facts cover the train waited for and the rule that a grade can only rise.
 */
using Motorman.Engine;
using Motorman.Game.Tests.Track;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;

namespace Motorman.Game.Tests.Routing;

public class RouteSelectionTests
{
    /// <summary>
    /// Candidates given as "state/trains" tokens (free, sub/3, no_way, train) ending at a platform of
    /// the given type (p passenger, g goods, b both; half paths h); the answer is the index chosen
    /// among the candidates left, or -1.
    /// </summary>
    [Theory]
    [InlineData("sub/1 free free", false, 1)]
    [InlineData("sub/2 sub/1", false, 0)]
    [InlineData("sub/3 sub/1", false, -1)]       // a computer-driven train decides on the first one
    [InlineData("sub/3 sub/1", true, 0)]         // the player's train takes it
    [InlineData("no_way sub/1", false, 1)]      // a way that can never be taken does not hide the next one
    [InlineData("no_way sub/1", true, 1)]
    [InlineData("no_way train", true, 1)]
    [InlineData("no_way no_way", true, -1)]
    [InlineData("sub/100 sub/1", true, 1)]       // 100 names or more never qualify
    public void Selection_by_grade(string candidates, bool player, int expected)
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        var p = r.Platform(t, 100, 2);
        var tc = r.Train("T", t, 0, 2, player: player);
        r.Settle();
        var f = RouteNet.Finder(tc);
        foreach (var token in candidates.Split(' '))
        {
            var parts = token.Split('/');
            var d = new PathDetails { path_state = parts[0] switch
            {
                "free" => PathSelectState.free, "sub" => PathSelectState.subscription,
                "train" => PathSelectState.train, _ => PathSelectState.no_way,
            } };
            int names = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            // Each name goes in twice, so sub/2 yields four entries but only two distinct names.
            for (int i = 0; i < names; i++) { d.trains.Add("T" + i); d.trains.Add("T" + i); }
            var c = new PathType { path_details = d, isFullyFound = true };
            c.Add(p, Direction.forward);
            f.paths.Add(c);
        }
        // Copied before the call because selectPath can remove candidates from f.paths. The
        // expected index therefore refers to the order of the tokens, so no_way sub/1 answers 1.
        var all = f.paths.ToList();
        // With sub/1 free free the result is 1: a free candidate wins over an earlier reserved
        // one, and the first of two free ones is taken.
        var chosen = f.selectPath();
        Assert.Equal(expected, chosen == null ? -1 : all.IndexOf(chosen));
    }

    [Theory]
    [InlineData(PlatformType.passenger, "p g b", "p b")]
    [InlineData(PlatformType.both, "p g b", "b")]
    [InlineData(PlatformType.goods, "p g b h", "g b h")]  // half paths are never filtered
    public void Fully_found_candidates_ending_at_a_platform_of_another_kind_are_dropped(PlatformType train, string ends, string kept)
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        var tc = r.Train("T", t, 0, 2, platformType: train);
        var platforms = new Dictionary<char, TrackItem>
        {
            ['p'] = r.Platform(t, 100, 2, type: PlatformType.passenger),
            ['g'] = r.Platform(t, 110, 2, type: PlatformType.goods),
            ['b'] = r.Platform(t, 120, 2, type: PlatformType.both),
            ['h'] = r.Platform(t, 130, 3, type: PlatformType.passenger),
        };
        r.Settle();
        var f = RouteNet.Finder(tc);
        foreach (var e in ends.Split(' '))
        {
            // Graded no_way so that nothing can be chosen and the only visible effect of
            // selectPath is which candidates the filter leaves.
            var c = new PathType { path_details = new PathDetails { path_state = PathSelectState.no_way }, isFullyFound = e[0] != 'h' };
            c.Add(platforms[e[0]], Direction.forward);
            // The station list merely carries a tag here: the letter is stored as its character
            // code and cast back when the result is read.
            c.stations.Add(e[0]);
            f.paths.Add(c);
        }
        Assert.Null(f.selectPath());
        Assert.Equal(kept.Replace(" ", ""), string.Concat(f.paths.Select(p => (char)p.stations[0])));
    }

    [Fact]
    public void Choosing_a_free_candidate_forgets_the_train_waited_for()
    {
        using var r = new RouteNet();
        var t = r.Track("A");
        var p = r.Platform(t, 100, 2);
        var tc = r.Train("T", t, 0, 2);
        var other = r.Train("O", r.Track("B", 9), 0, -1);
        r.Settle();
        var f = RouteNet.Finder(tc);
        f.dependantTrain = other;
        // No path_state is set, so the default grade has to count as free for this candidate to
        // clear dependantTrain.
        var c = new PathType { path_details = new PathDetails(), isFullyFound = true };
        c.Add(p, Direction.forward);
        f.paths.Add(c);
        Assert.Same(c, f.selectPath());
        Assert.Null(f.dependantTrain);
    }

    [Fact]
    public void Path_states_are_only_ever_raised()
    {
        using var r = new RouteNet();
        var tc = r.Train("T", r.Track("A"), 0, 2);
        r.Settle();
        var f = RouteNet.Finder(tc);
        f.paths.Add(new PathType { path_details = new PathDetails() });
        // The second argument is the candidate's index in f.paths. The grade goes up to no_way
        // first, and the later subscription ranks below it, so that call must change nothing.
        f.setPathState(PathSelectState.no_way, 0);
        f.setPathState(PathSelectState.subscription, 0);
        Assert.Equal(PathSelectState.no_way, f.paths[0].path_details!.path_state);
    }
}
