/*
 * Checks how faults in a station graph are reported. One path builds a sound five-node graph,
 * confirms that it yields no faults, spoils it with a single edit and looks for the expected
 * message. The other path puts a spoiled graph on a live route holder, collects the logged errors
 * through a temporary sink and then queries the same holder through the asset manager. Nodes refer
 * to each other through neighbour lists, so most edits break an agreement between two lists.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using static Motorman.Game.Tests.Catalogue.CatalogueFixture;

namespace Motorman.Game.Tests.Catalogue;

public class StationGraphTests
{
    /// <summary>A sound line A - B - J - {C, D}: J a junction with B on one side and C, D on the other.</summary>
    private static List<CityClass> SoundGraph()
    {
        // The number after the name is the station id, which must be unique among stations: the
        // last fault row reuses 1 and is reported.
        var a = Node("A", 1, 0);
        var b = Node("B", 2, 0);
        var c = Node("C", 3, 0);
        var d = Node("D", 4, 0);
        Link(a, b);
        // Each pair gives a neighbour and its line id. The links back to J are added by hand
        // below, because B must list J as next while C and D must list it as previous.
        var j = Junction("J", (b, 1), (c, 0), (d, 0));
        b.next_cities.Add(j);
        c.previous_cities.Add(j);
        d.previous_cities.Add(j);
        return new List<CityClass> { a, b, j, c, d };
    }

    private static CityClass Named(List<CityClass> g, string name) => g.First(n => n.name == name);

    /// <summary>
    /// Each row holds a label, an edit and the expected text. A's only next city is B, so an added
    /// null lands at index 1, hence "next_cities[1]". The K row also extends J's previous cities
    /// and line ids, keeping four of each, so that the adjacency of two junctions is what gets
    /// reported.
    /// </summary>
    public static TheoryData<string, Action<List<CityClass>>, string> Faults => new()
    {
        { "junction line ids shorter than its neighbours", g => Named(g, "J").route_id.RemoveAt(2), "J: junction has 3 next cities but 2 line ids" },
        { "junction next and previous lists differ", g => Named(g, "J").previous_cities.Reverse(), "J: junction's next and previous cities differ" },
        { "empty neighbour slot", g => Named(g, "A").next_cities.Add(null!), "A: next_cities[1] is empty" },
        { "one-way link between stations", g => Named(g, "B").previous_cities.Clear(), "A: next node B does not list it in its previous_cities" },
        { "junction not listing a station that leads to it", g => { var j = Named(g, "J"); j.next_cities.RemoveAt(0); j.previous_cities.RemoveAt(0); j.route_id.RemoveAt(0); }, "B: next node J does not list it in its next_cities" },
        { "two junctions side by side", g => { var k = Junction("K", (Named(g, "J"), 0)); Named(g, "J").next_cities.Add(k); Named(g, "J").previous_cities.Add(k); Named(g, "J").route_id.Add(0); g.Add(k); }, "J: neighbour K is a junction too" },
        { "a station id used twice", g => g.Add(Node("A twin", 1, 0)), "A twin: station id 1 already used by A" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_authoring_fault_is_reported_by_the_node_that_has_it(string _, Action<List<CityClass>> spoil, string expected)
    {
        using var host = new HeadlessHost();
        var g = SoundGraph();
        // The graph must be faultless before the edit, otherwise the expected message could not be
        // put down to the edit.
        Assert.Empty(StationGraph.Check(g));
        spoil(g);
        var faults = StationGraph.Check(g);
        // A substring match in any message is enough, so an edit may cause further faults without
        // failing the row.
        Assert.Contains(faults, f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_route_holder_coming_alive_logs_every_fault_of_its_graph_and_the_queries_still_answer()
    {
        // The unique tag goes into every node name, so the sink can ignore errors logged by
        // anything else while it is registered.
        var tag = Guid.NewGuid().ToString("N");
        var lines = new List<string>();
        Log.Sink sink = (level, text) => { if (level == LogLevel.Error && text.Contains(tag)) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            using var host = new HeadlessHost();
            var from = Node("From " + tag, 1, 0);
            var to = Node("To " + tag, 2, 0);
            var branch = Node("Branch " + tag, 3, 0);
            var j = Junction("Junction " + tag, (from, 1), (to, 0), (branch, 0));
            j.route_id.RemoveRange(1, 2); // the authoring fault: one line id for three neighbours
            from.next_cities.Add(j);
            to.previous_cities.Add(j);
            branch.previous_cities.Add(j);

            var holder = new GameObject("RouteInfo");
            var info = holder.AddComponent<Routeinfo>();
            foreach (var n in new[] { from, j, to, branch }) info.cities.Add(n.gameObject);
            // The holder's cities are filled before this frame runs, so the check sees the whole
            // graph when the component starts.
            host.RunFrames(1);

            lock (lines)
            {
                Assert.Equal(2, lines.Count); // next and previous lists, each too long for the line ids
                Assert.All(lines, l => Assert.StartsWith("station graph: Junction " + tag, l));
            }

            var m = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
            m.Infos[CatalogueSlots.Route] = holder;
            var next = m.GetNextCities(from);
            // The query looks through the junction and returns the stations beyond it, even though
            // only the first of three line ids is left.
            Assert.Equal(new[] { to, branch }, next);
            Assert.Equal(new[] { 1, 1 }, next.Select(c => c.direction));
            Assert.Equal(2, m.ValidateStationGraph().Count);
        }
        finally { Log.RemoveSink(sink); }
    }
}
