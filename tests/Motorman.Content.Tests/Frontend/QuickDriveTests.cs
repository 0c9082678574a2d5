/*
 * Drives quick play, the content check, the station screen and the drive set-up over the catalogue
 * that LoadCatalogue returns. Most tests take the run record from DriveSetUp.EnsureGameData, and
 * the code under test writes route, stops, engine, time or weather into it. Stored choices reach
 * that code through Prefs, so a test sets them before it calls Init or TakeTimeAndWeather.
 * OptionsOf turns the record into RunOptions, and a null from RunChoices.Problem then means that
 * the run can start. FakeCache decides which content counts as downloaded beside what is built in.
 */
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Run;
using Motorman.Content.Tests.Catalogue;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Content.Tests.Frontend;

/// <summary>Quick play and the custom drive's choices over the shipped catalogue and station graph.</summary>
public class QuickDriveTests
{
    /// <summary>A local cache that holds exactly the entries it is given.</summary>
    private sealed class FakeCache : IAssetBundleDownload
    {
        /// <summary>
        /// Tests add ids while the cache is in use. The next checkIfLocal sees them, because the
        /// set is read on each call.
        /// </summary>
        public readonly HashSet<int> ids = new();
        /// <summary>
        /// The empty accessors drop subscribers, so no download result comes back from this cache.
        /// </summary>
        public event DownloadResult? downloadResultEvent { add { } remove { } }
        /// <summary>
        /// Matches on the entry's id alone. With an empty set nothing is cached, and only built-in
        /// content can count as present.
        /// </summary>
        public bool checkIfLocal(AssetBundleClass abc) => ids.Contains(abc.id);
        public void loadFromLocal(AssetBundleClass abc, BundleType type) { }
    }

    /// <summary>
    /// Copies the stops into a new list, so the options keep their stations if the record changes
    /// later. The record's train must be set already, since its ID becomes the engine id.
    /// </summary>
    private static RunOptions OptionsOf(GameData d) => new()
    {
        route = d.route,
        stations = new List<StationEnum>(d.stationId),
        time = d.time,
        weather = d.weather,
        engineId = d.train.ID,
    };

    [Fact]
    public void Quick_play_always_makes_a_mumbai_run_that_can_start_and_skips_an_inner_station_about_one_time_in_three_when_there_is_one()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes draws from this generator repeat between runs, which keeps the
        // share checked at the end from varying by chance.
        host.runtime.random.Reseed(7);
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        // longRuns counts the draws whose full path has at least three stops. Only those have an
        // inner station to leave out, so they are the base of the share.
        int longRuns = 0, skipped = 0;
        var times = new HashSet<TimeOfDay>();
        for (int i = 0; i < 600; i++)
        {
            // A null result is success. On failure SetUp returns the notice text instead.
            Assert.Null(QuickPlay.SetUp(m, data));
            Assert.Equal(GameMode.playnow, Game.gamemode);
            Assert.Equal(Route.Mumbai, data.route);
            Assert.Equal(CatalogueIds.MumbaiEmu, data.train.ID);
            Assert.Equal("Mumbai EMU", data.train.name);
            Assert.Null(RunChoices.Problem(OptionsOf(data)));
            times.Add(data.time);
            Assert.InRange((int)data.weather, 0, 2);

            // The stops are path 0 from first to last, or that path with one inner station left out.
            var first = m.GetCityClassFromID((int)data.stationId[0])!;
            // The skip only drops inner stations, so the two ends of the drawn list still identify
            // the full path.
            var last = m.GetCityClassFromID((int)data.stationId[^1])!;
            // Rebuilds the path as it was before any skip. If A, C was drawn from A, B, C,
            // searching from A to C gives all three stops again.
            var full = StationWalk.FindPaths(first, last, new List<RouteInfoMenu>())[0].cities.Select(c => (StationEnum)c.stationid).ToList();
            if (full.Count >= 3)
            {
                longRuns++;
                // A list one stop short counts as a skip. A list of any other length must equal
                // the full path, order included.
                if (data.stationId.Count == full.Count - 1) skipped++;
                else Assert.Equal(full, data.stationId);
            }
            else Assert.Equal(full, data.stationId);
            // Matters for the shortened lists, which were judged by length only: the stops that
            // are left must come from the path.
            Assert.True(data.stationId.All(s => full.Contains(s)));

            // The computer trains' stations: the route's departure candidates, sheds never.
            Assert.Equal(StationGraphContent.MumbaiLine.OrderBy(s => s), Game.AI_Stations.Select(c => (StationEnum)c.stationid).OrderBy(s => s));
        }
        // Over 600 draws all four times of day must have turned up.
        Assert.Equal(4, times.Count);
        // The cast to double matters: 200 / 600 in integers would be 0. The range leaves room
        // around one third for the spread of random draws.
        Assert.InRange(skipped / (double)longRuns, 0.25, 0.42);
    }

    [Fact]
    public void Quick_play_without_any_run_to_draw_returns_its_notice_and_leaves_the_record_alone()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        // A marker stop. If a failed SetUp cleared or refilled the list, the comparisons below
        // would show it.
        data.stationId.Add(StationEnum.Dadar);
        // Mumbai not built in: no route of the catalogue ships with the game.
        DriveContent.EntriesOf(m, 0).route!.downloadState = DownloadState.not_downloaded;
        Assert.Equal(QuickPlay.NoRunNotice, QuickPlay.SetUp(m, data));
        Assert.Equal(new[] { StationEnum.Dadar }, data.stationId);

        // Every station built in but cut off from every other: candidates without a path.
        DriveContent.EntriesOf(m, 0).route!.downloadState = DownloadState.built_in;
        // Links are cleared in both directions, so no station leads to another whichever way a
        // search follows them.
        foreach (var c in DriveContent.Stations(m)) { c.next_cities.Clear(); c.previous_cities.Clear(); }
        Assert.Equal(QuickPlay.NoRunNotice, QuickPlay.SetUp(m, data));
        // A null catalogue must give the same notice and not throw.
        Assert.Equal(QuickPlay.NoRunNotice, QuickPlay.SetUp(null, data));
        Assert.Equal(new[] { StationEnum.Dadar }, data.stationId);
    }

    [Fact]
    public void Content_is_ready_when_engine_chapter_and_route_are_built_in_or_cached_and_the_missing_queue_in_that_order()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var cache = new FakeCache();
        // With nothing cached, route 0 is ready because its content is built in. Route 1 needs
        // downloads, and 5 is refused too.
        Assert.True(DriveContent.isDownloaded(m, 0, cache));
        Assert.False(DriveContent.isDownloaded(m, 1, cache));
        Assert.False(DriveContent.isDownloaded(m, 5, cache));
        var missing = new List<AssetBundleClass>();
        DriveContent.AddMissing(m, 1, cache, missing);
        // The order is part of the check: engine first, then route, then chapter.
        Assert.Equal(new[] { CatalogueIds.ChennaiEmu, CatalogueIds.ChennaiRoute, CatalogueIds.ChennaiChapter }, missing.Select(e => e.id));

        cache.ids.Add(CatalogueIds.ChennaiEmu);
        cache.ids.Add(CatalogueIds.ChennaiRoute);
        // Two of the three entries are not enough; the chapter is still missing.
        Assert.False(DriveContent.isDownloaded(m, 1, cache));
        // Emptied so that the list shows the result of the second call alone.
        missing.Clear();
        DriveContent.AddMissing(m, 1, cache, missing);
        Assert.Equal(new[] { CatalogueIds.ChennaiChapter }, missing.Select(e => e.id));
        cache.ids.Add(CatalogueIds.ChennaiChapter);
        Assert.True(DriveContent.isDownloaded(m, 1, cache));
    }

    /// <summary>
    /// With eight departures the valid positions are 0 to 7. So 9 comes down to 7, 3 stays as it is
    /// and -4 comes up to 0.
    /// </summary>
    public static TheoryData<int, int, int> StoredPositions => new()
    {
        // "FromRoutes", "ToRoutes" -> the departure position chosen. Mumbai has eight departures.
        { 9, 0, 7 },
        { 3, 2, 3 },
        { -4, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredPositions))]
    public void The_station_screen_opens_on_the_stored_positions_brought_into_range(int from, int to, int expectedFrom)
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        // Init reads the stored positions, so they have to be in Prefs before it runs.
        Prefs.SetInt("Route", 0);
        Prefs.SetInt("FromRoutes", from);
        Prefs.SetInt("ToRoutes", to);
        var screen = new CitySelectionMenu();
        screen.Init(m, new FakeCache());

        Assert.Equal(StationGraphContent.MumbaiLine, screen.fromRoutes.Select(c => (StationEnum)c.stationid));
        Assert.Equal(expectedFrom, screen.fromDropDown);
        // The very object from the list is expected, not an equal copy.
        Assert.Same(screen.fromRoutes[expectedFrom], screen.fromObject);
        // The corrected position is written back: a stored 9 reads as 7 after Init.
        Assert.Equal(expectedFrom, Prefs.GetInt("FromRoutes"));
        // Arrivals: every other station of the line, the car shed never.
        Assert.Equal(StationGraphContent.MumbaiLine.Length - 1, screen.toRoutes.Count);
        Assert.DoesNotContain(screen.toRoutes, c => c.stationid == (int)StationEnum.Mumbai_Shed);
        // The departure itself is not offered as an arrival, which is why the count above is one
        // less than the line's length.
        Assert.DoesNotContain(screen.fromObject, screen.toRoutes);
        Assert.True(screen.canSelect);
        Assert.Null(screen.notice);
    }

    [Fact]
    public void The_arrival_chosen_is_the_one_shown_and_select_writes_path_0()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        Prefs.SetInt("Route", 0);
        Prefs.SetInt("FromRoutes", 4); // Ghatkopar, beyond the junction
        // Far beyond the last arrival, so Init has to bring it down to the end of the list.
        Prefs.SetInt("ToRoutes", 99);
        var screen = new CitySelectionMenu();
        // Works without a cache here, because the route's content is built in.
        screen.Init(m, null);
        Assert.Equal(StationEnum.Ghatkopar, (StationEnum)screen.fromObject!.stationid);
        Assert.Equal(screen.toRoutes.Count - 1, Prefs.GetInt("ToRoutes"));

        // The position is looked up by station id, since the arrivals list leaves out the
        // departure and positions shift with it.
        int dadar = screen.toRoutes.FindIndex(c => c.stationid == (int)StationEnum.Dadar);
        screen.TapArrival(dadar);
        Assert.Same(screen.toRoutes[dadar], screen.toObject);
        Assert.Equal("Dadar", CitySelectionMenu.toRoute);
        // Two keys that differ only in the case of their first letter. A tap has to store the
        // position under both.
        Assert.Equal(dadar, Prefs.GetInt("toRoutes"));
        Assert.Equal(dadar, Prefs.GetInt("ToRoutes"));
        Assert.True(screen.Select(data));
        // Kurla is not chosen by the player; it comes from the path between the two ends.
        Assert.Equal(new[] { StationEnum.Ghatkopar, StationEnum.Kurla, StationEnum.Dadar }, data.stationId);

        // Reopened with a stored position below the last: the remembered arrival is found by name.
        Prefs.SetInt("ToRoutes", 0);
        screen.Init(m, null);
        Assert.Equal(StationEnum.Dadar, (StationEnum)screen.toObject!.stationid);
    }

    [Fact]
    public void A_route_without_content_gives_empty_lists_and_a_select_that_stays_off_with_its_notice()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        data.stationId.Add(StationEnum.Park);
        Prefs.SetInt("Route", 1);
        Prefs.SetInt("FromRoutes", 3);
        var screen = new CitySelectionMenu();
        // The empty cache leaves route 1 without content, so no departure can be listed.
        screen.Init(m, new FakeCache());
        Assert.Empty(screen.fromRoutes);
        Assert.Null(screen.fromObject);
        Assert.Empty(screen.toRoutes);
        Assert.False(screen.canSelect);
        Assert.Equal(CitySelectionMenu.NoDepartureNotice, screen.notice);
        // Both positions lie beyond the empty lists. The taps must pass without an exception, and
        // Select must then leave the record's marker stop in place.
        screen.TapDeparture(2);
        screen.TapArrival(5);
        Assert.False(screen.Select(data));
        Assert.Equal(new[] { StationEnum.Park }, data.stationId);

        // No path between the two: Select stays off with its own notice.
        Prefs.SetInt("Route", 0);
        screen.Init(m, null);
        // Emptied after Init, and canSelect and notice are read without another Init, so both must
        // follow the list's present state.
        screen.CityList_Route.Clear();
        Assert.False(screen.canSelect);
        Assert.Equal(CitySelectionMenu.NoPathNotice, screen.notice);
    }

    [Fact]
    public void A_departure_on_two_routes_runs_on_the_last_one_whose_content_is_there()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        var kurla = m.GetCityClassFromID((int)StationEnum.Kurla)!;
        // Appended after Kurla's existing route, which makes route 1 the last and so the preferred
        // one when its content is there.
        kurla.route_id.Add(1);
        data.route = Route.Chennai;
        data.stationId.Add(StationEnum.Kurla);
        var cache = new FakeCache();
        // The record says Chennai, but nothing of it is cached, so the departure falls back to its
        // other route.
        DriveSetUp.SettleRoute(m, cache, data);
        Assert.Equal(Route.Mumbai, data.route);

        cache.ids.UnionWith(new[] { CatalogueIds.ChennaiEmu, CatalogueIds.ChennaiRoute, CatalogueIds.ChennaiChapter });
        // The same call with all three entries cached now settles on the last route.
        DriveSetUp.SettleRoute(m, cache, data);
        Assert.Equal(Route.Chennai, data.route);

        // Quick play only runs on built-in routes, whichever line comes last.
        for (int i = 0; i < 50; i++)
        {
            Assert.Null(QuickPlay.SetUp(m, data));
            Assert.Equal(Route.Mumbai, data.route);
        }
    }

    [Fact]
    public void Time_and_weather_come_from_the_stored_positions_brought_into_range()
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        Assert.True(DriveSetUp.ChooseEngine(m, 0, data));
        // Put there so that the empty list below proves that TakeTimeAndWeather clears it.
        Game.AI_Stations.Add(m.GetCityClassFromID(1)!);
        // Both stored values are out of range on purpose: 9 comes down to Night and -2 comes up to
        // Clear.
        Prefs.SetInt("time", 9);
        Prefs.SetInt("weather", -2);
        DriveSetUp.TakeTimeAndWeather(m, data);
        Assert.Equal(TimeOfDay.Night, data.time);
        Assert.Equal(Weather.Clear, data.weather);
        Assert.Empty(Game.AI_Stations);
        Assert.Equal((CatalogueIds.MumbaiEmu, "Mumbai EMU"), (data.train.ID, data.train.name));
        // No engine can be chosen for index 7, and the answer is false rather than an exception.
        Assert.False(DriveSetUp.ChooseEngine(m, 7, data));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_departure_and_arrival_the_station_screen_offers_makes_a_run_that_can_start(int route)
    {
        using var host = new HeadlessHost();
        var m = CatalogueContentTests.LoadCatalogue();
        var data = DriveSetUp.EnsureGameData();
        var cache = new FakeCache();
        // Caches the content of route 1, so that both routes can be walked through.
        cache.ids.UnionWith(new[] { CatalogueIds.ChennaiEmu, CatalogueIds.ChennaiRoute, CatalogueIds.ChennaiChapter });
        Prefs.SetInt("Route", route);
        Assert.True(DriveSetUp.ChooseEngine(m, route, data));
        var screen = new CitySelectionMenu();
        screen.Init(m, cache);
        Assert.Equal(route == 0 ? 8 : 10, screen.fromRoutes.Count);
        int runs = 0;
        for (int i = 0; i < screen.fromRoutes.Count; i++)
        {
            // Changes the arrivals on offer, so the inner loop reads toRoutes only after this tap.
            screen.TapDeparture(i);
            for (int j = 0; j < screen.toRoutes.Count; j++)
            {
                screen.TapArrival(j);
                Assert.True(screen.Select(data), $"{screen.fromObject!.name} to {screen.toObject!.name}");
                // Called after Select because it settles the route from the departure that Select
                // has just written.
                DriveSetUp.SettleRoute(m, cache, data);
                Assert.Equal((Route)route, data.route);
                Assert.Null(RunChoices.Problem(OptionsOf(data)));
                Assert.Equal(screen.toObject!.stationid, (int)data.stationId[^1]);
                runs++;
            }
        }
        // Each departure pairs with every other station: 8 * 7 = 56 runs on route 0 and 10 * 9 =
        // 90 on route 1. The count also shows that no arrivals list was short.
        Assert.Equal(route == 0 ? 8 * 7 : 10 * 9, runs);
    }

    [Fact]
    public void Station_tiles_are_numbered_from_01()
    {
        // Positions count from 0 and tiles from 1, padded to two digits: position 8 gives "09" and
        // position 9 gives "10".
        Assert.Equal(new[] { "01", "09", "10", "11" }, new[] { 0, 8, 9, 10 }.Select(CitySelectionMenu.TileNumber));
    }
}
