/*
 * Runs small routes held as JSON text through the linter, then plays the ones that pass. The
 * faulty rows are made by replacing text in Line, so they differ from a sound route in one place.
 * Lines feeds the lint test, and CleanLines picks its clean rows for the run test, so a clean row
 * added to Lines is also driven to its last station. That run loads the built scene in a headless
 * host and lets a LeverDriver work the train until the game leaves the playing state.
 */
using Motorman.Content.Hud;
using Motorman.Content.Routes;
using Motorman.Content.Tests.Driving;
using Motorman.Content.Tests.Run;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Run;

namespace Motorman.Content.Tests.Routes;

/// <summary>
/// Small described lines against the linter: the faults that leave a run that never starts or a train that
/// never moves again are reported at their place, and every line the linter passes does start and run.
/// </summary>
public class LintedLineTests
{
    // Three stations on one track, a block signal between each pair, buffers at both ends.
    private const string Line = """
    { "route": "Mumbai",
      "tracks": [ { "name": "Main", "points": [[0,0,0],[0,0,3000]] } ],
      "stations": [
        { "id": 1, "platforms": [ { "number": 1, "track": "Main", "at": 200, "direction": "both" } ] },
        { "id": 2, "platforms": [ { "number": 1, "track": "Main", "at": 1500, "direction": "both" } ] },
        { "id": 3, "platforms": [ { "number": 1, "track": "Main", "at": 2900, "direction": "both" } ] } ],
      "signals": [ { "name": "S1", "track": "Main", "at": 1000 }, { "name": "S2", "track": "Main", "at": 2000 } ],
      "changers": [],
      "buffers": [ { "track": "Main", "end": "start" }, { "track": "Main", "end": "end", "offset": 10 } ] }
    """;

    // The same stations on two tracks that meet end to end, joined there by a changer of no length.
    private const string EndToEnd = """
    { "route": "Mumbai",
      "tracks": [ { "name": "A", "points": [[0,0,0],[0,0,1500]] }, { "name": "B", "points": [[0,0,1500],[0,0,3000]] } ],
      "stations": [
        { "id": 1, "platforms": [ { "number": 1, "track": "A", "at": 200, "direction": "both" } ] },
        { "id": 2, "platforms": [ { "number": 1, "track": "B", "at": 700, "direction": "both" } ] },
        { "id": 3, "platforms": [ { "number": 1, "track": "B", "at": 1400, "direction": "both" } ] } ],
      "changers": [ { "name": "J", "from": { "track": "A", "at": 1500 }, "to": { "track": "B", "at": 0 },
                      "directionCompatible": ["forward", "backward"], "forceChange": [true, true] } ],
      "buffers": [ { "track": "A", "end": "start" }, { "track": "B", "end": "end", "offset": 10 } ] }
    """;

    /// <summary>
    /// This must match the text in Line to the character. Replace returns its input unchanged when
    /// nothing matches, and the faulty row would then fail because the sound line gives no report.
    /// </summary>
    private const string NoChangers = "\"changers\": []";
    /// <summary>
    /// Both ends lie on Main, so the result joins the track to itself. With two dollar signs the
    /// holes are written in double braces, and the single braces of the JSON stay as they are. The
    /// directions go in as raw text and must bring their own quotes.
    /// </summary>
    private static string Changer(string from, string to, string dirs) =>
        $$"""
        "changers": [ { "name": "X", "from": { "track": "Main", "at": {{from}} }, "to": { "track": "Main", "at": {{to}} }, "directionCompatible": [{{dirs}}] } ]
        """;

    /// <summary>Each line: what it is, its text, and where the report must be and what it must say (no place: clean).</summary>
    public static TheoryData<string, string, string?, string?> Lines => new()
    {
        { "three stations on one track", Line, null, null },
        { "two tracks joined end to end by a changer of no length", EndToEnd, null, null },
        { "a station without platforms",
          Line.Replace("""{ "number": 1, "track": "Main", "at": 2900, "direction": "both" }""", ""),
          "$.stations[2]", "Dadar has no platforms: a run that starts or stops there never finds a route to it" },
        { "a changer back onto its own track, turning trains round",
          Line.Replace(NoChangers, Changer("600", "700", "\"forward\", \"forward\"")),
          "$.changers[0]", "changer 'X' joins track 'Main' to itself (600 m to 700 m)" },
        { "a changer back onto its own track, leaving trains their sense",
          Line.Replace(NoChangers, Changer("600", "700", "\"forward\", \"backward\"")),
          "$.changers[0]", "changer 'X' joins track 'Main' to itself" },
        { "a changer from a point to the same point",
          Line.Replace(NoChangers, Changer("600", "600", "\"forward\", \"forward\"")),
          "$.changers[0]", "changer 'X' leads from 600 m on 'Main' to the same point" },
        { "two signals of one name",
          Line.Replace("\"name\": \"S2\"", "\"name\": \"S1\""),
          "$.signals[1]", "a second signal named 'S1' (the first is at $.signals[0])" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_reported_at_its_place_or_passes(string what, string json, string? place, string? words)
    {
        var problems = RouteLinter.Check(RouteParser.Parse(json, "line.route.json"), "line.route.json");
        // A row without a place must give no report at all, while a faulty row passes if one
        // report matches.
        if (place == null)
        {
            Assert.True(problems.Count == 0, $"{what}:\n" + string.Join("\n", problems));
            return;
        }
        // The place must match exactly but the message needs to contain just the given words.
        // Other reports are allowed beside it, since one fault can lead to several.
        Assert.True(problems.Any(p => p.Place == place && p.Message.Contains(words!)),
            $"{what}: wanted {place}: ...{words}...; got\n" + string.Join("\n", problems));
    }

    /// <summary>The lines above that must lint clean.</summary>
    public static TheoryData<string, string> CleanLines()
    {
        // Built from Lines so that the two tests cannot drift apart. In a row, index 0 is the
        // label, 1 the JSON and 2 the place, which is null for a clean line.
        var clean = new TheoryData<string, string>();
        foreach (var row in Lines)
            if (row[2] == null) clean.Add((string)row[0], (string)row[1]);
        return clean;
    }

    [Theory]
    [MemberData(nameof(CleanLines))]
    public void Every_line_that_lints_clean_starts_and_runs_to_its_last_station(string what, string json)
    {
        var description = RouteParser.Parse(json, "line.route.json");
        // Linting again here ties the result to the very description object that is built and
        // driven below.
        Assert.Empty(RouteLinter.Check(description, "line.route.json"));

        // The fixed seed makes random choices repeat from run to run, and Frame sets the length of
        // a step.
        using var host = new HeadlessHost(new EngineOptions { seed = 5 }, Frame);
        {
            // The speed is static, so a value left by an earlier run would otherwise carry over
            // into this one.
            PlayerTrainManager.speed = 0f;
            // The templates, the catalogue, the train manager and the run record are all set up
            // before the scene is loaded, because its start-up spawns the train from them.
            SpawnFixture.RegisterTemplates();
            DeskTemplates.Register();
            SpawnFixture.ShippedCatalogue();
            TrainManager.Create();
            // These three stations have the ids 1, 2 and 3 used in both clean lines, so the run
            // begins at the first and has two stops ahead.
            SpawnFixture.RunRecord(Motorman.Content.Catalogue.CatalogueIds.MumbaiEmu,
                StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
            string scene = "LintedLine-" + Guid.NewGuid().ToString("N");
            SceneManager.Register(scene, () => RouteBuilder.BuildScene(description));
            host.runtime.LoadSceneNow(scene);
            // The run counts as started once the train manager and a target station both exist;
            // the code below relies on the first without a null check.
            Assert.True(host.RunUntil(() => Game.playerTrainManager != null && Game.target_station != null, 3000),
                $"{what}: the run never started");

            new GameObject("driver").AddComponent<LeverDriver>();
            var ptm = Game.playerTrainManager!;
            var train = Game.player!.GetComponent<TrainController>()!;
            // The budget is 600 seconds of game time, about 18,000 frames. Leaving the playing
            // state may mean success or failure, so this wait alone does not prove a good run.
            Assert.True(host.RunUntil(() => ptm.gameState != GameState.playing, (int)(600 / Frame)),
                $"{what}: the run never ended; the train stands at {train.current_position} on {train.current_track?.name}");
            // Two stops are Byculla and Dadar; the station the run starts from is not counted. A
            // run that ended early gives a lower number.
            Assert.True(2 == ptm.scoremanager!.stationsStopped,
                $"{what}: the run ended after {ptm.scoremanager.stationsStopped} stops at {train.current_position}");
        }
    }

    /// <summary>
    /// Seconds per frame, used both for the host's step and for the frame budget, so changing it
    /// leaves the allowed game time the same.
    /// </summary>
    private const float Frame = 1f / 30f;
}
