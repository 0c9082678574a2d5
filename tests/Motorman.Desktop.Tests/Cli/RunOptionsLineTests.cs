/*
 * Checks how the run options of a command line become a run, and how wrong ones are refused.
 * CommandLine.Parse fills o.run, with defaults for what is not typed. RunChoices.ParseStations
 * turns a list of names and codes into stations of one route, and RunChoices.Problem returns null
 * for a run that can be made. A station refused by ParseStations is a RunOptionsException; through
 * Parse it arrives as a CommandLineException, and a usage error through Entry.Run is exit code 2.
 */
using Motorman.Content.Run;
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

/// <summary>The run options of the command line: what a player types and what run it makes.</summary>
public class RunOptionsLineTests
{
    /// <summary>
    /// The stations expected when --stations is not typed. The comparison includes their order.
    /// </summary>
    private static readonly StationEnum[] DefaultMumbai =
    {
        StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar, StationEnum.Kurla,
    };

    /// <summary>
    /// Each row is a line, then the route, stations, time, weather, engine id and loop it must
    /// give. An engine can be typed as an id or as a name in any case: 4 gives id 4 and
    /// superfast_electric gives id 5. Stations keep the order typed and need not cover the whole
    /// line.
    /// </summary>
    public static TheoryData<string, Route, StationEnum[], TimeOfDay, Weather, int, bool> Good => new()
    {
        { "", Route.Mumbai, DefaultMumbai, TimeOfDay.Noon, Weather.Clear, 1, false },
        { "--route|MUMBAI|--loop", Route.Mumbai, DefaultMumbai, TimeOfDay.Noon, Weather.Clear, 1, true },
        { "--stations|dadar,KURLA,ghatkopar", Route.Mumbai, new[] { StationEnum.Dadar, StationEnum.Kurla, StationEnum.Ghatkopar },
            TimeOfDay.Noon, Weather.Clear, 1, false },
        // Display names (with spaces, one argument) and enumerator names are both station names.
        { "--stations|Chhatrapati Shivaji Terminus,Byculla", Route.Mumbai,
            new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla }, TimeOfDay.Noon, Weather.Clear, 1, false },
        { "--stations|Kalyan_Junction,dombivli|--time|night|--weather|fog", Route.Mumbai,
            new[] { StationEnum.Kalyan_Junction, StationEnum.Dombivli }, TimeOfDay.Night, Weather.Fog, 1, false },
        { "--time|Morning|--weather|overcast|--engine|4", Route.Mumbai, DefaultMumbai, TimeOfDay.Morning, Weather.Overcast, 4, false },
        { "--time|evening|--engine|superfast_electric", Route.Mumbai, DefaultMumbai, TimeOfDay.Evening, Weather.Clear, 5, false },
        { "--engine|mumbaiemu", Route.Mumbai, DefaultMumbai, TimeOfDay.Noon, Weather.Clear, 1, false },
        // The stations' short codes from the route file, any case, mixed with names.
        { "--stations|CST,BY,dr,Kyn", Route.Mumbai, new[] { StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla,
            StationEnum.Dadar, StationEnum.Kalyan_Junction }, TimeOfDay.Noon, Weather.Clear, 1, false },
        { "--stations|CLA,Ghatkopar,TNA,DI", Route.Mumbai, new[] { StationEnum.Kurla, StationEnum.Ghatkopar, StationEnum.Thane,
            StationEnum.Dombivli }, TimeOfDay.Noon, Weather.Clear, 1, false },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Run_options_make_the_run(string line, Route route, StationEnum[] stations, TimeOfDay time, Weather weather, int engine, bool loop)
    {
        var o = CommandLine.Parse(Split(line));
        // No row names a sub-command, so each must mean Play.
        Assert.Equal(Command.Play, o.command);
        Assert.Equal(route, o.run.route);
        Assert.Equal(stations, o.run.stations);
        Assert.Equal(time, o.run.time);
        Assert.Equal(weather, o.run.weather);
        Assert.Equal(engine, o.run.engineId);
        Assert.Equal(loop, o.loop);
        // Parse and Problem must agree: a run that Parse accepts has nothing wrong with it.
        Assert.Null(RunChoices.Problem(o.run));
    }

    [Theory]
    [InlineData("--route|atlantis", "no route 'atlantis'")]
    [InlineData("--stations|dadar,nowhere", "no station 'nowhere'")]
    [InlineData("--stations|dadar,,kurla", "empty entry")]
    [InlineData("--stations|dadar", "at least one station")]
    [InlineData("--stations|dadar,guindy", "Guindy is not a station of the Mumbai line")]
    [InlineData("--stations|kurla,kurla", "follows itself")]
    [InlineData("--stations|dummy,dadar", "no station 'dummy'")]
    [InlineData("--time|dusk", "no time of day 'dusk'")]
    [InlineData("--time|none", "no time of day 'none'")]
    [InlineData("--weather|rain", "no weather 'rain'")]
    [InlineData("--engine|2", "no built-in engine with id 2")]
    [InlineData("--engine|99", "no built-in engine with id 99")]
    [InlineData("--engine|steam", "no built-in engine 'steam'")]
    [InlineData("--stations", "needs a value")]
    // An option's value never starts with "--": that is the next option, and this one has no value.
    [InlineData("--engine|--time|night", "--engine needs a value")]
    [InlineData("--stations|--loop", "--stations needs a value")]
    [InlineData("--seed|--fullscreen", "--seed needs a value")]
    [InlineData("sim|--sim-seconds|--autopilot", "--sim-seconds needs a value")]
    // A code of the other route is no station of this one.
    [InlineData("--stations|CST,MSB", "no station 'MSB' on the Mumbai line")]
    [InlineData("--scene|EngineDemo|--time|night", "cannot be used with --scene EngineDemo")]
    [InlineData("sim|--loop", "unknown option --loop for sim")]
    [InlineData("shots|--route|mumbai", "shots needs --out DIR")]
    [InlineData("shots|--out|d|--time|night", "unknown option --time for shots")]
    [InlineData("shots|--out|d|--route|chennai", "downloaded")]
    public void Bad_run_options_are_usage_errors_that_say_what_is_wrong(string line, string expected)
    {
        // A word can be known and still be refused for its place: MSB is a code of the Chennai
        // line, and --time is an option, but not for shots or the EngineDemo scene. In
        // "dadar,,kurla" the empty entry is an error and is not skipped.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(line)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Codes_are_the_chosen_routes_own()
    {
        // The space before prk and its small letters do not matter.
        Assert.Equal(new[] { StationEnum.Chennai_Beach, StationEnum.Park, StationEnum.Egmor, StationEnum.Tambaram },
            RunChoices.ParseStations("MSB, prk,MS,TBM", Route.Chennai));
        // CST is a good code on the Mumbai line, so this shows that codes are looked up for the
        // chosen route alone. ParseStations is called directly, so its own exception type comes
        // out, not the one Parse gives.
        var e = Assert.Throws<RunOptionsException>(() => RunChoices.ParseStations("MSB,CST", Route.Chennai));
        Assert.StartsWith("there is no station 'CST' on the Chennai line; its stations are ", e.Message);
        Assert.Contains("Chennai Beach (MSB)", e.Message);
    }

    [Fact]
    public void An_unknown_station_is_answered_with_every_station_of_the_line_and_its_code()
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split("--stations|CST,XYZ")));
        // The whole text is fixed, so a new station or a changed code on this line has to be
        // entered here too.
        Assert.Equal("there is no station 'XYZ' on the Mumbai line; its stations are Chhatrapati Shivaji Terminus (CST), " +
                     "Byculla (BY), Dadar (DR), Kurla (CLA), Ghatkopar (GC), Thane (TNA), Dombivli (DI), Kalyan Junction (KYN)", e.Message);
    }

    [Fact]
    public void A_bad_run_option_exits_with_the_usage_code_before_any_window_opens()
    {
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back even
        // when the assertion fails.
        var saved = Console.Error;
        Console.SetError(err);
        // The fault is the http address, not the route, which is why the message is searched for
        // https.
        try { Assert.Equal(2, Entry.Run(new[] { "--route", "chennai", "--bundle-server", "http://example.com/" })); }
        finally { Console.SetError(saved); }
        Assert.Contains("https", err.ToString());
    }

    [Fact]
    public void Developer_scenes_and_shots_keep_their_own_options()
    {
        var scene = CommandLine.Parse(Split("--scene|EngineDemo|--frames|5"));
        Assert.Equal("EngineDemo", scene.scene);
        // GameRun takes the run options, whereas EngineDemo with --time is refused.
        var run = CommandLine.Parse(Split("--scene|GameRun|--time|night"));
        Assert.Equal(TimeOfDay.Night, run.run.time);

        // The sub-command takes run options as well, and its seed must reach run.seed, where the
        // run finds it.
        var shots = CommandLine.Parse(Split("shots|--route|mumbai|--out|/tmp/s|--stations|dadar,kurla|--seed|3"));
        Assert.Equal(Command.Shots, shots.command);
        Assert.Equal("/tmp/s", shots.outDir);
        Assert.Equal(new[] { StationEnum.Dadar, StationEnum.Kurla }, shots.run.stations);
        Assert.Equal(3, shots.run.seed);

        // The --shots option fills shots, while the shots sub-command puts its --out folder in
        // outDir.
        var sceneryShots = CommandLine.Parse(Split("--shots|/tmp/pictures"));
        Assert.Equal("/tmp/pictures", sceneryShots.shots);
    }

    [Fact]
    public void Help_lists_the_run_options_and_shots()
    {
        // The help must show values to choose from, such as morning and overcast, as well as the
        // option names.
        foreach (var s in new[] { "--route", "--stations", "--time", "--weather", "--engine", "--loop", "shots", "--out", "morning", "overcast" })
            Assert.Contains(s, CommandLine.HelpText);
    }

    // A line of arguments separated by '|', so that a station's display name can be one argument.
    private static string[] Split(string s) => s.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
