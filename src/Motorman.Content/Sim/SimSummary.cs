using System.Text;
using System.Text.Json;

namespace Motorman.Content.Sim;

/// <summary>What a headless run did, printed as one JSON object.</summary>
public sealed class SimSummary
{
    public const string Completed = "completed";
    public const string Failed = "failed";
    /// <summary>The time limit came first.</summary>
    public const string Running = "running";
    /// <summary>The run could not be built or never spawned the player's train.</summary>
    public const string NotStarted = "not-started";

    public readonly record struct StationStop(string station, double time, float accuracy, int points);
    public readonly record struct Message(int index, string text, double time);
    /// <summary>An arrival of train number <paramref name="trainNo"/>: 0 the player's, computer trains 1, 2, .. in
    /// the order they were first seen (their names repeat: three locals may all be "Mumbai Local").</summary>
    public readonly record struct Arrival(string train, int trainNo, string station, double time);

    /// <summary>One computer train's arrivals: how many, at how many stations, and when the last one was
    /// (a train that stops arriving for good shows there: traffic jammed behind it or by it).</summary>
    public readonly record struct TrainTally(int trainNo, string train, int arrivals, int stations, double lastArrival);

    public string route = "";
    public int seed;
    public List<string> stations = new();
    public bool autopilot;
    public int extraTrains;
    /// <summary>Extra trains the route actually took.</summary>
    public int extraTrainsPlaced;
    public int computerTrains;
    public string result = NotStarted;
    public string? endMessage;
    public readonly List<StationStop> stationsReached = new();
    /// <summary>Seconds from the player's train coming into the run to its first route out of the start
    /// platform; null when it never got one.</summary>
    public double? firstRouteSeconds;
    public readonly List<Message> messages = new();
    public readonly List<Arrival> arrivals = new();
    public readonly List<SimViolation> violations = new();
    public int violationCount;
    public int errorsLogged;
    public int exceptionsCaught;
    public readonly List<string> firstErrors = new();
    /// <summary>Something the recording lets one hear: a horn, a clatter over joints, the flange noise of a changer.</summary>
    public readonly record struct SoundEvent(string sound, string train, double time);
    /// <summary>Set when the run was recorded (--record-audio): the file, its length and what sounds when.</summary>
    public AudioRecording? audio;
    public sealed class AudioRecording
    {
        public string file = "";
        public double seconds;
        public int sampleRate;
        public float peak;
        public readonly List<SoundEvent> events = new();
    }
    public long frames;
    public double simSeconds;
    /// <summary>Wall time of the frames alone; building the scene is <see cref="buildSeconds"/>.</summary>
    public double wallSeconds;
    public double buildSeconds;
    /// <summary>Simulated seconds per second of stepping.</summary>
    public double realTimeFactor => wallSeconds > 0 ? simSeconds / wallSeconds : 0;

    /// <summary>Every computer train seen, by number, with its arrivals.</summary>
    public List<TrainTally> Tallies()
    {
        var list = new List<TrainTally>();
        for (int no = 1; no <= computerTrains; no++)
        {
            string name = "";
            int count = 0;
            double last = 0;
            var at = new HashSet<string>();
            foreach (var a in arrivals)
            {
                if (a.trainNo != no) continue;
                name = a.train;
                count++;
                last = a.time;
                at.Add(a.station);
            }
            list.Add(new TrainTally(no, name, count, at.Count, last));
        }
        return list;
    }

    /// <summary>The fewest arrivals of any computer train (0 when there is none).</summary>
    public int fewestArrivals
    {
        get
        {
            var t = Tallies();
            int min = t.Count == 0 ? 0 : int.MaxValue;
            foreach (var x in t) min = Math.Min(min, x.arrivals);
            return min;
        }
    }

    /// <summary>Completed with nothing broken and nothing logged at error level.</summary>
    public bool clean => result == Completed && violationCount == 0 && errorsLogged == 0 && exceptionsCaught == 0;

    public string ToJson(bool timing, bool indented = true)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
            Write(w, timing);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Write(Utf8JsonWriter w, bool timing)
    {
        w.WriteStartObject();
        w.WriteString("route", route);
        w.WriteNumber("seed", seed);
        w.WriteStartArray("stations");
        foreach (var s in stations) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteBoolean("autopilot", autopilot);
        w.WriteNumber("extraTrains", extraTrains);
        w.WriteNumber("extraTrainsPlaced", extraTrainsPlaced);
        w.WriteNumber("computerTrains", computerTrains);
        w.WriteString("result", result);
        if (endMessage != null) w.WriteString("endMessage", endMessage);
        else w.WriteNull("endMessage");

        if (firstRouteSeconds.HasValue) w.WriteNumber("firstRouteSeconds", Round(firstRouteSeconds.Value));
        else w.WriteNull("firstRouteSeconds");
        w.WriteStartArray("stationsReached");
        foreach (var s in stationsReached)
        {
            w.WriteStartObject();
            w.WriteString("station", s.station);
            w.WriteNumber("time", Round(s.time));
            w.WriteNumber("accuracy", Math.Round(s.accuracy, 2));
            w.WriteNumber("points", s.points);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("messages");
        foreach (var m in messages)
        {
            w.WriteStartObject();
            w.WriteNumber("index", m.index);
            w.WriteString("text", m.text);
            w.WriteNumber("time", Round(m.time));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("arrivals");
        foreach (var a in arrivals)
        {
            w.WriteStartObject();
            w.WriteString("train", a.train);
            w.WriteNumber("trainNo", a.trainNo);
            w.WriteString("station", a.station);
            w.WriteNumber("time", Round(a.time));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("computerTrainArrivals");
        foreach (var t in Tallies())
        {
            w.WriteStartObject();
            w.WriteNumber("trainNo", t.trainNo);
            w.WriteString("train", t.train);
            w.WriteNumber("arrivals", t.arrivals);
            w.WriteNumber("stations", t.stations);
            if (t.arrivals > 0) w.WriteNumber("lastArrival", Round(t.lastArrival));
            else w.WriteNull("lastArrival");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("fewestArrivals", fewestArrivals);

        w.WriteStartObject("violations");
        w.WriteNumber("count", violationCount);
        w.WriteStartArray("list");
        foreach (var v in violations)
        {
            w.WriteStartObject();
            w.WriteString("kind", v.kind);
            w.WriteNumber("time", Round(v.time));
            w.WriteString("detail", v.detail);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();

        w.WriteStartObject("exceptions");
        w.WriteNumber("count", errorsLogged);
        w.WriteNumber("caughtByEngine", exceptionsCaught);
        w.WriteStartArray("first");
        foreach (var e in firstErrors) w.WriteStringValue(e);
        w.WriteEndArray();
        w.WriteEndObject();

        if (audio != null)
        {
            w.WriteStartObject("audio");
            w.WriteString("file", audio.file);
            w.WriteNumber("seconds", Round(audio.seconds));
            w.WriteNumber("sampleRate", audio.sampleRate);
            w.WriteNumber("peak", Math.Round(audio.peak, 3));
            w.WriteStartArray("events");
            foreach (var e in audio.events)
            {
                w.WriteStartObject();
                w.WriteString("sound", e.sound);
                w.WriteString("train", e.train);
                w.WriteNumber("time", Round(e.time));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteNumber("frames", frames);
        w.WriteNumber("simSeconds", Round(simSeconds));
        if (timing)
        {
            w.WriteNumber("buildSeconds", Math.Round(buildSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteNumber("realTimeFactor", Math.Round(realTimeFactor, 1));
        }
        w.WriteEndObject();
    }

    private static double Round(double t) => Math.Round(t, 3);
}
