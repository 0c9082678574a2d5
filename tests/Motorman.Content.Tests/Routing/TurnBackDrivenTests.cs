using Motorman.Content.Routes;
using Motorman.Content.Tests.Routes;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routing;

/// <summary>
/// A train turned round at a platform leaves by a turn-back crossover onto the line a through train has
/// just taken, landing in the section that line's starter guards.
/// </summary>
public class TurnBackDrivenTests
{
    // Byculla on both lines; Up is left forward only by the turn-back TB onto Dn, with its own starter.
    // The express runs on along Dn to Kurla past the branch changer BR, which the local takes to Dadar.
    private const string Line = """
    { "route": "Mumbai",
      "tracks": [ { "name": "Dn", "points": [[0,0,0],[0,0,2000]] }, { "name": "Up", "points": [[5,0,0],[5,0,2000]] },
                  { "name": "Branch", "points": [[-10,0,1380],[-10,0,2380]] } ],
      "stations": [
        { "id": 2, "platforms": [ { "number": 1, "track": "Dn", "at": 1100, "direction": "both" },
                                  { "number": 2, "track": "Up", "at": 1100, "direction": "both" } ] },
        { "id": 3, "platforms": [ { "number": 1, "track": "Branch", "at": 500, "direction": "both" } ] },
        { "id": 4, "platforms": [ { "number": 1, "track": "Dn", "at": 1900, "direction": "both" } ] } ],
      "signals": [
        { "name": "DnStarter", "track": "Dn", "at": 1115, "direction": "forward" },
        { "name": "DnBlock", "track": "Dn", "at": 1600, "direction": "forward" },
        { "name": "TurnStarter", "track": "Up", "at": 1115, "direction": "both" },
        { "name": "BranchHome", "track": "Branch", "at": 100, "direction": "forward" } ],
      "changers": [
        { "name": "TB", "from": { "track": "Up", "at": 1180 }, "to": { "track": "Dn", "at": 1240 }, "directionCompatible": ["forward", "backward"] },
        { "name": "BR", "from": { "track": "Dn", "at": 1400 }, "to": { "track": "Branch", "at": 20 }, "directionCompatible": ["forward", "backward"] } ],
      "buffers": [ { "track": "Dn", "end": "start" }, { "track": "Dn", "end": "end" }, { "track": "Up", "end": "start" },
                   { "track": "Up", "end": "end" }, { "track": "Branch", "end": "start", "offset": 10, "limit": 30 }, { "track": "Branch", "end": "end" } ] }
    """;

    private static IEnumerable<(Spline? track, float at, bool onChanger)> points(TrainController t)
    {
        yield return (t.current_track, t.current_position, t.is_connecting_spline);
        for (var next = t.connected_items[1]; next != null;)
        {
            var coach = next.GetComponent<CompartmentController>()!;
            yield return (coach.current_track, coach.current_position, coach.is_connecting_spline);
            next = coach.connected_items[1];
        }
    }

    /// <summary>
    /// The express holds TB (straight through) and BR first. The local's starter stays red while either is
    /// the express's or any of its coaches is in the stretch the local lands on, so the local sets foot on
    /// Dn only once the express's last coach is beyond BR; neither passes a red signal and both arrive.
    /// </summary>
    [Fact]
    public void The_turned_train_waits_at_its_starter_until_the_through_train_has_cleared_the_stretch_it_lands_on()
    {
        CrossoverDrivenTests.clearStatics();
        try
        {
            var description = RouteParser.Parse(Line, "turnback.route.json");
            Assert.DoesNotContain(RouteLinter.Check(description, "turnback.route.json"), p => p.Message.Contains("turns through changer"));

            using var host = new HeadlessHost();
            var built = RouteTestData.Start(host, description);

            var dn = built.tracks["Dn"];
            var tb = built.changers.Single(c => c.name == "TB");
            var br = built.changers.Single(c => c.name == "BR");
            var turnStarter = built.tracks["Up"].track_items.Single(i => i.name == "TurnStarter").GetComponent<SignalController>()!;
            var (express, de) = CrossoverDrivenTests.train(dn, "Express", 1105, StationEnum.Kurla, 3);
            var (local, dl) = CrossoverDrivenTests.train(built.tracks["Up"], "Local", 1105, StationEnum.Dadar, 3);
            host.RunFrames(4);
            de.Watch(); dl.Watch();
            // The express clears the turn-back long before the local could reach it, but is still in the
            // stretch beyond when the local would land there unchecked.
            de.speed = 20f;
            dl.speed = 5f;

            foreach (var f in new[] { express.pathFinder!, local.pathFinder! })
            {
                f.StartTask(f.findAllPaths());
                Assert.True(host.RunUntil(() => !f.isSearchRunning, 600), f.name + "'s search did not end");
                Assert.Equal(PathFinderState.full_path, f.state);
            }
            var expressItem = express.GetComponent<TrackItem>()!;
            Assert.Same(expressItem, tb.getSubscribedItem(0));
            Assert.Same(expressItem, br.getSubscribedItem(0));
            Assert.Equal(SignalState.Red, turnStarter.state);

            var safety = new RouteSafety();
            var faults = new List<string>();
            bool localWaited = false;
            de.enabled = dl.enabled = true;
            for (int frame = 0; frame < 60 * 300 && !(de.arrived && dl.arrived); frame++)
            {
                host.RunFrames(1);
                foreach (var v in safety.Check(built.trackManager)) faults.Add(frame + ": " + v);
                if (local.current_speed == 0f && ReferenceEquals(local.current_track, built.tracks["Up"].track)) localWaited = true;

                bool localOnDn = points(local).Any(p => !p.onChanger && ReferenceEquals(p.track, dn.track));
                if (!localOnDn) continue;
                // The stretch from where TB lands to the next signal beyond BR is one section for the local.
                foreach (var p in points(express))
                    if (!p.onChanger && ReferenceEquals(p.track, dn.track) && p.at >= 1240f && p.at < 1600f)
                        faults.Add(frame + ": the local is on Dn while the express stands at " + p.at);
                if (TrainPathFinder.carriesPointOf(br, express)) faults.Add(frame + ": the local is on Dn while the express is on BR");
            }

            Assert.Empty(faults.Take(10));
            Assert.Empty(de.passedAtDanger.Concat(dl.passedAtDanger));
            Assert.True(localWaited, "the local never stood at its starter");
            Assert.True(de.arrived, "the express did not reach Kurla: at " + express.current_position);
            Assert.True(dl.arrived, "the local did not reach Dadar: at " + local.current_track?.name + " " + local.current_position);
            Assert.Empty(tb.subscription);
            Assert.Empty(br.subscription);
        }
        finally
        {
            CrossoverDrivenTests.clearStatics();
        }
    }
}
