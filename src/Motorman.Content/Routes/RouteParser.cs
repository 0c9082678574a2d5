/*
 * Turns the JSON text of a route into a RouteDescription, or stops at the first problem with an
 * exception that names the file, the place and what is wrong. ParseFile reads a size-limited file,
 * Parse chooses a decoding from the byte-order mark, and the resulting JsonDocument goes to a
 * Reader that works down from the root element. Reader methods receive an element together with
 * its JSON path, and that path goes both into errors and into the description objects, where
 * RouteNetwork uses it for its own reports. Nothing is returned from a failed parse, and the
 * description holds plain values that outlive the document.
 */
using System.Numerics;
using System.Text.Json;
using Motorman.Engine;

namespace Motorman.Content.Routes;

/// <summary>A description that cannot be read; the message is "FILE: PLACE: WHAT".</summary>
public sealed class RouteParseException : Exception
{
    public string File { get; }
    public string Place { get; }
    public string Problem { get; }

    /// <summary>
    /// The parts are kept apart as well as joined, because a file name or a misspelt field name may
    /// itself contain a colon, and the message could then not be split again.
    /// </summary>
    public RouteParseException(string file, string place, string problem)
        : base($"{file}: {place}: {problem}")
    {
        File = file;
        Place = place;
        Problem = problem;
    }
}

/// <summary>A route file that cannot be read at all: missing, not a regular file, or too large. The message is
/// "FILE: cannot be read: WHY".</summary>
public sealed class RouteFileException : IOException
{
    public string File { get; }

    /// <summary>
    /// The cause stays available as InnerException. Since the base is IOException, a handler for
    /// that type catches this one too, but not RouteParseException, which derives straight from
    /// Exception.
    /// </summary>
    public RouteFileException(string file, Exception why) : base($"{file}: cannot be read: {why.Message}", why)
    {
        File = file;
    }
}

/// <summary>
/// Reads route description files: JSON with comments and trailing commas. Structure is checked here
/// (types, required fields, known words, no unknown fields, so a misspelt field never goes unnoticed);
/// whether the names and distances make sense is the linter's business.
/// </summary>
public static class RouteParser
{
    /// <summary>
    /// JsonDocument accepts only Skip or Disallow for comments. Nesting depth is left at the
    /// library's default, so deeper input raises a JsonException and is reported through Refusal
    /// like any other syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The most a route file may hold, 1 MB: fourteen times the largest shipped route, and a bound on the
    /// time and memory reading and checking one can take.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Farthest a point may lie from the origin along any axis, in metres: a network of a city and its
    /// suburbs, with room to spare, where single-precision positions still resolve centimetres.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Longest a track may be, in metres along its points; the game keeps a table entry per metre.</summary>
    public const float MaxTrackLength = 1_000_000f;

    /// <summary>Longest a station's short code may be: the railway's own run to four or five letters.</summary>
    public const int MaxCodeLength = 8;

    /// <summary>Reads a route file: only a regular file of at most <see cref="MaxFileBytes"/>, UTF-8 with or
    /// without a byte-order mark (UTF-16 with its mark too).</summary>
    /// <exception cref="RouteParseException">The text is not a route description.</exception>
    /// <exception cref="RouteFileException">The file cannot be read, is not a regular file or is too large.</exception>
    public static RouteDescription ParseFile(string path)
    {
        byte[] bytes;
        // Only these two exception kinds are wrapped; others, such as an ArgumentException, pass
        // through unchanged. Parsing stays outside the try, so that a fault in the text is never
        // reported as a fault in reading the file.
        try { bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes, "a route file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RouteFileException(path, e); }
        return Parse(bytes, path);
    }

    /// <summary>A description from the bytes of a route file.</summary>
    public static RouteDescription Parse(ReadOnlyMemory<byte> bytes, string file)
    {
        var span = bytes.Span;
        // JsonDocument does not accept a byte-order mark in a byte buffer, so the mark is sliced
        // off first, without copying the rest. Columns reported for the first line therefore count
        // from after the mark.
        if (span.StartsWith(Utf8ByteOrderMark)) return ParseUtf8(bytes[Utf8ByteOrderMark.Length..], file);
        // Editors on some systems still save as UTF-16 when asked for "Unicode".
        if (span.StartsWith(stackalloc byte[] { 0xFF, 0xFE }) || span.StartsWith(stackalloc byte[] { 0xFE, 0xFF }))
        {
            // The UTF8 argument is only the fallback: the mark found just above makes the reader
            // choose the real encoding, and the reader consumes the mark.
            using var text = new StreamReader(new MemoryStream(bytes.ToArray()), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(text.ReadToEnd(), file);
        }
        return ParseUtf8(bytes, file);
    }

    public static RouteDescription Parse(string json, string file = "")
    {
        // A string that was decoded elsewhere may still begin with the mark as a character, which
        // the JSON parser would refuse.
        if (json.StartsWith('\uFEFF')) json = json[1..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw Refusal(e, file); }
        // The document must stay open until Route returns, because a JsonElement is only a view
        // into it and throws once it is disposed.
        using (doc) return new Reader(file).Route(doc.RootElement);
    }

    /// <summary>
    /// Parses the bytes without first making a string of them. The document refers to this memory
    /// rather than to a copy, so the bytes must not change until the Reader is done.
    /// </summary>
    private static RouteDescription ParseUtf8(ReadOnlyMemory<byte> utf8, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, Options); }
        catch (JsonException e) { throw Refusal(e, file); }
        using (doc) return new Reader(file).Route(doc.RootElement);
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static RouteParseException Refusal(JsonException e, string file)
    {
        string place = e.LineNumber is long line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
            : "$";
        return new RouteParseException(file, place, FirstSentence(e.Message));
    }

    // The reader's messages carry their own "LineNumber: ..." tail; the place already says that.
    private static string FirstSentence(string message)
    {
        // When the tail is absent IndexOf gives -1 and the whole message is kept, so a differently
        // worded message only comes out longer.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    /// <summary>
    /// Serves one parse; the file name for errors is its only state. Places are built while
    /// descending, as in "$.tracks[2].points[0][1]", so a method that reads a nested value must
    /// pass on the extended path or its errors will point at the parent.
    /// </summary>
    private sealed class Reader
    {
        private readonly string file;

        public Reader(string file) { this.file = file; }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Error(...)"
        /// and the compiler knows the path ends there, also inside a switch expression.
        /// </summary>
        private RouteParseException Error(string place, string problem) => new(file, place, problem);

        public RouteDescription Route(JsonElement root)
        {
            // The kind is tested before anything else, here and in the methods below, because
            // enumerating or looking up fields on an element that is not an object throws
            // InvalidOperationException, which nothing here turns into a refusal.
            Expect(root, JsonValueKind.Object, "$", "an object");
            Known(root, "$", "route", "trackSet", "tracks", "stations", "signals", "speedLimits", "changers", "buffers");
            var d = new RouteDescription { File = file };
            string routeName = String(root, "$", "route");
            // The name must match exactly, case included. Enum.Parse alone would also take a
            // number written as text, such as "0". The message lists the two routes by hand, so a
            // new Route value needs a change there as well.
            if (System.Array.IndexOf(Enum.GetNames<Route>(), routeName) < 0)
                throw Error("$.route", $"unknown route '{routeName}' (Mumbai or Chennai)");
            var route = Enum.Parse<Route>(routeName);
            d.Route = route;
            d.TrackSet = OptionalString(root, "$", "trackSet") ?? RouteDescription.TrackSetNameFor(route);

            // Only the tracks list is required, and it may be empty; the others count as empty
            // when absent. File order is preserved and matters later: RouteNetwork keeps items at
            // the same distance in the order they were described.
            foreach (var (e, p) in Array(root, "$", "tracks", required: true)) d.Tracks.Add(Track(e, p));
            foreach (var (e, p) in Array(root, "$", "stations", required: false)) d.Stations.Add(Station(e, p));
            foreach (var (e, p) in Array(root, "$", "signals", required: false)) d.Signals.Add(Signal(e, p));
            foreach (var (e, p) in Array(root, "$", "speedLimits", required: false)) d.SpeedLimits.Add(SpeedLimit(e, p));
            foreach (var (e, p) in Array(root, "$", "changers", required: false)) d.Changers.Add(Changer(e, p));
            foreach (var (e, p) in Array(root, "$", "buffers", required: false)) d.Buffers.Add(Buffer(e, p));
            return d;
        }

        /// <summary>
        /// Reads a track and bounds its length. The limit on coordinates does not do that by
        /// itself, since a track may run back and forth between the same points.
        /// </summary>
        private TrackDescription Track(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "name", "points");
            var t = new TrackDescription { Place = place, Name = String(e, place, "name") };
            var points = Array(e, place, "points", required: true);
            if (points.Count < 2) throw Error(place + ".points", "a track needs at least 2 points");
            // Summed in double, because near 1,000,000 neighbouring float values lie 0.0625 apart
            // and a float sum would lose steps shorter than half of that.
            double length = 0;
            foreach (var (pe, pp) in points)
            {
                var p = Point(pe, pp);
                // Must come before the Add, while the last stored point is still the previous one.
                // Points (0,0,0), (3,0,4) and (3,0,10) give 5 + 6 = 11. These are straight lines;
                // RouteNetwork measures the SplineCurve instead, so its length can differ.
                if (t.Points.Count > 0) length += Vector3.Distance(t.Points[^1], p);
                t.Points.Add(p);
            }
            if (length > MaxTrackLength)
                throw Error(place + ".points", $"the track is {length / 1000:0} km long; a track may be at most {MaxTrackLength / 1000:0} km");
            return t;
        }

        private StationDescription Station(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "id", "name", "code", "platforms");
            // An absent id stays null rather than 0, so the check below can tell "no id" from an
            // id of 0. With both id and name given, nothing here compares them.
            var s = new StationDescription
            {
                Place = place,
                Id = Has(e, "id") ? Int(e, place, "id") : null,
                Name = OptionalString(e, place, "name"),
                Code = OptionalString(e, place, "code"),
            };
            if (s.Id == null && s.Name == null) throw Error(place, "a station needs an id or a name");
            // The lower bound of 1 comes from OptionalString, which refuses an empty text; IsCode
            // tests only the length limit and the letters.
            if (s.Code != null && !IsCode(s.Code))
                throw Error(place + ".code", $"a station code is 1 to {MaxCodeLength} letters A to Z, not \"{s.Code}\"");
            foreach (var (pe, pp) in Array(e, place, "platforms", required: false)) s.Platforms.Add(Platform(pe, pp));
            return s;
        }

        private PlatformDescription Platform(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "number", "track", "at", "direction", "type", "side");
            // Direction has no fallback and must be written, while type and side may be left out.
            // The casts to nullable types let the compiler infer the enum for Word. Whether the
            // track exists and the distance lies on it is left to RouteNetwork.From.
            return new PlatformDescription
            {
                Place = place,
                Number = Int(e, place, "number"),
                Track = String(e, place, "track"),
                At = Float(e, place, "at"),
                Direction = Word<Direction>(e, place, "direction", null),
                Type = Word(e, place, "type", (PlatformType?)PlatformType.passenger),
                Side = Word(e, place, "side", (PlatFormPosition?)PlatFormPosition.left),
            };
        }

        /// <summary>
        /// A signal without a direction counts for both senses. In RouteNetwork only a one-way
        /// signal facing against the travel ends a walk, so leaving the field out changes which
        /// platforms are reachable.
        /// </summary>
        private SignalDescription Signal(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "name", "track", "at", "direction");
            return new SignalDescription
            {
                Place = place,
                Name = String(e, place, "name"),
                Track = String(e, place, "track"),
                At = Float(e, place, "at"),
                Direction = Word(e, place, "direction", (Direction?)Direction.both),
            };
        }

        /// <summary>
        /// Both limits must be given, even when they are equal, and any whole number is accepted.
        /// RouteNetwork stores them as a pair with forward first.
        /// </summary>
        private SpeedLimitDescription SpeedLimit(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "name", "track", "at", "forward", "backward");
            return new SpeedLimitDescription
            {
                Place = place,
                Name = OptionalString(e, place, "name"),
                Track = String(e, place, "track"),
                At = Float(e, place, "at"),
                Forward = Int(e, place, "forward"),
                Backward = Int(e, place, "backward"),
            };
        }

        /// <summary>
        /// Reads a changer, whose two-entry lists are indexed by end. Equal directionCompatible
        /// entries mean the sense flips on the way through: with forward at both ends, a train that
        /// enters running forward comes out running backward. With forward and backward it keeps
        /// its sense.
        /// </summary>
        private ChangerDescription Changer(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "name", "from", "to", "directionCompatible", "forceChange", "switchTracks", "via");
            var c = new ChangerDescription
            {
                Place = place,
                Name = String(e, place, "name"),
                From = At(Get(e, place, "from"), place + ".from"),
                To = At(Get(e, place, "to"), place + ".to"),
            };
            var dirs = Array(e, place, "directionCompatible", required: true);
            if (dirs.Count != 2) throw Error(place + ".directionCompatible", "needs exactly 2 entries, one per end");
            for (int i = 0; i < 2; i++)
            {
                var dir = WordValue<Direction>(dirs[i].Item1, dirs[i].Item2);
                // RouteNetwork.Through compares the train's sense with this entry for equality, so
                // an entry of both would let no train in.
                if (dir == Direction.both) throw Error(dirs[i].Item2, "a changer end is entered forward or backward, not both");
                c.DirectionCompatible[i] = dir;
            }
            // The guard keeps the description's own defaults when the field is absent. Without it,
            // Array would report a missing field.
            if (Has(e, "forceChange"))
            {
                var force = Array(e, place, "forceChange", required: true);
                if (force.Count != 2) throw Error(place + ".forceChange", "needs exactly 2 entries, one per end");
                for (int i = 0; i < 2; i++) c.ForceChange[i] = BoolValue(force[i].Item1, force[i].Item2);
            }
            if (Has(e, "switchTracks")) c.SwitchTracks = BoolValue(e.GetProperty("switchTracks"), place + ".switchTracks");
            foreach (var (pe, pp) in Array(e, place, "via", required: false)) c.Via.Add(Point(pe, pp));
            return c;
        }

        /// <summary>
        /// Reads one end of a changer. It keeps its own path, ending in ".from" or ".to", so a
        /// later report can point at that end and not just at the changer.
        /// </summary>
        private TrackPoint At(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object with track and at");
            Known(e, place, "track", "at");
            return new TrackPoint { Place = place, Track = String(e, place, "track"), At = Float(e, place, "at") };
        }

        private BufferDescription Buffer(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place, "an object");
            Known(e, place, "track", "end", "offset", "limit");
            var b = new BufferDescription
            {
                Place = place,
                Track = String(e, place, "track"),
                End = Word<TrackEnd>(e, place, "end", null),
            };
            // Offset and limit keep the description's defaults when absent. Zero is allowed and
            // puts the buffer at the very end of the track. Whether the offset exceeds the track
            // needs the spline length, so RouteNetwork checks that: on a 500 m track an offset of
            // 20 gives 20 from the start, or 480 for the other end.
            if (Has(e, "offset")) b.Offset = Float(e, place, "offset");
            if (b.Offset < 0) throw Error(place + ".offset", "the offset is a distance before the end and cannot be negative");
            if (Has(e, "limit")) b.Limit = Int(e, place, "limit");
            return b;
        }

        private Vector3 Point(JsonElement e, string place)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
                throw Error(place, "a point is written [x, y, z]");
            var p = new Vector3(Number(e[0], place + "[0]"), Number(e[1], place + "[1]"), Number(e[2], place + "[2]"));
            // The limit holds per axis, not for the straight distance, and a value of exactly
            // 100,000 passes. NaN, which would slip through this comparison, cannot arrive here
            // because Number refuses values that are not finite.
            if (MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) > MaxCoordinate)
                throw Error(place, $"a point lies more than {MaxCoordinate / 1000:0} km from the origin");
            return p;
        }

        // A code is typed on the command line as one of a comma list: letters only keeps it apart from names and lists.
        private static bool IsCode(string code)
        {
            if (code.Length > MaxCodeLength) return false;
            foreach (char c in code) if (c is not (>= 'A' and <= 'Z' or >= 'a' and <= 'z')) return false;
            return true;
        }

        // --- small readers -------------------------------------------------------------------

        private static bool Has(JsonElement obj, string name) => obj.TryGetProperty(name, out _);

        private JsonElement Get(JsonElement obj, string place, string name)
        {
            if (!obj.TryGetProperty(name, out var v)) throw Error(place, $"missing field '{name}'");
            return v;
        }

        private void Expect(JsonElement e, JsonValueKind kind, string place, string what)
        {
            if (e.ValueKind != kind) throw Error(place, $"expected {what}, found {Describe(e)}");
        }

        /// <summary>
        /// Refuses a field outside the given list; the comparison is case-sensitive, so "Tracks" is
        /// unknown. A new optional field must be added to the caller's list as well as read, or
        /// files that use it are refused.
        /// </summary>
        private void Known(JsonElement obj, string place, params string[] names)
        {
            foreach (var p in obj.EnumerateObject())
            {
                string name;
                // Parsing the document checks syntax, but escapes are decoded only when the name
                // is read, so half a surrogate pair first fails here. The error carries the
                // parent's place because the name cannot be shown.
                try { name = p.Name; }
                catch (InvalidOperationException) { throw Error(place, "a field name is not valid text (broken UTF-8, or half of a surrogate pair)"); }
                if (System.Array.IndexOf(names, name) < 0)
                    throw Error($"{place}.{name}", $"unknown field '{name}' (known: {string.Join(", ", names)})");
            }
        }

        /// <summary>
        /// Reads a required text. An empty one is refused, but one of blanks passes and is kept as
        /// written.
        /// </summary>
        private string String(JsonElement obj, string place, string name)
        {
            var v = Get(obj, place, name);
            if (v.ValueKind != JsonValueKind.String) throw Error($"{place}.{name}", $"expected a text, found {Describe(v)}");
            string s = Text(v, $"{place}.{name}");
            if (s.Length == 0) throw Error($"{place}.{name}", "must not be empty");
            return s;
        }

        /// <summary>
        /// Absent gives null, but a field written as null is present and fails in String with
        /// "expected a text, found null".
        /// </summary>
        private string? OptionalString(JsonElement obj, string place, string name) =>
            Has(obj, name) ? String(obj, place, name) : null;

        private float Number(JsonElement v, string place)
        {
            // TryGetDouble throws on other kinds, so the kind comes first. The cast is tested as
            // well because a number may fit a double and still overflow a float: 1e39 becomes
            // infinity and is reported as out of range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d))
                throw Error(place, v.ValueKind == JsonValueKind.Number ? $"the number {Describe(v)} is out of range" : $"expected a number, found {Describe(v)}");
            return (float)d;
        }

        private float Float(JsonElement obj, string place, string name) => Number(Get(obj, place, name), $"{place}.{name}");

        private int Int(JsonElement obj, string place, string name)
        {
            var v = Get(obj, place, name);
            // Fractions and values beyond 32 bits fail the same way: 2.5 and 2147483648 are both
            // reported as not being a whole number.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                throw Error($"{place}.{name}", $"expected a whole number, found {Describe(v)}");
            return i;
        }

        private bool BoolValue(JsonElement v, string place) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(place, $"expected true or false, found {Describe(v)}"),
        };

        /// <summary>
        /// A null fallback marks the field as required. The fallback covers only an absent field; a
        /// wrong word is still an error.
        /// </summary>
        private T Word<T>(JsonElement obj, string place, string name, T? fallback) where T : struct, Enum
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (fallback is T f) return f;
                throw Error(place, $"missing field '{name}'");
            }
            return WordValue<T>(v, $"{place}.{name}");
        }

        private T WordValue<T>(JsonElement v, string place) where T : struct, Enum
        {
            string words = string.Join(", ", Enum.GetNames<T>());
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = Text(v, place);
                // Matching against the names, case included, keeps out the numbers and comma lists
                // that Enum.Parse would accept. The enum member names are thus part of the file
                // format: renaming one makes existing files unreadable.
                foreach (var n in Enum.GetNames<T>())
                    if (n == s) return Enum.Parse<T>(n);
            }
            throw Error(place, $"expected one of {words}, found {Describe(v)}");
        }

        /// <summary>
        /// Pairs the entries of a list with their paths. "Required" means the field must be
        /// present, not that it has entries; callers check counts themselves. The method's name
        /// hides System.Array inside Reader, which is why that type is written out in full
        /// elsewhere.
        /// </summary>
        private List<(JsonElement, string)> Array(JsonElement obj, string place, string name, bool required)
        {
            var list = new List<(JsonElement, string)>();
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) throw Error(place, $"missing field '{name}'");
                return list;
            }
            string here = $"{place}.{name}";
            if (v.ValueKind != JsonValueKind.Array) throw Error(here, $"expected a list, found {Describe(v)}");
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add((e, $"{here}[{i++}]"));
            return list;
        }

        private string Text(JsonElement v, string place)
        {
            // GetString returns null only for a JSON null, and callers have already established
            // that the value is a string.
            try { return v.GetString()!; }
            catch (InvalidOperationException) { throw Error(place, "not valid text (broken UTF-8, or half of a surrogate pair)"); }
        }

        /// <summary>
        /// Words the "found ..." part of an error. Numbers appear as written in the file, so one
        /// that is out of range can still be shown.
        /// </summary>
        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{Shown(v)}\"",
            JsonValueKind.Number => Cut(v.GetRawText()),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => v.ValueKind.ToString(),
        };

        // Enough of a text to recognise it in a message; the message never carries a whole file.
        private static string Shown(JsonElement v)
        {
            string s;
            // Must not throw: it runs while another error is being worded and would replace that
            // error.
            try { s = v.GetString()!; }
            catch (InvalidOperationException) { return "(not valid Unicode)"; }
            return Cut(s);
        }

        /// <summary>
        /// A longer text comes out at exactly 60 characters, 57 of its own and three dots.
        /// </summary>
        private static string Cut(string s) => s.Length <= 60 ? s : s[..57] + "...";
    }
}
