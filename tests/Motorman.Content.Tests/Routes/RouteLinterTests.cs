/*
 * Tests the linter by taking route texts known to be sound, breaking them in one way, and looking
 * for a report at the right place with the right words. Check works on a parsed description and
 * names places as JSON paths; CheckScene works on the roots of a built scene and names object
 * paths. Faults, SceneFaults and TurnOffs feed the theories. Text edits do nothing if the searched
 * text is absent, so the tests over Faults and TurnOffs first assert that it is there.
 */
using Motorman.Content.Routes;
using Motorman.Engine;

namespace Motorman.Content.Tests.Routes;

public class RouteLinterTests
{
    /// <summary>
    /// The text is parsed before it is linted, so an edited route must still be valid JSON to reach
    /// the checks under test.
    /// </summary>
    private static List<RouteProblem> Lint(string json) => RouteLinter.Check(RouteParser.Parse(json, "t.route.json"), "t.route.json");

    [Theory]
    [InlineData("junction.route.json")]
    [InlineData("terminus.route.json")]
    public void A_sound_description_passes(string file)
    {
        var problems = Lint(RouteTestData.Text(file));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Checking_leaves_the_callers_runtime_current_and_untouched()
    {
        // The host is opened first so that there is a current runtime for the check to disturb.
        // Afterwards it must still be the current one, and its scene must hold no objects left
        // over from the check.
        using var host = new HeadlessHost();
        Lint(RouteTestData.Text("junction.route.json"));
        Assert.Same(host.runtime, EngineRuntime.Current);
        Assert.Empty(host.runtime.sceneRoots);
    }

    /// <summary>
    /// Text added after the opening bracket becomes the first element, which is why the reports for
    /// added changers are expected at $.changers[0]. The added element ends in a comma and so needs
    /// an existing one to follow it.
    /// </summary>
    private const string Signals = "\"signals\": [";
    private const string Changers = "\"changers\": [";

    // Each case breaks the sound junction route in one way: the text replaced, its replacement, and the
    // place and words the report must carry.
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "\"id\": 2,", "\"id\": 42,", "$.stations[1]", "unknown station id 42" },
        { "\"name\": \"Byculla\"", "\"name\": \"Bycula\"", "$.stations[1]", "unknown station name 'Bycula'" },
        { "\"name\": \"Dadar\"", "\"name\": \"Kurla, Dadar\"", "$.stations[2]", "unknown station name 'Kurla, Dadar'" },
        { "\"id\": 1, \"name\": \"Chhatrapati_Shivaji_Terminus\"", "\"id\": 1, \"name\": \"Dadar\"", "$.stations[0]", "station id 1 is Chhatrapati_Shivaji_Terminus, not 'Dadar'" },
        { "{ \"name\": \"S1\", \"track\": \"Main\"", "{ \"name\": \"S1\", \"track\": \"Mian\"", "$.signals[0]", "unknown track 'Mian'" },
        { "\"track\": \"Branch\", \"at\": 700", "\"track\": \"Branch\", \"at\": 1700", "$.stations[2].platforms[0]", "outside track 'Branch'" },
        { "\"to\": { \"track\": \"Branch\", \"at\": 50 }", "\"to\": { \"track\": \"Branch\", \"at\": -3 }", "$.changers[0].to", "outside track 'Branch'" },
        { "{ \"track\": \"Branch\", \"end\": \"end\" },", "", "$.tracks[1]", "its end has no end-of-line board for trains running forward" },
        { "{ \"track\": \"Main\", \"end\": \"start\" },", "", "$.tracks[0]", "its start has no end-of-line board for trains running backward" },
        { "{ \"track\": \"Main\", \"end\": \"end\" },", "{ \"track\": \"Main\", \"end\": \"end\", \"offset\": 600 },", "$.stations[1].platforms[0]", "beyond the end-of-line board" },
        { Signals, Signals + "{ \"name\": \"OneWay\", \"track\": \"Branch\", \"at\": 400, \"direction\": \"forward\" },",
          "$.stations[2].platforms[0]", "no station is reachable from platform 1 of Dadar" },
        { Changers, Changers + "{ \"name\": \"Round\", \"from\": { \"track\": \"Main\", \"at\": 1950 }, \"to\": { \"track\": \"Main\", \"at\": 1800 }, \"directionCompatible\": [\"forward\", \"backward\"] },",
          "$.changers[0]", "can circle for ever through Round -> Round" },
        { Changers, Changers + "{ \"name\": \"Near\", \"from\": { \"track\": \"Main\", \"at\": 1400 }, \"to\": { \"track\": \"Branch\", \"at\": 600 }, \"directionCompatible\": [\"forward\", \"backward\"] },",
          "$.changers[0].from", "changer 'Near' lies 100 m behind platform 1 of Byculla (forward)" },
        { "\"at\": 700, \"direction\": \"both\"", "\"at\": 700, \"direction\": \"forward\"", "$.stations[2].platforms[0]", "1 forward and 0 backward items" },
        { "\"trackSet\": \"TrackSet0\"", "\"trackSet\": \"TrackSet9\"", "$.trackSet", "looks for 'TrackSet0'" },
        { "{ \"name\": \"Branch\"", "{ \"name\": \"Main\"", "$.tracks[1]", "a second track named 'Main'" },
    };

    [Fact]
    public void A_code_two_stations_share_is_reported_at_the_second()
    {
        string sound = RouteTestData.Text("junction.route.json");
        // Replace would quietly return the sound text if the name were written differently, so the
        // match is checked first.
        Assert.Contains("\"name\": \"Byculla\",", sound);
        var problems = Lint(sound.Replace("\"name\": \"Byculla\",", "\"name\": \"Byculla\", \"code\": \"dr\","));
        // Byculla is edited, but the report falls on Dadar, the later of the two stations. The
        // code is given as "dr" and reported as DR, so case does not tell codes apart.
        var p = Assert.Single(problems);
        Assert.Equal("$.stations[2].code", p.Place);
        Assert.Contains("the code DR is already given at $.stations[1]", p.Message);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_at_its_place(string find, string replace, string place, string words)
    {
        string sound = RouteTestData.Text("junction.route.json");
        // A find text that no longer occurs in the route file fails here with a clear cause,
        // rather than below as a missing report.
        Assert.Contains(find, sound);
        var problems = Lint(sound.Replace(find, replace));
        // One matching report is enough, since a single fault may bring others with it.
        Assert.True(problems.Any(p => p.Place == place && p.Message.Contains(words)),
            $"wanted {place}: ...{words}...; got\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_circle_broken_by_a_platform_facing_the_train_is_no_fault()
    {
        // The same round trip as the faulty one, but with a platform inside it serving each sense.
        string sound = RouteTestData.Text("junction.route.json");
        // Byculla's platform stands at 1500 m. This changer leads from 1990 back to 1100, so a
        // circling train meets that platform, while the faulty case from 1950 to 1800 passes none.
        string json = sound.Replace(Changers, Changers +
            "{ \"name\": \"Round\", \"from\": { \"track\": \"Main\", \"at\": 1990 }, \"to\": { \"track\": \"Main\", \"at\": 1100 }, \"directionCompatible\": [\"forward\", \"backward\"] },");
        // Just the circle report is ruled out here, as the added changer may be reported for other
        // reasons.
        Assert.DoesNotContain(Lint(json), p => p.Message.Contains("circle"));
    }

    [Fact]
    public void An_end_joined_by_a_changer_needs_no_buffer()
    {
        // Track A ends at z = 1000 and B begins at 1010, and changer J bridges the gap. Neither of
        // these inner ends has a buffer; the outer ends do.
        const string json = """
        { "route": "Mumbai",
          "tracks": [ { "name": "A", "points": [[0,0,0],[0,0,1000]] }, { "name": "B", "points": [[0,0,1010],[0,0,2000]] } ],
          "stations": [
            { "id": 1, "platforms": [ { "number": 1, "track": "A", "at": 100, "direction": "both" } ] },
            { "id": 2, "platforms": [ { "number": 1, "track": "B", "at": 900, "direction": "both" } ] } ],
          "changers": [ { "name": "J", "from": { "track": "A", "at": 1000 }, "to": { "track": "B", "at": 0 },
                          "directionCompatible": ["forward", "backward"], "forceChange": [true, true] } ],
          "buffers": [ { "track": "A", "end": "start" }, { "track": "B", "end": "end" } ] }
        """;
        var problems = Lint(json);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Without the changer both inner ends are open.
        var open = Lint(json.Replace("\"directionCompatible\": [\"forward\", \"backward\"]", "\"directionCompatible\": [\"backward\", \"forward\"]"));
        // J is still in the list, but with its directions swapped a forward train cannot leave A
        // by it, nor a backward train leave B. A changer therefore closes an end just for the
        // sense that can take it.
        Assert.Contains(open, p => p.Place == "$.tracks[0]" && p.Message.Contains("its end has no end-of-line board"));
        Assert.Contains(open, p => p.Place == "$.tracks[1]" && p.Message.Contains("its start has no end-of-line board"));
    }

    /// <summary>
    /// The first value picks the edit made in the test, and the second is the path of the object
    /// the report must name.
    /// </summary>
    public static TheoryData<string, string> SceneFaults => new()
    {
        { "gap", "TrackSet0/Others/track changers/X1" },
        { "not a track", "main Splines/Scenery" },
    };

    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void A_built_scene_is_checked_for_what_the_game_reads(string fault, string place)
    {
        using var host = new HeadlessHost();
        var built = RouteBuilder.Build(RouteParser.ParseFile(RouteTestData.PathOf("junction.route.json")));
        // The scene must be clean before the edit, so that the single report afterwards can be put
        // down to it.
        Assert.Empty(RouteLinter.CheckScene(host.runtime.sceneRoots));

        // Renaming the second checkpoint leaves CP000 followed by CP002, a break in the numbering.
        // The other case puts an object without a spline or TrackType among the tracks.
        if (fault == "gap") built.root.transform.Find("Others/track changers/X1/CP001")!.gameObject.name = "CP002";
        else new GameObject("Scenery").transform.SetParent(built.mainSplines.transform);

        var problems = RouteLinter.CheckScene(host.runtime.sceneRoots);
        var p = Assert.Single(problems);
        Assert.Equal(place, p.Place);
        if (fault == "gap") Assert.Contains("CP001 is missing", p.Message);
    }

    // A station on a double line with a turn-back crossover beyond it: a train at the up platform facing
    // forward leaves by the crossover onto the down line, landing in the section the down starter guards.
    private const string TurnBack = """
    { "route": "Mumbai",
      "tracks": [ { "name": "Dn", "points": [[0,0,0],[0,0,2000]] }, { "name": "Up", "points": [[5,0,0],[5,0,2000]] } ],
      "stations": [ { "id": 2, "platforms": [
          { "number": 1, "track": "Dn", "at": 1100, "direction": "forward" }, { "number": 1, "track": "Dn", "at": 900, "direction": "backward" },
          { "number": 2, "track": "Up", "at": 900, "direction": "backward" }, { "number": 2, "track": "Up", "at": 1100, "direction": "forward" } ] } ],
      "signals": [
          { "name": "DnStarter", "track": "Dn", "at": 1115, "direction": "forward" },
          { "name": "UpStarter", "track": "Up", "at": 885, "direction": "backward" },
          { "name": "TurnStarter", "track": "Up", "at": 1115, "direction": "both" } ],
      "changers": [ { "name": "TB", "from": { "track": "Up", "at": 1180 }, "to": { "track": "Dn", "at": 1240 },
                      "directionCompatible": ["forward", "backward"] } ],
      "buffers": [ { "track": "Dn", "end": "start" }, { "track": "Dn", "end": "end" }, { "track": "Up", "end": "start" }, { "track": "Up", "end": "end" } ] }
    """;

    /// <summary>
    /// This and the next constant must match the text of TurnBack to the character, since they are
    /// searched for in it. DnStarter includes its trailing comma so that removing it leaves a valid
    /// list.
    /// </summary>
    private const string TurnStarter = "{ \"name\": \"TurnStarter\", \"track\": \"Up\", \"at\": 1115, \"direction\": \"both\" }";
    private const string DnStarter = "{ \"name\": \"DnStarter\", \"track\": \"Dn\", \"at\": 1115, \"direction\": \"forward\" },";

    // Each case edits the turn-back station (text replaced, replacement) and says whether a train leaving
    // the up platform forward is then reported for turning into the guarded section unsignalled.
    public static TheoryData<string, string, bool> TurnOffs => new()
    {
        { "", "", false },                                                         // its own starter holds it
        { TurnStarter, "{ \"name\": \"Far\", \"track\": \"Up\", \"at\": 1500, \"direction\": \"both\" }", true },  // a signal beyond the changer is too late
        { DnStarter + "\n", "", false },                                          // no starter: nothing guards where it lands
        { "[\"forward\", \"backward\"]", "[\"backward\", \"forward\"]", false },  // the changer cannot be taken that way
    };

    /// <summary>
    /// The train starts at 1100 m on Up, and TurnStarter at 1115 m can hold it before the changer
    /// at 1180 m. Moved to 1500 m, the signal lies past the changer and the train turns off without
    /// meeting it. It lands at 1240 m on Dn, beyond DnStarter at 1115 m, in the section that signal
    /// guards.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnOffs))]
    public void A_train_turning_off_from_a_platform_must_pass_a_signal_first(string find, string replace, bool reported)
    {
        Assert.Contains(find, TurnBack);
        // Replace throws on an empty search text, so the unedited case has to go round it.
        // Assert.Contains above accepts the empty text.
        string json = find.Length == 0 ? TurnBack : TurnBack.Replace(find, replace);
        // Other reports are filtered out, because a route with a single station may have faults
        // that do not matter here.
        var problems = Lint(json).Where(p => p.Message.Contains("turns through changer")).ToList();
        if (!reported)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            return;
        }
        var p = Assert.Single(problems);
        // Index 3 is the fourth platform entry, number 2 on Up facing forward. The report is
        // placed at the platform the train leaves, not at the changer.
        Assert.Equal("$.stations[0].platforms[3]", p.Place);
        Assert.Contains("platform 2 of Byculla (forward) turns through changer 'TB' onto 'Dn' at 1240 m, inside the section signal 'DnStarter' guards", p.Message);
    }
}
