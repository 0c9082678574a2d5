using System.Globalization;
using Motorman.Content.Run;

namespace Motorman.Content.Sim;

/// <summary>What a headless run is asked to do: the run itself and how it is driven and watched.</summary>
public sealed class SimOptions
{
    public RunOptions run = RunOptions.Default();
    /// <summary>Seed of the run's random source (also the scenery's).</summary>
    public int seed = 1;
    /// <summary>Simulated seconds after which the run is stopped wherever it stands.</summary>
    public float simSeconds = 3600f;
    /// <summary>The autopilot drives the player's train; without it the train stands at its first platform.</summary>
    public bool autopilot;
    /// <summary>Computer trains added beyond the run's own, for load.</summary>
    public int extraTrains;
    /// <summary>Seconds a train may stand without a reason before it counts as stuck.</summary>
    public float maxStill = 300f;
    /// <summary>Seconds a computer train may go without arriving anywhere before it counts as starved.</summary>
    public float maxStarve = 1800f;
    /// <summary>Leave the wall-clock fields out of the summary, so that two runs of a seed compare equal.</summary>
    public bool noTiming;
    /// <summary>Fixed frame time of the simulation, seconds: the game's own 60 frames a second.</summary>
    public float frameTime = 1f / 60f;
    /// <summary>Bundle server base folders for the content a run must download first (set by the host); null:
    /// whatever the catalogue holds.</summary>
    public string[]? bundleServers;
    /// <summary>Where to write what the run sounds like (the engine mixer's output, a WAV file); null: the run is not mixed.</summary>
    public string? recordAudio;

    /// <summary>Options that take no value.</summary>
    public static readonly string[] Flags = { "--autopilot", "--no-timing" };

    /// <summary>Options that take a value (the common --seed is read by the command line itself).</summary>
    public static readonly string[] Valued =
        { "--route", "--stations", "--time", "--weather", "--sim-seconds", "--extra-trains", "--max-still", "--max-starve", "--engine", "--seeds", "--bundle-server", "--record-audio" };

    /// <summary>Reads the sub-command's options; flags map to any value. Throws <see cref="RunOptionsException"/>
    /// with a message for the user when a value is wrong.</summary>
    public static SimOptions From(IReadOnlyDictionary<string, string> extra, int? seed, RunOptions? run = null)
    {
        var o = new SimOptions();
        if (run != null) o.run = run.Clone();
        else readRun(o, extra);
        if (extra.TryGetValue("--sim-seconds", out var secs)) o.simSeconds = Positive("--sim-seconds", secs);
        if (extra.TryGetValue("--max-still", out var still)) o.maxStill = Positive("--max-still", still);
        if (extra.TryGetValue("--max-starve", out var starve)) o.maxStarve = Positive("--max-starve", starve);
        if (extra.TryGetValue("--extra-trains", out var n))
        {
            if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.extraTrains) || o.extraTrains < 0)
                throw new RunOptionsException($"--extra-trains takes a whole number of trains, not '{n}'");
        }
        if (extra.TryGetValue("--record-audio", out var wav))
        {
            if (wav.Trim().Length == 0) throw new RunOptionsException("--record-audio takes the name of a .wav file to write");
            if (extra.ContainsKey("--seeds")) throw new RunOptionsException("--record-audio records one run: it cannot be given with --seeds");
            o.recordAudio = wav;
        }
        o.autopilot = extra.ContainsKey("--autopilot");
        o.noTiming = extra.ContainsKey("--no-timing");
        if (seed.HasValue) o.seed = seed.Value;
        o.run.seed = o.seed;
        var problem = RunChoices.Problem(o.run);
        if (problem != null) throw new RunOptionsException(problem);
        return o;
    }

    private static void readRun(SimOptions o, IReadOnlyDictionary<string, string> extra)
    {
        if (extra.TryGetValue("--route", out var route))
        {
            var r = RunChoices.ParseRoute(route);
            o.run = RunOptions.Default(r);
        }
        if (extra.TryGetValue("--stations", out var stations)) o.run.stations = RunChoices.ParseStations(stations, o.run.route);
        if (extra.TryGetValue("--time", out var time)) o.run.time = RunChoices.ParseTime(time);
        if (extra.TryGetValue("--weather", out var weather)) o.run.weather = RunChoices.ParseWeather(weather);
        if (extra.TryGetValue("--engine", out var engine)) o.run.engineId = RunChoices.ParseEngine(engine);
    }

    private static float Positive(string option, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f && float.IsFinite(v)) return v;
        throw new RunOptionsException($"{option} takes a number of seconds above 0, not '{text}'");
    }
}
