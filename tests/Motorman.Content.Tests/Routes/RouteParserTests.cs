/*
 * Pins what RouteParser accepts and refuses. The junction file is read through ParseFile and
 * compared field by field, broken texts must raise a RouteParseException with file, place and
 * problem, and the same junction text is parsed in several encodings and compared with the plain
 * reading. Parse takes a string or bytes, and its second argument is the name the exception
 * reports as File. The tests share no state, only the data files they read.
 */
using Motorman.Content.Routes;

namespace Motorman.Content.Tests.Routes;

public class RouteParserTests
{
    /// <summary>
    /// Standard JSON has neither comments nor trailing commas, so getting past ParseFile is itself
    /// part of the check. The asserts then pin values from the junction file, and editing that file
    /// means editing them too.
    /// </summary>
    [Fact]
    public void Reads_every_part_of_a_description_with_comments_and_trailing_commas()
    {
        var d = RouteParser.ParseFile(RouteTestData.PathOf("junction.route.json"));

        Assert.Equal(Route.Mumbai, d.Route);
        Assert.Equal("TrackSet0", d.TrackSet);
        Assert.Equal(new[] { "Main", "Branch" }, d.Tracks.Select(t => t.Name));
        Assert.Equal(new System.Numerics.Vector3(0, 0, 1000), d.Tracks[0].Points[1]);
        Assert.Equal("$.tracks[1]", d.Tracks[1].Place);

        // This station gives no id, so Resolve has to find Dadar from its name; a null problem
        // means that it succeeded.
        var dadar = d.Stations[2];
        Assert.Null(dadar.Id);
        Assert.Equal("DR", dadar.Code);
        Assert.Null(d.Stations[1].Code); // a station may have none
        Assert.Equal(StationEnum.Dadar, dadar.Resolve(out var problem));
        Assert.Null(problem);
        Assert.Equal(Direction.both, dadar.Platforms[0].Direction);
        Assert.Equal(PlatformType.both, dadar.Platforms[0].Type);
        Assert.Equal(PlatFormPosition.left, dadar.Platforms[0].Side); // default side
        Assert.Equal(PlatFormPosition.right, d.Stations[1].Platforms[0].Side);

        Assert.Equal(Direction.both, d.Signals[0].Direction); // default: governs both senses
        Assert.Equal(Direction.forward, d.Signals[1].Direction);
        Assert.Equal((60, 60), (d.SpeedLimits[0].Forward, d.SpeedLimits[0].Backward));

        var x1 = d.Changers[0];
        Assert.Equal(("Main", 850f, "Branch", 50f), (x1.From.Track, x1.From.At, x1.To.Track, x1.To.At));
        Assert.Equal(new[] { Direction.forward, Direction.backward }, x1.DirectionCompatible);
        Assert.Single(x1.Via);

        Assert.Equal(TrackEnd.end, d.Buffers[1].End);
        Assert.Equal((10f, 30), (d.Buffers[2].Offset, d.Buffers[2].Limit));
        Assert.Equal((BufferDescription.DefaultOffset, BufferDescription.DefaultLimit), (d.Buffers[3].Offset, d.Buffers[3].Limit));
    }

    [Fact]
    public void The_track_set_name_defaults_to_the_one_the_route_is_looked_up_by()
    {
        // The expected name is a literal, so changing the default for this route fails here and
        // forces a look at whatever finds track sets by that name.
        var d = RouteParser.Parse(RouteTestData.Text("terminus.route.json"), "terminus");
        Assert.Equal("TrackSet1", d.TrackSet);
    }

    /// <summary>
    /// Each row holds a JSON text, the start of the expected place and a fragment of the expected
    /// problem. Where a text breaks two rules the row also pins which is reported: 'tracs' leaves
    /// 'tracks' missing, yet the unknown field is named. The 1089 km row keeps its points within
    /// 100 km of the origin so that only the length rule applies: 99 km for the first leg plus five
    /// legs of 198 km. 1e39 is a legal JSON number but above the float maximum of about 3.4e38.
    /// 'Mumbai, Chennai' is a form that .NET's Enum.Parse would take as a list.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { """{ "route": "Mumbai", "tracks": [ }""", "line 1, column", "" },
        { """{ "route": "Mumbai" }""", "$", "missing field 'tracks'" },
        { """{ "route": "Pune", "tracks": [] }""", "$.route", "unknown route 'Pune'" },
        { """{ "route": "Mumbai, Chennai", "tracks": [] }""", "$.route", "unknown route" },
        { """{ "route": "Mumbai", "tracs": [] }""", "$.tracs", "unknown field 'tracs'" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "A", "points": [[0,0,0],[0,0]] } ] }""", "$.tracks[0].points[1]", "[x, y, z]" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "A", "points": [[0,0,0]] } ] }""", "$.tracks[0].points", "at least 2 points" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "", "points": [[0,0,0],[0,0,1]] } ] }""", "$.tracks[0].name", "must not be empty" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "platforms": [] } ] }""", "$.stations[0]", "an id or a name" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1, "platforms": [ { "number": 1, "track": "A", "at": 5, "direction": "up" } ] } ] }""",
          "$.stations[0].platforms[0].direction", "one of backward, forward, both" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1.5 } ] }""", "$.stations[0].id", "whole number" },
        // A code is typed in a comma list on the command line: letters only.
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1, "code": "C,ST" } ] }""", "$.stations[0].code", "1 to 8 letters A to Z, not \"C,ST\"" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1, "code": "ABCDEFGHI" } ] }""", "$.stations[0].code", "1 to 8 letters" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1, "code": "" } ] }""", "$.stations[0].code", "must not be empty" },
        { """{ "route": "Mumbai", "tracks": [], "stations": [ { "id": 1, "code": 7 } ] }""", "$.stations[0].code", "expected a text" },
        { """{ "route": "Mumbai", "tracks": [], "signals": [ { "name": "S", "track": "A", "at": "far" } ] }""", "$.signals[0].at", "expected a number" },
        { """{ "route": "Mumbai", "tracks": [], "changers": [ { "name": "X", "from": { "track": "A", "at": 1 }, "to": { "track": "B", "at": 1 }, "directionCompatible": ["both", "forward"] } ] }""",
          "$.changers[0].directionCompatible[0]", "not both" },
        { """{ "route": "Mumbai", "tracks": [], "changers": [ { "name": "X", "from": { "track": "A", "at": 1 }, "directionCompatible": ["forward", "forward"] } ] }""",
          "$.changers[0]", "missing field 'to'" },
        { """{ "route": "Mumbai", "tracks": [], "buffers": [ { "track": "A", "end": "middle" } ] }""", "$.buffers[0].end", "one of start, end" },
        // Numbers the game cannot hold, or a network it would spend minutes and gigabytes laying out.
        { """{ "route": "Mumbai", "tracks": [ { "name": "A", "points": [[0,0,0],[0,0,1e39]] } ] }""", "$.tracks[0].points[1][2]", "the number 1e39 is out of range" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "A", "points": [[0,0,0],[0,-200000,5]] } ] }""", "$.tracks[0].points[1]", "more than 100 km from the origin" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "A", "points": [[0,0,0],[0,0,99000],[0,0,-99000],[0,0,99000],[0,0,-99000],[0,0,99000],[0,0,-99000]] } ] }""",
          "$.tracks[0].points", "the track is 1089 km long; a track may be at most 1000 km" },
        { """{ "route": "Mumbai", "tracks": [ { "name": "\uD800", "points": [[0,0,0],[0,0,1]] } ] }""", "$.tracks[0].name", "not valid text" },
        { """{ "route": "Mumbai", "tracks": [], "\uDC00": 1 }""", "$", "a field name is not valid text" },
        { """{ "route": "Mumbai", "tracks": """ + new string('[', 70) + new string(']', 70) + "}", "line 1, column", "depth" },
    };

    /// <summary>
    /// Place is matched as a prefix so that syntax errors need not pin a column. A row's place of $
    /// therefore matches any JSON path and leaves the check to the message, while an empty message
    /// matches any problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_description_is_refused_with_its_place(string json, string place, string message)
    {
        var e = Assert.Throws<RouteParseException>(() => RouteParser.Parse(json, "f.route.json"));
        Assert.Equal("f.route.json", e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(message, e.Problem);
        Assert.StartsWith($"f.route.json: {e.Place}: ", e.Message);
    }

    // The junction file as editors save it: with a UTF-8 byte-order mark, in UTF-16 with its mark.
    public static TheoryData<string> Encodings => new() { "utf-8", "utf-8 with mark", "utf-16", "utf-16 big-endian", "text with mark" };

    /// <summary>
    /// Each name picks an arm of the switch below; 'text with mark' has no arm of its own and
    /// reaches the default one, as a misspelt name would.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_saved_with_a_byte_order_mark_reads_as_without(string encoding)
    {
        string text = RouteTestData.Text("junction.route.json");
        // ReadAllText drops a byte-order mark and GetBytes does not write one, so the mark comes
        // from GetPreamble alone: EF BB BF for UTF-8, FF FE for little-endian UTF-16, FE FF for
        // big-endian.
        byte[] Marked(System.Text.Encoding e) => e.GetPreamble().Concat(e.GetBytes(text)).ToArray();
        var d = encoding switch
        {
            "utf-8" => RouteParser.Parse(System.Text.Encoding.UTF8.GetBytes(text), "j"),
            "utf-8 with mark" => RouteParser.Parse(Marked(new System.Text.UTF8Encoding(true)), "j"),
            "utf-16" => RouteParser.Parse(Marked(System.Text.Encoding.Unicode), "j"),
            "utf-16 big-endian" => RouteParser.Parse(Marked(System.Text.Encoding.BigEndianUnicode), "j"),
            _ => RouteParser.Parse("\uFEFF" + text, "j"),
        };
        var plain = RouteParser.Parse(text, "j");
        Assert.Equal(plain.Tracks.Select(t => (t.Name, t.Points.Count)), d.Tracks.Select(t => (t.Name, t.Points.Count)));
        Assert.Equal(plain.Stations.Select(st => st.Platforms.Count), d.Stations.Select(st => st.Platforms.Count));
        Assert.Equal(plain.Changers.Count, d.Changers.Count);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_are_refused_where_they_stand()
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes("""{ "route": "Mumbai", "tracks": [ { "name": "Xx", "points": [[0,0,0],[0,0,1]] } ] }""");
        // ASCII gives one byte per character and the first capital X is the one in the track name,
        // so the bad byte lands inside that string and the place is known beforehand. The x after
        // it, 0x78, lies outside the continuation range 0x80 to 0xBF.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xC3; // a lead byte followed by no continuation
        var e = Assert.Throws<RouteParseException>(() => RouteParser.Parse(bytes, "f.route.json"));
        Assert.Equal("$.tracks[0].name", e.Place);
        Assert.Contains("not valid text", e.Problem);
    }
}
